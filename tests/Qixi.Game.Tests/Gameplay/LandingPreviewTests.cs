using System.Numerics;
using Qixi.Engine;

namespace Qixi.Game.Tests;

/// <summary>The outline under a held block: where the block's shape, cast straight down, first touches something.</summary>
public sealed class LandingPreviewTests : HudWorld
{
    static LandingPreview Preview => Hud.GetComponent<LandingPreview>()!;

    void Hold(int k, float x, float y)
    {
        Touch(Blocks[k]);
        var cell = Gm._hangBlockPlace!.TransformPoint(new Vector3(x, y, 0));
        MoveHeldTo(cell.X, cell.Y);
        Host.Step();
    }

    static float Bottom(Block b) => b.ColliderBounds().Min.Y;

    [Fact]
    public void Over_the_gap_the_outline_is_where_the_block_comes_to_rest_once_let_go()
    {
        Play(101);
        Hold(0, -2, 3);
        var held = Blocks[0];
        Assert.Same(held, Preview.For);
        var predicted = Bottom(held) - Preview.Drop!.Value;
        // the platforms' tops are where it lands
        Assert.True(Preview.Drop > 1, $"the outline is only {Preview.Drop} below the block");
        Release();
        Assert.Null(Preview.Drop);
        Assert.True(Host.StepUntil(() => !Gm.isCheckSleep, 600), "the block never came to rest");
        Assert.Equal(predicted, Bottom(held), 0.05f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Over_nothing_or_over_the_top_band_there_is_no_outline_and_over_a_landed_block_it_sits_on_it()
    {
        Play(101);
        Hold(0, 12, 3); // nothing below: it would fall out of the field
        Assert.True(Gm.dragFlagBlue!.ActiveSelf);
        Assert.Null(Preview.Drop);
        MoveHeldTo(Gm._hangBlockPlace!.TransformPoint(new Vector3(-2, 6, 0)).X, Gm._hangBlockPlace.TransformPoint(new Vector3(-2, 6, 0)).Y);
        Host.Step();
        Assert.False(Gm.dragFlagBlue.ActiveSelf);
        Assert.Null(Preview.Drop);
        Release();
        Assert.Equal(BlockState.DRAG, Blocks[0].State);

        // with a block resting on the platforms, the outline of the next one sits on it
        Hold(0, -2, 3);
        Release();
        Assert.True(Host.StepUntil(() => !Gm.isCheckSleep, 600));
        var landedTop = Blocks[0].ColliderBounds().Max.Y;
        Hold(1, -1, 3);
        Assert.Equal(landedTop, Bottom(Blocks[1]) - Preview.Drop!.Value, 0.02f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_shape_cast_stops_at_the_first_solid_collider_and_passes_triggers_and_its_own_body()
    {
        Play(101);
        var platform = Fixed(GameManager.NiuLangPlatform).GetComponent<BoxCollider2D>()!;
        var top = platform.Bounds.Max.Y;
        var block = Blocks[0];
        // the hanging block's own colliders are triggers; cast them from above the platform
        block.Transform.Position = new Vector3(platform.Bounds.Center.X - 0.5f, top + 3, 0);
        Host.Step();
        var bottom = Bottom(block);
        var d = ShapeCast.Cast(block._dynamicColliderList, -Vector2.UnitY, 40);
        Assert.NotNull(d);
        Assert.Equal(bottom - top, d!.Value, 0.02f);
        Assert.Null(ShapeCast.Cast(block._dynamicColliderList, Vector2.UnitY, 0.5f));
        Assert.Null(ShapeCast.Cast(block._dynamicColliderList, -Vector2.UnitY, (bottom - top) / 2));
    }
}
