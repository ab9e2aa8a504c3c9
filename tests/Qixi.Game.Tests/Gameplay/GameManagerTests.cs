/*
 * Builds levels and checks what then stands in the scene: hanging blocks with their lines, fixed
 * items, background, music, and the error left by a level that cannot be built. Play takes a
 * sample level by number and PlayOwn a level made of the items given, and the asserts read the
 * result from Gm, Blocks, Errors and Logs. Some results are checked as soon as the build returns
 * and others only after Host.Step, such as registered colliders and the removal of old lines, so
 * the place of a step within a test matters.
 */
using System.Numerics;
using Qixi.Engine;

namespace Qixi.Game.Tests;

public class GameManagerTests : PlayWorld
{
    /// <summary>
    /// Neighbours hang 2.4 apart. An odd count puts the first block at 0, an even one puts the
    /// first two at -1.2 and 1.2, so the row stays centred: four blocks reach from -3.6 to 3.6.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0f })]
    [InlineData(2, new[] { -1.2f, 1.2f })]
    [InlineData(3, new[] { 0f, 2.4f, -2.4f })]
    [InlineData(4, new[] { -1.2f, 1.2f, -3.6f, 3.6f })]
    public void Blocks_hang_in_a_row_centred_on_zero_first_in_the_middle_then_right_and_left(int n, float[] xs)
    {
        var items = new List<object> { Item("niulangtai", -6, -3), Item("zhinvtai", 6, -3) };
        // Narrow and wide blocks alternate, so the expected places hold only if the spacing
        // ignores a block's width.
        for (int i = 0; i < n; i++) items.Add(BlockItem(i % 2 == 0 ? "block1x1" : "block3x1"));
        PlayOwn(901, items.ToArray());
        var blocks = Blocks;
        Assert.Equal(n, blocks.Length);
        for (int i = 0; i < n; i++)
        {
            var b = blocks[i];
            Assert.Equal(xs[i], b.dragBeginPos.X, 5);
            Assert.Equal(5, b.dragBeginPos.Y);
            Assert.Equal(0, b.dragBeginPos.Z);
            Assert.Equal(b.dragBeginPos, b.dragBlockPos);
            Assert.Equal(BlockState.DRAG, b.State);
            Assert.Equal(new Vector3(0.6f), b.Transform.LocalScale);
            // As triggers, the colliders of a hanging block overlap other bodies without pushing
            // them.
            Assert.All(b._dynamicColliderList, c => Assert.True(c.IsTrigger));
            // each gets its own line, placed above it at height 6.8
            var line = b.lineForHang!;
            Assert.Equal(xs[i], line.Transform.Position.X, 4);
            Assert.Equal(6.8f, line.Transform.Position.Y, 4);
        }
        // The end of the line and the block's hang point belong to different objects, so they are
        // compared after a step has run; depth is left out.
        Host.Step();
        for (int i = 0; i < n; i++)
        {
            var b = blocks[i];
            var line = b.lineForHang!;
            var hang = b.cs!.point!.Position;
            Assert.Equal(XY(line.point!.Position).X, hang.X, 3);
            Assert.Equal(XY(line.point!.Position).Y, hang.Y, 3);
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_level_with_no_music_of_its_own_plays_the_main_clip_on_the_camera()
    {
        Play(101);
        var source = SceneObject.Find("/Main Camera")!.GetComponent<Qixi.Engine.Audio.AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.Equal("main", source.Clip!.Name);
        Assert.True(source.Clip.Length > 10, "a real clip, not an empty one");
        // An empty music field is a normal case, so falling back to the main clip must not be
        // logged as a music problem.
        Assert.DoesNotContain(Logs.Of(LogType.Warning), w => w.Contains("music"));
    }

    [Fact]
    public void Blocks_keep_hanging_at_the_end_of_their_swinging_lines()
    {
        PlayOwn(902, Item("niulangtai", -6, -3), Item("zhinvtai", 6, -3), BlockItem("blockL", angle: 90));
        var b = Blocks[0];
        Assert.Equal(90, b.Transform.EulerAngles.Z, 3);
        var angles = new List<float>();
        // The two points are compared after every step, so a block trailing its moving line by one
        // frame would fail.
        for (int i = 0; i < 60; i++)
        {
            Host.Step();
            var line = b.lineForHang!;
            angles.Add(line.Transform.EulerAngles.Z);
            Assert.Equal(line.point!.Position.X, b.cs!.point!.Position.X, 3);
            Assert.Equal(line.point.Position.Y, b.cs.point.Position.Y, 3);
        }
        Assert.True(angles.Max() - angles.Min() > 1, "the line swings");
        // the hang point, at (0.5, 2) of the block, is turned and scaled with it
        var offset = b.cs!.point!.Position - b.Transform.Position;
        // Scaling (0.5, 2) by 0.6 gives (0.3, 1.2), and a turn of 90 degrees maps (x, y) to (-y,
        // x), which makes the offset (-1.2, 0.3). It holds after 60 steps only if the block keeps
        // its own angle while the line swings.
        Assert.Equal(-2 * 0.6f, offset.X, 3);
        Assert.Equal(0.5f * 0.6f, offset.Y, 3);
    }

    [Fact]
    public void Line_tilts_stay_within_six_degrees_either_way()
    {
        PlayOwn(903, BlockItem("block1x1"));
        var b = Blocks[0];
        var seen = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            // Calling AddForce directly, with no step in between, lets the tilt be read after each
            // single call.
            b.AddForce();
            var z = b.lineForHang!.Transform.EulerAngles.Z;
            // Angles above 180 are read as negative tilts, so 354 becomes -6.
            seen.Add(z > 180 ? z - 360 : z);
        }
        // Each range checks two things: no tilt passes 6 degrees, with a little room for rounding,
        // and the 200 calls reach at least 4 degrees on both sides, so a line that barely moves
        // fails too.
        Assert.InRange(seen.Min(), -6.0001f, -4);
        Assert.InRange(seen.Max(), 4, 6.0001f);
    }

    [Fact]
    public void Level_101_builds_background_platforms_characters_and_blocks()
    {
        Play(101);
        var gm = Gm;
        Assert.Equal("0101", gm.CurrentLevelData!.levelId);
        Assert.Null(gm.LoadError);
        Assert.Equal("bg01(Clone)", Assert.Single(gm.bgContain!.Transform.Children).Name);
        var left = Fixed("niulangtai");
        var right = Fixed("zhinvtai");
        Assert.Equal(new Vector3(-2.5f, -2.5f, -1), left.Transform.Position);
        Assert.Equal(new Vector3(2.5f, -2.5f, -1), right.Transform.Position);
        // The lists are compared in order: the left platform's collider comes first, then the
        // right one's.
        Assert.Equal([left.GetComponent<BoxCollider2D>()!, right.GetComponent<BoxCollider2D>()!], gm.niulangzhinvList);
        // The two figures are children of their platforms, not items of the level in their own
        // right.
        Assert.Same(left.Transform.Find("niulang")!.SceneObject, gm._niuLang);
        Assert.Same(right.Transform.Find("zn")!.SceneObject, gm._zhiNv);
        Assert.NotNull(left.GetComponent<Zhangaiwu>());
        Host.Step();
        // plain items register their colliders once started
        Assert.Contains(left.GetComponent<BoxCollider2D>()!, gm.c2dInGame);
        Assert.Equal(2, gm.allBlocks.Count);
        // Blocks keep the "(Clone)" suffix in their names, unlike fixed items, which carry the
        // plain item name.
        Assert.Equal(["block3x1(Clone)", "block1x1(Clone)"], gm.allBlocks.Select(b => b.Name));
        Assert.False(gm.isLastBlock());
        Assert.Equal("Music/main", gm.BgMusicPath);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(101)]
    [InlineData(102)]
    [InlineData(103)]
    [InlineData(201)]
    public void Every_sample_level_builds_its_items_with_their_behaviours(int level)
    {
        Play(level);
        Host.Step(10);
        Assert.Empty(Errors);
        var data = Gm.CurrentLevelData!;
        var fixedItems = data.levelGameItemData.Where(i => !i.isCtrlObj).ToList();
        Assert.Equal(fixedItems.Count, Gm.objectsInGame!.ChildCount);
        // Fixed items become children in the order of the level data, so one index serves both
        // lists once the blocks are filtered out.
        for (int i = 0; i < fixedItems.Count; i++)
        {
            var o = Gm.objectsInGame.GetChild(i).SceneObject;
            Assert.Equal(fixedItems[i].itemName, o.Name);
            // The last arm takes whatever kind is left, so a newly added kind would be expected to
            // carry a Seesaw until it gets its own arm.
            Component? behaviour = fixedItems[i].type switch
            {
                GameObjType.Normal => o.GetComponent<Zhangaiwu>(),
                GameObjType.ForceBreak => o.GetComponent<Ice_ForceBreak>(),
                GameObjType.SpringItem => o.GetComponent<Item_spring>(),
                _ => o.GetComponent<Seesaw>(),
            };
            Assert.NotNull(behaviour);
            // An item without a touch area passes as well as one whose touch area is switched off.
            Assert.False(o.GetComponent<ColliderStore>()!.touchArea?.Enabled ?? false);
        }
        Assert.Equal(data.levelGameItemData.Count(i => i.isCtrlObj), Gm.allBlocks.Count);
        Assert.Equal(2, Gm.niulangzhinvList.Count);
    }

    [Fact]
    public void Sample_levels_use_every_item_kind_and_shape()
    {
        var kinds = new HashSet<GameObjType>();
        var names = new HashSet<string>();
        foreach (var id in LevelLibrary.Read().Ids)
        {
            var level = DataUtil.LoadLevelDataOnMainGame(id)!;
            foreach (var i in level.levelGameItemData)
            {
                // A block's type is not counted, so each kind has to appear on a fixed item.
                if (!i.isCtrlObj) kinds.Add(i.type);
                names.Add(i.itemName);
            }
        }
        Assert.Equal(Enum.GetValues<GameObjType>().ToHashSet(), kinds);
        // Superset takes the required names first, so the levels may use further names; the kinds
        // above must match exactly.
        Assert.Superset(new HashSet<string> { "block1x1", "block2x1", "block3x1", "blockL", "blockT" }, names);
    }

    [Fact]
    public void An_item_made_dynamic_falls_and_one_that_is_not_keeps_its_template_body()
    {
        // Both items use the same template, so the difference in their bodies can come only from
        // the level's data.
        PlayOwn(904, Item("zhangai_1x1", -2, 0, dyn: true, mass: 3), Item("zhangai_1x1", 2, 0));
        var moving = Gm.objectsInGame!.GetChild(0).SceneObject.GetComponent<Body2D>()!;
        var still = Gm.objectsInGame.GetChild(1).SceneObject.GetComponent<Body2D>()!;
        Assert.Equal(BodyType2D.Dynamic, moving.BodyType);
        Assert.Equal(3, moving.Mass);
        Assert.Equal(BodyType2D.Static, still.BodyType);
        Host.Step(20);
        Assert.True(moving.Transform.Position.Y < -0.5f);
        Assert.Equal(0, still.Transform.Position.Y);
    }

    [Fact]
    public void A_level_without_blocks_has_dropped_its_last_block_from_the_start()
    {
        PlayOwn(905, Item("niulangtai", -6, -3), Item("zhinvtai", 6, -3));
        // No block is left to drop, so the answer is true without any drop having happened.
        Assert.True(Gm.isLastBlock());
    }

    [Fact]
    public void Reset_destroys_the_level_and_builds_it_again_with_nothing_dropped()
    {
        Play(101);
        // The old objects are copied into lists of their own before the reset, because Reset fills
        // the manager's collections anew.
        var oldBlocks = Gm.allBlocks.ToList();
        var oldItems = Gm.objectsInGame!.Children.Select(c => c.SceneObject).ToList();
        var oldLines = oldBlocks.Select(b => b.GetComponent<Block>()!.lineForHang!.SceneObject).ToList();
        Drop(oldBlocks[0].GetComponent<Block>()!, 0, 0);
        // Waiting for this state makes the reset meet a block well into its drop, not one still
        // hanging.
        Assert.True(Host.StepUntil(() => oldBlocks[0].GetComponent<Block>()!.State == BlockState.DYNAMIC_MASSUP, 200));
        // The magpie and the sleep check are switched on by hand, so the asserts below show that
        // Reset itself turns them off.
        Gm.magpie!.SetActive(true);
        Gm.isCheckSleep = true;

        Gm.Reset();
        // Old blocks and items must be gone when Reset returns; their lines are checked only after
        // the next step.
        Assert.All(oldBlocks, b => Assert.False(b.IsAlive()));
        Assert.All(oldItems, o => Assert.False(o.IsAlive()));
        Assert.Empty(Gm.sleepingTestGroup);
        Assert.False(Gm.isCheckSleep);
        Assert.False(Gm.magpie.ActiveSelf);
        Assert.False(Gm.isLastBlock());
        Assert.Equal(2, Gm.allBlocks.Count);
        // Two platforms and two hanging blocks make four. No step has run yet, so an old child
        // still attached would raise the count.
        Assert.Equal(4, Gm.objectsInGame.ChildCount + Gm._hangBlockPlace!.ChildCount);
        Assert.DoesNotContain(Gm.c2dInGame, c => !c.IsAlive());
        Host.Step();
        Assert.All(oldLines, l => Assert.False(l.IsAlive()));
        // One line for each new block: a line left from before the reset would make the count
        // larger.
        Assert.Equal(2, Roots("line(Clone)").Count);
        Assert.Equal(2, Gm.c2dInGame.Count); // the two platforms, registered again
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Items are counted from zero in the message, so "item 1" is the second one. The sound
    /// platform before it and the block after it must both be missing, since a failed build leaves
    /// no partial level.
    /// </summary>
    [Fact]
    public void A_missing_template_stops_the_build_with_one_error_naming_the_level_and_the_item()
    {
        PlayOwn(906, Item("niulangtai", -6, -3), Item("no_such_thing", 0, 0), BlockItem("block1x1"));
        var error = Assert.Single(Errors);
        Assert.Contains("906", error);
        Assert.Contains("item 1", error);
        Assert.Contains("no_such_thing", error);
        Assert.Equal(error, Gm.LoadError);
        Assert.Equal(0, Gm.objectsInGame!.ChildCount);
        Assert.Empty(Gm.allBlocks);
        // The further steps would bring up a second error if the build were tried again or the
        // update stumbled over the empty level.
        Host.Step(10); // the game goes on
        Assert.Single(Errors);
    }

    [Fact]
    public void An_item_of_a_kind_with_data_but_without_its_record_stops_the_build_with_one_error()
    {
        // The template's name is given, but the extra data its type calls for is not, so the error
        // must come from the missing record.
        PlayOwn(907, Item("niulangtai", -6, -3), Item("spring", 0, -3, type: 2), BlockItem("block1x1"));
        var error = Assert.Single(Errors);
        Assert.Contains("0907", error);
        Assert.Contains("item 1", error);
        Assert.Contains("spring", error);
        Assert.NotNull(Gm.LoadError);
        Assert.Equal(0, Gm.objectsInGame!.ChildCount);
        Host.Step(10);
        Assert.Single(Errors);
    }

    [Fact]
    public void A_missing_background_stops_the_build_before_anything_is_made()
    {
        // The platform is valid, so finding no children shows that the background is dealt with
        // before the items.
        WriteLevel(908, "no_bg", Item("niulangtai", -6, -3));
        PlayWritten(908);
        Assert.Contains("no_bg", Assert.Single(Errors));
        Assert.Equal(0, Gm.objectsInGame!.ChildCount);
    }
}
