using System.Globalization;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>Where level files lie, how they are named, read and written.</summary>
public static class DataUtil
{
    /// <summary>Resource folder of the game's own levels.</summary>
    public const string LevelFolder = "Configs/LevelData";

    /// <summary>Name of the editor's level folder inside the data folder.</summary>
    public const string CreatorFolderName = "LevelData";

    /// <summary>The editor's level folder, &lt;data folder&gt;/LevelData (created when missing; throws when it cannot be).</summary>
    public static string GetLevelDataPathByCreator()
    {
        var path = Path.Combine(Platform.PersistentDataPath, CreatorFolderName);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>A level id as a file name: at least four digits.</summary>
    public static string FileNameOf(int levelId) => levelId.ToString("D4", CultureInfo.InvariantCulture);

    /// <summary>Level id text as typed or carried between screens; logs and returns false when it is not a number.</summary>
    public static bool TryParseLevelId(string? text, out int levelId)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out levelId)) return true;
        Log.Error($"level id is not a number: \"{text}\"");
        return false;
    }

    /// <summary>A level file from outside the resource folder that the play scene builds in place of the
    /// resource level with its id (headless play of a level file); none normally.</summary>
    public static (int LevelId, string Text, string Source)? MainGameOverride { get; set; }

    /// <summary>A game level from the resource folder; none (with one logged error) when it cannot be played.</summary>
    public static LevelData? LoadLevelDataOnMainGame(int levelId)
    {
        if (MainGameOverride is { } o && o.LevelId == levelId) return Parse(o.Text, o.Source);
        var name = $"{LevelFolder}/{FileNameOf(levelId)}";
        var text = Resources.Load<TextAsset>(name);
        if (text == null)
        {
            Log.Error($"level file {name} is missing");
            return null;
        }
        return Parse(text.Text, name);
    }

    /// <summary>A level from the editor's folder; none (with one logged error) when it cannot be played.</summary>
    public static LevelData? LoadLevelDataOnCreator(int levelId)
    {
        var name = $"{FileNameOf(levelId)}.txt";
        string file = Path.Combine(Platform.PersistentDataPath, CreatorFolderName, name), text;
        try
        {
            file = $"{GetLevelDataPathByCreator()}/{name}";
            // a huge file is refused before it is read
            if (File.Exists(file) && new FileInfo(file).Length > LevelLimits.MaxFileBytes)
            {
                Log.Error($"level file {file} cannot be played: the level is larger than {LevelLimits.MaxFileBytes / (1 << 20)} MB");
                return null;
            }
            text = FileUtil.Load(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"level file {file} cannot be read: {e.Message}");
            return null;
        }
        return Parse(text, file);
    }

    /// <summary>Why a typed level id cannot name a file in the level folder, or none when it can.</summary>
    public static string? LevelIdProblem(string? levelId)
    {
        // the id is typed by the designer: it must name a file inside the level folder, nothing else
        if (string.IsNullOrWhiteSpace(levelId)) return "type a level id first (for example 0101)";
        if (levelId != levelId.Trim()) return $"level id \"{levelId}\" begins or ends with a space";
        if (levelId.Contains("..") || levelId.Contains('/') || levelId.Contains('\\'))
            return $"level id \"{levelId}\" cannot be used as a file name: no \"/\", \"\\\" or \"..\"";
        if (levelId.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || levelId.Any(c => char.IsControl(c) || "<>:\"|?*".Contains(c)))
            return $"level id \"{levelId}\" cannot be used as a file name: it holds a character not allowed in one";
        return null;
    }

    /// <summary>Writes a level under the typed id, unchanged (not parsed, not padded).</summary>
    /// <returns>False (with a logged error) when the id cannot name a file in the level folder or the file cannot be written.</returns>
    public static bool SaveLevelData(string levelId, string levelJson)
    {
        if (LevelIdProblem(levelId) is { } problem)
        {
            Log.Error(problem);
            return false;
        }
        var file = Path.Combine(Platform.PersistentDataPath, CreatorFolderName, levelId + ".txt");
        try
        {
            file = GetLevelDataPathByCreator() + "/" + levelId + ".txt";
            FileUtil.Wirte(levelJson, file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"level file {file} cannot be written: {e.Message}");
            return false;
        }
    }

    /// <summary>Parses a level and checks every item's record, so a level that reads can be played.</summary>
    public static LevelData? Parse(string text, string sourceName)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Error($"level file {sourceName} is empty");
            return null;
        }
        try
        {
            var level = LevelData.FromJson(text);
            for (int i = 0; i < level.levelGameItemData.Count; i++)
            {
                try { GameItemDataForJson.toGameItemData(level.levelGameItemData[i]); }
                catch (FormatException e) { throw new FormatException($"item {i}: {e.Message}", e); }
            }
            return level;
        }
        catch (FormatException e)
        {
            Log.Error($"level file {sourceName} cannot be played: {e.Message}");
            return null;
        }
    }
}
