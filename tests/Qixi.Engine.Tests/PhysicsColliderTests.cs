/*
 * Checks collider geometry and the queries on it: which pairs overlap, what bounds are reported,
 * which body a collider belongs to, and how changes of size, trigger flag, body or place reach the
 * simulation. Boxes are placed with known edges, so the expected hits follow by arithmetic.
 * Queries run right after a change as well as after steps, because both must see the current
 * shape. The last test goes below this, to the native shapes that colliders share.
 */
using System.Numerics;

namespace Qixi.Engine.Tests;

public class PhysicsColliderTests : PhysicsWorld
{
    [Theory]
    [InlineData(-0.3f, true)]   // overlapping
    [InlineData(0f, true)]      // touching edges count
    [InlineData(0.005f, false)] // inside the solver's contact skin, yet apart
    [InlineData(0.06f, false)]
    public void Overlap_is_exact_touching_counts_and_any_gap_does_not(float gap, bool overlaps)
    {
        var a = Box("a", new Vector2(0, 0), Vector2.One, BodyType2D.Static);
        // Half sizes add up to 1, so a centre distance of 1 + gap leaves just the gap between the
        // facing edges. The shift in y makes them meet along an edge and not only at corners.
        var b = Box("b", new Vector2(1 + gap, 0.3f), Vector2.One, BodyType2D.Static);
        var hits = new BoxCollider2D[4];
        Assert.Equal(overlaps ? 1 : 0, Physics2D.OverlapCollider(a, hits));
        if (overlaps) Assert.Same(b, hits[0]);
    }

    [Fact]
    public void Overlap_at_a_grown_size_sees_neighbours_a_small_gap_away()
    {
        // two unit boxes 0.05 apart: each grown by 0.05 closes the gap exactly
        var a = Box("a", new Vector2(0, 0), Vector2.One, BodyType2D.Static);
        var b = Box("b", new Vector2(1.05f, 0), Vector2.One, BodyType2D.Static);
        // Here the gap is 0.06. Growing closes 0.05 of it, so this box stays 0.01 apart and must
        // not be found.
        var far = Box("far", new Vector2(-1.06f, 0), Vector2.One, BodyType2D.Static);
        var hits = new List<BoxCollider2D>();
        Assert.Equal(0, Physics2D.OverlapCollider(a, hits));
        // Each box grows by 0.025 on each side, so a pair closes in by 0.05 in all.
        foreach (var c in new[] { a, b, far }) c.Size = new Vector2(1.05f, 1.05f);
        Physics2D.OverlapCollider(a, hits);
        Assert.Equal([b], hits);
        foreach (var c in new[] { a, b, far }) c.Size = Vector2.One;
        // Restoring the sizes has to bring back the smaller shapes too, without a step in between.
        Assert.Equal(0, Physics2D.OverlapCollider(a, hits));
    }

    [Fact]
    public void Overlap_filters_triggers_caps_results_and_reports_its_own_bodys_other_colliders()
    {
        var center = Box("center", Vector2.Zero, new Vector2(3, 3), BodyType2D.Kinematic);
        var sibling = center.SceneObject.AddComponent<BoxCollider2D>(); // same body: reported, never the collider itself
        sibling.Size = new Vector2(2, 2);
        var solid = Box("solid", new Vector2(1, 0), Vector2.One, BodyType2D.Static);
        var trigger = Box("trigger", new Vector2(-1, 0), Vector2.One, BodyType2D.Static, trigger: true);
        var loose = Box("loose", new Vector2(0, 1), Vector2.One, null); // no body: a static collider
        var all = new List<BoxCollider2D>();
        Physics2D.OverlapCollider(center, all);
        Assert.Equal(4, all.Count);
        Assert.Equivalent(new[] { sibling, solid, trigger, loose }, all);
        // The list from the last query is passed again. That query had put sibling in it, so its
        // absence below shows that old contents are replaced.
        Physics2D.OverlapCollider(sibling, all);
        Assert.Contains(center, all);
        Assert.DoesNotContain(sibling, all);
        Physics2D.OverlapCollider(center, all, includeTriggers: false);
        Assert.DoesNotContain(trigger, all);
        Assert.Equal(3, all.Count);
        var capped = new BoxCollider2D[2];
        // The result is the number of hits written, not the number that exist: four colliders
        // overlap, but the array has room for two.
        Assert.Equal(2, Physics2D.OverlapCollider(center, capped));
        // A list has no fixed room, so maxResults sets the limit here.
        Assert.Equal(1, Physics2D.OverlapCollider(center, all, maxResults: 1));

        // a disabled collider is neither found nor finds anything
        solid.Enabled = false;
        Physics2D.OverlapCollider(center, all);
        Assert.DoesNotContain(solid, all);
        Assert.Equal(0, Physics2D.OverlapCollider(solid, capped));
        solid.Enabled = true;
        // Enabling takes effect for queries at once, with no step in between.
        Physics2D.OverlapCollider(center, all);
        Assert.Contains(solid, all);
    }

    [Fact]
    public void Bounds_follow_offset_scale_and_rotation_exactly()
    {
        var c = Box("c", new Vector2(2, 3), new Vector2(2, 1), BodyType2D.Static);
        c.Offset = new Vector2(1, 0);
        // The two vectors are the low and high corners. Centre (2, 3) plus offset (1, 0) is (3,
        // 3), and half sizes 1 and 0.5 give x from 2 to 4 and y from 2.5 to 3.5.
        Assert.Equal(new Bounds2D(new Vector2(2, 2.5f), new Vector2(4, 3.5f)), c.Bounds);
        c.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // The scale halves the offset as well as the size: the centre is now (2.5, 3) with half
        // sizes 0.5 and 0.25.
        Assert.Equal(new Bounds2D(new Vector2(2, 2.75f), new Vector2(3, 3.25f)), c.Bounds);
        c.Transform.LocalScale = Vector3.One;
        c.Offset = Vector2.Zero;
        c.Transform.EulerAngles = new Vector3(0, 0, 90);
        var b = c.Bounds;
        // A quarter turn swaps the sides of the 2 by 1 box. Sine and cosine leave small errors,
        // hence the tolerance.
        Assert.Equal(1, b.Size.X, 4);
        Assert.Equal(2, b.Size.Y, 4);
        // the world's shape follows the scale: a scaled box no longer overlaps its old neighbour
        var n = Box("n", new Vector2(2, 4.45f), Vector2.One, BodyType2D.Static);
        // The turned box reaches up to y = 4 and the neighbour starts at 3.95. At scale 0.6 the
        // top falls to 3.6, which opens a gap.
        Assert.Equal(1, Physics2D.OverlapCollider(n, new BoxCollider2D[2]));
        c.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
        Assert.Equal(0, Physics2D.OverlapCollider(n, new BoxCollider2D[2]));
    }

    [Fact]
    public void A_platform_grown_under_a_falling_box_catches_it()
    {
        var platform = Box("platform", new Vector2(0, 0), new Vector2(1, 1), BodyType2D.Static);
        var box = Box("box", new Vector2(2.5f, 1.2f), Vector2.One);
        Steps(2);
        // At width 1 the platform ends at x = 0.5, and the box, spanning 2 to 3, would fall past
        // it. Width 7 reaches 3.5. Two steps have passed, so the box is already falling but still
        // above the platform's top.
        platform.Size = new Vector2(7, 1);
        Steps(60);
        Assert.Equal(1f, box.Transform.Position.Y, 1);
    }

    [Fact]
    public void Shrinking_a_platform_from_under_a_resting_box_lets_it_fall_but_a_resize_undone_before_the_step_does_not_wake_it()
    {
        var platform = Box("platform", new Vector2(0, 0), new Vector2(6, 1), BodyType2D.Static);
        var box = Box("box", new Vector2(2, 1), Vector2.One);
        Assert.True(Host.StepUntil(() => box.AttachedBody!.IsSleeping(), 300));
        platform.Size = new Vector2(6.05f, 1.05f);
        // Both changes come before a step, so the solver meets the same shape the box fell asleep
        // on. Measuring overlaps at a grown size relies on this, as it must not disturb bodies at
        // rest.
        platform.Size = new Vector2(6, 1);
        Steps(1);
        Assert.True(box.AttachedBody!.IsSleeping());
        // The platform now ends at x = 0.5 while the box starts at 1.5. The sleeping box has to be
        // woken, or it would hang in the air.
        platform.Size = new Vector2(1, 1);
        Steps(60);
        Assert.True(box.Transform.Position.Y < 0);
    }

    [Fact]
    public void Turning_a_collider_into_a_trigger_drops_what_rests_on_it_and_back_holds_again()
    {
        var platform = Box("platform", new Vector2(0, 0), new Vector2(6, 1), BodyType2D.Static);
        var box = Box("box", new Vector2(0, 1), Vector2.One);
        Assert.True(Host.StepUntil(() => box.AttachedBody!.IsSleeping(), 300));
        platform.IsTrigger = true;
        Steps(10);
        // Ten steps drop the box by about 0.22, to 0.78, so the platform no longer holds it.
        Assert.True(box.Transform.Position.Y < 0.9f);
        var lower = Box("lower", new Vector2(0, -3), new Vector2(6, 1), BodyType2D.Static, trigger: true);
        // Made solid while the box is still above it. Its top is at -2.5, so the box comes to rest
        // with its centre at -2.
        lower.IsTrigger = false;
        Steps(100);
        Assert.Equal(-2f, box.Transform.Position.Y, 1);
    }

    [Fact]
    public void Colliders_belong_to_the_nearest_body_above_them_even_when_the_body_comes_later()
    {
        var root = new SceneObject("root");
        root.Transform.Position = new Vector3(0, 5, 0);
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var c = child.AddComponent<BoxCollider2D>();
        // No object above the collider has a body yet, so it stands alone and takes part as a
        // static collider.
        Assert.Null(c.AttachedBody);
        Steps(5);
        Assert.Equal(5, c.Bounds.Center.Y, 4); // static until a body appears
        var body = root.AddComponent<Body2D>();
        // Adding a body to the parent takes over a collider that already exists on the child.
        Assert.Same(body, c.AttachedBody);
        Steps(25);
        // 25 steps fall about 1.28 from 5, to roughly 3.7.
        Assert.True(c.Bounds.Center.Y < 4.5f);
        Assert.Equal(1, c.Bounds.Center.X - root.Transform.Position.X, 4);
        // Only the body is destroyed. The collider goes back to being static where it was last,
        // and queries still find it there.
        SceneObject.DestroyImmediate(body);
        Assert.Null(c.AttachedBody);
        var y = c.Bounds.Center.Y;
        Steps(10);
        Assert.Equal(y, c.Bounds.Center.Y, 4);
        Assert.Equal(1, Physics2D.OverlapCollider(Box("probe", c.Bounds.Center, Vector2.One, BodyType2D.Static), new BoxCollider2D[2]));
    }

    [Fact]
    public void Point_queries_find_the_collider_under_a_point()
    {
        var c = Box("c", new Vector2(2, 2), new Vector2(2, 2), BodyType2D.Static);
        var t = Box("t", new Vector2(-2, 2), new Vector2(2, 2), BodyType2D.Static, trigger: true);
        // The box covers 1 to 3 on both axes, so 2.9 lies just inside and 3.1 just outside.
        Assert.Same(c, Physics2D.OverlapPoint(new Vector2(2.9f, 2.9f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(3.1f, 2)));
        Assert.Same(t, Physics2D.OverlapPoint(new Vector2(-2, 2)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(-2, 2), includeTriggers: false));
    }
}

public class PhysicsRestingOverlapTests : PhysicsWorld
{
    [Fact]
    public void A_box_resting_on_a_platform_sits_on_it_with_no_gap_and_overlaps_it_once_both_are_grown()
    {
        var platform = Box("platform", new Vector2(0, -0.5f), new Vector2(4, 1), BodyType2D.Static);
        var box = Box("box", new Vector2(0, 1), Vector2.One);
        Assert.True(Host.StepUntil(() => box.AttachedBody!.IsSleeping(), 300));
        // the solver's skin lies inside the boxes: the box's underside is on the platform's top
        Assert.Equal(0.5f, box.AttachedBody!.Position.Y, 0.002f);
        var hits = new List<BoxCollider2D>();
        // Each box grows by 0.025 on each side, so the pair overlaps even if the solver left a gap
        // of a few hundredths between them.
        platform.Size = new Vector2(4.05f, 1.05f);
        box.Size = new Vector2(1.05f, 1.05f);
        // The query fills the list while Take's argument is worked out, and Take reads the list
        // only after that, during the comparison.
        Assert.Equal([box], hits.Take(Physics2D.OverlapCollider(platform, hits)));
        // No step has run since the sizes changed, and resizing alone leaves a sleeping body
        // asleep.
        Assert.True(box.AttachedBody!.IsSleeping());
    }
}

public class PhysicsMovedOverlapTests : PhysicsWorld
{
    [Fact]
    public void A_collider_moved_after_it_was_made_is_queried_where_it_is_now()
    {
        var moved = Box("moved", Vector2.Zero, new Vector2(4, 1), BodyType2D.Static);
        var other = Box("other", new Vector2(-2.5f, -2), Vector2.One, BodyType2D.Static);
        // Here the box covers y from -3 to -2 and meets the other, which starts at -2.5. At its
        // first place it would be a whole unit away, so a hit shows that the new place is used.
        moved.Transform.Position = new Vector3(-2.5f, -2.5f, 0);
        var hits = new List<BoxCollider2D>();
        Physics2D.OverlapCollider(moved, hits);
        Assert.Equal([other], hits);
        // Asked again after steps, since the first query ran before the simulation had moved on.
        Steps(2);
        Physics2D.OverlapCollider(moved, hits);
        Assert.Equal([other], hits);
    }

    [Fact]
    public void Colliders_share_a_shape_only_while_corners_and_density_are_the_same()
    {
        Ground();
        var a = Box("a", new Vector2(-3, 0.5f), Vector2.One);
        var b = Box("b", new Vector2(0, 0.5f), Vector2.One);
        var heavy = Box("heavy", new Vector2(3, 0.5f), Vector2.One, mass: 4);
        var still = Box("still", new Vector2(6, 0.5f), Vector2.One, BodyType2D.Static);
        nkast.Aether.Physics2D.Collision.Shapes.Shape ShapeOf(BoxCollider2D c) => c.Fixture!.Shape;
        // Assert.Same compares references: equal size and mass give one Shape object for both
        // colliders.
        Assert.Same(ShapeOf(a), ShapeOf(b));
        Assert.NotSame(ShapeOf(a), ShapeOf(heavy)); // another density
        Assert.NotSame(ShapeOf(a), ShapeOf(still)); // a static body keeps density 1
        var shared = ShapeOf(a);
        // Density and corners are copied before anything changes, so that a change made in place
        // to the shared shape would show up below.
        var density = shared.Density;
        var corners = ((nkast.Aether.Physics2D.Collision.Shapes.PolygonShape)shared).Vertices.ToArray();

        // a change takes another shape and leaves the one the others hold as it was
        b.Size = new Vector2(2, 1);
        Assert.NotSame(shared, ShapeOf(b));
        Assert.Same(shared, ShapeOf(a));
        Assert.Equal(corners, ((nkast.Aether.Physics2D.Collision.Shapes.PolygonShape)shared).Vertices.ToArray());
        a.AttachedBody!.Mass = 2;
        Assert.NotSame(shared, ShapeOf(a));
        Assert.Equal(density, shared.Density);
        // The native bodies must carry the mass asked for even after their shapes were exchanged:
        // b now has twice the area and still mass 1.
        foreach (var (c, m) in new[] { (a, 2f), (b, 1f), (heavy, 4f) })
            Assert.Equal(m, c.AttachedBody!.Link.Native.Mass, 4);

        // and back: equal numbers find the shape again
        b.Size = Vector2.One;
        a.AttachedBody!.Mass = 1;
        // Both colliders have changed and come back by different ways, b by size and a by mass,
        // and still end on one shape.
        Assert.Same(ShapeOf(a), ShapeOf(b));
        // One second of simulation shows that bodies sharing a shape still rest on the ground,
        // each in its own place.
        Steps(50);
        Assert.Equal(0.5f, Pos(a).Y, 2);
        Assert.Equal(0.5f, Pos(b).Y, 2);
    }
}
