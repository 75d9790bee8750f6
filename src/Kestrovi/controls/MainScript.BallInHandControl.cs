using System.Collections;
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// Ball in hand as the player feels it: the cue ball lifts off the cloth and follows the finger, slides round any
// ball it is pushed into, and a pulsing ring marks where it will land. The overlay's strip turns the view instead.
public sealed partial class MainScript
{
    /// <summary>A held ball that touches another is left this far from its centre (just touching).</summary>
    public const float BALL_IN_HAND_TOUCH_DIST = 1.02f;
    public const float BALL_IN_HAND_OVERLAP_RADIUS = 0.52f;
    /// <summary>Away from the top view a drag moves the ball by a third of the gesture, relative to the aim.</summary>
    public const float BALL_IN_HAND_AIM_VIEW_SCALE = 1f / 3f;
    public const float BALL_HAND_UI_FADE_TIME = 0.25f, BALL_HAND_UI_TASK_TIME = 1f;

    public GameObject ballInHandUIObj;
    public CanvasGroup ballInHandUICanvGrp;
    public GameObject ballInHandIndicatorObj, ballInHandIndicatorMeshPool;
    public Transform ballInHandIndicatorTrans, ballInHandIndicatorParentTrans;
    TaskHandle ballHandUIAnimTask;

    private partial void BallInHandInit()
    {
        ballInHandIndicatorObj = GameObject.Find(ScenePaths.BALL_IN_HAND_INDICATOR);
        ballInHandIndicatorTrans = ballInHandIndicatorObj?.Transform;
        ballInHandIndicatorParentTrans = GameObject.Find(ScenePaths.BALL_IN_HAND_PARENT)?.Transform;
        ballInHandIndicatorMeshPool = GameObject.Find(ScenePaths.BALL_IN_HAND_MESH_POOL);
        ballInHandIndicatorObj?.SetActive(false);

        ballInHandUIObj = Find(IN_GAME_PATH + SpinControlsBuilder.BALL_IN_HAND_UI);
        ballInHandUICanvGrp = ballInHandUIObj?.GetComponent<CanvasGroup>();
        var strip = Find(IN_GAME_PATH + "BallInHandUI/ForCamRotate")?.GetComponent<PointerEvents>();
        if (strip != null)
        {
            strip.Down.AddListener(_ => CamMoveInBallHandPointer(true));
            strip.Up.AddListener(_ => CamMoveInBallHandPointer(false));
        }
        SpinUIInit();
    }

    private partial void UsePoolBallInHandIndicatorMesh() => ballInHandIndicatorMeshPool?.SetActive(true);

    private partial void ShowBallInHandIndicator(bool show) => ballInHandIndicatorObj?.SetActive(show);

    private partial void MoveBallInHandIndicatorToCueBall()
    {
        if (ballInHandIndicatorTrans == null || currentCueBallTrans == null) return;
        var b = currentCueBallTrans.Position;
        ballInHandIndicatorTrans.Position = new Vector3(b.X, ballInHandIndicatorTrans.Position.Y, b.Z);
    }

    /// <summary>This frame's drag moves the held ball; it is kept out of the other balls and inside the legal area.</summary>
    private partial void BallInHandUpdate()
    {
        // Online, the opponent's ball in hand is theirs to move: this game shows it where they hold it, on the cloth.
        // A ball in hand of this player's own waits on the cloth too until the server has agreed the turn is theirs.
        if (OnlineHandsOff)
        {
            cueBallVerticalAnimTarget = 0;
            return;
        }
        cueBallVerticalAnimTarget = CUEBALL_VERTICAL_ANIM_TOP_VAL;
        if (IsAIPlaying() || currentCueBallTrans == null) return;
        Vector3 delta;
        // From above the ball stays under the finger: it moves as far on the cloth as the pointer did this frame
        // (the gesture values grow with the finger's speed, which suits turning the aim but not carrying a ball).
        if (cameraMode == CAMERA_MODE.TOP)
        {
            var input = Engine.Input;
            if (inputValues == Vector2.Zero || input.TouchCount != 1) return;
            var t = input.GetTouch(0);
            if (t.Phase != TouchPhase.Moved || !OnCloth(t.Position, out var now) || !OnCloth(t.Position - t.DeltaPosition, out var before)) return;
            delta = new Vector3(now.X - before.X, 0, now.Z - before.Z);
        }
        else
        {
            var r = cueParentObjTransform != null ? cueParentObjTransform.Right : Vector3.UnitX;
            var f = cueParentObjTransform != null ? cueParentObjTransform.Forward : Vector3.UnitZ;
            delta = (inputValues.X * r + inputValues.Y * f) * BALL_IN_HAND_AIM_VIEW_SCALE;
        }
        MoveHeldBall(delta);
    }

    /// <summary>Where the camera's ray through a screen point meets the plane of the held ball's centre.</summary>
    bool OnCloth(Vector2 screen, out Vector3 point)
    {
        point = default;
        var cam = GameCamera;
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(screen);
        if (MathF.Abs(ray.Direction.Y) < 1e-6f) return false;
        float d = (currentCueBallTrans.Position.Y - ray.Origin.Y) / ray.Direction.Y;
        if (!(d > 0)) return false;
        point = ray.Origin + ray.Direction * d;
        return true;
    }

    /// <summary>Moves the held ball by <paramref name="delta"/> on the cloth, off any ball it would enter and back into the legal area.</summary>
    void MoveHeldBall(Vector3 delta)
    {
        var from = currentCueBallTrans.Position;
        var to = from + delta;
        var touched = Physics.OverlapSphere(to, BALL_IN_HAND_OVERLAP_RADIUS, ballsLayerMask);
        if (touched.Length > 0)
        {
            var other = (touched[0].AttachedRigidbody?.Transform ?? touched[0].Transform).Position;
            var off = to - other;
            float len = off.Length();
            if (len > 1e-6f)
            {
                var pushed = other + BALL_IN_HAND_TOUCH_DIST * (off / len);
                to = new Vector3(pushed.X, other.Y, pushed.Z);
            }
        }
        var moved = to - from;
        currentCueBallTrans.Position = to;
        cueBallMeshParentTrans?.Rotate(new Vector3(70 * moved.Z, 0, -70 * moved.X), worldSpace: true);
        LimitBallInHand();
        BallInHandIndicatorUpdate();
    }

    /// <summary>The ring under the held ball spins and pulses, and widens as the ball rises.</summary>
    void BallInHandIndicatorUpdate()
    {
        if (ballInHandIndicatorTrans == null) return;
        var b = currentCueBallTrans.Position;
        ballInHandIndicatorTrans.Position = new Vector3(b.X, b.Y - 0.45f, b.Z);
        ballInHandIndicatorTrans.Rotate(new Vector3(0, 50 * Time.deltaTime, 0));
        float s = (MathF.Sin(3 * Time.time) + 1) * 0.9f + 1;
        ballInHandIndicatorTrans.LocalScale = new Vector3(s, ballInHandIndicatorTrans.LocalScale.Y, s);
        if (ballInHandIndicatorParentTrans != null)
            ballInHandIndicatorParentTrans.LocalScale = new Vector3(cueBallVerticalAnimValue, ballInHandIndicatorParentTrans.LocalScale.Y, cueBallVerticalAnimValue);
    }

    /// <summary>The held ball's mesh rises to its lift and settles back when put down.</summary>
    private partial void CueBallVerticalAnim()
    {
        float dt = Time.deltaTime;
        cueBallVerticalAnimValue = MathUtil.SmoothDamp(cueBallVerticalAnimValue, cueBallVerticalAnimTarget, ref cueBallVerticalAnimVel, 0.15f, dt);
        if (cueBallParentTrans != null)
            cueBallParentTrans.LocalPosition = MathUtil.SmoothDamp(cueBallParentTrans.LocalPosition, Vector3.Zero, ref cueBallMeshAnimVel, 0.3f, dt);
        if (cueBallMeshParentTrans != null)
        {
            var p = cueBallMeshParentTrans.LocalPosition;
            cueBallMeshParentTrans.LocalPosition = new Vector3(p.X, cueBallVerticalAnimValue, p.Z);
        }
    }

    public void CamMoveInBallHandPointer(bool val) => bCamMovingInBallHand = val;

    /// <summary>The overlay's "drag" hint: shown with the overlay, taken away once the keys or a pad move the ball,
    /// since that player is not dragging.</summary>
    public void BallInHandDragHint(bool show) =>
        (ballInHandHintObj ??= Find(IN_GAME_PATH + SpinControlsBuilder.BALL_IN_HAND_UI + "/" + SpinControlsBuilder.HINT))?.SetActive(show);

    GameObject ballInHandHintObj;

    // ---- the overlay ----

    /// <summary>The camera switch's call: out always; in only while a human holds the ball away from the top view.</summary>
    public void ShowHideBallInHandUI(bool v)
    {
        if (!v) ShowBallHandUIAnim(false);
        else if (bBallInHand && cameraMode != CAMERA_MODE.TOP && !IsAIPlaying()) ShowBallHandUIAnim(true);
    }

    private partial void ShowBallHandUIAnim(bool show)
    {
        ballInHandUIObj?.SetActive(true);
        if (show) BallInHandDragHint(true);
        ballHandUIAnimTask?.Stop();
        ballHandUIAnimTask = StartCoroutine(BallHandUIAnimate(show));
    }

    public IEnumerator BallHandUIAnimate(bool val) =>
        FadeAlpha(() => BallHandUIAlpha, a => BallHandUIAlpha = a, val, BALL_HAND_UI_TASK_TIME, BALL_HAND_UI_FADE_TIME, HideBallHandUI);

    public void HideBallHandUI()
    {
        ballInHandUIObj?.SetActive(false);
        BallHandUIAlpha = 0;
        bCamMovingInBallHand = false;
    }

    float ballHandUIAlphaPlain;

    /// <summary>The overlay's opacity (kept here too while it has no canvas group).</summary>
    public float BallHandUIAlpha
    {
        get => ballInHandUICanvGrp?.Alpha ?? ballHandUIAlphaPlain;
        set
        {
            ballHandUIAlphaPlain = Math.Clamp(value, 0, 1);
            if (ballInHandUICanvGrp != null) ballInHandUICanvGrp.Alpha = value;
        }
    }
}
