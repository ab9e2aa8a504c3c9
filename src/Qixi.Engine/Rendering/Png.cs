using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;

namespace Qixi.Engine.Rendering;

/// <summary>
/// PNG for the engine without a GPU: the size from the header, decoding of every kind a paint program
/// saves (palette, grey, grey+alpha, 16-bit, interlaced, RGB, RGBA) and RGB(A) encoding.
/// </summary>
public static class Png
{
    static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Larger pictures are refused before decoding: a tiny file can claim a huge size.</summary>
    public const int MaxSide = 16384;
    public const long MaxPixels = 64L * 1024 * 1024;

    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Width and height from the IHDR chunk; false when this is not a PNG.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < 24 || !IsPng(data) || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        width = BinaryPrimitives.ReadInt32BigEndian(data.Slice(16, 4));
        height = BinaryPrimitives.ReadInt32BigEndian(data.Slice(20, 4));
        return width > 0 && height > 0;
    }

    /// <summary>Encodes RGBA pixels (top row first); without alpha the file is 24-bit RGB.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, bool alpha = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs a positive size");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}");
        byte[] pixels;
        if (alpha) pixels = rgba.ToArray();
        else
        {
            pixels = new byte[width * height * 3];
            for (int i = 0, o = 0; i < rgba.Length; i += 4, o += 3)
            {
                pixels[o] = rgba[i];
                pixels[o + 1] = rgba[i + 1];
                pixels[o + 2] = rgba[i + 2];
            }
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, alpha ? StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha : StbImageWriteSharp.ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }

    /// <summary>Decodes to 8-bit RGBA (top row first); a damaged or oversized file is a FormatException.</summary>
    public static (int width, int height, byte[] rgba) Decode(ReadOnlySpan<byte> data)
    {
        if (!TryReadSize(data, out var w, out var h)) throw new FormatException("not a PNG file");
        if (w > MaxSide || h > MaxSide || (long)w * h > MaxPixels) throw new FormatException($"PNG of {w}×{h} pixels is larger than a picture may be");
        ImageResult img;
        try { img = ImageResult.FromMemory(data.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new FormatException($"damaged PNG: {e.Message}", e); }
        if (img.Width != w || img.Height != h || img.Data.Length != w * h * 4) throw new FormatException("damaged PNG: the pixels do not match the header");
        return (w, h, img.Data);
    }
}
