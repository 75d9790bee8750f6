using Kestrovi.Platform;

namespace Kestrovi;

// What the four power schemes share: the scheme and hand of the player on turn, the controls laid out for them at
// each turn, the power meter shown or hidden, and the stroke, which strikes or says it was too short. Each scheme's
// own handlers are in its file (DragRelease, SetPower, PowerFlick, DragCue); the one-finger aim is in TouchAim.
public sealed partial class MainScript
{
    /// <summary>Below this power a stroke would not move the ball: it does not strike, and the display says why.</summary>
    public const float MIN_STRIKE_POWER = 0.01f;

    public float strikePowerVal;
    public bool powerMeterActive;
    public float cueDistance;

    /// <summary>The control scheme of the player on turn.</summary>
    public CONTROLS CurrentControls => SaveSystem.saveData.controlMode[(int)currentTurn];

    /// <summary>The hand mode of the player on turn.</summary>
    public HAND_MODE CurrentHandMode => SaveSystem.saveData.handMode[(int)currentTurn];

    /// <summary>Lays the in-game controls out for the hand mode and power scheme of the player on turn.</summary>
    public void SwitchControls()
    {
        SetInitialStrikePower();
        LayoutControlsForHand(CurrentHandMode);
        ShowPowerPanelFor(CurrentControls);
    }

    public void SetInitialStrikePower()
    {
        switch (CurrentControls)
        {
            case CONTROLS.DRAG_N_RELEASE:
                strikePowerVal = 0;
                cueDistance = 0;
                SetSliderValue(dragReleaseSliderObj, DRAG_RELEASE_REST);
                break;
            case CONTROLS.SET_POWER:
                strikePowerVal = controlSetPowerLastPower;
                SetSliderValue(setPowerSliderObj, controlSetPowerLastPower);
                SetFillAmount(setPowerFillImgComp, controlSetPowerLastPower);
                cueDistance = 0;
                break;
            case CONTROLS.DRAG_CUE:
                strikePowerVal = 0;
                cueDistance = 0;
                break;
            case CONTROLS.POWER_FLICK:
                strikePowerVal = 0;
                SetSliderValue(powerFlickSliderObj, 0);
                SetFillAmount(powerFlickFillImgComp, 0);
                cueDistance = 0;
                break;
        }
    }

    /// <summary>The power controls on screen take a pull now: the meter is up, and online the turn is this player's.</summary>
    bool PowerControlsLive => powerMeterActive && !OnlineHandsOff;

    public void ShowPowerMeter(bool val)
    {
        if (val)
        {
            UIAnimatorPowerMeter.animTarget = 0;
            camCanRotate = true;
            powerMeterActive = true;
            if (CurrentControls == CONTROLS.DRAG_N_RELEASE && showDragReleaseHelpHand)
            {
                CancelHelpSteps();
                Invoke(nameof(HelpStart), 0.5f);
            }
        }
        else
        {
            UIAnimatorPowerMeter.animTarget = 1;
            powerMeterActive = false;
        }
    }

    /// <summary>A player's stroke: strikes when it has the power to move the ball, otherwise says it was too short.</summary>
    bool TryStrike(float power)
    {
        if (OnlineHandsOff) return false;
        if (power >= MIN_STRIKE_POWER)
        {
            HitTheBall(power);
            return true;
        }
        ShowTooShortHint();
        return false;
    }
}
