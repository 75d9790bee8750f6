using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// The drag-and-release scheme: the slider is pulled back for power and let go to strike. Also its help hand, which
// shows the pull until the first drag-and-release shot.
public sealed partial class MainScript
{
    /// <summary>Slider rest value of drag-and-release: below zero, so an untouched slider carries no power.</summary>
    public const float DRAG_RELEASE_REST = -0.1f;

    public float controlDragReleaseSliderVal;
    public Vector2 helpHandStartPos = PowerControlsBuilder.HELP_HAND_START;

    public void DragReleaseOnPointerDown()
    {
        if (!PowerControlsLive) return;
        ShowPowerValDisplay(true);
        SetPowerValText(PercentText(strikePowerVal, clamp: true));
        camCanRotate = false;
    }

    public void SetStrikePowerVal_DragRelease(float v)
    {
        if (!PowerControlsLive) return;
        controlDragReleaseSliderVal = strikePowerVal = v;
        cueDistance = MathF.Max(v, 0);
        SetFillColor(dragReleaseFillImgComp, new Color(1, 1, 1, v));
        SetPowerValText(PercentText(v, clamp: true));
    }

    public void DragReleaseOnPointerUp()
    {
        if (PowerControlsLive)
        {
            bool struck = TryStrike(strikePowerVal);
            controlDragReleaseSliderVal = strikePowerVal = cueDistance = 0;
            camCanRotate = true;
            if (struck) ShowPowerValDisplay(false);
        }
        else ShowPowerValDisplay(false);
        SetSliderValue(dragReleaseSliderObj, DRAG_RELEASE_REST);
        SetFillColor(dragReleaseFillImgComp, new Color(1, 1, 1, 0));
    }

    // ---- drag-and-release help hand ----

    static readonly string[] HELP_STEPS = { nameof(HelpStart), nameof(HelpStep1), nameof(HelpStep2), nameof(HelpStep3) };

    void CancelHelpSteps()
    {
        foreach (var s in HELP_STEPS) CancelInvoke(s);
    }

    /// <summary>Hides the help hand. At a rack start only the hand goes (its cycle starts again with the power meter);
    /// once the first drag-and-release shot has cleared <see cref="showDragReleaseHelpHand"/> the whole help, hints and all, goes for good.</summary>
    public void HideDragReleaseHelpHand()
    {
        SetHelpHandActive(false);
        if (!showDragReleaseHelpHand) hhDnRParentObj?.SetActive(false);
    }

    public void HelpStart()
    {
        SetHelpHandActive(true);
        HelpHandPosition = helpHandStartPos;
        HelpHandScale = 1.7f;
        HelpHandAlpha = 0;
        CancelInvoke(nameof(HelpStep1));
        InvokeRepeating(nameof(HelpStep1), 0.5f, 0.01f);
    }

    public void HelpStep1()
    {
        HelpHandAlpha += 0.03f;
        HelpHandScale = 1.7f - 0.7f * HelpHandAlpha;
        if (HelpHandAlpha < 1) return;
        CancelInvoke(nameof(HelpStep1));
        CancelInvoke(nameof(HelpStep2));
        InvokeRepeating(nameof(HelpStep2), 0.5f, 0.01f);
    }

    public void HelpStep2()
    {
        HelpHandPosition -= new Vector2(0, 3);
        if (HelpHandPosition.Y >= -160) return;
        CancelInvoke(nameof(HelpStep2));
        CancelInvoke(nameof(HelpStep3));
        InvokeRepeating(nameof(HelpStep3), 0.2f, 0.01f);
    }

    public void HelpStep3()
    {
        HelpHandAlpha -= 0.03f;
        HelpHandScale = 1 + 0.7f * (1 - HelpHandAlpha);
        if (HelpHandAlpha > 0) return;
        SetHelpHandActive(false);
        CancelInvoke(nameof(HelpStep3));
        CancelInvoke(nameof(HelpStart));
        Invoke(nameof(HelpStart), 1f);
    }
}
