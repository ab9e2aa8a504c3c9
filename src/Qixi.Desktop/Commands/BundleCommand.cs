/*
 * Builds the `bundle` command, whose `pack` subcommand wraps one resource file in a bundle. The
 * parsed arguments go to Pack, which normalises the resource path, finds the asset type, checks
 * that the bytes load as that type, works out the file name the game expects, and only then
 * writes. Each refusal goes through CliSupport.Fail, so it ends as one error line and exit code 1.
 * CliSupport.Quietly surrounds the run to keep engine log lines out of the command's own output.
 */
using System.CommandLine;
using Qixi.Engine;
using Qixi.Game;

namespace Qixi.Desktop.Commands;

/// <summary>`qixi bundle pack OUT RESOURCE_PATH FILE`: packs one resource into a bundle file that content reads find.</summary>
public static class BundleCommand
{
    public static Command Create()
    {
        var bundle = new Command("bundle", "Asset bundle files for the persistent data folder");
        bundle.Subcommands.Add(CreatePack());
        return bundle;
    }

    static Command CreatePack()
    {
        var outArg = new Argument<string>("OUT") { Description = "Bundle file to write (- is standard output), or a folder to write it into under the name the game looks for" };
        var pathArg = new Argument<string>("RESOURCE_PATH") { Description = "Resource path without suffix, e.g. Configs/love_words" };
        var fileArg = new Argument<string>("FILE") { Description = "The resource's file" };
        var typeOpt = new Option<string>("--type")
        {
            Description = "Asset type (full name) the resource is loaded as",
            DefaultValueFactory = _ => typeof(TextAsset).FullName!,
        };
        var pack = new Command("pack", "Pack one resource into a bundle whose main resource it is") { outArg, pathArg, fileArg, typeOpt };
        pack.SetAction(pr =>
        {
            // The writers come from the invocation configuration rather than Console, so a caller
            // that sets them there captures all that Pack prints.
            var o = pr.InvocationConfiguration.Output;
            var err = pr.InvocationConfiguration.Error;
            return CliSupport.Quietly(() => Pack(pr.GetValue(outArg)!, pr.GetValue(pathArg)!, pr.GetValue(fileArg)!, pr.GetValue(typeOpt)!, o, err));
        });
        return pack;
    }

    /// <summary>
    /// Returns 0 once the bundle is written, else 1. The checks run before the target folder or
    /// file is touched, so a bad path, type or resource leaves nothing on disk.
    /// </summary>
    static int Pack(string output, string resourcePath, string file, string typeName, TextWriter o, TextWriter err)
    {
        // Brings the path to one form: "\Configs\love_words/" becomes "Configs/love_words". Inner
        // doubled slashes stay, and the next check refuses them as an empty segment.
        var rp = resourcePath.Replace('\\', '/').Trim().Trim('/');
        if (rp.Length == 0 || rp.Split('/').Any(s => s.Length == 0 || s == "." || s == ".."))
            return CliSupport.Fail(err, $"not a resource path: \"{resourcePath}\" (a relative path such as Configs/love_words)");
        if (Path.HasExtension(rp))
            return CliSupport.Fail(err, $"give the resource path without its suffix: \"{resourcePath}\"");
        if (!File.Exists(file)) return CliSupport.Fail(err, $"no such file: {file}");
        var type = FindAssetType(typeName);
        if (type == null || Resources.KindOf(type) is not { } kind)
            return CliSupport.Fail(err, $"no asset type named {typeName}");

        byte[] bytes;
        // The length is taken from the file's metadata, so an oversized file is refused without
        // being read into memory.
        long size = new FileInfo(file).Length;
        if (size > AssetBundle.MaxBundleBytes)
            return CliSupport.Fail(err, $"{file} is {size} bytes; the game opens bundles of at most {AssetBundle.MaxBundleBytes} bytes ({AssetBundle.MaxBundleBytes >> 20} MB)");
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return CliSupport.Fail(err, $"cannot read {file}: {e.Message}"); }
        // The created asset is dropped; the call only proves that the bytes load as this type, so
        // a broken file is reported here and not first in the game.
        try { kind.Create(file, bytes); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return CliSupport.Fail(err, $"{file} is not a valid {type.Name}: {e.Message}");
        }

        var bundleName = BundleMgr.ResourcePathToBundleName(rp);
        string expected;
        // Only the file name is used, not the folder, because the user chooses where the bundle
        // goes.
        try { expected = Path.GetFileName(BundleMgr.GetBundlePath(bundleName, false)); }
        catch (Exception e) when (e is FormatException or IOException)
        {
            return CliSupport.Fail(err, $"the version file cannot be read: {e.Message}");
        }
        // An existing folder gets the expected name appended. A path that does not exist yet is
        // taken as the file itself, so OUT "bundles" without such a folder writes a file called
        // bundles.
        var target = Directory.Exists(output) ? Path.Combine(output, expected) : output;
        var toStdout = OutputFile.IsStandardOutput(target);
        // the kind sees the entry's name, so give it a suffix of its own (".tpl.json", not ".json")
        var suffix = kind.Suffixes.Where(s => file.EndsWith(s, StringComparison.Ordinal)).MaxBy(s => s.Length)
                     ?? kind.Suffixes.FirstOrDefault() ?? "";
        try
        {
            // GetFullPath comes first because a bare file name has an empty directory part, which
            // CreateDirectory rejects; made absolute, it gives the current folder.
            var dir = toStdout ? null : Path.GetDirectoryName(Path.GetFullPath(target));
            if (dir != null) Directory.CreateDirectory(dir);
            AssetBundle.Write(target, [new BundleEntry(rp, type, suffix, bytes)]);
        }
        catch (InvalidDataException e) { return CliSupport.Fail(err, e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return CliSupport.Fail(err, $"cannot write {target}: {e.Message}");
        }

        // with the bundle on standard output, the report goes to the error stream
        if (toStdout) o = err;
        o.WriteLine($"wrote {target}: {rp} ({type.Name}, {bytes.Length} bytes), bundle {bundleName}");
        // A bundle written under another name must be renamed before the game finds it, so the
        // expected name is told.
        if (Path.GetFileName(target) != expected)
            o.WriteLine($"the game loads it from the data folder as {expected}");
        return 0;
    }

    /// <summary>
    /// Searches the assemblies loaded so far for the exact, case-sensitive full name and returns
    /// the first match that derives from Asset or is Asset itself; null when there is none.
    /// </summary>
    static Type? FindAssetType(string name)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            if (asm.GetType(name, throwOnError: false) is { } t && typeof(Asset).IsAssignableFrom(t)) return t;
        return null;
    }
}

/// <summary>Shared pieces of the content commands.</summary>
static class CliSupport
{
    /// <summary>
    /// Returns the exit code so that a caller can print the error and leave in one return
    /// statement.
    /// </summary>
    public static int Fail(TextWriter err, string message)
    {
        err.WriteLine("error: " + message);
        return 1;
    }

    /// <summary>Runs a command with the engine log off the console: the command prints its own lines.</summary>
    public static int Quietly(Func<int> action)
    {
        // The switch is static and so shared by the whole process; the earlier value is put back
        // even when the action throws.
        var was = Log.WriteToConsole;
        Log.WriteToConsole = false;
        try { return action(); }
        finally { Log.WriteToConsole = was; }
    }
}
