using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// A menu element that follows the screen transition: it slides out past the far side of its anchor, shrinks or
/// fades as the transition value goes from 0 (in place) to 1 (moved out), and back. It moves only while a
/// transition runs, so a screen's own code may move it in between.
/// </summary>
public sealed class UIAnimator : Behaviour
{
    public RectTransform rt;
    public CanvasGroup cg;
    public float targetPosX, targetPosY;
    public bool animX, animY, animScaleX, animScaleY, isGameName, animAlpha;
    public Vector3 tempAnimScaleVal;
    public Vector2 tempAnimPosVal;

    /// <summary>How far past the anchor an element travels when fully out, as a share of its distance from it.</summary>
    public const float OUT_FACTOR = -1.1f;

    bool awoken;

    /// <summary>Gives <paramref name="element"/> an animator that moves as asked (scale: both axes).</summary>
    public static UIAnimator Attach(GameObject element, bool x = false, bool y = false, bool scale = false, bool alpha = false, bool gameName = false)
    {
        var a = element.AddComponent<UIAnimator>();
        a.With(x, y, scale, scale, alpha, gameName);
        // An active element woke inside AddComponent, before its flags were set: wake it again with them.
        if (a.awoken) a.Awake();
        return a;
    }

    public override void Awake()
    {
        awoken = true;
        rt = GameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        if (animAlpha)
        {
            cg = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
            cg.Alpha = 1 - MainScript.btnAnimValue;
        }
        ApplyScale();
        var p = rt.AnchoredPosition;
        if (isGameName)
        {
            targetPosX = p.X;
            rt.AnchoredPosition = new Vector2(targetPosX - MainScript.gameNamePos * targetPosX, p.Y);
        }
        else if (animX)
        {
            targetPosX = p.X;
            rt.AnchoredPosition = new Vector2(targetPosX - MainScript.btnAnimValue * targetPosX, p.Y);
        }
        else if (animY)
        {
            targetPosY = p.Y;
            rt.AnchoredPosition = new Vector2(p.X, targetPosY - MainScript.btnAnimValue * targetPosY);
        }
    }

    /// <summary>Sets which way the element moves (before it wakes, or call <see cref="Awake"/> again after).</summary>
    public UIAnimator With(bool x = false, bool y = false, bool scaleX = false, bool scaleY = false, bool alpha = false, bool gameName = false)
    {
        animX = x; animY = y; animScaleX = scaleX; animScaleY = scaleY; animAlpha = alpha; isGameName = gameName;
        return this;
    }

    void ApplyScale()
    {
        if (!animScaleX && !animScaleY) return;
        var s = Transform.LocalScale;
        float v = 1 - MainScript.btnAnimValue;
        tempAnimScaleVal = new Vector3(animScaleX ? v : s.X, animScaleY ? v : s.Y, s.Z);
        Transform.LocalScale = tempAnimScaleVal;
    }

    public override void Update()
    {
        if (!MainScript.bAnimateGui || rt == null) return;
        if (animAlpha && cg != null) cg.Alpha = 1 - MainScript.btnAnimValue;
        ApplyScale();
        tempAnimPosVal = rt.AnchoredPosition;
        if (isGameName) tempAnimPosVal.X = targetPosX + MainScript.gameNamePos * targetPosX * OUT_FACTOR;
        else if (animX) tempAnimPosVal.X = targetPosX + MainScript.btnAnimValue * targetPosX * OUT_FACTOR;
        else if (animY) tempAnimPosVal.Y = targetPosY + MainScript.btnAnimValue * targetPosY * OUT_FACTOR;
        else return;
        rt.AnchoredPosition = tempAnimPosVal;
    }
}

/// <summary>Menu sparkles that fade out with the menu: the start colour's alpha follows the transition.</summary>
public sealed class UIAnimatorParticle : Behaviour
{
    public UiParticleSystem.MainModule thisParticleSysMain;

    public override void Awake() => thisParticleSysMain = GameObject.GetComponent<UiParticleSystem>()?.Main;

    public override void Update()
    {
        if (thisParticleSysMain == null) return;
        thisParticleSysMain.StartColor = new Color(1, 1, 1, 1 - MainScript.btnAnimValue);
    }
}
