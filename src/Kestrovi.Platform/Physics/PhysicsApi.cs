/*
 * Holds the physics data behaviours set and read as plain fields, while links are worked out on
 * access: a collider looks for its body up the transform parents, and a collision reaches its
 * object through its collider.
 */
using System.Numerics;

namespace Kestrovi.Platform;

// Minimal surface of the physics service; the simulation lives in PhysicsWorld.

public abstract class Collider : Component
{
    public bool IsTrigger;
    public bool Enabled = true;
    public PhysicsMaterial Material;
    public Rigidbody AttachedRigidbody
    {
        // Starts at the collider's own object, so the nearest body wins; null when none is found
        // up to the root.
        get { for (var t = Transform; t != null; t = t.Parent) { var rb = t.GameObject.GetComponent<Rigidbody>(); if (rb != null) return rb; } return null; }
    }
}

public sealed class PhysicsMaterial
{
    public float Bounciness;
    public float DynamicFriction;
    public float StaticFriction;
}

public sealed class Rigidbody : Component
{
    public float Mass = 1f;
    public Vector3 Velocity;
    public bool IsKinematic;
}

/// <summary>What a behaviour is told about a new contact.</summary>
public sealed class Collision
{
    public Collider Collider;
    public GameObject GameObject => Collider?.GameObject;
    public Transform Transform => Collider?.Transform;
    public Rigidbody Rigidbody => Collider?.AttachedRigidbody;
    public Vector3 Normal;
    public Vector3 Point;
    public Vector3 RelativeVelocity;
}

public sealed class PhysicsWorld
{
    internal void Step(float dt) { }
}
