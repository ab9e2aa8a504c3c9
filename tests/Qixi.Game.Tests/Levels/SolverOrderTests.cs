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

public class TrialMemoTests
{
    sealed class CountingPool(Func<string, string, TrialResult> play) : ITrialPool
    {
        public int Plays;
        public bool Disposed;
        public int Size => 1; // as the in-process pool: no trials run ahead of their depth, so the counts compare

        public Task<TrialResult> Run(string level, string plan, CancellationToken cancel)
        {
            Interlocked.Increment(ref Plays);
            return Task.FromResult(play(level, plan));
        }

        public void Dispose() => Disposed = true;
    }

    [Fact]
    public async Task The_search_over_every_row_answered_partly_from_memory_finds_what_fresh_plays_find()
    {
        using var fresh = new InProcessPool();
        var plain = await new LevelSolver(fresh, new SolveOptions(EveryRow: true)).Solve("0205");

        var inner = new CountingPool(LevelSolver.Trial);
        using var memo = new TrialMemo(inner);
        var low = await new LevelSolver(memo).Solve("0205");
        var played = inner.Plays;
        var every = await new LevelSolver(memo, new SolveOptions(EveryRow: true)).Solve("0205");

        Assert.Equal((plain.Plan, plain.Depth, plain.Trials), (every.Plan, every.Depth, every.Trials));
        Assert.NotNull(low.Plan);
        Assert.True(memo.Hits > 0, "the every-row search played none of the lowest-row plans again");
        Assert.Equal(every.Trials - memo.Hits, inner.Plays - played);
    }

    [Fact]
    public async Task Errors_are_asked_again_answers_are_kept_per_level_and_forgetting_and_the_bound_start_afresh()
    {
        var failing = true;
        var inner = new CountingPool((level, plan) => plan == "bad" && failing
            ? new TrialResult(PlayOutcome.Undecided, 0, "", [], "worker ended")
            : new TrialResult(PlayOutcome.Undecided, 0, level + plan, []));
        var memo = new TrialMemo(inner, capacity: 3);

        Assert.NotNull((await memo.Run("0101", "bad", default)).Error);
        failing = false;
        Assert.Null((await memo.Run("0101", "bad", default)).Error); // a failed play is no answer
        Assert.Equal("01010,3", (await memo.Run("0101", "0,3", default)).State);
        Assert.Equal("01020,3", (await memo.Run("0102", "0,3", default)).State); // the same plan on another level
        await memo.Run("0101", "0,3", default);
        Assert.Equal((4, 1), (inner.Plays, memo.Hits));

        memo.Forget();
        await memo.Run("0101", "0,3", default);
        Assert.Equal(5, inner.Plays);
        for (int i = 0; i < 5; i++) await memo.Run("0101", $"{i},4", default);
        Assert.True(memo.Count <= 3);
        memo.Dispose();
        Assert.True(inner.Disposed);
    }
}
