using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Qixi.Engine;

/// <summary>
/// One world body and the scene object whose placement it shares. Code that moves the object
/// teleports the body at the next sync; a body moved by the solver moves the object after the step.
/// Changes are detected by comparing with what was last exchanged, so nothing is pushed needlessly.
/// </summary>
internal sealed class BodyLink
{
    /// <summary>Its place in the physics system's set of links.</summary>
    internal int PhysicsSlot;
    Vector2 _tfPos;
    float _tfAngle;
    // the owner's placement version when the two above were read: while it holds, nothing moved the object,
    // and the sync before each step skips the object (a level's thousands of still items) without reading it
    uint _tfVersion;
    AVec _bodyPos;
    float _bodyAngle;

    public BodyLink(PhysicsSystem system, SceneObject owner, Body2D? component, BodyType type)
    {
        System = system;
        Owner = owner;
        Component = component;
        var (p, a) = ReadTransform();
        // the library, as patched, gives each body room for two fixtures (not 32): ours hold one or two
        Native = system.World.CreateBody(p.ToAether(), a, type);
        _tfPos = p;
        _tfAngle = a;
        _tfVersion = owner.Transform.PlacementVersion;
        _bodyPos = Native.Position;
        _bodyAngle = Native.Rotation;
        system.Add(this);
    }

    public PhysicsSystem System { get; }
    public SceneObject Owner { get; }

    /// <summary>The body component, or none for the static body of a collider without one.</summary>
    public Body2D? Component { get; }

    public Body Native { get; }

    (Vector2, float) ReadTransform()
    {
        var t = Owner.Transform;
        var p = t.Position;
        return (new Vector2(p.X, p.Y), AetherConvert.ZAngle(t.Rotation));
    }

    /// <summary>The object's pose in the body's frame terms: position and angle in radians.</summary>
    public (Vector2 pos, float angle) Pose => (Native.Position.ToNumerics(), Native.Rotation);

    public void SyncFromTransform()
    {
        var t = Owner.Transform;
        if (t.PlacementVersion == _tfVersion) return;
        if (!Owner.IsAlive() || !Native.Enabled) return;
        var (p, a) = ReadTransform();
        _tfVersion = t.PlacementVersion; // read just now: computed, so any later change counts
        if (p == _tfPos && a == _tfAngle) return;
        // keep the turns the body has made, so hinge angles stay continuous
        var angle = Native.Rotation + AetherConvert.AngleDelta(a, Native.Rotation);
        Native.SetTransform(p.ToAether(), angle);
        _tfPos = p;
        _tfAngle = a;
        _bodyPos = Native.Position;
        _bodyAngle = Native.Rotation;
        // what rested on it, or what it rested on, must notice the move
        if (Native.BodyType == BodyType.Dynamic) Native.Awake = true;
        WakeTouching(solidOnly: true);
        Component?.OnTeleported();
    }

    public void BeforeStep(float dt) => Component?.BeforeStep(dt);

    public void WriteBack()
    {
        if (Native.BodyType == BodyType.Static || !Native.Enabled || !Owner.IsAlive()) return;
        var bp = Native.Position;
        var ba = Native.Rotation;
        if (bp == _bodyPos && ba == _bodyAngle) return;
        var t = Owner.Transform;
        t.Position = new Vector3(bp.X, bp.Y, t.Position.Z);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ba);
        _bodyPos = bp;
        _bodyAngle = ba;
        (_tfPos, _tfAngle) = ReadTransform();
        _tfVersion = t.PlacementVersion;
    }

    /// <summary>Wakes every other body that touches this one (a fixture left or changed under them).</summary>
    /// <param name="only">Only contacts of this fixture.</param>
    /// <param name="solidOnly">Skip contacts with a trigger (they push nothing).</param>
    public void WakeTouching(Fixture? only = null, bool solidOnly = false)
    {
        for (var edge = Native.ContactList; edge != null; edge = edge.Next)
        {
            var c = edge.Contact;
            if (only != null && c.FixtureA != only && c.FixtureB != only) continue;
            if (solidOnly && (c.FixtureA.IsSensor || c.FixtureB.IsSensor)) continue;
            var other = edge.Other;
            if (other != null && other.BodyType == BodyType.Dynamic) other.Awake = true;
        }
    }

    public void Destroy()
    {
        System.Remove(this);
        WakeTouching();
        System.RemoveFromWorld(Native);
    }
}
