using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>
/// Everything the simulation carries from one step to the next for a set of bodies: each body's object active or
/// not, the local pose of its object and of everything under it (a child that only shows it rolling), its velocities, flags and
/// pending forces, and the simulation's own memory of it (double-precision position, the contacts and triggers it
/// was touching). Putting a snapshot back and stepping again gives the same steps, bit for bit, as the first time.
/// </summary>
public sealed class PhysicsSnapshot
{
    internal readonly struct Pose
    {
        public readonly Transform T;
        public readonly Vector3 P, S;
        public readonly Quaternion R;
        public Pose(Transform t) { T = t; P = t.LocalPosition; R = t.LocalRotation; S = t.LocalScale; }
    }

    internal sealed class Body
    {
        public Rigidbody Rb;
        public bool Active;
        public Pose[] Poses;
        public Vector3 Velocity, AngularVelocity, Acc;
        public bool Kinematic, UseGravity;
        public RigidbodyConstraints Constraints;
        public CollisionDetectionMode Mode;
        public float Mass;
        public D3 Pos, Vel;
        public Vector3 WrittenPos, WrittenVel;
        public bool Valid;
        public long[] PrevTouch, NowTouch, PrevInside, NowInside;
    }

    internal readonly List<Body> bodies = new();

    public int BodyCount => bodies.Count;

    /// <summary>Reads <paramref name="rigidbodies"/> as they stand now.</summary>
    public static PhysicsSnapshot Capture(IEnumerable<Rigidbody> rigidbodies)
    {
        var s = new PhysicsSnapshot();
        foreach (var rb in rigidbodies)
        {
            if (rb == null || rb.GameObject.IsDestroyed) continue;
            var poses = new List<Pose>();
            AddPoses(rb.Transform, poses);
            var st = rb.state;
            s.bodies.Add(new Body
            {
                Rb = rb,
                Active = rb.GameObject.ActiveSelf,
                Poses = poses.ToArray(),
                Velocity = rb.Velocity,
                AngularVelocity = rb.AngularVelocity,
                Acc = rb.accumulatedAcceleration,
                Kinematic = rb.IsKinematic,
                UseGravity = rb.UseGravity,
                Constraints = rb.Constraints,
                Mode = rb.CollisionDetectionMode,
                Mass = rb.Mass,
                Pos = st.Pos,
                Vel = st.Vel,
                WrittenPos = st.WrittenPos,
                WrittenVel = st.WrittenVel,
                Valid = st.Valid,
                PrevTouch = st.PrevTouch.ToArray(),
                NowTouch = st.NowTouch.ToArray(),
                PrevInside = st.PrevInside.ToArray(),
                NowInside = st.NowInside.ToArray(),
            });
        }
        return s;
    }

    static void AddPoses(Transform t, List<Pose> poses)
    {
        poses.Add(new Pose(t));
        foreach (var c in t.Children) AddPoses(c, poses);
    }

    /// <summary>Puts every body back as it was read. Bodies destroyed since are skipped.</summary>
    public void Restore()
    {
        foreach (var b in bodies)
        {
            var rb = b.Rb;
            if (rb.GameObject.IsDestroyed) continue;
            if (rb.GameObject.ActiveSelf != b.Active) rb.GameObject.SetActive(b.Active);
            foreach (var p in b.Poses) p.T.SetLocalPoseExactly(p.P, p.R, p.S);
            rb.Velocity = b.Velocity;
            rb.AngularVelocity = b.AngularVelocity;
            rb.accumulatedAcceleration = b.Acc;
            rb.IsKinematic = b.Kinematic;
            rb.UseGravity = b.UseGravity;
            rb.Constraints = b.Constraints;
            rb.CollisionDetectionMode = b.Mode;
            rb.Mass = b.Mass;
            var st = rb.state;
            st.Pos = b.Pos;
            st.Vel = b.Vel;
            st.WrittenPos = b.WrittenPos;
            st.WrittenVel = b.WrittenVel;
            st.Valid = b.Valid;
            st.Mover = -1;
            Refill(st.PrevTouch, b.PrevTouch);
            Refill(st.NowTouch, b.NowTouch);
            Refill(st.PrevInside, b.PrevInside);
            Refill(st.NowInside, b.NowInside);
            // what the world keeps between steps is read again from what was just put back
            rb.GameObject.Engine.Physics.StructureChanged();
        }
    }

    static void Refill(List<long> list, long[] from)
    {
        list.Clear();
        list.AddRange(from);
    }

    /// <summary>
    /// Where the bodies of the two snapshots differ in anything a player could see or the next step could feel
    /// (active or not, position to the last bit, velocity, frozen axes, kinematic), one line per body,
    /// named by its object; empty when they are the same. Bodies are matched by their objects' paths, so snapshots of
    /// two runs of the same game compare too.
    /// </summary>
    public List<string> Differences(PhysicsSnapshot other)
    {
        var lines = new List<string>();
        var theirs = new Dictionary<string, Body>();
        foreach (var b in other.bodies) theirs[b.Rb.Transform.Path] = b;
        foreach (var a in bodies)
        {
            string name = a.Rb.Transform.Path;
            if (!theirs.TryGetValue(name, out var b)) { lines.Add(name + ": missing"); continue; }
            if (a.Active != b.Active) lines.Add($"{name}: active {a.Active} / {b.Active}");
            else if (!Same(a.Poses[0].P, b.Poses[0].P) || !Same(a.Pos, b.Pos)) lines.Add($"{name}: at {Show(a.Pos, a.Poses[0].P)} / {Show(b.Pos, b.Poses[0].P)}");
            else if (!Same(a.Velocity, b.Velocity) || !Same(a.Vel, b.Vel)) lines.Add($"{name}: moving {a.Velocity} / {b.Velocity}");
            else if (a.Constraints != b.Constraints || a.Kinematic != b.Kinematic) lines.Add($"{name}: held {a.Constraints},{a.Kinematic} / {b.Constraints},{b.Kinematic}");
        }
        return lines;
    }

    static string Show(D3 d, Vector3 v) => $"({v.X:R}, {v.Y:R}, {v.Z:R}) [{d.X:R}, {d.Y:R}, {d.Z:R}]";

    static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    static bool Same(D3 a, D3 b) =>
        BitConverter.DoubleToInt64Bits(a.X) == BitConverter.DoubleToInt64Bits(b.X)
        && BitConverter.DoubleToInt64Bits(a.Y) == BitConverter.DoubleToInt64Bits(b.Y)
        && BitConverter.DoubleToInt64Bits(a.Z) == BitConverter.DoubleToInt64Bits(b.Z);
}
