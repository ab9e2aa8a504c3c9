using System.Numerics;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>The swinging line a waiting block hangs from.</summary>
public sealed class LineForHang : Component
{
    /// <summary>The swinging part: the first body of the line's object or its children.</summary>
    [NonSerialized] public Body2D? r2d;

    /// <summary>The end the block hangs at ("line/point").</summary>
    [NonSerialized] public Transform? point;

    protected override void Awake()
    {
        r2d = GetComponentInChildren<Body2D>();
        point = Transform.Find("line/point");
        if (r2d == null || point == null) Log.Error($"line {Name} needs a body and a child line/point");
    }

    /// <summary>A force along the line's own right axis, acting over the next physics step.</summary>
    public void push(float force) => r2d?.AddRelativeForce(new Vector2(force, 0));
}
