/*
 * Paints the game's full-screen backgrounds and closing scene in code, with no input images.
 * WriteAll hands each picture to Out with a callback, and the callback runs Draw on one Sky
 * record. Draw works from back to front: gradient, glowing river, stars, optional moon, two bright
 * stars, the ground named by the record, then a vignette. One Rng seeded from the record is
 * threaded through these steps, so adding, removing or reordering a random draw changes everything
 * random drawn after it. The same Rng class also feeds the music and sound synthesis, so changing
 * its arithmetic alters those too.
 */
using SkiaSharp;

namespace Qixi.ContentGen;

/// <summary>
/// The skies: a deep gradient, scattered stars, the river of stars across it with a bright star on each
/// bank, and per background its own ground (mountains, clouds, lanterns, a pavilion, a moon).
/// </summary>
static class NightSky
{
    public const int Width = 1920, Height = 1080;

    /// <summary>
    /// Gradient must hold four colours, because Draw pairs it with four fixed stops. RiverTilt is
    /// the share of the height the river climbs from left to right, and RiverPhase counts the half
    /// waves of its bend. Ground must match a case in Draw's switch; any other string leaves the
    /// ground empty.
    /// </summary>
    sealed record Sky(uint Seed, SKColor[] Gradient, SKColor RiverTint, float RiverTilt, float RiverPhase, bool Moon, string Ground);

    static readonly Sky Start = new(0x51C1_0707, [Pal.Night0, Pal.Night1, Pal.Night2, Pal.Night3], new SKColor(0x3C, 0x50, 0x90), 0.9f, 1.5f, false, "bridge");

    /// <summary>
    /// The position in this array gives the file its number: the first entry becomes bg01, the
    /// fifth bg05. Inserting an entry in the middle therefore renumbers those after it.
    /// </summary>
    static readonly Sky[] Levels =
    [
        new(0xB601, [new(0x04, 0x0A, 0x20), new(0x0B, 0x1C, 0x44), new(0x16, 0x2A, 0x58), new(0x2C, 0x30, 0x62)], new SKColor(0x40, 0x5C, 0xA0), 0.75f, 1.2f, false, "mountains"),
        new(0xB602, [new(0x0A, 0x06, 0x22), new(0x22, 0x14, 0x4A), new(0x46, 0x22, 0x5E), new(0x72, 0x34, 0x66)], new SKColor(0x60, 0x48, 0x98), 0.6f, 2.0f, true, "clouds"),
        new(0xB603, [new(0x02, 0x10, 0x1C), new(0x06, 0x24, 0x36), new(0x0E, 0x36, 0x48), new(0x1C, 0x44, 0x52)], new SKColor(0x30, 0x78, 0x90), 0.85f, 0.8f, false, "lanterns"),
        new(0xB604, [new(0x10, 0x06, 0x1A), new(0x2A, 0x10, 0x30), new(0x50, 0x1C, 0x40), new(0x80, 0x32, 0x46)], new SKColor(0x80, 0x50, 0x88), 0.7f, 1.6f, false, "magpies"),
        new(0xB605, [new(0x03, 0x05, 0x16), new(0x0C, 0x10, 0x34), new(0x1A, 0x1C, 0x4C), new(0x30, 0x28, 0x5C)], new SKColor(0x48, 0x50, 0xA0), 0.95f, 1.1f, true, "pavilion"),
    ];

    static readonly Sky End = new(0xE0D1_0707, [Pal.Night0, Pal.Night1, Pal.Night2, Pal.Night3], new SKColor(0x50, 0x64, 0xB8), 0.45f, 1.4f, true, "ending");

    /// <summary>
    /// The pictures can be written in any order, since each Draw starts its own random sequence.
    /// </summary>
    public static void WriteAll(Out o)
    {
        // the closing scene after the last level: the bridge of magpies and the two on it, the whole screen
        o.Ui("Texture/Ending/Ending", Width, Height, c => Draw(c, End));
        // the start background fills the start camera (14.4 units high)
        o.Sprite("Texture/BGImage/night_sky", Width, Height, 75f, c => Draw(c, Start));
        // a level background fills the level camera exactly: 26 × 14.625 units
        for (int i = 0; i < Levels.Length; i++)
        {
            // A for loop has one i shared by the lambdas made in it, so the sky is copied to a
            // local here; each callback then keeps its own level whenever it runs.
            var sky = Levels[i];
            // 1920 pixels over 26 units is about 73.85 pixels per unit, which makes the 1080 rows
            // 14.625 units high.
            o.Sprite($"Texture/BGImage/bg{i + 1:00}", Width, Height, Width / 26f, c => Draw(c, sky));
        }
    }

    static void Draw(SKCanvas c, Sky sky)
    {
        // A fresh generator for each call makes a repeated draw of the same sky come out the same,
        // whatever was drawn before it.
        var rng = new Rng(sky.Seed);
        using (var p = G.Linear(new(0, 0), new(0, Height), sky.Gradient, [0f, 0.45f, 0.8f, 1f])) c.DrawRect(0, 0, Width, Height, p);

        // Maps t from 0 to 1 onto the river's centre line, starting and ending 100 pixels outside
        // the canvas so no end shows. With tilt 0.9 and phase 1.5, y goes from 1026 at t = 0 to
        // 1026 - 972 - 60 = -6 at t = 1.
        SKPoint River(float t) => new(-100 + t * (Width + 200), Height * 0.95f - t * Height * sky.RiverTilt + MathF.Sin(t * MathF.PI * sky.RiverPhase) * 60);

        // Plus blending adds light, so the many nearly transparent shapes below build up to a glow
        // where they overlap.
        using (var glow = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Plus })
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 60);
            // Ninety even steps divided by 89 reach both t = 0 and t = 1, giving an unbroken band;
            // the alpha of each oval is only 5 to 10.
            for (int i = 0; i < 90; i++)
            {
                var p = River(i / 89f);
                glow.Color = sky.RiverTint.WithAlpha((byte)(5 + rng.Next(6)));
                c.DrawOval(p.X + rng.Range(-40, 40), p.Y + rng.Range(-40, 40), 170 + rng.Range(0, 80), 110 + rng.Range(0, 50), glow);
            }
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 25);
            // The second pass picks random points on the river with a tighter blur, so the band
            // gets uneven, brighter clumps.
            for (int i = 0; i < 140; i++)
            {
                var p = River(rng.Float());
                glow.Color = new SKColor(0x9A, 0xA8, 0xD8, (byte)(3 + rng.Next(5)));
                c.DrawCircle(p.X + rng.Gauss() * 70, p.Y + rng.Gauss() * 50, 20 + rng.Range(0, 40), glow);
            }
        }

        using var star = new SKPaint { IsAntialias = true };
        // Gauss cannot exceed about 3.46 either way, so these stars stay within roughly 381 pixels
        // across and 277 up or down of the river's line, thickest near its centre.
        for (int i = 0; i < 2600; i++)
        {
            var p = River(rng.Float());
            star.Color = Tint(rng, (byte)(60 + rng.Next(120)));
            c.DrawCircle(p.X + rng.Gauss() * 110, p.Y + rng.Gauss() * 80, 0.6f + rng.Float() * 0.9f, star);
        }
        for (int i = 0; i < 900; i++)
        {
            star.Color = Tint(rng, (byte)(80 + rng.Next(175)));
            // Multiplying two uniform numbers favours small results: radii run from 0.7 to 2.9 but
            // average about 1.25, so large stars are rare.
            c.DrawCircle(rng.Float() * Width, rng.Float() * Height * 0.92f, 0.7f + rng.Float() * rng.Float() * 2.2f, star);
        }
        using (var halo = new SKPaint { IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) })
            for (int i = 0; i < 28; i++)
            {
                float x = rng.Float() * Width, y = rng.Float() * Height * 0.85f;
                halo.Color = new SKColor(0xC8, 0xD8, 0xFF, 90);
                c.DrawCircle(x, y, 6, halo);
                star.Color = Pal.Star;
                c.DrawCircle(x, y, 1.8f, star);
            }

        // Drawn after the scattered stars so the disc covers those behind it. Moon takes no random
        // numbers, so switching it on or off leaves the rest of the picture as it was.
        if (sky.Moon) Moon(c, new SKPoint(Width * 0.84f, Height * 0.17f), 70);
        // the Weaver Girl's star above the river and the Cowherd's below it, warm and bright
        BrightStar(c, new SKPoint(Width * 0.33f, Height * 0.2f), new SKColor(0xFF, 0xE8, 0xC0));
        // Both positions are fixed rather than taken from River, so changing a sky's tilt or phase
        // does not move them.
        BrightStar(c, new SKPoint(Width * 0.7f, Height * 0.66f), new SKColor(0xFF, 0xD8, 0xA8));

        // The ground comes after the stars and hides those low in the sky. In the combined cases
        // the hills or clouds go first, so the birds, pavilion or bridge stand in front.
        switch (sky.Ground)
        {
            case "bridge": Bridge(c, rng); break;
            case "mountains": Mountains(c, rng, sky.Gradient[1]); break;
            case "clouds": CloudSea(c, rng, Pal.CloudPink); break;
            case "lanterns": Lanterns(c, rng); break;
            case "magpies": Mountains(c, rng, sky.Gradient[1]); MagpieFlock(c, rng); break;
            case "pavilion": CloudSea(c, rng, Pal.CloudShade); Pavilion(c); break;
            case "ending": CloudSea(c, rng, Pal.CloudShade); EndingBridge(c, rng); break;
        }
        // a soft vignette keeps the eye in the middle, where the play is
        using (var v = G.Radial(new(Width / 2f, Height / 2f), Width * 0.62f, [SKColors.Transparent, SKColors.Transparent, new SKColor(0, 0, 0x08, 120)], [0f, 0.6f, 1f]))
            c.DrawRect(0, 0, Width, Height, v);
    }

    /// <summary>
    /// Four of six outcomes are near white, one warm and one blue. Callers compute the alpha first,
    /// so each star spends its alpha draw before its hue draw.
    /// </summary>
    static SKColor Tint(Rng rng, byte alpha) => rng.Next(6) switch
    {
        0 => Pal.StarWarm.WithAlpha(alpha),
        1 => Pal.StarBlue.WithAlpha(alpha),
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
        // Only the two DrawLine calls use this width; the circles are filled.
        p.StrokeWidth = 2;
        c.DrawLine(at.X - 34, at.Y, at.X + 34, at.Y, p);
        c.DrawLine(at.X, at.Y - 34, at.X, at.Y + 34, p);
        // Dropping the blur gives the white core a sharp edge over the soft halo and cross.
        p.MaskFilter = null;
        p.Color = SKColors.White;
        c.DrawCircle(at, 4.5f, p);
    }

    static void Moon(SKCanvas c, SKPoint at, float r)
    {
        using (var g = G.Glow(new SKColor(0xFF, 0xF0, 0xD0, 60), r * 0.8f)) c.DrawCircle(at, r * 1.8f, g);
        using (var p = G.Radial(new(at.X - r * 0.3f, at.Y - r * 0.3f), r * 1.3f, [new SKColor(0xFF, 0xFB, 0xEE), new SKColor(0xF4, 0xE2, 0xB8)])) c.DrawCircle(at, r, p);
        using var crater = G.Fill(new SKColor(0xE0, 0xC8, 0x98, 90));
        c.DrawCircle(at.X + r * 0.25f, at.Y + r * 0.1f, r * 0.18f, crater);
        c.DrawCircle(at.X - r * 0.3f, at.Y + r * 0.35f, r * 0.12f, crater);
        c.DrawCircle(at.X - r * 0.05f, at.Y - r * 0.4f, r * 0.1f, crater);
    }

    /// <summary>Layered far hills, bluish and faint, so the level's items stay in front.</summary>
    static void Mountains(SKCanvas c, Rng rng, SKColor tone)
    {
        for (int layer = 0; layer < 3; layer++)
        {
            // Each layer sits lower and is flatter than the one before: base lines near 842, 918
            // and 994, with amplitudes 110, 85 and 60. The nearer ridges are painted later and
            // overlap the farther ones.
            float baseY = Height * (0.78f + layer * 0.07f), amp = 110 - layer * 25;
            using var path = new SKPath();
            path.MoveTo(0, Height);
            float ph = rng.Range(0, 6);
            // The step of 12 divides 1920 exactly, so the last ridge point falls on the right edge
            // before the path drops to the corner.
            for (int x = 0; x <= Width; x += 12)
            {
                float t = x / (float)Width;
                // The two bracketed factors range over 0.1 to 1 and 0.2 to 1, so the broad hills
                // never dip below the base line; the last sine adds small ridges of up to 20
                // pixels either way. The single random phase sets the whole outline of a layer.
                float y = baseY - amp * (0.55f + 0.45f * MathF.Sin(t * 7 + ph)) * (0.6f + 0.4f * MathF.Sin(t * 2.3f + ph * 2)) - 20 * MathF.Sin(t * 23 + ph);
                path.LineTo(x, y);
            }
            path.LineTo(Width, Height);
            path.Close();
            var col = G.Mix(tone, Pal.Night0, 0.3f + layer * 0.25f);
            using var p = G.Linear(new(0, baseY - amp), new(0, Height), [G.A(G.Mix(col, Pal.CloudShade, 0.12f), 235), col]);
            c.DrawPath(path, p);
            // mist between the ridges
            using var mist = G.Glow(G.A(Pal.CloudShade, 26), 30);
            c.DrawRect(0, baseY - 10, Width, 50, mist);
        }
    }

    static void CloudSea(SKCanvas c, Rng rng, SKColor tint)
    {
        for (int layer = 0; layer < 3; layer++)
        {
            float y = Height * (0.8f + layer * 0.06f);
            var col = G.Mix(G.Mix(Pal.CloudDeep, tint, 0.3f), Pal.Night1, 0.55f - layer * 0.12f);
            // Clouds are spaced 240 pixels apart but asked to be at least 320 wide, so neighbours
            // tend to overlap. Each layer is shifted by another 80 pixels to keep the rows from
            // lining up.
            for (int i = -1; i < 9; i++)
            {
                float w = rng.Range(320, 460), x = i * 240 + rng.Range(-60, 60) + layer * 80;
                using var path = G.CloudPath(x, y - 60, w, 150, rng, 6);
                using var p = G.Linear(new(0, y - 80), new(0, y + 90), [G.A(G.Mix(col, Pal.Cloud, 0.2f), 230), G.A(col, 230)]);
                c.DrawPath(path, p);
            }
        }
        // A solid strip along the bottom covers whatever the cloud shapes leave open there.
        using var low = G.Fill(G.Mix(Pal.CloudDeep, Pal.Night1, 0.35f));
        c.DrawRect(0, Height * 0.96f, Width, Height * 0.04f + 2, low);
    }

    static void Lanterns(SKCanvas c, Rng rng)
    {
        // sky lanterns rising over a dark river bank
        using (var bank = G.Linear(new(0, Height * 0.82f), new(0, Height), [new SKColor(0x04, 0x16, 0x22, 0), new SKColor(0x03, 0x10, 0x18, 255)]))
            c.DrawRect(0, Height * 0.8f, Width, Height * 0.2f, bank);
        for (int i = 0; i < 26; i++)
        {
            float x = rng.Range(40, Width - 40), y = rng.Range(Height * 0.35f, Height * 0.95f);
            // Lower lanterns come out larger and so look nearer: size is about 12 to 14 at the top
            // of the range and 19 to 25 at the bottom.
            float s = 8 + (y / Height) * 16 * rng.Range(0.7f, 1.1f);
            using (var g = G.Glow(G.A(Pal.Lantern, 70), s * 1.2f)) c.DrawCircle(x, y, s * 1.6f, g);
            using var body = new SKPath();
            body.MoveTo(x - s * 0.55f, y - s * 0.7f);
            body.LineTo(x + s * 0.55f, y - s * 0.7f);
            body.LineTo(x + s * 0.42f, y + s * 0.7f);
            body.LineTo(x - s * 0.42f, y + s * 0.7f);
            body.Close();
            // far lanterns, kept dim so they stay behind the play
            using var p = G.Linear(new(x, y - s), new(x, y + s), [new SKColor(0xFF, 0xE8, 0xB0, 150), Pal.Lantern.WithAlpha(150), new SKColor(0xE0, 0x60, 0x30, 150)]);
            c.DrawPath(body, p);
        }
    }

    static void MagpieFlock(SKCanvas c, Rng rng)
    {
        // a far arc of magpies along the river, the bridge forming
        for (int i = 0; i < 18; i++)
        {
            float t = i / 17f;
            // The arc runs from y = 670 at both ends to 432 at its crown, before the jitter of up
            // to 14 pixels.
            float x = Width * (0.18f + 0.64f * t), y = Height * (0.62f - 0.22f * MathF.Sin(t * MathF.PI)) + rng.Range(-14, 14);
            float s = 20 + rng.Range(0, 10);
            Figures.MagpieSilhouette(c, x, y, s, rng.Float(), G.A(new SKColor(0x14, 0x10, 0x24), 200));
        }
    }

    static void Pavilion(SKCanvas c)
    {
        // a small pavilion on the far clouds to the right, one window lit
        float x = Width * 0.86f, y = Height * 0.8f, s = 90;
        using var dark = G.Fill(new SKColor(0x1A, 0x14, 0x30));
        c.DrawRect(x - s * 0.5f, y - s * 0.6f, s, s * 0.6f, dark);
        // Two curves climb from the eaves to the peak, and the third returns along a raised
        // underside, which gives the upturned corners.
        using var roof = new SKPath();
        roof.MoveTo(x - s * 0.95f, y - s * 0.55f);
        roof.QuadTo(x - s * 0.5f, y - s * 0.7f, x, y - s * 1.15f);
        roof.QuadTo(x + s * 0.5f, y - s * 0.7f, x + s * 0.95f, y - s * 0.55f);
        roof.QuadTo(x, y - s * 0.72f, x - s * 0.95f, y - s * 0.55f);
        c.DrawPath(roof, dark);
        using (var g = G.Glow(G.A(Pal.Lantern, 160), 12)) c.DrawRect(x - s * 0.18f, y - s * 0.45f, s * 0.36f, s * 0.3f, g);
        using var win = G.Fill(new SKColor(0xFF, 0xD0, 0x80));
        c.DrawRect(x - s * 0.14f, y - s * 0.42f, s * 0.28f, s * 0.24f, win);
    }

    /// <summary>The closing scene's bridge: a high arc of magpies across the river, wing to wing, the two hugging on its crown.</summary>
    static void EndingBridge(SKCanvas c, Rng rng)
    {
        // Height of the bridge at t: 864 at either end and 540 at the crown. The glow, birds and
        // couple all use it, so changing it moves them together.
        float Arc(float t) => Height * (0.8f - 0.3f * MathF.Sin(t * MathF.PI));
        using (var glow = G.Glow(G.A(Pal.Lantern, 40), 50)) c.DrawOval(Width / 2f, Arc(0.5f) - 60, 260, 200, glow);
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 34; i++)
            {
                // The second row is shifted by half a bird to fill the gaps of the first; dividing
                // by 33.5 makes its last bird land exactly on t = 1.
                float t = (i + row * 0.5f) / 33.5f;
                float x = Width * (0.08f + 0.84f * t), y = Arc(t) + row * 34 + rng.Range(-5, 5);
                Figures.Magpie(c, x, y, 0.5f + 0.1f * row + rng.Range(0, 0.06f), rng.Float());
            }
        // Drawn last so the couple stands in front of the birds.
        Figures.HugPair(c, Width / 2f, Arc(0.5f) - 18, 1.15f);
    }

    /// <summary>The start screen's magpie bridge: an arc of magpies low over the river, under the title.</summary>
    static void Bridge(SKCanvas c, Rng rng)
    {
        for (int i = 0; i < 30; i++)
        {
            float t = i / 29f;
            float x = Width * (0.12f + 0.76f * t), y = Height * (0.9f - 0.16f * MathF.Sin(t * MathF.PI)) + rng.Range(-8, 8);
            Figures.MagpieSilhouette(c, x, y, 26 + rng.Range(0, 8), rng.Float(), G.A(new SKColor(0x10, 0x10, 0x28), 230));
        }
        // Painted over the birds, so the mist veils the low ends of the arc.
        using var mist = G.Glow(G.A(Pal.CloudShade, 40), 40);
        c.DrawOval(Width / 2f, Height * 0.98f, Width * 0.6f, 70, mist);
    }
}

/// <summary>A small fixed-sequence generator (xorshift), so the art does not depend on the runtime's.</summary>
sealed class Rng(uint seed)
{
    /// <summary>
    /// Zero must be replaced, because xorshift would return zero for ever from it. Seeds 0 and 1
    /// therefore give the same sequence.
    /// </summary>
    uint _s = seed == 0 ? 1u : seed;

    /// <summary>
    /// Each call advances the state and returns it. From seed 1 the first shift gives 8193, the
    /// second changes nothing, and the third gives 270369.
    /// </summary>
    public uint NextUInt()
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        return _s;
    }

    /// <summary>
    /// Gives 0 to n - 1; n must be above zero, since zero would divide by zero. The remainder is
    /// taken unsigned, so the result is not negative.
    /// </summary>
    public int Next(int n) => (int)(NextUInt() % (uint)n);
    /// <summary>
    /// Keeps the top 24 bits, which a float holds exactly, so the result can be 0 but stays below
    /// 1.
    /// </summary>
    public float Float() => (NextUInt() >> 8) / 16777216f;
    public float Range(float a, float b) => a + (b - a) * Float();

    /// <summary>Roughly normal, mean 0, deviation 1 (sum of four uniforms).</summary>
    public float Gauss() => (Float() + Float() + Float() + Float() - 2f) * 1.732f;
}
