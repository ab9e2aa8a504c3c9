using System.Numerics;
using Qixi.Engine.UI;
using WorldRenderer = Qixi.Engine.Rendering.Renderer;

namespace Qixi.Engine.Rendering;

/// <summary>A line segment as drawn, in pixels of the target it went to.</summary>
public readonly record struct DrawnLine(Vector2 From, Vector2 To, Color Color, float Width, Camera? Camera);

/// <summary>
/// Draws each frame: cameras in order (those with a target texture first), each followed by its
/// post-render callbacks and, for the main camera, the frame's queued lines; then the screen
/// canvases. Without a backend (headless) nothing is drawn, but cameras still run their
/// post-render callbacks and the lines they emit are recorded, so drawing code can be tested.
/// </summary>
public sealed class RenderSystem : IEngineSystem
{
    readonly List<(Vector3 from, Vector3 to, Color color, float width)> _queuedWorld = new();
    readonly List<(Vector2 from, Vector2 to, Color color, float width)> _queuedScreen = new();
    readonly List<DrawnLine> _drawn = new();
    readonly List<string> _screenshots = new();
    readonly List<WorldRenderer> _scratch = new();
    readonly List<Camera> _cameras = new();

    public RenderSystem() { }

    public RenderSystem(IRenderer renderer) => Renderer = renderer;

    /// <summary>The drawing backend; none when headless.</summary>
    public IRenderer? Renderer { get; }

    /// <summary>The run's render system (made on first use).</summary>
    public static RenderSystem? Current => Runtime.CurrentOrNull?.GetSystem<RenderSystem>();

    /// <summary>Colour of the window outside every viewport (the bars).</summary>
    public Color BarColor { get; set; } = Color.Black;

    /// <summary>Frames rendered so far in this run.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The lines drawn in the last rendered frame (recorded with and without a backend).</summary>
    public IReadOnlyList<DrawnLine> LinesDrawn => _drawn;

    /// <summary>Saves the window's picture as PNG at the end of this frame's drawing.</summary>
    public void RequestScreenshot(string path) => _screenshots.Add(Path.GetFullPath(path));

    void IEngineSystem.Render()
    {
        _drawn.Clear();
        FrameCount++;
        var r = Renderer;
        r?.BeginFrame(BarColor);
        try
        {
            var cams = _cameras;
            Camera.CollectInRenderOrder(cams);
            foreach (var c in cams)
                if (c.TargetTexture != null) RenderCamera(c);
            foreach (var c in cams)
                if (c.TargetTexture == null) RenderCamera(c);
            cams.Clear();
            if (r != null) Canvas.DrawOverlays(r);
            foreach (var path in _screenshots)
            {
                if (r == null) { Log.Warning($"no window: screenshot {path} not taken"); continue; }
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    r.SaveScreenshot(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"screenshot {path} could not be written: {e.Message}"); }
            }
        }
        finally
        {
            _screenshots.Clear();
            _queuedWorld.Clear();
            _queuedScreen.Clear();
            r?.EndFrame();
        }
    }

    /// <summary>Renders one camera now into its target (or the window).</summary>
    internal void RenderCamera(Camera cam)
    {
        var r = Renderer;
        var target = cam.TargetTexture;
        if (target is { IsReleased: true }) { cam.TargetTexture = null; target = null; }
        var outer = Camera.Current;
        Camera.Current = cam;
        if (r != null && target != null) r.BeginTarget(target);
        try
        {
            if (r == null)
            {
                if (target != null && cam.ClearFlags == CameraClearFlags.SolidColor) target.FillCpu(cam.BackgroundColor);
            }
            else
            {
                r.SetClip(PixelRect.Round(cam.PixelRect));
                if (cam.ClearFlags == CameraClearFlags.SolidColor) r.Clear(cam.BackgroundColor);
                var ctx = cam.DrawContext is { } kept && kept.Renderer == r ? kept : cam.DrawContext = new RenderContext(cam, r);
                ctx.Refresh();
                _scratch.Clear();
                foreach (var x in WorldRenderer.Live)
                    if (x.IsActiveAndEnabled) _scratch.Add(x);
                WorldRenderer.SortForDrawing(_scratch);
                foreach (var x in _scratch)
                {
                    try { x.Draw(ctx); }
                    catch (Exception e) { Log.Exception(e); }
                }
                _scratch.Clear();
                Canvas.DrawForCamera(r, cam);
            }
            cam.RaisePostRender();
            if (cam == Camera.Main && target == null)
            {
                foreach (var (from, to, color, width) in _queuedWorld) EmitWorld(cam, from, to, color, width);
                foreach (var (from, to, color, width) in _queuedScreen) EmitScreen(cam, from, to, color, width);
            }
        }
        finally
        {
            r?.SetClip(null);
            if (r != null && target != null) r.EndTarget();
            Camera.Current = outer;
        }
    }

    internal void QueueWorld(Vector3 from, Vector3 to, Color color, float width) => _queuedWorld.Add((from, to, color, width));
    internal void QueueScreen(Vector2 from, Vector2 to, Color color, float width) => _queuedScreen.Add((from, to, color, width));

    internal void EmitWorld(Camera cam, Vector3 from, Vector3 to, Color color, float width)
    {
        var a = cam.WorldToScreenPoint(from);
        var b = cam.WorldToScreenPoint(to);
        EmitScreen(cam, new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), color, MathF.Max(1f, width * cam.PixelsPerUnit));
    }

    internal void EmitScreen(Camera? cam, Vector2 from, Vector2 to, Color color, float widthPixels)
    {
        _drawn.Add(new DrawnLine(from, to, color, widthPixels, cam));
        Renderer?.DrawLine(from, to, widthPixels, color);
    }

    void IEngineSystem.Shutdown()
    {
        _queuedWorld.Clear();
        _queuedScreen.Clear();
        _screenshots.Clear();
    }
}

/// <summary>
/// Immediate lines: drawn in the post-render callback of the camera that calls them, else queued
/// and drawn after the main camera renders this frame. Nothing is kept for the next frame.
/// </summary>
public static class LineDrawing
{
    public const float DefaultWidth = 0.03f;

    /// <summary>A line between world points; width in world units.</summary>
    public static void Draw(Vector3 from, Vector3 to, Color color, float width = DefaultWidth)
    {
        var sys = RenderSystem.Current;
        if (sys == null) return;
        if (Camera.Current is { } cam) sys.EmitWorld(cam, from, to, color, width);
        else sys.QueueWorld(from, to, color, width);
    }

    public static void Draw(Vector2 from, Vector2 to, Color color, float width = DefaultWidth) =>
        Draw(new Vector3(from, 0), new Vector3(to, 0), color, width);

    /// <summary>A line between pixels of the target (origin top left); width in pixels.</summary>
    public static void DrawScreen(Vector2 from, Vector2 to, Color color, float widthPixels = 1f)
    {
        var sys = RenderSystem.Current;
        if (sys == null) return;
        if (Camera.Current is { } cam) sys.EmitScreen(cam, from, to, color, widthPixels);
        else sys.QueueScreen(from, to, color, widthPixels);
    }

    /// <summary>A line in fractions of the target (0..1 spans it, origin top left, as screen pixels); width in pixels.</summary>
    public static void DrawNormalized(Vector2 from, Vector2 to, Color color, float widthPixels = 1f)
    {
        var size = Camera.Current?.TargetSize ?? new Vector2(Screen.Width, Screen.Height);
        DrawScreen(from * size, to * size, color, widthPixels);
    }
}

/// <summary>Window screenshots.</summary>
public static class ScreenCapture
{
    /// <summary>Writes the window's picture to a PNG file once this frame is drawn (nothing headless).</summary>
    public static void CaptureScreenshot(string path)
    {
        if (RenderSystem.Current is { } sys) sys.RequestScreenshot(path);
    }
}
