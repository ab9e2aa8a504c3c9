/*
 * Replays stored winning plans on levels 101, 102, 103 and 201 and checks that the platforms are
 * apart before the first drop and joined after the last. The test reads the plan, drops one block
 * per step and waits for rest before the next drop. Linked then searches from one platform to the
 * other through overlapping colliders.
 */
using Qixi.Engine;

namespace Qixi.Game.Tests;

/// <summary>Shipped levels can be won: dropping their blocks where the stored plan drops them links the two platforms.</summary>
public class SampleLevelTests : PlayWorld
{
    /// <summary>The walk over touching colliders, with the registered ones grown, as the outcome check makes it.</summary>
    static bool Linked()
    {
        var gm = Gm;
        // One object may have several colliders in the list; Distinct grows it once and restores
        // it once.
        var grown = gm.c2dInGame.Select(c => c.GetComponent<c2d_GameObj>()!).Distinct().ToList();
        foreach (var g in grown) g.SetColliderBig();
        try
        {
            var a = gm.niulangzhinvList[0];
            var b = gm.niulangzhinvList[1];
            var chain = new List<BoxCollider2D> { a };
            var found = new BoxCollider2D[10];
            // The list is both queue and visited set: colliders added inside the loop raise Count,
            // so they are searched in turn.
            for (int i = 0; i < chain.Count; i++)
            {
                var n = Physics2D.OverlapCollider(chain[i], found);
                for (int k = 0; k < n; k++)
                {
                    if (found[k] == b) return true;
                    if (!chain.Contains(found[k])) chain.Add(found[k]);
                }
            }
            return false;
        }
        finally
        {
            // Runs on the early return too; otherwise the grown colliders would stay in the
            // running level.
            foreach (var g in grown) g.SetColliderNormal();
        }
    }

    [Theory]
    [InlineData(101)]
    [InlineData(102)]
    [InlineData(103)]
    [InlineData(201)]
    public void Dropping_the_blocks_where_the_stored_plan_drops_them_links_the_platforms(int level)
    {
        Play(level);
        Host.Step();
        Assert.False(Linked());
        var plan = DropPlan.Parse(LevelRunnerTests.WinningPlan(level, ""));
        Assert.NotEmpty(plan);
        foreach (var step in plan)
        {
            var b = Blocks[step.Block ?? throw new InvalidOperationException("stored plans name their blocks")];
            Drop(b, step.X, step.Y);
            Assert.True(Host.StepUntil(() => Gm.sleepingTestGroup.All(x => x.IsSleeping()), 600), $"block {step.Block} does not come to rest");
            Assert.Equal(BlockState.DYNAMIC_MASSUP, b.State);
        }
        Assert.True(Linked(), string.Join("; ", Gm.allBlocks.Select(o => $"{o.Name} at {o.Transform.Position}")));
        Assert.Empty(Errors);
    }
}
