/*
 * Checks the difficulty rating of LevelRater against independent results: plays through
 * LevelRunner, hand-computed plan counts and known interval values. Tests that rate a level write
 * it to a temporary directory and hand its path to a rater, which works through an InProcessPool.
 * With default options the small levels here are rated exactly; a test that wants sampling has to
 * ask for it. The pool is also run directly, with a plan marked as a trial, to see how it reports
 * a proof and a failure.
 */
namespace Qixi.Game.Tests;

/// <summary>The difficulty rating, in this process, against plays of every plan one by one.</summary>
public sealed class RaterTests : IDisposable
{
    /// <summary>
    /// Each test case gets its own instance and so its own directory, which Dispose removes with
    /// the levels in it.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-rate-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Level 101 with its long block only: one drop across the gap wins, from a few cells.</summary>
    string OneBlockLevel()
    {
        var path = Path.Combine(_dir, "0101.txt");
        File.WriteAllText(path, """
            {"levelId":"0101","BGImage":"bg01","BGMusic":"","levelGameItemData":[
            {"isCtrlObj":false,"isDynamic":false,"itemName":"niulangtai","pos":{"x":-2.5,"y":-2.5},"angle":0,"mass":1,"type":0,"typeData":""},
            {"isCtrlObj":false,"isDynamic":false,"itemName":"zhinvtai","pos":{"x":2.5,"y":-2.5},"angle":0,"mass":1,"type":0,"typeData":""},
            {"isCtrlObj":true,"isDynamic":false,"itemName":"block3x1","pos":{"x":0,"y":0},"angle":0,"mass":1,"type":0,"typeData":""}]}
            """);
        return path;
    }

    [Fact]
    public async Task An_exact_rating_counts_the_wins_that_playing_every_cell_finds()
    {
        var level = OneBlockLevel();
        using var pool = new InProcessPool();
        var r = await new LevelRater(pool).Rate(level);

        var wins = 0;
        // The grid has 3 rows and 31 columns, so 93 cells, the number of plans expected for one
        // block and one drop.
        for (int y = 3; y <= 5; y++)
            for (int x = -15; x <= 15; x++)
                if (LevelRunner.Play(level, [new PlanStep(0, x, y)]).Outcome == PlayOutcome.Won) wins++;

        Assert.True(r.Exact);
        Assert.Equal(1, r.Drops);
        Assert.Equal(93, r.Plans);
        // At least one win and one loss are required; with none or all winning, the comparisons
        // below would show little, and the score of zero wins would be infinite.
        Assert.InRange(wins, 1, 92);
        Assert.Equal(wins, r.Winning);
        // With a single drop, each winning plan is its own first drop, so both counts agree.
        Assert.Equal(wins, r.FirstDrops);
        Assert.Equal(wins / 93.0, r.Share, 1e-12);
        // The score grows as wins get rarer: 9 wins of 93 would give a share of 0.097 and a score
        // of about 1.01, and a share of 1 would give 0.
        Assert.Equal(-Math.Log10(wins / 93.0), r.Score, 1e-9);
        // a column over nothing is counted without a play
        Assert.True(r.Plays < 93);
        Assert.NotNull(r.Plan);
        // The plan comes back as text, so parsing and replaying it shows that it is both readable
        // and a real win.
        Assert.Equal(PlayOutcome.Won, LevelRunner.Play(level, DropPlan.Parse(r.Plan)).Outcome);
    }

    /// <summary>Level 101 with the gap one and a half cells wide: the long block bridges it alone, the one-cell block falls through it.</summary>
    string DecoyLevel()
    {
        var path = Path.Combine(_dir, "decoy.txt");
        // The right platform stands at x 3 instead of 2.5, which widens the gap by half a cell,
        // enough for the one-cell block to fall through.
        File.WriteAllText(path, """
            {"levelId":"0101","BGImage":"bg01","BGMusic":"","levelGameItemData":[
            {"isCtrlObj":false,"isDynamic":false,"itemName":"niulangtai","pos":{"x":-2.5,"y":-2.5},"angle":0,"mass":1,"type":0,"typeData":""},
            {"isCtrlObj":false,"isDynamic":false,"itemName":"zhinvtai","pos":{"x":3,"y":-2.5},"angle":0,"mass":1,"type":0,"typeData":""},
            {"isCtrlObj":true,"isDynamic":false,"itemName":"block3x1","pos":{"x":0,"y":0},"angle":0,"mass":1,"type":0,"typeData":""},
            {"isCtrlObj":true,"isDynamic":false,"itemName":"block1x1","pos":{"x":0,"y":0},"angle":0,"mass":1,"type":0,"typeData":""}]}
            """);
        return path;
    }

    [Fact]
    public async Task A_block_no_winning_plan_needs_is_counted_as_a_decoy()
    {
        // the long block wins alone, the one-cell block never helps (in level 101 itself it can: tipped
        // into the one-cell gap it wedges between the platforms' corners)
        using var pool = new InProcessPool();
        var r = await new LevelRater(pool).Rate(DecoyLevel());
        Assert.Equal(1, r.Drops);
        Assert.Equal(1, r.Decoys);
        Assert.True(r.Row3);
        // The same long block without the second one gives the counterpart: a block that the win
        // needs is not counted.
        var alone = await new LevelRater(pool).Rate(OneBlockLevel());
        Assert.Equal(0, alone.Decoys);
    }

    [Fact]
    public async Task A_sampled_rating_repeats_and_its_interval_holds_the_exact_share()
    {
        var level = OneBlockLevel();
        using var pool = new InProcessPool();
        // Allowing no plays for an exact rating forces sampling, even though this level is small
        // enough to be counted in full.
        var options = new RateOptions(Samples: 200, ExactPlays: 0);
        var a = await new LevelRater(pool, options).Rate(level);
        var b = await new LevelRater(pool, options).Rate(level);
        var exact = await new LevelRater(pool).Rate(level);

        Assert.False(a.Exact);
        Assert.Equal(200, a.Sampled);
        // Two separate raters must agree on all four values, so the sample can't depend on chance
        // between runs. That also keeps the interval check below from failing now and then.
        Assert.Equal((a.Winning, a.Share, a.Low, a.High), (b.Winning, b.Share, b.Low, b.High));
        Assert.InRange(exact.Share, a.Low, a.High);
        Assert.Contains("\"exact\":false", a.ToJson());
        Assert.Contains("\"low\":", a.ToJson());
    }

    [Fact]
    public async Task A_pool_proves_a_plan_on_every_clock_as_a_trial()
    {
        using var pool = new InProcessPool();
        // The stored plan is looked up by the padded id, while the pool takes the level as "101".
        var stored = LevelRater.StoredPlan("0101")!;
        Assert.Equal(PlayOutcome.Won, (await pool.Run("101", stored + LevelProof.TrialSuffix, default)).Outcome);
        // a plan that does not win proves nothing, and says why
        var r = await pool.Run("101", "1@3,3" + LevelProof.TrialSuffix, default);
        // A losing plan is a regular result, not a failure of the run: Error stays null and the
        // reason is found in State.
        Assert.Equal(PlayOutcome.Lost, r.Outcome);
        Assert.Null(r.Error);
        Assert.Contains("does not win", r.State);
    }

    /// <summary>
    /// A block can be dropped only once, so the choices shrink with each drop while the 93 cells
    /// stay open. For 3 blocks and 2 drops that is 3 × 2 × 93 × 93 = 51894.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 17298)]
    [InlineData(3, 2, 51894)]
    [InlineData(3, 3, 3L * 2 * 1 * 93 * 93 * 93)]
    [InlineData(1, 1, 93)]
    public void Plans_count_distinct_blocks_at_every_cell(int blocks, int drops, long plans) =>
        Assert.Equal(plans, LevelRater.Plans(blocks, drops));

    /// <summary>
    /// The values match a 95% interval with z = 1.96. For 0 wins of 100 the upper end is 3.8416 /
    /// 103.8416 = 0.037, so a sample without wins still leaves room for a small share; 100 of 100
    /// mirrors it.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 0, 0.037)]
    [InlineData(50, 100, 0.404, 0.596)]
    [InlineData(100, 100, 0.963, 1)]
    public void The_interval_is_the_wilson_score_interval(long won, long n, double low, double high)
    {
        var (l, h) = LevelRater.Wilson(won, n);
        Assert.Equal(low, l, 0.001);
        Assert.Equal(high, h, 0.001);
    }
}
