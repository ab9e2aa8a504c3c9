using System.Numerics;
using System.Runtime.InteropServices;
using Qixi.Engine;
using Qixi.Engine.Rendering;
using static Raylib_cs.Raylib;
using EngineFont = Qixi.Engine.Rendering.Font;
using EngineTexture = Qixi.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using RlRect = Raylib_cs.Rectangle;
using Rlgl = Raylib_cs.Rlgl;

namespace Qixi.Raylib;

/// <summary>The engine's drawing primitives on raylib (OpenGL through rlgl's batch).</summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    sealed class Gpu(Raylib_cs.Texture2D texture, int version)
    {
        public Raylib_cs.Texture2D Texture = texture;
        public int Version = version;
        public RaylibRenderer? Owner;
    }

    sealed class Target(Raylib_cs.RenderTexture2D rt)
    {
        public Raylib_cs.RenderTexture2D RT = rt;
        public bool Point;
    }

    readonly List<Gpu> _textures = new();
    readonly List<RenderTexture> _targets = new();
    readonly RaylibFonts _fonts = new();
    bool _scissor;
    bool _disposed;

    public int ScreenWidth => GetScreenWidth();
    public int ScreenHeight => GetScreenHeight();

    /// <summary>Textures made so far (live).</summary>
    public int TextureCount => _textures.Count;

    public static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    // made with the window: whether it keeps its pixels from frame to frame
    readonly KeptFrame? _kept = KeptFrame.ForCurrentContext();

    public void BeginFrame(Color clear)
    {
        Begin();
        ClearBackground(ToRl(clear));
    }

    public bool BeginFrameOverLast(Color clear)
    {
        Begin();
        if (_kept?.Holds() == true) return true;
        ClearBackground(ToRl(clear));
        return false;
    }

    void Begin()
    {
        BeginDrawing();
        // 2D drawing tests no depth; with depth writes off a clear leaves the depth buffer alone, which a
        // software renderer would otherwise clear pixel by pixel (the depth sits beside the stencil bits)
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling(); // mirrored sprites wind the other way
    }

    public void EndFrame()
    {
        if (_scissor) SetClip(null);
        _kept?.Mark();
        EndDrawing();
    }

    public void BeginTarget(RenderTexture target)
    {
        if (target.Native is not Target t || target.Owner != this)
        {
            var rt = LoadRenderTexture(target.Width, target.Height);
            if (rt.Id == 0) throw new InvalidOperationException($"render target {target.Width}×{target.Height} could not be made");
            SetTextureFilter(rt.Texture, Raylib_cs.TextureFilter.Bilinear);
            t = new Target(rt);
            target.Native = t;
            target.Owner = this;
            _targets.Add(target);
        }
        BeginTextureMode(t.RT);
        Rlgl.DisableBackfaceCulling();
    }

    public bool CanDrawTargets => true;

    // only a software renderer is asked to keep its frames
    public bool DrawsInSoftware => _kept != null;

    // the texel as it is: no tint to multiply, which a software renderer would do for every pixel
    const string CopyShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;
    Raylib_cs.Shader? _copyShader;

    public void DrawTarget(RenderTexture target)
    {
        if (target.Native is not Target t || target.Owner != this) return;
        Rlgl.DrawRenderBatchActive();
        if (!t.Point)
        {
            SetTextureFilter(t.RT.Texture, Raylib_cs.TextureFilter.Point); // texel for pixel: nothing to filter
            t.Point = true;
        }
        Rlgl.DisableColorBlend();
        if (_copyShader is not { } copy) _copyShader = copy = LoadShaderFromMemory(null, CopyShader);
        BeginShaderMode(copy);
        // a target keeps its bottom row first
        DrawTexturePro(t.RT.Texture, new RlRect(0, 0, target.Width, -target.Height), new RlRect(0, 0, target.Width, target.Height),
            Vector2.Zero, 0, RlColor.White);
        EndShaderMode();
        Rlgl.EnableColorBlend();
        _lastTexture = 0;
    }

    public void EndTarget()
    {
        if (_scissor) SetClip(null);
        EndTextureMode();
    }

    public byte[] ReadPixels(RenderTexture target)
    {
        if (target.Native is not Target t) return new byte[target.Width * target.Height * 4];
        var img = LoadImageFromTexture(t.RT.Texture);
        try
        {
            ImageFlipVertical(&img); // GL keeps the bottom row first
            ImageFormat(&img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            Marshal.Copy((nint)img.Data, bytes, 0, bytes.Length);
            return bytes;
        }
        finally { UnloadImage(img); }
    }

    public void ReleaseTarget(RenderTexture target)
    {
        if (target.Native is Target t) UnloadRenderTexture(t.RT);
        target.Native = null;
        _targets.Remove(target);
    }

    public void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = LoadImageFromScreen();
        try
        {
            if (!ExportImage(img, path)) throw new IOException($"raylib could not write {path}");
        }
        finally { UnloadImage(img); }
    }

    public void SetClip(PixelRect? rect)
    {
        if (_scissor) { EndScissorMode(); _scissor = false; }
        if (rect is { } r)
        {
            BeginScissorMode(r.X, r.Y, Math.Max(0, r.Width), Math.Max(0, r.Height));
            _scissor = true;
        }
    }

    public void Clear(Color color)
    {
        Rlgl.DrawRenderBatchActive(); // a clear is not batched: draw what came before first
        ClearBackground(ToRl(color));
    }

    uint _lastTexture;

    public void DrawTriangles(EngineTexture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length < 3) return;
        uint id = texture != null ? TextureOf(texture).Id : Rlgl.GetTextureIdDefault();
        Rlgl.CheckRenderBatchLimit(indices.Length);
        // a texture change inside a batch pads the vertex stream and corrupts the following triangles: draw what came before first
        if (id != _lastTexture) Rlgl.DrawRenderBatchActive();
        _lastTexture = id;
        // rlBegin opens a new draw call (with the default texture) when the mode changes, so the texture comes after it
        Rlgl.Begin(Raylib_cs.DrawMode.Triangles);
        Rlgl.SetTexture(id);
        int n = indices.Length - indices.Length % 3;
        for (int i = 0; i < n; i++)
        {
            var v = vertices[indices[i]];
            var (r, g, b, a) = v.Color.ToBytes();
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // as two triangles of the plain texture: raylib's own line would take the texture and coordinates of the last sprite
    public void DrawLine(Vector2 from, Vector2 to, float width, Color color)
    {
        var d = to - from;
        var len = d.Length();
        if (len <= 0) return;
        var n = new Vector2(-d.Y, d.X) / len * (width * 0.5f);
        Span<Vertex> v =
        [
            new(from + n, Vector2.Zero, color),
            new(from - n, Vector2.Zero, color),
            new(to - n, Vector2.Zero, color),
            new(to + n, Vector2.Zero, color),
        ];
        DrawTriangles(null, v, [0, 1, 2, 0, 2, 3]);
    }

    public void DrawRectangle(Engine.RectangleF rect, Color color) =>
        DrawRectangleRec(new RlRect(rect.X, rect.Y, rect.Width, rect.Height), ToRl(color));

    public void DrawGradient(Engine.RectangleF rect, Color topLeft, Color topRight, Color bottomRight, Color bottomLeft)
    {
        Span<Vertex> v =
        [
            new(new Vector2(rect.X, rect.Y), Vector2.Zero, topLeft),
            new(new Vector2(rect.X, rect.YMax), Vector2.Zero, bottomLeft),
            new(new Vector2(rect.XMax, rect.YMax), Vector2.Zero, bottomRight),
            new(new Vector2(rect.XMax, rect.Y), Vector2.Zero, topRight),
        ];
        DrawTriangles(null, v, [0, 1, 2, 0, 2, 3]);
    }

    public void DrawText(EngineFont font, string text, Vector2 position, float pixelSize, float spacing, float rotation, Color color)
    {
        // raylib sizes a font by its ascent-to-descent height and draws from the ascent line
        var m = font.Metrics;
        var size = pixelSize * m.Height;
        if (_fonts.Get(font, size, text) is not { } f) return;
        DrawTextPro(f, text, position, new Vector2(0, m.Ascent * pixelSize), rotation, size, spacing, ToRl(color));
    }

    public Vector2 MeasureText(EngineFont font, string text, float pixelSize, float spacing)
    {
        var size = pixelSize * font.Metrics.Height;
        return _fonts.Get(font, size, text) is { } f ? MeasureTextEx(f, text, size, spacing) : Vector2.Zero;
    }

    public void PrepareText(EngineFont font, string text, float pixelSize) => _fonts.Require(font, pixelSize * font.Metrics.Height, text);

    /// <summary>The GPU texture of a picture, made (or updated) from its bytes on first use.</summary>
    Raylib_cs.Texture2D TextureOf(EngineTexture t)
    {
        if (t.Native is Gpu g && g.Owner == this)
        {
            if (g.Version == t.Version) return g.Texture;
            UnloadTexture(g.Texture);
            _textures.Remove(g);
        }
        var made = Upload(t);
        var gpu = new Gpu(made, t.Version) { Owner = this };
        t.Native = gpu;
        _textures.Add(gpu);
        return made;
    }

    static Raylib_cs.Texture2D Upload(EngineTexture t)
    {
        Raylib_cs.Texture2D tex;
        if (t.PngBytes is { } png)
        {
            var img = LoadImageFromMemory(".png", png);
            if (img.Data == null) throw new InvalidOperationException($"texture {t.Name} could not be decoded");
            if (img.Format == Raylib_cs.PixelFormat.UncompressedR8G8B8A8) NoteCoverage(t, new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4));
            tex = LoadTextureFromImage(img);
            UnloadImage(img);
        }
        else
        {
            var px = t.GetPixels();
            NoteCoverage(t, px);
            fixed (byte* p = px)
            {
                var img = new RlImage { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                tex = LoadTextureFromImage(img);
            }
        }
        if (tex.Id == 0) throw new InvalidOperationException($"texture {t.Name} could not be made");
        SetTextureFilter(tex, t.FilterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        SetTextureWrap(tex, Raylib_cs.TextureWrap.Clamp);
        return tex;
    }

    // where a larger picture is transparent, for the window to draw again only where a change shows
    static void NoteCoverage(EngineTexture t, ReadOnlySpan<byte> rgba)
    {
        if (t.Width * t.Height >= 128 * 128) t.NoteCoverage(rgba);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var g in _textures) UnloadTexture(g.Texture);
        _textures.Clear();
        foreach (var t in _targets.ToArray()) t.Release();
        _targets.Clear();
        _fonts.Dispose();
        if (_copyShader is { } copy) UnloadShader(copy);
    }
}
