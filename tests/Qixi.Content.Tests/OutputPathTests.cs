/*
 * Runs the content command line's writing commands (lzf compress, bundle pack, patch make) against
 * output paths of different kinds and checks what is on disk afterwards. OutputPathKinds prepares
 * the path in the sandbox's "out" folder, RunCommand builds the input in a separate "in" folder
 * and runs the command, and AssertWritten judges the bytes that arrived. Two further tests cover
 * an input that is its own output and a directory given as output. Run and Capture start system
 * tools such as mkfifo, mknod, chown and stat for what the tests need from the file system.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Text;
using Qixi.Desktop.Commands;
using Qixi.Engine;
using Qixi.Game;

namespace Qixi.Content.Tests;

/// <summary>
/// Every command that writes an output file writes through to what OUT is: a device, a FIFO or a
/// symlink's target is never replaced by a regular file, and a replaced file keeps mode and owner.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class OutputPathTests
{
    static (int Code, string Out, string Err) Qixi(params string[] args) => ContentCli.Run(args);

    /// <summary>
    /// The phrase is 27 bytes in UTF-8 (four characters of 3 bytes and 15 ASCII bytes), so 40
    /// repeats give 1080 bytes with plenty for LZF to shorten.
    /// </summary>
    static readonly byte[] Text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("牛郎织女 magpie bridge ", 40)));

    /// <summary>Runs one writing command into out; returns the bytes it must have written.</summary>
    static byte[] RunCommand(string command, Sandbox box, string output)
    {
        // Input files stay out of the "out" folder, so the search for leftover temporary files
        // there sees only what the command itself made.
        var work = Path.Combine(box.Root, "in");
        Directory.CreateDirectory(work);
        var src = Path.Combine(work, "love_words.txt");
        File.WriteAllBytes(src, Text);
        switch (command)
        {
            case "lzf":
            {
                var r = Qixi("lzf", "compress", src, output);
                Assert.True(r.Code == 0, r.Err);
                // The expected bytes come from compressing the same text through the library,
                // which holds as long as compression gives equal output for equal input.
                return LZFCompression.CompressBytes(Text);
            }
            case "bundle":
            {
                // Here the output comes before the resource name and source file, while lzf takes
                // it last.
                var r = Qixi("bundle", "pack", output, "Configs/love_words", src);
                Assert.True(r.Code == 0, r.Err);
                return null!; // a zip with a time stamp: checked by opening it
            }
            // Stands for "patch". A patch is made from bundles, so one is packed into the input
            // folder first, and a failure there is reported before the patch step runs. The null
            // result sends AssertWritten to the header check.
            default:
            {
                var bundle = Path.Combine(work, "b.assetbundle");
                Assert.Equal(0, Qixi("bundle", "pack", bundle, "Configs/love_words", src).Code);
                var r = Qixi("patch", "make", output, "--version", "1.2.4", bundle);
                Assert.True(r.Code == 0, r.Err);
                return null!;
            }
        }
    }

    /// <summary>
    /// A null expected value means the bytes cannot be predicted, so the check falls back to the
    /// format: a bundle must start like a zip, and a patch header must count 1 chunk because
    /// RunCommand passes exactly one bundle.
    /// </summary>
    static void AssertWritten(string command, byte[]? expected, byte[] actual)
    {
        if (expected != null) { Assert.Equal(expected, actual); return; }
        Assert.True(actual.Length > 0, $"{command} wrote nothing");
        if (command == "bundle") Assert.Equal((byte)'P', actual[0]); // a zip archive
        else Assert.Equal(1, PatchFile.ReadHeader(new MemoryStream(actual)).chunkCount);
    }

    /// <summary>
    /// Gives the sandbox its own content folder holding just a version file. The caller must
    /// dispose the box, since that puts the static content path back and deletes the folder.
    /// </summary>
    static Sandbox Versioned()
    {
        var box = new Sandbox(ownContent: true);
        box.WriteContent("VersionConfigs/version.txt", "version=1.2.3\n");
        return box;
    }

    /// <summary>
    /// Crosses 3 commands with 7 kinds of output path, which gives 21 cases. A new kind needs a
    /// matching case in OutputPathKinds, otherwise the switch falls through and only the check for
    /// temporary files runs.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var d = new TheoryData<string, string>();
        foreach (var c in new[] { "lzf", "bundle", "patch" })
            foreach (var k in new[] { "new", "regular", "symlink", "dangling symlink", "fifo", "device", "stdout" })
                d.Add(c, k);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task OutputPathKinds(string command, string kind)
    {
        using var box = Versioned();
        var dir = Path.Combine(box.Root, "out");
        Directory.CreateDirectory(dir);
        var outPath = Path.Combine(dir, "OUT");
        switch (kind)
        {
            case "new":
            {
                var expected = RunCommand(command, box, outPath);
                AssertWritten(command, expected, File.ReadAllBytes(outPath));
                break;
            }
            case "regular":
            {
                File.WriteAllText(outPath, "old");
                // Sets mode 0600 explicitly, because a newly created file takes its mode from the
                // umask. A replacement made with the usual default of 0644 would then be noticed
                // below.
                File.SetUnixFileMode(outPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                var expected = RunCommand(command, box, outPath);
                AssertWritten(command, expected, File.ReadAllBytes(outPath));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(outPath));
                break;
            }
            case "symlink":
            {
                var target = Path.Combine(dir, "target");
                File.WriteAllText(target, "old");
                // Mode 0640 is put on the target, as a link's own mode says nothing about the file
                // behind it.
                File.SetUnixFileMode(target, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);
                // The link text is relative, so it counts from the link's folder. Code that
                // resolved it against the working directory would write elsewhere and leave "old"
                // in the target.
                File.CreateSymbolicLink(outPath, "target");
                var expected = RunCommand(command, box, outPath);
                Assert.Equal("target", new FileInfo(outPath).LinkTarget);
                AssertWritten(command, expected, File.ReadAllBytes(target));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead, File.GetUnixFileMode(target));
                break;
            }
            case "dangling symlink":
            {
                // The target does not exist yet and the link is absolute. The command has to
                // create the file at the far end while the link keeps its text.
                var target = Path.Combine(dir, "made");
                File.CreateSymbolicLink(outPath, target);
                var expected = RunCommand(command, box, outPath);
                Assert.Equal(target, new FileInfo(outPath).LinkTarget);
                AssertWritten(command, expected, File.ReadAllBytes(target));
                break;
            }
            case "fifo":
            {
                Assert.Equal(0, Run("mkfifo", outPath));
                // Opening a FIFO for reading or writing blocks until the other end is opened too,
                // so the reader must already be waiting on another task when the command starts.
                var reader = Task.Run(() => File.ReadAllBytes(outPath));
                var expected = RunCommand(command, box, outPath);
                // If the command put a regular file in place of the FIFO, the reader would wait
                // for a writer that never comes. The limit of 30 seconds turns that into a
                // failure.
                AssertWritten(command, expected, await reader.WaitAsync(TimeSpan.FromSeconds(30)));
                Assert.Equal(0, Run("test", "-p", outPath));
                break;
            }
            case "device":
            {
                // a null device of our own: a failing run must not replace the machine's /dev/null
                if (Environment.UserName != "root" || Run("mknod", outPath, "c", "1", "3") != 0) return;
                // What goes into a null device cannot be read back, so the returned bytes are
                // ignored and only the node's type is checked afterwards.
                RunCommand(command, box, outPath);
                Assert.Equal(0, Run("test", "-c", outPath));
                break;
            }
            case "stdout":
            {
                var captured = new MemoryStream();
                // The stream factory is static and shared with other code in the process, so the
                // old one is kept and restored in the finally block even when an assertion throws.
                var was = OutputFile.StandardOutput;
                OutputFile.StandardOutput = () => captured;
                try
                {
                    var expected = RunCommand(command, box, "-");
                    // ToArray still works on a closed MemoryStream, so the command is free to
                    // dispose the stream it was given.
                    AssertWritten(command, expected, captured.ToArray());
                    Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "-")));
                }
                finally { OutputFile.StandardOutput = was; }
                break;
            }
        }
        // nothing but the output (and the link's target) is left in the folder: no temporary files
        Assert.DoesNotContain(Directory.GetFiles(dir), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void ReplacingAFileInPlaceKeepsItsModeAndOwner()
    {
        using var box = Versioned();
        var f = Path.Combine(box.Root, "notes.txt");
        File.WriteAllBytes(f, Text);
        File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // Only root may give a file to another user, so the owner is checked just for root runs.
        // The ids 1234:2345 need no matching account, as chown takes plain numbers.
        var asRoot = Environment.UserName == "root";
        if (asRoot) Assert.Equal(0, Run("chown", "1234:2345", f));

        // Source and output are the same path, so the input has to be read in full before the
        // output takes its place.
        var r = Qixi("lzf", "compress", f, f);
        Assert.True(r.Code == 0, r.Err);
        Assert.Equal(LZFCompression.CompressBytes(Text), File.ReadAllBytes(f));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));
        if (asRoot) Assert.Equal("1234:2345", Capture("stat", "-c", "%u:%g", f));

        // the library's own in-place step does the same
        File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        // Starts from the compressed bytes left by the step above and must give back the text. The
        // mode was changed to 0604 just before, so a pass cannot rest on the earlier 0600.
        LZFCompression.DecompressFile(f);
        Assert.Equal(Text, File.ReadAllBytes(f));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead, File.GetUnixFileMode(f));
        if (asRoot) Assert.Equal("1234:2345", Capture("stat", "-c", "%u:%g", f));
    }

    [Fact]
    public void ADirectoryAsOutputIsAnErrorNotAReplacement()
    {
        using var box = Versioned();
        var f = Path.Combine(box.Root, "notes.txt");
        File.WriteAllBytes(f, Text);
        var dir = Path.Combine(box.Root, "d");
        Directory.CreateDirectory(dir);
        // The failure has to surface as exit code 1 with a message on the error stream, and the
        // directory must still be there.
        var r = Qixi("lzf", "compress", f, dir);
        Assert.Equal(1, r.Code);
        Assert.Contains("cannot write", r.Err);
        Assert.True(Directory.Exists(dir));
    }

    /// <summary>
    /// Returns the exit code, which is the answer itself for tools like test. Both streams are
    /// redirected to keep the test log quiet but are not read, so use it for commands that print
    /// little.
    /// </summary>
    static int Run(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        p.WaitForExit();
        return p.ExitCode;
    }

    static string Capture(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true })!;
        // Reads to the end before waiting, so a child with much output cannot block on a full
        // pipe. Trim drops the final newline, which lets the result compare equal to "1234:2345".
        var s = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return s;
    }
}
