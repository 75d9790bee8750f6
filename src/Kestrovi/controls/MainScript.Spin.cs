using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// The spin panel: while it is open the finger moves a thumb on a picture of the cue ball instead of turning the
// aim, and where the thumb sits is where the cue tip meets the ball.
public sealed partial class MainScript
{
    public RectTransform spinSetThumbRectTrans, spinThumbInsideBtnRectTrans;
    public UIAnimatorSpinControl spinControlGroupAnimScript;
    /// <summary>The thumb's offset on the panel; kept here so the spin works the same without the widgets.</summary>
    public Vector2 spinThumbPos;

    const string LSB_PATH = IN_GAME_PATH + CameraButtonBuilder.LSB + "/";

    /// <summary>Finds the spin panel and the spin button's marker; the panel's OK button closes it.</summary>
    void SpinUIInit()
    {
        spinThumbInsideBtnRectTrans = Find(LSB_PATH + "SpinBtn/Anchor/Thumb")?.GetComponent<RectTransform>();
        var group = Find(IN_GAME_PATH + "SpinControl/Group");
        spinControlGroupAnimScript = group?.GetComponent<UIAnimatorSpinControl>();
        spinSetThumbRectTrans = Find(IN_GAME_PATH + "SpinControl/Group/SpinBall/SpinThumb")?.GetComponent<RectTransform>();
        if (spinControlGroupAnimScript == null) QVUtils.DebugLog("the in-game screen has no spin panel", LogType.Error);
        Find(IN_GAME_PATH + "SpinControl/Group/OkBtn")?.GetComponent<Button>()?.OnClick.AddListener(OnClickSpinBtn);
        spinControlGroupAnimScript?.Disable();
    }

    /// <summary>Opens or closes the spin panel (the spin button and the panel's OK button).</summary>
    public void OnClickSpinBtn()
    {
        if (OnlineHandsOff) return;
        spinSetOn = !spinSetOn;
        if (spinSetOn)
        {
            spinControlGroupAnimScript?.Show();
            ShowPlaceCueButton(false);
            ShowPowerMeter(false);
            DeskPowerAroundSpinPanel(true);
        }
        else
        {
            spinControlGroupAnimScript?.Hide();
            if (canRePlaceCueBall) ShowPlaceCueButton(true);
            ShowPowerMeter(true);
            DeskPowerAroundSpinPanel(false);
        }
    }

    /// <summary>While the panel is open this frame's drag moves the thumb, which sets the tip offset and the spin.</summary>
    private partial void SpinSetUpdate()
    {
        if (!spinSetOn || OnlineHandsOff) return;
        var t = spinThumbPos + 4 * inputValues;
        if (t.Length() > SSV_MD) t = Vector2.Normalize(t) * SSV_MD;
        SetSpinThumb(t);
    }

    void SetSpinThumb(Vector2 t)
    {
        spinThumbPos = t;
        if (spinSetThumbRectTrans != null) spinSetThumbRectTrans.AnchoredPosition = t;
        if (spinThumbInsideBtnRectTrans != null) spinThumbInsideBtnRectTrans.AnchoredPosition = t / 6;
        spinCuePos = t / 300;
        // A thumb right of centre is a negative side-spin value: it turns the struck ball's path the other way.
        spinValues = new Vector2(-t.X / SSV_MD, t.Y / SSV_MD);
    }

    /// <summary>Spin is chosen afresh for every shot: cleared whenever the balls come to rest.</summary>
    private partial void ResetSpinSetUI()
    {
        SetSpinThumb(Vector2.Zero);
        spinApply = false;
        if (cueShadowTransform != null)
        {
            var p = cueShadowTransform.LocalPosition;
            cueShadowTransform.LocalPosition = new Vector3(0, p.Y, p.Z);
        }
    }

    /// <summary>At match start the panel is closed.</summary>
    public void SpinReset()
    {
        spinSetOn = false;
        spinControlGroupAnimScript?.Hide();
    }
}
