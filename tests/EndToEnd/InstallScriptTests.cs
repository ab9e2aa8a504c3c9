using System.Diagnostics;

namespace EndToEnd;

/// <summary>
/// scripts/install.sh and scripts/uninstall.sh in a prefix that already holds the user's own files:
/// they touch only what they made. A small stand-in build (--from) keeps each run to a second.
/// </summary>
public sealed class InstallScriptTests : IDisposable
{
    static readonly string Repo = FindRepo();
    readonly string _root = Directory.CreateTempSubdirectory("qixi-install-").FullName;
    readonly string _build;

    public InstallScriptTests()
    {
        _build = Path.Combine(_root, "build");
        Directory.CreateDirectory(Path.Combine(_build, "content", "Configs"));
        File.WriteAllText(Path.Combine(_build, "content", "Configs", "a.txt"), "content\n");
        var exe = Path.Combine(_build, "qixi");
        File.WriteAllText(exe, "#!/bin/sh\necho \"the game, asked: $*\"\n");
        // The bits are rwxr-xr-x (0755). WriteAllText sets no execute bit, and without one the
        // installed launcher could not start the program.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(exe, (UnixFileMode)0b111_101_101);
    }

    public void Dispose() => Directory.Delete(_root, true);

    static string FindRepo()
    {
        // Climbs from the test output folder to the nearest ancestor holding the solution file,
        // since the scripts are run from the source tree and not from a copy beside the tests.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Qixi.slnx"))) return d.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }

    static (int Code, string Out, string Err) Run(string file, IDictionary<string, string?> env, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Variables not named here are inherited from the test process; a null value takes the
        // variable out of the child's environment.
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs. Reading one to its end first could hang:
        // the child would block on the other once that was full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2))) { p.Kill(true); throw new TimeoutException($"{file} did not finish"); }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    (int Code, string Out, string Err) Install(string prefix) =>
        Run(Path.Combine(Repo, "scripts", "install.sh"), new Dictionary<string, string?> { ["PREFIX"] = prefix }, "--from", _build);

    static (int Code, string Out, string Err) Uninstall(string prefix) =>
        Run(Path.Combine(Repo, "scripts", "uninstall.sh"), new Dictionary<string, string?> { ["PREFIX"] = prefix });

    /// <summary>Every path under the folder with its kind and content (a link by its target).</summary>
    static SortedDictionary<string, string> Snapshot(string dir)
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // AttributesToSkip is 0 because the default passes over hidden entries, which on Unix
        // include dot files, and a leftover of that kind would go unnoticed.
        foreach (var e in new DirectoryInfo(dir).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            var rel = Path.GetRelativePath(dir, e.FullName);
            // The link test comes first: a link to a folder is also a DirectoryInfo, and a link to
            // a file would otherwise be recorded by the content behind it, hiding that a link was
            // replaced by a plain file.
            all[rel] = e.LinkTarget is { } target ? "link " + target
                : e is DirectoryInfo ? "folder"
                : "file " + File.ReadAllText(e.FullName);
        }
        return all;
    }

    static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The names hold characters that mean something to a shell or in an Exec line: space,
    /// ampersand, dollar, backtick, quote, backslash and percent. A quoting slip in either place
    /// gives a wrong path or a launcher that does not start.
    /// </summary>
    [Theory]
    [InlineData("my games & more")]
    [InlineData("q $HOME `id` \"x\" \\y 100%")]
    public void Install_then_uninstall_leaves_the_users_prefix_as_it_was(string name)
    {
        var prefix = Path.Combine(_root, name);
        Write(Path.Combine(prefix, "bin", "mytool"), "mine");
        Write(Path.Combine(prefix, "share", "applications", "other.desktop"), "[Desktop Entry]\nType=Application\nName=Other\nExec=other\n");
        Write(Path.Combine(prefix, "share", "icons", "hicolor", "1024x1024", "apps", "qixi.png"), "an icon size install never writes");
        Write(Path.Combine(prefix, "lib", "qixi.old", "notes"), "a folder of the user's own beside the program's");
        var before = Snapshot(prefix);

        var first = Install(prefix);
        Assert.True(first.Code == 0, first.Err);
        var again = Install(prefix); // an update over an install of its own
        Assert.True(again.Code == 0, again.Err);

        var launcher = Path.Combine(prefix, "bin", "qixi");
        var started = Run(launcher, new Dictionary<string, string?>(), "play", "--level", "101");
        Assert.Equal("the game, asked: play --level 101\n", started.Out);
        var desktop = Path.Combine(prefix, "share", "applications", "qixi.desktop");
        // Single also fails the test if the entry has no Exec line or more than one.
        var exec = File.ReadAllLines(desktop).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal));
        Assert.Equal(launcher, ExecProgram(exec));
        // The validator is optional on the machine. Where it exists it must also print nothing, so
        // a mere warning fails the test.
        if (File.Exists("/usr/bin/desktop-file-validate"))
        {
            var valid = Run("/usr/bin/desktop-file-validate", new Dictionary<string, string?>(), desktop);
            Assert.True(valid.Code == 0 && valid.Out.Length == 0, valid.Out + valid.Err);
        }
        Assert.True(File.Exists(Path.Combine(prefix, "share", "metainfo", "io.github.qixigame.Qixi.metainfo.xml")));

        var removed = Uninstall(prefix);
        Assert.True(removed.Code == 0, removed.Err);
        // Folders are entries of the snapshot too, so an empty folder left by the install fails
        // this as surely as a file.
        Assert.Equal(before, Snapshot(prefix));
    }

    /// <summary>The program an Exec line starts, unquoted as the Desktop Entry rules say.</summary>
    static string ExecProgram(string line)
    {
        // Two layers of escaping come off in turn, the string's here and the quoting in the loop.
        // One backslash in the path stands as four in the file: this makes them two, and the loop
        // makes them one.
        var value = line["Exec=".Length..].Replace(@"\\", @"\"); // the string's own escapes
        Assert.StartsWith("\"", value);
        var s = new System.Text.StringBuilder();
        for (int i = 1; i < value.Length; i++)
        {
            var c = value[i];
            // An unescaped quote closes the program and must be the last character, so no argument
            // may follow. An escaped quote never gets here, because the backslash branch steps
            // over it.
            if (c == '"') { Assert.Equal(value.Length - 1, i); break; }
            if (c == '\\') c = value[++i];
            else if (c == '%') Assert.Equal('%', value[++i]);
            s.Append(c);
        }
        return s.ToString();
    }

    [Fact]
    public void Files_that_are_not_its_own_are_neither_replaced_nor_removed()
    {
        var prefix = Path.Combine(_root, "p");
        var victim = Path.Combine(_root, "victim");
        File.WriteAllText(victim, "not to be overwritten");
        Write(Path.Combine(prefix, "share", "applications", "qixi.desktop"), "[Desktop Entry]\nName=the user's own\n");
        Write(Path.Combine(prefix, "share", "icons", "hicolor", "48x48", "apps", "qixi.png"), "the user's own icon");
        Directory.CreateDirectory(Path.Combine(prefix, "bin"));
        // Writing to either of these two names would go through the link and overwrite the victim,
        // so both the final name and a temporary one beside it are covered.
        File.CreateSymbolicLink(Path.Combine(prefix, "bin", "qixi"), victim);
        File.CreateSymbolicLink(Path.Combine(prefix, "bin", "qixi.tmp"), victim);
        var elsewhere = Directory.CreateDirectory(Path.Combine(_root, "elsewhere")).FullName;
        Directory.CreateDirectory(Path.Combine(prefix, "share", "icons", "hicolor", "64x64"));
        // Here a parent folder is the link: an icon written below it would land outside the
        // prefix, in the folder checked to be empty later.
        Directory.CreateSymbolicLink(Path.Combine(prefix, "share", "icons", "hicolor", "64x64", "apps"), elsewhere);
        var before = Snapshot(prefix);

        var installed = Install(prefix);
        Assert.Equal(0, installed.Code);
        Assert.Equal("not to be overwritten", File.ReadAllText(victim));
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
        // Only paths that existed before are compared, since the install rightly adds others.
        // Foreign files are skipped with a message and the exit code stays 0.
        foreach (var (path, what) in before) Assert.Equal(what, Snapshot(prefix)[path]);
        Assert.Contains("qixi.desktop is there and is not ours", installed.Err);
        Assert.Contains("is a link: nothing is written through it", installed.Err);

        // a file it wrote and the user changed since stays, and uninstall says so
        var icon = Path.Combine(prefix, "share", "icons", "hicolor", "16x16", "apps", "qixi.png");
        File.WriteAllText(icon, "changed by the user");
        var removed = Uninstall(prefix);
        Assert.Equal(0, removed.Code);
        Assert.Contains("kept " + icon, removed.Err);
        var after = Snapshot(prefix);
        after.Remove(Path.GetRelativePath(prefix, icon));
        // The kept icon also keeps the two folders above it. The hicolor folder needs no removing
        // here, as the planted 48x48 icon already put it in the first snapshot.
        foreach (var p in new[] { "share/icons/hicolor/16x16/apps", "share/icons/hicolor/16x16" }) after.Remove(p);
        Assert.Equal(before, after);
    }

    [Fact]
    public void A_program_folder_it_did_not_make_is_left_alone()
    {
        // Unlike a single foreign file, a foreign program folder stops both scripts with exit code
        // 1, and the equal snapshots show that the install gave up before adding anything
        // elsewhere in the prefix.
        var prefix = Path.Combine(_root, "p");
        Write(Path.Combine(prefix, "lib", "qixi", "qixi"), "someone else's program");
        var before = Snapshot(prefix);
        var installed = Install(prefix);
        Assert.Equal(1, installed.Code);
        Assert.Contains("was not made by this script", installed.Err);
        var removed = Uninstall(prefix);
        Assert.Equal(1, removed.Code);
        Assert.Equal(before, Snapshot(prefix));
    }

    [Fact]
    public void Without_HOME_a_prefix_is_asked_for_and_with_one_it_is_enough()
    {
        var env = new Dictionary<string, string?> { ["HOME"] = null, ["PREFIX"] = null };
        var r = Run(Path.Combine(Repo, "scripts", "install.sh"), env, "--from", _build);
        Assert.Equal(2, r.Code);
        Assert.Contains("neither PREFIX nor HOME is set", r.Err);
        Assert.Equal(2, Run(Path.Combine(Repo, "scripts", "uninstall.sh"), env).Code);

        var prefix = Path.Combine(_root, "p");
        // HOME stays null in the same dictionary, so these runs show that PREFIX alone is enough
        // for both scripts.
        env["PREFIX"] = prefix;
        Assert.Equal(0, Run(Path.Combine(Repo, "scripts", "install.sh"), env, "--from", _build).Code);
        var removed = Run(Path.Combine(Repo, "scripts", "uninstall.sh"), env);
        Assert.True(removed.Code == 0, removed.Err);
        Assert.False(Directory.Exists(prefix)); // it made the prefix, and took it away again
    }
}
