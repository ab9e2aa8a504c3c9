/*
 * Times two LZF implementations on the same named buffers and adds two custom columns to the
 * results. LzfBenchInputs.Get turns a name into bytes, either read from a corpus file or generated
 * from a seed fixed by the name, and caches the array. Setup derives the compressed stream and
 * output buffers from it, and the benchmark methods reuse them. The columns call Get again with
 * the case's Input parameter while the summary is built, so their figures hold only if a name
 * yields the same bytes there.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Qixi.Content.Tests;
using Qixi.Game;

namespace Qixi.Bench;

/// <summary>
/// Our LZF against the system liblzf on the same buffers. Both decompressors read the same stream
/// (liblzf's). "MB/s" counts uncompressed bytes; "Out/In" is the compressed size over the input.
/// </summary>
[ShortRunJob]
[Config(typeof(LzfColumns))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LzfBench
{
    [Params("text", "table", "random", "repetitive", "row", "text4k")]
    public string Input { get; set; } = "text";

    byte[] _data = [], _packed = [], _out = [], _back = [];

    [GlobalSetup]
    public void Setup()
    {
        LibLzf.EnsureAvailable();
        _data = LzfBenchInputs.Get(Input);
        // LZF output can be larger than its input, as on random bytes, so both compressors get
        // ample room.
        _out = new byte[_data.Length * 2 + 64];
        _packed = LibLzf.Compress(_data);
        _back = new byte[_data.Length];
        // Round trip of our own code before any timing, so a wrong codec stops the run instead of
        // yielding a speed.
        if (!LZFCompression.DecompressBytes(LZFCompression.CompressBytes(_data)).AsSpan().SequenceEqual(_data))
            throw new InvalidOperationException("round trip failed");
    }

    /// <summary>
    /// Each category has its own baseline, so ratios compare compress with compress only. Returning
    /// the length keeps the call from being optimised away.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("compress")]
    public int Liblzf_Compress() => LibLzf.Compress(_data, _out);

    [Benchmark, BenchmarkCategory("compress")]
    public int Ours_Compress() => LZFCompression.LZFCompress(_data, _out);

    [Benchmark(Baseline = true), BenchmarkCategory("decompress")]
    public int Liblzf_Decompress() => LibLzf.Decompress(_packed, _back);

    [Benchmark, BenchmarkCategory("decompress")]
    public int Ours_Decompress() => LZFCompression.LZFDecompress(_packed, _back);
}

/// <summary>
/// Deterministic benchmark inputs: 1 MiB each, one table row as the tables store it, and 4 KiB of
/// text (the hash table then stays in the fastest cache, where per-byte work shows most).
/// </summary>
public static class LzfBenchInputs
{
    static readonly string[] Words =
    [
        "the", "river", "of", "stars", "magpie", "bridge", "lantern", "night", "weaver", "cowherd",
        "牛郎", "织女", "七夕", "鹊桥", "银河", "0.5", "101", "202", "love",
    ];

    const int Size = 1 << 20;
    /// <summary>
    /// Callers share the cached arrays, so they must not write into them.
    /// </summary>
    static readonly Dictionary<string, byte[]> Cache = new();

    public static byte[] Get(string name)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(name, out var data))
                Cache[name] = data = LzfCorpusBench.Files.Any(f => f.Name == name) ? LzfCorpusBench.Read(name) : Make(name);
            return data;
        }
    }

    static byte[] Make(string name)
    {
        // The seed comes from length and first character, "text" giving 4 * 7919 + 116 = 31792.
        // String hash codes differ between processes and would not repeat the data. Adding or
        // reordering rnd calls changes the bytes too.
        var rnd = new Random(name.Length * 7919 + name[0]);
        switch (name)
        {
            case "random":
            {
                var b = new byte[Size];
                rnd.NextBytes(b);
                return b;
            }
            case "repetitive":
            {
                // runs and blocks repeated from up to 8 KiB back
                var b = new byte[Size];
                for (int i = 0; i < Size;)
                {
                    // Capped by the space left, so the last piece ends exactly at Size.
                    int len = Math.Min(rnd.Next(4, 600), Size - i);
                    // Past 8192 a distance of up to 8191 cannot reach before the array; two pieces
                    // in three are then copies. Array.Copy reads the source as it was before the
                    // copy, so a distance of 10 with len 100 repeats 10 bytes and then copies 90
                    // still zero.
                    if (i > 8192 && rnd.Next(3) > 0)
                        Array.Copy(b, i - rnd.Next(1, 8192), b, i, len);
                    else
                        b.AsSpan(i, len).Fill((byte)rnd.Next(256));
                    i += len;
                }
                return b;
            }
            default:
            {
                var sb = new StringBuilder();
                // A limit of 1 lets "row" run the loop once, for one whole row.
                int bytes = 0, limit = name switch { "row" => 1, "text4k" => 4096, _ => Size }, row = 1;
                while (bytes < limit)
                {
                    var piece = name.StartsWith("text")
                        ? Words[rnd.Next(Words.Length)] + (rnd.Next(9) == 0 ? rnd.Next(100000).ToString() : "") + " "
                        : $"{row++}\t{Words[rnd.Next(Words.Length)]}{Words[rnd.Next(Words.Length)]} {Words[rnd.Next(Words.Length)]}\t" +
                          $"{rnd.Next(1000)}\t{rnd.NextDouble().ToString("F3", CultureInfo.InvariantCulture)}\t{Words[rnd.Next(Words.Length)]}\r\n";
                    sb.Append(piece);
                    // Counts UTF-8 bytes, not characters: "牛郎" adds 6.
                    bytes += Encoding.UTF8.GetByteCount(piece);
                }
                var all = Encoding.UTF8.GetBytes(sb.ToString());
                // The loop ends at or past the limit, so the slice fits; it may cut a character in
                // two.
                return name == "row" ? all : all.AsSpan(0, limit).ToArray();
            }
        }
    }
}

public sealed class LzfColumns : ManualConfig
{
    public LzfColumns() => AddColumn(new Throughput(), new OutIn());

    /// <summary>
    /// Needs a parameter named exactly "Input" on each benchmark class using this config.
    /// </summary>
    static string Input(BenchmarkCase c) => (string)c.Parameters["Input"]!;

    abstract class Column : IColumn
    {
        public abstract string Id { get; }
        public abstract string ColumnName { get; }
        public abstract string Legend { get; }
        public abstract string GetValue(Summary summary, BenchmarkCase benchmarkCase);
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
    }

    sealed class Throughput : Column
    {
        public override string Id => "LzfMBps";
        public override string ColumnName => "MB/s";
        public override string Legend => "Uncompressed megabytes (10^6 bytes) per second";

        public override string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            // Bytes per nanosecond times 1000 is MB/s: 1,048,576 bytes in 2,000,000 ns show as
            // 524.
            if (stats is null) return "NA";
            // Mean is in nanoseconds
            return (LzfBenchInputs.Get(Input(benchmarkCase)).Length / stats.Mean * 1e3).ToString("F0", CultureInfo.InvariantCulture);
        }
    }

    sealed class OutIn : Column
    {
        public override string Id => "LzfOutIn";
        public override string ColumnName => "Out/In";
        public override string Legend => "Compressed size over input size (decompress rows: the stream both read)";

        public override string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            var data = LzfBenchInputs.Get(Input(benchmarkCase));
            // Matched by method name alone, so LzfCorpusBench.Ours_Compress also counts as ours;
            // other methods, both decompressors included, get liblzf's size.
            var packed = benchmarkCase.Descriptor.WorkloadMethod.Name == nameof(LzfBench.Ours_Compress)
                ? LZFCompression.CompressBytes(data)
                : LibLzf.Compress(data);
            return ((double)packed.Length / data.Length).ToString("F4", CultureInfo.InvariantCulture);
        }
    }
}
