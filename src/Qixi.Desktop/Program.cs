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

var play = PlayCommand.Create();
root.Subcommands.Add(play);
root.Subcommands.Add(EditorCommand.Create());
root.Subcommands.Add(LzfCommand.Create());
root.Subcommands.Add(BundleCommand.Create());
root.Subcommands.Add(PatchCommand.Create());
root.Subcommands.Add(LevelCommand.Create());
root.SetAction(pr => PlayCommand.Run(new PlayCommand.Settings(), pr.InvocationConfiguration.Error));

var parsed = root.Parse(args);
// the data folder moves before any command runs, so every command sees it
if (parsed.Errors.Count == 0 && parsed.GetValue(dataDir) is { Length: > 0 } dir) Platform.PersistentDataPath = dir;
return parsed.Invoke();
