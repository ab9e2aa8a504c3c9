/*
 * Checks what the logger prints, how the log file is written, capped and refused, and where it
 * lives by default. The constructor swaps the process-wide console writers for string writers;
 * Dispose puts the old ones back, resets the static Log settings and deletes the temporary folder,
 * so nothing leaks into the next test. Two tests send a line of each kind through Log with
 * SayEverything, while those on size and refusal use LogFile directly.
 */
namespace Qixi.Engine.Tests;

/// <summary>Which lines reach the terminal, and the file that keeps them all.</summary>
public sealed class LogTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-log-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so the real writers are kept before they
    /// are replaced.
    /// </summary>
    readonly TextWriter _out = Console.Out, _err = Console.Error;
    readonly StringWriter _terminalOut = new(), _terminalErr = new();

    public LogTests()
    {
        Console.SetOut(_terminalOut);
        Console.SetError(_terminalErr);
    }

    public void Dispose()
    {
        Console.SetOut(_out);
        Console.SetError(_err);
        Log.Verbose = false;
        // Dropped before the folder is deleted, so that no later line is sent to a file in it,
        // even when a test failed half way.
        Log.File = null;
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Standard output comes first and standard error after it, whatever order the lines were
    /// written in.
    /// </summary>
    string Terminal => _terminalOut.ToString() + _terminalErr.ToString();

    static void SayEverything()
    {
        Log.Info("isLinkAtoB");
        Log.Warning("LoadBg:bg01");
        Log.Notice("no sound device: the game plays without sound");
        Log.Error("scene not found: Nowhere");
    }

    [Fact]
    public void The_terminal_shows_notes_and_faults_and_verbose_shows_every_line()
    {
        SayEverything();
        // Info and Warning are held back here. A notice is shown bare, while an error carries its
        // level in brackets.
        Assert.Equal(["no sound device: the game plays without sound", "[Error] scene not found: Nowhere"],
            Terminal.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        // Only the error writer is emptied. The output writer can stay as it is, since the
        // comparison above showed no Info line in it.
        _terminalErr.GetStringBuilder().Clear();
        Log.Verbose = true;
        SayEverything();
        Assert.Contains("isLinkAtoB", _terminalOut.ToString());
        Assert.Contains("[Warning] LoadBg:bg01", _terminalErr.ToString());
        // With Verbose on, a notice is printed as a warning, with the bracketed level it otherwise
        // lacks.
        Assert.Contains("[Warning] no sound device", _terminalErr.ToString());
        Assert.Contains("[Error] scene not found", _terminalErr.ToString());
    }

    [Fact]
    public void The_file_holds_every_line_with_the_stack_of_a_fault()
    {
        // The temporary folder is still empty, so Open has to create both folders on the way to
        // the file.
        var path = Path.Combine(_dir, "state", "qixi", "qixi.log");
        using (var file = LogFile.Open(path, out var problem))
        {
            Assert.Null(problem);
            Log.File = file;
            SayEverything();
            // The static logger lets go of the file before the using block closes it, so no line
            // goes to a closed file.
            Log.File = null;
        }
        var lines = File.ReadAllLines(path);
        // Only line ends are compared, which leaves open what stands before the level.
        Assert.Contains(lines, l => l.EndsWith(" Info isLinkAtoB"));
        Assert.Contains(lines, l => l.EndsWith(" Warning LoadBg:bg01"));
        Assert.Contains(lines, l => l.EndsWith(" Warning no sound device: the game plays without sound"));
        var error = Array.FindIndex(lines, l => l.EndsWith(" Error scene not found: Nowhere"));
        Assert.True(error >= 0);
        Assert.StartsWith("    at ", lines[error + 1]); // the stack follows, indented
        // the terminal names the file a fault's details are in
        Assert.Contains($"(the full record: {path})", Terminal);
    }

    [Fact]
    public void A_full_file_becomes_the_older_one_and_a_fresh_file_goes_on()
    {
        var path = Path.Combine(_dir, "qixi.log");
        // An older file is already in place, so the move has to replace it.
        File.WriteAllText(path + ".1", "the oldest run\n");
        using (var file = LogFile.Open(path, out _, maxBytes: 4096)!)
            for (int i = 0; i < 100; i++) file.Write(LogType.Log, $"line {i} " + new string('x', 60), "");
        // The texts alone come to 10 × 67 + 90 × 68 = 6790 characters, over the 4096 limit, so the
        // file is moved aside at least once.
        Assert.InRange(new FileInfo(path).Length, 1, 4096);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, 4096);
        Assert.False(File.Exists(path + ".2")); // one older file, no more
        Assert.Contains("line 99 ", File.ReadAllText(path));
        Assert.DoesNotContain("the oldest run", File.ReadAllText(path + ".1"));
        // a file already over the limit at the start is moved aside first
        using (var file = LogFile.Open(path, out _, maxBytes: 100)!) file.Write(LogType.Log, "next run", "");
        // LogType.Log is written as "Info", and a line ends in a bare newline.
        Assert.EndsWith(" Info next run\n", File.ReadAllText(path));
    }

    [Fact]
    public void A_link_or_a_folder_in_the_logs_place_is_not_written_through()
    {
        var target = Path.Combine(_dir, "elsewhere.txt");
        File.WriteAllText(target, "keep me");
        var link = Path.Combine(_dir, "qixi.log");
        File.CreateSymbolicLink(link, target);
        // Refusal is a null result with the reason in problem, not an exception.
        Assert.Null(LogFile.Open(link, out var problem));
        Assert.Contains("a link", problem);
        Assert.Equal("keep me", File.ReadAllText(target));

        var folder = Path.Combine(_dir, "f", "qixi.log");
        // Creating a directory at the full log path puts a folder named qixi.log where the file
        // would go.
        Directory.CreateDirectory(folder);
        Assert.Null(LogFile.Open(folder, out problem));
        Assert.Contains("a folder", problem);

        // the older file's place is checked too before the log is moved there
        var held = Path.Combine(_dir, "held", "qixi.log");
        Directory.CreateDirectory(Path.GetDirectoryName(held)!);
        // 200 bytes are over the limit of 100, so Open wants to move this log to ".1", where the
        // link sits. It refuses, and the link's target keeps its text.
        File.WriteAllText(held, new string('x', 200));
        File.CreateSymbolicLink(held + ".1", target);
        Assert.Null(LogFile.Open(held, out problem, maxBytes: 100));
        Assert.Equal("keep me", File.ReadAllText(target));
    }

    [Theory]
    [InlineData("/xdg/state", "/home/u", "/xdg/state/qixi/qixi.log")]
    [InlineData("relative", "/home/u", "/home/u/.local/state/qixi/qixi.log")] // relative: ignored, as the XDG rules say
    [InlineData(null, "/home/u", "/home/u/.local/state/qixi/qixi.log")]
    public void The_log_lives_in_the_state_folder(string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = xdg, ["HOME"] = home };
        // The lookup is passed in as a function, so the test answers from a dictionary and leaves
        // the process environment alone.
        Assert.Equal(expected, Platform.DefaultLogFile(k => env.GetValueOrDefault(k)));
    }
}
