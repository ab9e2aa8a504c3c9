using System.Runtime.InteropServices;

namespace Qixi.Desktop;

/// <summary>
/// Whether a window can be opened: the window library dies with a segmentation fault when it finds
/// no usable display, so ask first what it will ask. It speaks X11 only (a Wayland session serves it
/// through XWayland's DISPLAY) and needs OpenGL through GLX with a visual of 8-bit colour channels.
/// </summary>
public static class Display
{
    [DllImport("libX11.so.6")]
    static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    static extern int XDefaultScreen(nint display);

    [DllImport("libX11.so.6")]
    static extern int XDefaultDepth(nint display, int screen);

    [DllImport("libX11.so.6")]
    static extern int XFree(nint data);

    [DllImport("libGL.so.1")]
    static extern int glXQueryExtension(nint display, out int errorBase, out int eventBase);

    [DllImport("libGL.so.1")]
    static extern nint glXChooseVisual(nint display, int screen, int[] attributes);

    // GLX_RGBA, GLX_DOUBLEBUFFER, GLX_RED_SIZE 8, GLX_GREEN_SIZE 8, GLX_BLUE_SIZE 8, None
    static readonly int[] WindowVisual = [4, 5, 8, 8, 9, 8, 10, 8, 0];

    /// <summary>Null when a display is reachable, else why not (one line).</summary>
    public static string? Problem(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x = env("DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
                ? "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                : "no X display (DISPLAY is not set; this build speaks X11 only, and WAYLAND_DISPLAY alone is not enough)";
        nint d;
        try { d = XOpenDisplay(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is missing";
        }
        if (d == 0) return $"the X display {x} cannot be reached";
        try
        {
            if (glXQueryExtension(d, out _, out _) == 0) return $"the X display {x} offers no OpenGL (no GLX extension)";
            var screen = XDefaultScreen(d);
            var visual = glXChooseVisual(d, screen, WindowVisual);
            if (visual == 0)
                return $"the X display {x} has no OpenGL visual with 8 bits per colour (its screen has {XDefaultDepth(d, screen)}-bit colour)";
            XFree(visual);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the OpenGL library (libGL.so.1) is missing";
        }
        finally
        {
            XCloseDisplay(d);
        }
    }
}
