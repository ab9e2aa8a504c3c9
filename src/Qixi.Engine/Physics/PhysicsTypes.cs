using System.Numerics;

namespace Qixi.Engine;

/// <summary>How a body moves: by forces (dynamic), by its velocity or transform only (kinematic), not at all (static).</summary>
public enum BodyType2D
{
    Dynamic = 0,
    Kinematic = 1,
    Static = 2,
}

/// <summary>Motion a body is not allowed to make.</summary>
[Flags]
public enum BodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>An axis-aligned box in world units.</summary>
/// <summary>A point where another collider touches a body, and the direction in which it pushes the body (a unit vector).</summary>
public readonly record struct BodyContact(Vector2 Point, Vector2 Push, BoxCollider2D Other);

public readonly record struct Bounds2D(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;
    public Vector2 Extents => (Max - Min) * 0.5f;

    public static Bounds2D FromCenter(Vector2 center, Vector2 size) => new(center - size * 0.5f, center + size * 0.5f);

    /// <summary>The smallest box holding both.</summary>
    public Bounds2D Encapsulate(Bounds2D other) => new(Vector2.Min(Min, other.Min), Vector2.Max(Max, other.Max));

    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
}

/// <summary>Hinge limits in degrees.</summary>
[Serializable]
public struct JointAngleLimits2D
{
    public float min;
    public float max;

    public JointAngleLimits2D(float min, float max)
    {
        this.min = min;
        this.max = max;
    }
}

/// <summary>One contact that began in the last physics step, seen from one of its two colliders.</summary>
public sealed class Contact2D
{
    internal Contact2D(BoxCollider2D collider, BoxCollider2D other, Vector2 normal, Vector2[] points)
    {
        Collider = collider;
        OtherCollider = other;
        Normal = normal;
        Points = points;
    }

    /// <summary>The collider of the receiving object.</summary>
    public BoxCollider2D Collider { get; }

    /// <summary>The collider it touched.</summary>
    public BoxCollider2D OtherCollider { get; }

    public Body2D? Body => Collider.AttachedBody;
    public Body2D? OtherBody => OtherCollider.AttachedBody;

    /// <summary>Unit normal pointing from the receiving collider towards the other.</summary>
    public Vector2 Normal { get; }

    /// <summary>World contact points: two for a flat touch, one on a corner.</summary>
    public IReadOnlyList<Vector2> Points { get; }

    public int PointCount => Points.Count;
}

/// <summary>
/// Implemented by components that want to hear when their body begins touching another collider
/// (solid contacts only; triggers report nothing). Called after the physics step, outside the solver.
/// </summary>
public interface IContactHandler
{
    void OnContactBegin(Contact2D contact);
}

/// <summary>Implemented by components of an object whose joint broke under its break force.</summary>
public interface IJointBreakHandler
{
    void OnJointBreak2D(Joint2D joint);
}
