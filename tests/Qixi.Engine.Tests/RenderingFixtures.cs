/*
 * Lets rendering tests run without a window and inspect the result. A RenderHost redirects the
 * global content path to a temporary folder, sets the screen size and, if asked, adds a render
 * system that draws into a RecordingRenderer, whose operation list tests read after a step.
 * Content path, resource cache and screen size are global, so a host must be disposed before the
 * next test relies on them.
 */
using System.Numerics;
using Qixi.Engine.Hosting;
using Qixi.Engine.Rendering;

namespace Qixi.Engine.Tests;

/// <summary>A drawing backend that keeps what it was asked to draw.</summary>
public sealed class RecordingRenderer : IRenderer
{
    public sealed record Tri(Texture2D? Texture, Vertex[] Vertices, int[] Indices);

    /// <summary>
    /// Holds triangles as Tri records and other operations as boxed tuples or strings, in call
    /// order.
    /// </summary>
    public readonly List<object> Ops = new();
    public IEnumerable<Tri> Triangles => Ops.OfType<Tri>();
    /// <summary>
    /// OfType matches the exact tuple type, so a line entry (string, Vector2, Vector2) is not taken
    /// for a text.
    /// </summary>
    public IEnumerable<(string text, Vector2 at, float px)> Texts => Ops.OfType<(string, Vector2, float)>();

    public int ScreenWidth => Screen.Width;
    public int ScreenHeight => Screen.Height;
    /// <summary>
    /// Emptying the list here means it describes only the latest frame; the clear colour passed in
    /// is not recorded.
    /// </summary>
    public void BeginFrame(Color clear) => Ops.Clear();
    public void EndFrame() { }
    public void BeginTarget(RenderTexture target) => Ops.Add(("target", target));
    public void EndTarget() => Ops.Add("end target");
    public byte[] ReadPixels(RenderTexture target) => new byte[target.Width * target.Height * 4];
    public void ReleaseTarget(RenderTexture target) { }
    public void SaveScreenshot(string path) => File.WriteAllBytes(path, Png.Encode(1, 1, new byte[4]));
    public void SetClip(PixelRect? rect) => Ops.Add(("clip", rect));
    public void Clear(Color color) => Ops.Add(("clear", color));
    /// <summary>
    /// Spans cannot be kept in a list and their memory may be reused after the call, so both are
    /// copied into arrays.
    /// </summary>
    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) =>
        Ops.Add(new Tri(texture, vertices.ToArray(), indices.ToArray()));
    public void DrawLine(Vector2 from, Vector2 to, float width, Color color) => Ops.Add(("line", from, to));
    public void DrawRectangle(RectangleF rect, Color color) => Ops.Add(("rect", rect));
    public void DrawGradient(RectangleF rect, Color a, Color b, Color c, Color d) => Ops.Add(("gradient", rect));
    public void DrawText(Font font, string text, Vector2 position, float pixelSize, float spacing, float rotation, Color color) =>
        Ops.Add((text, position, pixelSize));
    /// <summary>Every character is half an em wide, so layouts are easy to predict.</summary>
    public Vector2 MeasureText(Font font, string text, float pixelSize, float spacing) => new(text.Length * pixelSize / 2, pixelSize);
}

/// <summary>A headless run with a content folder of its own (pictures written as PNG) and, optionally, a recording renderer.</summary>
public sealed class RenderHost : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the path before it is
    /// redirected.
    /// </summary>
    readonly string _savedContent = Platform.ContentPath;
    public readonly string Content = Directory.CreateTempSubdirectory("qixi-render-").FullName;
    public readonly HeadlessHost Host;
    public readonly RecordingRenderer? Renderer;

    public RenderHost(bool withRenderer = true, int width = 1280, int height = 720)
    {
        Platform.ContentPath = Content;
        Resources.ClearCache();
        Host = new HeadlessHost();
        Host.Scripted.ScreenWidth = width;
        Host.Scripted.ScreenHeight = height;
        // The size goes both to the host's scripted input and to Screen, so that the two agree
        // even before the first step.
        Screen.Width = width;
        Screen.Height = height;
        if (withRenderer)
        {
            Renderer = new RecordingRenderer();
            Host.Runtime.AddSystem(new RenderSystem(Renderer));
        }
    }

    public RenderSystem Render => Host.Runtime.GetSystem<RenderSystem>();

    /// <summary>Writes a PNG of one colour (RGBA bytes) into the content folder.</summary>
    public void WritePng(string rel, int w, int h, (byte r, byte g, byte b, byte a) c)
    {
        // Four bytes a pixel: a 40 × 20 picture takes 3200 bytes.
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = c.r; px[i + 1] = c.g; px[i + 2] = c.b; px[i + 3] = c.a; }
        Write(rel, Png.Encode(w, h, px));
    }

    public void Write(string rel, byte[] bytes)
    {
        var p = Path.Combine(Content, rel);
        // Lets callers pass nested names such as "Texture/box.png" without creating the folder
        // first.
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    public void Write(string rel, string text) => Write(rel, System.Text.Encoding.UTF8.GetBytes(text));

    public static Camera MakeCamera(string name = Camera.MainCameraName, float size = 5, Vector3? at = null)
    {
        var o = new SceneObject(name);
        // By default the camera stands 10 units in front of the z = 0 plane, where most test
        // objects are placed.
        o.Transform.Position = at ?? new Vector3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.OrthographicSize = size;
        return c;
    }

    public void Dispose()
    {
        Host.Dispose();
        Platform.ContentPath = _savedContent;
        // Assets cached from the temporary folder must not be served to a later test under the
        // same resource path.
        Resources.ClearCache();
        Directory.Delete(Content, true);
    }
}
