using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Qixi.Engine;

/// <summary>
/// A physics body for its object. The box colliders on the object and on its children without a
/// body of their own belong to it. The body moves the object after each physics step; moving the
/// object from code moves the body (at the next step or query).
/// </summary>
public sealed class Body2D : Component
{
    /// <summary>Mass used for a requested mass of zero or less: small, yet heavy enough to stay stable in contacts.</summary>
    public const float MinimumMass = 0.01f;

    [SerializeField] BodyType2D bodyType = BodyType2D.Dynamic;
    [SerializeField] float mass = 1f;
    [SerializeField] float linearDrag;
    [SerializeField] float angularDrag = 0.05f;
    [SerializeField] float gravityScale = 1f;
    [SerializeField] BodyConstraints2D constraints;
    [SerializeField] bool simulated = true;

    BodyLink? _link;
    Joint? _freeze;
    internal readonly List<BoxCollider2D> Colliders = new(1); // most bodies have one

    internal BodyLink Link => _link ??= CreateLink();
    internal BodyLink? LinkOrNull => _link;
    Body? Native => _link?.Native;

    BodyLink CreateLink()
    {
        var link = new BodyLink(PhysicsSystem.Current, SceneObject, this, ToAether(bodyType));
        var b = link.Native;
        b.Tag = this;
        b.Enabled = simulated && !IsDestroyed && SceneObject.ActiveInHierarchy && Enabled;
        ApplyDrag(b);
        b.IgnoreGravity = gravityScale != 1f;
        b.FixedRotation = (constraints & BodyConstraints2D.FreezeRotation) != 0;
        _link = link;
        ApplyMass();
        RebuildFreeze();
        return link;
    }

    // ---- lifecycle

    protected override void OnEnable()
    {
        var link = Link;
        link.Native.Enabled = simulated;
        link.SyncFromTransform(); // it may have been moved while out of the world
        // colliders that were placed before this body existed move onto it
        SceneObject.VisitComponentsInChildren<BoxCollider2D, bool>(false, static (c, _) => c.Reattach());
        RebuildFreeze();
    }

    protected override void OnDisable()
    {
        if (_link == null) return;
        _link.WakeTouching();
        RemoveFreeze();
        _link.Native.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (_link == null) return;
        var orphans = Colliders.ToArray();
        foreach (var c in orphans) c.ForgetFixture();
        RemoveFreeze();
        _link.Destroy();
        _link = null;
        foreach (var c in orphans)
            if (c.IsActiveAndEnabled) c.Reattach(force: true);
    }

    // ---- settings

    public BodyType2D BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value) return;
            bodyType = value;
            if (Native is not { } b) return;
            b.BodyType = ToAether(value);
            b.FixedRotation = (constraints & BodyConstraints2D.FreezeRotation) != 0;
            ApplyMass();
            RebuildFreeze();
            if (value == BodyType2D.Dynamic) b.Awake = true;
        }
    }

    /// <summary>Mass in kg; zero or less becomes <see cref="MinimumMass"/>. Independent of collider sizes.</summary>
    public float Mass
    {
        get => mass <= 0 ? MinimumMass : mass;
        set
        {
            mass = value <= 0 ? MinimumMass : value;
            ApplyMass();
        }
    }

    /// <summary>Velocity lost per second: v is divided by (1 + dt·drag) each step.</summary>
    public float LinearDrag
    {
        get => linearDrag;
        set { linearDrag = Math.Max(0, value); if (Native is { } b) ApplyDrag(b); }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = Math.Max(0, value); if (Native is { } b) ApplyDrag(b); }
    }

    /// <summary>Multiplies world gravity for this body (0: floats, 1: falls normally).</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            gravityScale = value;
            if (Native is { } b) b.IgnoreGravity = value != 1f;
        }
    }

    public BodyConstraints2D Constraints
    {
        get => constraints;
        set
        {
            if (constraints == value) return;
            constraints = value;
            if (Native is not { } b) return;
            b.FixedRotation = (value & BodyConstraints2D.FreezeRotation) != 0;
            ApplyMass();
            RebuildFreeze();
        }
    }

    /// <summary>False takes the body out of the simulation (no contacts, no motion, not found by queries).</summary>
    public bool Simulated
    {
        get => simulated;
        set
        {
            if (simulated == value) return;
            simulated = value;
            if (Native is not { } b) return;
            if (!value) _link!.WakeTouching();
            b.Enabled = value && IsActiveAndEnabled;
            if (b.Enabled) _link!.SyncFromTransform();
        }
    }

    public Vector2 Velocity
    {
        get => Native?.LinearVelocity.ToNumerics() ?? Vector2.Zero;
        set { if (Native is { } b) b.LinearVelocity = value.ToAether(); }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => (Native?.AngularVelocity ?? 0) * MathUtil.Rad2Deg;
        set { if (Native is { } b) b.AngularVelocity = value * MathUtil.Deg2Rad; }
    }

    /// <summary>World position of the body (the object's origin).</summary>
    public Vector2 Position => Native?.Position.ToNumerics() ?? new Vector2(Transform.Position.X, Transform.Position.Y);

    /// <summary>World angle in degrees.</summary>
    public float Rotation => (Native?.Rotation ?? AetherConvert.ZAngle(Transform.Rotation)) * MathUtil.Rad2Deg;

    public Vector2 WorldCenterOfMass => Native?.WorldCenter.ToNumerics() ?? Position;

    // ---- sleeping

    /// <summary>True while the solver has put the body to rest (static bodies and bodies out of the simulation rest).</summary>
    public bool IsSleeping() =>
        Native is not { } b || !b.Enabled || !b.Awake || b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static;
    public bool IsAwake() => !IsSleeping();
    public void WakeUp() { if (Native is { } b) b.Awake = true; }
    public void Sleep() { if (Native is { } b) b.Awake = false; }

    // ---- contacts

    /// <summary>
    /// The points where solid colliders touch this body now (as of the last physics step), each with
    /// the direction the other side pushes it: what it rests on pushes up. Fills into (cleared first).
    /// </summary>
    public int GetContacts(List<BodyContact> into)
    {
        into.Clear();
        if (Native is not { Enabled: true } b) return 0;
        for (var edge = b.ContactList; edge != null; edge = edge.Next)
        {
            var c = edge.Contact;
            if (!c.IsTouching || !c.Enabled || c.FixtureA.IsSensor || c.FixtureB.IsSensor) continue;
            var mine = c.FixtureA.Body == b ? c.FixtureA : c.FixtureB;
            var other = ReferenceEquals(mine, c.FixtureA) ? c.FixtureB : c.FixtureA;
            if (other.Tag is not BoxCollider2D otherCollider || other.Body == b) continue;
            c.GetWorldManifold(out var normal, out var points);
            // the normal points from fixture A to fixture B: it pushes B along it and A against it
            var push = ReferenceEquals(mine, c.FixtureB) ? normal.ToNumerics() : -normal.ToNumerics();
            var n = Math.Clamp(c.Manifold.PointCount, 0, 2);
            for (int i = 0; i < n; i++) into.Add(new BodyContact(points[i].ToNumerics(), push, otherCollider));
        }
        return into.Count;
    }

    // ---- forces (act during the next physics step)

    public void AddForce(Vector2 force)
    {
        if (Native is { Enabled: true } b && b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic)
            b.ApplyForce(force.ToAether(), b.WorldCenter);
    }

    /// <summary>A force given in the body's own axes (x along its right side).</summary>
    public void AddRelativeForce(Vector2 localForce)
    {
        if (Native is { Enabled: true } b && b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic)
            b.ApplyForce(b.GetWorldVector(localForce.ToAether()), b.WorldCenter);
    }

    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint)
    {
        if (Native is { Enabled: true } b && b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic)
            b.ApplyForce(force.ToAether(), worldPoint.ToAether());
    }

    // ---- called by the system and the colliders

    internal void BeforeStep(float dt)
    {
        _ = dt;
        if (Native is not { } b || gravityScale == 0f || gravityScale == 1f) return;
        if (!b.Enabled || !b.Awake || b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return;
        b.ApplyForce(b.World.Gravity * (b.Mass * gravityScale), b.WorldCenter);
    }

    internal void OnTeleported()
    {
        if (_freeze != null) RebuildFreeze();
    }

    /// <summary>Spreads the requested mass over the colliders (the engine derives mass from density).</summary>
    internal void ApplyMass()
    {
        if (Native is not { } b || b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return;
        var m = Mass;
        float area = 0;
        foreach (var f in b.FixtureList)
            if (f.Shape is PolygonShape p) area += p.Vertices.GetArea();
        if (area > 1e-9f)
        {
            var density = m / area;
            // shapes are shared and never changed: each collider takes the one of its density
            foreach (var f in b.FixtureList) BoxCollider2D.SetDensity(f, density);
            b.ResetMassData();
        }
        else b.Mass = m;
    }

    void ApplyDrag(Body b)
    {
        // the solver scales velocity by (1 − dt·c); this c gives the 1 / (1 + dt·drag) rule
        const float dt = Time.FixedDeltaTime;
        b.LinearDamping = linearDrag / (1 + linearDrag * dt);
        b.AngularDamping = angularDrag / (1 + angularDrag * dt);
    }

    void RemoveFreeze()
    {
        if (_freeze == null) return;
        if (_freeze.World != null)
        {
            if ((_link?.System ?? PhysicsSystem.IfCreated) is { } sys) sys.RemoveFromWorld(_freeze);
            else _freeze.World.Remove(_freeze);
        }
        _freeze = null;
    }

    // the engine has no axis locks: a joint to the world holds the frozen axes
    void RebuildFreeze()
    {
        RemoveFreeze();
        if (_link == null || !IsActiveAndEnabled) return;
        var b = _link.Native;
        var frozen = constraints & BodyConstraints2D.FreezePosition;
        if (frozen == 0 || b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return;
        var sys = _link.System;
        Joint j = frozen switch
        {
            BodyConstraints2D.FreezePositionX => new WheelJoint(sys.Ground, b, b.Position, new AVec(0, 1), true) { Frequency = 0 },
            BodyConstraints2D.FreezePositionY => new WheelJoint(sys.Ground, b, b.Position, new AVec(1, 0), true) { Frequency = 0 },
            _ => new RevoluteJoint(sys.Ground, b, b.Position, true),
        };
        sys.World.Add(j);
        _freeze = j;
    }

    static nkast.Aether.Physics2D.Dynamics.BodyType ToAether(BodyType2D t) => t switch
    {
        BodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        BodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
