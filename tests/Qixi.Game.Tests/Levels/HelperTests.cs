/*
 * Checks the log file writer and the time helpers. FileUtil writes to the relative path log.txt,
 * so each test runs with a temporary folder as the current directory. That directory and
 * FileUtil.logIndex are process-wide state: the constructor and Dispose switch and restore the
 * first, and Dispose resets the second.
 */
using Qixi.Engine;

namespace Qixi.Game.Tests;

public class HelperTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-log-").FullName;
    readonly string _cwd = Directory.GetCurrentDirectory();

    public HelperTests() => Directory.SetCurrentDirectory(_dir);

    public void Dispose()
    {
        // The directory is restored first, so the process is no longer inside the folder when it
        // is deleted.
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
        // At index 0 the old text is replaced, and later calls append. Only the error carries its
        // stack trace; the texts passed with the warning and the exception are dropped.
        Assert.Equal("{Error} A\nstackTrace =\nT\n {Warning} B\n{Exception} C\n", File.ReadAllText("log.txt"));
        Assert.Equal(3, FileUtil.logIndex);
    }

    [Theory]
    [InlineData("link")]
    [InlineData("dangling link")]
    [InlineData("folder")]
    [InlineData("fifo")]
    public void The_log_file_is_never_written_through_a_link_or_into_what_is_not_a_plain_file(string kind)
    {
        var target = Path.Combine(_dir, "precious.txt");
        File.WriteAllText(target, "keep me");
        switch (kind)
        {
            case "link": File.CreateSymbolicLink("log.txt", target); break;
            case "dangling link": File.CreateSymbolicLink("log.txt", Path.Combine(_dir, "nowhere.txt")); break;
            case "folder": Directory.CreateDirectory("log.txt"); break;
            default: // opening a FIFO to write would wait for a reader for ever
                using (var p = System.Diagnostics.Process.Start("mkfifo", "log.txt")) p.WaitForExit();
                break;
        }
        FileUtil.logIndex = 0;
        FileUtil.HandleLog("A", "T", LogType.Error);
        FileUtil.HandleLog("B", "", LogType.Warning);
        Assert.Equal("keep me", File.ReadAllText(target));
        Assert.False(File.Exists(Path.Combine(_dir, "nowhere.txt")));
        // A link must still be a link afterwards, not replaced by a plain file.
        Assert.Equal(kind.EndsWith("link"), new FileInfo("log.txt").LinkTarget != null);
        // The index counts written entries, so refused ones leave it at 0.
        Assert.Equal(0, FileUtil.logIndex);
    }

    [Fact]
    public void Unix_time_cuts_fractions_and_time_strings_split_spans()
    {
        var t = new DateTime(1970, 1, 1, 0, 0, 1, 900, DateTimeKind.Utc);
        // 1.9 seconds gives 1, cut and not rounded to 2.
        Assert.Equal(1, DataManager.GetUnixTime(t));
        Assert.Equal(1900, DataManager.GetUnixTimeTotalMilliseconds(t));
        Assert.Equal(new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Utc), DataManager.GetDateTime(86400));
        Assert.Equal("1d 2h 3m 4s", DataManager.GetTimeString(new TimeSpan(1, 2, 3, 4), "{0}d {1}h {2}m {3}s"));
        // The placeholders take the parts of the span, not totals: 25 hours is 1 day and 1 hour.
        Assert.Equal("1 1", DataManager.GetTimeString(TimeSpan.FromHours(25), "{0} {1}"));
    }
}
