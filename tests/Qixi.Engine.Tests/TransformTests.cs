using System.Numerics;
using Qixi.Engine.Hosting;

namespace Qixi.Engine.Tests;

public class TransformTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    static void Near(Vector3 a, Vector3 b, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(a, b) < eps, $"{a} vs {b}");

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(0, 0, 270)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 100, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(new Vector3(x, y, z));
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{MathUtil.ToEuler(q)}");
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
        Near(new Vector3(10, 2, 0), child.Position);
        Assert.Equal(90f, child.EulerAngles.Z, 3);
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position));

        var other = new SceneObject("o").Transform;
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
        Assert.Same(root.Find("b/deep")!.SceneObject, SceneObject.Find("/root/b/deep"));
        root.Find("c")!.SetSiblingIndex(0);
        Assert.Equal(["c", "a", "b"], root.Children.Select(c => c.Name));
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root.Find("b/deep")));
    }
}
