using System.Collections;
using Kestrovi.Platform;

namespace Kestrovi;

// The power value over the controls: the percentage while a stroke is set, faded in and out, and the too-short
// hint that stays up a moment when a stroke had too little power to strike.
public sealed partial class MainScript
{
    public const string TOO_SHORT_TEXT = "Too short\nto strike";
    public const float TOO_SHORT_HINT_TIME = 1.5f;
    public const float POWER_VAL_FADE_TIME = 0.2f, POWER_VAL_SHOW_TIME = 1f;

    TaskHandle powerValDisplayTask;

    /// <summary>The power display stays up a moment with the reason no shot was played.</summary>
    void ShowTooShortHint()
    {
        SetPowerValText(TOO_SHORT_TEXT);
        powerValDisplayObj?.SetActive(true);
        powerValDisplayTask?.Stop();
        powerValDisplayTask = StartCoroutine(TooShortHint());
    }

    IEnumerator TooShortHint()
    {
        var show = FadeAlpha(() => PowerValDisplayAlpha, a => PowerValDisplayAlpha = a, true, TOO_SHORT_HINT_TIME, POWER_VAL_FADE_TIME, HidePowerValDisplay);
        while (show.MoveNext()) yield return show.Current;
        var hide = PowerValDisplayAnimate(false);
        while (hide.MoveNext()) yield return hide.Current;
    }

    /// <summary>The power as the display shows it: a percentage, or the hint while it is too little to strike.</summary>
    static string PercentText(float v, bool clamp)
    {
        if (!(v >= MIN_STRIKE_POWER)) return TOO_SHORT_TEXT;
        float p = 100 * v;
        if (clamp) p = Math.Clamp(p, 0, 100);
        // Whole percents summed in floats fall a hair short (five 1 % taps make 4.9999995): that is still 5 %.
        return ((int)(p + 1e-3f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    public void ShowPowerValDisplay(bool val)
    {
        powerValDisplayObj?.SetActive(true);
        powerValDisplayTask?.Stop();
        powerValDisplayTask = StartCoroutine(PowerValDisplayAnimate(val));
    }

    public IEnumerator PowerValDisplayAnimate(bool val) =>
        FadeAlpha(() => PowerValDisplayAlpha, a => PowerValDisplayAlpha = a, val, POWER_VAL_SHOW_TIME, POWER_VAL_FADE_TIME, HidePowerValDisplay);

    /// <summary>
    /// Fades an overlay's alpha from where it stands to shown (1) or hidden (0) over <paramref name="fadeTime"/> of
    /// unscaled time, runs on to <paramref name="runTime"/>, and then, when hiding, calls <paramref name="whenHidden"/>.
    /// </summary>
    static IEnumerator FadeAlpha(Func<float> get, Action<float> set, bool show, float runTime, float fadeTime, Action whenHidden)
    {
        float from = get(), to = show ? 1 : 0, t = 0;
        while (t < runTime)
        {
            t += Time.unscaledDeltaTime;
            set(MathUtil.Lerp(from, to, t / fadeTime));
            yield return null;
        }
        if (!show) whenHidden();
    }

    public void HidePowerValDisplay()
    {
        powerValDisplayObj?.SetActive(false);
        PowerValDisplayAlpha = 0;
    }
}
