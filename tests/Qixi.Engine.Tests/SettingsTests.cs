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
        s.SetInt("both", 1);
        s.SetString("both", "now a text");
        var again = SettingsStore.Open(_dir);
        Assert.Equal(0, again.GetInt("playMusic", 5));
        Assert.Equal("七夕", again.GetString("vornLast"));
        Assert.Equal("", again.GetString("playMusic")); // an integer key reads as empty text
        Assert.Equal(7, again.GetInt("both", 7));
        Assert.Equal("now a text", again.GetString("both"));
        Assert.False(again.HasKey("missing"));
    }

    [Theory]
    [InlineData("{\"int\":{\"a\":")]
    [InlineData("not json at all")]
    [InlineData("{\"int\":{\"a\":\"text\"}}")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_and_the_backup_is_used(string damage)
    {
        var s = SettingsStore.Open(_dir);
        s.SetInt("a", 1);
        s.SetInt("a", 2); // the backup now holds 1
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
        File.WriteAllText(SettingsFile, "{broken");
        File.WriteAllText(SettingsFile + ".bak", "{broken too");
        var s = SettingsStore.Open(_dir);
        Assert.False(s.HasKey("a"));
        s.SetInt("a", 3);
        Assert.Equal(3, SettingsStore.Open(_dir).GetInt("a"));
    }

    [Fact]
    public void Killing_the_writer_at_any_moment_leaves_the_old_or_the_new_value()
    {
        var child = Path.Combine(AppContext.BaseDirectory, "SettingsChild.dll");
        Assert.True(File.Exists(child), $"missing {child}");
        var rng = new Random(1234);
        const int rounds = 200;
        Parallel.For(0, rounds, new ParallelOptions { MaxDegreeOfParallelism = 6 }, round =>
        {
            var dir = Path.Combine(_dir, "r" + round);
            Directory.CreateDirectory(dir);
            int delay;
            lock (rng) delay = rng.Next(0, 40);
            var p = Process.Start(new ProcessStartInfo("dotnet", [child, dir]) { RedirectStandardOutput = true })!;
            var confirmed = 0;
            var first = p.StandardOutput.ReadLine(); // it has begun saving
            confirmed = int.Parse(first!);
            Thread.Sleep(delay);
            p.Kill();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
                if (int.TryParse(line, out var v)) confirmed = v;
            p.WaitForExit();
            var store = SettingsStore.Open(dir);
            var n = store.GetInt("n", -1);
            // the value being written when the kill came may or may not have landed
            Assert.InRange(n, confirmed, confirmed + 1);
            Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
        });
        Assert.DoesNotContain(_log, l => l.type == LogType.Error);
    }
}
