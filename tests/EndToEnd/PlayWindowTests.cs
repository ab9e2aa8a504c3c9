using System.Numerics;
using System.Text.Json.Nodes;
using Qixi.Engine;
using Qixi.Engine.Rendering;

namespace EndToEnd;

/// <summary>Playing a level in the real window with the mouse: drag, drop, land, win.</summary>
[Collection("window")]
public class PlayWindowTests(XDisplay x) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-play-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    string Data => SeenLessonData();

    /// <summary>The data folder, where the first lesson was seen: it would darken the field these tests look at.</summary>
    string SeenLessonData()
    {
        var data = Path.Combine(_dir, "data");
        var settings = Path.Combine(data, "settings.json");
        if (!File.Exists(settings))
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(settings, "{\"int\":{\"Tutorial0101\":1},\"text\":{}}");
        }
        return data;
    }

    /// <summary>The play camera's mapping in a window: 26 × 14.625 world units fitted at 16:9 with bars.</summary>
    sealed record View(int W, int H)
    {
        readonly RectangleF _r = Camera.FitViewport(W, H);
        float Left => _r.X * W;
        float Top => (1 - _r.Y - _r.Height) * H;
        float Ppu => _r.Height * H / 14.625f;

        public (int x, int y) Screen(float wx, float wy) =>
            ((int)MathF.Round(Left + _r.Width * W / 2 + wx * Ppu), (int)MathF.Round(Top + _r.Height * H / 2 - wy * Ppu));

        /// <summary>Pixels of a world rectangle (inset by a tenth of a unit) that pass a test, as a fraction.</summary>
        public double Share((int w, int h, byte[] rgba) img, float x0, float y0, float x1, float y1, Func<byte, byte, byte, bool> test)
        {
            var (ax, ay) = Screen(x0 + 0.1f, y1 - 0.1f);
            var (bx, by) = Screen(x1 - 0.1f, y0 + 0.1f);
            int n = 0, all = 0;
            for (int yy = ay; yy < by; yy++)
                for (int xx = ax; xx < bx; xx++, all++)
                {
                    int o = (yy * img.w + xx) * 4;
                    if (test(img.rgba[o], img.rgba[o + 1], img.rgba[o + 2])) n++;
                }
            return all == 0 ? 0 : n / (double)all;
        }
    }

    static bool HudGold(byte r, byte g, byte b) => r > 220 && g > 190 && b < 190 && r - b > 50;

    // the blocks' jade, never the night sky, the cloud platforms or the figures
    static bool Jade(byte r, byte g, byte b) => g > 110 && g - r > 35 && g - b > 10;
    static bool Cowherd(byte r, byte g, byte b) => b > 150 && r < 90 && g > 60 && g < 140;

    /// <summary>
    /// Takes the first block of level 101 (three cells wide, hanging in the middle left of the row)
    /// and drags it so that its lower left cell is (cellX, 3). A press keeps its offset to the
    /// block, and the touched block sits with its corner at its row slot (−1.2, 5).
    /// </summary>
    static void DragFirstBlock(DrivenGame game, View v, int cellX)
    {
        game.Seconds(0.3); // the lines swing a little; the block's middle stays within reach
        var press = new Vector2(-1.2f + 1.5f * 0.6f - 0.9f, 5.0f);
        var offset = new Vector2(-1.2f, 5f) - press;
        var drop = new Vector2(cellX + 0.2f, 3.2f) - offset;
        game.Drag(v.Screen(press.X, press.Y), v.Screen(drop.X, drop.Y));
    }

    [Fact]
    public void A_block_dragged_with_the_mouse_lands_where_it_was_dropped_in_any_window_size()
    {
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            var shot = Path.Combine(_dir, $"landed-{w}.png");
            using var game = DrivenGame.Start(x, ["--level", "101", "--data-dir", Data]);
            if (w != 1280) game.Resize(w, h);
            var v = new View(w, h);
            DragFirstBlock(game, v, -4); // onto the Cowherd's platform only: no link
            game.Seconds(3);
            game.Shot(shot);
            var r = game.Quit();
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
            Assert.DoesNotContain("[Exception]", r.Err + r.Out);

            var img = Pixels.Read(shot);
            Assert.Equal((w, h), (img.w, img.h));
            // three cells from x = −4 to −1 resting on the platform top (y = −2)
            // (the Cowherd stands in front of its middle cell)
            Assert.True(v.Share(img, -4, -2, -3, -1, Jade) > 0.8 && v.Share(img, -2, -2, -1, -1, Jade) > 0.6,
                $"{w}×{h}: no block on cells −4…−1 above the platform");
            Assert.True(v.Share(img, -1, -2, 2, -1, Jade) < 0.05, $"{w}×{h}: a block lies beside where it was dropped");
            // and it left its place in the row; no result window is open
            Assert.True(v.Share(img, -1.8f, 4.8f, -0.6f, 5.2f, Jade) < 0.2, $"{w}×{h}: the block still hangs in the row");
            var (tx, ty) = v.Screen(-5, 3.4f); // where the window's title would be
            var (bx, by) = v.Screen(5, 2.4f);
            Assert.True(Pixels.Count(img, tx, ty, bx, by, HudGold) < 100, $"{w}×{h}: a result window opened");
        }
    }

    [Fact]
    public void A_flicked_block_press_then_move_and_release_in_the_next_frame_drops_where_the_pointer_let_go()
    {
        var shot = Path.Combine(_dir, "flick.png");
        using var game = DrivenGame.Start(x, ["--level", "101", "--data-dir", Data]);
        var v = new View(1280, 720);
        game.Seconds(0.3);
        var press = new Vector2(-1.2f + 1.5f * 0.6f - 0.9f, 5.0f);
        var drop = new Vector2(-4 + 0.2f, 3.2f) - (new Vector2(-1.2f, 5f) - press);
        var (px, py) = v.Screen(press.X, press.Y);
        var (dx, dy) = v.Screen(drop.X, drop.Y);
        game.Press(px, py); // the press has frames of its own; the move and the release reach the game together
        game.Xdo("mousemove", $"{dx}", $"{dy}", "mouseup", "1");
        game.Seconds(3);
        game.Shot(shot);
        var r = game.Quit();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        Assert.DoesNotContain("[Exception]", r.Err + r.Out);

        var img = Pixels.Read(shot);
        Assert.True(v.Share(img, -4, -2, -3, -1, Jade) > 0.8, "the flicked block did not land on cells −4…−1");
        Assert.True(v.Share(img, -1.8f, 4.8f, -0.6f, 5.2f, Jade) < 0.2, "the flicked block is still held in the row");
    }

    [Theory]
    [InlineData(null)]
    [InlineData("0.033333")] // 30 Hz
    [InlineData("0.006944")] // 144 Hz
    public void Bridging_the_platforms_of_level_101_wins_the_level_at_any_driven_frame_rate(string? frameTime)
    {
        var shot = Path.Combine(_dir, "won.png");
        using var game = DrivenGame.Start(x, frameTime == null ? ["--level", "101", "--data-dir", Data] : ["--level", "101", "--data-dir", Data, "--frame-time", frameTime]);
        var v = new View(1280, 720);
        DragFirstBlock(game, v, -1); // cells −1…1: on both platforms
        game.Seconds(8); // fall, rest, link test, flight, hug
        game.Shot(shot);
        var r = game.Quit();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        Assert.DoesNotContain("[Exception]", r.Err + r.Out);

        var img = Pixels.Read(shot);
        // the won window: its golden title across the middle of the screen
        Assert.True(Pixels.Count(img, 400, 195, 880, 240, HudGold) > 1500, "no won window");
        // the Cowherd left his platform for the reunion (the figures hide once the window opens)
        Assert.True(v.Share(img, -2.9f, -2, -2.1f, -0.5f, Cowherd) < 0.05, "the Cowherd still stands on his platform");
        // the win raised the furthest level to the next one of the list, 102 (stored as "xqw")
        Assert.Equal("xqw", (string?)JsonNode.Parse(File.ReadAllText(Path.Combine(Data, "settings.json")))!["text"]!["vornLast"]);
    }

    [Fact]
    public void Frantic_mouse_and_keys_never_stop_the_game()
    {
        using var game = DrivenGame.Start(x, ["--level", "201", "--data-dir", Data]);
        var rnd = new Random(11);
        for (int i = 0; i < 40; i++)
        {
            int px = rnd.Next(0, 1280), py = rnd.Next(0, 720);
            switch (rnd.Next(5))
            {
                case 0: game.Press(px, py); break;
                case 1: game.MoveTo(px, py); break;
                case 2: game.Release(); break;
                case 3: game.Click(px, py); break;
                default: game.Xdo("key", new[] { "Escape", "r", "n", "space", "Return", "F11", "BackSpace" }[rnd.Next(7)]); break;
            }
        }
        game.Release();
        game.Seconds(1);
        var r = game.Quit();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        Assert.DoesNotContain("[Exception]", r.Err + r.Out);
    }
}

/// <summary>`qixi level play` as a script or the solver's user runs it.</summary>
public class LevelPlayCommandTests
{
    [Fact]
    public void One_plan_played_twenty_times_on_level_205_prints_twenty_identical_lines()
    {
        // the level's stored winning plan, as the solver found it
        var plan = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Solutions", "0205.txt")).Trim();
        var dropped = plan.Split(';').Length;
        var lines = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            var r = QixiProcess.Run(["level", "play", "205", "--drops", plan]);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
            Assert.Equal("", r.Err);
            lines.Add(Assert.Single(r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
        Assert.Single(lines.Distinct());
        Assert.StartsWith($$"""{"level":"0205","outcome":"won","dropped":{{dropped}},"putBack":0,"chain":["niulangtai",""", lines[0]);
    }

    [Fact]
    public void A_T_block_whose_crossbar_and_stem_each_touch_one_platform_wins_headless()
    {
        // turned over, the T's stem lands on the Cowherd's platform and its crossbar's end rests on
        // the raised Weaver Girl's: only the walk from one part of the block to the other links them
        var dir = Directory.CreateTempSubdirectory("qixi-tbridge-").FullName;
        var level = Path.Combine(dir, "tbridge.txt");
        File.WriteAllText(level, """
            {"levelId":"0990","BGImage":"bg01","BGMusic":"","levelGameItemData":[
            {"isCtrlObj":false,"isDynamic":false,"itemName":"niulangtai","pos":{"x":-4.5,"y":-2.5},"angle":0,"mass":1,"type":0,"typeData":""},
            {"isCtrlObj":false,"isDynamic":false,"itemName":"zhinvtai","pos":{"x":0,"y":-1.5},"angle":0,"mass":1,"type":0,"typeData":""},
            {"isCtrlObj":true,"isDynamic":false,"itemName":"blockT","pos":{"x":0,"y":0},"angle":180,"mass":1,"type":0,"typeData":""}]}
            """);
        var r = QixiProcess.Run(["--data-dir", Path.Combine(dir, "data"), "level", "play", level, "--drops", "-2,3"]);
        Directory.Delete(dir, true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        var json = JsonNode.Parse(r.Out)!.AsObject();
        Assert.Equal("won", (string?)json["outcome"]);
        Assert.Equal(["niulangtai", "blockT", "zhinvtai"], json["chain"]!.AsArray().Select(n => (string?)n));
    }

    [Fact]
    public void Frame_time_and_jitter_change_when_the_game_looks_not_what_it_ends_with()
    {
        var plan = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Solutions", "0306.txt")).Trim();
        string Play(params string[] clock)
        {
            var r = QixiProcess.Run(["level", "play", "306", "--drops", plan, .. clock]);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
            var json = JsonNode.Parse(r.Out)!.AsObject();
            Assert.NotNull(json["poses"]);
            json.Remove("seconds"); // the outcome falls in the frame where it is seen
            return json.ToJsonString();
        }
        var fixedFrames = Play();
        Assert.Contains("\"outcome\":\"won\"", fixedFrames);
        Assert.Equal(fixedFrames, Play("--frame-time", "0.00694"));
        Assert.Equal(fixedFrames, Play("--jitter", "5"));

        var both = QixiProcess.Run(["level", "play", "306", "--drops", plan, "--frame-time", "0.02", "--jitter", "1"]);
        Assert.Equal(1, both.ExitCode);
        Assert.Contains("give one of them", both.Err);
        var bad = QixiProcess.Run(["level", "play", "306", "--drops", plan, "--frame-time", "2"]);
        Assert.Equal(1, bad.ExitCode);
        Assert.Contains("frame time", Assert.Single(bad.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Theory]
    [InlineData("101", "1,2,3", "plan step 1")]
    [InlineData("7777", "0,3", "does not exist")]
    [InlineData("JUNK", "0,3", "cannot be played")]
    [InlineData("/nonexistent/level.txt", "0,3", "no such level")]
    [InlineData("101", "9@0,3", "no block 9")]
    public void A_bad_level_or_plan_is_one_line_on_standard_error_and_exit_code_1(string level, string plan, string says)
    {
        var junk = Path.GetTempFileName();
        File.WriteAllText(junk, "not a level");
        try
        {
            var r = QixiProcess.Run(["level", "play", level == "JUNK" ? junk : level, "--drops", plan]);
            Assert.Equal(1, r.ExitCode);
            Assert.Equal("", r.Out);
            Assert.Contains(says, Assert.Single(r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
        finally { File.Delete(junk); }
    }
}
