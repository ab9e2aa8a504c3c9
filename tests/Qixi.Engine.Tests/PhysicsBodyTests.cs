/*
 * Runs bodies through physics steps and compares position, velocity, mass and sleep with numbers
 * worked out by hand. Tests build a scene with Box and Ground and advance it with Steps or
 * Host.StepUntil, helpers that come with the PhysicsWorld base. Placement flows both ways: a step
 * writes body positions to the transforms, and a transform set from code is carried to its body by
 * a sync, a query or a step. A short second class checks how many physics steps a run of frames
 * yields.
 */
using System.Numerics;

namespace Qixi.Engine.Tests;

public class PhysicsBodyTests : PhysicsWorld
{
    [Fact]
    public void Free_fall_follows_gravity_and_moves_the_object_and_gravity_scale_zero_floats()
    {
        var falling = Box("falling", new Vector2(0, 10), Vector2.One);
        var floating = Box("floating", new Vector2(5, 10), Vector2.One);
        // Box returns the collider, so settings of the body go through AttachedBody.
        floating.AttachedBody!.GravityScale = 0;
        Steps(50);
        var b = falling.AttachedBody!;
        // 50 steps of 0.02 s make one second, so the speed is 9.81 × 1, downward.
        Assert.Equal(-9.81f, b.Velocity.Y, 3);
        // semi-implicit Euler: each step adds g·dt to v, then moves by v·dt
        var expected = 10 - 9.81f * 0.02f * 0.02f * (50 * 51 / 2f);
        // The steps add up as 1 + 2 + … + 50 = 1275, and 9.81 × 0.0004 × 1275 is about 5.003, so
        // the box ends near 4.997. The continuous formula g·t²/2 would give 5.095 and fail at
        // three decimals.
        Assert.Equal(expected, falling.Transform.Position.Y, 3);
        Assert.Equal(b.Position.Y, falling.Transform.Position.Y, 5);
        // Nothing is ever added to this body's speed or place, so exact equality holds.
        Assert.Equal(new Vector2(5, 10), Pos(floating));
        Assert.Equal(Vector2.Zero, floating.AttachedBody!.Velocity);
    }

    [Fact]
    public void Gravity_scale_between_zero_and_one_scales_the_fall()
    {
        var half = Box("half", new Vector2(0, 10), Vector2.One);
        half.AttachedBody!.GravityScale = 0.5f;
        Steps(50);
        // A fraction has to arrive as it is: one second gives -4.905, where a scale rounded to 0
        // or 1 would give 0 or -9.81.
        Assert.Equal(-9.81f * 0.5f, half.AttachedBody.Velocity.Y, 2);
    }

    [Fact]
    public void Linear_drag_divides_velocity_by_one_plus_dt_times_drag_each_step()
    {
        var c = Box("drifter", Vector2.Zero, Vector2.One);
        var b = c.AttachedBody!;
        b.GravityScale = 0;
        b.LinearDrag = 1;
        b.Velocity = new Vector2(10, 0);
        Steps(10);
        // Each step divides by 1 + 0.02 × 1 = 1.02, so ten steps leave about 8.203. Exponential
        // decay would give 8.187, which three decimals tell apart.
        Assert.Equal(10 / MathF.Pow(1.02f, 10), b.Velocity.X, 3);
    }

    [Fact]
    public void Mass_is_what_was_asked_for_whatever_the_collider_size_and_zero_becomes_the_minimum()
    {
        var small = Box("small", Vector2.Zero, new Vector2(0.5f, 0.5f), mass: 3);
        // The areas are 0.25 and 6, so a mass taken from size at equal density would differ 24
        // times between the two.
        var big = Box("big", new Vector2(4, 0), new Vector2(3, 2), mass: 3);
        Assert.Equal(3, small.AttachedBody!.Mass);
        big.Size = new Vector2(1, 1);
        Assert.Equal(3, big.AttachedBody!.Mass, 4);
        small.AttachedBody.Mass = 0;
        Assert.Equal(Body2D.MinimumMass, small.AttachedBody.Mass);
        // a constant force gives a = F / m: the requested mass is what the solver uses
        big.AttachedBody.GravityScale = 0;
        big.AttachedBody.AddForce(new Vector2(30, 0));
        Steps(1);
        // The force acts for one step: 30 / 3 × 0.02 = 0.2.
        Assert.Equal(30f / 3 * 0.02f, big.AttachedBody.Velocity.X, 4);
        // changing the body type recomputes mass in the engine; ours stays
        big.AttachedBody.BodyType = BodyType2D.Kinematic;
        big.AttachedBody.BodyType = BodyType2D.Dynamic;
        // The second push has to start from rest for the same 0.2 to be expected.
        big.AttachedBody.Velocity = Vector2.Zero;
        big.AttachedBody.AddForce(new Vector2(30, 0));
        Steps(1);
        Assert.Equal(30f / 3 * 0.02f, big.AttachedBody.Velocity.X, 4);
    }

    [Fact]
    public void Freeze_rotation_keeps_a_box_upright_on_a_corner_landing()
    {
        Ground();
        var free = Box("free", new Vector2(-3, 2), Vector2.One);
        var frozen = Box("frozen", new Vector2(3, 2), Vector2.One);
        // Both boxes start tilted, so each lands on a corner, where the contact turns a body that
        // is free to turn.
        free.Transform.EulerAngles = new Vector3(0, 0, 30);
        frozen.Transform.EulerAngles = new Vector3(0, 0, 30);
        // Set after the tilt, so the angle held is 30, not 0.
        frozen.AttachedBody!.Constraints = BodyConstraints2D.FreezeRotation;
        Steps(100);
        Assert.Equal(30, frozen.AttachedBody.Rotation, 3);
        Assert.NotEqual(30, free.AttachedBody!.Rotation, 1);
    }

    [Fact]
    public void Freeze_horizontal_movement_holds_x_against_a_sideways_force_while_the_body_falls_and_turns()
    {
        var c = Box("slider", new Vector2(2, 5), Vector2.One);
        var b = c.AttachedBody!;
        b.Constraints = BodyConstraints2D.FreezePositionX;
        for (int i = 0; i < 30; i++)
        {
            // The force acts half a unit above the centre, so it turns the body as well as pushing
            // it. That lets the test see that holding x leaves rotation free.
            b.AddForceAtPosition(new Vector2(20, 0), b.Position + new Vector2(0, 0.5f));
            Steps(1);
        }
        Assert.Equal(2, c.Transform.Position.X, 3);
        // 30 steps are 0.6 s, a fall of about 1.8 from 5, which passes 4 with room to spare.
        Assert.True(c.Transform.Position.Y < 4);
        Assert.NotEqual(0, b.Rotation, 1);
        // moving the object moves the held line with it
        c.Transform.Position = new Vector3(-1, 5, 0);
        for (int i = 0; i < 10; i++)
        {
            b.AddForce(new Vector2(20, 0));
            Steps(1);
        }
        Assert.Equal(-1, c.Transform.Position.X, 3);
    }

    [Fact]
    public void A_dropped_box_comes_to_rest_and_falls_asleep()
    {
        Ground();
        var c = Box("box", new Vector2(0, 1.5f), Vector2.One);
        var b = c.AttachedBody!;
        Steps(5);
        // Five steps take the box down only about 0.06 of the one unit to the ground, so it cannot
        // be at rest yet.
        Assert.False(b.IsSleeping());
        // StepUntil gives true only if the condition came about within the limit, so a box that
        // never sleeps fails here instead of looping.
        Assert.True(Host.StepUntil(b.IsSleeping, 200));
        Assert.Equal(0.5f, c.Transform.Position.Y, 1);
        b.WakeUp();
        Assert.True(b.IsAwake());
    }

    [Fact]
    public void Moving_an_object_from_code_moves_its_body_for_queries_at_once_and_for_the_solver()
    {
        var platform = Box("platform", new Vector2(0, 0), new Vector2(4, 1), BodyType2D.Kinematic);
        var probe = Box("probe", new Vector2(10, 0), new Vector2(1, 1), BodyType2D.Static);
        var hits = new BoxCollider2D[4];
        Assert.Equal(0, Physics2D.OverlapCollider(probe, hits));
        platform.Transform.Position = new Vector3(9, 0, 0);
        // No step lies between the move and this query, so the query itself has to bring the body
        // along. The platform now spans x from 7 to 11, over the probe's 9.5 to 10.5.
        Assert.Equal(1, Physics2D.OverlapCollider(probe, hits));
        Assert.Same(platform, hits[0]);

        // a box resting on the moved platform now falls from its new place
        var box = Box("box", new Vector2(9, 2), Vector2.One);
        Steps(60);
        Assert.Equal(1f, box.Transform.Position.Y, 1);
        platform.Transform.Position = new Vector3(0, 0, 0);
        // With its support gone the box drops about 1.8 in 30 steps, from 1 to below 0. It has to
        // wake for that if it had fallen asleep.
        Steps(30);
        Assert.True(box.Transform.Position.Y < 0);
    }

    [Fact]
    public void A_body_on_a_child_object_writes_world_placement_through_its_parent()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(3, 4, 7);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var c = Box("child", new Vector2(3, 10), Vector2.One, parent: parent);
        // Local depth 0 under a parent at depth 7 is world depth 7. The simulation has only x and
        // y, so writing a body's place back must not touch it.
        c.Transform.LocalPosition = c.Transform.LocalPosition with { Z = 0 };
        Steps(10);
        var b = c.AttachedBody!;
        // The parent is shifted and doubled in size, so world positions agree only if the
        // write-back undoes both.
        Assert.Equal(b.Position.X, c.Transform.Position.X, 4);
        Assert.Equal(b.Position.Y, c.Transform.Position.Y, 4);
        Assert.Equal(7, c.Transform.Position.Z, 4); // depth is the drawing's, kept
        // the child's collider is scaled with its parent
        Assert.Equal(new Vector2(2, 2), c.Bounds.Size);
    }

    [Fact]
    public void Every_way_of_placing_an_object_reaches_its_body_and_shape_however_often_it_was_read()
    {
        // the sync passes objects whose placement did not change: each change below must still arrive,
        // whether or not something read the placement in between
        var grand = new SceneObject("grand");
        var parent = new SceneObject("parent");
        parent.Transform.SetParent(grand.Transform, false);
        var c = Box("child", new Vector2(0, 0), Vector2.One, BodyType2D.Kinematic, parent: parent);
        var part = new SceneObject("part");
        part.Transform.SetParent(c.Transform, false);
        part.Transform.LocalPosition = new Vector3(2, 0, 0);
        var partBox = part.AddComponent<BoxCollider2D>(); // a collider of the same body, on a child
        var body = c.AttachedBody!;
        var probe = new BoxCollider2D[4];
        // An explicit sync instead of a step: only the placement path can have moved the body.
        Vector2 BodyAt() { Physics.SyncTransforms(); return body.Position; }
        // Rounded to thousandths, because the quarter turn further down leaves small float errors
        // in the bounds.
        Vector2 Size(BoxCollider2D box) => Vector2.Round(box.Bounds.Size * 1000) / 1000;

        Assert.Equal(Vector2.Zero, BodyAt());
        grand.Transform.Position = new Vector3(1, 0, 0); // an ancestor two up
        Assert.Equal(new Vector2(1, 0), BodyAt());
        _ = parent.Transform.Position; // read between two changes
        parent.Transform.LocalPosition = new Vector3(0, 2, 0);
        _ = c.Transform.Position;
        grand.Transform.Position = new Vector3(3, 0, 0);
        // The sum of grand's x of 3 and parent's y of 2, as the child sits at its parent's origin.
        // A stale cached placement would still show x as 1.
        Assert.Equal(new Vector2(3, 2), BodyAt());
        c.Transform.Position = new Vector3(-4, -4, 0); // itself, twice before a sync
        c.Transform.Position = new Vector3(-5, -5, 0);
        Steps(1);
        // A kinematic body with no velocity is not moved by the step, so the place set last is
        // read back exactly.
        Assert.Equal(new Vector2(-5, -5), body.Position);
        grand.Transform.EulerAngles = new Vector3(0, 0, 90); // a turn above it
        Physics.SyncTransforms();
        // Brings equal angles to one number between 0 and 360: -270 becomes -270 + 360 = 90.
        Assert.Equal(90f, (body.Rotation % 360 + 360) % 360, 3);

        // moved while out of the simulation: in place when it comes back
        c.SceneObject.SetActive(false);
        c.Transform.Position = new Vector3(6, 6, 0);
        c.SceneObject.SetActive(true);
        Assert.Equal(new Vector2(6, 6), BodyAt());

        // scale from above reaches both colliders' shapes, and queries see it
        grand.Transform.LocalScale = new Vector3(3, 3, 1);
        Steps(1);
        Assert.Equal(new Vector2(3, 3), Size(c));
        Assert.Equal(new Vector2(3, 3), Size(partBox));
        // (the scale moved the body too, about its grandparent's origin)
        Vector2 At(Vector3 local) { var w = c.Transform.TransformPoint(local); return new Vector2(w.X, w.Y); }
        Assert.Equal(At(Vector3.Zero), body.Position);
        // In world units this point lies 0.45 × 3 = 1.35 from the centre on each axis: inside the
        // grown half size of 1.5, outside the former 0.5. A hit shows that the query uses the new
        // shape.
        var near = Box("near", At(new Vector3(0.45f, 0.45f, 0)), new Vector2(0.2f, 0.2f), BodyType2D.Static); // inside a grown corner
        Assert.Equal(1, Physics2D.OverlapCollider(near, probe));
        Assert.Same(c, probe[0]);
        // the child collider alone moves: from (2, 0) to (0, -2) of the body
        var before = Box("before", At(new Vector3(2, 0, 0)), new Vector2(0.2f, 0.2f), BodyType2D.Static);
        Assert.Equal(1, Physics2D.OverlapCollider(before, probe));
        Assert.Same(partBox, probe[0]);
        part.Transform.LocalPosition = new Vector3(0, -2, 0);
        Steps(1);
        var after = Box("after", At(new Vector3(0, -2, 0)), new Vector2(0.2f, 0.2f), BodyType2D.Static);
        Assert.Equal(1, Physics2D.OverlapCollider(after, probe));
        Assert.Same(partBox, probe[0]);
        // The old spot has to be empty as well, which tells a shape that moved from one that was
        // added.
        Assert.Equal(0, Physics2D.OverlapCollider(before, probe));
    }

    [Fact]
    public void Hiding_or_destroying_a_body_takes_it_out_and_wakes_what_rested_on_it()
    {
        Ground();
        var bottom = Box("bottom", new Vector2(0, 0.5f), Vector2.One);
        var top = Box("top", new Vector2(0, 1.5f), Vector2.One);
        Assert.True(Host.StepUntil(() => top.AttachedBody!.IsSleeping(), 300));
        bottom.SceneObject.SetActive(false);
        Steps(1);
        // A sleeping body does not fall by itself when its support goes, so taking out the lower
        // box has to wake this one.
        Assert.True(top.AttachedBody!.IsAwake());
        Steps(40);
        // The box has dropped by one box height onto the ground, which takes under half a second;
        // 40 steps give 0.8 s.
        Assert.Equal(0.5f, top.Transform.Position.Y, 1);
        var hits = new BoxCollider2D[4];
        var probe = Box("probe", new Vector2(0, 0.5f), Vector2.One, BodyType2D.Static, trigger: true);
        Assert.Equal(0, Physics2D.OverlapCollider(bottom, hits)); // a hidden collider takes no part
        // The return value says how many entries belong to this query, so Take cuts off whatever
        // else the array holds.
        Assert.DoesNotContain(bottom, hits.Take(Physics2D.OverlapCollider(probe, hits)));
        Assert.Contains(top, hits);
        SceneObject.DestroyImmediate(probe.SceneObject);
        SceneObject.DestroyImmediate(bottom.SceneObject);
        SceneObject.DestroyImmediate(top.SceneObject);
        Steps(1);
        Assert.Equal(2, Physics.BodyCount); // the world end of joints and the ground
    }
}

public class PhysicsStepTests : PhysicsWorld
{
    [Fact]
    public void Steps_are_fixed_and_come_from_an_accumulator_of_frame_time()
    {
        var c = Box("box", new Vector2(0, 10), Vector2.One);
        var before = Physics.StepCount;
        // Steps counts host frames. With a frame time other than 0.02 its argument is no longer
        // the number of physics steps.
        Host.FrameTime = 1f / 60f;
        Steps(60);
        // One second holds 50 steps; rounding and time left in the accumulator can shift that by
        // one.
        Assert.InRange(Physics.StepCount - before, 49, 51);
        Host.FrameTime = 0.05f;
        before = Physics.StepCount;
        Steps(2);
        // A frame of 0.05 s holds two and a half steps, so five in two frames come out only if the
        // remainder is carried over.
        Assert.Equal(5, Physics.StepCount - before);
        Assert.True(c.AttachedBody!.Velocity.Y < -9);
    }
}
