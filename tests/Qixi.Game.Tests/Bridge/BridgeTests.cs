/*
 * Exercises SendMsgAndroidUtil and ReciveAndroidMsgUtil in both directions: outbound calls become
 * text lines for a host, and inbound texts pay registered reward callbacks. JavaClassStr selects
 * the host and is read when Instance first builds the Util object, so a test must set it before
 * touching Instance. Remarks from the bridge arrive through the static Noted event and are
 * gathered in _notes, apart from the engine log, which lets tests tell a remark from an error.
 * Host writes run on another thread, so Heard flushes before it reads the file.
 */
using Qixi.Engine;
using Qixi.Engine.Hosting;

namespace Qixi.Game.Tests.Bridge;

/// <summary>The bridge on the headless engine, with its host on a file the test reads back.</summary>
public sealed class BridgeTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    readonly List<string> _notes = new();
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-bridge-").FullName;

    public BridgeTests()
    {
        // The event is static and outlives this object, so Dispose must unsubscribe or later tests
        // would still add to this list.
        SendMsgAndroidUtil.Noted += OnNote;
    }

    public void Dispose()
    {
        SendMsgAndroidUtil.Noted -= OnNote;
        _log.Dispose();
        _host.Dispose();
        // Other tests count on starting with no host, so the static setting goes back to "none".
        SendMsgAndroidUtil.JavaClassStr = "none";
        Directory.Delete(_dir, true);
    }

    void OnNote(string text, bool _) => _notes.Add(text);

    string HostFile => Path.Combine(_dir, "host.txt");

    /// <summary>
    /// Sets the path before the first use of Instance. After that the host has already been chosen.
    /// </summary>
    SendMsgAndroidUtil WithFileHost()
    {
        SendMsgAndroidUtil.JavaClassStr = "file:" + HostFile;
        return SendMsgAndroidUtil.Instance;
    }

    string[] Heard()
    {
        // Waits for the writer thread, since the file may lack the latest lines until then. A file
        // that was never made reads as no lines.
        Assert.True(SendMsgAndroidUtil.FlushHost(TimeSpan.FromSeconds(30)));
        return File.Exists(HostFile) ? File.ReadAllLines(HostFile) : [];
    }

    /// <summary>
    /// The starts of the texts allowed in the error log. Two of them are followed by the offending
    /// key or number, hence the prefix match in the test that uses them.
    /// </summary>
    static readonly string[] PartErrors = ["参数异常或未注册Action:", "未添加数量!", "数量异常:"];

    [Fact]
    public void Every_outbound_text_reaches_the_host_as_one_line_in_order()
    {
        var b = WithFileHost();
        b.NotifyMessage("hello");
        b.NotifyGameWin();
        b.NotifyGameOver();
        b.ClickOpenSettingBtn(true);
        b.ClickOpenSettingBtn(false);
        b.ClickPauseBtn(true);
        b.ClickPauseBtn(false);
        b.ClickSelectBtn("SelectLevel");
        b.ClickOpenUIBtn("SettingsUI", true);
        b.ClickOpenUIBtn("Tutorial", false);
        b.LoadScene("GameScene");
        b.ClickWatchAdBtn("Gold", () => { });
        b.AddCustomAdReward(_ => { });
        // One message must stay one line, so the line feed and the carriage return each become a
        // space, including the one at the end.
        b.NotifyMessage("two\nlines\r");
        // A lone surrogate has no UTF-8 form and arrives as U+FFFD. The call after it shows that
        // the stream still works.
        b.NotifyMessage("half \ud800");
        b.NotifyGameWin();

        Assert.Equal(
        [
            "Msghello", "NotifyGameWin", "NotifyGameOver", "OpenSetting", "CloseSetting", "PauseGame", "ContinueGame",
            "ClickSelectLevel", "OpenSettingsUI", "CloseTutorial", "LoadGameScene", "RewardGold",
            "Please use \"CustomReward\" to add custom rewards.", "Msgtwo lines ",
            "Msghalf \ufffd", "NotifyGameWin",
        ], Heard());
        // A byte order mark would become part of the first message for a reader that does not
        // expect one.
        Assert.False(File.ReadAllBytes(HostFile).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
    }

    [Fact]
    public void Util_is_made_once_with_both_parts_and_survives_scene_loads()
    {
        var b = SendMsgAndroidUtil.Instance;
        Assert.Same(b, SendMsgAndroidUtil.Instance);
        Assert.Equal("Util", b.SceneObject.Name);
        Assert.NotNull(b.GetComponent<ReciveAndroidMsgUtil>());
        // Loading a scene and stepping a frame would remove an ordinary object, so Util has to be
        // kept across loads.
        SceneManager.LoadScene("Start");
        _host.Step();
        Assert.True(b.IsAlive());
        Assert.Same(b, SendMsgAndroidUtil.Instance);
        Assert.Same(b.SceneObject, SceneObject.Find("Util"));
    }

    [Fact]
    public void Without_a_host_listeners_still_register_and_every_outbound_call_is_silent()
    {
        var b = SendMsgAndroidUtil.Instance;
        Assert.False(SendMsgAndroidUtil.HasHost);
        int paid = 0;
        // The key is "Reward" plus the type, here RewardGold. The advert pays 1 and the custom
        // reward 5, which makes the 6 below.
        b.ClickWatchAdBtn("Gold", () => paid++);
        b.AddCustomAdReward(n => paid += n);
        b.NotifyGameWin();
        Assert.True(b.CheckRegister("RewardGold"));
        b.DispatchRewardEvent("RewardGold");
        b.DispatchCustomAdReward(5);
        Assert.Equal(6, paid);
        Assert.DoesNotContain(_log.Lines, l => l.Type != LogType.Log);
        Assert.DoesNotContain("JavaObject异常", _notes);
    }

    /// <summary>
    /// The text after the last lowercase m is the amount, or the whole text if there is no m:
    /// "m1m2" gives 2 and "42" gives 42. Nothing left to parse is one error, and a parsed amount of
    /// zero or less is another that quotes the number, so "gem-5" reports -5.
    /// </summary>
    [Theory]
    [InlineData("xm100", 100, null)]
    [InlineData("42", 42, null)]
    [InlineData("m1m2", 2, null)]
    [InlineData("10m", null, "未添加数量!")]
    [InlineData("m", null, "未添加数量!")]
    [InlineData("", null, "未添加数量!")]
    [InlineData("gem-5", null, "数量异常:-5")]
    [InlineData("xm0", null, "数量异常:0")]
    public void Custom_reward_pays_the_amount_after_the_last_m(string text, int? pays, string? error)
    {
        var b = SendMsgAndroidUtil.Instance;
        var got = new List<int>();
        b.AddCustomAdReward(got.Add);
        b.GetComponent<ReciveAndroidMsgUtil>()!.CustomReward(text);
        // A null in the test data means that nothing is paid or logged, so it turns into an empty
        // list here.
        Assert.Equal(pays is { } n ? [n] : [], got);
        Assert.Equal(error is { } e ? [e] : [], _log.Errors);
    }

    /// <summary>
    /// Parsing is strict: the space in "m 5" is refused, and 99999999999 is beyond the int limit of
    /// 2147483647. The exception type differs between these cases, so any exception is accepted,
    /// but it must come before a payment.
    /// </summary>
    [Theory]
    [InlineData("abc")]     // no m and not a number: parsed whole
    [InlineData("M5")]      // only a lowercase m splits
    [InlineData("m 5")]
    [InlineData("m99999999999")]
    public void Custom_reward_that_is_not_a_whole_number_fails_and_pays_nothing(string text)
    {
        var b = SendMsgAndroidUtil.Instance;
        var got = new List<int>();
        b.AddCustomAdReward(got.Add);
        Assert.ThrowsAny<Exception>(() => b.GetComponent<ReciveAndroidMsgUtil>()!.CustomReward(text));
        Assert.Empty(got);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Inbound_messages_reach_Util_by_name_and_a_failing_one_leaves_the_game_going()
    {
        var b = SendMsgAndroidUtil.Instance;
        var got = new List<int>();
        b.AddCustomAdReward(got.Add);
        b.ClickWatchAdBtn("Gold", () => got.Add(-1));
        var q = _host.Runtime.Messages;
        // "abc" throws during delivery. The queue logs that exception and goes on, so the two
        // later messages still pay, in posting order.
        q.Post("Util", "CustomReward", "abc");
        q.Post("Util", "CustomReward", "xm3");
        q.Post("Util", "GetAndroidMsg", "RewardGold");
        Assert.Empty(got); // delivered at the start of the next frame
        _host.Step();
        Assert.Equal([3, -1], got);
        Assert.Contains(_log.Of(LogType.Exception), t => t.Contains("FormatException"));
    }

    [Fact]
    public void A_reward_key_pays_once_then_logs_the_not_registered_error()
    {
        var b = SendMsgAndroidUtil.Instance;
        int paid = 0;
        b.ClickWatchAdBtn("Gold", () => paid++);
        b.DispatchRewardEvent("RewardGold");
        // The first dispatch used up the registration, so the same key is now unknown and becomes
        // an error instead of a second payment.
        b.DispatchRewardEvent("RewardGold");
        Assert.Equal(1, paid);
        Assert.False(b.CheckRegister("RewardGold"));
        Assert.Equal(["参数异常或未注册Action:RewardGold"], _log.Errors);
        Assert.Equal(["分发广告奖励! RewardGold"], _notes);
    }

    [Fact]
    public void Registering_the_same_callback_twice_notes_nothing_and_a_new_one_replaces_it()
    {
        var b = SendMsgAndroidUtil.Instance;
        var paid = new List<string>();
        Action first = () => paid.Add("first"), second = () => paid.Add("second");
        b.AddAdListener("k", first);
        // The same delegate instance is passed again, which counts as no change. A different one
        // replaces the old callback instead of joining it, so just "second" is paid below.
        b.AddAdListener("k", first);
        Assert.Empty(_notes);
        b.AddAdListener("k", second);
        Assert.Equal(["请注意你替换了委托!"], _notes);
        b.DispatchRewardEvent("k");
        Assert.Equal(["second"], paid);
    }

    [Fact]
    public void An_empty_callback_keeps_its_key_and_only_notes_it()
    {
        var b = SendMsgAndroidUtil.Instance;
        b.ClickWatchAdBtn("Gold", null);
        // Unlike a paid callback, an empty one is not used up: both dispatches find the key and
        // leave a note.
        b.DispatchRewardEvent("RewardGold");
        b.DispatchRewardEvent("RewardGold");
        Assert.True(b.CheckRegister("RewardGold"));
        Assert.Equal(["事件为空:RewardGold", "事件为空:RewardGold"], _notes);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Registry_notes_for_empty_input_and_absent_keys_stay_in_the_bridge()
    {
        var b = WithFileHost();
        Action<int> keep = _ => { };
        b.AddCustomAdReward(keep);
        b.ClickWatchAdBtn("", () => { });
        // The null is refused and the earlier listener stays, which is why the dispatch below
        // notes a payment and not a missing Action.
        b.AddCustomAdReward(null);
        b.RemoveAdListener("nope");
        b.AddAdListener("k", () => { });
        b.RemoveAdListener("k");
        b.DispatchCustomAdReward(1);
        Assert.False(b.CheckRegister("k"));
        // An empty advert type would have made the bare key "Reward", so its absence shows the
        // call was refused before registering.
        Assert.False(b.CheckRegister("Reward"));
        Assert.Equal(["广告类型为空!", "添加的事件为空!", "不存在nope的委托!", "分发自定义奖励!"], _notes);
        Assert.Equal(["Please use \"CustomReward\" to add custom rewards."], Heard()); // nothing sent for the refused calls
        Assert.DoesNotContain(_log.Lines, l => l.Type != LogType.Log);
    }

    [Fact]
    public void Without_a_custom_listener_a_reward_only_notes_it()
    {
        SendMsgAndroidUtil.Instance.DispatchCustomAdReward(10);
        Assert.Equal(["没有注册Action!"], _notes);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_listener_that_asks_for_the_same_advert_again_keeps_its_new_registration()
    {
        var b = SendMsgAndroidUtil.Instance;
        int paid = 0;
        // The registration must be taken out before the callback runs; removing it afterwards
        // would delete the one Pay has just made. Traced: the first dispatch pays and registers
        // again, the second pays, and the third finds nothing and logs the error.
        void Pay()
        {
            paid++;
            if (paid == 1) b.ClickWatchAdBtn("Gold", Pay);
        }
        b.ClickWatchAdBtn("Gold", Pay);
        b.DispatchRewardEvent("RewardGold");
        b.DispatchRewardEvent("RewardGold");
        b.DispatchRewardEvent("RewardGold");
        Assert.Equal(2, paid);
        Assert.Equal(["参数异常或未注册Action:RewardGold"], _log.Errors);
    }

    [Fact]
    public void Space_pays_a_custom_reward_of_100_once_per_press()
    {
        var b = SendMsgAndroidUtil.Instance;
        var got = new List<int>();
        b.AddCustomAdReward(got.Add);
        _host.Step();
        _host.KeyDown(Key.Space);
        // Three frames with the key held count as one press. The release gets a frame of its own
        // below, so that the next press is seen as new.
        _host.Step(3); // held: one press
        _host.KeyUp(Key.Space);
        _host.Step();
        _host.KeyDown(Key.Space);
        _host.Step();
        Assert.Equal([100, 100], got);
    }

    [Fact]
    public void Only_the_three_named_texts_reach_the_error_log()
    {
        var b = SendMsgAndroidUtil.Instance;
        var r = b.GetComponent<ReciveAndroidMsgUtil>()!;
        // every path of the bridge that notes something
        b.ClickWatchAdBtn("", null);
        b.AddCustomAdReward(null);
        b.DispatchCustomAdReward(1);
        b.AddAdListener("k", null);
        b.DispatchRewardEvent("k");
        b.AddAdListener("k", () => { });
        b.DispatchRewardEvent("k");
        b.RemoveAdListener("k");
        b.AddCustomAdReward(_ => { });
        b.DispatchCustomAdReward(1);
        // This unknown key and the next two calls, "m" with no amount and "m-1" with a negative
        // one, make the three errors. The remaining calls must leave nothing in the log.
        r.GetAndroidMsg("none");
        r.CustomReward("m");
        r.CustomReward("m-1");
        r.CustomReward("m2");
        Assert.Equal(3, _log.Errors.Count);
        Assert.All(_log.Errors, e => Assert.Contains(PartErrors, p => e.StartsWith(p, StringComparison.Ordinal)));
        Assert.DoesNotContain(_log.Lines, l => l.Type != LogType.Error);
    }

    /// <summary>
    /// An unknown kind of host, an empty path and a missing folder all end the same way: no host,
    /// one note and one warning that quotes the setting.
    /// </summary>
    [Theory]
    [InlineData("tcp:localhost:9")]
    [InlineData("file:")]
    [InlineData("file:/nonexistent-folder/host.txt")]
    public void A_host_that_cannot_be_made_is_noted_warned_once_and_the_game_goes_on(string setting)
    {
        SendMsgAndroidUtil.JavaClassStr = setting;
        var b = SendMsgAndroidUtil.Instance;
        Assert.False(SendMsgAndroidUtil.HasHost);
        Assert.Equal(["JavaObject异常"], _notes);
        var warning = Assert.Single(_log.All(LogType.Warning));
        Assert.Contains(setting, warning);
        // Calls and frames after the failure must not repeat the warning.
        b.NotifyGameWin();
        _host.Step();
        Assert.Single(_log.All(LogType.Warning));
    }

    [Fact]
    public void A_host_whose_writes_fail_is_warned_once_and_dropped()
    {
        // On Linux, each write to this device fails as if the disk were full. Where it does not
        // exist, the test ends without checking anything.
        if (!File.Exists("/dev/full")) return;
        SendMsgAndroidUtil.JavaClassStr = "file:/dev/full";
        var b = SendMsgAndroidUtil.Instance;
        Assert.True(SendMsgAndroidUtil.HasHost);
        b.NotifyGameWin();
        // The result is ignored on purpose, as the write is expected to fail. The call after it is
        // made once the failure has happened, and by then the host must be gone.
        SendMsgAndroidUtil.FlushHost(TimeSpan.FromSeconds(30)); // the write fails on the host's writer thread
        b.NotifyGameOver();
        Assert.False(SendMsgAndroidUtil.HasHost);
        Assert.Contains("stopped listening", Assert.Single(_log.All(LogType.Warning)));
        _host.Step();
    }

    [Fact]
    public void A_host_file_is_appended_to_and_keeps_its_mode()
    {
        File.WriteAllText(HostFile, "earlier\n");
        // Owner-only access is set beforehand so that opening the file for appending can be shown
        // to leave the mode alone.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(HostFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        WithFileHost().NotifyGameWin();
        Assert.Equal(["earlier", "NotifyGameWin"], Heard());
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(HostFile));
    }

    [Fact]
    public void A_named_pipe_without_a_reader_is_refused_instead_of_blocking_the_game()
    {
        // Opening a pipe for writing normally waits until someone reads it, which would hang the
        // game's thread. The bridge has to recognise the pipe and give up the host instead.
        if (!OperatingSystem.IsLinux()) return;
        var fifo = Path.Combine(_dir, "fifo");
        using (var p = System.Diagnostics.Process.Start("mkfifo", [fifo])) p.WaitForExit();
        SendMsgAndroidUtil.JavaClassStr = "file:" + fifo;
        SendMsgAndroidUtil.Instance.NotifyGameWin();
        Assert.False(SendMsgAndroidUtil.HasHost);
        Assert.Contains("named pipe", Assert.Single(_log.All(LogType.Warning)));
    }
}
