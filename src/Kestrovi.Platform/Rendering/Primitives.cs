using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>
/// Meshes made in code. Round shapes take their ring and slice counts from the caller: software GL pays per
/// vertex, so small round things stay low-poly. Sphere texture coordinates: u runs once round the y axis (u = 0.5 faces +z)
/// and reads left to right seen from outside, v runs from +y (0) to −y (1).
/// </summary>
public static class Primitives
{
    public static Mesh Sphere(float radius, int rings, int slices, string name = "sphere")
    {
        rings = Math.Max(3, rings); slices = Math.Max(3, slices);
        var b = new MeshBuilder();
        for (int i = 0; i <= rings; i++)
        {
            float th = MathF.PI * i / rings;
            for (int j = 0; j <= slices; j++)
            {
                float ph = 2 * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(th) * MathF.Sin(ph), MathF.Cos(th), -MathF.Sin(th) * MathF.Cos(ph));
                b.Vertex(n * radius, n, new Vector2((float)j / slices, (float)i / rings));
            }
        }
        int row = slices + 1;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * row + j, c = (i + 1) * row + j + 1;
                if (i == 0) b.Triangle(a, c, c - 1);
                else if (i == rings - 1) b.Triangle(a, a + 1, c);
                else b.Quad(a, a + 1, c, c - 1);
            }
        return b.Build(name);
    }

    /// <summary>A box centred on the origin. With <paramref name="uvPerUnit"/> > 0 the texture repeats by size instead of once per face.</summary>
    public static Mesh Box(Vector3 size, float uvPerUnit = 0, string name = "box")
    {
        var b = new MeshBuilder();
        AddBox(b, Vector3.Zero, size, uvPerUnit);
        return b.Build(name);
    }

    public static void AddBox(MeshBuilder b, Vector3 center, Vector3 size, float uvPerUnit = 0)
    {
        var h = size * 0.5f;
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        {
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        };
        foreach (var (n, u, v) in faces)
        {
            var c = center + n * h;
            var du = u * h; var dv = v * h;
            float su = uvPerUnit > 0 ? Vector3.Dot(Vector3.Abs(u), size) * uvPerUnit : 1;
            float sv = uvPerUnit > 0 ? Vector3.Dot(Vector3.Abs(v), size) * uvPerUnit : 1;
            b.Quad(b.Vertex(c - du - dv, n, new Vector2(0, 0)), b.Vertex(c + du - dv, n, new Vector2(su, 0)),
                   b.Vertex(c + du + dv, n, new Vector2(su, sv)), b.Vertex(c - du + dv, n, new Vector2(0, sv)));
        }
    }

    /// <summary>A cylinder along y, centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int slices, bool caps = true, string name = "cylinder")
    {
        var b = new MeshBuilder();
        AddCylinder(b, Vector3.Zero, radius, radius, height, slices, caps);
        return b.Build(name);
    }

    /// <summary>A cylinder or cone frustum along y from centre − height/2 (radius <paramref name="r0"/>) to centre + height/2 (<paramref name="r1"/>).</summary>
    public static void AddCylinder(MeshBuilder b, Vector3 center, float r0, float r1, float height, int slices, bool caps, bool inside = false)
    {
        slices = Math.Max(3, slices);
        float y0 = center.Y - height / 2, y1 = center.Y + height / 2;
        float slope = (r0 - r1) / height;
        int start = b.VertexCount;
        for (int j = 0; j <= slices; j++)
        {
            float ph = 2 * MathF.PI * j / slices;
            var dir = new Vector3(MathF.Sin(ph), 0, -MathF.Cos(ph));
            var n = MathUtil.SafeNormalize(dir + new Vector3(0, slope, 0)) * (inside ? -1 : 1);
            b.Vertex(center with { Y = y1 } + dir * r1, n, new Vector2((float)j / slices, 0));
            b.Vertex(center with { Y = y0 } + dir * r0, n, new Vector2((float)j / slices, 1));
        }
        for (int j = 0; j < slices; j++)
        {
            int t0 = start + 2 * j, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
            if (inside) b.Quad(t0, b0, b1, t1); else b.Quad(t0, t1, b1, b0);
        }
        if (!caps) return;
        for (int side = 0; side < 2; side++)
        {
            float y = side == 0 ? y1 : y0, r = side == 0 ? r1 : r0;
            if (r <= 0) continue;
            var n = side == 0 ? Vector3.UnitY : -Vector3.UnitY;
            int c = b.Vertex(center with { Y = y }, n, new Vector2(0.5f, 0.5f));
            int first = b.VertexCount;
            for (int j = 0; j <= slices; j++)
            {
                float ph = 2 * MathF.PI * j / slices;
                b.Vertex(center with { Y = y } + new Vector3(MathF.Sin(ph), 0, -MathF.Cos(ph)) * r, n, new Vector2(0.5f + 0.5f * MathF.Sin(ph), 0.5f - 0.5f * MathF.Cos(ph)));
            }
            for (int j = 0; j < slices; j++)
                if (side == 0) b.Triangle(c, first + j + 1, first + j); else b.Triangle(c, first + j, first + j + 1);
        }
    }

    /// <summary>A capsule along y: a cylinder of <paramref name="height"/> − 2 × radius between two half spheres.</summary>
    public static Mesh Capsule(float radius, float height, int rings, int slices, string name = "capsule")
    {
        rings = Math.Max(2, rings / 2) * 2; slices = Math.Max(3, slices);
        float half = MathF.Max(0, height / 2 - radius);
        var rows = new List<(float th, float dy)>();
        for (int i = 0; i <= rings / 2; i++) rows.Add((MathF.PI * i / rings, half));
        for (int i = rings / 2; i <= rings; i++) rows.Add((MathF.PI * i / rings, -half));
        var b = new MeshBuilder();
        for (int i = 0; i < rows.Count; i++)
            for (int j = 0; j <= slices; j++)
            {
                var (th, dy) = rows[i];
                float ph = 2 * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(th) * MathF.Sin(ph), MathF.Cos(th), -MathF.Sin(th) * MathF.Cos(ph));
                b.Vertex(n * radius + new Vector3(0, dy, 0), n, new Vector2((float)j / slices, (float)i / (rows.Count - 1)));
            }
        int row = slices + 1;
        for (int i = 0; i < rows.Count - 1; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * row + j, c = (i + 1) * row + j + 1;
                if (i == 0) b.Triangle(a, c, c - 1);
                else if (i == rows.Count - 2) b.Triangle(a, a + 1, c);
                else b.Quad(a, a + 1, c, c - 1);
            }
        return b.Build(name);
    }

    /// <summary>A flat rectangle in the xz plane facing +y, centred on the origin.</summary>
    public static Mesh Plane(float width, float depth, float uvPerUnit = 0, string name = "plane")
    {
        var b = new MeshBuilder();
        float w = width / 2, d = depth / 2;
        float su = uvPerUnit > 0 ? width * uvPerUnit : 1, sv = uvPerUnit > 0 ? depth * uvPerUnit : 1;
        b.Quad(b.Vertex(new(-w, 0, -d), Vector3.UnitY, new(0, sv)), b.Vertex(new(-w, 0, d), Vector3.UnitY, new(0, 0)),
               b.Vertex(new(w, 0, d), Vector3.UnitY, new(su, 0)), b.Vertex(new(w, 0, -d), Vector3.UnitY, new(su, sv)));
        return b.Build(name);
    }

    /// <summary>A flat ring in the xz plane facing +y; u runs round it, v from the outer (0) to the inner edge (1).</summary>
    public static Mesh Ring(float inner, float outer, int segments, string name = "ring")
    {
        var b = new MeshBuilder();
        AddRing(b, Vector3.Zero, inner, outer, segments);
        return b.Build(name);
    }

    public static void AddRing(MeshBuilder b, Vector3 center, float inner, float outer, int segments)
    {
        int start = b.VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            float ph = 2 * MathF.PI * j / segments;
            var dir = new Vector3(MathF.Sin(ph), 0, -MathF.Cos(ph));
            b.Vertex(center + dir * outer, Vector3.UnitY, new Vector2((float)j / segments, 0));
            b.Vertex(center + dir * inner, Vector3.UnitY, new Vector2((float)j / segments, 1));
        }
        for (int j = 0; j < segments; j++)
        {
            int o0 = start + 2 * j, i0 = o0 + 1, o1 = o0 + 2, i1 = o0 + 3;
            b.Quad(o0, i0, i1, o1);
        }
    }

    /// <summary>
    /// A solid of revolution about the z axis from a profile of (radius, z) pairs in increasing z, each with a
    /// colour; the ends are closed: a stick, a post, a bottle.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<(float r, float z, Color color)> profile, int slices, string name = "lathe")
    {
        var b = new MeshBuilder();
        float length = profile[^1].z - profile[0].z;
        for (int k = 0; k < profile.Count; k++)
        {
            var (r, z, c) = profile[k];
            float dr = k + 1 < profile.Count ? profile[k + 1].r - r : r - profile[k - 1].r;
            float dz = k + 1 < profile.Count ? profile[k + 1].z - z : z - profile[k - 1].z;
            float slope = dz > 1e-6f ? -dr / dz : 0;
            b.CurrentColor = c;
            for (int j = 0; j <= slices; j++)
            {
                float ph = 2 * MathF.PI * j / slices;
                var dir = new Vector3(MathF.Cos(ph), MathF.Sin(ph), 0);
                b.Vertex(dir * r + new Vector3(0, 0, z), MathUtil.SafeNormalize(dir + new Vector3(0, 0, slope)),
                         new Vector2((float)j / slices, (z - profile[0].z) / length));
            }
        }
        int row = slices + 1;
        for (int k = 0; k < profile.Count - 1; k++)
            for (int j = 0; j < slices; j++)
            {
                int a = k * row + j;
                b.Quad(a, a + 1, a + 1 + row, a + row);
            }
        foreach (int end in new[] { 0, profile.Count - 1 })
        {
            var (r, z, c) = profile[end];
            if (r <= 0) continue;
            b.CurrentColor = c;
            var n = end == 0 ? -Vector3.UnitZ : Vector3.UnitZ;
            int center = b.Vertex(new Vector3(0, 0, z), n, new Vector2(0.5f, 0.5f));
            int first = b.VertexCount;
            for (int j = 0; j <= slices; j++)
            {
                float ph = 2 * MathF.PI * j / slices;
                b.Vertex(new Vector3(MathF.Cos(ph) * r, MathF.Sin(ph) * r, z), n, new Vector2(0.5f, 0.5f));
            }
            for (int j = 0; j < slices; j++)
                if (end == 0) b.Triangle(center, first + j + 1, first + j); else b.Triangle(center, first + j, first + j + 1);
        }
        return b.Build(name);
    }

    /// <summary>
    /// A prism from a simple polygon in the xz plane (any winding), between heights <paramref name="y0"/> and
    /// <paramref name="y1"/>. Texture coordinates are the world x and z (times <paramref name="uvPerUnit"/>) on
    /// top and bottom, and the run along the edge and the height on the walls.
    /// </summary>
    public static void AddExtrusion(MeshBuilder b, IReadOnlyList<Vector2> polygon, float y0, float y1, float uvPerUnit = 1, bool bottom = false)
    {
        var poly = polygon.ToList();
        if (SignedArea(poly) > 0) poly.Reverse();   // clockwise in (x, z): the top then faces +y
        var tris = Triangulate(poly);
        int top = b.VertexCount;
        foreach (var p in poly) b.Vertex(new Vector3(p.X, y1, p.Y), Vector3.UnitY, p * uvPerUnit);
        foreach (var (i, j, k) in tris) b.Triangle(top + i, top + j, top + k);
        if (bottom)
        {
            int bot = b.VertexCount;
            foreach (var p in poly) b.Vertex(new Vector3(p.X, y0, p.Y), -Vector3.UnitY, p * uvPerUnit);
            foreach (var (i, j, k) in tris) b.Triangle(bot + i, bot + k, bot + j);
        }
        float run = 0;
        for (int i = 0; i < poly.Count; i++)
        {
            var p = poly[i]; var q = poly[(i + 1) % poly.Count];
            var e = q - p;
            float len = e.Length();
            if (len < 1e-6f) continue;
            var n = new Vector3(-e.Y, 0, e.X) / len;
            float u0 = run * uvPerUnit, u1 = (run + len) * uvPerUnit, h = (y1 - y0) * uvPerUnit;
            run += len;
            b.Quad(b.Vertex(new(q.X, y1, q.Y), n, new(u1, 0)), b.Vertex(new(p.X, y1, p.Y), n, new(u0, 0)),
                   b.Vertex(new(p.X, y0, p.Y), n, new(u0, h)), b.Vertex(new(q.X, y0, q.Y), n, new(u1, h)));
        }
    }

    /// <summary>Twice the signed area in (x, z); positive for counter-clockwise with x right and z up.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> poly)
    {
        float s = 0;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i]; var c = poly[(i + 1) % poly.Count];
            s += a.X * c.Y - c.X * a.Y;
        }
        return s;
    }

    /// <summary>Ear clipping of a simple polygon; the triangles keep the polygon's winding.</summary>
    public static List<(int, int, int)> Triangulate(IReadOnlyList<Vector2> poly)
    {
        var result = new List<(int, int, int)>();
        var idx = Enumerable.Range(0, poly.Count).ToList();
        float orient = MathF.Sign(SignedArea(poly));
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int n = 0; n < idx.Count; n++)
            {
                int ia = idx[(n + idx.Count - 1) % idx.Count], ib = idx[n], ic = idx[(n + 1) % idx.Count];
                var a = poly[ia]; var bb = poly[ib]; var c = poly[ic];
                float cross = (bb.X - a.X) * (c.Y - a.Y) - (bb.Y - a.Y) * (c.X - a.X);
                if (cross * orient <= 1e-9f) continue;   // reflex or flat corner
                bool inside = false;
                foreach (int o in idx)
                {
                    if (o == ia || o == ib || o == ic) continue;
                    if (InTriangle(poly[o], a, bb, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add((ia, ib, ic));
                idx.RemoveAt(n);
                clipped = true;
                break;
            }
            if (!clipped) break;   // degenerate input: give up on the remainder rather than loop
        }
        if (idx.Count == 3) result.Add((idx[0], idx[1], idx[2]));
        return result;
    }

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d2 = (p.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (p.Y - c.Y);
        float d3 = (p.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (p.Y - a.Y);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
