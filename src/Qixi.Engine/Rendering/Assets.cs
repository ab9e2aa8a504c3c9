using System.Numerics;
using System.Text.Json;

namespace Qixi.Engine.Rendering;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// A picture. It holds its PNG bytes or its RGBA pixels; the drawing backend makes the GPU texture
/// from them on first use, so sizes and pixels work without a window.
/// </summary>
public sealed class Texture2D : Asset
{
    byte[]? _png;
    byte[]? _pixels;

    Texture2D(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Raised by every pixel change; the backend uploads again when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's texture for this picture (owned and recognised by the backend).</summary>
    internal object? Native;

    /// <summary>A picture from PNG bytes; only the header is read until pixels are asked for.</summary>
    public static Texture2D FromPng(byte[] png)
    {
        if (!Png.TryReadSize(png, out var w, out var h)) throw new FormatException("not a PNG picture");
        return new Texture2D(w, h) { _png = png };
    }

    /// <summary>A picture from RGBA pixels, top row first.</summary>
    public static Texture2D FromPixels(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs a positive size");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}");
        return new Texture2D(width, height) { _pixels = rgba };
    }

    /// <summary>A transparent picture.</summary>
    public static Texture2D Blank(int width, int height) => FromPixels(width, height, new byte[width * height * 4]);

    /// <summary>The PNG this picture was read from, if it was and its pixels were not changed since.</summary>
    public byte[]? PngBytes => _pixels == null ? _png : null;

    /// <summary>RGBA pixels, top row first (decoded on first call for a PNG).</summary>
    public byte[] GetPixels() => _pixels ??= Png.Decode(_png!).rgba;

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException($"expected {Width * Height * 4} bytes of RGBA, got {rgba.Length}");
        _pixels = rgba;
        _png = null;
        Version++;
    }

    public byte[] EncodeToPng(bool alpha = true) => Png.Encode(Width, Height, GetPixels(), alpha);

    public const int CoverageBands = 4;

    /// <summary>
    /// Boxes of texels (from the top left) outside which every texel of <see cref="Version"/>
    /// <see cref="CoverageVersion"/> is fully transparent, so drawing the picture there changes nothing
    /// (normal alpha blending); none when not known. Noted by whoever decodes the pixels.
    /// </summary>
    internal PixelRect[]? Coverage { get; private set; }

    internal int CoverageVersion { get; private set; }

    /// <summary>
    /// Notes where the RGBA pixels (top row first) of this version are not fully transparent: in each of
    /// <see cref="CoverageBands"/> bands of rows, the box round them, a texel wider each way for filtering.
    /// Rows are read from both ends to their first such texel, so an opaque picture costs little.
    /// </summary>
    internal void NoteCoverage(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Width * Height * 4) return;
        var boxes = new List<PixelRect>(CoverageBands);
        int bandRows = (Height + CoverageBands - 1) / CoverageBands;
        for (int y0 = 0; y0 < Height; y0 += bandRows)
        {
            int x0 = int.MaxValue, x1 = -1, r0 = -1, r1 = -1;
            for (int y = y0; y < Math.Min(Height, y0 + bandRows); y++)
            {
                var row = rgba.Slice(y * Width * 4, Width * 4);
                int first = -1;
                for (int x = 0; x < Math.Min(Width, x0); x++)
                    if (row[x * 4 + 3] != 0) { first = x; break; }
                int last = -1;
                for (int x = Width - 1; x > x1; x--)
                    if (row[x * 4 + 3] != 0) { last = x; break; }
                bool any = first >= 0 || last >= 0;
                if (!any && (x1 >= 0))
                    for (int x = x0; x <= x1 && !any; x++) any = row[x * 4 + 3] != 0;
                if (!any) continue;
                if (first >= 0) x0 = Math.Min(x0, first);
                if (last >= 0) x1 = Math.Max(x1, last);
                if (r0 < 0) r0 = y;
                r1 = y;
            }
            if (r0 < 0) continue;
            if (x1 < 0) x1 = x0; // one texel only, found from the left
            int bx0 = Math.Max(0, x0 - 1), by0 = Math.Max(0, r0 - 1), bx1 = Math.Min(Width, x1 + 2), by1 = Math.Min(Height, r1 + 2);
            boxes.Add(new PixelRect(bx0, by0, bx1 - bx0, by1 - by0));
        }
        Coverage = boxes.ToArray();
        CoverageVersion = Version;
    }
}

/// <summary>
/// A rectangle of a texture drawn as one picture. <see cref="Rect"/> is in texture pixels from the
/// top left; <see cref="Pivot"/> is a fraction of the rectangle from its lower left corner.
/// World size = pixel size / <see cref="PixelsPerUnit"/>.
/// </summary>
public sealed class Sprite : Asset
{
    public const float DefaultPixelsPerUnit = 100f;

    public Texture2D Texture { get; }
    public RectangleF Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    Sprite(Texture2D texture, RectangleF rect, Vector2 pivot, float ppu)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = ppu;
    }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public static Sprite Create(Texture2D texture, RectangleF? rect = null, Vector2? pivot = null,
        float pixelsPerUnit = DefaultPixelsPerUnit, string name = "")
    {
        var r = rect ?? new RectangleF(0, 0, texture.Width, texture.Height);
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        return new Sprite(texture, r, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit) { Name = name.Length > 0 ? name : texture.Name };
    }

    /// <summary>
    /// Builds the sprite of a PNG file. An optional "NAME.sprite.json" beside it may give
    /// {"pixelsPerUnit": n, "pivot": [x, y], "rect": [x, y, w, h]}.
    /// </summary>
    internal static Sprite FromFile(string file, byte[] bytes)
    {
        var tex = RenderAssets.TextureForFile(file, bytes);
        float ppu = DefaultPixelsPerUnit;
        Vector2 pivot = new(0.5f, 0.5f);
        RectangleF? rect = null;
        var meta = Path.ChangeExtension(file, ".sprite.json");
        if (File.Exists(meta))
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(meta));
            var root = doc.RootElement;
            if (root.TryGetProperty("pixelsPerUnit", out var p)) ppu = p.GetSingle();
            if (root.TryGetProperty("pivot", out var pv)) pivot = new Vector2(pv[0].GetSingle(), pv[1].GetSingle());
            if (root.TryGetProperty("rect", out var r)) rect = new RectangleF(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());
        }
        return Create(tex, rect, pivot, ppu);
    }
}

/// <summary>A TrueType/OpenType font file (one face; collections are refused).</summary>
public sealed class Font : Asset
{
    /// <summary>The font drawn when a text names none.</summary>
    public const string DefaultPath = "Fonts/NotoSansSC-Subset";

    FontCharacters? _chars;
    FontMetrics? _metrics;

    public Font(byte[] data, string fileType)
    {
        if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("ttcf"u8))
            throw new FormatException("font collections (.ttc) are not supported: cut one face out of it (tools/make-font.sh)");
        Data = data;
        FileType = fileType;
    }

    public byte[] Data { get; }

    /// <summary>".ttf" or ".otf".</summary>
    public string FileType { get; }

    internal object? Native;

    /// <summary>The characters the font maps to glyphs.</summary>
    public FontCharacters Characters => _chars ??= FontCharacters.Read(Data);

    public bool HasCharacter(int codepoint) => Characters.Contains(codepoint);

    public FontMetrics Metrics => _metrics ??= FontMetrics.Read(Data);

    public static Font? Default => Resources.Load<Font>(DefaultPath);
}

/// <summary>Drawing settings for immediate lines (a colour and a width in world units).</summary>
public sealed class Material : Asset
{
    public Color Color { get; set; } = Color.White;
    public float Width { get; set; } = 0.02f;

    internal static Material Parse(byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        var m = new Material();
        if (doc.RootElement.TryGetProperty("color", out var c)) m.Color = ObjectJson.ReadColor(c);
        if (doc.RootElement.TryGetProperty("width", out var w)) m.Width = w.GetSingle();
        return m;
    }
}

/// <summary>Registers the picture, font and material kinds of the resource folder.</summary>
public static class RenderAssets
{
    internal static void RegisterKinds()
    {
        Resources.Register(new AssetKind(typeof(Texture2D), [".png"], (_, b) => Texture2D.FromPng(b)));
        Resources.Register(new AssetKind(typeof(Sprite), [".png"], Sprite.FromFile));
        Resources.Register(new AssetKind(typeof(Font), [".otf", ".ttf"], (f, b) => new Font(b, Path.GetExtension(f).ToLowerInvariant())));
        Resources.Register(new AssetKind(typeof(Material), [".mat.json"], (_, b) => Material.Parse(b)));
    }

    /// <summary>A sprite's texture is the resource folder's texture of the same file, so both share one GPU texture.</summary>
    internal static Texture2D TextureForFile(string file, byte[] bytes)
    {
        var content = Path.GetFullPath(Platform.ContentPath) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(file);
        if (full.StartsWith(content, StringComparison.Ordinal) && full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            var rel = full[content.Length..^4].Replace('\\', '/');
            if (Resources.Load<Texture2D>(rel) is { } shared) return shared;
        }
        return Texture2D.FromPng(bytes);
    }
}
