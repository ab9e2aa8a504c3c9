using System.Text;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>Base of the parsed rows of a table.</summary>
public class ConfigTableRow;

/// <summary>Where one row's record lies in a table's data file.</summary>
public sealed class IndexNode(string idx, int position, int len)
{
    public string index = idx;
    public int offset = position;
    public int length = len;
}

/// <summary>One parsed row kept in a table's cache; reading it renews its time.</summary>
public sealed class CacheNode(string idx, ConfigTableRow row)
{
    readonly ConfigTableRow data = row;

    public string index { get; set; } = idx;

    /// <summary>Last use, in whole seconds of Unix time.</summary>
    public int lastTimestamp { get; set; } = Now();

    public ConfigTableRow Data
    {
        get
        {
            lastTimestamp = Now();
            return data;
        }
    }

    static int Now() => (int)DataManager.GetUnixTime();
}

/// <summary>
/// A tab-separated text table below "Configs/", one lazily created instance per table class.
/// Either every row is parsed at load (<see cref="LoadAll"/>), or each row is written as its own
/// (compressed) record into a data file in the persistent data folder and only key → place is kept
/// (<see cref="CreateConfigFileWithIndex"/>); rows are then parsed when asked for, and the last few
/// stay cached.
/// </summary>
public abstract class ConfigTableController<T> where T : ConfigTableController<T>, new()
{
    public delegate ConfigTableRow? ConfigTableRowParser(string[] cols);

    protected static T? _instance;

    protected bool _needCompress = true;
    protected string _filename = "";
    protected string[]? _fileList;
    protected readonly Dictionary<string, IndexNode> _indexDict = new(StringComparer.Ordinal);
    protected bool _isCacheEnabled = true;
    protected int _maxCacheNum = 15;
    protected readonly List<CacheNode> _cacheList = new();

    // an index-mode table reads its rows from a data file in the data folder it was loaded for
    string _dataFolder = "";

    /// <summary>The table file being read.</summary>
    protected string? _CurrentFileName { get; set; }

    /// <summary>The table, created and loaded at first use. The instance is stored before it loads, so a load that fails leaves what it read.</summary>
    public static T Instance
    {
        get
        {
            // a table outlives engine runs; when the data folder moved (another run, --data-dir) its data
            // file is not there, so it loads again for the folder in use
            if (_instance == null || _instance._dataFolder != Platform.PersistentDataPath)
            {
                var t = new T { _dataFolder = Platform.PersistentDataPath };
                _instance = t;
                t.Init();
                t.LoadFile();
            }
            return _instance;
        }
    }

    /// <summary>Forgets the instance; the next use loads the table again.</summary>
    public static void Clear() => _instance = null;

    /// <summary>A concrete table sets <see cref="_filename"/> and <see cref="_fileList"/> here.</summary>
    protected virtual void Init() { }

    /// <summary>A concrete table calls <see cref="LoadAll"/> or <see cref="CreateConfigFileWithIndex"/> here.</summary>
    protected virtual void LoadFile() { }

    public void Load() { }

    /// <summary>Gets the columns of every accepted row, in both modes.</summary>
    protected virtual void OnParseRow(string[] cols) { }

    /// <summary>The key of a row: the text before the first tab, trimmed.</summary>
    protected virtual string ExtractIndexFromRow(string row)
    {
        var tab = row.IndexOf('\t');
        if (tab < 0)
            throw new FormatException($"table {_filename}, file {_CurrentFileName}: a row without a tab has no key: \"{Shorten(row)}\"");
        return row[..tab].Trim();
    }

    /// <summary>Parses every row of every file. An empty or missing file ends the load there.</summary>
    public void LoadAll()
    {
        foreach (var name in _fileList ?? [])
        {
            _CurrentFileName = name;
            var text = Utils.ReadConfigFile(_CurrentFileName);
            if (text.Length == 0)
            {
                Log.Warning("空的配置文件：" + name);
                return;
            }
            foreach (var row in Rows(text)) OnParseRow(row.Split('\t'));
        }
    }

    public static string GetIndexDataPath(string filename) =>
        string.Format("{0}/{1}.bytes", Platform.PersistentDataPath, Utils.MD5String(filename));

    /// <summary>Writes the data file anew and indexes its records; the first row with a key wins.</summary>
    public void CreateConfigFileWithIndex()
    {
        var path = GetIndexDataPath(_filename);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // written beside and renamed: a link planted at the path is replaced, never written through.
        // A bad row ends the build, but what was indexed before it stays readable.
        Exception? stopped = null;
        DataFiles.WriteReplacing(path, fs =>
        {
            try { WriteRows(fs); }
            catch (Exception e) { stopped = e; } // rethrown once the rows before it are in place
        });
        if (stopped != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(stopped);
    }

    /// <summary>Duplicate-record warnings shown by name; beyond them one line gives the count.</summary>
    public const int MaxDuplicateWarnings = 5;

    void WriteRows(FileStream fs)
    {
        var duplicates = 0;
        try
        {
            foreach (var name in _fileList ?? [])
            {
                _CurrentFileName = name;
                var text = Utils.ReadConfigFile(_CurrentFileName);
                if (text.Length == 0)
                {
                    Log.Warning("空的配置文件：" + name);
                    continue;
                }
                foreach (var row in Rows(text))
                {
                    var key = ExtractIndexFromRow(row);
                    if (_indexDict.ContainsKey(key))
                    {
                        // a table of duplicates would drown the log: the first few by name, then a count
                        if (++duplicates <= MaxDuplicateWarnings) Log.Warning(string.Format("重复记录：{0}, {1}", _filename, key));
                        continue;
                    }
                    var bytes = Encoding.UTF8.GetBytes(row);
                    if (_needCompress) bytes = LZFCompression.CompressBytes(bytes);
                    var offset = fs.Position;
                    if (offset + bytes.Length > int.MaxValue)
                        throw new IOException($"table {_filename}: data file would pass 2 GiB");
                    fs.Write(bytes);
                    _indexDict[key] = new IndexNode(key, (int)offset, bytes.Length);
                    OnParseRow(row.Split('\t'));
                }
            }
        }
        finally
        {
            if (duplicates > MaxDuplicateWarnings)
                Log.Warning($"重复记录：{_filename}: {duplicates - MaxDuplicateWarnings} more not shown ({duplicates} duplicate records in all)");
        }
    }

    /// <summary>Finds a row in the cache, renewing it.</summary>
    public ConfigTableRow? FindFromCache(string index)
    {
        foreach (var node in _cacheList)
            if (node.index == index) return node.Data;
        return null;
    }

    /// <summary>Keeps a parsed row; a full cache gives up its oldest entry (the front-most of equal times).</summary>
    public void AddCache(string index, ConfigTableRow row)
    {
        if (!_isCacheEnabled || FindFromCache(index) != null) return;
        var node = new CacheNode(index, row);
        if (_cacheList.Count >= _maxCacheNum)
        {
            var min = int.MaxValue;
            var at = -1;
            for (var i = 0; i < _cacheList.Count; i++)
                if (_cacheList[i].lastTimestamp < min)
                {
                    min = _cacheList[i].lastTimestamp;
                    at = i;
                }
            // every time at the largest value: the front entry still goes
            _cacheList[at < 0 ? 0 : at] = node;
            return;
        }
        _cacheList.Add(node);
    }

    /// <summary>One row by key: from the cache, else read from the data file and parsed.</summary>
    public ConfigTableRow? GetDataByIndex(string index, ConfigTableRowParser parser)
    {
        if (!_indexDict.TryGetValue(index, out var node))
        {
            Log.Warning(string.Format("获取不存在的记录：{0}, {1}", _filename, index));
            return null;
        }
        var cached = FindFromCache(index);
        if (cached != null) return cached;

        var bytes = new byte[node.length];
        var path = GetIndexDataPath(_filename);
        // something other than our own file there (a FIFO, a link to a device) is never opened
        if (DataFiles.NotRegular(path) != null && !DataFiles.IsReadable(path)) return null;
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            fs.Seek(node.offset, SeekOrigin.Begin);
            fs.ReadExactly(bytes);
        }
        if (_needCompress) bytes = LZFCompression.DecompressBytes(bytes);
        var cols = Encoding.UTF8.GetString(bytes).Split('\t');
        var row = parser(cols);
        if (row != null)
        {
            AddCache(index, row);
            return row;
        }
        Log.Warning("配置文件解析异常：file=" + _filename + ", index=" + index);
        return null;
    }

    /// <summary>Rows of a table text: cut at line feeds only (a carriage return stays), empty ones skipped.</summary>
    internal static IEnumerable<string> Rows(string text)
    {
        foreach (var row in text.Split('\n'))
            if (row.Length > 0) yield return row;
    }

    static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
