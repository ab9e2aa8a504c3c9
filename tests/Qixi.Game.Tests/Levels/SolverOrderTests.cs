namespace Qixi.Game.Tests;

/// <summary>
/// The search hands a depth's trials to every worker and lets idle ones start the next depth while
/// the last trials of the current one run; whatever order the results come back in, it must find
/// the same plan a one-worker search finds: the plan stored for each of these shipped levels.
/// </summary>
public class SolverOrderTests
{
    static string SolutionDir => Path.Combine(AppContext.BaseDirectory, "content", "Solutions");

    /// <summary>
    /// Looks like several workers: takes up to four trials at once and answers each after a random
    /// wait, so later trials often finish first. The plays themselves run one at a time (the
    /// engine is process-wide).
    /// </summary>
    sealed class ScramblingPool(int seed) : ITrialPool
    {
        readonly SemaphoreSlim _engine = new(1, 1);
        readonly Random _random = new(seed);

        public int Size => 4;

        public async Task<TrialResult> Run(string level, string plan, CancellationToken cancel)
        {
            int delay;
            lock (_random) delay = _random.Next(0, 15);
            await Task.Delay(delay, cancel);
            await _engine.WaitAsync(cancel);
            TrialResult r;
            try { r = LevelSolver.Trial(level, plan); }
            finally { _engine.Release(); }
            lock (_random) delay = _random.Next(0, 15);
            await Task.Delay(delay, cancel);
            return r;
        }

        public void Dispose() => _engine.Dispose();
    }

    [Theory]
    [InlineData("0101", 1)] // one drop
    [InlineData("0108", 2)] // two drops: the second depth is started while the first ends
    [InlineData("0205", 3)]
    public async Task Results_in_any_order_give_the_one_worker_plan(string level, int seed)
    {
        var stored = File.ReadAllText(Path.Combine(SolutionDir, level + ".txt")).Trim();
        using var pool = new ScramblingPool(seed);
        var r = await new LevelSolver(pool).Solve(level);
        Assert.Equal(stored, r.Plan);
        using var one = new InProcessPool();
        var sequential = await new LevelSolver(one).Solve(level);
        Assert.Equal((sequential.Plan, sequential.Depth, sequential.SingleDropWins), (r.Plan, r.Depth, r.SingleDropWins));
    }
}
