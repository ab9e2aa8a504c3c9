using System.Runtime.InteropServices;

namespace EndToEnd;

/// <summary>
/// The close button of a window, as a window manager presses it: a WM_DELETE_WINDOW client message
/// sent to the window (xdotool's windowclose destroys the window instead; Xvfb has no manager to ask).
/// </summary>
static class WindowClose
{
    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, IntPtr mask, byte[] ev);

    [DllImport("libX11.so.6")]
    static extern int XFlush(IntPtr display);

    const int ClientMessage = 33;

    public static void Request(string display, ulong window)
    {
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64 && RuntimeInformation.ProcessArchitecture != Architecture.Arm64)
            throw new PlatformNotSupportedException("the event layout below is that of 64-bit Linux");
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            // XClientMessageEvent inside the 192-byte XEvent: type, serial, send_event, display, window,
            // message_type, format, data.l[5]
            var ev = new byte[192];
            BitConverter.TryWriteBytes(ev.AsSpan(0), ClientMessage);
            BitConverter.TryWriteBytes(ev.AsSpan(16), 1);
            BitConverter.TryWriteBytes(ev.AsSpan(24), (long)d);
            BitConverter.TryWriteBytes(ev.AsSpan(32), window);
            BitConverter.TryWriteBytes(ev.AsSpan(40), (long)XInternAtom(d, "WM_PROTOCOLS", false));
            BitConverter.TryWriteBytes(ev.AsSpan(48), 32);
            BitConverter.TryWriteBytes(ev.AsSpan(56), (long)XInternAtom(d, "WM_DELETE_WINDOW", false));
            if (XSendEvent(d, (IntPtr)(long)window, false, IntPtr.Zero, ev) == 0) throw new InvalidOperationException("the close request was not sent");
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }
}
