/*
 * Puts bad content into the data folder or into patches and checks that it is refused, or passed
 * over for the shipped copy, without upsetting later reads. Versioned sets up a sandbox with
 * shipped files of version 1.2.3; VersionBundle, PatchOf and WriteBomb build the bad input. Tests
 * then run the content commands in process or load resources directly, and look at exit codes,
 * messages, warnings and the files left behind. VersionConfig caches what it read, so a test that
 * replaces the version file clears it before reading again.
 */
using System.IO.Compression;
using System.Text;
using Qixi.Desktop.Commands;
using Qixi.Engine;
using Qixi.Game;

namespace Qixi.Content.Tests;

/// <summary>Content in the data folder that would break every later read: bad version files, bombs, damaged counts.</summary>
public class HostileContentTests
{
    static (int Code, string Out, string Err) Qixi(params string[] args) => ContentCli.Run(args);

    /// <summary>
    /// Shipped content for version 1.2.3, so bundles meant to be picked up need 123 in their file
    /// names. The word "shipped" shows when a table came from here.
    /// </summary>
    static Sandbox Versioned()
    {
        var box = new Sandbox(ownContent: true);
        box.WriteContent("VersionConfigs/version.txt", "version=1.2.3\n");
        box.WriteContent("Configs/love_words.txt", "1\tshipped\t\n");
        return box;
    }

    internal static byte[] VersionBundle(string text)
    {
        // The bundle writer takes a path, so the bytes go through a temporary file that is deleted
        // even if writing fails.
        var f = Path.GetTempFileName();
        try
        {
            AssetBundle.Write(f, [new BundleEntry(VersionConfig.FilePath, typeof(TextAsset), ".txt", Encoding.UTF8.GetBytes(text))]);
            return File.ReadAllBytes(f);
        }
        finally { File.Delete(f); }
    }

    static string PatchOf(Sandbox box, params (string Name, byte[] Data)[] chunks)
    {
        // A unique name lets one test make several patches in the same sandbox.
        var p = Path.Combine(box.Root, $"p{Guid.NewGuid():N}.bytes");
        using var fs = File.Create(p);
        // The checksums are correct, so a refusal comes from what the chunk contains and not from
        // a mismatch.
        PatchFile.Write(fs, "1.2.4", chunks.Select(c => new BundleMgr.BundleChunk { fileName = c.Name, data = c.Data, md5 = BundleMgr.MD5Sum(c.Data) }).ToList());
        return p;
    }

    [Theory]
    [InlineData("version=a.b.c\n")]
    [InlineData("version=/x/y\n")]
    [InlineData("version=../../1.0.0\n")]
    [InlineData("version=1..3\n")]
    [InlineData("version=\n")]
    [InlineData("version=1.2.3\nversionCode=seven\n")]
    [InlineData("patch_url=https://h/p.bytes\n")] // no version at all
    public void APatchedVersionFileIsCheckedBeforeItReplacesTheInstalledOne(string text)
    {
        using var box = Versioned();
        var installed = box.DataFile("abd_versionconfigs_version.assetbundle");
        // The installed version differs from the shipped 1.2.3, so reading 125 later proves that
        // this file survived and no fallback took place.
        File.WriteAllBytes(installed, VersionBundle("version=1.2.5\n"));
        var before = File.ReadAllBytes(installed);

        var r = Qixi("patch", "extract", PatchOf(box, (VersionConfig.BundleName, VersionBundle(text))));
        Assert.Equal(1, r.Code);
        Assert.Contains("chunk 1: refused, the version file abd_versionconfigs_version is not valid", r.Out);
        Assert.Equal(before, File.ReadAllBytes(installed));

        // Drops the cached version so that the next read goes back to the files.
        VersionConfig.Clear();
        Assert.Equal("125", VersionConfig.Instance.VersionNum);
        // later reads and commands still work
        Assert.Equal(0, Qixi("patch", "extract", PatchOf(box, ("abd_configs_love_words", VersionBundle("version=9.9.9\n")))).Code);
        // The name carries the installed 1.2.5, not the 1.2.4 of the patch header nor the 9.9.9
        // inside the chunk, which is plain content under this name.
        Assert.True(File.Exists(box.DataFile("abd_configs_love_words.125.assetbundle")));
    }

    [Fact]
    public void AGoodVersionFileIsInstalled()
    {
        using var box = Versioned();
        var r = Qixi("patch", "extract", PatchOf(box, (VersionConfig.BundleName, VersionBundle("version=1.3.0\nversionCode=2\n"))));
        Assert.True(r.Code == 0, r.Err);
        VersionConfig.Clear();
        // The version comes from the installed bundle, 1.3.0, and not from the patch header, which
        // says 1.2.4.
        Assert.Equal("130", VersionConfig.Instance.VersionNum);
    }

    [Theory]
    [InlineData("version=a.b.c\n")]
    [InlineData("version=/x/y\n")]
    [InlineData("not a bundle")]
    public void ADamagedVersionFileOnDiskFallsBackToTheShippedOne(string text)
    {
        using var box = Versioned();
        // Two cases are sound bundles holding an invalid version; the third is no bundle at all
        // and fails on opening. Both kinds must end in the same fallback.
        File.WriteAllBytes(box.DataFile("abd_versionconfigs_version.assetbundle"),
            text.StartsWith("version", StringComparison.Ordinal) ? VersionBundle(text) : Encoding.UTF8.GetBytes(text));

        Assert.Equal("123", VersionConfig.Instance.VersionNum);
        // One warning for either kind of damage, whether it names the version or reports a bundle
        // that would not open.
        Assert.Equal(1, box.Warnings.Count(w => w.Contains("version", StringComparison.OrdinalIgnoreCase) || w.StartsWith("打开Bundle文件返回空", StringComparison.Ordinal)));
        Assert.Equal("shipped", BundleMgr.Load<TextAsset>("Configs/love_words")!.Text.Split('\t')[1]);
        var src = Path.Combine(box.Root, "w.txt");
        File.WriteAllText(src, "1\tx\t\n");
        // Packing must work too while the damaged version file is still in place.
        Assert.Equal(0, Qixi("bundle", "pack", Path.Combine(box.Root, "b.assetbundle"), "Configs/love_words", src).Code);
    }

    /// <summary>A bundle of the love words table: the main resource and, after it, entries of zeros.</summary>
    static void WriteBomb(string path, int entries, int bytesEach)
    {
        using var fs = File.Create(path);
        // An archive in create mode takes one open entry at a time, which is why each stream below
        // is closed before the next entry is created.
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        var assets = new List<string> { """{"path":"Configs/love_words","type":"Qixi.Engine.TextAsset","file":"res/Configs/love_words.txt"}""" };
        for (var i = 0; i < entries; i++) assets.Add($$"""{"path":"Z/{{i}}","type":"Qixi.Engine.TextAsset","file":"res/z{{i}}.txt"}""");
        using (var m = new StreamWriter(zip.CreateEntry(AssetBundle.ManifestEntryName).Open()))
            m.Write($$"""{"format":1,"main":"Configs/love_words","assets":[{{string.Join(",", assets)}}]}""");
        using (var w = new StreamWriter(zip.CreateEntry("res/Configs/love_words.txt").Open())) w.Write("1\tfrom the bundle\t\n");
        var zeros = new byte[1 << 20];
        for (var i = 0; i < entries; i++)
        {
            using var s = zip.CreateEntry($"res/z{i}.txt", CompressionLevel.SmallestSize).Open();
            // Writes the zeros in blocks of 1 MiB, the last one shorter if needed, so a large
            // entry never needs a buffer of its own size.
            for (var left = bytesEach; left > 0; left -= zeros.Length) s.Write(zeros, 0, Math.Min(left, zeros.Length));
        }
    }

    [Fact]
    public void ABundleThatExpandsBeyondTheCapIsRefusedWithOneWarning()
    {
        using var box = Versioned();
        // Five entries of a quarter of the cap come to 1.25 times the cap, so no single entry is
        // over it and only the sum can be refused.
        WriteBomb(box.DataFile("abd_configs_love_words.123.assetbundle"), 5, (int)(AssetBundle.MaxBundleBytes / 4));
        // The file stays under 1 MiB on disk, so its size gives no hint of what it expands to.
        Assert.True(new FileInfo(box.DataFile("abd_configs_love_words.123.assetbundle")).Length < 1 << 20);

        var text = BundleMgr.Load<TextAsset>("Configs/love_words");
        Assert.Equal("1\tshipped\t\n", text!.Text);
        var warning = Assert.Single(box.Warnings);
        Assert.Contains("more than the " + AssetBundle.MaxBundleBytes + " allowed", warning);
    }

    [Fact]
    public void OnlyTheResourceAskedForIsUnpacked()
    {
        using var box = Versioned();
        // within the cap, but the entries after the main one are never read
        WriteBomb(box.DataFile("abd_configs_love_words.123.assetbundle"), 3, 16 << 20);
        // Counts this thread's allocations only, so work on other threads does not disturb the
        // measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var text = BundleMgr.Load<TextAsset>("Configs/love_words");
        Assert.Equal("1\tfrom the bundle\t\n", text!.Text);
        // The bound of 8 MiB is half of one zero entry, so unpacking even one of them into memory
        // would exceed it.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8 << 20, "the other entries were unpacked");
        Assert.Empty(box.Warnings);
    }

    [Fact]
    public void LzfDecompressStopsAtItsLimitAndTheOptionRaisesIt()
    {
        using var box = Versioned();
        var src = Path.Combine(box.Root, "zeros.lzf");
        File.WriteAllBytes(src, LZFCompression.CompressBytes(new byte[100_000]));
        var dst = Path.Combine(box.Root, "zeros");

        var r = Qixi("lzf", "decompress", src, dst, "--max-output", "50000");
        Assert.Equal(1, r.Code);
        Assert.Contains("larger than 50000 bytes; --max-output BYTES raises the limit", r.Err);
        // A refused run must not leave a partial output file.
        Assert.False(File.Exists(dst));

        // The limit is inclusive: exactly 100000 bytes of output pass.
        r = Qixi("lzf", "decompress", src, dst, "--max-output", "100000");
        Assert.True(r.Code == 0, r.Err);
        Assert.Equal(100_000, new FileInfo(dst).Length);

        Assert.Equal(256 << 20, LZFCompression.DefaultMaxDecompressedBytes);
        var e = Assert.Throws<InvalidDataException>(() => LZFCompression.DecompressBytes(File.ReadAllBytes(src), 1000));
        // The exception carries the limit that was exceeded, so a caller can read it without
        // parsing the message.
        Assert.Equal(1000, e.Data[LZFCompression.TooLargeKey]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void APatchCountingNoChunksWhileChunksFollowIsDamaged(int count)
    {
        using var box = Versioned();
        var p = Path.Combine(box.Root, "p.bytes");
        var data = Encoding.UTF8.GetBytes("1\tnew\t\n");
        using (var fs = File.Create(p))
        {
            // The header is written by hand to make its count disagree with the chunk that
            // follows, which is itself valid and has the right checksum.
            PatchFile.WriteHeader(fs, new BundleMgr.PatchHeader { chunkCount = count, version = "1.2.4" });
            PatchFile.WriteChunk(fs, new BundleMgr.BundleChunk { fileName = "abd_configs_love_words", data = data, md5 = BundleMgr.MD5Sum(data) });
        }
        var r = Qixi("patch", "extract", p);
        Assert.Equal(1, r.Code);
        Assert.Contains($"is damaged: the header counts {count} chunks, but", r.Err);

        // a header alone is an empty patch
        using (var fs = File.Create(p)) PatchFile.WriteHeader(fs, new BundleMgr.PatchHeader { chunkCount = 0, version = "1.2.4" });
        Assert.Equal(0, Qixi("patch", "extract", p).Code);
    }
}
