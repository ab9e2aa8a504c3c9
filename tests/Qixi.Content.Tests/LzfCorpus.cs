/*
 * Builds repeatable byte arrays for compression tests: random bytes, mixed-language text, table
 * rows, periodic patterns and data without repeated triples. Each named entry fixes a generator,
 * its sizes and a seed, so a failing case can be rebuilt exactly. Names lists the keys without
 * building any data; Get runs an entry's generator on first request and keeps the array in a cache
 * shared between threads. Tests can also call the generators directly with their own sizes and
 * seeds.
 */
using System.Globalization;
using System.Text;

namespace Qixi.Content.Tests;

/// <summary>Deterministic inputs for the LZF tests and benchmarks, looked up by name.</summary>
public static class LzfCorpus
{
    static readonly string[] Words =
    [
        "the", "river", "of", "stars", "magpie", "bridge", "lantern", "night", "weaver", "cowherd",
        "牛郎", "织女", "七夕", "鹊桥", "银河", "0.5", "101", "202", "love",
    ];

    public static byte[] Random(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>Words, numbers and Chinese text in UTF-8, cut to n bytes.</summary>
    public static byte[] Text(int n, int seed)
    {
        var rnd = new Random(seed);
        var sb = new StringBuilder();
        int bytes = 0;
        while (bytes < n)
        {
            // The order of the draws is part of the data: adding, removing or moving a call on rnd
            // changes the text that a given seed yields.
            var piece = Words[rnd.Next(Words.Length)] + (rnd.Next(9) == 0 ? rnd.Next(100000).ToString() : "")
                        + (rnd.Next(12) == 0 ? ".\n" : " ");
            sb.Append(piece);
            bytes += Encoding.UTF8.GetByteCount(piece);
        }
        // The loop stops at or just past n bytes, so this cut can split a three-byte Chinese
        // character and leave invalid UTF-8 at the end.
        return Encoding.UTF8.GetBytes(sb.ToString()).AsSpan(0, n).ToArray();
    }

    /// <summary>Tab-separated table rows with CRLF endings, like the config tables.</summary>
    public static byte[] TableRows(int n, int seed)
    {
        var rnd = new Random(seed);
        var sb = new StringBuilder();
        int bytes = 0;
        for (int row = 1; bytes < n; row++)
        {
            // The invariant culture keeps the decimal separator a dot, so the bytes do not vary
            // with the machine's locale.
            var line = $"{row}\t{Words[rnd.Next(Words.Length)]}{Words[rnd.Next(Words.Length)]}\t{rnd.Next(1000)}\t{rnd.NextDouble().ToString("F3", CultureInfo.InvariantCulture)}\r\n";
            sb.Append(line);
            bytes += Encoding.UTF8.GetByteCount(line);
        }
        return Encoding.UTF8.GetBytes(sb.ToString()).AsSpan(0, n).ToArray();
    }

    /// <summary>A random pattern of period bytes, repeated to length bytes.</summary>
    public static byte[] Periodic(int period, int length, int seed)
    {
        var pattern = Random(period, seed);
        var b = new byte[length];
        for (int i = 0; i < length; i++) b[i] = pattern[i % period];
        return b;
    }

    /// <summary>Random bytes in which no 3-byte sequence occurs twice: nothing for LZF to match.</summary>
    public static byte[] NoRepeatedTriples(int n, int seed)
    {
        var rnd = new Random(seed);
        var seen = new HashSet<int>();
        var b = new byte[n];
        for (int i = 0; i < n; i++)
        {
            while (true)
            {
                b[i] = (byte)rnd.Next(256);
                // Packs the last three bytes into one 24-bit key, so 1, 2, 3 becomes 0x010203. Add
                // returns false for a key already seen, and then only the newest byte is drawn
                // again. The first two bytes complete no triple and are accepted at once.
                if (i < 2 || seen.Add((b[i - 2] << 16) | (b[i - 1] << 8) | b[i])) break;
            }
        }
        return b;
    }

    static readonly Dictionary<string, Func<byte[]>> Entries = new()
    {
        ["2 random bytes"] = () => Random(2, 1),
        ["3 random bytes"] = () => Random(3, 2),
        ["5 random bytes"] = () => Random(5, 3),
        ["5 equal bytes"] = () => Periodic(1, 5, 4),
        ["6 equal bytes"] = () => Periodic(1, 6, 5),
        ["31 random bytes"] = () => Random(31, 6),
        ["32 random bytes"] = () => Random(32, 7),
        ["33 random bytes"] = () => Random(33, 8),
        ["random 1000"] = () => Random(1000, 9),
        ["random 64 KiB"] = () => Random(65536, 10),
        ["text 1 KiB"] = () => Text(1024, 11),
        ["text 100 KiB"] = () => Text(100_000, 12),
        ["table rows 40 KiB"] = () => TableRows(40_000, 13),
        ["period 1, 300 bytes"] = () => Periodic(1, 300, 14),
        ["period 2, 1000 bytes"] = () => Periodic(2, 1000, 15),
        ["period 3, 9000 bytes"] = () => Periodic(3, 9000, 16),
        ["period 7, 5000 bytes"] = () => Periodic(7, 5000, 17),
        ["period 100, 20000 bytes"] = () => Periodic(100, 20_000, 18),
        ["period 8192, 30000 bytes"] = () => Periodic(8192, 30_000, 19),
        ["period 9000, 40000 bytes"] = () => Periodic(9000, 40_000, 20),
        ["incompressible 4 KiB"] = () => NoRepeatedTriples(4096, 21),
        ["random 1 MiB"] = () => Random(1 << 20, 22),
        ["text 1 MiB"] = () => Text(1 << 20, 23),
        ["zeros 1 MiB"] = () => new byte[1 << 20],
    };

    static readonly Dictionary<string, byte[]> Cache = new();

    public static IEnumerable<string> Names => Entries.Keys;

    /// <summary>
    /// Returns the cached array itself, not a copy, so a caller that writes to it would change the
    /// input of later tests. An unknown name throws KeyNotFoundException.
    /// </summary>
    public static byte[] Get(string name)
    {
        // Dictionary does not support concurrent writes, and tests call this from parallel
        // threads.
        lock (Cache)
        {
            if (!Cache.TryGetValue(name, out var data)) Cache[name] = data = Entries[name]();
            return data;
        }
    }
}
