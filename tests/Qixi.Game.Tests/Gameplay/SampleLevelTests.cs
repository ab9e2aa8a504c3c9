using Qixi.Engine;

namespace Qixi.Game.Tests;

/// <summary>The sample levels can be won: dropping their blocks at the places below links the two platforms.</summary>
public class SampleLevelTests : PlayWorld
{
    /// <summary>The walk over touching colliders, with the registered ones grown, as the outcome check makes it.</summary>
    static bool Linked()
    {
        var gm = Gm;
        var grown = gm.c2dInGame.Select(c => c.GetComponent<c2d_GameObj>()!).Distinct().ToList();
        foreach (var g in grown) g.SetColliderBig();
        try
        {
            var a = gm.niulangzhinvList[0];
            var b = gm.niulangzhinvList[1];
            var chain = new List<BoxCollider2D> { a };
            var found = new BoxCollider2D[10];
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
            foreach (var g in grown) g.SetColliderNormal();
        }
    }

    [Theory]
    [InlineData(101, new[] { -1f, 3f })]
    [InlineData(102, new[] { -3f, 3f, 0f, 3f })]
    [InlineData(103, new[] { -6f, 3f, 3f, 3f })]
    [InlineData(201, new[] { -6f, 3f, -3f, 3f, 4f, 3f })]
    public void Dropping_the_blocks_at_the_right_places_links_the_platforms(int level, float[] drops)
    {
        Play(level);
        Host.Step();
        Assert.False(Linked());
        for (int i = 0; i < drops.Length / 2; i++)
        {
            var b = Blocks[i];
            Drop(b, drops[2 * i], drops[2 * i + 1]);
            Assert.True(Host.StepUntil(() => Gm.sleepingTestGroup.All(x => x.IsSleeping()), 600), $"block {i} does not come to rest");
            Assert.Equal(BlockState.DYNAMIC_MASSUP, b.State);
        }
        Assert.True(Linked(), string.Join("; ", Gm.allBlocks.Select(o => $"{o.Name} at {o.Transform.Position}")));
        Assert.Empty(Errors);
    }
}
