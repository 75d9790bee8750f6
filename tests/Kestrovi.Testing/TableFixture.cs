using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Testing;

/// <summary>
/// A small stand-in for the game scene with every name the controller looks up: 21 balls with their looks and
/// markers, the cue ball, six pocket spots, the baulk marking and the two audio objects. Marker n sits at a
/// position that tells its number, so where a ball went says which marker it was given.
/// </summary>
public static class TableFixture
{
    public static Vector3 MarkerPosition(int n) => new(n * 0.25f - 2.5f, 13.95f, 10f + n);

    /// <summary>Where the fixture's one pocket opens in the bed.</summary>
    public static readonly Vector3 POCKET = new(12, 13.95f, 0);

    static void AddVolume(GameObject parent, string name, Vector3 at)
    {
        var v = new GameObject(name, parent.Transform);
        v.Transform.Position = at;
        var box = v.AddComponent<BoxCollider>();
        box.Size = new Vector3(3, 0.8f, 3);
        box.IsTrigger = true;
    }

    public static void Build(Scene scene)
    {
        var pool = new GameObject("pool", new GameObject("BallsParent").Transform);
        var markers = new GameObject("pool", new GameObject("BallPositions").Transform);
        for (int n = 1; n <= MainScript.T_SB_COUNT; n++)
        {
            var ball = new GameObject(n.ToString(), pool.Transform) { Tag = "ballTag", Layer = 9 };
            ball.Transform.Position = new Vector3(0, 13.95f, -20 + n);
            ball.AddComponent<Rigidbody>().UseGravity = false;
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            var inner = new GameObject("in", ball.Transform);
            var r = new GameObject("r", inner.Transform);
            if (n <= MainScript.T_POOL_GOLA_COUNT)
                for (int j = 0; j < MainScript.T_BALL_TYPES; j++) new GameObject("type" + j, r.Transform);
            new GameObject(n.ToString(), markers.Transform).Transform.Position = MarkerPosition(n);
        }

        var cue = new GameObject("cueBall") { Layer = 8 };
        cue.Transform.Position = new Vector3(5, 13.95f, 5);
        cue.AddComponent<Rigidbody>().UseGravity = false;
        cue.AddComponent<SphereCollider>().Radius = 0.5f;
        var parent = new GameObject("parent", cue.Transform);
        var mesh = new GameObject("meshParent", parent.Transform);
        new GameObject("type0", mesh.Transform);
        new GameObject("type1", mesh.Transform);

        var holes = new GameObject("holePoses");
        for (int k = 0; k < MainScript.T_HOLES_COUNT; k++)
            new GameObject("holePos" + k, holes.Transform).Transform.Position = new Vector3(k % 2 == 0 ? -12 : 12, 13.95f, (k / 2 - 1) * 25f);

        var table = new GameObject("tableOnly");
        new GameObject("ukBallLimit", table.Transform);
        var bed = new GameObject("bed", table.Transform).AddComponent<FloorCollider>();
        bed.SurfaceHeight = 13.45f;
        bed.Min = new Vector2(-12, -25);
        bed.Max = new Vector2(12, 25);
        bed.AddHole(new Vector2(POCKET.X, POCKET.Z), 1.2f);

        // One pocket, on the right at the middle: its mouth, the sound volume just under the bed, the drop volume below.
        var pocket = new GameObject("pocket4", new GameObject("pockets").Transform);
        var mouth = new GameObject("Capsule4", pocket.Transform);
        mouth.Transform.Position = POCKET - new Vector3(0.6f, 0, 0);
        var mc = mouth.AddComponent<SphereCollider>();
        mc.Radius = 1f;
        mc.IsTrigger = true;
        AddVolume(pocket, "holesSoundTrigger", POCKET + new Vector3(0, -1.3f, 0));
        AddVolume(pocket, "holesTrigger", POCKET + new Vector3(0, -3f, 0));
        new GameObject("MusicObj").AddComponent<AudioSource>();
        new GameObject("railHitAudioObj").AddComponent<AudioSource>();
    }
}
