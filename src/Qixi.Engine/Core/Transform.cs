using System.Numerics;

namespace Qixi.Engine;

/// <summary>
/// Placement of a scene object: parent, ordered children, local position/rotation/scale and the
/// world values derived from them. Every scene object has exactly one.
/// </summary>
public class Transform
{
    // made with the first child: most transforms of a level (an item's picture, a block's parts) have none
    List<Transform>? _children;
    static readonly List<Transform> NoChildren = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _localToWorld;
    bool _dirty = true;
    // the inverse, kept until the placement changes: setting a child's world position inverted its parent
    // on every call. Kept apart and made on first use: only parents are asked for it.
    sealed class Inverse { public Matrix4x4 Matrix; public bool Valid; }
    Inverse? _inverse;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public string Name => SceneObject.Name;

    public Transform? Parent { get; private set; }
    public int ChildCount => _children?.Count ?? 0;
    public IReadOnlyList<Transform> Children => _children ?? NoChildren;

    /// <summary>The children as a list to read (never to change: a transform without children shares an empty one).</summary>
    internal List<Transform> ChildList => _children ?? NoChildren;
    public Transform Root => Parent?.Root ?? this;

    public Transform GetChild(int index) => (_children ?? NoChildren)[index];

    /// <summary>A descendant by name or by a path of names ("a/b/c"); none when missing.</summary>
    public Transform? Find(string path)
    {
        // walked in place, not split: callers look children up every frame
        var t = this;
        var rest = path.AsSpan();
        while (!rest.IsEmpty)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.IsEmpty) continue;
            Transform? next = null;
            foreach (var c in t.ChildList)
                if (part.SequenceEqual(c.SceneObject.Name) && !c.SceneObject.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public int GetSiblingIndex() => Parent?.ChildList.IndexOf(this) ?? SceneObject.RootIndex();

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) { SceneObject.SetRootIndex(index); return; }
        var list = Parent._children!;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Moves under a new parent (or to the scene root for none).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"{Name} cannot become a child of its own descendant {parent.Name}");
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        var wasActive = SceneObject.ActiveInHierarchy;
        if (Parent != null) Parent._children!.RemoveNearEnd(this);
        else SceneObject.RemoveFromRootList();
        Parent = parent;
        if (parent != null)
        {
            (parent._children ??= new List<Transform>(1)).Add(this);
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }
        else SceneObject.AddToRootList();
        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        MarkDirty();
        SceneObject.OnHierarchyActiveChanged(wasActive);
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void DetachForDestroy()
    {
        if (Parent != null) Parent._children!.RemoveNearEnd(this);
        else SceneObject.RemoveFromRootList();
        Parent = null;
    }

    // ---- local values

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as angles in degrees (z turns in the screen plane).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    // ---- world values

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                            Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = Parent == null ? local : local * Parent.LocalToWorld;
                _dirty = false;
                if (_inverse != null) _inverse.Valid = false;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            var m = LocalToWorld; // refreshes first, which drops a stale inverse
            var inverse = _inverse ??= new Inverse();
            if (!inverse.Valid)
            {
                inverse.Matrix = Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
                inverse.Valid = true;
            }
            return inverse.Matrix;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Parent.Rotation * _localRotation;
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>
    /// Counts changes of the world placement: raised whenever it changes after it was last computed (a
    /// change while it waits to be computed needs no count of its own). One who read the placement and kept
    /// this number knows, while it is the same, that the placement is still what it read.
    /// </summary>
    internal uint PlacementVersion;

    internal void MarkDirty()
    {
        if (_dirty && ChildCount == 0) return;
        _dirty = true;
        PlacementVersion++;
        if (_children != null)
            foreach (var c in _children) c.MarkDirty();
        SceneObject.NotifyTransformChanged();
    }

    /// <summary>Copies the local placement of another transform (used when copying objects).</summary>
    internal virtual void CopyFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }
}

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from angles in degrees, applied z first, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 deg)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * Deg2Rad);
        return qy * qx * qz;
    }

    /// <summary>Angles in degrees, each in [0, 360), of a rotation built by <see cref="FromEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // pure screen-plane turns are the common case: read them exactly
        if (MathF.Abs(q.X) < 1e-7f && MathF.Abs(q.Y) < 1e-7f)
            return new Vector3(0, 0, Normalize(2f * MathF.Atan2(q.Z, q.W) * Rad2Deg));
        var m = Matrix4x4.CreateFromQuaternion(q);
        // row-vector convention: m = Rz * Rx * Ry
        float sx = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Normalize(x * Rad2Deg), Normalize(y * Rad2Deg), Normalize(z * Rad2Deg));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Normalize(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (deg >= 360f - 1e-4f) deg = 0;
        return deg;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0, 1);
}
