using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Qixi.Raylib;

/// <summary>
/// Without a sound card alsa-lib prints a dozen "ALSA lib …" lines while the audio device is
/// opened. Its error hook takes them instead; the game says the one thing a player needs to know.
/// </summary>
static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // the hook is variadic in C; the fixed arguments are all it reads, and it ignores those too
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(nint file, int line, nint function, int err, nint format) { }

    public static void Install()
    {
        try { snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // no ALSA here: nothing to quieten
    }
}
