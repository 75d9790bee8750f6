using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>
/// A shape on a scene object. Layer, tag and name come from the object. A trigger reports bodies that enter it and
/// stops nothing. Colliders with no body (or a kinematic one) are fixed obstacles.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger, enabled = true;
    internal int registrationIndex;

    public bool IsTrigger { get => isTrigger; set { if (isTrigger != value) { isTrigger = value; SettingChanged(); } } }
    public bool Enabled { get => enabled; set { if (enabled != value) { enabled = value; SettingChanged(); } } }
    /// <summary>Read afresh at every contact, so a material changed in place counts from the next step.</summary>
    public PhysicsMaterial Material;

    public int Layer => GameObject.Layer;

    /// <summary>The nearest body on this object or up its parents.</summary>
    public Rigidbody AttachedRigidbody
    {
        get
        {
            // remembered while no body was added or removed anywhere and the chain of parents is the same
            var world = GameObject.Engine.Physics;
            if (bodyVersion == world.BodyVersion && ParentsUnchanged()) return attachedBody;
            attachedBody = null;
            parents.Clear();
            for (var t = Transform; t != null; t = t.Parent)
            {
                parents.Add(t);
                if (attachedBody == null) attachedBody = t.GameObject.GetComponent<Rigidbody>();
            }
            bodyVersion = world.BodyVersion;
            return attachedBody;
        }
    }

    Rigidbody attachedBody;
    int bodyVersion = -1;
    readonly List<Transform> parents = new();

    bool ParentsUnchanged()
    {
        int i = 0;
        for (var t = Transform; t != null; t = t.Parent, i++)
            if (i >= parents.Count || parents[i] != t) return false;
        return i == parents.Count;
    }

    /// <summary>World-space box around the shape as it stands now.</summary>
    public Bounds Bounds => Geometry().Bounds();

    /// <summary>Collider is part of the simulation now: enabled and its object active.</summary>
    public bool IsLive => Enabled && GameObject != null && GameObject.ActiveInHierarchy;

    /// <summary>The nearest point of the shape's surface or interior to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var g = Geometry();
        var q = D3.From(point);
        g.Closest(q, out var c, out _);
        return c.ToVector3();
    }

    // The world shape is kept until the collider's transform, one up its chain of parents or one of its settings tells
    // it of a change, so fixed colliders cost nothing to re-read each step.
    internal Shape cachedShape;
    internal D3 cachedLo, cachedHi;
    bool shapeStale = true;
    /// <summary>What the last step made of this collider: a fixed shape or a trigger must tell the world when it moves;
    /// a moving sphere is read every step anyway.</summary>
    internal bool inStaticSet;

    /// <summary>The world shape, up to date.</summary>
    internal ref readonly Shape Geometry()
    {
        if (shapeStale) Rebuild();
        return ref cachedShape;
    }

    void Rebuild()
    {
        cachedShape = Build();
        cachedShape.Aabb(out cachedLo, out cachedHi);
        shapeStale = false;
        Transform.Watch();
    }

    /// <summary>Told by the transforms when a pose up the chain changed.</summary>
    internal void PoseChanged()
    {
        shapeStale = true;
        if (inStaticSet) GameObject.Engine.Physics.StructureChanged();
    }

    /// <summary>A setting of the shape or of its part in the simulation changed.</summary>
    protected void SettingChanged()
    {
        shapeStale = true;
        GameObject?.Engine.Physics.StructureChanged();
    }

    internal override void HandleActivation(bool active) => GameObject.Engine.Physics.StructureChanged();

    /// <summary>
    /// What a step needs to know, in one walk up the parents: whether the collider takes part (enabled, every object up the
    /// chain active) and the body that carries it; <see cref="EnsureShape"/> then brings the cached shape up to date.
    /// </summary>
    internal bool PrepareForStep(int worldBodyVersion, out Rigidbody body)
    {
        body = null;
        if (!Enabled || GameObject == null || GameObject.destroyed) return false;
        bool sameParents = bodyVersion == worldBodyVersion;
        int i = 0;
        for (var t = Transform; t != null; t = t.Parent, i++)
        {
            if (!t.GameObject.ActiveSelf) return false;
            if (sameParents && (i >= parents.Count || parents[i] != t)) sameParents = false;
        }
        if (i != parents.Count) sameParents = false;
        body = sameParents ? attachedBody : AttachedRigidbody;
        return true;
    }

    /// <summary>After <see cref="PrepareForStep"/>: rebuilds the cached shape if a pose or a setting changed; true when it did.</summary>
    internal bool EnsureShape()
    {
        if (!shapeStale) return false;
        Rebuild();
        return true;
    }

    internal abstract Shape Build();

    protected internal override void OnAttached()
    {
        Transform.AddCollider(this);
        GameObject.Engine.Physics.Register(this);
    }

    internal override void OnDestroyed()
    {
        Transform.RemoveCollider(this);
        GameObject.Engine.Physics.Unregister(this);
    }

    internal static double MaxAbs(Vector3 s) => Math.Max(Math.Abs(s.X), Math.Max(Math.Abs(s.Y), Math.Abs(s.Z)));
}

/// <summary>A sphere around <see cref="Center"/> (local to the object); its radius is scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;
    public Vector3 Center { get => center; set { center = value; SettingChanged(); } }
    public float Radius { get => radius; set { radius = value; SettingChanged(); } }

    internal override Shape Build() =>
        Shape.Sphere(D3.From(Transform.TransformPoint(Center)), Math.Abs(Radius) * MaxAbs(Transform.LossyScale));

    /// <summary>Centre and radius now, without the shape cache: a moving body's pose changes every step anyway.</summary>
    internal void Current(out Vector3 centre, out double radius)
    {
        var t = Transform;
        bool atOrigin = BitConverter.SingleToInt32Bits(center.X) == 0 && BitConverter.SingleToInt32Bits(center.Y) == 0 && BitConverter.SingleToInt32Bits(center.Z) == 0;
        // the object's own origin under a grouping parent is its kept world position, to the bit: the parent adds
        // zero to both, which leaves the only difference there could be (the sign of a zero) the same
        if (atOrigin && t.Parent == null) centre = t.LocalPosition;
        else if (atOrigin && t.Parent.IsIdentity) centre = t.Position;
        else centre = t.TransformPoint(Center);
        radius = Math.Abs(Radius) * MaxAbs(t.LossyScale);
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center, size = Vector3.One;
    public Vector3 Center { get => center; set { center = value; SettingChanged(); } }
    public Vector3 Size { get => size; set { size = value; SettingChanged(); } }

    internal override Shape Build()
    {
        var scale = Transform.LossyScale;
        var half = new D3(Math.Abs(Size.X * scale.X) * 0.5, Math.Abs(Size.Y * scale.Y) * 0.5, Math.Abs(Size.Z * scale.Z) * 0.5);
        var r = Transform.Rotation;
        return Shape.Box(D3.From(Transform.TransformPoint(Center)), half,
            D3.From(Vector3.Transform(Vector3.UnitX, r)), D3.From(Vector3.Transform(Vector3.UnitY, r)), D3.From(Vector3.Transform(Vector3.UnitZ, r)));
    }
}

/// <summary>
/// A capsule: a segment along local axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z) through <see cref="Center"/>, rounded by
/// <see cref="Radius"/>; <see cref="Height"/> is the full length including both caps (at least twice the radius).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 center;
    float radius = 0.5f, height = 2f;
    int direction = 1;
    public Vector3 Center { get => center; set { center = value; SettingChanged(); } }
    public float Radius { get => radius; set { radius = value; SettingChanged(); } }
    public float Height { get => height; set { height = value; SettingChanged(); } }
    public int Direction { get => direction; set { direction = value; SettingChanged(); } }

    internal override Shape Build()
    {
        var s = Transform.LossyScale;
        int dir = Math.Clamp(Direction, 0, 2);
        float along = dir == 0 ? Math.Abs(s.X) : dir == 1 ? Math.Abs(s.Y) : Math.Abs(s.Z);
        float across = dir == 0 ? Math.Max(Math.Abs(s.Y), Math.Abs(s.Z)) : dir == 1 ? Math.Max(Math.Abs(s.X), Math.Abs(s.Z)) : Math.Max(Math.Abs(s.X), Math.Abs(s.Y));
        double radius = Math.Abs(Radius) * across;
        double halfSegment = Math.Max(0, Math.Abs(Height) * along * 0.5 - radius);
        var axisLocal = dir == 0 ? Vector3.UnitX : dir == 1 ? Vector3.UnitY : Vector3.UnitZ;
        var axis = D3.From(Vector3.Transform(axisLocal, Transform.Rotation));
        var c = D3.From(Transform.TransformPoint(Center));
        return Shape.Capsule(c - axis * halfSegment, c + axis * halfSegment, radius);
    }
}

/// <summary>A round hole in a <see cref="FloorCollider"/>, in world x and z.</summary>
public struct FloorHole
{
    public Vector2 Center;
    public float Radius;
    public FloorHole(Vector2 centerXZ, float radius) { Center = centerXZ; Radius = radius; }
}

/// <summary>
/// A flat floor with round holes in it: a horizontal rectangle at world height <see cref="SurfaceHeight"/> from
/// <see cref="Min"/> to <see cref="Max"/> (world x and z; the object's pose does not move it). It holds a sphere up
/// from above wherever the sphere's centre is over the rectangle and not over one of the <see cref="Holes"/>; over a
/// hole the sphere falls through. It is a surface, not a solid: a sphere below it is not touched.
/// </summary>
public sealed class FloorCollider : Collider
{
    float surfaceHeight;
    Vector2 min = new(-0.5f, -0.5f), max = new(0.5f, 0.5f);
    readonly List<FloorHole> holes = new();
    public float SurfaceHeight { get => surfaceHeight; set { surfaceHeight = value; SettingChanged(); } }
    public Vector2 Min { get => min; set { min = value; SettingChanged(); } }
    public Vector2 Max { get => max; set { max = value; SettingChanged(); } }
    public IReadOnlyList<FloorHole> Holes => holes;

    public void AddHole(Vector2 centerXZ, float radius)
    {
        holes.Add(new FloorHole(centerXZ, radius));
        SettingChanged();
    }

    /// <summary>True when the floor holds up a sphere whose centre is above world point (x, z).</summary>
    public bool Supports(float x, float z) => Geometry().FloorSupports(x, z);

    internal override Shape Build()
    {
        var h = new double[holes.Count * 3];
        for (int i = 0; i < holes.Count; i++)
        {
            h[3 * i] = holes[i].Center.X;
            h[3 * i + 1] = holes[i].Center.Y;
            h[3 * i + 2] = Math.Abs(holes[i].Radius);
        }
        return Shape.Floor(SurfaceHeight, Math.Min(Min.X, Max.X), Math.Max(Min.X, Max.X), Math.Min(Min.Y, Max.Y), Math.Max(Min.Y, Max.Y), h);
    }
}
