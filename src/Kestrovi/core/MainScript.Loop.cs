using System.Collections;
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// The two loops (the frame step and the physics step), pausing, the music player and the loading screen.
public sealed partial class MainScript
{
    public const float LOADING_SCREEN_TIME = 1.5f;

    /// <summary>
    /// Keeps its handle after the action has run, so a pending check must test IsRunning as well as
    /// null.
    /// </summary>
    TaskHandle loadingThenTask;

    public override void Update()
    {
        if (!levelLoadingDone) return;
        MenuSystemUpdate();
        MusicPlayerUpdate();
        CameraCustomizeViewEase();
        if (bGamePaused || bGameComplete) return;

        if (bReplaying && curScreen != Parda.InGame) EndReplay();
        if (curScreen == Parda.InGame)
        {
            if (bReplaying)
            {
                ReplayUpdate();
                // The frame that ends a replay is the replay's: the match goes on from the next one.
                if (bReplaying) CameraUpdate();
                return;
            }
            PlayerAvatarsUpdate();
            if (Engine.Input.PointerUpThisFrame) bCamMovingInBallHand = false;
            if (!bBallInHand && bBallIsStanding && !IsAIPlaying() && bTossDone && !spinSetOn && ballsReplaced && !OnlineHandsOff)
            {
                if (SaveSystem.saveData.controlMode[(int)currentTurn] == CONTROLS.DRAG_CUE) PowerMeterUpdateDragCue();
                if (SaveSystem.saveData.tapToAimEnabled) TapToAimUpdate();
            }
            if (modeType == MODE_TYPE.MATRIX) MatrixUpdate();
            InputUpdate();
            DeskControlsUpdate();
            ReplayButtonUpdate();
            SpinSetUpdate();
            if (bBallInHand && !bCamMovingInBallHand) BallInHandUpdate();
            else
            {
                cueBallVerticalAnimTarget = 0;
                AimUpdate();
                CameraPitchUpdate();
                if (bBallIsStanding && ballsReplaced) UpdateGuide();
            }
            CueBallVerticalAnim();
        }
        CueUpdate();
        CameraUpdate();
    }

    public override void FixedUpdate()
    {
        if (!levelLoadingDone) return;
        CueBallFixedUpdate();
        CheckFirstBallColFxdUp();
        ApplySpinFxdUp();
        // This count is the number of steps a replay runs again, so it must advance once per
        // physics step.
        CountShotStep();
    }

    /// <summary>After every physics step: the ball-stand test, so a shot ends after the same step, on the same table,
    /// at any frame rate (run per frame, it saw the table only every few steps at 30 frames a second and every step
    /// at 144, and the pocket's settling wait ran on frames). A replay steps the table itself and is not judged.</summary>
    public override void AfterPhysicsStep()
    {
        // Online the match goes on behind the settings as it does behind the online pause: the other game waits for this end.
        bool onTable = curScreen == Parda.InGame || onlinePlay?.Start != null;
        if (!levelLoadingDone || bGamePaused || bGameComplete || bReplaying || !onTable) return;
        if (modeType == MODE_TYPE.TIME_TRIAL)
        {
            TimeTrialUpdate();
            if (bGameComplete) return;
        }
        DetermineBallStand();
    }

    /// <summary>Pauses or resumes the match. A time scale of 0 stops physics, the game clock and every delayed call.</summary>
    public void PauseUnpauseGame()
    {
        bGamePaused = !bGamePaused;
        if (bGamePaused)
        {
            Engine.Os.SetScreenSleep(false);
            ShowPowerMeter(false);
            Time.timeScale = 0;
            return;
        }
        if (IsAIPlaying()) Engine.Os.SetScreenSleep(true);
        if (IsHumanPlayer())
        {
            SwitchControls();
            // With spin setting open the meter stays hidden, though the cue and guide still return
            // below.
            if (bBallIsStanding && !bBallInHand && !spinSetOn && bTossDone) ShowPowerMeter(true);
        }
        if (bBallIsStanding && !bBallInHand && !IsAIPlaying() && bTossDone)
        {
            ToggleSelectedCue(true);
            ShowGuideWithType(SaveSystem.saveData.guideType);
        }
        Time.timeScale = 1;
        inputValues = Vector2.Zero;
    }

    /// <summary>Shows the loading screen for 1.5 s of real time, then runs <paramref name="action"/>; a later call replaces a pending one.</summary>
    public void DoLoadingThen(Action action)
    {
        // Without the stop both actions would run: calls at 0 s and 1 s leave only the second, at
        // 2.5 s.
        loadingThenTask?.Stop();
        loadingThenTask = StartCoroutine(LoadingThen(action));
    }

    IEnumerator LoadingThen(Action action)
    {
        SwitchScreen(Parda.Loading);
        // Real time, because a scaled wait would never end when loading starts from a paused
        // match.
        yield return new WaitForSecondsRealtime(LOADING_SCREEN_TIME);
        action();
    }

    /// <summary>Whether a loading-screen action is waiting to run.</summary>
    public bool IsLoadingThenPending => loadingThenTask != null && loadingThenTask.IsRunning;
}
