/*
 * Holds what the picture generators share: the colours, the writer that turns a drawing callback
 * into a PNG, and the drawing helpers. A generator passes a callback to Out.Sprite or Out.Ui; both
 * go through Png, which makes the canvas, runs the callback, saves the file and adds it to
 * Written. Inside the callback the drawing uses Pal for colours and G for paints, paths and text.
 * G loads each typeface on first use and keeps it, while paints and paths are made new on each
 * call and belong to the caller.
 */
using System.Text.Json;
using SkiaSharp;

namespace Qixi.ContentGen;

/// <summary>The one palette every picture draws from, so the screens read as one world.</summary>
static class Pal
{
    // night
    public static readonly SKColor Night0 = new(0x05, 0x08, 0x1C), Night1 = new(0x0E, 0x16, 0x3D), Night2 = new(0x23, 0x1C, 0x4A), Night3 = new(0x3D, 0x25, 0x4E);
    public static readonly SKColor Star = new(0xF4, 0xF6, 0xFF), StarBlue = new(0xC8, 0xD8, 0xFF), StarWarm = new(0xFF, 0xE6, 0xC8);
    // lantern light and lacquer
    public static readonly SKColor Gold = new(0xFF, 0xD9, 0x8A), GoldDeep = new(0xD9, 0x9A, 0x3A), GoldDark = new(0x8A, 0x5A, 0x1E);
    public static readonly SKColor Lantern = new(0xFF, 0xB4, 0x5A), Red = new(0xC8, 0x28, 0x3C), RedDeep = new(0x7A, 0x13, 0x26), RedLight = new(0xF0, 0x5A, 0x5A);
    // jade
    public static readonly SKColor Jade0 = new(0xC8, 0xF5, 0xDC), Jade1 = new(0x7F, 0xD8, 0xA8), Jade2 = new(0x3F, 0xA8, 0x78), Jade3 = new(0x1C, 0x6B, 0x4C), Jade4 = new(0x0D, 0x3B, 0x2C);
    // clouds
    public static readonly SKColor Cloud = new(0xF6, 0xF3, 0xFF), CloudShade = new(0xB9, 0xB4, 0xE0), CloudDeep = new(0x7E, 0x76, 0xB8), CloudPink = new(0xF6, 0xC8, 0xDA);
    // ice, stone, wood, bronze
    public static readonly SKColor Ice0 = new(0xE8, 0xFB, 0xFF), Ice1 = new(0xA8, 0xE4, 0xF8), Ice2 = new(0x5C, 0xB4, 0xE0), Ice3 = new(0x2C, 0x6E, 0xA8);
    /// <summary>
    /// In the numbered stone, wood, bronze, ice, jade and robe series 0 is the lightest shade and
    /// higher numbers are darker, which gradients from the top down rely on. Night runs the other
    /// way, from darkest to lightest.
    /// </summary>
    public static readonly SKColor Stone0 = new(0x8A, 0x8F, 0xAE), Stone1 = new(0x5A, 0x60, 0x80), Stone2 = new(0x38, 0x3C, 0x58), Stone3 = new(0x20, 0x22, 0x36);
    public static readonly SKColor Wood0 = new(0xE0, 0x8A, 0x50), Wood1 = new(0xA8, 0x3A, 0x2A), Wood2 = new(0x6A, 0x1E, 0x18);
    public static readonly SKColor Bronze0 = new(0xF0, 0xC8, 0x80), Bronze1 = new(0xB8, 0x80, 0x40), Bronze2 = new(0x6A, 0x42, 0x1C);
    // the two figures
    public static readonly SKColor Skin = new(0xFF, 0xE0, 0xC8), SkinShade = new(0xF0, 0xB8, 0x9C), Hair = new(0x1E, 0x18, 0x26), Blush = new(0xFF, 0x8C, 0x9C);
    public static readonly SKColor Cowherd0 = new(0x6A, 0xA0, 0xE8), Cowherd1 = new(0x3B, 0x6F, 0xB6), Cowherd2 = new(0x22, 0x3E, 0x76);
    public static readonly SKColor Weaver0 = new(0xFF, 0xB8, 0xD0), Weaver1 = new(0xE8, 0x5C, 0x84), Weaver2 = new(0x9A, 0x2A, 0x52);
    public static readonly SKColor Magpie = new(0x1A, 0x1E, 0x34), MagpieBlue = new(0x3A, 0x5A, 0xB0), Heart = new(0xFF, 0x4F, 0x78);
    public static readonly SKColor Ink = new(0x2A, 0x14, 0x20), Paper = new(0xFB, 0xF0, 0xDC), PaperShade = new(0xE8, 0xD0, 0xAA);
}

/// <summary>Writes pictures (and the sprite settings beside them) and keeps the list of what was written.</summary>
sealed class Out(string content)
{
    public string Content { get; } = content;
    /// <summary>
    /// Filled in the order of writing, and only once a file is saved, so a picture whose drawing
    /// throws is not listed.
    /// </summary>
    public List<(string rel, int w, int h, string shown)> Written { get; } = [];

    /// <summary>A world sprite: w×h pixels at ppu pixels per unit (pivot as a fraction from the lower left).</summary>
    public void Sprite(string rel, int w, int h, float ppu, Action<SKCanvas> draw, float[]? pivot = null)
    {
        // Png goes first because it creates the folder that the settings file is then written to.
        // The text passed must end in "units", as Png tells by that ending that this picture keeps
        // its settings file.
        Png(rel, w, h, draw, $"{w / ppu:0.###}×{h / ppu:0.###} units");
        var meta = new Dictionary<string, object> { ["pixelsPerUnit"] = Math.Round(ppu, 3) };
        if (pivot != null) meta["pivot"] = pivot;
        File.WriteAllText(Path.Combine(Content, rel + ".sprite.json"), JsonSerializer.Serialize(meta) + "\n");
    }

    /// <summary>A screen picture drawn at twice the size it is laid out at on the 1920×1080 canvas.</summary>
    public void Ui(string rel, int w, int h, Action<SKCanvas> draw) => Png(rel, w, h, draw, $"{w / 2}×{h / 2} px on the 1920×1080 canvas");

    /// <summary>
    /// The callback draws on a transparent canvas that lives only for this call, so it must not
    /// keep the canvas for later.
    /// </summary>
    public void Png(string rel, int w, int h, Action<SKCanvas> draw, string shown)
    {
        var path = Path.Combine(Content, rel + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        surface.Canvas.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using (var f = File.Create(path)) data.SaveTo(f);
        Written.Add((rel + ".png", w, h, shown));
        // A picture that used to be a sprite and is now written through Ui would still have its
        // old settings beside it, so they are deleted here. The ending of shown is the only thing
        // that tells the two kinds apart.
        var old = Path.Combine(Content, rel + ".sprite.json");
        if (File.Exists(old) && !shown.EndsWith("units")) File.Delete(old);
    }
}

/// <summary>Small drawing helpers shared by the pictures.</summary>
static class G
{
    /// <summary>
    /// This and the other paint helpers return a new paint that the caller must dispose, hence the
    /// using at the places that call them.
    /// </summary>
    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };
    public static SKPaint Stroke(SKColor c, float w) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    public static SKPaint Linear(SKPoint a, SKPoint b, SKColor[] colors, float[]? pos = null) =>
        new() { IsAntialias = true, Shader = SKShader.CreateLinearGradient(a, b, colors, pos, SKShaderTileMode.Clamp) };

    public static SKPaint Radial(SKPoint c, float r, SKColor[] colors, float[]? pos = null) =>
        new() { IsAntialias = true, Shader = SKShader.CreateRadialGradient(c, r, colors, pos, SKShaderTileMode.Clamp) };

    public static SKPaint Blur(SKPaint p, float sigma)
    {
        // Changes the paint passed in and returns that same one, so Blur(Stroke(...), sigma)
        // leaves a single paint to dispose.
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        return p;
    }

    public static SKPaint Glow(SKColor c, float sigma) => Blur(Fill(c), sigma);

    /// <summary>
    /// Blends each channel on its own, alpha too, and cuts off fractions: 138 to 255 at t 0.3 is
    /// 173.1, stored as 173. t should lie within 0 to 1, since the result is cast to a byte without
    /// a clamp.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// Replaces the colour's alpha instead of scaling it. It takes an int so that callers can pass
    /// the result of arithmetic, which is clamped before the cast.
    /// </summary>
    public static SKColor A(SKColor c, int alpha) => c.WithAlpha((byte)Math.Clamp(alpha, 0, 255));

    /// <summary>A heart whose centre is c and whose width is s.</summary>
    public static SKPath HeartPath(float cx, float cy, float s)
    {
        var p = new SKPath();
        float h = s * 0.5f;
        // Starts at the lower tip, goes up the left side to the notch and comes down the right.
        // For s 40, h is 20: the tip lies 18 below cy, the notch 9 above, and the sides end at cx
        // ± 20.
        p.MoveTo(cx, cy + h * 0.9f);
        p.CubicTo(cx - s * 0.05f, cy + h * 0.6f, cx - s * 0.55f, cy + h * 0.25f, cx - s * 0.5f, cy - h * 0.3f);
        p.CubicTo(cx - s * 0.45f, cy - h * 0.95f, cx - s * 0.05f, cy - h * 0.95f, cx, cy - h * 0.45f);
        p.CubicTo(cx + s * 0.05f, cy - h * 0.95f, cx + s * 0.45f, cy - h * 0.95f, cx + s * 0.5f, cy - h * 0.3f);
        p.CubicTo(cx + s * 0.55f, cy + h * 0.25f, cx + s * 0.05f, cy + h * 0.6f, cx, cy + h * 0.9f);
        p.Close();
        return p;
    }

    public static void Heart(SKCanvas c, float cx, float cy, float s, SKColor color, byte alpha = 255)
    {
        using var path = HeartPath(cx, cy, s);
        // Glow first, then the body, then the highlight, each over the last. Their alphas all
        // derive from the one passed in, so the heart fades as a whole: 200 gives 100, 200 and
        // 120.
        using (var glow = Glow(A(color, alpha / 2), s * 0.12f)) c.DrawPath(path, glow);
        using (var p = Linear(new(cx, cy - s * 0.5f), new(cx, cy + s * 0.5f), [A(G.Mix(color, SKColors.White, 0.35f), alpha), A(color, alpha), A(G.Mix(color, Pal.RedDeep, 0.4f), alpha)]))
            c.DrawPath(path, p);
        using var hl = Fill(A(SKColors.White, alpha * 3 / 5));
        c.DrawOval(cx - s * 0.25f, cy - s * 0.22f, s * 0.09f, s * 0.06f, hl);
    }

    /// <summary>A puffy cloud made of overlapping circles along a base line.</summary>
    public static SKPath CloudPath(float x, float y, float w, float h, Rng rng, int bumps = 5)
    {
        var path = new SKPath();
        path.AddRoundRect(new SKRect(x, y + h * 0.45f, x + w, y + h), h * 0.3f, h * 0.3f);
        for (int i = 0; i < bumps; i++)
        {
            float t = (i + 0.5f) / bumps;
            // Bumps are largest in the middle: with h 100 and 5 of them, the centre radius is 50
            // and the outer ones about 38 before the random factor. That middle circle is centred
            // at 34.5 and so reaches 15.5 above y; leave room over the box.
            float r = h * (0.32f + 0.18f * MathF.Sin(t * MathF.PI)) * rng.Range(0.85f, 1.1f);
            path.AddCircle(x + w * (0.08f + 0.84f * t), y + h * 0.62f - r * 0.55f, r);
        }
        // Simplify merges the overlapping circles into one outline, so that a stroke does not
        // trace the edges inside. It returns null when it fails, and then the unmerged path
        // serves.
        return path.Simplify() ?? path;
    }

    /// <summary>A bank of cloud puffs filling r as one soft shape, lit from the top, each puff's edge traced lightly.</summary>
    public static void Puffs(SKCanvas c, SKRect r, Rng rng, SKColor light, SKColor warm, SKColor shade)
    {
        var circles = new List<(float x, float y, float rad)>();
        for (int row = 0; row < 2; row++)
        {
            // The upper row has fewer, larger puffs. A bank of 400 × 100 gets 400 / 75, cut to 5,
            // above and 400 / 60, cut to 6, below; narrow ones get at least 3 in each row.
            int n = Math.Max(3, (int)(r.Width / (r.Height * (row == 0 ? 0.75f : 0.6f))));
            for (int i = 0; i < n; i++)
            {
                float t = (i + 0.5f) / n;
                float rad = r.Height * (row == 0 ? 0.5f : 0.4f) * rng.Range(0.8f, 1.1f) * (0.65f + 0.35f * MathF.Sin(t * MathF.PI));
                // The centre runs between Left + rad and Right − rad, so a puff stays inside the
                // sides of r but for the jitter of up to 4.
                float x = r.Left + rad + (r.Width - 2 * rad) * t + rng.Range(-4, 4);
                float y = row == 0 ? r.Top + rad : r.Bottom - rad;
                circles.Add((x, y, rad));
            }
        }
        using var shape = new SKPath();
        shape.AddRoundRect(new SKRect(r.Left + r.Height * 0.3f, r.MidY, r.Right - r.Height * 0.3f, r.Bottom), r.Height * 0.3f, r.Height * 0.3f);
        foreach (var (x, y, rad) in circles) shape.AddCircle(x, y, rad);
        // The fallback is a copy because both variables are disposed at the end; sharing one path
        // would dispose it twice.
        using var one = shape.Simplify() ?? new SKPath(shape);
        using (var p = Linear(new(0, r.Top), new(0, r.Bottom), [light, Mix(light, warm, 0.6f), Mix(warm, shade, 0.75f)], [0f, 0.5f, 1f])) c.DrawPath(one, p);
        // The arcs run from 200 to 300 degrees, the upper left of each circle and just past its
        // top. They follow the separate circles, not the merged shape, which is what makes the
        // single puffs visible again.
        using (var lit = Blur(Stroke(A(SKColors.White, 200), r.Height * 0.05f), r.Height * 0.02f))
            foreach (var (x, y, rad) in circles)
            {
                using var arc = new SKPath();
                arc.AddArc(new SKRect(x - rad * 0.8f, y - rad * 0.8f, x + rad * 0.8f, y + rad * 0.8f), 200, 100);
                c.DrawPath(arc, lit);
            }
        using (var edge = Stroke(A(shade, 140), Math.Max(1.5f, r.Height * 0.02f))) c.DrawPath(one, edge);
    }

    /// <summary>A curl of the auspicious cloud motif: a spiral stroke.</summary>
    public static void CloudCurl(SKCanvas c, float cx, float cy, float r, SKPaint stroke, bool mirror = false)
    {
        using var p = new SKPath();
        float dir = mirror ? -1 : 1;
        // 41 points joined by straight lines: the angle covers 2.6π, or 1.3 turns, while the
        // radius shrinks from r to 0.22 r. The curl starts at the left of the centre, or at the
        // right when mirrored.
        for (int i = 0; i <= 40; i++)
        {
            float t = i / 40f, a = t * MathF.PI * 2.6f, rr = r * (1 - t * 0.78f);
            var pt = new SKPoint(cx + dir * MathF.Cos(a + MathF.PI) * rr, cy + MathF.Sin(a + MathF.PI) * rr);
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        c.DrawPath(p, stroke);
    }

    /// <summary>
    /// index picks one face out of the collection file. FromFile gives null when it cannot load the
    /// file, and the throw turns that into a message that says what to install.
    /// </summary>
    public static SKTypeface Face(string file, int index = 2) =>
        SKTypeface.FromFile(Path.Combine(Fonts.SystemDir, file), index) ?? throw new InvalidOperationException($"missing font {file} (apt-get install fonts-noto-cjk)");

    /// <summary>The size at which text fits in a width, at most the size asked.</summary>
    public static float Fit(string text, float size, float width, SKTypeface face)
    {
        using var font = new SKFont(face, size);
        var w = font.MeasureText(text);
        // Width grows in proportion to size, so one division is enough: text 500 wide at size 40
        // fits 400 at size 32. Text that already fits is not enlarged.
        return w <= width ? size : size * width / w;
    }

    /// <summary>
    /// Loaded on first use, so a missing font only matters once text is drawn. The typeface is
    /// shared by later callers, so they must not dispose it.
    /// </summary>
    public static SKTypeface Serif => _serif ??= Face("NotoSerifCJK-Bold.ttc");
    public static SKTypeface Sans => _sans ??= Face("NotoSansCJK-Bold.ttc");
    static SKTypeface? _serif, _sans;

    /// <summary>
    /// Text centred on (cx, cy), with a dark outline and a soft glow so it reads on any ground; align −1
    /// starts it at cx, 1 ends it there.
    /// </summary>
    public static void Text(SKCanvas c, string text, float cx, float cy, float size, SKTypeface face, SKColor top, SKColor bottom, SKColor outline, float outlineW = 0, float glow = 0, float align = 0)
    {
        using var font = new SKFont(face, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        var w = font.MeasureText(text);
        font.GetFontMetrics(out var m);
        // y is the baseline. Ascent is negative in Skia, so with −40 and 10 the baseline goes 15
        // below cy and the text spans 25 either way. align −1 makes the shift 0, 0 half the width,
        // and 1 the full width.
        float x = cx - w * (1 + align) / 2, y = cy - (m.Ascent + m.Descent) / 2;
        if (glow > 0)
            using (var g = Glow(A(Pal.Lantern, 150), glow)) c.DrawText(text, x, y, font, g);
        // The stroke straddles the letters' edges and the fill drawn next covers its inner half,
        // so only about half of outlineW shows.
        if (outlineW > 0)
            using (var o = Stroke(outline, outlineW)) c.DrawText(text, x, y, font, o);
        using var f = Linear(new(0, y + m.Ascent * 0.8f), new(0, y), [top, bottom]);
        c.DrawText(text, x, y, font, f);
    }
}
