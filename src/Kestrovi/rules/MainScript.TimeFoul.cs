using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// The time foul: online, the server's shot clock ran out on the shooter. No stroke is played; the referee judges it
// as a foul at the end of a shot that touched nothing and potted nothing, and the turn passes as after any foul: in
// the pool games the opponent takes the cue ball in hand (in UK eight-ball with the two visits every foul gives), in
// snooker the opponent is given the least penalty, 4 points, and plays from where the cue ball lies.
public sealed partial class MainScript
{
    public const string TIME_FOUL_PREFIX = "Time Foul!\n";

    /// <summary>Applies the time foul to the shooter on turn; a reason when there is no turn to take (the rack is over, one player).</summary>
    public string ApplyTimeFoul()
    {
        if (bGameComplete) return "The match is over.";
        if (!TwoPlayerMode) return "There is no opponent to pass the turn to.";
        ResetSpinSetUI();
        spinValues = Vector2.Zero;
        ballPottedInThisTurn = false;
        firstBallTouched = false;
        cueBallPotted = false;
        foulInThisTurn = true;
        UK8BallFreeShotOn = false;
        NotificationScript.optionalTextPrefix = TIME_FOUL_PREFIX;

        if (gameMode == GAME_MODE.SNOOKER)
        {
            SnookerGivePenaltyPoints(SNOOKER_MIN_PENALTY);
            // After a red the colour was on; the incoming player is on a red again (the yellow once the reds are gone).
            if (snookerTargetBall == SNOOKER_ON_ANY_COLOUR) snookerTargetBall = SnookerRedsRemain ? SNOOKER_ON_RED : SNOOKER_YELLOW;
            snookerNominatedBall = 1;
            SnookerShowBallOn();
            SnookerUpdateDisplay();
        }

        foulReasonShown = NotificationScript.optionalTextPrefix ?? "";
        SwitchTurn();
        UK8BallVisits();
        foulReasonShown = "";
        if (gameMode != GAME_MODE.SNOOKER)
        {
            bBallInHand = true;
            canRePlaceCueBall = false;
            TakeBallInHand();
        }
        if (cueParentObjTransform != null) cueParentObjTransform.Position = currentCueBallTrans.Position;
        if (bTossDone && !bBallInHand && IsHumanPlayer())
        {
            ShowGuideWithType(SaveSystem.saveData.guideType);
            ToggleSelectedCue(true);
            ShowPowerMeter(true);
            ShowSpinButton(true);
        }
        currentCueBallRBody.Velocity = Vector3.Zero;
        DoAutoTarget();
        return null;
    }
}
