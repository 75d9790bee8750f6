using System.Numerics;

namespace Kestrovi.Platform;

public sealed partial class PhysicsWorld
{
    static bool InMask(Collider c, int mask) => (mask & (1 << c.GameObject.Layer)) != 0;

    bool Eligible(Collider c, int mask, bool includeTriggers) => c.IsLive && InMask(c, mask) && (includeTriggers || !c.IsTrigger);

    /// <summary>
    /// The first collider a sphere of <paramref name="radius"/> (0: a ray) meets moving from <paramref name="origin"/> along
    /// <paramref name="direction"/> within <paramref name="maxDistance"/>. Colliders that the start already touches are skipped.
    /// Ties go to the collider created first.
    /// </summary>
    internal bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask, bool includeTriggers, out RaycastHit hit)
    {
        hit = default;
        var q = D3.From(origin);
        var w = D3.From(direction);
        double len = w.Length;
        if (!(len > 0) || !q.IsFinite || !double.IsFinite(len) || !(radius >= 0) || !(maxDistance >= 0)) return false;
        w = w * (1.0 / len);
        double reach = float.IsPositiveInfinity(maxDistance) ? double.PositiveInfinity : maxDistance;
        double r = radius;
        double best = double.PositiveInfinity;
        Collider bestCollider = null;
        foreach (var c in colliders)
        {
            if (!Eligible(c, layerMask, includeTriggers)) continue;
            ref readonly var g = ref c.Geometry();
            if (g.Distance(q, out _, out _) - r <= 0) continue;
            double limit = Math.Min(reach, best);
            if (double.IsPositiveInfinity(limit)) limit = double.MaxValue;
            if (g.Sweep(q, w, r, limit, out var s) && s < best)
            {
                best = s;
                bestCollider = c;
            }
        }
        if (bestCollider == null) return false;
        var at = q + w * best;
        bestCollider.Geometry().Distance(at, out var n, out var p);
        hit = new RaycastHit { Point = p.ToVector3(), Normal = n.ToVector3(), Distance = (float)best, Collider = bestCollider };
        return true;
    }

    internal Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, bool includeTriggers)
    {
        var q = D3.From(center);
        var found = new List<Collider>();
        if (!q.IsFinite || !(radius >= 0)) return found.ToArray();
        foreach (var c in colliders)
        {
            if (!Eligible(c, layerMask, includeTriggers)) continue;
            if (c.Geometry().Distance(q, out _, out _) <= radius) found.Add(c);
        }
        return found.ToArray();
    }

    /// <summary>A capsule is the sphere swept along its segment, so the test is an overlap at the start or a sweep to the end.</summary>
    internal bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask, bool includeTriggers)
    {
        var a = D3.From(start);
        var d = D3.From(end) - a;
        if (!a.IsFinite || !d.IsFinite || !(radius >= 0)) return false;
        foreach (var c in colliders)
        {
            if (!Eligible(c, layerMask, includeTriggers)) continue;
            ref readonly var g = ref c.Geometry();
            if (g.Distance(a, out _, out _) <= radius) return true;
            if (d.LengthSquared > 0 && g.Sweep(a, d, radius, 1.0, out _)) return true;
        }
        return false;
    }
}
