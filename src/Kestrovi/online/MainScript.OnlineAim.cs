using System.Numerics;
using Kestrovi.Online.Wire;
using Kestrovi.Platform;

namespace Kestrovi;

// The aim as it streams to the opponent while the shooter aims, and the opponent's aim shown on this table while
// this player waits. Showing it moves only what the viewer sees (the cue's turn and draw-back, the tip's offset,
// the held cue ball): the match's own fields, the spin among them, are left alone, and the stamped strike puts
// the table back where both games agreed before it plays, so the watching game ends every shot as the shooter's.
public sealed partial class MainScript
{
    /// <summary>The aim as the player holds it now: the cue's rotation, the cue's draw-back as the power shown, the spin, the cue ball in hand.</summary>
    public Aim CaptureAim(int shotNo)
    {
        if (cueParentObjTransform == null || currentCueBallTrans == null) return null;
        var r = cueParentObjTransform.Rotation;
        var spin = spinValues;
        if (spin.LengthSquared() > 1) spin = Vector2.Normalize(spin);
        var p = currentCueBallTrans.Position;
        bool inHand = CueBallInHandForStrike;
        var a = new Aim
        {
            ShotNo = shotNo,
            RotX = Bits.Of(r.X),
            RotY = Bits.Of(r.Y),
            RotZ = Bits.Of(r.Z),
            RotW = Bits.Of(r.W),
            Power = Bits.Of(Math.Clamp(cueDistance, 0, 1)),
            SpinX = Bits.Of(spin.X),
            SpinY = Bits.Of(spin.Y),
            InHand = inHand,
            PlaceX = inHand ? Bits.Of(p.X) : 0,
            PlaceZ = inHand ? Bits.Of(p.Z) : 0,
        };
        return Limits.CheckAim(a) == null ? a : null;
    }

    /// <summary>
    /// Online, the table is not this player's to play now: the opponent's turn, or a strike on its way to the server,
    /// stamped or rolling. Keys, pad, pointer and touches may still turn the camera, open the pause and chat and watch
    /// a replay, but nothing of the match: not the aim, the spin, the power, the ball in hand or a stroke. Both games
    /// play every shot from what they agreed; what this player did meanwhile would be in one match and not the other.
    /// </summary>
    public bool OnlineHandsOff => onlinePlay is { Start: not null, Done: false } && !onlinePlay.LocalMayStrike;

    /// <summary>Whether the table stands ready for a shot, so an opponent's aim may be shown on it.</summary>
    public bool CanShowOpponentAim => levelLoadingDone && bTossDone && bBallIsStanding && !bGameComplete && !bReplaying && ballsReplaced;

    /// <summary>Shows the opponent's aim on this table: the cue turned and drawn back, the tip offset for the spin, the cue ball where they hold it.</summary>
    public void ShowOpponentAim(float yaw, float power, Vector2 spin, Vector3? place)
    {
        if (!CanShowOpponentAim || cueParentObjTransform == null) return;
        if (place is { } at && bBallInHand && currentCueBallTrans != null)
        {
            var p = currentCueBallTrans.Position;
            currentCueBallTrans.Position = new Vector3(at.X, p.Y, at.Z);
            LimitBallInHand();
            BallInHandIndicatorUpdate();
        }
        // The aim's own fields, as this player's turning of the cue would set them: AimUpdate keeps the cue there.
        inputToRotTarget.X = inputToRotValue.X = cueRotValueX = yaw;
        inputToRotVel.X = 0;
        cueParentObjTransform.Position = currentCueBallTrans.Position;
        cueParentObjTransform.Rotation = MathUtil.Euler(0, yaw, 0);
        cueDistance = Math.Clamp(power, 0, 1);
        spinCuePos = new Vector2(-spin.X * SSV_MD, spin.Y * SSV_MD) / 300;
        // The cue comes to the ball with the first aim, held ball or not: the aim does not say whether the opponent
        // has put the ball down yet, and a cue that follows the held ball shows where they mean to play.
        if (cueSetPosTransform != null && cueSetPosTransform.Parent != cueGroupTransform) ToggleSelectedCue(true);
        // The controls are the shooter's: this player's own meter, spin and place-cue buttons and the held ball's OK and
        // hint are put away meanwhile.
        if (powerMeterActive) ShowPowerMeter(false);
        if (okBtnObj != null && okBtnObj.ActiveSelf) ShowOkButton(false);
        if (spinBtnObj != null && spinBtnObj.ActiveSelf) ShowSpinButton(false);
        if (placeCueBtnObj != null && placeCueBtnObj.ActiveSelf) ShowPlaceCueButton(false);
        if (ballInHandUIObj != null && ballInHandUIObj.ActiveSelf && BallHandUIAlpha > 0 && ballHandUIAnimTask?.IsRunning != true) ShowBallHandUIAnim(false);
        ReapplyCuePoseNow();
    }

    /// <summary>The server ended the match (a concede, a claimed win, a void match) while this table had not: the game-over screen with the server's winner.</summary>
    public void EndOnlineMatchBy(MatchEnd end, string message)
    {
        if (bGameComplete || end == null) return;
        if (end.Winner is 0 or 1)
        {
            gameWinner = (TURN)end.Winner;
            playersRackWonArray[end.Winner] = Math.Max(playersRackWonArray[end.Winner], playersRackWonArray[1 - end.Winner] + 1);
        }
        racksPlayed = racksToPlay[racksSelected];
        ShowGuideWithType(GUIDE_TYPE.NO);
        ShowPowerMeter(false);
        ScheduleGameOverWithNotif(message);
    }
}
