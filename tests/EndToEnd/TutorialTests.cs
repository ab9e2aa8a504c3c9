
namespace EndToEnd;

/// <summary>The first lesson in the real window: shown on a fresh data folder, closed with the mouse, gone for good.</summary>
[Collection("window")]
public sealed class TutorialTests(XDisplay x) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-tutorial-").FullName;

    public void Dispose()
    {
        // QIXI_KEEP_SHOTS=DIR keeps the pictures for a look
        if (Environment.GetEnvironmentVariable("QIXI_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var f in Directory.GetFiles(_dir, "*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
        }
        Directory.Delete(_dir, true);
    }

    // lesson 0101 at 1280×720 (canvas scale 2/3): the paper of its left scroll, and its close control
    static readonly (int x0, int y0, int x1, int y1) LeftPaper = (60, 440, 370, 620);
    static readonly (int x, int y) CloseControl = (1227, 420);

    /// <summary>Mean brightness of a region (0–255).</summary>
    static double Brightness((int w, int h, byte[] rgba) img, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        for (int y = y0; y < y1; y++)
            for (int xx = x0; xx < x1; xx++)
            {
                int o = (y * img.w + xx) * 4;
                sum += (img.rgba[o] + img.rgba[o + 1] + img.rgba[o + 2]) / 3.0;
            }
        return sum / ((x1 - x0) * (y1 - y0));
    }

    // the scroll's warm paper, never the night sky, its white stars or the platforms
    static bool Paper(byte r, byte g, byte b) => r > 215 && g > 195 && b > 140 && r - b > 25;
    static bool Ink(byte r, byte g, byte b) => r < 140 && g < 90 && b < 70 && r > b;

    static int PaperShown((int w, int h, byte[] rgba) img) => Pixels.Count(img, LeftPaper.x0, LeftPaper.y0, LeftPaper.x1, LeftPaper.y1, Paper);

    // open sky between the block band and the right scroll, where the lesson darkens the field
    static double Field((int w, int h, byte[] rgba) img) => Brightness(img, 880, 250, 1180, 370);

    DrivenGame Level101(string data, string hostFile) =>
        DrivenGame.Start(x, ["--level", "101", "--data-dir", data, "--host", "file:" + hostFile]);

    [Fact]
    public void The_first_lesson_shows_over_the_play_field_until_closed_and_stays_closed_after_a_restart()
    {
        var data = Path.Combine(_dir, "data");
        string Shot(string name) => Path.Combine(_dir, name + ".png");
        var heard1 = Path.Combine(_dir, "heard1.txt");
        var heard2 = Path.Combine(_dir, "heard2.txt");

        using (var game = Level101(data, heard1))
        {
            game.Frames(2);
            game.Shot(Shot("lesson"));
            game.Click(CloseControl.x, CloseControl.y);
            game.Shot(Shot("closed"));
            var r = game.Quit();
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
            Assert.DoesNotContain("[Exception]", r.Err);
            Assert.DoesNotContain("[Error]", r.Err);
        }
        Assert.Contains("\"Tutorial0101\"", File.ReadAllText(Path.Combine(data, "settings.json")));

        using (var again = Level101(data, heard2))
        {
            again.Frames(60);
            again.Shot(Shot("restarted"));
            Assert.Equal(0, again.Quit().ExitCode);
        }

        var lesson = Pixels.Read(Shot("lesson"));
        var closed = Pixels.Read(Shot("closed"));
        var restarted = Pixels.Read(Shot("restarted"));
        var paperArea = (LeftPaper.x1 - LeftPaper.x0) * (LeftPaper.y1 - LeftPaper.y0);
        Assert.True(PaperShown(lesson) > paperArea / 2, $"no lesson scroll: {PaperShown(lesson)} paper pixels");
        Assert.True(Pixels.Count(lesson, LeftPaper.x0, LeftPaper.y0, LeftPaper.x1, LeftPaper.y1, Ink) > 500, "the scroll shows no text");
        Assert.True(Field(closed) > Field(lesson) * 1.5, $"the field is not darkened by the lesson ({Field(lesson):F1} against {Field(closed):F1})");
        // the hanging row of blocks is left out of the darkening
        Assert.True(Brightness(lesson, 400, 40, 900, 130) > Brightness(closed, 400, 40, 900, 130) * 0.9);
        foreach (var after in new[] { closed, restarted })
        {
            Assert.Equal(0, PaperShown(after));
            Assert.True(Math.Abs(Field(after) - Field(closed)) < 3);
        }
        Assert.Equal(["OpenTutorial", "CloseTutorial"], File.ReadAllLines(heard1).Where(l => l.EndsWith("Tutorial")));
        Assert.DoesNotContain(File.ReadAllLines(heard2), l => l.EndsWith("Tutorial"));
    }

    [Theory]
    [InlineData("101")]
    [InlineData("0101")]
    [InlineData(" 00101 ")]
    public void The_first_lesson_opens_however_the_level_id_is_written(string id)
    {
        var heard = Path.Combine(_dir, "heard.txt");
        using (var game = DrivenGame.Start(x, ["--level", id, "--data-dir", Path.Combine(_dir, "data"), "--host", "file:" + heard]))
        {
            game.Frames(2);
            var r = game.Quit();
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        }
        Assert.Contains("OpenTutorial", File.ReadAllLines(heard));
    }

    // lesson 0202's close control at 1280×720, its scroll laid out at the lower right, off the spring
    static readonly (int x, int y) CloseControl202 = (1236, 421);

    [Fact]
    public void Two_games_on_one_data_folder_each_closing_its_own_lesson_keep_both()
    {
        var data = Path.Combine(_dir, "data");
        using var other = new XDisplay(); // a window of its own: both at once, each clicked on its own screen
        using var a = DrivenGame.Start(x, ["--level", "101", "--data-dir", data, "--host", "file:" + Path.Combine(_dir, "a.txt")]);
        using var b = DrivenGame.Start(other, ["--level", "202", "--data-dir", data, "--host", "file:" + Path.Combine(_dir, "b.txt")]);
        a.Frames(2);
        b.Frames(2);
        a.Click(CloseControl.x, CloseControl.y);
        a.Frames(2);
        b.Click(CloseControl202.x, CloseControl202.y);
        b.Frames(2);
        Assert.Equal(0, a.Quit().ExitCode);
        Assert.Equal(0, b.Quit().ExitCode);
        Assert.Contains("CloseTutorial", File.ReadAllLines(Path.Combine(_dir, "a.txt")));
        Assert.Contains("CloseTutorial", File.ReadAllLines(Path.Combine(_dir, "b.txt")));
        var settings = File.ReadAllText(Path.Combine(data, "settings.json"));
        Assert.Contains("\"Tutorial0101\"", settings);
        Assert.Contains("\"Tutorial0202\"", settings);
    }
}
