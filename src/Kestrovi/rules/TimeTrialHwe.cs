using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// The four-minute time trial: every pocketed ball scores 250 times the multiplier and buys a few seconds, fewer on
/// each later rack. Balls pocketed in an unbroken run of shots build a streak that is cashed into the multiplier when
/// a shot pockets nothing or when the streak reaches six balls; an empty shot without a streak, and a scratch, cost
/// multiplier, and a scratch also costs the streak and 30 s. The clock starts at the first strike and the game ends
/// at 0:00. Racks follow each other for as long as there is time.
/// </summary>
public sealed class TimeTrialHwe
{
    public const int TOTAL_TIME = 240;
    public const int POINTS_PER_BALL = 250;
    /// <summary>Seconds a ball adds on the first rack; one fewer each later rack, never under <see cref="MIN_BALL_TIME"/>.</summary>
    public const int FIRST_RACK_BALL_TIME = 10, MIN_BALL_TIME = 1;
    public const int SCRATCH_TIME_PENALTY = 30;
    /// <summary>A streak is cashed in once it holds this many balls (one slot each on screen).</summary>
    public const int STREAK_SLOTS = 6;
    public const float MULTIPLIER_STEP = 0.5f;
    public const float SCRATCH_NOTIF_TIME = 3;

    /// <summary>The time trial of the game running now.</summary>
    public static TimeTrialHwe instance { get => GameContext.Current?.TimeTrial; set => GameContext.Running.TimeTrial = value; }
    public readonly MainScript mSC;

    /// <summary>Seconds allowed in total, counted from the first strike.</summary>
    public int currentTime = TOTAL_TIME;
    /// <summary>At least 1, kept to tenths.</summary>
    public float scoreMultiplier = 1;
    /// <summary>Balls pocketed in the current run of shots that each pocketed at least one.</summary>
    public int backToBackPots;
    public bool timerStarted;
    /// <summary>The game clock's whole seconds at the first strike.</summary>
    public int gameStartTime;
    /// <summary>Racks cleared so far.</summary>
    public int currentRackNum;

    public TimeTrialHwe(MainScript controller)
    {
        mSC = controller;
        var game = GameContext.Of(controller.Engine);
        if (game.TimeTrial != null && game.TimeTrial.mSC == controller) QVUtils.DebugLog("Ye ek hi hona chahiye", LogType.Error);
        else game.TimeTrial = this;
    }

    /// <summary>The seconds left on the clock now: the whole allowance while the clock has not started.</summary>
    /// <remarks>Read on the step clock: 0:00 comes after the same physics step at any frame rate.</remarks>
    public int RemainingSeconds => timerStarted ? (int)(gameStartTime - StepClock + currentTime) : currentTime;

    float StepClock => mSC.Engine.Time.FixedTime;

    /// <summary>Seconds a pocketed ball adds on the current rack.</summary>
    public int BallTimeBonus => Math.Max(FIRST_RACK_BALL_TIME - currentRackNum, MIN_BALL_TIME);

    public void OnGameStart()
    {
        timerStarted = false;
        backToBackPots = 0;
        currentTime = TOTAL_TIME;
        scoreMultiplier = 1;
        currentRackNum = 0;
        mSC.SetTimeTrialClock(TOTAL_TIME);
        mSC.SetTimeTrialMultiplier(scoreMultiplier);
        mSC.ClearTimeTrialSlots();
    }

    /// <summary>The first strike of the game starts the clock.</summary>
    public void OnBallHit()
    {
        if (timerStarted) return;
        timerStarted = true;
        gameStartTime = (int)StepClock;
    }

    /// <summary>After every physics step in play: the clock, and the end at 0:00.</summary>
    public void TimeTrialUpdate()
    {
        if (!mSC.bTossDone || !timerStarted) return;
        int remaining = RemainingSeconds;
        mSC.SetTimeTrialClock(Math.Max(remaining, 0));
        if (remaining <= 0) mSC.ScheduleGameOverWithNotif("Time's Up!");
    }

    public void OnEnterHolesTrigger(int ballName)
    {
        mSC.ballPottedInThisTurn = true;
        mSC.UpdateScore((int)(mSC.scoreValue + POINTS_PER_BALL * scoreMultiplier));
        currentTime += BallTimeBonus;
        backToBackPots += 1;
        if (backToBackPots <= STREAK_SLOTS) mSC.SetTimeTrialSlot(backToBackPots - 1, ballName);
    }

    public void OnCueBallEnterHole()
    {
        mSC.NotificationShow("Scratch! Cue Ball Pocketed", SCRATCH_NOTIF_TIME);
        backToBackPots = 0;
        currentTime -= SCRATCH_TIME_PENALTY;
        mSC.ClearTimeTrialSlots();
        scoreMultiplier = Math.Max(scoreMultiplier - MULTIPLIER_STEP, 1);
        mSC.SetTimeTrialMultiplier(scoreMultiplier);
    }

    /// <summary>End of every shot: the next rack once the table is clear, then the streak cashed in or the empty shot's cost.</summary>
    public void OnBallStand()
    {
        if (mSC.ballsPottedCount >= MainScript.T_POOL_GOLA_COUNT)
        {
            currentRackNum += 1;
            mSC.SoloAndPracticeNextRack("Rack: " + (currentRackNum + 1));
        }
        // The rack-start stand before the first strike is no shot.
        if (mSC.strikeCount > 0 && !mSC.ballPottedInThisTurn)
        {
            if (backToBackPots >= 1) scoreMultiplier += MULTIPLIER_STEP * backToBackPots;
            else scoreMultiplier = Math.Max(scoreMultiplier - MULTIPLIER_STEP, 1);
            backToBackPots = 0;
            mSC.ClearTimeTrialSlots();
        }
        if (backToBackPots >= STREAK_SLOTS)
        {
            scoreMultiplier += MULTIPLIER_STEP * backToBackPots;
            backToBackPots = 0;
            mSC.ClearTimeTrialSlots();
        }
        scoreMultiplier = MathF.Floor(scoreMultiplier * 10) / 10;
        mSC.SetTimeTrialMultiplier(scoreMultiplier);
    }

    /// <summary>The multiplier as shown: "x" and the value without trailing zeros (x1, x1.5).</summary>
    public static string MultiplierText(float m)
    {
        int tenths = (int)MathF.Round(m * 10);
        return "x" + (tenths % 10 == 0 ? (tenths / 10).ToString() : (tenths / 10) + "." + (tenths % 10));
    }
}
