/*
 * Checks the font shipped with the content against the texts that will be drawn with it, and
 * checks what the font reader reports or refuses. The content is read from the folder beside the
 * test binaries, so it has to be copied there by the build.
 */
using Qixi.Engine.Rendering;

namespace Qixi.Engine.Tests;

public class RenderingFontTests
{
    static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    static Font Shipped => new(File.ReadAllBytes(Path.Combine(Content, "Fonts", "NotoSansSC-Subset.otf")), ".otf");

    [Fact]
    public void Every_character_of_the_content_texts_is_in_the_shipped_font()
    {
        var font = Shipped;
        // A set keeps one entry for each character and file, however often the character occurs.
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Content, "*", SearchOption.AllDirectories))
        {
            if (!file.EndsWith(".txt", StringComparison.Ordinal) && !file.EndsWith(".json", StringComparison.Ordinal)) continue;
            if (Path.GetRelativePath(Content, file).StartsWith("Fonts", StringComparison.Ordinal)) continue; // the licence is not drawn
            var text = File.ReadAllText(file);
            for (int i = 0; i < text.Length; i++)
            {
                // A surrogate pair is read as one code point, and ++i steps over its second half
                // so the loop does not visit it alone.
                int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
                // Control characters such as line breaks, and the byte order mark U+FEFF, need no
                // glyph.
                if (cp < 0x20 || cp == 0xFEFF || font.HasCharacter(cp)) continue;
                missing.Add($"'{char.ConvertFromUtf32(cp)}' U+{cp:X4} in {Path.GetRelativePath(Content, file)}");
            }
        }
        Assert.True(missing.Count == 0, "characters missing from the font (run tools/make-font.sh):\n" + string.Join("\n", missing));
    }

    [Fact]
    public void The_font_reader_sees_the_characters_and_metrics_of_the_face()
    {
        var font = Shipped;
        foreach (var c in "Qixi 0123456789七夕") Assert.True(font.HasCharacter(c), $"'{c}'");
        Assert.False(font.HasCharacter('龘'));
        Assert.False(font.HasCharacter(0x1F600));
        var m = font.Metrics;
        Assert.Equal(1.16f, m.Ascent, 3);
        Assert.Equal(-0.288f, m.Descent, 3);
        // Descent is negative below the baseline, so the height is 1.16 + 0.288 = 1.448.
        Assert.Equal(1.448f, m.Height, 3);
    }

    [Fact]
    public void A_font_collection_is_refused_with_a_clear_message()
    {
        // The tag "ttcf" is what opens a font collection file.
        var ttc = "ttcf\0\u0001\0\0"u8.ToArray();
        var e = Assert.Throws<FormatException>(() => new Font(ttc, ".ttc"));
        Assert.Contains("make-font.sh", e.Message);
    }
}
