using Qixi.Engine;

namespace Qixi.Game.Tests;

public class HelperTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-log-").FullName;
    readonly string _cwd = Directory.GetCurrentDirectory();

    public HelperTests() => Directory.SetCurrentDirectory(_dir);

    public void Dispose()
    {
        Directory.SetCurrentDirectory(_cwd);
        FileUtil.logIndex = 0;
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Log_file_starts_afresh_each_run_and_appends_within_it()
    {
        File.WriteAllText("log.txt", "old run");
        FileUtil.logIndex = 0;
        FileUtil.HandleLog("A", "T", LogType.Error);
        FileUtil.HandleLog("B", "ignored", LogType.Warning);
        FileUtil.HandleLog("C", "ignored", LogType.Exception);
        Assert.Equal("{Error} A\nstackTrace =\nT\n {Warning} B\n{Exception} C\n", File.ReadAllText("log.txt"));
        Assert.Equal(3, FileUtil.logIndex);
    }

    [Fact]
    public void Unix_time_cuts_fractions_and_time_strings_split_spans()
    {
        var t = new DateTime(1970, 1, 1, 0, 0, 1, 900, DateTimeKind.Utc);
        Assert.Equal(1, DataManager.GetUnixTime(t));
        Assert.Equal(1900, DataManager.GetUnixTimeTotalMilliseconds(t));
        Assert.Equal(new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Utc), DataManager.GetDateTime(86400));
        Assert.Equal("1d 2h 3m 4s", DataManager.GetTimeString(new TimeSpan(1, 2, 3, 4), "{0}d {1}h {2}m {3}s"));
        Assert.Equal("1 1", DataManager.GetTimeString(TimeSpan.FromHours(25), "{0} {1}"));
    }
}
