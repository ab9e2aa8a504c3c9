/*
 * Checks how transforms turn, nest and are looked up by name. One test turns angles into a
 * rotation and back through MathUtil; the others build small trees of scene objects and read local
 * and world values, sibling order and paths. Vectors are compared through Near, because float
 * arithmetic seldom hits the expected numbers exactly. xUnit creates the class anew for each test
 * case, so a case gets its own host, which Dispose ends.
 */
using System.Numerics;
using Qixi.Engine.Hosting;

namespace Qixi.Engine.Tests;

public class TransformTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    static void Near(Vector3 a, Vector3 b, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(a, b) < eps, $"{a} vs {b}");

    // Angles (z first, then x, then y) and where they turn the x and y axes, worked out from the
    // three axis rotations; the angles read back from the rotation are the same ones.
    [Theory]
    [InlineData(0, 0, 90, 0, 1, 0, -1, 0, 0)]
    [InlineData(0, 0, 270, 0, -1, 0, 1, 0, 0)]
    [InlineData(30, 0, 0, 1, 0, 0, 0, 0.86603f, 0.5f)]
    [InlineData(0, 45, 0, 0.70711f, 0, -0.70711f, 0, 1, 0)]
    [InlineData(90, 0, 90, 0, 0, 1, -1, 0, 0)]
    [InlineData(10, 20, 30, 0.84349f, 0.4924f, -0.21461f, -0.41841f, 0.85287f, 0.31232f)]
    [InlineData(350, 100, 5, -0.18789f, 0.08583f, -0.97843f, -0.15522f, 0.98106f, 0.11587f)]
    public void Euler_angles_turn_the_axes_as_worked_out_and_read_back(float x, float y, float z,
        float xx, float xy, float xz, float yx, float yy, float yz)
    {
        // Row (90, 0, 90) by hand: the z turn takes the x axis to (0, 1, 0), then the x turn takes
        // that to (0, 0, 1). The y axis goes to (-1, 0, 0) and the x turn leaves it there. Another
        // order of turns would give other axes.
        var q = MathUtil.FromEuler(new Vector3(x, y, z));
        Near(new Vector3(xx, xy, xz), Vector3.Transform(Vector3.UnitX, q));
        Near(new Vector3(yx, yy, yz), Vector3.Transform(Vector3.UnitY, q));
        if (x == 90) return; // y and z turn about the same axis there: the angles read back are not unique
        // The tolerance is wider here because these are degrees, up to 350, not parts of a unit
        // vector. The rows use angles from 0 to 360, since that is how they are read back.
        Near(new Vector3(x, y, z), MathUtil.ToEuler(q), 2e-3f);
    }

    [Fact]
    public void Negative_screen_turns_read_in_0_to_360()
    {
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = new Vector3(0, 0, -90);
        Assert.Equal(270f, t.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void World_values_follow_parents_and_reparenting_can_keep_them()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 0, 0);
        // Scale, then turn, then shift: (1, 0, 0) becomes (2, 0, 0), then (0, 2, 0), then (10, 2,
        // 0).
        Near(new Vector3(10, 2, 0), child.Position);
        Assert.Equal(90f, child.EulerAngles.Z, 3);
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position));

        var other = new SceneObject("o").Transform;
        // The new parent sits at the origin unturned, so the child's local values must be
        // rewritten for its world values to stay.
        child.SetParent(other, worldPositionStays: true);
        Near(new Vector3(10, 2, 0), child.Position);
        Assert.Equal(90f, child.EulerAngles.Z, 3);
        Assert.Same(child, other.Find("c"));
        Assert.Null(parent.Find("c"));
        Assert.Equal(0, child.GetSiblingIndex());
    }

    [Fact]
    public void Children_by_name_path_and_index()
    {
        var root = new SceneObject("root").Transform;
        foreach (var n in new[] { "a", "b", "c" }) new SceneObject(n).Transform.SetParent(root, false);
        new SceneObject("deep").Transform.SetParent(root.Find("b")!, false);
        Assert.Equal("b", root.GetChild(1).Name);
        Assert.Equal("deep", root.Find("b/deep")!.Name);
        // Transform.Find starts below the transform it is called on, while this SceneObject.Find
        // path starts with a slash and names the root too.
        Assert.Same(root.Find("b/deep")!.SceneObject, SceneObject.Find("/root/b/deep"));
        root.Find("c")!.SetSiblingIndex(0);
        Assert.Equal(["c", "a", "b"], root.Children.Select(c => c.Name));
        // Hanging the root under its own descendant would close a loop in the tree, so it must
        // throw.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root.Find("b/deep")));
    }

    // the path is walked in place: empty parts are skipped, a prefix of a name is no match
    [Theory]
    [InlineData("b/deep", "deep")]
    [InlineData("/b//deep/", "deep")]
    [InlineData("", "root")]
    [InlineData("/", "root")]
    [InlineData("b", "b")]
    [InlineData("de", null)]
    [InlineData("b/dee", null)]
    [InlineData("b/deeper", null)]
    [InlineData("deep", null)]
    public void Paths_find_what_they_name(string path, string? found)
    {
        var root = new SceneObject("root").Transform;
        new SceneObject("b").Transform.SetParent(root, false);
        new SceneObject("deep").Transform.SetParent(root.GetChild(0), false);
        // A path part matches direct children only, so "deep" without "b/" finds nothing; a path
        // with no parts gives the starting transform itself.
        Assert.Equal(found, root.Find(path)?.Name);
    }
}
