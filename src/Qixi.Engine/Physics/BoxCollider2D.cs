using System.Numerics;
using System.Runtime.CompilerServices;
using Vector3 = System.Numerics.Vector3;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using NVec = System.Numerics.Vector2;

namespace Qixi.Engine;

/// <summary>
/// A box in its object's local space (size and offset before the object's scale). It belongs to
/// the nearest body on its object or its parents; without one it is a static collider of its own.
/// A disabled collider takes no part in contacts or queries.
/// </summary>
public sealed class BoxCollider2D : Component
{
    const float MinExtent = 1e-4f;
    const float ShapeTolerance = 1e-5f;

    [SerializeField] NVec size = NVec.One;
    [SerializeField] NVec offset;
    [SerializeField] bool isTrigger;
    [SerializeField] float friction = 0.4f;
    [SerializeField] float bounciness;

    internal Fixture? Fixture;
    /// <summary>Its place in the physics system's set of colliders.</summary>
    internal int PhysicsSlot;
    Body2D? _body;

    static long _made;

    /// <summary>Order of making: queries report in it, so what they find never depends on the broad phase's layout.</summary>
    internal readonly long Sequence = Interlocked.Increment(ref _made);
    BodyLink? _own;
    // the box's own corners (queries, point tests) and the solver's, drawn in by its skin; held in
    // the collider itself, not in arrays of their own: a level holds thousands of colliders
    Corners _verts;
    Corners _solid;
    Corners _vertsAtStep;

    [InlineArray(4)]
    struct Corners
    {
        AVec _first;

        public readonly Vertices ToVertices()
        {
            var v = new Vertices(4);
            foreach (var c in this) v.Add(c);
            return v;
        }
    }

    /// <summary>
    /// The solver keeps a skin round every polygon and lets resting bodies sink a slop into each
    /// other's skins. The solid polygon is drawn in by the skin less half the slop, so a box collides
    /// at its own size: boxes rest on each other with no gap and no overlap, and a box fits a slot
    /// exactly as wide as itself.
    /// </summary>
    internal static float Skin => nkast.Aether.Physics2D.Settings.PolygonRadius - nkast.Aether.Physics2D.Settings.LinearSlop / 2;

    DistanceProxy _proxy;
    bool _proxyStale = true;

    /// <summary>The box at its own size as exact distance queries take it; made again only when the shape changed.</summary>
    internal DistanceProxy Proxy
    {
        get
        {
            if (_proxyStale && Fixture != null)
            {
                _proxy = new DistanceProxy(new PolygonShape(_verts.ToVertices(), 0), 0);
                _proxyStale = false;
            }
            return _proxy;
        }
    }

    /// <summary>The body component this collider belongs to; none for a collider of its own static body.</summary>
    public Body2D? AttachedBody => _body.OrNull();

    internal BodyLink? Link => _body != null ? _body.LinkOrNull : _own;

    // ---- lifecycle

    protected override void OnEnable()
    {
        PhysicsSystem.Current.Add(this);
        Attach();
    }

    protected override void OnDisable()
    {
        Detach(wake: true);
        PhysicsSystem.IfCreated?.Remove(this);
    }

    protected override void OnDestroy()
    {
        Detach(wake: true);
        PhysicsSystem.IfCreated?.Remove(this);
        _own?.Destroy();
        _own = null;
    }

    // ---- settings

    /// <summary>Width and height in the object's local units; applied at once, contacts included.</summary>
    public NVec Size
    {
        get => size;
        set
        {
            if (size == value) return;
            size = value;
            SyncShape();
        }
    }

    public NVec Offset
    {
        get => offset;
        set
        {
            if (offset == value) return;
            offset = value;
            SyncShape();
        }
    }

    /// <summary>
    /// A trigger is found by queries but does not push or stop anything and reports no contacts. It
    /// makes no contacts in the world either, so a trigger moved every frame (a hanging block, its
    /// line) leaves the solver's work as it was.
    /// </summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            if (Fixture == null || Link is not { } link) return;
            // what rested on a box that turns into a trigger must fall: wake it while the contact still exists
            link.WakeTouching(Fixture);
            Fixture.IsSensor = value;
            Fixture.CollidesWith = value ? Category.None : Category.All;
            if (link.Native.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) link.Native.Awake = true;
        }
    }

    public float Friction
    {
        get => friction;
        set { friction = value; if (Fixture != null) Fixture.Friction = value; }
    }

    public float Bounciness
    {
        get => bounciness;
        set { bounciness = value; if (Fixture != null) Fixture.Restitution = value; }
    }

    /// <summary>The exact world box around the collider's current placement (no contact skin).</summary>
    public Bounds2D Bounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            var h = size * 0.5f;
            var min = new NVec(float.MaxValue);
            var max = new NVec(float.MinValue);
            for (int i = 0; i < 4; i++)
            {
                var c = offset + new NVec(i is 1 or 2 ? h.X : -h.X, i >= 2 ? h.Y : -h.Y);
                var w = Vector3.Transform(new Vector3(c, 0), m);
                var p = new NVec(w.X, w.Y);
                min = NVec.Min(min, p);
                max = NVec.Max(max, p);
            }
            return new Bounds2D(min, max);
        }
    }

    /// <summary>True when the point lies inside this collider (edges included).</summary>
    public bool OverlapPoint(NVec worldPoint)
    {
        PhysicsSystem.IfCreated?.SyncTransforms();
        if (Fixture == null || Link is not { } link) return false;
        var local = link.Native.GetLocalPoint(worldPoint.ToAether());
        var v = _verts;
        for (int i = 0; i < 4; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % 4];
            var cross = (b.X - a.X) * (local.Y - a.Y) - (b.Y - a.Y) * (local.X - a.X);
            if (cross < -1e-6f) return false;
        }
        return true;
    }

    // ---- attachment

    Body2D? FindBody()
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Body2D>() is { } b && b.IsAlive()) return b;
        return null;
    }

    void Attach()
    {
        if (Fixture != null) return;
        var body = FindBody();
        BodyLink link;
        if (body != null)
        {
            link = body.Link;
            _body = body;
            if (!body.Colliders.Contains(this)) body.Colliders.Add(this);
            if (_own != null) { _own.Destroy(); _own = null; }
        }
        else
        {
            _own ??= new BodyLink(PhysicsSystem.Current, SceneObject, null, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
            link = _own;
            _body = null;
        }
        ComputeVertices(link, _verts, 0);
        ComputeVertices(link, _solid, Skin);
        _keyLink = null; // the next sync compares against this placement afresh
        _vertsAtStep = _verts;
        Fixture = NewFixture(link, _solid);
        _proxyStale = true;
        Fixture.Tag = this;
        Fixture.IsSensor = isTrigger;
        Fixture.CollidesWith = isTrigger ? Category.None : Category.All;
        Fixture.Friction = friction;
        Fixture.Restitution = bounciness;
        body?.ApplyMass();
    }

    /// <summary>
    /// A fixture of the body holding the shared shape of these corners: what <c>Body.CreateFixture</c>
    /// does, without the copy of the shape it makes for every fixture (shapes are never changed in place here).
    /// </summary>
    static Fixture NewFixture(BodyLink link, ReadOnlySpan<AVec> corners)
    {
        var f = NewFixture();
        SetShape(f, link.System.SharedShape(corners, 1f));
        SetProxies(f, new FixtureProxy[1]);
        link.Native.Add(f);
        return f;
    }

    /// <summary>
    /// Gives a fixture its shape at another density (mass spread over the body): a collider's own
    /// fixture the shared shape of its corners, any other a copy of its own (a shape may be shared).
    /// </summary>
    internal static void SetDensity(Fixture f, float density)
    {
        if (f.Tag is BoxCollider2D c && ReferenceEquals(c.Fixture, f) && c.Link is { } link)
        {
            SetShape(f, link.System.SharedShape(c._solid, density));
            return;
        }
        var own = f.Shape.Clone();
        own.Density = density;
        SetShape(f, own);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    static extern Fixture NewFixture();

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Shape")]
    static extern void SetShape(Fixture f, Shape shape);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Proxies")]
    static extern void SetProxies(Fixture f, FixtureProxy[] proxies);

    void Detach(bool wake)
    {
        if (Fixture == null) return;
        var link = Link;
        var f = Fixture;
        Fixture = null;
        if (link != null && f.Body != null && f.Body.World != null)
        {
            if (wake) link.WakeTouching(f);
            link.Native.Remove(f);
        }
        var b = _body;
        _body = null;
        if (b != null)
        {
            b.Colliders.Remove(this);
            if (b.IsAlive()) b.ApplyMass();
        }
    }

    /// <summary>Drops the fixture without touching the body (the body is going away with it).</summary>
    internal void ForgetFixture()
    {
        Fixture = null;
        _body = null;
    }

    /// <summary>Moves onto the nearest body when that changed (a body was added or removed).</summary>
    internal void Reattach(bool force = false)
    {
        if (IsDestroyed || !IsActiveAndEnabled) return;
        if (!force && Fixture != null && FindBody() == _body.OrNull()) return;
        Detach(wake: true);
        Attach();
    }

    // ---- shape upkeep

    /// <summary>Box corners in the body's frame, counter-clockwise, each side drawn in by inset world units.</summary>
    void ComputeVertices(BodyLink link, Span<AVec> into, float inset)
    {
        var h = new NVec(Math.Max(MinExtent, MathF.Abs(size.X) * 0.5f), Math.Max(MinExtent, MathF.Abs(size.Y) * 0.5f));
        if (link.Owner == SceneObject)
        {
            var s = Transform.LossyScale;
            var sx = Math.Abs(s.X) < MinExtent ? MinExtent : s.X;
            var sy = Math.Abs(s.Y) < MinExtent ? MinExtent : s.Y;
            if (inset > 0) h = new NVec(Math.Max(MinExtent, h.X - inset / MathF.Abs(sx)), Math.Max(MinExtent, h.Y - inset / MathF.Abs(sy)));
            for (int i = 0; i < 4; i++)
            {
                var c = offset + new NVec(i is 1 or 2 ? h.X : -h.X, i >= 2 ? h.Y : -h.Y);
                into[i] = new AVec(c.X * sx, c.Y * sy);
            }
        }
        else
        {
            // a collider on a child: through world space into the body object's frame
            var m = Transform.LocalToWorld;
            if (inset > 0)
            {
                var ax = Math.Max(MinExtent, new Vector2(m.M11, m.M12).Length());
                var ay = Math.Max(MinExtent, new Vector2(m.M21, m.M22).Length());
                h = new NVec(Math.Max(MinExtent, h.X - inset / ax), Math.Max(MinExtent, h.Y - inset / ay));
            }
            var ot = link.Owner.Transform;
            var op = ot.Position;
            var oa = AetherConvert.ZAngle(ot.Rotation);
            float cos = MathF.Cos(-oa), sin = MathF.Sin(-oa);
            for (int i = 0; i < 4; i++)
            {
                var c = offset + new NVec(i is 1 or 2 ? h.X : -h.X, i >= 2 ? h.Y : -h.Y);
                var w = Vector3.Transform(new Vector3(c, 0), m);
                float dx = w.X - op.X, dy = w.Y - op.Y;
                into[i] = new AVec(dx * cos - dy * sin, dx * sin + dy * cos);
            }
        }
        float area2 = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = into[i];
            var b = into[(i + 1) % 4];
            area2 += a.X * b.Y - b.X * a.Y;
        }
        if (area2 < 0) (into[1], into[3]) = (into[3], into[1]); // mirrored by a negative scale
    }

    // what the corners were last computed from: most boxes change never, and a sync runs before every query
    NVec _keySize, _keyOffset;
    Vector3 _keyScale;
    BodyLink? _keyLink;
    // only a collider on a child of its body's object compares placements: kept apart, so the others do not carry them
    sealed class Placements { public Matrix4x4 Own, Owner; public uint OwnerVersion; }
    Placements? _keyPlaces;
    // the placement versions (Transform.PlacementVersion) the keys were read at: while they hold, the
    // placements are what was read, and the sync before each step passes the collider without reading them
    uint _keyVersion;

    bool SameInputs(BodyLink link)
    {
        var t = Transform;
        if (ReferenceEquals(_keyLink, link) && _keySize == size && _keyOffset == offset && t.PlacementVersion == _keyVersion &&
            (link.Owner == SceneObject || _keyPlaces!.OwnerVersion == link.Owner.Transform.PlacementVersion))
            return true;
        bool same;
        if (link.Owner == SceneObject)
        {
            var scale = t.LossyScale;
            same = ReferenceEquals(_keyLink, link) && _keySize == size && _keyOffset == offset && _keyScale == scale;
            _keyScale = scale;
            _ = t.LocalToWorld; // computed, so that any later change of the placement counts
        }
        else
        {
            var place = t.LocalToWorld;
            var ownerTransform = link.Owner.Transform;
            var owner = ownerTransform.LocalToWorld;
            var key = _keyPlaces ??= new Placements();
            same = ReferenceEquals(_keyLink, link) && _keySize == size && _keyOffset == offset && key.Own == place && key.Owner == owner;
            key.Own = place;
            key.Owner = owner;
            key.OwnerVersion = ownerTransform.PlacementVersion;
        }
        _keyVersion = t.PlacementVersion;
        _keyLink = link;
        _keySize = size;
        _keyOffset = offset;
        return same;
    }

    /// <summary>Rebuilds the box when its size, offset or scale changed.</summary>
    internal void SyncShape()
    {
        if (Fixture == null || Link is not { } link) return;
        if (SameInputs(link)) return;
        Corners now = default;
        ComputeVertices(link, now, 0);
        if (Same(now, _verts)) return;
        _verts = now;
        ComputeVertices(link, _solid, Skin);
        SetShape(Fixture, link.System.SharedShape(_solid, Fixture.Shape.Density));
        _proxyStale = true;
        _body?.ApplyMass();
        // moving the body in place refreshes its broad-phase boxes, so new contacts are found
        var b = link.Native;
        var p = b.Position;
        b.SetTransform(ref p, b.Rotation);
    }

    /// <summary>Before a step: bodies resting on a box that changed since the last step must notice.</summary>
    internal void BeforeStep()
    {
        if (Fixture == null || Same(_verts, _vertsAtStep)) return;
        _vertsAtStep = _verts;
        Link?.WakeTouching(Fixture);
    }

    static bool Same(ReadOnlySpan<AVec> a, ReadOnlySpan<AVec> b)
    {
        for (int i = 0; i < 4; i++)
            if (MathF.Abs(a[i].X - b[i].X) > ShapeTolerance || MathF.Abs(a[i].Y - b[i].Y) > ShapeTolerance) return false;
        return true;
    }
}
