namespace EndToEnd;

/// <summary>The shipped loops stream through a real sound device (ALSA's null device) in the real window.</summary>
[Collection("window")]
public class MusicWindowTests(XDisplay x) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("--level", "101")] // Music/main.ogg
    [InlineData("--scene", "Start")] // Music/start.ogg
    public void The_shipped_loop_opens_and_streams(string option, string value)
    {
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        using var game = DrivenGame.Start(x, [option, value, "--data-dir", Path.Combine(_dir, "data")], env => env["HOME"] = home);
        // a few seconds of game time: the stream is refilled every frame
        game.Seconds(3);
        var r = game.Quit();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        Assert.DoesNotContain("no sound device", r.Out + r.Err);
        Assert.DoesNotContain("could not be opened", r.Out + r.Err);
        Assert.DoesNotContain("[Error]", r.Err);
        Assert.DoesNotContain("is missing", r.Out + r.Err);
    }
}
