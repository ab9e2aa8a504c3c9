using System.Text.Json.Nodes;

namespace EndToEnd;

/// <summary>The play scene's HUD in the real window, clicked and keyed as a player does.</summary>
[Collection("window")]
public class HudWindowTests(XDisplay x) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-hud-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    // the HUD is laid out on 1920×1080 and scaled to the 1280×720 window: two thirds
    static (int x, int y) OnScreen(float canvasX, float canvasYFromTop) => ((int)(canvasX * 2 / 3), (int)(canvasYFromTop * 2 / 3));

    static int Count(string png, (int x, int y) centre, int half, Func<byte, byte, byte, bool> test) =>
        Pixels.Count(Pixels.Read(png), centre, half, test);

    // red lacquer, lit or in shade
    static bool ButtonRed(byte r, byte g, byte b) => r > 110 && r > 2 * g && r * 2 > 3 * b;

    [Fact]
    public void The_music_button_and_Escape_work_in_the_window_and_the_switch_is_stored()
    {
        var data = Path.Combine(_dir, "data");
        var before = Path.Combine(_dir, "before.png");
        var after = Path.Combine(_dir, "after.png");
        using var game = DrivenGame.Start(x, ["--level", "101", "--data-dir", data]);
        game.Shot(before);
        var sound = OnScreen(1920 - 40 - 48, 30 + 48);
        game.Click(sound.x, sound.y);
        game.Xdo("keydown", "Escape");
        game.Xdo("keyup", "Escape");
        game.Shot(after);
        var r = game.Quit();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        Assert.DoesNotContain("[Exception]", r.Err);
        Assert.DoesNotContain("[Error]", r.Err);

        // the music button turned from its red lacquer "on" look to the grey, struck-through "off" look
        Assert.True(Count(before, sound, 30, ButtonRed) > 300, "the music button does not look on at first");
        Assert.True(Count(after, sound, 30, ButtonRed) < 30, "the music button still looks on after the click");
        var ints = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "settings.json")))!["int"]!;
        Assert.Equal(0, (int)ints["playMusic"]!);

        // Escape folded out the settings group with its three red buttons below the fold button
        var group = OnScreen(1920 - 30 - 180, 140 + 188);
        Assert.True(Count(before, group, 60, ButtonRed) < 50, "the settings group shows before Escape");
        Assert.True(Count(after, group, 60, ButtonRed) > 2000, "the settings group did not open");
    }

    [Fact]
    public void While_the_screenshot_panel_is_up_R_is_ignored_and_Escape_closes_only_the_panel()
    {
        var data = Path.Combine(_dir, "data");
        var heard = Path.Combine(_dir, "host.txt");
        var panel = Path.Combine(_dir, "panel.png");
        var after = Path.Combine(_dir, "after.png");
        using var game = DrivenGame.Start(x, ["--level", "101", "--data-dir", data, "--host", "file:" + heard]);
        void Key(string k) { game.Xdo("keydown", k); game.Xdo("keyup", k); }
        Key("Escape");
        var shotButton = OnScreen(1920 - 30 - 180, 140 + 188);
        game.Click(shotButton.x, shotButton.y);
        game.Shot(panel);
        Key("r");
        Key("Escape");
        game.Shot(after);
        var r = game.Quit();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        Assert.DoesNotContain("[Error]", r.Err);

        // the panel showed the picture, which has no controls; after Escape the group is there again, still open
        var group = OnScreen(1920 - 30 - 180, 140 + 188);
        Assert.True(Count(panel, group, 60, ButtonRed) < 50, "the screenshot panel did not cover the settings group");
        Assert.True(Count(after, group, 60, ButtonRed) > 2000, "the settings group is not open after the panel closed");
        var lines = File.ReadAllLines(heard);
        Assert.Equal("OpenSettingsUI", lines[^1]); // neither ClickRestBtn nor CloseSettingsUI
        Assert.DoesNotContain("ClickRestBtn", lines);
    }
}
