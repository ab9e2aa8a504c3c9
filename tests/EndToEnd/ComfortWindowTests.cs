using System.Globalization;
using System.Text.Json.Nodes;
using Qixi.Engine;
using Qixi.Engine.Rendering;

namespace EndToEnd;

/// <summary>Undo, hints, stars, the landing outline, pause and the ending, in the real window with the mouse and keys.</summary>
[Collection("window")]
public class ComfortWindowTests(XDisplay x) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-comfort-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A data folder where every lesson was seen, so none darkens the field.</summary>
    string Data(string name = "data")
    {
        var data = Path.Combine(_dir, name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"),
            "{\"int\":{\"Tutorial0101\":1,\"Tutorial0202\":1,\"Tutorial0301\":1,\"Tutorial0401\":1,\"Tutorial0501\":1},\"text\":{}}");
        return data;
    }

    string Shot(DrivenGame game, string name)
    {
        var path = Path.Combine(_dir, name + ".png");
        game.Shot(path);
        return path;
    }

    // the play camera at 1280×720: 26 × 14.625 world units, the origin in the middle
    const float Ppu = 720 / 14.625f;

    static (int x, int y) Screen(float wx, float wy) => ((int)MathF.Round(640 + wx * Ppu), (int)MathF.Round(360 - wy * Ppu));

    /// <summary>Pixels of a world rectangle that pass a test.</summary>
    static int Count((int w, int h, byte[] rgba) img, float x0, float y0, float x1, float y1, Func<byte, byte, byte, bool> test)
    {
        var (ax, ay) = Screen(x0, y1);
        var (bx, by) = Screen(x1, y0);
        return Pixels.Count(img, ax, ay, bx, by, test);
    }

    static bool Jade(byte r, byte g, byte b) => g > 110 && g - r > 35 && g - b > 10;
    static bool Gold(byte r, byte g, byte b) => r > 220 && g > 170 && b < 170 && r - b > 60;
    static bool Light(byte r, byte g, byte b) => r > 150 && g > 150 && b > 120;
    // the ending's line of thanks, a pale gold
    static bool Thanks(byte r, byte g, byte b) => r > 230 && g > 200 && b > 130 && b < 205;

    /// <summary>
    /// Block k of n, h cells high, dragged so that its lower left corner lands on cell (cx, cy). A
    /// touched block jumps to its slot in the row (its corner at (slot, 5)), whatever its swing, so the
    /// press on its middle and a move by the cell's distance from the slot put it on the cell.
    /// </summary>
    /// <summary>Where block k of n hangs: the row's slots alternate either side of the middle.</summary>
    static float Slot(int n, int k)
    {
        var baseX = n % 2 == 1 ? 0f : -1.2f;
        return k % 2 == 1 ? baseX + (k + 1) * 1.2f : baseX - k * 1.2f;
    }

    static void DropOnCell(DrivenGame game, int n, int k, int h, int cx, int cy)
    {
        var slot = Slot(n, k);
        var press = (x: slot, y: 5.3f - 0.3f * h);
        game.Drag(Screen(press.x, press.y), Screen(press.x + cx - slot, press.y + cy - 5));
    }

    static void Key(DrivenGame game, string key)
    {
        game.Xdo("keydown", key);
        game.Xdo("keyup", key);
    }

    static JsonNode Settings(string data) => JsonNode.Parse(File.ReadAllText(Path.Combine(data, "settings.json")))!;

    [Fact]
    public void A_wrong_drop_undone_with_Z_then_the_stored_plan_wins_three_stars_shown_on_the_level_button()
    {
        var data = Data();
        using var game = DrivenGame.Start(x, ["--level", "101", "--data-dir", data]);
        game.Seconds(0.5);
        // the long block onto the Cowherd's platform alone (cells −5…−3): no bridge. The long blocks are
        // pressed in these tests: their touch areas reach past any swing of their lines
        DropOnCell(game, 2, 0, 1, -5, 3);
        game.Seconds(4);
        var wrong = Pixels.Read(Shot(game, "wrong"));
        Key(game, "z");
        game.Seconds(1);
        var undone = Pixels.Read(Shot(game, "undone"));
        // it rested on the platform, and after Z it hangs in the row again
        Assert.True(Count(wrong, -5, -2, -4, -1, Jade) > 200, "the wrong drop is not on the platform");
        Assert.True(Count(undone, -5, -2, -4, -1, Jade) < 20, "Z left the block on the platform");
        Assert.True(Count(undone, -2.4f, 4.2f, 0, 5.8f, Jade) > 100, "Z did not hang the block in the row again");

        DropOnCell(game, 2, 0, 1, -2, 3); // the stored plan: one drop
        game.Seconds(9);
        var won = Pixels.Read(Shot(game, "won-3-stars"));
        // three gold stars in the won window's row
        foreach (var sx in new[] { 573, 640, 707 })
            Assert.True(Pixels.Count(won, (sx, 281), 18, Gold) > 200, $"no gold star at x = {sx}");

        // leave through the won window's cross and the settings group, back to the levels
        game.Click(913, 187);
        Key(game, "Escape");
        game.Frames(3);
        game.Click(1140, 294); // the group's Leave button
        game.Seconds(6);
        var selection = Pixels.Read(Shot(game, "selection"));
        Assert.True(Pixels.Count(selection, 230, 338, 330, 378, Gold) > 300, "no stars under the first level's button");
        var r = game.Quit();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        Assert.DoesNotContain("[Exception]", r.Err + r.Out);
        // the settings reach their file by the game's own writer: read once it has ended
        Assert.Equal(3, (int)Settings(data)["int"]!["Stars0101"]!);
    }

    [Fact]
    public void A_hint_shows_a_ghost_of_the_block_at_its_cell_and_following_the_hints_wins()
    {
        var data = Data();
        using var game = DrivenGame.Start(x, ["--level", "205", "--data-dir", data]);
        game.Seconds(0.5);
        var before = Pixels.Read(Shot(game, "before-hint"));
        Key(game, "h");
        // the search runs in worker processes: its answer comes when it comes, the frames go on
        var ghost = ShotUntil(game, "ghost", img => Count(img, -2.2f, 2.9f, 1.2f, 3.1f, Gold) >= 40, 90, 0.5);
        // the gold outline's lower edge along row 3, from x = −2 to 1, where there was none
        Assert.True(Count(ghost, -2.2f, 2.9f, 1.2f, 3.1f, Gold) >= 40, "no ghost at cells −2…1 of row 3");
        Assert.True(Count(before, -2.2f, 2.9f, 1.2f, 3.1f, Gold) < 10);

        DropOnCell(game, 3, 0, 1, -2, 3);
        game.Seconds(6);
        Key(game, "h");
        var second = ShotUntil(game, "ghost-2", img => Count(img, -0.2f, 2.9f, 3.2f, 3.1f, Gold) >= 40, 90, 0.5);
        Assert.True(Count(second, -0.2f, 2.9f, 3.2f, 3.1f, Gold) >= 40, "no second ghost at cells 0…3 of row 3");
        DropOnCell(game, 3, 1, 1, 0, 3);
        game.Seconds(12);
        var won = Pixels.Read(Shot(game, "won-with-hints"));
        Assert.True(Pixels.Count(won, 400, 195, 880, 240, Gold) > 1500, "following the hints did not win");
        Assert.Equal(0, game.Quit().ExitCode);
        // a hint costs a star
        Assert.Equal(2, (int)Settings(data)["int"]!["Stars0205"]!);
    }

    [Fact]
    public void A_block_held_over_the_gap_shows_the_outline_where_it_would_land()
    {
        using var game = DrivenGame.Start(x, ["--level", "101", "--data-dir", Data()]);
        game.Seconds(0.5);
        // held over nothing (far right): no outline
        var press = Screen(-1.2f, 5f);
        game.Press(press.x, press.y);
        for (int i = 1; i <= 6; i++) game.MoveTo(press.x + (Screen(12, 3).x - press.x) * i / 6, press.y + (Screen(12, 3).y - press.y) * i / 6);
        game.Frames(2);
        var overNothing = Pixels.Read(Shot(game, "held-over-nothing"));
        // held at cells −2…0 of row 3: the outline rests on both platforms, its top at y = −1
        var over = Screen(-2f, 3f);
        for (int i = 1; i <= 6; i++) game.MoveTo(Screen(12, 3).x + (over.x - Screen(12, 3).x) * i / 6, over.y);
        game.Frames(2);
        var held = Pixels.Read(Shot(game, "landing-preview"));
        game.Release();
        // the outline's right side, x = 1, between its bottom and its top
        Assert.True(Count(held, 0.93f, -1.8f, 1.07f, -1.15f, Light) > 8, "no outline side where the block would land");
        Assert.True(Count(overNothing, 0.93f, -1.8f, 1.07f, -1.15f, Light) < 3);
        Assert.Equal(0, game.Quit().ExitCode);
    }

    [Fact]
    public void Esc_holds_a_falling_block_still_and_closing_the_group_lets_it_fall_on()
    {
        using var game = DrivenGame.Start(x, ["--level", "101", "--data-dir", Data()]);
        game.Seconds(0.5);
        DropOnCell(game, 2, 0, 1, -12, 3); // the long block over nothing: it falls and keeps falling
        game.Frames(12);
        Key(game, "Escape");
        var a = Pixels.Read(Shot(game, "paused-a"));
        game.Seconds(1);
        var b = Pixels.Read(Shot(game, "paused-b"));
        // the field a second apart (left of the settings group): the falling block where it was, every pixel the same
        var (ax, ay) = Screen(-13, 7.3f);
        var (bx, by) = Screen(7.5f, -7.3f);
        int differ = 0, jade = 0;
        for (int yy = ay; yy < by; yy++)
            for (int xx = ax; xx < bx; xx++)
            {
                int o = (yy * a.w + xx) * 4;
                if (a.rgba[o] != b.rgba[o] || a.rgba[o + 1] != b.rgba[o + 1] || a.rgba[o + 2] != b.rgba[o + 2]) differ++;
            }
        jade = Count(a, -12.5f, -6, -8.5f, 5, Jade);
        Assert.Equal(0, differ);
        Assert.True(jade > 200, "no falling block in the picture");
        Key(game, "Escape");
        game.Seconds(2);
        var after = Pixels.Read(Shot(game, "unpaused"));
        Assert.True(Count(after, -12.5f, -6, -8.5f, 5, Jade) < jade / 2, "the block did not fall on once the group closed");
        Assert.Equal(0, game.Quit().ExitCode);
    }

    /// <summary>
    /// A pile of two long blocks on the Weaver Girl's platform, a third block let fall past everything,
    /// Z: the window's replay leaves the pile exactly where `qixi level play` of the two drops leaves it
    /// (the game logs the poses it rests at; the play prints them to the thousandth).
    /// </summary>
    [Fact]
    public void Z_in_the_window_leaves_a_pile_where_the_headless_play_of_the_drops_before_leaves_it()
    {
        const string kept = "0@2,3;1@3,3";
        var play = QixiProcess.Run(["level", "play", "110", "--drops", kept]);
        Assert.True(play.ExitCode == 0, play.Err);
        var expected = JsonNode.Parse(play.Out.Trim().Split('\n')[^1])!["poses"]!.AsArray();

        using var game = DrivenGame.Start(x, ["--level", "110", "--data-dir", Data()]);
        game.Seconds(0.5);
        DropOnCell(game, 3, 0, 1, 2, 3);
        game.Seconds(4);
        DropOnCell(game, 3, 1, 1, 3, 3);
        game.Seconds(4);
        var pile = Pixels.Read(Shot(game, "pile"));
        Assert.True(Count(pile, 2, -3.5f, 6, -1.5f, Jade) > 1500, "no pile of two long blocks on the platform");
        // the L block off the left edge: it falls past everything (press again if it swung from under the press)
        for (int tries = 0; tries < 4; tries++)
        {
            DropOnCell(game, 3, 2, 2, -12, 3);
            game.Seconds(1);
            if (Count(Pixels.Read(Shot(game, "fallen")), -3.4f, 3.8f, -1.4f, 5.8f, Jade) < 30) break;
        }
        game.Seconds(3);
        Key(game, "z");
        string? line = null;
        for (int i = 0; i < 200 && line == null; i++)
        {
            game.Frames(5);
            line = game.LogText.Split('\n').LastOrDefault(l => l.Contains("undo: played again"));
        }
        Assert.True(line != null, "the undo never ended");
        Assert.Contains($"played again {kept}; resting at", line);
        var rests = line![(line.IndexOf("resting at ", StringComparison.Ordinal) + "resting at ".Length)..].Split(';', StringSplitOptions.TrimEntries);
        Assert.Equal(expected.Count, rests.Length);
        for (int i = 0; i < rests.Length; i++)
        {
            var f = rests[i].Split(' ');
            var want = expected[i]!;
            Assert.Equal((string)want["name"]!, f[0]);
            var got = (x: Math.Round(float.Parse(f[1], CultureInfo.InvariantCulture), 3), y: Math.Round(float.Parse(f[2], CultureInfo.InvariantCulture), 3),
                a: Math.Round(float.Parse(f[3], CultureInfo.InvariantCulture), 2));
            Assert.True(got == ((double)want["x"]!, (double)want["y"]!, (double)want["angle"]!), $"block {i} rests at {rests[i]}, the headless play at {want.ToJsonString()}");
        }
        var undone = Pixels.Read(Shot(game, "pile-undone"));
        Assert.True(Count(undone, 2, -3.5f, 6, -1.5f, Jade) > 1500, "the pile is not there after Z");
        Assert.True(Count(undone, -3.4f, 3.8f, -1.4f, 5.8f, Jade) > 100, "the L block does not hang again");
        var r = game.Quit();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        Assert.DoesNotContain("[Exception]", r.Err + r.Out);
    }

    /// <summary>Plays a level's stored plan with the mouse (every block one cell high), each drop let go once the level rests, then waits through the reunion.</summary>
    void WinByStoredPlan(DrivenGame game, string level)
    {
        game.Seconds(1);
        var plan = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Solutions", level + ".txt")).Trim().Split(';');
        foreach (var step in plan)
        {
            var k = int.Parse(step[..step.IndexOf('@')]);
            var xy = step[(step.IndexOf('@') + 1)..].Split(',');
            var slot = Slot(plan.Length, k);
            // a small block can swing out from under a press: until it has left the row, press again
            for (int tries = 0; tries < 4; tries++)
            {
                DropOnCell(game, plan.Length, k, 1, int.Parse(xy[0]), int.Parse(xy[1]));
                game.Seconds(1);
                if (Count(Pixels.Read(Shot(game, "drop")), slot - 1, 4.2f, slot + 1, 5.8f, Jade) < 30) break;
            }
            game.Seconds(8);
        }
        // the reunion, then the won window: a busy machine takes longer
        ShotUntil(game, "reunion", Won, 10, 2);
    }

    /// <summary>Screenshots every <paramref name="seconds"/> until one passes the test or the tries run out; the last one taken.</summary>
    (int w, int h, byte[] rgba) ShotUntil(DrivenGame game, string name, Func<(int w, int h, byte[] rgba), bool> done, int tries, double seconds)
    {
        var img = Pixels.Read(Shot(game, name));
        for (int i = 0; i < tries && !done(img); i++)
        {
            game.Seconds(seconds);
            img = Pixels.Read(Shot(game, name));
        }
        return img;
    }

    static bool Won((int w, int h, byte[] rgba) img) => Pixels.Count(img, 400, 195, 880, 240, Gold) > 1500;

    /// <summary>The towers that end chapters 1 to 4 and the one before the last: four single blocks, the top one from a higher row.</summary>
    [Theory]
    [InlineData("0112")]
    [InlineData("0212")]
    [InlineData("0312")]
    [InlineData("0412")]
    [InlineData("0511")]
    public void A_chapters_last_tower_is_won_in_the_window_with_its_stored_plan(string level)
    {
        var data = Data();
        using var game = DrivenGame.Start(x, ["--level", level, "--data-dir", data]);
        WinByStoredPlan(game, level);
        Assert.True(Won(Pixels.Read(Shot(game, "won-" + level))), $"level {level} was not won");
        var r = game.Quit();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        Assert.Equal(3, (int)Settings(data)["int"]!["Stars" + level]!);
    }

    [Fact]
    public void Winning_the_last_level_plays_the_ending_and_it_returns_to_the_levels()
    {
        var data = Data();
        using var game = DrivenGame.Start(x, ["--level", "512", "--data-dir", data]);
        WinByStoredPlan(game, "0512");
        Assert.True(Won(Pixels.Read(Shot(game, "last-won"))), "the last level was not won");
        Key(game, "n");
        game.Seconds(3);
        var ending = Pixels.Read(Shot(game, "ending"));
        // the band of thanks in gold along the bottom, the two in pink and blue on the bridge
        Assert.True(Pixels.Count(ending, 100, 540, 1180, 600, Thanks) > 1500, "no line of thanks");
        Assert.True(Pixels.Count(ending, 560, 200, 720, 360, (r, g, b) => r > 200 && b > 100 && g < 140) > 200, "no Weaver Girl on the bridge");
        game.Seconds(15);
        var back = Pixels.Read(Shot(game, "after-ending"));
        Assert.True(Pixels.Count(back, 100, 540, 1180, 600, Thanks) < 300, "the ending did not go back to the levels");
        var r = game.Quit();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        Assert.Equal(3, (int)Settings(data)["int"]!["Stars0512"]!);
    }
}
