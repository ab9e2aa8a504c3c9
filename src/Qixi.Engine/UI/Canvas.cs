using System.Numerics;
using Qixi.Engine.Rendering;

namespace Qixi.Engine.UI;

public enum RenderMode
{
    /// <summary>Over the whole window, after every camera.</summary>
    ScreenSpaceOverlay,
    /// <summary>Over one camera's viewport, as the last part of that camera's render (so captures of it hold the canvas).</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// Root of a user interface. Its rectangle covers the screen (or the camera's viewport) in canvas
/// units: the reference resolution scaled to fit while keeping its shape, so a layout made for
/// 1920×1080 stays whole on any window and the longer side gains room. Canvas units are y up.
/// </summary>
public sealed class Canvas : Component
{
    internal static readonly List<Canvas> Live = new();
    static long _order;

    [SerializeField] Vector2 referenceResolution = new(1920, 1080);
    [SerializeField] RenderMode renderMode;
    [SerializeField] Camera? worldCamera;
    [SerializeField] int sortingOrder;

    long _enableOrder;
    bool _warned;

    public Vector2 ReferenceResolution { get => referenceResolution; set => referenceResolution = value; }
    public RenderMode RenderMode { get => renderMode; set => renderMode = value; }
    public Camera? WorldCamera { get => worldCamera.OrNull(); set => worldCamera = value; }

    /// <summary>Canvases draw in order of this (lower first); the highest gets the pointer first.</summary>
    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    /// <summary>Screen pixels per canvas unit, from the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>A canvas below another canvas is part of that one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) return false;
            return true;
        }
    }

    protected override void OnEnable()
    {
        _enableOrder = ++_order;
        Live.Add(this);
        Runtime.Current.GetSystem<RenderSystem>();
        if (RectTransform == null && !_warned)
        {
            _warned = true;
            Log.Error($"canvas {Name} needs a rect transform (give its object a \"rect\")");
        }
    }

    protected override void OnDisable() => Live.Remove(this);

    /// <summary>The pixel area the canvas covers, origin top left.</summary>
    public RectangleF PixelArea
    {
        get
        {
            if (renderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { } cam) return cam.PixelRect;
            return new RectangleF(0, 0, Screen.Width, Screen.Height);
        }
    }

    /// <summary>Scale that fits a reference resolution into an area keeping its shape.</summary>
    public static float FitScale(Vector2 area, Vector2 reference)
    {
        if (reference.X <= 0 || reference.Y <= 0 || area.X <= 0 || area.Y <= 0) return 1f;
        return MathF.Min(area.X / reference.X, area.Y / reference.Y);
    }

    /// <summary>Sizes the canvas to its area and places every rectangle below it.</summary>
    public void UpdateLayout()
    {
        var area = PixelArea;
        ScaleFactor = FitScale(new Vector2(area.Width, area.Height), referenceResolution);
        if (RectTransform is { } rt)
        {
            var size = new Vector2(area.Width, area.Height) / ScaleFactor;
            if (rt.SizeDelta != size) rt.SizeDelta = size;
            if (rt.Pivot != new Vector2(0.5f)) rt.Pivot = new Vector2(0.5f);
        }
        LayoutChildren(Transform);
    }

    /// <summary>Lays out now so conversions see current placements (layout is cheap; nothing is cached).</summary>
    internal void UpdateLayoutIfStale() => UpdateLayout();

    static void LayoutChildren(Transform t)
    {
        if (t.SceneObject.GetComponent<GridLayoutGroup>() is { IsActiveAndEnabled: true } grid) grid.Arrange();
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.SceneObject.ActiveSelf) continue;
            if (c is RectTransform rc) rc.ApplyLayout();
            LayoutChildren(c);
        }
    }

    public Vector2 CanvasToScreen(Vector2 p)
    {
        var a = PixelArea;
        return new Vector2(a.X + a.Width / 2 + p.X * ScaleFactor, a.Y + a.Height / 2 - p.Y * ScaleFactor);
    }

    public Vector2 ScreenToCanvas(Vector2 s)
    {
        var a = PixelArea;
        return new Vector2((s.X - a.X - a.Width / 2) / ScaleFactor, -(s.Y - a.Y - a.Height / 2) / ScaleFactor);
    }

    /// <summary>Maps a transform's local space into this canvas's space.</summary>
    public Matrix4x4 ToCanvasSpace(Transform t) => t.LocalToWorld * Transform.WorldToLocal;

    /// <summary>Enabled graphics of active objects below the canvas, in drawing order (parents before children).</summary>
    public void CollectGraphics(List<Graphic> into) => Collect(SceneObject, into);

    static void Collect(SceneObject o, List<Graphic> into)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.IsActiveAndEnabled) into.Add(g);
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject is { ActiveSelf: true, IsDestroyed: false } ch) Collect(ch, into);
    }

    internal enum Which { All, Overlays, OverCamera }

    static readonly Comparison<Canvas> DrawingOrder = static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a._enableOrder.CompareTo(b._enableOrder);

    /// <summary>Root canvases in drawing order, into a list the caller keeps (a frame draws and raycasts without garbage).</summary>
    internal static void RootCanvases(List<Canvas> into, Which which, Camera? cam = null)
    {
        into.Clear();
        foreach (var c in Live)
        {
            if (!c.IsActiveAndEnabled || c.RectTransform == null || !c.IsRootCanvas) continue;
            if (which == Which.Overlays && !c.IsOverlay) continue;
            if (which == Which.OverCamera && !c.DrawsOver(cam!)) continue;
            into.Add(c);
        }
        into.Sort(DrawingOrder);
    }

    bool DrawsOver(Camera cam) => renderMode == RenderMode.ScreenSpaceCamera && WorldCamera == cam;
    bool IsOverlay => renderMode == RenderMode.ScreenSpaceOverlay || WorldCamera == null;

    // lists lent out per walk: a camera rendered from inside a draw takes its own
    static readonly Stack<List<Canvas>> Lists = new();

    internal static List<Canvas> RentList() => Lists.TryPop(out var l) ? l : new List<Canvas>();

    internal static void ReturnList(List<Canvas> l)
    {
        l.Clear();
        Lists.Push(l);
    }

    internal static void DrawOverlays(IRenderer r) => DrawAll(r, Which.Overlays, null);

    internal static void DrawForCamera(IRenderer r, Camera cam) => DrawAll(r, Which.OverCamera, cam);

    static void DrawAll(IRenderer r, Which which, Camera? cam)
    {
        var list = RentList();
        try
        {
            RootCanvases(list, which, cam);
            foreach (var c in list) c.Draw(r);
        }
        finally { ReturnList(list); }
    }

    UIDrawContext? _drawContext;

    readonly List<Graphic> _graphics = new();

    void Draw(IRenderer r)
    {
        UpdateLayout();
        _graphics.Clear();
        CollectGraphics(_graphics);
        var ctx = _drawContext is { } kept && kept.Renderer == r ? kept : _drawContext = new UIDrawContext(r, this);
        foreach (var g in _graphics) g.PrepareDraw(ctx);
        foreach (var g in _graphics)
        {
            try
            {
                ctx.Begin(g);
                var mask = RectMask2D.Of(g);
                if (mask != null) r.SetClip(PixelRect.Round(mask.ScreenRect));
                g.DoDraw(ctx);
                if (mask != null) r.SetClip(null);
            }
            catch (Exception e) { Log.Exception(e); }
        }
        _graphics.Clear();
    }
}

/// <summary>What a graphic draws with: the backend and the mapping from its local space to target pixels.</summary>
public sealed class UIDrawContext
{
    Matrix4x4 _toCanvas;
    Vertex[] _verts = new Vertex[64];

    internal UIDrawContext(IRenderer renderer, Canvas canvas)
    {
        Renderer = renderer;
        Canvas = canvas;
    }

    public IRenderer Renderer { get; }
    public Canvas Canvas { get; }

    internal void Begin(Graphic g) => _toCanvas = Canvas.ToCanvasSpace(g.Transform);

    public Vector2 LocalToScreen(Vector2 local)
    {
        var c = Vector3.Transform(new Vector3(local, 0), _toCanvas);
        return Canvas.CanvasToScreen(new Vector2(c.X, c.Y));
    }

    /// <summary>Pixels per local unit along the graphic's y axis (for text sizes).</summary>
    public float PixelScaleY => new Vector2(_toCanvas.M21, _toCanvas.M22).Length() * Canvas.ScaleFactor;

    /// <summary>The graphic's turn on screen in degrees, clockwise.</summary>
    public float ScreenRotation => -MathF.Atan2(_toCanvas.M12, _toCanvas.M11) * MathUtil.Rad2Deg;

    /// <summary>Draws a mesh given in the graphic's local space.</summary>
    public void DrawMesh(Texture2D? texture, UIMesh mesh)
    {
        var n = mesh.Vertices.Count;
        if (n == 0 || mesh.Indices.Count == 0) return;
        if (_verts.Length < n) _verts = new Vertex[Math.Max(n, _verts.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var v = mesh.Vertices[i];
            _verts[i] = new Vertex(LocalToScreen(new Vector2(v.Position.X, v.Position.Y)), v.UV, v.Color);
        }
        Renderer.DrawTriangles(texture, _verts.AsSpan(0, n), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Indices));
    }
}
