using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Qixi.Engine.Rendering;

/// <summary>
/// Keeps what the window draws the same frame after frame in an off-screen picture and draws that
/// picture instead, with only what changed drawn over it. The window's drawing is held until the
/// frame ends (off-screen targets draw at once); a drawing counts as settled once it came the same
/// for <see cref="SettledFrames"/> frames. A settled drawing goes into the picture only when it
/// overlaps nothing drawn before it that stays outside (which is drawn over the picture, so later):
/// moved ahead of things it does not overlap, it gives the same pixels. The picture is made when
/// what it would hold covers at least a window's area, and again when a drawing it holds changes,
/// goes, or (at most every <see cref="RebuildInterval"/> frames) when more has settled.
/// Where the backend keeps the last frame's pixels, only what changed since is drawn again: the boxes
/// of the drawings that came, went or changed, each drawn whole from the picture and the drawings
/// over it, clipped to the box.
/// </summary>
/// <remarks>
/// Filling pixels is what a frame costs on a software renderer (llvmpipe): a full-window background
/// scaled down from a larger picture costs more than copying one window of pixels.
/// </remarks>
public sealed class LayerCache : IRenderer, IDisposable
{
    public const int SettledFrames = 3;
    public const int RebuildInterval = 10;
    public const int RestlessFrames = 300;
    public const int MaxDamageBoxes = 12;

    enum Op : byte { Clear, Triangles, Line, Rectangle, Gradient, Text }

    struct Command
    {
        public Op Op;
        public PixelRect? Clip;
        public Texture2D? Texture;
        public int TextureVersion;
        public int VertexStart, VertexCount, IndexStart, IndexCount;
        public Color C0, C1, C2, C3;
        public Vector4 Geometry; // a rectangle (x, y, w, h), a line (from, to), or a text's position
        public float Width, PixelSize, Spacing, Rotation;
        public Font? Font;
        public string? Text;
        public RectangleF Bounds; // the pixels it may touch
        public int Hash;
        public int Same; // frames in a row it came the same
        public bool Kept; // drawn into the picture
        public bool Matched; // (last frame's) came again the same in this frame
        public int Prev; // the same drawing in the last frame, or -1
    }

    /// <summary>One frame's drawings, their vertices and indices.</summary>
    sealed class Frame
    {
        public Command[] Commands = new Command[64];
        public int Count;
        public Vertex[] Vertices = new Vertex[1024];
        public int VertexCount;
        public int[] Indices = new int[1536];
        public int IndexCount;

        public void Clear() { Count = VertexCount = IndexCount = 0; Array.Clear(Commands, 0, Commands.Length); }

        public ref Command Add()
        {
            if (Count == Commands.Length) Array.Resize(ref Commands, Count * 2);
            return ref Commands[Count++];
        }

        public ReadOnlySpan<Vertex> VerticesOf(in Command c) => Vertices.AsSpan(c.VertexStart, c.VertexCount);
        public ReadOnlySpan<int> IndicesOf(in Command c) => Indices.AsSpan(c.IndexStart, c.IndexCount);

        public (int, int) Store(ReadOnlySpan<Vertex> v, ReadOnlySpan<int> idx)
        {
            if (VertexCount + v.Length > Vertices.Length) Array.Resize(ref Vertices, Math.Max(Vertices.Length * 2, VertexCount + v.Length));
            if (IndexCount + idx.Length > Indices.Length) Array.Resize(ref Indices, Math.Max(Indices.Length * 2, IndexCount + idx.Length));
            v.CopyTo(Vertices.AsSpan(VertexCount));
            idx.CopyTo(Indices.AsSpan(IndexCount));
            var at = (VertexCount, IndexCount);
            VertexCount += v.Length;
            IndexCount += idx.Length;
            return at;
        }

        /// <summary>Copies one drawing of another frame (its vertices too) to the end of this one.</summary>
        public void Append(Frame from, in Command c)
        {
            ref var n = ref Add();
            n = c;
            if (c.Op == Op.Triangles) (n.VertexStart, n.IndexStart) = Store(from.VerticesOf(c), from.IndicesOf(c));
        }
    }

    readonly IRenderer _inner;
    Frame _now = new(), _last = new();
    readonly Frame _kept = new(); // what the picture holds, in drawing order
    RenderTexture? _picture;
    Color _pictureBars;
    int _framesSinceBuild;
    bool _open, _composed;
    int _targets;
    PixelRect? _clip;
    readonly List<RectangleF> _outside = new();
    readonly List<PixelRect> _damage = new(), _pictureDamage = new();
    bool _overLast; // this frame began over the last one's pixels
    // the size and bars of the last frame shown over which this one may draw only its changes
    (int w, int h, Color bars)? _shown;

    public LayerCache(IRenderer inner)
    {
        if (!inner.CanDrawTargets) throw new ArgumentException("the backend cannot draw its targets", nameof(inner));
        _inner = inner;
    }

    /// <summary>
    /// How the last frame was drawn: drawings in all, those that came from the picture, whether the
    /// picture was made again, and the pixels drawn again (the whole window unless only changes were).
    /// </summary>
    public (int drawn, int fromPicture, bool rebuilt, long pixelsDrawn) LastFrame { get; private set; }

    public int ScreenWidth => _inner.ScreenWidth;
    public int ScreenHeight => _inner.ScreenHeight;
    public bool DrawsInSoftware => _inner.DrawsInSoftware;

    Color _bars;

    public void BeginFrame(Color clear)
    {
        _overLast = _inner.BeginFrameOverLast(clear);
        _bars = clear;
        _open = true;
        _composed = false;
        _clip = null;
        _now.Clear();
    }

    public void EndFrame()
    {
        if (_open && !_composed) Compose();
        _open = false;
        _inner.EndFrame();
    }

    bool Holding => _open && !_composed && _targets == 0;

    // drawn into the window past the frame held (after a screenshot composed it early): the next frame is drawn whole
    void Straight()
    {
        if (_open && _targets == 0) _shown = null;
    }

    public void BeginTarget(RenderTexture target)
    {
        _targets++;
        _inner.BeginTarget(target);
    }

    public void EndTarget()
    {
        _inner.EndTarget();
        _targets--;
    }

    public byte[] ReadPixels(RenderTexture target) => _inner.ReadPixels(target);
    public void ReleaseTarget(RenderTexture target) => _inner.ReleaseTarget(target);

    public void SaveScreenshot(string path)
    {
        if (Holding) Compose();
        _inner.SaveScreenshot(path);
    }

    public void SetClip(PixelRect? rect)
    {
        if (Holding) _clip = rect;
        else _inner.SetClip(rect);
    }

    public void Clear(Color color)
    {
        if (!Holding) { Straight(); _inner.Clear(color); return; }
        ref var c = ref Begin(Op.Clear);
        c.C0 = color;
        c.Bounds = ClipBounds(new RectangleF(0, 0, ScreenWidth, ScreenHeight));
        Finish(ref c);
    }

    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        if (!Holding) { Straight(); _inner.DrawTriangles(texture, vertices, indices); return; }
        ref var c = ref Begin(Op.Triangles);
        c.Texture = texture;
        c.TextureVersion = texture?.Version ?? 0;
        (c.VertexStart, c.IndexStart) = _now.Store(vertices, indices);
        c.VertexCount = vertices.Length;
        c.IndexCount = indices.Length;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in vertices)
        {
            x0 = MathF.Min(x0, v.Position.X); y0 = MathF.Min(y0, v.Position.Y);
            x1 = MathF.Max(x1, v.Position.X); y1 = MathF.Max(y1, v.Position.Y);
        }
        c.Bounds = vertices.IsEmpty ? default : ClipBounds(Grow(x0, y0, x1, y1, 1));
        Finish(ref c);
    }

    public void DrawLine(Vector2 from, Vector2 to, float width, Color color)
    {
        if (!Holding) { Straight(); _inner.DrawLine(from, to, width, color); return; }
        ref var c = ref Begin(Op.Line);
        c.Geometry = new Vector4(from, to.X, to.Y);
        c.Width = width;
        c.C0 = color;
        c.Bounds = ClipBounds(Grow(MathF.Min(from.X, to.X), MathF.Min(from.Y, to.Y), MathF.Max(from.X, to.X), MathF.Max(from.Y, to.Y), width / 2 + 1));
        Finish(ref c);
    }

    public void DrawRectangle(RectangleF rect, Color color)
    {
        if (!Holding) { Straight(); _inner.DrawRectangle(rect, color); return; }
        ref var c = ref Begin(Op.Rectangle);
        c.Geometry = new Vector4(rect.X, rect.Y, rect.Width, rect.Height);
        c.C0 = color;
        c.Bounds = ClipBounds(Grow(rect.X, rect.Y, rect.XMax, rect.YMax, 1));
        Finish(ref c);
    }

    public void DrawGradient(RectangleF rect, Color topLeft, Color topRight, Color bottomRight, Color bottomLeft)
    {
        if (!Holding) { Straight(); _inner.DrawGradient(rect, topLeft, topRight, bottomRight, bottomLeft); return; }
        ref var c = ref Begin(Op.Gradient);
        c.Geometry = new Vector4(rect.X, rect.Y, rect.Width, rect.Height);
        (c.C0, c.C1, c.C2, c.C3) = (topLeft, topRight, bottomRight, bottomLeft);
        c.Bounds = ClipBounds(Grow(rect.X, rect.Y, rect.XMax, rect.YMax, 1));
        Finish(ref c);
    }

    public void DrawText(Font font, string text, Vector2 position, float pixelSize, float spacing, float rotation, Color color)
    {
        if (!Holding) { Straight(); _inner.DrawText(font, text, position, pixelSize, spacing, rotation, color); return; }
        ref var c = ref Begin(Op.Text);
        c.Font = font;
        c.Text = text;
        c.Geometry = new Vector4(position, 0, 0);
        c.PixelSize = pixelSize;
        c.Spacing = spacing;
        c.Rotation = rotation;
        c.C0 = color;
        // the line's box with an em of room each way (ascent above the baseline, descent, overhangs), turned as drawn
        var size = _inner.MeasureText(font, text, pixelSize, spacing);
        var (s, co) = MathF.SinCos(rotation * MathUtil.Deg2Rad);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (lx, ly) in (ReadOnlySpan<(float, float)>)[(-pixelSize, -2 * pixelSize), (size.X + pixelSize, -2 * pixelSize), (-pixelSize, size.Y + pixelSize), (size.X + pixelSize, size.Y + pixelSize)])
        {
            float x = position.X + lx * co - ly * s, y = position.Y + lx * s + ly * co;
            x0 = MathF.Min(x0, x); y0 = MathF.Min(y0, y); x1 = MathF.Max(x1, x); y1 = MathF.Max(y1, y);
        }
        c.Bounds = ClipBounds(Grow(x0, y0, x1, y1, 1));
        Finish(ref c);
    }

    public Vector2 MeasureText(Font font, string text, float pixelSize, float spacing) => _inner.MeasureText(font, text, pixelSize, spacing);
    public void PrepareText(Font font, string text, float pixelSize) => _inner.PrepareText(font, text, pixelSize);

    ref Command Begin(Op op)
    {
        ref var c = ref _now.Add();
        c.Op = op;
        c.Clip = _clip;
        return ref c;
    }

    void Finish(ref Command c) => c.Hash = HashOf(_now, c);

    static RectangleF Grow(float x0, float y0, float x1, float y1, float by) => new(x0 - by, y0 - by, x1 - x0 + 2 * by, y1 - y0 + 2 * by);

    RectangleF ClipBounds(RectangleF r) => ClipTo(r, _clip);

    static bool Overlap(in RectangleF a, in RectangleF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    static int HashOf(Frame f, in Command c)
    {
        var h = new HashCode();
        h.Add(c.Op);
        h.Add(c.Clip);
        h.Add(c.Texture is { } t ? RuntimeHelpers.GetHashCode(t) : 0);
        h.Add(c.TextureVersion);
        h.Add(c.C0); h.Add(c.C1); h.Add(c.C2); h.Add(c.C3);
        h.Add(c.Geometry);
        h.Add(c.Width); h.Add(c.PixelSize); h.Add(c.Spacing); h.Add(c.Rotation);
        h.Add(c.Font is { } fo ? RuntimeHelpers.GetHashCode(fo) : 0);
        h.Add(c.Text);
        if (c.Op == Op.Triangles)
        {
            h.AddBytes(MemoryMarshal.AsBytes(f.VerticesOf(c)));
            h.AddBytes(MemoryMarshal.AsBytes(f.IndicesOf(c)));
        }
        return h.ToHashCode();
    }

    static bool Same(Frame fa, in Command a, Frame fb, in Command b) =>
        a.Hash == b.Hash && a.Op == b.Op && a.Clip == b.Clip && ReferenceEquals(a.Texture, b.Texture) && a.TextureVersion == b.TextureVersion
        && a.C0 == b.C0 && a.C1 == b.C1 && a.C2 == b.C2 && a.C3 == b.C3 && a.Geometry == b.Geometry && a.Width == b.Width
        && a.PixelSize == b.PixelSize && a.Spacing == b.Spacing && a.Rotation == b.Rotation && ReferenceEquals(a.Font, b.Font)
        && a.Text == b.Text
        && (a.Op != Op.Triangles || (MemoryMarshal.AsBytes(fa.VerticesOf(a)).SequenceEqual(MemoryMarshal.AsBytes(fb.VerticesOf(b)))
                                     && fa.IndicesOf(a).SequenceEqual(fb.IndicesOf(b))));

    /// <summary>Draws the frame held so far: the picture where it serves, the rest over it.</summary>
    void Compose()
    {
        _composed = true;
        _frame++;
        var now = _now.Commands.AsSpan(0, _now.Count);
        CountSame(now);
        _framesSinceBuild++;
        float window = (float)ScreenWidth * ScreenHeight;
        bool fits = _picture is { IsReleased: false } p && p.Width == ScreenWidth && p.Height == ScreenHeight && _pictureBars == _bars;
        bool valid = fits && MarkKept(now);
        bool rebuilt = false;
        if (!valid || _framesSinceBuild >= RebuildInterval)
        {
            float had = valid ? KeptArea(now) : 0;
            var (worth, kept) = Plan(now);
            bool build = valid ? worth >= had + 0.1f * window && kept > 0 : worth >= window;
            if (build) { Build(now); rebuilt = true; valid = true; }
            else if (valid) MarkKept(now); // the plan marked its own choice: back to what the picture holds
        }
        int fromPicture = 0;
        foreach (ref var c in now)
            if (!valid) c.Kept = false;
            else if (c.Kept) fromPicture++;
        var shown = (ScreenWidth, ScreenHeight, _bars);
        long drawn = (long)ScreenWidth * ScreenHeight;
        if (_overLast && _shown == shown) drawn = DrawChanges(now, valid);
        else DrawWhole(now, valid);
        _shown = shown; // what the window now holds, whether or not this frame began over the last
        LastFrame = (now.Length, fromPicture, rebuilt, drawn);
        (_now, _last) = (_last, _now);
    }

    void DrawWhole(Span<Command> now, bool fromPicture)
    {
        _inner.SetClip(null);
        if (_overLast && !fromPicture) _inner.Clear(_bars);
        PixelRect? clip = null;
        if (fromPicture) _inner.DrawTarget(_picture!);
        foreach (ref var c in now)
            if (!fromPicture || !c.Kept) Replay(_now, c, ref clip);
        if (clip != null) _inner.SetClip(null);
    }

    /// <summary>
    /// Draws again only the boxes where this frame differs from the last: each box whole (the picture, or
    /// the bars, and every drawing over it in order), clipped to it. Pixels outside every box are touched
    /// by the same drawings in the same order as last frame, so they are what the window holds.
    /// </summary>
    long DrawChanges(Span<Command> now, bool fromPicture)
    {
        _damage.Clear();
        var last = _last.Commands.AsSpan(0, _last.Count);
        // a drawing that came into the picture or left it: drawn there or straight, its pixels may differ in the last bit
        foreach (ref var c in now)
            if (c.Prev < 0 || c.Kept != last[c.Prev].Kept) AddDrawingDamage(_damage, _now, c);
        foreach (ref var c in last)
            if (!c.Matched) AddDrawingDamage(_damage, _last, c);
        MergeDamage(_damage);
        long drawn = 0;
        foreach (var box in _damage)
        {
            drawn += Area(box);
            _inner.SetClip(box);
            if (fromPicture) _inner.DrawTarget(_picture!);
            else _inner.Clear(_bars);
            DrawClipped(now, box, fromPicture ? Which.Outside : Which.All);
        }
        _inner.SetClip(null);
        return drawn;
    }

    static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y), x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static PixelRect Union(PixelRect a, PixelRect b)
    {
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y), x1 = Math.Max(a.X + a.Width, b.X + b.Width), y1 = Math.Max(a.Y + a.Height, b.Y + b.Height);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    static long Area(PixelRect r) => (long)r.Width * r.Height;

    /// <summary>
    /// The boxes a drawing may change: its bounds, or for a quad of a picture whose transparent parts
    /// are known, the boxes round the rest (drawn with alpha blending, a transparent texel changes nothing).
    /// </summary>
    void AddDrawingDamage(List<PixelRect> boxes, Frame f, in Command c)
    {
        if (c.Op == Op.Triangles && c.Texture is { Coverage: { } cover } t && t.CoverageVersion == c.TextureVersion
            && QuadMap(f.VerticesOf(c), f.IndicesOf(c), out var p0, out var du, out var dv, out var uvA, out var uvB))
        {
            float ua = MathF.Min(uvA.X, uvB.X), ub = MathF.Max(uvA.X, uvB.X), va = MathF.Min(uvA.Y, uvB.Y), vb = MathF.Max(uvA.Y, uvB.Y);
            foreach (var r in cover)
            {
                float u0 = MathF.Max(ua, r.X / (float)t.Width), u1 = MathF.Min(ub, (r.X + r.Width) / (float)t.Width);
                float v0 = MathF.Max(va, r.Y / (float)t.Height), v1 = MathF.Min(vb, (r.Y + r.Height) / (float)t.Height);
                if (u1 <= u0 || v1 <= v0) continue;
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                foreach (var (u, v) in (ReadOnlySpan<(float, float)>)[(u0, v0), (u1, v0), (u0, v1), (u1, v1)])
                {
                    var p = p0 + (u - uvA.X) * du + (v - uvA.Y) * dv;
                    x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
                }
                AddDamage(boxes, ClipTo(Grow(x0, y0, x1, y1, 1), c.Clip));
            }
            return;
        }
        AddDamage(boxes, c.Bounds);
    }

    /// <summary>
    /// A quad as the renderer's quads are made (corners top left, bottom left, bottom right, top right; two
    /// triangles) with its texture rectangle on its corners and straight sides: where a point of the
    /// texture lands, p0 + (u - uvA.X) du + (v - uvA.Y) dv.
    /// </summary>
    static bool QuadMap(ReadOnlySpan<Vertex> v, ReadOnlySpan<int> idx, out Vector2 p0, out Vector2 du, out Vector2 dv, out Vector2 uvA, out Vector2 uvB)
    {
        p0 = du = dv = uvA = uvB = default;
        if (v.Length != 4 || !idx.SequenceEqual((ReadOnlySpan<int>)[0, 1, 2, 0, 2, 3])) return false;
        uvA = v[0].UV;
        uvB = v[2].UV;
        if (v[1].UV != new Vector2(uvA.X, uvB.Y) || v[3].UV != new Vector2(uvB.X, uvA.Y) || uvA.X == uvB.X || uvA.Y == uvB.Y) return false;
        if (Vector2.Distance(v[2].Position, v[1].Position + v[3].Position - v[0].Position) > 0.01f) return false;
        p0 = v[0].Position;
        du = (v[3].Position - v[0].Position) / (uvB.X - uvA.X);
        dv = (v[1].Position - v[0].Position) / (uvB.Y - uvA.Y);
        return true;
    }

    static RectangleF ClipTo(RectangleF r, PixelRect? clip)
    {
        if (clip is not { } k) return r;
        float x0 = MathF.Max(r.X, k.X), y0 = MathF.Max(r.Y, k.Y), x1 = MathF.Min(r.XMax, k.X + k.Width), y1 = MathF.Min(r.YMax, k.Y + k.Height);
        return x1 > x0 && y1 > y0 ? new RectangleF(x0, y0, x1 - x0, y1 - y0) : default;
    }

    // the whole pixels a drawing may touch, within the window
    void AddDamage(List<PixelRect> boxes, RectangleF r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        int x0 = Math.Max(0, (int)MathF.Floor(r.X)), y0 = Math.Max(0, (int)MathF.Floor(r.Y));
        int x1 = Math.Min(ScreenWidth, (int)MathF.Ceiling(r.XMax)), y1 = Math.Min(ScreenHeight, (int)MathF.Ceiling(r.YMax));
        if (x1 <= x0 || y1 <= y0) return;
        var box = new PixelRect(x0, y0, x1 - x0, y1 - y0);
        if (boxes.Count < 64) boxes.Add(box);
        else boxes[^1] = Union(boxes[^1], box);
    }

    // what one more box costs beyond its pixels (its drawings are sent again), in pixels: about a tile of a software renderer
    const long BoxCost = 64 * 64;

    /// <summary>Joins boxes while joining draws fewer pixels than it saves in boxes, then the cheapest pairs until few are left.</summary>
    static void MergeDamage(List<PixelRect> boxes)
    {
        while (boxes.Count > 1)
        {
            int bi = 0, bj = 1;
            long best = long.MaxValue;
            for (int i = 0; i < boxes.Count; i++)
                for (int j = i + 1; j < boxes.Count; j++)
                {
                    // pixels drawn more by one box round both than by the two (fewer where they overlap)
                    long cost = Area(Union(boxes[i], boxes[j])) - Area(boxes[i]) - Area(boxes[j]);
                    if (cost < best) (best, bi, bj) = (cost, i, j);
                }
            if (best >= BoxCost && boxes.Count <= MaxDamageBoxes) break;
            boxes[bi] = Union(boxes[bi], boxes[bj]);
            boxes.RemoveAt(bj);
        }
    }

    /// <summary>How many frames in a row each drawing came the same, from the last frame's counts.</summary>
    void CountSame(Span<Command> now)
    {
        var last = _last.Commands.AsSpan(0, _last.Count);
        foreach (ref var l in last) l.Matched = false;
        int from = 0;
        foreach (ref var c in now)
        {
            c.Same = 0;
            c.Prev = -1;
            // drawings keep their order; a few may come or go between frames
            for (int j = from; j < last.Length && j < from + 16; j++)
                if (Same(_now, c, _last, last[j]))
                {
                    c.Same = last[j].Same + 1;
                    c.Prev = j;
                    last[j].Matched = true;
                    from = j + 1;
                    break;
                }
        }
    }

    /// <summary>
    /// Marks this frame's drawings the picture holds; false when one it holds is gone or changed (its
    /// place is then remembered as restless) or the rest no longer lets the picture go under it.
    /// </summary>
    bool MarkKept(Span<Command> now)
    {
        var kept = _kept.Commands.AsSpan(0, _kept.Count);
        foreach (ref var c in now) c.Kept = false;
        int from = 0;
        bool all = true;
        foreach (ref var k in kept)
        {
            int found = -1;
            for (int j = from; j < now.Length && j < from + 16; j++)
                if (Same(_kept, k, _now, now[j])) { found = j; break; }
            if (found < 0) { all = false; Restless(k.Bounds); continue; }
            now[found].Kept = true;
            from = found + 1;
        }
        return all && Admissible(now);
    }

    // places where a held drawing changed lately: what is drawn there stays out of the picture for a while,
    // so a twinkle or a frame-by-frame animation does not make the picture again at every step
    readonly List<(RectangleF at, int until)> _restless = new();
    int _frame;

    void Restless(RectangleF r)
    {
        _restless.RemoveAll(x => x.until <= _frame);
        if (_restless.Count < 16) _restless.Add((r, _frame + RestlessFrames));
    }

    // a drawing much where one changed (most of either's area shared): the same thing, likely; what merely
    // lies under or over it is not held back
    bool InRestless(in RectangleF r)
    {
        foreach (var (at, until) in _restless)
        {
            if (until <= _frame) continue;
            float w = MathF.Min(r.XMax, at.XMax) - MathF.Max(r.X, at.X), h = MathF.Min(r.YMax, at.YMax) - MathF.Max(r.Y, at.Y);
            if (w > 0 && h > 0 && 2 * w * h >= MathF.Max(r.Width * r.Height, at.Width * at.Height)) return true;
        }
        return false;
    }

    /// <summary>Every kept drawing overlaps nothing drawn before it that is not kept.</summary>
    bool Admissible(Span<Command> now)
    {
        _outside.Clear();
        foreach (ref var c in now)
        {
            if (!c.Kept) { AddOutside(c.Bounds); continue; }
            foreach (var o in _outside)
                if (Overlap(c.Bounds, o)) return false;
        }
        return true;
    }

    /// <summary>Chooses the settled drawings the picture would hold (marks them); their area, and how many.</summary>
    (float area, int count) Plan(Span<Command> now)
    {
        _outside.Clear();
        float area = 0;
        int count = 0;
        foreach (ref var c in now)
        {
            c.Kept = c.Same >= SettledFrames - 1 && !InRestless(c.Bounds);
            if (c.Kept)
                foreach (var o in _outside)
                    if (Overlap(c.Bounds, o)) { c.Kept = false; break; }
            if (!c.Kept) { AddOutside(c.Bounds); continue; }
            count++;
            if (c.Op != Op.Clear) area += c.Bounds.Width * c.Bounds.Height; // a clear costs next to nothing
        }
        return (area, count);
    }

    float KeptArea(Span<Command> now)
    {
        float area = 0;
        foreach (ref var c in now)
            if (c.Kept && c.Op != Op.Clear) area += c.Bounds.Width * c.Bounds.Height;
        return area;
    }

    // many small drawings outside the picture become one box round them: a coarser test, never a wrong one
    void AddOutside(RectangleF r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        if (_outside.Count < 32) { _outside.Add(r); return; }
        var u = _outside[^1];
        float x0 = MathF.Min(u.X, r.X), y0 = MathF.Min(u.Y, r.Y), x1 = MathF.Max(u.XMax, r.XMax), y1 = MathF.Max(u.YMax, r.YMax);
        _outside[^1] = new RectangleF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Draws the marked drawings into the picture, made anew at the window's size when it changed.</summary>
    void Build(Span<Command> now)
    {
        bool whole = _pictureBars != _bars;
        if (_picture is not { IsReleased: false } p || p.Width != ScreenWidth || p.Height != ScreenHeight)
        {
            _picture?.Release();
            _picture = new RenderTexture(ScreenWidth, ScreenHeight);
            whole = true;
        }
        if (!whole) PictureChanges(now);
        _inner.BeginTarget(_picture);
        if (whole)
        {
            _inner.SetClip(null);
            _inner.Clear(_bars);
            PixelRect? clip = null;
            foreach (ref var c in now)
                if (c.Kept) Replay(_now, c, ref clip);
        }
        else
            foreach (var box in _pictureDamage)
            {
                _inner.SetClip(box);
                _inner.Clear(_bars);
                DrawClipped(now, box, Which.Kept);
            }
        _inner.SetClip(null);
        _inner.EndTarget();
        _kept.Clear();
        foreach (ref var c in now)
            if (c.Kept) _kept.Append(_now, c);
        _pictureBars = _bars;
        _framesSinceBuild = 0;
    }

    /// <summary>
    /// The boxes where the picture changes: those of the drawings it held that it no longer holds, and of
    /// those it comes to hold. Elsewhere it holds the same drawings in the same order, so the same pixels.
    /// </summary>
    void PictureChanges(Span<Command> now)
    {
        _pictureDamage.Clear();
        var old = _kept.Commands.AsSpan(0, _kept.Count);
        foreach (ref var k in old) k.Matched = false;
        int from = 0;
        foreach (ref var c in now)
        {
            if (!c.Kept) continue;
            int found = -1;
            for (int j = from; j < old.Length && j < from + 16; j++)
                if (Same(_now, c, _kept, old[j])) { found = j; break; }
            if (found < 0) { AddDrawingDamage(_pictureDamage, _now, c); continue; }
            old[found].Matched = true;
            from = found + 1;
        }
        foreach (ref var k in old)
            if (!k.Matched) AddDrawingDamage(_pictureDamage, _kept, k);
        MergeDamage(_pictureDamage);
    }

    enum Which : byte { All, Kept, Outside }

    /// <summary>This frame's drawings of one kind that touch a box, in order, each clipped to it.</summary>
    void DrawClipped(Span<Command> now, PixelRect box, Which which)
    {
        var area = new RectangleF(box.X, box.Y, box.Width, box.Height);
        PixelRect? clip = box;
        foreach (ref var c in now)
        {
            if (which == Which.Kept ? !c.Kept : which == Which.Outside && c.Kept) continue;
            if (!Overlap(c.Bounds, area)) continue;
            var k = c.Clip is { } own ? Intersect(own, box) : box;
            if (k.Width <= 0 || k.Height <= 0) continue;
            if (k != clip) _inner.SetClip(clip = k);
            Draw(_now, c);
        }
    }

    void Replay(Frame f, in Command c, ref PixelRect? clip)
    {
        if (c.Clip != clip) _inner.SetClip(clip = c.Clip);
        Draw(f, c);
    }

    void Draw(Frame f, in Command c)
    {
        switch (c.Op)
        {
            case Op.Clear: _inner.Clear(c.C0); break;
            case Op.Triangles: _inner.DrawTriangles(c.Texture, f.VerticesOf(c), f.IndicesOf(c)); break;
            case Op.Line: _inner.DrawLine(new Vector2(c.Geometry.X, c.Geometry.Y), new Vector2(c.Geometry.Z, c.Geometry.W), c.Width, c.C0); break;
            case Op.Rectangle: _inner.DrawRectangle(new RectangleF(c.Geometry.X, c.Geometry.Y, c.Geometry.Z, c.Geometry.W), c.C0); break;
            case Op.Gradient: _inner.DrawGradient(new RectangleF(c.Geometry.X, c.Geometry.Y, c.Geometry.Z, c.Geometry.W), c.C0, c.C1, c.C2, c.C3); break;
            case Op.Text: _inner.DrawText(c.Font!, c.Text!, new Vector2(c.Geometry.X, c.Geometry.Y), c.PixelSize, c.Spacing, c.Rotation, c.C0); break;
        }
    }

    public void Dispose()
    {
        _picture?.Release();
        _picture = null;
    }
}
