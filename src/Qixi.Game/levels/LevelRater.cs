using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Qixi.Game;

/// <summary>Limits of one rating.</summary>
/// <param name="Samples">Plans played when the space of shortest plans is too large to play through.</param>
/// <param name="ExactPlays">Most trial plays one depth of the exact count may take before the rating samples instead.</param>
/// <param name="MaxTrials">Trial budget of the search for the fewest drops when the rating samples.</param>
public sealed record RateOptions(int Samples = 20000, long ExactPlays = 40000, int MaxTrials = 200000);

/// <summary>
/// How hard a level is: of every plan of its fewest winning drops, the share that wins.
/// </summary>
/// <param name="Drops">The fewest drops that win; 0 when no plan was found.</param>
/// <param name="Plans">Plans of that length: distinct blocks (told apart by index) times every cell for each drop.</param>
/// <param name="Winning">Winning plans among them (exact), or among the sample.</param>
/// <param name="Sampled">Plans played for the share when not exact.</param>
/// <param name="FirstDrops">Distinct first drops (block, cell) that begin a winning plan (among the sample's winners when not exact).</param>
/// <param name="Robust">Whether the stored plan wins alike at every frame timing; null when the level has no stored plan.</param>
/// <param name="Low">Lower end of the share's 95 % interval (equal to the share when exact).</param>
/// <param name="High">Upper end of the share's 95 % interval.</param>
/// <param name="Plan">A winning plan of the fewest drops, when one was played.</param>
/// <param name="Decoys">Blocks that no winning plan needs (identical blocks counted by how many are always left).</param>
/// <param name="Row3">Some winning plan drops every block from the lowest row.</param>
public sealed record RateResult(string Level, int Drops, long Plans, long Winning, long Sampled, double Share, bool Exact,
    int FirstDrops, bool? Robust, double Low, double High, string? Plan, int Plays, TimeSpan Time, int Decoys = 0, bool Row3 = false)
{
    /// <summary>The difficulty: −log10 of the share (of its interval's upper end when no sampled plan won).</summary>
    public double Score => Share > 0 ? -Math.Log10(Share) : High > 0 ? -Math.Log10(High) : double.PositiveInfinity;

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("level", Level);
            w.WriteNumber("drops", Drops);
            w.WriteNumber("plans", Plans);
            w.WriteNumber("winning", Winning);
            w.WriteNumber("share", Round(Share));
            w.WriteBoolean("exact", Exact);
            if (!Exact)
            {
                w.WriteNumber("samples", Sampled);
                w.WriteNumber("low", Round(Low));
                w.WriteNumber("high", Round(High));
            }
            w.WriteNumber("firstDrops", FirstDrops);
            w.WriteNumber("decoys", Decoys);
            w.WriteBoolean("row3", Row3);
            if (Robust is { } r) w.WriteBoolean("robust", r);
            else w.WriteNull("robust");
            if (double.IsFinite(Score)) w.WriteNumber("score", Math.Round(Score, 2));
            else w.WriteNull("score");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static double Round(double v) => double.Parse(v.ToString("G3", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
}

/// <summary>
/// Rates levels by playing the plans a player could make. A plan drops distinct blocks, each at a
/// whole cell of the drag box's three lowest rows (31 × 3 = 93 cells). The rater counts depth by
/// depth: every resting layout met so far, every kind of block still hanging, every cell. A block
/// let go where it lands on nothing falls away without a play; plans that reach one resting layout
/// share their further plays, each layout carrying how many plans reached it and which first drops
/// began them. The first depth with a win gives the fewest drops and the exact count of winning
/// plans. When a depth would take more plays than <see cref="RateOptions.ExactPlays"/>, the fewest
/// drops come from the solver over every row, and a uniform random sample of the plans of that
/// length, seeded by the level, gives the share with a 95 % Wilson interval.
/// </summary>
public sealed class LevelRater(ITrialPool pool, RateOptions? options = null, TextWriter? progress = null, Func<string, string, bool>? robust = null)
{
    readonly RateOptions _options = options ?? new RateOptions();

    sealed class Node
    {
        public required List<PlanStep> Plan;
        public required List<int> Hanging;
        public required IReadOnlyList<(float Min, float Max)> Landed;
        public string Key = "";
        public long Count;
        public bool Row3;
        public readonly HashSet<int> First = new();
    }

    readonly record struct Move(Node From, int Block, int X, int Y, int Same);

    /// <param name="known">A winning plan found before (a stored proof, or the generator's): when the exact count has
    /// ruled out every shorter one, its length is the fewest drops and the solver need not search again.</param>
    public async Task<RateResult> Rate(string level, string? known = null, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        var space = LevelSpace.Read(level);
        var blocks = space.Blocks;
        var frontier = new List<Node> { new() { Plan = [], Hanging = Enumerable.Range(0, blocks.Count).ToList(), Landed = [], Count = 1, Row3 = true } };
        var plays = 0;
        for (int depth = 1; depth <= blocks.Count && frontier.Count > 0; depth++)
        {
            var moves = new List<Move>();
            var next = new Dictionary<string, Node>(StringComparer.Ordinal);
            foreach (var node in frontier)
                foreach (var (k, same) in Kinds(blocks, node.Hanging))
                    for (int y = LevelSpace.MinY; y <= LevelSpace.MaxY; y++)
                        for (int x = LevelSpace.MinX; x <= LevelSpace.MaxX; x++)
                        {
                            if (space.Lands(blocks[k], x, node.Landed)) moves.Add(new Move(node, k, x, y, same));
                            else Merge(next, blocks, node, k, x, y, same, depth, node.Landed, "gone " + blocks[k].Key);
                        }
            if (moves.Count > _options.ExactPlays)
            {
                progress?.WriteLine($"{space.Name}: depth {depth} would take {moves.Count} plays: sampling");
                return await Sampled(space, clock, plays, depth, known, cancel).ConfigureAwait(false);
            }
            progress?.WriteLine($"{space.Name}: depth {depth}: {frontier.Count} layout(s), {moves.Count} play(s)");
            var results = await PlayAll(space, moves.Select(m => DropPlan.Format([.. m.From.Plan, new PlanStep(m.Block, m.X, m.Y)])).ToList(), depth, cancel).ConfigureAwait(false);
            plays += moves.Count;
            long winning = 0;
            string? plan = null;
            var firsts = new HashSet<int>();
            var row3 = false;
            Dictionary<string, int>? left = null;
            for (int i = 0; i < moves.Count; i++)
            {
                var (m, r) = (moves[i], results[i]);
                if (r.PutBack > 0) continue;
                if (r.Outcome == PlayOutcome.Won)
                {
                    winning += m.From.Count * m.Same;
                    plan ??= DropPlan.Format([.. m.From.Plan, new PlanStep(m.Block, m.X, m.Y)]);
                    if (depth == 1) AddFirsts(firsts, blocks, m.From.Hanging, m.Block, m.X, m.Y);
                    else firsts.UnionWith(m.From.First);
                    row3 |= m.From.Row3 && m.Y == LevelSpace.MinY;
                    left = Fewest(left, blocks, m.From.Hanging.Where(h => h != m.Block));
                }
                else if (r.Outcome == PlayOutcome.Undecided && r.State.Length > 0)
                    Merge(next, blocks, m.From, m.Block, m.X, m.Y, m.Same, depth, r.Landed, r.State);
            }
            if (winning > 0)
            {
                var plans = Plans(blocks.Count, depth);
                var share = (double)winning / plans;
                return new RateResult(space.Name, depth, plans, winning, plans, share, true, firsts.Count, Robust(space),
                    share, share, plan, plays, clock.Elapsed, left!.Values.Sum(), row3);
            }
            frontier = next.Values.ToList();
        }
        progress?.WriteLine($"{space.Name}: no plan wins");
        return new RateResult(space.Name, 0, 0, 0, 0, 0, true, 0, Robust(space), 0, 0, null, plays, clock.Elapsed);
    }

    /// <param name="open">The first depth the exact count did not play through: no plan shorter than it wins.</param>
    async Task<RateResult> Sampled(LevelSpace space, Stopwatch clock, int plays, int open, string? known, CancellationToken cancel)
    {
        int drops;
        string plan;
        var knownSteps = known == null ? null : DropPlan.Parse(known);
        if (knownSteps != null && knownSteps.Count == open && (await pool.Run(space.PlayAs, known!, cancel).ConfigureAwait(false)) is { Outcome: PlayOutcome.Won, PutBack: 0 })
        {
            (drops, plan) = (open, known!);
            plays++;
        }
        else
        {
            var solved = await new LevelSolver(pool, new SolveOptions(MaxTrials: _options.MaxTrials, EveryRow: true), progress).Solve(space.PlayAs, cancel).ConfigureAwait(false);
            plays += solved.Trials;
            if (solved.Plan == null)
                return new RateResult(space.Name, 0, 0, 0, 0, 0, false, 0, Robust(space), 0, 0, null, plays, clock.Elapsed);
            (drops, plan) = (solved.Depth, solved.Plan);
        }
        var n = space.Blocks.Count;
        var random = new Random(Seed(space.Name));
        var samples = new List<string>(_options.Samples);
        var firstOf = new List<int>(_options.Samples);
        var order = new int[n];
        for (int s = 0; s < _options.Samples; s++)
        {
            for (int i = 0; i < n; i++) order[i] = i;
            var steps = new List<PlanStep>(drops);
            for (int i = 0; i < drops; i++)
            {
                var j = i + random.Next(n - i);
                (order[i], order[j]) = (order[j], order[i]);
                var x = LevelSpace.MinX + random.Next(LevelSpace.Columns);
                var y = LevelSpace.MinY + random.Next(LevelSpace.Rows);
                steps.Add(new PlanStep(order[i], x, y));
            }
            samples.Add(DropPlan.Format(steps));
            firstOf.Add(FirstKey(steps[0].Block!.Value, (int)steps[0].X, (int)steps[0].Y));
        }
        progress?.WriteLine($"{space.Name}: {drops} drop(s) win; playing {samples.Count} sampled plan(s)");
        var results = await PlayAll(space, samples, drops, cancel).ConfigureAwait(false);
        plays += samples.Count;
        long won = 0;
        var firsts = new HashSet<int>();
        var row3 = false;
        Dictionary<string, int>? left = null;
        for (int i = 0; i < samples.Count; i++)
            if (results[i].Outcome == PlayOutcome.Won && results[i].PutBack == 0)
            {
                won++;
                firsts.Add(firstOf[i]);
                var steps = DropPlan.Parse(samples[i]);
                row3 |= steps.All(st => (int)st.Y == LevelSpace.MinY);
                left = Fewest(left, space.Blocks, Enumerable.Range(0, n).Where(k => steps.All(st => st.Block != k)));
            }
        // the plan found wins too: it counts for the lowest row and the blocks a win needs
        var planSteps = DropPlan.Parse(plan);
        row3 |= planSteps.All(st => (int)st.Y == LevelSpace.MinY);
        left = Fewest(left, space.Blocks, Enumerable.Range(0, n).Where(k => planSteps.All(st => st.Block != k)));
        var share = (double)won / samples.Count;
        var (low, high) = Wilson(won, samples.Count);
        return new RateResult(space.Name, drops, Plans(n, drops), won, samples.Count, share, false, firsts.Count, Robust(space),
            low, high, plan, plays, clock.Elapsed, left?.Values.Sum() ?? 0, row3);
    }

    async Task<TrialResult[]> PlayAll(LevelSpace space, List<string> plans, int depth, CancellationToken cancel)
    {
        var results = new TrialResult[plans.Count];
        var next = -1;
        var done = 0;
        var report = Stopwatch.StartNew();
        async Task Drain()
        {
            while (true)
            {
                var i = Interlocked.Increment(ref next);
                if (i >= plans.Count) return;
                var r = await pool.Run(space.PlayAs, plans[i], cancel).ConfigureAwait(false);
                if (r.Error != null) throw new LevelPlayException($"trial {plans[i]}: {r.Error}");
                results[i] = r;
                var d = Interlocked.Increment(ref done);
                if (progress != null && report.Elapsed.TotalSeconds >= 2)
                    lock (report)
                    {
                        if (report.Elapsed.TotalSeconds < 2) continue;
                        report.Restart();
                        progress.WriteLine($"{space.Name}: depth {depth}: {d}/{plans.Count} plays");
                    }
            }
        }
        await Task.WhenAll(Enumerable.Range(0, Math.Max(1, pool.Size)).Select(_ => Task.Run(Drain, CancellationToken.None))).ConfigureAwait(false);
        return results;
    }

    bool? Robust(LevelSpace space)
    {
        if (robust == null || StoredPlan(space.Name) is not { } plan) return null;
        return robust(space.PlayAs, plan);
    }

    /// <summary>The stored winning plan of a shipped level (content/Solutions/NNNN.txt), if there is one.</summary>
    public static string? StoredPlan(string name)
    {
        var stored = Path.Combine(Engine.Platform.ContentPath, "Solutions", name + ".txt");
        if (!File.Exists(stored)) return null;
        var plan = File.ReadAllText(stored).Trim();
        return plan.Length > 0 ? plan : null;
    }

    /// <summary>Per kind, the fewest blocks of it that a winning plan left hanging so far.</summary>
    static Dictionary<string, int> Fewest(Dictionary<string, int>? fewest, IReadOnlyList<LevelSpace.BlockKind> blocks, IEnumerable<int> unused)
    {
        var now = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var b in blocks) now.TryAdd(b.Key, 0);
        foreach (var k in unused) now[blocks[k].Key]++;
        if (fewest == null) return now;
        foreach (var (key, n) in now) fewest[key] = Math.Min(fewest[key], n);
        return fewest;
    }

    /// <summary>Each kind of block still hanging once: its first index and how many hang.</summary>
    static IEnumerable<(int Block, int Same)> Kinds(IReadOnlyList<LevelSpace.BlockKind> blocks, List<int> hanging)
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        var firsts = new List<int>();
        foreach (var k in hanging)
        {
            if (seen.TryGetValue(blocks[k].Key, out var n)) seen[blocks[k].Key] = n + 1;
            else
            {
                seen[blocks[k].Key] = 1;
                firsts.Add(k);
            }
        }
        foreach (var k in firsts) yield return (k, seen[blocks[k].Key]);
    }

    static void Merge(Dictionary<string, Node> next, IReadOnlyList<LevelSpace.BlockKind> blocks, Node from, int k, int x, int y, int same, int depth,
        IReadOnlyList<(float, float)> landed, string state)
    {
        var hanging = from.Hanging.Where(h => h != k).ToList();
        // a block that fell away leaves its layout as it was; the layout's own text names blocks, not
        // their mass, so the kinds still hanging tell identical-looking layouts apart
        var key = (state.StartsWith("gone ", StringComparison.Ordinal) ? from.Key + "|" : "") + state + "|" +
                  string.Join(',', hanging.Select(h => blocks[h].Key).Order(StringComparer.Ordinal));
        if (!next.TryGetValue(key, out var child))
            next[key] = child = new Node { Plan = [.. from.Plan, new PlanStep(k, x, y)], Hanging = hanging, Landed = landed, Key = key };
        child.Count += from.Count * same;
        child.Row3 |= from.Row3 && y == LevelSpace.MinY;
        if (depth == 1) AddFirsts(child.First, blocks, from.Hanging, k, x, y);
        else child.First.UnionWith(from.First);
    }

    static void AddFirsts(HashSet<int> firsts, IReadOnlyList<LevelSpace.BlockKind> blocks, List<int> hanging, int k, int x, int y)
    {
        // identical blocks are told apart by index: each begins its own first drop
        foreach (var h in hanging)
            if (blocks[h].Key == blocks[k].Key) firsts.Add(FirstKey(h, x, y));
    }

    static int FirstKey(int block, int x, int y) => block * LevelSpace.Cells + (x - LevelSpace.MinX) * LevelSpace.Rows + (y - LevelSpace.MinY);

    /// <summary>Plans of <paramref name="drops"/> distinct blocks out of <paramref name="blocks"/>, each at any cell.</summary>
    public static long Plans(int blocks, int drops)
    {
        long p = 1;
        for (int i = 0; i < drops; i++) p = checked(p * (blocks - i) * LevelSpace.Cells);
        return p;
    }

    /// <summary>The 95 % Wilson score interval of a share of <paramref name="n"/> trials.</summary>
    public static (double Low, double High) Wilson(long won, long n)
    {
        if (n == 0) return (0, 1);
        const double z = 1.959963984540054;
        double p = (double)won / n, z2 = z * z;
        var centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        var half = z / (1 + z2 / n) * Math.Sqrt(p * (1 - p) / n + z2 / (4.0 * n * n));
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>A seed from the level's name that is the same on every run and machine.</summary>
    static int Seed(string name)
    {
        var h = 17;
        foreach (var c in name) h = unchecked(h * 31 + c);
        return h;
    }
}
