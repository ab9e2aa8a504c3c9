using System.Globalization;
using System.Text.Json;
using Qixi.Engine;
using Qixi.Engine.Rendering;
using Qixi.Engine.UI;

namespace Qixi.Game;

/// <summary>
/// The language the player reads: Chinese, English or both. Every text on screen whose source (the
/// English of the screens' files and code) has a row in the text table "Configs/texts" shows in it;
/// the choice is kept in the settings, and the first start takes it from the system's locale.
/// </summary>
public static class Language
{
    public enum Mode { Chinese, English, Both }

    public const string Key = "language";
    public const string Table = "Configs/texts";

    static Dictionary<string, string>? _zh;
    static readonly Dictionary<string, string> Both = new(), ChineseParts = new(), EnglishParts = new();
    static Mode? _mode;

    public static event Action? Changed;

    /// <summary>The language chosen; at the first start the system's (zh → Chinese, else English), then kept.</summary>
    public static Mode Current
    {
        get
        {
            if (_mode is { } m) return m;
            var stored = Settings.GetString(Key);
            var mode = stored switch { "zh" => Mode.Chinese, "en" => Mode.English, "both" => Mode.Both, _ => FromLocale() };
            if (stored is not ("zh" or "en" or "both")) Settings.SetString(Key, Code(mode));
            _mode = mode;
            return mode;
        }
        set
        {
            _mode = value;
            Text.ShownVersion++;
            Settings.SetString(Key, Code(value));
            Changed?.Invoke();
        }
    }

    static string Code(Mode m) => m switch { Mode.Chinese => "zh", Mode.Both => "both", _ => "en" };

    /// <summary>zh in LC_ALL, LC_MESSAGES or LANG (the first set), or in the runtime's culture, means Chinese.</summary>
    public static Mode FromLocale(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            if (env(v) is { Length: > 0 } value)
                return value.StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? Mode.Chinese : Mode.English;
        return CultureInfo.CurrentUICulture.TwoLetterISOLanguageName == "zh" ? Mode.Chinese : Mode.English;
    }

    /// <summary>Makes every text show through the table from now on (once per process).</summary>
    public static void Install()
    {
        Text.Shown = Show;
        Image.Shown = ShowPicture;
        Text.ShownVersion++;
        _mode = null; // a new run may have another settings store
        EnglishPictures.Clear();
        BothPictures.Clear();
    }

    /// <summary>What a text of this source shows in the current language; a text without a row shows as it is.</summary>
    public static string Show(string source)
    {
        var zh = Chinese();
        if (!zh.TryGetValue(source, out var chinese))
            return Current switch { Mode.Chinese => Part(source, ChineseParts, chinese: true), Mode.English => Part(source, EnglishParts, chinese: false), _ => source };
        switch (Current)
        {
            case Mode.Chinese: return chinese;
            case Mode.English: return source;
            default:
                if (!Both.TryGetValue(source, out var both))
                    Both[source] = both = source.Contains('\n') ? chinese + "\n" + source : chinese + "  " + source;
                return both;
        }
    }

    static readonly Dictionary<string, Sprite?> EnglishPictures = new(StringComparer.Ordinal), BothPictures = new(StringComparer.Ordinal);

    /// <summary>The folder beside a picture that holds its rendering in a language ("Texture/LevelSelectNew/en/Chapter1").</summary>
    public static string PicturePath(string path, Mode mode)
    {
        if (mode == Mode.Chinese) return path;
        int slash = path.LastIndexOf('/');
        var code = mode == Mode.English ? "en" : "both";
        return slash < 0 ? code + "/" + path : path[..slash] + "/" + code + path[slash..];
    }

    /// <summary>
    /// The picture shown for a picture with words in it: the pictures are drawn in Chinese; one with a
    /// rendering for the language chosen (made beside it, <see cref="PicturePath"/>) shows that one.
    /// </summary>
    public static Sprite ShowPicture(Sprite sprite)
    {
        var mode = Current;
        if (mode == Mode.Chinese || sprite.ResourcePath.Length == 0) return sprite;
        var cache = mode == Mode.English ? EnglishPictures : BothPictures;
        if (!cache.TryGetValue(sprite.ResourcePath, out var shown))
            cache[sprite.ResourcePath] = shown = Resources.Load<Sprite>(PicturePath(sprite.ResourcePath, mode));
        return shown ?? sprite;
    }

    /// <summary>
    /// A text that holds both languages (the lessons: a Chinese sentence then its English; the love
    /// words: Chinese lines then English lines) shown in one: each line's Chinese part is what runs to
    /// its last Chinese character, the rest is English. A text in one language only stays whole.
    /// </summary>
    public static string Part(string source, Dictionary<string, string> cache, bool chinese)
    {
        if (cache.TryGetValue(source, out var done)) return done;
        var zh = new List<string>();
        var en = new List<string>();
        foreach (var line in source.Split('\n'))
        {
            int last = -1;
            for (int i = 0; i < line.Length; i++)
                if (IsChinese(line[i])) last = i;
            if (last < 0) { if (line.Trim().Length > 0) en.Add(line); continue; }
            zh.Add(line[..(last + 1)].TrimEnd());
            var rest = line[(last + 1)..].Trim();
            if (rest.Length > 0) en.Add(rest);
        }
        var shown = zh.Count == 0 || en.Count == 0 || !en.Any(l => l.Any(char.IsAsciiLetter)) ? source : string.Join('\n', chinese ? zh : en);
        if (cache.Count < 4096) cache[source] = shown; // texts that change every frame must not fill it
        return shown;
    }

    /// <summary>
    /// The texts among these that would show in English whatever the language: the source (a composed
    /// text's pattern, and that of every composed value in it) has no row. Texts with no letters
    /// (numbers, ids), texts already in Chinese (the lessons and love words, in both languages), and what
    /// a player typed into a field are no one's to translate.
    /// </summary>
    public static List<string> WithoutRow(IEnumerable<Text> texts)
    {
        var missing = new List<string>();
        foreach (var t in texts)
        {
            if (t.SceneObject.GetComponentInParent<InputField>() is { } field && ReferenceEquals(field.TextComponent, t)) continue;
            if (t.Composed is { } c) Need(c);
            else Need(t.Value);
        }
        return missing.Distinct().ToList();

        void Need(Composed c)
        {
            if (!Chinese().ContainsKey(c.Pattern) && NeedsRow(c.Pattern)) missing.Add(c.Pattern);
            foreach (var a in c.Args)
                if (a is Composed inner) Need(inner);
        }
    }

    /// <summary>
    /// Texts that read the same in every language: names (the game's under its logo, a language's own
    /// on its button, the resources the editor's fields offer as examples).
    /// </summary>
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal) { "Qixi", "English", "bg01", "main" };

    /// <summary>Whether a text is words a table must give in Chinese: English letters, no Chinese, and not a name.</summary>
    public static bool NeedsRow(string text) => text.Any(char.IsAsciiLetter) && !text.Any(IsChinese) && !Names.Contains(text);

    /// <summary>CJK ideographs and the full-width punctuation that goes with them.</summary>
    static bool IsChinese(char c) => c is >= '\u4E00' and <= '\u9FFF' or >= '\u3000' and <= '\u303F' or >= '\uFF00' and <= '\uFF65';

    /// <summary>The table's rows, English to Chinese; read once.</summary>
    public static IReadOnlyDictionary<string, string> Chinese()
    {
        if (_zh != null) return _zh;
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var asset = Resources.Load<TextAsset>(Table);
        if (asset == null) Log.Warning($"the text table {Table} is missing: every text shows in English");
        else
        {
            try
            {
                using var doc = JsonDocument.Parse(asset.Text);
                foreach (var row in doc.RootElement.EnumerateArray())
                    if (row.TryGetProperty("en", out var en) && row.TryGetProperty("zh", out var zh) && en.GetString() is { Length: > 0 } e && zh.GetString() is { Length: > 0 } z)
                        map[e] = z;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                Log.Warning($"the text table {Table} is damaged ({e.Message}): every text shows in English");
            }
        }
        return _zh = map;
    }
}
