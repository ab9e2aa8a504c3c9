using System.Runtime.InteropServices;
using Qixi.Engine;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Qixi.Raylib;

/// <summary>
/// Whether the window still holds the last frame's pixels when the next one begins. A software
/// renderer (Mesa's llvmpipe, softpipe) copies its one back buffer to the window at each swap and
/// leaves it as it was, so a frame need only draw what changed; a GPU driver may flip between
/// buffers, and reading pixels back would stall it, so it is never asked. It is checked at every
/// frame: the last frame leaves a mark in its top-left pixel (a blue off by 1 to 3 levels, another at
/// each frame, so a buffer shown two or three frames ago does not pass), and the next frame finds the
/// mark there and puts the pixel back.
/// </summary>
sealed unsafe class KeptFrame
{
    const int GlRenderer = 0x1F01, GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> _readPixels;
    uint _pixel, _mark;
    (int w, int h) _markSize;
    long _frame;
    bool _marked;

    KeptFrame(delegate* unmanaged<int, int, int, int, int, int, void*, void> readPixels) => _readPixels = readPixels;

    /// <summary>The check for this window's renderer, or none when it is not a software renderer (or GL cannot be asked).</summary>
    public static KeptFrame? ForCurrentContext()
    {
        var lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var gl)) return null;
        if (!NativeLibrary.TryGetExport(gl, "glGetString", out var getString) || !NativeLibrary.TryGetExport(gl, "glReadPixels", out var readPixels)) return null;
        var renderer = Marshal.PtrToStringUTF8((nint)((delegate* unmanaged<int, byte*>)getString)(GlRenderer)) ?? "";
        if (!renderer.StartsWith("llvmpipe", StringComparison.Ordinal) && !renderer.StartsWith("softpipe", StringComparison.Ordinal)) return null;
        return new KeptFrame((delegate* unmanaged<int, int, int, int, int, int, void*, void>)readPixels);
    }

    /// <summary>False once a frame began without the last one's pixels: from then on every frame is drawn whole.</summary>
    public bool Trusted { get; private set; } = true;

    /// <summary>At the start of a frame: whether the window holds the last frame's pixels (its top-left one put back).</summary>
    public bool Holds()
    {
        if (!Trusted || !_marked) return false;
        _marked = false;
        if ((GetRenderWidth(), GetRenderHeight()) != _markSize) return false; // a window of another size has pixels made anew
        if (ReadTopLeft() != _mark)
        {
            Trusted = false;
            Log.Info("the window does not keep its pixels from one frame to the next: every frame is drawn whole");
            return false;
        }
        Fill(_pixel);
        return true;
    }

    /// <summary>At the end of a frame, before it is shown: marks its top-left pixel.</summary>
    public void Mark()
    {
        if (!Trusted) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        _pixel = ReadTopLeft();
        _frame++;
        _mark = _pixel ^ ((uint)(1 + _frame % 3) << 16); // bytes R, G, B, A: the low bits of blue
        _markSize = (GetRenderWidth(), GetRenderHeight());
        Fill(_mark);
        _marked = true;
    }

    uint ReadTopLeft()
    {
        uint px = 0;
        _readPixels(0, GetRenderHeight() - 1, 1, 1, GlRgba, GlUnsignedByte, &px);
        return px;
    }

    // the pixel through a clear of it alone: exact, with no blending or shading
    static void Fill(uint rgba)
    {
        BeginScissorMode(0, 0, 1, 1);
        ClearBackground(new RlColor((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24)));
        EndScissorMode();
    }
}
