/*
 * Tests the two ways a config table loads. FullTable parses rows straight into memory. IndexTable
 * copies each row as a record into one data file, keeps its offset and length by key, and reads
 * single rows back on demand through a small cache. Both are singletons built on first use of
 * Instance, and their settings are static fields read during that build. Tests therefore call
 * Tables first, then change settings, and only then touch Instance; a later change needs Clear.
 */
using System.Text;
using Qixi.Game;

namespace Qixi.Content.Tests;

/// <summary>
/// Keeps the columns just as the parser received them, so tests can compare blanks and carriage
/// returns.
/// </summary>
sealed class ColsRow(string[] cols) : ConfigTableRow
{
    public readonly string[] Cols = cols;
}

/// <summary>Full-load table over the files named in <see cref="Files"/>.</summary>
sealed class FullTable : ConfigTableController<FullTable>
{
    /// <summary>
    /// Static because Init reads it while the singleton is being created, before a test could reach
    /// an instance.
    /// </summary>
    public static string[] Files = ["t"];
    public readonly List<string[]> Parsed = new();

    protected override void Init()
    {
        _filename = "full";
        _fileList = Files;
    }

    protected override void LoadFile() => LoadAll();
    protected override void OnParseRow(string[] cols) => Parsed.Add(cols);
}

/// <summary>Index-mode table with its settings and insides open to the tests.</summary>
sealed class IndexTable : ConfigTableController<IndexTable>
{
    /// <summary>
    /// These settings are copied in Init, so changing them affects only a table built afterwards.
    /// </summary>
    public static string[] Files = ["t"];
    public static bool CacheOn = true, Compress = true;
    public readonly List<string[]> Parsed = new();
    /// <summary>
    /// Counts calls of the parser inside Get, which means lookups the cache did not answer. Rows
    /// parsed during the build go to Parsed and are not counted here.
    /// </summary>
    public int ParserCalls;
    /// <summary>
    /// Checked at each parse, so unlike the static settings it can be switched on after the table
    /// is built.
    /// </summary>
    public bool ParserGivesNone;

    protected override void Init()
    {
        _filename = "idx";
        _fileList = Files;
        _isCacheEnabled = CacheOn;
        _needCompress = Compress;
    }

    protected override void LoadFile() => CreateConfigFileWithIndex();
    protected override void OnParseRow(string[] cols) => Parsed.Add(cols);

    public IReadOnlyDictionary<string, IndexNode> Index => _indexDict;
    public List<CacheNode> CacheList => _cacheList;

    /// <summary>
    /// GetDataByIndex runs the lambda only when it has to read the record; a cache hit returns the
    /// stored row. An unknown key gives null.
    /// </summary>
    public ColsRow? Get(string key) => (ColsRow?)GetDataByIndex(key, cols =>
    {
        ParserCalls++;
        return ParserGivesNone ? null : new ColsRow(cols);
    });

    /// <summary>The stored record of a key, decompressed when the table compresses.</summary>
    public string Record(string key)
    {
        var n = _indexDict[key];
        // Cuts the record out of the data file by the offset and length in the index. Records are
        // compressed one by one, so the slice can be decompressed without its neighbours.
        var bytes = File.ReadAllBytes(GetIndexDataPath(_filename)).AsSpan(n.offset, n.length).ToArray();
        return Encoding.UTF8.GetString(_needCompress ? LZFCompression.DecompressBytes(bytes) : bytes);
    }
}

public class ConfigTableTests
{
    /// <summary>
    /// Writes the named texts as config files and points both tables at them in the given order,
    /// which decides which of two duplicate keys wins. With no files the tables expect one called
    /// t, which is not written.
    /// </summary>
    static Sandbox Tables(params (string Name, string Text)[] files)
    {
        var box = new Sandbox(ownContent: true);
        box.WriteContent("VersionConfigs/version.txt", "version=1.0.0\n");
        foreach (var (n, t) in files) box.WriteContent($"Configs/{n}.txt", t);
        FullTable.Files = files.Length == 0 ? ["t"] : files.Select(f => f.Name).ToArray();
        IndexTable.Files = FullTable.Files;
        IndexTable.CacheOn = true;
        IndexTable.Compress = true;
        // Clearing comes after the files and settings are in place, so instances left by an
        // earlier test are dropped and the next use builds from the new state.
        FullTable.Clear();
        IndexTable.Clear();
        return box;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    /// <summary>Runs <paramref name="work"/> on a thread of its own; fails when it does not answer (a FIFO opened for reading waits for ever).</summary>
    static T Answers<T>(Func<T> work)
    {
        T result = default!;
        Exception? failed = null;
        // A background thread does not keep the process alive if it stays blocked. Its exception
        // is caught and raised again on the test's thread, since an unhandled one would end the
        // process.
        var t = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { failed = e; }
        }) { IsBackground = true };
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(30)), "it never answered");
        if (failed != null) throw new Xunit.Sdk.XunitException($"it threw {failed}");
        return result;
    }

    // what someone left at the table's data file in the data folder before the game starts
    [Theory]
    [InlineData("link to a file of the user's")]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    public void The_data_file_is_written_anew_beside_and_renamed_never_through_what_stands_there(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var box = Tables(("t", "k1\tx\nk2\ty\n"));
        var path = IndexTable.GetIndexDataPath("idx");
        var victim = Path.Combine(box.Root, "victim.txt");
        File.WriteAllText(victim, "mine");
        // The obstacle is placed before the first use of Instance, so it is already there when the
        // build writes its data file.
        switch (kind)
        {
            case "fifo": Assert.Equal(0, mkfifo(path, 0x1B6)); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: File.CreateSymbolicLink(path, victim); break;
        }
        Assert.Equal("y", Answers(() => IndexTable.Instance.Get("k2")!.Cols[1]));
        // The linked file keeps its text, the path itself is no longer a link, and no temporary
        // file remains. Writing through the link would have replaced "mine".
        Assert.Equal("mine", File.ReadAllText(victim));
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Empty(Directory.GetFiles(box.Data, "*.tmp"));
    }

    [Fact]
    public void A_data_file_swapped_for_a_fifo_after_it_was_written_is_skipped_with_one_warning()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var box = Tables(("t", "k1\tx\nk2\ty\n"));
        // Builds the index while the path is still free. The pipe then takes the file's place, and
        // as neither key has been looked up yet, both lookups must go to the disk.
        var t = IndexTable.Instance;
        var path = IndexTable.GetIndexDataPath("idx");
        File.Delete(path);
        Assert.Equal(0, mkfifo(path, 0x1B6));
        Assert.Null(Answers(() => t.Get("k1")));
        Assert.Null(Answers(() => t.Get("k2")));
        // Two failed lookups share one warning, so a table that is read often does not flood the
        // log.
        Assert.Single(box.Warnings, w => w.Contains(path) && w.Contains("a FIFO, not a regular file"));
    }

    [Fact]
    public void A_bundle_that_is_a_fifo_is_skipped_with_one_warning_and_the_resource_folder_serves()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var box = Tables(("t", "k1\tx\n"));
        var bundle = BundleMgr.GetBundlePath(BundleMgr.ResourcePathToBundleName("Configs/t"), false);
        Assert.Equal(0, mkfifo(bundle, 0x1B6));
        Assert.Equal("k1\tx\n", Answers(() => BundleMgr.Load<Qixi.Engine.TextAsset>("Configs/t")!.Text));
        // Loads a second time only to show that the warning is not repeated.
        Answers(() => BundleMgr.Load<Qixi.Engine.TextAsset>("Configs/t"));
        Assert.Single(box.Warnings, w => w.Contains(bundle) && w.Contains("a FIFO"));
        // the patch record the same way
        Assert.Equal(0, mkfifo(Path.Combine(box.Data, "dowdloaded_patch_set.bytes"), 0x1B6));
        // The returned 0 is there because Answers needs a function with a result. No scene object
        // is needed for loading the record.
        Answers(() => { new BundleMgr().LoadDownloadedPatchMD5Set(); return 0; });
        Assert.Single(box.Warnings, w => w.Contains("dowdloaded_patch_set.bytes") && w.Contains("a FIFO"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LineFeedsAloneEndRowsAndACarriageReturnStaysInTheLastColumn(bool compress)
    {
        // With "\r\n" the rows are still split at "\n" alone, so "a\tb\r\n" gives the columns "a"
        // and "b\r". The sandbox is made inside the loop, so both tables are rebuilt for each line
        // ending.
        foreach (var (eol, tail) in new[] { ("\n", ""), ("\r\n", "\r") })
        {
            using var box = Tables(("t", $"a\tb{eol}c\td\te{eol}"));
            IndexTable.Compress = compress;
            Assert.Equal([["a", "b" + tail], ["c", "d", "e" + tail]], FullTable.Instance.Parsed);
            var idx = IndexTable.Instance;
            // The index build parses rows as well, with the same columns as a full load. The
            // stored record keeps the carriage return too.
            Assert.Equal([["a", "b" + tail], ["c", "d", "e" + tail]], idx.Parsed);
            Assert.Equal(["c", "d", "e" + tail], idx.Get("c")!.Cols);
            Assert.Equal("a\tb" + tail, idx.Record("a"));
            Assert.Equal("c\td\te" + tail, idx.Record("c"));
        }
    }

    [Fact]
    public void ColumnsKeepEmptiesAndOnlyZeroLengthRowsAreSkipped()
    {
        using var box = Tables(("t", "\n\na\t\tb\nc\td\t\n\r\n\n"));
        // The text splits into empty rows, "a\t\tb", "c\td\t" and a lone "\r". Only rows of length
        // zero are dropped, so the "\r" survives as a row of one column, and a trailing tab yields
        // an empty last column.
        Assert.Equal([["a", "", "b"], ["c", "d", ""], ["\r"]], FullTable.Instance.Parsed);
    }

    [Fact]
    public void TheDataFileIsTheConcatenationOfRecordsInBuildOrder()
    {
        using var box = Tables(("one", "k1\tx\nk2\ty\n"), ("two", "k1\tdup\nk3\t星河\n"));
        // Without compression the bytes on disk are the row texts themselves, so contents and
        // offsets can be worked out by hand.
        IndexTable.Compress = false;
        var t = IndexTable.Instance;
        var path = box.DataFile(Utils.MD5String("idx") + ".bytes");
        Assert.Equal(path, IndexTable.GetIndexDataPath("idx"));
        Assert.Equal("k1\txk2\tyk3\t星河", File.ReadAllText(path));
        // Offsets and lengths are in bytes, not characters. "k1\tx" takes 4, and "k3\t星河" takes 3
        // plus two characters of 3 bytes in UTF-8. The second k1, from file two, is dropped, so k3
        // follows k2 directly at 8.
        Assert.Equal([(0, 4), (4, 4), (8, 3 + 6)], new[] { "k1", "k2", "k3" }.Select(k => (t.Index[k].offset, t.Index[k].length)));
        // Loading a config file also leaves a "BundleMgr.Load:" line among the warnings, which is
        // filtered out here.
        Assert.Equal(["重复记录：idx, k1"], box.Warnings.Where(w => !w.StartsWith("BundleMgr.Load:")).ToArray());
    }

    [Fact]
    public void KeysAreTrimmedSoADuplicateWithBlanksIsDroppedWithAWarning()
    {
        using var box = Tables(("t", " k1 \tfirst\nk1\tsecond\nK1\tother case\n"));
        var t = IndexTable.Instance;
        Assert.Equal(["重复记录：idx, k1"], box.Warnings.Where(w => w.StartsWith("重复")).ToArray());
        // Only the key in the index is trimmed; the record keeps its blanks. The first k1 row
        // wins, and K1 is a different key because case counts.
        Assert.Equal([" k1 ", "first"], t.Get("k1")!.Cols);
        Assert.Equal("other case", t.Get("K1")!.Cols[1]);
        Assert.Equal(2, t.Parsed.Count); // the dropped row is not parsed either
        // Lookups are not trimmed, so a key with blanks finds nothing and is reported as missing.
        Assert.Null(t.Get(" k1 "));
        Assert.Contains("获取不存在的记录：idx,  k1 ", box.Warnings);
    }

    [Fact]
    public void AFullCacheReplacesTheFrontMostOldestEntryAndAHitRenewsIt()
    {
        var rows = string.Concat(Enumerable.Range(0, 20).Select(i => $"r{i}\tv{i}\n"));
        using var box = Tables(("t", rows));
        var t = IndexTable.Instance;
        // Fills the cache to its 15 entries with r0 to r14, in that order.
        for (var i = 0; i < 15; i++) t.Get("r" + i);
        Assert.Equal(15, t.CacheList.Count);
        foreach (var n in t.CacheList) n.lastTimestamp = 1000; // all used within the same second

        t.Get("r15");
        Assert.Equal(15, t.CacheList.Count);
        // With equal timestamps the front-most entry, r0, gives way. The newcomer takes its slot
        // instead of being appended, so r15 now stands first.
        Assert.Equal(["r15", "r1", "r2"], t.CacheList.Take(3).Select(n => n.index));

        // a hit renews r15, so the next newcomer takes the place of r1, not of r15
        t.CacheList[0].lastTimestamp = 1000;
        var calls = t.ParserCalls;
        Assert.Equal("v15", t.Get("r15")!.Cols[1]);
        Assert.Equal(calls, t.ParserCalls);
        Assert.True(t.CacheList[0].lastTimestamp > 1000);
        t.Get("r16");
        // r15 is now the newest, which makes r1 the front-most of the oldest. r16 replaces it in
        // the second slot.
        Assert.Equal(["r15", "r16", "r2"], t.CacheList.Take(3).Select(n => n.index));
    }

    [Fact]
    public void WithTheCacheOffEveryLookupReadsAndParsesAgain()
    {
        using var box = Tables(("t", "a\tb\n"));
        IndexTable.CacheOn = false;
        var t = IndexTable.Instance;
        var first = t.Get("a");
        var second = t.Get("a");
        // Two separate row objects and two parser calls show that nothing was remembered between
        // the lookups.
        Assert.NotSame(first, second);
        Assert.Equal(2, t.ParserCalls);
        Assert.Empty(t.CacheList);
        File.Delete(IndexTable.GetIndexDataPath("idx")); // proof that the file is read each time
        Assert.Throws<FileNotFoundException>(() => t.Get("a"));
    }

    [Fact]
    public void CacheOnAHitReturnsTheSameRowWithoutReading()
    {
        using var box = Tables(("t", "a\tb\n"));
        var t = IndexTable.Instance;
        var first = t.Get("a");
        // With the file gone a read would throw, so getting the same object back proves the cache
        // answered alone.
        File.Delete(IndexTable.GetIndexDataPath("idx"));
        Assert.Same(first, t.Get("a"));
        Assert.Equal(1, t.ParserCalls);
    }

    [Fact]
    public void AParserThatGivesNoneWarnsAndCachesNothing()
    {
        using var box = Tables(("t", "a\tb\n"));
        var t = IndexTable.Instance;
        // A parser that returns null makes the lookup return null with a warning. Nothing enters
        // the cache, so the next lookup tries again.
        t.ParserGivesNone = true;
        Assert.Null(t.Get("a"));
        Assert.Contains("配置文件解析异常：file=idx, index=a", box.Warnings);
        Assert.Empty(t.CacheList);
    }

    /// <summary>
    /// An empty first file and a missing one are treated alike: the full load stops there, while
    /// the index build moves on to the second file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void AnEmptyOrMissingFirstFileEndsAFullLoadButNotAnIndexBuild(string? first)
    {
        using var box = Tables(("first", first ?? "unused"), ("second", "k\tv\n"));
        // Tables writes the files it is given, so the missing case is made by deleting the file
        // again.
        if (first == null) File.Delete(Path.Combine(box.Content, "Configs/first.txt"));
        Assert.Empty(FullTable.Instance.Parsed);
        // A file that exists leaves a load line even when it is empty; a missing one leaves none.
        var loaded = first == null ? Array.Empty<string>() : ["BundleMgr.Load:first"];
        Assert.Equal([.. loaded, "空的配置文件：first"], box.Warnings.ToArray()); // the second file is not read
        // Starts the log afresh, so the second comparison sees only what the index build writes.
        box.Lines.Clear();
        var t = IndexTable.Instance;
        Assert.Equal(["k"], t.Index.Keys);
        Assert.Equal([.. loaded, "空的配置文件：first", "BundleMgr.Load:second"], box.Warnings.ToArray());
    }

    [Fact]
    public void ARowWithoutATabEndsTheIndexBuildAndTheTableKeepsWhatItIndexed()
    {
        using var box = Tables(("t", "a\t1\nno tab here\nb\t2\n"));
        // The build throws at the second row, so "b" behind it is never indexed, while "a" stays
        // readable because its record was written before.
        var e = Assert.Throws<FormatException>(() => IndexTable.Instance);
        Assert.Contains("a row without a tab has no key: \"no tab here\"", e.Message);
        var t = IndexTable.Instance; // stored before it loaded: no second build
        Assert.Equal(["a"], t.Index.Keys);
        Assert.Equal("1", t.Get("a")!.Cols[1]);
        using (File.Open(IndexTable.GetIndexDataPath("idx"), FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { } // closed
    }

    [Fact]
    public void ARowThatIsOneTabIsTooShortToCompress()
    {
        using var box = Tables(("t", "a\t1\n\t\n"));
        // The lone tab is a record of a single byte, which the compressor rejects. The exact
        // exception type is left open, and the row indexed before it remains.
        Assert.ThrowsAny<Exception>(() => IndexTable.Instance);
        Assert.Equal(["a"], IndexTable.Instance.Index.Keys);
        IndexTable.Clear();
        IndexTable.Compress = false; // stored as it stands, the empty key is an ordinary key
        Assert.Equal(["a", ""], IndexTable.Instance.Index.Keys);
    }

    [Fact]
    public void ClearingRebuildsAndTruncatesTheDataFile()
    {
        using var box = Tables(("t", "a\t" + new string('x', 500) + "\n"));
        // Uncompressed sizes follow from the text: "a\t" plus 500 letters makes 502 bytes, and
        // "b\tshort" makes 7. A file overwritten without being cut would have stayed at 502.
        IndexTable.Compress = false;
        _ = IndexTable.Instance;
        var path = IndexTable.GetIndexDataPath("idx");
        Assert.Equal(502, new FileInfo(path).Length);
        box.WriteContent("Configs/t.txt", "b\tshort\n");
        IndexTable.Clear();
        var t = IndexTable.Instance;
        Assert.Equal(7, new FileInfo(path).Length);
        Assert.Equal(["b"], t.Index.Keys);
    }

    [Fact]
    public void Many_duplicate_records_are_named_a_few_times_then_counted_in_one_line()
    {
        var rows = "k\tfirst\n" + string.Concat(Enumerable.Range(0, 10_000).Select(i => $"k\tcopy {i}\n"));
        using var box = Tables(("t", rows));
        Assert.Equal(["k"], IndexTable.Instance.Index.Keys);
        var dup = box.Warnings.Where(w => w.StartsWith("重复记录：", StringComparison.Ordinal)).ToList();
        // The first MaxDuplicateWarnings duplicates get a line each, and one closing line gives
        // the total. That total of 10000 counts the dropped copies and not the first row, which is
        // kept.
        Assert.Equal(IndexTable.MaxDuplicateWarnings + 1, dup.Count);
        Assert.All(dup.Take(IndexTable.MaxDuplicateWarnings), w => Assert.Equal("重复记录：idx, k", w));
        Assert.Contains("10000 duplicate records in all", dup[^1]);
    }
}
