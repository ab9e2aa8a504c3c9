using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Qixi.Game;

public enum Difficulty { Easy, Medium, Hard }

/// <summary>Item kinds a generated level may hold besides its platforms and blocks.</summary>
[Flags]
public enum ItemKinds
{
    None = 0,
    Obstacle = 1,
    Ice = 2,
    Spring = 4,
    Seesaw = 8,
    All = Obstacle | Ice | Spring | Seesaw,
}

/// <summary>What one generation asks for.</summary>
/// <param name="LevelId">The id written into the level (and the name it is rated under).</param>
/// <param name="MaxAttempts">Candidates tried before giving up.</param>
/// <param name="MinDrops">Fewest drops a win may take.</param>
/// <param name="Decoy">Hold a block that no winning plan needs.</param>
/// <param name="HighRow">No plan that drops from the lowest row only may win.</param>
public sealed record GenerateOptions(int Seed, Difficulty Difficulty, ItemKinds Kinds = ItemKinds.All, string LevelId = "0901", int MaxAttempts = 400,
    int MinDrops = 2, bool Decoy = false, bool HighRow = false);

/// <summary>A generated level: its file text, its rating and a proof.</summary>
public sealed record GenerateResult(string Text, RateResult Rating, string Plan, int Attempts, TimeSpan Time);

/// <summary>
/// Makes new levels from a seed: random candidates of the shipped item kinds, each kept only when
/// the level check passes, no single drop wins, the solver finds a plan that wins alike at every
/// frame timing, and the rater puts its share inside the band of the asked difficulty
/// (docs/level-generator.md). Every choice comes from one generator seeded by the seed, and the
/// solver and the rater are deterministic, so a seed always gives the same level.
/// </summary>
public sealed class LevelGenerator(ITrialPool pool, TextWriter? progress = null)
{
    /// <summary>
    /// The share of the shortest plans that win, by difficulty: easy from 0.004 (score up to 2.4),
    /// medium 0.0008 to 0.004, hard below 0.0008 (score above 3.1) with a winning plan seen. Set
    /// on what levels of two to four drops give: a share of 0.05 is out of reach once no single
    /// drop wins (the best of 150 random two-drop candidates won 0.7 % of their plans).
    /// </summary>
    public static (double Min, double Max) Band(Difficulty d) => d switch
    {
        Difficulty.Easy => (0.004, 1),
        Difficulty.Medium => (0.0008, 0.004),
        _ => (0, 0.0008),
    };

    /// <summary>Candidates judged at the same time by one pool.</summary>
    public const int CandidatesAtOnce = 4;

    /// <summary>Plans sampled by the generator's own rating where the space is too large to play through.</summary>
    public const int Samples = 4000;

    static readonly string[] BlockNames = ["block1x1", "block2x1", "block3x1", "blockL", "blockT"];
    static readonly (string Name, float W, float H)[] Obstacles =
        [("zhangai_1x1", 1, 1), ("zhangai_2x1", 2, 1), ("zhangai_3x1", 3, 1), ("zhangai_5x1", 5, 1), ("zhangai_1x3", 1, 3)];

    public async Task<GenerateResult> Generate(GenerateOptions o, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        var random = new Random(o.Seed);
        var dir = Directory.CreateTempSubdirectory("qixi-generate-");
        try
        {
            var name = DataUtil.FileNameOf(int.Parse(o.LevelId, CultureInfo.InvariantCulture)) + ".txt";
            // a few candidates are judged at once so that the workers stay busy while one waits on its last plays;
            // they are drawn in order and the first kept in that order wins, so a seed still gives the same level
            for (int first = 1; first <= o.MaxAttempts; first += CandidatesAtOnce)
            {
                cancel.ThrowIfCancellationRequested();
                var batch = new List<(int Attempt, string Text, Task<(string Reason, RateResult? Rating, string? Plan)> Why)>();
                using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                for (int attempt = first; attempt < first + CandidatesAtOnce && attempt <= o.MaxAttempts; attempt++)
                {
                    var text = Candidate(random, o).ToJson();
                    var slot = Directory.CreateDirectory(Path.Combine(dir.FullName, (attempt - first).ToString(CultureInfo.InvariantCulture))).FullName;
                    batch.Add((attempt, text, Judge(text, Path.Combine(slot, name), o, stop.Token)));
                }
                foreach (var (attempt, text, judging) in batch)
                {
                    var why = await judging.ConfigureAwait(false);
                    if (why.Rating is { } rating && why.Plan is { } plan)
                    {
                        progress?.WriteLine($"seed {o.Seed}: attempt {attempt} kept: {rating.Drops} drops, share {rating.Share:G3}, {clock.Elapsed.TotalSeconds:0.0} s");
                        // the later candidates of the batch are not needed
                        stop.Cancel();
                        foreach (var rest in batch)
                            try { await rest.Why.ConfigureAwait(false); }
                            catch (Exception e) when (e is OperationCanceledException or LevelPlayException) { }
                        return new GenerateResult(text, rating, plan, attempt, clock.Elapsed);
                    }
                    progress?.WriteLine($"seed {o.Seed}: attempt {attempt}: {why.Reason}");
                }
            }
            throw new LevelPlayException($"no {o.Difficulty.ToString().ToLowerInvariant()} level for seed {o.Seed} within {o.MaxAttempts} attempts");
        }
        finally { dir.Delete(recursive: true); }
    }

    async Task<(string Reason, RateResult? Rating, string? Plan)> Judge(string text, string file, GenerateOptions o, CancellationToken cancel)
    {
        var problems = LevelCheck.CheckText(text);
        if (problems.Count > 0) return ("check: " + problems[0], null, null);
        File.WriteAllText(file, text);
        if (Short(LevelSpace.Read(file)) is { } gap) return ($"the blocks and items cannot span a gap of {gap:0.#}", null, null);
        var single = await new LevelSolver(pool, new SolveOptions(MaxDrops: 1)).Solve(file, cancel).ConfigureAwait(false);
        if (single.Plan != null) return ("one drop wins", null, null);
        var solved = await new LevelSolver(pool, new SolveOptions(MaxTrials: SearchBudget(o.MinDrops))).Solve(file, cancel).ConfigureAwait(false);
        if (solved.Plan == null) return ("no plan within the search's budget", null, null);
        if (!await Robust(file, solved.Plan, cancel).ConfigureAwait(false)) return ("its plan is not robust", null, null);
        var rating = await new LevelRater(pool, new RateOptions(Samples: Samples, ExactPlays: 12000, MaxTrials: 6000)).Rate(file, solved.Plan, cancel).ConfigureAwait(false);
        if (rating.Drops < o.MinDrops) return ($"{rating.Drops} drops win, fewer than {o.MinDrops}", null, null);
        if (o.Decoy && rating.Decoys == 0) return ("every block is needed", null, null);
        if (o.HighRow && rating.Row3) return ("the lowest row alone wins", null, null);
        var (min, max) = Band(o.Difficulty);
        if (rating.Share < min || rating.Share >= max || (min == 0 && rating.Winning == 0))
            return ($"share {rating.Share:G3} is outside {min:G3}..{max:G3}", null, null);
        return ("", rating with { Robust = true }, solved.Plan);
    }

    /// <summary>Trials the solver may spend on a candidate: a deeper plan lies behind many more layouts.</summary>
    public static int SearchBudget(int minDrops) => minDrops <= 2 ? 1200 : minDrops == 3 ? 8000 : 20000;

    /// <summary>
    /// The gap between the platforms when even every block laid end to end beside every item in the
    /// gap could not span it (a chain of touching bodies needs at least that); none when it could.
    /// Costs no play: most candidates that no plan wins are thrown out here.
    /// </summary>
    internal static float? Short(LevelSpace space)
    {
        var platforms = space.Data.levelGameItemData.Where(i => i.itemName is "niulangtai" or "zhinvtai").Select(i => i.pos.X).Order().ToList();
        if (platforms.Count != 2) return null;
        float lo = platforms[0] + 2, hi = platforms[1] - 2, gap = hi - lo;
        var reach = space.Blocks.Sum(b => b.MaxX - b.MinX);
        foreach (var (min, max) in space.FixedRanges)
            reach += MathF.Max(0, MathF.Min(max, hi) - MathF.Max(min, lo));
        return reach + 0.05f < gap ? gap : null;
    }

    /// <summary>The plan wins alike on every clock of a proof, played in a worker.</summary>
    async Task<bool> Robust(string file, string plan, CancellationToken cancel)
    {
        var r = await pool.Run(file, plan + LevelProof.TrialSuffix, cancel).ConfigureAwait(false);
        return r.Error == null && r.Outcome == PlayOutcome.Won;
    }

    /// <summary>One random level: two platforms over a gap, things under and in the gap, blocks to bridge it.</summary>
    internal static LevelData Candidate(Random r, GenerateOptions o)
    {
        var level = new LevelData { levelId = o.LevelId, BGImage = $"bg0{1 + r.Next(5)}", BGMusic = "" };
        var boxes = new List<(float MinX, float MinY, float MaxX, float MaxY)>();
        var (gapMin, gapMax, blocksMin, blocksMax, extrasMax) = o.Difficulty switch
        {
            Difficulty.Easy => (3, 5, 2, 2, 1),
            Difficulty.Medium => (4, 7, 2, 3, 2),
            _ => (5, 9, 3, 4, 3),
        };
        blocksMin = Math.Max(blocksMin, o.MinDrops + (o.Decoy ? 1 : 0));
        blocksMax = Math.Max(blocksMax, blocksMin);
        var gap = r.Next(gapMin, gapMax + 1);
        var leftX = Half(r, -10, 3 - gap - 4);
        var leftY = Half(r, -5, 0);
        var rightX = leftX + 4 + gap;
        // a platform that stands above the lowest drop row: blocks reach it only from higher up
        var rightY = o.HighRow && r.Next(2) == 0 ? Half(r, 2.5f, 3f) : Math.Clamp(leftY + Half(r, -2.5f, 2.5f), -5.5f, 0.5f);
        Add(level, boxes, "niulangtai", leftX, leftY, 4, 1);
        Add(level, boxes, "zhinvtai", rightX, rightY, 4, 1);
        float gapLo = leftX + 2, gapHi = rightX - 2, low = MathF.Min(leftY, rightY);
        var extras = r.Next(o.Difficulty == Difficulty.Easy ? 0 : 1, extrasMax + 1);
        for (int i = 0, tries = 0; i < extras && tries < 20; tries++)
        {
            var kind = Pick(r, o.Kinds);
            if (kind == ItemKinds.None) break;
            if (TryPlace(level, boxes, r, kind, gapLo, gapHi, low, leftY + 0.5f, rightY + 0.5f)) i++;
        }
        var blockCount = r.Next(blocksMin, blocksMax + 1);
        for (int i = 0; i < blockCount; i++)
        {
            level.levelGameItemData.Add(new GameItemDataForJson
            {
                isCtrlObj = true,
                itemName = BlockNames[r.Next(BlockNames.Length)],
                mass = r.Next(4) == 0 ? 2 : 1,
            });
        }
        return level;
    }

    static ItemKinds Pick(Random r, ItemKinds allowed)
    {
        var kinds = new[] { ItemKinds.Obstacle, ItemKinds.Ice, ItemKinds.Spring, ItemKinds.Seesaw }.Where(k => allowed.HasFlag(k)).ToArray();
        return kinds.Length == 0 ? ItemKinds.None : kinds[r.Next(kinds.Length)];
    }

    static bool TryPlace(LevelData level, List<(float, float, float, float)> boxes, Random r, ItemKinds kind, float gapLo, float gapHi, float low, float leftTop, float rightTop)
    {
        switch (kind)
        {
            case ItemKinds.Obstacle:
            {
                var (name, w, h) = Obstacles[r.Next(Obstacles.Length)];
                // edges on whole cells, as the blocks' are
                var x = Whole(r, gapLo - 1, gapHi + 1) + (w % 2 == 1 ? 0.5f : 0);
                // most often a pier whose top is flush with a platform's: a block can rest across the two
                var y = r.Next(5) < 3 ? (r.Next(2) == 0 ? leftTop : rightTop) - h / 2
                    : Whole(r, -6.5f + h / 2, low - 0.5f - h / 2) + (h % 2 == 1 ? 0.5f : 0);
                return Add(level, boxes, name, x, y, w, h);
            }
            case ItemKinds.Ice:
            {
                var x = Half(r, gapLo, gapHi);
                var y = Half(r, -6, low + 0.5f);
                if (!Add(level, boxes, "ice", x, y, 2, 1)) return false;
                Last(level).type = GameObjType.ForceBreak;
                Last(level).typeData = $"{{\"BreakForce\":{new[] { 11, 25, 40 }[r.Next(3)]}}}";
                return true;
            }
            case ItemKinds.Spring:
            {
                var x = Half(r, gapLo, gapHi);
                var y = Half(r, -6, low - 2);
                var sp = new[] { 1.0f, 1.5f, 2.0f, 2.5f }[r.Next(4)];
                if (!Add(level, boxes, "spring", x, y, 2, 1 + 2 * sp)) return false;
                Last(level).type = GameObjType.SpringItem;
                Last(level).typeData = string.Create(CultureInfo.InvariantCulture, $"{{\"distance_sp\":{sp:0.0},\"hardness\":{1 + r.Next(3)}.0}}");
                return true;
            }
            default:
            {
                var x = Half(r, gapLo, gapHi);
                var y = Half(r, -6, low - 1);
                if (!Add(level, boxes, "seesaw", x, y, 6, 2)) return false;
                var limit = new[] { 10, 20, 30 }[r.Next(3)];
                Last(level).type = GameObjType.SeesawData;
                Last(level).typeData = $"{{\"useLimit\":true,\"lowAngle\":-{limit}.0,\"upperAngle\":{limit}.0}}";
                return true;
            }
        }
    }

    static GameItemDataForJson Last(LevelData level) => level.levelGameItemData[^1];

    /// <summary>Adds a fixed item centred at (x, y) unless its box (with a cell of air around it) meets one already there.</summary>
    static bool Add(LevelData level, List<(float MinX, float MinY, float MaxX, float MaxY)> boxes, string name, float x, float y, float w, float h)
    {
        var box = (x - w / 2, y - h / 2, x + w / 2, y + h / 2);
        foreach (var b in boxes)
            if (box.Item1 < b.MaxX + 1 && b.MinX < box.Item3 + 1 && box.Item2 < b.MaxY + 1 && b.MinY < box.Item4 + 1) return false;
        if (box.Item1 < LevelCheck.World.MinX || box.Item3 > LevelCheck.World.MaxX || box.Item2 < LevelCheck.World.MinY + 0.2f) return false;
        boxes.Add(box);
        level.levelGameItemData.Add(new GameItemDataForJson { itemName = name, pos = new Vector2(x, y) });
        return true;
    }

    static float Whole(Random r, float lo, float hi)
    {
        int a = (int)MathF.Ceiling(lo), b = (int)MathF.Floor(hi);
        return b < a ? a : r.Next(a, b + 1);
    }

    /// <summary>A multiple of 0.5 from lo to hi (both taken as they round).</summary>
    static float Half(Random r, float lo, float hi)
    {
        int a = (int)MathF.Ceiling(lo * 2), b = (int)MathF.Floor(hi * 2);
        return (b < a ? a : r.Next(a, b + 1)) / 2f;
    }
}
