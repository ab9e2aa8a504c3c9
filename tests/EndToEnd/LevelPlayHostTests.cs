namespace EndToEnd;

public class LevelPlayHostTests
{
    [Fact]
    public void A_headless_play_with_a_stdio_host_prints_what_the_host_heard_then_the_result()
    {
        var r = QixiProcess.Run(["level", "play", "101", "--drops", "0,0", "--host", "stdio"]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        var lines = r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("LoadGameScene", lines[0]); // the HUD tells the host the game scene is up
        Assert.StartsWith("{\"level\":\"0101\"", lines[^1]);
    }

    [Fact]
    public void A_host_that_cannot_be_made_is_one_warning_and_the_play_goes_on()
    {
        var r = QixiProcess.Run(["level", "play", "101", "--drops", "0,0", "--host", "carrier-pigeon"]);
        Assert.Equal(0, r.ExitCode);
        Assert.Single(r.Err.Split('\n'), l => l.Contains("carrier-pigeon") && l.Contains("without a host"));
        Assert.StartsWith("{\"level\":\"0101\"", r.Out.Trim());
    }
}
