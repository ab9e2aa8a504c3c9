using System.Numerics;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>A plate ("move") that bounces on a spring above the item's base; it moves only up and down.</summary>
public sealed class Item_spring : Component
{
    [NonSerialized] public Body2D? BaseR2d;
    [NonSerialized] public Body2D? MoveR2d;
    [NonSerialized] public SpringJoint2D? sj2d;

    protected override void Awake()
    {
        BaseR2d = GetComponent<Body2D>();
        MoveR2d = Transform.Find("move")?.SceneObject.GetComponent<Body2D>();
        if (BaseR2d == null || MoveR2d == null)
        {
            Log.Error($"spring {Name} needs a body and a child \"move\" with a body");
            return;
        }
        MoveR2d.BodyType = BodyType2D.Dynamic;
        MoveR2d.GravityScale = 0;
        MoveR2d.Constraints = BodyConstraints2D.FreezePositionX | BodyConstraints2D.FreezeRotation;
        sj2d = GetComponent<SpringJoint2D>() ?? SceneObject.AddComponent<SpringJoint2D>();
        sj2d.ConnectedBody = MoveR2d;
        // the rest distance is taken when the joint is built, at the next physics step: after Set
        sj2d.AutoConfigureDistance = true;
        sj2d.DampingRatio = 1;
        sj2d.Frequency = 1;
    }

    public void Set(SpringItem data)
    {
        if (MoveR2d == null || sj2d == null) return;
        var t = MoveR2d.Transform;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, data.distance_sp, p.Z);
        sj2d.Frequency = data.hardness;
    }
}
