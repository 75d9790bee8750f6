using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>
/// A shape on a scene object. Layer, tag and name come from the object. A trigger reports bodies that enter it and
/// stops nothing. Colliders with no body (or a kinematic one) are fixed obstacles.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
    public bool Enabled = true;
    public PhysicsMaterial Material;
    internal int registrationIndex;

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

    // The world shape is kept until the collider's settings or a pose up its chain of parents change, so fixed
    // colliders cost nothing to re-read each step.
    internal Shape cachedShape;
    internal D3 cachedLo, cachedHi;
    bool cacheValid;
    (Transform t, Vector3 p, Quaternion r, Vector3 s)[] chain = new (Transform, Vector3, Quaternion, Vector3)[4];
    int chainLength;

    /// <summary>The world shape, kept until the collider's settings or a pose up its chain of parents change, so fixed
    /// colliders cost nothing to re-read each step.</summary>
    internal ref readonly Shape Geometry()
    {
        if (!(cacheValid && ChainUnchanged() && SettingsUnchanged())) Rebuild();
        return ref cachedShape;
    }

    void Rebuild()
    {
        cachedShape = Build();
        cachedShape.Aabb(out cachedLo, out cachedHi);
        chainLength = 0;
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (chainLength == chain.Length) Array.Resize(ref chain, chain.Length * 2);
            chain[chainLength++] = (t, t.LocalPosition, t.LocalRotation, t.LocalScale);
        }
        KeepSettings();
        cacheValid = true;
    }

    bool ChainUnchanged()
    {
        int i = 0;
        for (var t = Transform; t != null; t = t.Parent, i++)
        {
            if (i >= chainLength) return false;
            ref var c = ref chain[i];
            if (c.t != t || c.p != t.LocalPosition || c.r != t.LocalRotation || c.s != t.LocalScale) return false;
        }
        return i == chainLength;
    }

    /// <summary>
    /// What a step needs to know, in one walk up the parents: whether the collider takes part (enabled, every object up the
    /// chain active) and the body that carries it; <see cref="EnsureShape"/> then brings the cached shape up to date.
    /// </summary>
    internal bool PrepareForStep(int worldBodyVersion, out Rigidbody body)
    {
        body = null;
        if (!Enabled || GameObject == null || GameObject.destroyed) return false;
        bool sameParents = bodyVersion == worldBodyVersion, samePoses = cacheValid;
        int i = 0;
        for (var t = Transform; t != null; t = t.Parent, i++)
        {
            if (!t.GameObject.ActiveSelf) return false;
            if (sameParents && (i >= parents.Count || parents[i] != t)) sameParents = false;
            if (samePoses)
            {
                if (i >= chainLength) samePoses = false;
                else
                {
                    ref var c = ref chain[i];
                    samePoses = c.t == t && c.p == t.LocalPosition && c.r == t.LocalRotation && c.s == t.LocalScale;
                }
            }
        }
        if (i != parents.Count) sameParents = false;
        if (i != chainLength) samePoses = false;
        body = sameParents ? attachedBody : AttachedRigidbody;
        posesSame = samePoses;
        return true;
    }

    bool posesSame;

    /// <summary>After <see cref="PrepareForStep"/>: rebuilds the cached shape if a pose or a setting changed; true when it did.</summary>
    internal bool EnsureShape()
    {
        if (posesSame && SettingsUnchanged()) return false;
        Rebuild();
        return true;
    }

    internal abstract Shape Build();
    internal abstract bool SettingsUnchanged();
    internal abstract void KeepSettings();

    protected internal override void OnAttached() => GameObject.Engine.Physics.Register(this);
    internal override void OnDestroyed() => GameObject.Engine.Physics.Unregister(this);

    internal static double MaxAbs(Vector3 s) => Math.Max(Math.Abs(s.X), Math.Max(Math.Abs(s.Y), Math.Abs(s.Z)));
}

/// <summary>A sphere around <see cref="Center"/> (local to the object); its radius is scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    Vector3 keptCenter; float keptRadius;
    internal override bool SettingsUnchanged() => keptCenter == Center && keptRadius == Radius;
    internal override void KeepSettings() { keptCenter = Center; keptRadius = Radius; }

    internal override Shape Build() =>
        Shape.Sphere(D3.From(Transform.TransformPoint(Center)), Math.Abs(Radius) * MaxAbs(Transform.LossyScale));

    /// <summary>Centre and radius now, without the shape cache: a moving body's pose changes every step anyway.</summary>
    internal void Current(out Vector3 centre, out double radius)
    {
        var t = Transform;
        centre = Center == Vector3.Zero && t.Parent == null ? t.LocalPosition : t.TransformPoint(Center);
        radius = Math.Abs(Radius) * MaxAbs(t.LossyScale);
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    Vector3 keptCenter, keptSize;
    internal override bool SettingsUnchanged() => keptCenter == Center && keptSize == Size;
    internal override void KeepSettings() { keptCenter = Center; keptSize = Size; }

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
    public Vector3 Center;
    public float Radius = 0.5f;
    public float Height = 2f;
    public int Direction = 1;

    Vector3 keptCenter; float keptRadius, keptHeight; int keptDirection;
    internal override bool SettingsUnchanged() => keptCenter == Center && keptRadius == Radius && keptHeight == Height && keptDirection == Direction;
    internal override void KeepSettings() { keptCenter = Center; keptRadius = Radius; keptHeight = Height; keptDirection = Direction; }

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
    public float SurfaceHeight;
    public Vector2 Min = new(-0.5f, -0.5f);
    public Vector2 Max = new(0.5f, 0.5f);
    public readonly List<FloorHole> Holes = new();

    public void AddHole(Vector2 centerXZ, float radius) => Holes.Add(new FloorHole(centerXZ, radius));

    /// <summary>True when the floor holds up a sphere whose centre is above world point (x, z).</summary>
    public bool Supports(float x, float z) => Geometry().FloorSupports(x, z);

    float keptHeight; Vector2 keptMin, keptMax; FloorHole[] keptHoles = Array.Empty<FloorHole>();
    internal override bool SettingsUnchanged()
    {
        if (keptHeight != SurfaceHeight || keptMin != Min || keptMax != Max || keptHoles.Length != Holes.Count) return false;
        for (int i = 0; i < keptHoles.Length; i++)
            if (keptHoles[i].Center != Holes[i].Center || keptHoles[i].Radius != Holes[i].Radius) return false;
        return true;
    }
    internal override void KeepSettings() { keptHeight = SurfaceHeight; keptMin = Min; keptMax = Max; keptHoles = Holes.ToArray(); }

    internal override Shape Build()
    {
        var holes = new double[Holes.Count * 3];
        for (int i = 0; i < Holes.Count; i++)
        {
            holes[3 * i] = Holes[i].Center.X;
            holes[3 * i + 1] = Holes[i].Center.Y;
            holes[3 * i + 2] = Math.Abs(Holes[i].Radius);
        }
        return Shape.Floor(SurfaceHeight, Math.Min(Min.X, Max.X), Math.Max(Min.X, Max.X), Math.Min(Min.Y, Max.Y), Math.Max(Min.Y, Max.Y), holes);
    }
}
