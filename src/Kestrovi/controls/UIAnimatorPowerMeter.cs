using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// Slides a power-meter panel in from the screen edge and fades it. All panels share one target, so showing
/// or hiding the meter moves whichever panel the scheme uses. Runs on unscaled time: it keeps moving while paused.
/// </summary>
public sealed class UIAnimatorPowerMeter : Behaviour
{
    public const float SMOOTH_TIME = 0.15f;

    /// <summary>0 = shown, 1 = hidden (for every panel of the game running now).</summary>
    public static float animTarget { get => GameContext.Running.PowerMeterTarget; set => GameContext.Running.PowerMeterTarget = value; }
    /// <summary>The shown horizontal anchored position; hand mode flips its sign.</summary>
    public static float targetPosX { get => GameContext.Running.PowerMeterPosX; set => GameContext.Running.PowerMeterPosX = value; }

    public float animValue = 1;
    public float animVel;
    public RectTransform rT;
    public CanvasGroup cg;

    public override void Awake()
    {
        rT = GameObject.GetComponent<RectTransform>();
        cg = GameObject.GetComponent<CanvasGroup>();
        if (rT != null) targetPosX = rT.AnchoredPosition.X;
        Apply();
    }

    public override void Update()
    {
        Step(Time.unscaledDeltaTime);
        Apply();
    }

    void Apply()
    {
        if (rT != null) rT.AnchoredPosition = new System.Numerics.Vector2(PosXFor(animValue), rT.AnchoredPosition.Y);
        if (cg != null) cg.Alpha = 1 - animValue;
    }

    /// <summary>The panel's anchored x for a slide value: hidden lands just past the screen edge.</summary>
    public static float PosXFor(float value) => targetPosX * (1 - 1.1f * value);

    /// <summary>Advances the slide by <paramref name="unscaledDt"/>; returns the panel's alpha.</summary>
    public float Step(float unscaledDt)
    {
        animValue = MathUtil.SmoothDamp(animValue, animTarget, ref animVel, SMOOTH_TIME, unscaledDt);
        return 1 - animValue;
    }
}
