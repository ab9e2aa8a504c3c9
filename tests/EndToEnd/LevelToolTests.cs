using System.Diagnostics;

namespace EndToEnd;

/// <summary>The command line of level solve and level play: bounds, a save folder checked before the work, a time limit, workers never left behind.</summary>
public sealed class LevelToolTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-leveltools-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    QixiProcess.Result Qixi(params string[] args) =>
        QixiProcess.Run(args, env => env["QIXI_DATA_DIR"] = Path.Combine(_dir, "data"), TimeSpan.FromSeconds(180));

    static string[] Lines(string s) => s.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData("--jobs 0", "--jobs 0: at least one worker process is needed")]
    [InlineData("--jobs -1", "--jobs -1: at least one worker")]
    [InlineData("--max-trials -5", "--max-trials -5: at least one trial is needed")]
    [InlineData("--max-trials 0", "--max-trials 0")]
    [InlineData("--max-seconds 0", "--max-seconds 0: give a number of seconds")]
    [InlineData("--max-seconds -3", "--max-seconds -3")]
    [InlineData("--max-drops -1", "--max-drops -1")]
    public void Solve_refuses_limits_out_of_bounds_as_a_usage_error(string option, string message)
    {
        var r = Qixi(["level", "solve", "101", .. option.Split(' ')]);
        Assert.Equal(2, r.ExitCode);
        Assert.Equal($"qixi level solve: {message}", Assert.Single(Lines(r.Err))[..$"qixi level solve: {message}".Length]);
        Assert.Empty(r.Out);
    }

    [Fact]
    public void Solve_caps_its_workers_at_twice_the_cores()
    {
        var r = Qixi("level", "solve", "101", "--jobs", "100000");
        Assert.True(r.ExitCode == 0, r.Err);
        Assert.Contains($"--jobs 100000 is more than twice the cores; {2 * Environment.ProcessorCount} workers are used", r.Err);
        Assert.Single(Lines(r.Out));
    }

    [Theory]
    [InlineData("file", "is a file, not a folder")]
    [InlineData("file/sub", "is a file, not a folder")]
    [InlineData("read-only", "cannot be written")]
    public void An_unusable_save_folder_is_one_line_before_any_work(string kind, string message)
    {
        var file = Path.Combine(_dir, "file");
        File.WriteAllText(file, "mine");
        var save = Path.Combine(_dir, kind);
        if (kind == "read-only")
        {
            if (OperatingSystem.IsWindows() || Environment.UserName == "root") return; // root writes into a read-only folder
            Directory.CreateDirectory(save);
            File.SetUnixFileMode(save, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        var r = Qixi("level", "solve", "101", "102", "--save", save);
        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(Lines(r.Err));
        Assert.StartsWith($"qixi level solve: --save {save} ", line);
        Assert.Contains(message, line);
        Assert.Empty(r.Out); // nothing was solved
        Assert.Equal("mine", File.ReadAllText(file));
    }

    /// <summary>
    /// A level whose every trial takes seconds and that no plan wins: 500 moving stones, two to a cell, piled in
    /// the field below two platforms high up and 16 apart, which two single cells can never link.
    /// </summary>
    string SlowLevel()
    {
        var items = new List<string>
        {
            """{"itemName":"niulangtai","pos":{"x":-10,"y":5}}""", """{"itemName":"zhinvtai","pos":{"x":10,"y":5}}""",
            """{"isCtrlObj":true,"itemName":"block1x1"}""", """{"isCtrlObj":true,"itemName":"block1x1"}""",
        };
        for (int k = 0; k < 500; k++) items.Add("{\"itemName\":\"zhangai_1x1\",\"isDynamic\":true,\"pos\":{\"x\":" + (-12 + k / 2 % 25) + ",\"y\":" + (-6 + k / 2 / 25) + "}}");
        var path = Path.Combine(_dir, "0990.txt");
        File.WriteAllText(path, $$"""{"levelId":"0990","BGImage":"bg01","BGMusic":"","levelGameItemData":[{{string.Join(',', items)}}]}""");
        return path;
    }

    [Fact]
    public void Levels_searched_at_once_print_as_one_after_another()
    {
        // levels of three drops, a few seconds each on three workers: each search's last trials overlap the next
        // one's first, and each level's lines must still come in a block, in order
        string[] ids = ["0410", "0510", "0304"];
        var save = Path.Combine(_dir, "plans");
        var r = Qixi(["level", "solve", .. ids, "--jobs", "3", "--save", save]);
        Assert.True(r.ExitCode == 0, r.Err);
        var solutions = Path.Combine(AppContext.BaseDirectory, "content", "Solutions");
        Assert.Equal(ids.Select(id => $"{id} {File.ReadAllText(Path.Combine(solutions, id + ".txt")).Trim()}"), Lines(r.Out));
        foreach (var id in ids) Assert.Equal(File.ReadAllText(Path.Combine(solutions, id + ".txt")), File.ReadAllText(Path.Combine(save, id + ".txt")));
        var err = Lines(r.Err);
        var owners = err.Where(l => l.Length > 5 && l[4] == ':' && ids.Contains(l[..4])).Select(l => l[..4]).ToList();
        // in order, and a level never comes back once the next has begun
        Assert.Equal(ids, owners.Where((o, i) => i == 0 || o != owners[i - 1]));
        Assert.Equal(ids, err.Where(l => l.Contains(": shortest plan ")).Select(l => l[..4]));
        Assert.Equal(owners.Count + 1, err.Length); // and the summary last
        Assert.StartsWith($"qixi level solve: {ids.Length} level(s) in ", err[^1]);
    }

    [Fact]
    public void The_time_limit_ends_the_search_with_the_plans_found_so_far()
    {
        var slow = SlowLevel();
        var save = Path.Combine(_dir, "plans");
        var clock = Stopwatch.StartNew();
        // the limit leaves level 101 (about a second) a wide margin on a machine busy with other builds, and is
        // still far short of the slow level's minutes
        var r = Qixi("level", "solve", "101", slow, "102", "--jobs", "1", "--max-seconds", "60", "--save", save);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(300));
        Assert.Equal(2, r.ExitCode);
        // level 101 came first and keeps its plan (it takes a second, however busy the machine); the slow one
        // (many trials of seconds each, none winning) ran out of time and the last was not tried
        Assert.Single(Lines(r.Out), l => l.StartsWith("0101 "));
        Assert.True(File.Exists(Path.Combine(save, "0101.txt")));
        Assert.Contains("level 0990: no winning plan within the time limit of 60 s", r.Err);
        Assert.Contains("1 level(s) not tried: 102", r.Err);
    }

    [Fact]
    public void A_plan_that_starts_with_an_at_sign_is_a_plan_not_a_response_file()
    {
        var r = Qixi("level", "play", "101", "--drops", "@0,3");
        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(Lines(r.Err));
        Assert.StartsWith("qixi level play: plan step 1 \"@0,3\"", line);
        Assert.DoesNotContain("Response file", r.Err);
    }

    /// <summary>Processes of ours that are solver workers and hold the given data folder.</summary>
    static int WorkersOf(string dataDir)
    {
        int n = 0;
        foreach (var proc in Directory.EnumerateDirectories("/proc"))
        {
            try
            {
                if (!File.ReadAllText(Path.Combine(proc, "cmdline")).Contains("trial-worker")) continue;
                if (File.ReadAllText(Path.Combine(proc, "environ")).Contains("QIXI_DATA_DIR=" + dataDir + "\0")) n++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return n;
    }

    [Fact]
    public async Task Workers_that_cannot_all_start_are_one_line_and_none_is_left_behind()
    {
        var jobs = 2 * Environment.ProcessorCount;
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/prlimit") || jobs < 16) return;
        var data = Path.Combine(_dir, "data");
        // few descriptors: the parent runs out of pipes part of the way through its workers
        var psi = new ProcessStartInfo("/usr/bin/prlimit", ["--nofile=70", QixiProcess.Exe, "level", "solve", "101", "--jobs", jobs.ToString()])
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["QIXI_DATA_DIR"] = data;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(180)), "level solve did not end");
        Assert.Equal(1, p.ExitCode);
        var line = Assert.Single(Lines(await err));
        Assert.Matches("^qixi level solve: worker [0-9]+ of [0-9]+ could not be started .*; try fewer --jobs$", line);
        Assert.Empty(output);
        Assert.Equal(0, WorkersOf(data));
    }
}
