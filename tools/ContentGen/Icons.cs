using SkiaSharp;

namespace Qixi.ContentGen;

/// <summary>The application icon: a night tile with the river of stars, the golden magpie bridge and a heart over it. Drawn anew at each size so small ones stay crisp.</summary>
static class Icons
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    public static void WriteAll(Out o)
    {
        o.Png("Texture/Icon/qixi", 256, 256, c => Draw(c, 256), "the window's icon");
        foreach (var s in Sizes)
            o.Png($"../packaging/icons/hicolor/{s}x{s}/apps/qixi", s, s, c => Draw(c, s), "application icon");
    }

    static void Draw(SKCanvas c, int size)
    {
        c.Scale(size / 256f);
        bool tiny = size <= 24;
        var tile = new SKRect(8, 8, 248, 248);
        using (var p = G.Linear(new(0, 8), new(0, 248), [Pal.Night1, Pal.Night2, Pal.Night3])) c.DrawRoundRect(tile, 52, 52, p);
        c.Save();
        using (var clip = new SKPath()) { clip.AddRoundRect(tile, 52, 52); c.ClipPath(clip, antialias: true); }
        // the river of stars, lower left to upper right
        using (var river = G.Glow(G.A(new SKColor(0x8A, 0x9C, 0xE0), 90), 18))
        using (var path = new SKPath())
        {
            path.MoveTo(-10, 200); path.QuadTo(120, 150, 270, 30);
            river.Style = SKPaintStyle.Stroke; river.StrokeWidth = 60;
            c.DrawPath(path, river);
        }
        if (!tiny)
        {
            var rng = new Rng(0x1C0);
            using var star = G.Fill(Pal.Star);
            for (int i = 0; i < 40; i++)
            {
                float t = rng.Float();
                c.DrawCircle(-10 + t * 280 + rng.Gauss() * 14, 200 - t * 170 + rng.Gauss() * 14, rng.Range(0.8f, 2.4f), star);
            }
        }
        c.Restore();
        // the bridge: a golden arch of magpie wings
        using (var glow = G.Blur(G.Stroke(G.A(Pal.Lantern, 170), 26), 8))
        using (var arch = new SKPath())
        {
            arch.MoveTo(40, 200); arch.QuadTo(128, 88, 216, 200);
            c.DrawPath(arch, glow);
            using var gold = G.Linear(new(0, 120), new(0, 200), [new SKColor(0xFF, 0xF2, 0xC0), Pal.Gold, Pal.GoldDeep]);
            gold.Style = SKPaintStyle.Stroke; gold.StrokeWidth = tiny ? 26 : 18; gold.StrokeCap = SKStrokeCap.Round;
            c.DrawPath(arch, gold);
        }
        if (!tiny)
        {
            Figures.MagpieSilhouette(c, 62, 100, 46, 0.1f, G.A(SKColors.Black, 220));
            Figures.MagpieSilhouette(c, 194, 100, 46, 0.6f, G.A(SKColors.Black, 220));
        }
        // the two at the ends of the bridge
        using (var him = G.Fill(Pal.Cowherd0)) c.DrawCircle(42, 196, tiny ? 18 : 14, him);
        using (var her = G.Fill(Pal.Weaver0)) c.DrawCircle(214, 196, tiny ? 18 : 14, her);
        G.Heart(c, 128, 88, tiny ? 120 : 96, Pal.Heart);
        using (var edge = G.Stroke(G.A(Pal.Gold, 200), 5)) c.DrawRoundRect(tile, 52, 52, edge);
    }
}
