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

    // XVisualInfo as Xlib lays it out on 64-bit systems
    [StructLayout(LayoutKind.Sequential)]
    struct VisualInfo
    {
        public nint Visual;
        public nint VisualId;
        public int Screen, Depth, Class;
        public nuint RedMask, GreenMask, BlueMask;
        public int ColormapSize, BitsPerRgb;
    }

    [DllImport("libX11.so.6")]
    static extern nint XGetVisualInfo(nint display, nint mask, in VisualInfo template, out int count);

    [DllImport("libX11.so.6")]
    static extern int XFree(nint data);

    [DllImport("libGL.so.1")]
    static extern int glXQueryExtension(nint display, out int errorBase, out int eventBase);

    const int TrueColor = 4;
    const nint VisualScreenMask = 0x2, VisualClassMask = 0x8;

    /// <summary>
    /// Whether the screen has a true-colour visual with 8 bits or more per colour, as the window asks of
    /// GLX. Asked of the X server itself: GLX's own visual query would load and start the whole OpenGL
    /// driver, which the window then loads again.
    /// </summary>
    static bool HasColourVisual(nint display, int screen)
    {
        var visuals = XGetVisualInfo(display, VisualScreenMask | VisualClassMask, new VisualInfo { Screen = screen, Class = TrueColor }, out var n);
        if (visuals == 0) return false;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var v = Marshal.PtrToStructure<VisualInfo>(visuals + i * Marshal.SizeOf<VisualInfo>());
                if (Bits(v.RedMask) >= 8 && Bits(v.GreenMask) >= 8 && Bits(v.BlueMask) >= 8) return true;
            }
            return false;
        }
        finally { XFree(visuals); }
    }

    static int Bits(nuint mask) => System.Numerics.BitOperations.PopCount(mask);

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
            if (!HasColourVisual(d, screen))
                return $"the X display {x} has no OpenGL visual with 8 bits per colour (its screen has {XDefaultDepth(d, screen)}-bit colour)";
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
