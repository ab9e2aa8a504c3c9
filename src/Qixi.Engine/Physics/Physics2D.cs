using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using NVec = System.Numerics.Vector2;

namespace Qixi.Engine;

/// <summary>
/// Queries of the physics world. They first push transforms moved by code into the world, so
/// they see the placement of this moment. Overlap is exact: boxes that touch count, boxes with
/// any gap do not (the solver's contact skin plays no part).
/// </summary>
public static class Physics2D
{
    /// <summary>Largest gap still read as touching (float noise of shared edges).</summary>
    public const float TouchTolerance = 1e-4f;

    /// <summary>
    /// Colliders that overlap the shape of collider, at most results.Length of them, in the order
    /// the world finds them. Colliders of the same body are not reported. Triggers only when includeTriggers.
    /// </summary>
    /// <returns>The number written into results.</returns>
    public static int OverlapCollider(BoxCollider2D collider, BoxCollider2D[] results, bool includeTriggers = true)
    {
        if (results.Length == 0) return 0;
        var found = 0;
        Overlap(collider, includeTriggers, results.Length, c => results[found++] = c);
        return found;
    }

    /// <summary>As <see cref="OverlapCollider(BoxCollider2D, BoxCollider2D[], bool)"/>, filling a list (cleared first) with up to maxResults.</summary>
    public static int OverlapCollider(BoxCollider2D collider, List<BoxCollider2D> results, bool includeTriggers = true, int maxResults = int.MaxValue)
    {
        results.Clear();
        if (maxResults <= 0) return 0;
        Overlap(collider, includeTriggers, maxResults, results.Add);
        return results.Count;
    }

    static void Overlap(BoxCollider2D collider, bool includeTriggers, int cap, Action<BoxCollider2D> add)
    {
        var sys = PhysicsSystem.IfCreated;
        if (sys == null || !collider.IsAlive()) return;
        sys.SyncTransforms();
        var fa = collider.Fixture;
        if (fa?.Body is not { Enabled: true } bodyA || fa.ProxyCount == 0) return;
        var xfA = bodyA.GetTransform();
        // the fixture's own copy of its box is not kept up to date when the body moves: take it from the shape
        fa.Shape.ComputeAABB(out var box, ref xfA, 0);
        var proxyA = new DistanceProxy(fa.Shape, 0);
        var count = 0;
        sys.World.QueryAABB(fb =>
        {
            if (fb == fa || fb.Body == bodyA) return true;
            if (fb.IsSensor && !includeTriggers) return true;
            if (fb.Tag is not BoxCollider2D other || !other.IsAlive()) return true;
            var input = new DistanceInput
            {
                ProxyA = proxyA,
                ProxyB = new DistanceProxy(fb.Shape, 0),
                TransformA = xfA,
                TransformB = fb.Body.GetTransform(),
                UseRadii = false,
            };
            Distance.ComputeDistance(out var output, out _, input);
            if (output.Distance > TouchTolerance) return true;
            add(other);
            return ++count < cap;
        }, ref box);
    }

    /// <summary>Colliders containing the point, at most results.Length of them.</summary>
    public static int OverlapPoint(NVec point, BoxCollider2D[] results, bool includeTriggers = true)
    {
        var sys = PhysicsSystem.IfCreated;
        if (sys == null || results.Length == 0) return 0;
        sys.SyncTransforms();
        var p = point.ToAether();
        var box = new AABB(p, p);
        var found = 0;
        sys.World.QueryAABB(f =>
        {
            if (f.IsSensor && !includeTriggers) return true;
            if (f.Tag is not BoxCollider2D c || !c.IsAlive()) return true;
            if (!c.OverlapPoint(point)) return true;
            results[found++] = c;
            return found < results.Length;
        }, ref box);
        return found;
    }

    /// <summary>The first collider containing the point, or none.</summary>
    public static BoxCollider2D? OverlapPoint(NVec point, bool includeTriggers = true)
    {
        var one = new BoxCollider2D[1];
        return OverlapPoint(point, one, includeTriggers) > 0 ? one[0] : null;
    }

    /// <summary>Pushes transforms moved by code into the world now (queries do it themselves).</summary>
    public static void SyncTransforms() => PhysicsSystem.IfCreated?.SyncTransforms();
}
