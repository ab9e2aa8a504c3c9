using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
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
    readonly OrderedSet<BodyLink> _links = new(static l => ref l.PhysicsSlot);
    readonly OrderedSet<BoxCollider2D> _colliders = new(static c => ref c.PhysicsSlot);
    readonly OrderedSet<Joint2D> _joints = new(static j => ref j.PhysicsSlot);
    readonly List<BeganContact> _began = new();
    readonly List<BeganContact> _dispatching = new();
    bool _stepping;

    public PhysicsSystem()
    {
        (World, Ground) = NewWorld(new AVec(0, -9.81f));
    }

    (World, Body) NewWorld(AVec gravity)
    {
        var world = new World(gravity);
        var ground = world.CreateBody(AVec.Zero, 0, BodyType.Static);
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        world.ContactManager.PreSolve = OnPreSolve;
        world.ContactManager.PostSolve = OnPostSolve;
        return (world, ground);
    }

    bool _renewAtLoad;

    /// <summary>
    /// The next scene starts on a new world, as in a new run. A world that bodies were taken from is
    /// not the world it was: its broad phase hands out other proxy ids and finds pairs in another
    /// order, so a pile settles a little differently. Asked by one who must replay a run exactly.
    /// </summary>
    public void RenewAtNextSceneLoad() => _renewAtLoad = true;

    /// <summary>Between a scene's teardown and the next one's building: the world made anew if asked and
    /// nothing is left in it (what is kept across loads would have to move over).</summary>
    internal void OnSceneTornDown()
    {
        if (!_renewAtLoad) return;
        _renewAtLoad = false;
        CloseRemovals();
        if (_links.Count > 0 || _colliders.Count > 0 || _joints.Count > 0 || World.BodyList.Count > 1 || World.JointList.Count > 0)
        {
            Log.Warning($"the physics world keeps {World.BodyList.Count - 1} bodies across the scene load: not made anew");
            return;
        }
        _began.Clear();
        _skinOnly.Clear();
        World.Clear();
        (World, Ground) = NewWorld(World.Gravity);
        StepCount = 0;
    }

    /// <summary>
    /// Friction of steep contacts (a normal within 30° of level: one body against the other's side),
    /// as a share of their usual friction. Below 1, a body no longer hangs on a wall or a corner
    /// by friction: what holds it up must lie under it.
    /// </summary>
    public float SteepContactFriction { get; set; } = 1f;

    /// <summary>Contacts whose normal points up or down by less than this (sin 30°) are steep.</summary>
    const float SteepNormal = 0.5f;

    void OnPreSolve(Contact contact, ref nkast.Aether.Physics2D.Collision.Manifold oldManifold)
    {
        if (SteepContactFriction == 1f || contact.Manifold.PointCount == 0) return;
        contact.GetWorldManifold(out var normal, out _);
        // up is against gravity; a level world (no gravity) has no steep contacts
        var g = World.Gravity;
        var gl = g.Length();
        if (gl < 1e-6f) return;
        var upward = MathF.Abs((normal.X * g.X + normal.Y * g.Y) / gl);
        contact.ResetFriction();
        if (upward < SteepNormal) contact.Friction *= SteepContactFriction;
    }

    /// <summary>The physics world of the current run, created on first use.</summary>
    public static PhysicsSystem Current => Runtime.Current.GetSystem<PhysicsSystem>();

    /// <summary>The current run's physics world if one was created.</summary>
    internal static PhysicsSystem? IfCreated => Runtime.CurrentOrNull?.FindSystem<PhysicsSystem>();

    internal World World { get; private set; }

    /// <summary>The reusable state of overlap queries.</summary>
    internal Physics2D.OverlapQuery Overlaps { get; } = new();

    /// <summary>A fixture-less static body at the origin: the world end of joints.</summary>
    internal Body Ground { get; private set; }

    public Vector2 Gravity
    {
        get => World.Gravity.ToNumerics();
        set => World.Gravity = value.ToAether();
    }

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Bodies in the world, enabled or not (test and tool diagnostics).</summary>
    public int BodyCount
    {
        get
        {
            CloseRemovals();
            return World.BodyList.Count;
        }
    }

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

    internal void Add(Joint2D j) => _joints.Add(j);

    internal void Remove(Joint2D j) => _joints.Remove(j);

    // ---- shapes

    // A level's colliders come in a few sizes: every fixture of the same corners and density shares one
    // shape instead of building (and the world cloning) its own, which was the largest share of a
    // level's garbage. A shape is never changed once made: a fixture whose corners or density change
    // takes another one. Bounded: past the limit the set starts afresh, and fixtures keep what they hold.
    readonly Dictionary<ShapeKey, PolygonShape> _shapes = new();
    const int MaxSharedShapes = 4096;

    /// <summary>The shape of these corners (counter-clockwise, as a collider computes them) and density.</summary>
    internal PolygonShape SharedShape(ReadOnlySpan<AVec> corners, float density)
    {
        var key = new ShapeKey(corners, density);
        if (_shapes.TryGetValue(key, out var shape)) return shape;
        if (_shapes.Count >= MaxSharedShapes) _shapes.Clear();
        var vertices = new nkast.Aether.Physics2D.Common.Vertices(corners.Length);
        foreach (var c in corners) vertices.Add(c);
        // made as a fixture's own shape was made: at density 1, then given its density (same mass data)
        shape = new PolygonShape(vertices, 1f);
        if (density != 1f) shape.Density = density;
        _shapes.Add(key, shape);
        return shape;
    }

    /// <summary>Corners and density by their bits: shapes are shared only when every number is the same.</summary>
    readonly struct ShapeKey : IEquatable<ShapeKey>
    {
        readonly int _x0, _y0, _x1, _y1, _x2, _y2, _x3, _y3, _density, _count;

        public ShapeKey(ReadOnlySpan<AVec> c, float density)
        {
            _count = c.Length;
            if (c.Length > 0) (_x0, _y0) = (Bits(c[0].X), Bits(c[0].Y));
            if (c.Length > 1) (_x1, _y1) = (Bits(c[1].X), Bits(c[1].Y));
            if (c.Length > 2) (_x2, _y2) = (Bits(c[2].X), Bits(c[2].Y));
            if (c.Length > 3) (_x3, _y3) = (Bits(c[3].X), Bits(c[3].Y));
            if (c.Length > 4) throw new ArgumentException("a shared shape has at most four corners", nameof(c));
            _density = Bits(density);
        }

        static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

        public bool Equals(ShapeKey o) =>
            _x0 == o._x0 && _y0 == o._y0 && _x1 == o._x1 && _y1 == o._y1 && _x2 == o._x2 && _y2 == o._y2 &&
            _x3 == o._x3 && _y3 == o._y3 && _density == o._density && _count == o._count;

        public override bool Equals(object? obj) => obj is ShapeKey k && Equals(k);

        public override int GetHashCode() =>
            HashCode.Combine(HashCode.Combine(_x0, _y0, _x1, _y1, _x2, _y2, _x3, _y3), _density, _count);
    }

    // ---- removal from the world

    // The world keeps its bodies and joints in lists and removes each one with a search and a shift,
    // so tearing down a level of n items cost n² (most of a reset at 10,000 items). Each removal
    // here runs the world's own code against a list holding only what goes; what went stays in the
    // real list, out of the world, until the next step or count closes the gaps in one pass, in order.
    readonly List<Body> _oneBody = new(1);
    readonly List<Joint> _goingJoints = new();
    readonly List<Joint> _jointScratch = new();
    readonly HashSet<Body> _goneBodies = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Joint> _goneJoints = new(ReferenceEqualityComparer.Instance);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_list")]
    static extern ref List<Body> ListOf(BodyCollection c);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_list")]
    static extern ref List<Joint> ListOf(JointCollection c);

    /// <summary>Takes a body out of the world, with its joints and contacts.</summary>
    internal void RemoveFromWorld(Body b)
    {
        if (b.World != World)
        {
            b.World?.Remove(b);
            return;
        }
        _goingJoints.Clear();
        for (var e = b.JointList; e != null; e = e.Next) _goingJoints.Add(e.Joint);
        ref var bodies = ref ListOf(World.BodyList);
        ref var joints = ref ListOf(World.JointList);
        var allBodies = bodies;
        var allJoints = joints;
        _oneBody.Clear();
        _oneBody.Add(b);
        _jointScratch.Clear();
        _jointScratch.AddRange(_goingJoints);
        bodies = _oneBody;
        joints = _jointScratch;
        try { World.Remove(b); }
        finally
        {
            bodies = allBodies;
            joints = allJoints;
        }
        if (b.World == null) _goneBodies.Add(b);
        foreach (var j in _goingJoints)
            if (j.World == null) _goneJoints.Add(j);
        _goingJoints.Clear();
        _jointScratch.Clear();
    }

    /// <summary>Takes a joint out of the world.</summary>
    internal void RemoveFromWorld(Joint j)
    {
        if (j.World != World)
        {
            j.World?.Remove(j);
            return;
        }
        ref var joints = ref ListOf(World.JointList);
        var all = joints;
        _jointScratch.Clear();
        _jointScratch.Add(j);
        joints = _jointScratch;
        try { World.Remove(j); }
        finally { joints = all; }
        _jointScratch.Clear();
        if (j.World == null) _goneJoints.Add(j);
    }

    /// <summary>Drops what was removed from the world's lists; the rest keep their order, and so the solver's.</summary>
    void CloseRemovals()
    {
        // the first occurrence is the stale one: anything added again was appended after it
        if (_goneBodies.Count > 0) ListOf(World.BodyList).RemoveAll(b => _goneBodies.Remove(b));
        if (_goneJoints.Count > 0) ListOf(World.JointList).RemoveAll(j => _goneJoints.Remove(j));
        _goneBodies.Clear();
        _goneJoints.Clear();
    }

    // ---- the step

    void IEngineSystem.PhysicsStep(float dt) => Step(dt);

    bool _synced;

    /// <summary>One fixed step (the engine calls it from its accumulator).</summary>
    public void Step(float dt)
    {
        SyncTransforms();
        CloseRemovals();
        // every placement was just pushed: a joint built now need not push them all again (that made
        // building a level quadratic in its joints times its bodies)
        _synced = true;
        try
        {
            foreach (var j in _joints.Reversed()) j.EnsureBuilt();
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
        foreach (var j in _joints.Reversed()) j.CheckBreak(dt);
        DispatchContacts();
    }

    /// <summary>Pushes transforms that code moved, and collider shapes that changed, into the world.</summary>
    public void SyncTransforms()
    {
        if (_stepping || _synced) return;
        foreach (var l in _links) l.SyncFromTransform();
        foreach (var c in _colliders) c.SyncShape();
    }

    // The solver keeps a skin of 0.01 round every box, so boxes "touch" as soon as they come within
    // 0.02 of each other: a block falling past a wall with its 0.015 of room would touch it all the
    // way down. A contact therefore begins when the solver first pushes the bodies apart, not when
    // their skins meet.
    readonly HashSet<Contact> _skinOnly = new(ReferenceEqualityComparer.Instance);

    bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.IsSensor || fb.IsSensor) return true;
        if (fa.Tag is BoxCollider2D && fb.Tag is BoxCollider2D) _skinOnly.Add(contact);
        return true;
    }

    void OnEndContact(Contact contact) => _skinOnly.Remove(contact);

    void OnPostSolve(Contact contact, ContactVelocityConstraint impulse)
    {
        if (_skinOnly.Count == 0 || !_skinOnly.Contains(contact)) return;
        float pushed = 0;
        for (int i = 0; i < impulse.pointCount; i++) pushed += impulse.points[i].normalImpulse;
        if (pushed <= 0) return;
        _skinOnly.Remove(contact);
        Began(contact);
    }

    void Began(Contact contact)
    {
        if (contact.FixtureA.Tag is not BoxCollider2D ca || contact.FixtureB.Tag is not BoxCollider2D cb) return;
        contact.GetWorldManifold(out var normal, out var pts);
        var n = Math.Clamp(contact.Manifold.PointCount, 0, 2);
        var points = new Vector2[n];
        for (int i = 0; i < n; i++) points[i] = pts[i].ToNumerics();
        _began.Add(new BeganContact(ca, cb, normal.ToNumerics(), points));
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
        _began.Clear();
        _skinOnly.Clear();
        CloseRemovals();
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
