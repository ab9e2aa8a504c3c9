using Qixi.Engine.Rendering;

namespace EndToEnd;

/// <summary>Reading the game's screenshots: a picture, and how many of a region's pixels pass a test.</summary>
static class Pixels
{
    /// <summary>Reads a screenshot; with QIXI_TEST_SHOTS set, a copy is kept there to look at.</summary>
    public static (int w, int h, byte[] rgba) Read(string path)
    {
        if (Environment.GetEnvironmentVariable("QIXI_TEST_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), true);
        }
        return Png.Decode(File.ReadAllBytes(path));
    }

    /// <summary>Pixels of the rectangle [x0, x1) × [y0, y1) that pass the test.</summary>
    public static int Count((int w, int h, byte[] rgba) img, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int o = (y * img.w + x) * 4;
                if (test(img.rgba[o], img.rgba[o + 1], img.rgba[o + 2])) n++;
            }
        return n;
    }

    /// <summary>Pixels of the square of half-width <paramref name="half"/> around a point that pass the test.</summary>
    public static int Count((int w, int h, byte[] rgba) img, (int x, int y) centre, int half, Func<byte, byte, byte, bool> test) =>
        Count(img, centre.x - half, centre.y - half, centre.x + half, centre.y + half, test);
}
