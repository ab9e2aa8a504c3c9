using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Qixi.Engine;
using Qixi.Game;

namespace Qixi.Bench;

/// <summary>A 10,000-row table held in index mode (keys and record places only).</summary>
public sealed class BenchIndexTable : ConfigTableController<BenchIndexTable>
{
    protected override void Init()
    {
        _filename = "bench";
        _fileList = ["bench"];
    }

    protected override void LoadFile() => CreateConfigFileWithIndex();

    public ConfigTableRow? Get(string key) => GetDataByIndex(key, cols => new BenchRow(cols));
}

/// <summary>The same table loaded whole, keeping every parsed row as a full-load table does.</summary>
public sealed class BenchFullTable : ConfigTableController<BenchFullTable>
{
    readonly Dictionary<string, BenchRow> _rows = new(StringComparer.Ordinal);

    protected override void Init()
    {
        _filename = "bench";
        _fileList = ["bench"];
    }

    protected override void LoadFile() => LoadAll();
    protected override void OnParseRow(string[] cols) => _rows[cols[0].Trim()] = new BenchRow(cols);
    public BenchRow? Get(string key) => _rows.GetValueOrDefault(key);
}

public sealed class BenchRow(string[] cols) : ConfigTableRow
{
    public readonly string[] Cols = cols;
}

static class BenchTables
{
    public const int Rows = 10_000;
    static bool _ready;

    /// <summary>A content folder with a 10,000-row table of tutorial-like texts, and a data folder.</summary>
    public static void Prepare()
    {
        if (_ready) return;
        _ready = true;
        Log.WriteToConsole = false;
        var root = Directory.CreateTempSubdirectory("qixi-bench-").FullName;
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Configs"));
        Directory.CreateDirectory(Path.Combine(content, "VersionConfigs"));
        File.WriteAllText(Path.Combine(content, "VersionConfigs", "version.txt"), "version=1.0.0\n");
        var sb = new StringBuilder();
        var words = "积木落下后碰到东西就会停住松手前先想好落点冰块经不起重压弹簧会把落在上面的弹开跷跷板向重的一边倾斜";
        var rnd = new Random(11);
        for (var i = 0; i < Rows; i++)
        {
            sb.Append('L').Append(i.ToString("D6")).Append('\t');
            for (var j = 0; j < 30; j++) sb.Append(words[rnd.Next(words.Length)]);
            sb.Append("\tnote ").Append(i).Append('\n');
        }
        File.WriteAllText(Path.Combine(content, "Configs", "bench.txt"), sb.ToString());
        Platform.ContentPath = content;
        Platform.PersistentDataPath = Path.Combine(root, "data");
        Directory.CreateDirectory(Platform.PersistentDataPath);
    }

    /// <summary>Bytes still held after building a table and collecting (the text asset cache emptied first).</summary>
    public static long Retained(bool index)
    {
        Prepare();
        BenchIndexTable.Clear();
        BenchFullTable.Clear();
        Resources.ClearCache();
        var before = GC.GetTotalMemory(forceFullCollection: true);
        object table = index ? BenchIndexTable.Instance : BenchFullTable.Instance;
        Resources.ClearCache(); // the table text itself is not part of what the table holds
        var after = GC.GetTotalMemory(forceFullCollection: true);
        GC.KeepAlive(table);
        return after - before;
    }
}

/// <summary>Shows what a built table keeps in memory, measured in the host process.</summary>
public sealed class RetainedColumn : IColumn
{
    public string Id => nameof(RetainedColumn);
    public string ColumnName => "Retained";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Size;
    public string Legend => "Memory the table holds after building (index mode vs full load), 10,000 rows";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
        benchmarkCase.Descriptor.WorkloadMethod.Name switch
        {
            nameof(TableBuildBench.BuildIndexMode) => $"{BenchTables.Retained(index: true) / 1024.0:F0} KB",
            nameof(TableBuildBench.BuildFullLoad) => $"{BenchTables.Retained(index: false) / 1024.0:F0} KB",
            _ => "-",
        };
}

/// <summary>Looking up one row of a 10,000-row index-mode table.</summary>
[MemoryDiagnoser]
public class TableLookupBench
{
    string[] _keys = [];
    int _next;

    [GlobalSetup]
    public void Setup()
    {
        BenchTables.Prepare();
        BenchIndexTable.Clear();
        _ = BenchIndexTable.Instance;
        // a stride through all keys: never one of the 15 cached rows
        _keys = Enumerable.Range(0, BenchTables.Rows).Select(i => "L" + (i * 7919 % BenchTables.Rows).ToString("D6")).ToArray();
    }

    /// <summary>Cache miss: open, seek, read, decompress, decode, split, parse, and replace a cache entry.</summary>
    [Benchmark]
    public ConfigTableRow? LookupMissingTheCache() => BenchIndexTable.Instance.Get(_keys[_next++ % _keys.Length]);

    [Benchmark(Baseline = true)]
    public ConfigTableRow? LookupHittingTheCache() => BenchIndexTable.Instance.Get(_keys[0]);
}

/// <summary>Building the table either way; the Retained column shows what each keeps.</summary>
[MemoryDiagnoser]
[Config(typeof(Cfg))]
public class TableBuildBench
{
    sealed class Cfg : ManualConfig
    {
        public Cfg() => AddColumn(new RetainedColumn());
    }

    [GlobalSetup]
    public void Setup() => BenchTables.Prepare();

    [Benchmark]
    public object BuildIndexMode()
    {
        BenchIndexTable.Clear();
        Resources.ClearCache();
        return BenchIndexTable.Instance;
    }

    [Benchmark]
    public object BuildFullLoad()
    {
        BenchFullTable.Clear();
        Resources.ClearCache();
        return BenchFullTable.Instance;
    }
}
