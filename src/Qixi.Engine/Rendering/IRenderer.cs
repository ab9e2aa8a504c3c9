using System.Numerics;

namespace Qixi.Engine.Rendering;

/// <summary>One vertex of drawn geometry: a position in target pixels (origin top left, y down), texture coordinates and a colour.</summary>
public record struct Vertex(Vector2 Position, Vector2 UV, Color Color);

/// <summary>A rectangle of whole pixels, origin at the top left, y down.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public static PixelRect Round(RectangleF r)
    {
        int x0 = (int)MathF.Round(r.X), y0 = (int)MathF.Round(r.Y);
        return new PixelRect(x0, y0, (int)MathF.Round(r.X + r.Width) - x0, (int)MathF.Round(r.Y + r.Height) - y0);
    }
}

/// <summary>
/// Drawing primitives a backend provides. Coordinates are pixels of the current target (the window,
/// or a render target between <see cref="BeginTarget"/> and <see cref="EndTarget"/>), origin at the
/// top left, y down. Textures are made by the backend from <see cref="Texture2D"/> on first use.
/// </summary>
public interface IRenderer
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>Starts drawing the window's frame, cleared to a colour.</summary>
    void BeginFrame(Color clear);

    /// <summary>
    /// Starts drawing the window's frame over the pixels the last frame showed, where the backend keeps
    /// them (a back buffer that survives being shown, checked at every frame); false when they are not
    /// there, and the frame was begun cleared to the colour as <see cref="BeginFrame"/> begins it.
    /// </summary>
    bool BeginFrameOverLast(Color clear)
    {
        BeginFrame(clear);
        return false;
    }

    /// <summary>Shows the frame.</summary>
    void EndFrame();

    /// <summary>Draws into an off-screen target until <see cref="EndTarget"/>.</summary>
    void BeginTarget(RenderTexture target);
    void EndTarget();

    /// <summary>The target's pixels as RGBA, top row first.</summary>
    byte[] ReadPixels(RenderTexture target);

    /// <summary>Frees the target's GPU memory.</summary>
    void ReleaseTarget(RenderTexture target);

    /// <summary>Writes what the window shows now (the frame drawn so far) as a PNG file.</summary>
    void SaveScreenshot(string path);

    /// <summary>Limits drawing (and <see cref="Clear"/>) to a rectangle of the target; none lifts the limit.</summary>
    void SetClip(PixelRect? rect);

    /// <summary>Fills the clip rectangle (or the whole target) with a colour, alpha included.</summary>
    void Clear(Color color);

    /// <summary>Triangles by index triples; a null texture draws plain colour.</summary>
    void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices);

    void DrawLine(Vector2 from, Vector2 to, float width, Color color);

    void DrawRectangle(RectangleF rect, Color color);

    /// <summary>A rectangle with a colour at each corner, blended between them.</summary>
    void DrawGradient(RectangleF rect, Color topLeft, Color topRight, Color bottomRight, Color bottomLeft);

    /// <summary>
    /// One line of text at an em size in pixels; position is the left end of its baseline, rotation in
    /// degrees clockwise about that point.
    /// </summary>
    void DrawText(Font font, string text, Vector2 position, float pixelSize, float spacing, float rotation, Color color);

    /// <summary>Advance width of one line of text at an em size in pixels, and its ascent-to-descent height.</summary>
    Vector2 MeasureText(Font font, string text, float pixelSize, float spacing);

    /// <summary>Makes the glyphs of a text ready before a batch of drawing (a hint; drawing works without it).</summary>
    void PrepareText(Font font, string text, float pixelSize) { }

    /// <summary>Whether <see cref="DrawTarget"/> is there.</summary>
    bool CanDrawTargets => false;

    /// <summary>
    /// True when the CPU fills every pixel (a software OpenGL): a layer that changes over a large part
    /// of the window then costs about as much CPU as a whole bare frame, each frame it changes.
    /// </summary>
    bool DrawsInSoftware => false;

    /// <summary>
    /// Covers the current target (within the clip rectangle) with a render target of its size, texel
    /// for pixel, replacing what was there (no blending).
    /// </summary>
    void DrawTarget(RenderTexture target) => throw new NotSupportedException("this backend cannot draw its targets");
}

public static class RendererExtensions
{
    static readonly int[] QuadIndices = [0, 1, 2, 0, 2, 3];

    /// <summary>A textured quad from four corners (top left, bottom left, bottom right, top right) and a UV rectangle.</summary>
    public static void DrawQuad(this IRenderer r, Texture2D? texture, Vector2 topLeft, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight,
        Vector2 uvTopLeft, Vector2 uvBottomRight, Color tint)
    {
        Span<Vertex> v =
        [
            new(topLeft, uvTopLeft, tint),
            new(bottomLeft, new Vector2(uvTopLeft.X, uvBottomRight.Y), tint),
            new(bottomRight, uvBottomRight, tint),
            new(topRight, new Vector2(uvBottomRight.X, uvTopLeft.Y), tint),
        ];
        r.DrawTriangles(texture, v, QuadIndices);
    }

    /// <summary>A texture drawn centred on a point, sized and turned (degrees clockwise on screen).</summary>
    public static void DrawTexture(this IRenderer r, Texture2D texture, Vector2 center, Vector2 size, float rotation, Color tint)
    {
        var (s, c) = MathF.SinCos(rotation * MathUtil.Deg2Rad);
        Vector2 ax = new Vector2(c, s) * (size.X / 2), ay = new Vector2(-s, c) * (size.Y / 2);
        r.DrawQuad(texture, center - ax - ay, center - ax + ay, center + ax + ay, center + ax - ay, Vector2.Zero, Vector2.One, tint);
    }
}

/// <summary>
/// An off-screen picture that cameras can render into. Without a drawing backend it keeps a
/// pixel buffer that a camera fills with its background colour, so captures still work headless.
/// </summary>
public sealed class RenderTexture : IDisposable
{
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render target size {width}×{height} is not positive");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public bool IsReleased { get; private set; }

    internal object? Native;
    internal IRenderer? Owner;
    byte[]? _cpu;

    internal byte[] CpuPixels => _cpu ??= new byte[Width * Height * 4];

    /// <summary>The pixels as RGBA, top row first.</summary>
    public byte[] ReadPixels()
    {
        if (IsReleased) throw new ObjectDisposedException(nameof(RenderTexture));
        if (Owner != null && Native != null) return Owner.ReadPixels(this);
        return (byte[])CpuPixels.Clone();
    }

    /// <summary>A texture holding a copy of the pixels.</summary>
    public Texture2D ToTexture2D() => Texture2D.FromPixels(Width, Height, ReadPixels());

    public byte[] EncodeToPng(bool alpha = false) => Png.Encode(Width, Height, ReadPixels(), alpha);

    internal void FillCpu(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        var p = CpuPixels;
        for (int i = 0; i < p.Length; i += 4) { p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = a; }
    }

    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Owner?.ReleaseTarget(this);
        Native = null;
        Owner = null;
        _cpu = null;
    }

    public void Dispose() => Release();
}
