/*
 * Paints the game's user interface pictures with SkiaSharp and hands them to an Out for writing.
 * WriteAll is the catalogue: an entry gives o.Ui a path, a pixel size and a painter callback that
 * receives the canvas. The painters range from simple shapes to whole windows; they build on
 * shared pieces such as Round with DrawGlyph, Ribbon and StarPath, and take brushes and text from
 * G, colours from Pal and birds from Figures. Nothing is carried from one picture to the next, but
 * inside a painter the order matters, because later strokes cover earlier ones. Pictures with
 * words or chapter numbers also get "en" and "both" versions, filed through InLanguage.
 */
using SkiaSharp;

namespace Qixi.ContentGen;

/// <summary>Every screen picture: round lacquer buttons with gold glyphs, level faces, number and title images, windows and panels.</summary>
static class Ui
{
    /// <summary>
    /// These bound the loops in WriteAll that paint level numbers, level medallions and "Chapter n"
    /// labels. The composed chapter titles do not depend on MaxChapter: their numeral images cover
    /// the units 1 to 9 and the tens 10 to 90.
    /// </summary>
    public const int MaxLevelNumber = 30, MaxChapter = 10;
    /// <summary>
    /// Indexed by value, so Numerals[3] is "三"; index 10 is the last. Numeral and the chapter title
    /// images both read it by number, so the order must stay.
    /// </summary>
    static readonly string[] Numerals = ["", "一", "二", "三", "四", "五", "六", "七", "八", "九", "十"];

    /// <summary>
    /// The values serve as case labels in DrawGlyph, which has no default branch. A member added
    /// here without a case there gives a button with no sign on it.
    /// </summary>
    enum Glyph { Note, NoteOff, Gear, GearOpen, Restart, Home, Next, Camera, Close, Back, Share, Play, Menu, Lock, ArrowLeft, ArrowRight, Undo, Hint }

    /// <summary>
    /// The size in an o.Ui call has to agree with its painter. Some painters take the size again as
    /// arguments; others, such as StarBadge, Hand or ProgressPlate, hold coordinates made for one
    /// size, so a changed size means changing both places.
    /// </summary>
    public static void WriteAll(Out o)
    {
        // the HUD
        o.Ui("Texture/MainGame/ActiveSound", 192, 192, c => Round(c, 192, true, Glyph.Note));
        // Here the state shows twice: active false turns the lacquer grey, and NoteOff strikes the
        // note through.
        o.Ui("Texture/MainGame/unActiveSound", 192, 192, c => Round(c, 192, false, Glyph.NoteOff));
        o.Ui("Texture/MainGame/Active_Group", 192, 192, c => Round(c, 192, true, Glyph.GearOpen));
        // Both group buttons keep the red active colours. They differ only in the glyph, the one
        // above having a chevron in the gear's hub.
        o.Ui("Texture/MainGame/unActive_Group", 192, 192, c => Round(c, 192, true, Glyph.Gear));
        // A foreach variable is new in each round, so the lambda below keeps the glyph of its own
        // entry.
        foreach (var (name, g) in new[] { ("Restart", Glyph.Restart), ("Home", Glyph.Home), ("Next", Glyph.Next), ("Back", Glyph.Back), ("Share", Glyph.Share), ("Play", Glyph.Play), ("Menu", Glyph.Menu) })
            o.Ui($"Texture/MainGame/{name}", 192, 192, c => Round(c, 192, true, g));
        // the HUD's own names: the text button (laid out from 260×52 to 420×100, so no end curls to stretch),
        // the close and shot buttons, the two result panels (900×600)
        o.Ui("Texture/MainGame/button", 640, 200, c => WideButton(c, 640, 200, Pal.Red, null, curls: false));
        o.Ui("Texture/MainGame/close", 160, 160, c => Round(c, 160, true, Glyph.Close));
        o.Ui("Texture/MainGame/shot", 192, 192, c => Round(c, 192, true, Glyph.Camera));
        // Window lays itself out on 1200×800, and the scale of 1.5 stretches that to the picture's
        // 1800×1200. Line widths and corner radii grow with it, so Window's numbers are to be read
        // in the smaller units.
        o.Ui("Texture/MainGame/win_panel", 1800, 1200, c => { c.Scale(1.5f); Window(c, 1200, 800, won: true); });
        o.Ui("Texture/MainGame/fail_panel", 1800, 1200, c => { c.Scale(1.5f); Window(c, 1200, 800, won: false); });
        o.Ui("Texture/MainGame/ButtonJade", 480, 144, c => WideButton(c, 480, 144, Pal.Jade2, null));
        o.Ui("Texture/MainGame/ProgressBg", 640, 120, ProgressPlate);
        o.Ui("Texture/MainGame/WinTitle", 640, 200, c => TitleRibbon(c, 640, 200, "鹊桥相会", Pal.Red));
        o.Ui("Texture/MainGame/LoseTitle", 640, 200, c => TitleRibbon(c, 640, 200, "再试一次", new SKColor(0x3A, 0x4C, 0x8A)));
        o.Ui("Texture/MainGame/Star", 160, 160, StarBadge);
        o.Ui("Texture/MainGame/StarEmpty", 160, 160, StarSlot);
        o.Ui("Texture/MainGame/Undo", 192, 192, c => Round(c, 192, true, Glyph.Undo));
        o.Ui("Texture/MainGame/Hint", 192, 192, c => Round(c, 192, true, Glyph.Hint));
        // Same bulb as Hint, with the inactive colours alone marking the difference.
        o.Ui("Texture/MainGame/HintBusy", 192, 192, c => Round(c, 192, false, Glyph.Hint));
        o.Ui("Texture/MainGame/Panel", 1000, 700, c => Scroll(c, 1000, 700));
        o.Ui("Texture/MainGame/GroupBg", 224, 640, c => GroupBg(c, 224, 640));

        // the progress display: "第一章" (260×96) beside the level's number (96×96); in English "Chapter 1",
        // in both languages the one over the other
        for (int ch = 1; ch <= MaxChapter; ch++)
        {
            // The texts are made inside the loop body because a for loop's variable is shared by
            // its lambdas. Each painter thus holds the text of its own chapter, however late it
            // runs.
            string zh = $"第{Numeral(ch)}章", en = $"Chapter {ch}";
            o.Ui($"Texture/progress/chapter{ch}", 520, 192, c => Label(c, 520, 192, zh, 120));
            // InLanguage puts the code before the last path segment: "Texture/progress/chapter3"
            // becomes "Texture/progress/en/chapter3". It needs a slash in the path and throws
            // without one. The font size goes through G.Fit with a room of 480, 40 less than the
            // picture's width, since the English words run longer than the three Chinese
            // characters.
            o.Ui(InLanguage($"Texture/progress/chapter{ch}", "en"), 520, 192, c => Label(c, 520, 192, en, G.Fit(en, 104, 480, G.Serif)));
            o.Ui(InLanguage($"Texture/progress/chapter{ch}", "both"), 520, 192, c =>
            {
                // The outline widths 8.8 and 5.4 are a tenth of the font sizes 88 and 54, the
                // share Label uses, so the stacked version matches the single lines.
                G.Text(c, zh, 260, 66, 88, G.Serif, new SKColor(0xFF, 0xF4, 0xD8), Pal.Gold, Pal.Ink, 8.8f);
                G.Text(c, en, 260, 152, 54, G.Serif, new SKColor(0xFF, 0xF4, 0xD8), Pal.Gold, Pal.Ink, 5.4f);
            });
        }
        for (int lv = 1; lv <= MaxLevelNumber; lv++)
        {
            // A copy per round, as the lambda would otherwise share lv with the other rounds.
            var t = lv.ToString();
            o.Ui($"Texture/progress/{lv}", 192, 192, c => Medal(c, 192, t));
        }

        // level selection
        o.Ui("Texture/LevelSelectNew/Unlock", 240, 240, c => Face(c, 240, locked: true, pressed: false));
        // The flags, not the file names, tell the faces apart: the picture above, Unlock, is the
        // grey stone with the big padlock, 010004 is the open jade tile, and 010005 is that jade
        // tile dimmed with a small lock.
        o.Ui("Texture/LevelSelectNew/010004", 240, 240, c => Face(c, 240, locked: false, pressed: false));
        o.Ui("Texture/LevelSelectNew/010005", 240, 240, c => Face(c, 240, locked: true, pressed: true));
        for (int lv = 1; lv <= MaxLevelNumber; lv++)
        {
            var t = lv.ToString();
            o.Ui($"Texture/LevelSelectNew/Level{lv}", 160, 160, c => Number(c, 160, 160, t));
        }
        // chapter titles are numerals the screen composes: 11 is the tens image "十" and the units image "一";
        // 20 is "二十" and the empty units image "Chapter0". The tens image is laid out from its right end,
        // the units image from its left end, a whole title from its middle. In English the frame says
        // "Chapter" and the images are digits (11 is "1" and "1", 20 is "2" and "0"); in both languages the
        // digits stand under the numerals and "Chapter" under "第".
        o.Ui("Texture/LevelSelectNew/Chapter0", 8, 200, _ => { });
        // As a units image the zero starts at its left end (align -1), close to the tens digit
        // before it. The Chinese counterpart above is a strip 8 pixels wide with nothing painted.
        o.Ui(InLanguage("Texture/LevelSelectNew/Chapter0", "en"), 120, 200, c => ChapterDigits(c, 120, 200, "0", -1, both: false));
        o.Ui(InLanguage("Texture/LevelSelectNew/Chapter0", "both"), 120, 200, c => ChapterDigits(c, 120, 200, "0", -1, both: true));
        for (int n = 1; n <= 9; n++)
        {
            var t = Numerals[n];
            var digit = n.ToString();
            o.Ui($"Texture/LevelSelectNew/Chapter{n}", 200, 200, c => ChapterNumeral(c, 200, 200, t));
            // The digits 1 to 9 are centred (align 0), because the same image serves as a whole
            // title for chapters 1 to 9 and as the units of a later one.
            o.Ui(InLanguage($"Texture/LevelSelectNew/Chapter{n}", "en"), 120, 200, c => ChapterDigits(c, 120, 200, digit, 0, both: false));
            // This version keeps the 200 pixel width of the Chinese image rather than the 120 of
            // the English one, as the numeral above the digit needs it.
            o.Ui(InLanguage($"Texture/LevelSelectNew/Chapter{n}", "both"), 200, 200, c => { ChapterNumeral(c, 200, 200, t, both: true); ChapterDigits(c, 200, 200, digit, 0, both: true); });
        }
        for (int d = 1; d <= 9; d++)
        {
            // Ten is plain "十" and not "一十", while the other tens take two characters, as "三十". At
            // ChapterNumeral's size of 0.78 × 200 = 156, two characters take about 312 pixels,
            // hence the width of 360 below.
            var t = d == 1 ? "十" : Numerals[d] + "十";
            // For d = 1 the image carries the full "10"; for d = 3 it carries just "3", and the
            // units image supplies the second digit.
            var digits = d == 1 ? "10" : d.ToString();
            int w = d == 1 ? 200 : 360;
            o.Ui($"Texture/LevelSelectNew/Chapter{d}0", w, 200, c => ChapterNumeral(c, w, 200, t));
            // "10" is a whole title; the other tens only ever stand before a units image
            int ew = d == 1 ? 200 : 120;
            // The tens digit is pushed to the right end so that it meets the units image; "10"
            // stays centred because nothing follows it.
            float align = d == 1 ? 0 : 1;
            o.Ui(InLanguage($"Texture/LevelSelectNew/Chapter{d}0", "en"), ew, 200, c => ChapterDigits(c, ew, 200, digits, align, both: false));
            o.Ui(InLanguage($"Texture/LevelSelectNew/Chapter{d}0", "both"), w, 200, c => { ChapterNumeral(c, w, 200, t, both: true); ChapterDigits(c, w, 200, digits, align, both: true); });
        }
        o.Ui("Texture/LevelSelectNew/ChapterFrame", 1000, 240, c => ChapterFrame(c, "zh"));
        o.Ui(InLanguage("Texture/LevelSelectNew/ChapterFrame", "en"), 1000, 240, c => ChapterFrame(c, "en"));
        o.Ui(InLanguage("Texture/LevelSelectNew/ChapterFrame", "both"), 1000, 240, c => ChapterFrame(c, "both"));
        // the line under the title: the Chinese one is drawn by hand (Texture/Start/hint)
        o.Ui(InLanguage("Texture/Start/hint", "en"), 720, 180, c => Hint(c, "Choose a level", 92, 90));
        // The two lines share the 180 pixel height: the Chinese one is centred at 62, the smaller
        // English one below it at 146.
        o.Ui(InLanguage("Texture/Start/hint", "both"), 720, 180, c => { Hint(c, "选择关卡", 84, 62); Hint(c, "Choose a level", 50, 146); });
        o.Ui("Texture/LevelSelectNew/ArrowLeft", 160, 160, c => Round(c, 160, true, Glyph.ArrowLeft));
        o.Ui("Texture/LevelSelectNew/ArrowRight", 160, 160, c => Round(c, 160, true, Glyph.ArrowRight));
        o.Ui("Texture/LevelSelectNew/PageDot", 48, 48, c => Dot(c, false));
        o.Ui("Texture/LevelSelectNew/PageDotOn", 48, 48, c => Dot(c, true));
        o.Ui("Texture/LevelSelectNew/Back", 192, 192, c => Round(c, 192, true, Glyph.Back));

        // start screen, loading screen
        o.Ui("Texture/Start/Logo", 1400, 640, Logo);
        o.Ui("Texture/Start/ButtonStart", 560, 168, c => WideButton(c, 560, 168, Pal.Red, "开始"));
        o.Ui("Texture/Start/ButtonLevels", 560, 168, c => WideButton(c, 560, 168, Pal.Jade2, "选关"));
        o.Ui("Texture/Start/Button", 560, 168, c => WideButton(c, 560, 168, Pal.Red, null));
        for (int i = 1; i <= Figures.MagpieFrames; i++)
        {
            // The phase runs from 0 for the first frame up to, but not including, 1. The float
            // cast matters: whole-number division would give 0 for each frame and freeze the bird.
            float ph = (i - 1) / (float)Figures.MagpieFrames;
            o.Ui($"Texture/Loading/Loading{i}", 320, 200, c => Figures.Magpie(c, 160, 104, 1.2f, ph));
        }
        o.Ui("Texture/Loading/Panel", 1000, 360, c => Scroll(c, 1000, 360));

        // tutorial overlay, screenshot panel
        o.Ui("Texture/Tutorial/Panel", 1200, 760, c => Scroll(c, 1200, 760));
        o.Ui("Texture/Tutorial/Close", 160, 160, c => Round(c, 160, true, Glyph.Close));
        o.Ui("Texture/Tutorial/Hand", 200, 200, Hand);
        o.Ui("Texture/Tutorial/Ring", 256, 256, Ring);
        o.Ui("Texture/Shot/Frame", 1200, 760, PhotoFrame);
        o.Ui("Texture/Shot/ShareWX", 192, 192, c => Round(c, 192, true, Glyph.Share));
        o.Ui("Texture/Shot/Close", 160, 160, c => Round(c, 160, true, Glyph.Close));
    }

    /// <summary>
    /// Up to 10 the table answers directly; 11 to 19 drop the leading one, so 14 gives "十四"; from
    /// 20 on the tens digit comes first, so 35 gives "三" + "十" + "五". Made for 1 to 99: a negative
    /// number, or one from 110 up, runs off the table and throws.
    /// </summary>
    public static string Numeral(int n) => n <= 10 ? Numerals[n] : n < 20 ? "十" + Numerals[n % 10] : Numerals[n / 10] + "十" + Numerals[n % 10];

    // ---- buttons

    static void Round(SKCanvas c, int size, bool active, Glyph g)
    {
        // Measures are shares of size, so the 160 and 192 pixel buttons look alike. At 192 the
        // centre is 96 and r is 84.5; the rim, 9.6 wide and centred on r, ends at about 89.3,
        // which leaves some 7 pixels at the edge for the shadow.
        float cx = size / 2f, r = size * 0.44f;
        // The flag changes colours only: red lacquer with a gold rim, or slate with a silver one.
        // The caller picks a glyph to suit.
        SKColor a = active ? Pal.Red : new SKColor(0x4A, 0x4E, 0x6A), b = active ? Pal.RedDeep : new SKColor(0x26, 0x28, 0x3C);
        SKColor rim = active ? Pal.Gold : new SKColor(0xA8, 0xAC, 0xC0);
        using (var sh = G.Glow(G.A(SKColors.Black, 140), size * 0.03f)) c.DrawCircle(cx, cx + size * 0.025f, r + 2, sh);
        // The gradient's centre sits up and to the left of the disc's, so the light seems to fall
        // from there, in keeping with the soft highlight painted further down.
        using (var p = G.Radial(new(cx - r * 0.3f, cx - r * 0.4f), r * 1.6f, [G.Mix(a, SKColors.White, 0.25f), a, b])) c.DrawCircle(cx, cx, r, p);
        // G.Linear's paint is used elsewhere to fill, so it is switched to a stroke here to give
        // the rim its own light-to-dark run from top to bottom.
        using (var ring = G.Linear(new(0, cx - r), new(0, cx + r), [G.Mix(rim, SKColors.White, 0.5f), rim, G.Mix(rim, Pal.GoldDark, active ? 0.6f : 0.3f)]))
        { ring.Style = SKPaintStyle.Stroke; ring.StrokeWidth = size * 0.05f; c.DrawCircle(cx, cx, r, ring); }
        using (var inner = G.Stroke(G.A(rim, 110), size * 0.012f)) c.DrawCircle(cx, cx, r * 0.82f, inner);
        using (var hl = G.Glow(G.A(SKColors.White, 70), size * 0.03f)) c.DrawOval(cx, cx - r * 0.5f, r * 0.55f, r * 0.22f, hl);
        // The glyph comes last, over the highlight. With s at 0.24 of the size, even the corners
        // of the widest strokes, about 1.27 s from the centre, stay inside the thin inner ring at
        // 0.82 r: 58.6 against 69.3 pixels at 192.
        DrawGlyph(c, g, cx, cx, size * 0.24f, active ? new SKColor(0xFF, 0xF0, 0xC8) : new SKColor(0xC8, 0xCC, 0xDC));
    }

    /// <summary>
    /// Shapes are given in multiples of s around (cx, cy), with y growing downwards, and most reach
    /// a little under 1 s from the centre, so s acts as a half-size. One colour, col, does the
    /// drawing; details that must look cut out, such as the camera's lens or the keyhole, use fixed
    /// dark colours picked for the surface the glyph is placed on.
    /// </summary>
    static void DrawGlyph(SKCanvas c, Glyph g, float cx, float cy, float s, SKColor col)
    {
        using var f = G.Fill(col);
        using var st = G.Stroke(col, s * 0.2f);
        using var shadow = G.Glow(G.A(SKColors.Black, 110), s * 0.06f);
        c.Save();
        c.Translate(s * 0.03f, s * 0.06f);
        c.Restore();
        switch (g)
        {
            case Glyph.Note:
            case Glyph.NoteOff:
                // Two tilted-height heads, two stems and a slanting beam make a pair of joined
                // notes. The right head lies higher than the left, as the beam rises to the right.
                c.DrawOval(cx - s * 0.35f, cy + s * 0.55f, s * 0.32f, s * 0.24f, f);
                c.DrawOval(cx + s * 0.55f, cy + s * 0.38f, s * 0.32f, s * 0.24f, f);
                using (var stem = G.Stroke(col, s * 0.14f))
                {
                    c.DrawLine(cx - s * 0.06f, cy + s * 0.5f, cx - s * 0.06f, cy - s * 0.6f, stem);
                    c.DrawLine(cx + s * 0.84f, cy + s * 0.33f, cx + s * 0.84f, cy - s * 0.8f, stem);
                }
                using (var beam = new SKPath())
                {
                    beam.MoveTo(cx - s * 0.12f, cy - s * 0.55f); beam.LineTo(cx + s * 0.9f, cy - s * 0.82f);
                    beam.LineTo(cx + s * 0.9f, cy - s * 0.5f); beam.LineTo(cx - s * 0.12f, cy - s * 0.23f); beam.Close();
                    c.DrawPath(beam, f);
                }
                // NoteOff shares the whole note above and adds its stroke afterwards, since the
                // cut only works on top of the finished note.
                if (g == Glyph.NoteOff)
                {
                    // struck through, cut out of the note so the stroke reads on it
                    using (var gap = G.Stroke(new SKColor(0x30, 0x32, 0x48), s * 0.34f)) c.DrawLine(cx - s * 0.9f, cy - s * 0.9f, cx + s * 0.9f, cy + s * 0.9f, gap);
                    // The slash is 0.16 s wide inside a gap of 0.34 s, which leaves 0.09 s of dark
                    // on either side, about 4 pixels on a 192 button. The gap's colour lies
                    // between the two slate tones of an inactive button, so NoteOff belongs on
                    // that one.
                    using (var slash = G.Stroke(col, s * 0.16f)) c.DrawLine(cx - s * 0.9f, cy - s * 0.9f, cx + s * 0.9f, cy + s * 0.9f, slash);
                }
                break;
            case Glyph.Gear:
            case Glyph.GearOpen:
                using (var gear = new SKPath())
                {
                    for (int i = 0; i < 16; i++)
                    {
                        // Sixteen steps of 22.5° alternate between the tooth radius 0.95 s and the
                        // root radius 0.72 s, making eight teeth. Each step spans 11.25° to either
                        // side, so step 0 ends at the angle where step 1 begins and the line
                        // joining them runs straight along the radius as the tooth's flank.
                        float a = i * MathF.PI / 8, rr = i % 2 == 0 ? s * 0.95f : s * 0.72f;
                        float a0 = a - MathF.PI / 16, a1 = a + MathF.PI / 16;
                        var p0 = new SKPoint(cx + MathF.Cos(a0) * rr, cy + MathF.Sin(a0) * rr);
                        var p1 = new SKPoint(cx + MathF.Cos(a1) * rr, cy + MathF.Sin(a1) * rr);
                        if (i == 0) gear.MoveTo(p0); else gear.LineTo(p0);
                        gear.LineTo(p1);
                    }
                    gear.Close();
                    gear.AddCircle(cx, cy, s * 0.32f, SKPathDirection.CounterClockwise);
                    // With the even-odd rule the hub circle counts as outside, so the button's
                    // lacquer shows through the middle of the gear.
                    gear.FillType = SKPathFillType.EvenOdd;
                    c.DrawPath(gear, f);
                }
                // The chevron lies in the hub's opening. Its lower ends are 0.3 s sideways and
                // 0.12 s down, about 0.32 s from the centre, which is just the radius of that
                // opening; a larger chevron would run into the gear's body of the same colour.
                if (g == Glyph.GearOpen)
                    using (var up = G.Stroke(col, s * 0.16f))
                    using (var chev = new SKPath()) { chev.MoveTo(cx - s * 0.3f, cy + s * 0.12f); chev.LineTo(cx, cy - s * 0.15f); chev.LineTo(cx + s * 0.3f, cy + s * 0.12f); c.DrawPath(chev, up); }
                break;
            case Glyph.Restart:
                using (var arc = new SKPath())
                {
                    // Skia measures angles in degrees clockwise from the right. Starting at -60
                    // and sweeping 290 ends at 230, which leaves an opening of 70° at the top.
                    arc.AddArc(new SKRect(cx - s * 0.75f, cy - s * 0.75f, cx + s * 0.75f, cy + s * 0.75f), -60, 290);
                    c.DrawPath(arc, st);
                }
                using (var head = new SKPath())
                {
                    // The same -60° as the arc's start, in radians for MathF. The head is built
                    // around that point, (0.375 s, -0.65 s) from the centre, so a change to the
                    // arc's start or radius must be repeated here or the head comes loose.
                    float a = -60 * MathF.PI / 180;
                    var tip = new SKPoint(cx + MathF.Cos(a) * s * 0.75f, cy + MathF.Sin(a) * s * 0.75f);
                    head.MoveTo(tip.X + s * 0.42f, tip.Y - s * 0.05f); head.LineTo(tip.X - s * 0.05f, tip.Y - s * 0.45f); head.LineTo(tip.X - s * 0.12f, tip.Y + s * 0.3f); head.Close();
                    c.DrawPath(head, f);
                }
                break;
            case Glyph.Home:
                using (var house = new SKPath())
                {
                    // One closed outline goes round roof, eaves and walls; the notch between -0.18
                    // s and 0.18 s, up to 0.3 s, is the doorway.
                    house.MoveTo(cx, cy - s * 0.9f); house.LineTo(cx + s * 0.95f, cy - s * 0.05f); house.LineTo(cx + s * 0.62f, cy - s * 0.05f);
                    house.LineTo(cx + s * 0.62f, cy + s * 0.8f); house.LineTo(cx + s * 0.18f, cy + s * 0.8f); house.LineTo(cx + s * 0.18f, cy + s * 0.3f);
                    house.LineTo(cx - s * 0.18f, cy + s * 0.3f); house.LineTo(cx - s * 0.18f, cy + s * 0.8f); house.LineTo(cx - s * 0.62f, cy + s * 0.8f);
                    house.LineTo(cx - s * 0.62f, cy - s * 0.05f); house.LineTo(cx - s * 0.95f, cy - s * 0.05f); house.Close();
                    c.DrawPath(house, f);
                }
                break;
            case Glyph.Next:
            case Glyph.Play:
                using (var tri = new SKPath())
                {
                    // Next moves its triangle left to make room for the bar drawn below: it then
                    // spans -0.75 s to 0.5 s and the bar starts at 0.58 s. Play moves right
                    // instead, because a triangle's weight lies near its base; the shift brings
                    // its centroid from -0.13 s to -0.03 s.
                    float off = g == Glyph.Next ? -s * 0.2f : s * 0.1f;
                    tri.MoveTo(cx - s * 0.55f + off, cy - s * 0.75f); tri.LineTo(cx + s * 0.7f + off, cy); tri.LineTo(cx - s * 0.55f + off, cy + s * 0.75f); tri.Close();
                    c.DrawPath(tri, f);
                }
                if (g == Glyph.Next) c.DrawRoundRect(new SKRect(cx + s * 0.58f, cy - s * 0.72f, cx + s * 0.84f, cy + s * 0.72f), s * 0.06f, s * 0.06f, f);
                break;
            case Glyph.Camera:
                c.DrawRoundRect(new SKRect(cx - s * 0.95f, cy - s * 0.5f, cx + s * 0.95f, cy + s * 0.75f), s * 0.2f, s * 0.2f, f);
                c.DrawRect(cx - s * 0.35f, cy - s * 0.75f, s * 0.7f, s * 0.3f, f);
                // The dark disc and the light one inside it must follow the body in this order,
                // leaving a dark ring that reads as the lens.
                using (var lens = G.Fill(Pal.RedDeep)) c.DrawCircle(cx, cy + s * 0.12f, s * 0.42f, lens);
                c.DrawCircle(cx, cy + s * 0.12f, s * 0.24f, f);
                break;
            case Glyph.Undo:
                // a hooked arrow turning back to the left
                using (var hook = new SKPath())
                {
                    hook.MoveTo(cx - s * 0.45f, cy - s * 0.35f);
                    hook.LineTo(cx + s * 0.2f, cy - s * 0.35f);
                    // A half circle from the top (-90°) clockwise through the right to the bottom.
                    // Passing false joins it to the line before, so the hook is one unbroken
                    // stroke; the last line then runs back to the left along the bottom.
                    hook.ArcTo(new SKRect(cx - s * 0.25f, cy - s * 0.35f, cx + s * 0.75f, cy + s * 0.65f), -90, 180, false);
                    hook.LineTo(cx - s * 0.3f, cy + s * 0.65f);
                    c.DrawPath(hook, st);
                }
                using (var head = new SKPath())
                {
                    head.MoveTo(cx - s * 0.85f, cy - s * 0.35f); head.LineTo(cx - s * 0.3f, cy - s * 0.8f); head.LineTo(cx - s * 0.3f, cy + s * 0.1f); head.Close();
                    c.DrawPath(head, f);
                }
                break;
            case Glyph.Hint:
                // a lantern-round bulb with its foot
                c.DrawCircle(cx, cy - s * 0.22f, s * 0.55f, f);
                using (var neck = new SKPath())
                {
                    neck.MoveTo(cx - s * 0.38f, cy + s * 0.1f); neck.LineTo(cx + s * 0.38f, cy + s * 0.1f);
                    neck.LineTo(cx + s * 0.26f, cy + s * 0.5f); neck.LineTo(cx - s * 0.26f, cy + s * 0.5f); neck.Close();
                    c.DrawPath(neck, f);
                }
                // The two bars of the foot are kept apart from the bulb and from each other by
                // gaps of 0.08 s, so they stay visible as separate rings.
                c.DrawRoundRect(new SKRect(cx - s * 0.3f, cy + s * 0.58f, cx + s * 0.3f, cy + s * 0.72f), s * 0.06f, s * 0.06f, f);
                c.DrawRoundRect(new SKRect(cx - s * 0.22f, cy + s * 0.8f, cx + s * 0.22f, cy + s * 0.94f), s * 0.06f, s * 0.06f, f);
                using (var shine = G.Stroke(Pal.RedDeep, s * 0.1f)) c.DrawArc(new SKRect(cx - s * 0.36f, cy - s * 0.6f, cx + s * 0.2f, cy - s * 0.04f), 190, 70, false, shine);
                break;
            case Glyph.Close:
                c.DrawLine(cx - s * 0.62f, cy - s * 0.62f, cx + s * 0.62f, cy + s * 0.62f, st);
                c.DrawLine(cx + s * 0.62f, cy - s * 0.62f, cx - s * 0.62f, cy + s * 0.62f, st);
                break;
            case Glyph.Back:
            case Glyph.ArrowLeft:
            case Glyph.ArrowRight:
                c.Save();
                // Mirrors about the vertical line x = cx: a point x goes to 2 cx - x. On a 160
                // button the chevron's point moves from 64.6 to 95.4. The Save and Restore around
                // it keep the flip from reaching later drawing.
                if (g == Glyph.ArrowRight) { c.Translate(cx * 2, 0); c.Scale(-1, 1); }
                using (var chev = new SKPath())
                {
                    chev.MoveTo(cx + s * 0.35f, cy - s * 0.75f); chev.LineTo(cx - s * 0.4f, cy); chev.LineTo(cx + s * 0.35f, cy + s * 0.75f);
                    using var thick = G.Stroke(col, s * 0.26f);
                    c.DrawPath(chev, thick);
                }
                c.Restore();
                break;
            case Glyph.Share:
                var pts = new[] { new SKPoint(cx + s * 0.55f, cy - s * 0.6f), new SKPoint(cx - s * 0.55f, cy), new SKPoint(cx + s * 0.55f, cy + s * 0.6f) };
                using (var line = G.Stroke(col, s * 0.14f)) { c.DrawLine(pts[0], pts[1], line); c.DrawLine(pts[1], pts[2], line); }
                // The discs go over the line ends and hide the joints.
                foreach (var p in pts) c.DrawCircle(p, s * 0.26f, f);
                break;
            case Glyph.Menu:
                // Three bars, at half of s above the centre, on it and below it.
                for (int i = -1; i <= 1; i++) c.DrawRoundRect(new SKRect(cx - s * 0.75f, cy + i * s * 0.5f - s * 0.11f, cx + s * 0.75f, cy + i * s * 0.5f + s * 0.11f), s * 0.1f, s * 0.1f, f);
                break;
            case Glyph.Lock:
                c.DrawRoundRect(new SKRect(cx - s * 0.7f, cy - s * 0.15f, cx + s * 0.7f, cy + s * 0.85f), s * 0.16f, s * 0.16f, f);
                // The shackle is the upper half of a circle centred 0.35 s above the middle, plus
                // two straight legs down to -0.15 s, where the body starts. The arc ends on the
                // right, so the right leg continues it and the left one needs its own MoveTo.
                using (var shackle = G.Stroke(col, s * 0.2f))
                using (var arc = new SKPath()) { arc.AddArc(new SKRect(cx - s * 0.45f, cy - s * 0.8f, cx + s * 0.45f, cy + s * 0.1f), 180, 180); arc.LineTo(cx + s * 0.45f, cy - s * 0.15f); arc.MoveTo(cx - s * 0.45f, cy - s * 0.35f); arc.LineTo(cx - s * 0.45f, cy - s * 0.15f); c.DrawPath(arc, shackle); }
                using (var hole = G.Fill(Pal.Stone3)) { c.DrawCircle(cx, cy + s * 0.28f, s * 0.14f, hole); c.DrawRect(cx - s * 0.05f, cy + s * 0.3f, s * 0.1f, s * 0.3f, hole); }
                break;
        }
    }

    /// <summary>
    /// With text null the plate stays blank. The curls sit in the round ends and would be distorted
    /// if the picture were stretched to other proportions, so curls: false leaves them out.
    /// </summary>
    static void WideButton(SKCanvas c, int w, int h, SKColor body, string? text, bool curls = true)
    {
        // The body ends at 0.86 h, not 0.92 h, to leave the shadow room below. For h = 200 it runs
        // from 16 to 172, so its middle is 94 rather than 100; the curls and the text are
        // therefore placed by r.MidY. The radius of half the height makes the ends half circles.
        var r = new SKRect(h * 0.08f, h * 0.08f, w - h * 0.08f, h * 0.86f);
        float rad = r.Height / 2;
        using (var sh = G.Glow(G.A(SKColors.Black, 140), 6)) { var s = r; s.Offset(0, 6); c.DrawRoundRect(s, rad, rad, sh); }
        using (var p = G.Linear(new(0, r.Top), new(0, r.Bottom), [G.Mix(body, SKColors.White, 0.3f), body, G.Mix(body, SKColors.Black, 0.4f)])) c.DrawRoundRect(r, rad, rad, p);
        using (var ring = G.Stroke(Pal.Gold, h * 0.045f)) c.DrawRoundRect(r, rad, rad, ring);
        // SKRect is a struct, so this is a copy, and shrinking it leaves r as it was for the
        // drawing that follows.
        var inner = r; inner.Inflate(-h * 0.08f, -h * 0.08f);
        using (var ring2 = G.Stroke(G.A(Pal.Gold, 120), h * 0.015f)) c.DrawRoundRect(inner, inner.Height / 2, inner.Height / 2, ring2);
        using (var hl = G.Glow(G.A(SKColors.White, 70), 5)) c.DrawRoundRect(new SKRect(r.Left + rad, r.Top + h * 0.08f, r.Right - rad, r.Top + h * 0.2f), 6, 6, hl);
        if (curls)
            using (var curl = G.Stroke(G.A(Pal.Gold, 200), h * 0.03f))
            { G.CloudCurl(c, r.Left + rad * 0.9f, r.MidY, rad * 0.35f, curl); G.CloudCurl(c, r.Right - rad * 0.9f, r.MidY, rad * 0.35f, curl, true); }
        if (text != null) G.Text(c, text, w / 2f, r.MidY, h * 0.42f, G.Serif, new SKColor(0xFF, 0xF6, 0xDC), Pal.Gold, Pal.RedDeep, h * 0.05f);
    }

    // ---- level faces and numbers

    static void Face(SKCanvas c, int size, bool locked, bool pressed)
    {
        // The margin of 6% on each side holds the shadow, which is moved down by half of that. At
        // 240 pixels the tile runs from 14.4 to 225.6.
        float m = size * 0.06f;
        var r = new SKRect(m, m, size - m, size - m);
        float rad = size * 0.16f;
        using (var sh = G.Glow(G.A(SKColors.Black, 150), size * 0.03f)) { var s = r; s.Offset(0, size * 0.03f); c.DrawRoundRect(s, rad, rad, sh); }
        // The stone look is for a locked tile at rest and returns early; other combinations go on
        // to the jade tile below. There pressed alone decides on the dimming and the small lock.
        if (locked && !pressed)
        {
            using (var p = G.Linear(new(0, r.Top), new(0, r.Bottom), [Pal.Stone1, Pal.Stone2, Pal.Stone3])) c.DrawRoundRect(r, rad, rad, p);
            using (var e = G.Stroke(Pal.Stone0, size * 0.025f)) c.DrawRoundRect(r, rad, rad, e);
            using (var curl = G.Stroke(G.A(Pal.Stone3, 220), size * 0.02f))
            { G.CloudCurl(c, r.Left + size * 0.16f, r.Bottom - size * 0.14f, size * 0.07f, curl); G.CloudCurl(c, r.Right - size * 0.16f, r.Bottom - size * 0.14f, size * 0.07f, curl, true); }
            DrawGlyph(c, Glyph.Lock, size / 2f, size * 0.46f, size * 0.22f, new SKColor(0xC8, 0xCC, 0xE0));
            return;
        }
        // unlocked: a jade tile with a gold frame; pressed-locked: the same tile dimmed, a small lock in the corner
        using (var p = G.Radial(new(r.Left + r.Width * 0.3f, r.Top + r.Height * 0.25f), r.Width * 1.1f, [Pal.Jade1, Pal.Jade2, Pal.Jade3])) c.DrawRoundRect(r, rad, rad, p);
        var frame = r; frame.Inflate(-size * 0.07f, -size * 0.07f);
        using (var cut = G.Stroke(G.A(Pal.Jade4, 150), size * 0.018f)) c.DrawRoundRect(frame, rad * 0.6f, rad * 0.6f, cut);
        using (var e = G.Stroke(Pal.Gold, size * 0.03f)) c.DrawRoundRect(r, rad, rad, e);
        using (var hl = G.Glow(G.A(SKColors.White, 110), size * 0.02f)) c.DrawOval(r.Left + r.Width * 0.3f, r.Top + r.Height * 0.16f, size * 0.14f, size * 0.04f, hl);
        if (pressed)
        {
            // The dimming goes over tile, frame and gloss together, and the lock comes after it so
            // that it stays bright.
            using (var dim = G.Fill(G.A(Pal.Night1, 120))) c.DrawRoundRect(r, rad, rad, dim);
            DrawGlyph(c, Glyph.Lock, r.Right - size * 0.14f, r.Bottom - size * 0.16f, size * 0.08f, new SKColor(0xE8, 0xEC, 0xF8));
        }
    }

    /// <summary>
    /// Two digits get a smaller font so that they fit the same width: at h = 160 a "7" is 115
    /// pixels high and a "17" is 99. Longer texts get no further reduction, which suits numbers up
    /// to 99.
    /// </summary>
    static void Number(SKCanvas c, int w, int h, string text) =>
        G.Text(c, text, w / 2f, h / 2f, h * (text.Length > 1 ? 0.62f : 0.72f), G.Sans, new SKColor(0xFF, 0xFA, 0xE8), Pal.Gold, Pal.Jade4, h * 0.07f);

    /// <summary>A level number on a small jade medallion with a gold rim.</summary>
    static void Medal(SKCanvas c, int size, string text)
    {
        float cx = size / 2f, r = size * 0.44f;
        using (var p = G.Radial(new(cx - r * 0.3f, cx - r * 0.35f), r * 1.5f, [Pal.Jade1, Pal.Jade2, Pal.Jade3])) c.DrawCircle(cx, cx, r, p);
        using (var e = G.Stroke(Pal.Gold, size * 0.045f)) c.DrawCircle(cx, cx, r, e);
        using (var e2 = G.Stroke(G.A(Pal.Jade4, 160), size * 0.015f)) c.DrawCircle(cx, cx, r * 0.8f, e2);
        // As in Number, the size drops for two digits, here to stay inside the thin ring at 0.8 r:
        // about 107 pixels for "7" and 88 for "17" on a 192 medallion.
        G.Text(c, text, cx, cx, size * (text.Length > 1 ? 0.46f : 0.56f), G.Sans, new SKColor(0xFF, 0xFA, 0xE8), Pal.Gold, Pal.Jade4, size * 0.05f);
    }

    /// <summary>Where a picture's rendering in another language lies: beside it, in a folder named by the language.</summary>
    public static string InLanguage(string rel, string code) => rel[..(rel.LastIndexOf('/') + 1)] + code + rel[rel.LastIndexOf('/')..];

    // a title's numerals fill the ribbon; with the digits under them they take its upper part
    static void ChapterNumeral(SKCanvas c, int w, int h, string text, bool both = false) =>
        G.Text(c, text, w / 2f, both ? h * 0.34f : h / 2f, h * (both ? 0.48f : 0.78f), G.Serif, new SKColor(0xFF, 0xF0, 0xC8), Pal.GoldDeep, Pal.RedDeep, h * 0.06f, glow: h * 0.05f);

    /// <summary>Digits of a title, from the picture's middle (align 0), its left end (−1) or its right end (1).</summary>
    static void ChapterDigits(SKCanvas c, int w, int h, string digits, float align, bool both)
    {
        // The 4 pixels keep the outline off the picture's edge while leaving the digit close to
        // its neighbour image.
        float x = align < 0 ? 4 : align > 0 ? w - 4 : w / 2f;
        // At h = 200 digits alone are 104 high and centred. Under a numeral they are 56 high and
        // centred at 160, while ChapterNumeral draws 96 high around 68, so the two lines keep
        // clear of each other.
        float size = h * (both ? 0.28f : 0.52f);
        G.Text(c, digits, x, both ? h * 0.8f : h / 2f, size, G.Serif, new SKColor(0xFF, 0xF0, 0xC8), Pal.GoldDeep, Pal.RedDeep, size * 0.08f, glow: h * 0.04f, align: align);
    }

    /// <summary>
    /// The line is centred at x = 360, half the 720 pixel picture, and y is its middle, so two
    /// calls can stack two lines. G.Fit gets 700 as room, 10 pixels less than the picture on either
    /// side.
    /// </summary>
    static void Hint(SKCanvas c, string text, float size, float y)
    {
        // lavender on a dark blue shadow, as the hand-drawn Chinese line
        var f = G.Fit(text, size, 700, G.Sans);
        // The shadow is the same text in one flat colour with a transparent outline, moved right
        // and down by a small share of the font size. It has to come before the light text that
        // covers it.
        G.Text(c, text, 362 + f * 0.04f, y + f * 0.05f, f, G.Sans, new SKColor(0x38, 0x40, 0x80), new SKColor(0x38, 0x40, 0x80), new SKColor(0, 0, 0, 0));
        G.Text(c, text, 360, y, f, G.Sans, new SKColor(0xE4, 0xE6, 0xFF), new SKColor(0xB4, 0xBA, 0xEE), new SKColor(0x50, 0x58, 0xA0), f * 0.04f);
    }

    static void Label(SKCanvas c, int w, int h, string text, float size) =>
        G.Text(c, text, w / 2f, h / 2f, size, G.Serif, new SKColor(0xFF, 0xF4, 0xD8), Pal.Gold, Pal.Ink, size * 0.1f);

    /// <summary>
    /// An unknown language code falls to the default branch and gives the Chinese frame, the same
    /// as "zh".
    /// </summary>
    static void ChapterFrame(SKCanvas c, string language)
    {
        const int w = 1000, h = 240;
        // two lines need a deeper ribbon
        Ribbon(c, language == "both" ? new SKRect(30, 22, w - 30, 212) : new SKRect(30, 40, w - 30, h - 40), Pal.Red);
        SKColor top = new(0xFF, 0xF0, 0xC8);
        // "第" and "章" sit at the ends, "Chapter" ends short of the digits; the number images go in the middle
        // (the title's middle is the frame's, at 0.7 of the frame's pixels to one of the images' 0.6)
        switch (language)
        {
            case "en":
                // Aligned by its right end at 432, so the word grows to the left and keeps its
                // distance from the digits around x = 500, whatever width the font gives it.
                G.Text(c, "Chapter", 432, h / 2f, 76, G.Serif, top, Pal.GoldDeep, Pal.RedDeep, 5, align: 1);
                break;
            case "both":
                // Positions and sizes follow the number images, where one image pixel covers 0.6 /
                // 0.7 = 0.857 frame pixels. ChapterNumeral's centre, 32 above the image's middle,
                // becomes 27 above the frame's 120, so 93, and its size 96 becomes 82. In the same
                // way the digits' 60 below becomes 171 and their 56 becomes 48, as used for
                // "Chapter". Change either side and the lines no longer match.
                G.Text(c, "第", 230, 93, 82, G.Serif, top, Pal.GoldDeep, Pal.RedDeep, 5);
                G.Text(c, "章", w - 230, 93, 82, G.Serif, top, Pal.GoldDeep, Pal.RedDeep, 5);
                G.Text(c, "Chapter", 460, 171, 48, G.Serif, top, Pal.GoldDeep, Pal.RedDeep, 3, align: 1);
                break;
            default:
                G.Text(c, "第", 230, h / 2f, 110, G.Serif, top, Pal.GoldDeep, Pal.RedDeep, 6);
                G.Text(c, "章", w - 230, h / 2f, 110, G.Serif, top, Pal.GoldDeep, Pal.RedDeep, 6);
                break;
        }
    }

    /// <summary>
    /// The rectangle sets the ribbon's height and rough width: the body is drawn a little narrower,
    /// and the tails stick out past it. In Logo the rectangle starts at 360 and is 120 high, so
    /// tail is 60, the body starts at 396 and the left tail ends at 324.
    /// </summary>
    static void Ribbon(SKCanvas c, SKRect r, SKColor col)
    {
        // a banner with notched tails
        float tail = r.Height * 0.5f;
        foreach (var side in new[] { -1, 1 })
        {
            using var t = new SKPath();
            // Each tail starts at the body's edge and goes outwards; side gives dx its sign, so
            // one outline serves left and right.
            float x = side < 0 ? r.Left + tail * 0.6f : r.Right - tail * 0.6f, dx = side * tail * 1.2f;
            // The middle point reaches only 0.7 of the way out, which cuts the notch. The tails
            // also hang 0.15 of the height below the body, so they look folded behind it.
            t.MoveTo(x, r.Top + r.Height * 0.2f); t.LineTo(x + dx, r.Top + r.Height * 0.2f); t.LineTo(x + dx * 0.7f, r.MidY + r.Height * 0.1f);
            t.LineTo(x + dx, r.Bottom + r.Height * 0.15f); t.LineTo(x, r.Bottom + r.Height * 0.15f); t.Close();
            using var p = G.Fill(G.Mix(col, SKColors.Black, 0.35f));
            c.DrawPath(t, p);
        }
        // Painted after the tails to cover their inner ends, with the same 0.6 tail inset that
        // they start from.
        var body = new SKRect(r.Left + tail * 0.6f, r.Top, r.Right - tail * 0.6f, r.Bottom);
        using (var p = G.Linear(new(0, body.Top), new(0, body.Bottom), [G.Mix(col, SKColors.White, 0.25f), col, G.Mix(col, SKColors.Black, 0.3f)])) c.DrawRoundRect(body, 14, 14, p);
        using (var e = G.Stroke(Pal.Gold, 5)) c.DrawRoundRect(body, 14, 14, e);
        var inner = body; inner.Inflate(-12, -12);
        using (var e2 = G.Stroke(G.A(Pal.Gold, 130), 2)) c.DrawRoundRect(inner, 8, 8, e2);
    }

    static void TitleRibbon(SKCanvas c, int w, int h, string text, SKColor col)
    {
        Ribbon(c, new SKRect(20, 30, w - 20, h - 40), col);
        // The ribbon above runs from 30 to h - 40, so its middle is 5 above the picture's; for h =
        // 200 that is 95.
        G.Text(c, text, w / 2f, h / 2f - 5, h * 0.42f, G.Serif, new SKColor(0xFF, 0xF6, 0xDC), Pal.Gold, G.Mix(col, SKColors.Black, 0.5f), 6);
    }

    static void ProgressPlate(SKCanvas c)
    {
        // Laid out for 640×120. The corner radius 46 is half of the height 92, so the plate has
        // half-round ends, and the curls at 52 and 588 lie at equal distances from the middle,
        // 320.
        var r = new SKRect(10, 14, 630, 106);
        using (var sh = G.Glow(G.A(SKColors.Black, 120), 8)) c.DrawRoundRect(r, 46, 46, sh);
        using (var p = G.Linear(new(0, r.Top), new(0, r.Bottom), [G.A(Pal.Night2, 230), G.A(Pal.Night1, 230)])) c.DrawRoundRect(r, 46, 46, p);
        using (var e = G.Stroke(G.A(Pal.Gold, 220), 4)) c.DrawRoundRect(r, 46, 46, e);
        using (var curl = G.Stroke(G.A(Pal.Gold, 180), 3)) { G.CloudCurl(c, 52, 60, 16, curl); G.CloudCurl(c, 588, 60, 16, curl, true); }
    }

    /// <summary>
    /// Builds the outline shared by StarSlot and StarBadge, so that a won star covers its empty
    /// slot exactly. It is meant for a 160 pixel picture, and the caller disposes of the returned
    /// path.
    /// </summary>
    static SKPath StarPath()
    {
        var path = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            // Ten corners, 36° apart, alternate between radius 70 and 30, starting straight up at
            // (80, 14). The two lower points end near y = 141, so the centre is put at 84 instead
            // of 80 to bring the star nearer to the picture's middle.
            float a = -MathF.PI / 2 + i * MathF.PI / 5, rr = i % 2 == 0 ? 70 : 30;
            var p = new SKPoint(80 + MathF.Cos(a) * rr, 84 + MathF.Sin(a) * rr);
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path;
    }

    /// <summary>A star not (yet) won: a dim hollow of the same shape.</summary>
    static void StarSlot(SKCanvas c)
    {
        using var path = StarPath();
        using (var p = G.Fill(G.A(Pal.Night1, 200))) c.DrawPath(path, p);
        using var e = G.Stroke(G.A(Pal.StarBlue, 200), 5);
        c.DrawPath(path, e);
    }

    static void StarBadge(SKCanvas c)
    {
        using var path = StarPath();
        using (var g = G.Glow(G.A(Pal.Lantern, 170), 10)) c.DrawPath(path, g);
        // The gradient starts at 14, the star's top point, and the glow drawn before it shows only
        // around the outline.
        using (var p = G.Linear(new(0, 14), new(0, 150), [new SKColor(0xFF, 0xF6, 0xD0), Pal.Gold, Pal.GoldDeep])) c.DrawPath(path, p);
        using var e = G.Stroke(Pal.GoldDark, 3);
        c.DrawPath(path, e);
    }

    // ---- windows and panels

    /// <summary>A paper scroll on two lacquer rods.</summary>
    static void Scroll(SKCanvas c, int w, int h)
    {
        // The rods are a tenth of the height but no thicker than 56: a 360 high scroll gets 36,
        // one of 700 gets 56. The paper ends on the middle lines of the rods, which are painted
        // last and hide its upper and lower edges.
        float rod = Math.Min(56, h * 0.1f);
        var paper = new SKRect(w * 0.04f, rod * 0.5f, w * 0.96f, h - rod * 0.5f);
        using (var sh = G.Glow(G.A(SKColors.Black, 150), 14)) { var s = paper; s.Offset(0, 10); c.DrawRect(s, sh); }
        using (var p = G.Linear(new(0, paper.Top), new(0, paper.Bottom), [Pal.Paper, G.Mix(Pal.Paper, Pal.PaperShade, 0.5f), Pal.Paper])) c.DrawRect(paper, p);
        // Seeded from the size, so a panel gets the same paper fibres in each run, and the panel
        // sizes in use get different ones. Drawing more numbers before the loop would change the
        // pattern.
        var rng = new Rng((uint)(w * 7 + h));
        using (var fib = G.Stroke(G.A(Pal.PaperShade, 90), 1.5f))
            for (int i = 0; i < w * h / 6000; i++)
            {
                float x = rng.Range(paper.Left, paper.Right), y = rng.Range(paper.Top, paper.Bottom);
                c.DrawLine(x, y, x + rng.Range(-12, 12), y + rng.Range(-3, 3), fib);
            }
        // The border must clear the rods. For 1000×700 the paper starts at y = 28 and the upper
        // rod ends at 56, while this border starts at 28 + 39.2 = 67.2.
        var border = paper; border.Inflate(-w * 0.025f, -rod * 0.7f);
        using (var b = G.Stroke(G.A(Pal.Red, 200), 4)) c.DrawRect(border, b);
        border.Inflate(-10, -10);
        using (var b2 = G.Stroke(G.A(Pal.Red, 120), 2)) c.DrawRect(border, b2);
        using (var curl = G.Stroke(G.A(Pal.Red, 170), 3.5f))
        {
            // From here on border is the inner line, already shrunk by 10 more, and the curls are
            // measured from it. Their size is limited to 30 and follows the height on low panels:
            // 18 for a height of 360.
            float cr = Math.Min(30, h * 0.05f);
            G.CloudCurl(c, border.Left + cr * 1.4f, border.Top + cr * 1.4f, cr, curl);
            G.CloudCurl(c, border.Right - cr * 1.4f, border.Top + cr * 1.4f, cr, curl, true);
            G.CloudCurl(c, border.Left + cr * 1.4f, border.Bottom - cr * 1.4f, cr, curl);
            G.CloudCurl(c, border.Right - cr * 1.4f, border.Bottom - cr * 1.4f, cr, curl, true);
        }
        foreach (var y in new[] { rod * 0.5f, h - rod * 0.5f })
        {
            var r = new SKRect(0, y - rod / 2, w, y + rod / 2);
            using (var p = G.Linear(new(0, r.Top), new(0, r.Bottom), [Pal.Wood0, Pal.Wood1, Pal.Wood2])) c.DrawRoundRect(r, rod / 2, rod / 2, p);
            using var cap = G.Linear(new(0, r.Top), new(0, r.Bottom), [Pal.Gold, Pal.GoldDeep, Pal.GoldDark]);
            c.DrawRoundRect(new SKRect(0, r.Top - 4, rod * 0.9f, r.Bottom + 4), 10, 10, cap);
            c.DrawRoundRect(new SKRect(w - rod * 0.9f, r.Top - 4, w, r.Bottom + 4), 10, 10, cap);
        }
    }

    /// <summary>
    /// The result window: a night-blue lacquer frame filling the picture, with room in the middle for the
    /// title, the line of love words and the buttons; won with magpies and hearts in the top corners, lost
    /// with clouds drifting in the lower ones.
    /// </summary>
    static void Window(SKCanvas c, int w, int h, bool won)
    {
        // The inset of 24 leaves space for the blurred shadow around the frame.
        var r = new SKRect(24, 24, w - 24, h - 24);
        float rad = 48;
        using (var sh = G.Glow(G.A(SKColors.Black, 170), 14)) { var s = r; s.Offset(0, 8); c.DrawRoundRect(s, rad, rad, sh); }
        using (var p = G.Linear(new(0, r.Top), new(0, r.Bottom), won
            ? [new SKColor(0x34, 0x1E, 0x52), new SKColor(0x1E, 0x18, 0x44), new SKColor(0x12, 0x10, 0x2E)]
            : [new SKColor(0x1E, 0x28, 0x4E), new SKColor(0x16, 0x1C, 0x3E), new SKColor(0x0C, 0x10, 0x28)]))
            c.DrawRoundRect(r, rad, rad, p);
        // a few stars inside the window, and a warm (or cool) glow behind where the words go
        var rng = new Rng(won ? 0x717u : 0x1057u);
        // The stars keep 40 pixels from the frame. The seed above is fixed for each outcome, so a
        // window has the same stars in each run, and the won and the lost window differ.
        using (var st = G.Fill(G.A(Pal.Star, 130)))
            for (int i = 0; i < 90; i++) c.DrawCircle(rng.Range(r.Left + 40, r.Right - 40), rng.Range(r.Top + 40, r.Bottom - 40), rng.Range(0.8f, 2.2f), st);
        using (var g = G.Glow(G.A(won ? Pal.Lantern : Pal.StarBlue, 34), 90)) c.DrawOval(w / 2f, h * 0.45f, w * 0.3f, h * 0.2f, g);
        // One accent colour for the frame, the inner line and the corner curls: gold when won,
        // pale blue when lost.
        var col = won ? Pal.Gold : new SKColor(0xA8, 0xB8, 0xE0);
        using (var e = G.Stroke(col, 10)) c.DrawRoundRect(r, rad, rad, e);
        var inner = r; inner.Inflate(-22, -22);
        using (var e2 = G.Stroke(G.A(col, 120), 3)) c.DrawRoundRect(inner, rad - 16, rad - 16, e2);
        using (var curl = G.Stroke(G.A(col, 170), 5))
        {
            G.CloudCurl(c, inner.Left + 46, inner.Bottom - 46, 24, curl);
            G.CloudCurl(c, inner.Right - 46, inner.Bottom - 46, 24, curl, true);
        }
        if (won)
        {
            Figures.Magpie(c, inner.Left + 120, inner.Top + 70, 0.55f, 0.0f);
            // The flip maps x to w - x, so the same coordinates give a second bird facing the
            // first: 166 on the left becomes 1034 on the right. Its phase of 0.5 puts the wings at
            // another point of the beat than the first bird's 0.
            c.Save(); c.Translate(w, 0); c.Scale(-1, 1); Figures.Magpie(c, inner.Left + 120, inner.Top + 70, 0.55f, 0.5f); c.Restore();
            G.Heart(c, inner.Left + 60, inner.Top + 150, 40, Pal.Heart, 220);
            G.Heart(c, inner.Right - 60, inner.Top + 150, 40, Pal.Heart, 220);
        }
        else
        {
            // One generator serves both cloud banks. The second bank carries on in its sequence,
            // so the two are not copies of each other although their rectangles mirror.
            var crng = new Rng(0xC10D);
            G.Puffs(c, new SKRect(inner.Left + 10, inner.Bottom - 120, inner.Left + 250, inner.Bottom - 10), crng, G.A(Pal.CloudShade, 200), Pal.CloudDeep, Pal.Night2);
            G.Puffs(c, new SKRect(inner.Right - 250, inner.Bottom - 120, inner.Right - 10, inner.Bottom - 10), crng, G.A(Pal.CloudShade, 200), Pal.CloudDeep, Pal.Night2);
        }
    }

    /// <summary>
    /// The radius w / 2 - 12 is half the width of the inset rectangle, 100 for a width of 224,
    /// which makes a capsule with round ends.
    /// </summary>
    static void GroupBg(SKCanvas c, int w, int h)
    {
        var r = new SKRect(12, 12, w - 12, h - 12);
        using (var p = G.Linear(new(0, 0), new(0, h), [G.A(Pal.Night2, 220), G.A(Pal.Night1, 230)])) c.DrawRoundRect(r, w / 2f - 12, w / 2f - 12, p);
        using var e = G.Stroke(G.A(Pal.Gold, 200), 4);
        c.DrawRoundRect(r, w / 2f - 12, w / 2f - 12, e);
    }

    static void Dot(SKCanvas c, bool on)
    {
        // The lit dot gets a halo first and a larger disc, 12 against 9, so the current page
        // stands out by size as well as by colour.
        if (on) using (var g = G.Glow(G.A(Pal.Lantern, 200), 5)) c.DrawCircle(24, 24, 14, g);
        using var p = G.Fill(on ? Pal.Gold : G.A(Pal.StarBlue, 120));
        c.DrawCircle(24, 24, on ? 12 : 9, p);
    }

    /// <summary>
    /// The glow goes down first, then the big title, the ribbon with its line, and the birds and
    /// heart at the edges. The numbers fit a 1400×640 picture.
    /// </summary>
    static void Logo(SKCanvas c)
    {
        const int w = 1400, h = 640;
        using (var g = G.Glow(G.A(Pal.Lantern, 60), 80)) c.DrawOval(w / 2f, h * 0.42f, 420, 200, g);
        G.Text(c, "七夕", w / 2f, h * 0.4f, 330, G.Serif, new SKColor(0xFF, 0xF4, 0xD8), Pal.GoldDeep, Pal.RedDeep, 12, glow: 18);
        Ribbon(c, new SKRect(360, h * 0.74f, w - 360, h * 0.74f + 120), Pal.Red);
        // The ribbon is 120 high, so 60 below its top is its middle; both start from h * 0.74 and
        // must move together.
        G.Text(c, "鹊桥相会", w / 2f, h * 0.74f + 60, 76, G.Serif, new SKColor(0xFF, 0xF6, 0xDC), Pal.Gold, Pal.RedDeep, 5);
        Figures.Magpie(c, 210, h * 0.36f, 0.9f, 0.0f);
        // Mirrored about the picture's middle as in Window, with another wing phase so that the
        // two birds are not in step.
        c.Save(); c.Translate(w, 0); c.Scale(-1, 1); Figures.Magpie(c, 210, h * 0.36f, 0.9f, 0.45f); c.Restore();
        G.Heart(c, w / 2f, 46, 60, Pal.Heart);
    }

    static void Hand(SKCanvas c)
    {
        // a pointing hand in a soft glove of light, the fingertip at the top left
        using (var g = G.Glow(G.A(Pal.Gold, 120), 10)) c.DrawCircle(60, 40, 30, g);
        c.Save();
        // The hand is drawn upright around this point and then turned 25° to the left. The
        // fingertip, at about (-1, -92) in the hand's own coordinates, lands near (60, 27), inside
        // the glow drawn above in picture coordinates; changing the angle or the origin means
        // moving that glow too.
        c.Translate(100, 110);
        c.RotateDegrees(-25);
        using var skin = G.Linear(new(-40, -80), new(40, 80), [new SKColor(0xFF, 0xF4, 0xEA), Pal.Skin, Pal.SkinShade]);
        using var edge = G.Stroke(new SKColor(0x8A, 0x50, 0x40), 4);
        using var palm = new SKPath();
        palm.AddRoundRect(new SKRect(-40, -10, 40, 72), 26, 26);
        palm.AddRoundRect(new SKRect(-14, -92, 12, 10), 13, 13);
        // Simplify merges palm and finger into one outline, so the edge stroke does not run across
        // the hand where they overlap. If it returns null, the unmerged path is drawn.
        var shape = palm.Simplify() ?? palm;
        c.DrawPath(shape, skin);
        c.DrawPath(shape, edge);
        using (var knuckle = G.Stroke(G.A(new SKColor(0x8A, 0x50, 0x40), 140), 3))
            for (int i = 0; i < 3; i++) c.DrawLine(-2 + i * 14, 4, -2 + i * 14, 24, knuckle);
        using var cuff = G.Fill(Pal.Red);
        // Drawn last to cover the lower edge of the palm, which ends at 72, inside the cuff's 64
        // to 88.
        c.DrawRoundRect(new SKRect(-44, 64, 44, 88), 8, 8, cuff);
        c.Restore();
    }

    static void Ring(SKCanvas c)
    {
        using (var g = G.Blur(G.Stroke(G.A(Pal.Gold, 200), 14), 8)) c.DrawCircle(128, 128, 100, g);
        using var r = G.Stroke(Pal.Gold, 6);
        c.DrawCircle(128, 128, 100, r);
        using var dash = G.Stroke(G.A(SKColors.White, 200), 3);
        // A dash and its gap take 32 pixels, and the circle of radius 112 is about 703.7 round, so
        // almost exactly 22 pairs fit and no odd piece shows where the circle closes. Another
        // radius needs another pattern.
        dash.PathEffect = SKPathEffect.CreateDash([18, 14], 0);
        c.DrawCircle(128, 128, 112, dash);
    }

    static void PhotoFrame(SKCanvas c)
    {
        const int w = 1200, h = 760;
        var r = new SKRect(20, 20, w - 20, h - 20);
        using (var sh = G.Glow(G.A(SKColors.Black, 170), 16)) { var s = r; s.Offset(0, 10); c.DrawRoundRect(s, 20, 20, sh); }
        using var frame = new SKPath();
        frame.AddRoundRect(r, 20, 20);
        // The second rectangle is the photo's opening, 1060×620. Together with the even-odd rule
        // it keeps the wood out of the middle, leaving a band 50 pixels wide.
        frame.AddRect(new SKRect(70, 70, w - 70, h - 70), SKPathDirection.CounterClockwise);
        frame.FillType = SKPathFillType.EvenOdd;
        using (var p = G.Linear(new(0, 0), new(w, h), [Pal.Wood0, Pal.Wood1, Pal.Wood2])) c.DrawPath(frame, p);
        using (var e = G.Stroke(Pal.Gold, 6)) { c.DrawRoundRect(r, 20, 20, e); c.DrawRect(new SKRect(70, 70, w - 70, h - 70), e); }
        using var curl = G.Stroke(Pal.Gold, 4);
        // The curls are centred at 45, halfway across the wooden band between 20 and 70.
        G.CloudCurl(c, 45, 45, 16, curl); G.CloudCurl(c, w - 45, 45, 16, curl, true);
        G.CloudCurl(c, 45, h - 45, 16, curl); G.CloudCurl(c, w - 45, h - 45, 16, curl, true);
    }
}
