using System.Runtime.InteropServices;

namespace Qixi.Content.Tests;

/// <summary>
/// The system's liblzf (Debian package liblzf1) through P/Invoke: the peer our LZF streams must
/// agree with. Every call fails with a clear message when the library is not installed.
/// </summary>
public static unsafe partial class LibLzf
{
    public const string LibraryName = "liblzf.so.1";

    static readonly Lazy<string?> LoadError = new(() =>
    {
        if (NativeLibrary.TryLoad(LibraryName, typeof(LibLzf).Assembly, null, out _)) return null;
        return $"{LibraryName} could not be loaded: install the Debian package liblzf1 " +
               "(apt-get install liblzf1; ./test installs it)";
    });

    /// <summary>Throws when liblzf cannot be loaded, naming the package to install.</summary>
    public static void EnsureAvailable()
    {
        if (LoadError.Value is { } error) throw new InvalidOperationException(error);
    }

    [LibraryImport(LibraryName, EntryPoint = "lzf_compress")]
    private static partial uint lzf_compress(byte* inData, uint inLen, byte* outData, uint outLen);

    [LibraryImport(LibraryName, EntryPoint = "lzf_decompress")]
    private static partial uint lzf_decompress(byte* inData, uint inLen, byte* outData, uint outLen);

    /// <summary>liblzf's compressor; the bytes written, 0 when output is too small.</summary>
    public static int Compress(ReadOnlySpan<byte> input, Span<byte> output)
    {
        EnsureAvailable();
        fixed (byte* i = input)
        fixed (byte* o = output)
            return (int)lzf_compress(i, (uint)input.Length, o, (uint)output.Length);
    }

    /// <summary>
    /// liblzf's decompressor; the bytes written, 0 on too small output or damaged data. It reads a
    /// first control byte before looking at the length (a crash on empty input), so empty input is refused here.
    /// </summary>
    public static int Decompress(ReadOnlySpan<byte> input, Span<byte> output)
    {
        EnsureAvailable();
        if (input.IsEmpty) throw new ArgumentException("lzf_decompress cannot be given empty input", nameof(input));
        fixed (byte* i = input)
        fixed (byte* o = output)
            return (int)lzf_decompress(i, (uint)input.Length, o, (uint)output.Length);
    }

    /// <summary>Compresses with a buffer large enough for any input (liblzf never grows data by more than 1/32 + 1).</summary>
    public static byte[] Compress(byte[] input)
    {
        var buffer = new byte[input.Length + input.Length / 16 + 64];
        int r = Compress(input, buffer);
        if (r == 0) throw new InvalidOperationException($"lzf_compress returned 0 for {input.Length} bytes");
        return buffer.AsSpan(0, r).ToArray();
    }

    /// <summary>Decompresses data known to expand to exactly length bytes.</summary>
    public static byte[] Decompress(byte[] input, int length)
    {
        var buffer = new byte[length];
        int r = Decompress(input, buffer);
        if (r != length)
            throw new InvalidOperationException($"lzf_decompress returned {r} bytes, expected {length}");
        return buffer;
    }
}
