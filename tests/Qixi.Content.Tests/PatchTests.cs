/*
 * Checks that patch files are written in the BinaryFormatter format and that BundleMgr extracts
 * them into the data folder chunk by chunk. Patches come from PatchFile through Ours, or from
 * StandardWriter as an independent reference. Extraction takes the whole patch as bytes, reads a
 * header and then the chunks, and reports through statuses, logged warnings and the files it
 * leaves. Each test makes its sandbox first, because that sets the static data and content paths
 * the extraction uses.
 */
using System.Formats.Nrbf;
using Qixi.Engine;
using Qixi.Game;

namespace Qixi.Content.Tests;

public class PatchTests
{
    /// <summary>
    /// The installed version 1.2.3 matters to the expected file names: ordinary bundles land as
    /// name.123.assetbundle, whatever version the patch itself carries.
    /// </summary>
    static Sandbox Versioned()
    {
        var box = new Sandbox(ownContent: true);
        box.WriteContent("VersionConfigs/version.txt", "version=1.2.3\n");
        return box;
    }

    static byte[] Ours(string? version, params BundleMgr.BundleChunk[] chunks)
    {
        var ms = new MemoryStream();
        PatchFile.Write(ms, version, chunks);
        return ms.ToArray();
    }

    /// <summary>
    /// Computes the matching checksum unless one is passed in, which is how tests make a chunk that
    /// must be rejected.
    /// </summary>
    static BundleMgr.BundleChunk Chunk(string name, byte[] data, string? md5 = null) =>
        new() { fileName = name, data = data, md5 = md5 ?? BundleMgr.MD5Sum(data) };

    [Fact]
    public void OurWriterEmitsWhatTheStandardWriterEmits()
    {
        var data = new byte[] { 1, 2, 3, 250 };
        var theirs = StandardWriter.Patch("1.0.1", StandardWriter.Chunk("abd_configs_love_words", data));
        var ours = Ours("1.0.1", Chunk("abd_configs_love_words", data));
        // Compares as hex text so that a failure shows where the two streams part.
        Assert.Equal(Convert.ToHexString(theirs), Convert.ToHexString(ours));

        // Null members take a different record from strings and arrays, so header and chunk are
        // compared once more with every nullable member null.
        var nulls = new MemoryStream();
        StandardWriter.Serialize(nulls, new RefHeader { chunkCount = 0, version = null });
        StandardWriter.Serialize(nulls, new RefChunk { data = null, fileName = null, md5 = null });
        var ourNulls = new MemoryStream();
        PatchFile.WriteHeader(ourNulls, new BundleMgr.PatchHeader { chunkCount = 0, version = null });
        PatchFile.WriteChunk(ourNulls, new BundleMgr.BundleChunk { data = null, fileName = null, md5 = null });
        Assert.Equal(nulls.ToArray(), ourNulls.ToArray());
    }

    [Fact]
    public void TheSafeDecoderReadsOurOutputMessageByMessage()
    {
        // The second chunk has an empty array, which must come back as an array of length 0 and
        // not as null.
        var bytes = Ours("2.0.0", Chunk("a", [9, 8, 7]), Chunk("b", []));
        using var ms = new MemoryStream(bytes);
        // The stream has to stay open, because each record is a message of its own and the next
        // decode continues where this one stopped.
        var header = NrbfDecoder.DecodeClassRecord(ms, leaveOpen: true);
        Assert.Equal("BundleMgr+PatchHeader", header.TypeName.FullName);
        Assert.Equal(PatchFile.LibraryName, header.TypeName.AssemblyName!.FullName);
        Assert.Equal(2, header.GetInt32("chunkCount"));
        Assert.Equal("2.0.0", header.GetString("version"));
        foreach (var (name, data) in new[] { ("a", new byte[] { 9, 8, 7 }), ("b", Array.Empty<byte>()) })
        {
            var c = NrbfDecoder.DecodeClassRecord(ms, leaveOpen: true);
            Assert.Equal("BundleMgr+BundleChunk", c.TypeName.FullName);
            // Members are stored in this order, and a reader that goes by position depends on it.
            Assert.Equal(["data", "fileName", "md5"], c.MemberNames);
            Assert.Equal(data, ((SZArrayRecord<byte>)c.GetArrayRecord("data")!).GetArray());
            Assert.Equal(name, c.GetString("fileName"));
            Assert.Equal(BundleMgr.MD5Sum(data), c.GetString("md5"));
        }
        // Ending exactly at the stream's length shows that nothing follows the last chunk.
        Assert.Equal(ms.Length, ms.Position);
    }

    public static TheoryData<string> Producers => new() { "standard", "standard in a namespace", "ours" };

    [Theory]
    [MemberData(nameof(Producers))]
    public void ThreeChunksWithABadSecondWriteTheFirstAndThird(string producer)
    {
        using var box = Versioned();
        byte[][] data = [[1, 1, 1], [2, 2], HostileContentTests.VersionBundle("version=1.2.4\n")]; // a version file is checked before it is written
        // Index i names the bundle for data[i]. The middle one gets the bad checksum, so the test
        // shows that work goes on after a failure.
        string[] names = ["abd_configs_love_words", "abd_configs_tutorial", "abd_versionconfigs_version"];
        byte[] patch;
        if (producer == "ours")
            patch = Ours("1.2.4", Chunk(names[0], data[0]), Chunk(names[1], data[1], md5: new string('0', 32)), Chunk(names[2], data[2]));
        else
        {
            // With the prefix, the class is written as Tools.Packer.BundleMgr+PatchHeader, so
            // extraction must accept the records with or without a namespace.
            var ns = producer == "standard" ? "" : "Tools.Packer.";
            var ms = new MemoryStream();
            // The header names a library of its own while the chunks below use the default name,
            // so extraction cannot depend on one library name throughout.
            StandardWriter.Serialize(ms, new RefHeader { chunkCount = 3, version = "1.2.4" }, "PatchTool, Version=3.1.0.0, Culture=neutral, PublicKeyToken=null", ns);
            StandardWriter.Serialize(ms, StandardWriter.Chunk(names[0], data[0]), ns: ns);
            StandardWriter.Serialize(ms, StandardWriter.Chunk(names[1], data[1], new string('0', 32)), ns: ns);
            StandardWriter.Serialize(ms, StandardWriter.Chunk(names[2], data[2]), ns: ns);
            patch = ms.ToArray();
        }
        var result = BundleMgr.ExtractBundles(patch);

        // The name carries .123 from the installed version although the patch says 1.2.4. The
        // version bundle further down is stored without that part.
        Assert.Equal(data[0], File.ReadAllBytes(box.DataFile("abd_configs_love_words.123.assetbundle")));
        Assert.False(File.Exists(box.DataFile("abd_configs_tutorial.123.assetbundle")));
        Assert.Equal(data[2], File.ReadAllBytes(box.DataFile("abd_versionconfigs_version.assetbundle")));
        Assert.Equal(["BundleChunk文件MD5不一致：abd_configs_tutorial"], box.Warnings.ToArray());
        Assert.Equal(["提取Bundle成功：abd_configs_love_words", "提取Bundle成功：abd_versionconfigs_version"],
            box.Lines.Where(l => l.Type == LogType.Log).Select(l => l.Text));
        // The patch's version is reported even though one chunk was left out, so callers need
        // AllWritten to tell whether the extraction was complete.
        Assert.Equal("1.2.4", result.Version);
        Assert.Equal([BundleMgr.ChunkStatus.Written, BundleMgr.ChunkStatus.Md5Mismatch, BundleMgr.ChunkStatus.Written],
            result.Chunks.Select(c => c.Status));
        Assert.False(result.AllWritten);
    }

    [Fact]
    public void SharedStringsAndReplacedFilesAreHandled()
    {
        using var box = Versioned();
        var data = new byte[] { 5, 4, 3 };
        var md5 = BundleMgr.MD5Sum(data);
        // the same string instance twice: the standard writer refers back to it
        var shared = new RefChunk { data = data, fileName = md5, md5 = md5 };
        var target = box.DataFile(md5 + ".123.assetbundle");
        File.WriteAllText(target, "old");
        var patch = new MemoryStream();
        StandardWriter.Serialize(patch, new RefHeader { chunkCount = 1, version = "x" });
        StandardWriter.Serialize(patch, shared);
        Assert.Contains((byte)9, patch.ToArray()); // a member reference record is in there
        using var host = new Qixi.Engine.Hosting.HeadlessHost(box.Data);
        // Goes through the component's instance method, unlike the tests that call the static
        // ExtractBundles directly.
        var mgr = new SceneObject("BundleMgr").AddComponent<BundleMgr>();
        mgr.ExtractBundleFromPatchFile(patch.ToArray());
        Assert.Equal(data, File.ReadAllBytes(target));
        // One file in the folder means the old content was replaced under the same name and no
        // temporary file stayed behind.
        Assert.Equal([md5 + ".123.assetbundle"], Directory.GetFiles(box.Data).Select(Path.GetFileName));
    }

    [Fact]
    public void ALowerCaseMd5NeverMatches()
    {
        using var box = Versioned();
        var data = new byte[] { 1, 2 };
        // The digest is correct except for the case of its letters. The comparison is exact, so
        // the chunk counts as a mismatch and is not written.
        BundleMgr.ExtractBundles(Ours("v", Chunk("abd_x", data, BundleMgr.MD5Sum(data).ToLowerInvariant())));
        Assert.False(File.Exists(box.DataFile("abd_x.123.assetbundle")));
        Assert.Equal(["BundleChunk文件MD5不一致：abd_x"], box.Warnings.ToArray());
    }

    /// <summary>
    /// Covers empty and blank names, parent steps, both kinds of slash, an absolute path, control
    /// characters and a colon. Each is paired with a good chunk that must still be written.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/tmp/abs")]
    [InlineData("sub/../x")]
    [InlineData("bad\0name")]
    [InlineData("line\nfeed")]
    [InlineData("a:b")]
    [InlineData("   ")]
    public void UnsafeChunkNamesAreRefusedAndTheOthersGoOn(string name)
    {
        using var box = Versioned();
        var outside = Path.Combine(box.Root, "outside");
        Directory.CreateDirectory(outside);
        // With the data folder at outside/data, a name like "../escape" would end up in "outside",
        // which is still below the sandbox root and so shows up in AllFiles.
        Platform.PersistentDataPath = Path.Combine(outside, "data"); // so ".." would land in a folder we watch
        Directory.CreateDirectory(Platform.PersistentDataPath);
        // Taken after the folders are set up and before extraction, so any difference later comes
        // from the patch.
        var before = box.AllFiles();
        var result = BundleMgr.ExtractBundles(Ours("v", Chunk(name, [1, 2, 3]), Chunk("abd_ok", [4])));
        Assert.Equal(BundleMgr.ChunkStatus.Refused, result.Chunks[0].Status);
        Assert.Equal(BundleMgr.ChunkStatus.Written, result.Chunks[1].Status);
        // Comparing the full listing proves more than looking for one file: the good chunk's file
        // is the single addition anywhere below the root.
        Assert.Equal(before.Append(Path.Combine("outside", "data", "abd_ok.123.assetbundle")).Order(), box.AllFiles());
        Assert.Equal(["Bundle提取错误：非法的文件名：" + name], box.Warnings.ToArray());
    }

    [Fact]
    public void AnUnreadableHeaderWarnsAndExtractsNothing()
    {
        using var box = Versioned();
        // The three inputs are no bytes at all, plain text, and a valid patch cut after 20 bytes,
        // in the middle of its header.
        foreach (var bad in new[] { Array.Empty<byte>(), "not a patch"u8.ToArray(), Ours("v", Chunk("a", [1]))[..20] })
        {
            var r = BundleMgr.ExtractBundles(bad);
            Assert.False(r.HeaderRead);
        }
        Assert.Equal(3, box.WarningsStartingWith("Patch头解释错误："));
        // Together with the count above, this shows one warning for each input and no others.
        Assert.Equal(3, box.Warnings.Count());
        Assert.Empty(Directory.GetFileSystemEntries(box.Data));
    }

    [Fact]
    public void AReadableFirstRecordThatIsNotAHeaderEndsWithAnErrorToTheCaller()
    {
        using var box = Versioned();
        var ms = new MemoryStream();
        // A chunk stands where the header belongs. The record decodes well but has the wrong
        // class, and that is thrown to the caller, while undecodable bytes only give a warning.
        PatchFile.WriteChunk(ms, Chunk("abd_a", [1]));
        PatchFile.WriteChunk(ms, Chunk("abd_b", [2]));
        var e = Assert.Throws<PatchFile.WrongRecordException>(() => BundleMgr.ExtractBundles(ms.ToArray()));
        Assert.Contains("expected a PatchHeader record, found BundleMgr+BundleChunk", e.Message);

        var other = new MemoryStream();
        // This class also has a chunkCount member but is written as BundleMgr+Other, so the class
        // name decides and not the members.
        StandardWriter.Serialize(other, new RefOther { chunkCount = 1 });
        Assert.Throws<PatchFile.WrongRecordException>(() => BundleMgr.ExtractBundles(other.ToArray()));
        var str = new MemoryStream();
        // The root object here is a bare string, with no class record at all.
        StandardWriter.Serialize(str, "just a string");
        Assert.Throws<PatchFile.WrongRecordException>(() => BundleMgr.ExtractBundles(str.ToArray()));
        Assert.Empty(Directory.GetFiles(box.Data));
    }

    [Fact]
    public void BadChunksFailAloneAndAShortPatchStopsOnce()
    {
        using var box = Versioned();
        var ms = new MemoryStream();
        // The count is a claim by the patch. Extraction has to stop when the bytes run out and
        // must not reserve room for 2147483647 results.
        PatchFile.WriteHeader(ms, new BundleMgr.PatchHeader { chunkCount = int.MaxValue, version = "v" });
        PatchFile.WriteChunk(ms, Chunk("abd_a", [1]));
        // A whole message of the wrong class. It is used up completely, so the next read starts at
        // the following chunk.
        PatchFile.WriteHeader(ms, new BundleMgr.PatchHeader { chunkCount = 1 }); // not a chunk
        PatchFile.WriteChunk(ms, new BundleMgr.BundleChunk { fileName = "abd_nodata", md5 = "", data = null });
        PatchFile.WriteChunk(ms, Chunk("abd_b", [2]));
        var r = BundleMgr.ExtractBundles(ms.ToArray());
        // In order: abd_a is written, the stray header fails, the chunk without data fails, abd_b
        // is written, and the attempt to read a fifth chunk fails at the end of the bytes and
        // stops the loop.
        Assert.Equal([BundleMgr.ChunkStatus.Written, BundleMgr.ChunkStatus.Failed, BundleMgr.ChunkStatus.Failed,
            BundleMgr.ChunkStatus.Written, BundleMgr.ChunkStatus.Failed], r.Chunks.Select(c => c.Status));
        Assert.True(File.Exists(box.DataFile("abd_a.123.assetbundle")));
        Assert.True(File.Exists(box.DataFile("abd_b.123.assetbundle")));
        Assert.Equal(3, box.WarningsStartingWith("Bundle提取错误："));
        // The 4 counts the messages read, including the two that failed.
        Assert.Contains("Bundle提取错误：the patch ends after 4 of 2147483647 chunks", box.Warnings);
    }

    // A fresh data folder that does not exist yet is made; a file where the folder should be fails
    // each chunk on its own.
    [Theory]
    [InlineData("missing", BundleMgr.ChunkStatus.Written)]
    [InlineData("missing, two levels down", BundleMgr.ChunkStatus.Written)]
    [InlineData("a file in its place", BundleMgr.ChunkStatus.Failed)]
    public void EachChunkIsWrittenIntoTheDataFolderOrFailsAlone(string folder, BundleMgr.ChunkStatus expected)
    {
        using var box = Versioned();
        // The second case lacks the parent folder as well, so the whole path has to be created.
        // The last case names a path inside the data folder that becomes a file below.
        var data = folder switch
        {
            "missing" => Path.Combine(box.Root, "fresh"),
            "missing, two levels down" => Path.Combine(box.Root, "fresh", "er"),
            _ => box.DataFile("blocked"),
        };
        if (folder == "a file in its place") File.WriteAllText(data, "a file where the folder should be");
        // Set after the sandbox is built, because its constructor points the path at its own data
        // folder.
        Platform.PersistentDataPath = data;
        // version files are checked before they are written: these are valid ones
        byte[] v1 = HostileContentTests.VersionBundle("version=1.0.1\n"), v2 = HostileContentTests.VersionBundle("version=1.0.2\n");
        var r = BundleMgr.ExtractBundles(Ours("v", Chunk("abd_versionconfigs_version", v1), Chunk("abd_versionconfigs_version2", v2)));
        // Both chunks must share the outcome: a failure on the first does not end the loop, and a
        // folder made for the first serves the second.
        Assert.Equal([expected, expected], r.Chunks.Select(c => c.Status));
        if (expected == BundleMgr.ChunkStatus.Written)
        {
            // Neither file has the .123 part, so a name that goes on after
            // abd_versionconfigs_version is treated the same way.
            Assert.Equal(v1, File.ReadAllBytes(Path.Combine(data, "abd_versionconfigs_version.assetbundle")));
            Assert.Equal(v2, File.ReadAllBytes(Path.Combine(data, "abd_versionconfigs_version2.assetbundle")));
            Assert.Empty(box.Warnings);
        }
        else Assert.Equal(2, box.WarningsStartingWith("Bundle提取错误："));
    }
}
