/*
 * Drops box colliders into a headless physics world and checks what contact handlers hear and how
 * hinges and springs hold, turn, break and settle. Each test builds its scene with the helpers
 * inherited from PhysicsWorld, adds a recorder component or a joint, then advances the host and
 * reads positions, recorded events and joint values. One frame is one physics step, so a loop
 * around Steps(1) sees the state after every step. Values a joint works out for itself, such as
 * ConnectedAnchor and Distance, are read only after a first step has run.
 */
using System.Numerics;

namespace Qixi.Engine.Tests;

public class PhysicsContactTests : PhysicsWorld
{
    [Fact]
    public void A_flat_landing_is_reported_once_to_both_sides_with_two_points_and_the_normal_towards_the_other()
    {
        var ground = Ground();
        var groundLog = ground.SceneObject.AddComponent<ContactRecorder>();
        // Placed off the ground's centre on purpose: the bottom corners land at x -0.2 and 0.8, so
        // their midpoint of 0.3 shows that the points are in world space and belong to the box.
        var box = Box("box", new Vector2(0.3f, 2), Vector2.One);
        var log = box.SceneObject.AddComponent<ContactRecorder>();
        Assert.True(Host.StepUntil(() => log.Contacts.Count > 0, 100));
        var c = Assert.Single(log.Contacts);
        Assert.Same(box, c.Collider);
        Assert.Same(ground, c.OtherCollider);
        Assert.Same(box.AttachedBody, c.Body);
        Assert.Equal(2, c.PointCount);
        // the corners of the solver's polygon, drawn in by its skin
        Assert.InRange(MathF.Abs(c.Points[0].X - c.Points[1].X), 0.98f, 1f);
        Assert.Equal(0.3f, (c.Points[0].X + c.Points[1].X) / 2, 2);
        // The normal points from the listener to the other collider, so the box hears it pointing
        // down and the ground, below, hears the same contact pointing up.
        Assert.Equal(-1, c.Normal.Y, 3);
        var g = Assert.Single(groundLog.Contacts);
        Assert.Same(box, g.OtherCollider);
        Assert.Equal(1, g.Normal.Y, 3);
        Steps(60);
        Assert.Single(log.Contacts); // resting is not a new contact
    }

    [Fact]
    public void A_corner_landing_has_one_point_and_triggers_report_nothing()
    {
        Ground();
        var tilted = Box("tilted", new Vector2(0, 2), Vector2.One);
        // Turned by 45 degrees, the box leads with a single corner about 0.71 below its centre, so
        // only one point can touch, at the ground's top of y 0.
        tilted.Transform.EulerAngles = new Vector3(0, 0, 45);
        var log = tilted.SceneObject.AddComponent<ContactRecorder>();
        // The kinematic trigger stays at y 2, right in the path of the box dropped above it from y
        // 4.
        var ghost = Box("ghost", new Vector2(5, 2), Vector2.One, BodyType2D.Kinematic, trigger: true);
        var ghostLog = ghost.SceneObject.AddComponent<ContactRecorder>();
        var through = Box("through", new Vector2(5, 4), Vector2.One);
        var throughLog = through.SceneObject.AddComponent<ContactRecorder>();
        Assert.True(Host.StepUntil(() => log.Contacts.Count > 0, 100));
        Assert.Equal(1, log.Contacts[0].PointCount);
        Assert.Equal(0, log.Contacts[0].Points[0].Y, 1);
        Host.StepUntil(() => throughLog.Contacts.Count > 0, 100);
        Assert.Empty(ghostLog.Contacts);
        Assert.True(through.Transform.Position.Y < 1); // fell through the trigger onto the ground
        // The first contact the falling box hears is the ground, so passing through the trigger
        // was not reported to it either.
        Assert.Equal("ground", throughLog.Contacts[0].OtherCollider.Name);
    }

    [Fact]
    public void A_contact_handler_may_stop_the_body_and_resize_its_colliders()
    {
        Ground();
        var box = Box("box", new Vector2(0, 3), new Vector2(0.97f, 0.97f));
        var log = box.SceneObject.AddComponent<ContactRecorder>();
        // The recorder adds the contact to its list before it calls this, so the changes are made
        // from inside the contact callback. Growing the side from 0.97 to 1 moves the bottom face
        // 0.015 down into the ground, and the solver has to push the box back out to a centre of
        // 0.5.
        log.OnContact = c =>
        {
            c.Body!.Velocity = Vector2.Zero;
            c.Collider.Size = Vector2.One;
            c.Body.Mass = 5;
        };
        Assert.True(Host.StepUntil(() => log.Contacts.Count > 0, 100));
        Assert.Equal(Vector2.One, box.Size);
        Assert.Equal(5, box.AttachedBody!.Mass);
        Steps(60);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
    }
}

public class PhysicsJointTests : PhysicsWorld
{
    [Fact]
    public void A_hinge_to_the_world_swings_about_its_anchor_and_holds_the_weight()
    {
        var bob = Box("bob", new Vector2(2, 5), new Vector2(0.2f, 0.2f));
        var hinge = bob.SceneObject.AddComponent<HingeJoint2D>();
        hinge.Anchor = new Vector2(-2, 0); // the pivot is at (0, 5)
        Steps(1);
        // With no connected body the connected anchor is a world position: the bob's (2, 5) plus
        // its own anchor (-2, 0).
        Assert.Equal(new Vector2(0, 5), hinge.ConnectedAnchor);
        float lowest = 5;
        for (int i = 0; i < 100; i++)
        {
            Steps(1);
            Assert.Equal(2, Vector2.Distance(Pos(bob), new Vector2(0, 5)), 1);
            lowest = Math.Min(lowest, bob.Transform.Position.Y);
        }
        // The lowest point of the swing is the pivot's height less the arm, 5 - 2.
        Assert.Equal(3, lowest, 1);

        // at rest straight below, the pin carries the weight: m·g
        var still = Box("still", new Vector2(8, 3), new Vector2(0.2f, 0.2f), mass: 2);
        var pin = still.SceneObject.AddComponent<HingeJoint2D>();
        // The pivot lies straight above the centre, so the box hangs without swinging and the
        // reaction is the weight alone, 2 · 9.81 = 19.62.
        pin.Anchor = new Vector2(0, 1);
        Steps(100);
        Assert.Equal(2 * 9.81f, pin.ReactionForce.Length(), 1);
    }

    [Theory]
    [InlineData(false, -180f, 180f)]
    [InlineData(true, 0f, 30f)]
    [InlineData(true, -20f, 0f)]
    public void A_seesaw_turns_freely_or_stays_within_its_limits(bool useLimits, float low, float high)
    {
        var pivot = Box("pivot", new Vector2(0, 0), new Vector2(0.5f, 0.5f), BodyType2D.Static);
        var plank = Box("plank", new Vector2(0, 0.5f), new Vector2(6, 0.2f));
        // No connected body is set, so the plank is pinned to the world at its own centre; the box
        // named pivot is not part of the joint.
        var hinge = plank.SceneObject.AddComponent<HingeJoint2D>();
        hinge.UseLimits = useLimits;
        hinge.Limits = new JointAngleLimits2D(low, high);
        // a weight on the right end turns the plank clockwise, one on the left counter-clockwise
        var right = Box("right", new Vector2(2.5f, 1.2f), new Vector2(0.5f, 0.5f), mass: 3);
        // Both start at 0, the angle at the start, so min can't end above 0 nor max below it. In
        // the 0 to 30 row, min has to stay within 2.5 degrees of 0.
        float min = 0, max = 0;
        for (int i = 0; i < 100; i++)
        {
            Steps(1);
            min = Math.Min(min, hinge.JointAngle);
            max = Math.Max(max, hinge.JointAngle);
        }
        // The 2.5 degrees are room for the solver, which lets a joint run slightly past its limit
        // before pulling it back.
        Assert.True(min >= low - 2.5f && max <= high + 2.5f, $"plank between {min} and {max}");
        // it turns clockwise as far as it may (not at all when the lower limit is 0)
        if (!useLimits) Assert.True(min < -25, $"free plank turned to {min}");
        else Assert.True(MathF.Abs(min - low) < 2.5f, $"plank down to {min}");
        _ = right;
    }

    [Fact]
    public void A_joint_breaks_past_its_break_force_tells_its_object_and_goes_away()
    {
        var c = Box("held", new Vector2(0, 3), new Vector2(0.5f, 0.5f), mass: 1);
        var log = c.SceneObject.AddComponent<BreakRecorder>();
        var pin = c.SceneObject.AddComponent<HingeJoint2D>();
        // Lies between the two loads used here: a mass of 1 pulls with 9.81 and holds, a mass of 2
        // pulls with 19.62 and breaks the pin.
        pin.BreakForce = 15;
        Steps(20);
        Assert.Empty(log.Broken); // 9.81 N holds
        Assert.Equal(3, c.Transform.Position.Y, 2);
        c.AttachedBody!.Mass = 2;
        Steps(2);
        Assert.Same(pin, Assert.Single(log.Broken));
        Assert.True(pin.IsBroken);
        Assert.False(pin.IsAlive());
        // The joint is gone from the simulation too, not just marked broken: the body now falls
        // from y 3.
        Steps(20);
        Assert.True(c.Transform.Position.Y < 2.5f);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.05f, true)]
    public void A_spring_plate_pressed_down_returns_to_its_rest_height_without_overshoot_when_critically_damped(float damping, bool overshoots)
    {
        var baseBox = Box("base", new Vector2(0, 0), new Vector2(2, 0.4f), BodyType2D.Static);
        var plate = Box("plate", new Vector2(0, 2), new Vector2(2, 0.2f));
        var pb = plate.AttachedBody!;
        // Without gravity the spring's rest length alone decides where the plate settles, and the
        // frozen axes leave it only up and down to move in.
        pb.GravityScale = 0;
        pb.Constraints = BodyConstraints2D.FreezePositionX | BodyConstraints2D.FreezeRotation;
        var spring = baseBox.SceneObject.AddComponent<SpringJoint2D>();
        spring.ConnectedBody = pb;
        spring.DampingRatio = damping;
        spring.Frequency = 1;
        // This step has to come before the plate is moved. The rest length is taken from the
        // anchors as they stand, 2 here; moved first, the plate would be at rest at 1 and nothing
        // would spring back.
        Steps(1);
        Assert.Equal(2, spring.Distance, 4); // taken from the anchors when built
        plate.Transform.Position = new Vector3(0, 1, 0);
        float highest = 0;
        for (int i = 0; i < 300; i++)
        {
            Steps(1);
            highest = Math.Max(highest, plate.Transform.Position.Y);
            Assert.Equal(0, plate.Transform.Position.X, 4);
        }
        // The plate starts 1 below its rest height. With a damping ratio of 0.05, an ideal spring
        // keeps about 0.85 of that after half a swing and would peak near 2.85, so 2.2 leaves room
        // for what the solver damps away.
        if (overshoots) Assert.True(highest > 2.2f, $"highest {highest}");
        else
        {
            Assert.True(highest <= 2.0001f, $"overshot to {highest}");
            Assert.Equal(2, plate.Transform.Position.Y, 2);
        }
    }
}

public class PhysicsJointBetweenBodiesTests : PhysicsWorld
{
    [Fact]
    public void A_hinge_to_another_body_follows_that_body_when_it_moves()
    {
        var frame = Box("frame", new Vector2(0, 5), new Vector2(0.4f, 0.4f), BodyType2D.Kinematic);
        var door = Box("door", new Vector2(1, 5), new Vector2(2, 0.2f));
        var hinge = door.SceneObject.AddComponent<HingeJoint2D>();
        hinge.ConnectedBody = frame.AttachedBody;
        hinge.Anchor = new Vector2(-1, 0);
        // The door's left end sits at the frame's centre, so the two boxes overlap from the start
        // and would push each other apart if they collided.
        hinge.EnableCollision = false;
        Steps(1);
        Assert.Equal(Vector2.Zero, hinge.ConnectedAnchor); // in the frame's own space
        float lowest = 5;
        for (int i = 0; i < 60; i++)
        {
            Steps(1);
            lowest = Math.Min(lowest, door.Transform.Position.Y);
            Assert.Equal(1, Vector2.Distance(Pos(door), Pos(frame)), 1);
        }
        Assert.Equal(4, lowest, 1);
        // At 3 units a second, 50 steps bring the frame to x 3, which makes one step 0.02 seconds.
        // The door must keep its distance of 1 all the same.
        frame.AttachedBody!.Velocity = new Vector2(3, 0);
        Steps(50);
        Assert.Equal(3, frame.Transform.Position.X, 1);
        Assert.Equal(1, Vector2.Distance(Pos(door), Pos(frame)), 1);
    }

    [Fact]
    public void A_box_of_the_smallest_mass_rests_on_a_heavier_one_without_sinking_into_it()
    {
        Ground();
        var heavy = Box("heavy", new Vector2(0, 0.5f), Vector2.One, mass: 5);
        // A mass of 0 is raised to the smallest allowed, as the next check shows. The box starts
        // 0.1 above the heavy one.
        var light = Box("light", new Vector2(0, 1.6f), Vector2.One, mass: 0);
        Assert.Equal(Body2D.MinimumMass, light.AttachedBody!.Mass);
        Steps(150);
        Assert.Equal(1.5f, light.Transform.Position.Y, 1);
        // Two unit boxes at rest have centres 1 apart, so this allows the light one to sink in by
        // less than 0.02.
        Assert.True(light.Transform.Position.Y - heavy.Transform.Position.Y > 0.98f);
    }
}
