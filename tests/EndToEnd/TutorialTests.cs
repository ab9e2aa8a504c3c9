using Qixi.Engine.Rendering;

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

    // the lesson card at 1280×720 (canvas scale 2/3): its gold frame's top edge, and its close control
    const int CardTop = 533;
    static readonly (int x, int y) CloseControl = (1053, 623);

    static (int w, int h, byte[] rgba) ReadPng(string path) => Png.Decode(File.ReadAllBytes(path));

    static int Count((int w, int h, byte[] rgba) img, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int xx = x0; xx < x1; xx++)
            {
                int o = (y * img.w + xx) * 4;
                if (test(img.rgba[o], img.rgba[o + 1], img.rgba[o + 2])) n++;
            }
        return n;
    }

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

    static bool Gold(byte r, byte g, byte b) => r > 200 && g > 160 && b < 150;

    static int CardFrame((int w, int h, byte[] rgba) img) => Count(img, 150, CardTop - 3, 1130, CardTop + 4, Gold);

    // the field between the platforms and the card, where the lesson darkens it
    static double Field((int w, int h, byte[] rgba) img) => Brightness(img, 20, 300, 400, 500);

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

        var lesson = ReadPng(Shot("lesson"));
        var closed = ReadPng(Shot("closed"));
        var restarted = ReadPng(Shot("restarted"));
        Assert.True(CardFrame(lesson) > 1500, $"no lesson card: {CardFrame(lesson)} gold pixels on its frame");
        Assert.True(Count(lesson, 180, 560, 900, 690, (r, g, b) => r > 200 && g > 200 && b > 170) > 300, "the card shows no text");
        Assert.True(Field(closed) > Field(lesson) * 1.5, $"the field is not darkened by the lesson ({Field(lesson):F1} against {Field(closed):F1})");
        // the hanging row of blocks is left out of the darkening
        Assert.True(Brightness(lesson, 400, 40, 900, 130) > Brightness(closed, 400, 40, 900, 130) * 0.9);
        foreach (var after in new[] { closed, restarted })
        {
            Assert.Equal(0, CardFrame(after));
            Assert.True(Math.Abs(Field(after) - Field(closed)) < 3);
        }
        Assert.Equal(["OpenTutorial", "CloseTutorial"], File.ReadAllLines(heard1).Where(l => l.EndsWith("Tutorial")));
        Assert.DoesNotContain(File.ReadAllLines(heard2), l => l.EndsWith("Tutorial"));
    }
}
