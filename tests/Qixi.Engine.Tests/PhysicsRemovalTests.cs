using System.Numerics;

namespace Qixi.Engine.Tests;

/// <summary>
/// Bodies and joints leave the world's lists late, in one pass: what stays must keep its order (the
/// solver walks the lists in that order), and nothing removed may be left behind for a step to meet.
/// </summary>
public class PhysicsRemovalTests : PhysicsWorld
{
    public static TheoryData<string, int[]> Orders => new()
    {
        { "first to last", [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11] },
        { "last to first", [11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0] },
        { "every other, then a neighbour of a gone one", [1, 3, 5, 7, 2] },
        { "a body whose joint partner went before it", [4, 5, 9] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void What_stays_keeps_its_order_and_nothing_removed_is_left(string order, int[] destroy)
    {
        _ = order;
        var boxes = new List<BoxCollider2D>();
        for (int i = 0; i < 12; i++)
        {
            var c = Box($"b{i}", new Vector2(i * 3, 5), Vector2.One);
            // joints of every kind a level has: to the world, to a neighbour, and a frozen axis
            if (i % 3 == 0) c.SceneObject.AddComponent<HingeJoint2D>();
            if (i % 3 == 1) c.SceneObject.AddComponent<SpringJoint2D>().ConnectedBody = boxes[i - 1].AttachedBody;
            if (i % 3 == 2) c.AttachedBody!.Constraints = BodyConstraints2D.FreezePositionX;
            boxes.Add(c);
        }
        Steps(2);
        var world = Physics.World;
        var bodies = world.BodyList.ToList();
        var joints = world.JointList.ToList();

        foreach (var i in destroy) SceneObject.DestroyImmediate(boxes[i].SceneObject);
        var added = Box("late", new Vector2(-5, 5), Vector2.One);

        var count = Physics.BodyCount;
        Assert.Equal(bodies.Count(b => b.World != null) + 1, count);
        Assert.Equal(bodies.Where(b => b.World != null).Append(added.AttachedBody!.LinkOrNull!.Native), world.BodyList);
        Assert.Equal(joints.Where(j => j.World != null), world.JointList);
        Assert.All(world.JointList, j => Assert.True(j.BodyA.World == world && j.BodyB.World == world));

        Steps(3);
        Assert.All(world.BodyList, b => Assert.Same(world, b.World));
        Assert.All(world.JointList, j => Assert.Same(world, j.World));
        for (int i = 0; i < boxes.Count; i++)
            if (!destroy.Contains(i) && i % 3 == 0) Assert.NotNull(boxes[i].GetComponent<HingeJoint2D>()!.NativeJoint);
    }
}
