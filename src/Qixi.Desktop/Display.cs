using System.Runtime.InteropServices;

namespace Qixi.Desktop;

/// <summary>Whether a window can be opened: raylib crashes the process when there is no display, so ask first.</summary>
public static class Display
{
    [DllImport("libX11.so.6")]
    static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(nint display);

    /// <summary>Null when a display is reachable, else why not.</summary>
    public static string? Problem(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x = env("DISPLAY");
        var wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland)) return "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)";
        if (!string.IsNullOrEmpty(wayland) || string.IsNullOrEmpty(x)) return null;
        try
        {
            var d = XOpenDisplay(0);
            if (d == 0) return $"the X display {x} cannot be reached";
            XCloseDisplay(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // no Xlib here: let the window try
        return null;
    }
}
