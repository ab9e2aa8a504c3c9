/*
 * Draws the two people and the birds in code and writes them as sprite frames. WriteAll hands each
 * picture to Out.Sprite as a callback; for people the callback goes through Place, Fly or Hug,
 * which set position, tilt and mirroring, and ends in Figure, which paints one person with y
 * negative above the feet. Movement comes only from ph, a phase from 0 up to 1 that feeds sines
 * and cosines, so a frame depends on nothing but its arguments and a run of frames loops. HugPair,
 * Magpie and MagpieSilhouette paint straight onto a caller's canvas.
 */
using SkiaSharp;

namespace Qixi.ContentGen;

/// <summary>The Cowherd, the Weaver Girl and the magpies: small figures with big heads that read at a glance.</summary>
static class Figures
{
    enum Who { Cowherd, Weaver }
    /// <summary>
    /// Sleeve handles Hug as its default case, while the hands and the closed eyes are tied to Hug
    /// itself, so a new pose needs its own case in Sleeve or it gets reaching arms without hands.
    /// </summary>
    enum Pose { Stand, Fly, Hug }

    /// <summary>
    /// Each count sets both how many files are written and the step between phases: 4 fly frames
    /// get 0, 0.25, 0.5 and 0.75. Phase 1 is left out because it equals phase 0 and would show the
    /// same picture twice in a loop. Lowering a count does not remove the higher-numbered files of
    /// an earlier run.
    /// </summary>
    public const int FlyFrames = 4, HugFrames = 3, MagpieFrames = 4;

    public static void WriteAll(Out o)
    {
        // standing: 1 × 2 units on the platform; the Cowherd looks right, the Weaver Girl left, towards each other
        o.Sprite("Texture/Game/niulang", 128, 256, 128, c => Place(c, 64, 252, Who.Cowherd, Pose.Stand, 0, false));
        // Mirrored, since Figure draws people facing right only. Feet at y 252 leave 4 pixels
        // below for the shoes and 252 above, which the Cowherd's top-knot fills exactly: 194 + 44
        // + 14 = 252. A taller figure would be cut off at the frame's edge.
        o.Sprite("Texture/Game/zhinv", 128, 256, 128, c => Place(c, 64, 252, Who.Weaver, Pose.Stand, 0, true));
        // the reunion: 2 × 2 units each, frames numbered from 1
        for (int i = 1; i <= FlyFrames; i++)
        {
            float ph = (i - 1) / (float)FlyFrames;
            o.Sprite($"Texture/anim/NiuLangFly{i}", 256, 256, 128, c => Fly(c, Who.Cowherd, ph, false));
            o.Sprite($"Texture/anim/ZhiNvFly{i}", 256, 256, 128, c => Fly(c, Who.Weaver, ph, true));
        }
        for (int i = 1; i <= HugFrames; i++)
        {
            float ph = (i - 1) / (float)HugFrames;
            o.Sprite($"Texture/anim/NiuLangHug{i}", 256, 256, 128, c => Hug(c, Who.Cowherd, ph, false));
            o.Sprite($"Texture/anim/ZhiNvHug{i}", 256, 256, 128, c => Hug(c, Who.Weaver, ph, true));
        }
        // the magpie marker: 1.6 × 1 units, still and flapping
        o.Sprite("Texture/Game/magpie", 256, 160, 160, c => Magpie(c, 128, 84, 1f, 0.1f));
        // The frames show the wings up, level, down and level again, as the cosine gives 1, 0, −1,
        // 0. The still picture's phase 0.1 gives 0.81, a little below the top of the beat.
        for (int i = 1; i <= MagpieFrames; i++)
        {
            float ph = (i - 1) / (float)MagpieFrames;
            o.Sprite($"Texture/Game/magpie_fly{i}", 256, 160, 160, c => Magpie(c, 128, 84, 1f, ph));
        }
    }

    /// <summary>The two in each other's arms, feet on a line at (cx, feetY), as the hug frames place them (0.6 units either side), hearts above.</summary>
    public static void HugPair(SKCanvas c, float cx, float feetY, float scale)
    {
        c.Save();
        c.Translate(cx, feetY);
        c.Scale(scale);
        // 93 follows from the hug frames: 0.6 units at 128 pixels per unit is 76.8, and Hug puts
        // the feet at x 112, 16 behind the frame's middle at 128, which makes 92.8. Change one of
        // these numbers and the pair no longer matches the frames.
        Place(c, -93, 0, Who.Cowherd, Pose.Hug, 0.3f, false);
        Place(c, 93, 0, Who.Weaver, Pose.Hug, 0.3f, true);
        G.Heart(c, 0, -290, 44, Pal.Heart);
        G.Heart(c, -46, -350, 26, Pal.Heart, 200);
        G.Heart(c, 40, -390, 20, Pal.Heart, 150);
        c.Restore();
    }

    /// <summary>
    /// The move comes before the flip, so the mirror line runs through the figure's own x and the
    /// feet stay at (x, y) either way.
    /// </summary>
    static void Place(SKCanvas c, float x, float y, Who who, Pose pose, float ph, bool mirror)
    {
        c.Save();
        c.Translate(x, y);
        if (mirror) c.Scale(-1, 1);
        Figure(c, who, pose, ph);
        c.Restore();
    }

    static void Fly(SKCanvas c, Who who, float ph, bool mirror)
    {
        c.Save();
        // Flips the whole frame, x becoming 256 − x, so the feet offset below flips with it: 146
        // for the Cowherd becomes 110 for the Weaver Girl. Being past the middle, it leaves more
        // room behind the figure for what trails.
        if (mirror) { c.Translate(256, 0); c.Scale(-1, 1); }
        c.Translate(146, 244);
        // A forward lean of 11 to 17 degrees about the feet. The bob below follows the turn, so it
        // runs along the tilted body and not straight up. Both use the same sine: at phase 0.25
        // the lean is 17 degrees and the rise 6 pixels.
        c.RotateDegrees(14 + 3 * MathF.Sin(ph * MathF.Tau));
        c.Translate(0, -6 * MathF.Sin(ph * MathF.Tau));
        Figure(c, who, Pose.Fly, ph);
        c.Restore();
    }

    static void Hug(SKCanvas c, Who who, float ph, bool mirror)
    {
        c.Save();
        if (mirror) { c.Translate(256, 0); c.Scale(-1, 1); }
        // This inner Save keeps the feet offset away from the hearts, which are placed in frame
        // pixels. The flip above still holds for them, so in both people's frames they float on
        // the side of the partner.
        c.Save();
        c.Translate(112, 252);
        Figure(c, who, Pose.Hug, ph);
        c.Restore();
        // hearts rise from between the two and swell
        for (int k = 0; k < 3; k++)
        {
            // The hearts are a third of a cycle apart and wrap to the bottom when they pass 1, so
            // with 3 frames each picture has one heart at 0, one at 1/3 and one at 2/3.
            float t = (ph + k / 3f) % 1f;
            float x = 200 + 22 * MathF.Sin((t + k) * 5), y = 120 - t * 100;
            // The size goes from 26 at either end to 44 halfway. Opacity stays full until t is
            // about 0.55, where (1 − t) * 2.2 drops below 1, and then falls to zero, which hides
            // the jump back to the bottom. At t = 2/3 the alpha is 187.
            G.Heart(c, x, y, 26 + 18 * (1 - MathF.Abs(t - 0.5f) * 2), Pal.Heart, (byte)(255 * Math.Min(1, (1 - t) * 2.2f)));
        }
        c.Restore();
    }

    /// <summary>One figure, feet at the origin, 250 pixels tall, facing right.</summary>
    static void Figure(SKCanvas c, Who who, Pose pose, float ph)
    {
        // Later shapes cover earlier ones, so the order of the steps is the depth: shawl or
        // streamer, long hair, back sleeve, robe, sash, head, hair, face, front sleeve. Moving a
        // step changes what hides what.
        bool girl = who == Who.Weaver;
        SKColor r0 = girl ? Pal.Weaver0 : Pal.Cowherd0, r1 = girl ? Pal.Weaver1 : Pal.Cowherd1, r2 = girl ? Pal.Weaver2 : Pal.Cowherd2;
        SKColor sash = girl ? Pal.Gold : new SKColor(0xC8, 0x8A, 0x48);
        float wave = MathF.Sin(ph * MathF.Tau);
        bool fly = pose == Pose.Fly, hug = pose == Pose.Hug;

        // streamers behind: her shawl, his sash ends
        if (girl) Shawl(c, fly, ph);
        else if (fly) Streamer(c, new SKPoint(-12, -104), 120, 10, ph, sash, G.Mix(sash, Pal.Bronze2, 0.4f));
        if (girl)
        {
            // long hair down her back
            using var back = new SKPath();
            back.MoveTo(-36, -200);
            // The root at the head stays fixed and only the lower points move. In flight the tip
            // goes from x −40 to −78, give or take 10 with the wave, so the hair streams behind
            // her.
            back.CubicTo(-48, -160, fly ? -70 - 8 * wave : -44, -130, fly ? -78 - 10 * wave : -40, fly ? -128 : -112);
            back.LineTo(-12, -140);
            back.Close();
            using var hp = G.Fill(Pal.Hair);
            c.DrawPath(back, hp);
        }

        // back sleeve
        Sleeve(c, pose, ph, r1, r2, back: true);

        // robe: narrow shoulders, wide hem; flying, the hem trails back
        float trail = fly ? -22 - 6 * wave : 0;
        using (var robe = new SKPath())
        {
            robe.MoveTo(-24, -152);
            robe.LineTo(24, -152);
            // The front corner of the hem takes 0.3 of trail and the back corner all of it, so the
            // skirt stretches backwards instead of sliding: with wave 0 in flight, 46 becomes 39.4
            // and −46 becomes −68.
            robe.CubicTo(30, -110, 40, -60, 46 + trail * 0.3f, -6);
            robe.QuadTo(0 + trail * 0.6f, fly ? 4 : 0, -46 + trail, -6 + (fly ? -8 : 0));
            robe.CubicTo(-40, -60, -30, -110, -24, -152);
            robe.Close();
            using var p = G.Linear(new(-40, -150), new(40, 0), [r0, r1, r2]);
            c.DrawPath(robe, p);
            using var e = G.Stroke(G.A(r2, 255), 2.5f);
            c.DrawPath(robe, e);
        }
        // hem band and the shoes under it
        using (var band = G.Stroke(G.Mix(r0, SKColors.White, 0.5f), 6)) c.DrawLine(-42 + trail * 0.9f, -12, 42 + trail * 0.3f, -12, band);
        if (!fly)
            using (var shoe = G.Fill(girl ? Pal.RedDeep : new SKColor(0x2A, 0x22, 0x30)))
            { c.DrawOval(-14, -3, 11, 5, shoe); c.DrawOval(16, -3, 11, 5, shoe); }
        // crossed collar and sash
        using (var collar = G.Stroke(new SKColor(0xFF, 0xF6, 0xEE), 5))
        using (var v = new SKPath()) { v.MoveTo(-16, -152); v.LineTo(6, -118); v.MoveTo(16, -152); v.LineTo(-2, -126); c.DrawPath(v, collar); }
        using (var s = G.Fill(sash)) c.DrawRoundRect(new SKRect(-28, -112, 30, -98), 4, 4, s);
        using (var knot = G.Fill(G.Mix(sash, SKColors.White, 0.3f))) c.DrawCircle(6, -105, 6, knot);
        // The upper ends stay at the knot and only the lower ends swing, 3 pixels each way;
        // standing figures are drawn with ph 0, so theirs hang still.
        if (!fly)
            using (var tassel = G.Stroke(G.Mix(sash, Pal.Bronze2, 0.3f), 4))
            { c.DrawLine(4, -100, 0 + 3 * wave, -72, tassel); c.DrawLine(9, -100, 10 + 3 * wave, -76, tassel); }

        // neck and head
        using (var neck = G.Fill(Pal.SkinShade)) c.DrawRect(-8, -164, 16, 16, neck);
        var head = new SKPoint(2, -194);
        using (var face = G.Radial(new(head.X - 10, head.Y - 14), 52, [new SKColor(0xFF, 0xEE, 0xE0), Pal.Skin, Pal.SkinShade])) c.DrawCircle(head, 38, face);
        // Hair must come between the face circle and the features: its cap fills the head down to
        // y −196, and the open eyes reach up to −196.5.
        Hair(c, girl, head, fly, ph);
        // face, turned a little to the right
        float fx = head.X + 6;
        // Hugging, the eyes are closed: the control point at −197 lies above the ends at −190, so
        // each lid arches upwards.
        if (hug)
            using (var eye = G.Stroke(Pal.Hair, 3.2f))
            {
                using var l = new SKPath(); l.MoveTo(fx - 20, -190); l.QuadTo(fx - 14, -197, fx - 8, -190); c.DrawPath(l, eye);
                using var r = new SKPath(); r.MoveTo(fx + 8, -190); r.QuadTo(fx + 14, -197, fx + 20, -190); c.DrawPath(r, eye);
            }
        else
            using (var eye = G.Fill(Pal.Hair))
            using (var glint = G.Fill(SKColors.White))
            {
                c.DrawOval(fx - 14, -190, 4.5f, 6.5f, eye); c.DrawOval(fx + 14, -190, 4.5f, 6.5f, eye);
                c.DrawCircle(fx - 12.5f, -192.5f, 1.8f, glint); c.DrawCircle(fx + 15.5f, -192.5f, 1.8f, glint);
            }
        using (var blush = G.Glow(G.A(Pal.Blush, 150), 2.5f)) { c.DrawOval(fx - 22, -177, 7, 4, blush); c.DrawOval(fx + 23, -177, 7, 4, blush); }
        using (var mouth = G.Stroke(new SKColor(0xC0, 0x50, 0x60), 2.5f))
        using (var m = new SKPath()) { m.MoveTo(fx - 5, -172); m.QuadTo(fx + 1, hug ? -165 : -168, fx + 6, -172); c.DrawPath(m, mouth); }

        // front sleeve over the robe
        Sleeve(c, pose, ph, r0, r2, back: false);
    }

    /// <summary>
    /// Builds one arm as a closed outline, out from the shoulder to the cuff and back. back picks
    /// the far arm, whose shoulder is at x −20 instead of 20. Figure calls this once before the
    /// robe and once at the end, the second time with the lighter colour, so that the near arm
    /// stands out.
    /// </summary>
    static void Sleeve(SKCanvas c, Pose pose, float ph, SKColor col, SKColor edge, bool back)
    {
        // The far arm runs 1.3 radians ahead, so that the two sleeves do not ripple in step.
        float wave = MathF.Sin(ph * MathF.Tau + (back ? 1.3f : 0));
        using var path = new SKPath();
        float sx = back ? -20 : 20;
        switch (pose)
        {
            case Pose.Stand:
                // hanging wide sleeves, cuffs at the hips
                path.MoveTo(sx - 8, -150);
                path.CubicTo(sx + (back ? -18 : 18), -130, sx + (back ? -20 : 22), -100, sx + (back ? -16 : 16), -78);
                path.LineTo(sx + (back ? 6 : -6), -76);
                path.CubicTo(sx + (back ? 2 : -2), -100, sx, -130, sx + 8, -150);
                break;
            case Pose.Fly:
                // streaming back, rippling
                path.MoveTo(sx - 6, -150);
                path.CubicTo(sx - 30, -150 + 16 * wave, sx - 62, -128 - 22 * wave, sx - 96, -140 + 18 * wave);
                path.LineTo(sx - 90, -114 + 16 * wave);
                path.CubicTo(sx - 60, -106 - 18 * wave, sx - 30, -124 + 12 * wave, sx + 6, -128);
                break;
            default:
                // reaching forward to the other
                path.MoveTo(sx - 8, -150);
                // The wave moves just a control point here, so cuff and hand keep still through
                // the hug frames. The near hand is centred at 20 + 85 = 105; HugPair stands the
                // figure 93 from the middle, so the hand reaches 12 past it and the arms of the
                // two overlap.
                path.CubicTo(sx + 20, -152, sx + 50, -146 + 2 * wave, sx + (back ? 66 : 78), -140);
                path.LineTo(sx + (back ? 70 : 82), -118);
                path.CubicTo(sx + 50, -122, sx + 20, -126, sx + 2, -124);
                break;
        }
        path.Close();
        using var p = G.Linear(new(sx, -150), new(sx, -80), [col, G.Mix(col, edge, 0.5f)]);
        c.DrawPath(path, p);
        using var e = G.Stroke(edge, 2.5f);
        c.DrawPath(path, e);
        if (pose == Pose.Hug)
            using (var hand = G.Fill(Pal.Skin)) c.DrawCircle(sx + (back ? 72 : 85), -129, 8, hand);
    }

    static void Hair(SKCanvas c, bool girl, SKPoint head, bool fly, float ph)
    {
        using var hair = G.Fill(Pal.Hair);
        using var cap = new SKPath();
        // Skia measures angles clockwise from the right, so a sweep of 180 from 180 passes over
        // the top of the head, and Close adds the straight lower edge. The radius of 40 against
        // the face's 38 keeps skin from showing round the hair.
        cap.AddArc(new SKRect(head.X - 40, head.Y - 42, head.X + 40, head.Y + 38), 180, 180);
        cap.Close();
        c.DrawPath(cap, hair);
        // fringe over the brow, parted to the side
        using (var fringe = new SKPath())
        {
            fringe.MoveTo(head.X - 40, head.Y - 2);
            fringe.QuadTo(head.X - 20, head.Y - 12, head.X + 4, head.Y - 20);
            fringe.QuadTo(head.X + 22, head.Y - 10, head.X + 40, head.Y - 4);
            fringe.LineTo(head.X + 40, head.Y - 20);
            fringe.LineTo(head.X - 40, head.Y - 20);
            fringe.Close();
            c.DrawPath(fringe, hair);
        }
        using var shine = G.Stroke(G.A(new SKColor(0x6A, 0x5A, 0x90), 200), 3);
        using (var s = new SKPath()) { s.AddArc(new SKRect(head.X - 30, head.Y - 36, head.X + 22, head.Y + 10), 200, 60); c.DrawPath(s, shine); }
        if (girl)
        {
            // two buns with red ribbons and a gold pin
            foreach (var side in new[] { -1f, 1f })
            {
                var bun = new SKPoint(head.X + side * 27, head.Y - 34);
                c.DrawCircle(bun, 15, hair);
                using var rib = G.Fill(Pal.Red);
                // In flight the ribbon is pulled back by 18 at its outer bend and 27 at the tip,
                // while the end at the bun stays put. The sine moves the tip alone.
                float sway = fly ? -18 : 0;
                using var r = new SKPath();
                r.MoveTo(bun.X - 4, bun.Y + 6);
                r.QuadTo(bun.X - 10 + sway, bun.Y + 26, bun.X - 6 + sway * 1.5f + 4 * MathF.Sin(ph * MathF.Tau), bun.Y + 42);
                r.LineTo(bun.X + 2 + sway * 1.5f, bun.Y + 40);
                r.QuadTo(bun.X + sway * 0.5f, bun.Y + 22, bun.X + 4, bun.Y + 8);
                r.Close();
                c.DrawPath(r, rib);
                using var knot = G.Fill(Pal.RedLight);
                c.DrawCircle(bun.X, bun.Y + 8, 4.5f, knot);
            }
            using (var pin = G.Stroke(Pal.Gold, 3)) c.DrawLine(head.X + 14, head.Y - 46, head.X + 34, head.Y - 28, pin);
            using (var bead = G.Fill(Pal.Gold)) c.DrawCircle(head.X + 36, head.Y - 24, 4, bead);
        }
        else
        {
            // a top-knot tied with a blue band
            c.DrawCircle(head.X - 4, head.Y - 44, 14, hair);
            using var band = G.Fill(Pal.Cowherd0);
            c.DrawRoundRect(new SKRect(head.X - 16, head.Y - 38, head.X + 8, head.Y - 31), 3, 3, band);
            using var tie = G.Stroke(Pal.Cowherd0, 3.5f);
            float sway = fly ? -10 : 0;
            c.DrawLine(head.X - 16, head.Y - 35, head.X - 28 + sway, head.Y - 22 + 3 * MathF.Sin(ph * MathF.Tau), tie);
        }
    }

    static void Shawl(SKCanvas c, bool fly, float ph)
    {
        // the heavenly weaver's shawl: a translucent ribbon over the shoulders, trailing
        float w = MathF.Sin(ph * MathF.Tau);
        using var path = new SKPath();
        if (fly)
        {
            path.MoveTo(22, -146);
            path.CubicTo(-20, -170, -60, -120 + 16 * w, -100, -150 - 10 * w);
            path.CubicTo(-120, -160 - 14 * w, -128, -120 + 10 * w, -136, -100 + 6 * w);
            // Both corners of the loose end carry the same 6 * w, so the end rises and falls
            // without getting wider or narrower.
            path.LineTo(-128, -92 + 6 * w);
            path.CubicTo(-110, -120 + 10 * w, -80, -110 - 12 * w, -50, -120 + 10 * w);
            path.CubicTo(-20, -134, 0, -126, 22, -132);
        }
        else
        {
            // Standing, the shawl is two strips in one path, one down each side; the second MoveTo
            // starts the other strip. The wave is not used here, so ph has no effect on this
            // shape.
            path.MoveTo(-24, -150);
            path.CubicTo(-60, -150, -62, -110, -54, -60);
            path.CubicTo(-50, -40, -44, -30, -40, -26);
            path.LineTo(-32, -32);
            path.CubicTo(-40, -70, -44, -120, -18, -136);
            path.MoveTo(24, -150);
            path.CubicTo(56, -146, 58, -100, 52, -66);
            path.LineTo(44, -66);
            path.CubicTo(48, -100, 40, -132, 18, -138);
        }
        path.Close();
        using var p = G.Linear(new(-100, -150), new(40, -40), [G.A(Pal.CloudPink, 230), G.A(new SKColor(0xC8, 0xA8, 0xF0), 210)]);
        c.DrawPath(path, p);
        using var e = G.Stroke(G.A(SKColors.White, 160), 1.5f);
        c.DrawPath(path, e);
    }

    static void Streamer(SKCanvas c, SKPoint from, float len, float width, float ph, SKColor col, SKColor edge)
    {
        // The upper and lower edges use the same wave terms, width apart, so the cloth keeps its
        // thickness as it ripples. The two control points of an edge move opposite ways, which
        // bends it into an S. From x −12 with length 120 the tip lies at −132.
        float w = MathF.Sin(ph * MathF.Tau);
        using var path = new SKPath();
        path.MoveTo(from);
        path.CubicTo(from.X - len * 0.3f, from.Y - 14 * w, from.X - len * 0.7f, from.Y + 16 * w, from.X - len, from.Y - 6 * w);
        path.LineTo(from.X - len + 4, from.Y + width - 6 * w);
        path.CubicTo(from.X - len * 0.7f, from.Y + width + 16 * w, from.X - len * 0.3f, from.Y + width - 14 * w, from.X, from.Y + width);
        path.Close();
        using var p = G.Fill(col);
        c.DrawPath(path, p);
        using var e = G.Stroke(edge, 1.5f);
        c.DrawPath(path, e);
    }

    /// <summary>A magpie facing right around (cx, cy); s = 1 is 256 pixels wide. ph turns the wings through one beat.</summary>
    public static void Magpie(SKCanvas c, float cx, float cy, float s, float ph)
    {
        c.Save();
        c.Translate(cx, cy);
        c.Scale(s);
        float lift = MathF.Cos(ph * MathF.Tau); // 1 wings up, -1 wings down
        // glow so it reads on the night
        using (var g = G.Glow(G.A(Pal.StarBlue, 60), 14)) c.DrawOval(0, 0, 90, 34, g);
        // long tail
        using (var tail = new SKPath())
        {
            tail.MoveTo(-30, 4);
            tail.CubicTo(-70, 8, -100, 20, -122, 30);
            tail.LineTo(-116, 40);
            tail.CubicTo(-92, 34, -64, 22, -26, 16);
            tail.Close();
            using var p = G.Linear(new(-120, 30), new(-30, 10), [Pal.MagpieBlue, Pal.Magpie]);
            c.DrawPath(tail, p);
        }
        // Both wings share one lift; the far one is painted before the body so that the body hides
        // its root, the near one after it.
        Wing(c, lift, back: true);
        // body and head
        using (var body = G.Linear(new(0, -30), new(0, 30), [new SKColor(0x34, 0x3C, 0x64), Pal.Magpie])) c.DrawOval(0, 4, 44, 22, body);
        using (var belly = G.Fill(new SKColor(0xF4, 0xF6, 0xFF))) c.DrawOval(4, 14, 26, 11, belly);
        using (var headP = G.Fill(Pal.Magpie)) c.DrawCircle(42, -10, 17, headP);
        using (var beak = new SKPath())
        {
            beak.MoveTo(56, -14); beak.LineTo(76, -8); beak.LineTo(56, -4); beak.Close();
            using var bp = G.Fill(new SKColor(0x30, 0x28, 0x30));
            c.DrawPath(beak, bp);
        }
        using (var eye = G.Fill(SKColors.White)) c.DrawCircle(47, -14, 4, eye);
        using (var pupil = G.Fill(Pal.Hair)) c.DrawCircle(48, -14, 2.2f, pupil);
        Wing(c, lift, back: false);
        c.Restore();
    }

    static void Wing(SKCanvas c, float lift, bool back)
    {
        using var wing = new SKPath();
        // Negative y is up, so lift 1 puts the near wing's tip at −70 and lift −1 at 70. The far
        // wing is set 20 pixels back and 6 up, so that it shows from behind the near one.
        float tipY = -70 * lift + (back ? -6 : 0), tipX = back ? -10 : 10;
        wing.MoveTo(-18, -2);
        wing.CubicTo(-30, tipY * 0.5f - 10, tipX - 40, tipY - 6, tipX - 54, tipY);
        wing.CubicTo(tipX - 20, tipY * 0.7f + 6, 10, tipY * 0.4f + 8, 22, -4);
        wing.Close();
        using var p = G.Linear(new(0, tipY), new(0, 0), back
            ? [new SKColor(0x22, 0x30, 0x60), Pal.Magpie]
            : [Pal.MagpieBlue, new SKColor(0x24, 0x2C, 0x50)]);
        c.DrawPath(wing, p);
        // The white bar belongs to the near wing only. Its heights are fractions of tipY, so it
        // follows the wing through the beat.
        if (!back)
            using (var bar = G.Stroke(G.A(SKColors.White, 230), 5))
            using (var b = new SKPath()) { b.MoveTo(-10, tipY * 0.22f - 4); b.QuadTo(tipX - 20, tipY * 0.55f, tipX - 34, tipY * 0.72f); c.DrawPath(b, bar); }
    }

    /// <summary>A flat far magpie for the skies; s is the wingspan, ph the wing beat.</summary>
    public static void MagpieSilhouette(SKCanvas c, float x, float y, float s, float ph, SKColor col)
    {
        float lift = MathF.Cos(ph * MathF.Tau);
        using var p = G.Fill(col);
        using var path = new SKPath();
        // Every distance is a share of s, so the bird keeps its shape at any size: with s 40 the
        // tips are 14 pixels above y at lift 1 and 14 below at lift −1. The underside's inner
        // points stay fixed, and only the wings beat.
        path.MoveTo(x - s * 0.5f, y - s * 0.35f * lift);
        path.QuadTo(x - s * 0.2f, y - s * 0.1f * lift, x, y);
        path.QuadTo(x + s * 0.2f, y - s * 0.1f * lift, x + s * 0.5f, y - s * 0.35f * lift);
        path.QuadTo(x + s * 0.2f, y + s * 0.02f, x, y + s * 0.12f);
        path.QuadTo(x - s * 0.2f, y + s * 0.02f, x - s * 0.5f, y - s * 0.35f * lift);
        path.Close();
        c.DrawPath(path, p);
        c.DrawOval(x, y + s * 0.05f, s * 0.16f, s * 0.07f, p);
        using var tail = G.Stroke(col, s * 0.05f);
        c.DrawLine(x - s * 0.1f, y + s * 0.06f, x - s * 0.42f, y + s * 0.14f, tail);
    }
}
