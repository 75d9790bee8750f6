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
        public Pose(Transform t, Vector3 p, Quaternion r, Vector3 s) { T = t; P = p; R = r; S = s; }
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

    /// <summary>Mixes in what the next steps of these bodies depend on: each body's own pose (not the looks hung under
    /// it), velocities, pending forces, flags and the solver's memory, by the bits.</summary>
    public void Hash(StateHasher h)
    {
        foreach (var b in bodies)
        {
            h.Add(b.Rb.Transform.Path);
            h.Add(b.Active);
            h.Add(b.Poses[0].P); h.Add(b.Poses[0].R); h.Add(b.Poses[0].S);
            h.Add(b.Velocity); h.Add(b.AngularVelocity); h.Add(b.Acc);
            h.Add(b.Kinematic); h.Add(b.UseGravity); h.Add((int)b.Constraints); h.Add((int)b.Mode); h.Add(b.Mass);
            h.Add(b.Pos.X); h.Add(b.Pos.Y); h.Add(b.Pos.Z); h.Add(b.Vel.X); h.Add(b.Vel.Y); h.Add(b.Vel.Z);
            h.Add(b.WrittenPos); h.Add(b.WrittenVel); h.Add(b.Valid);
            foreach (var keys in new[] { b.PrevTouch, b.NowTouch, b.PrevInside, b.NowInside })
            {
                h.Add(keys.Length);
                foreach (long k in keys) { h.Add((uint)k); h.Add((uint)(k >> 32)); }
            }
        }
    }

    // ---- to bytes and back, for another process ----

    /// <summary>
    /// Writes the snapshot so that <see cref="Read"/> can put it back in another engine that built the same scene: bodies
    /// by their objects' paths, each pose by the name of its object in the body's subtree, and every contact and trigger
    /// the solver remembers by the two colliders' objects' paths and places among their objects' colliders (collider
    /// numbers are this engine's own). Floats and doubles go as their exact bits.
    /// </summary>
    public void Write(BinaryWriter w)
    {
        var names = ColliderNames(bodies.Count > 0 ? bodies[0].Rb.GameObject.Engine.Physics : null);
        w.Write(bodies.Count);
        foreach (var b in bodies)
        {
            w.Write(b.Rb.Transform.Path);
            w.Write(b.Active);
            w.Write(b.Poses.Length);
            foreach (var p in b.Poses)
            {
                w.Write(p.T.GameObject.Name);
                Put(w, p.P); Put(w, p.R); Put(w, p.S);
            }
            Put(w, b.Velocity); Put(w, b.AngularVelocity); Put(w, b.Acc);
            w.Write(b.Kinematic);
            w.Write(b.UseGravity);
            w.Write((int)b.Constraints);
            w.Write((int)b.Mode);
            w.Write(b.Mass);
            Put(w, b.Pos); Put(w, b.Vel);
            Put(w, b.WrittenPos); Put(w, b.WrittenVel);
            w.Write(b.Valid);
            foreach (var keys in new[] { b.PrevTouch, b.NowTouch, b.PrevInside, b.NowInside })
            {
                w.Write(keys.Length);
                foreach (long k in keys)
                {
                    w.Write(NameOf(names, (int)(k >> 32)));
                    w.Write(NameOf(names, (int)(uint)k));
                }
            }
        }
    }

    /// <summary>Reads what <see cref="Write"/> wrote, against the scene of <paramref name="engine"/>. A body, pose or
    /// collider the scene does not have, or bytes that end too soon, raise <see cref="InvalidDataException"/>.</summary>
    public static PhysicsSnapshot Read(BinaryReader r, Engine engine)
    {
        var ids = new Dictionary<string, int>();
        foreach (var (id, name) in ColliderNames(engine.Physics)) ids[name] = id;
        var s = new PhysicsSnapshot();
        int count = Count(r, 4096);
        for (int i = 0; i < count; i++)
        {
            string path = r.ReadString();
            var go = engine.Scenes.FindByPath(path) ?? throw new InvalidDataException($"the table has no body \"{path}\"");
            var rb = go.GetComponent<Rigidbody>() ?? throw new InvalidDataException($"\"{path}\" has no rigid body here");
            var b = new Body { Rb = rb, Active = r.ReadBoolean() };
            var here = new List<Pose>();
            AddPoses(rb.Transform, here);
            int poses = Count(r, 4096);
            if (poses != here.Count) throw new InvalidDataException($"\"{path}\" has {here.Count} parts here, the snapshot {poses}");
            b.Poses = new Pose[poses];
            for (int k = 0; k < poses; k++)
            {
                string name = r.ReadString();
                var t = here[k].T;
                if (t.GameObject.Name != name) throw new InvalidDataException($"part {k} of \"{path}\" is \"{t.GameObject.Name}\" here, \"{name}\" in the snapshot");
                b.Poses[k] = new Pose(t, GetV3(r), GetQ(r), GetV3(r));
            }
            b.Velocity = GetV3(r); b.AngularVelocity = GetV3(r); b.Acc = GetV3(r);
            b.Kinematic = r.ReadBoolean();
            b.UseGravity = r.ReadBoolean();
            b.Constraints = (RigidbodyConstraints)r.ReadInt32();
            b.Mode = (CollisionDetectionMode)r.ReadInt32();
            b.Mass = r.ReadSingle();
            b.Pos = GetD3(r); b.Vel = GetD3(r);
            b.WrittenPos = GetV3(r); b.WrittenVel = GetV3(r);
            b.Valid = r.ReadBoolean();
            var lists = new long[4][];
            for (int l = 0; l < 4; l++)
            {
                int n = Count(r, 1 << 16);
                lists[l] = new long[n];
                for (int k = 0; k < n; k++)
                {
                    string a = r.ReadString(), c = r.ReadString();
                    if (!ids.TryGetValue(a, out int ia)) throw new InvalidDataException($"the table has no collider \"{a}\"");
                    if (!ids.TryGetValue(c, out int ic)) throw new InvalidDataException($"the table has no collider \"{c}\"");
                    lists[l][k] = PhysicsWorld.PairKeyOf(ia, ic);
                }
            }
            (b.PrevTouch, b.NowTouch, b.PrevInside, b.NowInside) = (lists[0], lists[1], lists[2], lists[3]);
            s.bodies.Add(b);
        }
        return s;
    }

    static int Count(BinaryReader r, int max)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > max) throw new InvalidDataException($"a count of {n} is out of range");
        return n;
    }

    /// <summary>Each collider's number in <paramref name="world"/> and a name that is the same in every engine that built the
    /// same scene: its object's path and its place among that object's colliders.</summary>
    static List<(int id, string name)> ColliderNames(PhysicsWorld world)
    {
        var list = new List<(int, string)>();
        if (world == null) return list;
        foreach (var c in world.Colliders)
        {
            var own = c.GameObject.GetComponents<Collider>();
            list.Add((c.registrationIndex, c.Transform.Path + "#" + own.IndexOf(c)));
        }
        return list;
    }

    static string NameOf(List<(int id, string name)> names, int id)
    {
        foreach (var (i, n) in names) if (i == id) return n;
        throw new InvalidOperationException($"collider {id} is not in this world");
    }

    static void Put(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    static void Put(BinaryWriter w, Quaternion q) { w.Write(q.X); w.Write(q.Y); w.Write(q.Z); w.Write(q.W); }
    static void Put(BinaryWriter w, D3 d) { w.Write(d.X); w.Write(d.Y); w.Write(d.Z); }
    static Vector3 GetV3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    static Quaternion GetQ(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    static D3 GetD3(BinaryReader r) => new(r.ReadDouble(), r.ReadDouble(), r.ReadDouble());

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

    /// <summary>A digest of what <see cref="Differences"/> compares (each body's object, active or not, exact position,
    /// velocity, frozen axes and kinematic flag): equal for two snapshots that have no differences.</summary>
    public ulong Hash()
    {
        var h = new StateHasher();
        foreach (var b in bodies)
        {
            h.Add(b.Rb.Transform.Path);
            h.Add(b.Active);
            h.Add(b.Poses[0].P);
            h.Add(b.Pos.X); h.Add(b.Pos.Y); h.Add(b.Pos.Z);
            h.Add(b.Velocity);
            h.Add(b.Vel.X); h.Add(b.Vel.Y); h.Add(b.Vel.Z);
            h.Add((int)b.Constraints);
            h.Add(b.Kinematic);
        }
        return h.Value;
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
