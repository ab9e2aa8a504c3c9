using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Qixi.Content.Tests;
using Qixi.Game;

namespace Qixi.Bench;

/// <summary>
/// Our LZF compressor against the system liblzf on real files of this machine: a licence text, a C
/// header, a services table, a large XML file and two executables. A file that is missing here is
/// reported and skipped.
/// </summary>
/// <remarks>
/// dotnet run -c Release --project bench/Qixi.Bench -- --filter '*LzfCorpusBench*'
/// Without BenchmarkDotNet (interleaved, median of many rounds): ... -- lzf-corpus [rounds]
/// </remarks>
[Config(typeof(LzfColumns))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByParams)]
public class LzfCorpusBench
{
    public static readonly (string Name, string Path)[] Files =
    [
        ("GPL-3", "/usr/share/common-licenses/GPL-3"),
        ("stdlib.h", "/usr/include/stdlib.h"),
        ("services", "/etc/services"),
        ("mime.xml", "/usr/share/mime/packages/freedesktop.org.xml"),
        ("git", "/usr/bin/git"),
        ("bash", "/usr/bin/bash"),
    ];

    public static IEnumerable<string> Names => Files.Select(f => f.Name);

    [ParamsSource(nameof(Names))]
    public string Input { get; set; } = "GPL-3";

    byte[] _data = [], _out = [];

    public static byte[] Read(string name)
    {
        var path = Files.First(f => f.Name == name).Path;
        if (!File.Exists(path)) throw new FileNotFoundException($"corpus file {path} is not on this machine", path);
        return File.ReadAllBytes(path);
    }

    [GlobalSetup]
    public void Setup()
    {
        LibLzf.EnsureAvailable();
        _data = LzfBenchInputs.Get(Input);
        _out = new byte[_data.Length * 2 + 64];
        if (!LZFCompression.DecompressBytes(LZFCompression.CompressBytes(_data)).AsSpan().SequenceEqual(_data))
            throw new InvalidOperationException("round trip failed");
    }

    [Benchmark(Baseline = true)]
    public int Liblzf_Compress() => LibLzf.Compress(_data, _out);

    [Benchmark]
    public int Ours_Compress() => LZFCompression.LZFCompress(_data, _out);

    /// <summary>
    /// Both compressors on every file, alternating call by call so load on the machine hits both
    /// alike; prints MB/s (median of the rounds), our speed over liblzf's, and both output sizes.
    /// </summary>
    public static void Quick(int rounds)
    {
        LibLzf.EnsureAvailable();
        Console.WriteLine($"{"file",-10} {"bytes",9} {"ours MB/s",10} {"liblzf",8} {"speed",6} {"ours out",9} {"liblzf out",10}");
        foreach (var (name, path) in Files)
        {
            if (!File.Exists(path)) { Console.WriteLine($"{name,-10} missing: {path}"); continue; }
            var data = File.ReadAllBytes(path);
            var output = new byte[data.Length * 2 + 64];
            // each timed sample is at least ~2 ms of work, so the timer's grain does not count
            int reps = Math.Max(1, 2_000_000 / data.Length);
            var ours = new List<double>();
            var theirs = new List<double>();
            int oursLen = 0, theirsLen = 0;
            for (int w = 0; w < 20; w++) { oursLen = LZFCompression.LZFCompress(data, output); theirsLen = LibLzf.Compress(data, output); }
            for (int r = 0; r < rounds; r++)
            {
                // each goes first in every other round, so neither always finds the caches as the other left them
                bool oursFirst = r % 2 == 0;
                long t0 = Stopwatch.GetTimestamp();
                if (oursFirst) for (int k = 0; k < reps; k++) LZFCompression.LZFCompress(data, output);
                else for (int k = 0; k < reps; k++) LibLzf.Compress(data, output);
                long t1 = Stopwatch.GetTimestamp();
                if (oursFirst) for (int k = 0; k < reps; k++) LibLzf.Compress(data, output);
                else for (int k = 0; k < reps; k++) LZFCompression.LZFCompress(data, output);
                long t2 = Stopwatch.GetTimestamp();
                double first = MBps(data.Length * (double)reps, t1 - t0), second = MBps(data.Length * (double)reps, t2 - t1);
                ours.Add(oursFirst ? first : second);
                theirs.Add(oursFirst ? second : first);
            }
            double o = Median(ours), t = Median(theirs);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-10} {data.Length,9} {o,10:F0} {t,8:F0} {o / t,5:F2}x {oursLen,9} {theirsLen,10}"));
        }
    }

    static double MBps(double bytes, long ticks) => bytes / (ticks / (double)Stopwatch.Frequency) / 1e6;

    static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s[s.Length / 2];
    }
}
