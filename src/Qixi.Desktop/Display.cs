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

    [DllImport("libX11.so.6")]
    static extern int XDisplayWidth(nint display, int screen);

    [DllImport("libX11.so.6")]
    static extern int XDisplayHeight(nint display, int screen);

    [DllImport("libX11.so.6")]
    static extern int XQueryExtension(nint display, string name, out int opcode, out int eventBase, out int errorBase);

    [DllImport("libGL.so.1")]
    static extern int glXQueryExtension(nint display, out int errorBase, out int eventBase);

    [DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);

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

    /// <summary>
    /// Set by <see cref="Problem"/> when the display will be drawn by Mesa's software rasteriser: the
    /// X server offers no direct rendering (neither DRI3 nor DRI2, as on Xvfb or over the network), or
    /// software is asked for; with the screen's size.
    /// </summary>
    public static (int Width, int Height)? SoftwareScreen { get; private set; }

    /// <summary>A 1280×720 opening at 60 frames a second keeps one rasteriser thread busy (measured).</summary>
    const int PixelsPerRasterThread = 1280 * 720;

    /// <summary>
    /// On a display drawn in software, and when the player has not chosen: one rasteriser thread per
    /// 1280×720 of the screen instead of Mesa's one per core. Each frame is split among all the
    /// threads, and handing tiles to fifteen of them cost more CPU than the drawing they share (start +
    /// 60 frames 1.55 s with fifteen, 1.24 s with one). Read only by Mesa's software rasterisers, when
    /// the window's driver starts: a GPU driver never sees it.
    /// </summary>
    /// <returns>The thread count set, or null when nothing was set.</returns>
    public static int? LimitSoftwareRaster(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (SoftwareScreen is not var (w, h) || !string.IsNullOrEmpty(env("LP_NUM_THREADS"))) return null;
        var threads = RasterThreads(w, h, Environment.ProcessorCount);
        return setenv("LP_NUM_THREADS", threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0) == 0 ? threads : null;
    }

    /// <summary>Rasteriser threads for a screen: one per 1280×720 begun, at least one, at most the cores.</summary>
    public static int RasterThreads(int width, int height, int cores) =>
        Math.Clamp((int)((Math.Max(0L, width) * Math.Max(0L, height) + PixelsPerRasterThread - 1) / PixelsPerRasterThread), 1, Math.Max(1, cores));

    static bool SoftwareAsked(Func<string, string?> env) => env("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } v && v != "0" && !v.Equals("false", StringComparison.OrdinalIgnoreCase);

    /// <summary>Null when a display is reachable, else why not (one line).</summary>
    public static string? Problem(Func<string, string?>? env = null)
    {
        SoftwareScreen = null;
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
            if (SoftwareAsked(env) || (XQueryExtension(d, "DRI3", out _, out _, out _) == 0 && XQueryExtension(d, "DRI2", out _, out _, out _) == 0))
                SoftwareScreen = (XDisplayWidth(d, screen), XDisplayHeight(d, screen));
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
