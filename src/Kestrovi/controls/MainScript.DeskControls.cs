using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// What the keyboard or a gamepad asks of the table this frame, in the same terms for both: turn the aim, move
/// something (the spin thumb, the held cue ball), change the power, and the buttons.
/// </summary>
public struct DeskIntent
{
    /// <summary>Degrees of yaw to add to the aim this frame.</summary>
    public float aimDegrees;
    /// <summary>Movement of the spin thumb or the held ball, −1..1 on each screen axis (right, up), scaled by how long it is held.</summary>
    public Vector2 move;
    /// <summary>Change of the power this frame, and a power to show outright (the trigger's pull), or −1.</summary>
    public float powerDelta, powerSet;
    public bool strike, cancelPower, spin, ballInHand, confirm, camera, pause, replay;
    /// <summary>+1 next legal ball, −1 the previous one, 0 none.</summary>
    public int cycleAim;

    public static DeskIntent None => new() { powerSet = -1 };
}

// Playing at a desk without the mouse: the keyboard and a gamepad each turn their input into a DeskIntent, and
// this applies it through the same steps the on-screen controls use. Nothing here acts while a menu is up, while
// the computer plays or while a match is not under way, and a control only does what its button on screen would,
// when that button is there.
public sealed partial class MainScript
{
    /// <summary>Held-ball speed, in table units per second, for a full push on the stick or an arrow key.</summary>
    public const float DESK_BALL_SPEED = 6f;
    /// <summary>Spin-thumb speed, in panel units per second (the thumb's travel is <see cref="SSV_MD"/>).</summary>
    public const float DESK_THUMB_SPEED = 160f;

    /// <summary>The power the keyboard or gamepad has set for the coming shot, 0..1.</summary>
    public float deskPower;
    bool deskPowerShown, deskWroteInput;
    GameObject cameraBtnObj;

    /// <summary>Whether desk input may act at all: a match under way on the table, a human to play, no menu, box or keyboard up.</summary>
    public bool DeskInputLive =>
        levelLoadingDone && curScreen == Parda.InGame && screenToGoAfterMenuAnim == Parda.Null && !bGamePaused && !bGameComplete
        && bTossDone && !IsAIPlaying() && !KeyboardScript.IsShowing && !bReplaying;

    /// <summary>A shot may be struck now: the same moment the power controls accept a pull.</summary>
    public bool DeskCanShoot =>
        powerMeterActive && bBallIsStanding && !bBallInHand && !spinSetOn && ballsReplaced && DeskInputLive && !OnlineHandsOff;

    static bool Showing(GameObject o) => o != null && o.ActiveInHierarchy;

    /// <summary>Every in-game frame, after the touches are read: the keyboard's and the gamepad's share of the frame.</summary>
    void DeskControlsUpdate()
    {
        var input = Engine.Input;
        // What the desk wrote into the gesture values last frame must not live on once nothing moves them.
        if (deskWroteInput && input.TouchCount == 0) inputValues = Vector2.Zero;
        deskWroteInput = false;
        if (input.Pad.ConnectedThisFrame && !bGameComplete) NotificationShow("Gamepad connected", TURN_NOTIF_TIME);
        if (!DeskInputLive)
        {
            if (IsAIPlaying() || bGameComplete) ForgetDeskPower();
            return;
        }
        var intent = DeskIntent.None;
        KeyboardIntent(ref intent);
        GamepadIntent(ref intent);
        ApplyDeskIntent(intent);
    }

    void ApplyDeskIntent(DeskIntent d)
    {
        if (d.pause && Showing(pauseBtnObj))
        {
            ForgetDeskPower();
            PauseGameFunction();
            return;
        }
        if (d.replay)
        {
            TryStartReplay();
            if (bReplaying) return;
        }
        if (d.camera && Showing(cameraBtnObj ??= Find(LSB_PATH + CameraButtonBuilder.CAMERA_BTN))) OnClickCameraBtn();
        if (OnlineHandsOff)
        {
            ForgetDeskPower();
            return;
        }

        if (spinSetOn)
        {
            if (d.move != Vector2.Zero) SetDeskInput(d.move * DESK_THUMB_SPEED * Time.deltaTime / 4f);
            if (d.spin || d.confirm) OnClickSpinBtn();
            return;
        }
        if (bBallInHand)
        {
            if (d.move != Vector2.Zero) MoveHeldBallBy(d.move * DESK_BALL_SPEED * Time.deltaTime);
            if (d.confirm && Showing(okBtnObj)) OnClickPlaceBallOkBtn();
            return;
        }
        if (d.ballInHand && Showing(placeCueBtnObj))
        {
            ForgetDeskPower();
            GoToBallInHand();
            return;
        }
        if (d.spin && Showing(spinBtnObj))
        {
            OnClickSpinBtn();
            return;
        }
        if (!bBallIsStanding || !ballsReplaced) return;

        if (d.cycleAim != 0) CycleAutoAim(d.cycleAim);
        if (d.aimDegrees != 0) inputToRotTarget.X += d.aimDegrees;
        if (!DeskCanShoot) return;
        if (d.cancelPower) ForgetDeskPower();
        if (d.powerSet >= 0) SetDeskPower(d.powerSet);
        else if (d.powerDelta != 0) SetDeskPower(deskPower + d.powerDelta);
        if (d.strike) DeskStrike();
    }

    /// <summary>Writes gesture values for the spin or ball-in-hand step of this frame, as a drag would.</summary>
    void SetDeskInput(Vector2 v)
    {
        inputValues = v;
        deskWroteInput = true;
    }

    /// <summary>
    /// Moves the held ball by <paramref name="screen"/> table units along the screen's right and up as the player
    /// sees them, in any view, through the same step a drag ends in (which keeps it off the other balls and in the
    /// legal area).
    /// </summary>
    void MoveHeldBallBy(Vector2 screen)
    {
        if (currentCueBallTrans == null) return;
        BallInHandDragHint(false);
        ScreenAxesOnTable(out var right, out var up);
        MoveHeldBall(screen.X * right + screen.Y * up);
    }

    /// <summary>The screen's right and up directions laid flat on the cloth (up is "away" in a low view, the top of the screen from above).</summary>
    void ScreenAxesOnTable(out Vector3 right, out Vector3 up)
    {
        var cam = camObjTrans;
        right = cam != null ? Flat(cam.Right) : Vector3.UnitX;
        up = Vector3.Zero;
        if (cam != null)
        {
            up = Flat(cam.Forward);
            if (up == Vector3.Zero) up = Flat(cam.Up);
        }
        if (right == Vector3.Zero) right = Vector3.UnitX;
        if (up == Vector3.Zero) up = Vector3.UnitZ;
    }

    static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0, v.Z);
        return f.LengthSquared() < 0.04f ? Vector3.Zero : Vector3.Normalize(f);
    }

    // ---- power ----

    /// <summary>Sets the coming shot's power and shows it on the current scheme's meter, the cue drawing back with it.</summary>
    public void SetDeskPower(float p)
    {
        p = Math.Clamp(p, 0, 1);
        deskPower = p;
        if (!deskPowerShown)
        {
            deskPowerShown = true;
            ShowPowerValDisplay(true);
        }
        strikePowerVal = p;
        switch (CurrentControls)
        {
            case CONTROLS.SET_POWER:
                setPowerSliderObj?.SetValueWithoutNotify(p);
                SetFillAmount(setPowerFillImgComp, p);
                break;
            case CONTROLS.DRAG_N_RELEASE:
                dragReleaseSliderObj?.SetValueWithoutNotify(p);
                SetFillColor(dragReleaseFillImgComp, new Color(1, 1, 1, p));
                cueDistance = p;
                break;
            case CONTROLS.POWER_FLICK:
                powerFlickSliderObj?.SetValueWithoutNotify(p);
                SetFillAmount(powerFlickFillImgComp, p);
                cueDistance = p;
                break;
            default:
                cueDistance = p;
                break;
        }
        SetPowerValText(PercentText(p, clamp: true));
    }

    /// <summary>
    /// The spin panel opens over the power meter: the power the keys set stays the shot's while the spin is chosen,
    /// its figure goes with the meter and both come back when the panel closes.
    /// </summary>
    void DeskPowerAroundSpinPanel(bool opening)
    {
        if (opening)
        {
            if (!deskPowerShown) return;
            deskPowerShown = false;
            ShowPowerValDisplay(false);
        }
        else if (deskPower > 0) SetDeskPower(deskPower);
    }

    /// <summary>Space, or the trigger let go: strikes with the power set, then the meter goes back as a release leaves it.</summary>
    void DeskStrike()
    {
        if (deskPower <= 0) return;
        float p = deskPower;
        ForgetDeskPower();
        HitTheBall(p);
    }

    /// <summary>Puts the meter back where the scheme keeps it between shots (the set-power slider keeps its value).</summary>
    void ForgetDeskPower()
    {
        if (!deskPowerShown && deskPower == 0) return;
        deskPower = 0;
        deskPowerShown = false;
        ShowPowerValDisplay(false);
        switch (CurrentControls)
        {
            case CONTROLS.SET_POWER: return;
            case CONTROLS.DRAG_N_RELEASE:
                // Quietly: through its handler the slider's rest would write the too-short hint over the display
                // that is fading out after the strike.
                dragReleaseSliderObj?.SetValueWithoutNotify(DRAG_RELEASE_REST);
                SetFillColor(dragReleaseFillImgComp, new Color(1, 1, 1, 0));
                break;
            case CONTROLS.POWER_FLICK:
                powerFlickSliderObj?.SetValueWithoutNotify(0);
                SetFillAmount(powerFlickFillImgComp, 0);
                break;
        }
        strikePowerVal = cueDistance = 0;
    }

    // ---- cycling auto-aim ----

    /// <summary>Aims at the next legal ball clockwise from the current aim (<paramref name="dir"/> +1), or anticlockwise (−1).</summary>
    public void CycleAutoAim(int dir)
    {
        if (currentCueBallTrans == null) return;
        var from = currentCueBallTrans.Position;
        float aim = inputToRotTarget.X;
        int best = -1;
        float bestTurn = float.MaxValue;
        for (int i = 0; i < balls.Length; i++)
        {
            if (!BallOnTable(i) || !IsDeskAimTarget(i + 1)) continue;
            var to = balls[i].trans.Position - from;
            if (to.X == 0 && to.Z == 0) continue;
            float yaw = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
            // How far to turn, in the asked direction, to face this ball: a ball dead ahead counts as a full turn.
            float turn = MathUtil.Repeat(dir > 0 ? yaw - aim : aim - yaw, 360f);
            if (turn < 0.05f) turn += 360f;
            if (turn < bestTurn)
            {
                bestTurn = turn;
                best = i;
            }
        }
        if (best >= 0) ResetCueAndCamDirection(best);
    }

    /// <summary>A ball the player may aim at first: the guide's rule in the two-player games, any ball in the solo modes.</summary>
    bool IsDeskAimTarget(int number) => !TwoPlayerMode || IsLegalGuideBall(number);
}
