/*
 * Checks the PNG decoder and encoder against ImageMagick, whose convert program must be installed.
 * Picture makes the expected RGBA bytes, Magick turns them into a PNG of a given kind, and the
 * decoded result must match them byte for byte. The opposite way, an encoded picture is read back
 * by ImageMagick. Damaged files are made by changing bytes of a good one. xUnit creates a new
 * instance for each case, so each has its own temporary folder, deleted on Dispose.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Qixi.Engine.Rendering;

namespace Qixi.Engine.Tests;

/// <summary>Pictures as ordinary paint programs save them: each kind made by ImageMagick from one small picture, then decoded.</summary>
public class PngTests : IDisposable
{
    /// <summary>
    /// The product must not exceed the number of entries in Colours, 12, as Picture takes one entry
    /// per pixel.
    /// </summary>
    const int W = 4, H = 3;
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-png-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    // colours every kind can hold exactly (the grey kinds get their grey picture)
    static readonly byte[][] Colours =
    [
        [255, 0, 0, 255], [0, 255, 0, 255], [0, 0, 255, 255], [255, 255, 255, 255],
        [0, 0, 0, 255], [128, 128, 128, 255], [255, 255, 0, 255], [20, 40, 60, 255],
        [200, 100, 50, 255], [0, 128, 255, 255], [255, 0, 255, 255], [90, 200, 160, 255],
    ];

    static byte[] Picture(bool grey, bool alpha)
    {
        var px = new byte[W * H * 4];
        for (int i = 0; i < W * H; i++)
        {
            var c = Colours[i];
            // For pixels 0 to 11 this gives 0 to 253, twelve different greys that all fit a byte;
            // the alpha below runs from 30 to 250 in the same way.
            byte g = (byte)(i * 23);
            px[i * 4] = grey ? g : c[0];
            px[i * 4 + 1] = grey ? g : c[1];
            px[i * 4 + 2] = grey ? g : c[2];
            px[i * 4 + 3] = alpha ? (byte)(30 + i * 20) : (byte)255; // no fully clear pixel: its colour is anyone's
        }
        return px;
    }

    /// <summary>
    /// Twelve pixels need at most twelve palette entries, so even the 4-bit palette, with room for
    /// 16, loses nothing. The 16-bit kinds are exact as well: widening repeats the byte, 20 (0x14)
    /// becoming 0x1414, and narrowing gives 20 back.
    /// </summary>
    public static TheoryData<string, string[], bool, bool, int, int, int> Kinds => new()
    {
        // kind, ImageMagick options before the output, grey source, alpha, bit depth, colour type, interlace
        { "RGB", ["-define", "png:color-type=2", "-depth", "8"], false, false, 8, 2, 0 },
        { "RGBA", ["-define", "png:color-type=6", "-depth", "8"], false, true, 8, 6, 0 },
        { "grey", ["-define", "png:color-type=0", "-depth", "8"], true, false, 8, 0, 0 },
        { "grey+alpha", ["-define", "png:color-type=4", "-depth", "8"], true, true, 8, 4, 0 },
        { "palette", ["-define", "png:color-type=3", "-define", "png:bit-depth=8"], false, false, 8, 3, 0 },
        { "palette with transparency", ["-type", "PaletteAlpha", "-define", "png:bit-depth=8"], false, true, 8, 3, 0 },
        { "4-bit palette", ["-type", "Palette", "-define", "png:bit-depth=4"], false, false, 4, 3, 0 },
        { "16-bit RGB", ["-define", "png:color-type=2", "-depth", "16", "-define", "png:bit-depth=16"], false, false, 16, 2, 0 },
        { "16-bit RGBA", ["-define", "png:color-type=6", "-depth", "16", "-define", "png:bit-depth=16"], false, true, 16, 6, 0 },
        { "16-bit grey", ["-define", "png:color-type=0", "-depth", "16", "-define", "png:bit-depth=16"], true, false, 16, 0, 0 },
        { "interlaced RGB", ["-define", "png:color-type=2", "-depth", "8", "-interlace", "PNG"], false, false, 8, 2, 1 },
        { "interlaced RGBA", ["-define", "png:color-type=6", "-depth", "8", "-interlace", "PNG"], false, true, 8, 6, 1 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_of_png_decodes_to_the_same_rgba(string kind, string[] options, bool grey, bool alpha, int depth, int colourType, int interlace)
    {
        var want = Picture(grey, alpha);
        var raw = Path.Combine(_dir, "in.rgba");
        File.WriteAllBytes(raw, want);
        var file = Path.Combine(_dir, "out.png");
        // Raw RGBA has no header, so size and depth must come before the input file; the kind's
        // options come after it and shape the output.
        Magick(["-size", $"{W}x{H}", "-depth", "8", $"rgba:{raw}", .. options, $"png:{file}"]);
        // A PNG has 8 bytes of signature, then the header chunk's length and type, so its data
        // starts at 16: width at 16, height at 20, bit depth at 24, colour type at 25 and
        // interlace at 28.
        var png = File.ReadAllBytes(file);
        // the fixture really is the kind it says
        Assert.True((png[24], png[25], png[28]) == (depth, colourType, interlace),
            $"{kind}: ImageMagick wrote depth {png[24]}, colour type {png[25]}, interlace {png[28]}");

        var (w, h, rgba) = Png.Decode(png);
        Assert.Equal((W, H), (w, h));
        Assert.Equal(want, rgba);
        Assert.Equal(want, Texture2D.FromPng(png).GetPixels());
    }

    [Fact]
    public void A_damaged_or_oversized_png_is_a_format_error()
    {
        // The last 12 bytes of a PNG are its empty end chunk, so cutting off 20 also reaches into
        // the chunk before it.
        var good = Png.Encode(W, H, Picture(false, true));
        // cut short inside the pixel data
        Assert.Throws<FormatException>(() => Png.Decode(good.AsSpan(0, good.Length - 20)));
        // the pixel data garbled
        var bad = (byte[])good.Clone();
        // 8 bytes of signature, 25 of header chunk and 8 for the next chunk's length and type put
        // its first data byte at 41. Stopping 12 short spares the end chunk, so the file's
        // structure stays readable and only the contents are wrong.
        for (int i = 41; i < bad.Length - 12; i++) bad[i] ^= 0x5A;
        Assert.Throws<FormatException>(() => Png.Decode(bad));
        // a small file claiming a picture of 100000 × 100000 is refused before anything is allocated for it
        var huge = (byte[])good.Clone();
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100_000);
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 100_000);
        var e = Assert.Throws<FormatException>(() => Png.Decode(huge));
        // The message has to name the claimed size, which shows that the size was refused and not
        // some other fault in the altered header.
        Assert.Contains("100000", e.Message);
        Assert.Throws<FormatException>(() => Png.Decode("not a png at all, only words"u8));
    }

    [Fact]
    public void Encoded_pictures_open_in_imagemagick_as_what_they_hold()
    {
        var px = Picture(false, true);
        var file = Path.Combine(_dir, "ours.png");
        File.WriteAllBytes(file, Png.Encode(W, H, px));
        var back = Path.Combine(_dir, "back.rgba");
        // Asking for a depth of 8 makes ImageMagick write one byte per channel, the same layout as
        // Picture.
        Magick([$"png:{file}", "-depth", "8", $"rgba:{back}"]);
        Assert.Equal(px, File.ReadAllBytes(back));
    }

    static void Magick(string[] args)
    {
        var psi = new ProcessStartInfo("convert") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("convert (ImageMagick) did not start: scripts/deps.sh installs it");
        // Read to the end before waiting: a child that fills the error pipe blocks until someone
        // reads it, and the wait would then not return.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"convert {string.Join(' ', args)} failed: {err}");
    }
}
