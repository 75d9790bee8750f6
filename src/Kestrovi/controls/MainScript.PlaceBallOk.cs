namespace Kestrovi;

// The OK button that ends ball in hand: the cue ball stays where it was put and the shot can be set up.
public sealed partial class MainScript
{
    /// <summary>The place-cue button: the player picks the cue ball up again to move it.</summary>
    public void OnClickPlaceCueBtn()
    {
        if (!OnlineHandsOff) GoToBallInHand();
    }

    public void OnClickPlaceBallOkBtn()
    {
        if (bGameComplete || OnlineHandsOff) return;
        bBallInHand = false;
        canRePlaceCueBall = true;
        if (strikeCount == 0) ResetCueAndCamDirection(-1);
        ToggleSelectedCue(true);
        ShowGuideWithType(SaveSystem.saveData.guideType);
        ShowBallInHandIndicator(false);
        SetAllBallKinematic(false, 99, T_SB_COUNT, balls);
        ShowPlaceCueButton(true);
        ShowSpinButton(true);
        ShowBallHandUIAnim(false);
        ShowOkButton(false);
        ShowPowerMeter(true);
    }
}
