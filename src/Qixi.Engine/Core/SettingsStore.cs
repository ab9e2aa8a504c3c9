using System.Text.Json;
using System.Text.Json.Nodes;

namespace Qixi.Engine;

/// <summary>
/// Integers and texts by key in one JSON file. Changes are read back at once and written by
/// <see cref="Flush"/> (the game flushes once per frame), crash-safe: a temporary file is written and
/// flushed to disk, the previous file is kept as a backup, then the temporary file is renamed over the
/// real one. Before each write the file is read again under a lock on the folder and this store's
/// changes are merged into it: two games on one data folder, or a file replaced from outside while the
/// game runs, keep each other's keys (a key both changed holds the last write). A damaged file —
/// anything that is not the store's own shape — is set aside, never overwritten, and never becomes the backup.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>The lock file that keeps two writers on one folder from interleaving.</summary>
    public const string LockName = "settings.json.lock";

    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    // this process's changes since the last write, in order: a value, or none for a deleted key
    readonly Dictionary<string, object?> _changes = new(StringComparer.Ordinal);
    bool _clearedAll;
    // prefixes whose keys were deleted since the last write: the file's keys under them go too, another writer's included
    readonly List<string> _clearedPrefixes = new();

    /// <summary>Whether changes wait for <see cref="Flush"/>.</summary>
    public bool HasChanges => _changes.Count > 0 || _clearedAll || _clearedPrefixes.Count > 0;

    /// <summary>Writes done so far (one per flush that had changes).</summary>
    public int Writes { get; private set; }

    /// <summary>Largest settings file read; a real one is a few hundred bytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    public string FilePath { get; }
    string BackupPath => FilePath + ".bak";

    // each writer has temporaries of its own, so two windows on one data folder never trip over each other
    readonly string _writerTag = $"{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}";
    string TempOf(string path) => $"{path}.{_writerTag}.tmp";

    /// <summary>False when the folder could not be written; values then live for this run only.</summary>
    public bool Writable { get; private set; } = true;

    SettingsStore(string path) => FilePath = path;

    /// <summary>A store with no file: values live for this run only (headless plays that must not touch a disk).</summary>
    public static SettingsStore InMemory() => new(Path.Combine(Path.GetTempPath(), "qixi-in-memory", FileName)) { Writable = false };

    /// <summary>Opens the store in <paramref name="folder"/>, recovering from a damaged or missing file.</summary>
    public static SettingsStore Open(string folder)
    {
        var store = new SettingsStore(Path.Combine(folder, FileName));
        store.Load();
        return store;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);

    /// <summary>The integer under key; <paramref name="fallback"/> when absent or holding a text.</summary>
    public int GetInt(string key, int fallback = 0) => _ints.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>The text under key; <paramref name="fallback"/> when absent or holding an integer.</summary>
    public string GetString(string key, string fallback = "") => _texts.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var old) && old == value && !_texts.ContainsKey(key)) return;
        _texts.Remove(key);
        _ints[key] = value;
        _changes[key] = value;
    }

    public void SetString(string key, string value)
    {
        if (_texts.TryGetValue(key, out var old) && old == value) return;
        _ints.Remove(key);
        _texts[key] = value;
        _changes[key] = value;
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _texts.Remove(key)) _changes[key] = null;
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _texts.Clear();
        _changes.Clear();
        _clearedPrefixes.Clear();
        _clearedAll = true;
    }

    /// <summary>
    /// Deletes every key that starts with <paramref name="prefix"/> (keys made per day, "Daily2026-08-19"):
    /// those held now and those the file holds when it is next written, so one another game on the folder
    /// wrote goes too. A key set after this call stays.
    /// </summary>
    public void DeleteKeysStartingWith(string prefix)
    {
        if (string.IsNullOrEmpty(prefix)) throw new ArgumentException("a prefix deletes some keys, never all: use DeleteAll", nameof(prefix));
        bool Under(string key) => key.StartsWith(prefix, StringComparison.Ordinal);
        foreach (var k in _ints.Keys.Where(Under).ToList()) _ints.Remove(k);
        foreach (var k in _texts.Keys.Where(Under).ToList()) _texts.Remove(k);
        foreach (var k in _changes.Keys.Where(Under).ToList()) _changes.Remove(k);
        _clearedPrefixes.Add(prefix);
    }

    /// <summary>How long a flush that must not be lost (the end of a run) waits for another writer's lock.</summary>
    public static readonly TimeSpan FinalLockWait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Writes the changes made since the last flush, merged into the file as it is now. Never waits for
    /// another writer unless <paramref name="lockWait"/> says so: while the folder is locked the changes
    /// stay and the next flush writes them. True when nothing is left to write.
    /// </summary>
    public bool Flush(TimeSpan lockWait = default)
    {
        if (!HasChanges) return true;
        if (!Writable)
        {
            _changes.Clear(); // values live for this run only
            _clearedAll = false;
            _clearedPrefixes.Clear();
            return true;
        }
        try { Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings could not be saved to {FilePath}: {e.Message}");
            return false;
        }
        using var held = FolderLock.TryTake(Path.Combine(Path.GetDirectoryName(FilePath)!, LockName), lockWait, out var lockProblem);
        if (held == null && lockProblem == null) return false; // another writer has it: next time
        if (lockProblem != null && !_lockWarned)
        {
            // a folder that cannot hold the lock still gets its settings, as before there was a lock
            _lockWarned = true;
            Log.Warning($"settings: the lock {LockName} cannot be taken ({lockProblem}); saving without it");
        }
        Save();
        return true;
    }

    bool _lockWarned;

    void Load()
    {
        if (TryRead(FilePath, out var problem)) return;
        if (problem != null && !SetAside(problem)) Writable = false; // never overwrite a damaged file we could not keep
        if (File.Exists(BackupPath))
        {
            if (TryRead(BackupPath, out var bakProblem))
            {
                Log.Notice($"settings restored from backup {BackupPath}");
                return;
            }
            Log.Error($"settings backup {BackupPath} is damaged too ({bakProblem}); starting fresh");
        }
    }

    /// <summary>Moves the damaged settings file out of the way; false when it could not be moved.</summary>
    bool SetAside(string problem)
    {
        var aside = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            if (Path.Exists(aside)) aside += "-" + Guid.NewGuid().ToString("N")[..8];
            // a rename keeps whatever stands there as it is, a folder or a link included
            if (Directory.Exists(FilePath) && new DirectoryInfo(FilePath).LinkTarget == null) Directory.Move(FilePath, aside);
            else File.Move(FilePath, aside, overwrite: false);
            Log.Error($"settings file {FilePath} is damaged ({problem}); kept it as {aside}");
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"settings file {FilePath} is damaged ({problem}) and could not be set aside: {e.Message}");
            return false;
        }
    }

    /// <summary>True when the file was read. False with null problem when it does not exist.</summary>
    bool TryRead(string path, out string? problem)
    {
        _ints.Clear();
        _texts.Clear();
        if (!TryReadBytes(path, out var bytes, out problem)) return false;
        problem = Parse(bytes!, _ints, _texts);
        if (problem == null) return true;
        _ints.Clear();
        _texts.Clear();
        return false;
    }

    static bool TryReadBytes(string path, out byte[]? bytes, out string? problem)
    {
        bytes = null;
        problem = null;
        try
        {
            // opening a FIFO waits for a writer and a device never ends: look before opening
            if (Posix.Stat(path) is { } st)
            {
                if (!st.IsRegular) { problem = $"it is {DataFiles.KindOf(st.Mode)}, not a regular file"; return false; }
            }
            else if (Directory.Exists(path)) { problem = "it is a directory, not a regular file"; return false; }
            else if (!File.Exists(path)) return false;
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            // the length on record can lie (a file swapped under us, /proc): count the bytes that come
            var buf = new byte[MaxFileBytes + 1];
            int n = 0, got;
            while (n < buf.Length && (got = fs.Read(buf, n, buf.Length - n)) > 0) n += got;
            if (n > MaxFileBytes) { problem = $"it is larger than {MaxFileBytes} bytes"; return false; }
            bytes = buf.AsSpan(0, n).ToArray();
            return true;
        }
        catch (Exception e)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads the store's own shape and nothing else: an object with the members "int" (integers by
    /// key) and "text" (texts by key), no other member, no key twice. Null when it is one; else why not.
    /// </summary>
    static string? Parse(byte[] bytes, Dictionary<string, int> ints, Dictionary<string, string> texts)
    {
        try
        {
            // JsonDocument keeps duplicate keys, so they can be told apart from a good file
            ReadOnlyMemory<byte> text = bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes; // a hand-edited file may carry a BOM
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            bool sawInt = false, sawText = false;
            foreach (var member in root.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "int" when !sawInt:
                        sawInt = true;
                        if (member.Value.ValueKind != JsonValueKind.Object) return "\"int\" is not an object";
                        foreach (var p in member.Value.EnumerateObject())
                        {
                            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                                return $"\"int\" member \"{p.Name}\" is not a 32-bit integer";
                            if (!ints.TryAdd(p.Name, v)) return $"key \"{p.Name}\" appears twice";
                        }
                        break;
                    case "text" when !sawText:
                        sawText = true;
                        if (member.Value.ValueKind != JsonValueKind.Object) return "\"text\" is not an object";
                        foreach (var p in member.Value.EnumerateObject())
                        {
                            if (p.Value.ValueKind != JsonValueKind.String) return $"\"text\" member \"{p.Name}\" is not a string";
                            if (!texts.TryAdd(p.Name, p.Value.GetString()!)) return $"key \"{p.Name}\" appears twice";
                        }
                        break;
                    default:
                        return sawInt && member.Name == "int" || sawText && member.Name == "text"
                            ? $"\"{member.Name}\" appears twice"
                            : $"unknown member \"{member.Name}\"";
                }
            }
            if (!sawInt || !sawText) return "not a settings file (it needs the members \"int\" and \"text\")";
            foreach (var k in ints.Keys)
                if (texts.ContainsKey(k)) return $"key \"{k}\" is both an integer and a text";
            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// The file as it is now (another writer's keys, a file replaced from outside) with this store's
    /// changes on top; what this store holds when the file is missing or damaged.
    /// </summary>
    /// <returns>Whether the file reads as a store; else why not (none when it does not exist).</returns>
    bool MergeWithFile(out string? problem)
    {
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!TryReadBytes(FilePath, out var bytes, out problem)) return false;
        if ((problem = Parse(bytes!, ints, texts)) != null) return false;
        if (_clearedAll) { ints.Clear(); texts.Clear(); }
        foreach (var prefix in _clearedPrefixes)
        {
            foreach (var k in ints.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList()) ints.Remove(k);
            foreach (var k in texts.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList()) texts.Remove(k);
        }
        foreach (var (key, value) in _changes)
        {
            ints.Remove(key);
            texts.Remove(key);
            if (value is int i) ints[key] = i;
            else if (value is string t) texts[key] = t;
        }
        _ints.Clear();
        _texts.Clear();
        foreach (var (k, v) in ints) _ints[k] = v;
        foreach (var (k, v) in texts) _texts[k] = v;
        return true;
    }

    void Save()
    {
        var current = MergeWithFile(out var problem);
        _changes.Clear();
        _clearedAll = false;
        _clearedPrefixes.Clear();
        Writes++;
        var root = new JsonObject
        {
            ["int"] = new JsonObject(_ints.OrderBy(p => p.Key, StringComparer.Ordinal)
                .Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["text"] = new JsonObject(_texts.OrderBy(p => p.Key, StringComparer.Ordinal)
                .Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        var bytes = JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            // only a file that reads as a store becomes the backup; one damaged since it was read is kept aside
            if (!current && problem != null && !SetAside(problem)) return;
            // a link to a settings file kept elsewhere stays a link: its target is replaced
            var target = LinkedFile(FilePath) ?? FilePath;
            var temp = TempOf(target);
            try
            {
                WriteDurably(temp, bytes);
                if (current)
                {
                    // the backup is itself replaced by rename, so it is always a whole file
                    var bakTemp = TempOf(BackupPath);
                    try
                    {
                        File.Copy(FilePath, bakTemp, overwrite: true);
                        File.Move(bakTemp, BackupPath, overwrite: true);
                    }
                    finally { TryDelete(bakTemp); }
                }
                File.Move(temp, target, overwrite: true);
            }
            finally { TryDelete(temp); }
            SweepTemporaries();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings could not be saved to {FilePath}: {e.Message}");
        }
    }

    static string? LinkedFile(string path)
    {
        try
        {
            return File.ResolveLinkTarget(path, returnFinalTarget: true) is FileInfo { Exists: true } t ? t.FullName : null;
        }
        catch (IOException) { return null; }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Removes temporaries a crashed writer left: the fixed names of older builds, and those of
    /// processes that have ended. A live writer's are left alone, it is about to rename them.
    /// </summary>
    void SweepTemporaries()
    {
        var dir = Path.GetDirectoryName(FilePath)!;
        var name = Path.GetFileName(FilePath);
        IEnumerable<string> temps;
        try { temps = Directory.EnumerateFiles(dir, name + ".*tmp").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; } // the save itself is done
        foreach (var path in temps)
        {
            var stem = Path.GetFileName(path)[..^".tmp".Length];
            if (stem.Length < name.Length) continue;
            var rest = stem[name.Length..].TrimStart('.'); // "", "bak", "PID-TAG" or "bak.PID-TAG"
            if (rest.StartsWith("bak.", StringComparison.Ordinal)) rest = rest[4..];
            bool stale = rest is "" or "bak"
                || rest.Split('-') is [var pid, var tag] && tag.Length == 8 && int.TryParse(pid, out var id) && id != Environment.ProcessId && !IsRunning(id);
            if (stale) TryDelete(path);
        }
    }

    static bool IsRunning(int pid)
    {
        if (OperatingSystem.IsLinux()) return Directory.Exists($"/proc/{pid}");
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }

    static void WriteDurably(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }
}

/// <summary>
/// An advisory lock on a folder, held through a lock file in it that is never removed (removing it
/// would let a third writer lock a new file while the second still waits on the old one).
/// </summary>
sealed class FolderLock : IDisposable
{
    // what a lock held elsewhere throws: the errno of flock(LOCK_NB) on Unix, the sharing violation on Windows
    const int SharingViolation = unchecked((int)0x80070020), EWouldBlock = 11;

    readonly FileStream _file;

    FolderLock(FileStream file) => _file = file;

    /// <summary>
    /// The lock, or null: with a null problem another writer holds it (past <paramref name="wait"/>);
    /// with a problem it cannot be had at all (a link or something else at its path, a read-only folder).
    /// </summary>
    public static FolderLock? TryTake(string path, TimeSpan wait, out string? problem)
    {
        problem = null;
        var until = DateTime.UtcNow + wait;
        while (true)
        {
            try
            {
                // never through a link, never a pipe or a device
                var info = new FileInfo(path);
                if (info.LinkTarget != null) { problem = "it is a link"; return null; }
                if (Posix.Stat(path) is { IsRegular: false }) { problem = "it is not a regular file"; return null; }
                // FileShare.None is an exclusive advisory lock taken without waiting (flock on Unix)
                return new FolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1));
            }
            catch (IOException e) when (e.HResult is SharingViolation or EWouldBlock)
            {
                if (DateTime.UtcNow >= until) return null;
                Thread.Sleep(5);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                return null;
            }
        }
    }

    public void Dispose() => _file.Dispose();
}

/// <summary>The settings store of the running game, opened in the persistent data folder on first use.</summary>
public static class Settings
{
    static SettingsStore? _store;

    public static SettingsStore Store => _store ??= Open();

    static bool _exitHooked;

    /// <summary>Writes what changed since the last flush; the game calls it once at the end of every frame.</summary>
    public static void Flush()
    {
        if (_store is { HasChanges: true } s) s.Flush();
    }

    /// <summary>Writes what is left, waiting a while for another writer's lock (a run ending, the process exiting).</summary>
    public static void FlushFinal()
    {
        if (_store is { HasChanges: true } s) s.Flush(SettingsStore.FinalLockWait);
    }

    /// <summary>Writes what is left and forgets the open store; the next use opens the file again (new run, tests).</summary>
    public static void Reset()
    {
        FlushFinal();
        _store = null;
    }

    /// <summary>Writes what is left and starts an empty store that keeps its values in memory only, until the next <see cref="Reset"/>.</summary>
    public static void ResetInMemory()
    {
        FlushFinal();
        _store = SettingsStore.InMemory();
    }

    static SettingsStore Open()
    {
        if (!_exitHooked)
        {
            // a change made after the last frame (the window's place, saved as it closes) is not lost
            _exitHooked = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushFinal();
        }
        return SettingsStore.Open(Platform.PersistentDataPath);
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int fallback = 0) => Store.GetInt(key, fallback);
    public static string GetString(string key, string fallback = "") => Store.GetString(key, fallback);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteKeysStartingWith(string prefix) => Store.DeleteKeysStartingWith(prefix);
}
