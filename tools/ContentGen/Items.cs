/*
 * Draws the playfield's sprites in code, so no source pictures are needed. WriteAll hands the Out
 * object a path, a pixel size, a pixels-per-unit figure and a drawing callback for each sprite,
 * and ends by calling Effects for the fog and debris frames. The callbacks work in raw pixels with
 * y growing downwards, so the sizes written in WriteAll and the coordinates inside the drawing
 * methods must change together. Each picture is built in painter's order, shadow and body first,
 * rims and glints last. Random detail comes from generators with fixed seeds, and reordering or
 * adding draws from one shifts the details drawn after it.
 */
using SkiaSharp;

namespace Qixi.ContentGen;

/// <summary>The level's things: jade blocks, cloud terraces, ice, stone obstacles, the seesaw, the spring, threads and markers.</summary>
static class Items
{
    const float Ppu = 128; // one grid cell is 128 pixels: twice its size on a 1080p window

    /// <summary>
    /// Rows run from top to bottom, '#' for a cell and '.' for a hole. The picture's width is taken
    /// from the first row alone, so the rows of one shape must be equally long. blockL is thus 2 ×
    /// 2 cells, 256 × 256 pixels, with its upper right cell left empty.
    /// </summary>
    static readonly (string name, string[] rows)[] Blocks =
    [
        ("block1x1", ["#"]), ("block2x1", ["##"]), ("block3x1", ["###"]), ("blockL", ["#.", "##"]), ("blockT", [".#.", "###"]),
    ];

    /// <summary>
    /// Width and height in cells. The pair makes the file's name, the picture's size and the seed
    /// of its speckles.
    /// </summary>
    static readonly (int w, int h)[] Stones = [(1, 1), (1, 3), (2, 1), (3, 1), (5, 1)];

    public static void WriteAll(Out o)
    {
        // The seed comes from the name, so renaming a block also changes the veins in its jade.
        foreach (var (name, rows) in Blocks)
            o.Sprite($"Texture/Game/blocks/{name}", rows[0].Length * 128, rows.Length * 128, Ppu, c => JadeBlock(c, rows, Stable(name)));
        o.Sprite("Texture/Game/platform", 512, 128, Ppu, c => CloudTerrace(c, 512, 128, Pal.Gold));
        o.Sprite("Texture/Game/ice", 256, 128, Ppu, c => Ice(c, 256, 128, 0));
        for (int stage = 1; stage <= 3; stage++)
        {
            // A for loop keeps a single stage variable for all its passes, so a callback run after
            // the loop would see 4. The copy fixes the stage for its own callback.
            var s = stage;
            o.Sprite($"Texture/Game/ice_crack{stage}", 256, 128, Ppu, c => Ice(c, 256, 128, s));
        }
        o.Sprite("Texture/Game/stone", 128, 128, Ppu, c => Stone(c, 1, 1, 11));
        foreach (var (w, h) in Stones)
        {
            var (ww, hh) = (w, h);
            // The seed differs for each listed size: 1 × 3 gives 34, 3 × 1 gives 94 and 5 × 1
            // gives 156.
            o.Sprite($"Texture/Game/stone_{w}x{h}", w * 128, h * 128, Ppu, c => Stone(c, ww, hh, (uint)(w * 31 + h)));
        }
        // At 160 pixels per unit the plank is 6 units long and 0.3 high; the plate below shares
        // the scale and comes out 2 units by 0.3.
        o.Sprite("Texture/Game/plank", 960, 48, 160, Plank);
        // The last argument puts the pivot at the hub: 0.75 up from the bottom of 128 pixels is y
        // = 32 from the top, where Stand centres its gold disc. Move one and the other must
        // follow, or the beam will not sit on its hub.
        o.Sprite("Texture/Game/stand", 128, 128, Ppu, Stand, [0.5f, 0.75f]);
        o.Sprite("Texture/Game/springbase", 256, 128, Ppu, SpringBase);
        o.Sprite("Texture/Game/plate", 320, 48, 160, Plate);
        o.Sprite("Texture/Game/coil", 128, 256, Ppu, Coil);
        // 32 pixels at 32 per unit make a square of exactly one unit, so a scale factor applied to
        // it equals a length in units.
        o.Sprite("Texture/Game/rope", 32, 32, 32, Rope);
        o.Sprite("Texture/Game/flag_red", 384, 32, Ppu, c => Flag(c, Pal.RedLight, hatched: true));
        o.Sprite("Texture/Game/flag_blue", 384, 32, Ppu, c => Flag(c, Pal.Ice1, hatched: false));
        // the flag's meaning in a shape as well as a colour: a tick where the block may drop, a cross where it may not
        o.Sprite("Texture/Game/flag_mark_free", 96, 96, Ppu, c => FlagMark(c, Pal.Ice3, free: true));
        o.Sprite("Texture/Game/flag_mark_blocked", 96, 96, Ppu, c => FlagMark(c, Pal.RedDeep, free: false));
        o.Sprite("Texture/Game/revert_tip", 64, 64, 64, RevertTip);
        o.Sprite("Texture/Game/heart", 128, 128, Ppu, c => G.Heart(c, 64, 66, 104, Pal.Heart));
        Effects(o);
    }

    /// <summary>
    /// FNV-1a over the name's characters, with the product wrapping at 32 bits. string.GetHashCode
    /// would not do here: .NET seeds it anew in each process, and the pictures would change from
    /// run to run.
    /// </summary>
    static uint Stable(string s) { uint h = 2166136261; foreach (var ch in s) h = (h ^ ch) * 16777619; return h; }

    // ---- blocks: carved jade tiles, one per cell, bound by gold clasps

    static void JadeBlock(SKCanvas c, string[] rows, uint seed)
    {
        var rng = new Rng(seed);
        const int S = 128;
        // Anything outside the rows counts as empty, so the outer border and a hole are treated
        // alike. The bounds are tested before the lookup, which lets callers ask about x - 1 or y
        // + 1 without checks of their own.
        bool Filled(int x, int y) => y >= 0 && y < rows.Length && x >= 0 && x < rows[y].Length && rows[y][x] == '#';
        // the outline is the collider's: outer sides run on the cell's edge with barely rounded corners, so
        // two blocks touching at a corner show no gap; only the seams inside a block are drawn in
        const int Seam = 2;
        // A side is pulled in by Seam only where a neighbour is filled. In block2x1 the left tile
        // spans x 0 to 126 and the right one 130 to 256: a 4 pixel groove between them, with the
        // outer sides still on the cell's edge.
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
                if (Filled(x, y))
                    JadeTile(c, new SKRect(x * S + (Filled(x - 1, y) ? Seam : 0), y * S + (Filled(x, y - 1) ? Seam : 0),
                        x * S + S - (Filled(x + 1, y) ? Seam : 0), y * S + S - (Filled(x, y + 1) ? Seam : 0)), rng);
        // Clasps wait for a second pass because each lies across two tiles, and a tile drawn later
        // would cover half of it.
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
            {
                if (!Filled(x, y)) continue;
                // Looking only right and down meets each shared side once. blockT gets three
                // clasps: at (192, 128) under its upper cell, and at (128, 192) and (256, 192)
                // along its lower row.
                if (Filled(x + 1, y)) Clasp(c, (x + 1) * S, y * S + S / 2f, true);
                if (Filled(x, y + 1)) Clasp(c, x * S + S / 2f, (y + 1) * S, false);
            }
    }

    /// <summary>
    /// Paints one cell inside r, which can be up to 4 pixels narrower or lower than a full cell
    /// where seams cut into it. Nearly everything is placed from r's own edges and middle, so the
    /// carving stays centred in a trimmed tile.
    /// </summary>
    static void JadeTile(SKCanvas c, SKRect r, Rng rng)
    {
        const float rad = 4;
        using (var p = G.Radial(new(r.Left + r.Width * 0.3f, r.Top + r.Height * 0.25f), r.Width * 1.1f, [Pal.Jade1, Pal.Jade2, Pal.Jade3]))
            c.DrawRoundRect(r, rad, rad, p);
        // cloudy veins inside the stone
        c.Save();
        // The veins start 10 pixels left of the tile, end 10 pixels right of it and are blurred;
        // without the clip they would stain the neighbouring tile. The Restore after the loop
        // lifts the clip again for the bevel and the edge.
        using (var clip = new SKPath()) { clip.AddRoundRect(r, rad, rad); c.ClipPath(clip, antialias: true); }
        for (int i = 0; i < 3; i++)
        {
            using var vein = G.Blur(G.Stroke(G.A(Pal.Jade0, 40 + rng.Next(30)), 5 + rng.Range(0, 6)), 3);
            using var path = new SKPath();
            float y0 = r.Top + rng.Range(0, r.Height);
            path.MoveTo(r.Left - 10, y0);
            path.CubicTo(r.Left + r.Width * 0.35f, y0 + rng.Range(-40, 40), r.Left + r.Width * 0.65f, y0 + rng.Range(-40, 40), r.Right + 10, y0 + rng.Range(-30, 30));
            c.DrawPath(path, vein);
        }
        c.Restore();
        // bevel: light from the upper left
        var inner = r; inner.Inflate(-3, -3);
        // Both colours are clear between 0.45 and 0.55 of the diagonal, so one stroke is light at
        // the upper left, dark at the lower right and gone in between. The rectangle is inset by 3
        // and the stroke is 6 wide, so its outer side meets the tile's edge exactly.
        using (var hl = G.Linear(new(r.Left, r.Top), new(r.Right, r.Bottom), [G.A(SKColors.White, 170), G.A(SKColors.White, 0), G.A(Pal.Jade4, 0), G.A(Pal.Jade4, 200)], [0f, 0.45f, 0.55f, 1f]))
        { hl.Style = SKPaintStyle.Stroke; hl.StrokeWidth = 6; c.DrawRoundRect(inner, 2, 2, hl); }
        // the carving: a sunken frame and a cloud curl, cut with a dark edge and a light edge below it
        var frame = r; frame.Inflate(-r.Width * 0.19f, -r.Height * 0.19f);
        using (var cut = G.Stroke(G.A(Pal.Jade4, 170), 4)) c.DrawRoundRect(frame, 8, 8, cut);
        // The frame is moved only after the dark cut is drawn, so the light line falls a little
        // right and below it and the groove looks sunken.
        frame.Offset(1.5f, 2);
        using (var lit = G.Stroke(G.A(Pal.Jade0, 120), 2)) c.DrawRoundRect(frame, 8, 8, lit);
        float cx = r.MidX, cy = r.MidY;
        using (var cut = G.Stroke(G.A(Pal.Jade4, 180), 4.5f)) { G.CloudCurl(c, cx - 10, cy + 2, 17, cut); G.CloudCurl(c, cx + 10, cy + 2, 17, cut, true); }
        using (var lit = G.Stroke(G.A(Pal.Jade0, 110), 2)) { G.CloudCurl(c, cx - 9, cy + 4.5f, 17, lit); G.CloudCurl(c, cx + 11, cy + 4.5f, 17, lit, true); }
        // Half of this stroke lies outside r. At a seam each tile gives up 1.25 of its 2 pixels,
        // which leaves 1.5 pixels of the groove open.
        using (var edge = G.Stroke(G.A(Pal.Jade4, 230), 2.5f)) c.DrawRoundRect(r, rad, rad, edge);
        // a glint
        using (var glint = G.Glow(G.A(SKColors.White, 150), 3)) c.DrawOval(r.Left + r.Width * 0.24f, r.Top + r.Height * 0.18f, 12, 5, glint);
    }

    /// <summary>
    /// x and y are the middle of the shared side. vertical means the side runs up and down, between
    /// a left and a right cell; the clasp then stands 52 high and 18 wide, reaching 9 pixels into
    /// each.
    /// </summary>
    static void Clasp(SKCanvas c, float x, float y, bool vertical)
    {
        var r = vertical ? new SKRect(x - 9, y - 26, x + 9, y + 26) : new SKRect(x - 26, y - 9, x + 26, y + 9);
        using (var sh = G.Glow(G.A(SKColors.Black, 120), 3)) { var s = r; s.Offset(1, 3); c.DrawRoundRect(s, 5, 5, sh); }
        using (var p = G.Linear(new(r.Left, r.Top), new(r.Right, r.Bottom), [Pal.Gold, Pal.GoldDeep, Pal.GoldDark])) c.DrawRoundRect(r, 5, 5, p);
        using var stud = G.Fill(new SKColor(0xFF, 0xF2, 0xC8));
        if (vertical) { c.DrawCircle(x, y - 15, 3, stud); c.DrawCircle(x, y + 15, 3, stud); }
        else { c.DrawCircle(x - 15, y, 3, stud); c.DrawCircle(x + 15, y, 3, stud); }
    }

    // ---- cloud terrace: a lacquered slab on a bank of clouds

    public static void CloudTerrace(SKCanvas c, int w, int h, SKColor trim)
    {
        // The seed depends on the size alone, so the same width and height give the same cloud
        // bank whatever the trim colour.
        var rng = new Rng((uint)(w * 13 + h));
        // clouds under the slab: overlapping puffs, lit warm from above and cool below
        G.Puffs(c, new SKRect(4, h * 0.22f, w - 4, h - 2), rng, Pal.Cloud, Pal.CloudPink, Pal.CloudDeep);
        // the slab: white jade top, red lacquer front, gold trim
        // the slab's top is the collider's top, end to end: what rests on it or on its corner touches it
        var top = new SKRect(0, 0, w, 24);
        // The front begins at y = 20, under the white top that ends at 24. The top is painted
        // later and hides the overlap, so no cloud shows through between them.
        var front = new SKRect(6, 20, w - 6, 42);
        using (var sh = G.Glow(G.A(Pal.CloudDeep, 160), 6)) c.DrawRoundRect(new SKRect(14, 38, w - 14, 52), 8, 8, sh);
        using (var p = G.Linear(new(0, front.Top), new(0, front.Bottom), [Pal.Red, Pal.RedDeep])) c.DrawRoundRect(front, 6, 6, p);
        using (var band = G.Stroke(trim, 2.5f)) c.DrawLine(front.Left + 8, front.MidY + 2, front.Right - 8, front.MidY + 2, band);
        // Studs stand 40 pixels apart and stop short of the right end. At a width of 512 they run
        // from x = 30 to 470, twelve in all.
        using (var studs = G.Fill(trim))
            for (float x = front.Left + 24; x < front.Right - 16; x += 40) c.DrawCircle(x, front.MidY + 2, 3.2f, studs);
        using (var p = G.Linear(new(0, top.Top), new(0, top.Bottom), [new SKColor(0xFF, 0xFC, 0xF4), new SKColor(0xE8, 0xE0, 0xF4)])) c.DrawRoundRect(top, 3, 3, p);
        using (var edge = G.Stroke(G.A(trim, 255), 3)) c.DrawRoundRect(top, 3, 3, edge);
        using (var glow = G.Glow(G.A(SKColors.White, 140), 4)) c.DrawRect(top.Left + 20, top.Top + 4, top.Width - 40, 4, glow);
    }

    // ---- ice: a clear slab with facets; the crack stages show it about to break

    static void Ice(SKCanvas c, int w, int h, int cracks)
    {
        // cracks runs from 0 for whole ice to 3. The facets restart from the same seed at each
        // stage, so going from one picture to the next changes the cracks and leaves the slab as
        // it was.
        var r = new SKRect(0, 0, w, h); // flush with the collider
        using (var p = G.Linear(new(0, 0), new(w * 0.4f, h), [G.A(Pal.Ice0, 235), G.A(Pal.Ice1, 215), G.A(Pal.Ice2, 225), G.A(Pal.Ice3, 235)], [0, 0.35f, 0.75f, 1]))
            c.DrawRoundRect(r, 4, 4, p);
        var rng = new Rng(0x1CE);
        c.Save();
        using (var clip = new SKPath()) { clip.AddRoundRect(r, 4, 4); c.ClipPath(clip, antialias: true); }
        // facets: pale triangles and dark wedges
        for (int i = 0; i < 9; i++)
        {
            using var tri = new SKPath();
            float x = rng.Range(-20, w), y = rng.Range(-20, h);
            tri.MoveTo(x, y);
            tri.LineTo(x + rng.Range(30, 90), y + rng.Range(-20, 40));
            tri.LineTo(x + rng.Range(0, 50), y + rng.Range(30, 80));
            tri.Close();
            // Facets 0, 3 and 6 are the dark wedges. Only the pale ones draw a random opacity, so
            // changing this pattern also moves the facets that come after.
            using var f = G.Fill(i % 3 == 0 ? G.A(Pal.Ice3, 50) : G.A(SKColors.White, 45 + rng.Next(30)));
            c.DrawPath(tri, f);
        }
        // a diagonal sheen
        using (var sheen = G.Linear(new(0, 0), new(w, h), [G.A(SKColors.White, 0), G.A(SKColors.White, 110), G.A(SKColors.White, 0)], [0.2f, 0.3f, 0.4f]))
            c.DrawRect(r, sheen);
        // cracks: always a hairline or two (it is breakable), deeper at each stage
        int lines = 2 + cracks * 3;
        // A generator of their own keeps the cracks in place when the facets are altered.
        var crng = new Rng(0xC4AC);
        using var crack = G.Stroke(G.A(SKColors.White, 210), 2.2f + cracks * 0.5f);
        using var crackDark = G.Stroke(G.A(Pal.Ice3, 160), 1.4f + cracks * 0.4f);
        var origin = new SKPoint(w * 0.58f, h * 0.46f);
        for (int i = 0; i < lines; i++)
        {
            using var path = new SKPath();
            // The cracks share the full circle evenly, and the small random turn keeps them from
            // looking like spokes.
            float a = i * MathF.PI * 2 / lines + crng.Range(-0.3f, 0.3f);
            // Whole ice has two separate hairlines near the top, starting at x = 51 and 192 in a
            // picture 256 wide. From stage 1 on, all cracks spring from one point a little right
            // of the middle.
            var p = i < 2 && cracks == 0 ? new SKPoint(w * (0.2f + 0.55f * i), h * 0.15f) : origin;
            path.MoveTo(p);
            // The length is split over four strokes, so stages 1 to 3 reach at most 68, 96 and 124
            // pixels from the origin; less when the line bends.
            float len = cracks == 0 ? 30 : 40 + cracks * 28;
            for (int k = 0; k < 4; k++)
            {
                // The turn is added to the running angle, so a crack wanders on from its last
                // direction and does not return to the first.
                a += crng.Range(-0.5f, 0.5f);
                p = new SKPoint(p.X + MathF.Cos(a) * len / 4, p.Y + MathF.Sin(a) * len / 4);
                path.LineTo(p);
            }
            // Offset moves a path in place, so the shadow needs a copy; moving the path itself
            // would carry the white line along. The shadow goes down first and shows only beside
            // the white.
            var dark = new SKPath(path);
            dark.Offset(1.2f, 1.6f);
            c.DrawPath(dark, crackDark);
            dark.Dispose();
            c.DrawPath(path, crack);
        }
        c.Restore();
        using (var rim = G.Stroke(G.A(SKColors.White, 200), 3)) c.DrawRoundRect(r, 4, 4, rim);
        using (var frost = G.Glow(G.A(SKColors.White, 170), 3)) c.DrawRoundRect(new SKRect(14, 8, w * 0.6f, 14), 3, 3, frost);
    }

    // ---- stone obstacles: dark carved basalt with a star-speckled face

    static void Stone(SKCanvas c, int cw, int ch, uint seed)
    {
        // cw and ch are counted in cells, and everything below scales with them: 30 specks and one
        // pair of curls per cell.
        var rng = new Rng(seed);
        int w = cw * 128, h = ch * 128;
        // flush with the collider, barely rounded: what rests on a stone's corner touches the picture
        var r = new SKRect(0, 0, w, h);
        const float rad = 4;
        using (var p = G.Linear(new(0, 0), new(0, h), [Pal.Stone1, Pal.Stone2, Pal.Stone3])) c.DrawRoundRect(r, rad, rad, p);
        c.Save();
        using (var clip = new SKPath()) { clip.AddRoundRect(r, rad, rad); c.ClipPath(clip, antialias: true); }
        using (var speck = G.Fill(G.A(Pal.Stone0, 90)))
            for (int i = 0; i < cw * ch * 30; i++) c.DrawCircle(rng.Range(0, w), rng.Range(0, h), rng.Range(0.8f, 2.2f), speck);
        // seams between cells, as if built of cut stones
        using (var seam = G.Stroke(G.A(Pal.Stone3, 220), 3))
        {
            // Starting at 1 leaves out the outer edges, so a single cell has no seam and a 5 × 1
            // stone has four. The far end strays by up to 4 pixels, so the joints are not quite
            // parallel.
            for (int x = 1; x < cw; x++) c.DrawLine(x * 128, 0, x * 128 + rng.Range(-4, 4), h, seam);
            for (int y = 1; y < ch; y++) c.DrawLine(0, y * 128, w, y * 128 + rng.Range(-4, 4), seam);
        }
        c.Restore();
        using (var hl = G.Linear(new(0, 0), new(0, h), [G.A(Pal.Stone0, 220), G.A(Pal.Stone0, 0)], [0, 0.25f]))
        { hl.Style = SKPaintStyle.Stroke; hl.StrokeWidth = 5; var i = r; i.Inflate(-3, -3); c.DrawRoundRect(i, 2, 2, hl); }
        // a carved curl on every cell, shallow
        for (int y = 0; y < ch; y++)
            for (int x = 0; x < cw; x++)
            {
                float cx = x * 128 + 64, cy = y * 128 + 68;
                using var cut = G.Stroke(G.A(Pal.Stone3, 200), 4);
                using var lit = G.Stroke(G.A(Pal.Stone0, 120), 2);
                // Dark curls first, then light ones shifted 1 right and 2.5 down, the same sunken
                // look as on the jade.
                G.CloudCurl(c, cx - 12, cy, 20, cut); G.CloudCurl(c, cx + 12, cy, 20, cut, true);
                G.CloudCurl(c, cx - 11, cy + 2.5f, 20, lit); G.CloudCurl(c, cx + 13, cy + 2.5f, 20, lit, true);
            }
        using (var edge = G.Stroke(new SKColor(0x12, 0x12, 0x20), 3)) c.DrawRoundRect(r, rad, rad, edge);
    }

    // ---- seesaw: a red lacquer beam with gold caps on a bronze fulcrum

    static void Plank(SKCanvas c)
    {
        // Must equal the size WriteAll passes for the plank.
        const int w = 960, h = 48;
        var r = new SKRect(2, 4, w - 2, h - 4);
        using (var p = G.Linear(new(0, r.Top), new(0, r.Bottom), [Pal.Wood0, Pal.Wood1, Pal.Wood2])) c.DrawRoundRect(r, 10, 10, p);
        using (var grain = G.Stroke(G.A(Pal.Wood2, 110), 1.5f))
        {
            var rng = new Rng(0x9A4);
            for (int i = 0; i < 6; i++)
            {
                // Six lines from y = 12 to 39.5, which keeps the grain within the beam's 4 to 44
                // even with its wobble of 1.5.
                float y = r.Top + 8 + i * 5.5f;
                using var path = new SKPath();
                path.MoveTo(20, y);
                for (int x = 20; x < w - 20; x += 40) path.LineTo(x, y + rng.Range(-1.5f, 1.5f));
                c.DrawPath(path, grain);
            }
        }
        using (var hl = G.Fill(G.A(SKColors.White, 90))) c.DrawRoundRect(new SKRect(14, r.Top + 3, w - 14, r.Top + 8), 3, 3, hl);
        // The left edges of the two caps. Each is 42 wide, so they cover 2 to 44 and 916 to 958
        // and hide the beam's rounded ends.
        foreach (var x in new[] { 2f, w - 44f })
            using (var cap = G.Linear(new(0, r.Top), new(0, r.Bottom), [Pal.Gold, Pal.GoldDeep, Pal.GoldDark]))
                c.DrawRoundRect(new SKRect(x, 2, x + 42, h - 2), 10, 10, cap);
        using (var band = G.Fill(Pal.GoldDeep))
            foreach (var x in new[] { w * 0.25f, w * 0.75f }) c.DrawRect(x - 5, r.Top, 10, r.Height, band);
        using (var edge = G.Stroke(G.A(Pal.Wood2, 255), 2.5f)) c.DrawRoundRect(r, 10, 10, edge);
    }

    static void Stand(SKCanvas c)
    {
        // the hub sits at the pivot (a quarter down from the top); the fulcrum stands below it
        using var tri = new SKPath();
        // The tip is the pivot itself; the hub, drawn later with a radius of 19, covers it.
        tri.MoveTo(64, 32);
        tri.LineTo(112, 124);
        tri.LineTo(16, 124);
        tri.Close();
        using (var p = G.Linear(new(20, 30), new(110, 124), [Pal.Bronze0, Pal.Bronze1, Pal.Bronze2])) c.DrawPath(tri, p);
        using (var e = G.Stroke(Pal.Bronze2, 3)) c.DrawPath(tri, e);
        using (var curl = G.Stroke(G.A(Pal.Bronze2, 200), 3)) G.CloudCurl(c, 64, 96, 14, curl);
        using (var p = G.Radial(new(58, 26), 24, [Pal.Gold, Pal.GoldDeep, Pal.GoldDark])) c.DrawCircle(64, 32, 19, p);
        using (var e = G.Stroke(Pal.GoldDark, 3)) c.DrawCircle(64, 32, 19, e);
        using var pin = G.Fill(new SKColor(0xFF, 0xF4, 0xD0));
        c.DrawCircle(64, 32, 6, pin);
    }

    // ---- spring: a bronze pedestal, a coil and a gold plate

    static void SpringBase(SKCanvas c)
    {
        using var body = new SKPath();
        // A trapezoid that widens downwards. Its upper edge at y = 14 disappears under the gold
        // cap, which spans 4 to 22 and is drawn afterwards.
        body.MoveTo(30, 14); body.LineTo(226, 14); body.LineTo(248, 124); body.LineTo(8, 124); body.Close();
        using (var p = G.Linear(new(0, 14), new(0, 124), [Pal.Bronze0, Pal.Bronze1, Pal.Bronze2])) c.DrawPath(body, p);
        using (var e = G.Stroke(Pal.Bronze2, 3)) c.DrawPath(body, e);
        using (var top = G.Linear(new(0, 4), new(0, 22), [Pal.Gold, Pal.GoldDeep])) c.DrawRoundRect(new SKRect(20, 4, 236, 22), 6, 6, top);
        using (var curl = G.Stroke(G.A(Pal.Bronze2, 210), 4))
        {
            G.CloudCurl(c, 100, 72, 22, curl); G.CloudCurl(c, 156, 72, 22, curl, true);
        }
        using (var lit = G.Stroke(G.A(Pal.Bronze0, 160), 2)) { G.CloudCurl(c, 101, 75, 22, lit); G.CloudCurl(c, 157, 75, 22, lit, true); }
        using var arrow = G.Fill(G.A(Pal.Gold, 230));
        using var a = new SKPath();
        // Smaller y is higher, so this arrow points up.
        a.MoveTo(128, 34); a.LineTo(142, 52); a.LineTo(114, 52); a.Close();
        c.DrawPath(a, arrow);
    }

    static void Plate(SKCanvas c)
    {
        var r = new SKRect(3, 6, 317, 42);
        using (var sh = G.Glow(G.A(SKColors.Black, 90), 3)) c.DrawRoundRect(new SKRect(6, 12, 314, 46), 10, 10, sh);
        using (var p = G.Linear(new(0, r.Top), new(0, r.Bottom), [new SKColor(0xFF, 0xF0, 0xB8), Pal.Gold, Pal.GoldDeep, Pal.GoldDark])) c.DrawRoundRect(r, 10, 10, p);
        using (var e = G.Stroke(Pal.GoldDark, 2.5f)) c.DrawRoundRect(r, 10, 10, e);
        using var stud = G.Fill(new SKColor(0xFF, 0xF8, 0xE0));
        // Studs at 40, 100, 160, 220 and 280, even about the plate's middle at 160.
        for (int i = 0; i < 5; i++) c.DrawCircle(40 + i * 60, 24, 4, stud);
    }

    static void Coil(SKCanvas c)
    {
        const int turns = 7;
        // Seven turns share 244 pixels, about 34.9 each.
        float top = 6, bottom = 250, step = (bottom - top) / turns;
        // back strands first, darker, then the front ones over them
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < turns; i++)
            {
                float y = top + i * step;
                using var path = new SKPath();
                // The back strand joins the right and left sides at one height, and the front
                // strand drops a full step from left to right. It ends at y + 1.5 steps, just
                // where the next turn's back strand begins, so the turns read as one wire.
                if (pass == 0) { path.MoveTo(112, y + step * 0.5f); path.QuadTo(64, y + step * 0.05f, 16, y + step * 0.5f); }
                else { path.MoveTo(16, y + step * 0.5f); path.QuadTo(64, y + step * 1.1f, 112, y + step * 1.5f); }
                using var p = G.Stroke(pass == 0 ? Pal.Bronze2 : Pal.Bronze1, 10);
                c.DrawPath(path, p);
                if (pass == 1) using (var hl = G.Stroke(G.A(Pal.Bronze0, 230), 3.5f)) c.DrawPath(path, hl);
            }
    }

    static void Rope(SKCanvas c)
    {
        // a red silk thread: bright in the middle, soft at the edges (the picture is stretched into a line)
        for (int x = 0; x < 32; x++)
        {
            // The distance from the middle, 0 to 1, taken at the pixel's centre so that both
            // halves match: columns 15 and 16 both give 0.03, columns 0 and 31 both 0.97.
            float d = MathF.Abs(x + 0.5f - 16) / 16f;
            // The factor 1.35 lifts the middle above 1 and the clamp cuts it flat: columns 12 to
            // 19 are fully opaque, and the alpha then falls to 10 at the outermost ones.
            byte a = (byte)(255 * Math.Clamp(1.35f - d * 1.35f, 0, 1));
            var col = G.Mix(new SKColor(0xFF, 0x9A, 0x8A), Pal.Red, Math.Min(1, d * 1.6f));
            using var p = new SKPaint { Color = col.WithAlpha(a) };
            // Each column has one colour from top to bottom, so stretching the thread along its
            // height shows no distortion.
            c.DrawRect(x, 0, 1, 32, p);
        }
    }

    static void Flag(SKCanvas c, SKColor color, bool hatched)
    {
        // The bar keeps at least 8 pixels free on each side for the blurred glow.
        var r = new SKRect(8, 9, 376, 23);
        using (var g = G.Glow(G.A(color, 170), 5)) c.DrawRoundRect(r, 7, 7, g);
        using (var p = G.Linear(new(0, r.Top), new(0, r.Bottom), [G.Mix(color, SKColors.White, 0.6f), color, G.Mix(color, SKColors.Black, 0.25f)])) c.DrawRoundRect(r, 7, 7, p);
        if (hatched)
        {
            // dark slants across the bar: a blocked spot reads as a barrier without its colour
            c.Save();
            using (var clip = new SKPath()) { clip.AddRoundRect(r, 7, 7); c.ClipPath(clip, antialias: true); }
            using var slant = G.Stroke(G.A(Pal.RedDeep, 230), 5);
            slant.StrokeCap = SKStrokeCap.Butt;
            // Each slant starts and ends 2 pixels beyond the bar, so the clip trims it flush with
            // the edge and no line end shows.
            for (float x = 0; x < 400; x += 18) c.DrawLine(x, r.Bottom + 2, x + 14, r.Top - 2, slant);
            c.Restore();
            // The clip is already lifted here; leaving now keeps the dots below for the plain
            // flag.
            return;
        }
        using var dot = G.Fill(G.A(SKColors.White, 220));
        for (int i = 0; i < 6; i++) c.DrawCircle(40 + i * 61, 16, 2.5f, dot);
    }

    /// <summary>A round badge with a tick (free) or a cross (blocked), white on the flag's deep colour with a dark edge.</summary>
    static void FlagMark(SKCanvas c, SKColor deep, bool free)
    {
        const float cx = 48, cy = 48;
        using (var g = G.Glow(G.A(SKColors.Black, 120), 4)) c.DrawCircle(cx, cy + 2, 40, g);
        // Discs of radius 41, 37 and 32 are stacked, which leaves a dark ring 4 wide and a white
        // ring 5 wide around the coloured face.
        using (var edge = G.Fill(new SKColor(0x14, 0x10, 0x24))) c.DrawCircle(cx, cy, 41, edge);
        using (var ring = G.Fill(SKColors.White)) c.DrawCircle(cx, cy, 37, ring);
        using (var fill = G.Radial(new(cx - 10, cy - 12), 44, [G.Mix(deep, SKColors.White, 0.25f), deep])) c.DrawCircle(cx, cy, 32, fill);
        using var path = new SKPath();
        if (free)
        {
            path.MoveTo(cx - 17, cy + 1);
            path.LineTo(cx - 5, cy + 14);
            path.LineTo(cx + 19, cy - 14);
        }
        else
        {
            // The second MoveTo starts a new stroke, so the two arms of the cross are not joined
            // along the side.
            path.MoveTo(cx - 14, cy - 14); path.LineTo(cx + 14, cy + 14);
            path.MoveTo(cx + 14, cy - 14); path.LineTo(cx - 14, cy + 14);
        }
        // The same path is drawn twice, 17 wide in dark and then 10 wide in white, leaving a dark
        // border of 3.5 pixels around the mark.
        using (var under = G.Stroke(new SKColor(0x14, 0x10, 0x24), 17)) c.DrawPath(path, under);
        using (var mark = G.Stroke(SKColors.White, 10)) c.DrawPath(path, mark);
    }

    static void RevertTip(SKCanvas c)
    {
        // Clear at the top and bottom, brightest at nine tenths of the way down, about y = 58. It
        // does not vary from left to right, so it can be widened freely.
        using (var p = G.Linear(new(0, 0), new(0, 64), [G.A(Pal.Lantern, 0), G.A(Pal.Lantern, 22), G.A(Pal.Gold, 60), G.A(Pal.Gold, 0)], [0f, 0.6f, 0.9f, 1f]))
            c.DrawRect(0, 0, 64, 64, p);
    }

    // ---- effects: the fog puff a block leaves when it goes back, and the shards of a broken piece

    static void Effects(Out o)
    {
        // About 213 pixels per unit; the height follows from it, 128 / 213.3 = 0.6.
        const float fogPpu = 256 / 1.2f; // the puff covers 1.2 × 0.6 units
        o.Sprite("Texture/Game/fog", 256, 128, fogPpu, c => Fog(c, 0.35f));
        for (int i = 1; i <= 6; i++)
        {
            // Six frames spread t evenly from 0 to 1 in steps of 0.2. The divisor is a float
            // because whole-number division would give 0 for the first five. The unnumbered fog is
            // a single still at 0.35.
            var t = (i - 1) / 5f;
            o.Sprite($"Texture/Game/fog{i}", 256, 128, fogPpu, c => Fog(c, t));
        }
        // Makes a debris picture 0.6 units wide and 0.45 high. The unnumbered one is drawn at t =
        // 0, the same as debris1.
        const float debrisPpu = 128 / 0.6f;
        o.Sprite("Texture/Game/debris", 128, 96, debrisPpu, c => Debris(c, 0));
        for (int i = 1; i <= 6; i++)
        {
            var t = (i - 1) / 5f;
            o.Sprite($"Texture/Game/debris{i}", 128, 96, debrisPpu, c => Debris(c, t));
        }
    }

    static void Fog(SKCanvas c, float t)
    {
        // grows and thins out over its life
        var rng = new Rng(0xF06);
        float grow = 0.55f + 0.45f * t;
        // Squaring t holds the fog dense at first and thins it late: 230 at the start, 159 at t =
        // 0.6 and 34 at the end.
        int alpha = (int)(230 * (1 - t * t * 0.85f));
        for (int i = 0; i < 9; i++)
        {
            // The seed is the same in each frame, so a puff keeps its angle and relative size and
            // only drifts outwards; with a changing seed the cloud would flicker.
            float a = i * MathF.PI * 2 / 9 + rng.Range(-0.2f, 0.2f);
            float cx = 128 + MathF.Cos(a) * 62 * grow, cy = 68 + MathF.Sin(a) * 24 * grow;
            float r = rng.Range(22, 32) * grow;
            using var p = G.Blur(G.Radial(new(cx - r * 0.3f, cy - r * 0.4f), r * 1.4f, [G.A(Pal.Cloud, alpha), G.A(Pal.CloudShade, alpha * 3 / 4)]), 2 + 6 * t);
            c.DrawCircle(cx, cy, r, p);
        }
        using (var core = G.Glow(G.A(SKColors.White, alpha * 2 / 3), 8 + 8 * t)) c.DrawOval(128, 66, 60 * grow, 24 * grow, core);
    }

    static void Debris(SKCanvas c, float t)
    {
        // five jade shards fly apart, turn and fade
        var rng = new Rng(0xDEB);
        int alpha = (int)(255 * (1 - t * 0.8f));
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.PI * 2 / 5 + rng.Range(-0.3f, 0.3f);
            // Shards start 8 pixels out sideways and end 42 out. The last term pulls them down by
            // 14 t², under a pixel at t = 0.2 but 14 at the end, like a fall.
            float cx = 64 + MathF.Cos(a) * (8 + 34 * t), cy = 48 + MathF.Sin(a) * (6 + 24 * t) + 14 * t * t;
            float s = rng.Range(12, 18);
            c.Save();
            c.Translate(cx, cy);
            // Turning comes after the move to the shard's centre, so it spins in place and does
            // not swing around the picture's corner. Even shards turn 200 degrees clockwise over
            // the whole run, odd ones the other way.
            c.RotateDegrees(rng.Range(0, 360) + t * 200 * (i % 2 == 0 ? 1 : -1));
            using var shard = new SKPath();
            shard.MoveTo(-s, -s * 0.4f); shard.LineTo(s * 0.2f, -s * 0.8f); shard.LineTo(s, s * 0.3f); shard.LineTo(-s * 0.3f, s * 0.7f); shard.Close();
            using (var p = G.Linear(new(-s, -s), new(s, s), [G.A(Pal.Jade0, alpha), G.A(Pal.Jade2, alpha), G.A(Pal.Jade3, alpha)])) c.DrawPath(shard, p);
            using (var e = G.Stroke(G.A(Pal.Jade4, alpha), 1.5f)) c.DrawPath(shard, e);
            // Drops this shard's move and turn; otherwise they would add up from one shard to the
            // next.
            c.Restore();
        }
    }
}
