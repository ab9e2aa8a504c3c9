using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Qixi.Engine.Tests;

/// <summary>
/// The build carries a patched Aether.Physics2D (tools/AetherPatch): its time-of-impact pass fills the
/// world's own vertex arrays instead of making two new ones for every contact it tests.
/// </summary>
public class PhysicsLibraryPatchTests
{
    [Theory]
    [InlineData("nkast.Aether.Physics2D.QixiPatchedSolveToi")]
    [InlineData("nkast.Aether.Physics2D.QixiPatchedFixtureList")]
    public void The_loaded_library_is_the_patched_one(string marker)
    {
        var aether = typeof(World).Assembly;
        Assert.True(aether.GetType(marker) is not null,
            $"{aether.Location} is the library as shipped, not the copy the build patches");
    }

    [Fact]
    public void A_body_is_made_with_room_for_two_fixtures_not_32()
    {
        var world = new World(new AVector2(0, -10));
        for (int i = 0; i < 100; i++) world.CreateBody(new AVector2(i, 0), 0, BodyType.Static); // the world's lists grown
        var before = GC.GetAllocatedBytesForCurrentThread();
        var b = world.CreateBody(new AVector2(-1, 0), 0, BodyType.Dynamic);
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        // a body, its collection and list, and an array of two (the shipped library's array of 32 alone is 280 bytes)
        Assert.True(made < 400, $"a body took {made} bytes");
        b.CreateRectangle(1, 1, 1, AVector2.Zero);
        b.CreateRectangle(1, 1, 1, new AVector2(1, 0));
        b.CreateRectangle(1, 1, 1, new AVector2(2, 0)); // a third still fits: the list grows as any list does
        Assert.Equal(3, b.FixtureList.Count);
    }

    [Fact]
    public void Time_of_impact_tests_make_no_garbage()
    {
        // a static floor with shapes of every vertex count on it, awake, so each step tests their
        // contacts with the floor for time of impact; and a bullet bouncing between two of them
        var world = new World(new AVector2(0, -10));
        var floor = world.CreateBody(new AVector2(0, -0.5f), 0, BodyType.Static);
        floor.CreateRectangle(40, 1, 1, AVector2.Zero);
        floor.CreateEdge(new AVector2(-20, 3), new AVector2(-10, 0));
        for (int i = 0; i < 6; i++)
        {
            var b = world.CreateBody(new AVector2(-6 + i * 2.5f, 0.6f), 0, BodyType.Dynamic);
            b.SleepingAllowed = false;
            if (i % 2 == 0) b.CreateRectangle(1, 1, 1, AVector2.Zero);
            else b.CreateCircle(0.5f, 1);
        }
        var bullet = world.CreateBody(new AVector2(-14, 3), 0, BodyType.Dynamic);
        bullet.IsBullet = true;
        bullet.SleepingAllowed = false;
        bullet.CreateCircle(0.25f, 1);
        bullet.LinearVelocity = new AVector2(30, 0);

        for (int i = 0; i < 240; i++) world.Step(1 / 60f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) world.Step(1 / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Joints_are_solved_without_a_clock_and_still_hold()
    {
        // a pendulum on a revolute joint: the library as shipped times each joint's solve into JointUpdateTime
        var world = new World(new AVector2(0, -10));
        var pivot = world.CreateBody(new AVector2(0, 5), 0, BodyType.Static);
        var bob = world.CreateBody(new AVector2(2, 5), 0, BodyType.Dynamic);
        bob.CreateRectangle(0.5f, 0.5f, 1, AVector2.Zero);
        bob.SleepingAllowed = false;
        world.Add(new nkast.Aether.Physics2D.Dynamics.Joints.RevoluteJoint(pivot, bob, new AVector2(0, 5), true));
        for (int i = 0; i < 120; i++)
        {
            world.Step(1 / 60f);
            Assert.Equal(TimeSpan.Zero, world.Island.JointUpdateTime);
        }
        var arm = bob.Position - pivot.Position;
        Assert.InRange(arm.Length(), 1.98f, 2.02f); // it swung on its joint
        Assert.True(bob.Position.Y < 5f);
    }
}
