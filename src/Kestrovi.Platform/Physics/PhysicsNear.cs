namespace Kestrovi.Platform;

// Each moving sphere keeps the fixed shapes and triggers near where it was last looked up, so that the many lookups of
// one step (and of the steps after, while the sphere stays close) skip the grid. A list holds, in ascending order,
// every shape whose box comes within the sphere's reach plus a margin of the spot it was made at; a lookup from a
// point (or a path whose two ends are) within half that margin of the spot can only need shapes from the list. The
// exact tests still run on every listed shape in the same order as over the grid's candidates, so the results do not
// change by a bit: the list only leaves out shapes those tests would have turned down.
public sealed partial class PhysicsWorld
{
    /// <summary>How far, in the sphere's reaches, a list looks beyond the spot it was made at.</summary>
    const double NEAR_MARGIN = 2.0;

    int[][] nearFixed = new int[32][], nearTrigger = new int[32][];
    int[] nearFixedCount = new int[32], nearTriggerCount = new int[32];
    D3[] nearSpot = new D3[32];
    double[] nearReach = new double[32];
    int[] nearEpoch = new int[32];
    /// <summary>Changes whenever the fixed shapes, the triggers or the spheres' slots may be others: every list made
    /// before is then stale.</summary>
    int staticEpoch = 1;

    void StaticSetChanged()
    {
        staticEpoch++;
        if (nearEpoch.Length < sphereCount)
        {
            int n = sphereCount * 2;
            Array.Resize(ref nearFixed, n);
            Array.Resize(ref nearTrigger, n);
            Array.Resize(ref nearFixedCount, n);
            Array.Resize(ref nearTriggerCount, n);
            Array.Resize(ref nearSpot, n);
            Array.Resize(ref nearReach, n);
            Array.Resize(ref nearEpoch, n);
        }
    }

    static bool Within(D3 p, D3 spot, double d) => Math.Abs(p.X - spot.X) <= d && Math.Abs(p.Y - spot.Y) <= d && Math.Abs(p.Z - spot.Z) <= d;

    /// <summary>Whether sphere si's list serves a lookup over the path from a to b with the given reach, making the
    /// list afresh at a when the old one does not. False when the path is too long for any list: the caller then asks the grid.</summary>
    bool NearServes(int si, D3 a, D3 b, double reach)
    {
        double half = NEAR_MARGIN * reach * 0.5;
        if (nearEpoch[si] == staticEpoch && nearReach[si] == reach && Within(a, nearSpot[si], half) && Within(b, nearSpot[si], half))
            return true;
        if (!Within(b, a, half)) return false;
        MakeNear(si, a, reach);
        return true;
    }

    void MakeNear(int si, D3 c, double reach)
    {
        double e = reach + NEAR_MARGIN * reach;
        nearFixedCount[si] = Collect(fixedGrid, fixeds, c, e, ref nearFixed[si]);
        nearTriggerCount[si] = Collect(triggerGrid, triggers, c, e, ref nearTrigger[si]);
        nearSpot[si] = c;
        nearReach[si] = reach;
        nearEpoch[si] = staticEpoch;
    }

    static int Collect(BitGrid grid, Fixed[] shapes, D3 c, double e, ref int[] into)
    {
        into ??= new int[8];
        int n = 0;
        grid.Query(c.X - e, c.X + e, c.Z - e, c.Z + e);
        for (int f = grid.Next(0); f >= 0; f = grid.Next(f + 1))
        {
            ref var fx = ref shapes[f];
            if (c.X < fx.Lo.X - e || c.X > fx.Hi.X + e || c.Y < fx.Lo.Y - e || c.Y > fx.Hi.Y + e || c.Z < fx.Lo.Z - e || c.Z > fx.Hi.Z + e) continue;
            if (n == into.Length) Array.Resize(ref into, n * 2);
            into[n++] = f;
        }
        return n;
    }

    int[] gridFixedScratch = new int[64], gridTriggerScratch = new int[32];

    /// <summary>The fixed shapes that may meet sphere si over the path from a to b with the given reach (the box
    /// lx..hx, lz..hz covering it), in ascending order: its near list when that serves, else the grid's candidates.</summary>
    ReadOnlySpan<int> FixedNear(int si, D3 a, D3 b, double reach, double lx, double hx, double lz, double hz)
    {
        if (NearServes(si, a, b, reach)) return nearFixed[si].AsSpan(0, nearFixedCount[si]);
        return FromGrid(fixedGrid, lx, hx, lz, hz, ref gridFixedScratch);
    }

    /// <summary>The triggers that may hold sphere si at point c, radius r: its near list, made for reach, when that serves.</summary>
    ReadOnlySpan<int> TriggersNear(int si, D3 c, double r, double reach)
    {
        if (NearServes(si, c, c, reach)) return nearTrigger[si].AsSpan(0, nearTriggerCount[si]);
        return FromGrid(triggerGrid, c.X - r, c.X + r, c.Z - r, c.Z + r, ref gridTriggerScratch);
    }

    static ReadOnlySpan<int> FromGrid(BitGrid grid, double lx, double hx, double lz, double hz, ref int[] scratch)
    {
        grid.Query(lx, hx, lz, hz);
        int n = 0;
        for (int f = grid.Next(0); f >= 0; f = grid.Next(f + 1))
        {
            if (n == scratch.Length) Array.Resize(ref scratch, n * 2);
            scratch[n++] = f;
        }
        return scratch.AsSpan(0, n);
    }
}
