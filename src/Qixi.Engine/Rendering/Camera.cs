using System.Numerics;

namespace Qixi.Engine.Rendering;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>Called on the components of a camera's object after that camera rendered.</summary>
public interface IPostRender
{
    void OnPostRender(Camera camera);
}

/// <summary>
/// An orthographic 2D camera looking along +z: it shows the world rectangle of half-height
/// <see cref="OrthographicSize"/> around its position in its viewport <see cref="Rect"/>.
/// Screen points are window pixels with the origin at the top left (as the pointer reports them);
/// their z is the distance along the view axis. The camera of the object named "Main Camera" is <see cref="Main"/>.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraName = "Main Camera";

    static readonly List<Camera> Live = new();
    static int _order;

    [SerializeField] float orthographicSize = 5f;
    [SerializeField] Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    [SerializeField] CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    [SerializeField] Vector4 rect = new(0, 0, 1, 1);
    [SerializeField] float depth;
    [SerializeField] float fixedAspect;

    int _enableOrder;

    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize { get => orthographicSize; set => orthographicSize = value; }
    public Color BackgroundColor { get => backgroundColor; set => backgroundColor = value; }
    public CameraClearFlags ClearFlags { get => clearFlags; set => clearFlags = value; }

    /// <summary>Cameras render in order of depth (lower first), then in the order they were enabled.</summary>
    public float Depth { get => depth; set => depth = value; }

    /// <summary>
    /// The viewport in fractions of the target: x, y from the lower left corner, width, height.
    /// With a <see cref="FixedAspect"/> it is the fitted viewport of the target's current size instead.
    /// </summary>
    public RectangleF Rect
    {
        get
        {
            if (fixedAspect > 0)
            {
                var ts = TargetSize;
                return FitViewport(ts.X, ts.Y, fixedAspect);
            }
            return new(rect.X, rect.Y, rect.Z, rect.W);
        }
        set => rect = new Vector4(value.X, value.Y, value.Width, value.Height);
    }

    /// <summary>When above 0, the view keeps this width-to-height ratio with bars around it (see <see cref="FitViewport"/>).</summary>
    public float FixedAspect { get => fixedAspect; set => fixedAspect = value; }

    /// <summary>Renders into this picture instead of the window when set.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Raised after this camera rendered (after the components' <see cref="IPostRender"/>).</summary>
    public event Action<Camera>? PostRender;

    /// <summary>The camera rendering right now, during its post-render callbacks included.</summary>
    public static Camera? Current { get; internal set; }

    /// <summary>The enabled camera on the object "Main Camera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in Live)
            {
                if (c.Name == MainCameraName) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The enabled cameras of active objects in render order.</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            var list = new List<Camera>();
            CollectInRenderOrder(list);
            return list;
        }
    }

    internal RenderContext? DrawContext;

    static readonly Comparison<Camera> RenderOrder = static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a._enableOrder.CompareTo(b._enableOrder);

    /// <summary>Fills a list the caller keeps with <see cref="AllCameras"/>, so drawing a frame allocates nothing.</summary>
    internal static void CollectInRenderOrder(List<Camera> into)
    {
        into.Clear();
        foreach (var c in Live) into.Add(c);
        into.Sort(RenderOrder);
    }

    protected override void OnEnable()
    {
        _enableOrder = ++_order;
        Live.Add(this);
        Runtime.Current.GetSystem<RenderSystem>();
    }

    protected override void OnDisable() => Live.Remove(this);

    // ---- the view

    /// <summary>Size in pixels of what the camera draws into.</summary>
    public Vector2 TargetSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : new Vector2(Screen.Width, Screen.Height);

    /// <summary>The viewport in target pixels, origin at the top left.</summary>
    public RectangleF PixelRect
    {
        get
        {
            var ts = TargetSize;
            var r = Rect;
            return new RectangleF(r.X * ts.X, (1 - r.Y - r.Height) * ts.Y, r.Width * ts.X, r.Height * ts.Y);
        }
    }

    /// <summary>Viewport width over height.</summary>
    public float Aspect
    {
        get
        {
            var p = PixelRect;
            return p.Height > 0 ? p.Width / p.Height : 1f;
        }
    }

    /// <summary>Pixels per world unit on the target.</summary>
    public float PixelsPerUnit => orthographicSize > 0 ? PixelRect.Height / (2 * orthographicSize) : 0;

    /// <summary>The world rectangle in view (y up).</summary>
    public RectangleF WorldRect
    {
        get
        {
            var p = Transform.Position;
            float h = orthographicSize, w = orthographicSize * Aspect;
            return new RectangleF(p.X - w, p.Y - h, 2 * w, 2 * h);
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var pr = PixelRect;
        var ppu = PixelsPerUnit;
        var p = Transform.Position;
        return new Vector3(pr.X + pr.Width / 2 + (world.X - p.X) * ppu, pr.Y + pr.Height / 2 - (world.Y - p.Y) * ppu, world.Z - p.Z);
    }

    /// <summary>A screen point back into the world; z of the point is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var pr = PixelRect;
        var ppu = PixelsPerUnit;
        var p = Transform.Position;
        if (ppu <= 0) return new Vector3(p.X, p.Y, p.Z + screen.Z);
        return new Vector3(p.X + (screen.X - pr.X - pr.Width / 2) / ppu, p.Y - (screen.Y - pr.Y - pr.Height / 2) / ppu, p.Z + screen.Z);
    }

    public Vector2 WorldToScreenPoint(Vector2 world) { var s = WorldToScreenPoint(new Vector3(world, 0)); return new Vector2(s.X, s.Y); }
    public Vector2 ScreenToWorldPoint(Vector2 screen) { var w = ScreenToWorldPoint(new Vector3(screen, 0)); return new Vector2(w.X, w.Y); }

    /// <summary>World point to viewport fractions (0..1, y from the bottom).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var pr = PixelRect;
        return new Vector3((s.X - pr.X) / pr.Width, 1 - (s.Y - pr.Y) / pr.Height, s.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var pr = PixelRect;
        return ScreenToWorldPoint(new Vector3(pr.X + viewport.X * pr.Width, pr.Y + (1 - viewport.Y) * pr.Height, viewport.Z));
    }

    /// <summary>
    /// The viewport that keeps a picture at a width-to-height ratio on a screen, with bars on the
    /// sides (too wide) or at the top and bottom (too tall); ratios within bias of it fill the screen.
    /// </summary>
    public static RectangleF FitViewport(float screenWidth, float screenHeight, float aspect = 16f / 9f, float bias = 0.02f)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return new RectangleF(0, 0, 1, 1);
        var r = screenWidth / screenHeight;
        if (r > aspect + bias)
        {
            var w = screenHeight * aspect / screenWidth;
            return new RectangleF((1 - w) / 2, 0, w, 1);
        }
        if (r < aspect - bias)
        {
            var h = screenWidth / aspect / screenHeight;
            return new RectangleF(0, (1 - h) / 2, 1, h);
        }
        return new RectangleF(0, 0, 1, 1);
    }

    /// <summary>Renders the camera once now, into its target texture or the window.</summary>
    public void Render() => Runtime.Current.GetSystem<RenderSystem>().RenderCamera(this);

    internal void RaisePostRender()
    {
        var components = SceneObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IPostRender pr && components[i].IsActiveAndEnabled)
            {
                try { pr.OnPostRender(this); }
                catch (Exception e) { Log.Exception(e); }
            }
        var h = PostRender;
        if (h == null) return;
        foreach (var d in Delegate.EnumerateInvocationList(h))
        {
            try { d(this); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
