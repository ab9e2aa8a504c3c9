/*
 * Sets up a headless scene and checks two separate results of the hole masks: the mesh they draw
 * and the touches they let through. The mesh and the TargetMin/TargetMax bounds come from the last
 * time the hole was computed, while the raycast works from the targets themselves, so the two can
 * disagree and several tests rely on that. The constructor builds the canvas and the image below;
 * each test then adds a mask and targets, steps the host where per-frame work matters, and reads
 * GetMesh and Hit.
 */
using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Hosting;
using Qixi.Engine.UI;

namespace Qixi.Game.Tests.Tutorial;

/// <summary>
/// The hole graphics on a 1280×720 canvas of reference 1280×720 (one canvas unit a pixel, origin in
/// the middle, y up): a 400×200 mask in the middle over an image that catches what passes through.
/// </summary>
public sealed class HollowOutMaskTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists before the first
    /// scene object is made.
    /// </summary>
    readonly HeadlessHost _host = new();
    readonly SceneObject _canvas;
    readonly Image _below;

    public HollowOutMaskTests()
    {
        _canvas = new SceneObject("Canvas", true);
        var c = _canvas.AddComponent<Canvas>();
        c.ReferenceResolution = new Vector2(1280, 720);
        _canvas.AddComponent<GraphicRaycaster>();
        // Added first, so masks added later lie above it and are hit before it. It covers the
        // whole canvas, so a touch a mask lets through lands here.
        _below = Child<Image>("Below", Vector2.Zero, new Vector2(1280, 720));
    }

    public void Dispose() => _host.Dispose();

    T Child<T>(string name, Vector2 pos, Vector2 size, Transform? parent = null) where T : Component, new()
    {
        var o = new SceneObject(name, true);
        o.Transform.SetParent(parent ?? _canvas.Transform, false);
        var rt = (RectTransform)o.Transform;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Like Child but adds no component, so a target is a bare rectangle and cannot be the graphic
    /// a raycast returns.
    /// </summary>
    RectTransform Target(string name, Vector2 pos, Vector2 size, Transform? parent = null)
    {
        var o = new SceneObject(name, true);
        o.Transform.SetParent(parent ?? _canvas.Transform, false);
        var rt = (RectTransform)o.Transform;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    HollowOutMaskList ListMask() => Child<HollowOutMaskList>("Mask", Vector2.Zero, new Vector2(400, 200));

    // canvas point (y up, origin in the middle) to window pixels
    static Vector2 Screen(float x, float y) => new(640 + x, 360 - y);

    /// <summary>
    /// Takes canvas units, so (-120, 0) is tested at window pixel (520, 360).
    /// </summary>
    Graphic? Hit(float x, float y) => UIEventSystem.RaycastTop(Screen(x, y));

    static readonly Color Ink = new(0, 0, 0, 0.5f);

    [Fact]
    public void A_hole_is_eight_vertices_and_eight_triangles_framing_it()
    {
        var mask = ListMask();
        mask.Color = Ink;
        // Centre (50, 20) and size 100×60 give x from 0 to 100 and y from -10 to 50, the bounds
        // expected below.
        mask.SetTarget([Target("A", new Vector2(50, 20), new Vector2(100, 60))]);

        var mesh = mask.GetMesh();

        Assert.Equal(new Vector3(0, -10, 0), mask.TargetMin);
        Assert.Equal(new Vector3(100, 50, 0), mask.TargetMax);
        Assert.Equal(
            [new(-200, 100, 0), new(200, 100, 0), new(200, -100, 0), new(-200, -100, 0),
             new(0, 50, 0), new(100, 50, 0), new(100, -10, 0), new(0, -10, 0)],
            mesh.Vertices.Select(v => v.Position).ToArray());
        // Vertices 0–3 are the outer corners clockwise from the top left, 4–7 the hole's in the
        // same order. Each side of the frame takes two triangles, the top being 4 0 1 and 4 1 5.
        // No triangle uses hole corners alone, which leaves the middle open.
        Assert.Equal([4, 0, 1, 4, 1, 5, 5, 1, 2, 5, 2, 6, 6, 2, 3, 6, 3, 7, 7, 3, 0, 7, 0, 4], mesh.Indices);
        Assert.All(mesh.Vertices, v => Assert.Equal((Ink, Vector2.Zero), (v.Color, v.UV)));
    }

    [Fact]
    public void A_pivot_off_centre_moves_the_outer_edges()
    {
        var mask = ListMask();
        // With the pivot at the top left, the local origin sits in that corner, so the 400×200
        // rectangle runs from 0 to 400 in x and from -200 to 0 in y.
        mask.RectTransform!.Pivot = new Vector2(0, 1);
        mask.SetTarget([Target("A", new Vector2(50, 20), new Vector2(100, 60))]);

        var p = mask.GetMesh().Vertices.Select(v => v.Position).Take(4).ToArray();

        Assert.Equal([new(0, 0, 0), new(400, 0, 0), new(400, -200, 0), new(0, -200, 0)], p);
    }

    [Fact]
    public void With_targets_A_and_B_the_hole_is_cut_around_B_and_touches_pass_only_inside_A()
    {
        var mask = ListMask();
        var a = Target("A", new Vector2(-120, 0), new Vector2(80, 80));
        var b = Target("B", new Vector2(120, 0), new Vector2(60, 40));
        Target("BChild", new Vector2(40, 0), new Vector2(10, 100), b); // rectangles below a target widen the hole

        // The order matters: the first target decides where touches pass, the second where the
        // hole is drawn. B covers x 90 to 150 and y -20 to 20; its child is centred at x 160 and
        // covers 155 to 165 and -50 to 50, so together they give (90, -50) to (165, 50).
        mask.SetTarget([a, b]);

        Assert.Equal(new Vector3(90, -50, 0), mask.TargetMin);
        Assert.Equal(new Vector3(165, 50, 0), mask.TargetMax);
        Assert.Equal(8, mask.GetMesh().VertexCount);
        Assert.Same(_below, Hit(-120, 0));   // inside A: through to what lies below
        Assert.Same(mask, Hit(120, 0));      // inside B (the drawn hole) still catches
        Assert.Same(mask, Hit(0, 0));
        Assert.Same(_below, Hit(300, 0));    // outside the mask's own rectangle
    }

    [Fact]
    public void Targets_saved_in_a_template_draw_no_hole_yet_let_touches_through_the_first()
    {
        var tpl = new SceneObject("Tpl", true);
        tpl.Transform.SetParent(_canvas.Transform, false);
        var mask = Child<HollowOutMaskList>("Mask", Vector2.Zero, new Vector2(400, 200), tpl.Transform);
        var a = Target("A", new Vector2(-120, 0), new Vector2(80, 80), tpl.Transform);
        // Fills the private list directly, giving the mask targets without a SetTarget call, which
        // would also compute the hole.
        typeof(HollowOutMaskList).GetField("_targets", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(mask, new List<RectTransform> { a });
        var copy = SceneObject.Instantiate(tpl, _canvas.Transform).Transform.Find("Mask")!.SceneObject.GetComponent<HollowOutMaskList>()!;
        // The template's own mask covers the same area, so it is switched off to leave the copy as
        // the one that answers the raycasts.
        tpl.SetActive(false);
        _host.Step(3);

        // Four vertices mean the plain rectangle: having targets is not enough, the hole's bounds
        // stay zero until they are computed.
        Assert.Equal(4, copy.GetMesh().VertexCount);
        Assert.Equal(Vector3.Zero, copy.TargetMax);
        Assert.NotSame(a, copy.Targets![0]); // the copy cuts around its own target
        Assert.Same(_below, Hit(-120, 0));
        Assert.Same(copy, Hit(120, 0));
    }

    [Theory]
    [InlineData("list, no SetTarget")]
    [InlineData("list, SetTarget(none)")]
    [InlineData("list, empty list")]
    [InlineData("single, no target")]
    [InlineData("single, target gone")]
    [InlineData("hole at the origin")]
    public void Without_a_hole_the_plain_rectangle_is_drawn_and_catches_every_touch(string how)
    {
        HollowOutMaskList mask;
        if (how.StartsWith("single", StringComparison.Ordinal))
        {
            var single = Child<HollowOutMask>("Mask", Vector2.Zero, new Vector2(400, 200));
            if (how.EndsWith("gone", StringComparison.Ordinal))
            {
                var t = Target("T", new Vector2(50, 0), new Vector2(50, 50));
                single.SetTarget(t);
                // Destroyed after being set, so the mask is left holding a target that no longer
                // exists.
                SceneObject.DestroyImmediate(t.SceneObject);
            }
            mask = single;
        }
        else
        {
            mask = ListMask();
            if (how == "list, SetTarget(none)") mask.SetTarget(null);
            if (how == "list, empty list") mask.SetTarget([]);
            // A rectangle of no size at the origin gives bounds of zero at both ends, the same
            // values as having no hole, and is drawn as such.
            if (how == "hole at the origin") mask.SetTarget([Target("Dot", Vector2.Zero, Vector2.Zero)]);
        }
        _host.Step(2);

        var mesh = mask.GetMesh();

        Assert.Equal(4, mesh.VertexCount);
        // Sorted by x, then y, so the test fixes the four corners but not the order in which the
        // mesh lists them.
        Assert.Equal([new(-200, -100, 0), new(-200, 100, 0), new(200, -100, 0), new(200, 100, 0)],
            mesh.Vertices.Select(v => v.Position).OrderBy(p => p.X).ThenBy(p => p.Y).ToArray());
        // The point (50, 0) is the centre of the destroyed target, so in that case it shows that
        // the old place no longer lets touches through.
        foreach (var (x, y) in new[] { (10f, 5f), (50f, 0f), (-190f, 90f), (190f, -90f) })
            Assert.Same(mask, Hit(x, y));
    }

    [Fact]
    public void The_single_form_follows_a_moving_target_and_a_still_one_causes_no_rebuild()
    {
        var mask = Child<HollowOutMask>("Mask", Vector2.Zero, new Vector2(400, 200));
        var t = Target("T", new Vector2(50, 0), new Vector2(40, 40));
        mask.SetTarget(t);
        mask.GetMesh();
        // Read after a first GetMesh, so the build caused by SetTarget is already counted.
        var builds = mask.MeshBuilds;

        for (int i = 0; i < 10; i++)
        {
            _host.Step();
            mask.GetMesh();
        }
        Assert.Equal(builds, mask.MeshBuilds);

        t.AnchoredPosition = new Vector2(-60, 30);
        // The step lets the mask notice the move. Centre (-60, 30) with half size 20 gives (-80,
        // 10) to (-40, 50), for exactly one more build.
        _host.Step();
        mask.GetMesh();
        Assert.Equal(builds + 1, mask.MeshBuilds);
        Assert.Equal(new Vector3(-80, 10, 0), mask.TargetMin);
        Assert.Equal(new Vector3(-40, 50, 0), mask.TargetMax);
        Assert.Same(_below, Hit(-60, 30));
        Assert.Same(mask, Hit(50, 0)); // where it was

        t.SizeDelta = new Vector2(100, 40); // resized in place
        _host.Step();
        mask.GetMesh();
        Assert.Equal(builds + 2, mask.MeshBuilds);
        // Half the new width is 50, so the left edge is -60 - 50 = -110, while the bottom stays at
        // 10.
        Assert.Equal(new Vector3(-110, 10, 0), mask.TargetMin);
    }

    [Fact]
    public void The_list_form_keeps_its_hole_until_SetTarget()
    {
        var mask = ListMask();
        var t = Target("T", new Vector2(50, 0), new Vector2(40, 40));
        mask.SetTarget([t]);
        mask.GetMesh();
        var builds = mask.MeshBuilds;

        t.AnchoredPosition = new Vector2(-60, 30);
        _host.Step(3);
        mask.GetMesh();
        Assert.Equal(builds, mask.MeshBuilds);
        // Still the old place, 50 - 20 = 30: unlike the single form, stepping does not make the
        // list form recompute its hole.
        Assert.Equal(new Vector3(30, -20, 0), mask.TargetMin);
        Assert.Same(_below, Hit(-60, 30)); // the touch test follows the target itself

        // Passing the same target again is enough to recompute the bounds and costs one build.
        mask.SetTarget([t]);
        mask.GetMesh();
        Assert.Equal(builds + 1, mask.MeshBuilds);
        Assert.Equal(new Vector3(-80, 10, 0), mask.TargetMin);
    }
}
