using Kestrovi.Platform;

namespace Kestrovi;

// The set-power scheme: the slider sets the power and keeps it between shots; the strike button plays it.
public sealed partial class MainScript
{
    public void SetStrikePowerVal_SetPower(float v)
    {
        if (!powerMeterActive) return;
        strikePowerVal = v;
        SetPowerValText(PercentText(v, clamp: false));
        SetFillAmount(setPowerFillImgComp, v);
    }

    public void SetPowerOnPointer(bool down)
    {
        if (!powerMeterActive) return;
        ShowPowerValDisplay(down);
        camCanRotate = !down;
    }

    public void SetPowerStrikeBtnOnPointer(bool down)
    {
        if (powerMeterActive) camCanRotate = !down;
    }

    public void SetPowerOnStrikeBtn()
    {
        if (powerMeterActive) TryStrike(strikePowerVal);
    }
}
