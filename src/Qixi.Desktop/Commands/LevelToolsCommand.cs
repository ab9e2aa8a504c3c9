using System.CommandLine;
using Qixi.Engine;
using Qixi.Game;

namespace Qixi.Desktop.Commands;

/// <summary>Level tools for designers: <c>level check FILE...</c> and <c>level solve LEVEL</c>.</summary>
public static class LevelToolsCommand
{
    /// <summary>
    /// <c>level check FILE...</c>: every problem of each file, one line each with the file's name,
    /// on standard output. Exit 0 when every file is fine, 1 otherwise. A folder stands for its
    /// level files; no argument checks the game's own level folder.
    /// </summary>
    public static Command Check()
    {
        var files = new Argument<string[]>("FILE") { Description = "Level files or folders (default: the game's level folder)", Arity = ArgumentArity.ZeroOrMore };
        var check = new Command("check", "Report every problem of level files: not JSON, unknown templates, missing kind records, platforms, items outside the world") { files };
        check.SetAction(pr => RunCheck(pr.GetValue(files) ?? [], pr.InvocationConfiguration.Output, pr.InvocationConfiguration.Error));
        return check;
    }

    public static int RunCheck(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        ComponentTypes.RegisterAssembly(typeof(Component).Assembly);
        ComponentTypes.RegisterAssembly(typeof(LevelCheck).Assembly);
        var paths = new List<string>();
        if (args.Count == 0) args = [Path.Combine(Platform.ContentPath, DataUtil.LevelFolder)];
        foreach (var a in args)
        {
            if (Directory.Exists(a)) paths.AddRange(Directory.EnumerateFiles(a, "*.txt").Order(StringComparer.Ordinal));
            else paths.Add(a);
        }
        var console = Log.WriteToConsole;
        Log.WriteToConsole = false; // template reads may log; the report is the output
        try
        {
            int bad = 0, problems = 0;
            foreach (var p in paths)
            {
                var found = LevelCheck.CheckFile(p);
                foreach (var line in found) stdout.WriteLine(line);
                problems += found.Count;
                if (found.Count > 0) bad++;
            }
            stderr.WriteLine($"level check: {paths.Count} file(s), {bad} with problems, {problems} problem(s)");
            return problems == 0 ? 0 : 1;
        }
        finally { Log.WriteToConsole = console; }
    }
}
