using System.Numerics;
using Qixi.Engine;

namespace Qixi.Game.Tests;

/// <summary>Drops a player relies on: two-part blocks refused on any part, put back and tapped again, the flags while holding.</summary>
public class DropEdgeTests : PlayWorld
{
    static bool Shown(SceneObject? o) => o is { ActiveSelf: true };

    public override void Dispose()
    {
        DataUtil.MainGameOverride = null;
        base.Dispose();
    }

    /// <summary>Platforms far apart, one plain obstacle at a world point, an L block and a T block, played
    /// as a game level (a restart builds it again from the same text).</summary>
    void Level(float obstacleX, float obstacleY)
    {
        var json = System.Text.Json.JsonSerializer.Serialize(new
        {
            levelId = "0921", BGImage = "bg01", BGMusic = "",
            levelGameItemData = new[] { Item("niulangtai", -10, -5), Item("zhinvtai", 10, -5), Item("zhangai_1x1", obstacleX, obstacleY),
                BlockItem("blockL"), BlockItem("blockT") },
        });
        DataUtil.MainGameOverride = (921, json, "drop-edge level");
        Play(921);
        Host.Step();
    }

    Block Take(string name) => Blocks.First(b => b.Name.StartsWith(name, StringComparison.Ordinal));

    // the L spans (0..2, 0..1) and (0..1, 1..2) from its corner, the T (0..3, 0..1) and (1..2, 1..2);
    // held with its corner on (−6, 3), each obstacle lies under one part of the block only
    [Theory]
    [InlineData("blockL", -5.5f, 4.5f)] // the L's upright part
    [InlineData("blockL", -4.5f, 3.5f)] // the right end of the L's foot
    [InlineData("blockT", -4.5f, 4.5f)] // the T's stem
    [InlineData("blockT", -3.5f, 3.5f)] // the right end of the T's bar
    public void A_two_part_block_with_one_part_on_an_obstacle_is_refused(string block, float ox, float oy)
    {
        Level(ox, oy);
        var b = Take(block);
        Touch(b);
        MoveHeldTo(-6, 3);
        Assert.Equal(new Vector3(-6, 3, 0), b.Transform.LocalPosition);
        Assert.True(Shown(Gm.dragFlagRed));
        Assert.False(Shown(Gm.dragFlagBlue));
        Release();
        Assert.Equal(BlockState.DRAG, b.State);
        Assert.Equal(new Vector3(0.6f), b.Transform.LocalScale);
        Assert.False(Gm.isLastBlock());

        // one cell further left every part is clear of it (edges touching are not an overlap): the block drops
        Touch(b);
        MoveHeldTo(-8, 3);
        Assert.True(Shown(Gm.dragFlagBlue));
        Assert.False(Shown(Gm.dragFlagRed));
        Release();
        Assert.Equal(BlockState.DYNAMIC_STAR, b.State);
    }

    [Theory]
    [InlineData("onto the obstacle", -6f, 3f)]
    [InlineData("over the top band", 0f, 6f)]
    public void A_block_put_back_and_then_tapped_is_put_back_again(string _, float x, float y)
    {
        Level(-5.5f, 3.5f);
        var b = Blocks[0];
        Touch(b);
        MoveHeldTo(x, y);
        Release();
        Assert.Equal(BlockState.DRAG, b.State);
        Assert.Null(Block.interactBlock);

        Host.Tap(PressPoint(b));
        Assert.Null(Block.interactBlock); // the tap put it back rather than leaving it in hand
        Assert.Equal(new Vector3(0.6f), b.Transform.LocalScale);
        Assert.True(Shown(b.lineForHang!.SceneObject));
        Assert.False(Shown(Gm.dragFlagBlue) || Shown(Gm.magpie) || Shown(Gm.revertAreaTip));
        Assert.Equal(BlockState.DRAG, b.State);
    }

    [Fact]
    public void The_flag_follows_the_held_block_on_and_off_an_obstacle_and_a_reset_while_holding_hides_it_and_the_tip()
    {
        Level(-5.5f, 3.5f);
        var b = Blocks.First(x => x.Name.StartsWith("blockL", StringComparison.Ordinal));
        Touch(b);
        MoveHeldTo(-6, 3);
        Assert.True(Shown(Gm.dragFlagRed) && !Shown(Gm.dragFlagBlue));
        MoveHeldTo(2, 3); // off it
        Assert.True(Shown(Gm.dragFlagBlue) && !Shown(Gm.dragFlagRed));
        MoveHeldTo(-6, 3);
        Assert.True(Shown(Gm.dragFlagRed) && !Shown(Gm.dragFlagBlue));
        MoveHeldTo(-1, 6); // over the top band: no flag
        Assert.False(Shown(Gm.dragFlagRed) || Shown(Gm.dragFlagBlue));
        MoveHeldTo(-6, 3);
        Assert.True(Shown(Gm.dragFlagRed));
        Assert.True(Shown(Gm.revertAreaTip) && Shown(Gm.magpie));

        Gm.Reset(); // restart with the block in hand
        Assert.False(Shown(Gm.dragFlagRed) || Shown(Gm.dragFlagBlue) || Shown(Gm.revertAreaTip) || Shown(Gm.magpie));
        Host.Step();
        Release();
        Assert.False(Shown(Gm.dragFlagRed) || Shown(Gm.dragFlagBlue) || Shown(Gm.revertAreaTip) || Shown(Gm.magpie));
        Assert.All(Blocks, x => Assert.Equal(BlockState.DRAG, x.State));
        Assert.Empty(Errors);
    }
}

/// <summary>The reunion with flights of different length and slope (the two figures stand at different distances from the middle).</summary>
public class AsymmetricReunionTests : PlayWorld
{
    static Vector3 P(SceneObject? o) => o!.Transform.Position;

    static float Across(Vector3 p, Vector3 start, Vector2 end) =>
        (p.Y - start.Y) * (end.X - start.X) - (end.Y - start.Y) * (p.X - start.X);

    [Theory]
    [InlineData(-9f, 4f)] // the Cowherd flies far, the Weaver Girl near
    [InlineData(-4f, 9f)] // and the other way round
    public void Each_flies_straight_to_its_end_and_the_hug_waits_for_the_longer_flight(float niuLangX, float zhiNvX)
    {
        // two obstacles link the platforms from the start
        PlayOwn(941, Item("niulangtai", niuLangX, -3), Item("zhinvtai", zhiNvX, -3),
            Item("zhangai_5x1", niuLangX + 4.5f, -3), Item("zhangai_5x1", zhiNvX - 4.5f, -3));
        Gm.isCreator = false;
        Host.Step();
        Gm.isCheckSleep = true;
        Host.Step();
        Assert.True(Gm.IsWon);

        var nl0 = P(Gm._niuLang);
        var zn0 = P(Gm._zhiNv);
        var nl = new List<Vector3>();
        var zn = new List<Vector3>();
        for (int i = 0; i < 1000 && double.IsNaN(Gm.HugStartedAt); i++)
        {
            nl.Add(P(Gm._niuLang));
            zn.Add(P(Gm._zhiNv));
            Host.Step();
        }
        Assert.False(double.IsNaN(Gm.HugStartedAt));
        // every point of each flight lies on the straight line from where it stood to its end
        Assert.All(nl, p => Assert.Equal(0f, Across(p, nl0, new Vector2(-1.5f, 0)), 3));
        Assert.All(zn, p => Assert.Equal(0f, Across(p, zn0, new Vector2(1.5f, 0)), 3));
        // both had arrived when the hug began: neither was cut short
        Assert.True(nl[^1].X >= -1.5f, $"the Cowherd was still at {nl[^1]}");
        Assert.True(zn[^1].X <= 1.5f, $"the Weaver Girl was still at {zn[^1]}");
        Assert.InRange(nl[^1].Y, -0.1f, 0.1f);
        Assert.InRange(zn[^1].Y, -0.1f, 0.1f);
        Assert.Equal(-0.6f, P(Gm._niuLang).X, 4);
        Assert.Equal(0.6f, P(Gm._zhiNv).X, 4);
        Assert.Empty(Errors);
    }
}

/// <summary>The background is the level's own after next level and restart, across chapters.</summary>
public class BackgroundChangeTests : HudWorld
{
    static List<string> Backgrounds() => Gm.bgContain!.Transform.Children.Select(c => c.SceneObject.Name).ToList();

    [Fact]
    public void Next_level_into_the_next_chapter_and_restart_leave_only_the_new_background()
    {
        Play(112);
        Assert.Equal(["bg01(Clone)"], Backgrounds());
        Hud.OpenResultWin(true);
        Click("successUI/nextLevel");
        Assert.Equal("201", Flow.LevelCache);
        Host.Step();
        Assert.Equal(["bg02(Clone)"], Backgrounds());
        Press(Key.R);
        Host.Step();
        Assert.Equal(["bg02(Clone)"], Backgrounds());
        Assert.Empty(Errors);
    }
}
