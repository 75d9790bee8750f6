using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>
/// A short break in a world of its own (spheres racked on a floor with holes, walls, a post and a trigger), so the runtime
/// compiles the simulation before a game needs it: the first break of a launch otherwise runs its first steps through
/// code not yet compiled. Meant for a worker thread at start-up; it has an engine of its own and touches nothing else.
/// </summary>
public static class PhysicsWarmUp
{
    // once per process: compiled code serves every engine after
    static readonly Lazy<Task> once = new(() => Task.Run(() => Run()));

    /// <summary>Starts the warm-up on a worker thread, the first time it is asked for in the process.</summary>
    public static Task RunOnceInBackground() => once.Value;

    public static void Run(int steps = 240)
    {
        try
        {
            var host = new HeadlessHost();
            var engine = host.Engine;
            engine.MakeCurrent();
            var bed = new GameObject("bed").AddComponent<FloorCollider>();
            bed.SurfaceHeight = 0;
            bed.Min = new Vector2(-12, -25);
            bed.Max = new Vector2(12, 25);
            bed.AddHole(new Vector2(-12, -25), 1.2f);
            bed.AddHole(new Vector2(12, 25), 1.2f);
            bed.Material = new PhysicsMaterial(0f, 0.2f, 0.2f);
            var cushion = new PhysicsMaterial(0.8f, 0.1f, 0.1f);
            foreach (var (centre, size) in new[] { (new Vector3(0, 0.5f, 25.5f), new Vector3(24, 1, 1)), (new Vector3(0, 0.5f, -25.5f), new Vector3(24, 1, 1)),
                                                  (new Vector3(12.5f, 0.5f, 0), new Vector3(1, 1, 50)), (new Vector3(-12.5f, 0.5f, 0), new Vector3(1, 1, 50)) })
            {
                var wall = new GameObject("wall");
                wall.Transform.Position = centre;
                var box = wall.AddComponent<BoxCollider>();
                box.Size = size;
                box.Material = cushion;
            }
            var post = new GameObject("post");
            post.Transform.Position = new Vector3(-11, 0.5f, 24);
            var capsule = post.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Material = cushion;
            var zone = new GameObject("zone");
            zone.Transform.Position = new Vector3(12, 0, 25);
            var trigger = zone.AddComponent<SphereCollider>();
            trigger.Radius = 1.5f;
            trigger.IsTrigger = true;
            var ballMaterial = new PhysicsMaterial(0.93f, 0.05f, 0.05f);
            var parent = new GameObject("balls");
            for (int row = 0; row < 5; row++)
                for (int i = 0; i <= row; i++)
                    Ball(parent, new Vector3((i - row * 0.5f) * 1.0001f, 0.5f, 12 + row * 0.8661f), Vector3.Zero, ballMaterial);
            Ball(parent, new Vector3(0.01f, 0.5f, -12), new Vector3(0, 0, 60), ballMaterial);
            engine.Physics.Gravity = new Vector3(0, -9.81f, 0);
            for (int i = 0; i < steps; i++) engine.Physics.Step(1f / 60f);
        }
        catch (Exception e)
        {
            // a warm-up that fails costs only the time it would have saved
            Log.Error($"physics warm-up: {e.Message}");
        }
    }

    static void Ball(GameObject parent, Vector3 at, Vector3 velocity, PhysicsMaterial material)
    {
        var go = new GameObject("ball", parent.Transform);
        go.Transform.Position = at;
        var col = go.AddComponent<SphereCollider>();
        col.Radius = 0.5f;
        col.Material = material;
        var rb = go.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezePositionY;
        rb.Velocity = velocity;
    }
}
