/*
 * Parses raw big-endian font bytes into two independent results: the set of mapped code points and
 * the em-relative vertical metrics. Each static Read walks the table directory at byte 12 to find
 * its tables, then reads fields at fixed offsets. The results hold only decoded numbers, so the
 * font bytes aren't needed afterwards. A missing table raises FormatException, while an offset
 * that leads past the data makes Slice throw ArgumentOutOfRangeException.
 */
using System.Buffers.Binary;

namespace Qixi.Engine.Rendering;

/// <summary>The set of characters an OpenType/TrueType font maps, read from its cmap table.</summary>
public sealed class FontCharacters
{
    readonly HashSet<int> _set;

    FontCharacters(HashSet<int> set) => _set = set;

    public int Count => _set.Count;
    public bool Contains(int codepoint) => _set.Contains(codepoint);
    public IEnumerable<int> All => _set;

    /// <summary>Reads the Unicode cmap subtable (format 12 preferred, else format 4).</summary>
    public static FontCharacters Read(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) throw new FormatException("font file is too short");
        int numTables = U16(font, 4);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            if (font.Slice(rec, 4).SequenceEqual("cmap"u8)) { cmap = (int)U32(font, rec + 8); break; }
        }
        if (cmap < 0) throw new FormatException("font has no cmap table");
        int count = U16(font, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(font, rec), encoding = U16(font, rec + 2);
            // Subtable offsets count from the start of the cmap table, not of the file.
            int sub = cmap + (int)U32(font, rec + 4);
            int format = U16(font, sub);
            int rank = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 3,
                (4, 3, 1) or (4, 0, _) => 2,
                _ => 0,
            };
            // The strict comparison keeps the first of equally ranked subtables and never picks
            // rank 0, so best stays -1 when nothing fits.
            if (rank > bestRank) { best = sub; bestRank = rank; }
        }
        if (best < 0) throw new FormatException("font has no Unicode cmap subtable");
        var set = new HashSet<int>();
        if (U16(font, best) == 12)
        {
            long groups = U32(font, best + 12);
            for (long g = 0; g < groups; g++)
            {
                int o = best + 16 + (int)g * 12;
                uint start = U32(font, o), end = U32(font, o + 4);
                // Both ends are inclusive. The group's glyph number isn't read, so each code in
                // the range counts as mapped.
                for (uint c = start; c <= end; c++) set.Add((int)c);
            }
        }
        else
        {
            int segX2 = U16(font, best + 6);
            // Four parallel arrays of segX2 bytes each, with 2 padding bytes after the first. With
            // best = 100 and segX2 = 8 they start at 114, 124, 132 and 140.
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = U16(font, ends + s * 2), start = U16(font, starts + s * 2);
                int delta = (short)U16(font, deltas + s * 2), rangeOffset = U16(font, offsets + s * 2);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    // The mask wraps the sum to 16 bits: code 65 with delta -29 gives glyph 36.
                    if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // rangeOffset counts bytes from its own entry's position, hence the
                        // offsets + s * 2 base. For s = 1, rangeOffset = 6 and the segment's third
                        // code, that is offsets + 12.
                        int at = offsets + s * 2 + rangeOffset + (c - start) * 2;
                        glyph = U16(font, at);
                        // Glyph 0 means unmapped and must be tested before delta is added, or it
                        // could turn into a real glyph number.
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) set.Add(c);
                }
            }
        }
        return new FontCharacters(set);
    }

    static int U16(ReadOnlySpan<byte> b, int o) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(o, 2));
    static uint U32(ReadOnlySpan<byte> b, int o) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(o, 4));
}

/// <summary>Vertical metrics of a font in em units (ascent above the baseline positive, descent below it negative).</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>Ascent to descent, the height a rasteriser scales to a pixel size.</summary>
    public float Height => Ascent - Descent;

    /// <summary>Reads head.unitsPerEm and the hhea ascender, descender and line gap.</summary>
    public static FontMetrics Read(ReadOnlySpan<byte> font)
    {
        int head = Table(font, "head"u8), hhea = Table(font, "hhea"u8);
        if (head < 0 || hhea < 0) throw new FormatException("font has no head or hhea table");
        // Held as a float so the divisions below keep their fractions: 800 over 1000 gives 0.8.
        float upem = BinaryPrimitives.ReadUInt16BigEndian(font.Slice(head + 18, 2));
        if (upem <= 0) throw new FormatException("font has no units per em");
        short asc = BinaryPrimitives.ReadInt16BigEndian(font.Slice(hhea + 4, 2));
        short desc = BinaryPrimitives.ReadInt16BigEndian(font.Slice(hhea + 6, 2));
        short gap = BinaryPrimitives.ReadInt16BigEndian(font.Slice(hhea + 8, 2));
        return new FontMetrics(asc / upem, desc / upem, gap / upem);
    }

    /// <summary>
    /// Returns the table's offset from the start of the file, or -1 when no record has the tag.
    /// </summary>
    static int Table(ReadOnlySpan<byte> font, ReadOnlySpan<byte> tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.Slice(4, 2));
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + i * 16;
            if (font.Slice(rec, 4).SequenceEqual(tag)) return (int)BinaryPrimitives.ReadUInt32BigEndian(font.Slice(rec + 8, 4));
        }
        return -1;
    }
}
