/*
 * Plays small levels on the headless host and checks what taking, moving and letting go of a
 * hanging block leave behind. Most tests build a level, take a block with Touch, carry it with
 * MoveHeldTo and end with Release, then read the block and the flags, line and magpie around it.
 * Hanging and held blocks share the state DRAG, so scale tells them apart: 0.6 on the line, 1 in
 * the hand, with Block.interactBlock naming the held one. A release on a free spot leads to
 * DYNAMIC_STAR, while an overlap, the put-back area, a tap or a long still press returns the block
 * to its line.
 */
using System.Numerics;
using Qixi.Engine;

namespace Qixi.Game.Tests;

/// <summary>Taking a hanging block with the pointer, dragging it on the grid and letting it go.</summary>
public class BlockDragTests : PlayWorld
{
    /// <summary>Two platforms far apart, an obstacle at cell (−6, 3), a three-wide and a one-wide block.</summary>
    void Level()
    {
        // Positions of fixed items are centres and cells are named by their lower left corner, so
        // the unit obstacle centred at (−5.5, 3.5) fills cell (−6, 3). The order of the block
        // items matters: Blocks[0] is the three-wide one and Blocks[1] the one-wide one.
        PlayOwn(920, Item("niulangtai", -6, -3), Item("zhinvtai", 6, -3), Item("zhangai_1x1", -5.5f, 3.5f),
            BlockItem("block3x1"), BlockItem("block1x1"));
        Gm.isCreator = false;
        Host.Step();
    }

    /// <summary>
    /// A missing object counts as not shown, so a flag that was never created passes the negative
    /// checks. Only the object's own active flag is read, not that of its parents.
    /// </summary>
    static bool Shown(SceneObject? o) => o is { ActiveSelf: true };

    [Fact]
    public void A_block_released_on_a_free_spot_falls_with_its_line_gone_and_the_magpie_riding_above_it()
    {
        Level();
        var b = Blocks[0];
        Touch(b);
        Assert.Same(b, Block.interactBlock);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
        Assert.False(Shown(b.lineForHang!.SceneObject));
        Assert.True(Shown(Gm.dragFlagBlue) && Shown(Gm.magpie) && Shown(Gm.revertAreaTip));

        // The pointer target is deliberately off the grid: 2.3 goes to 2 and 3.6 to 4. The block's
        // position is its left end, so three cells from x = 2 reach to 5 and the middle is 3.5.
        MoveHeldTo(2.3f, 3.6f);
        Assert.Equal(new Vector3(2, 4, 0), b.Transform.LocalPosition); // on the nearest cell
        // the blue flag sits under the block's middle, as wide as the block (3 units: scale 1)
        Assert.Equal(3.5f, Gm.dragFlagBlue!.Transform.Position.X, 2);
        Assert.Equal(1f, Gm.dragFlagBlue.Transform.LocalScale.X, 1);
        // The magpie keeps a fixed offset from the held block, two to the left and one up: (2, 4)
        // gives (0, 5). The put-back test finds the same offset from (−1, 6).
        Assert.Equal(new Vector3(0, 5, -2), Gm.magpie!.Transform.Position);

        Release();
        Assert.Equal(BlockState.DYNAMIC_STAR, b.State);
        Assert.Null(Block.interactBlock);
        Assert.True(Gm.isCheckSleep);
        Assert.False(Shown(b.lineForHang.SceneObject));
        // A falling block must not be picked up again, so its gesture components and its touch
        // area are all off after the release.
        Assert.False(b._qTouch!.Enabled || b._qTap!.Enabled || b._qDrag!.Enabled || b._touchArea!.Enabled);
        Assert.False(Shown(Gm.dragFlagBlue) || Shown(Gm.dragFlagRed) || Shown(Gm.revertAreaTip));

        // A frame is 0.02 s here. The two waits bracket the moment the magpie leaves: still there
        // after 20 frames, gone after 31.
        Host.Step(20); // 0.4 s
        Assert.True(Shown(Gm.magpie));
        Assert.Equal(b.Transform.Position.Y + 1, Gm.magpie.Transform.Position.Y, 4);
        Host.Step(11); // 0.62 s after the release
        Assert.False(Shown(Gm.magpie));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_block_released_where_it_overlaps_something_goes_back_to_its_line_and_one_test_still_runs()
    {
        Level();
        var b = Blocks[1];
        var tests = 0;
        var windows = new List<bool>();
        // Both handlers are attached before the touch, so a link test or window request raised at
        // any point of the drag would be counted too.
        Gm.LinkTested += _ => tests++;
        Gm.ResultWinRequested += windows.Add;
        Touch(b);
        MoveHeldTo(-6, 3); // onto the obstacle
        Assert.True(Shown(Gm.dragFlagRed));
        Assert.False(Shown(Gm.dragFlagBlue));
        Release();
        Assert.Equal(BlockState.DRAG, b.State);
        Assert.Equal(new Vector3(0.6f), b.Transform.LocalScale);
        Assert.True(Shown(b.lineForHang!.SceneObject));
        Assert.Null(Block.interactBlock);
        // The link test is not expected at once; 30 frames give it 0.6 s to run, and long enough
        // for a second, unwanted one to show up.
        Host.Step(30);
        Assert.Equal(1, tests);
        Assert.Equal([false], windows); // asked for, but blocks are left: the HUD shows nothing
        Assert.False(Gm.isLastBlock());
        // back at its line's end
        Assert.True(Vector3.Distance(b.cs!.point!.Position, b.lineForHang.point!.Position) < 1e-3f);
    }

    [Fact]
    public void A_tap_puts_the_touched_block_back_and_a_tap_after_a_drag_does_nothing()
    {
        Level();
        var b = Blocks[0];
        Host.Tap(PressPoint(b));
        Assert.Null(Block.interactBlock);
        Assert.Equal(new Vector3(0.6f), b.Transform.LocalScale);
        Assert.True(Shown(b.lineForHang!.SceneObject));
        Assert.False(Shown(Gm.dragFlagBlue) || Shown(Gm.magpie) || Shown(Gm.revertAreaTip));
        // Putting a block back by a tap lets no body loose, so the sleep check stays off, unlike
        // after a drop on a free spot.
        Assert.False(Gm.isCheckSleep);
        Assert.Contains("OnTap", Logs.Of(LogType.Log));

        Touch(b);
        MoveHeldTo(0, 4);
        // The tap handler is called directly while the block is held and already moved. It has to
        // leave the block in the hand, so that the release after it still drops the block.
        b.OnTap(new Gesture());
        Assert.Same(b, Block.interactBlock);
        Release();
        Assert.Equal(BlockState.DYNAMIC_STAR, b.State);
    }

    [Fact]
    public void A_flick_press_then_move_and_release_in_the_next_frame_drops_the_block_and_frees_the_others()
    {
        Level();
        var (a, other) = (Blocks[0], Blocks[1]);
        var press = PressPoint(a);
        Host.PointerDown(press);
        Host.Step();
        Assert.Same(a, Block.interactBlock);
        // No move is sent between press and release, so the drag has to begin and end within one
        // frame. If the end were missed, interactBlock would stay set and block the touch on the
        // other one below.
        Host.PointerUp(ScreenOf(new Vector2(2, 4))); // down on a free cell, far past the drag distance
        Host.Step();
        Assert.Null(Block.interactBlock);
        Assert.Equal(BlockState.DYNAMIC_STAR, a.State);
        Assert.False(Shown(Gm.dragFlagBlue) || Shown(Gm.dragFlagRed) || Shown(Gm.revertAreaTip));
        Assert.True(Gm.isCheckSleep);
        Touch(other); // the others answer again
        Assert.Same(other, Block.interactBlock);
        Release();
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_press_held_still_past_the_long_tap_time_puts_the_block_back_on_release()
    {
        Level();
        var b = Blocks[0];
        // The threshold is static and outlives the test, so the finally block restores 99 even
        // when a step throws. At 0.02 s a frame, the 40 frames below last 0.8 s, well past 0.5.
        Gestures.LongTapTime = 0.5f; // the game's own is 99 s: the same path, sooner
        try
        {
            Touch(b);
            Host.Step(40);
            Release();
        }
        finally { Gestures.LongTapTime = 99; }
        Assert.Null(Block.interactBlock);
        Assert.Equal(new Vector3(0.6f), b.Transform.LocalScale);
        Assert.False(Shown(Gm.dragFlagBlue) || Shown(Gm.magpie) || Shown(Gm.revertAreaTip));
    }

    /// <summary>
    /// These shapes are built from several colliders that touch each other. An overlap test that
    /// counted them would show the red flag on a free spot and make the block impossible to drop.
    /// </summary>
    [Theory]
    [InlineData("blockT")]
    [InlineData("blockL")]
    public void A_held_shaped_block_is_not_in_its_own_way_its_parts_touching_each_other(string shape)
    {
        PlayOwn(921, Item("niulangtai", -6, -3), Item("zhinvtai", 6, -3), BlockItem(shape));
        Gm.isCreator = false;
        Host.Step();
        var b = Blocks[0];
        Touch(b);
        MoveHeldTo(2, 4);
        Assert.False(b.IsContantOher());
        Assert.True(Shown(Gm.dragFlagBlue) && !Shown(Gm.dragFlagRed));
        Release();
        Assert.Equal(BlockState.DYNAMIC_STAR, b.State);
    }

    [Fact]
    public void While_one_block_is_held_another_ignores_touches()
    {
        Level();
        var (a, other) = (Blocks[0], Blocks[1]);
        Touch(a);
        // The handlers are called directly, past the gesture recognition, so the block's own guard
        // is what gets tested. OnDragEnd matters as well: without the guard, the second block
        // could drop or end the first one's drag.
        other.OnTouch(new Gesture());
        other.OnDragEnd(new Gesture());
        Assert.Same(a, Block.interactBlock);
        Assert.Equal(new Vector3(0.6f), other.Transform.LocalScale);
        Assert.Equal(BlockState.DRAG, other.State);
        Release();
    }

    [Fact]
    public void Over_the_put_back_area_no_flag_shows_but_the_magpie_does_and_a_release_puts_the_block_back()
    {
        Level();
        var b = Blocks[0];
        Touch(b);
        // The spot is free of obstacles, but lies in the put-back area. The block still follows
        // the pointer there; only the release has a different outcome.
        MoveHeldTo(-1, 6);
        Assert.Equal(new Vector3(-1, 6, 0), b.Transform.LocalPosition);
        Assert.False(Shown(Gm.dragFlagBlue) || Shown(Gm.dragFlagRed));
        Assert.True(Shown(Gm.magpie));
        Assert.Equal(new Vector3(-3, 7, -2), Gm.magpie!.Transform.Position);
        Release();
        Assert.Equal(BlockState.DRAG, b.State);
        Assert.True(Shown(b.lineForHang!.SceneObject));
    }

    [Fact]
    public void The_magpie_stays_with_a_block_picked_up_while_another_falls()
    {
        Level();
        DragDrop(Blocks[0], 2, 5);
        Touch(Blocks[1]);
        Assert.Same(Blocks[1], Block.interactBlock);
        // The 40 frames last 0.8 s, longer than the magpie stays with a dropped block. The first
        // block's ride therefore ends while the second is held, and that ending must not hide the
        // magpie now in use.
        Host.Step(40);
        Assert.Same(Blocks[1], Block.interactBlock);
        Assert.True(Shown(Gm.magpie), $"{Gm.magpie!.ActiveSelf} {Gm.magpie.Transform.Position} {Blocks[1].Transform.Position} {Blocks[1].State}");
        Assert.True(Blocks[0]._isDynamicMagpieEnd, $"{Blocks[0].State} {Blocks[0].Transform.Position}");
        Release();
    }

    [Fact]
    public void Random_pointer_play_never_throws_and_never_holds_two_blocks()
    {
        Play(201);
        // The fixed seed repeats the same sequence on each run, so a failure can be reproduced.
        // Adding or reordering a draw changes the whole sequence after it.
        var rnd = new Random(5);
        var down = false;
        for (int i = 0; i < 1500; i++)
        {
            // The ranges start below zero, so some presses and releases land outside the screen.
            var p = new Vector2(rnd.Next(-100, 1380), rnd.Next(-100, 820));
            switch (rnd.Next(6))
            {
                case 0: Host.PointerDown(p); down = true; break;
                case 1: Host.PointerUp(p); down = false; break;
                case 2 when down: Host.MovePointer(p); break;
                // A reset comes up in about 1 of 120 frames (1/6 times 1/20), roughly a dozen
                // times in the run, often with a press still open. A case whose guard fails, and
                // the value 5, send no input in that frame.
                case 3 when rnd.Next(20) == 0: Gm.Reset(); break;
                // Random points seldom hit a block, so this case aims at one that is in DRAG. It
                // may press again without a release in between.
                case 4 when Blocks.FirstOrDefault(x => x.State == BlockState.DRAG) is { } hanging:
                    Host.PointerDown(PressPoint(hanging)); down = true; break;
            }
            Host.Step();
            // Scale 1 together with DRAG marks a held block. A fallen block also has scale 1, but
            // has left DRAG and is not counted.
            Assert.True(Blocks.Count(x => x.State == BlockState.DRAG && x.Transform.LocalScale.X == 1) <= 1, "two blocks held");
        }
        Assert.Empty(Errors);
    }
}
