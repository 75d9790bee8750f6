using Kestrovi.Platform;

namespace Kestrovi;

// The power-flick scheme: the deepest point of a flick down the slider is the power, struck as the slider springs
// back (or is let go well short of it).
public sealed partial class MainScript
{
    public float controlPowerFlickSliderVal;

    public void PowerFlickOnPointerDown() => camCanRotate = OnlineHandsOff;

    public void SetStrikePowerVal_PowerFlick(float v)
    {
        if (OnlineHandsOff) return;
        controlPowerFlickSliderVal = v;
        if (v > strikePowerVal) strikePowerVal = v;
        if (v == 0 && strikePowerVal > 0)
        {
            float peak = strikePowerVal;
            controlPowerFlickSliderVal = strikePowerVal = v = 0;
            TryStrike(peak);
        }
        cueDistance = v;
        SetFillAmount(powerFlickFillImgComp, strikePowerVal);
    }

    public void PowerFlickOnPointerUp()
    {
        if (strikePowerVal > 0 && controlPowerFlickSliderVal < 0.5f * strikePowerVal) TryStrike(strikePowerVal);
        controlPowerFlickSliderVal = strikePowerVal = cueDistance = 0;
        SetSliderValue(powerFlickSliderObj, 0);
        camCanRotate = true;
    }
}
