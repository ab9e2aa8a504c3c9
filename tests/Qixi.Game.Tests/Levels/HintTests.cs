using System.Diagnostics;
using System.Numerics;
using Qixi.Engine;

namespace Qixi.Game.Tests;

/// <summary>Hints: the solver's search from the state the drops so far leave.</summary>
public class HintTests
{
    static string[] Steps(string level) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Solutions", level + ".txt")).Trim().Split(';');

    /// <summary>Follows hints from a state until the level is won; every hint must name a drop.</summary>
    static List<double> FollowToWin(string level, List<PlanStep> drops, ITrialPool pool)
    {
        var seconds = new List<double>();
        for (int guard = 0; guard < 8; guard++)
        {
            var clock = Stopwatch.StartNew();
            var h = LevelHint.Find(level, drops, pool).GetAwaiter().GetResult();
            seconds.Add(clock.Elapsed.TotalSeconds);
            Assert.True(h.Kind == HintKind.Next, $"{level} after {DropPlan.Format(drops)}: the hint says {h.Kind}");
            drops.Add(h.Next!.Value);
            var r = LevelRunner.Play(level, drops);
            Assert.Equal(0, r.PutBack);
            if (r.Outcome == PlayOutcome.Won) return seconds;
            Assert.Equal(PlayOutcome.Undecided, r.Outcome);
        }
        throw new Xunit.Sdk.XunitException($"{level}: eight hints did not win");
    }

    [Theory]
    [InlineData("0101")]
    [InlineData("0205")]
    [InlineData("0302")]
    [InlineData("0410")]
    [InlineData("0510")]
    public void From_the_start_and_after_each_of_the_stored_plans_first_drops_following_the_hints_wins(string level)
    {
        using var pool = new InProcessPool();
        var s = DropPlan.Parse(string.Join(';', Steps(level)));
        for (int k = 0; k < s.Count; k++)
            FollowToWin(level, s.Take(k).ToList(), pool);
    }

    [Fact]
    public void After_a_drop_off_the_stored_plan_the_hint_still_leads_to_a_win()
    {
        using var pool = new InProcessPool();
        // level 302: the long block let go where it falls past everything; the other two still win
        FollowToWin("0302", [new PlanStep(0, 13, 3)], pool);
    }

    [Fact]
    public async Task A_state_that_cannot_win_gets_none_and_a_won_one_too()
    {
        using var pool = new InProcessPool();
        // level 101 with a gap one and a half cells wide: the long block gone off the field, the small one
        // cannot bridge the gap alone (in 101 itself it can: tipped into the one-cell gap it wedges)
        var dir = Directory.CreateTempSubdirectory("qixi-hint-").FullName;
        var wide = Path.Combine(dir, "0101.txt");
        File.WriteAllText(wide, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Configs", "LevelData", "0101.txt"))
            .Replace("\"itemName\":\"zhinvtai\",\"pos\":{\"x\":2.5", "\"itemName\":\"zhinvtai\",\"pos\":{\"x\":3.0"));
        Assert.Contains("\"x\":3.0", File.ReadAllText(wide));
        var none = await LevelHint.Find(wide, [new PlanStep(0, 13, 3)], pool);
        Assert.Equal(HintKind.None, none.Kind);
        Assert.Null(none.Next);
        Assert.True(none.Trials > 1, "it said none without searching");
        Assert.Equal(HintKind.None, (await LevelHint.Find("0101", DropPlan.Parse(string.Join(';', Steps("0101"))), pool)).Kind);
    }

    [Theory]
    [InlineData("undo", "no drop to undo")]
    [InlineData("0@1,3;0@2,3", "already been dropped")]
    [InlineData("7@1,3", "no block 7")]
    public async Task A_prefix_the_level_cannot_follow_is_refused_with_its_step(string prefix, string message)
    {
        using var pool = new InProcessPool();
        var e = await Assert.ThrowsAsync<LevelPlayException>(() => LevelHint.Find("0205", DropPlan.Parse(prefix), pool));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Steps_without_a_block_take_the_leftmost_hanging_one_and_an_undo_takes_back_the_drop_before_it()
    {
        // three blocks hang at x = 0, 2.4 and -2.4: the leftmost is block 2, then block 0
        Assert.Equal([new PlanStep(2, 1, 3), new PlanStep(0, 2, 3)], LevelHint.Effective(DropPlan.Parse("1,3;5,3;undo;2,3"), 3));
        Assert.Equal(-2.4f, GameManager.HangSlotX(2, 3), 3);
    }
}

/// <summary>The hint in the play scene: asked, shown as a ghost, followed to a win, and "none" with its way out.</summary>
public class HintSceneTests : HudWorld
{
    /// <summary>Wins only the level's stored plan; every other plan rests in a layout of its own.</summary>
    sealed class StoredPlanPool(string winning) : ITrialPool
    {
        public int Size => 1;
        public int Trials;

        public Task<TrialResult> Run(string level, string plan, CancellationToken cancel)
        {
            Interlocked.Increment(ref Trials);
            return Task.FromResult(plan == winning
                ? new TrialResult(PlayOutcome.Won, 0, plan, [])
                : new TrialResult(PlayOutcome.Undecided, 0, plan, []));
        }

        public void Dispose() { }
    }

    readonly StoredPlanPool _pool;

    public HintSceneTests()
    {
        var stored = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Solutions", "0205.txt")).Trim();
        _pool = new StoredPlanPool(DropPlan.Format(LevelHint.Effective(DropPlan.Parse(stored), 3)));
        PlayHints.ShutDown();
        PlayHints.PoolFactory = () => _pool;
    }

    public override void Dispose()
    {
        PlayHints.ShutDown();
        PlayHints.PoolFactory = PlayHints.DefaultPool;
        base.Dispose();
    }

    void DropAt(int k, float x, float y)
    {
        var target = Gm._hangBlockPlace!.TransformPoint(new Vector3(x, y, 0));
        DragDrop(Blocks[k], target.X, target.Y);
    }

    PlayHints Hints => PlayHints.I!;

    void AskAndWait()
    {
        Press(Key.H);
        // the search runs in worker processes on the wall clock: frames go on until it answers, however busy the machine
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (Hints.Searching && limit.Elapsed < TimeSpan.FromSeconds(150))
        {
            Host.Step();
            Thread.Sleep(2);
        }
        Assert.False(Hints.Searching, "the hint never came");
        Host.Step();
    }

    [Fact]
    public void H_shows_the_next_drop_as_a_ghost_and_following_the_hints_wins_with_two_stars()
    {
        Play(205);
        AskAndWait();
        Assert.Same(Blocks[0], Hints.Target);
        Assert.Equal(new Vector3(-2, 3, 0), Hints.Cell);
        Assert.True(PlayHistory.I!.HintUsed);

        DropAt(0, -2, 3);
        Host.Step(2);
        Assert.Null(Hints.Target); // the state moved on: that hint is done
        Assert.True(Host.StepUntil(() => !Gm.isCheckSleep, 1500));
        AskAndWait();
        Assert.Same(Blocks[1], Hints.Target);
        DropAt(1, Hints.Cell.X, Hints.Cell.Y);
        Assert.True(Host.StepUntil(() => Part("successUI").ActiveSelf, 1500), "following the hints did not win");
        Assert.Equal(2, Hud.LastStars);
        Assert.Empty(Errors);
    }

    [Fact]
    public void When_no_plan_wins_from_here_the_hint_says_so_and_offers_undo_and_restart()
    {
        Play(205);
        DropAt(0, 13, 3);
        Host.StepUntil(() => !Gm.isCheckSleep, 1500);
        DropAt(1, -13, 3);
        Host.StepUntil(() => !Gm.isCheckSleep, 1500);
        AskAndWait();
        Assert.Equal(HintKind.None, Hints.Shown!.Kind);
        Assert.Null(Hints.Target);
        Assert.True(Part("hintNone").ActiveSelf);

        Click("hintNone/Undo");
        Assert.False(Part("hintNone").ActiveSelf);
        Assert.True(Host.StepUntil(() => !DropReplay.I!.Busy, 600));
        Assert.Single(PlayHistory.I!.Drops);

        // with only the stored plan winning, one long block gone cannot win either
        AskAndWait();
        Assert.True(Part("hintNone").ActiveSelf);
        Click("hintNone/Restart");
        Assert.False(Part("hintNone").ActiveSelf);
        Assert.Empty(PlayHistory.I.Drops);
        Assert.Empty(Errors);
    }
}
