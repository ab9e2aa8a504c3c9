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
    /// Colliders that overlap the shape of collider, at most results.Length of them: the first ones
    /// made, in the order they were made (the broad phase's own order changes with everything that
    /// ever moved, frame by frame). Every other collider counts, those of the same body included (the
    /// parts of a shaped body touch each other, so a walk over touching colliders crosses the body).
    /// Triggers only when includeTriggers. Allocates nothing once the shapes are made.
    /// </summary>
    /// <returns>The number written into results.</returns>
    public static int OverlapCollider(BoxCollider2D collider, BoxCollider2D[] results, bool includeTriggers = true)
    {
        if (results.Length == 0 || PhysicsSystem.IfCreated is not { } sys) return 0;
        return sys.Overlaps.Run(sys, collider, includeTriggers, results.Length, results, null);
    }

    /// <summary>As <see cref="OverlapCollider(BoxCollider2D, BoxCollider2D[], bool)"/>, filling a list (cleared first) with up to maxResults.</summary>
    public static int OverlapCollider(BoxCollider2D collider, List<BoxCollider2D> results, bool includeTriggers = true, int maxResults = int.MaxValue)
    {
        results.Clear();
        if (maxResults <= 0 || PhysicsSystem.IfCreated is not { } sys) return 0;
        return sys.Overlaps.Run(sys, collider, includeTriggers, maxResults, null, results);
    }

    /// <summary>
    /// One overlap query at a time, reusing its callback and the boxes' own corner arrays, so a
    /// query in a per-frame path feeds the collector nothing.
    /// </summary>
    internal sealed class OverlapQuery
    {
        readonly QueryReportFixtureDelegate _report;
        Fixture? _self;
        bool _triggers;
        int _count;
        readonly List<BoxCollider2D> _found = new();
        DistanceInput _input;
        bool _running;

        public OverlapQuery() => _report = Visit;

        public int Run(PhysicsSystem sys, BoxCollider2D collider, bool triggers, int cap, BoxCollider2D[]? array, List<BoxCollider2D>? list)
        {
            if (!collider.IsAlive()) return 0;
            sys.SyncTransforms();
            var fa = collider.Fixture;
            if (fa?.Body is not { Enabled: true } bodyA || fa.ProxyCount == 0) return 0;
            // a query from inside a query's callback cannot happen: callbacks here call no game code
            if (_running) throw new InvalidOperationException("overlap queries do not nest");
            var xfA = bodyA.GetTransform();
            // the fixture's own copy of its box is not kept up to date when the body moves: take it from the shape
            fa.Shape.ComputeAABB(out var box, ref xfA, 0);
            _self = fa;
            _triggers = triggers;
            _count = 0;
            _input.ProxyA = collider.Proxy;
            _input.TransformA = xfA;
            _input.UseRadii = false;
            _running = true;
            _found.Clear();
            try
            {
                sys.World.QueryAABB(_report, ref box);
                SortByMaking(_found);
                var n = Math.Min(cap, _found.Count);
                for (int i = 0; i < n; i++)
                {
                    if (array != null) array[i] = _found[i];
                    else list!.Add(_found[i]);
                }
                _count = n;
            }
            finally
            {
                _found.Clear();
                _running = false;
                _self = null;
                _input.ProxyA = default;
                _input.ProxyB = default;
            }
            return _count;
        }

        bool Visit(Fixture fb)
        {
            if (fb == _self) return true;
            if (fb.IsSensor && !_triggers) return true;
            if (fb.Tag is not BoxCollider2D other || !other.IsAlive()) return true;
            _input.ProxyB = other.Proxy;
            _input.TransformB = fb.Body.GetTransform();
            Distance.ComputeDistance(out var output, out _, _input);
            if (output.Distance <= TouchTolerance) _found.Add(other);
            return true;
        }

        // insertion sort: a query finds a handful, and a comparison delegate would allocate
        static void SortByMaking(List<BoxCollider2D> found)
        {
            for (int i = 1; i < found.Count; i++)
            {
                var c = found[i];
                int j = i - 1;
                for (; j >= 0 && found[j].Sequence > c.Sequence; j--) found[j + 1] = found[j];
                found[j + 1] = c;
            }
        }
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
