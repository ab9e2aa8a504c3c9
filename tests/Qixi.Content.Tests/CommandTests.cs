/*
 * Drives the bundle and patch commands in-process and checks exit code, output, error text and the
 * files left behind. The full path goes from a source text through "bundle pack" to a bundle,
 * through "patch make" to a patch, and through "patch extract" into the data folder, where the
 * game's own tables then read it. ContentCli.Run shares the engine's static state with the test,
 * so the sandbox must exist before a command runs. Tables already loaded keep their old rows until
 * they are cleared.
 */
using Qixi.Desktop.Commands;
using Qixi.Engine;
using Qixi.Game;

namespace Qixi.Content.Tests;

public class CommandTests
{
    /// <summary>
    /// Runs the command line inside the test process, so commands find the sandbox's data folder
    /// and version without being told.
    /// </summary>
    static (int Code, string Out, string Err) Qixi(params string[] args) => ContentCli.Run(args);

    /// <summary>
    /// Sets version 123 for file names and a love_words text reading "folder", which tells a table
    /// read from the content folder apart from one read from a bundle.
    /// </summary>
    static Sandbox Versioned()
    {
        var box = new Sandbox(ownContent: true);
        box.WriteContent("VersionConfigs/version.txt", "version=1.2.3\n");
        box.WriteContent("Configs/love_words.txt", "1\tfolder\t\n");
        return box;
    }

    [Fact]
    public void PackMakeAndExtractDeliverATableTheGameThenReads()
    {
        using var box = Versioned();
        var work = Path.Combine(box.Root, "work");
        Directory.CreateDirectory(work);
        var src = Path.Combine(work, "love_words.txt");
        File.WriteAllText(src, "1\t新的情话\t\n2\t第二句\t\n");

        // The output argument is an existing directory, so the command picks the file name itself,
        // in the form the game looks for: bundle name, version digits, suffix.
        var pack = Qixi("bundle", "pack", work, "Configs/love_words", src);
        Assert.Equal(0, pack.Code);
        var bundle = Path.Combine(work, "abd_configs_love_words.123.assetbundle");
        Assert.Contains("wrote " + bundle, pack.Out);

        var patch = Path.Combine(work, "p.bytes");
        // The chunk is named after the bundle without version and suffix, which is why extraction
        // can add the version of the installed game.
        var make = Qixi("patch", "make", patch, "--version", "1.2.4", bundle);
        Assert.Equal(0, make.Code);
        Assert.Contains("chunk 1: abd_configs_love_words", make.Out);
        Assert.Equal("", make.Err);

        // Reading now loads the table from the folder and keeps it as the instance. The Clear
        // after extraction is therefore needed for the new bundle to be seen.
        Assert.Equal("folder", ConfigTableLoveWords.Instance.GetText("1"));
        var extract = Qixi("patch", "extract", patch);
        Assert.Equal(0, extract.Code);
        Assert.Contains("patch version 1.2.4, 1 chunks", extract.Out);
        // The file name carries 123 from the installed version 1.2.3, not 124 from the patch's own
        // version.
        Assert.Contains($"chunk 1: abd_configs_love_words written to {box.DataFile("abd_configs_love_words.123.assetbundle")}", extract.Out);
        ConfigTableLoveWords.Clear();
        Assert.Equal("新的情话", ConfigTableLoveWords.Instance.GetText("1"));
        Assert.Equal(2, ConfigTableLoveWords.Instance.Count);
    }

    [Fact]
    public void PackIntoAFileNamesWhereTheGameLooks()
    {
        using var box = Versioned();
        var src = Path.Combine(box.Root, "v.txt");
        File.WriteAllText(src, "version=2.0.0\n");
        // This output path is not a directory, so it is taken as the file name. The game would not
        // find out.bundle by that name, and the command prints the name it has to be copied to.
        var r = Qixi("bundle", "pack", Path.Combine(box.Root, "out.bundle"), "VersionConfigs/version", src);
        Assert.Equal(0, r.Code);
        Assert.Contains("the game loads it from the data folder as abd_versionconfigs_version.assetbundle", r.Out);
        File.Copy(Path.Combine(box.Root, "out.bundle"), box.DataFile("abd_versionconfigs_version.assetbundle"));
        // Drops a version that may already be loaded. The folder says 1.2.3 and the bundle 2.0.0,
        // so "200" proves the bundle was read.
        VersionConfig.Clear();
        Assert.Equal("200", VersionConfig.Instance.VersionNum);
    }

    [Fact]
    public void AnExtractionWithABadChunkListsEachChunkAndFails()
    {
        using var box = Versioned();
        var ms = new MemoryStream();
        // One good chunk, one whose MD5 does not match its data, and one whose MD5 is right but
        // whose name contains a path. The third can therefore be turned down only for its name.
        PatchFile.Write(ms, "9", [
            new BundleMgr.BundleChunk { fileName = "abd_a", data = [1], md5 = BundleMgr.MD5Sum([1]) },
            new BundleMgr.BundleChunk { fileName = "abd_b", data = [2], md5 = "WRONG" },
            new BundleMgr.BundleChunk { fileName = "../../evil", data = [3], md5 = BundleMgr.MD5Sum([3]) },
        ]);
        var patch = Path.Combine(box.Root, "p.bytes");
        File.WriteAllBytes(patch, ms.ToArray());
        var r = Qixi("patch", "extract", patch);
        Assert.Equal(1, r.Code);
        var lines = r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One header line plus one line for each of the three chunks: a bad chunk does not stop
        // those after it, but the command still exits with 1.
        Assert.Equal(4, lines.Length);
        Assert.StartsWith("chunk 1: abd_a written to", lines[1]);
        Assert.Equal("chunk 2: abd_b skipped, MD5 does not match", lines[2]);
        Assert.Equal("chunk 3: refused, 非法的文件名：../../evil", lines[3]);
        Assert.Contains("error: 1 of 3 chunks written", r.Err);
        Assert.False(File.Exists(Path.Combine(box.Root, "evil.123.assetbundle")));
    }

    [Fact]
    public void LargeExtractionsShowProgress()
    {
        using var box = Versioned();
        // 5 << 20 is 5,242,880 bytes. The fixed seed makes the same bytes on each run.
        var big = new byte[5 << 20];
        new Random(1).NextBytes(big);
        var ms = new MemoryStream();
        PatchFile.Write(ms, "9", [
            new BundleMgr.BundleChunk { fileName = "abd_big", data = big, md5 = BundleMgr.MD5Sum(big) },
            new BundleMgr.BundleChunk { fileName = "abd_small", data = [1], md5 = BundleMgr.MD5Sum([1]) },
        ]);
        var patch = Path.Combine(box.Root, "p.bytes");
        File.WriteAllBytes(patch, ms.ToArray());
        var r = Qixi("patch", "extract", patch);
        Assert.Equal(0, r.Code);
        // Progress goes to the error stream, with a carriage return to redraw one line, and so
        // stays out of the results on standard output.
        Assert.Contains("\rextracting 100%", r.Err);
        Assert.Equal(big, File.ReadAllBytes(box.DataFile("abd_big.123.assetbundle")));
    }

    /// <summary>
    /// Pairs a command line with a piece of the expected error. The sandbox folder does not exist
    /// yet when this data is built, so {root} stands in its place until the test replaces it.
    /// Passing b1 twice fails because both copies yield the same chunk name, abd_configs_x.
    /// </summary>
    public static TheoryData<string[], string> BadInputs => new()
    {
        { ["bundle", "pack", "{root}/o", "Configs/x", "{root}/missing.txt"], "error: no such file: " },
        { ["bundle", "pack", "{root}/o", "../x", "{root}/src.txt"], "error: not a resource path" },
        { ["bundle", "pack", "{root}/o", "Configs/x.txt", "{root}/src.txt"], "without its suffix" },
        { ["bundle", "pack", "{root}/o", "Configs/x", "{root}/src.txt", "--type", "No.Such"], "error: no asset type named No.Such" },
        { ["patch", "make", "{root}/p", "--version", "1", "{root}/src.txt"], "is not a bundle file" },
        { ["patch", "make", "{root}/p", "--version", "1", "{root}/missing"], "error: no such file" },
        { ["patch", "make", "{root}/p", "{root}/src.txt"], "--version" },
        { ["patch", "make", "{root}/p", "--version", " ", "{root}/b1"], "--version must not be empty" },
        { ["patch", "make", "{root}/p", "--version", "1", "{root}/b1", "{root}/b1"], "a second bundle for abd_configs_x" },
        { ["patch", "extract", "{root}/missing"], "error: no such file" },
        { ["patch", "extract", "{root}/src.txt"], "is not a patch file: Patch头解释错误：" },
        { ["patch", "extract", "{root}/chunkfirst"], "is not a patch file: expected a PatchHeader record" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadInputPrintsAClearErrorAndExitsNonZero(string[] args, string message)
    {
        using var box = Versioned();
        // Prepares what the cases refer to: a plain text, a valid bundle, and a patch that starts
        // with a chunk record where a header is expected.
        File.WriteAllText(Path.Combine(box.Root, "src.txt"), "text");
        AssetBundle.Write(Path.Combine(box.Root, "b1"), [new BundleEntry("Configs/x", typeof(TextAsset), ".txt", [1, 2])]);
        using (var f = File.Create(Path.Combine(box.Root, "chunkfirst")))
            PatchFile.WriteChunk(f, new BundleMgr.BundleChunk { fileName = "a", data = [1], md5 = "" });
        var r = Qixi(args.Select(a => a.Replace("{root}", box.Root)).ToArray());
        Assert.NotEqual(0, r.Code);
        Assert.Contains(message, r.Err);
        // A failed "patch make" must leave no half-written output, and none of the failing
        // commands may put a file in the data folder.
        Assert.False(File.Exists(Path.Combine(box.Root, "p")));
        Assert.Empty(Directory.GetFiles(box.Data));
    }

    /// <summary>
    /// .NET has no call of its own for making a named pipe, so libc is used. The mode 0x1B6 passed
    /// below is octal 666, read and write for owner, group and others before the umask is applied.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    [Theory]
    [InlineData("fifo", "it is a FIFO, not a regular file")]
    [InlineData("link to /dev/zero", "it is a character device, not a regular file")]
    [InlineData("directory", "it is a directory, not a regular file")]
    public async Task Patch_extract_refuses_what_is_not_a_regular_file_without_opening_it(string kind, string why)
    {
        // FIFOs and /dev/zero need a Unix system, and on others the test passes without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        using var box = Versioned();
        var path = Path.Combine(box.Root, "patch");
        switch (kind)
        {
            case "fifo": Assert.Equal(0, mkfifo(path, 0x1B6)); break;
            // The link is judged by what it points to: the error speaks of a character device, not
            // of a link.
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: Directory.CreateDirectory(path); break;
        }
        // Running on another thread with a time limit turns a command that blocks into a test
        // failure instead of a stalled run.
        var r = await Task.Run(() => Qixi("patch", "extract", path)).WaitAsync(TimeSpan.FromSeconds(30)); // a FIFO would wait for ever
        Assert.Equal(1, r.Code);
        Assert.Equal($"error: {path} is not a patch file: {why}", r.Err.Trim());
    }

    [Fact]
    public void Patch_extract_reads_the_header_first_and_never_holds_the_whole_file()
    {
        using var box = Versioned();
        var path = Path.Combine(box.Root, "big.bytes");
        using (var f = File.Create(path)) f.SetLength(400L << 20); // 400 MB of zeros, sparse on disk
        // The counter covers the threads of the whole process, so other tests running at the same
        // time would distort the difference.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var r = Qixi("patch", "extract", path);
        // The limit of 50 << 20 bytes is an eighth of the file's length, so reading the whole file
        // into memory would exceed it. Zeros hold no valid header, and the command can stop early.
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 50L << 20);
        Assert.Equal(1, r.Code);
        Assert.Contains("is not a patch file", r.Err);
    }

    /// <summary>
    /// The number is the source size relative to the bundle cap. At 10 bytes below it the content
    /// alone would fit, but the manifest counts as well, so packing is refused.
    /// </summary>
    [Theory]
    [InlineData(-4096, true)]  // room for the manifest: the game opens it
    [InlineData(-10, false)]   // the manifest takes it past the cap
    [InlineData(11, false)]    // the file alone is too large
    public void Bundle_pack_refuses_a_bundle_the_game_would_refuse(int overCap, bool packs)
    {
        using var box = Versioned();
        var src = Path.Combine(box.Root, "big.txt");
        var bytes = new byte[AssetBundle.MaxBundleBytes + overCap];
        Array.Fill(bytes, (byte)'a');
        File.WriteAllBytes(src, bytes);
        var bundle = Path.Combine(box.Root, "out.assetbundle");
        var r = Qixi("bundle", "pack", bundle, "Configs/love_words", src);
        if (packs)
        {
            Assert.Equal(0, r.Code);
            // The reason for a failed open is passed as the assertion message, so it shows up in
            // the test report.
            Assert.True(AssetBundle.TryOpenFile(bundle, out var b, out var why), why);
            b!.Dispose();
            return;
        }
        Assert.Equal(1, r.Code);
        Assert.Contains($"at most {AssetBundle.MaxBundleBytes} bytes (64 MB)", r.Err);
        // A refused pack leaves no bundle behind at the output path.
        Assert.False(File.Exists(bundle));
    }
}
