using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Qixi.Engine;

/// <summary>
/// Base of joints between the body on this object and a connected body, or the world when there
/// is none. The joint is built at the next physics step after it is enabled or changed, from the
/// placement the bodies have then. A joint whose reaction force passes its break force breaks:
/// it is removed, the object hears <see cref="IJointBreakHandler.OnJointBreak2D"/>, and the
/// component is destroyed.
/// </summary>
public abstract class Joint2D : Component
{
    [SerializeField] protected Body2D? connectedBody;
    /// <summary>Anchor in this object's local space.</summary>
    [SerializeField] protected Vector2 anchor;
    /// <summary>Anchor in the connected body's local space, or in world space without one.</summary>
    [SerializeField] protected Vector2 connectedAnchor;
    [SerializeField] protected bool autoConfigureConnectedAnchor = true;
    [SerializeField] protected bool enableCollision;
    [SerializeField] protected float breakForce = float.PositiveInfinity;

    internal Joint? NativeJoint;
    /// <summary>Its place in the physics system's set of joints.</summary>
    internal int PhysicsSlot;
    bool _broken, _missingBodyLogged;

    public Body2D? ConnectedBody
    {
        get => connectedBody.OrNull();
        set { connectedBody = value; Rebuild(); }
    }

    public Vector2 Anchor
    {
        get => anchor;
        set { anchor = value; Rebuild(); }
    }

    public Vector2 ConnectedAnchor
    {
        get => connectedAnchor;
        set { connectedAnchor = value; Rebuild(); }
    }

    /// <summary>When true the connected anchor is placed where this joint's anchor is, when the joint is built.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => autoConfigureConnectedAnchor;
        set { autoConfigureConnectedAnchor = value; Rebuild(); }
    }

    /// <summary>Whether the two joined bodies collide with each other.</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set { enableCollision = value; if (NativeJoint != null) NativeJoint.CollideConnected = value; }
    }

    /// <summary>Reaction force (N) above which the joint breaks; infinite by default.</summary>
    public float BreakForce
    {
        get => breakForce;
        set => breakForce = value;
    }

    public bool IsBroken => _broken;

    public Body2D? AttachedBody => GetComponent<Body2D>();

    /// <summary>The force the joint applied to hold its bodies over a step of timeStep seconds.</summary>
    public Vector2 GetReactionForce(float timeStep)
    {
        EnsureBuilt();
        return NativeJoint == null || timeStep <= 0 ? Vector2.Zero : NativeJoint.GetReactionForce(1f / timeStep).ToNumerics();
    }

    public Vector2 ReactionForce => GetReactionForce(Time.FixedDeltaTime);

    public float GetReactionTorque(float timeStep)
    {
        EnsureBuilt();
        return NativeJoint == null || timeStep <= 0 ? 0 : NativeJoint.GetReactionTorque(1f / timeStep);
    }

    protected override void OnEnable() => PhysicsSystem.Current.Add(this);

    protected override void OnDisable()
    {
        DestroyNative();
        PhysicsSystem.IfCreated?.Remove(this);
    }

    protected override void OnDestroy()
    {
        DestroyNative();
        PhysicsSystem.IfCreated?.Remove(this);
    }

    /// <summary>Drops the built joint; it is built again, from the current placement, at the next step.</summary>
    protected void Rebuild() => DestroyNative();

    void DestroyNative()
    {
        var j = NativeJoint;
        NativeJoint = null;
        if (j?.World == null) return;
        if (PhysicsSystem.IfCreated is { } sys) sys.RemoveFromWorld(j);
        else j.World.Remove(j);
    }

    internal void EnsureBuilt()
    {
        if (NativeJoint != null)
        {
            if (NativeJoint.World != null) return;
            NativeJoint = null; // one of its bodies left the world and took it along
        }
        if (_broken || IsDestroyed || !IsActiveAndEnabled) return;
        var own = GetComponent<Body2D>();
        if (own == null)
        {
            if (!_missingBodyLogged) Log.Error($"{GetType().Name} on {Name} needs a Body2D on the same object");
            _missingBodyLogged = true;
            return;
        }
        var sys = PhysicsSystem.Current;
        // only the two bodies it joins must sit where their objects are; pushing every placement
        // here made each joint cost as much as the whole world
        own.Link.SyncFromTransform();
        if (connectedBody.IsAlive()) connectedBody.Link.SyncFromTransform();
        var ownBody = own.Link.Native;
        var p3 = Transform.TransformPoint(new Vector3(anchor, 0));
        var ownWorld = new Vector2(p3.X, p3.Y);
        Body other;
        Vector2 otherWorld;
        if (connectedBody.IsAlive())
        {
            other = connectedBody.Link.Native;
            if (autoConfigureConnectedAnchor)
            {
                otherWorld = ownWorld;
                var l = connectedBody.Transform.InverseTransformPoint(new Vector3(ownWorld, 0));
                connectedAnchor = new Vector2(l.X, l.Y);
            }
            else
            {
                var w = connectedBody.Transform.TransformPoint(new Vector3(connectedAnchor, 0));
                otherWorld = new Vector2(w.X, w.Y);
            }
        }
        else
        {
            other = sys.Ground;
            if (autoConfigureConnectedAnchor) connectedAnchor = ownWorld;
            otherWorld = connectedAnchor;
        }
        var j = CreateNative(other, ownBody, otherWorld.ToAether(), ownWorld.ToAether());
        j.CollideConnected = enableCollision;
        j.Tag = this;
        sys.World.Add(j);
        NativeJoint = j;
    }

    /// <summary>Makes the engine joint: bodyA is the connected body (or the world), bodyB this object's body.</summary>
    private protected abstract Joint CreateNative(Body connected, Body own, AVec connectedWorld, AVec ownWorld);

    internal void CheckBreak(float dt)
    {
        if (NativeJoint == null || _broken || float.IsPositiveInfinity(breakForce)) return;
        var f = NativeJoint.GetReactionForce(1f / dt).Length();
        if (f <= breakForce) return;
        _broken = true;
        DestroyNative();
        foreach (var c in SceneObject.Components.ToArray())
        {
            if (c is not IJointBreakHandler h || !c.IsActiveAndEnabled) continue;
            try { h.OnJointBreak2D(this); }
            catch (Exception e) { Log.Exception(e); }
        }
        SceneObject.Destroy(this);
    }
}

/// <summary>Lets the body turn about one point, optionally between two angles (degrees, relative to the placement when built).</summary>
public sealed class HingeJoint2D : Joint2D
{
    [SerializeField] bool useLimits;
    [SerializeField] JointAngleLimits2D limits = new(0, 359);

    RevoluteJoint? Revolute => NativeJoint as RevoluteJoint;

    public bool UseLimits
    {
        get => useLimits;
        set { useLimits = value; ApplyLimits(); }
    }

    public JointAngleLimits2D Limits
    {
        get => limits;
        set { limits = value; ApplyLimits(); }
    }

    /// <summary>Turn of this body against the connected one since the joint was built, in degrees (counter-clockwise).</summary>
    public float JointAngle
    {
        get
        {
            EnsureBuilt();
            return (Revolute?.JointAngle ?? 0) * MathUtil.Rad2Deg;
        }
    }

    /// <summary>Degrees per second.</summary>
    public float JointSpeed => (Revolute?.JointSpeed ?? 0) * MathUtil.Rad2Deg;

    private protected override Joint CreateNative(Body connected, Body own, AVec connectedWorld, AVec ownWorld)
    {
        var j = new RevoluteJoint(connected, own, connectedWorld, ownWorld, true);
        Configure(j);
        return j;
    }

    void ApplyLimits()
    {
        if (Revolute is { } j)
        {
            Configure(j);
            j.BodyB.Awake = true;
        }
    }

    void Configure(RevoluteJoint j)
    {
        var lo = Math.Min(limits.min, limits.max) * MathUtil.Deg2Rad;
        var hi = Math.Max(limits.min, limits.max) * MathUtil.Deg2Rad;
        j.SetLimits(lo, hi);
        j.LimitEnabled = useLimits;
    }
}

/// <summary>A soft spring between the two anchors: frequency in hertz, damping ratio 1 stops without overshoot.</summary>
public sealed class SpringJoint2D : Joint2D
{
    [SerializeField] bool autoConfigureDistance = true;
    [SerializeField] float distance = 1f;
    [SerializeField] float frequency = 1f;
    [SerializeField] float dampingRatio;

    public SpringJoint2D() => autoConfigureConnectedAnchor = false;

    DistanceJoint? Native => NativeJoint as DistanceJoint;

    /// <summary>When true the rest distance is the anchors' distance at the moment the joint is built.</summary>
    public bool AutoConfigureDistance
    {
        get => autoConfigureDistance;
        set { autoConfigureDistance = value; Rebuild(); }
    }

    public float Distance
    {
        get => distance;
        set
        {
            distance = value;
            autoConfigureDistance = false;
            if (Native is { } j) { j.Length = Math.Max(0.005f, value); j.BodyB.Awake = true; j.BodyA.Awake = true; }
        }
    }

    public float Frequency
    {
        get => frequency;
        set { frequency = Math.Max(0, value); if (Native is { } j) j.Frequency = frequency; }
    }

    public float DampingRatio
    {
        get => dampingRatio;
        set { dampingRatio = Math.Max(0, value); if (Native is { } j) j.DampingRatio = dampingRatio; }
    }

    private protected override Joint CreateNative(Body connected, Body own, AVec connectedWorld, AVec ownWorld)
    {
        var j = new DistanceJoint(connected, own, connectedWorld, ownWorld, true);
        if (autoConfigureDistance) distance = j.Length;
        else j.Length = Math.Max(0.005f, distance);
        j.Frequency = frequency;
        j.DampingRatio = dampingRatio;
        return j;
    }
}
