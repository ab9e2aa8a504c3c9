using System.Buffers;
using System.Globalization;
using System.Text;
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

    /// <summary>A level from the editor's folder for test play; none (with one logged error) when it cannot be played.</summary>
    public static LevelData? LoadLevelDataOnCreator(int levelId)
    {
        var opened = OpenLevelOnCreator(levelId);
        if (opened.Level != null) return opened.Level;
        Log.Error(opened.Problem is { } p ? $"{p}: it cannot be played" : $"level file {opened.File} is missing");
        return null;
    }

    /// <summary>An editor level file as found: the level when it reads; otherwise whether something is there
    /// (a file that does not read, a folder, a pipe…) and why it was not read. Nothing is logged.</summary>
    public sealed record CreatorLevel(string File, LevelData? Level, bool Exists, string? Problem);

    /// <summary>Opens a level of the editor's folder by id without logging, so each caller can word what it means for it.</summary>
    public static CreatorLevel OpenLevelOnCreator(int levelId)
    {
        var file = CreatorFilePath(FileNameOf(levelId));
        try { GetLevelDataPathByCreator(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new CreatorLevel(file, null, false, $"the level folder {Path.GetDirectoryName(file)} cannot be used ({e.Message})");
        }
        switch (ReadLevelFile(file, out var text, out var problem))
        {
            case LevelFileRead.Missing: return new CreatorLevel(file, null, false, null);
            case LevelFileRead.Refused: return new CreatorLevel(file, null, true, problem);
        }
        var level = TryParse(text, out var why);
        return new CreatorLevel(file, level, true, level == null ? $"level file {file} is damaged: {why}" : null);
    }

    /// <summary>Where a typed id's file lies in the editor's folder.</summary>
    public static string CreatorFilePath(string levelId) =>
        Path.Combine(Platform.PersistentDataPath, CreatorFolderName, levelId + ".txt");

    /// <summary>What <see cref="ReadLevelFile"/> found.</summary>
    public enum LevelFileRead { Read, Missing, Refused }

    /// <summary>
    /// Reads a level file's text from a path without trusting what is there. A directory is refused, and so
    /// is an entry of length 0 without being opened: a pipe reports 0 and would wait for a writer for
    /// ever, a device reports 0 and may read for ever (an empty file holds no level either). At most one
    /// byte over the size limit is read, whatever length was reported. A leading byte-order mark is skipped.
    /// </summary>
    public static LevelFileRead ReadLevelFile(string path, out string text, out string problem)
    {
        // decoded from the pooled buffer: a large level's bytes are read often (every reset in the editor)
        var read = ReadLevelFileInto(path, out var buffer, out var n, out problem);
        try { text = read == LevelFileRead.Read ? new UTF8Encoding(false).GetString(buffer!, 0, n).TrimStart('\uFEFF') : ""; }
        finally { if (buffer != null) ArrayPool<byte>.Shared.Return(buffer); }
        return read;
    }

    /// <summary>The bytes of a level file, read as <see cref="ReadLevelFile"/> reads them (for a reader that decodes them itself).</summary>
    public static LevelFileRead ReadLevelFileBytes(string path, out byte[] data, out string problem)
    {
        var read = ReadLevelFileInto(path, out var buffer, out var n, out problem);
        data = read == LevelFileRead.Read ? buffer.AsSpan(0, n).ToArray() : [];
        if (buffer != null) ArrayPool<byte>.Shared.Return(buffer);
        return read;
    }

    /// <summary>Reads into a buffer of the shared pool (the caller gives it back): the file's n bytes when read.</summary>
    static LevelFileRead ReadLevelFileInto(string path, out byte[]? buffer, out int n, out string problem)
    {
        buffer = null;
        n = 0;
        problem = "";
        var limit = LevelLimits.MaxFileBytes;
        try
        {
            if (Directory.Exists(path))
            {
                problem = $"{path} is a directory, not a level file";
                return LevelFileRead.Refused;
            }
            var info = new FileInfo(path);
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
            {
                if (target is DirectoryInfo || Directory.Exists(target.FullName))
                {
                    problem = $"{path} is a link to a directory, not a level file";
                    return LevelFileRead.Refused;
                }
                info = new FileInfo(target.FullName);
            }
            if (!info.Exists) return LevelFileRead.Missing;
            if (info.Length == 0)
            {
                problem = $"{path} is empty or is not a regular file (a pipe or a device), so it is not opened";
                return LevelFileRead.Refused;
            }
            if (info.Length > limit)
            {
                problem = $"{path}: {info.Length} bytes is too large for a level file (at most {limit / (1 << 20)} MB)";
                return LevelFileRead.Refused;
            }
            using var stream = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            // the pool may hand out a longer buffer: the reads are bounded by this length, not the buffer's
            var length = (int)Math.Min(info.Length, limit) + 1;
            buffer = ArrayPool<byte>.Shared.Rent(length);
            int got;
            // the file may have grown since its length was read: keep going up to one byte over the limit
            while ((got = stream.Read(buffer, n, length - n)) > 0)
            {
                n += got;
                if (n == length)
                {
                    if (n > limit) break;
                    length = (int)Math.Min(length * 2L, limit + 1);
                    var larger = ArrayPool<byte>.Shared.Rent(length);
                    buffer.AsSpan(0, n).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
            }
            if (n > limit)
            {
                problem = $"{path} is too large for a level file (over {limit / (1 << 20)} MB)";
                return LevelFileRead.Refused;
            }
            return LevelFileRead.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"{path} cannot be read: {e.Message}";
            return LevelFileRead.Refused;
        }
    }

    /// <summary>Moves a file out of the way before it is written over, as FILE.&lt;tag&gt;-&lt;UTC time&gt;.</summary>
    /// <returns>False when something is there and could not be moved; <paramref name="aside"/> is none when nothing was there.</returns>
    public static bool KeepAside(string file, string tag, out string? aside, out string problem)
    {
        aside = null;
        problem = "";
        var info = new FileInfo(file);
        if (!info.Exists && info.LinkTarget == null && !Directory.Exists(file)) return true;
        var name = $"{file}.{tag}-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            if (File.Exists(name) || Directory.Exists(name)) name += "-" + Guid.NewGuid().ToString("N")[..8];
            File.Move(file, name, overwrite: false);
            aside = name;
            Log.Notice($"level file {file} was kept as {name} before it was saved over");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{file} could not be kept aside before saving over it ({e.Message})";
            Log.Error(problem);
            return false;
        }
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
        var file = CreatorFilePath(levelId);
        var temp = $"{file}.tmp-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}";
        try
        {
            GetLevelDataPathByCreator();
            if (Directory.Exists(file)) throw new IOException($"{file} is a folder");
            // written beside it, then renamed over it: a pipe or a device in the way is never opened,
            // and a failed write leaves the old file whole
            FileUtil.Wirte(levelJson, temp);
            File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            Log.Error($"level file {file} cannot be written: {e.Message}");
            return false;
        }
    }

    /// <summary>Parses a level and checks every item's record, so a level that reads can be played.</summary>
    public static LevelData? Parse(string text, string sourceName)
    {
        var level = TryParse(text, out var problem);
        if (level == null)
            Log.Error(string.IsNullOrWhiteSpace(text) ? $"level file {sourceName} is empty" : $"level file {sourceName} cannot be played: {problem}");
        return level;
    }

    /// <summary>As <see cref="Parse"/>, without logging: none and the reason when the text is not a level.</summary>
    public static LevelData? TryParse(string text, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            problem = "the file is empty";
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
            problem = e.Message;
            return null;
        }
    }
}
