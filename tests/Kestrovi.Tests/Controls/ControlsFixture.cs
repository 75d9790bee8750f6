using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Controls;

/// <summary>
/// A headless table with the controller, the cue ball, the cue's pivot and the guide objects, and a driver that
/// runs the in-game frame order of the controls: the cue pull, the touches, the aim step and the guide.
/// </summary>
public sealed class ControlsFixture
{
    public readonly HeadlessHost Host;
    public MainScript Ms;
    public Transform CueBall, Pivot;
    public Rigidbody CueBallBody;

    /// <summary>Shots struck so far, and the power of the last one read back from the cue ball's launch speed.</summary>
    public int Strikes => Ms.strikeCount;
    public float LaunchPower => CueBallBody.Velocity.Length() / 100f;
    public const float W = 1280, H = 720;

    sealed class Driver : Behaviour
    {
        public MainScript Ms;
        public bool RunGuide;
        public override void FixedUpdate()
        {
            Ms.CheckFirstBallColFxdUp();
            Ms.ApplySpinFxdUp();
        }

        public override void Update()
        {
            if (!Ms.bBallInHand && Ms.bBallIsStanding && !Ms.IsAIPlaying() && Ms.bTossDone && !Ms.spinSetOn && Ms.ballsReplaced)
            {
                if (Ms.CurrentControls == CONTROLS.DRAG_CUE) Ms.PowerMeterUpdateDragCue();
                if (SaveSystem.saveData.tapToAimEnabled) Ms.TapToAimUpdate();
            }
            Ms.InputUpdate();
            Ms.AimUpdate();
            if (RunGuide && Ms.bBallIsStanding && Ms.ballsReplaced) Ms.UpdateGuide();
        }
    }

    Driver driver;

    public ControlsFixture(bool runGuide = false)
    {
        Host = new HeadlessHost(width: (int)W, height: (int)H);
        Host.Engine.Scenes.Register("table", _ => Build(runGuide));
        Host.Engine.Scenes.LoadScene("table");
        Host.Step();
    }

    // Layer numbers as the game scene lays them out.
    public const int CUE_BALL_LAYER = 8, BALLS_LAYER = 9, TABLE_SIDE_LAYER = 12;

    /// <summary>An object ball with its collider, tagged and named as the game scene does.</summary>
    public GameObject AddBall(int number, Vector3 position)
    {
        var go = new GameObject(number.ToString(System.Globalization.CultureInfo.InvariantCulture)) { Tag = "ballTag", Layer = BALLS_LAYER };
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        Ms.balls[number - 1] = new Ball(go, go.Transform, rb, go.Transform, position);
        return go;
    }

    /// <summary>A cushion: a box across the table at <paramref name="z"/>.</summary>
    public GameObject AddCushion(float z)
    {
        var go = new GameObject("cushion") { Tag = "colSideTag", Layer = TABLE_SIDE_LAYER };
        go.Transform.Position = new Vector3(0, 13.95f, z + 0.5f);
        go.AddComponent<BoxCollider>().Size = new Vector3(30, 2, 1);
        return go;
    }

    void Build(bool runGuide)
    {
        Host.Engine.Layers.Define(BALLS_LAYER, "ballsLayer");
        Host.Engine.Layers.Define(TABLE_SIDE_LAYER, "tableSide");
        var cb = new GameObject("cueBall") { Layer = CUE_BALL_LAYER };
        cb.Transform.Position = MainScript.CUEBALL_START_POS;
        cb.AddComponent<SphereCollider>().Radius = 0.5f;
        CueBallBody = cb.AddComponent<Rigidbody>();
        CueBallBody.UseGravity = false;
        CueBall = cb.Transform;
        var pivot = new GameObject("cueParent");
        pivot.Transform.Position = CueBall.Position;
        Pivot = pivot.Transform;

        var line = new GameObject("guideMainLine");
        line.Transform.Position = new Vector3(0, 13.5f, 0);
        new GameObject("mesh", line.Transform);
        var ring = new GameObject("guideColRing");
        new GameObject("mesh", ring.Transform);
        foreach (var name in new[] { "guideDirCueBall", "guideDirTarget" })
        {
            var m = new GameObject(name);
            var scaler = new GameObject("scaler", m.Transform);
            new GameObject("mesh", scaler.Transform);
        }

        var msObj = new GameObject(MainScript.MSN);
        Ms = msObj.AddComponent<MainScript>();
        // Only the controls are under test: the controller's own start-up (title fade, game-scene load) stays off.
        Ms.StopAllCoroutines();
        Ms.screenWidth = W;
        Ms.screenHeight = H;
        Ms.screenMul = W / MainScript.SCREEN_REF_WIDTH;
        Ms.currentCueBallTrans = CueBall;
        Ms.currentCueBallRBody = CueBallBody;
        Ms.ballsLayerMask = 1 << BALLS_LAYER;
        Ms.cueParentObjTransform = Pivot;
        Ms.bTossDone = true;
        Ms.bBallIsStanding = true;
        Ms.modeType = MODE_TYPE.VS_HUMAN;
        Ms.ballLineLayerMask = (1 << BALLS_LAYER) | (1 << TABLE_SIDE_LAYER);
        Ms.InputInit();
        Ms.GuideInit();
        driver = new GameObject("driver").AddComponent<Driver>();
        driver.Ms = Ms;
        driver.RunGuide = runGuide;
    }

    public void Step(int frames = 1) => Host.RunFrames(frames);

    /// <summary>One frame with exactly the touches given (two fingers cannot come from the pointer script).</summary>
    public void StepWithTouches(params Touch[] touches)
    {
        var e = Host.Engine;
        e.MakeCurrent();
        e.Input.SetTouches(touches);
        e.Input.SetPointer(touches.Length > 0 ? touches[0].Position : e.Input.PointerPosition, touches.Length > 0, false, false);
        e.Tick(Host.FrameTime);
        e.EndFrame();
    }

    /// <summary>Presses at (x, y), moves by (dx, dy) per frame for <paramref name="moves"/> frames, and releases.</summary>
    public void Drag(float x, float y, float dx, float dy, int moves, bool release = true)
    {
        Host.Script.Down(x, y);
        Step();
        for (int i = 1; i <= moves; i++)
        {
            Host.Script.Move(x + dx * i, y + dy * i);
            Step();
        }
        if (!release) return;
        Host.Script.Up();
        Step();
    }

    /// <summary>What one frame's move of (dx, 0) pixels adds to the yaw, by the touch rules.</summary>
    public float YawPerMove(float dx, float fine = 1)
    {
        float speed = MathF.Abs(dx) / Host.FrameTime;
        float touchSpeed = speed < 1 ? 1f / 120 : MathF.Min(speed, 1000) / 120;
        return fine * Math.Clamp(touchSpeed * dx / Ms.screenMul / 24, -11, 11) * SaveSystem.saveData.sensitivityValue;
    }
}
