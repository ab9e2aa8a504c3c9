using Qixi.Engine.Hosting;

namespace Qixi.Engine.Tests;

/// <summary>
/// Two writers on one data folder, or a file changed from outside: each write merges this store's
/// changes into the file as it is, under the folder's lock, and a frame's changes are one write.
/// </summary>
public sealed class SettingsMergeTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-settings-merge-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    string SettingsFile => Path.Combine(_dir, SettingsStore.FileName);

    static void Set(SettingsStore s, string key, int value)
    {
        s.SetInt(key, value);
        Assert.True(s.Flush());
    }

    [Fact]
    public void Two_games_on_one_folder_keep_each_others_keys()
    {
        var a = SettingsStore.Open(_dir);
        var b = SettingsStore.Open(_dir);
        Set(a, "Tutorial0101", 1);
        Set(b, "Tutorial0202", 1);
        Set(a, "playMusic", 0); // A writes again after B: B's key stays
        var after = SettingsStore.Open(_dir);
        Assert.Equal(1, after.GetInt("Tutorial0101"));
        Assert.Equal(1, after.GetInt("Tutorial0202"));
        Assert.Equal(0, after.GetInt("playMusic", 5));
        // and each game now sees the other's key too
        Assert.Equal(1, a.GetInt("Tutorial0202"));
    }

    [Fact]
    public void Deleting_by_prefix_takes_the_keys_another_game_wrote_and_keeps_those_set_after_it_and_the_rest()
    {
        var a = SettingsStore.Open(_dir);
        var b = SettingsStore.Open(_dir);
        Set(a, "Daily2026-08-19", 1);
        a.SetString("Dailyish", "x"); // under the prefix, not yet written
        Set(b, "Daily2026-08-20", 1); // a day won in another window, unseen by A
        Set(b, "DaiLy", 2); // prefixes match by exact case
        a.DeleteKeysStartingWith("Daily");
        Assert.False(a.HasKey("Daily2026-08-19"));
        Assert.False(a.HasKey("Dailyish"));
        a.SetInt("Daily2026-08-21", 1); // won after the reset
        Assert.True(a.Flush());
        var after = SettingsStore.Open(_dir);
        Assert.False(after.HasKey("Daily2026-08-19"));
        Assert.False(after.HasKey("Daily2026-08-20"));
        Assert.False(after.HasKey("Dailyish"));
        Assert.Equal(1, after.GetInt("Daily2026-08-21"));
        Assert.Equal(2, after.GetInt("DaiLy"));
        Assert.Throws<ArgumentException>(() => a.DeleteKeysStartingWith(""));
        // the write before the deletion is the backup, as for any write
        Assert.Contains("Daily2026-08-20", File.ReadAllText(SettingsFile + ".bak"));
    }

    // the file replaced from outside while the game runs (more progress, other lessons); then the game's own change
    [Theory]
    [InlineData("int Tutorial0301 1", "vornLast='xyz' Tutorial0301=1 playMusic=0")]
    [InlineData("text vornLast abc", "vornLast='abc' Tutorial0301=none playMusic=0")]
    [InlineData("none", "vornLast='xyz' Tutorial0301=none playMusic=0")] // a deleted file: what the game holds
    [InlineData("damaged", "vornLast='xyz' Tutorial0301=none playMusic=0")]
    public void A_file_changed_from_outside_keeps_its_keys_and_the_games_change_wins(string outside, string expected)
    {
        var game = SettingsStore.Open(_dir);
        game.SetString("vornLast", "xyz");
        Assert.True(game.Flush());
        var w = outside.Split(' ');
        switch (w[0])
        {
            case "int": File.WriteAllText(SettingsFile, "{\"int\":{\"" + w[1] + "\":" + w[2] + "},\"text\":{\"vornLast\":\"xyz\"}}"); break;
            case "text": File.WriteAllText(SettingsFile, "{\"int\":{},\"text\":{\"" + w[1] + "\":\"" + w[2] + "\"}}"); break;
            case "none": File.Delete(SettingsFile); break;
            case "damaged": File.WriteAllText(SettingsFile, "{not json"); break;
        }
        Set(game, "playMusic", 0);
        var after = SettingsStore.Open(_dir);
        string Read(string k) => !after.HasKey(k) ? $"{k}=none" : after.GetString(k, "\0") is var t && t != "\0" ? $"{k}='{t}'" : $"{k}={after.GetInt(k)}";
        Assert.Equal(expected, string.Join(" ", new[] { "vornLast", "Tutorial0301", "playMusic" }.Select(Read)));
    }

    [Fact]
    public void A_key_deleted_here_stays_deleted_and_one_deleted_elsewhere_is_not_brought_back()
    {
        var a = SettingsStore.Open(_dir);
        Set(a, "x", 1);
        Set(a, "y", 2);
        var b = SettingsStore.Open(_dir);
        b.DeleteKey("x");
        Assert.True(b.Flush());
        Set(a, "z", 3); // A still holds x, but did not change it: the file's word counts
        var after = SettingsStore.Open(_dir);
        Assert.False(after.HasKey("x"));
        Assert.Equal(2, after.GetInt("y"));
        Assert.Equal(3, after.GetInt("z"));
    }

    [Fact]
    public void While_another_writer_holds_the_folder_the_changes_wait_for_the_next_flush()
    {
        var s = SettingsStore.Open(_dir);
        s.SetInt("a", 1);
        using (new FileStream(Path.Combine(_dir, SettingsStore.LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.False(s.Flush()); // never waits in a frame
            Assert.True(s.HasChanges);
            Assert.False(File.Exists(SettingsFile));
        }
        Assert.True(s.Flush());
        Assert.Equal(1, SettingsStore.Open(_dir).GetInt("a"));
    }

    [Fact]
    public void A_link_at_the_lock_is_never_followed()
    {
        var target = Path.Combine(_dir, "elsewhere.txt");
        File.CreateSymbolicLink(Path.Combine(_dir, SettingsStore.LockName), target);
        var s = SettingsStore.Open(_dir);
        Set(s, "a", 1);
        Assert.False(File.Exists(target));
        Assert.Equal(1, SettingsStore.Open(_dir).GetInt("a"));
    }

    [Fact]
    public void A_frames_changes_are_one_write_and_a_frame_without_changes_writes_nothing()
    {
        using var host = new HeadlessHost(_dir);
        host.Step();
        var store = Settings.Store;
        var before = store.Writes;
        for (int i = 0; i < 20; i++) Settings.SetInt("k" + i, i); // as a start-up sets its keys
        Settings.SetString("vornLast", "abc");
        Settings.SetString("vornLast", "abc"); // the same value again is no change
        host.Step();
        Assert.Equal(before + 1, store.Writes);
        Assert.Equal(19, SettingsStore.Open(_dir).GetInt("k19"));
        host.Step();
        host.Step();
        Assert.Equal(before + 1, store.Writes);
        Settings.SetInt("k0", 5);
        host.Dispose(); // the end of a run writes what is left
        Assert.Equal(5, SettingsStore.Open(_dir).GetInt("k0"));
    }
}
