using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>Behaviours that want to hear when a camera is about to draw their object (a mirror does).</summary>
public interface IWillRenderObject
{
    void OnWillRenderObject(Camera camera);
}

/// <summary>Something drawn with materials. Disabled renderers and renderers of inactive objects are not drawn.</summary>
public abstract class Renderer : Component
{
    public bool Enabled = true;
    Material[] sharedMaterials = Array.Empty<Material>();
    bool ownsMaterials;

    public Material SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set { sharedMaterials = value == null ? Array.Empty<Material>() : new[] { value }; ownsMaterials = false; }
    }

    public Material[] SharedMaterials
    {
        get => sharedMaterials;
        set { sharedMaterials = value ?? Array.Empty<Material>(); ownsMaterials = false; }
    }

    /// <summary>This renderer's own material: the first read copies the shared one, so changes stay on this object.</summary>
    public Material Material
    {
        get
        {
            if (sharedMaterials.Length == 0) return null;
            if (!ownsMaterials)
            {
                sharedMaterials = sharedMaterials.Select(m => m == null ? null : new Material(m)).ToArray();
                ownsMaterials = true;
            }
            return sharedMaterials[0];
        }
        set { SharedMaterial = value; ownsMaterials = true; }
    }

    /// <summary>True when the object is active in the hierarchy and the renderer enabled.</summary>
    public bool IsVisible => Enabled && GameObject.ActiveInHierarchy;
}

/// <summary>Draws a <see cref="Mesh"/> with the object's transform and its materials (one material for the whole mesh).</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh Mesh;
    /// <summary>Drawn in the mirror pass and the main pass alike unless the camera's culling mask drops the layer.</summary>
    public bool ReceiveReflection = true;
}

public enum LineAlignment { View, TransformZ }

/// <summary>
/// A strip through points with a width and a colour that run from start to end. Points are local to the object
/// unless <see cref="UseWorldSpace"/>. With <see cref="LineAlignment.TransformZ"/> the strip lies in the object's
/// xy plane (flat on a surface, as a shadow); with <see cref="LineAlignment.View"/> it faces the camera.
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] positions = new Vector3[2];
    public float StartWidth = 0.1f, EndWidth = 0.1f;
    public Color StartColor = Color.White, EndColor = Color.White;
    public bool UseWorldSpace;
    public LineAlignment Alignment = LineAlignment.View;

    public int PositionCount
    {
        get => positions.Length;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            Array.Resize(ref positions, value);
        }
    }

    public void SetPosition(int index, Vector3 p) => positions[index] = p;
    public Vector3 GetPosition(int index) => positions[index];
    public void SetPositions(IReadOnlyList<Vector3> points)
    {
        PositionCount = points.Count;
        for (int i = 0; i < points.Count; i++) positions[i] = points[i];
    }

    /// <summary>The points in world space, as the renderer draws them.</summary>
    public Vector3 WorldPoint(int i) => UseWorldSpace ? positions[i] : Transform.TransformPoint(positions[i]);
}

/// <summary>
/// A soft dark disc on a horizontal surface under the object: the cheap shadow of a round object under lamps.
/// It fades as the object sinks below the surface (through a hole) or rises far above it.
/// </summary>
public sealed class BlobShadow : Component
{
    public bool Enabled = true;
    public float Radius = 0.8f;
    public float Opacity = 0.75f;
    /// <summary>World height of the surface the shadow lies on.</summary>
    public float SurfaceHeight;
    /// <summary>How far the shadow sits from the point straight below, in world x and z (lamps are not quite overhead).</summary>
    public Vector2 Offset;

    /// <summary>Opacity for the object's current height: full on the surface, none once sunk half a radius below it.</summary>
    public float OpacityAt(float objectHeight, float restHeight)
    {
        float above = objectHeight - restHeight;
        if (above < 0) return Opacity * MathUtil.Clamp01(1 + above * 2);
        return Opacity * MathUtil.Clamp01(1 - above / 6f);
    }
}
