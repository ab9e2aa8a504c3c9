using System.Text.Json.Nodes;

namespace EndToEnd;

/// <summary>The real window played with the keyboard alone: the focus ring, a level won by keys.</summary>
[Collection("window")]
public class KeyPlayWindowTests(XDisplay x) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-keys-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A data folder where the first lesson was read and chapter 1 is open up to level 105.</summary>
    string Data()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"int\":{\"Tutorial0101\":1},\"text\":{\"vornLast\":\"xqb\"}}");
        return data;
    }

    /// <summary>A key held across a frame of its own (a tap inside one frame can be lost).</summary>
    static void Key(DrivenGame game, string key, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            game.Xdo("keydown", key);
            game.Xdo("keyup", key);
        }
    }

    // the ring's gold line
    static bool RingGold(byte r, byte g, byte b) => r > 235 && g > 195 && g < 230 && b > 50 && b < 110;

    [Fact]
    public void Level_101_is_won_with_keys_alone()
    {
        var ring = Path.Combine(_dir, "ring.png");
        var won = Path.Combine(_dir, "won.png");
        var data = Data();
        // ALSA's null device: the effects stream for real, into nothing
        var home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        using var game = DrivenGame.Start(x, ["--level", "101", "--data-dir", data], env => env["HOME"] = home);
        game.Seconds(0.3);
        Key(game, "Return"); // takes the first block: the ring goes round it where it is held
        Key(game, "Left", 20); // to the left edge of the drag box, −15
        Key(game, "Right", 13);
        Key(game, "Down", 5);
        game.Shot(ring);
        Key(game, "Return");
        game.Seconds(8); // fall, rest, link test, flight, hug
        game.Shot(won);
        var r = game.Quit();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        Assert.Equal("", r.Err); // a healthy machine with a sound device: the terminal stays quiet
        foreach (var effect in new[] { "take", "drop", "land", "link", "won" })
            Assert.DoesNotContain($"Sounds/{effect}", game.LogText); // every effect opened and played

        // the held block at cells −2…0, row 3, with the ring round it (world to screen: 1280 / 26 px a unit, centre 640, 360)
        var held = Pixels.Read(ring);
        Assert.True(Pixels.Count(held, 480, 150, 720, 300, RingGold) > 150, "no focus ring round the held block");
        var img = Pixels.Read(won);
        Assert.True(Pixels.Count(img, 400, 195, 880, 240, (r0, g0, b0) => r0 > 220 && g0 > 190 && b0 < 190 && r0 - b0 > 50) > 1500, "no won window");
        // progress only rises: 105 stays
        Assert.Equal("xqb", (string?)JsonNode.Parse(File.ReadAllText(Path.Combine(data, "settings.json")))!["text"]!["vornLast"]);
    }

    [Fact]
    public void The_level_selection_shows_the_ring_and_Enter_opens_the_level_it_is_on()
    {
        var shot = Path.Combine(_dir, "select.png");
        using var game = DrivenGame.Start(x, ["--data-dir", Data()]);
        game.Seconds(4.5); // the opening and the buttons coming in
        Key(game, "Down"); // the ring shows on the newest open level, 105
        Key(game, "Left"); // 104
        game.Seconds(0.2);
        game.Shot(shot);
        Key(game, "Return");
        game.Seconds(1.5);
        var r = game.Quit();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        // the ring round the fourth button of the first row (the headless tests check which level it opens)
        var img = Pixels.Read(shot);
        Assert.True(Pixels.Count(img, 640, 235, 785, 380, RingGold) > 200, "no focus ring on level 4");
        Assert.True(Pixels.Count(img, 790, 235, 930, 380, RingGold) < 20, "the ring is on level 5 too");
        Assert.Contains("Warning LoadBg:", game.LogText); // a level was opened
    }
}
