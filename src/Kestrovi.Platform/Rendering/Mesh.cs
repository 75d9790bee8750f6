using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>
/// Triangles in memory: positions, normals, two sets of texture coordinates and optional vertex colours.
/// Nothing here touches the GPU; a window's renderer uploads a mesh the first time it draws it and again
/// whenever <see cref="Version"/> changes. Triangles are wound so that the usual cross product of their
/// edges, (b − a) × (c − a), points out of the surface.
/// </summary>
public sealed class Mesh
{
    public string Name;
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] UV = Array.Empty<Vector2>();
    /// <summary>Second coordinates; for a second texture laid once over a whole surface while the first repeats.</summary>
    public Vector2[] UV2;
    /// <summary>Per-vertex colours (may be null: white).</summary>
    public Color[] Colors;
    public int[] Triangles = Array.Empty<int>();

    /// <summary>Raised by <see cref="MarkChanged"/> so a renderer knows to upload again.</summary>
    public int Version { get; private set; }

    public Mesh(string name = "mesh") { Name = name; }

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Triangles.Length / 3;
    public void MarkChanged() => Version++;

    /// <summary>Axis-aligned box around the vertices, in the mesh's own space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = Vertices[0]; var max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }
}

/// <summary>Collects vertices and triangles and turns them into a <see cref="Mesh"/>.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> pos = new(), nrm = new();
    readonly List<Vector2> uv = new(), uv2 = new();
    readonly List<Color> col = new();
    readonly List<int> tri = new();
    public Color CurrentColor = Color.White;
    bool anyColor, anyUv2;

    public int VertexCount => pos.Count;

    public int Vertex(Vector3 p, Vector3 n, Vector2 t)
    {
        pos.Add(p); nrm.Add(n); uv.Add(t); uv2.Add(Vector2.Zero); col.Add(CurrentColor);
        if (CurrentColor != Color.White) anyColor = true;
        return pos.Count - 1;
    }

    public int Vertex(Vector3 p, Vector3 n, Vector2 t, Vector2 t2)
    {
        int i = Vertex(p, n, t);
        uv2[i] = t2;
        anyUv2 = true;
        return i;
    }

    public void Triangle(int a, int b, int c) { tri.Add(a); tri.Add(b); tri.Add(c); }

    /// <summary>Two triangles a-b-c and a-c-d; give the corners so that (b − a) × (c − a) points outward.</summary>
    public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

    /// <summary>A flat quad from four corners; its normal is taken from the winding.</summary>
    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td)
    {
        var n = MathUtil.SafeNormalize(Vector3.Cross(b - a, c - a));
        Quad(Vertex(a, n, ta), Vertex(b, n, tb), Vertex(c, n, tc), Vertex(d, n, td));
    }

    /// <summary>Appends another mesh moved by <paramref name="m"/> (System.Numerics row-vector form).</summary>
    public void Append(Mesh mesh, Matrix4x4 m)
    {
        int start = pos.Count;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var saved = CurrentColor;
            if (mesh.Colors != null) CurrentColor = mesh.Colors[i];
            Vertex(Vector3.Transform(mesh.Vertices[i], m), MathUtil.SafeNormalize(Vector3.TransformNormal(mesh.Normals[i], m)), mesh.UV[i]);
            CurrentColor = saved;
        }
        foreach (var t in mesh.Triangles) tri.Add(start + t);
    }

    public Mesh Build(string name)
    {
        if (pos.Count > 65535) throw new InvalidOperationException($"mesh {name} has {pos.Count} vertices; a mesh holds at most 65535");
        return new Mesh(name)
        {
            Vertices = pos.ToArray(),
            Normals = nrm.ToArray(),
            UV = uv.ToArray(),
            UV2 = anyUv2 ? uv2.ToArray() : null,
            Colors = anyColor ? col.ToArray() : null,
            Triangles = tri.ToArray(),
        };
    }
}
