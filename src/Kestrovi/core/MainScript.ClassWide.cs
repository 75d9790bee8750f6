namespace Kestrovi;

public sealed partial class MainScript
{
    /// <summary>
    /// Puts the class-wide values shared by the controller and its helpers back to their starting values. A new
    /// controller means a new run of the game, so nothing of an earlier one (a turn, a rail count, a meter's slide,
    /// a pending banner prefix) may carry over into it.
    /// </summary>
    static void ResetClassWideState()
    {
        qvPSID = null;
        currentTurn = TURN.PLAYER_1;
        railHitCountInThisShot = 0;
        Array.Clear(railHitBallArray);
        bAnimateGui = true;
        btnAnimValue = 1;
        gameNamePos = 1;
        UIAnimatorPowerMeter.animTarget = 1;
        UIAnimatorPowerMeter.targetPosX = 0;
        NotificationScript.optionalTextPrefix = "";
    }
}
