/*
 * Exercises the bundle side of resource loading: how a resource path becomes a bundle file name,
 * when a bundle in the data folder beats the content folder, and how the manager caches, downloads
 * and records patches. A test first builds a Sandbox, which supplies the data and content folders
 * and collects log lines, then writes bundles with Pack or AssetBundle.Write and loads them back.
 * Static BundleMgr calls need only the sandbox. Tests of the component also start a HeadlessHost
 * before creating it on a SceneObject. The host is declared after the sandbox, so it is disposed
 * first, while its data folder still stands.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Qixi.Engine;
using Qixi.Engine.Hosting;
using Qixi.Game;

namespace Qixi.Content.Tests;

/// <summary>An asset kind that only bundles and the resource folder know through its registration.</summary>
public sealed class NoteAsset(string text) : Asset
{
    public string Note { get; } = text;
}

public class BundleTests
{
    /// <summary>
    /// Writes the version text that bundle file names depend on. With the default 1.2.3 the dots
    /// drop out and files are looked up with 123 in their names. The caller owns the sandbox and
    /// must dispose it.
    /// </summary>
    static Sandbox Versioned(string version = "1.2.3")
    {
        var box = new Sandbox(ownContent: true);
        box.WriteContent("VersionConfigs/version.txt", $"version={version}\n");
        return box;
    }

    /// <summary>
    /// Writes a bundle with a single entry at exactly the given path and works out no name itself,
    /// so a test can place a file under a wrong version. The type defaults through null because
    /// typeof(TextAsset) is not a constant and cannot be a parameter default.
    /// </summary>
    static void Pack(string file, string resourcePath, string text, Type? type = null, string suffix = ".txt") =>
        AssetBundle.Write(file, [new BundleEntry(resourcePath, type ?? typeof(TextAsset), suffix, Encoding.UTF8.GetBytes(text))]);

    /// <summary>
    /// The path is trimmed, lower-cased, has its slashes turned into underscores and gets the abd_
    /// prefix, so " UIPrefab/UITutorial " becomes abd_uiprefab_uitutorial.
    /// </summary>
    [Theory]
    [InlineData("Configs/love_words", "abd_configs_love_words")]
    [InlineData("VersionConfigs/version", "abd_versionconfigs_version")]
    [InlineData(" UIPrefab/UITutorial ", "abd_uiprefab_uitutorial")]
    public void BundleNames(string path, string name) => Assert.Equal(name, BundleMgr.ResourcePathToBundleName(path));

    [Fact]
    public void BundleFilesCarryTheVersionExceptTheVersionFileOwn()
    {
        using var box = Versioned();
        Assert.Equal(box.DataFile("abd_configs_love_words.123.assetbundle"), BundleMgr.GetBundlePath("abd_configs_love_words", false));
        // The second argument chooses the scene form: same version part, but the suffix is vorn3d
        // instead of assetbundle.
        Assert.Equal(box.DataFile("Start.123.vorn3d"), BundleMgr.GetBundlePath("Start", true));
        // The version is read through this resource, so its bundle name has to be known before the
        // version is and cannot contain it.
        Assert.Equal(box.DataFile("abd_versionconfigs_version.assetbundle"), BundleMgr.GetBundlePath("abd_versionconfigs_version", false));
        Assert.Equal(box.Data, BundleMgr.BundlesPath());
    }

    [Fact]
    public void ABundleFileWinsOverTheResourceFolderOnlyForItsVersion()
    {
        using var box = Versioned();
        box.WriteContent("Configs/love_words.txt", "1\tfrom the folder\t\n");
        Assert.Equal("1\tfrom the folder\t\n", BundleMgr.Load<TextAsset>("Configs/love_words")!.Text);

        // The current version is 123, so a file marked 122 is not looked at and the folder text
        // still comes back.
        Pack(box.DataFile("abd_configs_love_words.122.assetbundle"), "Configs/love_words", "old version");
        Assert.Equal("1\tfrom the folder\t\n", BundleMgr.Load<TextAsset>("Configs/love_words")!.Text);

        // The static Load looks at the disk again on each call here, so a bundle added between two
        // calls takes effect at once.
        Pack(box.DataFile("abd_configs_love_words.123.assetbundle"), "Configs/love_words", "from the bundle");
        var asset = BundleMgr.Load<TextAsset>("Configs/love_words")!;
        Assert.Equal("from the bundle", asset.Text);
        Assert.Equal("love_words", asset.Name);
        Assert.Equal("Configs/love_words", asset.ResourcePath);
        // Loading from the folder for want of a matching bundle is an ordinary path and logs no
        // warning.
        Assert.Empty(box.Warnings);
    }

    [Fact]
    public void AMainResourceOfAnotherTypeGivesNoneWithoutFallingBack()
    {
        using var box = Versioned();
        Resources.Register(new AssetKind(typeof(NoteAsset), [".note"], (_, b) => new NoteAsset(Encoding.UTF8.GetString(b))));
        box.WriteContent("Configs/love_words.txt", "folder");
        Pack(box.DataFile("abd_configs_love_words.123.assetbundle"), "Configs/love_words", "a note", typeof(NoteAsset), ".note");
        // The bundle opens, but its main resource is a NoteAsset, so a request for text yields
        // null even though the folder holds a text of that name. Falling back is kept for bundles
        // that are absent or cannot be opened.
        Assert.Null(BundleMgr.Load<TextAsset>("Configs/love_words"));
        // any registered kind comes out of a bundle
        Assert.Equal("a note", BundleMgr.Load<NoteAsset>("Configs/love_words")!.Note);
    }

    /// <summary>
    /// The first two cases reach the default branch, where the case string itself becomes the
    /// file's content; the empty string therefore makes a file of zero length. The other two are
    /// real zip archives that lack something a bundle needs.
    /// </summary>
    [Theory]
    [InlineData("not a zip")]
    [InlineData("")]
    [InlineData("zip without manifest")]
    [InlineData("manifest naming a missing entry")]
    public void ABundleThatCannotBeOpenedWarnsAndFallsBack(string kind)
    {
        using var box = Versioned();
        box.WriteContent("Configs/love_words.txt", "folder");
        var file = box.DataFile("abd_configs_love_words.123.assetbundle");
        switch (kind)
        {
            case "zip without manifest":
                using (var z = ZipFile.Open(file, ZipArchiveMode.Create)) z.CreateEntry("res/x.txt");
                break;
            case "manifest naming a missing entry":
                // The writer is declared inside the archive and so is disposed first. Its text
                // must be flushed into the entry before the archive closes and writes its
                // directory.
                using (var z = ZipFile.Open(file, ZipArchiveMode.Create))
                using (var w = new StreamWriter(z.CreateEntry(AssetBundle.ManifestEntryName).Open()))
                    w.Write("""{"format":1,"main":"Configs/love_words","assets":[{"path":"Configs/love_words","type":"Qixi.Engine.TextAsset","file":"res/gone.txt"}]}""");
                break;
            default:
                File.WriteAllText(file, kind);
                break;
        }
        Assert.Equal("folder", BundleMgr.Load<TextAsset>("Configs/love_words")!.Text);
        // One failed open gives one warning. Only its beginning is compared, which leaves the text
        // after the file path free to vary.
        var w1 = Assert.Single(box.Warnings);
        Assert.StartsWith("打开Bundle文件返回空：" + file, w1);
    }

    /// <summary>
    /// Works on AssetBundle directly with a full path, so no version text is needed in the sandbox.
    /// </summary>
    [Fact]
    public void AnEngineBundleHoldsSeveralResourcesAndKeepsThemAfterClosing()
    {
        using var box = new Sandbox(ownContent: true);
        var file = box.DataFile("multi.assetbundle");
        // The main resource is named as the second entry, so getting "B" from MainAsset later
        // proves it is found by its path and not by coming first.
        AssetBundle.Write(file,
        [
            new BundleEntry("Configs/a", typeof(TextAsset), ".txt", "A"u8.ToArray()),
            new BundleEntry("Configs/b", typeof(TextAsset), ".txt", "B"u8.ToArray()),
        ], mainResourcePath: "Configs/b");
        var bundle = AssetBundle.OpenFile(file)!;
        var all = bundle.LoadAll();
        // LoadAll returns resources in the order they were written.
        Assert.Equal(["Configs/a", "Configs/b"], all.Select(a => a.ResourcePath));
        Assert.Equal("Configs/b", bundle.MainResourcePath);
        // keepLoaded leaves the assets that LoadAll already produced usable, so MainAsset still
        // answers after closing. Loading again needs the file and throws ObjectDisposedException.
        bundle.Close(keepLoaded: true);
        Assert.False(bundle.IsOpen);
        Assert.Equal("B", ((TextAsset)bundle.MainAsset!).Text);
        Assert.Throws<ObjectDisposedException>(() => bundle.LoadAll());
        // the file is not held open after closing
        File.Delete(file);
        // A bundle needs at least one entry; an empty list is rejected.
        Assert.Throws<ArgumentException>(() => AssetBundle.Write(file, []));
    }

    /// <summary>
    /// Contrasts the component's LoadResource, which remembers results, with the static Load, which
    /// reads the file again.
    /// </summary>
    [Fact]
    public void TheCachingLoaderKeepsBundleResourcesByName()
    {
        using var box = Versioned();
        using var host = new HeadlessHost(box.Data);
        var mgr = new SceneObject("BundleMgr").AddComponent<BundleMgr>();
        // A new manager reports -1 until a patch version is set.
        Assert.Equal(-1, mgr.PatchVersionNum);
        var file = box.DataFile("abd_configs_love_words.123.assetbundle");
        Pack(file, "Configs/love_words", "first");
        Assert.Equal("first", mgr.LoadResource<TextAsset>("Configs/love_words")!.Text);
        // The file is overwritten under the same name. LoadResource still answers "first" from its
        // cache while Load sees "second", and only ClearCache brings the two together again.
        Pack(file, "Configs/love_words", "second");
        Assert.Equal("first", mgr.LoadResource<TextAsset>("Configs/love_words")!.Text);
        Assert.Equal("second", BundleMgr.Load<TextAsset>("Configs/love_words")!.Text);
        mgr.ClearCache();
        Assert.Equal("second", mgr.LoadResource<TextAsset>("Configs/love_words")!.Text);

        Pack(box.DataFile("Creator.123.vorn3d"), "Scenes/Creator", "scene");
        // A scene loads as an open bundle that the caller must dispose, not as a single asset.
        // When no file exists for the scene, as with MainGame, the result is null.
        using var scene = mgr.LoadSceneResources("Creator")!;
        Assert.True(scene.IsOpen);
        Assert.Null(mgr.LoadSceneResources("MainGame"));
    }

    [Fact]
    public void TheManagerIsOneSingletonThatRegistersOnce()
    {
        using var box = new Sandbox(ownContent: true);
        using var host = new HeadlessHost(box.Data);
        var first = new SceneObject("BundleMgr").AddComponent<BundleMgr>();
        // Gives the first manager a value that differs from the starting -1, so the later check
        // shows that adding a second one did not reset it.
        first.PatchVersionNum = 5;
        var other = new SceneObject("other");
        var second = other.AddComponent<BundleMgr>();
        Assert.Same(first, BundleMgr.Instance);
        Assert.Equal(5, first.PatchVersionNum);
        // The latecomer is destroyed while the first instance stays registered, and an error
        // naming the type is logged.
        Assert.False(second.IsAlive());
        Assert.Contains(box.Lines, l => l.Type == LogType.Error && l.Text == "duplicate instance of singleton:Qixi.Game.BundleMgr");
    }

    /// <summary>
    /// Runs a one-shot HTTP server on the loopback interface and holds its answer back, to prove
    /// that the download routine yields between frames instead of blocking them.
    /// </summary>
    [Fact]
    public async Task FramesGoOnWhileADownloadWaitsForItsAnswer()
    {
        using var box = Versioned();
        using var host = new HeadlessHost(box.Data);
        var mgr = new SceneObject("BundleMgr").AddComponent<BundleMgr>();
        // Port 0 lets the system choose a free port, which is read back from LocalEndpoint when
        // the URL is built.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var answer = new ManualResetEventSlim();
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var request = new List<byte>();
            var buf = new byte[1024];
            // A blank line ends the HTTP request headers, and they may arrive in several reads, so
            // bytes are gathered until it shows up. A read of 0 means the client hung up, and the
            // server then gives up.
            while (!Encoding.ASCII.GetString(request.ToArray()).Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buf);
                if (n == 0) return;
                request.AddRange(buf.AsSpan(0, n).ToArray());
            }
            // held until the test has seen frames go by; a download that blocked the frame gets it anyway
            answer.Wait(TimeSpan.FromSeconds(5));
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 5\r\nConnection: close\r\n\r\npatch"u8.ToArray());
        });
        var url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/p.bytes";
        var got = new List<byte[]>();

        var r = mgr.StartRoutine(mgr.DownloadByUrl(url, null, got.Add));
        // The answer is still held, so the routine must be unfinished here and after three more
        // frames. Had the call blocked, it would have returned only after the server's five
        // seconds, with the download already complete.
        Assert.False(r.IsDone);
        host.Step(3);
        Assert.False(r.IsDone);
        Assert.Empty(got);

        answer.Set();
        var sw = Stopwatch.StartNew();
        // The routine advances only when the host steps, so frames are driven until it finishes.
        // The short sleep gives the network threads time, and the 20 second limit turns a hang
        // into a failure at the next assertion, where got would be empty.
        while (!r.IsDone && sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Step();
            Thread.Sleep(2);
        }
        Assert.Equal("patch"u8.ToArray(), Assert.Single(got));
        // Awaiting the server task brings out an exception thrown inside it, which would otherwise
        // pass unseen.
        await server.WaitAsync(TimeSpan.FromSeconds(20));
        listener.Stop();
    }

    [Fact]
    public void Md5RecordFileKeepsOneLinePerPatch()
    {
        using var box = new Sandbox(ownContent: true);
        using var host = new HeadlessHost(box.Data);
        var mgr = new SceneObject("BundleMgr").AddComponent<BundleMgr>();
        Assert.Equal(box.DataFile("dowdloaded_patch_set.bytes"), mgr.PatchMd5RecordFile);
        var a = BundleMgr.MD5Sum("patch"u8.ToArray());
        // The same hash stands twice, once with blanks and a carriage return around it, with an
        // empty line between. Trimming, skipping blanks and storing in a set reduce this to one
        // entry.
        File.WriteAllText(mgr.PatchMd5RecordFile, $"{a}\n\n  {a} \r\n");
        mgr.LoadDownloadedPatchMD5Set();
        Assert.Equal([a], mgr.DownloadedPatchMD5Set);

        // Syncing writes the set out as one hash per line and then empties it in memory, so the
        // manager must load the file again before it can look a hash up.
        mgr.SyncDownloadedPathcMD5Set();
        var bytes = File.ReadAllBytes(mgr.PatchMd5RecordFile);
        Assert.Equal(Encoding.UTF8.GetBytes(a + "\n"), bytes); // no byte-order mark
        Assert.Empty(mgr.DownloadedPatchMD5Set);

        mgr.SyncDownloadedPathcMD5Set(); // an empty set leaves the file alone
        Assert.Equal(bytes, File.ReadAllBytes(mgr.PatchMd5RecordFile));

        File.Delete(mgr.PatchMd5RecordFile);
        // A missing record file counts as an empty set, not as an error.
        mgr.LoadDownloadedPatchMD5Set();
        Assert.Empty(mgr.DownloadedPatchMD5Set);
    }

    [Fact]
    public void ProgressIsWholeUntilAnUpdateSetsATotal()
    {
        using var box = new Sandbox(ownContent: true);
        using var host = new HeadlessHost(box.Data);
        var mgr = new SceneObject("BundleMgr").AddComponent<BundleMgr>();
        // With no total set the progress reads 1, which also avoids dividing by zero; after
        // SetProgress(1, 4) it is 1 / 4 = 0.25.
        Assert.Equal(1.0f, mgr.CurUpdateProgress);
        mgr.SetProgress(1, 4);
        Assert.Equal(0.25f, mgr.CurUpdateProgress);
    }

    [Fact]
    public void Md5Helpers()
    {
        using var box = new Sandbox(ownContent: true);
        // This is the well-known MD5 of "abc" in upper-case hex. The in-memory and file versions
        // must agree in letter case too, as the digests are compared as strings.
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", BundleMgr.MD5Sum("abc"u8.ToArray()));
        var f = box.DataFile("x.bin");
        File.WriteAllBytes(f, "abc"u8.ToArray());
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", BundleMgr.FileMD5Sum(f));
    }
}
