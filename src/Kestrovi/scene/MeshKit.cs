using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>Small mesh helpers for the table: faces that decide their own winding from which way they should face.</summary>
static class MeshKit
{
    public static Vector3 Up(Vector2 p, float y) => new(p.X, y, p.Y);

    /// <summary>A flat convex polygon as a fan, wound so that its normal points away from <paramref name="inside"/>.</summary>
    public static void FaceAway(MeshBuilder b, IReadOnlyList<Vector3> pts, Vector3 inside, Func<Vector3, Vector2> uv)
    {
        var center = Vector3.Zero;
        foreach (var p in pts) center += p;
        center /= pts.Count;
        var n = MathUtil.SafeNormalize(Vector3.Cross(pts[1] - pts[0], pts[2] - pts[0]));
        bool flip = Vector3.Dot(n, center - inside) < 0;
        if (flip) n = -n;
        int first = b.VertexCount;
        foreach (var p in pts) b.Vertex(p, n, uv(p));
        for (int i = 1; i < pts.Count - 1; i++)
            if (flip) b.Triangle(first, first + i + 1, first + i); else b.Triangle(first, first + i, first + i + 1);
    }

    /// <summary>A flat quad at height y facing up, from four corners in either order round it.</summary>
    public static void UpQuad(MeshBuilder b, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float y, Func<Vector2, Vector2> uv, Func<Vector2, Vector2> uv2 = null)
    {
        var pts = new[] { p0, p1, p2, p3 };
        float cross = (p1.Y - p0.Y) * (p2.X - p0.X) - (p1.X - p0.X) * (p2.Y - p0.Y);
        if (cross < 0) Array.Reverse(pts);
        int first = b.VertexCount;
        foreach (var p in pts)
            if (uv2 != null) b.Vertex(Up(p, y), Vector3.UnitY, uv(p), uv2(p)); else b.Vertex(Up(p, y), Vector3.UnitY, uv(p));
        b.Quad(first, first + 1, first + 2, first + 3);
    }

    /// <summary>A flat band between two arcs round <paramref name="c"/> at height y, facing up (angles in radians).</summary>
    public static void UpArcBand(MeshBuilder b, Vector2 c, float r0, float r1, float a0, float a1, int segments, float y)
    {
        for (int i = 0; i < segments; i++)
        {
            float t0 = a0 + (a1 - a0) * i / segments, t1 = a0 + (a1 - a0) * (i + 1) / segments;
            var d0 = new Vector2(MathF.Cos(t0), MathF.Sin(t0)); var d1 = new Vector2(MathF.Cos(t1), MathF.Sin(t1));
            UpQuad(b, c + d0 * r0, c + d0 * r1, c + d1 * r1, c + d1 * r0, y, p => new Vector2((float)i / segments, 0));
        }
    }

    public static Vector2 Mirror(Vector2 p, bool mx, bool mz) => new(mx ? -p.X : p.X, mz ? -p.Y : p.Y);

    public static GameObject Child(string name, Transform parent, int layer = 0)
    {
        var go = new GameObject(name, parent) { Layer = layer };
        return go;
    }

    public static MeshRenderer Show(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Merges every mesh under <paramref name="root"/> into one mesh per material, placed as it was, and replaces
    /// the pieces with those: a room of fifty parts becomes a handful of draws. For scenery nothing looks up.
    /// </summary>
    public static void Bake(GameObject root)
    {
        var rootInverse = Matrix4x4.Identity;
        Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out rootInverse);
        var builders = new Dictionary<Material, List<MeshBuilder>>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.Mesh == null || r.SharedMaterial == null || !r.GameObject.ActiveInHierarchy) continue;
            if (!builders.TryGetValue(r.SharedMaterial, out var list)) builders[r.SharedMaterial] = list = new List<MeshBuilder> { new() };
            if (list[^1].VertexCount + r.Mesh.VertexCount > 65000) list.Add(new MeshBuilder());
            list[^1].Append(r.Mesh, r.Transform.LocalToWorldMatrix * rootInverse);
        }
        foreach (var child in root.Transform.Children.ToArray()) GameObject.Destroy(child.GameObject);
        foreach (var own in root.GetComponents<MeshRenderer>()) own.Enabled = false;
        foreach (var (mat, list) in builders)
            for (int i = 0; i < list.Count; i++)
            {
                var go = new GameObject(mat.Name + (i > 0 ? "." + i : ""), root.Transform) { Layer = root.Layer };
                Show(go, list[i].Build(mat.Name), mat);
            }
    }
}
