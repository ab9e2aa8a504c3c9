using System.Numerics;

namespace Qixi.Engine.Rendering;

/// <summary>
/// Base of components that draw into the world. Cameras draw them by depth: the farther (larger
/// world z) first, so a smaller z is nearer and drawn later; equal depths by <see cref="SortingOrder"/>
/// (lower first), then in the order they were enabled.
/// </summary>
public abstract class Renderer : Component
{
    // a set: a level tears down thousands of renderers, and a list removal each was a search and a shift
    internal static readonly OrderedSet<Renderer> Live = new();
    static long _order;

    [SerializeField] int sortingOrder;
    internal long EnableOrder;

    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    /// <summary>True when the renderer is enabled on an active object.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    /// <summary>Depth used for sorting: the world z.</summary>
    public float SortDepth => Transform.Position.Z;

    protected override void OnEnable()
    {
        EnableOrder = ++_order;
        Live.Add(this);
        Runtime.Current.GetSystem<RenderSystem>();
    }

    protected override void OnDisable() => Live.Remove(this);

    /// <summary>Draws for one camera; called only with a drawing backend.</summary>
    protected internal abstract void Draw(RenderContext ctx);

    /// <summary>The draw order of a set of renderers, as cameras use it.</summary>
    public static void SortForDrawing(List<Renderer> list)
    {
        // depths read once, not at each of the sort's n log n comparisons
        foreach (var x in list) x._depthForSort = x.SortDepth;
        list.Sort(CompareForDrawing);
    }

    float _depthForSort;
    static readonly Comparison<Renderer> CompareForDrawing = static (a, b) =>
    {
        float za = a._depthForSort, zb = b._depthForSort;
        if (za != zb) return zb.CompareTo(za);
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
        return a.EnableOrder.CompareTo(b.EnableOrder);
    };
}

/// <summary>What a renderer draws with: the camera and the backend. Each camera keeps one, refreshed per frame.</summary>
public sealed class RenderContext
{
    internal RenderContext(Camera camera, IRenderer renderer)
    {
        Camera = camera;
        Renderer = renderer;
        Refresh();
    }

    public Camera Camera { get; }
    public IRenderer Renderer { get; }

    /// <summary>The camera's viewport in target pixels.</summary>
    public RectangleF Viewport { get; private set; }

    // the camera's mapping, taken once per frame (every sprite corner goes through it): the same
    // arithmetic as Camera.WorldToScreenPoint, in the same order, so the pixels are the same
    float _centreX, _centreY, _ppu;
    Vector3 _eye;

    internal void Refresh()
    {
        var pr = Camera.PixelRect;
        Viewport = pr;
        _centreX = pr.X + pr.Width / 2;
        _centreY = pr.Y + pr.Height / 2;
        _ppu = Camera.PixelsPerUnit;
        _eye = Camera.Transform.Position;
    }

    public Vector2 ToScreen(Vector3 world) => new(_centreX + (world.X - _eye.X) * _ppu, _centreY - (world.Y - _eye.Y) * _ppu);
}

/// <summary>Draws a sprite at its object's placement, tinted, optionally mirrored.</summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField] Sprite? sprite;
    [SerializeField] Color color = Color.White;
    [SerializeField] bool flipX;
    [SerializeField] bool flipY;

    public Sprite? Sprite { get => sprite; set => sprite = value; }
    public Color Color { get => color; set => color = value; }
    public bool FlipX { get => flipX; set => flipX = value; }
    public bool FlipY { get => flipY; set => flipY = value; }

    /// <summary>The sprite's rectangle in local units (pivot at the origin).</summary>
    public RectangleF LocalBounds
    {
        get
        {
            if (sprite == null) return default;
            var size = sprite.Size;
            return new RectangleF(-sprite.Pivot.X * size.X, -sprite.Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The world rectangle (axis aligned) that holds the drawn sprite.</summary>
    public RectangleF Bounds
    {
        get
        {
            if (sprite == null) { var p = Transform.Position; return new RectangleF(p.X, p.Y, 0, 0); }
            Span<Vector3> c = stackalloc Vector3[4];
            Corners(c);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var v in c)
            {
                x0 = MathF.Min(x0, v.X); x1 = MathF.Max(x1, v.X);
                y0 = MathF.Min(y0, v.Y); y1 = MathF.Max(y1, v.Y);
            }
            return new RectangleF(x0, y0, x1 - x0, y1 - y0);
        }
    }

    // world corners: top left, bottom left, bottom right, top right
    void Corners(Span<Vector3> into)
    {
        var b = LocalBounds;
        var m = Transform.LocalToWorld;
        into[0] = Vector3.Transform(new Vector3(b.X, b.YMax, 0), m);
        into[1] = Vector3.Transform(new Vector3(b.X, b.Y, 0), m);
        into[2] = Vector3.Transform(new Vector3(b.XMax, b.Y, 0), m);
        into[3] = Vector3.Transform(new Vector3(b.XMax, b.YMax, 0), m);
    }

    protected internal override void Draw(RenderContext ctx)
    {
        var s = sprite;
        if (s == null || color.A <= 0) return;
        Span<Vector3> w = stackalloc Vector3[4];
        Corners(w);
        Span<Vector2> p = stackalloc Vector2[4];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            p[i] = ctx.ToScreen(w[i]);
            x0 = MathF.Min(x0, p[i].X); x1 = MathF.Max(x1, p[i].X);
            y0 = MathF.Min(y0, p[i].Y); y1 = MathF.Max(y1, p[i].Y);
        }
        var vp = ctx.Viewport;
        if (x1 < vp.X || y1 < vp.Y || x0 > vp.XMax || y0 > vp.YMax) return; // out of view

        var tex = s.Texture;
        float u0 = s.Rect.X / tex.Width, u1 = s.Rect.XMax / tex.Width;
        float v0 = s.Rect.Y / tex.Height, v1 = s.Rect.YMax / tex.Height;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        ctx.Renderer.DrawQuad(tex, p[0], p[1], p[2], p[3], new Vector2(u0, v0), new Vector2(u1, v1), color);
    }
}
