/*
 * Runs the headless level play command as a process with different hosts and checks what reaches
 * its output streams. Lines for the host come first on stdout and the JSON result is the last
 * line, so the tests find the result by position.
 */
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
        // The result opens stdout, so no host line was printed in place of the missing host.
        Assert.StartsWith("{\"level\":\"0101\"", r.Out.Trim());
    }

    [Fact]
    public void With_both_streams_into_one_file_every_line_of_each_stays()
    {
        var dir = Directory.CreateTempSubdirectory("qixi-clobber-").FullName;
        try
        {
            var log = Path.Combine(dir, "all.log");
            // the shell's `>log 2>&1`: one open file, two descriptors sharing its offset
            var psi = new System.Diagnostics.ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardInput = true };
            // The shell takes the two arguments after the script as $0 and $1, so neither path
            // needs quoting inside it. With exec the game replaces the shell, and the exit code
            // and the timeout's wait are the game's own.
            foreach (var a in new[] { "-c", "exec \"$0\" --verbose level play 101 --drops 0@-1,3 --host stdio >\"$1\" 2>&1", QixiProcess.Exe, log })
                psi.ArgumentList.Add(a);
            psi.Environment["QIXI_DATA_DIR"] = dir;
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Gives the stdio host an end of input at once; nothing is sent to it here.
            p.StandardInput.Close();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "level play did not finish");
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{File.ReadAllText(log)}");
            var lines = File.ReadAllLines(log);
            // no line cut into by another: each is a whole log line, a whole host line or the result
            Assert.All(lines[..^1], l => Assert.True(l.StartsWith("[Warning] ") || l is "LoadGameScene" or "NotifyGameWin", $"mangled line \"{l}\" in\n{string.Join('\n', lines)}"));
            // Log lines are set aside by their opening bracket and the JSON result by SkipLast,
            // leaving the host's lines in the order they were written.
            Assert.Equal(["LoadGameScene", "NotifyGameWin"], lines.Where(l => !l.StartsWith('[')).SkipLast(1));
            // A known warning must be present, or the test could pass with stderr missing from the
            // file.
            Assert.Contains("[Warning] LoadBg:bg01", lines);
            Assert.StartsWith("{\"level\":\"0101\",\"outcome\":\"won\"", lines[^1]);
        }
        finally { Directory.Delete(dir, true); }
    }
}
