using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using NVec = System.Numerics.Vector2;

namespace Qixi.Engine;

/// <summary>
/// Moves the shapes of one body through the world without moving the body: how far they go along
/// a direction before they first touch a solid collider of another body. Triggers are not met.
/// One cast at a time; it reuses its lists, so a cast in a per-frame path feeds the collector nothing.
/// </summary>
public static class ShapeCast
{
    static readonly List<Fixture> Candidates = new();
    static readonly QueryReportFixtureDelegate Collect = f => { Candidates.Add(f); return true; };
    // the engine's input is a class: one, filled afresh for every pair, so a cast makes nothing
    static readonly TOIInput Input = new();

    /// <summary>
    /// The distance the colliders can travel along <paramref name="direction"/> before the first of
    /// them touches something solid; 0 when one already overlaps something; none when nothing is met
    /// within <paramref name="maxDistance"/>.
    /// </summary>
    public static float? Cast(IReadOnlyList<BoxCollider2D> colliders, NVec direction, float maxDistance)
    {
        if (PhysicsSystem.IfCreated is not { } sys || colliders.Count == 0 || !(maxDistance > 0) || direction == NVec.Zero) return null;
        sys.SyncTransforms();
        var step = NVec.Normalize(direction) * maxDistance;
        var move = step.ToAether();
        float? first = null;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsAlive()) continue;
            var fa = c.Fixture;
            if (fa?.Body is not { Enabled: true } bodyA) continue;
            var xfA = bodyA.GetTransform();
            fa.Shape.ComputeAABB(out var start, ref xfA, 0);
            var lo = start.LowerBound;
            var hi = start.UpperBound;
            var swept = new AABB(new Vector2(MathF.Min(lo.X, lo.X + move.X), MathF.Min(lo.Y, lo.Y + move.Y)),
                new Vector2(MathF.Max(hi.X, hi.X + move.X), MathF.Max(hi.Y, hi.Y + move.Y)));
            Candidates.Clear();
            sys.World.QueryAABB(Collect, ref swept);
            var input = Input;
            input.ProxyA = c.Proxy;
            input.SweepA = Still(bodyA);
            input.TMax = 1f;
            input.SweepA.C = input.SweepA.C0 + move;
            for (int k = 0; k < Candidates.Count; k++)
            {
                var fb = Candidates[k];
                if (fb.IsSensor || fb.Body == bodyA || fb.Tag is not BoxCollider2D other || !other.IsAlive()) continue;
                input.ProxyB = other.Proxy;
                input.SweepB = Still(fb.Body);
                TimeOfImpact.CalculateTimeOfImpact(out var output, ref input);
                if (output.State is not (TOIOutputState.Touching or TOIOutputState.Overlapped)) continue;
                var d = output.State == TOIOutputState.Overlapped ? 0 : output.T * maxDistance;
                if (first is not { } f || d < f) first = d;
            }
        }
        Candidates.Clear();
        Input.ProxyA = Input.ProxyB = default;
        return first;
    }

    /// <summary>A body standing where it is, as a sweep from its origin.</summary>
    static Sweep Still(Body b)
    {
        var p = b.Position;
        var a = b.Rotation;
        return new Sweep { LocalCenter = Vector2.Zero, C0 = p, C = p, A0 = a, A = a, Alpha0 = 0 };
    }
}
