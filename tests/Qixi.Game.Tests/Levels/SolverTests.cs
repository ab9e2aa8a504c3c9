/*
 * Tests the plan search from its answer down to the single trials it is built on. The search tests
 * open an in-process pool, hand it to a new LevelSolver and judge the plan, depth and trial count
 * that come back; a found plan is replayed through LevelRunner, so the search does not vouch for
 * itself. The other tests call ProcessPool, TrialResult and LevelSolver.Trial directly, with no
 * search around them.
 */
namespace Qixi.Game.Tests;

/// <summary>The plan search on the headless engine, in this process (one trial at a time).</summary>
public class SolverTests
{
    [Fact]
    public async Task The_first_level_falls_to_one_drop_found_without_trying_columns_over_nothing()
    {
        using var pool = new InProcessPool();
        var r = await new LevelSolver(pool).Solve("101");
        Assert.NotNull(r.Plan);
        Assert.Equal(1, r.Depth);
        Assert.True(r.SingleDropWins);
        // two kinds of block, 31 columns each: the columns where a block would fall past everything are skipped
        Assert.InRange(r.Trials, 1, 2 * 31 - 1);
        Assert.Equal(PlayOutcome.Won, LevelRunner.Play("101", DropPlan.Parse(r.Plan)).Outcome);
    }

    [Fact]
    public async Task A_search_held_to_one_drop_on_a_later_level_finds_nothing_and_says_so()
    {
        using var pool = new InProcessPool();
        var r = await new LevelSolver(pool, new SolveOptions(MaxDrops: 1)).Solve("202");
        Assert.Null(r.Plan);
        Assert.False(r.SingleDropWins);
        // Without this, a search that played nothing at all would pass too.
        Assert.True(r.Trials > 0);
    }

    [Fact]
    public async Task A_search_over_its_trial_limit_gives_up_without_a_plan()
    {
        using var pool = new InProcessPool();
        // no single drop wins 202, and three trials cover a small part of its first depth
        var r = await new LevelSolver(pool, new SolveOptions(MaxTrials: 3)).Solve("202");
        Assert.Null(r.Plan);
        Assert.Equal(3, r.Trials);
        // Depth counts only depths searched in full, so stopping inside the first leaves 0.
        Assert.Equal(0, r.Depth);
    }

    [Fact]
    public void Workers_of_a_precompiled_build_keep_tiering_and_others_compile_each_method_once()
    {
        var text = Path.GetTempFileName();
        try
        {
            File.WriteAllText(text, "not a program");
            // the runtime's own libraries come precompiled; the game built for tests does not
            Assert.True(ProcessPool.IsPrecompiled(typeof(object).Assembly.Location));
            Assert.False(ProcessPool.IsPrecompiled(typeof(ProcessPool).Assembly.Location));
            Assert.False(ProcessPool.IsPrecompiled(text));
            // A missing file or an empty path must answer false, not throw.
            Assert.False(ProcessPool.IsPrecompiled(text + ".missing"));
            Assert.False(ProcessPool.IsPrecompiled(""));
            Assert.Equal((ProcessPool.TieredCompilationVariable, "0"), ProcessPool.WorkerCompilation);
        }
        finally { File.Delete(text); }
    }

    [Fact]
    public void A_trial_line_reads_back_as_it_was_written()
    {
        var t = new TrialResult(PlayOutcome.Undecided, 1, "block3x1(Clone)@-1.0,-2.0,0 ice hanging:block1x1(Clone)", [(-1.5f, 1.25f), (2f, 3f)]);
        var back = TrialResult.FromLine(t.ToLine());
        Assert.Equal((t.Outcome, t.PutBack, t.State), (back.Outcome, back.PutBack, back.State));
        // Compared apart from the tuple above, whose equality would compare the lists by
        // reference, not by their spans.
        Assert.Equal(t.Landed, back.Landed);
        Assert.Equal("bad\tinput", new TrialResult(PlayOutcome.Won, 0, "", [], "bad\tinput").Error);
        // The record keeps the tab, but the written line turns it into a space, so such an error
        // does not read back exactly.
        Assert.Equal("bad input", TrialResult.FromLine(new TrialResult(PlayOutcome.Won, 0, "", [], "bad\tinput").ToLine()).Error);
        Assert.NotNull(TrialResult.FromLine("garbage").Error);
    }

    [Fact]
    public void A_trial_reads_the_layout_the_plan_left()
    {
        var r = LevelSolver.Trial("101", "1@3,3");
        Assert.Null(r.Error);
        Assert.Equal(PlayOutcome.Undecided, r.Outcome);
        Assert.Contains("block1x1(Clone)@3.0,-2.0,0", r.State);
        Assert.Contains("hanging:block3x1(Clone)", r.State);
        // The block is one unit wide and its x is its left edge: dropped at 3, it covers 3 to 4.
        var (min, max) = Assert.Single(r.Landed);
        Assert.Equal(3f, min, 0.05f);
        Assert.Equal(4f, max, 0.05f);
        // An unreadable plan comes back as a result with Error set, not as an exception.
        Assert.NotNull(LevelSolver.Trial("101", "not a plan").Error);
    }
}
