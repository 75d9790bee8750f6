using System.Numerics;
using Kestrovi.Platform;
using Kestrovi.Tests.Core;

namespace Kestrovi.Tests.Rules;

/// <summary>
/// A playable table for the referee's tests: the controller's scene objects with real colliders — four cushions
/// with gaps at the six pockets, a pocket volume in each gap, the rack triangle's markers and the guide's markers.
/// Balls and cushions are on the layers the game's casts use.
/// </summary>
public static class ShotTable
{
    public const float BED_Y = 13.95f;
    public const int BALLS_LAYER = 9, CUE_BALL_LAYER = 8, TABLE_SIDE_LAYER = 12;
    /// <summary>Where the pockets' volumes sit: the four corners and the middle of each long side.</summary>
    public static readonly Vector3[] Pockets =
    {
        new(-12.3f, BED_Y, -25.1f), new(12.3f, BED_Y, -25.1f), new(-12.6f, BED_Y, 0), new(12.6f, BED_Y, 0),
        new(-12.3f, BED_Y, 25.1f), new(12.3f, BED_Y, 25.1f),
    };
    public const float APEX_Z = 12;
    const float ROW = 0.8661f, GAP = 1.0005f;

    /// <summary>The rack markers by ball number: marker 1 at the apex, 8 in the middle of the third row.</summary>
    public static Vector3 Marker(int n)
    {
        int[][] rows = { new[] { 1 }, new[] { 12, 14 }, new[] { 10, 8, 11 }, new[] { 3, 4, 5, 9 }, new[] { 2, 6, 7, 13, 15 } };
        for (int r = 0; r < rows.Length; r++)
            for (int i = 0; i < rows[r].Length; i++)
                if (rows[r][i] == n) return new Vector3((i - (rows[r].Length - 1) / 2f) * GAP, BED_Y, APEX_Z + r * ROW);
        // The six snooker colours' spots, off the pool rack.
        return new Vector3((n - 18) * 2f, BED_Y, -5);
    }

    public static void Build(Scene scene)
    {
        var ballMat = new PhysicsMaterial(0.95f);
        var pool = new GameObject("pool", new GameObject("BallsParent").Transform);
        var markers = new GameObject("pool", new GameObject("BallPositions").Transform);
        for (int n = 1; n <= MainScript.T_SB_COUNT; n++)
        {
            var ball = new GameObject(n.ToString(), pool.Transform) { Tag = "ballTag", Layer = BALLS_LAYER };
            ball.Transform.Position = Marker(n);
            var rb = ball.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            var col = ball.AddComponent<SphereCollider>();
            col.Radius = 0.5f;
            col.Material = ballMat;
            var inner = new GameObject("in", ball.Transform);
            var r = new GameObject("r", inner.Transform);
            if (n <= MainScript.T_POOL_GOLA_COUNT)
                for (int j = 0; j < MainScript.T_BALL_TYPES; j++) new GameObject("type" + j, r.Transform);
            new GameObject(n.ToString(), markers.Transform).Transform.Position = Marker(n);
        }

        var cue = new GameObject("cueBall") { Layer = CUE_BALL_LAYER };
        cue.Transform.Position = MainScript.CUEBALL_START_POS;
        cue.AddComponent<Rigidbody>().UseGravity = false;
        var cueCol = cue.AddComponent<SphereCollider>();
        cueCol.Radius = 0.5f;
        cueCol.Material = ballMat;
        var parent = new GameObject("parent", cue.Transform);
        var mesh = new GameObject("meshParent", parent.Transform);
        new GameObject("type0", mesh.Transform);
        new GameObject("type1", mesh.Transform);
        new GameObject("cueParent").Transform.Position = MainScript.CUEBALL_START_POS;

        var holes = new GameObject("holePoses");
        for (int k = 0; k < MainScript.T_HOLES_COUNT; k++)
        {
            new GameObject("holePos" + k, holes.Transform).Transform.Position = Pockets[k];
            var trigger = new GameObject("holesTrigger", holes.Transform);
            trigger.Transform.Position = Pockets[k];
            var tc = trigger.AddComponent<SphereCollider>();
            tc.Radius = 1.4f;
            tc.IsTrigger = true;
        }

        // Cushion faces at x = ±12 and z = ±24.8, so ball centres stay within ±11.5 and ±24.3.
        var cushionMat = new PhysicsMaterial(0.75f);
        var table = new GameObject("tableOnly");
        new GameObject("ukBallLimit", table.Transform);
        void Cushion(string tag, Vector3 center, Vector3 size)
        {
            var c = new GameObject("cushion", table.Transform) { Tag = tag, Layer = TABLE_SIDE_LAYER };
            c.Transform.Position = center;
            var box = c.AddComponent<BoxCollider>();
            box.Size = size;
            box.Material = cushionMat;
        }
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
                Cushion("colSideTag", new Vector3(sx * 12.5f, BED_Y, sz * 12.2f), new Vector3(1, 2, 21.4f));
        foreach (float sz in new[] { -1f, 1f })
            Cushion("colSideEndTag", new Vector3(0, BED_Y, sz * 25.3f), new Vector3(21.2f, 2, 1));

        foreach (var name in new[] { "guideMainLine", "guideColRing" })
            new GameObject("mesh", new GameObject(name).Transform);
        foreach (var name in new[] { "guideDirCueBall", "guideDirTarget" })
            new GameObject("mesh", new GameObject("scaler", new GameObject(name).Transform).Transform);

        new GameObject("MusicObj").AddComponent<AudioSource>();
        new GameObject("railHitAudioObj").AddComponent<AudioSource>();
    }
}

/// <summary>
/// A two-player match on the <see cref="ShotTable"/>, started the way the command line starts one, and a way to
/// play shots: aim at a point, strike with a power, and step until the shot cycle has run.
/// </summary>
public sealed class Match : IDisposable
{
    public readonly GameRun Run;
    public MainScript Main => Run.Main;
    public HeadlessHost Host => Run.Host;
    /// <summary>Every message the banner was given, in order, also those replaced in the same frame.</summary>
    public readonly List<string> Banner = new();

    public Match(GAME_MODE game, MODE_TYPE mode = MODE_TYPE.VS_HUMAN, ulong seed = 1)
    {
        Run = new GameRun(seed);
        Run.Engine.Scenes.Register(MainScript.GAME_SCENE, ShotTable.Build);
        NotificationScript.optionalTextPrefix = "";
        MainScript.launchMatch = new MatchRequest { Game = game, Mode = mode, Player1 = "Alice", Player2 = "Bob" };
        var m = Run.StartToMenu();
        m.ballsLayerMask = 1 << ShotTable.BALLS_LAYER;
        m.ballLineLayerMask = (1 << ShotTable.BALLS_LAYER) | (1 << ShotTable.TABLE_SIDE_LAYER);
        m.tableSideLayerMask = 1 << ShotTable.TABLE_SIDE_LAYER;
        m.cueParentObjTransform ??= GameObject.Find("cueParent").Transform;
        NotificationScript.messageShown = Banner.Add;
        // The screens are drawn by the menu system; the match is played on the in-game screen.
        m.curScreen = Parda.InGame;
        Assert.True(Host.RunUntil(() => m.bTossDone, 600));
        Step(2);
    }

    public void Dispose()
    {
        NotificationScript.optionalTextPrefix = "";
        NotificationScript.messageShown = null;
        Run.Dispose();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
        }
    }

    /// <summary>Where the 8 waits, out of every test shot's way, when a layout does not place it.</summary>
    public static readonly Vector3 EIGHT_PARKED = new(-3, ShotTable.BED_Y, -22);

    /// <summary>Takes every object ball off the table but <paramref name="keep"/>, each at the given place. The 8 always
    /// stays on the table (parked if not placed): an 8 off the table means it was pocketed.</summary>
    public void Layout(params (int ball, Vector3 pos)[] keep)
    {
        if (!keep.Any(k => k.ball == 8)) keep = keep.Append((8, EIGHT_PARKED)).ToArray();
        LayoutOnly(keep);
    }

    /// <summary>Takes every object ball off the table but <paramref name="keep"/>, each at the given place.</summary>
    public void LayoutOnly(params (int ball, Vector3 pos)[] keep)
    {
        foreach (var b in Main.balls) b.gObj.SetActive(false);
        foreach (var (n, p) in keep)
        {
            var b = Main.balls[n - 1];
            b.gObj.SetActive(true);
            b.trans.Position = p;
            b.rb.Velocity = Vector3.Zero;
            // A ball taken off the table during ball in hand missed the release of the others.
            b.rb.IsKinematic = Main.bBallInHand;
        }
    }

    /// <summary>Ends any ball in hand with the cue ball at <paramref name="p"/>, as placing it and pressing OK does.</summary>
    public void PlaceCueBall(Vector3 p)
    {
        Main.currentCueBallTrans.Position = p;
        Main.currentCueBallRBody.Velocity = Vector3.Zero;
        Main.cueParentObjTransform.Position = p;
        if (Main.bBallInHand)
        {
            Main.bBallInHand = false;
            Main.SetAllBallKinematic(false, 99, MainScript.T_SB_COUNT, Main.balls);
        }
    }

    public static Vector3 At(float x, float z) => new(x, ShotTable.BED_Y, z);

    /// <summary>The yaw that points the cue from the cue ball at <paramref name="target"/>.</summary>
    public float YawTo(Vector3 target)
    {
        var d = target - Main.currentCueBallTrans.Position;
        return MathF.Atan2(d.X, d.Z) * MathUtil.RAD2DEG;
    }

    /// <summary>Turns the aim to <paramref name="yaw"/> and lets the guide lay out its prediction.</summary>
    public void Aim(float yaw)
    {
        Main.inputToRotTarget.X = yaw;
        Main.inputToRotValue.X = yaw;
        Main.inputToRotVel = Vector2.Zero;
        // The computer turns the pivot itself; a human's aim reaches it through the aim step.
        Main.cueParentObjTransform.Rotation = MathUtil.Euler(0, yaw, 0);
        Step(2);
    }

    /// <summary>The ghost-ball point for sending ball <paramref name="n"/> toward <paramref name="where"/>.</summary>
    public Vector3 Ghost(int n, Vector3 where)
    {
        var o = Main.balls[n - 1].trans.Position;
        return o - Vector3.Normalize(where - o);
    }

    /// <summary>Aims at <paramref name="target"/>, strikes with <paramref name="power"/> and steps until the shot cycle has run.</summary>
    public void Shoot(Vector3 target, float power, float topSpin = 0)
    {
        Aim(YawTo(target));
        Main.spinValues = new Vector2(0, topSpin);
        Main.HitTheBall(power);
        Assert.False(Main.bBallIsStanding);
        int guard = 0;
        while (!Main.bBallIsStanding && guard++ < 3000) Step();
        Assert.True(Main.bBallIsStanding, "the balls never came to rest: cue " + Main.currentCueBallRBody.Velocity + " spin " + Main.spinRotationY + " "
            + string.Join("; ", Main.balls.Where(b => b.gObj.ActiveInHierarchy && b.rb.Velocity.Length() > 0.1f).Select(b => b.gObj.Name + " at " + b.trans.Position + " " + b.rb.Velocity)));
        Step();
    }

    public string LastBanner => Banner.Count == 0 ? "" : Banner[^1];

    /// <summary>A 45° cut that pots <paramref name="ball"/> toward <paramref name="pocket"/>: where the cue ball starts and which way it leaves.</summary>
    static (Vector3 cueStart, Vector3 ghost, Vector3 leaves) Cut45(Vector3 ball, Vector3 pocket, float back)
    {
        var u = Vector3.Normalize(pocket - ball);
        var w = new Vector3(u.Z, 0, -u.X);
        if (w.X < 0) w = -w;
        var ghost = ball - u;
        var f = Vector3.Normalize(u + w);
        return (ghost - back * f, ghost, w);
    }

    /// <summary>
    /// One shot that pots ball <paramref name="cut"/> with a 45° cut and then, with the cue ball running on, ball
    /// <paramref name="run"/>: <paramref name="cutDropsFirst"/> decides which of the two reaches its pocket first. The
    /// other balls of <paramref name="others"/> stay out of the way. Returns the frame each of the two dropped in.
    /// </summary>
    public (int cutDownAt, int runDownAt) ShootTwoPots(int cut, int run, bool cutDropsFirst, params (int ball, Vector3 pos)[] others)
    {
        Vector3 cutBall, aimForRun;
        if (cutDropsFirst)
        {
            // The cut ball drops close by in the top-left pocket; the cue ball runs along the far end to the other,
            // which it sends into the top-right pocket on a line that clears the end cushion's tip.
            cutBall = At(-11, 21);
            aimForRun = At(10.9f, 24.2f);
        }
        else
        {
            // The cut ball runs across the table to the left side pocket; the cue ball meets the other by the right one at once.
            cutBall = At(8.26f, 3.46f);
            aimForRun = ShotTable.Pockets[3];
        }
        var (cueStart, ghost, leaves) = Cut45(cutBall, cutDropsFirst ? ShotTable.Pockets[4] : ShotTable.Pockets[2], cutDropsFirst ? 1.0f : 1.5f);
        // The second ball sits one ball beyond the point of the cue ball's line where it must be met to run at its target.
        var meet = ghost + leaves * (cutDropsFirst ? 12 : 2);
        var n = Vector3.UnitX;
        for (int i = 0; i < 20; i++) n = Vector3.Normalize(aimForRun - (meet + n));
        Layout(others.Append((cut, cutBall)).Append((run, meet + n)).ToArray());
        PlaceCueBall(cueStart);
        int cutDownAt = -1, runDownAt = -1, frame = 0;
        Aim(YawTo(ghost));
        Main.HitTheBall(0.5f);
        while (!Main.bBallIsStanding && frame++ < 3000)
        {
            Step();
            if (cutDownAt < 0 && !Main.balls[cut - 1].gObj.ActiveSelf) cutDownAt = frame;
            if (runDownAt < 0 && !Main.balls[run - 1].gObj.ActiveSelf) runDownAt = frame;
        }
        Assert.True(cutDownAt > 0 && runDownAt > 0, $"{cut} down at {cutDownAt}, {run} down at {runDownAt}");
        return (cutDownAt, runDownAt);
    }
}
