using System.Text.Json.Nodes;

namespace EndToEnd;

/// <summary>The settings window in the real window: opened from the settings group, the language switched.</summary>
[Collection("window")]
public class SettingsWindowTests(XDisplay x) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static bool Cream(byte r, byte g, byte b) => r > 230 && g > 220 && b > 190; // the labels' text

    [Fact]
    public void The_language_chosen_in_the_settings_window_is_what_the_level_shows_and_is_kept()
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"int\":{\"Tutorial0101\":1},\"text\":{\"language\":\"en\"}}");
        string Shot(string name) => Path.Combine(_dir, name + ".png");
        using var game = DrivenGame.Start(x, ["--level", "101", "--data-dir", data]);
        game.Click(1147, 52); // the gear: the settings group
        game.Click(1140, 372); // its Settings button
        game.Shot(Shot("settings-en"));
        game.Click(667, 360); // 中文
        game.Shot(Shot("settings-zh"));
        game.Click(640, 607); // Close
        game.Shot(Shot("level-zh"));
        game.Click(1140, 372);
        game.Click(810, 360); // English
        game.Click(640, 607);
        game.Shot(Shot("level-en"));
        var r = game.Quit();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        Assert.DoesNotContain("[Error]", r.Err);
        Assert.DoesNotContain("has no glyph", game.LogText); // every character of both languages is in the font

        Assert.Equal("en", (string?)JsonNode.Parse(File.ReadAllText(Path.Combine(data, "settings.json")))!["text"]!["language"]);
        var en = Pixels.Read(Shot("settings-en"));
        var zh = Pixels.Read(Shot("settings-zh"));
        // the window is up, and its labels changed with the language
        Assert.True(Pixels.Count(en, 300, 80, 980, 640, (r0, g0, b0) => r0 < 30 && g0 < 40 && b0 > 30 && b0 < 70) > 100000, "no settings window");
        int differ = 0;
        for (int i = 0; i < en.rgba.Length; i += 4)
            if (Math.Abs(en.rgba[i] - zh.rgba[i]) + Math.Abs(en.rgba[i + 1] - zh.rgba[i + 1]) > 60) differ++;
        Assert.True(differ > 3000, $"only {differ} pixels changed with the language");
        // the settings group's labels in the level are in Chinese, then in English again
        var levelZh = Pixels.Read(Shot("level-zh"));
        var levelEn = Pixels.Read(Shot("level-en"));
        Assert.NotEqual(Pixels.Count(levelZh, 1000, 100, 1260, 440, Cream), Pixels.Count(levelEn, 1000, 100, 1260, 440, Cream));
        // and the chapter's label beside the level's number ("第一章", "Chapter 1") changed picture while shown
        int label = 0;
        for (int y = 20; y < 90; y++)
            for (int x0 = 20; x0 < 200; x0++)
            {
                int i = (y * levelEn.w + x0) * 4;
                if (Math.Abs(levelEn.rgba[i] - levelZh.rgba[i]) + Math.Abs(levelEn.rgba[i + 1] - levelZh.rgba[i + 1]) > 60) label++;
            }
        Assert.True(label > 400, $"only {label} pixels of the chapter label changed with the language");
    }
}
