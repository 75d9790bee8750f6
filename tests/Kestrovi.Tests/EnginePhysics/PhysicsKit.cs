/*
 * Builds small physics scenes for the tests and records the callbacks their objects receive. A kit
 * makes its engine the current one, and the helpers then create objects without naming an engine,
 * so the kit has to exist before any object does. Ball returns a moving Rigidbody; Box and Post
 * return a bare collider with no body, which serves as a wall or trigger.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.EnginePhysics;

/// <summary>A headless engine with an empty scene and helpers to put bodies and walls in it and step only the physics.</summary>
public sealed class PhysicsKit
{
    /// <summary>
    /// Both the host's frame time and the length of a physics step, so one host frame matches one
    /// step.
    /// </summary>
    public const float DT = 0.02f;
    public readonly HeadlessHost Host;
    public Kestrovi.Platform.Engine Engine => Host.Engine;
    public PhysicsWorld World => Host.Engine.Physics;

    public PhysicsKit(bool gravity = false)
    {
        Host = Kestrovi.Tests.Engine.TestKit.NewHost(frameTime: DT);
        Host.Engine.MakeCurrent();
        if (!gravity) World.Gravity = Vector3.Zero;
    }

    /// <summary>
    /// Each call makes a new material, so a test can change one collider's without touching
    /// another's.
    /// </summary>
    public static PhysicsMaterial Mat(float bounce, float friction = 0f) => new(bounce, friction, friction);

    public Rigidbody Ball(Vector3 pos, Vector3 vel, float bounce = 1f, float radius = 0.5f, float mass = 1f, string name = "ball", int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = pos;
        var col = go.AddComponent<SphereCollider>();
        col.Radius = radius;
        col.Material = Mat(bounce);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.Velocity = vel;
        return rb;
    }

    public BoxCollider Box(Vector3 centre, Vector3 size, float bounce = 1f, float yawDegrees = 0f, string name = "box", bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = centre;
        go.Transform.EulerAngles = new Vector3(0, yawDegrees, 0);
        var col = go.AddComponent<BoxCollider>();
        col.Size = size;
        col.Material = Mat(bounce);
        col.IsTrigger = trigger;
        return col;
    }

    public CapsuleCollider Post(Vector3 centre, float radius, float height = 4f, float bounce = 1f, string name = "post", bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = centre;
        var col = go.AddComponent<CapsuleCollider>();
        col.Radius = radius;
        col.Height = height;
        // Stands the capsule along y; its height includes both round caps.
        col.Direction = 1;
        col.Material = Mat(bounce);
        col.IsTrigger = trigger;
        return col;
    }

    public void Step(int n = 1)
    {
        // Advances the physics without running host frames; a test that needs FixedUpdate calls
        // Host.Step instead.
        for (int i = 0; i < n; i++) World.Step(DT);
    }

    public static double Dist(Vector3 a, Vector3 b) => (double)Vector3.Distance(a, b);
}

/// <summary>Records every contact and trigger callback its object gets, in order.</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<Collision> Collisions = new();
    public readonly List<Collider> Triggers = new();
    /// <summary>
    /// Keeps contacts (C:) and triggers (T:) in one sequence, which the two separate lists cannot
    /// show.
    /// </summary>
    public readonly List<string> Order = new();
    public override void OnCollisionEnter(Collision c) { Collisions.Add(c); Order.Add("C:" + c.Collider.Name); }
    public override void OnTriggerEnter(Collider other) { Triggers.Add(other); Order.Add("T:" + other.Name); }
}
