using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// The controller's values that steer a shot's physics steps (the frozen prediction, the spin, the flags the
/// contact handlers read) and the per-shot tallies the contact handlers write, read and put back as one.
/// </summary>
public sealed class ShotFields
{
    bool checkTouch, sideHit, spinApply, standing, inHand, touched, cuePotted, cueRail, foul;
    GameObject firstTarget;
    float velocityOnHit, angleOnHit, ringDistance, spinY;
    Vector3 cuePosOnHit, ringPosOnHit, lastTarget, rebound, hitVector;
    Vector2 spin;
    int strikes, railCount;
    int[] railBalls;

    public static ShotFields Read(MainScript m) => new()
    {
        checkTouch = m.checkFixedUpdateBallTouch,
        firstTarget = m.firstTargetBallToHit,
        velocityOnHit = m.velocityOnHit,
        angleOnHit = m.angleOnHit,
        cuePosOnHit = m.cueBallPosOnHit,
        ringPosOnHit = m.aimColRingPosOnHit,
        ringDistance = m.cueBallToAimColRingDistanceOnHit,
        lastTarget = m.lastTargetVector,
        rebound = m.cueBallReboundVector,
        hitVector = m.cueBallHitVector,
        sideHit = m.collidedWithSide,
        spin = m.spinValues,
        spinApply = m.spinApply,
        spinY = m.spinRotationY,
        strikes = m.strikeCount,
        standing = m.bBallIsStanding,
        inHand = m.bBallInHand,
        touched = m.firstBallTouched,
        cuePotted = m.cueBallPotted,
        cueRail = m.cueRailHit,
        foul = m.foulInThisTurn,
        railCount = m.railHitCountInThisShot,
        railBalls = (int[])m.railHitBallArray.Clone(),
    };

    public void Apply(MainScript m)
    {
        m.checkFixedUpdateBallTouch = checkTouch;
        m.firstTargetBallToHit = firstTarget;
        m.velocityOnHit = velocityOnHit;
        m.angleOnHit = angleOnHit;
        m.cueBallPosOnHit = cuePosOnHit;
        m.aimColRingPosOnHit = ringPosOnHit;
        m.cueBallToAimColRingDistanceOnHit = ringDistance;
        m.lastTargetVector = lastTarget;
        m.cueBallReboundVector = rebound;
        m.cueBallHitVector = hitVector;
        m.collidedWithSide = sideHit;
        m.spinValues = spin;
        m.spinApply = spinApply;
        m.spinRotationY = spinY;
        m.strikeCount = strikes;
        m.bBallIsStanding = standing;
        m.bBallInHand = inHand;
        m.firstBallTouched = touched;
        m.cueBallPotted = cuePotted;
        m.cueRailHit = cueRail;
        m.foulInThisTurn = foul;
        m.railHitCountInThisShot = railCount;
        m.railHitBallArray = (int[])railBalls.Clone();
    }
}

/// <summary>One shot as struck and as it ended: what the instant replay needs to play it again.</summary>
public sealed class ShotRecord
{
    public PhysicsSnapshot start, end;
    public ShotFields startFields;
    public GameRandom startRandom, startCosmeticRandom;
    /// <summary>Physics steps from the strike to the moment every ball stood still.</summary>
    public int steps;
    /// <summary>When the shot was struck, in physics steps since its rack was set up (a rack starts when the menus or the
    /// splash, which run on frames, let it; from there on everything is counted in steps).</summary>
    public long startStep;
    public bool complete;
    public int strikeCount, racksPlayed;
    /// <summary>Once judged: a digest of the table at rest (<see cref="PhysicsSnapshot.Hash"/>) and of the match as the
    /// shot cycle left it, with where the match's random source stands.</summary>
    public ulong restHash, verdictHash;
}

/// <summary>Where every shot's end is told as it is judged, one line a shot (--state-hash prints them), so two runs can
/// be compared shot for shot whatever their frame rates.</summary>
public sealed class ShotLog
{
    public Action<string> Write;
}

// The instant replay of the last shot. At the strike the whole table is recorded (every body as the simulation
// holds it, the strike's frozen prediction and spin, the random source); when the balls stop, where they stopped
// and how many physics steps it took. A replay puts the recorded start back and runs the same steps again at their
// real speed while the match's clock stands still (no delayed call, no timer, no computer moves meanwhile), the
// referee looking away: nothing that happens in it counts. Being the same steps on a deterministic simulation it
// ends where the shot ended, bit for bit, which it checks; then the table as it was when the replay began comes
// back and the match goes on from exactly there.
public sealed partial class MainScript
{
    public const string REPLAY_BTN = "ReplayBtn", REPLAY_HUD = "ReplayHud";
    /// <summary>Real seconds the replay holds its last frame before the match comes back.</summary>
    public const float REPLAY_END_HOLD = 0.8f;

    public ShotRecord lastShot, recordingShot;
    /// <summary>The step clock when the rack in play was set up.</summary>
    public long rackStartStep;
    public bool bReplaying;
    /// <summary>After a replay ran to its end: where it differed from the shot (empty when it matched to the bit).</summary>
    public List<string> replayDifferences;
    public int replayStep;
    float replayAccumulator, replayHeld, replaySavedTimeScale;
    PhysicsSnapshot replayResume;
    ShotFields replayResumeFields;
    GameRandom replayResumeRandom, replayResumeCosmeticRandom;
    readonly List<(GameObject obj, bool wasActive)> replayHidden = new();
    GameObject replayBtnObj, replayHudObj;
    bool replayUiReady;

    internal IEnumerable<Rigidbody> TableBodies()
    {
        foreach (var b in balls)
            if (b?.rb != null) yield return b.rb;
        if (currentCueBallRBody != null) yield return currentCueBallRBody;
    }

    /// <summary>The strike's last step: the table as the shot starts.</summary>
    void RecordShotStart()
    {
        recordingShot = new ShotRecord
        {
            start = PhysicsSnapshot.Capture(TableBodies()),
            startFields = ShotFields.Read(this),
            startRandom = Engine.MatchRandom.Copy(),
            startCosmeticRandom = Engine.CosmeticRandom.Copy(),
            strikeCount = strikeCount,
            racksPlayed = racksPlayed,
            startStep = Engine.Time.StepCount - rackStartStep,
        };
    }

    /// <summary>Counts the shot's physics steps (a replay's own steps are not the match's).</summary>
    void CountShotStep()
    {
        if (recordingShot == null || bReplaying) return;
        recordingShot.steps++;
        stepTrail?.Add(OnlineTableHash());
    }

    /// <summary>When set, the table's digest after every physics step of a shot (the sync report of an online shot).</summary>
    public List<ulong> stepTrail;

    /// <summary>The first thing when the balls stand: the table as the shot left it, before the referee moves anything.</summary>
    void RecordShotEnd()
    {
        if (recordingShot == null) return;
        recordingShot.end = PhysicsSnapshot.Capture(TableBodies());
        recordingShot.complete = true;
        lastShot = recordingShot;
        recordingShot = null;
    }

    /// <summary>After the shot cycle has judged <paramref name="shot"/>: its digests, and its line in the shot log.</summary>
    void ShotJudged(ShotRecord shot)
    {
        shot.restHash = shot.end.Hash();
        var h = new StateHasher();
        HashState(h);
        var next = Engine.MatchRandom.Copy();
        h.Add(next.NextULong().ToString("x16"));
        shot.verdictHash = h.Value;
        Engine.Context<ShotLog>().Write?.Invoke($"shot: {shot.strikeCount} struck at step {shot.startStep} of the rack, at rest after {shot.steps} steps, table {shot.restHash:x16}, verdict {shot.verdictHash:x16}");
    }

    /// <summary>Whether the last shot can be watched again now: it belongs to this rack, the balls stand, a human is to play.</summary>
    public bool CanReplay =>
        lastShot != null && lastShot.complete && lastShot.strikeCount == strikeCount && lastShot.racksPlayed == racksPlayed
        && bBallIsStanding && ballsReplaced && !spinSetOn && DeskInputLive && onlinePlay?.ShotOnTable != true;

    /// <summary>Asks for the replay; it starts once this frame has run to its end (see <see cref="LateUpdate"/>).</summary>
    public void TryStartReplay()
    {
        if (CanReplay) replayAsked = true;
    }

    bool replayAsked;

    /// <summary>
    /// A replay asked for in this frame starts here, after every frame step: the match, the camera and the cue stand
    /// as the frame left them, and that is what the replay puts back when it ends, so the frame after it goes on as
    /// the frame after this one would have without it.
    /// </summary>
    public override void LateUpdate()
    {
        if (!replayAsked) return;
        replayAsked = false;
        if (CanReplay && !bReplaying && curScreen == Parda.InGame && !bGamePaused) StartReplay();
    }

    void StartReplay()
    {
        var shot = lastShot;
        replayView = ReplayView.Read(this);
        replayResume = PhysicsSnapshot.Capture(TableBodies());
        replayResumeFields = ShotFields.Read(this);
        replayResumeRandom = Engine.MatchRandom.Copy();
        replayResumeCosmeticRandom = Engine.CosmeticRandom.Copy();
        replaySavedTimeScale = Time.timeScale;
        HideForReplay();

        shot.start.Restore();
        shot.startFields.Apply(this);
        Engine.MatchRandom.SetFrom(shot.startRandom);
        Engine.CosmeticRandom.SetFrom(shot.startCosmeticRandom);
        inputValues = Vector2.Zero;
        replayStep = 0;
        replayAccumulator = 0;
        replayHeld = 0;
        replayDifferences = null;
        bReplaying = true;
        QVUtils.DebugLog("replay of shot " + shot.strikeCount + ": " + shot.steps + " physics steps", LogType.Normal);
        // The match's clock stands still; the replay steps the table itself.
        Time.timeScale = 0;
    }

    /// <summary>Every frame of a replay: the shot's steps at their real pace, then a moment on the last frame, then back to the match.</summary>
    void ReplayUpdate()
    {
        var input = Engine.Input;
        var pad = input.Pad;
        if (input.GetKeyDown(Key.R) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Return) || pad.ButtonDown(PadButton.B) || pad.ButtonDown(PadButton.A))
        {
            EndReplay();
            return;
        }
        if (input.GetKeyDown(Key.C) || pad.ButtonDown(PadButton.Y)) OnClickCameraBtn();

        float step = Engine.Time.FixedDeltaTime;
        if (replayStep < lastShot.steps)
        {
            replayAccumulator += Math.Min(Time.unscaledDeltaTime, Engine.Time.MaximumDeltaTime);
            int n = 0;
            while (replayAccumulator >= step - 1e-6f && replayStep < lastShot.steps && n++ < Kestrovi.Platform.Engine.MAX_STEPS_PER_FRAME)
            {
                replayAccumulator -= step;
                Engine.RunExtraFixedStep();
                replayStep++;
            }
            if (replayStep < lastShot.steps) return;
            replayDifferences = PhysicsSnapshot.Capture(TableBodies()).Differences(lastShot.end);
            if (replayDifferences.Count > 0)
                QVUtils.DebugLog("the replay did not end where the shot did: " + string.Join("; ", replayDifferences), LogType.Error);
            else QVUtils.DebugLog("replay ended with every ball where the shot left it", LogType.Normal);
        }
        replayHeld += Time.unscaledDeltaTime;
        if (replayHeld >= REPLAY_END_HOLD) EndReplay();
    }

    /// <summary>Ends a replay (run out or skipped): the table, the shot's values and the random source as the replay found them.</summary>
    public void EndReplay()
    {
        if (!bReplaying) return;
        bReplaying = false;
        replayResume.Restore();
        replayResumeFields.Apply(this);
        Engine.MatchRandom.SetFrom(replayResumeRandom);
        Engine.CosmeticRandom.SetFrom(replayResumeCosmeticRandom);
        Time.timeScale = replaySavedTimeScale;
        inputValues = Vector2.Zero;
        RestoreAfterReplay();
        replayView?.Apply(this);
        replayView = null;
    }

    ReplayView replayView;

    /// <summary>
    /// Where the camera and the cue stood, and how they were gliding, as a replay began. They glide on while the shot
    /// plays again (the camera on the clock of the world outside, to follow it); the replay over, the view cuts back to
    /// the match as it was, unless the player chose another view meanwhile, which is kept.
    /// </summary>
    sealed class ReplayView
    {
        Transform rig;
        Vector3 rigPos, camPos, cuePos, rigPosVel, camPosVel, camRotVel, cuePosVel, cueRotVel;
        Quaternion rigRot, camRot, cueRot;

        public static ReplayView Read(MainScript m)
        {
            if (m.camObjTrans?.Parent == null || m.cueSetPosTransform == null) return null;
            var rig = m.camObjTrans.Parent;
            return new ReplayView
            {
                rig = rig,
                rigPos = rig.LocalPosition,
                rigRot = rig.LocalRotation,
                camPos = m.camObjTrans.LocalPosition,
                camRot = m.camObjTrans.LocalRotation,
                cuePos = m.cueSetPosTransform.LocalPosition,
                cueRot = m.cueSetPosTransform.LocalRotation,
                rigPosVel = m.camParentPosVel,
                camPosVel = m.camLocalPosVel,
                camRotVel = m.camLocalRotVel,
                cuePosVel = m.cueSetPosAnimVel,
                cueRotVel = m.cueSetPosRotAnimVel,
            };
        }

        public void Apply(MainScript m)
        {
            if (m.camObjTrans?.Parent != rig || m.cueSetPosTransform == null) return;
            rig.LocalPosition = rigPos;
            rig.LocalRotation = rigRot;
            m.camObjTrans.LocalPosition = camPos;
            m.camObjTrans.LocalRotation = camRot;
            m.cueSetPosTransform.LocalPosition = cuePos;
            m.cueSetPosTransform.LocalRotation = cueRot;
            m.camParentPosVel = rigPosVel;
            m.camLocalPosVel = camPosVel;
            m.camLocalRotVel = camRotVel;
            m.cueSetPosAnimVel = cuePosVel;
            m.cueSetPosRotAnimVel = cueRotVel;
        }
    }

    // ---- what shows during a replay ----

    /// <summary>The replay button is there whenever a replay could start.</summary>
    void ReplayButtonUpdate()
    {
        if (!replayUiReady) ReplayUIInit();
        bool show = CanReplay;
        if (replayBtnObj == null || replayBtnObj.ActiveSelf == show) return;
        replayBtnObj.SetActive(show);
        // The matrix mode's number button has the usual place; there is no ball indicator below it then.
        var rt = replayBtnObj.GetComponent<RectTransform>();
        if (rt != null) rt.AnchoredPosition = new Vector2(0, ReplayHudBuilder.REPLAY_BTN_Y - (Showing(matrixBallNumBtnObj) ? 100 : 0));
    }

    /// <summary>Everything that belongs to aiming goes while the shot plays again; the camera button stays, to pick the view.</summary>
    void HideForReplay()
    {
        replayHidden.Clear();
        void Hide(GameObject o)
        {
            if (o == null) return;
            replayHidden.Add((o, o.ActiveSelf));
            o.SetActive(false);
        }
        foreach (var path in new[] { PowerControlsBuilder.POWER_METERS, PowerControlsBuilder.OK_BTN, PowerControlsBuilder.POWER_VAL_DISPLAY,
                     SpinControlsBuilder.SPIN_CONTROL, SpinControlsBuilder.BALL_IN_HAND_UI, InGameHudBuilder.PAUSE_BTN, InGameHudBuilder.BOTTOM_TEXT })
            Hide(Find(IN_GAME_PATH + path));
        foreach (var path in new[] { InGameHudBuilder.SPIN_BTN, InGameHudBuilder.PLACE_CUE_BTN, InGameHudBuilder.MATRIX_NUM_BTN, REPLAY_BTN })
            Hide(Find(LSB_PATH + path));
        foreach (var path in new[] { ScenePaths.CUE_PARENT, ScenePaths.CUE_HOLDING_PARENT, "guideMainLine", "guideColRing", "guideDirCueBall", "guideDirTarget" })
            Hide(GameObject.Find(path));
        Hide(ballInHandIndicatorObj);
        replayHudObj?.SetActive(true);
    }

    void RestoreAfterReplay()
    {
        for (int i = replayHidden.Count - 1; i >= 0; i--)
        {
            var (o, was) = replayHidden[i];
            if (!o.IsDestroyed) o.SetActive(was);
        }
        replayHidden.Clear();
        replayHudObj?.SetActive(false);
    }

    /// <summary>The skip button of the replay's own display.</summary>
    public void OnClickReplaySkip() => EndReplay();

    /// <summary>The replay button.</summary>
    public void OnClickReplayBtn() => TryStartReplay();

    /// <summary>Once at start-up: the replay's buttons do what their keys do.</summary>
    void ReplayUIInit()
    {
        replayUiReady = true;
        replayBtnObj = Find(LSB_PATH + REPLAY_BTN);
        replayBtnObj?.GetComponent<Button>()?.OnClick.AddListener(OnClickReplayBtn);
        replayBtnObj?.SetActive(false);
        replayHudObj = Find(IN_GAME_PATH + REPLAY_HUD);
        Find(IN_GAME_PATH + REPLAY_HUD + "/SkipBtn")?.GetComponent<Button>()?.OnClick.AddListener(OnClickReplaySkip);
        replayHudObj?.SetActive(false);
    }
}
