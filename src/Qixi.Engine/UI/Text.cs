using System.Globalization;
using System.Numerics;
using System.Text;
using Qixi.Engine.Rendering;

namespace Qixi.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// Text in its rectangle: a font (the shipped Chinese-and-Latin font when none is set), a size in
/// canvas units, a colour, an alignment; long lines wrap at spaces, or between any two Chinese characters.
/// </summary>
public class Text : Graphic
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineHeightFactor = 1.25f;

    /// <summary>Height over the baseline, in em, of the visual middle of a line (capitals and Chinese characters).</summary>
    public const float BaselineToMiddle = 0.37f;

    [SerializeField] string text = "";
    [SerializeField] Font? font;
    [SerializeField] int fontSize = 32;
    [SerializeField] TextAnchor alignment = TextAnchor.UpperLeft;
    [SerializeField] float lineSpacing = 1f;
    [SerializeField] HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;

    (string text, float width, float px, Font font)? _layoutKey;
    (string text, float width, float height, float px, Font font)? _fitKey;
    float _fitScale = 1;

    /// <summary>The smallest a wrapped text is drawn, as a part of its size, to fit its rectangle.</summary>
    public const float SmallestFit = 0.6f;
    List<string> _lines = new();
    static readonly HashSet<(Font, int)> Warned = new();

    public Text() => RaycastTarget = false;

    Composed? _composed;
    (int version, string shown)? _composedShown;

    /// <summary>The text as set (the source a translation starts from); a composed text's source with its values put in.</summary>
    public string Value
    {
        get => _composed?.ToString() ?? text;
        set { text = value ?? ""; _composed = null; }
    }

    /// <summary>A text made at run time: shown as its pattern in the player's language with the values put in.</summary>
    public Composed? Composed
    {
        get => _composed;
        set
        {
            _composed = value is { Args.Length: > 0 } ? value : null;
            text = value?.Pattern ?? "";
            _composedShown = null;
        }
    }

    /// <summary>What every text shows for its value, if anything other (the player's language); called as it is drawn.</summary>
    public static Func<string, string>? Shown { get; set; }

    /// <summary>Goes up whenever <see cref="Shown"/> answers differently (the player chose another language).</summary>
    public static int ShownVersion { get; set; }

    /// <summary>The text drawn.</summary>
    public string ShownValue
    {
        get
        {
            if (_composed is { } c)
            {
                if (_composedShown is { } done && done.version == ShownVersion) return done.shown;
                var shown = c.Show(Shown);
                _composedShown = (ShownVersion, shown);
                return shown;
            }
            return Shown is { } f && text.Length > 0 ? f(text) : text;
        }
    }

    public Font? Font { get => font; set => font = value; }
    public int FontSize { get => fontSize; set => fontSize = value; }
    public TextAnchor Alignment { get => alignment; set => alignment = value; }
    public float LineSpacing { get => lineSpacing; set => lineSpacing = value; }
    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set => horizontalOverflow = value; }
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set => verticalOverflow = value; }

    /// <summary>The font drawn: the one set, else the shipped default.</summary>
    public Font? EffectiveFont => font ?? Rendering.Font.Default;

    protected override void OnPrepareDraw(UIDrawContext ctx)
    {
        var shown = ShownValue;
        if (shown.Length == 0 || EffectiveFont is not { } f) return;
        WarnMissing(f, shown);
        ctx.Renderer.PrepareText(f, shown, fontSize * _fitScale * ctx.PixelScaleY);
    }

    protected override void OnDraw(UIDrawContext ctx)
    {
        if (ShownValue.Length == 0 || DrawColor.A <= 0) return;
        var f = EffectiveFont;
        if (f == null) return;
        var rect = LocalRect;
        var localPerPixel = 1f / ctx.PixelScaleY;
        var r = ctx.Renderer;
        var scale = Fit(f, fontSize * ctx.PixelScaleY, rect, r, localPerPixel);
        var size = fontSize * scale;
        var px = size * ctx.PixelScaleY;
        if (px < 1) return;
        var lines = Layout(f, px, rect.Width, r, localPerPixel);
        float lineH = size * LineHeightFactor * lineSpacing;
        int count = lines.Count;
        if (verticalOverflow == VerticalWrapMode.Truncate && rect.Height > 0)
            count = Math.Max(1, Math.Min(count, (int)MathF.Floor((rect.Height + 0.01f) / lineH)));
        float block = count * lineH;
        float top = ((int)alignment / 3) switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height / 2 + block / 2,
            _ => rect.Y + block,
        };
        int col = (int)alignment % 3;
        var rot = ctx.ScreenRotation;
        for (int i = 0; i < count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var w = r.MeasureText(f, line, px, 0).X * localPerPixel;
            float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2, _ => rect.XMax - w };
            // the middle of capitals and of Chinese characters sits about 0.37 em over the baseline: put it mid-line
            float y = top - i * lineH - lineH / 2 - BaselineToMiddle * size;
            r.DrawText(f, line, ctx.LocalToScreen(new Vector2(x, y)), px, 0, rot, DrawColor);
        }
    }

    /// <summary>
    /// A wrapped text with more lines than its rectangle holds (a label in both languages) is drawn
    /// smaller, down to <see cref="SmallestFit"/>, rather than losing lines; one that fits keeps its size.
    /// </summary>
    float Fit(Font f, float px, RectangleF rect, IRenderer r, float localPerPixel)
    {
        if (verticalOverflow != VerticalWrapMode.Truncate || horizontalOverflow != HorizontalWrapMode.Wrap || rect.Height <= 0 || px < 1) return 1;
        var key = (ShownValue, rect.Width, rect.Height, px, f);
        if (_fitKey == key) return _fitScale;
        float scale = 1;
        for (int step = 0; ; step++)
        {
            scale = 1 - step * 0.05f;
            float lineH = fontSize * scale * LineHeightFactor * lineSpacing;
            int room = Math.Max(1, (int)MathF.Floor((rect.Height + 0.01f) / lineH));
            if (scale <= SmallestFit + 0.001f || Layout(f, px * scale, rect.Width, r, localPerPixel).Count <= room) break;
        }
        _fitKey = key;
        _fitScale = scale;
        return scale;
    }

    List<string> Layout(Font f, float px, float width, IRenderer r, float localPerPixel)
    {
        var wrapWidth = horizontalOverflow == HorizontalWrapMode.Wrap ? width : 0;
        var shown = ShownValue;
        var key = (shown, wrapWidth, px, f);
        if (_layoutKey == key) return _lines;
        _lines = Wrap(shown, wrapWidth, f, px, r, localPerPixel);
        _layoutKey = key;
        return _lines;
    }

    // the measuring closure is made here, on a new layout only: made in OnDraw it was garbage on every frame a text shows
    static List<string> Wrap(string text, float wrapWidth, Font f, float px, IRenderer r, float localPerPixel) =>
        TextLayout.Wrap(text, wrapWidth, s => r.MeasureText(f, s, px, 0).X * localPerPixel);

    /// <summary>Logs once per font and character a character the font cannot draw (it would show blank).</summary>
    public static void WarnMissing(Font f, string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            int cp = CharExtensions.ConvertToUtf32OrSelf(s, ref i);
            if (cp < 0x20 || char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF)) || f.HasCharacter(cp)) continue;
            lock (Warned)
                if (Warned.Add((f, cp)))
                    Log.Warning($"font {f.Name} has no glyph for '{char.ConvertFromUtf32(cp)}' (U+{cp:X4}): it cannot be drawn; rerun tools/make-font.sh");
        }
    }
}

/// <summary>
/// A text composed at run time: a pattern with numbered places ("Making the level: try {0}") and the
/// values put in them. The pattern is what a translation table knows; a value that is itself composed is
/// shown the same way, any other value as it is (a number in the invariant culture, a name as typed).
/// A plain text is a pattern without values.
/// </summary>
public sealed record Composed(string Pattern, params object?[] Args)
{
    public static implicit operator Composed(string text) => new(text);

    /// <summary>The source, with the values put in.</summary>
    public override string ToString() => Show(null);

    /// <summary>The pattern as <paramref name="shown"/> has it, with the values put in.</summary>
    public string Show(Func<string, string>? shown)
    {
        var pattern = shown != null && Pattern.Length > 0 ? shown(Pattern) : Pattern;
        if (Args.Length == 0) return pattern;
        var values = new object?[Args.Length];
        for (int i = 0; i < Args.Length; i++)
            values[i] = Args[i] is Composed c ? c.Show(shown) : Args[i] is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : Args[i];
        try { return string.Format(CultureInfo.InvariantCulture, pattern, values); }
        catch (FormatException) when (!ReferenceEquals(pattern, Pattern))
        {
            // a translation whose places do not fit: the source rather than nothing
            return string.Format(CultureInfo.InvariantCulture, Pattern, values);
        }
    }
}

static class CharExtensions
{
    /// <summary>The code point at i (a surrogate pair moves i on to its second half).</summary>
    public static int ConvertToUtf32OrSelf(string s, ref int i)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            var cp = char.ConvertToUtf32(s[i], s[i + 1]);
            i++;
            return cp;
        }
        return s[i];
    }
}

/// <summary>Breaks text into lines that fit a width.</summary>
public static class TextLayout
{
    // characters that may not begin a line
    const string NoLineStart = "，。、；：？！）」』】》〉…—,.;:?!)]}%";

    /// <summary>
    /// Splits at '\n', then wraps each paragraph greedily to maxWidth (0 or less: no wrapping).
    /// Latin words stay whole unless one alone is too wide; Chinese characters break anywhere,
    /// except that closing punctuation stays with the character before it.
    /// </summary>
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0 || measure(para) <= maxWidth) { lines.Add(para); continue; }
            var line = new StringBuilder();
            foreach (var tok in Tokens(para))
            {
                var token = tok;
                if (line.Length > 0 && measure((line + token).TrimEnd()) > maxWidth)
                {
                    lines.Add(line.ToString().TrimEnd());
                    line.Clear();
                    token = token.TrimStart();
                }
                // a word wider than a whole line is cut by characters
                while (line.Length == 0 && token.Length > 1 && measure(token.TrimEnd()) > maxWidth)
                {
                    int n = token.Length - 1;
                    while (n > 1 && measure(token[..n]) > maxWidth) n--;
                    lines.Add(token[..n]);
                    token = token[n..];
                }
                line.Append(token);
            }
            lines.Add(line.ToString().TrimEnd());
        }
        return lines;
    }

    static IEnumerable<string> Tokens(string s)
    {
        var sb = new StringBuilder();
        bool lastWide = false;
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext())
        {
            var el = (string)e.Current;
            var c = el[0];
            if (NoLineStart.Contains(c) && sb.Length > 0) { sb.Append(el); continue; }
            bool wide = IsWide(c);
            if ((wide || lastWide) && sb.Length > 0) { yield return sb.ToString(); sb.Clear(); }
            sb.Append(el);
            lastWide = wide;
            if (!wide && char.IsWhiteSpace(c)) { yield return sb.ToString(); sb.Clear(); }
        }
        if (sb.Length > 0) yield return sb.ToString();
    }

    static bool IsWide(char c) => c >= 0x2E80 && c <= 0x9FFF || c >= 0xF900 && c <= 0xFAFF || c >= 0xFF00 && c <= 0xFFEF || c >= 0x3000 && c <= 0x303F;
}
