using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.UI;

namespace Qixi.Game.Tests;

/// <summary>A level played with keys or a gamepad alone, through the focus ring.</summary>
public class KeyPlayTests : HudWorld
{
    static KeyFocus Focus => KeyFocus.Current ?? throw new InvalidOperationException("no key focus");

    void Keys(Key k, int times = 1)
    {
        for (int i = 0; i < times; i++) Press(k);
    }

    void Level101()
    {
        Settings.SetInt("Tutorial0101", 1); // the lesson was read
        Play(101);
        Host.Step(5);
    }

    [Fact]
    public void Level_101_is_won_by_keys_alone()
    {
        Level101();
        var first = Blocks[0];
        Keys(Key.Enter); // the first block in the level's order is chosen first, and taken
        Assert.Same(first, Block.interactBlock);
        Assert.Same(first, Focus.Held);
        Keys(Key.Left, 20);
        Assert.Equal(new Vector3(-15, first.dragBlockPos.Y, 0), first.dragBlockPos); // the drag box holds it, as it holds the mouse
        Keys(Key.Right, 13);
        Keys(Key.Down, 5);
        Assert.Equal(new Vector3(-2, 3, 0), first.dragBlockPos);
        Assert.True(Gm.dragFlagBlue!.ActiveSelf); // the same flag as a drag
        Keys(Key.Enter);
        Assert.Equal(BlockState.DYNAMIC_STAR, first.State);
        Assert.True(Host.StepUntil(() => Part("successUI").ActiveSelf, 900), "no win");
        Assert.Equal(102, Flow.lastLevel);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Arrows_choose_a_block_Esc_puts_it_back_and_a_red_spot_sends_it_back()
    {
        Level101();
        var (a, b) = (Blocks[0], Blocks[1]);
        Keys(Key.Right); // the first key shows the ring on the first block
        Assert.True(Focus.Visible);
        Assert.Same(a, Focus.Focus?.Block);
        Keys(Key.Right);
        Assert.Same(b, Focus.Focus?.Block);
        Keys(Key.Right); // round again
        Assert.Same(a, Focus.Focus?.Block);
        Keys(Key.Tab, 2);
        Assert.Null(Focus.Focus?.Block); // Tab goes on past the blocks to the HUD
        Keys(Key.Tab); // Shift+Tab and Tab walk one ring
        Host.KeyDown(Key.LeftShift);
        Keys(Key.Tab, 2);
        Host.KeyUp(Key.LeftShift);
        Assert.NotNull(Focus.Focus?.Block);

        // taken and put back with Esc: the settings group stays folded
        var chosen = Focus.Focus!.Value.Block!;
        Keys(Key.Enter);
        Assert.Same(chosen, Block.interactBlock);
        Keys(Key.Escape);
        Assert.Null(Block.interactBlock);
        Assert.Equal(BlockState.DRAG, chosen.State);
        Assert.False(Hud.isGroupActive);
        Assert.True(chosen.lineForHang!.SceneObject.ActiveSelf);

        // dropped over the top band: back on its line, as the mouse finds it
        Keys(Key.Enter);
        Keys(Key.Up, 3);
        Assert.Equal(6, chosen.dragBlockPos.Y);
        Keys(Key.Enter);
        Assert.Equal(BlockState.DRAG, chosen.State);
        Assert.Null(Block.interactBlock);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Enter_on_a_HUD_button_presses_it_and_a_window_takes_the_focus_to_itself()
    {
        Level101();
        Keys(Key.Escape); // the settings group folds out
        Assert.True(Hud.isGroupActive);
        // Tab past the blocks to the restart button of the group
        for (int i = 0; i < 12 && Focus.Focus?.Control?.Name != "RestartBtn"; i++) Keys(Key.Tab);
        Assert.Equal("RestartBtn", Focus.Focus?.Control?.Name);
        var before = Gm.allBlocks.ToArray();
        Keys(Key.Enter);
        Assert.NotEqual(before, Gm.allBlocks); // rebuilt

        Hud.ShowFailUI();
        Keys(Key.Tab);
        // with the lost window up only its own buttons can be reached: none of the blocks under it
        Assert.True(Focus.Focus?.Control?.Transform.IsChildOf(Part("failUI").Transform), $"focus on {Focus.Focus}");
    }

    [Fact]
    public void The_mouse_hides_the_ring_and_keeps_the_focus_for_the_next_key()
    {
        Level101();
        Keys(Key.Right, 2);
        var chosen = Focus.Focus?.Block;
        Assert.True(Focus.Visible);
        Host.MovePointer(new Vector2(300, 300));
        Host.Step();
        Host.MovePointer(new Vector2(340, 320));
        Host.Step();
        Assert.False(Focus.Visible);
        Keys(Key.Right); // shows the ring where it was, does not move on
        Assert.Same(chosen, Focus.Focus?.Block);
    }

    [Fact]
    public void A_gamepad_plays_as_the_keys_do()
    {
        Level101();
        var first = Blocks[0];
        Host.Press(PadButton.A);
        Assert.Same(first, Block.interactBlock);
        for (int i = 0; i < 20; i++) Host.Press(PadButton.DpadLeft);
        for (int i = 0; i < 13; i++) Host.Press(PadButton.DpadRight);
        for (int i = 0; i < 5; i++) Host.Press(PadButton.DpadDown);
        Assert.Equal(new Vector3(-2, 3, 0), first.dragBlockPos);
        Host.Press(PadButton.B); // B puts back, as Esc
        Assert.Null(Block.interactBlock);
        Host.Press(PadButton.Start); // Start: the settings group
        Assert.True(Hud.isGroupActive);
        Host.Press(PadButton.Start);
        Assert.False(Hud.isGroupActive);
    }

    [Fact]
    public void A_held_direction_repeats_after_a_moment()
    {
        Level101();
        var first = Blocks[0];
        Keys(Key.Enter);
        var x0 = first.dragBlockPos.X;
        Host.KeyDown(Key.Left);
        Host.Step((int)(Controls.RepeatDelay / Host.FrameTime) - 2);
        Assert.Equal(x0 - 1, first.dragBlockPos.X); // one step only, until the delay
        Host.Step((int)(0.5f / Host.FrameTime));
        Host.KeyUp(Key.Left);
        Host.Step();
        Assert.True(first.dragBlockPos.X < x0 - 3, $"{first.dragBlockPos.X}");
    }
}
