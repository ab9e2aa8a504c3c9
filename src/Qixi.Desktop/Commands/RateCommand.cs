using System.CommandLine;
using System.Globalization;
using Qixi.Engine;
using Qixi.Game;

namespace Qixi.Desktop.Commands;

/// <summary>
/// <c>level rate LEVEL... [--all]</c>: one JSON line per level on standard output with its fewest
/// drops, the share of plans of that length that win and the score (docs/difficulty.md); progress
/// on standard error. Exit 0 when every level has a winning plan, 2 when one has none, 1 when a
/// level cannot be read.
/// </summary>
public static class RateCommand
{
    public static Command Create()
    {
        var levels = new Argument<string[]>("LEVEL") { Description = "Level ids of the game (101 or 0101) or level files", Arity = ArgumentArity.ZeroOrMore };
        var all = new Option<bool>("--all") { Description = "Every level of the game's level folder" };
        var jobs = new Option<int>("--jobs") { Description = "Worker processes (default: one per core)", DefaultValueFactory = _ => Environment.ProcessorCount };
        var samples = new Option<int>("--samples") { Description = "Plans sampled where there are too many to play through", DefaultValueFactory = _ => new RateOptions().Samples };
        var rate = new Command("rate", "Rate how hard levels are: the share of the shortest plans that win") { levels, all, jobs, samples };
        rate.SetAction(pr =>
        {
            var err = pr.InvocationConfiguration.Error;
            var ids = (pr.GetValue(levels) ?? []).ToList();
            if (pr.GetValue(all)) ids.AddRange(LevelLibrary.Read().Ids.Select(i => i.ToString(CultureInfo.InvariantCulture)));
            var n = pr.GetValue(jobs);
            if (n < 1 || n > MaxJobs)
            {
                err.WriteLine($"qixi level rate: --jobs must be from 1 to {MaxJobs}");
                return 2;
            }
            if (pr.GetValue(samples) is var s && (s < 1 || s > 10_000_000))
            {
                err.WriteLine("qixi level rate: --samples must be from 1 to 10000000");
                return 2;
            }
            return Run(ids, new RateOptions(Samples: s), n, pr.InvocationConfiguration.Output, err);
        });
        return rate;
    }

    static int MaxJobs => 2 * Environment.ProcessorCount;

    /// <summary>Levels rated at the same time by one pool.</summary>
    const int LevelsAtOnce = 4;

    /// <summary>The file name a level goes by: the id with four digits, or a file's name.</summary>
    static string Name(string level) =>
        int.TryParse(level, System.Globalization.NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? DataUtil.FileNameOf(id) : Path.GetFileNameWithoutExtension(level);

    public static int Run(IReadOnlyList<string> levels, RateOptions options, int jobs, TextWriter stdout, TextWriter stderr)
    {
        if (levels.Count == 0)
        {
            stderr.WriteLine("qixi level rate: name a level (or --all)");
            return 1;
        }
        var console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        try
        {
            using var pool = ProcessPool.OfThisProgram(jobs);
            var progress = TextWriter.Synchronized(stderr);
            var rater = new LevelRater(pool, options, progress, LevelProof.Robust);
            var code = 0;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // a few levels at once keep every worker busy while one level waits on the last plays of a depth;
            // each rating is its own and deterministic, and the lines come out in the levels' order
            using var stop = new CancellationTokenSource();
            using var gate = new SemaphoreSlim(LevelsAtOnce);
            var ratings = levels.Select(async level =>
            {
                await gate.WaitAsync(stop.Token).ConfigureAwait(false);
                try { return await rater.Rate(level, LevelRater.StoredPlan(Name(level)), stop.Token).ConfigureAwait(false); }
                finally { gate.Release(); }
            }).ToList();
            foreach (var rating in ratings)
            {
                RateResult r;
                try { r = rating.GetAwaiter().GetResult(); }
                catch (LevelPlayException e)
                {
                    stop.Cancel();
                    progress.WriteLine($"qixi level rate: {e.Message}");
                    return 1;
                }
                stdout.WriteLine(r.ToJson());
                stdout.Flush();
                progress.WriteLine($"{r.Level}: {(r.Drops > 0 ? $"{r.Drops} drop(s), share {r.Share:G3}, score {r.Score:0.00}" : "no winning plan")}; {r.Plays} plays in {r.Time.TotalSeconds:0.0} s");
                if (r.Drops == 0) code = 2;
            }
            if (levels.Count > 1) progress.WriteLine($"qixi level rate: {levels.Count} level(s) in {clock.Elapsed.TotalSeconds:0.0} s with {jobs} worker(s)");
            return code;
        }
        finally { Log.WriteToConsole = console; }
    }
}
