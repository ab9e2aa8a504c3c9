/*
 * Feeds random, generated and damaged input to the patch reader, the config and version parsers,
 * the tables and the bundle loader. CsCheck generators build the input, and Run samples them on
 * one thread under a time limit, handing each value to a check. The patch tests share
 * ExtractAndCheck, which looks at the files left on disk as well as at the result. Parsers and
 * tables are compared with the input itself or with a small model of the expected result. Content
 * folders, caches and settings are static, so the checks reset what they use before reading.
 */
using CsCheck;
using Qixi.Engine;
using Qixi.Game;

namespace Qixi.Content.Tests;

/// <summary>
/// Generated and mutated inputs for the readers of downloaded and designer-written files: errors are
/// the documented ones, every run ends, and nothing is written outside the data folder.
/// </summary>
public class FuzzTests
{
    /// <summary>
    /// Covers a whole run of samples, not a single input, so raising an iteration count uses up
    /// more of it.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    // everything single-threaded: the content folders and the log are process-wide
    static void Run<T>(Gen<T> gen, Action<T> check, long iter)
    {
        // Sampling runs in a task so that a reader stuck in a loop fails the test and does not
        // hang it.
        var t = Task.Run(() => gen.Sample(check, iter: iter, threads: 1));
        // A failed check surfaces here as an exception thrown by Wait; the message is for the
        // timeout alone.
        Assert.True(t.Wait(Limit), "a generated input did not finish");
    }

    /// <summary>
    /// Ordinary bundle names, one of them the version file's, mixed with parent steps, an absolute
    /// path, a separator and a NUL, none of which may steer a write elsewhere.
    /// </summary>
    static readonly string[] Names = ["abd_configs_love_words", "abd_versionconfigs_version", "../escape", "..", "/tmp/x", "a/b", "", "n\0", "ok.name"];

    /// <summary>
    /// About half the chunks carry the right checksum, so both the writing path and the mismatch
    /// path are exercised.
    /// </summary>
    static readonly Gen<BundleMgr.BundleChunk> GenChunk =
        Gen.Select(Gen.Int[0, Names.Length - 1], Gen.Byte.Array[0, 64], Gen.Bool,
            (n, data, goodMd5) => new BundleMgr.BundleChunk
            {
                fileName = Names[n],
                data = data,
                md5 = goodMd5 ? BundleMgr.MD5Sum(data) : "00",
            });

    static readonly Gen<byte[]> GenPatch =
        Gen.Select(GenChunk.Array[0, 4], Gen.Int[-2, 6], (chunks, extra) =>
        {
            var ms = new MemoryStream();
            // The count is off by extra - 2, from four too few to four too many, and is right when
            // extra is 2. One chunk with extra -2 would give -3, which is raised to -1; four
            // chunks with extra 6 give 8.
            PatchFile.WriteHeader(ms, new BundleMgr.PatchHeader { chunkCount = Math.Max(-1, chunks.Length + extra - 2), version = "1" });
            foreach (var c in chunks) PatchFile.WriteChunk(ms, c);
            return ms.ToArray();
        });

    /// <summary>A valid patch with some bytes changed, cut off, or spliced.</summary>
    static readonly Gen<byte[]> GenMutated =
        Gen.Select(GenPatch, Gen.Int[0, 4], Gen.Int.Array[1, 6], Gen.Byte.Array[1, 6], (patch, how, at, values) =>
        {
            var p = patch.ToList();
            switch (how)
            {
                case 0: // overwrite bytes
                    // The cast to uint keeps the remainder from being negative: -1 becomes
                    // 4294967295 before the modulo. Values are reused in turn when there are fewer
                    // of them than positions.
                    for (var i = 0; i < at.Length; i++) p[(int)((uint)at[i] % p.Count)] = values[i % values.Length];
                    break;
                case 1: // cut off
                    // Keeps between 0 and Count - 1 bytes, so at least the last byte is lost.
                    p.RemoveRange((int)((uint)at[0] % p.Count), p.Count - (int)((uint)at[0] % p.Count));
                    break;
                case 2: // insert
                    p.InsertRange((int)((uint)at[0] % p.Count), values);
                    break;
                case 3: // drop a span
                    var from = (int)((uint)at[0] % p.Count);
                    // Drops 4 to 24 bytes, or fewer when the span would run past the end.
                    p.RemoveRange(from, Math.Min(p.Count - from, values.Length * 4));
                    break;
                default: // large lengths and counts where they hurt most
                    foreach (var a in at)
                    {
                        // Stopping short of the last four bytes leaves room for the whole pattern,
                        // FF FF FF 7F, which is int.MaxValue in little-endian order.
                        var i = (int)((uint)a % Math.Max(1, p.Count - 4));
                        p[i] = 0xFF; p[i + 1] = 0xFF; p[i + 2] = 0xFF; p[i + 3] = 0x7F;
                    }
                    break;
            }
            return p.ToArray();
        });

    /// <summary>
    /// Extracts one patch in a fresh sandbox and checks the traces it leaves. It accepts a result
    /// or a WrongRecordException; another exception type fails the sample.
    /// </summary>
    static void ExtractAndCheck(byte[] patch)
    {
        using var box = new Sandbox(ownContent: true);
        box.WriteContent("VersionConfigs/version.txt", "version=1.2.3\n");
        // The data folder sits two levels down, so a name such as "../escape" would still land
        // inside the sandbox, where AllFiles can report it.
        Platform.PersistentDataPath = Path.Combine(box.Root, "deep", "data");
        Directory.CreateDirectory(Platform.PersistentDataPath);
        BundleMgr.PatchExtraction? r = null;
        try { r = BundleMgr.ExtractBundles(patch); }
        catch (PatchFile.WrongRecordException) { }
        foreach (var f in box.AllFiles().Where(f => !f.StartsWith("content" + Path.DirectorySeparatorChar)))
        {
            Assert.StartsWith(Path.Combine("deep", "data") + Path.DirectorySeparatorChar, f);
            // The folder must match exactly, so a name like "a/b" may not create a file in a
            // subfolder either.
            Assert.Equal(Path.Combine("deep", "data"), Path.GetDirectoryName(f));
            Assert.EndsWith(".assetbundle", f);
        }
        if (r == null) return;
        Assert.All(r.Chunks.Where(c => c.Status == BundleMgr.ChunkStatus.Written), c => Assert.True(File.Exists(c.FilePath)));
        // A header claiming int.MaxValue chunks must not produce a record for each; the list is
        // bounded by the bytes supplied.
        Assert.True(r.Chunks.Count <= patch.Length);
        // a chunk may replace the version file's bundle with junk: later chunks then warn about opening it
        Assert.All(box.Warnings, w => Assert.Matches("^(Patch头解释错误：|BundleChunk文件MD5不一致：|Bundle提取错误：|打开Bundle文件返回空：)", w));
    }

    [Fact]
    public void PatchReaderOnRandomBytes() =>
        Run(Gen.Byte.Array[0, 400], ExtractAndCheck, iter: 400);

    [Fact]
    public void PatchReaderOnGeneratedPatches() =>
        Run(GenPatch, ExtractAndCheck, iter: 300);

    [Fact]
    public void PatchReaderOnMutatedPatches() =>
        Run(GenMutated, ExtractAndCheck, iter: 1500);

    static readonly Gen<string> GenLine = Gen.String[Gen.Char["ab =#\t\r 鹊.1"], 0, 16];

    [Fact]
    public void ConfigRowsNeverThrowAndSplitOnlyAtTheOneEqualsSign()
    {
        using var box = new Sandbox(ownContent: true);
        Run(GenLine, row =>
        {
            box.Lines.Clear();
            var r = Utils.ParseConfigRow(row);
            var t = row.Trim();
            if (r != null)
            {
                Assert.Equal(2, r.Length);
                // Joining the two parts gives back the trimmed row: " a=b " must yield "a" and
                // "b".
                Assert.Equal(t, r[0] + "=" + r[1]);
                Assert.Empty(box.Lines);
            }
            else if (t.Length > 0 && row[0] != '#')
                Assert.Equal(["错误的配置：" + row], box.Warnings);
            else
                Assert.Empty(box.Lines);
        }, iter: 3000);
    }

    [Fact]
    public void VersionFilesEitherReadOrFailWithAClearError()
    {
        using var box = new Sandbox(ownContent: true);
        Run(Gen.String[Gen.Char["version=Code.12 \n\r#x"], 0, 60], text =>
        {
            box.WriteContent("VersionConfigs/version.txt", text);
            // Instance is cached, so without this the text just written would not be read.
            VersionConfig.Clear();
            try
            {
                var v = VersionConfig.Instance;
                // "1.2" must give "12", and a file with no version leaves both sides null.
                Assert.Equal(v.CurVersion?.Replace(".", ""), v.VersionNum);
            }
            catch (FormatException e)
            {
                Assert.Contains("is not a whole number", e.Message);
            }
        }, iter: 1500);
    }

    static readonly Gen<string> GenTable = Gen.String[Gen.Char["k1 \t\t\r\n\nx鹊"], 0, 80];

    [Fact]
    public void TablesParseTheSameInBothModesAndRoundTripThroughTheDataFile()
    {
        Run(GenTable, text =>
        {
            // A new sandbox for each input, because the last assertion expects a single file
            // outside the content folder.
            using var box = new Sandbox(ownContent: true);
            box.WriteContent("VersionConfigs/version.txt", "version=1.0.0\n");
            box.WriteContent("Configs/t.txt", text);
            FullTable.Files = ["t"];
            IndexTable.Files = ["t"];
            IndexTable.CacheOn = true;
            IndexTable.Compress = true;
            // Both tables are static and keep their rows from the previous sample until cleared.
            FullTable.Clear();
            IndexTable.Clear();

            var rows = text.Split('\n').Where(r => r.Length > 0).ToArray();
            // The full table drops empty rows only; repeated keys, carriage returns and rows
            // without a tab stay as they are.
            Assert.Equal(rows.Select(r => r.Split('\t')), FullTable.Instance.Parsed);

            // model of the build: stop at a row without a tab, drop repeated keys, and a lone tab
            // (one byte) is too short for the compressor
            var firstByKey = new Dictionary<string, string>(StringComparer.Ordinal);
            Type? error = null;
            foreach (var r in rows)
            {
                var tab = r.IndexOf('\t');
                if (tab < 0) { error = typeof(FormatException); break; }
                var key = r[..tab].Trim();
                // Keys are compared trimmed, so "k\t1" wins over a later "k \t2". This comes
                // before the lone tab test: after "\tx" has taken the empty key, a lone tab is a
                // repeat and no error.
                if (firstByKey.ContainsKey(key)) continue;
                if (r == "\t") { error = typeof(Exception); break; }
                firstByKey[key] = r;
            }
            if (error == typeof(FormatException)) Assert.Throws<FormatException>(() => IndexTable.Instance);
            else if (error != null) Assert.ThrowsAny<Exception>(() => IndexTable.Instance);
            // Also reached after a build that threw: the next read must succeed and hold the rows
            // that came before the bad one.
            var t = IndexTable.Instance;
            Assert.Equal(firstByKey.Keys.Order(StringComparer.Ordinal), t.Index.Keys.Order(StringComparer.Ordinal));
            foreach (var (k, r) in firstByKey) Assert.Equal(r.Split('\t'), t.Get(k)!.Cols);
            Assert.Equal([Path.Combine("data", Utils.MD5String("idx") + ".bytes")],
                box.AllFiles().Where(f => !f.StartsWith("content" + Path.DirectorySeparatorChar)));
        }, iter: 400);
    }

    [Fact]
    public void DamagedBundlesFallBackToTheResourceFolder()
    {
        using var box = new Sandbox(ownContent: true);
        box.WriteContent("VersionConfigs/version.txt", "version=1.0.0\n");
        // This text marks the resource folder as the source, as the bundle's own text differs.
        box.WriteContent("Configs/t.txt", "folder");
        var good = box.DataFile("good");
        AssetBundle.Write(good, [new BundleEntry("Configs/t", typeof(TextAsset), ".txt", "from the bundle, long enough to deflate well"u8.ToArray())]);
        var bytes = File.ReadAllBytes(good);
        // The 100 is version 1.0.0 without its dots, the form in which a bundle's file name
        // carries the version.
        var file = box.DataFile("abd_configs_t.100.assetbundle");
        Run(Gen.Select(Gen.Int.Array[1, 8], Gen.Byte.Array[1, 8], Gen.Int[0, bytes.Length]), m =>
        {
            var (at, values, cut) = m;
            // The cut runs from an empty file to the full length, so some samples only have bytes
            // overwritten.
            var b = bytes[..cut];
            for (var i = 0; i < at.Length && b.Length > 0; i++) b[(int)((uint)at[i] % b.Length)] = values[i % values.Length];
            File.WriteAllBytes(file, b);
            box.Lines.Clear();
            var asset = BundleMgr.Load<TextAsset>("Configs/t");
            // either the bundle's text (possibly damaged inside its entry), or the folder's after a warning
            if (asset?.Text == "folder") Assert.True(box.Lines.Count > 0);
            Assert.All(box.Lines, l => Assert.True(l.Text.StartsWith("打开Bundle文件返回空：") || l.Text.StartsWith("bundle "), l.Text));
        }, iter: 1500);
    }
}
