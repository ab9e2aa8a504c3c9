/*
 * Awake finds the hinge on the seesaw's own object, and Set writes the given angle limits to it,
 * so a Set before Awake, or without a hinge, changes nothing.
 */
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>A plank turning about its pivot, optionally between two angles.</summary>
public sealed class Seesaw : Component
{
    [NonSerialized] public HingeJoint2D? hj2d;

    protected override void Awake()
    {
        hj2d = GetComponent<HingeJoint2D>();
        if (hj2d == null) Log.Error($"seesaw {Name} has no hinge");
    }

    public void Set(SeesawData data)
    {
        if (hj2d == null) return;
        hj2d.Limits = new JointAngleLimits2D(data.lowAngle, data.upperAngle);
        hj2d.UseLimits = data.useLimit;
    }
}
