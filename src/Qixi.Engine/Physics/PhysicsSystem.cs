using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Qixi.Engine;

/// <summary>
/// Owns the physics world of one engine run. Each fixed step: transforms moved by code are pushed
/// into their bodies, pending joints are built, the world advances 0.02 s, bodies move their
/// objects, joints past their break force break, and the contacts that began are reported.
/// </summary>
public sealed class PhysicsSystem : IEngineSystem
{
    // sets, not lists: a level of thousands of bodies would search a list once per body added or removed
    readonly OrderedSet<BodyLink> _links = new();
    readonly OrderedSet<BoxCollider2D> _colliders = new();
    readonly List<Joint2D> _joints = new();
    readonly HashSet<Joint2D> _jointSet = new(ReferenceEqualityComparer.Instance);
    readonly List<BeganContact> _began = new();
    readonly List<BeganContact> _dispatching = new();
    bool _stepping;

    public PhysicsSystem()
    {
        World = new World(new AVec(0, -9.81f));
        Ground = World.CreateBody(AVec.Zero, 0, BodyType.Static);
        World.ContactManager.BeginContact = OnBeginContact;
    }

    /// <summary>The physics world of the current run, created on first use.</summary>
    public static PhysicsSystem Current => Runtime.Current.GetSystem<PhysicsSystem>();

    /// <summary>The current run's physics world if one was created.</summary>
    internal static PhysicsSystem? IfCreated => Runtime.CurrentOrNull?.FindSystem<PhysicsSystem>();

    internal World World { get; }

    /// <summary>The reusable state of overlap queries.</summary>
    internal Physics2D.OverlapQuery Overlaps { get; } = new();

    /// <summary>A fixture-less static body at the origin: the world end of joints.</summary>
    internal Body Ground { get; }

    public Vector2 Gravity
    {
        get => World.Gravity.ToNumerics();
        set => World.Gravity = value.ToAether();
    }

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Bodies in the world, enabled or not (test and tool diagnostics).</summary>
    public int BodyCount => World.BodyList.Count;

    // ---- registration

    internal void Add(BodyLink link)
    {
        _links.Add(link);
    }

    internal void Remove(BodyLink link) => _links.Remove(link);

    internal void Add(BoxCollider2D c)
    {
        _colliders.Add(c);
    }

    internal void Remove(BoxCollider2D c) => _colliders.Remove(c);

    internal void Add(Joint2D j)
    {
        if (_jointSet.Add(j)) _joints.Add(j);
    }

    internal void Remove(Joint2D j)
    {
        // joints go in the order they came: the search from the end is short
        if (_jointSet.Remove(j)) _joints.RemoveAt(_joints.LastIndexOf(j));
    }

    // ---- the step

    void IEngineSystem.PhysicsStep(float dt) => Step(dt);

    bool _synced;

    /// <summary>One fixed step (the engine calls it from its accumulator).</summary>
    public void Step(float dt)
    {
        SyncTransforms();
        // every placement was just pushed: a joint built now need not push them all again (that made
        // building a level quadratic in its joints times its bodies)
        _synced = true;
        try
        {
            for (int i = _joints.Count - 1; i >= 0; i--) _joints[i].EnsureBuilt();
        }
        finally { _synced = false; }
        foreach (var c in _colliders) c.BeforeStep();
        foreach (var l in _links) l.BeforeStep(dt);

        _stepping = true;
        try { World.Step(dt); }
        finally { _stepping = false; }
        StepCount++;

        // parents first: links are kept in enabling order, which is parent before child
        foreach (var l in _links) l.WriteBack();
        for (int i = _joints.Count - 1; i >= 0; i--)
            if (i < _joints.Count) _joints[i].CheckBreak(dt);
        DispatchContacts();
    }

    /// <summary>Pushes transforms that code moved, and collider shapes that changed, into the world.</summary>
    public void SyncTransforms()
    {
        if (_stepping || _synced) return;
        foreach (var l in _links) l.SyncFromTransform();
        foreach (var c in _colliders) c.SyncShape();
    }

    bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.IsSensor || fb.IsSensor) return true;
        if (fa.Tag is not BoxCollider2D ca || fb.Tag is not BoxCollider2D cb) return true;
        contact.GetWorldManifold(out var normal, out var pts);
        var n = Math.Clamp(contact.Manifold.PointCount, 0, 2);
        var points = new Vector2[n];
        for (int i = 0; i < n; i++) points[i] = pts[i].ToNumerics();
        _began.Add(new BeganContact(ca, cb, normal.ToNumerics(), points));
        return true;
    }

    void DispatchContacts()
    {
        if (_began.Count == 0) return;
        _dispatching.Clear();
        _dispatching.AddRange(_began);
        _began.Clear();
        foreach (var b in _dispatching)
        {
            if (!b.A.IsAlive() || !b.B.IsAlive()) continue;
            Deliver(new Contact2D(b.A, b.B, b.Normal, b.Points));
            if (!b.A.IsAlive() || !b.B.IsAlive()) continue;
            Deliver(new Contact2D(b.B, b.A, -b.Normal, b.Points));
        }
        _dispatching.Clear();
    }

    static void Deliver(Contact2D contact)
    {
        var own = contact.Collider.SceneObject;
        var bodyObj = contact.Collider.AttachedBody?.SceneObject;
        if (bodyObj != null && bodyObj != own) DeliverTo(bodyObj, contact);
        DeliverTo(own, contact);
    }

    static void DeliverTo(SceneObject o, Contact2D contact)
    {
        if (!o.IsAlive() || !o.ActiveInHierarchy) return;
        foreach (var comp in o.Components.ToArray())
        {
            if (comp is not IContactHandler h || !comp.IsActiveAndEnabled) continue;
            try { h.OnContactBegin(contact); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    void IEngineSystem.Shutdown()
    {
        _links.Clear();
        _colliders.Clear();
        _joints.Clear();
        _jointSet.Clear();
        _began.Clear();
        World.Clear();
    }

    readonly record struct BeganContact(BoxCollider2D A, BoxCollider2D B, Vector2 Normal, Vector2[] Points);
}

internal static class AetherConvert
{
    public static AVec ToAether(this Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToNumerics(this AVec v) => new(v.X, v.Y);

    /// <summary>Angle in radians of a rotation about the screen axis.</summary>
    public static float ZAngle(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W);

    /// <summary>a − b brought into (−π, π].</summary>
    public static float AngleDelta(float a, float b)
    {
        var d = (a - b) % (2 * MathF.PI);
        if (d > MathF.PI) d -= 2 * MathF.PI;
        else if (d <= -MathF.PI) d += 2 * MathF.PI;
        return d;
    }
}
