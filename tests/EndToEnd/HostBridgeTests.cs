using System.Runtime.InteropServices;
using System.Text;

namespace EndToEnd;

/// <summary>
/// The real game with `--host stdio`: a test scene's probe registers reward listeners and reports
/// each payment back over the host protocol, so the test sees outbound lines, sends inbound ones
/// and waits for their effect on the game's own output, never for a time.
/// </summary>
[Collection("window")]
public sealed class HostBridgeTests(XDisplay x) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-host-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    DrivenGame StartProbeScene(params string[] more) => StartProbeScene(0, more);

    DrivenGame StartProbeScene(int chatter, params string[] more)
    {
        var content = Path.Combine(_dir, "content");
        var from = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var f in Directory.Exists(content) ? [] : Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        File.WriteAllText(Path.Combine(content, "Scenes", "HostProbe.scene.json"), """
            {"objects":[
              {"name":"Main Camera","position":[0,0,-10],"components":[{"type":"Camera","backgroundColor":"#203040"}]},
              {"name":"Probe","components":[{"type":"BridgeProbe","adType":"Probe","chatter":CHATTER}]}
            ]}
            """.Replace("CHATTER", chatter.ToString()));
        return DrivenGame.Start(x, ["--scene", "HostProbe", "--data-dir", Path.Combine(_dir, "data"), .. more],
            env => env["QIXI_CONTENT_DIR"] = content);
    }

    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Runs frames until the game has written the line to the host (its output is ordered with the syncs).</summary>
    static void WaitForHostLine(DrivenGame g, string line)
    {
        var until = DateTime.UtcNow + DrivenGame.Limit;
        while (!Lines(g.Out).Contains(line))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"the host never heard \"{line}\"\nstdout:\n{g.Out}\nstderr:\n{g.Err}");
            g.Sync();
        }
    }

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void A_host_on_stdio_hears_the_events_pays_a_reward_once_and_drops_garbage()
    {
        using var g = StartProbeScene("--host", "stdio");
        // the probe's registrations are the game's first words to its host
        Assert.Equal(["RewardProbe", "Please use \"CustomReward\" to add custom rewards."], Lines(g.Out).Take(2));

        g.SendBytes(Utf8("CustomReward gem7\n"));
        WaitForHostLine(g, "MsgPaidCustom 7");
        g.SendBytes(Utf8("GetAndroidMsg RewardProbe\nGetAndroidMsg RewardProbe\nCustomReward 8\n"));
        WaitForHostLine(g, "MsgPaidCustom 8"); // lines are handled in order: the two before it are done

        g.SendBytes([
            .. Utf8("hello\n"), .. Utf8("NotifyGameWin\n"), 0xff, 0xfe, (byte)'\n',
            .. Utf8("CustomReward " + new string('9', 5000) + "\n"), .. Utf8("CustomReward \u001b[31m5\n"),
            .. Utf8("CustomReward 9\n"),
        ]);
        WaitForHostLine(g, "MsgPaidCustom 9");

        var r = g.Quit();
        Assert.Equal(0, r.ExitCode);
        var heard = Lines(r.Out).Where(l => !l.StartsWith('@')).ToList();
        Assert.All(heard, l => Assert.Matches("^(RewardProbe|Please use|MsgPaid)", l)); // the game's own messages went to stderr
        Assert.Single(heard, "MsgPaid Probe");
        Assert.Equal(["MsgPaidCustom 7", "MsgPaidCustom 8", "MsgPaidCustom 9"], heard.Where(l => l.StartsWith("MsgPaidCustom")));
        Assert.Single(Lines(r.Err), l => l.Contains("参数异常或未注册Action:RewardProbe"));
        var dropped = Lines(r.Err).Where(l => l.Contains("dropped")).ToList();
        Assert.Equal(5, dropped.Count);
        Assert.Contains(dropped, l => l.Contains("not UTF-8"));
        Assert.Contains(dropped, l => l.Contains("longer than 4096 bytes"));
        Assert.DoesNotContain('\u001b', r.Err);
        Assert.DoesNotContain("[Exception]", r.Err);
    }

    [Fact]
    public void A_host_on_stdio_hears_the_play_scene_as_a_player_uses_it()
    {
        using var g = DrivenGame.Start(x, ["--level", "101", "--host", "stdio", "--data-dir", Path.Combine(_dir, "data")]);
        WaitForHostLine(g, "LoadGameScene");
        g.Xdo("keydown", "Escape");
        g.Xdo("keyup", "Escape");
        WaitForHostLine(g, "OpenSettingsUI");
        g.Xdo("keydown", "Escape");
        g.Xdo("keyup", "Escape");
        WaitForHostLine(g, "CloseSettingsUI");
        g.Xdo("keydown", "r");
        g.Xdo("keyup", "r");
        WaitForHostLine(g, "ClickRestBtn");
        var r = g.Quit();
        Assert.Equal(0, r.ExitCode);
        // --level passes through the start scene (where the scene flow lives), whose menu tells the host;
        // level 101 on a fresh data folder opens its lesson
        Assert.Equal(["LoadStartScene", "LoadGameScene", "OpenTutorial", "OpenSettingsUI", "CloseSettingsUI", "ClickRestBtn"], Lines(r.Out).Where(l => !l.StartsWith('@')));
        Assert.DoesNotContain("[Exception]", r.Err);
    }

    [Fact]
    public void A_flood_of_inbound_lines_leaves_the_game_answering_and_its_host_listening()
    {
        using var g = StartProbeScene("--host", "stdio");
        var flood = new StringBuilder();
        for (int i = 0; i < 100_000; i++) flood.Append("CustomReward 1\n");
        g.SendBytes(Utf8(flood.ToString()));
        g.Sync();
        // the queue drains within a few frames; a marker sent after it is paid
        for (int marker = 2; ; marker++)
        {
            g.SendBytes(Utf8($"CustomReward {marker}\n"));
            g.Frames(10);
            if (Lines(g.Out).Contains($"MsgPaidCustom {marker}")) break;
            Assert.True(marker < 1000, $"no marker was paid after the flood\n{g.Err}");
        }
        var r = g.Quit();
        Assert.Equal(0, r.ExitCode);
        var paid = Lines(r.Out).Count(l => l == "MsgPaidCustom 1");
        Assert.InRange(paid, 1, 100_000);
        Assert.DoesNotContain("[Exception]", r.Err);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int fcntl(int fd, int cmd, int arg);

    [DllImport("libc")]
    static extern int close(int fd);

    [Fact]
    public void A_host_that_never_reads_a_small_pipe_leaves_the_game_answering()
    {
        var fifo = Path.Combine(_dir, "host.fifo");
        QixiProcess.Tool("mkfifo", x.Name, fifo);
        const int O_RDONLY_NONBLOCK = 0x800, F_SETPIPE_SZ = 1031;
        int reader = open(fifo, O_RDONLY_NONBLOCK); // held open, never read
        Assert.True(reader >= 0, "the test could not open its FIFO");
        try
        {
            Assert.Equal(4096, fcntl(reader, F_SETPIPE_SZ, 4096));
            // 50 messages a frame: the pipe is full within the first frame
            using var g = StartProbeScene(50, "--host", "file:" + fifo);
            g.Frames(10); // 500 events
            g.Sync();
            g.Frames(30); // past the writer's queue
            g.Sync();
            var r = g.Quit();
            Assert.Equal(0, r.ExitCode);
            Assert.Single(Lines(r.Err), l => l.Contains("the host is not reading"));
            Assert.DoesNotContain("[Exception]", r.Err);
        }
        finally { close(reader); }
    }

    [Fact]
    public void A_host_file_hears_the_events_and_an_unusable_host_is_one_warning()
    {
        var file = Path.Combine(_dir, "heard.txt");
        using (var g = StartProbeScene("--host", "file:" + file))
            Assert.Equal(0, g.Quit().ExitCode);
        Assert.Equal(["RewardProbe", "Please use \"CustomReward\" to add custom rewards."], File.ReadAllLines(file));

        using var bad = StartProbeScene("--host", "file:" + Path.Combine(_dir, "no-such-folder", "x.txt"));
        var r = bad.Quit();
        Assert.Equal(0, r.ExitCode);
        Assert.Single(Lines(r.Err), l => l.Contains("cannot be made") && l.Contains("no-such-folder"));

        // a mistyped host is reported when the game starts, not at its first event
        using var typo = DrivenGame.Start(x, ["--host", "sdtio", "--data-dir", Path.Combine(_dir, "data")]);
        var t = typo.Quit();
        Assert.Equal(0, t.ExitCode);
        Assert.Single(Lines(t.Err), l => l.Contains("unknown host \"sdtio\""));
    }
}
