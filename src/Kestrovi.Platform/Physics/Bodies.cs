using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>How <see cref="Rigidbody.AddForce"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in mass·units/s², applied over the next physics step.</summary>
    Force,
    /// <summary>A continuous acceleration in units/s², applied over the next physics step regardless of mass.</summary>
    Acceleration,
    /// <summary>An instantaneous change of momentum (mass·units/s).</summary>
    Impulse,
    /// <summary>An instantaneous change of velocity (units/s) regardless of mass.</summary>
    VelocityChange,
}

/// <summary>Axes along which the simulation may not move or turn a body. Each flag can be set and cleared on its own.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Accepted so scene code can state its intent; every dynamic body is swept exactly whatever the mode.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}

/// <summary>
/// A body the simulation moves. Its colliders are the enabled, non-trigger colliders on its object and on children
/// that have no body of their own. A kinematic body is never moved by the simulation: others bounce off it as off a wall.
/// </summary>
public sealed class Rigidbody : Component
{
    float mass = 1f;
    internal Vector3 accumulatedAcceleration;
    internal readonly BodyState state = new();

    public Vector3 Velocity;
    /// <summary>Radians per second about the world axes; integrated into the rotation, never changed by contacts.</summary>
    public Vector3 AngularVelocity;
    public bool IsKinematic;
    public bool UseGravity = true;
    public RigidbodyConstraints Constraints;
    public CollisionDetectionMode CollisionDetectionMode = CollisionDetectionMode.Discrete;

    /// <summary>Mass in arbitrary units; values below 1e−7 are raised to it so impulses stay finite.</summary>
    public float Mass
    {
        get => mass;
        set => mass = float.IsFinite(value) ? Math.Max(value, 1e-7f) : 1f;
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z)) return;
        switch (mode)
        {
            case ForceMode.Force: accumulatedAcceleration += force / mass; break;
            case ForceMode.Acceleration: accumulatedAcceleration += force; break;
            case ForceMode.Impulse: if (!IsKinematic) Velocity += force / mass; break;
            case ForceMode.VelocityChange: if (!IsKinematic) Velocity += force; break;
        }
    }

    /// <summary>Stops the body where it is: velocity, spin and pending forces are cleared.</summary>
    public void Sleep()
    {
        Velocity = Vector3.Zero;
        AngularVelocity = Vector3.Zero;
        accumulatedAcceleration = Vector3.Zero;
    }

    public bool IsSleeping => !IsKinematic && Velocity == Vector3.Zero && AngularVelocity == Vector3.Zero;

    /// <summary>Whether the object is active in the hierarchy, kept from the activation notices so that a step does not
    /// climb every body's parents to learn it.</summary>
    internal bool activeInHierarchy;

    protected internal override void OnAttached()
    {
        activeInHierarchy = GameObject.ActiveInHierarchy;
        GameObject.Engine.Physics.Register(this);
    }

    internal override void HandleActivation(bool active) => activeInHierarchy = GameObject.ActiveInHierarchy;
    internal override void OnDestroyed() => GameObject.Engine.Physics.Unregister(this);
}

/// <summary>How two touching surfaces' bounciness make the contact's restitution. Of the two surfaces' choices
/// the later one in this list wins, so a surface can insist on its own value.</summary>
public enum PhysicsMaterialCombine { Average, Minimum, Multiply, Maximum }

/// <summary>Bounciness (restitution 0..1) and friction of a surface; two touching surfaces use the mean of each value,
/// unless one asks for another way to combine the bounciness.</summary>
public sealed class PhysicsMaterial
{
    public float Bounciness;
    public PhysicsMaterialCombine BounceCombine = PhysicsMaterialCombine.Average;
    public float DynamicFriction;
    public float StaticFriction;

    public PhysicsMaterial() { }
    public PhysicsMaterial(float bounciness, float dynamicFriction = 0f, float staticFriction = 0f)
    {
        Bounciness = bounciness;
        DynamicFriction = dynamicFriction;
        StaticFriction = staticFriction;
    }

    internal static double CombineBounce(double a, PhysicsMaterialCombine ma, double b, PhysicsMaterialCombine mb)
    {
        var mode = ma > mb ? ma : mb;
        return mode switch
        {
            PhysicsMaterialCombine.Minimum => Math.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => Math.Max(a, b),
            _ => (a + b) * 0.5,
        };
    }
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public Vector3 Size => Extents * 2f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public bool Contains(Vector3 p) =>
        Math.Abs(p.X - Center.X) <= Extents.X && Math.Abs(p.Y - Center.Y) <= Extents.Y && Math.Abs(p.Z - Center.Z) <= Extents.Z;

    public bool Intersects(Bounds o) =>
        Math.Abs(o.Center.X - Center.X) <= o.Extents.X + Extents.X &&
        Math.Abs(o.Center.Y - Center.Y) <= o.Extents.Y + Extents.Y &&
        Math.Abs(o.Center.Z - Center.Z) <= o.Extents.Z + Extents.Z;

    public override string ToString() => $"Center: {Center}, Extents: {Extents}";
}
