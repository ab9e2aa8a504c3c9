using System.CommandLine;
using Qixi.Engine;
using Qixi.Game;

namespace Qixi.Desktop.Commands;

/// <summary>
/// <c>level play LEVEL --drops PLAN</c>: plays a level headless and prints its outcome as one line
/// of JSON. Exit 0 when it ran (whatever the outcome); 1 with one line on stderr when the level
/// cannot be read or the plan is malformed.
/// </summary>
public static class LevelCommand
{
    public static Command Create()
    {
        var level = new Command("level", "Levels without a window");
        level.Subcommands.Add(PlayCommand());
        level.Subcommands.Add(LevelToolsCommand.Check());
        level.Subcommands.Add(LevelToolsCommand.Solve());
        level.Subcommands.Add(HintCommand.Create());
        level.Subcommands.Add(RateCommand.Create());
        level.Subcommands.Add(GenerateCommand.Create());
        level.Subcommands.Add(GenerateCommand.Daily());
        level.Subcommands.Add(LevelToolsCommand.TrialWorker());
        level.Subcommands.Add(LevelToolsCommand.CheckStates());
        return level;
    }

    static Command PlayCommand()
    {
        var level = new Argument<string>("LEVEL") { Description = "A level id of the game (101 or 0101) or the path of a level file" };
        var drops = new Option<string>("--drops")
        {
            Description = "Drop plan \"x,y;x,y;…\": each step drags the leftmost hanging block (or block k, counted from 0 in " +
                          "the level file's order, with \"k@x,y\") to the grid cell (x, y) and lets go; x is kept in [-15, 15], y in [3, 6]",
            HelpName = "PLAN",
            Required = true,
        };
        var frameTime = new Option<double?>("--frame-time")
        {
            Description = "Seconds of every frame (default 0.02); physics keeps its fixed steps, so the outcome is the same",
            HelpName = "S",
        };
        var jitter = new Option<int?>("--jitter")
        {
            Description = "Uneven frames of 4 to 50 ms drawn from a generator of this seed, as on a busy machine",
            HelpName = "SEED",
        };
        var host = HostOption.Create();
        var play = new Command("play", "Play a level headless with a drop plan and print the outcome as one line of JSON") { level, drops, frameTime, jitter, host };
        play.SetAction(pr =>
        {
            var hostValue = pr.GetValue(host);
            HostOption.Apply(hostValue);
            // with a stdio host the result line follows the host's lines on the real standard output
            var stdout = ProcessStdio.Taken
                ? new ResultWriter(new StreamWriter(ProcessStdio.Output, new System.Text.UTF8Encoding(false), leaveOpen: true) { AutoFlush = true, NewLine = "\n" }, "standard output")
                : pr.InvocationConfiguration.Output;
            var options = PlayOptions.Default;
            if (pr.GetValue(frameTime) is { } ft) options = options with { FrameTime = (float)ft };
            if (pr.GetValue(jitter) is { } seed) options = options with { JitterSeed = seed };
            if (pr.GetValue(frameTime) != null && pr.GetValue(jitter) != null)
            {
                pr.InvocationConfiguration.Error.WriteLine("qixi level play: --frame-time and --jitter each set the frames: give one of them");
                return 1;
            }
            return Play(pr.GetRequiredValue(level), pr.GetRequiredValue(drops), stdout, pr.InvocationConfiguration.Error,
                showWarnings: hostValue?.Trim() is { Length: > 0 } and not "none",
                beforeResult: () => ProcessStdio.Drain(Timeout.InfiniteTimeSpan), // the host's lines come first
                options: options);
        });
        return play;
    }

    /// <summary>Runs one play; the game's own log stays quiet so standard output holds only the result.</summary>
    public static int Play(string level, string plan, TextWriter stdout, TextWriter stderr, bool showWarnings = false, Action? beforeResult = null,
        PlayOptions? options = null)
    {
        var console = Log.WriteToConsole;
        var level0 = Log.ConsoleLevel;
        // a host that cannot be made is worth a line on standard error; the game's chatter is not
        Log.WriteToConsole = showWarnings;
        Log.ConsoleLevel = LogType.Warning;
        try
        {
            var steps = DropPlan.Parse(plan);
            var result = LevelRunner.Play(LevelIds.Normalise(level), steps, options);
            beforeResult?.Invoke();
            stdout.WriteLine(result.ToJson());
            return 0;
        }
        catch (LevelPlayException e)
        {
            stderr.WriteLine($"qixi level play: {e.Message}");
            return 1;
        }
        finally
        {
            Log.WriteToConsole = console;
            Log.ConsoleLevel = level0;
        }
    }
}
