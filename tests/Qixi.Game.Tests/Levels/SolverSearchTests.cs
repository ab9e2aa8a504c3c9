namespace Qixi.Game.Tests;

/// <summary>Small levels of known answers, to hold the search's order, its limit and what it tells apart.</summary>
public sealed class SolverSearchTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-solve-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    const string Platforms101 = """{"itemName":"niulangtai","pos":{"x":-2.5,"y":-2.5}},{"itemName":"zhinvtai","pos":{"x":2.5,"y":-2.5}}""";

    /// <summary>One unit of gap between the platforms: a three-wide block bridges it from two columns.</summary>
    string OneGap => Level("0960", Platforms101 + """,{"isCtrlObj":true,"itemName":"block3x1"},{"isCtrlObj":true,"itemName":"block1x1"}""");

    /// <summary>The platforms far apart with a stone between: no single drop links them, two three-wide blocks do.</summary>
    string TwoDrops => Level("0961", """{"itemName":"niulangtai","pos":{"x":-3,"y":-2.5}},{"itemName":"zhinvtai","pos":{"x":5,"y":-2.5}},{"itemName":"zhangai_2x1","pos":{"x":1,"y":-1}},{"isCtrlObj":true,"itemName":"block3x1"},{"isCtrlObj":true,"itemName":"block3x1"}""");

    string Level(string id, string items)
    {
        var path = Path.Combine(_dir, id + ".txt");
        File.WriteAllText(path, $$"""{"levelId":"{{id}}","BGImage":"bg01","BGMusic":"","levelGameItemData":[{{items}}]}""");
        return path;
    }

    static async Task<SolveResult> Solve(string level, SolveOptions? options = null)
    {
        using var pool = new InProcessPool();
        return await new LevelSolver(pool, options).Solve(level);
    }

    [Fact]
    public async Task Of_two_bridging_columns_the_one_nearer_the_middle_wins_ties_to_the_left()
    {
        var r = await Solve(OneGap);
        // the block three wide spans (−2, 1) and (−1, 2) from those columns: both bridge, both lie half a unit off the middle
        Assert.Equal("0@-2,3", r.Plan);
        Assert.Equal(1, r.Depth);
        Assert.True(r.SingleDropWins);
        Assert.Equal(PlayOutcome.Won, LevelRunner.Play(OneGap, DropPlan.Parse("0@-1,3")).Outcome);
    }

    [Fact]
    public async Task A_level_no_single_drop_wins_is_solved_at_depth_2_and_a_limit_one_short_of_it_gives_up()
    {
        var r = await Solve(TwoDrops);
        Assert.NotNull(r.Plan);
        Assert.Equal(2, r.Depth);
        Assert.Equal(2, DropPlan.Parse(r.Plan).Count);
        Assert.False(r.SingleDropWins);
        Assert.Equal(PlayOutcome.Won, LevelRunner.Play(TwoDrops, DropPlan.Parse(r.Plan)).Outcome);

        // the trials that search needed are exactly enough; one fewer and the winning trial is never played
        var enough = await Solve(TwoDrops, new SolveOptions(MaxTrials: r.Trials));
        Assert.Equal((r.Plan, r.Trials), (enough.Plan, enough.Trials));
        var short1 = await Solve(TwoDrops, new SolveOptions(MaxTrials: r.Trials - 1));
        Assert.Null(short1.Plan);
        Assert.Equal(r.Trials - 1, short1.Trials);
        Assert.Equal(1, short1.Depth); // depth 1 was searched in full, depth 2 only in part
        Assert.False(short1.SingleDropWins);
    }

    [Fact]
    public void Layouts_that_differ_only_by_a_broken_ice_or_a_seesaw_s_tilt_are_told_apart()
    {
        // far right, nothing: a block falls past everything; the ice breaks under a block and lets it fall away;
        // the seesaw tips under a block at its end and lets it slide off
        var level = Level("0963", """{"itemName":"niulangtai","pos":{"x":-10,"y":-5}},{"itemName":"zhinvtai","pos":{"x":-4,"y":-5}},""" +
            """{"itemName":"ice","pos":{"x":8,"y":0},"type":1,"typeData":"{\"BreakForce\":11}"},""" +
            """{"itemName":"seesaw","pos":{"x":3,"y":-1},"type":3,"typeData":"{\"useLimit\":true,\"lowAngle\":-25,\"upperAngle\":25}"},""" +
            """{"isCtrlObj":true,"itemName":"block3x1"},{"isCtrlObj":true,"itemName":"block1x1"}""");
        var past = LevelSolver.Trial(level, "1@11,3");
        var ice = LevelSolver.Trial(level, "1@8,3");
        var seesaw = LevelSolver.Trial(level, "1@0,3");
        foreach (var t in new[] { past, ice, seesaw })
        {
            Assert.Null(t.Error);
            Assert.Equal(PlayOutcome.Undecided, t.Outcome);
            Assert.Empty(t.Landed); // the block is gone every time: only the ice or the seesaw is left to differ
        }
        Assert.NotEqual(past.State, ice.State);
        Assert.NotEqual(past.State, seesaw.State);
        Assert.NotEqual(ice.State, seesaw.State);
    }
}
