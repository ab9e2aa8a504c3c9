/*
 * Exercises SettingsStore with damaged, odd, linked, contested and leftover files in a temporary
 * folder. The damage tests start from SavedTwice, which leaves different levels in the file and
 * its backup, so the number read later tells where it came from. They then replace the settings
 * file, open or flush a store, and check the values, what was set aside and the messages that
 * Capture took from the static log event. Dispose unsubscribes Capture before it deletes the
 * folder.
 */
using System.Runtime.InteropServices;

namespace Qixi.Engine.Tests;

/// <summary>
/// A settings file that is not the store's own shape is damaged: it is kept aside, the backup is
/// used, and the backup is never replaced by it — so saved progress survives in one file or the other.
/// </summary>
public class SettingsDamageTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-settings-damage-").FullName;
    readonly List<(string text, LogType type)> _log = new();

    public SettingsDamageTests() => Log.MessageReceived += Capture;

    void Capture(string t, string s, LogType ty) => _log.Add((t, ty));

    public void Dispose()
    {
        Log.MessageReceived -= Capture;
        Directory.Delete(_dir, true);
    }

    string SettingsFile => Path.Combine(_dir, SettingsStore.FileName);
    string Backup => SettingsFile + ".bak";

    /// <summary>
    /// A store is one object with an int section of 32-bit integers and a text section of strings,
    /// with no other section and no key given twice or in both. Each entry breaks one of these
    /// rules: 99999999999, for example, exceeds the int maximum of 2147483647, and 1.5 is not an
    /// integer.
    /// </summary>
    public static TheoryData<string> NotAStore => new()
    {
        "{\"int\":{\"a\":1,\"a\":2},\"text\":{}}", // a key twice
        "{\"int\":{\"a\":1,\"a\":2}}",
        "{\"int\":{},\"text\":{\"t\":\"x\",\"t\":\"y\"}}",
        "{\"int\":{},\"int\":{},\"text\":{}}",
        "{}", // valid JSON, wrong shape
        "{\"int\":[1,2]}",
        "{\"int\":[1,2],\"text\":{}}",
        "{\"ints\":{}}",
        "{\"int\":{},\"text\":{},\"progress\":1}",
        "{\"int\":{},\"text\":[]}",
        "{\"int\":{\"a\":1.5},\"text\":{}}",
        "{\"int\":{\"a\":99999999999},\"text\":{}}",
        "{\"int\":{},\"text\":{\"a\":7}}",
        "{\"int\":{\"a\":1},\"text\":{\"a\":\"x\"}}", // one key, two kinds
        "[]",
        "null",
        "3",
    };

    /// <summary>Progress saved twice: the file holds level=2, its backup level=1.</summary>
    SettingsStore SavedTwice()
    {
        var s = SettingsStore.Open(_dir);
        s.SetInt("level", 1);
        s.Flush();
        s.SetInt("level", 2);
        s.Flush();
        return s;
    }

    [Theory]
    [MemberData(nameof(NotAStore))]
    public void A_file_of_another_shape_is_damaged_and_the_backup_survives_the_next_save(string damage)
    {
        SavedTwice();
        File.WriteAllText(SettingsFile, damage);

        // A second opening stands for the next start of the game: it has nothing in memory and
        // must rely on the files.
        var again = SettingsStore.Open(_dir);
        Assert.Equal(1, again.GetInt("level"));
        Assert.Equal(damage, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "settings.json.damaged-*"))));
        Assert.Contains(_log, l => l.type == LogType.Error && l.text.Contains("damaged"));

        // Gives Flush a change to write; this is the save that could push bad content into the
        // backup.
        again.SetInt("music", 0);

        again.Flush();
        // both files read as stores and hold the progress
        Assert.Equal(1, SettingsStore.Open(_dir).GetInt("level"));
        // With the main file gone, Open falls back to the backup, so the next read tests the
        // backup itself.
        File.Delete(SettingsFile);
        Assert.Equal(1, SettingsStore.Open(_dir).GetInt("level"));
    }

    [Theory]
    [MemberData(nameof(NotAStore))]
    public void A_file_damaged_while_the_game_runs_never_becomes_the_backup(string damage)
    {
        // This store stays open and holds level=2 in memory, so the save can restore the newest
        // value. A new opening would get 1 from the backup.
        var s = SavedTwice();
        File.WriteAllText(SettingsFile, damage);
        s.SetInt("music", 0);
        s.Flush();

        Assert.Equal(damage, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "settings.json.damaged-*"))));
        var fromFile = SettingsStore.Open(_dir);
        Assert.Equal(2, fromFile.GetInt("level"));
        // The default 5 differs from the stored 0, so a lost key would show.
        Assert.Equal(0, fromFile.GetInt("music", 5));
        Assert.DoesNotContain("damaged", string.Join("\n", _log.Skip(1).Where(l => l.type == LogType.Warning).Select(l => l.text)));
    }

    [Fact]
    public void The_store_reads_its_own_files_and_an_empty_store()
    {
        var s = SettingsStore.Open(_dir);
        s.SetString("name", "织女");
        s.Flush();
        // Saving after this writes a store without keys, and that file has to count as a valid
        // store, not as damage.
        s.DeleteAll();
        s.Flush();
        Assert.False(SettingsStore.Open(_dir).HasKey("name"));
        Assert.Empty(Directory.GetFiles(_dir, "settings.json.damaged-*"));

        // A file edited by hand may start with a byte order mark, put text before int and hold
        // negative numbers.
        File.WriteAllText(SettingsFile, "\uFEFF{\"text\":{\"name\":\"牛郎\"},\"int\":{\"n\":-3}}");
        var hand = SettingsStore.Open(_dir);
        Assert.Equal("牛郎", hand.GetString("name"));
        Assert.Equal(-3, hand.GetInt("n"));
    }

    /// <summary>
    /// Creates a named pipe and returns 0 on success. The mode 0x1B6 is octal 666, read and write
    /// for everyone before the umask, written in hex because C# has no octal literals.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    /// <summary>Puts something that is not a regular file where the settings file goes; what must stay of it afterwards.</summary>
    static Action<string> MakeOdd(string kind, string dir) => kind switch
    {
        "fifo" => p => Assert.Equal(0, mkfifo(p, 0x1B6)),
        "link to /dev/zero" => p => File.CreateSymbolicLink(p, "/dev/zero"),
        "link to a fifo" => p => { var f = Path.Combine(dir, "elsewhere.fifo"); Assert.Equal(0, mkfifo(f, 0x1B6)); File.CreateSymbolicLink(p, f); },
        "directory" => p => Directory.CreateDirectory(Path.Combine(p, "inside")),
        "2 MB of spaces" => p => File.WriteAllText(p, "{\"int\":{},\"text\":{}}" + new string(' ', 2 << 20)),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// A link is judged by what it leads to, so a link to a FIFO is reported as a FIFO. The last
    /// case is a regular file that begins as a valid store, but 2 &lt;&lt; 20 adds 2097152 spaces
    /// and it is refused for its size. Opening runs on another thread with a limit of 20 seconds,
    /// so a blocked read fails the test instead of hanging the run.
    /// </summary>
    [Theory]
    [InlineData("fifo", "a FIFO, not a regular file")]
    [InlineData("link to /dev/zero", "a character device, not a regular file")]
    [InlineData("link to a fifo", "a FIFO, not a regular file")]
    [InlineData("directory", "a directory, not a regular file")]
    [InlineData("2 MB of spaces", "larger than")]
    public async Task A_settings_file_that_is_not_a_regular_file_is_set_aside_unread_and_the_backup_is_used(string kind, string why)
    {
        SavedTwice();
        // The path must be free before a pipe, link or directory can be made there.
        File.Delete(SettingsFile);
        MakeOdd(kind, _dir)(SettingsFile);

        // a FIFO opened for reading would wait for a writer for ever
        var again = await Task.Run(() => SettingsStore.Open(_dir)).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(1, again.GetInt("level"));
        var error = Assert.Single(_log, l => l.type == LogType.Error);
        Assert.Contains(SettingsFile, error.text);
        Assert.Contains(why, error.text);

        // the odd thing is kept as it was, under the damaged name, and a fresh file takes its place
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, "settings.json.damaged-*"));
        // The link itself was moved, not the device it points to.
        if (kind == "link to /dev/zero") Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget);
        if (kind == "directory") Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
        again.SetInt("music", 0);
        again.Flush();
        Assert.Equal(0, SettingsStore.Open(_dir).GetInt("music", 5));
        // No link target means the save made a plain file and did not write through the old link.
        Assert.Null(new FileInfo(SettingsFile).LinkTarget);
    }

    [Fact]
    public void A_link_to_a_settings_file_elsewhere_is_read_and_stays_a_link()
    {
        var elsewhere = Directory.CreateDirectory(Path.Combine(_dir, "dotfiles")).FullName;
        var first = SettingsStore.Open(elsewhere);
        first.SetInt("level", 7);
        first.Flush();
        var real = Path.Combine(elsewhere, SettingsStore.FileName);
        File.CreateSymbolicLink(SettingsFile, real);

        var s = SettingsStore.Open(_dir);
        Assert.Equal(7, s.GetInt("level"));
        s.SetInt("level", 8);
        s.Flush();
        // Replacing the link by a rename would leave a plain file here and the old value in the
        // other folder, so the save has to go to the link's target.
        Assert.Equal(real, new FileInfo(SettingsFile).LinkTarget);
        Assert.Equal(8, SettingsStore.Open(elsewhere).GetInt("level"));
        Assert.DoesNotContain(_log, l => l.type is LogType.Error);
    }

    [Fact]
    public void Stores_saving_at_once_on_one_folder_all_succeed_keep_each_others_keys_and_leave_no_temporaries()
    {
        var errors = new List<string>();
        // Six writers may log at the same moment, so the list is locked while a message is added.
        void OnLog(string t, string _, LogType ty) { if (ty == LogType.Error) lock (errors) errors.Add(t); }
        Log.MessageReceived += OnLog;
        try
        {
            var stores = Enumerable.Range(0, 6).Select(_ => SettingsStore.Open(_dir)).ToArray();
            Parallel.For(0, stores.Length, new ParallelOptions { MaxDegreeOfParallelism = stores.Length }, i =>
            {
                for (int k = 0; k < 40; k++)
                {
                    stores[i].SetInt("w" + i, k);
                    // With a time limit Flush waits for its turn at the folder's lock; without one
                    // it would return false whenever another store held it.
                    Assert.True(stores[i].Flush(TimeSpan.FromSeconds(30)));
                }
            });
        }
        finally { Log.MessageReceived -= OnLog; }
        Assert.Empty(errors);
        var last = SettingsStore.Open(_dir); // each save merged into the one before: every writer's key is there
        // The loop ends at k = 39, so each writer's last value is 39; -1 would mean that another
        // store's save dropped the key.
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(39, last.GetInt("w" + i, -1)));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void Temporaries_left_by_ended_writers_are_swept_and_a_live_writers_are_kept()
    {
        // The number after settings.json. is the id of the process that wrote the temporary, and
        // it decides whether the file may be swept.
        var dead = Path.Combine(_dir, "settings.json.999999999-0123abcd.tmp"); // no such process
        var deadBak = Path.Combine(_dir, "settings.json.bak.999999999-0123abcd.tmp");
        var live = Path.Combine(_dir, $"settings.json.1-0123abcd.tmp"); // pid 1 is always there
        foreach (var f in new[] { dead, deadBak, live }) File.WriteAllText(f, "left by a crash");
        var s = SettingsStore.Open(_dir);
        // Two changes with a flush after each make the store write both the settings file and its
        // backup, so leftovers of both names come into play.
        s.SetInt("a", 1);
        s.Flush();
        s.SetInt("a", 2);
        s.Flush();
        // Both files with the unused process id are gone, while the one that belongs to process 1
        // stays beside the settings, backup and lock.
        Assert.Equal(["settings.json", "settings.json.1-0123abcd.tmp", "settings.json.bak", "settings.json.lock"],
            Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
