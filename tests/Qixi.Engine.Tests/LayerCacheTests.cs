/*
 * Checks that LayerCache, a renderer wrapped round another one, shows pixel for pixel what drawing
 * straight would show, while painting less. PaintRenderer is the backend underneath: it keeps the
 * window and each target as arrays of packed colours and counts what it paints. SamePictures sends
 * every frame both through a cache over one PaintRenderer and into a second one directly, and
 * compares their Shown copies after EndFrame. Tests about savings pass in their own inner renderer
 * and read its counters, often as differences between two moments.
 */
using System.Numerics;
using Qixi.Engine.Rendering;

namespace Qixi.Engine.Tests;

/// <summary>
/// A backend that paints: every drawing fills its box with its colour, opaque, so a drawing out of
/// order or a stale one shows in the pixels. Targets are pixel buffers of their own. With
/// <see cref="KeepsFrames"/> a frame may begin over the last one's pixels, except at the frames in
/// <see cref="Loses"/> (counted from 1), which begin cleared.
/// </summary>
sealed class PaintRenderer : IRenderer
{
    public int ScreenWidth { get; set; } = 64;
    public int ScreenHeight { get; set; } = 36;
    uint[] _window = new uint[64 * 36];
    readonly Dictionary<RenderTexture, uint[]> _targets = new();
    /// <summary>
    /// The target being painted, or null for the window. It is a single slot, so targets do not
    /// nest, and the window counters grow only while it is null.
    /// </summary>
    RenderTexture? _into;
    PixelRect? _clip;

    public uint[] Shown = [];
    public readonly List<uint[]> Shots = new();
    /// <summary>
    /// Running totals that are never reset; a test that wants the cost of some frames takes a
    /// snapshot and subtracts.
    /// </summary>
    public int WindowDraws, TargetsBegun, PicturesDrawn;
    public long WindowPixels; // pixels painted into the window, the picture's included
    public bool KeepsFrames;
    public readonly HashSet<int> Loses = new();
    int _frames;

    (uint[] px, int w, int h) Current => _into is { } t ? (_targets[t], t.Width, t.Height) : (_window, ScreenWidth, ScreenHeight);

    /// <summary>
    /// Red lands in the top byte and alpha in the lowest, so even opaque black packs to 255. A
    /// pixel of 0 in a target is therefore one that no opaque drawing has touched.
    /// </summary>
    static uint Pack(Color c) { var (r, g, b, a) = c.ToBytes(); return (uint)(r << 24 | g << 16 | b << 8 | a); }

    /// <summary>
    /// All drawing except DrawTarget ends here. WindowDraws goes up before clipping, so a box
    /// clipped away entirely still counts as a draw, though it adds nothing to WindowPixels.
    /// </summary>
    void Fill(float x0, float y0, float x1, float y1, Color c)
    {
        var (px, w, h) = Current;
        if (_into == null) WindowDraws++;
        // A pixel is painted when its centre lies in the box, left and top edges included, right
        // and bottom not. From 4 to 24 gives pixels 4 to 23, and two boxes that share an edge at
        // 2.5 neither overlap nor leave a gap.
        int ix0 = (int)MathF.Ceiling(x0 - 0.5f), iy0 = (int)MathF.Ceiling(y0 - 0.5f), ix1 = (int)MathF.Ceiling(x1 - 0.5f), iy1 = (int)MathF.Ceiling(y1 - 0.5f);
        if (_clip is { } k) { ix0 = Math.Max(ix0, k.X); iy0 = Math.Max(iy0, k.Y); ix1 = Math.Min(ix1, k.X + k.Width); iy1 = Math.Min(iy1, k.Y + k.Height); }
        ix0 = Math.Max(ix0, 0); iy0 = Math.Max(iy0, 0); ix1 = Math.Min(ix1, w); iy1 = Math.Min(iy1, h);
        var v = Pack(c);
        if (_into == null) WindowPixels += (long)Math.Max(0, ix1 - ix0) * Math.Max(0, iy1 - iy0);
        for (int y = iy0; y < iy1; y++)
            for (int x = ix0; x < ix1; x++) px[y * w + x] = v;
    }

    /// <summary>
    /// Fills the array directly, past the clip and the counters, so clearing a frame never shows up
    /// in WindowDraws or WindowPixels.
    /// </summary>
    public void BeginFrame(Color clear)
    {
        if (_window.Length != ScreenWidth * ScreenHeight) _window = new uint[ScreenWidth * ScreenHeight];
        Array.Fill(_window, Pack(clear));
    }

    /// <summary>
    /// True means the last frame's pixels are still there and only changes need painting; false
    /// means the window was cleared and the frame must be drawn whole. Frames are numbered by calls
    /// to this method alone, and a plain BeginFrame does not advance the number.
    /// </summary>
    public bool BeginFrameOverLast(Color clear)
    {
        _frames++;
        if (KeepsFrames && !Loses.Contains(_frames) && _window.Length == ScreenWidth * ScreenHeight) return true;
        BeginFrame(clear);
        return false;
    }

    /// <summary>
    /// Copies, because the window array is painted over in later frames.
    /// </summary>
    public void EndFrame() => Shown = (uint[])_window.Clone();

    public void BeginTarget(RenderTexture target)
    {
        TargetsBegun++;
        // The buffer is made at the first use and kept until ReleaseTarget, so a target begun
        // again still holds its old pixels until something paints over them.
        if (!_targets.ContainsKey(target)) _targets[target] = new uint[target.Width * target.Height];
        _into = target;
    }

    public void EndTarget() => _into = null;
    public uint[] PixelsOf(RenderTexture t) => _targets[t];
    /// <summary>
    /// Returns a buffer of the right length but with no picture in it; tests that need a target's
    /// real pixels use PixelsOf.
    /// </summary>
    public byte[] ReadPixels(RenderTexture target) => new byte[target.Width * target.Height * 4];
    public void ReleaseTarget(RenderTexture target) => _targets.Remove(target);
    public void SaveScreenshot(string path) => Shots.Add((uint[])_window.Clone());
    /// <summary>
    /// The clip stays through frames and changes of target until it is set again, so a scene has to
    /// set null after a clipped drawing. Clear obeys it too, since it goes through Fill.
    /// </summary>
    public void SetClip(PixelRect? rect) => _clip = rect;
    public void Clear(Color color) { var (_, w, h) = Current; Fill(0, 0, w, h, color); }

    /// <summary>
    /// Paints the box round all the vertices in the colour of the first and ignores the indices. It
    /// needs at least one vertex; with a known coverage it needs three, the third being the corner
    /// opposite the first.
    /// </summary>
    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in vertices) { x0 = MathF.Min(x0, v.Position.X); y0 = MathF.Min(y0, v.Position.Y); x1 = MathF.Max(x1, v.Position.X); y1 = MathF.Max(y1, v.Position.Y); }
        if (texture?.Coverage is not { } cover)
        {
            Fill(x0, y0, x1, y1, vertices[0].Color);
            return;
        }
        // an upright quad of a picture with transparent parts: only its covered texels paint (UV corner 0 at vertex 0)
        Vector2 p0 = vertices[0].Position, p2 = vertices[2].Position, uv0 = vertices[0].UV, uv2 = vertices[2].UV;
        foreach (var r in cover)
        {
            // Turns texel edges into fractions of the way across the quad. Texels 2 to 10 of a 40
            // wide picture give 0.05 and 0.25, which on a quad from 100 to 500 is 120 to 200.
            // Mirrored, with U running from 1 to 0, they give 0.95 and 0.75, so 400 to 480; that
            // reversal is why the smaller and larger are sorted out below.
            float ua = (r.X / (float)texture.Width - uv0.X) / (uv2.X - uv0.X), ub = ((r.X + r.Width) / (float)texture.Width - uv0.X) / (uv2.X - uv0.X);
            float va = (r.Y / (float)texture.Height - uv0.Y) / (uv2.Y - uv0.Y), vb = ((r.Y + r.Height) / (float)texture.Height - uv0.Y) / (uv2.Y - uv0.Y);
            // Clamping cuts a covered box to the part of the picture the quad shows. A box wholly
            // outside it collapses to zero width and paints nothing.
            float fx0 = p0.X + Math.Clamp(MathF.Min(ua, ub), 0, 1) * (p2.X - p0.X), fx1 = p0.X + Math.Clamp(MathF.Max(ua, ub), 0, 1) * (p2.X - p0.X);
            float fy0 = p0.Y + Math.Clamp(MathF.Min(va, vb), 0, 1) * (p2.Y - p0.Y), fy1 = p0.Y + Math.Clamp(MathF.Max(va, vb), 0, 1) * (p2.Y - p0.Y);
            Fill(MathF.Min(fx0, fx1), MathF.Min(fy0, fy1), MathF.Max(fx0, fx1), MathF.Max(fy0, fy1), vertices[0].Color);
        }
    }

    public void DrawLine(Vector2 from, Vector2 to, float width, Color color) =>
        Fill(MathF.Min(from.X, to.X) - width / 2, MathF.Min(from.Y, to.Y) - width / 2, MathF.Max(from.X, to.X) + width / 2, MathF.Max(from.Y, to.Y) + width / 2, color);

    public void DrawRectangle(RectangleF rect, Color color) => Fill(rect.X, rect.Y, rect.XMax, rect.YMax, color);
    public void DrawGradient(RectangleF rect, Color a, Color b, Color c, Color d) => Fill(rect.X, rect.Y, rect.XMax, rect.YMax, a);

    // a line of text fills the box from an em above its baseline to the baseline, half an em a character
    public void DrawText(Font font, string text, Vector2 position, float pixelSize, float spacing, float rotation, Color color) =>
        Fill(position.X, position.Y - pixelSize, position.X + text.Length * pixelSize / 2, position.Y, color);

    /// <summary>
    /// Agrees with the box DrawText fills: "Qixi" at size 8 is 16 wide and 8 high.
    /// </summary>
    public Vector2 MeasureText(Font font, string text, float pixelSize, float spacing) => new(text.Length * pixelSize / 2, pixelSize);

    public bool CanDrawTargets => true;

    /// <summary>
    /// Copies pixel for pixel without scaling, hence the demand for equal sizes. It adds to
    /// WindowPixels but not to WindowDraws, which lets a test tell showing the picture from drawing
    /// the layers.
    /// </summary>
    public void DrawTarget(RenderTexture target)
    {
        PicturesDrawn++;
        var (px, w, h) = Current;
        Assert.Equal((w, h), (target.Width, target.Height));
        var from = _targets[target];
        var k = _clip ?? new PixelRect(0, 0, w, h);
        for (int y = Math.Max(0, k.Y); y < Math.Min(h, k.Y + k.Height); y++)
            for (int x = Math.Max(0, k.X); x < Math.Min(w, k.X + k.Width); x++)
            {
                px[y * w + x] = from[y * w + x];
                if (_into == null) WindowPixels++;
            }
    }
}

public class LayerCacheTests
{
    static readonly Color Bars = new(0.1f, 0.1f, 0.2f);

    /// <summary>A quad of one colour (the paint backend fills its box).</summary>
    static void Quad(IRenderer r, float x, float y, float w, float h, Color c) =>
        r.DrawQuad(null, new(x, y), new(x, y + h), new(x + w, y + h), new(x + w, y), Vector2.Zero, Vector2.One, c);

    /// <summary>
    /// Gives each index a colour of its own: 37 shares no factor with 255, so the red part alone
    /// repeats only after 255 steps.
    /// </summary>
    static Color Hue(int i) => new((i * 37 % 255) / 255f, (i * 91 % 255) / 255f, (i * 53 % 255) / 255f);

    /// <summary>Draws the same frames through the cache and straight, and says where the shown pictures first differ.</summary>
    static void SamePictures(Action<IRenderer, int> frame, int frames, Action<PaintRenderer, int>? before = null, PaintRenderer? cached = null, bool keeps = false)
    {
        // A renderer passed in brings its own KeepsFrames, and the keeps argument then has no
        // effect.
        var inner = cached ?? new PaintRenderer { KeepsFrames = keeps };
        var straight = new PaintRenderer();
        var cache = new LayerCache(inner);
        for (int f = 0; f < frames; f++)
        {
            // Runs for both renderers, so a change of size reaches both; a hook that only measures
            // must compare p with its inner renderer. At frame f the counters hold what frames 0
            // to f - 1 painted.
            before?.Invoke(inner, f);
            before?.Invoke(straight, f);
            foreach (var r in new IRenderer[] { cache, straight })
            {
                r.BeginFrame(Bars);
                frame(r, f);
                r.EndFrame();
            }
            Assert.True(inner.Shown.SequenceEqual(straight.Shown), $"frame {f}: the picture differs from the one drawn straight");
        }
    }

    [Fact]
    public void A_still_frame_is_drawn_into_the_picture_once_and_then_shown_from_it_alone()
    {
        var inner = new PaintRenderer();
        int drawsAt10 = 0;
        SamePictures((r, _) =>
        {
            r.Clear(Color.Black);
            Quad(r, 0, 0, 64, 36, Hue(1)); // the background
            Quad(r, 4, 4, 20, 10, Hue(2));
            r.DrawText(null!, "Qixi", new Vector2(30, 30), 8, 0, 0, Hue(3));
        }, 30, before: (p, f) => { if (f == 10 && p == inner) drawsAt10 = p.WindowDraws; }, cached: inner);
        Assert.Equal(1, inner.TargetsBegun);
        // The picture is shown from the frame numbered SettledFrames, counted from 1, through to
        // the 30th.
        Assert.Equal(30 - LayerCache.SettledFrames + 1, inner.PicturesDrawn);
        Assert.Equal(drawsAt10, inner.WindowDraws); // nothing drawn into the window but the picture
    }

    [Fact]
    public void A_small_frame_is_never_worth_a_picture()
    {
        var inner = new PaintRenderer();
        // The quad covers 200 of the window's 2304 pixels.
        SamePictures((r, _) => Quad(r, 4, 4, 20, 10, Hue(2)), 20, cached: inner);
        Assert.Equal(0, inner.TargetsBegun);
        Assert.Equal(0, inner.PicturesDrawn);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_moves_under_a_still_drawing_keeps_it_drawn_over_it_and_what_moves_over_still_ones_is_drawn_over_the_picture(bool keeps)
    {
        var inner = new PaintRenderer { KeepsFrames = keeps };
        SamePictures((r, f) =>
        {
            Quad(r, 0, 0, 64, 36, Hue(1));
            // The cloud reaches x 31 at most: it passes under the panel, which spans 8 to 38, but
            // never touches the quad at 40. Every 20 frames it jumps back to the left edge.
            Quad(r, f % 20, 10, 12, 12, Hue(2)); // a cloud drifting
            Quad(r, 8, 8, 30, 8, Hue(3)); // a still panel over the cloud's way
            Quad(r, 40, 20, 10, 10, Hue(4)); // still, clear of the cloud
            Quad(r, 30 - f % 20, 24, 6, 6, Hue(5)); // a spark moving over it all
        }, 60, cached: inner);
        Assert.True(inner.PicturesDrawn > 0, "the still background was not kept");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kept_drawing_that_changes_or_goes_shows_changed_at_once(bool keeps)
    {
        SamePictures((r, f) =>
        {
            Quad(r, 0, 0, 64, 36, Hue(1));
            // Missing in frames 20 to 30, back at 31 in its first colour, and in the other one
            // from 40.
            if (f < 20 || f > 30) Quad(r, 10, 10, 10, 10, Hue(f < 40 ? 2 : 6)); // gone for a while, then back in another colour
            r.SetClip(new PixelRect(0, 0, 32, 36));
            // Only x 20 to 31 show, as the clip ends at 32.
            Quad(r, 20, 20, 30, 10, f < 50 ? Hue(3) : Hue(7)); // clipped to the left half
            r.SetClip(null);
            Quad(r, 5, 30, 50, 4, f % 7 == 0 ? Hue(8) : Hue(4)); // changes every seventh frame
        }, 80, keeps: keeps);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    public void Random_scenes_of_still_moving_coming_and_going_drawings_look_as_drawn_straight(int seed, bool keeps)
    {
        // layers with a place, a size and a colour; each frame some move, change colour, hide or show, some under a clip
        var rng = new Random(seed);
        var layers = Enumerable.Range(0, 14).Select(i => (x: rng.Next(-8, 60), y: rng.Next(-8, 34), w: rng.Next(2, 40), h: rng.Next(2, 30), c: i, on: true, clip: rng.Next(5) == 0)).ToArray();
        // A background over the whole window. The loop below starts at 1, so it never moves,
        // changes or hides.
        layers[0] = (0, 0, 64, 36, 0, true, false);
        // The scenes are worked out beforehand because each frame is drawn twice; random numbers
        // taken while drawing would give the two renderers different scenes.
        var plan = new List<(int x, int y, int w, int h, int c, bool on, bool clip)[]>();
        for (int f = 0; f < 150; f++)
        {
            for (int i = 1; i < layers.Length; i++)
            {
                var l = layers[i];
                // Four of the 40 outcomes change something, so a layer is touched in about one
                // frame of ten, and about a quarter of the frames leave all 13 alone. That mixes
                // settled stretches with sudden changes.
                switch (rng.Next(40))
                {
                    case 0: l.x += rng.Next(-3, 4); break;
                    case 1: l.c += 20; break;
                    case 2: l.on = !l.on; break;
                    case 3: l.w = rng.Next(2, 40); break;
                }
                layers[i] = l;
            }
            // The array is altered in place from frame to frame, so the plan needs a copy; its
            // elements are value tuples, which the clone copies in full.
            plan.Add((((int, int, int, int, int, bool, bool)[])layers.Clone()));
        }
        SamePictures((r, f) =>
        {
            foreach (var l in plan[f])
            {
                if (!l.on) continue;
                if (l.clip) r.SetClip(new PixelRect(10, 5, 40, 20));
                // Uses two kinds of drawing call. A colour change adds 20, which is no multiple of
                // 3, so it can also switch a layer from one kind to the other.
                if (l.c % 3 == 0) r.DrawRectangle(new RectangleF(l.x, l.y, l.w, l.h), Hue(l.c));
                else Quad(r, l.x, l.y, l.w, l.h, Hue(l.c));
                if (l.clip) r.SetClip(null);
            }
        }, plan.Count, keeps: keeps);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_window_made_larger_is_drawn_whole_at_its_new_size(bool keeps)
    {
        SamePictures((r, _) =>
        {
            Quad(r, 0, 0, r.ScreenWidth, r.ScreenHeight, Hue(1));
            // The size changes at frame 15, when this still scene has long been repeating, so
            // whatever was kept at 64 by 36 must not be shown at 80 by 45.
            Quad(r, 3, 3, 10, 10, Hue(2));
        }, 30, before: (p, f) => { if (f == 15) (p.ScreenWidth, p.ScreenHeight) = (80, 45); }, keeps: keeps);
    }

    [Fact]
    public void Over_the_last_frame_a_still_one_draws_nothing_and_a_change_only_its_box()
    {
        var inner = new PaintRenderer { KeepsFrames = true };
        var drawn = new List<long>();
        long before = 0;
        SamePictures((r, f) =>
        {
            Quad(r, 0, 0, 64, 36, Hue(1));
            Quad(r, 8, 8, 30, 8, Hue(3));
            // The spark lies within x 40 to 46 and y 20 to 24, and the text box, x 30 to 46 and y
            // 22 to 30, is drawn after it, so the text has to be painted again over each move.
            if (f is >= 20 and < 30) Quad(r, 40 + f % 3, 20, 4, 4, Hue(5)); // a spark that moves a little, then goes
            r.DrawText(null!, "Qixi", new Vector2(30, 30), 8, 0, 0, Hue(4));
        }, 40, before: (p, f) =>
        {
            if (p != inner) return;
            drawn.Add(p.WindowPixels - before);
            before = p.WindowPixels;
        }, cached: inner);
        // The hook runs before a frame, so the last frame's share has to be added after the loop.
        drawn.Add(inner.WindowPixels - before);
        // drawn[f + 1] is what frame f painted
        Assert.InRange(drawn[1], 64 * 36, long.MaxValue); // the first frame whole
        // These are frames 5 to 18, after the scene has settled and before the spark appears at
        // frame 20.
        Assert.All(drawn.Skip(6).Take(14), d => Assert.Equal(0, d)); // still: nothing
        // the spark coming and going takes the text it overlaps out of the picture and back: their boxes
        Assert.InRange(drawn[21], 1, 64 * 36 / 2);
        // Frame 30, the first without the spark: its place has to be restored, but less than half
        // the window may be painted for that.
        Assert.InRange(drawn[31], 1, 64 * 36 / 2);
        Assert.All(drawn.Skip(22).Take(9), d => Assert.InRange(d, 1, 2 * 8 * 8)); // the spark's box, for the picture and the spark
        Assert.All(drawn.Skip(32), d => Assert.Equal(0, d));
    }

    [Fact]
    public void A_picture_with_transparent_parts_that_changes_is_drawn_again_only_where_it_is_not_transparent()
    {
        // a 40×20 picture opaque in two blobs (top left, bottom right), transparent elsewhere, drawn ten times as large
        var px = new byte[40 * 20 * 4];
        // Only the alpha byte is set. The two blobs of 8 by 6 cover 96 of the 800 texels, 12
        // percent of the picture.
        foreach (var (bx, by) in new[] { (2, 1), (28, 12) })
            for (int y = by; y < by + 6; y++)
                for (int x = bx; x < bx + 8; x++) px[(y * 40 + x) * 4 + 3] = 255;
        // Plays the same scene with or without the coverage noted and returns the pixels painted
        // from frame 10 on, which leaves out the cost of the first frames.
        long Drawn(bool known)
        {
            var cloud = Texture2D.FromPixels(40, 20, px);
            if (known) cloud.NoteCoverage(px);
            var inner = new PaintRenderer { KeepsFrames = true };
            long at10 = 0;
            SamePictures((r, f) =>
            {
                Quad(r, 0, 0, 640, 360, Hue(1));
                // Whole-number division holds x for ten frames at a time: 100, 110, 120, then 100
                // again.
                float x = 100 + (f / 10) % 3 * 10; // moves now and then
                bool flipped = f >= 30;
                r.DrawQuad(cloud, new(x, 80), new(x, 280), new(x + 400, 280), new(x + 400, 80), new(flipped ? 1 : 0, 0), new(flipped ? 0 : 1, 1), Hue(10 + f)); // fading: another tint each frame
                Quad(r, 200, 20, 300, 100, Hue(3));
            }, 45, before: (p, f) =>
            {
                if (f == 0) (p.ScreenWidth, p.ScreenHeight) = (640, 360);
                if (p == inner && f == 10) at10 = p.WindowPixels;
            }, cached: inner);
            return inner.WindowPixels - at10;
        }
        long whole = Drawn(known: false), covered = Drawn(known: true);
        // Both runs repaint the background and the panel where the cloud changes, so the bound is
        // 60 percent and not the blobs' bare share.
        Assert.True(covered < whole * 6 / 10, $"{covered} pixels drawn again with the transparent parts known, {whole} without");
    }

    [Theory]
    [InlineData(1, 37, 23)]
    [InlineData(2, 64, 64)]
    [InlineData(3, 5, 90)]
    [InlineData(4, 90, 3)]
    public void Every_texel_that_is_not_transparent_lies_in_the_coverage_and_an_opaque_picture_is_one_box(int seed, int w, int h)
    {
        var rng = new Random(seed);
        var px = new byte[w * h * 4];
        // The limit is drawn anew at each pass, but it is never below 1, so there is at least one
        // blob.
        for (int i = 0; i < rng.Next(1, 12); i++) // blobs, lone texels among them
        {
            // Math.Max keeps the random range valid for narrow pictures; at a width of 5, w / 3 is
            // 1 and each blob is one texel wide. Alpha is drawn from 1 to 255, so even the
            // faintest texel must be covered.
            int bx = rng.Next(w), by = rng.Next(h), bw = rng.Next(1, Math.Max(2, w / 3)), bh = rng.Next(1, Math.Max(2, h / 3));
            for (int y = by; y < Math.Min(h, by + bh); y++)
                for (int x = bx; x < Math.Min(w, bx + bw); x++) px[(y * w + x) * 4 + 3] = (byte)rng.Next(1, 256);
        }
        var t = Texture2D.FromPixels(w, h, px);
        t.NoteCoverage(px);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (px[(y * w + x) * 4 + 3] != 0)
                    Assert.Contains(t.Coverage!, r => x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height);
        Array.Fill(px, (byte)255);
        // Noting again must replace the earlier boxes, as a narrow one left from the blobs would
        // fail the full-width check.
        t.NoteCoverage(px);
        Assert.All(t.Coverage!, r => Assert.Equal((0, w), (r.X, r.Width)));
    }

    [Fact]
    public void A_frame_that_finds_the_window_lost_is_drawn_whole()
    {
        var inner = new PaintRenderer { KeepsFrames = true };
        // Two losses in a row, then two single ones further apart, so the cache must recover both
        // from a frame just rebuilt and from a settled one.
        foreach (var f in new[] { 8, 9, 15, 31 }) inner.Loses.Add(f);
        SamePictures((r, f) =>
        {
            Quad(r, 0, 0, 64, 36, Hue(1));
            Quad(r, 4, 4, 20, 10, Hue(2));
            Quad(r, f % 30, 24, 6, 6, Hue(5));
        }, 40, cached: inner);
    }

    [Fact]
    public void What_is_drawn_after_a_screenshot_straight_into_the_window_is_drawn_over_in_the_next_frame()
    {
        var inner = new PaintRenderer { KeepsFrames = true };
        SamePictures((r, f) =>
        {
            Quad(r, 0, 0, 64, 36, Hue(1));
            Quad(r, 4, 4, 20, 10, Hue(2));
            if (f != 12) return;
            r.SaveScreenshot("");
            // Frames 11 and 13 ask for the same drawings, yet these pixels must be back to the
            // background in 13, so comparing the two scenes alone is not enough.
            Quad(r, 30, 20, 10, 10, Hue(6)); // past the held frame: this frame only
        }, 20, cached: inner);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_screenshot_holds_the_frame_so_far_and_a_target_drawn_meanwhile_is_painted_at_once(bool keeps)
    {
        // Written out without SamePictures, because it compares the screenshots and looks into the
        // target in the middle of a frame.
        var inner = new PaintRenderer { KeepsFrames = keeps };
        var cache = new LayerCache(inner);
        var straight = new PaintRenderer();
        using var target = new RenderTexture(8, 8);
        for (int f = 0; f < 10; f++)
            foreach (var r in new IRenderer[] { cache, straight })
            {
                r.BeginFrame(Bars);
                Quad(r, 0, 0, 64, 36, Hue(1));
                r.BeginTarget(target);
                r.Clear(Hue(f));
                r.EndTarget();
                // One single colour other than 0 means the clear has already reached the backend.
                // This holds at frame 0 too, where Hue(0) is black but packs to 255.
                if (r == cache) Assert.True(inner.PixelsOf(target).All(p => p == inner.PixelsOf(target)[0]) && inner.PixelsOf(target)[0] != 0, "the target was not painted at once");
                Quad(r, 5, 5, 10, 10, Hue(2));
                r.SaveScreenshot("");
                r.EndFrame();
            }
        Assert.Equal(10, inner.Shots.Count);
        for (int f = 0; f < 10; f++) Assert.True(inner.Shots[f].SequenceEqual(straight.Shots[f]), $"screenshot {f} differs");
    }
}
