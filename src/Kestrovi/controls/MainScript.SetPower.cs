using Kestrovi.Platform;

namespace Kestrovi;

// The set-power scheme: the slider sets the power and keeps it between shots; the strike button plays it.
public sealed partial class MainScript
{
    public void SetStrikePowerVal_SetPower(float v)
    {
        if (!PowerControlsLive) return;
        strikePowerVal = v;
        SetPowerValText(PercentText(v, clamp: false));
        SetFillAmount(setPowerFillImgComp, v);
    }

    public void SetPowerOnPointer(bool down)
    {
        if (!PowerControlsLive) return;
        ShowPowerValDisplay(down);
        camCanRotate = !down;
    }

    public void SetPowerStrikeBtnOnPointer(bool down)
    {
        if (PowerControlsLive) camCanRotate = !down;
    }

    public void SetPowerOnStrikeBtn()
    {
        if (PowerControlsLive) TryStrike(strikePowerVal);
    }
}
