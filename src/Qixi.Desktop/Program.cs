using System.CommandLine;
using Qixi.Desktop;
using Qixi.Desktop.Commands;
using Qixi.Engine;

var root = new RootCommand("Qixi: a physics puzzle of the Qixi legend. Without a command it plays.");
var dataDir = new Option<string?>("--data-dir")
{
    Description = $"Folder for all writable data (settings, downloads, screenshots); also ${Platform.DataDirVariable}",
    Recursive = true,
    HelpName = "DIR",
};
dataDir.Validators.Add(r =>
{
    // an empty folder name would quietly mean the default folder
    if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[^1].Value)) r.AddError("--data-dir needs a folder; an empty path is not one");
});
root.Options.Add(dataDir);
foreach (var o in root.Options)
    if (o is VersionOption) o.Action = new VersionAction(dataDir);
var verbose = new Option<bool>("--verbose")
{
    Description = "Show every log line on the terminal (the log file always holds them all)",
    Recursive = true,
};
root.Options.Add(verbose);

var play = PlayCommand.Create();
root.Subcommands.Add(play);
root.Subcommands.Add(EditorCommand.Create());
root.Subcommands.Add(LzfCommand.Create());
root.Subcommands.Add(BundleCommand.Create());
root.Subcommands.Add(PatchCommand.Create());
root.Subcommands.Add(LevelCommand.Create());
root.SetAction(pr => PlayCommand.Run(new PlayCommand.Settings(), pr.InvocationConfiguration.Error));

// a drop plan may start with "@" ("@0,3"): no argument is ever a response file
var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
// the data folder moves before any command runs, so every command sees it
if (parsed.Errors.Count == 0 && parsed.GetValue(dataDir) is { Length: > 0 } dir) Platform.PersistentDataPath = dir;
if (parsed.Errors.Count == 0) Log.Verbose = parsed.GetValue(verbose);
var stdout = new ResultWriter(Console.Out, "standard output");
var stderr = new ResultWriter(Console.Error, "standard error", lossy: true);
int code;
try
{
    code = parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
}
catch (OutputLostException e)
{
    // a closed or full terminal: one line where one can still go, no stack trace
    try { Console.Error.WriteLine($"qixi: {e.Message}"); }
    catch (Exception) { }
    code = 1;
}
catch (Exception e)
{
    try { Console.Error.WriteLine($"Unhandled exception: {e}"); }
    catch (Exception) { }
    code = 1;
}
ProcessStdio.Drain(TimeSpan.FromSeconds(2)); // protocol lines still on their way out
return code;
