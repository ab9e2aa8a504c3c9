/*
 * Checks that settings survive from one opening of SettingsStore to the next, through changes,
 * damage and a killed writer. The tests change a store in a temporary folder, flush it and open a
 * second store on the same folder, so the values come from disk and not from the first store's
 * memory. Capture gathers log messages for the tests that expect an error or none. The last test
 * runs the writer as a separate process, so that it can be killed in the middle of a save.
 */
using System.Diagnostics;

namespace Qixi.Engine.Tests;

public class SettingsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-settings-").FullName;
    readonly List<(string text, LogType type)> _log = new();

    public SettingsTests() => Log.MessageReceived += Capture;

    void Capture(string t, string s, LogType ty) => _log.Add((t, ty));

    public void Dispose()
    {
        Log.MessageReceived -= Capture;
        Directory.Delete(_dir, true);
    }

    string SettingsFile => Path.Combine(_dir, SettingsStore.FileName);

    [Fact]
    public void Integers_and_texts_are_read_back_by_the_next_opening()
    {
        var s = SettingsStore.Open(_dir);
        s.SetInt("playMusic", 0);
        s.SetString("vornLast", "七夕");
        // A key holds one kind at a time: the text set next replaces this integer, so GetInt later
        // returns its default 7.
        s.SetInt("both", 1);
        s.SetString("both", "now a text");
        Assert.False(File.Exists(SettingsFile)); // nothing is written before the flush
        s.Flush();
        var again = SettingsStore.Open(_dir);
        // The default 5 tells a stored 0 from a missing key.
        Assert.Equal(0, again.GetInt("playMusic", 5));
        Assert.Equal("七夕", again.GetString("vornLast"));
        Assert.Equal("", again.GetString("playMusic")); // an integer key reads as empty text
        Assert.Equal(7, again.GetInt("both", 7));
        Assert.Equal("now a text", again.GetString("both"));
        Assert.False(again.HasKey("missing"));
    }

    // Steps, then what the store and a new opening read for every key named, then the files left.
    // "file NAME" leaves a stray file as a crash between two steps of a save would.
    [Theory]
    [InlineData("int a 1; text a x", "a='x'", "settings.json settings.json.bak settings.json.lock")]
    [InlineData("text a x; int a 1", "a=1", "settings.json settings.json.bak settings.json.lock")]
    [InlineData("int a 1; text b y; delete a", "a=none b='y'", "settings.json settings.json.bak settings.json.lock")]
    [InlineData("text a x; int b 2; delete a; delete a", "a=none b=2", "settings.json settings.json.bak settings.json.lock")]
    [InlineData("int a 1; text b y; delete-all", "a=none b=none", "settings.json settings.json.bak settings.json.lock")]
    [InlineData("delete a; delete-all; int a 0", "a=0", "settings.json settings.json.bak settings.json.lock")]
    [InlineData("delete a", "a=none", "")]
    [InlineData("file settings.json.tmp; int a 1; int a 2", "a=2", "settings.json settings.json.bak settings.json.lock")]
    [InlineData("int a 1; file settings.json.bak.tmp; int a 2; int a 3", "a=3", "settings.json settings.json.bak settings.json.lock")]
    public void Keys_and_files_after_each_change(string steps, string reads, string files)
    {
        // Runs the small step language of the cases. Steps that set or delete are flushed at once,
        // so a case with two changes passes through two saves and leaves a backup as well.
        var s = SettingsStore.Open(_dir);
        // Sorted by ordinal so that the readings come out in the order the expected text lists
        // them. The delete-all step names no key, so its cases rely on keys named by other steps.
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var step in steps.Split("; "))
        {
            var w = step.Split(' ');
            switch (w[0])
            {
                case "int": s.SetInt(w[1], int.Parse(w[2])); keys.Add(w[1]); s.Flush(); break;
                case "text": s.SetString(w[1], w[2]); keys.Add(w[1]); s.Flush(); break;
                // Deleting a key that is not there is no change: the case with this step alone
                // expects no files, not even the lock.
                case "delete": s.DeleteKey(w[1]); keys.Add(w[1]); s.Flush(); break;
                case "delete-all": s.DeleteAll(); s.Flush(); break;
                case "file": File.WriteAllText(Path.Combine(_dir, w[1]), "left by a crash"); break;
                default: throw new ArgumentException(step);
            }
        }
        // An integer key makes GetString return its default, so getting the marker \0 back means
        // the key must be read as an integer. A text x prints as a='x' and an integer 1 as a=1.
        static string Read(SettingsStore st, string k) =>
            !st.HasKey(k) ? $"{k}=none"
            : st.GetString(k, "\0") is var t && t != "\0" ? $"{k}='{t}'"
            : $"{k}={st.GetInt(k, -1)}";
        // Reads the store that made the changes first, then a new opening for each key; memory and
        // disk have to agree.
        Assert.Equal(reads, string.Join(" ", keys.Select(k => Read(s, k))));
        Assert.Equal(reads, string.Join(" ", keys.Select(k => Read(SettingsStore.Open(_dir), k))));
        Assert.Equal(files, string.Join(" ", Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal)));
        // Stray temporaries from a crash are cleared without a warning.
        Assert.DoesNotContain(_log, l => l.type is LogType.Error or LogType.Warning);
    }

    /// <summary>
    /// Covers JSON cut short, plain text, a string in the int section and an empty file. In each
    /// case the newest value 2 is lost with the file, and the backup's 1 is what remains.
    /// </summary>
    [Theory]
    [InlineData("{\"int\":{\"a\":")]
    [InlineData("not json at all")]
    [InlineData("{\"int\":{\"a\":\"text\"}}")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_and_the_backup_is_used(string damage)
    {
        var s = SettingsStore.Open(_dir);
        s.SetInt("a", 1);
        s.Flush();
        s.SetInt("a", 2); // the backup now holds 1
        s.Flush();
        File.WriteAllText(SettingsFile, damage);
        var again = SettingsStore.Open(_dir);
        Assert.Equal(1, again.GetInt("a"));
        var aside = Directory.GetFiles(_dir, "settings.json.damaged-*");
        Assert.Equal(damage, File.ReadAllText(Assert.Single(aside)));
        Assert.Contains(_log, l => l.type == LogType.Error && l.text.Contains("damaged"));
    }

    [Fact]
    public void Without_a_usable_backup_it_starts_fresh()
    {
        // With both files unreadable, opening must still give an empty store that can be saved to
        // afterwards.
        File.WriteAllText(SettingsFile, "{broken");
        File.WriteAllText(SettingsFile + ".bak", "{broken too");
        var s = SettingsStore.Open(_dir);
        Assert.False(s.HasKey("a"));
        s.SetInt("a", 3);
        s.Flush();
        Assert.Equal(3, SettingsStore.Open(_dir).GetInt("a"));
    }

    [Fact]
    public void Killing_the_writer_at_any_moment_leaves_the_old_or_the_new_value()
    {
        // The child program must lie beside the test assembly. It gets the folder as its argument
        // and prints numbers, which the test takes as confirmed saves.
        var child = Path.Combine(AppContext.BaseDirectory, "SettingsChild.dll");
        Assert.True(File.Exists(child), $"missing {child}");
        var rng = new Random(1234);
        const int rounds = 200;
        Parallel.For(0, rounds, new ParallelOptions { MaxDegreeOfParallelism = 6 }, round =>
        {
            var dir = Path.Combine(_dir, "r" + round);
            Directory.CreateDirectory(dir);
            int delay;
            // Random is not thread-safe and the rounds share one, hence the lock. The delay is 0
            // to 39 milliseconds, which spreads the kills over different moments of a save.
            lock (rng) delay = rng.Next(0, 40);
            var p = Process.Start(new ProcessStartInfo("dotnet", [child, dir]) { RedirectStandardOutput = true })!;
            var confirmed = 0;
            // Blocks until the first number arrives, so the kill cannot come before a first save.
            var first = p.StandardOutput.ReadLine(); // it has begun saving
            confirmed = int.Parse(first!);
            Thread.Sleep(delay);
            p.Kill();
            string? line;
            // Numbers printed before the kill may still be in the pipe. Reading on until null
            // collects them, and the last one is the newest confirmed save.
            while ((line = p.StandardOutput.ReadLine()) != null)
                if (int.TryParse(line, out var v)) confirmed = v;
            p.WaitForExit();
            var store = SettingsStore.Open(dir);
            // If 17 was the last number printed, the file may hold 17, or 18 when that save
            // finished before its number was printed. A lost key reads as -1 and falls outside the
            // range.
            var n = store.GetInt("n", -1);
            // the value being written when the kill came may or may not have landed
            Assert.InRange(n, confirmed, confirmed + 1);
            Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
        });
        Assert.DoesNotContain(_log, l => l.type == LogType.Error);
    }
}
