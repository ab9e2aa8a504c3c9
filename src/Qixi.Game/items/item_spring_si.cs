/*
 * Start looks up the three children once by name; each Update then rescales and moves the coil to
 * follow the plate's current height.
 */
using System.Numerics;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>Stretches the spring's coil picture to fill the gap between base and plate.</summary>
public sealed class item_spring_si : Component
{
    [NonSerialized] public Transform? baseimg;
    [NonSerialized] public Transform? move;
    [NonSerialized] public Transform? spring;

    protected override void Start()
    {
        baseimg = Transform.Find("base");
        move = Transform.Find("move");
        spring = Transform.Find("spring");
    }

    protected override void Update()
    {
        if (baseimg == null || move == null || spring == null) return;
        // With the plate 1.5 above the base, h is (1.5 + 0.5) * 0.5 = 1, giving the coil Y scale 1
        // and local Y 1.5.
        var h = (move.LocalPosition.Y - baseimg.LocalPosition.Y + 0.5f) * 0.5f;
        var s = spring.LocalScale;
        spring.LocalScale = new Vector3(s.X, h, s.Z);
        var p = spring.LocalPosition;
        spring.LocalPosition = new Vector3(p.X, h + 0.5f, p.Z);
    }
}
