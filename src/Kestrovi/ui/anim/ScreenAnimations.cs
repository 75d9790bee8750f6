using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// Puts the animation behaviours on the screens' elements once every screen is built: each element of a menu or
/// overlay screen fades with the screen transition, slides toward its anchor's edge when it is anchored to one,
/// and shrinks into place when it sits in the middle; a few elements bob, blink or pulse to draw the eye.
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
        bool sideX = !stretched && (rt.AnchorMin.X == 0 || rt.AnchorMin.X == 1);
        bool sideY = !stretched && (rt.AnchorMin.Y == 0 || rt.AnchorMin.Y == 1);
        // A panel or button row in the middle shrinks into place; elements at an edge slide from it; all fade.
        return UIAnimator.Attach(element, x: sideX, y: !sideX && sideY, scale: !stretched && !sideX && !sideY, alpha: true);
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
