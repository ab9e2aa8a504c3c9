/*
 * Builds the `patch` command, which packs bundle files into one patch and unpacks a patch into the
 * data folder. Making a patch checks every input bundle before anything is written, then assembles
 * the result in memory. Extracting streams the patch through BundleMgr.ExtractBundles, with a
 * temporary log listener to recover the reason for a bad header, and then reports each chunk's
 * status. Both return 0 only on full success; extraction can fail after some chunks have already
 * been written.
 */
using System.CommandLine;
using Qixi.Engine;
using Qixi.Game;

namespace Qixi.Desktop.Commands;

/// <summary>`qixi patch make|extract`: writes patch files from bundle files, and extracts them into the data folder.</summary>
public static class PatchCommand
{
    /// <summary>Patches larger than this show a progress line while extracting.</summary>
    const long ProgressFrom = 4 << 20;

    public static Command Create()
    {
        var patch = new Command("patch", "Patch files: bundle files each checked by MD5");
        patch.Subcommands.Add(CreateMake());
        patch.Subcommands.Add(CreateExtract());
        return patch;
    }

    static Command CreateMake()
    {
        var outArg = new Argument<string>("OUT") { Description = "Patch file to write (- is standard output)" };
        var versionOpt = new Option<string>("--version") { Description = "Content version the patch brings, e.g. 1.0.1", Required = true };
        var bundlesArg = new Argument<string[]>("BUNDLE_FILE") { Description = "Bundle files (from `qixi bundle pack`)", Arity = ArgumentArity.OneOrMore };
        var make = new Command("make", "Write a patch file holding the given bundle files") { outArg, versionOpt, bundlesArg };
        make.SetAction(pr =>
        {
            var o = pr.InvocationConfiguration.Output;
            var err = pr.InvocationConfiguration.Error;
            return CliSupport.Quietly(() => Make(pr.GetValue(outArg)!, pr.GetValue(versionOpt)!, pr.GetValue(bundlesArg)!, o, err));
        });
        return make;
    }

    /// <summary>
    /// Chunks keep the order of the command line. The first bad input ends the run, so OUT is
    /// written only when all the bundles are acceptable.
    /// </summary>
    static int Make(string output, string version, string[] files, TextWriter o, TextWriter err)
    {
        if (string.IsNullOrWhiteSpace(version)) return CliSupport.Fail(err, "--version must not be empty");
        var chunks = new List<BundleMgr.BundleChunk>();
        // Rejects two bundles that resolve to one name, even if their paths differ. The comparison
        // is ordinal, so names differing only in case count as distinct.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            if (!File.Exists(f)) return CliSupport.Fail(err, $"no such file: {f}");
            if (!AssetBundle.TryOpenFile(f, out var bundle, out var why))
                return CliSupport.Fail(err, $"{f} is not a bundle file: {why}");
            string name;
            // The chunk name comes from the bundle's main resource path, not from the name of the
            // file on disk, so renaming the file doesn't change it. The bundle is disposed before
            // the file is read again below.
            using (bundle) name = BundleMgr.ResourcePathToBundleName(bundle!.MainResourcePath);
            // The name must be a plain file name, because extraction turns it into a file in the
            // data folder.
            if (BundleMgr.BadFileNameReason(name) != null) return CliSupport.Fail(err, $"{f}: its bundle name \"{name}\" is not a plain file name");
            if (!names.Add(name)) return CliSupport.Fail(err, $"{f}: a second bundle for {name}");
            var data = File.ReadAllBytes(f);
            chunks.Add(new BundleMgr.BundleChunk { data = data, fileName = name, md5 = BundleMgr.MD5Sum(data) });
        }
        var toStdout = OutputFile.IsStandardOutput(output);
        string md5;
        try
        {
            // the patch is built in memory: its MD5 is reported, and a FIFO cannot be read back
            using var ms = new MemoryStream();
            // Building finishes before OutputFile.Write is reached, so a failure here leaves OUT
            // as it was.
            PatchFile.Write(ms, version, chunks);
            var bytes = ms.ToArray();
            md5 = BundleMgr.MD5Sum(bytes);
            OutputFile.Write(output, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return CliSupport.Fail(err, $"cannot write {output}: {e.Message}");
        }
        // with the patch on standard output, the report goes to the error stream
        if (toStdout) o = err;
        // Chunks are numbered from 1, as in the extract report, so the two outputs can be compared
        // line by line.
        for (var i = 0; i < chunks.Count; i++)
            o.WriteLine($"chunk {i + 1}: {chunks[i].fileName} ({chunks[i].data!.Length} bytes, MD5 {chunks[i].md5})");
        o.WriteLine($"wrote {output}: version {version}, {chunks.Count} chunks, MD5 {md5}");
        return 0;
    }

    static Command CreateExtract()
    {
        var fileArg = new Argument<string>("FILE") { Description = "Patch file" };
        var extract = new Command("extract", "Write the bundle files of a patch into the data folder") { fileArg };
        extract.SetAction(pr =>
        {
            var o = pr.InvocationConfiguration.Output;
            var err = pr.InvocationConfiguration.Error;
            return CliSupport.Quietly(() => Extract(pr.GetValue(fileArg)!, o, err));
        });
        return extract;
    }

    /// <summary>
    /// The stages run in a fixed order: check the path, open it, extract with the log listener
    /// attached, then report. A false HeaderRead must be handled before the chunk results are used.
    /// </summary>
    static int Extract(string file, TextWriter o, TextWriter err)
    {
        // a FIFO would wait for a writer, a device would read for ever: only a regular file is opened
        if (DataFiles.NotRegular(file) is { } odd) return CliSupport.Fail(err, $"{file} is not a patch file: {odd}");
        if (!File.Exists(file)) return CliSupport.Fail(err, $"no such file: {file}");
        // Declared outside the try so that only the opening is guarded by it; the using below then
        // closes the stream on every later return.
        FileStream data;
        try { data = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return CliSupport.Fail(err, $"cannot read {file}: {e.Message}"); }
        using var _ = data;

        // the header's decoding error only reaches the log; keep it for the message
        string? headerProblem = null;
        void Capture(string text, string _, LogType t)
        {
            // The match relies on the exact start of the logged warning; if that text changes,
            // headerProblem stays null and the error message loses its reason. A later match
            // replaces an earlier one.
            if (t == LogType.Warning && text.StartsWith("Patch头解释错误：", StringComparison.Ordinal)) headerProblem = text;
        }
        Action<long, long>? progress = null;
        // Last percentage printed. -1 means none yet, so 0% is still shown the first time.
        var shown = -1;
        if (data.Length >= ProgressFrom)
            progress = (done, total) =>
            {
                // The product is computed in long, and Math.Max avoids dividing by zero for an
                // empty total. With 3 of 8 MiB done this gives 37; calls that give 37 again print
                // nothing.
                var pct = (int)(done * 100 / Math.Max(1, total));
                if (pct == shown) return;
                shown = pct;
                err.Write($"\rextracting {pct,3}%");
                if (done >= total) err.WriteLine();
            };

        BundleMgr.PatchExtraction result;
        // The listener is attached only around the extraction and removed in the finally block;
        // otherwise it would stay subscribed after this method returns, on failure as well as
        // success.
        Log.MessageReceived += Capture;
        // the header is read first: a file that is not a patch is refused after a few bytes, whatever its size
        try { result = BundleMgr.ExtractBundles(data, progress); }
        catch (PatchFile.WrongRecordException e) { return CliSupport.Fail(err, $"{file} is not a patch file: {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return CliSupport.Fail(err, $"cannot read {file}: {e.Message}"); }
        finally { Log.MessageReceived -= Capture; }
        // A value from 0 to 99 means the progress text was left without a line break, so one is
        // added before the report. At 100 the callback has already ended the line.
        if (shown is >= 0 and < 100) err.WriteLine();

        if (!result.HeaderRead) return CliSupport.Fail(err, $"{file} is not a patch file: {headerProblem}");
        o.WriteLine($"patch version {result.Version ?? "(none)"}, {result.ChunkCount} chunks, into {BundleMgr.BundlesPath()}");
        // Every chunk result is listed, including skipped and refused ones, so a bad chunk doesn't
        // hide what happened to the others. The default arm covers any remaining status and prints
        // "?" if no file name is known.
        foreach (var c in result.Chunks)
        {
            var n = c.Index + 1;
            o.WriteLine(c.Status switch
            {
                BundleMgr.ChunkStatus.Written => $"chunk {n}: {c.FileName} written to {c.FilePath}",
                BundleMgr.ChunkStatus.Md5Mismatch => $"chunk {n}: {c.FileName} skipped, MD5 does not match",
                BundleMgr.ChunkStatus.Refused => $"chunk {n}: refused, {c.Message}",
                _ => $"chunk {n}: {c.FileName ?? "?"} failed, {c.Message}",
            });
        }
        if (result.AllWritten) return 0;
        // With a readable header but a chunk count of zero, a "0 of 0" summary would say nothing,
        // so the message of the first result is used. This relies on Chunks holding at least one
        // entry here.
        if (result.ChunkCount == 0) return CliSupport.Fail(err, $"{file} is damaged: {result.Chunks[0].Message}");
        // Partial success still gives exit code 1: with 2 of 3 chunks written, those two files
        // stay in the data folder and the line reads "2 of 3 chunks written".
        err.WriteLine($"error: {result.Chunks.Count(c => c.Status == BundleMgr.ChunkStatus.Written)} of {result.ChunkCount} chunks written");
        return 1;
    }
}
