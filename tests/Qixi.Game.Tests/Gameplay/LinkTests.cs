using System.Collections;
using Qixi.Engine;

namespace Qixi.Game.Tests;

/// <summary>The rest check after a release, the walk over touching colliders and the outcome it gives.</summary>
public class LinkTests : PlayWorld
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.05f, true)]
    [InlineData(0.06f, false)]
    [InlineData(1f, false)]
    public void Registered_colliders_up_to_0_05_apart_touch_for_the_test(float gap, bool linked)
    {
        // platform edges: −0.5 and −0.5 + gap
        PlayOwn(930, Item("niulangtai", -2.5f, -2.5f), Item("zhinvtai", 1.5f + gap, -2.5f));
        Host.Step();
        Assert.Equal(2, Gm.c2dInGame.Count);
        Assert.Equal(linked, Gm.TesTLink());
        Assert.All(Gm.c2dInGame, c => Assert.Equal(4f, c.Size.X)); // back to normal size
    }

    [Fact]
    public void A_landed_block_resting_on_both_platforms_links_them_and_the_level_is_won_once()
    {
        PlayOwn(931, Item("niulangtai", -2.5f, -2.5f), Item("zhinvtai", 2.5f, -2.5f), BlockItem("block3x1"), BlockItem("block1x1"));
        Gm.isCreator = false;
        var tests = new List<bool>();
        var windows = new List<bool>();
        Gm.LinkTested += tests.Add;
        Gm.ResultWinRequested += windows.Add;
        var b = Blocks[0];
        DragDrop(b, -1, 3);
        Assert.True(Host.StepUntil(() => tests.Count > 0, 600), "no test after the block came to rest");
        Assert.Equal([true], tests);
        Assert.Equal(new[] { Gm.niulangzhinvList[0], b._dynamicColliderList[0], Gm.niulangzhinvList[1] }, Gm.LastChain);
        Host.Step(600);
        Assert.Equal([true], windows);
        Assert.Equal([true], tests);
        Assert.Empty(Errors);
    }

    public static TheoryData<string, bool> Shaped_bridges => new()
    {
        // a T: its crossbar rests on the Cowherd's platform, only its stem touches the Weaver Girl's
        { "blockT", false },
        // the same shape from a 3×1 block and a 1×1 obstacle on it
        { "block3x1", true },
    };

    [Theory]
    [MemberData(nameof(Shaped_bridges))]
    public void A_block_whose_colliders_bridge_the_platforms_links_them_whether_one_body_or_two(string block, bool withObstacle)
    {
        // A's top at y −2; B raised, its left edge 0.02 right of x −1 and its bottom 0.5 above the crossbar
        var items = new List<object> { Item("niulangtai", -2.5f, -2.5f), Item("zhinvtai", 1.02f, 0), BlockItem(block) };
        if (withObstacle) items.Add(Item("zhangai_1x1", -1.5f, -0.48f));
        PlayOwn(935, items.ToArray());
        var b = Blocks[0];
        Drop(b, -3, -1.98f);
        Assert.True(Host.StepUntil(() => b._r2d?.IsSleeping() == true, 600), "the block did not come to rest");
        Assert.InRange(b.Transform.Position.X, -3.01f, -2.99f); // it stayed where it was dropped
        Assert.True(Gm.TesTLink());
        var own = b._dynamicColliderList;
        Assert.Contains(Gm.LastChain, own.Contains); // the walk went over the block
        Assert.Empty(Errors);
    }

    [Fact]
    public void With_fewer_than_two_platforms_there_is_no_walk_and_no_hook_and_the_last_block_loses()
    {
        PlayOwn(932, Item("niulangtai", -2.5f, -2.5f), BlockItem("block1x1"));
        Gm.isCreator = false;
        var hooks = 0;
        Gm.linkTestSuccesAction = _ => hooks++;
        Gm.linkTestFailAction = _ => hooks++;
        Assert.False(Gm.TesTLink());
        var windows = new List<bool>();
        Gm.ResultWinRequested += won => windows.Add(won && Gm.isLastBlock());
        DragDrop(Blocks[0], -2, 3);
        Assert.True(Host.StepUntil(() => windows.Count > 0, 600));
        Assert.Equal([false], windows);
        Assert.True(Gm.isLastBlock()); // the HUD would show the lost window now
        Assert.Equal(0, hooks);
        Assert.DoesNotContain("isLinkAtoB", Logs.Of(LogType.Log));
    }

    [Fact]
    public void A_failed_walk_hands_every_collider_it_reached_to_the_fail_hook_and_stops_the_recorded_routine()
    {
        // the platform touches an obstacle, the obstacle nothing else; the other platform is far away
        PlayOwn(933, Item("niulangtai", -4, -3), Item("zhangai_1x1", -1.5f, -3), Item("zhinvtai", 5, -3));
        Host.Step();
        List<BoxCollider2D>? reached = null;
        Gm.linkTestFailAction = chain => reached = chain.ToList();
        var routine = Gm.StartRoutine(Forever());
        Gm.coroutineByLink = routine;
        Assert.False(Gm.TesTLink());
        var obstacle = Fixed("zhangai_1x1").GetComponent<BoxCollider2D>()!;
        Assert.Equal(new[] { Gm.niulangzhinvList[0], obstacle }, reached);
        Assert.True(routine.IsDone);
        Assert.Contains("isLinkAtoB", Logs.Of(LogType.Log));

        static IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void In_editor_test_play_releases_never_test_and_the_editor_asks_for_it()
    {
        PlayOwn(934, Item("niulangtai", -2.5f, -2.5f), Item("zhinvtai", 2.5f, -2.5f), BlockItem("block3x1"));
        Assert.True(Gm.isCreator);
        var tests = 0;
        List<BoxCollider2D>? found = null;
        Gm.LinkTested += _ => tests++;
        Gm.linkTestSuccesAction = chain => found = chain;
        DragDrop(Blocks[0], -1, 3);
        Host.Step(200);
        Assert.Equal(0, tests);
        Assert.True(Gm.isCheckSleep);
        Gm.CreatorTestLink();
        Assert.Equal(3, found!.Count);
        Assert.Contains("linkTestSuccesAction", Logs.Of(LogType.Log));
    }
}
