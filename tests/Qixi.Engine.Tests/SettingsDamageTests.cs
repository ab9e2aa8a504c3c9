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
        s.SetInt("level", 2);
        return s;
    }

    [Theory]
    [MemberData(nameof(NotAStore))]
    public void A_file_of_another_shape_is_damaged_and_the_backup_survives_the_next_save(string damage)
    {
        SavedTwice();
        File.WriteAllText(SettingsFile, damage);

        var again = SettingsStore.Open(_dir);
        Assert.Equal(1, again.GetInt("level"));
        Assert.Equal(damage, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "settings.json.damaged-*"))));
        Assert.Contains(_log, l => l.type == LogType.Error && l.text.Contains("damaged"));

        again.SetInt("music", 0);
        // both files read as stores and hold the progress
        Assert.Equal(1, SettingsStore.Open(_dir).GetInt("level"));
        File.Delete(SettingsFile);
        Assert.Equal(1, SettingsStore.Open(_dir).GetInt("level"));
    }

    [Theory]
    [MemberData(nameof(NotAStore))]
    public void A_file_damaged_while_the_game_runs_never_becomes_the_backup(string damage)
    {
        var s = SavedTwice();
        File.WriteAllText(SettingsFile, damage);
        s.SetInt("music", 0);

        Assert.Equal(damage, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "settings.json.damaged-*"))));
        var fromFile = SettingsStore.Open(_dir);
        Assert.Equal(2, fromFile.GetInt("level"));
        Assert.Equal(0, fromFile.GetInt("music", 5));
        Assert.DoesNotContain("damaged", string.Join("\n", _log.Skip(1).Where(l => l.type == LogType.Warning).Select(l => l.text)));
    }

    [Fact]
    public void The_store_reads_its_own_files_and_an_empty_store()
    {
        var s = SettingsStore.Open(_dir);
        s.SetString("name", "织女");
        s.DeleteAll();
        Assert.False(SettingsStore.Open(_dir).HasKey("name"));
        Assert.Empty(Directory.GetFiles(_dir, "settings.json.damaged-*"));

        File.WriteAllText(SettingsFile, "\uFEFF{\"text\":{\"name\":\"牛郎\"},\"int\":{\"n\":-3}}");
        var hand = SettingsStore.Open(_dir);
        Assert.Equal("牛郎", hand.GetString("name"));
        Assert.Equal(-3, hand.GetInt("n"));
    }
}
