/*
 * Runs the qixi program under /bin/sh, because closing a stream or pointing it at /dev/full is
 * done by shell redirection. Both theories go through Shell, which breaks one output stream,
 * catches the other in a file and returns it with the exit code. The play cases bring up a display
 * of their own and must end with 0; the command cases run without one and must end with 1. What
 * reaches the caught stream is searched for traces of an unhandled exception.
 */
using System.Diagnostics;

namespace EndToEnd;

/// <summary>
/// A terminal that is closed or full: the game plays on without its console lines; a command whose
/// result cannot be written says so in one line and exits 1, never with a stack trace.
/// </summary>
public sealed class TerminalTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-term-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>qixi under /bin/sh with the redirections given; the other stream is caught in a file.</summary>
    (int Code, string Other) Shell(string args, string redirect, string input = "", string? display = null)
    {
        var other = Path.Combine(_dir, "other.txt");
        // Catches whichever stream the test leaves intact: "2>&-" breaks standard error, so
        // standard output goes to the file, while ">/dev/full" breaks standard output, so standard
        // error does.
        var catchOther = redirect.StartsWith('2') ? $">'{other}'" : $"2>'{other}'";
        // The first argument after the script becomes $0, so the program's path needs no quoting
        // inside the script. With exec the program replaces the shell, and the exit code and the
        // kill below are the program's own. The shell splits args at its spaces.
        var psi = new ProcessStartInfo("/bin/sh", ["-c", $"exec \"$0\" --data-dir '{_dir}/data' {args} {redirect} {catchOther}", QixiProcess.Exe])
        { UseShellExecute = false, RedirectStandardInput = true };
        psi.Environment["QIXI_DATA_DIR"] = null;
        psi.Environment["WAYLAND_DISPLAY"] = null;
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        p.StandardInput.Write(input);
        p.StandardInput.Close();
        if (!p.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"qixi {args} {redirect} did not finish");
        }
        return (p.ExitCode, File.ReadAllText(other));
    }

    [Theory]
    [InlineData("play --frames 5", ">&-", "")]
    [InlineData("play --frames 5", ">/dev/full", "")]
    [InlineData("play --frames 5", "2>&-", "")]
    [InlineData("play --frames 5", "2>/dev/full", "")]
    [InlineData("play --driven --host stdio", ">&-", "@frames 1 5\n@quit\n")]
    [InlineData("play --driven", ">/dev/full", "@frames 1 5\n@quit\n")]
    public void The_game_plays_on_when_its_terminal_is_closed_or_full(string args, string redirect, string input)
    {
        using var x = new XDisplay();
        var (code, other) = Shell(args, redirect, input, x.Name);
        Assert.True(code == 0, $"exit {code}\n{other}");
        Assert.DoesNotContain("Unhandled", other);
        Assert.DoesNotContain("   at ", other);
    }

    [Theory]
    [InlineData("level play 101 --drops 0,0", ">/dev/full", "No space left on device")]
    [InlineData("level play 101 --drops 0,0", ">&-", "Bad file descriptor")]
    [InlineData("level play 101 --drops 0,0 --host stdio", ">/dev/full", "")]
    [InlineData("level solve 101 --jobs 1", ">/dev/full", "No space left on device")]
    [InlineData("--help", ">/dev/full", "")]
    public void A_result_that_cannot_be_written_is_one_line_and_exit_1(string args, string redirect, string why)
    {
        var (code, err) = Shell(args, redirect);
        Assert.True(code == 1, $"exit {code}\n{err}");
        var line = Assert.Single(err.Split('\n'), l => l.Contains("could not be written"));
        Assert.StartsWith("qixi: the result could not be written to standard output", line);
        Assert.Contains(why, line);
        Assert.DoesNotContain("Unhandled", err);
        Assert.DoesNotContain("   at ", err);
    }
}
