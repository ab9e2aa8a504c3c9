using System.Text.Json;
using System.Text.RegularExpressions;
using Qixi.Engine;
using Qixi.Engine.UI;

namespace Qixi.Game.Tests;

/// <summary>
/// Every text a player reads has a row in the text table: the texts of the screen files, the texts code
/// writes (patterns of composed texts included), and whatever the screens hold when walked.
/// </summary>
public class TextRowTests
{
    static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Qixi.slnx"))) return d.FullName;
        throw new InvalidOperationException("not inside the repository");
    }

    static IReadOnlyDictionary<string, string> Table()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        return Language.Chinese();
    }

    [Fact]
    public void Every_text_of_the_screen_files_has_a_row()
    {
        var rows = Table();
        var missing = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Repo(), "content"), "*.json", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}Configs{Path.DirectorySeparatorChar}")) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            // what an input field shows is what the designer typed (a background's name): no one's to translate
            var typed = new List<string>();
            Refs(doc.RootElement);
            Walk(doc.RootElement, Path.GetFileName(file), "");

            void Refs(JsonElement e)
            {
                if (e.ValueKind == JsonValueKind.Array) foreach (var x in e.EnumerateArray()) Refs(x);
                if (e.ValueKind != JsonValueKind.Object) return;
                foreach (var p in e.EnumerateObject())
                    if (p.Name == "textComponent" && p.Value.GetString() is { } path) typed.Add(path.Split('#')[0].Trim('/'));
                    else Refs(p.Value);
            }

            void Walk(JsonElement e, string file, string at)
            {
                if (e.ValueKind == JsonValueKind.Array) foreach (var x in e.EnumerateArray()) Walk(x, file, at);
                if (e.ValueKind != JsonValueKind.Object) return;
                if (e.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String) at = at.Length == 0 ? name.GetString()! : at + "/" + name.GetString();
                if (e.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == "Text"
                    && e.TryGetProperty("text", out var text) && text.GetString() is { } t && Language.NeedsRow(t) && !rows.ContainsKey(t)
                    && !typed.Any(r => r.EndsWith(at, StringComparison.Ordinal) || at.EndsWith(r, StringComparison.Ordinal)))
                    missing.Add($"{file}: {t}");
                foreach (var p in e.EnumerateObject())
                    if (p.Name != "name") Walk(p.Value, file, at);
            }
        }
        Assert.True(missing.Count == 0, "without a row:\n" + string.Join("\n", missing));
    }

    // lines of code that put a text on a screen: a composed text, a text's value, the editor's status line and dialogs
    static readonly Regex Shows = new(@"Composed|\.Value = |ShowStatus\(|ShowDialog\(|ShowProblems\(|^\s*\(""[^""]*"", (null|\(\) =>)", RegexOptions.Compiled);
    static readonly Regex Literal = new(@"(?<!@|\$)""((?:[^""\\]|\\.)*)""", RegexOptions.Compiled);

    [Fact]
    public void Every_text_code_puts_on_a_screen_has_a_row_and_a_translation_with_the_same_places()
    {
        var rows = Table();
        var missing = new List<string>();
        var src = Path.Combine(Repo(), "src", "Qixi.Game");
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            foreach (var line in File.ReadLines(file))
            {
                if (!Shows.IsMatch(line) || line.Contains("Log.") || line.TrimStart().StartsWith("//")) continue;
                foreach (Match m in Literal.Matches(line))
                {
                    var text = Regex.Unescape(m.Groups[1].Value);
                    if (Language.NeedsRow(text) && !rows.ContainsKey(text)) missing.Add($"{Path.GetFileName(file)}: {text}");
                }
            }
            // an interpolated text would be shown in English whatever the language
            foreach (var line in File.ReadLines(file))
                if (Shows.IsMatch(line) && !line.Contains("Log.") && line.Contains("$\"") && !line.Contains("OpenProblem"))
                    missing.Add($"{Path.GetFileName(file)}: composed in code: {line.Trim()}");
        }
        Assert.True(missing.Count == 0, "without a row:\n" + string.Join("\n", missing));

        // a translation puts in the same values as its source
        var places = new Regex(@"\{\d+\}");
        var unlike = rows.Where(r => !places.Matches(r.Key).Select(m => m.Value).Order().SequenceEqual(places.Matches(r.Value).Select(m => m.Value).Order()))
            .Select(r => r.Key).ToList();
        Assert.Empty(unlike);
    }

    [Theory]
    [InlineData(Language.Mode.Chinese, "正在生成关卡：第 3 次尝试")]
    [InlineData(Language.Mode.English, "Making the level: try 3")]
    [InlineData(Language.Mode.Both, "正在生成关卡：第 3 次尝试  Making the level: try 3")]
    public void A_composed_text_shows_its_pattern_in_the_language_with_the_values_put_in(Language.Mode mode, string shown)
    {
        using var host = new Engine.Hosting.HeadlessHost();
        Language.Install();
        Language.Current = mode;
        var t = new SceneObject("t", rectTransform: true).AddComponent<Text>();
        t.Composed = new Composed("Making the level: try {0}", 3);
        Assert.Equal(shown, t.ShownValue);
        Assert.Equal("Making the level: try 3", t.Value); // the source, composed
        // a value that is itself composed is shown the same way; a plain value stays as it is
        t.Composed = new Composed("{0}\n{1}", new Composed("Cancel"), "Cancel");
        Assert.Equal(mode == Language.Mode.Chinese ? "取消\nCancel" : mode == Language.Mode.English ? "Cancel\nCancel" : "取消  Cancel\nCancel", t.ShownValue);
        // a change of language shows at once
        Language.Current = mode == Language.Mode.English ? Language.Mode.Chinese : Language.Mode.English;
        Assert.NotEqual(shown, new Func<string>(() => { t.Composed = new Composed("Making the level: try {0}", 3); return t.ShownValue; })());
    }

    [Fact]
    public void A_translation_whose_places_do_not_fit_shows_the_source()
    {
        var c = new Composed("saved as {0}.txt", "0101");
        Assert.Equal("saved as 0101.txt", c.Show(_ => "保存为 {1}.txt"));
        Assert.Equal("保存为 0101.txt", c.Show(_ => "保存为 {0}.txt"));
    }
}

/// <summary>The screens walked in the states a player meets: nothing they hold shows in English only.</summary>
public class ScreenTextRowTests : HudWorld
{
    List<string> Missing() =>
        Language.WithoutRow(Host.Runtime.AllObjects().SelectMany(o => o.GetComponents<Text>()).ToList());

    [Fact]
    public void The_HUD_with_its_windows_the_settings_window_and_the_ending_hold_no_text_without_a_row()
    {
        Settings.SetInt("Tutorial0101", 1);
        Play(101);
        Host.Step();
        Click("itemWrapper/funcBtn");
        Click("itemWrapper/funcGroup/SettingsBtn");
        Host.Step();
        var missing = Missing();
        Assert.True(missing.Count == 0, "without a row:\n" + string.Join("\n", missing));
    }
}

/// <summary>The editor with every item of its catalogue selected in turn, its kinds' lists open, and its dialogs up.</summary>
public class EditorTextRowTests : EditorWorld
{
    List<string> Missing() =>
        Language.WithoutRow(Host.Runtime.AllObjects().SelectMany(o => o.GetComponents<Text>()).ToList());

    [Fact]
    public void The_catalogue_every_items_attributes_and_the_dialogs_hold_no_text_without_a_row()
    {
        Open();
        var missing = new List<string>(Missing());
        float x = -12;
        foreach (var tpl in Mgr.prefabList.ToList())
        {
            var item = Place(tpl.Name, x, 2);
            x += 3;
            Select(item);
            if (Panel.Control("type")?.GetComponent<Creater_Dropdown>()?.dropDown is { } kinds)
            {
                kinds.Show();
                Host.Step();
            }
            missing.AddRange(Missing());
        }
        // each kind shows its record's attributes
        for (int kind = 0; kind < Enum.GetValues<GameObjType>().Length; kind++)
        {
            Kind.Value = kind;
            Host.Step();
            missing.AddRange(Missing());
        }
        Panel.AskBeforeLeaving(); // there are unsaved changes now
        missing.AddRange(Missing());
        SetId("abc");
        Mgr.Test();
        missing.AddRange(Missing());
        Assert.True(missing.Count == 0, "without a row:\n" + string.Join("\n", missing.Distinct()));
    }
}
