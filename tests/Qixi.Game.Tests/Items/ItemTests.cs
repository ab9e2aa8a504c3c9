/*
 * Tests the seesaw, the spring and the breakable ice in small levels built by PlayOwn, each class
 * covering one item. The tests read the placed item's joint or body, step the host and compare the
 * motion with the item's data. Most forces come from gravity, through a dropped block or the
 * item's own weight, so the number of steps run before an assertion matters.
 */
using System.Numerics;
using Qixi.Engine;

namespace Qixi.Game.Tests;

public class SeesawTests : PlayWorld
{
    static object Seesaw(object? data) => Item("seesaw", 0, -2, type: 3, data: data);

    [Theory]
    [InlineData(false, 0f, 359f, -180f, 180f)] // limits off: it tips as far as the weight takes it
    [InlineData(true, -15f, 15f, -15f, 15f)]
    [InlineData(true, 0f, 359f, 0f, 359f)]     // the defaults with limits on: it may only turn counter-clockwise
    public void A_seesaw_turns_freely_or_within_its_limits(bool useLimit, float low, float high, float min, float max)
    {
        PlayOwn(921, Seesaw(new { useLimit, lowAngle = low, upperAngle = high }), BlockItem("block1x1", mass: 3));
        var plank = Fixed("seesaw");
        var hinge = plank.GetComponent<Seesaw>()!.hj2d!;
        Assert.Equal(useLimit, hinge.UseLimits);
        Assert.Equal(low, hinge.Limits.min);
        Assert.Equal(high, hinge.Limits.max);
        Host.Step();
        Drop(Blocks[0], 2, 0);
        // Both extremes start at 0, the untilted angle, so a plank that turns one way only still
        // has 0 as its other extreme.
        float lo = 0, hi = 0;
        for (int i = 0; i < 150; i++)
        {
            Host.Step();
            lo = Math.Min(lo, hinge.JointAngle);
            hi = Math.Max(hi, hinge.JointAngle);
        }
        // The 2.5 degrees of slack allow the joint to pass its limit a little under the block's
        // push.
        Assert.True(lo >= min - 2.5f && hi <= max + 2.5f, $"turned between {lo} and {hi}");
        // The block lands at x = 2, right of the pivot at 0, and turns the plank clockwise,
        // towards negative angles. With limits it has to end up against the lower one: for -15 the
        // lowest angle must lie between -17.5 and -12.5, and for 0 the plank hardly moves.
        if (!useLimit) Assert.True(lo < -20, $"free plank only reached {lo}");
        else Assert.True(MathF.Abs(lo - min) < 2.5f, $"limited plank reached {lo}, not {min}");
        // the plank's pivot stays put
        Assert.Equal(new Vector2(0, -2), XY(plank.Transform.Position));
    }

    [Fact]
    public void A_seesaw_placed_with_default_data_has_its_limits_off()
    {
        PlayOwn(922, Seesaw(new { }));
        var hinge = Fixed("seesaw").GetComponent<HingeJoint2D>()!;
        Assert.False(hinge.UseLimits);
        Assert.Equal(new JointAngleLimits2D(0, 359), hinge.Limits);
    }
}

public class SpringTests : PlayWorld
{
    [Fact]
    public void The_plate_starts_at_its_height_and_a_pressed_plate_returns_without_overshoot()
    {
        PlayOwn(931, Item("spring", 0, -4, type: 2, data: new { distance_sp = 2f, hardness = 2f }));
        var spring = Fixed("spring").GetComponent<Item_spring>()!;
        var move = spring.MoveR2d!;
        Assert.Equal(2, move.Transform.LocalPosition.Y);
        Assert.Equal(BodyType2D.Dynamic, move.BodyType);
        Assert.Equal(0, move.GravityScale);
        Assert.Equal(1, spring.sj2d!.DampingRatio);
        Assert.Equal(2, spring.sj2d.Frequency);
        Host.Step(10);
        Assert.Equal(2, spring.sj2d.Distance, 4); // the rest distance is the height Set gave it
        Assert.Equal(2, move.Transform.LocalPosition.Y, 3);

        // Puts the plate 1.5 below its rest height. With a damping ratio of 1 the spring is
        // critically damped, so the plate should creep back to 2 without swinging past it; the
        // loop also checks that it neither shifts sideways nor turns.
        move.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        float highest = 0;
        for (int i = 0; i < 200; i++)
        {
            Host.Step();
            var p = move.Transform.LocalPosition;
            highest = Math.Max(highest, p.Y);
            Assert.Equal(0, p.X, 4);
            Assert.Equal(0, move.Rotation, 3);
        }
        Assert.True(highest <= 2.0005f, $"overshot to {highest}");
        Assert.Equal(2, move.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void A_block_dropped_on_the_plate_presses_it_down_and_the_plate_carries_it()
    {
        PlayOwn(932, Item("spring", 0, -4, type: 2, data: new { distance_sp = 2f, hardness = 1f }), BlockItem("block1x1", mass: 2));
        var move = Fixed("spring").GetComponent<Item_spring>()!.MoveR2d!;
        Host.Step();
        var b = Blocks[0];
        Drop(b, 0, 2);
        // Waiting for the massed-up state first makes the following 300 steps measure the plate
        // under the landed block, not during its fall.
        Assert.True(Host.StepUntil(() => b.State == BlockState.DYNAMIC_MASSUP, 200));
        float lowest = 2;
        for (int i = 0; i < 300; i++)
        {
            Host.Step();
            lowest = Math.Min(lowest, move.Transform.LocalPosition.Y);
        }
        // The lowest point is taken over the whole run, so it includes the dip on impact; the
        // check at the end looks at the resting height alone.
        Assert.True(lowest < 1.7f, $"plate only went down to {lowest}");
        // at rest the spring holds the block: it sits on the plate, which sits below its rest height
        var plateTop = move.Transform.Position.Y + 1.3f;
        Assert.Equal(plateTop, b.Transform.Position.Y, 1);
        Assert.True(move.Transform.LocalPosition.Y < 1.9f);
    }

    [Theory]
    [InlineData(0f, 0.25f, 0.75f)]
    [InlineData(1f, 0.75f, 1.25f)]
    [InlineData(2f, 1.25f, 1.75f)]
    public void The_coil_fills_the_gap_between_base_and_plate(float moveY, float scaleY, float posY)
    {
        PlayOwn(933, Item("spring", 0, -4, type: 2, data: new { distance_sp = moveY, hardness = 1f }));
        var item = Fixed("spring");
        var coil = item.Transform.Find("spring")!;
        var scale = coil.LocalScale;
        // A sleeping body is not moved by the step, so the plate stays at moveY while the coil is
        // fitted to it. The expected values follow scale = moveY / 2 + 0.25 and position = moveY /
        // 2 + 0.75: for moveY 1 that is 0.75 and 1.25.
        item.Transform.Find("move")!.SceneObject.GetComponent<Body2D>()!.Sleep();
        Host.Step();
        Assert.Equal(scaleY, coil.LocalScale.Y, 2);
        Assert.Equal(posY, coil.LocalPosition.Y, 2);
        Assert.Equal(scale.X, coil.LocalScale.X);
    }
}

public class IceTests : PlayWorld
{
    Ice_ForceBreak PlaceIce(int breakForce, float load)
    {
        // The obstacle at x = 5 stands clear of the ice; the breaking test later uses it as a
        // probe, finding it as child 1, so the order of the two items matters.
        PlayOwn(941, Item("ice", 0, 0, type: 1, data: new { BreakForce = breakForce }), Item("zhangai_1x1", 5, 0));
        var ice = Fixed("ice").GetComponent<Ice_ForceBreak>()!;
        Assert.Equal(breakForce, ice.breakForce);
        // Dividing by 9.81 makes the weight equal to load under gravity of that strength.
        ice._r2d!.Mass = load / 9.81f; // its own weight is the steady load on the pin
        return ice;
    }

    [Fact]
    public void Under_a_steady_load_of_twice_its_break_force_the_ice_breaks_on_the_seventh_step()
    {
        var ice = PlaceIce(11, 22);
        // Read before the break, to compare with where the debris appears.
        var image = ice.Transform.Find("image")!.Position;
        var loaded = 0;
        for (int i = 0; i < 20 && !ice.IsBroken; i++)
        {
            Host.Step();
            // Steps before the pin reports a force are left out, so the count starts with the
            // first loaded step.
            if (ice.fixedForce > 0) loaded++;
        }
        Assert.True(ice.IsBroken);
        Assert.Equal(7, loaded);
        // The force is smoothed: after n loaded steps it is load × (1 - 0.9^n). For a load of 22,
        // six steps give about 10.3, still below 11, and the seventh gives about 11.5, which
        // breaks the ice. A brief peak therefore counts for less than a lasting load.
        Assert.Equal(22 * (1 - MathF.Pow(0.9f, 7)), ice.fixedForce, 1);

        var debris = Assert.Single(Roots("fangkuaisuipian(Clone)"));
        Assert.Equal(image + new Vector3(0, 0, 1), debris.Transform.Position);
        Assert.False(ice.SceneObject.ActiveSelf);
        Assert.All(ice._dynamicColliderList, c => Assert.False(c.Enabled));
        // nothing finds the broken ice any more
        var probe = Gm.objectsInGame!.GetChild(1).SceneObject.GetComponent<BoxCollider2D>()!;
        probe.Transform.Position = Vector3.Zero;
        // The probe now lies where the ice was, so a collider left enabled there would be counted.
        Assert.Equal(0, Physics2D.OverlapCollider(probe, new BoxCollider2D[4]));
    }

    [Theory]
    [InlineData(11, 10f)]
    [InlineData(30, 9.81f)]
    public void A_load_below_the_break_force_never_breaks_the_ice(int breakForce, float load)
    {
        var ice = PlaceIce(breakForce, load);
        Host.Step(300);
        Assert.False(ice.IsBroken);
        Assert.True(ice.SceneObject.ActiveSelf);
        // After 300 steps the smoothed force has practically reached the load. It approaches from
        // below, so a load of 10 never gets to 11.
        Assert.Equal(load, ice.fixedForce, 1);
        Assert.Equal(Vector3.Zero, ice.Transform.Position); // pinned and kept from turning
        Assert.Equal(0, ice._r2d!.Rotation, 2);
    }

    [Fact]
    public void A_block_landing_on_weak_ice_breaks_it_and_falls_through()
    {
        PlayOwn(942, Item("ice", 0, -2, type: 1, data: new { BreakForce = 11 }), Item("zhangai_5x1", 0, -6), BlockItem("block1x1"));
        var ice = Fixed("ice").GetComponent<Ice_ForceBreak>()!;
        Host.Step();
        var b = Blocks[0];
        Drop(b, 0, 0);
        Assert.True(Host.StepUntil(() => ice.IsBroken, 300));
        Host.Step(100);
        // The block rests on the floor placed at y = -6, well below the ice at -2, which shows
        // that the broken ice no longer holds it.
        Assert.Equal(-5.5f, b.Transform.Position.Y, 1);
    }

    [Fact]
    public void Obstacles_register_their_colliders_for_the_link_test_and_ice_does_not()
    {
        PlayOwn(943, Item("ice", 0, 0, type: 1, data: new { BreakForce = 11 }), Item("zhangai_2x1", 5, 0));
        Host.Step();
        var ice = Fixed("ice").GetComponent<BoxCollider2D>()!;
        var stone = Fixed("zhangai_2x1").GetComponent<BoxCollider2D>()!;
        Assert.Equal([stone], Gm.c2dInGame);
        Assert.DoesNotContain(ice, Gm.c2dInGame);
    }
}
