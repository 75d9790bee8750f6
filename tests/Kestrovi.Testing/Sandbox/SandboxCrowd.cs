using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Testing;

/// <summary>
/// Any number of balls running about a walled bed that grows with their number, so the balls stay as crowded as
/// sixteen balls on a pool table: it shows how the cost of a step grows with the number of moving balls. No damping,
/// so every ball keeps moving; the bench times it and the physics tests keep one run as a fixture.
/// </summary>
public sealed class SandboxCrowd
{
    /// <summary>Bed area per ball: the sandbox table's playing area shared by its sixteen balls.</summary>
    public const float AREA_PER_BALL = 74f;

    public readonly HeadlessHost Host;
    public readonly List<Rigidbody> Balls = new();

    public SandboxCrowd(int count, ulong seed)
    {
        Host = new HeadlessHost(frameTime: 0.02f);
        Host.Engine.Scenes.Register("crowd", _ => { });
        Host.Engine.Scenes.LoadScene("crowd");
        Host.Engine.MakeCurrent();
        var rng = new GameRandom(seed);
        float halfX = MathF.Sqrt(AREA_PER_BALL * count / 2f) / 2f, halfZ = 2 * halfX;
        float y = SandboxTable.BALL_Y;
        var bed = new GameObject("bed").AddComponent<FloorCollider>();
        bed.SurfaceHeight = SandboxTable.BED_Y;
        bed.Min = new Vector2(-halfX - 1, -halfZ - 1);
        bed.Max = new Vector2(halfX + 1, halfZ + 1);
        Wall(new Vector3(-halfX - 0.5f, y, 0), new Vector3(1, 2, 2 * halfZ + 2));
        Wall(new Vector3(halfX + 0.5f, y, 0), new Vector3(1, 2, 2 * halfZ + 2));
        Wall(new Vector3(0, y, -halfZ - 0.5f), new Vector3(2 * halfX + 2, 2, 1));
        Wall(new Vector3(0, y, halfZ + 0.5f), new Vector3(2 * halfX + 2, 2, 1));

        // one ball per cell of a grid that fills the bed, each a little off its cell's centre, at 10–60 units/s
        int cols = Math.Max(1, (int)MathF.Round(MathF.Sqrt(count / 2f)));
        int rows = (count + cols - 1) / cols;
        float cellX = 2 * halfX / cols, cellZ = 2 * halfZ / rows;
        for (int i = 0; i < count; i++)
        {
            float x = -halfX + cellX * (i % cols + 0.5f) + rng.Range(-0.2f, 0.2f) * cellX;
            float z = -halfZ + cellZ * (i / cols + 0.5f) + rng.Range(-0.2f, 0.2f) * cellZ;
            // a direction from two draws and a square root, no trigonometry: the same on every machine
            var dir = new Vector3(rng.Range(-1f, 1f), 0, rng.Range(0.1f, 1f) * (i % 2 == 0 ? 1 : -1));
            float speed = rng.Range(10f, 60f);
            var go = new GameObject("ball" + i);
            go.Transform.Position = new Vector3(x, y, z);
            var s = go.AddComponent<SphereCollider>();
            s.Radius = SandboxTable.R;
            s.Material = SandboxTable.BallMat;
            var rb = go.AddComponent<Rigidbody>();
            rb.Constraints = RigidbodyConstraints.FreezePositionY;
            rb.Velocity = Vector3.Normalize(dir) * speed;
            Balls.Add(rb);
        }
    }

    static void Wall(Vector3 centre, Vector3 size)
    {
        var go = new GameObject("wall");
        go.Transform.Position = centre;
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        b.Material = SandboxTable.CushionMat;
    }
}
