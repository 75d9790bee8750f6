namespace Kestrovi;

// The OK button that ends ball in hand: the cue ball stays where it was put and the shot can be set up.
public sealed partial class MainScript
{
    public void OnClickPlaceBallOkBtn()
    {
        if (bGameComplete) return;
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
