using System.Globalization;

namespace Qixi.Desktop;

/// <summary>
/// Level ids as typed on the command line. "101", "0101" and " 101 " are all level 101; the game
/// compares ids in one form (the number without leading zeros), so every command takes its level
/// through <see cref="Normalise"/> before anything else sees it.
/// </summary>
public static class LevelIds
{
    /// <summary>
    /// The id in the game's form ("0101" → "101"), or why it cannot be one. A level given as a word
    /// (not all digits: a file path for the level tools) comes back as typed: the scene flow or the
    /// tool that reads it says what is wrong with it.
    /// </summary>
    public static string? Normalise(string? level, out string? problem)
    {
        problem = null;
        if (level == null) return null;
        var t = level.Trim();
        if (t.Length == 0 || !t.All(char.IsAsciiDigit)) return level;
        if (!int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            problem = $"qixi: --level {t} is too large a number for a level id (at most {int.MaxValue})";
            return t;
        }
        return id.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>As <see cref="Normalise(string?, out string?)"/> where a bad number is left to the reader of the level.</summary>
    public static string Normalise(string level) => Normalise(level, out _) ?? level;
}
