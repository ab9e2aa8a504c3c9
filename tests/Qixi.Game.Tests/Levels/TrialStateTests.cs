namespace Qixi.Game.Tests;

/// <summary>
/// A trial that goes on from a kept state prints the very line of one played from the level's start:
/// levels with a spring, a seesaw, ice and a tower, plans that win, lose, undo, put back and fall.
/// </summary>
public sealed class TrialStateTests
{
    public static TheoryData<string, string> Levels => new()
    {
        { "0201", "0@-2,3;1@0,3" }, // a spring
        { "0301", "0@-1,3;1@2,3" }, // a seesaw
        { "0410", "0@-2,3;1@-4,3;2@1,3" }, // two ice bars
        { "0512", "0@3,3;1@3,3;2@3,3;3@3,4" }, // a tower of four on a spring and ice
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Trials_from_a_kept_state_print_what_trials_from_the_start_print(string level, string winning)
    {
        // a small cache, so that states are also dropped and made again
        using var pool = new StateCheckPool(new PlayCache(capacity: 3));
        var steps = DropPlan.Parse(winning);
        var plans = StateCheckPool.ExtraPlans(winning, steps.Count + 1);
        // the search's way: every third column after each beginning of the plan
        for (int k = 0; k < steps.Count; k++)
            for (int x = Block.DragMinX; x <= Block.DragMaxX; x += 3)
                plans.Add(DropPlan.Format([.. steps.Take(k), steps[k] with { X = x }]));
        foreach (var plan in plans) pool.Check(level, plan);

        Assert.Null(pool.Cache.Refused);
        Assert.Empty(pool.Differences);
        Assert.True(pool.Cache.Hits > plans.Count / 2, $"{pool.Cache.Hits} of {plans.Count} trials went on from a kept state");
        // the stored plan itself still wins either way
        Assert.Equal(PlayOutcome.Won, pool.Check(level, winning).Outcome);
    }

    [Fact]
    public void A_kept_state_serves_every_plan_that_begins_with_its_steps_and_no_other()
    {
        var cache = new PlayCache();
        var a = LevelSolver.Trial("0512", "0@3,3;1@3,3", cache);
        Assert.Equal(0, cache.Hits); // nothing kept yet: the level was built
        Assert.Equal(2, cache.Kept); // the level as built and after the first drop (not the plan's end)

        var b = LevelSolver.Trial("0512", "0@3,3;1@3,3;2@3,3", cache);
        Assert.Equal(1, cache.Hits);
        Assert.Equal(3, cache.Kept); // went on after the first drop and kept the state after the second
        Assert.Equal(a.State.Split(' ').Length + 1, b.State.Split(' ').Length);

        // another level, or another first drop, starts elsewhere
        LevelSolver.Trial("0511", "0@3,3", cache);
        Assert.Equal(1, cache.Hits);
        LevelSolver.Trial("0512", "0@2,3;1@3,3", cache);
        Assert.Equal(2, cache.Hits); // from the level as built
        Assert.Equal(LevelSolver.Trial("0512", "0@2,3;1@3,3").ToLine(), LevelSolver.Trial("0512", "0@2,3;1@3,3", cache).ToLine());
        Assert.Equal(3, cache.Hits); // from after its first drop, kept by the play before
    }
}
