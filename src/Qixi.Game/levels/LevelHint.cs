using System.Diagnostics;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>What a hint search found: the next drop of a winning plan, or that none wins from here.</summary>
public enum HintKind
{
    /// <summary><see cref="HintResult.Next"/> starts a plan that wins from the state.</summary>
    Next,
    /// <summary>No plan wins from the state with the blocks left.</summary>
    None,
    /// <summary>The search stopped at its limit of trials before it could say.</summary>
    Unknown,
}

/// <param name="Next">The drop to make next (block k of the level's order to a cell), for <see cref="HintKind.Next"/>.</param>
/// <param name="Plan">The whole winning continuation from the state, as a --drops argument.</param>
public sealed record HintResult(HintKind Kind, PlanStep? Next, string? Plan, int Trials, TimeSpan Time);

/// <summary>
/// A hint: the solver's search, started from the resting state a list of drops leaves rather than
/// from the start. What is left of the level's stored plan is tried first (one trial proves it still
/// wins from here); else the resting layouts reachable from the state are searched by the number of
/// drops, as the solver searches, on the same trial pool, the stored plan's cells first and stopping
/// at the first win (a hint needs a winning plan, not the shortest). Trials replay the drops from the
/// start on the deterministic physics, so the state a hint starts from is the state the drops leave.
/// </summary>
public static class LevelHint
{
    public const int DefaultMaxTrials = 20000;

    /// <param name="drops">The drops in effect so far, each naming its block (k@x,y) or the leftmost hanging one; "undo" steps take back the drop before them.</param>
    public static Task<HintResult> Find(string level, IReadOnlyList<PlanStep> drops, ITrialPool pool,
        int maxTrials = DefaultMaxTrials, CancellationToken cancel = default, TextWriter? progress = null) =>
        Find(Read(level), drops, pool, maxTrials, cancel, progress);

    /// <summary>A level as the search needs it: its space and its stored plan, read from the resource folder (on the thread that owns it).</summary>
    public sealed record Level(LevelSpace Space, List<PlanStep>? Stored);

    public static Level Read(string level)
    {
        var space = LevelSpace.Read(level);
        return new Level(space, StoredPlan(space));
    }

    public static async Task<HintResult> Find(Level level, IReadOnlyList<PlanStep> drops, ITrialPool pool,
        int maxTrials = DefaultMaxTrials, CancellationToken cancel = default, TextWriter? progress = null)
    {
        var clock = Stopwatch.StartNew();
        var (space, stored) = level;
        var made = Effective(drops, space.Blocks.Count);
        var hanging = Enumerable.Range(0, space.Blocks.Count).Where(k => made.All(d => d.Block != k)).ToList();
        var trials = 0;
        HintResult Done(HintKind kind, List<PlanStep>? plan = null) =>
            new(kind, plan is { Count: > 0 } ? plan[0] : null, plan != null ? DropPlan.Format(plan) : null, trials, clock.Elapsed);

        CancellationToken? token = null;
        async Task<TrialResult> Trial(IEnumerable<PlanStep> rest)
        {
            var text = DropPlan.Format([.. made, .. rest]);
            var r = await pool.Run(space.PlayAs, text, token ?? cancel).ConfigureAwait(false);
            Interlocked.Increment(ref trials);
            if (r.Error != null) throw new LevelPlayException($"trial {text}: {r.Error}");
            return r;
        }

        static bool Wins(TrialResult r) => r.Outcome == PlayOutcome.Won && r.PutBack == 0;

        // the state itself: already won, lost, or where its blocks lie. Every worker plays it: a worker's first
        // trials are its slowest (its code still cold), and each then holds the state the search goes on from
        var warm = Enumerable.Range(1, Math.Max(0, pool.Size - 1))
            .Select(_ => pool.Run(space.PlayAs, DropPlan.Format(made), cancel)).ToArray();
        var counted = Trial([]);
        try { await Task.WhenAll(warm).ConfigureAwait(false); }
        catch (Exception) { } // the counted trial says what went wrong
        var here = await counted.ConfigureAwait(false);
        if (here.PutBack > 0) throw new LevelPlayException("a drop of the plan so far puts its block back: leave that step out");
        if (here.Outcome != PlayOutcome.Undecided || hanging.Count == 0) return Done(HintKind.None);

        if (StoredRest(space, stored, made, hanging) is { } rest)
        {
            progress?.WriteLine($"{space.Name}: the stored plan's rest from here: {DropPlan.Format(rest)}");
            if (Wins(await Trial(rest).ConfigureAwait(false))) return Done(HintKind.Next, rest);
        }
        var storedCells = new HashSet<(float, float)>(stored?.Select(d => (d.X, d.Y)) ?? []);

        var frontier = new List<(List<PlanStep> Plan, List<int> Hanging, IReadOnlyList<(float Min, float Max)> Landed)> { ([], hanging, here.Landed) };
        var seen = new HashSet<string>(StringComparer.Ordinal) { here.State };
        for (int depth = 1; depth <= hanging.Count && frontier.Count > 0; depth++)
        {
            var candidates = new List<(int From, PlanStep Step, int Block)>();
            for (int n = 0; n < frontier.Count; n++)
            {
                var kinds = new HashSet<string>(StringComparer.Ordinal);
                foreach (var k in frontier[n].Hanging)
                {
                    if (!kinds.Add(space.Blocks[k].Key)) continue;
                    foreach (var x in space.LandingColumns(space.Blocks[k], frontier[n].Landed))
                        candidates.Add((n, new PlanStep(k, x, Block.DragMinY), k));
                }
            }
            // the stored plan's cells first: a state off the plan is most often mended on it
            candidates = candidates.OrderBy(c => storedCells.Contains((c.Step.X, c.Step.Y)) ? 0 : 1).ToList();
            if (trials + candidates.Count > maxTrials) return Done(HintKind.Unknown);
            progress?.WriteLine($"{space.Name}: {depth} drop(s) from here: {frontier.Count} layout(s), {candidates.Count} trial(s)");
            var results = new TrialResult?[candidates.Count];
            var won = int.MaxValue;
            var next = -1;
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            token = stop.Token;
            async Task Drain()
            {
                while (true)
                {
                    var i = Interlocked.Increment(ref next);
                    // a hint needs a winning plan, not the shortest: the first win found ends the search
                    if (i >= candidates.Count || Volatile.Read(ref won) != int.MaxValue) return;
                    var c = candidates[i];
                    TrialResult r;
                    try { r = results[i] = await Trial([.. frontier[c.From].Plan, c.Step]).ConfigureAwait(false); }
                    catch (OperationCanceledException) { return; }
                    if (!Wins(r)) continue;
                    Interlocked.CompareExchange(ref won, i, int.MaxValue);
                    stop.Cancel();
                }
            }
            await Task.WhenAll(Enumerable.Range(0, Math.Max(1, pool.InFlight)).Select(_ => Task.Run(Drain, CancellationToken.None))).ConfigureAwait(false);
            token = null;
            cancel.ThrowIfCancellationRequested();
            if (won != int.MaxValue) return Done(HintKind.Next, [.. frontier[candidates[won].From].Plan, candidates[won].Step]);
            var grown = new List<(List<PlanStep>, List<int>, IReadOnlyList<(float, float)>)>();
            for (int i = 0; i < candidates.Count; i++)
            {
                // a put-back, a fall past everything, a layout that never rests or that another plan reached: nothing new
                if (results[i] is not { PutBack: 0, Outcome: PlayOutcome.Undecided } r || r.State.Length == 0 || !seen.Add(r.State)) continue;
                var c = candidates[i];
                grown.Add(([.. frontier[c.From].Plan, c.Step], frontier[c.From].Hanging.Where(k => k != c.Block).ToList(), r.Landed));
            }
            frontier = grown;
        }
        return Done(HintKind.None);
    }

    /// <summary>
    /// The drops a plan leaves in effect, each naming its block: an "undo" takes back the drop before
    /// it, and a step without a block takes the leftmost block still hanging, as a play does.
    /// </summary>
    public static List<PlanStep> Effective(IReadOnlyList<PlanStep> plan, int blockCount)
    {
        var made = new List<PlanStep>();
        for (int i = 0; i < plan.Count; i++)
        {
            var s = plan[i];
            if (s.IsUndo)
            {
                if (made.Count == 0) throw new LevelPlayException($"plan step {i + 1}: there is no drop to undo");
                made.RemoveAt(made.Count - 1);
                continue;
            }
            var k = s.Block ?? Leftmost(made, blockCount)
                ?? throw new LevelPlayException($"plan step {i + 1}: no block is left hanging");
            if (k < 0 || k >= blockCount) throw new LevelPlayException($"plan step {i + 1}: the level has {blockCount} blocks, so there is no block {k} (they count from 0)");
            if (made.Any(d => d.Block == k)) throw new LevelPlayException($"plan step {i + 1}: block {k} has already been dropped");
            var cell = Block.Snap(new System.Numerics.Vector3(s.X, s.Y, 0));
            made.Add(new PlanStep(k, cell.X + 0f, cell.Y + 0f)); // + 0 turns a snapped −0 into 0
        }
        return made;
    }

    /// <summary>The hanging block furthest left in the row the game lays out (see <see cref="GameManager.ListHangBlocks"/>).</summary>
    static int? Leftmost(List<PlanStep> made, int count)
    {
        int? best = null;
        var bestX = float.MaxValue;
        for (int k = 0; k < count; k++)
        {
            if (made.Any(d => d.Block == k)) continue;
            var x = GameManager.HangSlotX(k, count);
            if (x < bestX) { best = k; bestX = x; }
        }
        return best;
    }

    static List<PlanStep>? StoredPlan(LevelSpace space)
    {
        var asset = Resources.Load<TextAsset>($"{LevelStars.SolutionFolder}/{space.Name}");
        if (asset == null) return null;
        try { return Effective(DropPlan.Parse(asset.Text.Trim()), space.Blocks.Count); }
        catch (LevelPlayException) { return null; }
    }

    /// <summary>
    /// The stored plan's drops that the drops so far have not made (a drop made counts for a stored
    /// one of the same kind of block at the same cell), in the stored order, each naming a block of
    /// its kind still hanging; a stored drop whose kind has none left hanging is left out. When the
    /// drops so far are the stored plan's first drops, this is the rest of that plan.
    /// </summary>
    static List<PlanStep>? StoredRest(LevelSpace space, List<PlanStep>? stored, List<PlanStep> made, List<int> hanging)
    {
        if (stored == null) return null;
        var todo = new List<PlanStep>(stored);
        foreach (var m in made)
        {
            var key = space.Blocks[m.Block!.Value].Key;
            var i = todo.FindIndex(s => s.X == m.X && s.Y == m.Y && space.Blocks[s.Block!.Value].Key == key);
            if (i >= 0) todo.RemoveAt(i);
        }
        var free = new List<int>(hanging);
        var rest = new List<PlanStep>();
        foreach (var s in todo)
        {
            var key = space.Blocks[s.Block!.Value].Key;
            var k = free.FindIndex(b => space.Blocks[b].Key == key);
            if (k < 0) continue;
            rest.Add(s with { Block = free[k] });
            free.RemoveAt(k);
        }
        return rest.Count > 0 ? rest : null;
    }
}
