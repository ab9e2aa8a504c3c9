using System.CommandLine;
using Qixi.Engine;
using Qixi.Game;

namespace Qixi.Desktop.Commands;

/// <summary>
/// <c>level hint LEVEL [--drops PREFIX]</c>: the next drop of a winning plan from the state PREFIX
/// leaves, found by the solver's search in worker processes. Prints the drop as "k@x,y" and exits 0;
/// prints "none" and exits 2 when no plan wins from there with the blocks left; "unknown" and exit 3
/// when the search reached its limit first; a bad level or prefix is one line on standard error, exit 1.
/// </summary>
public static class HintCommand
{
    public static Command Create()
    {
        var level = new Argument<string>("LEVEL") { Description = "A level id of the game (101 or 0101) or the path of a level file" };
        var drops = new Option<string>("--drops") { Description = "The drops made so far, as for level play (\"undo\" takes one back); none: the level's start", DefaultValueFactory = _ => "" };
        var jobs = new Option<int>("--jobs") { Description = "Worker processes (default: one per core)", DefaultValueFactory = _ => Environment.ProcessorCount };
        var maxTrials = new Option<int>("--max-trials") { Description = "Trial plays after which the search gives up", DefaultValueFactory = _ => LevelHint.DefaultMaxTrials };
        var verbose = new Option<bool>("--progress") { Description = "The search's progress on standard error" };
        var hint = new Command("hint", "The next drop of a winning plan from the state a list of drops leaves, or none") { level, drops, jobs, maxTrials, verbose };
        hint.SetAction(pr => Run(pr.GetValue(level)!, pr.GetValue(drops) ?? "", Math.Max(1, pr.GetValue(jobs)), pr.GetValue(maxTrials),
            pr.GetValue(verbose), pr.InvocationConfiguration.Output, pr.InvocationConfiguration.Error));
        return hint;
    }

    public static int Run(string level, string drops, int jobs, int maxTrials, bool progress, TextWriter stdout, TextWriter stderr)
    {
        ComponentTypes.RegisterAssembly(typeof(Component).Assembly);
        ComponentTypes.RegisterAssembly(typeof(LevelHint).Assembly);
        var console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        try
        {
            var plan = DropPlan.Parse(drops);
            var id = LevelIds.Normalise(level);
            using var pool = ProcessPool.OfThisProgram(jobs);
            var r = LevelHint.Find(id, plan, pool, maxTrials, progress: progress ? stderr : null).GetAwaiter().GetResult();
            stderr.WriteLine($"qixi level hint: {r.Trials} trial(s) in {r.Time.TotalSeconds:0.00} s" + (r.Plan != null ? $"; a winning plan from here: {r.Plan}" : ""));
            switch (r.Kind)
            {
                case HintKind.Next:
                    stdout.WriteLine(DropPlan.Format([r.Next!.Value]));
                    return 0;
                case HintKind.None:
                    stdout.WriteLine("none");
                    return 2;
                default:
                    stdout.WriteLine("unknown");
                    return 3;
            }
        }
        catch (LevelPlayException e)
        {
            stderr.WriteLine($"qixi level hint: {e.Message}");
            return 1;
        }
        finally { Log.WriteToConsole = console; }
    }
}
