using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// Puts the animation behaviours on the screens' elements once every screen is built: each element of a menu or
/// overlay screen fades with the screen transition, slides out past its anchor's edge when it is anchored to one,
/// and shrinks into place when it sits in the middle; the title slides in from the left and out again; a few
/// elements bob, blink or pulse to draw the eye.
/// </summary>
public static class ScreenAnimations
{
    /// <summary>The screens whose elements follow the transition; the in-game screen keeps its own animators.</summary>
    static readonly Parda[] ANIMATED =
    {
        Parda.MainMenu, Parda.Customize, Parda.ModeTypeSelect, Parda.EnterName, Parda.SelectAvatar, Parda.About,
        Parda.Settings, Parda.Stats, Parda.Pause, Parda.GameOver, Parda.GameOverSolo, Parda.MessageBox, Parda.Help,
        Parda.Rules, Parda.HighScores, Parda.SelectCue, Parda.RateGameMsg, Parda.Console,
    };

    public static void Attach(RectTransform a)
    {
        foreach (var p in ANIMATED)
        {
            var screen = a.Transform.Find(p.ToString());
            if (screen == null) continue;
            foreach (var child in screen.Children.ToList()) FollowTransition(child.GameObject);
        }
        // The title slides on its own transition value, in from the left and back out.
        var title = a.Transform.Find("GameName");
        if (title != null && title.GameObject.GetComponent<UIAnimator>() == null) UIAnimator.Attach(title.GameObject, gameName: true);
        Decorate(a, "Loading/Text", blink: true);
        Decorate(a, "RateGameMsg/Box/RateNow", bob: true);
        Decorate(a, "MainMenu/IconsGroup/LeaderboardBtn/Badge", pulse: true);
    }

    /// <summary>One line for a screen's element: it fades, and slides or shrinks, with the screen transition.</summary>
    public static UIAnimator FollowTransition(GameObject element)
    {
        var rt = element.GetComponent<RectTransform>();
        if (rt == null || element.GetComponent<UIAnimator>() != null) return null;
        bool stretched = rt.AnchorMin != rt.AnchorMax;
        var anchor = rt.AnchorMin;
        // Against the top or bottom edge (corners included) an element slides up or down: a row of buttons along an
        // edge then moves as one, where sliding sideways would push the farther ones over the nearer ones.
        bool edgeY = !stretched && (anchor.Y == 0 || anchor.Y == 1);
        bool edgeX = !stretched && !edgeY && (anchor.X == 0 || anchor.X == 1);
        if (edgeY) HangFromFarSide(rt, 1);
        if (edgeX) HangFromFarSide(rt, 0);
        // A panel or button row in the middle shrinks into place; all fade.
        return UIAnimator.Attach(element, x: edgeX, y: edgeY, scale: !stretched && !edgeX && !edgeY, alpha: true);
    }

    /// <summary>
    /// Moves the pivot of an element that rests against its anchor's edge to its far side, leaving the element where
    /// it is. The slide scales the pivot's distance from the anchor, so it then carries the whole element out past
    /// the edge instead of leaving most of it on the screen. An element laid out with another pivot is left alone.
    /// </summary>
    public static void HangFromFarSide(RectTransform rt, int axis)
    {
        float anchor = axis == 0 ? rt.AnchorMin.X : rt.AnchorMin.Y;
        float pivot = axis == 0 ? rt.Pivot.X : rt.Pivot.Y;
        if (pivot != anchor || (anchor != 0 && anchor != 1)) return;
        float size = axis == 0 ? rt.SizeDelta.X : rt.SizeDelta.Y;
        float shift = (1 - 2 * anchor) * size;
        if (axis == 0)
        {
            rt.Pivot = new Vector2(1 - anchor, rt.Pivot.Y);
            rt.AnchoredPosition += new Vector2(shift, 0);
        }
        else
        {
            rt.Pivot = new Vector2(rt.Pivot.X, 1 - anchor);
            rt.AnchoredPosition += new Vector2(0, shift);
        }
    }

    static void Decorate(RectTransform a, string path, bool blink = false, bool bob = false, bool pulse = false)
    {
        var t = a.Transform.Find(path);
        if (t == null) return;
        var go = t.GameObject;
        if (blink && go.GetComponent<UIBlinkingText>() == null) go.AddComponent<UIBlinkingText>();
        if (bob && go.GetComponent<UIBobAnim>() == null)
        {
            var b = go.AddComponent<UIBobAnim>();
            b.animScale = true;
            b.scaleAmount = 0.04f;
            b.scaleSpeed = 4;
        }
        if (pulse && go.GetComponent<RotateObject>() == null) go.AddComponent<RotateObject>().bAnimScale = true;
    }
}
