using System.Text.Json.Nodes;
using Qixi.Engine.Rendering;

namespace EndToEnd;

/// <summary>The front door in the real window, clicked as a new player would: launch, choose, play, leave.</summary>
[Collection("window")]
public class StartScreenTests(XDisplay x) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-start-").FullName;

    public void Dispose() { if (Environment.GetEnvironmentVariable("QIXI_KEEP_SHOTS") is { Length: > 0 } keep) foreach (var f in Directory.GetFiles(_dir, "*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true); Directory.Delete(_dir, true); }

    // layouts are made on 1920×1080 and scaled to the 1280×720 window: two thirds
    static (int x, int y) OnScreen(float canvasX, float canvasYFromTop) => ((int)(canvasX * 2 / 3), (int)(canvasYFromTop * 2 / 3));

    static readonly (int x, int y) LevelOne = OnScreen(960 - 540, 540 + 40 - 120); // first cell of the 6 × 2 grid
    static readonly (int x, int y) Sound = OnScreen(1920 - 40 - 48, 30 + 48);
    static readonly (int x, int y) Fold = OnScreen(1920 - 152 - 48, 30 + 48);
    static readonly (int x, int y) ExitInGroup = OnScreen(1920 - 30 - 180, 140 + 252 + 50);
    static readonly (int x, int y) Logo = OnScreen(20 + 262, 20 + 100);

    static int Count(string png, (int x, int y) centre, int half, Func<byte, byte, byte, bool> test)
    {
        var img = Pixels.Read(png);
        Assert.Equal((1280, 720), (img.w, img.h));
        return Pixels.Count(img, centre, half, test);
    }

    static bool Gold(byte r, byte g, byte b) => r > 200 && g > 150 && b < 170 && r - b > 60; // the logo's warm glyphs
    static bool ButtonRed(byte r, byte g, byte b) => r > 110 && r > 2 * g && r * 2 > 3 * b; // the music button's "on" lacquer
    static bool Jade(byte r, byte g, byte b) => g > 150 && g > r + 40 && g > b + 10; // an open level's face
    static bool Cream(byte r, byte g, byte b) => r > 230 && g > 215 && b > 170 && b < 235;

    [Fact]
    public void Launch_choose_level_1_play_switch_music_off_leave_and_find_the_selection_without_logo_and_music_off()
    {
        var data = Path.Combine(_dir, "data");
        string Shot(string name) => Path.Combine(_dir, name + ".png");
        using var game = DrivenGame.Start(x, ["--data-dir", data]);
        game.Seconds(4.6); // the opening second, twelve buttons 0.2 s apart, the last flip
        game.Shot(Shot("select"));
        Assert.True(Count(Shot("select"), Logo, 60, Gold) > 1500, "no logo on the first visit");
        Assert.True(Count(Shot("select"), LevelOne, 50, Jade) > 3000, "level 1 is not open on the first page");
        Assert.True(Count(Shot("select"), Sound, 30, ButtonRed) > 300, "the music button does not look on");

        game.Click(LevelOne.x, LevelOne.y);
        game.Shot(Shot("loading")); // within the loading screen's half second
        Assert.True(Count(Shot("loading"), (640, 360), 60, Cream) > 5000, "no loading screen after the click");
        game.Seconds(1.5); // the level
        game.Shot(Shot("level"));
        Assert.True(Count(Shot("level"), LevelOne, 50, Jade) < 100, "the selection is still on screen");
        game.Click(Sound.x, Sound.y);
        game.Shot(Shot("level-quiet"));
        Assert.True(Count(Shot("level-quiet"), Sound, 30, ButtonRed) < 30, "the music button did not switch off");

        game.Click(Fold.x, Fold.y);
        game.Click(ExitInGroup.x, ExitInGroup.y);
        game.Seconds(4.6);
        game.Shot(Shot("back"));
        var r = game.Quit();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        Assert.DoesNotContain("[Exception]", r.Err);
        Assert.DoesNotContain("[Error]", r.Err);

        Assert.True(Count(Shot("back"), Logo, 60, Gold) < 50, "the logo shows again on the way back");
        Assert.True(Count(Shot("back"), LevelOne, 50, Jade) > 3000, "the selection did not come back");
        Assert.True(Count(Shot("back"), Sound, 30, ButtonRed) < 30, "music is on again on the start screen");
        var ints = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "settings.json")))!["int"]!;
        Assert.Equal(0, (int)ints["playMusic"]!);
    }

    [Fact]
    public void The_window_opens_at_the_size_it_was_left_and_a_stored_place_off_every_screen_is_ignored()
    {
        var data = Path.Combine(_dir, "data");
        var settings = Path.Combine(data, "settings.json");
        var shot = Path.Combine(_dir, "shot.png");
        using (var game = DrivenGame.Start(x, ["--data-dir", data]))
        {
            game.Resize(960, 540);
            game.Frames(3);
            Assert.Equal(0, game.Quit().ExitCode);
        }
        var ints = JsonNode.Parse(File.ReadAllText(settings))!["int"]!;
        Assert.Equal((960, 540), ((int)ints["windowWidth"]!, (int)ints["windowHeight"]!));

        using (var game = DrivenGame.Start(x, ["--data-dir", data]))
        {
            game.Shot(shot);
            Assert.Equal(0, game.Quit().ExitCode);
        }
        Assert.Equal((960, 540), Size(shot));

        // F11 fills the screen; the size kept is the window's from before
        using (var game = DrivenGame.Start(x, ["--data-dir", data]))
        {
            game.Xdo("keydown", "F11");
            game.Xdo("keyup", "F11");
            game.Frames(3);
            game.Shot(shot);
            Assert.Equal(0, game.Quit().ExitCode);
        }
        Assert.Equal((1280, 720), Size(shot));
        ints = JsonNode.Parse(File.ReadAllText(settings))!["int"]!;
        Assert.Equal((960, 540), ((int)ints["windowWidth"]!, (int)ints["windowHeight"]!));

        // a place far off the only screen: the default window, and a word about it
        var root = JsonNode.Parse(File.ReadAllText(settings))!;
        root["int"]!["windowX"] = 99999;
        File.WriteAllText(settings, root.ToJsonString());
        using (var game = DrivenGame.Start(x, ["--data-dir", data]))
        {
            game.Shot(shot);
            var r = game.Quit();
            Assert.Equal(0, r.ExitCode);
            Assert.Contains("fits no screen", r.Err + r.Out);
        }
        Assert.Equal((1280, 720), Size(shot));
    }

    static (int, int) Size(string png)
    {
        var (w, h, _) = Png.Decode(File.ReadAllBytes(png));
        return (w, h);
    }

    /// <summary>Pixels of the rectangle [x0, x1) × [y0, y1) that differ between two pictures of one size.</summary>
    static int Differing((int w, int h, byte[] rgba) a, (int w, int h, byte[] rgba) b, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int o = (y * a.w + x) * 4;
                if (a.rgba[o] != b.rgba[o] || a.rgba[o + 1] != b.rgba[o + 1] || a.rgba[o + 2] != b.rgba[o + 2]) n++;
            }
        return n;
    }

    [Fact]
    public void In_a_window_drawn_in_software_the_opening_steps_every_second_frame_all_layers_together_over_the_same_second()
    {
        // below the panel, the left cloud alone; the panel as it grows in; the chapter title as it slides down
        (int x0, int y0, int x1, int y1)[] regions = [(60, 590, 400, 660), (200, 230, 1100, 560), (420, 0, 860, 160)];
        using var game = DrivenGame.Start(x, ["--data-dir", Path.Combine(_dir, "data")]);
        string Shot(int i) => Path.Combine(_dir, $"opening-{i}.png");
        game.Frames(3);
        game.ShotsInARow(Enumerable.Range(0, 8).Select(Shot).ToArray());
        game.Seconds(1.2);
        game.Shot(Shot(8));
        game.Frames(9);
        game.Shot(Shot(9));
        var r = game.Quit();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");

        var pictures = Enumerable.Range(0, 10).Select(i => Pixels.Read(Shot(i))).ToArray();
        var changes = Enumerable.Range(0, 7).Select(i => regions.Select(g => Differing(pictures[i], pictures[i + 1], g.x0, g.y0, g.x1, g.y1)).ToArray()).ToArray();
        var says = "changed pixels frame to frame (mist, panel, title): " + string.Join("; ", changes.Select(c => string.Join(" ", c)));
        // every second frame shows the last one's opening; at 60 steps a second no two frames would match
        Assert.True(changes.Count(c => c.All(n => n == 0)) >= 2, says);
        Assert.True(changes.Count(c => c.All(n => n > 100)) >= 2, says);
        Assert.All(changes, c => Assert.True(c.All(n => n == 0) || c.All(n => n > 100), says));
        // the mist is gone by the end of its second, as at 60 steps a second
        Assert.Equal(0, Differing(pictures[8], pictures[9], regions[0].x0, regions[0].y0, regions[0].x1, regions[0].y1));
    }
}
