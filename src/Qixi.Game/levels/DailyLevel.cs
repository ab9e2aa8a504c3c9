using System.Globalization;
using System.Text;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>
/// The level of the day: made by the generator from the UTC date, so every player gets the same
/// one that day, easy early in the week and hard at its end. It is kept in the data folder once
/// made, and a win is remembered per date in the settings.
/// </summary>
public static class DailyLevel
{
    /// <summary>The id the daily level plays under: outside every chapter, so it unlocks nothing.</summary>
    public const int Id = 9901;

    public const string Folder = "Daily";

    /// <summary>Today by the UTC clock: the same day for every player at once.</summary>
    public static DateOnly Today => DateOnly.FromDateTime(DateTime.UtcNow);

    public static bool IsDaily(int levelId) => levelId == Id;

    public static bool IsDaily(string? levelId) => int.TryParse(levelId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && IsDaily(id);

    /// <summary>The seed of a date: its digits, 20261225 for 25 December 2026.</summary>
    public static int Seed(DateOnly date) => date.Year * 10000 + date.Month * 100 + date.Day;

    /// <summary>Monday and Tuesday easy, Wednesday to Friday medium, the weekend hard.</summary>
    public static Difficulty DifficultyOf(DateOnly date) => date.DayOfWeek switch
    {
        DayOfWeek.Monday or DayOfWeek.Tuesday => Difficulty.Easy,
        DayOfWeek.Saturday or DayOfWeek.Sunday => Difficulty.Hard,
        _ => Difficulty.Medium,
    };

    public static GenerateOptions Options(DateOnly date) => new(Seed(date), DifficultyOf(date), ItemKinds.All, DataUtil.FileNameOf(Id));

    public static string Key(DateOnly date) => "Daily" + date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Where the level of a date is kept: "&lt;data folder&gt;/Daily/YYYY-MM-DD.txt".</summary>
    public static string PathOf(DateOnly date) =>
        Path.Combine(Platform.PersistentDataPath, Folder, date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ".txt");

    public static bool IsWon(DateOnly date) => Settings.GetInt(Key(date)) == 1;

    /// <summary>Called on every win: remembers the date when the level won was the daily one.</summary>
    public static void RecordWin(string? levelId)
    {
        if (IsDaily(levelId) && Playing is { } date) Settings.SetInt(Key(date), 1);
    }

    /// <summary>The date of the daily level the play scene was last sent to.</summary>
    public static DateOnly? Playing { get; private set; }

    /// <summary>The kept level of a date, when it is there and reads as a level; none otherwise (a damaged one is made again).</summary>
    public static string? ReadKept(DateOnly date)
    {
        var path = PathOf(date);
        if (DataUtil.ReadLevelFile(path, out var text, out var problem) != DataUtil.LevelFileRead.Read)
        {
            if (problem.Length > 0) Log.Warning($"the daily level {path} cannot be read and is made again: {problem}");
            return null;
        }
        if (LevelCheck.CheckText(text).FirstOrDefault() is { } bad)
        {
            Log.Warning($"the daily level {path} is damaged and is made again: {bad}");
            return null;
        }
        return text;
    }

    /// <summary>Keeps a made level: written beside its place and renamed over it, never through a link there.</summary>
    public static void Keep(DateOnly date, string text)
    {
        var path = PathOf(date);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
        {
            f.Write(Encoding.UTF8.GetBytes(text.TrimEnd() + "\n"));
            f.Flush(true);
        }
        // a rename replaces a link at the path itself, not what it points to
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Makes the level of a date with the trial pool given.</summary>
    public static async Task<string> Make(DateOnly date, ITrialPool pool, TextWriter? progress = null, CancellationToken cancel = default)
    {
        var r = await new LevelGenerator(pool, progress).Generate(Options(date), cancel).ConfigureAwait(false);
        return r.Text;
    }

    /// <summary>Sends the play scene to the daily level of a date, whose text is at hand.</summary>
    public static void Play(DateOnly date, string text)
    {
        Playing = date;
        DataUtil.MainGameOverride = (Id, text, PathOf(date));
        WorkFlow.I?.LoadLevel_MainGame(Id.ToString(CultureInfo.InvariantCulture));
    }
}
