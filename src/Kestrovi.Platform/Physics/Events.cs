using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>
/// What a behaviour is told about a new contact of its object with another collider. Everything is seen from the receiving
/// side: <see cref="Collider"/> is the other collider, <see cref="Normal"/> points from the other collider toward this object.
/// </summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; }
    public GameObject GameObject => Collider?.GameObject;
    public Transform Transform => Collider?.Transform;
    /// <summary>The other collider's body, or null for a fixed collider.</summary>
    public Rigidbody Rigidbody => Collider?.AttachedRigidbody;
    /// <summary>Unit normal at the contact, pointing from the other collider toward this object.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>The touching point on the other collider's surface.</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>This object's velocity minus the other's just before the contact (zero for a touch without an impact).</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>This object's body velocity right after the contact was resolved (zero without a body).</summary>
    public Vector3 ThisVelocity { get; internal set; }
    /// <summary>The other body's velocity right after the contact was resolved (zero for a fixed collider).</summary>
    public Vector3 OtherVelocity { get; internal set; }
    /// <summary>Seconds into the physics step at which the contact happened.</summary>
    public float TimeInStep { get; internal set; }
}

/// <summary>The first thing a ray or sphere cast met.</summary>
public struct RaycastHit
{
    /// <summary>Where the cast touched the collider's surface.</summary>
    public Vector3 Point;
    /// <summary>The surface normal there, pointing back toward the cast.</summary>
    public Vector3 Normal;
    /// <summary>How far the cast's origin travelled before the contact.</summary>
    public float Distance;
    public Collider Collider;
    public Transform Transform => Collider?.Transform;
    public Rigidbody Rigidbody => Collider?.AttachedRigidbody;
}
