namespace Qixi.Engine;

/// <summary>
/// Files the game keeps in its data folder (bundles, table data files, records): read only when they
/// are regular files, written crash-safe and never through a link. Anyone may have put something else
/// at their paths: a FIFO would hang every start, a link to a device would read for ever.
/// </summary>
public static class DataFiles
{
    static readonly HashSet<string> Warned = new(StringComparer.Ordinal);

    /// <summary>Why what stands at path is not a regular file (links followed); none when it is one or nothing is there.</summary>
    public static string? NotRegular(string path)
    {
        try
        {
            if (Posix.Stat(path) is { } st) return st.IsRegular ? null : $"it is {KindOf(st.Mode)}, not a regular file";
            if (Directory.Exists(path)) return "it is a directory, not a regular file";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// True when a regular file stands at path. Anything else there is skipped with one warning naming it
    /// (once per path and run); nothing there is false without a word.
    /// </summary>
    public static bool IsReadable(string path)
    {
        if (NotRegular(path) is { } why)
        {
            bool first;
            lock (Warned) first = Warned.Add(path);
            if (first) Log.Warning($"{path} is skipped: {why}");
            return false;
        }
        return File.Exists(path);
    }

    internal static string KindOf(uint mode) => (mode & 0xF000) switch
    {
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        0x4000 => "a directory",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "a special file",
    };

    /// <summary>
    /// Writes path anew: into a temporary file of its own beside it (made new, so never through a link
    /// planted there), flushed, then renamed over path. Whatever stood at path — a link, a FIFO — is
    /// replaced, never written through; a failed write leaves the old file as it was.
    /// </summary>
    public static void WriteReplacing(string path, Action<FileStream> write)
    {
        var temp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}.tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null)
                throw new IOException($"{path} is a directory");
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public static void WriteReplacing(string path, byte[] bytes) => WriteReplacing(path, fs => fs.Write(bytes));
}
