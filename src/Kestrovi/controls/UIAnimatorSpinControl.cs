using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>The spin panel's slide: it grows out of the lower corner on the side of the player's hand and fades in
/// with it, and shrinks back and switches its parent off when closed. Runs on game time.</summary>
public sealed class UIAnimatorSpinControl : Behaviour
{
    public RectTransform rT;
    public CanvasGroup cG;
    public float animValue, animTarget = 1, animVel;
    public HAND_MODE handModeSpinControl = HAND_MODE.RIGHT;

    public override void Awake() => FindParts();

    void FindParts()
    {
        rT ??= GetComponent<RectTransform>();
        cG ??= GetComponent<CanvasGroup>();
    }

    GameObject PanelParent => Transform.Parent?.GameObject ?? GameObject;

    public void Show()
    {
        FindParts();
        PanelParent.SetActive(true);
        animValue = 0;
        animTarget = 1;
        animVel = 0;
        if (cG != null) cG.Alpha = 0;
        Apply();
    }

    public void Hide()
    {
        animValue = 1;
        animTarget = 0;
        animVel = 0;
    }

    public void Disable() => PanelParent.SetActive(false);

    public override void Update()
    {
        FindParts();
        if (cG != null) cG.Alpha = animValue;
        animValue = MathUtil.SmoothDamp(animValue, animTarget, ref animVel, 0.14f, Time.deltaTime);
        Apply();
        if (animVel < 0 && animValue < 0.02f && animTarget == 0) Disable();
    }

    /// <summary>The panel's scale and place for the current <see cref="animValue"/>.</summary>
    void Apply()
    {
        if (rT == null) return;
        float v = animValue;
        rT.Transform.LocalScale = new Vector3(v, v, 1);
        float x = 240 * v + 50;
        rT.AnchoredPosition = new Vector2(handModeSpinControl == HAND_MODE.LEFT ? -x : x, 40 * v + 245);
    }
}
