using SkiaSharp;

namespace Qixi.ContentGen;

/// <summary>The night sky of the legend: a deep blue gradient, scattered stars, and the river of stars across it with a bright star on each bank.</summary>
static class NightSky
{
    public const int Width = 1920, Height = 1080;

    public static string Write(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        var rng = new Rng(0x51C1_0707);

        using (var sky = new SKPaint())
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height),
                [new SKColor(0x05, 0x08, 0x1C), new SKColor(0x0E, 0x16, 0x3D), new SKColor(0x23, 0x1C, 0x4A), new SKColor(0x3D, 0x25, 0x4E)],
                [0f, 0.45f, 0.8f, 1f], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, Width, Height, sky);
        }

        // the river runs from the lower left to the upper right along a gentle curve
        SKPoint River(float t) => new(-100 + t * (Width + 200), Height * 0.95f - t * Height * 0.9f + MathF.Sin(t * MathF.PI * 1.5f) * 60);

        using (var glow = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Plus })
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 60);
            for (int i = 0; i < 90; i++)
            {
                var t = i / 89f;
                var p = River(t);
                glow.Color = new SKColor(0x3C, 0x50, 0x90, (byte)(5 + rng.Next(6)));
                c.DrawOval(p.X + rng.Range(-40, 40), p.Y + rng.Range(-40, 40), 170 + rng.Range(0, 80), 110 + rng.Range(0, 50), glow);
            }
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 25);
            for (int i = 0; i < 140; i++)
            {
                var p = River(rng.Float());
                glow.Color = new SKColor(0x9A, 0xA8, 0xD8, (byte)(3 + rng.Next(5)));
                c.DrawCircle(p.X + rng.Gauss() * 70, p.Y + rng.Gauss() * 50, 20 + rng.Range(0, 40), glow);
            }
        }

        using var star = new SKPaint { IsAntialias = true };
        // dust of faint stars, denser inside the river
        for (int i = 0; i < 2600; i++)
        {
            var p = River(rng.Float());
            float x = p.X + rng.Gauss() * 110, y = p.Y + rng.Gauss() * 80;
            star.Color = Tint(rng, (byte)(60 + rng.Next(120)));
            c.DrawCircle(x, y, 0.6f + rng.Float() * 0.9f, star);
        }
        for (int i = 0; i < 900; i++)
        {
            star.Color = Tint(rng, (byte)(80 + rng.Next(175)));
            c.DrawCircle(rng.Float() * Width, rng.Float() * Height * 0.92f, 0.7f + rng.Float() * rng.Float() * 2.2f, star);
        }
        // a few bright stars with a soft halo
        using (var halo = new SKPaint { IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) })
            for (int i = 0; i < 28; i++)
            {
                float x = rng.Float() * Width, y = rng.Float() * Height * 0.85f;
                halo.Color = new SKColor(0xC8, 0xD8, 0xFF, 90);
                c.DrawCircle(x, y, 6, halo);
                star.Color = new SKColor(0xF4, 0xF6, 0xFF);
                c.DrawCircle(x, y, 1.8f, star);
            }

        // the Weaver Girl's star above the river and the Cowherd's below it, warm and bright
        BrightStar(c, new SKPoint(Width * 0.33f, Height * 0.2f), new SKColor(0xFF, 0xE8, 0xC0));
        BrightStar(c, new SKPoint(Width * 0.7f, Height * 0.66f), new SKColor(0xFF, 0xD8, 0xA8));

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using (var f = File.Create(path)) data.SaveTo(f);
        return path;
    }

    static SKColor Tint(Rng rng, byte alpha) => rng.Next(6) switch
    {
        0 => new SKColor(0xFF, 0xE6, 0xC8, alpha),
        1 => new SKColor(0xC8, 0xD8, 0xFF, alpha),
        _ => new SKColor(0xF0, 0xF2, 0xFF, alpha),
    };

    static void BrightStar(SKCanvas c, SKPoint at, SKColor color)
    {
        using var p = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Plus };
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 22);
        p.Color = color.WithAlpha(110);
        c.DrawCircle(at, 30, p);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
        p.Color = color.WithAlpha(200);
        p.StrokeWidth = 2;
        c.DrawLine(at.X - 34, at.Y, at.X + 34, at.Y, p);
        c.DrawLine(at.X, at.Y - 34, at.X, at.Y + 34, p);
        p.MaskFilter = null;
        p.Color = SKColors.White;
        c.DrawCircle(at, 4.5f, p);
    }
}

/// <summary>A small fixed-sequence generator (xorshift), so the art does not depend on the runtime's.</summary>
sealed class Rng(uint seed)
{
    uint _s = seed == 0 ? 1u : seed;

    public uint NextUInt()
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        return _s;
    }

    public int Next(int n) => (int)(NextUInt() % (uint)n);
    public float Float() => (NextUInt() >> 8) / 16777216f;
    public float Range(float a, float b) => a + (b - a) * Float();

    /// <summary>Roughly normal, mean 0, deviation 1 (sum of four uniforms).</summary>
    public float Gauss() => (Float() + Float() + Float() + Float() - 2f) * 1.732f;
}
