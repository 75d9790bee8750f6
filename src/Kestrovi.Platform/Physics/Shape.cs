/*
 * Answers four questions about one collider frozen in world space: its bounds, whether its floor
 * holds up a point, how far a point is from it, and when a moving sphere first touches it. The
 * static factories fill the fields their kind uses and leave the rest zero or null; the queries
 * then branch on Kind. Sweeps shrink the moving sphere to a point by growing the shape by its
 * radius. They build on one another: SweepBox hands its rounded edges to SweepCapsule, which hands
 * its round ends to SweepSphere.
 */
namespace Kestrovi.Platform;

/// <summary>
/// The switches in Shape name Sphere, Capsule and Box and leave Floor to their default branch, so a
/// new kind is handled as a floor until it gets its own cases.
/// </summary>
internal enum ShapeKind : byte { Sphere, Box, Capsule, Floor }

/// <summary>
/// World geometry of one collider at one moment, in doubles: distances, closest points and sweeps of a moving sphere.
/// A ray is a sweep of radius 0.
/// </summary>
internal readonly struct Shape
{
    public readonly ShapeKind Kind;
    public readonly D3 A, B;          // sphere or box centre, capsule segment ends
    public readonly double R;         // sphere or capsule radius; floor surface height
    public readonly D3 Half;          // box half extents along its axes
    /// <summary>
    /// Box only. Distances along the box come from dot products with these, so they must be unit
    /// length and mutually perpendicular; Box() normalizes them but does not square them up.
    /// </summary>
    public readonly D3 AxisX, AxisY, AxisZ;
    public readonly double X0, X1, Z0, Z1;
    /// <summary>
    /// Null for the other kinds. A floor without holes needs an empty array, because FloorSupports
    /// reads the length unchecked.
    /// </summary>
    public readonly double[] Holes;   // floor holes as (x, z, radius) triples

    Shape(ShapeKind kind, D3 a, D3 b, double r, D3 half, D3 ax, D3 ay, D3 az, double x0 = 0, double x1 = 0, double z0 = 0, double z1 = 0, double[] holes = null)
    {
        Kind = kind; A = a; B = b; R = r; Half = half; AxisX = ax; AxisY = ay; AxisZ = az;
        X0 = x0; X1 = x1; Z0 = z0; Z1 = z1; Holes = holes;
    }

    public static Shape Sphere(D3 c, double r) => new(ShapeKind.Sphere, c, c, r, D3.Zero, D3.Zero, D3.Zero, D3.Zero);
    public static Shape Box(D3 c, D3 half, D3 ax, D3 ay, D3 az) => new(ShapeKind.Box, c, c, 0, half, ax.Normalized(), ay.Normalized(), az.Normalized());
    public static Shape Capsule(D3 a, D3 b, double r) => new(ShapeKind.Capsule, a, b, r, D3.Zero, D3.Zero, D3.Zero, D3.Zero);
    public static Shape Floor(double height, double x0, double x1, double z0, double z1, double[] holes) =>
        new(ShapeKind.Floor, D3.Zero, D3.Zero, height, D3.Zero, D3.Zero, D3.Zero, D3.Zero, x0, x1, z0, z1, holes);

    public Bounds Bounds()
    {
        switch (Kind)
        {
            // Bounds takes a centre and a full size, hence the diameter here and the doubled
            // extents for the box.
            case ShapeKind.Sphere: return new Bounds(A.ToVector3(), new System.Numerics.Vector3((float)(2 * R)));
            case ShapeKind.Capsule:
                {
                    var lo = new D3(Math.Min(A.X, B.X) - R, Math.Min(A.Y, B.Y) - R, Math.Min(A.Z, B.Z) - R);
                    var hi = new D3(Math.Max(A.X, B.X) + R, Math.Max(A.Y, B.Y) + R, Math.Max(A.Z, B.Z) + R);
                    return new Bounds(((lo + hi) * 0.5).ToVector3(), (hi - lo).ToVector3());
                }
            case ShapeKind.Box:
                {
                    // A rotated box reaches along a world axis by the sum of its half extents,
                    // each weighted by how far its own axis leans that way. Half sizes (2, 1, 1)
                    // turned 45° about Y reach 0.707·2 + 0.707·1 ≈ 2.12 along X.
                    double ex = Math.Abs(AxisX.X) * Half.X + Math.Abs(AxisY.X) * Half.Y + Math.Abs(AxisZ.X) * Half.Z;
                    double ey = Math.Abs(AxisX.Y) * Half.X + Math.Abs(AxisY.Y) * Half.Y + Math.Abs(AxisZ.Y) * Half.Z;
                    double ez = Math.Abs(AxisX.Z) * Half.X + Math.Abs(AxisY.Z) * Half.Y + Math.Abs(AxisZ.Z) * Half.Z;
                    return new Bounds(A.ToVector3(), new D3(2 * ex, 2 * ey, 2 * ez).ToVector3());
                }
            default:
                return new Bounds(new D3((X0 + X1) * 0.5, R, (Z0 + Z1) * 0.5).ToVector3(), new D3(X1 - X0, 0, Z1 - Z0).ToVector3());
        }
    }

    /// <summary>Conservative box for quick rejection: centre and half sizes.</summary>
    public void Aabb(out D3 lo, out D3 hi)
    {
        // The results are the minimum and maximum corners along the world axes.
        switch (Kind)
        {
            case ShapeKind.Sphere: lo = A - new D3(R, R, R); hi = A + new D3(R, R, R); return;
            case ShapeKind.Capsule:
                lo = new D3(Math.Min(A.X, B.X) - R, Math.Min(A.Y, B.Y) - R, Math.Min(A.Z, B.Z) - R);
                hi = new D3(Math.Max(A.X, B.X) + R, Math.Max(A.Y, B.Y) + R, Math.Max(A.Z, B.Z) + R);
                return;
            case ShapeKind.Box:
                {
                    double ex = Math.Abs(AxisX.X) * Half.X + Math.Abs(AxisY.X) * Half.Y + Math.Abs(AxisZ.X) * Half.Z;
                    double ey = Math.Abs(AxisX.Y) * Half.X + Math.Abs(AxisY.Y) * Half.Y + Math.Abs(AxisZ.Y) * Half.Z;
                    double ez = Math.Abs(AxisX.Z) * Half.X + Math.Abs(AxisY.Z) * Half.Y + Math.Abs(AxisZ.Z) * Half.Z;
                    lo = A - new D3(ex, ey, ez); hi = A + new D3(ex, ey, ez);
                    return;
                }
            default:
                // Open upwards, unlike the flat sheet from Bounds(), because Distance and Sweep
                // answer for a sphere at whatever height above the surface; a flat box would
                // reject those.
                lo = new D3(X0, R, Z0); hi = new D3(X1, double.PositiveInfinity, Z1);
                return;
        }
    }

    public bool FloorSupports(double x, double z)
    {
        // The outer edges count as floor. Only the given point is tested, so a sphere is held up
        // or dropped by where its centre is, whatever its radius.
        if (x < X0 || x > X1 || z < Z0 || z > Z1) return false;
        var h = Holes;
        for (int i = 0; i + 2 < h.Length; i += 3)
        {
            double dx = x - h[i], dz = z - h[i + 1];
            // Strictly inside the hole, so the rim still supports: with radius 2, a point 2 away
            // from the centre is held and one 1.9 away is not.
            if (dx * dx + dz * dz < h[i + 2] * h[i + 2]) return false;
        }
        return true;
    }

    /// <summary>
    /// Signed distance from <paramref name="q"/> to the surface (negative inside), the outward normal there and the nearest
    /// surface point. The floor reports +∞ where it does not hold a sphere up or when q is below its surface.
    /// </summary>
    public double Distance(D3 q, out D3 normal, out D3 point)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                {
                    var d = q - A;
                    double l = d.Length;
                    // At the exact centre no direction is nearest, so up is chosen instead of
                    // dividing by zero.
                    normal = l > 0 ? d * (1.0 / l) : D3.Up;
                    point = A + normal * R;
                    return l - R;
                }
            case ShapeKind.Capsule:
                {
                    var c = ClosestOnSegment(q, A, B);
                    var d = q - c;
                    double l = d.Length;
                    normal = l > 0 ? d * (1.0 / l) : AnyPerpendicular(B - A);
                    point = c + normal * R;
                    return l - R;
                }
            case ShapeKind.Box:
                {
                    var d = q - A;
                    double lx = D3.Dot(d, AxisX), ly = D3.Dot(d, AxisY), lz = D3.Dot(d, AxisZ);
                    // Signed distance past each pair of faces, negative between them. With half
                    // sizes (2, 1, 1), local point (1.5, 0, 0) gives (-0.5, -1, -1): the largest
                    // value marks the nearest face, X, at depth 0.5.
                    double ox = Math.Abs(lx) - Half.X, oy = Math.Abs(ly) - Half.Y, oz = Math.Abs(lz) - Half.Z;
                    if (ox <= 0 && oy <= 0 && oz <= 0)
                    {
                        // inside: leave through the nearest face
                        if (ox >= oy && ox >= oz) { normal = AxisX * Math.Sign(lx == 0 ? 1 : lx); point = q + normal * (-ox); return ox; }
                        // Ties go to X, then Y, then Z. A coordinate of zero is taken as positive,
                        // since Math.Sign(0) would produce a zero normal.
                        if (oy >= oz) { normal = AxisY * Math.Sign(ly == 0 ? 1 : ly); point = q + normal * (-oy); return oy; }
                        normal = AxisZ * Math.Sign(lz == 0 ? 1 : lz); point = q + normal * (-oz); return oz;
                    }
                    // Outside, clamping the local coordinates gives the nearest point: (3, 2, 0)
                    // against half sizes (2, 1, 1) clamps to (2, 1, 0), a distance of √2.
                    double cx = Math.Clamp(lx, -Half.X, Half.X), cy = Math.Clamp(ly, -Half.Y, Half.Y), cz = Math.Clamp(lz, -Half.Z, Half.Z);
                    point = A + AxisX * cx + AxisY * cy + AxisZ * cz;
                    var off = q - point;
                    double len = off.Length;
                    normal = len > 0 ? off * (1.0 / len) : D3.Up;
                    return len;
                }
            default:
                {
                    normal = D3.Up;
                    point = new D3(q.X, R, q.Z);
                    // The floor is one-sided. The normal and point are filled in even when the
                    // distance is infinite, so check the distance before using them.
                    if (q.Y < R || !FloorSupports(q.X, q.Z)) return double.PositiveInfinity;
                    return q.Y - R;
                }
        }
    }

    /// <summary>Nearest point of the shape to q (q itself when inside).</summary>
    public void Closest(D3 q, out D3 point, out D3 normal)
    {
        double d = Distance(q, out normal, out point);
        // Only the point changes; the normal stays that of the nearest surface. A floor distance
        // is not negative, so there the point is q projected onto the floor's plane, even over a
        // hole.
        if (d < 0) point = q;
    }

    /// <summary>
    /// Earliest s in [0, sMax] at which a sphere of radius r centred at q + w·s first touches the shape, for a sphere that does not
    /// touch it at s = 0. False when it never does within the reach.
    /// </summary>
    public bool Sweep(D3 q, D3 w, double r, double sMax, out double s)
    {
        s = double.PositiveInfinity;
        switch (Kind)
        {
            case ShapeKind.Sphere: return SweepSphere(q, w, A, R + r, sMax, out s);
            case ShapeKind.Capsule: return SweepCapsule(q, w, A, B, R + r, sMax, out s);
            case ShapeKind.Box: return SweepBox(q, w, r, sMax, out s);
            default:
                {
                    // Only a falling sphere can land, and one whose bottom is already below the
                    // surface is let through. From centre height 3 with radius 0.5, falling at 5
                    // onto height 0, contact comes at 2.5 / 5 = 0.5.
                    if (w.Y >= 0) return false;
                    double above = q.Y - R - r;
                    if (above < 0) return false;
                    double t = above / -w.Y;
                    if (t > sMax) return false;
                    var p = q + w * t;
                    // Support is judged where the centre will be at impact, not where it starts.
                    if (!FloorSupports(p.X, p.Z)) return false;
                    s = t;
                    return true;
                }
        }
    }

    internal static bool SweepSphere(D3 q, D3 w, D3 c, double rr, double sMax, out double s)
    {
        s = double.PositiveInfinity;
        var m = q - c;
        double b = D3.Dot(m, w);
        // The gap is not closing, which also covers a zero w. Past this test -b is positive, so
        // the divisor below cannot be zero.
        if (b >= 0) return false;
        double a = w.LengthSquared;
        double cc = m.LengthSquared - rr * rr;
        // Solves |m + w·t| = rr, that is a·t² + 2b·t + cc = 0. With m = (-5, 0, 0), w = (2, 0, 0)
        // and rr = 1: b = -10, a = 4, cc = 24, disc = 4, so t = 24 / (10 + 2) = 2.
        double disc = b * b - a * cc;
        if (disc < 0 || a <= 0) return false;
        // the smaller root, written so it keeps its digits when the sphere is close
        double t = cc / (-b + Math.Sqrt(disc));
        // A negative root means the spheres already overlap while closing, which counts as an
        // immediate hit.
        if (t < 0) t = 0;
        if (t > sMax) return false;
        s = t;
        return true;
    }

    static bool SweepCapsule(D3 q, D3 w, D3 a, D3 b, double rr, double sMax, out double s)
    {
        s = double.PositiveInfinity;
        var d = b - a;
        double dd = d.LengthSquared;
        bool hit = false;
        // A segment shorter than about 1e-9 is treated as a single sphere at a, which avoids
        // dividing by a vanishing dd.
        if (dd > 1e-18)
        {
            var m = q - a;
            double md = D3.Dot(m, d), wd = D3.Dot(w, d);
            // Removing the parts along the axis turns the side of the capsule into a circle test
            // in the plane across it. Motion parallel to the axis leaves A2 at zero, and only the
            // ends can be hit.
            var mp = m - d * (md / dd);
            var wp = w - d * (wd / dd);
            double A2 = wp.LengthSquared, B2 = D3.Dot(mp, wp), C2 = mp.LengthSquared - rr * rr;
            if (A2 > 0 && B2 < 0)
            {
                double disc = B2 * B2 - A2 * C2;
                if (disc >= 0)
                {
                    double t = C2 / (-B2 + Math.Sqrt(disc));
                    // A negative t means the start is already within the endless cylinder; the
                    // side is then skipped and the end spheres decide.
                    if (t >= 0 && t <= sMax)
                    {
                        double along = (md + wd * t) / dd;
                        // The side counts only between the two ends, 0 being a and 1 being b.
                        if (along >= 0 && along <= 1) { s = t; hit = true; }
                    }
                }
            }
        }
        // Passing the best time so far as the limit lets an end replace the side hit only when it
        // comes earlier.
        if (SweepSphere(q, w, a, rr, Math.Min(sMax, s), out var ta) && ta < s) { s = ta; hit = true; }
        if (dd > 1e-18 && SweepSphere(q, w, b, rr, Math.Min(sMax, s), out var tb) && tb < s) { s = tb; hit = true; }
        return hit;
    }

    bool SweepBox(D3 q, D3 w, double r, double sMax, out double s)
    {
        s = double.PositiveInfinity;
        var d = q - A;
        // In the box's own frame the faces line up with the axes, and since rotation keeps
        // lengths, times found here hold in world space too.
        var ql = new D3(D3.Dot(d, AxisX), D3.Dot(d, AxisY), D3.Dot(d, AxisZ));
        var wl = new D3(D3.Dot(w, AxisX), D3.Dot(w, AxisY), D3.Dot(w, AxisZ));
        // entry into the box grown by r on every side
        double tEnter = 0, tExit = sMax;
        for (int i = 0; i < 3; i++)
        {
            double h = Half[i] + r, p = ql[i], v = wl[i];
            if (Math.Abs(v) < 1e-300)
            {
                if (p < -h || p > h) return false;
                continue;
            }
            double inv = 1.0 / v;
            // Times of crossing the two grown faces on this axis. Half size 1, r = 0.5, p = -4, v
            // = 2 gives 1.25 and 2.75. The sphere is inside the grown box from the latest entry to
            // the earliest exit over the three axes.
            double t1 = (-h - p) * inv, t2 = (h - p) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tEnter) tEnter = t1;
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (r <= 0) { s = tEnter; return true; }
        // The grown box has square edges where the true reach of the sphere is rounded, so the
        // entry point decides whether tEnter can stand. Bits 0, 1 and 2 mark X, Y and Z beyond the
        // original box.
        var pe = ql + wl * tEnter;
        int below = 0, above = 0;
        for (int i = 0; i < 3; i++)
        {
            if (pe[i] < -Half[i]) below |= 1 << i;
            else if (pe[i] > Half[i]) above |= 1 << i;
        }
        int outside = below | above;
        int count = (outside & 1) + ((outside >> 1) & 1) + ((outside >> 2) & 1);
        // Beyond at most one face, the grown box and the true reach coincide.
        if (count <= 1) { s = tEnter; return true; }
        // edge or corner region: the rounded part is made of capsules along the box edges
        var corner = new D3((above & 1) != 0 ? Half.X : -Half.X, (above & 2) != 0 ? Half.Y : -Half.Y, (above & 4) != 0 ? Half.Z : -Half.Z);
        bool hit = false;
        for (int k = 0; k < 3; k++)
        {
            // an edge along axis k is a candidate when the point is outside on both other axes
            int others = 7 & ~(1 << k);
            // Outside on X and Y (mask 3) only the edge along Z qualifies; at a corner (mask 7)
            // the three edges meeting there are tried and the earliest hit wins.
            if ((outside & others) != others) continue;
            var e0 = SetAxis(corner, k, -Half[k]);
            var e1 = SetAxis(corner, k, Half[k]);
            if (SweepCapsule(ql, wl, e0, e1, r, sMax, out var t) && t < s) { s = t; hit = true; }
        }
        return hit;
    }

    static D3 SetAxis(D3 v, int axis, double value) => axis == 0 ? new D3(value, v.Y, v.Z) : axis == 1 ? new D3(v.X, value, v.Z) : new D3(v.X, v.Y, value);

    public static D3 ClosestOnSegment(D3 q, D3 a, D3 b)
    {
        var d = b - a;
        double dd = d.LengthSquared;
        if (dd <= 0) return a;
        // Clamping keeps the result on the segment: from 0 to 4 on X, a point at x = 6 gives 24 /
        // 16 = 1.5, cut to 1, which is b.
        double t = Math.Clamp(D3.Dot(q - a, d) / dd, 0, 1);
        return a + d * t;
    }

    static D3 AnyPerpendicular(D3 axis)
    {
        var p = D3.Cross(axis, D3.Up);
        // An axis nearly parallel to up leaves almost no cross product to normalize, so X is used
        // instead.
        if (p.LengthSquared < 1e-12) p = D3.Cross(axis, new D3(1, 0, 0));
        return p.Normalized();
    }
}
