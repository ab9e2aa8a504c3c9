using System.CommandLine;

namespace Qixi.Desktop.Commands;

/// <summary>`qixi editor`: the level editor in the game window (the window options of `qixi play` apply).</summary>
public static class EditorCommand
{
    public static Command Create()
    {
        var level = new Option<string?>("--level") { Description = "Level to open (e.g. 101 opens LevelData/0101.txt); a new level without it", HelpName = "ID" };
        var frames = new Option<int?>("--frames") { Description = "Run this many frames, then exit", HelpName = "N" };
        var shot = new Option<string?>("--screenshot") { Description = "Save the last frame's picture as PNG to FILE (with --frames)", HelpName = "FILE" };
        var driven = new Option<bool>("--driven") { Description = "Take commands on standard input and answer on standard output (for tests)" };
        var cmd = new Command("editor", "Open the level editor: place items from the catalogue, edit them, save, test-play") { level, frames, shot, driven };
        cmd.SetAction(pr => PlayCommand.Run(
            new PlayCommand.Settings(pr.GetValue(frames), pr.GetValue(shot), pr.GetValue(level), Driven: pr.GetValue(driven), Editor: true),
            pr.InvocationConfiguration.Error));
        return cmd;
    }

    /// <summary>Goes from the start scene into the editor, on the level asked for (none: a new level).</summary>
    public static void Enter(string? level, TextWriter err)
    {
        if (Qixi.Game.WorkFlow.I is not { } flow)
        {
            err.WriteLine("qixi: the start scene has no scene flow: the editor cannot open");
            return;
        }
        flow.LevelCache = level ?? "";
        flow.LoadLevel_Creator();
    }
}
