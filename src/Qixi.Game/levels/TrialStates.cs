using System.Globalization;

namespace Qixi.Game;

/// <summary>
/// Plays every trial twice in this process: from the level's start, and from the kept states of a
/// <see cref="PlayCache"/>, as a worker does. It answers with the first and counts the trials whose two
/// lines differ: the proof that going on from a kept state changes nothing.
/// </summary>
public sealed class StateCheckPool(PlayCache? cache = null) : ITrialPool
{
    readonly SemaphoreSlim _one = new(1, 1);

    public PlayCache Cache { get; } = cache ?? new PlayCache();

    public int Size => 1;

    public int Trials { get; private set; }

    /// <summary>Each trial whose lines differ: level, plan, the line from the start, the line from a kept state.</summary>
    public List<(string Level, string Plan, string Fresh, string Resumed)> Differences { get; } = new();

    public async Task<TrialResult> Run(string level, string plan, CancellationToken cancel)
    {
        await _one.WaitAsync(cancel).ConfigureAwait(false);
        try { return Check(level, plan); }
        finally { _one.Release(); }
    }

    /// <summary>Plays one trial both ways.</summary>
    public TrialResult Check(string level, string plan)
    {
        var fresh = LevelSolver.Trial(level, plan);
        var resumed = LevelSolver.Trial(level, plan, Cache);
        Trials++;
        var (a, b) = (fresh.ToLine(), resumed.ToLine());
        if (a != b) Differences.Add((level, plan, a, b));
        return fresh;
    }

    /// <summary>
    /// Plans beyond the search's own for a level with a known winning plan: each of its beginnings, each
    /// with an undo of its last drop and the rest after it, the whole plan with a drop after the win, and
    /// drops that go back on their line (the top row) or fall past everything (the far columns).
    /// </summary>
    public static List<string> ExtraPlans(string winning, int blocks)
    {
        var steps = DropPlan.Parse(winning);
        var plans = new List<string>();
        for (int k = 1; k <= steps.Count; k++)
        {
            var head = steps.Take(k).ToList();
            plans.Add(DropPlan.Format(head));
            plans.Add(DropPlan.Format([.. head, PlanStep.Undo, .. steps.Skip(k - 1)]));
            plans.Add(DropPlan.Format([.. head, new PlanStep(null, Block.DragMaxX, Block.DragMinY)]));
            plans.Add(DropPlan.Format([.. head, new PlanStep(null, Block.DragMinX, Block.DragMinY)]));
            plans.Add(DropPlan.Format([.. head, new PlanStep(null, 0, Block.DragMaxY)]));
        }
        for (int b = 0; b < blocks; b++)
        {
            plans.Add(string.Create(CultureInfo.InvariantCulture, $"{b}@0,{Block.DragMaxY}"));
            plans.Add(string.Create(CultureInfo.InvariantCulture, $"{b}@{Block.DragMaxX},{Block.DragMinY};undo;{b}@0,{Block.DragMinY}"));
        }
        return plans;
    }

    public void Dispose() => _one.Dispose();
}
