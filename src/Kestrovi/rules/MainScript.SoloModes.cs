using Kestrovi.Platform;

namespace Kestrovi;

// The one-player modes: practice of any of the four games (the table racks again whenever it is cleared), and the
// scored time trial and matrix games, whose rules live in their own objects. The shot cycle, the strike and the
// table's handlers call in here at their places. With --autoplay the computer takes player 1's shots.
public sealed partial class MainScript
{
    public TimeTrialHwe timeTrialHwe;
    public MatrixHwe matrixHwe;

    private partial void CreateSoloModeObjects()
    {
        timeTrialHwe = new TimeTrialHwe(this);
        matrixHwe = new MatrixHwe(this);
    }

    /// <summary>The computer plays player 1's shots in a solo mode.</summary>
    bool SoloAutoplay => cpuOnBothSides && IsSoloMode(modeType);

    // ---- practice ----

    /// <summary>The balls that clear the practice table of the current game.</summary>
    public int PracticeRackBallCount => gameMode switch
    {
        GAME_MODE.NINE_BALL => nBllPSA.Length,
        GAME_MODE.SNOOKER => snookerRedCountVal + SNOOKER_COLOUR_COUNT,
        _ => T_POOL_GOLA_COUNT,
    };

    public const int SNOOKER_COLOUR_COUNT = 6;

    /// <summary>Practice shots in a row that pocketed nothing.</summary>
    public int practiceEmptyShots;
    /// <summary>After this many empty practice shots in a row the computer picks the cue ball up and plays from elsewhere,
    /// as a player would from a spot where nothing goes (a ball frozen against the cue ball in a pocket's jaws).</summary>
    public const int PRACTICE_AI_PICK_UP_AFTER = 3;

    /// <summary>End of every practice shot: a cleared table racks again; the cue ball may be picked up before every shot.</summary>
    public void PracticeOnBalStand()
    {
        practiceEmptyShots = strikeCount > 0 && ballsPottedInThisShot == 0 ? practiceEmptyShots + 1 : 0;
        // With re-spotting on, a colour comes back while reds remain and counts toward the rack only once they are gone.
        if (gameMode == GAME_MODE.SNOOKER && bSnookerPracticeReSpot && snookerRedPottedCount < snookerRedCountVal)
            SnookerReSpotColorBall(SNOOKER_YELLOW_INDEX);
        if (ballsPottedCount >= PracticeRackBallCount)
        {
            practiceCurRackNum += 1;
            SoloAndPracticeNextRack("Rack: " + (practiceCurRackNum + 1));
        }
        if (strikeCount > 0 && !IsAIPlaying())
        {
            canRePlaceCueBall = true;
            ShowPlaceCueButton(true);
        }
    }

    /// <summary>The computer at practice takes the cue ball in hand after a run of empty shots; true when it did.</summary>
    bool PracticeAIPicksUpCueBall()
    {
        if (!SoloAutoplay || modeType != MODE_TYPE.PRACTICE || strikeCount == 0 || practiceEmptyShots < PRACTICE_AI_PICK_UP_AFTER) return false;
        practiceEmptyShots = 0;
        bBallInHand = true;
        SetAllBallKinematic(true, 99, T_SB_COUNT, balls);
        return true;
    }

    // ---- time trial and matrix: where the game's events reach their objects ----

    void TimeTrialOnBalStand() => timeTrialHwe?.OnBallStand();
    void MatrixOnBalStand() => matrixHwe?.OnBallStand();
    void TimeTrialOnStrike() => timeTrialHwe?.OnBallHit();
    void TimeTrialOnCueBallEnterHole() => timeTrialHwe?.OnCueBallEnterHole();
    void MatrixOnCueBallEnterHole() => matrixHwe?.OnCueBallEnterHole();
    void TimeTrialOnEnterHolesTrigger(int bN) => timeTrialHwe?.OnEnterHolesTrigger(bN);
    void MatrixOnEnterHolesTrigger(int bN) => matrixHwe?.OnEnterHolesTrigger(bN);
    private partial void TimeTrialUpdate() => timeTrialHwe?.TimeTrialUpdate();
    private partial void MatrixUpdate() => matrixHwe?.MatrixModeUpdate();
    private partial void TimeTrialOnGameStart() => timeTrialHwe?.OnGameStart();
    private partial void MatrixOnGameStart() => matrixHwe?.OnGameStart();
    private partial void MatrixShowHideUI(bool show) => matrixHwe?.ShowHideUI(show);
    private partial void MatrixBallNumsPressed(bool down) => MatrixBallNumBtnPointer(down);
    private partial void ResetMatrixBallDisplay() => matrixHwe?.ResetGuiBallDisp();

    /// <summary>The matrix numbers show while the button is held down.</summary>
    public void MatrixBallNumBtnPointer(bool v) => matrixHwe?.ShowHideUI(v);

    // ---- their display ----

    public void SetTimeTrialClock(int seconds) => SetText(guiRightSideText, FormatInGameTime(seconds));

    public void SetTimeTrialMultiplier(float m) => SetText(guiScoreMultiplierText, TimeTrialHwe.MultiplierText(m));

    /// <summary>Streak slot <paramref name="slot"/> (0–5) shows the picture of ball <paramref name="ballNumber"/>.</summary>
    public void SetTimeTrialSlot(int slot, int ballNumber)
    {
        if ((uint)slot < (uint)ttBallsDisplayImgs.Length) SetBallPicture(ttBallsDisplayImgs[slot], ballNumber);
    }

    public void ClearTimeTrialSlots()
    {
        for (int i = 0; i < ttBallsDisplayImgs.Length; i++) SetTimeTrialSlot(i, 0);
    }

    public void SetMatrixLives(int lives) => SetText(guiRightSideText, lives.ToString());

    /// <summary>Matrix slot <paramref name="slot"/> (0–14): faint and empty for 0, else opaque with the ball's number.</summary>
    public void SetMatrixSlot(int slot, int ballNumber)
    {
        if ((uint)slot >= (uint)matrixBallsDisplayImgs.Length) return;
        if (matrixBallsDisplayImgs[slot] != null) matrixBallsDisplayImgs[slot].Color = new Color(1, 1, 1, ballNumber == 0 ? SOLO_SLOT_ALPHA : 1);
        SetText(matrixBallsDisplayTexts[slot], ballNumber == 0 ? "" : ballNumber.ToString());
    }
}
