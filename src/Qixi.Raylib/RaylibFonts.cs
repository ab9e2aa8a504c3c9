using Qixi.Engine;
using static Raylib_cs.Raylib;
using EngineFont = Qixi.Engine.Rendering.Font;
using RlFont = Raylib_cs.Font;

namespace Qixi.Raylib;

/// <summary>
/// Fonts rasterised by raylib with exactly the characters drawn: each font is loaded at a few
/// sizes, each size with the characters of the texts drawn at it, and loaded again when a text
/// brings a new one. raylib falls back to its own ASCII font without a word when a file cannot
/// be read; that is caught here and fails loudly.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    /// <summary>Rasterised sizes in pixels: a text uses the smallest one at least its size (the largest beyond).</summary>
    public static readonly int[] Sizes = [20, 32, 48, 72, 112, 160];

    internal sealed class Loaded
    {
        public RlFont Font;
        public bool Valid;
        public readonly HashSet<int> Codepoints = new();
    }

    readonly Dictionary<(EngineFont, int), Loaded> _loaded = new();
    readonly HashSet<EngineFont> _failed = new();

    public static int SizeFor(float px)
    {
        foreach (var s in Sizes)
            if (s >= px) return s;
        return Sizes[^1];
    }

    /// <summary>The raylib font for a text at a size; none when the font cannot be loaded (said once, loudly).</summary>
    public RlFont? Get(EngineFont font, float px, string text) => Require(font, px, text)?.Font;

    internal Loaded? Require(EngineFont font, float px, string text)
    {
        if (_failed.Contains(font)) return null;
        var size = SizeFor(px);
        if (!_loaded.TryGetValue((font, size), out var l))
        {
            l = new Loaded();
            // small sizes carry printable ASCII from the start: digits and Latin come and go often
            if (size <= 48)
                for (int c = 0x20; c < 0x7F; c++) l.Codepoints.Add(c);
            _loaded[(font, size)] = l;
        }
        bool added = false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (cp < 0x20 || !font.HasCharacter(cp)) continue; // a missing glyph stays blank (logged by the text)
            added |= l.Codepoints.Add(cp);
        }
        if (added || !l.Valid)
        {
            try { Load(font, size, l); }
            catch (InvalidOperationException e)
            {
                _failed.Add(font);
                Log.Error(e.Message + ": its texts are not drawn");
                return null;
            }
        }
        return l;
    }

    static void Load(EngineFont font, int size, Loaded l)
    {
        if (l.Valid) UnloadFont(l.Font);
        l.Valid = false;
        var cps = l.Codepoints.Order().ToArray();
        if (cps.Length == 0) cps = [' '];
        var f = LoadFontFromMemory(font.FileType, font.Data, size, cps, cps.Length);
        if (f.Texture.Id == 0 || f.Texture.Id == GetFontDefault().Texture.Id || f.GlyphCount == 0)
            throw new InvalidOperationException($"font {font.Name}{font.FileType} could not be loaded (raylib fell back to its built-in font)");
        SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
        l.Font = f;
        l.Valid = true;
    }

    public void Dispose()
    {
        foreach (var l in _loaded.Values)
            if (l.Valid) UnloadFont(l.Font);
        _loaded.Clear();
    }
}
