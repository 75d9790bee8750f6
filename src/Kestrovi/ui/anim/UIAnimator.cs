using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// A menu element that follows the screen transition: it slides out past the far side of its anchor, shrinks or
/// fades as the transition value goes from 0 (in place) to 1 (moved out), and back. It moves only while a
/// transition runs (and once more as it ends), so a screen's own code may move it in between; the title follows
/// its own value until that has settled too.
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

    // The menus' transition, as the game running this element has it.
    internal static float ButtonsOut(Engine e) => GameContext.Of(e).MenuButtonsOut;
    internal static float TitleOut(Engine e) => GameContext.Of(e).MenuTitleOut;
    static bool Animating(Engine e) => GameContext.Of(e).MenuAnimating;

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
            cg.Alpha = 1 - UIAnimator.ButtonsOut(Engine);
        }
        ApplyScale();
        var p = rt.AnchoredPosition;
        if (isGameName)
        {
            targetPosX = p.X;
            rt.AnchoredPosition = new Vector2(targetPosX - UIAnimator.TitleOut(Engine) * targetPosX, p.Y);
        }
        else if (animX)
        {
            targetPosX = p.X;
            rt.AnchoredPosition = new Vector2(targetPosX - UIAnimator.ButtonsOut(Engine) * targetPosX, p.Y);
        }
        else if (animY)
        {
            targetPosY = p.Y;
            rt.AnchoredPosition = new Vector2(p.X, targetPosY - UIAnimator.ButtonsOut(Engine) * targetPosY);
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
        float v = 1 - UIAnimator.ButtonsOut(Engine);
        tempAnimScaleVal = new Vector3(animScaleX ? v : s.X, animScaleY ? v : s.Y, s.Z);
        Transform.LocalScale = tempAnimScaleVal;
    }

    // The frame after a transition ends the value sits exactly at its target; the element is put there once more
    // so that it rests exactly in place rather than where the last moving frame left it.
    bool landed = true;
    // The title has its own transition value, which may still be settling when the menus' transition has ended.
    float appliedGameNamePos = float.NaN;

    public override void Update()
    {
        if (rt == null) return;
        bool titleMoving = isGameName && UIAnimator.TitleOut(Engine) != appliedGameNamePos;
        if (!Animating(Engine) && landed && !titleMoving) return;
        landed = !Animating(Engine);
        if (isGameName) appliedGameNamePos = UIAnimator.TitleOut(Engine);
        if (animAlpha && cg != null) cg.Alpha = 1 - UIAnimator.ButtonsOut(Engine);
        ApplyScale();
        tempAnimPosVal = rt.AnchoredPosition;
        if (isGameName) tempAnimPosVal.X = targetPosX + UIAnimator.TitleOut(Engine) * targetPosX * OUT_FACTOR;
        else if (animX) tempAnimPosVal.X = targetPosX + UIAnimator.ButtonsOut(Engine) * targetPosX * OUT_FACTOR;
        else if (animY) tempAnimPosVal.Y = targetPosY + UIAnimator.ButtonsOut(Engine) * targetPosY * OUT_FACTOR;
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
        var c = new Color(1, 1, 1, 1 - UIAnimator.ButtonsOut(Engine));
        thisParticleSysMain.StartColor = c;
        // A system that picks its colours from a range fades at both ends of it.
        if (thisParticleSysMain.StartColor2.HasValue) thisParticleSysMain.StartColor2 = c;
    }
}

/// <summary>
/// Holds an element that hangs from its parent's left edge by its right edge in the middle of the parent, also
/// when the window is resized. Hung that way, a side slide that scales the distance from the anchor brings it in
/// from the left and takes it out to the left; a <see cref="UIAnimator"/> on it is given the new resting place.
/// </summary>
public sealed class UICentreFromLeftEdge : Behaviour
{
    RectTransform rt;
    float placedForWidth = float.NaN;

    /// <summary>The anchored x that centres an element of <paramref name="width"/> in a parent of <paramref name="parentWidth"/>.</summary>
    public static float CentreX(float parentWidth, float width) => parentWidth * 0.5f + width * 0.5f;

    public override void Awake()
    {
        rt = GameObject.GetComponent<RectTransform>();
        placedForWidth = rt?.Parent?.Width ?? float.NaN;
    }

    public override void OnEnable() => Keep();

    public override void LateUpdate() => Keep();

    void Keep()
    {
        var parent = rt?.Parent;
        if (parent == null || parent.Width == placedForWidth) return;
        placedForWidth = parent.Width;
        float centre = CentreX(parent.Width, rt.Width);
        var anim = GameObject.GetComponent<UIAnimator>();
        var p = rt.AnchoredPosition;
        if (anim != null && anim.isGameName)
        {
            // Where the slide would put it now, around the new resting place.
            anim.targetPosX = centre;
            p.X = centre + UIAnimator.TitleOut(Engine) * centre * UIAnimator.OUT_FACTOR;
        }
        else p.X = centre;
        rt.AnchoredPosition = p;
    }
}
