using System.CommandLine;
using System.CommandLine.Invocation;
using System.Reflection;
using Qixi.Engine;
using Qixi.Game;

namespace Qixi.Desktop.Commands;

/// <summary>
/// `qixi --version`: the game's version, the version of the content it plays (a patch in the data
/// folder may have raised it) and the commit it was built from.
/// </summary>
public sealed class VersionAction(Option<string?> dataDir) : SynchronousCommandLineAction
{
    public override int Invoke(ParseResult parseResult)
    {
        // the version option stands alone, so the parse counts --data-dir beside it as an error and the
        // folder is not moved for it: the patched content version is read from the folder asked for
        if (parseResult.GetValue(dataDir) is { Length: > 0 } dir && !string.IsNullOrWhiteSpace(dir)) Platform.PersistentDataPath = dir;
        parseResult.InvocationConfiguration.Output.WriteLine(Text());
        return 0;
    }

    public static string Text()
    {
        var (game, commit) = GameVersion();
        return $"qixi {game} (content {ContentVersion()}, commit {commit})";
    }

    /// <summary>The build's version and commit, from the informational version "1.2.0+commit".</summary>
    internal static (string Version, string Commit) GameVersion()
    {
        var info = typeof(VersionAction).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
        var plus = info.IndexOf('+');
        var version = plus < 0 ? info : info[..plus];
        var commit = plus < 0 ? "" : info[(plus + 1)..];
        return (version.Length > 0 ? version : "unknown", commit.Length >= 12 ? commit[..12] : commit.Length > 0 ? commit : "unknown");
    }

    static string ContentVersion()
    {
        var console = Log.WriteToConsole;
        Log.WriteToConsole = false; // a damaged version file is reported as "unknown" here, not as log lines
        try { return VersionConfig.Instance.CurVersion ?? "unknown"; }
        catch (FormatException) { return "unknown"; }
        finally { Log.WriteToConsole = console; }
    }
}
