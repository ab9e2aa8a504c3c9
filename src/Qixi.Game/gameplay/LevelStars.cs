using Qixi.Engine;

namespace Qixi.Game;

/// <summary>
/// Stars for a won level: three for a win in the fewest drops the solver found (the length of the
/// level's stored plan) without a hint; each drop beyond that and a hint cost one, down to one
/// star. The best of each level is kept in the settings store as "Stars" and its four-digit id.
/// </summary>
public static class LevelStars
{
    public const int Most = 3;
    public const string KeyPrefix = "Stars";
    public const string SolutionFolder = "Solutions";

    public static string Key(int levelId) => KeyPrefix + DataUtil.FileNameOf(levelId);

    /// <summary>Stars for a win with this many drops, against the fewest (none known: every win counts as fewest).</summary>
    public static int Rate(int drops, int? fewest, bool hinted)
    {
        var extra = fewest is { } f ? Math.Max(0, drops - f) : 0;
        var lost = (long)extra + (hinted ? 1 : 0);
        return (int)Math.Max(1, Most - Math.Min(lost, Most));
    }

    /// <summary>The best kept for a level; 0 when it was never won (or the store holds nonsense).</summary>
    public static int Best(int levelId)
    {
        var v = Settings.GetInt(Key(levelId), 0);
        return v is >= 0 and <= Most ? v : 0;
    }

    /// <summary>Keeps stars for a level when they beat its best; returns the best.</summary>
    public static int Record(int levelId, int stars)
    {
        stars = Math.Clamp(stars, 1, Most);
        var best = Best(levelId);
        if (stars <= best) return best;
        Settings.SetInt(Key(levelId), stars);
        return stars;
    }

    /// <summary>The drops of the level's stored winning plan; none when the level has none stored.</summary>
    public static int? FewestDrops(int levelId)
    {
        var asset = Resources.Load<TextAsset>($"{SolutionFolder}/{DataUtil.FileNameOf(levelId)}");
        if (asset == null) return null;
        try
        {
            var steps = DropPlan.Parse(asset.Text.Trim());
            return steps.Count > 0 ? steps.Count : null;
        }
        catch (LevelPlayException e)
        {
            Log.Warning($"stored plan of level {DataUtil.FileNameOf(levelId)} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Stars collected over the given levels, and the stars possible.</summary>
    public static (int Collected, int Possible) Total(IEnumerable<int> levels)
    {
        int got = 0, all = 0;
        foreach (var id in levels)
        {
            got += Best(id);
            all += Most;
        }
        return (got, all);
    }
}
