/*
 * Checks what a block does once it is dropped: the fall, the first contact, the fog and shake it
 * causes, the collider sizes and the bookkeeping of landed colliders. Tests build a level with
 * PlayOwn, let a block go with Drop and step the host until the block reaches DYNAMIC_MASSUP, the
 * state of a landed block. LandingProbe sits on the block's own object and records values during
 * the contact, which could not be read after the step. Fog, shake and sizes are also tested by
 * direct calls, without physics.
 */
using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Rendering;

namespace Qixi.Game.Tests;

/// <summary>Notes what the block looked like when a contact reached its object, after the block's own handler.</summary>
public sealed class LandingProbe : Component, IContactHandler
{
    /// <summary>
    /// One entry per contact, in the order they arrive. The values are copied at that moment, so
    /// the later change of mass does not alter them.
    /// </summary>
    public readonly List<(BlockState state, float mass, Vector2 velocity, Vector2 size)> Seen = new();

    /// <summary>
    /// The block is looked up on the probe's own object, so the probe has to be added to the object
    /// that carries the Block.
    /// </summary>
    public void OnContactBegin(Contact2D contact)
    {
        var b = GetComponent<Block>()!;
        Seen.Add((b.State, b._r2d!.Mass, b._r2d.Velocity, b._dynamicColliderList[0].Size));
    }
}

public class BlockTests : PlayWorld
{
    [Fact]
    public void A_dropped_block_falls_lands_at_its_first_contact_and_takes_its_mass_after_that_step()
    {
        PlayOwn(911, Item("niulangtai", -3, -3), Item("zhinvtai", 3, -3), BlockItem("block3x1", mass: 4));
        var b = Blocks[0];
        var probe = b.SceneObject.AddComponent<LandingProbe>();
        Host.Step();
        // Three cells from x = −1.5 reach to 1.5, centred between the platforms at −3 and 3, which
        // is why both are hit in the same step.
        Drop(b, -1.5f, 3);
        Assert.Equal(BlockState.DYNAMIC_STAR, b.State);
        var body = b._r2d!;
        Assert.Equal(BodyType2D.Dynamic, body.BodyType);
        Assert.Equal(1, body.GravityScale);
        Assert.Equal(1, body.LinearDrag);
        // The block falls with the least mass the engine allows; the 4 set in the level comes only
        // after the landing.
        Assert.Equal(Body2D.MinimumMass, body.Mass);
        Assert.False(b._touchArea!.Enabled);
        Assert.All(b._dynamicColliderList, c => Assert.False(c.IsTrigger));
        // The small size is 0.03 less than the full 3 by 1 on each axis, which leaves a gap to
        // neighbours in the grid while the block falls.
        Assert.Equal(new Vector2(2.97f, 0.97f), b._dynamicColliderList[0].Size);
        Assert.Contains(body, Gm.sleepingTestGroup);
        // Colliders join c2dInGame at the landing, so a block still falling is not in the list.
        Assert.DoesNotContain(b._dynamicColliderList[0], Gm.c2dInGame);

        Host.Step(5);
        Assert.True(body.Velocity.Y < -0.5f, "falls under gravity");
        Assert.True(Host.StepUntil(() => b.State == BlockState.DYNAMIC_MASSUP, 200));
        // it lands on both platforms at once: two contacts, the first one counts
        Assert.Equal(2, probe.Seen.Count);
        var (state, mass, velocity, size) = probe.Seen[0];
        Assert.Equal(BlockState.DYNAMIC_MASSUP, state);
        Assert.Equal(Body2D.MinimumMass, mass); // the mass waits for the next physics step
        Assert.True(velocity.Length() < 1e-6f, $"still moving at {velocity}"); // stopped before gravity acts again
        Assert.Equal(new Vector2(3, 1), size);
        // the landing step ended with the light mass; the next step ends with the level's
        var steps = PhysicsSystem.Current;
        // The physics step count is used rather than frames, since a frame need not contain
        // exactly one physics step.
        var landedAt = steps.StepCount;
        Assert.Equal(Body2D.MinimumMass, body.Mass);
        Assert.True(Host.StepUntil(() => steps.StepCount > landedAt, 10));
        Assert.Equal(4, body.Mass);
        // The two platforms come first in the list with one collider each; the landed block's
        // colliders follow them.
        Assert.Equal(b._dynamicColliderList, Gm.c2dInGame.Skip(2));

        // resting on both platforms; later contacts change nothing
        Host.Step(100);
        // The platforms are centred at −3 and one unit high, so their top, and the block's lower
        // edge, is at −2.5.
        Assert.Equal(-2.5f, b.Transform.Position.Y, 1);
        Assert.Equal(BlockState.DYNAMIC_MASSUP, b.State);
        // The second contact of the landing must not add the collider again.
        Assert.Single(Gm.c2dInGame, c => c == b._dynamicColliderList[0]);
    }

    [Fact]
    public void A_landing_makes_fog_at_the_contact_and_a_second_contact_makes_none()
    {
        PlayOwn(912, Item("zhangai_5x1", 0, -3), BlockItem("block1x1"), BlockItem("block1x1"));
        var (first, second) = (Blocks[0], Blocks[1]);
        Host.Step();
        Drop(first, 0, 0);
        Assert.True(Host.StepUntil(() => first.State == BlockState.DYNAMIC_MASSUP, 200));
        var fog = Assert.Single(Roots("fog(Clone)"));
        // the picture of what it hit shakes, and only for a moment
        var stone = Fixed("zhangai_5x1").Transform.Find("image")!;
        var moved = false;
        // The position is read before each step, so the frame of the landing counts as well. The
        // shake has to be over within these 6 frames, 0.12 s.
        for (int i = 0; i < 6; i++) { moved |= stone.Position.Y != -3; Host.Step(); }
        Assert.True(moved);
        Assert.Equal(-3, stone.Position.Y);
        // a flat landing of a unit block: two points less than 1.1 apart, one puff between them
        Assert.Equal(0.5f, fog.Transform.Position.X, 1);
        Assert.Equal(-2.5f, fog.Transform.Position.Y, 1);
        Assert.Equal(-2, fog.Transform.Position.Z);
        // The first block rests with its top at −2.5 + 1 = −1.5, so the new puff is expected
        // there. The filter on height leaves out the first puff at −2.5, which may still be
        // present.
        Drop(second, 0, 1.5f);
        Assert.True(Host.StepUntil(() => second.State == BlockState.DYNAMIC_MASSUP, 200));
        // one puff where they met: the lower block, though hit, adds none
        Assert.Single(Roots("fog(Clone)"), f => MathF.Abs(f.Transform.Position.Y + 1.5f) < 0.1f);
        Host.Step(60);
        Assert.Empty(Roots("fog(Clone)")); // puffs clear themselves away
    }

    /// <summary>
    /// Each array is a flat list of x, y pairs. Exactly two points up to 1.1 apart share one puff
    /// at their middle: 0 and 1.1 give 0.55. At 1.2 each point gets its own, and three points are
    /// never merged, even at 0.5 apart.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 0f, 1f, 0f }, new[] { 0.5f, 0f })]
    [InlineData(new[] { 0f, 0f, 1.1f, 0f }, new[] { 0.55f, 0f })]
    [InlineData(new[] { 0f, 0f, 1.2f, 0f }, new[] { 0f, 0f, 1.2f, 0f })]
    [InlineData(new[] { 2f, 3f }, new[] { 2f, 3f })]
    [InlineData(new[] { 0f, 0f, 0.5f, 0f, 1f, 0f }, new[] { 0f, 0f, 0.5f, 0f, 1f, 0f })]
    public void Fog_goes_between_two_close_points_and_otherwise_on_each_point(float[] points, float[] puffs)
    {
        PlayOwn(913, BlockItem("block1x1"));
        var pts = Enumerable.Range(0, points.Length / 2).Select(i => new Vector2(points[2 * i], points[2 * i + 1])).ToList();
        Blocks[0].ShowFog(pts);
        // Sorting by x makes the comparison independent of the order in which the puffs were
        // created; the expected values are listed by rising x.
        var made = Roots("fog(Clone)").Select(f => f.Transform.Position).OrderBy(p => p.X).ToList();
        Assert.Equal(puffs.Length / 2, made.Count);
        for (int i = 0; i < made.Count; i++)
        {
            Assert.Equal(puffs[2 * i], made[i].X, 4);
            Assert.Equal(puffs[2 * i + 1], made[i].Y, 4);
            Assert.Equal(-2, made[i].Z);
        }
    }

    /// <summary>
    /// The frame times cover a range because the offset is sampled once a frame. At 0.005 s the 40
    /// frames last only 0.2 s, and the shake must be finished even then.
    /// </summary>
    [Theory]
    [InlineData(1f / 60)]
    [InlineData(0.02f)]
    [InlineData(0.005f)]
    public void The_shake_stays_within_the_amplitude_and_ends_where_it_began(float frameTime)
    {
        PlayOwn(914, Item("zhangai_3x1", 0, -3), BlockItem("block1x1"));
        var sprite = Fixed("zhangai_3x1").Transform.Find("image")!.SceneObject.GetComponent<SpriteRenderer>()!;
        var picture = sprite.Transform;
        var rest = picture.Position;
        Host.FrameTime = frameTime;
        Blocks[0].SetCollitionShock(sprite);
        var moved = false;
        for (int i = 0; i < 40; i++)
        {
            Host.Step();
            var p = picture.Position;
            Assert.Equal(rest.X, p.X);
            Assert.Equal(rest.Z, p.Z);
            Assert.InRange(p.Y - rest.Y, -0.07f, 0.07f);
            moved |= p.Y != rest.Y;
        }
        // The exception is for frames so long that the shake could pass unseen. The three frame
        // times given are all below 0.07, so the picture has to move in each.
        Assert.True(moved || frameTime > 0.07f);
        Assert.Equal(rest, picture.Position);
    }

    [Fact]
    public void Collider_sizes_switch_between_small_normal_and_big()
    {
        PlayOwn(915, BlockItem("block3x1"), BlockItem("blockL"));
        var bar = Blocks[0];
        var l = Blocks[1];
        var c = bar._dynamicColliderList[0];
        Assert.Equal(new Vector2(2.97f, 0.97f), c.Size); // hanging: small
        bar.SetColliderBig();
        // The second call shows that sizes are computed from the stored source size and not from
        // the current one: 3 + 0.05 stays 3.05 and does not grow to 3.10.
        bar.SetColliderBig();
        Assert.Equal(new Vector2(3.05f, 1.05f), c.Size);
        bar.SetColliderNormal();
        Assert.Equal(new Vector2(3, 1), c.Size);
        bar.SetColliderSmall();
        Assert.Equal(new Vector2(2.97f, 0.97f), c.Size);
        // a store that lists none: the box colliders of the object itself, not the touch area on its child
        Assert.Equal(2, l._dynamicColliderList.Count);
        Assert.DoesNotContain(l._touchArea!, l._dynamicColliderList);
        // The source sizes are the full ones, 2 by 1 and 1 by 1, although the hanging block's
        // colliders are already small. They have to be kept apart from the live sizes for the
        // switching to work.
        Assert.Equal([new Vector2(2, 1), new Vector2(1, 1)], l._c2dColliderSizeSource);
        Assert.Equal([new Vector2(2.05f, 1.05f), new Vector2(1.05f, 1.05f)], l._c2dColliderSizeBig);
        l.SetColliderBig();
        Assert.Equal(l._c2dColliderSizeBig, l._dynamicColliderList.Select(x => x.Size));
    }

    [Fact]
    public void Destroying_an_item_takes_its_colliders_out_of_the_game_list_and_keeps_the_others_in_order()
    {
        PlayOwn(916, Item("niulangtai", -6, -3), Item("zhangai_1x1", 0, -3), Item("zhinvtai", 6, -3));
        Host.Step();
        var list = Gm.c2dInGame;
        Assert.Equal(3, list.Count);
        var (a, b, c) = (list[0], list[1], list[2]);
        // Immediate destruction lets the list be checked without another step, so the colliders
        // must be removed during the destruction itself.
        SceneObject.DestroyImmediate(Fixed("zhangai_1x1"));
        Assert.Equal([a, c], Gm.c2dInGame);
        _ = b;
    }
}

/// <summary>
/// Covers the block that hits nothing. Without a landing it would fall forever and the wait for
/// resting bodies would not end.
/// </summary>
public class BlockOutOfFieldTests : PlayWorld
{
    [Fact]
    public void A_block_that_falls_past_everything_leaves_the_simulation_and_counts_as_resting()
    {
        PlayOwn(917, Item("niulangtai", -6, -3), BlockItem("block1x1"));
        var b = Blocks[0];
        Host.Step();
        // The only platform is at x = −6, so nothing lies below x = 4.
        Drop(b, 4, 0);
        Assert.True(Host.StepUntil(() => b._r2d!.IsSleeping(), 300));
        Assert.False(b._r2d!.Simulated);
        // The limit is noticed only at a step, after the block has passed it, so the position may
        // lie somewhat below OutOfFieldY; −11 bounds that overshoot.
        Assert.InRange(b.Transform.Position.Y, -11, Block.OutOfFieldY);
        // There was no contact, so the state never moved on to DYNAMIC_MASSUP. Code that asks
        // whether a block is at rest cannot rely on the state alone.
        Assert.Equal(BlockState.DYNAMIC_STAR, b.State);
        Assert.True(Gm.isLastBlock());
    }
}
