using System.Collections;
using Kestrovi.Platform;

namespace Kestrovi;

// The view blur behind the overlay screens (pause, game over, customise from pause): the blur post-effect's
// settings fade in over 0.2 s and out again, on unscaled time so the fade runs while the game is paused.
public sealed partial class MainScript
{
    public const float BLUR_FADE_TIME = 0.2f;
    /// <summary>A fade task lasts this long; a fade-out switches the effect off at its end.</summary>
    public const float BLUR_TASK_TIME = 1f;
    public const int BLUR_DOWNSAMPLE = 2, BLUR_ITERATIONS = 2;
    public const float BLUR_SIZE = 5f;

    /// <summary>The running blur fade.</summary>
    public TaskHandle camBlurCoro;

    /// <summary>Fades the view blur in (true) or out (false), replacing a fade that is still running.</summary>
    public void BlurGameView(bool val)
    {
        camBlurCoro?.Stop();
        camBlurCoro = StartCoroutine(CamBlurInOut(val));
    }

    public IEnumerator CamBlurInOut(bool val)
    {
        var blur = camBlurComp;
        if (blur == null) yield break;
        int fromDownsample = blur.Downsample, fromIterations = blur.BlurIterations;
        float fromSize = blur.BlurSize;
        if (val)
        {
            blur.Enabled = true;
            blur.Downsample = 0;
            blur.BlurSize = 0;
            blur.BlurIterations = 1;
        }
        float t = 0;
        while (t < BLUR_TASK_TIME)
        {
            t += Time.unscaledDeltaTime;
            float b = Math.Clamp(t / BLUR_FADE_TIME, 0, 1);
            if (val)
            {
                blur.Downsample = (int)(BLUR_DOWNSAMPLE * b);
                blur.BlurSize = BLUR_SIZE * b;
                blur.BlurIterations = (int)(BLUR_ITERATIONS * b);
            }
            else
            {
                blur.Downsample = (int)(fromDownsample * (1 - b));
                blur.BlurSize = fromSize * (1 - b);
                blur.BlurIterations = (int)(fromIterations + b * (1 - fromIterations));
            }
            yield return null;
        }
        if (!val) blur.Enabled = false;
    }
}
