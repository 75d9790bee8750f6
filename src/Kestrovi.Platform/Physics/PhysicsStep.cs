using System.Numerics;

namespace Kestrovi.Platform;

// One fixed step of the simulation.
//
// 1. Forces and gravity change velocities once, at the start of the step; frozen axes are then cleared. Within the step every
//    dynamic body moves on a straight line.
// 2. Resting contacts: a contact that was touching and not closing before the forces, and that the forces make closing, is
//    held by the support (the force is cancelled, no bounce). That is what keeps a sphere lying on a floor or pressed against a
//    wall still, without jitter.
// 3. Impacts: the earliest time of impact over all pairs is found, every body advances to it, the contacts of that instant
//    are resolved, and the search goes on from there until the end of the step. Restitution is exact at every closing speed,
//    with one exception that only steady forces can cause: a contact whose rebound the bodies' own steady forces would
//    cancel within one step is a body settling under those forces and rests (a sphere dropped on a floor stops bouncing).
//    Spheres frozen in height feel no vertical force, so their impacts with spheres and walls always bounce.
// 4'. Triggers are swept along every straight piece of each body's path, so a body crossing a trigger within one step
//    enters it; a pair already overlapping at the end of the last step does not enter again. Kinematic bodies do not
//    enter triggers.
// 4. Simultaneous contacts are resolved in waves. A wave is every touching contact that is closing at that instant and
//    connected to the bodies that just changed, solved together (the impulses of one wave are found as one system, with each
//    contact leaving at its restitution times its closing speed, so the outcome does not depend on which contact is listed
//    first and a mirror-symmetric cluster scatters mirror-symmetrically). Contacts that only start closing because of a wave
//    are the next wave. So a line of touching spheres passes the impulse sphere to sphere (the cradle), while a sphere meeting
//    two spheres at once pushes both together. After MAX_WAVES waves at one instant the remaining contacts there are settled
//    without bounce so that the instant always ends.
// 5. After the step: positions and velocities are written back, and the contact and trigger events are delivered in the
//    order they happened.
public sealed partial class PhysicsWorld
{
    struct Mover
    {
        public Rigidbody Body;
        public D3 P0, V, VPre, InvMass, Acc;
        public double T0;
        public int SphereStart, SphereCount;
        public double NextTime;
        public int NextPartner;
        public bool ForceChanged;
        public bool SkipImmediate;
    }

    struct MSphere
    {
        public int Mover;
        public D3 Offset;
        public double Radius;
        public Collider Col;
        public int Layer, Id;
    }

    struct Fixed
    {
        public Shape Shape;       // a copy, kept beside the rest so a step reads the fixed shapes from one array
        public D3 Lo, Hi;
        public Collider Col;
        public Rigidbody Body;    // a trigger's own body: that body's spheres do not enter it
        public int Layer, Id;
    }

    struct Contact
    {
        public int A, B, F;      // own sphere, other sphere (or −1), fixed shape (or −1)
        public D3 N, Point, RelPre;
        public double Target, Lambda, K, Bounce, Friction;
    }

    struct PhysEvent
    {
        public double Time;
        public int Seq;
        public bool Trigger;
        public Collider A, B;
        public D3 N, Point, RelPre, VA, VB;
    }

    enum Gather { Closing, Support, Touching }

    Mover[] movers = new Mover[32];
    MSphere[] spheres = new MSphere[32];
    Fixed[] fixeds = new Fixed[64];
    Fixed[] triggers = new Fixed[32];
    int moverCount, sphereCount, fixedCount, triggerCount;
    readonly List<MSphere> pendingSpheres = new();

    readonly List<Contact> contacts = new();
    readonly HashSet<long> contactKeys = new();
    readonly List<int> queue = new();
    bool[] visited = new bool[32];
    bool[] changed = new bool[32];
    readonly List<int> changedList = new();
    readonly List<int> waveChanged = new();
    D3[] velBefore = new D3[32];

    // the broad phase: fixed shapes and triggers in grids rebuilt when one of them changes, spheres in one rebuilt every step
    // and kept up to date as velocities change
    readonly BitGrid fixedGrid = new(), triggerGrid = new(), sphereGrid = new();
    bool staticDirty = true;
    int gridFixedCount = -1, gridTriggerCount = -1;
    double[] sphereBox = new double[32 * 4];
    /// <summary>How much wider than exact a sphere's box in the grid is, so rounding of positions along a path never
    /// leaves a sphere outside its own box.</summary>
    const double GRID_MARGIN = 0.01;
    const double STATIC_CELL = 2.0, SPHERE_CELL = 2.5;

    readonly HashSet<long> reported = new(), entered = new();
    readonly List<PhysEvent> events = new();
    int eventSeq;
    double stepLength;
    bool overloadLogged;

    internal static long PairKeyOf(int a, int b) => PairKey(a, b);
    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    D3 PosAt(int m, double t) => movers[m].P0 + movers[m].V * (t - movers[m].T0);
    D3 CentreAt(int s, double t) => PosAt(spheres[s].Mover, t) + spheres[s].Offset;

    /// <summary>When set (by the bench), each step adds its own duration by this clock to <see cref="StepClockTotal"/>.</summary>
    internal Func<double> StepClock;
    internal double StepClockTotal;
    /// <summary>Steps taken so far (the bench divides by it).</summary>
    internal int StepCount;
    /// <summary>When set (by the tests), sees every event as it is delivered: its time in the step, whether it is a
    /// trigger's, and the two colliders.</summary>
    internal Action<double, bool, Collider, Collider> DeliveryTap;

    internal void Step(float dt)
    {
        StepCount++;
        if (StepClock == null) { StepCore(dt); return; }
        double t0 = StepClock();
        StepCore(dt);
        StepClockTotal += StepClock() - t0;
    }

    void StepCore(float dt)
    {
        if (!(dt > 0)) return;
        stepLength = dt;
        Snapshot();
        ApplyForces(dt);
        BuildSphereGrid(0, dt);
        if (HoldResting()) BuildSphereGrid(0, dt);
        RunImpacts(dt);
        for (int m = 0; m < moverCount; m++) Commit(m, dt);
        WriteBack(dt);
        ScanContactsAndTriggers(dt);
        Deliver();
    }

    // ---------------------------------------------------------------- snapshot

    void Snapshot()
    {
        moverCount = 0;
        events.Clear();
        eventSeq = 0;
        reported.Clear();
        entered.Clear();
        LastStepImpacts = LastStepWaves = LastStepSolverIterations = 0;

        foreach (var rb in bodies)
        {
            rb.state.Mover = -1;
            // a body out of the simulation this step starts afresh when it comes back: its contacts are new again
            if (rb.IsKinematic || !rb.activeInHierarchy) { rb.accumulatedAcceleration = Vector3.Zero; rb.state.Forget(); continue; }
            var st = rb.state;
            var tp = rb.Transform.Position;
            D3 pos = st.Valid && tp == st.WrittenPos ? st.Pos : D3.From(tp);
            D3 vel = st.Valid && rb.Velocity == st.WrittenVel ? st.Vel : D3.From(rb.Velocity);
            if (!pos.IsFinite) { st.Forget(); continue; }
            if (!vel.IsFinite) vel = D3.Zero;
            if (moverCount == movers.Length) Grow();
            var c = rb.Constraints;
            double inv = 1.0 / rb.Mass;
            movers[moverCount] = new Mover
            {
                Body = rb,
                P0 = pos,
                V = vel,
                InvMass = new D3((c & RigidbodyConstraints.FreezePositionX) != 0 ? 0 : inv,
                                 (c & RigidbodyConstraints.FreezePositionY) != 0 ? 0 : inv,
                                 (c & RigidbodyConstraints.FreezePositionZ) != 0 ? 0 : inv),
                NextTime = double.PositiveInfinity,
                NextPartner = -1,
            };
            st.Mover = moverCount++;
        }

        // the colliders are read again only when the world heard of a change that could make another set of them (a
        // fixed shape moved, a setting, an active flag, a layer, a body or a parent changed) or a body came into or out
        // of the simulation; otherwise the fixed shapes are last step's and the moving spheres only need their new poses
        bool sameMovers = true;
        foreach (var rb in bodies)
            if (rb.state.Mover != rb.state.BuiltMover) { sameMovers = false; break; }
        if (collidersChanged || !sameMovers) ReadColliders();
        else RefreshSpheres();
        if (staticDirty || fixedCount != gridFixedCount || triggerCount != gridTriggerCount) BuildStaticGrids();
    }

    /// <summary>The world heard of a change that may alter which colliders take part in a step and how.</summary>
    internal void StructureChanged() => collidersChanged = true;

    bool collidersChanged = true;
    int builtFixedCount, builtTriggerCount;

    /// <summary>Reads every collider: which fixed shapes, triggers and moving spheres this step has.</summary>
    void ReadColliders()
    {
        collidersChanged = false;
        fixedCount = triggerCount = 0;
        staticEpoch++;
        var pending = pendingSpheres;
        pending.Clear();
        foreach (var col in colliders)
        {
            col.inStaticSet = false;
            // a collider on a layer that meets no layer (a tap target, a box only rays aim at) takes no part in a step
            if (ignoreLayers[col.GameObject.Layer] == uint.MaxValue) continue;
            if (!col.PrepareForStep(BodyVersion, out var rb)) continue;
            if (!col.IsTrigger && rb != null && rb.state.Mover >= 0)
            {
                if (col is not SphereCollider sc) continue;   // only spheres move
                sc.Current(out var centre, out var radius);
                int m = rb.state.Mover;
                pending.Add(new MSphere
                {
                    Mover = m,
                    Offset = D3.From(centre) - D3.From(rb.Transform.Position),
                    Radius = radius,
                    Col = col,
                    Layer = col.GameObject.Layer,
                    Id = col.registrationIndex,
                });
                continue;
            }
            col.EnsureShape();
            col.inStaticSet = true;
            int layer = col.GameObject.Layer;
            if (col.IsTrigger)
            {
                if (triggerCount == triggers.Length) Array.Resize(ref triggers, triggers.Length * 2);
                staticDirty |= Place(ref triggers[triggerCount++], col, rb, layer);
            }
            else
            {
                if (fixedCount == fixeds.Length) Array.Resize(ref fixeds, fixeds.Length * 2);
                staticDirty |= Place(ref fixeds[fixedCount++], col, rb, layer);
            }
        }
        builtFixedCount = fixedCount;
        builtTriggerCount = triggerCount;
        foreach (var rb in bodies) rb.state.BuiltMover = rb.state.Mover;

        // group the spheres by body (stable, so creation order is kept within a body)
        if (spheres.Length < pending.Count) spheres = new MSphere[pending.Count * 2];
        for (int m = 0; m < moverCount; m++) movers[m].SphereCount = 0;
        foreach (var s in pending) movers[s.Mover].SphereCount++;
        int start = 0;
        for (int m = 0; m < moverCount; m++) { movers[m].SphereStart = start; start += movers[m].SphereCount; movers[m].SphereCount = 0; }
        foreach (var s in pending)
        {
            ref var mv = ref movers[s.Mover];
            spheres[mv.SphereStart + mv.SphereCount++] = s;
        }
        sphereCount = pending.Count;
        StaticSetChanged();
        builtSphereStarts = EnsureLength(builtSphereStarts, moverCount * 2);
        for (int m = 0; m < moverCount; m++) { builtSphereStarts[2 * m] = movers[m].SphereStart; builtSphereStarts[2 * m + 1] = movers[m].SphereCount; }
    }

    int[] builtSphereStarts = new int[64];

    static int[] EnsureLength(int[] a, int n) => a.Length >= n ? a : new int[n * 2];

    /// <summary>The same colliders as last step: the moving spheres take their bodies' new poses.</summary>
    void RefreshSpheres()
    {
        fixedCount = builtFixedCount;
        triggerCount = builtTriggerCount;
        for (int m = 0; m < moverCount; m++) { movers[m].SphereStart = builtSphereStarts[2 * m]; movers[m].SphereCount = builtSphereStarts[2 * m + 1]; }
        for (int i = 0; i < sphereCount; i++)
        {
            ref var s = ref spheres[i];
            var sc = (SphereCollider)s.Col;
            sc.Current(out var centre, out var radius);
            s.Offset = D3.From(centre) - D3.From(movers[s.Mover].Body.Transform.Position);
            s.Radius = radius;
        }
    }

    void BuildStaticGrids()
    {
        FillStatic(fixedGrid, fixeds, fixedCount);
        FillStatic(triggerGrid, triggers, triggerCount);
        gridFixedCount = fixedCount;
        gridTriggerCount = triggerCount;
        staticDirty = false;
        StaticSetChanged();
    }

    static void FillStatic(BitGrid grid, Fixed[] shapes, int count)
    {
        double x0 = double.PositiveInfinity, x1 = double.NegativeInfinity, z0 = double.PositiveInfinity, z1 = double.NegativeInfinity;
        for (int i = 0; i < count; i++)
        {
            // a shape reaching to infinity would stretch the grid over nothing: it lands in the edge cells anyway
            if (double.IsFinite(shapes[i].Lo.X)) x0 = Math.Min(x0, shapes[i].Lo.X);
            if (double.IsFinite(shapes[i].Hi.X)) x1 = Math.Max(x1, shapes[i].Hi.X);
            if (double.IsFinite(shapes[i].Lo.Z)) z0 = Math.Min(z0, shapes[i].Lo.Z);
            if (double.IsFinite(shapes[i].Hi.Z)) z1 = Math.Max(z1, shapes[i].Hi.Z);
        }
        grid.Reset(x0, x1, z0, z1, STATIC_CELL, count);
        for (int i = 0; i < count; i++) grid.Mark(i, shapes[i].Lo.X, shapes[i].Hi.X, shapes[i].Lo.Z, shapes[i].Hi.Z, true);
    }

    /// <summary>Puts every sphere into the sphere grid with the box it sweeps from time t to the end of the step.</summary>
    void BuildSphereGrid(double t, double end)
    {
        if (sphereBox.Length < sphereCount * 4) sphereBox = new double[sphereCount * 8];
        double x0 = double.PositiveInfinity, x1 = double.NegativeInfinity, z0 = double.PositiveInfinity, z1 = double.NegativeInfinity;
        for (int s = 0; s < sphereCount; s++)
        {
            SweptBox(s, t, end);
            x0 = Math.Min(x0, sphereBox[4 * s]);
            x1 = Math.Max(x1, sphereBox[4 * s + 1]);
            z0 = Math.Min(z0, sphereBox[4 * s + 2]);
            z1 = Math.Max(z1, sphereBox[4 * s + 3]);
        }
        sphereGrid.Reset(x0, x1, z0, z1, SPHERE_CELL, sphereCount);
        for (int s = 0; s < sphereCount; s++) sphereGrid.Mark(s, sphereBox[4 * s], sphereBox[4 * s + 1], sphereBox[4 * s + 2], sphereBox[4 * s + 3], true);
    }

    /// <summary>After mover m's velocity changed at time t: its spheres' boxes now follow the new path.</summary>
    void RegridMover(int m, double t, double end)
    {
        ref var mv = ref movers[m];
        for (int s = mv.SphereStart; s < mv.SphereStart + mv.SphereCount; s++)
        {
            sphereGrid.Mark(s, sphereBox[4 * s], sphereBox[4 * s + 1], sphereBox[4 * s + 2], sphereBox[4 * s + 3], false);
            SweptBox(s, t, end);
            sphereGrid.Mark(s, sphereBox[4 * s], sphereBox[4 * s + 1], sphereBox[4 * s + 2], sphereBox[4 * s + 3], true);
        }
    }

    void SweptBox(int s, double t, double end)
    {
        var a = CentreAt(s, t);
        var b = a + movers[spheres[s].Mover].V * (end - t);
        double r = spheres[s].Radius + SLOP + GRID_MARGIN;
        sphereBox[4 * s] = Math.Min(a.X, b.X) - r;
        sphereBox[4 * s + 1] = Math.Max(a.X, b.X) + r;
        sphereBox[4 * s + 2] = Math.Min(a.Z, b.Z) - r;
        sphereBox[4 * s + 3] = Math.Max(a.Z, b.Z) + r;
    }

    /// <summary>Fills a fixed-shape slot; true when its box is another than last time, so the grids must be built again.</summary>
    static bool Place(ref Fixed slot, Collider col, Rigidbody rb, int layer)
    {
        bool sameBox = slot.Col == col && Same(slot.Lo, col.cachedLo) && Same(slot.Hi, col.cachedHi);
        slot = new Fixed { Shape = col.cachedShape, Body = rb, Lo = col.cachedLo, Hi = col.cachedHi, Col = col, Layer = layer, Id = col.registrationIndex };
        return !sameBox;
    }

    void Grow()
    {
        int n = movers.Length * 2;
        Array.Resize(ref movers, n);
        Array.Resize(ref visited, n);
        Array.Resize(ref changed, n);
        Array.Resize(ref velBefore, n);
    }

    static D3 Mask(D3 v, D3 inv) => new(inv.X == 0 ? 0 : v.X, inv.Y == 0 ? 0 : v.Y, inv.Z == 0 ? 0 : v.Z);

    void ApplyForces(float dt)
    {
        var g = D3.From(Gravity);
        for (int m = 0; m < moverCount; m++)
        {
            ref var mv = ref movers[m];
            var rb = mv.Body;
            var before = Mask(mv.V, mv.InvMass);
            var a = D3.From(rb.accumulatedAcceleration);
            if (rb.UseGravity) a = a + g;
            rb.accumulatedAcceleration = Vector3.Zero;
            mv.VPre = before;
            mv.Acc = Mask(a, mv.InvMass);
            mv.V = Mask(before + a * dt, mv.InvMass);
            if (!mv.V.IsFinite) mv.V = D3.Zero;
            mv.ForceChanged = mv.V.X != before.X || mv.V.Y != before.Y || mv.V.Z != before.Z;
        }
    }

    // ---------------------------------------------------------------- contacts

    /// <summary>Adds mover m's touching contacts at time t that pass the filter; returns how many were added.</summary>
    int GatherFor(int m, double t, Gather mode)
    {
        int added = 0;
        ref var mv = ref movers[m];
        for (int si = mv.SphereStart; si < mv.SphereStart + mv.SphereCount; si++)
        {
            ref var s = ref spheres[si];
            var c = CentreAt(si, t);
            double qr = s.Radius + SLOP + GRID_MARGIN;
            sphereGrid.Query(c.X - qr, c.X + qr, c.Z - qr, c.Z + qr);
            for (int sj = sphereGrid.Next(0); sj >= 0; sj = sphereGrid.Next(sj + 1))
            {
                ref var o = ref spheres[sj];
                if (o.Mover == m || !LayersCollide(s.Layer, o.Layer)) continue;
                if (!SpheresTouch(c, s.Radius, sj, o.Radius, t, out var c2, out var n)) continue;
                if (!Accept(mode, m, o.Mover, n)) continue;
                if (!contactKeys.Add(PairKey(s.Id, o.Id))) continue;
                contacts.Add(new Contact { A = si, B = sj, F = -1, N = n, Point = c2 + n * o.Radius, Bounce = CombinedBounce(s.Col, o.Col), Friction = CombinedFriction(s.Col, o.Col) });
                added++;
            }
            double reach = s.Radius + SLOP;
            foreach (int f in FixedNear(si, c, c, reach, c.X - reach, c.X + reach, c.Z - reach, c.Z + reach))
            {
                ref var fx = ref fixeds[f];
                if (!LayersCollide(s.Layer, fx.Layer)) continue;
                if (c.X < fx.Lo.X - reach || c.X > fx.Hi.X + reach || c.Y < fx.Lo.Y - reach || c.Y > fx.Hi.Y + reach || c.Z < fx.Lo.Z - reach || c.Z > fx.Hi.Z + reach) continue;
                double gap = fx.Shape.Distance(c, out var n, out var p) - s.Radius;
                if (gap > SLOP) continue;
                if (!Accept(mode, m, -1, n)) continue;
                if (!contactKeys.Add(PairKey(s.Id, fx.Id))) continue;
                contacts.Add(new Contact { A = si, B = -1, F = f, N = n, Point = p, Bounce = CombinedBounce(s.Col, fx.Col), Friction = CombinedFriction(s.Col, fx.Col) });
                added++;
            }
        }
        return added;
    }

    // read from the materials at each contact, so a material changed in place needs nobody to tell the world
    static double BounceOf(PhysicsMaterial m) => m == null ? 0 : Math.Clamp(m.Bounciness, 0f, 1f);
    static double FrictionOf(PhysicsMaterial m) => m == null ? 0 : Math.Max(0f, m.DynamicFriction);
    static PhysicsMaterialCombine ModeOf(PhysicsMaterial m) => m == null ? PhysicsMaterialCombine.Average : m.BounceCombine;

    static double CombinedBounce(Collider a, Collider b) =>
        PhysicsMaterial.CombineBounce(BounceOf(a.Material), ModeOf(a.Material), BounceOf(b.Material), ModeOf(b.Material));

    static double CombinedFriction(Collider a, Collider b) => (FrictionOf(a.Material) + FrictionOf(b.Material)) * 0.5;

    bool Accept(Gather mode, int a, int b, D3 n)
    {
        var vb = b >= 0 ? movers[b].V : D3.Zero;
        double u = D3.Dot(movers[a].V - vb, n);
        switch (mode)
        {
            case Gather.Closing: return u < -CLOSE_EPS;
            case Gather.Support:
                {
                    var pb = b >= 0 ? movers[b].VPre : D3.Zero;
                    return u < -CLOSE_EPS && D3.Dot(movers[a].VPre - pb, n) >= -CLOSE_EPS;
                }
            default: return true;
        }
    }

    int MoverOf(in Contact c) => spheres[c.A].Mover;
    int OtherMoverOf(in Contact c) => c.B >= 0 ? spheres[c.B].Mover : -1;

    /// <summary>
    /// Solves the listed contacts as one system by projected Gauss–Seidel run to convergence: each contact ends leaving at
    /// its target speed or faster, with no pulling impulse. One contact alone is exact in one pass.
    /// </summary>
    void Solve(bool bounce, bool friction)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(contacts);
        for (int i = 0; i < span.Length; i++)
        {
            ref var c = ref span[i];
            int a = MoverOf(c), b = OtherMoverOf(c);
            var nn = D3.Mul(c.N, c.N);
            c.K = D3.Dot(nn, movers[a].InvMass) + (b >= 0 ? D3.Dot(nn, movers[b].InvMass) : 0);
            var rel = movers[a].V - (b >= 0 ? movers[b].V : D3.Zero);
            c.RelPre = rel;
            double u = D3.Dot(rel, c.N);
            // A body whose rebound the steady forces would cancel within one step is coming to rest under those forces
            // (a sphere settling on a floor), not bouncing: it rests. Judged by the rebound, not the closing speed, because
            // the whole step's push is added at the step's start: a body a hair above the floor meets it with that extra
            // speed, and bouncing on it would feed energy in at every step (a sphere hopping on a floor for ever).
            double push = -D3.Dot(movers[a].Acc - (b >= 0 ? movers[b].Acc : D3.Zero), c.N) * stepLength;
            c.Target = bounce && u < 0 && -u * c.Bounce > push * (1 + 1e-9) ? -c.Bounce * u : 0;
            c.Lambda = 0;
        }
        double maxLambda = 0;
        int iter = 0;
        for (; iter < 1000; iter++)
        {
            double maxDelta = 0;
            for (int i = 0; i < span.Length; i++)
            {
                ref var c = ref span[i];
                if (!(c.K > 0)) continue;
                int a = MoverOf(c), b = OtherMoverOf(c);
                double u = D3.Dot(movers[a].V - (b >= 0 ? movers[b].V : D3.Zero), c.N);
                double lam = Math.Max(0, c.Lambda + (c.Target - u) / c.K);
                double d = lam - c.Lambda;
                if (d == 0) continue;
                c.Lambda = lam;
                movers[a].V = movers[a].V + D3.Mul(c.N, movers[a].InvMass) * d;
                if (b >= 0) movers[b].V = movers[b].V - D3.Mul(c.N, movers[b].InvMass) * d;
                maxDelta = Math.Max(maxDelta, Math.Abs(d));
                maxLambda = Math.Max(maxLambda, lam);
            }
            if (maxDelta <= 1e-13 * (1 + maxLambda)) break;
        }
        LastStepSolverIterations += iter + 1;
        if (!friction) return;
        for (int i = 0; i < span.Length; i++)
        {
            ref var c = ref span[i];
            if (!(c.Friction > 0) || !(c.Lambda > 0)) continue;
            int a = MoverOf(c), b = OtherMoverOf(c);
            var rel = movers[a].V - (b >= 0 ? movers[b].V : D3.Zero);
            var tang = rel - c.N * D3.Dot(rel, c.N);
            double vt = tang.Length;
            if (!(vt > 0)) continue;
            var dir = tang * (1.0 / vt);
            var tt = D3.Mul(dir, dir);
            double k = D3.Dot(tt, movers[a].InvMass) + (b >= 0 ? D3.Dot(tt, movers[b].InvMass) : 0);
            if (!(k > 0)) continue;
            double j = Math.Min(vt / k, c.Friction * c.Lambda);
            movers[a].V = movers[a].V - D3.Mul(dir, movers[a].InvMass) * j;
            if (b >= 0) movers[b].V = movers[b].V + D3.Mul(dir, movers[b].InvMass) * j;
        }
    }

    /// <summary>Step 2 of the step: supports cancel the push of this step's forces into whatever a body already rests on.</summary>
    bool HoldResting()
    {
        bool held = false;
        for (int round = 0; round < 8; round++)
        {
            contacts.Clear();
            contactKeys.Clear();
            for (int m = 0; m < moverCount; m++)
                if (movers[m].ForceChanged) GatherFor(m, 0, Gather.Support);
            if (contacts.Count == 0) return held;
            for (int m = 0; m < moverCount; m++) velBefore[m] = movers[m].V;
            Solve(bounce: false, friction: false);
            bool any = false;
            for (int m = 0; m < moverCount; m++)
            {
                bool ch = !Same(velBefore[m], movers[m].V);
                movers[m].ForceChanged = ch;
                any |= ch;
            }
            held |= any;
            if (!any) return held;
        }
        return held;
    }

    static bool Same(D3 a, D3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    // ---------------------------------------------------------------- times of impact

    /// <summary>Time of the next impact, at or after t, of own sphere si (centre q, velocity w) with sphere sj, or +∞.</summary>
    double ToiSpheres(int si, D3 q, D3 w, int sj, double t, double end, bool skipImmediate)
    {
        ref var o = ref spheres[sj];
        ref var om = ref movers[o.Mover];
        var v = w - om.V;
        double rr = spheres[si].Radius + o.Radius;
        // too far apart to meet before the end of the step: no square root needed to know
        var p = q - (om.P0 + om.V * (t - om.T0) + o.Offset);
        double reach = rr + SLOP + (Math.Abs(v.X) + Math.Abs(v.Y) + Math.Abs(v.Z)) * (end - t);
        if (Math.Abs(p.X) > reach || Math.Abs(p.Y) > reach || Math.Abs(p.Z) > reach) return double.PositiveInfinity;
        double dist = p.Length;
        if (dist - rr <= SLOP)
        {
            if (skipImmediate) return double.PositiveInfinity;
            var n = dist > 0 ? p * (1.0 / dist) : D3.Up;
            return D3.Dot(v, n) < -CLOSE_EPS ? t : double.PositiveInfinity;
        }
        if (!Shape.SweepSphere(p, v, D3.Zero, rr, end - t, out var sHit)) return double.PositiveInfinity;
        var at = p + v * sHit;
        double l = at.Length;
        if (!(l > 0) || D3.Dot(v, at) / l >= -CLOSE_EPS) return double.PositiveInfinity;
        return t + sHit;
    }

    /// <summary>Time of the next impact of own sphere (centre q, velocity w, radius r) with fixed shape f, or +∞; the
    /// caller has already found their boxes overlapping over the rest of the step.</summary>
    double ToiFixed(D3 q, D3 w, double r, int f, double t, double end, bool skipImmediate)
    {
        ref readonly var shape = ref fixeds[f].Shape;
        double gap = shape.Distance(q, out var n, out _) - r;
        if (gap <= SLOP)
        {
            if (skipImmediate) return double.PositiveInfinity;
            return D3.Dot(w, n) < -CLOSE_EPS ? t : double.PositiveInfinity;
        }
        if (!shape.Sweep(q, w, r, end - t, out var sHit)) return double.PositiveInfinity;
        var at = q + w * sHit;
        shape.Distance(at, out var n2, out _);
        if (D3.Dot(w, n2) >= -CLOSE_EPS) return double.PositiveInfinity;
        return t + sHit;
    }

    /// <summary>Finds mover m's next impact from time t, and lowers other movers' cached next impacts where a pair with m comes sooner.</summary>
    void ComputeNext(int m, double t, double end)
    {
        ref var mv = ref movers[m];
        bool skip = mv.SkipImmediate;
        mv.SkipImmediate = false;
        double best = double.PositiveInfinity;
        int partner = -1;
        var w = mv.V;
        double span = end - t;
        for (int si = mv.SphereStart; si < mv.SphereStart + mv.SphereCount; si++)
        {
            int layer = spheres[si].Layer;
            double r = spheres[si].Radius;
            var q = mv.P0 + w * (t - mv.T0) + spheres[si].Offset;
            var q1 = q + w * span;
            double qr = r + SLOP + GRID_MARGIN;
            sphereGrid.Query(Math.Min(q.X, q1.X) - qr, Math.Max(q.X, q1.X) + qr, Math.Min(q.Z, q1.Z) - qr, Math.Max(q.Z, q1.Z) + qr);
            for (int sj = sphereGrid.Next(0); sj >= 0; sj = sphereGrid.Next(sj + 1))
            {
                int o = spheres[sj].Mover;
                if (o == m || !LayersCollide(layer, spheres[sj].Layer)) continue;
                double toi = ToiSpheres(si, q, w, sj, t, end, skip);
                if (toi > end) continue;
                if (toi < best) { best = toi; partner = o; }
                if (toi < movers[o].NextTime) { movers[o].NextTime = toi; movers[o].NextPartner = m; }
            }
            // the sphere's swept box over the rest of the step, against each shape's box
            double rs = r + SLOP;
            double lx = Math.Min(q.X, q1.X) - rs, hx = Math.Max(q.X, q1.X) + rs;
            double ly = Math.Min(q.Y, q1.Y) - rs, hy = Math.Max(q.Y, q1.Y) + rs;
            double lz = Math.Min(q.Z, q1.Z) - rs, hz = Math.Max(q.Z, q1.Z) + rs;
            foreach (int f in FixedNear(si, q, q1, rs, lx, hx, lz, hz))
            {
                ref var fx = ref fixeds[f];
                if (hx < fx.Lo.X || lx > fx.Hi.X || hy < fx.Lo.Y || ly > fx.Hi.Y || hz < fx.Lo.Z || lz > fx.Hi.Z) continue;
                if (!LayersCollide(layer, fx.Layer)) continue;
                double toi = ToiFixed(q, w, r, f, t, end, skip);
                if (toi < best) { best = toi; partner = -1; }
            }
        }
        mv.NextTime = best;
        mv.NextPartner = partner;
    }

    void RunImpacts(double end)
    {
        for (int m = 0; m < moverCount; m++) { movers[m].NextTime = double.PositiveInfinity; movers[m].NextPartner = -1; }
        for (int m = 0; m < moverCount; m++)
        {
            // a body at rest starts nothing: its impacts with moving bodies are found from their side
            if (Same(movers[m].V, D3.Zero)) continue;
            // keep what earlier movers found for m if it is sooner
            double keep = movers[m].NextTime;
            int keepPartner = movers[m].NextPartner;
            ComputeNext(m, 0, end);
            if (keep < movers[m].NextTime) { movers[m].NextTime = keep; movers[m].NextPartner = keepPartner; }
        }
        int instants = 0;
        while (true)
        {
            int first = -1;
            double t = double.PositiveInfinity;
            for (int m = 0; m < moverCount; m++)
                if (movers[m].NextTime < t) { t = movers[m].NextTime; first = m; }
            if (first < 0 || t > end) return;
            if (++instants > MAX_EVENTS_PER_STEP)
            {
                if (!overloadLogged) { Log.Error("physics: too many impacts in one step; the rest of the step moves without contacts"); overloadLogged = true; }
                return;
            }
            int partner = movers[first].NextPartner;
            ResolveInstant(first, partner, t);
            if (changedList.Count == 0)
            {
                // nothing was closing after all (rounding); look past this instant for this body
                movers[first].SkipImmediate = true;
                changedList.Add(first);
            }
            foreach (int c in changedList) RegridMover(c, t, end);
            // every mover that changed, and every mover whose cached impact was with one of them, looks again
            queue.Clear();
            foreach (int c in changedList) if (!visited[c]) { visited[c] = true; queue.Add(c); }
            for (int m = 0; m < moverCount; m++)
            {
                int p = movers[m].NextPartner;
                if (!visited[m] && p >= 0 && changed[p]) { visited[m] = true; queue.Add(m); }
            }
            foreach (int m in queue) { movers[m].NextTime = double.PositiveInfinity; movers[m].NextPartner = -1; }
            foreach (int m in queue)
            {
                double keep = movers[m].NextTime;
                int keepPartner = movers[m].NextPartner;
                ComputeNext(m, t, end);
                if (keep < movers[m].NextTime) { movers[m].NextTime = keep; movers[m].NextPartner = keepPartner; }
            }
            foreach (int m in queue) visited[m] = false;
            foreach (int c in changedList) changed[c] = false;
        }
    }

    /// <summary>Resolves every contact at time t that the impact of <paramref name="first"/> belongs to, wave after wave.</summary>
    void ResolveInstant(int first, int partner, double t)
    {
        changedList.Clear();
        waveChanged.Clear();
        waveChanged.Add(first);
        if (partner >= 0) waveChanged.Add(partner);
        int wave = 0;
        for (; wave < MAX_WAVES && waveChanged.Count > 0; wave++)
        {
            GatherConnected(waveChanged, t, Gather.Closing);
            waveChanged.Clear();
            if (contacts.Count == 0) break;
            SolveAndRecord(t, bounce: true);
            LastStepWaves++;
        }
        if (wave == MAX_WAVES && waveChanged.Count > 0)
        {
            // settle the rest of this instant without bounce: every touching contact of the bodies involved
            GatherConnected(changedList, t, Gather.Touching);
            SolveAndRecord(t, bounce: false);
        }
    }

    /// <summary>Fills <c>contacts</c> with the contacts of the given kind of the seed bodies and of every body they
    /// reach through those contacts, each body visited once.</summary>
    void GatherConnected(List<int> seeds, double t, Gather kind)
    {
        contacts.Clear();
        contactKeys.Clear();
        queue.Clear();
        foreach (int m in seeds) if (!visited[m]) { visited[m] = true; queue.Add(m); }
        for (int qi = 0; qi < queue.Count; qi++)
        {
            int before = contacts.Count;
            GatherFor(queue[qi], t, kind);
            for (int ci = before; ci < contacts.Count; ci++)
            {
                int o = OtherMoverOf(contacts[ci]);
                if (o >= 0 && !visited[o]) { visited[o] = true; queue.Add(o); }
            }
        }
        foreach (int m in queue) visited[m] = false;
    }

    /// <summary>Whether sphere <paramref name="sj"/> at time <paramref name="t"/> touches a sphere of radius <paramref name="r"/>
    /// centred at <paramref name="c"/> (within the slop); gives its centre and the normal from it toward <paramref name="c"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    bool SpheresTouch(D3 c, double r, int sj, double rOther, double t, out D3 c2, out D3 n)
    {
        c2 = CentreAt(sj, t);
        n = default;
        var d = c - c2;
        double rr = r + rOther;
        if (Math.Abs(d.X) > rr + SLOP || Math.Abs(d.Y) > rr + SLOP || Math.Abs(d.Z) > rr + SLOP) return false;
        double dist = d.Length;
        if (dist - rr > SLOP) return false;
        n = dist > 0 ? d * (1.0 / dist) : D3.Up;
        return true;
    }

    void SolveAndRecord(double t, bool bounce)
    {
        foreach (var c in contacts)
        {
            Commit(MoverOf(c), t);
            int o = OtherMoverOf(c);
            if (o >= 0) Commit(o, t);
        }
        for (int i = 0; i < contacts.Count; i++)
        {
            int a = MoverOf(contacts[i]), b = OtherMoverOf(contacts[i]);
            velBefore[a] = movers[a].V;
            if (b >= 0) velBefore[b] = movers[b].V;
        }
        Solve(bounce, friction: bounce);
        LastStepImpacts += contacts.Count;
        for (int i = 0; i < contacts.Count; i++)
        {
            var c = contacts[i];
            int a = MoverOf(c), b = OtherMoverOf(c);
            Mark(a);
            if (b >= 0) Mark(b);
            var colB = c.B >= 0 ? spheres[c.B].Col : fixeds[c.F].Col;
            int idB = c.B >= 0 ? spheres[c.B].Id : fixeds[c.F].Id;
            long key = PairKey(spheres[c.A].Id, idB);
            if (movers[a].Body.state.PrevTouch.Contains(key) || !reported.Add(key)) continue;
            events.Add(new PhysEvent
            {
                Time = t,
                Seq = eventSeq++,
                A = spheres[c.A].Col,
                B = colB,
                N = c.N,
                Point = c.Point,
                RelPre = c.RelPre,
                VA = movers[a].V,
                VB = b >= 0 ? movers[b].V : D3.Zero,
            });
        }
    }

    void Mark(int m)
    {
        if (Same(velBefore[m], movers[m].V)) return;
        if (!changed[m]) { changed[m] = true; changedList.Add(m); }
        if (!waveChanged.Contains(m)) waveChanged.Add(m);
    }

    // ---------------------------------------------------------------- moving, triggers, write-back

    /// <summary>Moves mover m's reference point to time t, sweeping its spheres through the triggers on the way.</summary>
    void Commit(int m, double t)
    {
        ref var mv = ref movers[m];
        double span = t - mv.T0;
        if (span <= 0) return;
        if (triggerCount > 0)
            for (int si = mv.SphereStart; si < mv.SphereStart + mv.SphereCount; si++)
                SweepTriggers(si, mv.P0 + spheres[si].Offset, mv.V, mv.T0, span);
        mv.P0 = mv.P0 + mv.V * span;
        mv.T0 = t;
    }

    void SweepTriggers(int si, D3 q, D3 w, double t0, double span)
    {
        ref var s = ref spheres[si];
        var q1 = q + w * span;
        double r = s.Radius;
        triggerGrid.Query(Math.Min(q.X, q1.X) - r, Math.Max(q.X, q1.X) + r, Math.Min(q.Z, q1.Z) - r, Math.Max(q.Z, q1.Z) + r);
        for (int k = triggerGrid.Next(0); k >= 0; k = triggerGrid.Next(k + 1))
        {
            ref var tr = ref triggers[k];
            if (!LayersCollide(s.Layer, tr.Layer) || tr.Body == movers[s.Mover].Body) continue;
            if (Math.Max(q.X, q1.X) + r < tr.Lo.X || Math.Min(q.X, q1.X) - r > tr.Hi.X ||
                Math.Max(q.Y, q1.Y) + r < tr.Lo.Y || Math.Min(q.Y, q1.Y) - r > tr.Hi.Y ||
                Math.Max(q.Z, q1.Z) + r < tr.Lo.Z || Math.Min(q.Z, q1.Z) - r > tr.Hi.Z) continue;
            long key = PairKey(s.Id, tr.Id);
            if (movers[s.Mover].Body.state.PrevInside.Contains(key) || entered.Contains(key)) continue;
            double at;
            if (tr.Shape.Distance(q, out _, out _) - r <= 0) at = t0;
            else if (tr.Shape.Sweep(q, w, r, span, out var sHit)) at = t0 + sHit;
            else continue;
            entered.Add(key);
            events.Add(new PhysEvent { Time = at, Seq = eventSeq++, Trigger = true, A = s.Col, B = tr.Col });
        }
    }

    void WriteBack(float dt)
    {
        for (int m = 0; m < moverCount; m++)
        {
            ref var mv = ref movers[m];
            var rb = mv.Body;
            var st = rb.state;
            if (!mv.P0.IsFinite || !mv.V.IsFinite)
            {
                // never hand a broken number to the scene: keep the last good pose, stopped
                st.Valid = false;
                rb.Velocity = Vector3.Zero;
                continue;
            }
            // the new pose in one change, worked out as setting the position and then the rotation would: neither
            // depends on the other
            var t = rb.Transform;
            var parent = t.Parent;
            var world = mv.P0.ToVector3();
            var localPos = parent == null ? world : parent.InverseTransformPoint(world);
            var localRot = t.LocalRotation;
            var w = rb.AngularVelocity;
            var c = rb.Constraints;
            if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
            if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
            if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
            float angle = w.Length() * dt;
            if (angle > 0 && float.IsFinite(angle))
            {
                var turned = Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * t.Rotation;
                localRot = parent == null ? turned : Quaternion.Inverse(parent.Rotation) * turned;
                t.SetLocalPositionAndRotation(localPos, localRot);
            }
            else t.LocalPosition = localPos;
            rb.Velocity = mv.V.ToVector3();
            st.Pos = mv.P0;
            st.Vel = mv.V;
            st.WrittenPos = t.Position;
            st.WrittenVel = rb.Velocity;
            st.Valid = true;
        }
    }

    /// <summary>Contacts touching at the end of the step that were not touching at the end of the last one are new contacts
    /// even without an impact (a sphere set down against another); triggers a body overlaps now are remembered so a body
    /// resting in a trigger enters it once.</summary>
    void ScanContactsAndTriggers(double end)
    {
        for (int m = 0; m < moverCount; m++)
        {
            movers[m].Body.state.NowTouch.Clear();
            movers[m].Body.state.NowInside.Clear();
        }
        for (int si = 0; si < sphereCount; si++)
        {
            ref var s = ref spheres[si];
            var c = CentreAt(si, end);
            double qr = s.Radius + SLOP + GRID_MARGIN;
            sphereGrid.Query(c.X - qr, c.X + qr, c.Z - qr, c.Z + qr);
            for (int sj = sphereGrid.Next(si + 1); sj >= 0; sj = sphereGrid.Next(sj + 1))
            {
                ref var o = ref spheres[sj];
                if (o.Mover == s.Mover || !LayersCollide(s.Layer, o.Layer)) continue;
                if (!SpheresTouch(c, s.Radius, sj, o.Radius, end, out var c2, out var n)) continue;
                Touch(PairKey(s.Id, o.Id), end, s.Mover, o.Mover, s.Col, o.Col, n, c2 + n * o.Radius);
            }
            double reach = s.Radius + SLOP;
            foreach (int f in FixedNear(si, c, c, reach, c.X - reach, c.X + reach, c.Z - reach, c.Z + reach))
            {
                ref var fx = ref fixeds[f];
                if (!LayersCollide(s.Layer, fx.Layer)) continue;
                if (c.X < fx.Lo.X - reach || c.X > fx.Hi.X + reach || c.Y < fx.Lo.Y - reach || c.Y > fx.Hi.Y + reach || c.Z < fx.Lo.Z - reach || c.Z > fx.Hi.Z + reach) continue;
                double gap = fx.Shape.Distance(c, out var n, out var p) - s.Radius;
                if (gap > SLOP) continue;
                Touch(PairKey(s.Id, fx.Id), end, s.Mover, -1, s.Col, fx.Col, n, p);
            }
            foreach (int k in TriggersNear(si, c, s.Radius, reach))
            {
                ref var tr = ref triggers[k];
                if (!LayersCollide(s.Layer, tr.Layer) || tr.Body == movers[s.Mover].Body) continue;
                if (c.X < tr.Lo.X - s.Radius || c.X > tr.Hi.X + s.Radius || c.Y < tr.Lo.Y - s.Radius || c.Y > tr.Hi.Y + s.Radius || c.Z < tr.Lo.Z - s.Radius || c.Z > tr.Hi.Z + s.Radius) continue;
                if (tr.Shape.Distance(c, out _, out _) - s.Radius <= 0) movers[s.Mover].Body.state.NowInside.Add(PairKey(s.Id, tr.Id));
            }
        }
        for (int m = 0; m < moverCount; m++)
        {
            var st = movers[m].Body.state;
            (st.PrevTouch, st.NowTouch) = (st.NowTouch, st.PrevTouch);
            (st.PrevInside, st.NowInside) = (st.NowInside, st.PrevInside);
        }
    }

    void Touch(long key, double t, int ma, int mb, Collider a, Collider b, D3 n, D3 p)
    {
        var sa = movers[ma].Body.state;
        sa.NowTouch.Add(key);
        if (mb >= 0) movers[mb].Body.state.NowTouch.Add(key);
        if (sa.PrevTouch.Contains(key) || (reported.Count > 0 && reported.Contains(key))) return;
        reported.Add(key);
        events.Add(new PhysEvent { Time = t, Seq = eventSeq++, A = a, B = b, N = n, Point = p, VA = movers[ma].V, VB = mb >= 0 ? movers[mb].V : D3.Zero });
    }

    // ---------------------------------------------------------------- events

    readonly List<PhysEvent> delivering = new();

    void Deliver()
    {
        if (events.Count == 0) return;
        events.Sort((x, y) => x.Time != y.Time ? x.Time.CompareTo(y.Time) : x.Seq.CompareTo(y.Seq));
        // callbacks may change the world; deliver from a list of our own
        delivering.Clear();
        delivering.AddRange(events);
        events.Clear();
        for (int i = 0; i < delivering.Count; i++)
        {
            var e = delivering[i];
            DeliveryTap?.Invoke(e.Time, e.Trigger, e.A, e.B);
            if (e.Trigger)
            {
                SendTrigger(e.B, e.A);
                SendTrigger(e.A, e.B);
                continue;
            }
            SendCollision(e.A, e.B, e.N, e.Point, e.RelPre, e.VA, e.VB, e.Time);
            SendCollision(e.B, e.A, -e.N, e.Point, -e.RelPre, e.VB, e.VA, e.Time);
        }
        delivering.Clear();
    }

    /// <summary>The receivers of a collider's events: its own object, and its body's object when that is another one.</summary>
    static void Receivers(Collider c, List<GameObject> into)
    {
        into.Clear();
        if (c.GameObject == null) return;
        into.Add(c.GameObject);
        var rb = c.AttachedRigidbody;
        if (rb != null && rb.GameObject != c.GameObject) into.Add(rb.GameObject);
    }

    readonly List<GameObject> receivers = new();
    readonly List<Behaviour> listeners = new();

    /// <summary>The live behaviours on a collider's receivers that want the given kind of event, taken before any is called.</summary>
    void Listeners(Collider self, bool collisions)
    {
        listeners.Clear();
        Receivers(self, receivers);
        foreach (var go in receivers)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b && (collisions ? b.WantsCollisions : b.WantsTriggers)) listeners.Add(b);
        }
    }

    void SendCollision(Collider self, Collider other, D3 n, D3 point, D3 rel, D3 vSelf, D3 vOther, double time)
    {
        Listeners(self, collisions: true);
        if (listeners.Count == 0) return;
        var collision = new Collision
        {
            Collider = other,
            Normal = n.ToVector3(),
            Point = point.ToVector3(),
            RelativeVelocity = rel.ToVector3(),
            ThisVelocity = vSelf.ToVector3(),
            OtherVelocity = vOther.ToVector3(),
            TimeInStep = (float)time,
        };
        // no delivery can start inside a callback, so the list stays as it is while this loop runs
        for (int i = 0; i < listeners.Count; i++)
            if (listeners[i].IsActiveAndEnabled) listeners[i].OnCollisionEnter(collision);
    }

    void SendTrigger(Collider self, Collider other)
    {
        Listeners(self, collisions: false);
        if (listeners.Count == 0) return;
        for (int i = 0; i < listeners.Count; i++)
            if (listeners[i].IsActiveAndEnabled) listeners[i].OnTriggerEnter(other);
    }
}
