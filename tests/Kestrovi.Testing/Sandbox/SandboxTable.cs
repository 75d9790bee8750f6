using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Testing;

/// <summary>
/// A plain pool table built from the engine's physics parts only (a floor with six pocket holes, box cushions, capsule
/// jaws, pocket triggers), with balls that move the way the game's balls do. The engine's physics tests drive it, and
/// the bench, which references this project; the game builds its own table in its scene.
/// </summary>
public sealed class SandboxTable
{
    public const float BALL_Y = 13.95f, BED_Y = 13.45f, R = 0.5f;
    public const float HALF_X = 12f, HALF_Z = 24.8f;      // inner faces of the cushions
    public const float OUTER_X = 14.2f, OUTER_Z = 26.5f;   // the walls that close the pockets off behind
    public static readonly Vector2[] PocketCentres =
    {
        new(-12.4f, -25.2f), new(-13.0f, 0f), new(-12.4f, 25.2f), new(12.4f, 25.2f), new(13.0f, 0f), new(12.4f, -25.2f),
    };

    public readonly List<Rigidbody> Balls = new();
    public Rigidbody Cue;
    public readonly List<Collider> Cushions = new();
    public int Potted;

    public static readonly PhysicsMaterial BallMat = new(0.95f), CushionMat = new(0.8f), JawMat = new(0.6f);

    public SandboxTable(bool pockets = true)
    {
        var bedObj = new GameObject("bed");
        var bed = bedObj.AddComponent<FloorCollider>();
        bed.SurfaceHeight = BED_Y;
        bed.Min = new Vector2(-OUTER_X, -OUTER_Z);
        bed.Max = new Vector2(OUTER_X, OUTER_Z);
        if (pockets)
            for (int k = 0; k < 6; k++) bed.AddHole(PocketCentres[k], k == 1 || k == 4 ? 1.2f : 1.3f);

        float gapSide = pockets ? 1.0f : 0f, gapCorner = pockets ? 1.4f : 0f;
        // side cushions, two per long side, and the end cushions, each filling the rail out to the outer walls
        float sideLen = HALF_Z - gapCorner - gapSide;
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
                Cushions.Add(Wall("side", new Vector3(sx * (HALF_X + OUTER_X) / 2, BALL_Y, sz * (gapSide + sideLen / 2)), new Vector3(OUTER_X - HALF_X, 1, sideLen), "colSideTag", CushionMat));
        foreach (float sz in new[] { -1f, 1f })
            Cushions.Add(Wall("end", new Vector3(0, BALL_Y, sz * (HALF_Z + OUTER_Z) / 2), new Vector3(2 * (HALF_X - gapCorner), 1, OUTER_Z - HALF_Z), "colSideEndTag", CushionMat));
        if (pockets)
        {
            // jaws at every cushion end
            foreach (float sx in new[] { -1f, 1f })
                foreach (float sz in new[] { -1f, 1f })
                {
                    Jaw(new Vector3(sx * (HALF_X + 0.3f), BALL_Y, sz * gapSide));
                    Jaw(new Vector3(sx * (HALF_X + 0.3f), BALL_Y, sz * (HALF_Z - gapCorner)));
                    Jaw(new Vector3(sx * (HALF_X - gapCorner), BALL_Y, sz * (HALF_Z + 0.3f)));
                }
            for (int k = 0; k < 6; k++)
            {
                var mouth = new GameObject("Capsule" + k);
                mouth.Transform.Position = new Vector3(PocketCentres[k].X, BALL_Y, PocketCentres[k].Y);
                var cap = mouth.AddComponent<CapsuleCollider>();
                cap.IsTrigger = true;
                cap.Radius = 0.9f;
                cap.Height = 3f;
                mouth.AddComponent<SandboxPocketMouth>().Number = k;

                var hole = new GameObject("holesTrigger");
                // just under the bed and wider than the opening: a ball that drops through is caught whichever way it goes
                hole.Transform.Position = new Vector3(PocketCentres[k].X, BED_Y - 1.1f, PocketCentres[k].Y);
                var box = hole.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(4f, 1.8f, 4f);
                hole.AddComponent<SandboxPocket>().Table = this;
            }
        }
        // catch walls and floor: nothing leaves the table's footprint
        Wall("catch", new Vector3(-OUTER_X - 0.5f, BALL_Y, 0), new Vector3(1, 8, 2 * OUTER_Z + 2), "Untagged", JawMat);
        Wall("catch", new Vector3(OUTER_X + 0.5f, BALL_Y, 0), new Vector3(1, 8, 2 * OUTER_Z + 2), "Untagged", JawMat);
        Wall("catch", new Vector3(0, BALL_Y, -OUTER_Z - 0.5f), new Vector3(2 * OUTER_X + 2, 8, 1), "Untagged", JawMat);
        Wall("catch", new Vector3(0, BALL_Y, OUTER_Z + 0.5f), new Vector3(2 * OUTER_X + 2, 8, 1), "Untagged", JawMat);
        Wall("floor", new Vector3(0, BED_Y - 4f, 0), new Vector3(2 * OUTER_X + 2, 1, 2 * OUTER_Z + 2), "Untagged", JawMat);
    }

    static BoxCollider Wall(string name, Vector3 centre, Vector3 size, string tag, PhysicsMaterial mat)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = centre;
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        b.Material = mat;
        return b;
    }

    void Jaw(Vector3 at)
    {
        var go = new GameObject("jaw") { Tag = "colHoleTag" };
        go.Transform.Position = at;
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = 0.3f;
        c.Height = 2f;
        c.Material = JawMat;
        Cushions.Add(c);
    }

    public Rigidbody AddBall(string name, Vector3 pos, Vector3 vel = default)
    {
        var go = new GameObject(name) { Tag = name == "cueBall" ? "Untagged" : "ballTag" };
        go.Transform.Position = pos;
        var s = go.AddComponent<SphereCollider>();
        s.Radius = R;
        s.Material = BallMat;
        var rb = go.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezePositionY;
        rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        rb.Velocity = vel;
        go.AddComponent<SandboxBallMotion>();
        if (name == "cueBall") Cue = rb; else Balls.Add(rb);
        return rb;
    }

    /// <summary>The fifteen-ball triangle with its apex at (apexX, apexZ), rows away from the cue ball (+z), balls touching.</summary>
    public void Rack(float apexX = 0f, float apexZ = 12.2f, Func<Vector3> jitter = null)
    {
        int n = 1;
        for (int row = 0; row < 5; row++)
            for (int j = 0; j <= row; j++)
            {
                var p = new Vector3(apexX + (j - row * 0.5f) * 2 * R, BALL_Y, apexZ + row * 2 * R * 0.8660254f);
                if (jitter != null) p += jitter();
                AddBall((n++).ToString(), p);
            }
    }

    public IEnumerable<Rigidbody> All()
    {
        if (Cue != null) yield return Cue;
        foreach (var b in Balls) yield return b;
    }

    public bool AllStill()
    {
        foreach (var b in All())
            if (b.GameObject.ActiveSelf && b.Velocity != Vector3.Zero) return false;
        return true;
    }
}

/// <summary>The game's ball motion: per-step damping by speed band, a dead stop below 0.1 units/s, and the steady pull of −60.</summary>
public sealed class SandboxBallMotion : Behaviour
{
    Rigidbody rb;
    public override void Awake() => rb = GetComponent<Rigidbody>();

    public override void FixedUpdate()
    {
        if (rb.IsKinematic) return;
        var v = rb.Velocity;
        float s = v.Length();
        if (s > 4f) v *= 0.993f;
        else if (s > 2f) v *= 0.99f;
        else if (s > 0f)
        {
            v *= 0.96f;
            if (v.Length() < 0.1f) v = Vector3.Zero;
        }
        rb.Velocity = v;
        rb.AddForce(new Vector3(0, -60f, 0));
    }
}

/// <summary>A pocket mouth: lifts the vertical freeze of a ball that reaches it and pulls a slow one toward the centre.</summary>
public sealed class SandboxPocketMouth : Behaviour
{
    public int Number;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("ballTag") && other.Name != "cueBall") return;
        var rb = other.AttachedRigidbody;
        if (rb == null) return;
        rb.Constraints &= ~RigidbodyConstraints.FreezePositionY;
        var centre = new Vector3(Transform.Position.X, SandboxTable.BALL_Y, Transform.Position.Z);
        var d = centre - rb.Position;
        var u = d.Length() > 1e-5f ? Vector3.Normalize(d) : Vector3.Zero;
        float s = rb.Velocity.Length();
        if (s >= 6f)
        {
            if (Number == 1 || Number == 4) rb.Velocity = u * s;
        }
        else rb.AddForce(u * Math.Clamp(s, 2.5f, 3.1f), ForceMode.Impulse);
    }
}

/// <summary>The pocket volume: a ball that drops into it leaves the table.</summary>
public sealed class SandboxPocket : Behaviour
{
    public SandboxTable Table;

    public override void OnTriggerEnter(Collider other)
    {
        var rb = other.AttachedRigidbody;
        if (rb == null || !other.GameObject.ActiveSelf) return;
        other.GameObject.SetActive(false);
        rb.Constraints |= RigidbodyConstraints.FreezePositionY;
        rb.Velocity = Vector3.Zero;
        Table.Potted++;
    }
}
