/*
 * Fills the pause and game-over overlays with their panels, labels and buttons. Build hands one
 * parent element to three methods, and each gets its screen from Screen, which returns the child
 * of that name or makes it. ScreensBuilder has to run first for the full pause menu: Pause then
 * adds just the status panel, while without it a reduced menu is made. A child named "StatsBG" or
 * "Panel" marks a screen as filled, so a second call adds nothing to it.
 */
using System.Numerics;
using Kestrovi.Assets;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// The content of the pause screen (its status panel "StatsBG/Text") and of the two game-over screens, put into the
/// screen objects "Canvas/A/Pause", "GameOver" and "GameOverSolo" (made here when the screens' skeleton has not
/// made them). Every screen is built inactive; the screen manager shows one at a time.
/// </summary>
public static class OverlayScreensBuilder
{
    public static readonly Vector2 GAME_OVER_PANEL = new(920, 560);
    /// <summary>
    /// Side of the square avatar; the winner's rim, trophy and sparkles are derived from it, but
    /// the labels below are not. The avatar's lower edge is at 30 - 75 = -45 and the name's upper
    /// edge at -56, so a side above 172 would run into the name.
    /// </summary>
    public const float GO_AVATAR = 150;

    public static void Build(RectTransform a)
    {
        Pause(a);
        GameOver(a);
        GameOverSolo(a);
    }

    /// <summary>
    /// Looks for a child named after the enum value and reports through made whether it had to be
    /// created. Only a screen made here is switched off; a found one keeps the state it had.
    /// </summary>
    static RectTransform Screen(RectTransform a, Parda p, out bool made)
    {
        var t = a.Transform.Find(p.ToString());
        made = t == null;
        if (!made) return t.GameObject.GetComponent<RectTransform>();
        var s = UiKit.Element(a, p.ToString()).Stretch();
        s.GameObject.SetActive(false);
        return s;
    }

    /// <summary>
    /// Wraps the icon's art in a new sprite on each call, named after the enum value, for example
    /// "icon-Trophy".
    /// </summary>
    static Sprite Icon(UiIcon i) => new(GameArt.Icon(i)) { Name = "icon-" + i };

    /// <summary>
    /// Call it before adding the other content, so that the veil lies behind them.
    /// </summary>
    static void Veil(RectTransform s, float alpha)
    {
        var v = UiKit.Image(s, "Veil", new Color(0.02f, 0.05f, 0.03f, alpha));
        v.RectTransform.Stretch();
    }

    /// <summary>
    /// Here y counts from the parent's middle, and the box is 1.5 times the font size tall, so size
    /// 50 gives 75. The callers set the final position themselves afterwards.
    /// </summary>
    static Text Title(RectTransform parent, string text, float y, float size)
    {
        var t = UiKit.Label(parent, "Title", text, size, UiTheme.GoldLight, TextAnchor.MiddleCenter, new Vector2(860, size * 1.5f), new Vector2(0, y), FontStyle.Bold);
        t.GameObject.AddComponent<TextShadow>().Offset = new Vector2(2, -3);
        t.BestFit = true;
        return t;
    }

    static void Pause(RectTransform a)
    {
        var s = Screen(a, Parda.Pause, out bool made);
        // A found screen already has its veil, title and buttons from ScreensBuilder, so making
        // them again would double them.
        if (made)
        {
            // Only the resume button is made here; the screens' skeleton brings the rest of the pause menu.
            Veil(s, 0.35f);
            var t = Title(s, "PAUSED", 0, 44);
            // Moves the reference point to the top edge, so the title keeps its distance from it
            // in a taller window; the position has to be set again after that.
            t.RectTransform.Anchor(new Vector2(0.5f, 1));
            t.RectTransform.AnchoredPosition = new Vector2(0, -52);
            var bp = UiKit.Element(s, "ButtonsParent", new Vector2(360, 400), new Vector2(-200, -30));
            UiKit.Button(bp, "ResumeBtn", "RESUME", new Vector2(340, 80), new Vector2(0, 150), ButtonStyle.Gold, 30);
            var concede = UiKit.Button(s, "ConcedeBtn", "CONCEDE", new Vector2(200, 60), null, ButtonStyle.Danger, 22);
            concede.RectTransform.Anchor(new Vector2(1, 0));
            concede.RectTransform.AnchoredPosition = new Vector2(-128, 56);
            concede.GameObject.SetActive(false);
        }
        // Tested apart from made, because a screen from the skeleton exists but has no status
        // panel yet.
        if (s.Transform.Find("StatsBG") != null) return;
        // The status panel to the right of the pause menu.
        var bg = UiKit.Panel(s, "StatsBG", new Vector2(440, 300), new Vector2(190, ScreensBuilder.PAUSE_ROW_Y), new Color(0.05f, 0.2f, 0.12f, 0.92f));
        var head = UiKit.Label(bg, "Head", "MATCH STATUS", 22, UiTheme.Gold, TextAnchor.MiddleCenter, new Vector2(400, 30), null, FontStyle.Bold);
        head.RectTransform.Anchor(new Vector2(0.5f, 1));
        head.RectTransform.AnchoredPosition = new Vector2(0, -34);
        var text = UiKit.Label(bg, "Text", "", 28, UiTheme.Cream, TextAnchor.MiddleCenter, new Vector2(400, 200), new Vector2(0, -16));
        text.LineSpacing = 1.25f;
        // Lets a longer status shrink to fit the 400 by 200 area, down to size 16.
        text.BestFit = true;
        text.MinSize = 16;
        text.GameObject.AddComponent<TextShadow>();
    }

    static void GameOver(RectTransform a)
    {
        var s = Screen(a, Parda.GameOver, out _);
        // The skeleton makes this screen bare, so the test is for the panel and not for the
        // screen.
        if (s.Transform.Find("Panel") != null) return;
        Veil(s, 0.4f);
        var panel = UiKit.Panel(s, "Panel", GAME_OVER_PANEL, new Vector2(0, 10), new Color(0.05f, 0.2f, 0.12f, 0.94f));
        var title = Title(s, "Game Complete", 230, 50);
        title.RectTransform.AnchoredPosition = new Vector2(0, 232);
        var players = UiKit.Element(s, "Players", new Vector2(800, 300), new Vector2(0, 30));
        // Player 1 stands at -230 and player 2 at 230, under the names "P1" and "P2".
        for (int i = 0; i < 2; i++)
        {
            var p = UiKit.Element(players, "P" + (i + 1), new Vector2(300, 300), new Vector2(i == 0 ? -230 : 230, 0));
            var av = UiKit.Image(p, "Avatar", Color.White, new Vector2(GO_AVATAR, GO_AVATAR), new Vector2(0, 30), new Sprite(GameArt.Avatar(i)));
            av.RaycastTarget = false;
            var ring = UiKit.Image(av.RectTransform, "Ring", UiTheme.Gold, null, null, UiSprites.Ring);
            // Negative insets push the ring outwards by 4 on each side, to 158 around the avatar
            // of 150.
            ring.RectTransform.Stretch(-4, -4, -4, -4);
            ring.RaycastTarget = false;
            var name = UiKit.Label(p, "Name", "", 32, UiTheme.Cream, TextAnchor.MiddleCenter, new Vector2(300, 44), new Vector2(0, -78), FontStyle.Bold);
            // Names are shown letter for letter, so tag characters in one do not act as
            // formatting.
            name.SupportRichText = false;
            name.BestFit = true;
            name.MinSize = 18;
            name.GameObject.AddComponent<TextShadow>();
            var score = UiKit.Label(p, "Score", "", 24, UiTheme.GoldLight, TextAnchor.MiddleCenter, new Vector2(300, 32), new Vector2(0, -112), FontStyle.Bold);
            score.GameObject.AddComponent<TextShadow>();
        }
        // The winner's decoration: a glowing rim, a trophy above the picture and a loop of sparkles.
        var winner = UiKit.Element(players, "Winner", new Vector2(GO_AVATAR, GO_AVATAR), new Vector2(-230, 30));
        winner.GameObject.AddComponent<UISetParentSmooth>();
        var glow = UiKit.Image(winner, "Glow", UiTheme.GoldLight, null, null, UiSprites.Ring);
        glow.RectTransform.Stretch(-12, -12, -12, -12);
        glow.RaycastTarget = false;
        // Half the avatar plus 30 puts the trophy's centre at 105; being 56 tall, its lower edge
        // is at 77, just clear of the avatar's top at 75.
        var trophy = UiKit.Image(winner, "Trophy", UiTheme.GoldLight, new Vector2(56, 56), new Vector2(0, GO_AVATAR * 0.5f + 30), Icon(UiIcon.Trophy));
        trophy.RaycastTarget = false;
        var bob = trophy.GameObject.AddComponent<UIBobAnim>();
        bob.animRotate = true;
        var parts = UiKit.Element(winner, "Particles", new Vector2(GO_AVATAR, GO_AVATAR));
        var sparkles = UiKit.Sparkles(parts, "Stars", true, 14);
        // 82.5, a little beyond the avatar's half-width of 75, so sparkles also start outside the
        // picture.
        sparkles.EmitRadius = GO_AVATAR * 0.55f;
        sparkles.Main.Gravity = 40;
        sparkles.Main.StartSpeed = new Vector2(20, 60);
        sparkles.Main.StartSize = new Vector2(10, 20);
        var rack = UiKit.Label(players, "RackText", "", 64, UiTheme.GoldLight, TextAnchor.MiddleCenter, new Vector2(220, 80), new Vector2(0, 30), FontStyle.Bold);
        rack.GameObject.AddComponent<TextShadow>().Offset = new Vector2(2, -3);
        // Makes the label a direct child of the screen, so its path is "RackText" and not
        // "Players/RackText". Passing false keeps the local values, which now count from the
        // screen; 60 is the 30 of "Players" plus the label's own 30, so it stays in place.
        rack.RectTransform.Transform.SetParent(s.Transform, false);
        rack.RectTransform.AnchoredPosition = new Vector2(0, 60);

        var again = UiKit.Button(s, "PlayAgainBtn", "PLAY AGAIN", new Vector2(320, 84), new Vector2(-180, -200), ButtonStyle.Gold, 28);
        var label = again.Transform.Find("Text").GameObject.GetComponent<RectTransform>();
        // The inset of 70 keeps the caption clear of the icon at the button's left end.
        label.Stretch(70, 4, 14, 4);
        // Both pictures get the same spot and stay active; choosing between them is not done here.
        foreach (var (n, icon) in new[] { ("ImageAgain", UiIcon.Again), ("ImageNext", UiIcon.Next) })
        {
            var img = UiKit.Image(again, n, UiTheme.Ink, new Vector2(46, 46), null, Icon(icon));
            img.RectTransform.Anchor(new Vector2(0, 0.5f));
            img.RectTransform.AnchoredPosition = new Vector2(46, 0);
            img.RaycastTarget = false;
        }
        UiKit.Button(s, "MainMenuBtn", "MAIN MENU", new Vector2(320, 84), new Vector2(180, -200), ButtonStyle.Wood, 28);
        _ = panel;
    }

    static void GameOverSolo(RectTransform a)
    {
        var s = Screen(a, Parda.GameOverSolo, out _);
        if (s.Transform.Find("Panel") != null) return;
        Veil(s, 0.4f);
        UiKit.Panel(s, "Panel", new Vector2(700, 540), new Vector2(0, 10), new Color(0.05f, 0.2f, 0.12f, 0.94f));
        var title = Title(s, "GAME OVER", 0, 54);
        title.RectTransform.AnchoredPosition = new Vector2(0, 220);
        UiKit.Label(s, "ScoreTitle", "YOUR FINAL SCORE", 28, UiTheme.Cream, TextAnchor.MiddleCenter, new Vector2(600, 40), new Vector2(0, 130), FontStyle.Bold);
        var score = UiKit.Label(s, "Score", "0", 110, UiTheme.GoldLight, TextAnchor.MiddleCenter, new Vector2(600, 130), new Vector2(0, 40), FontStyle.Bold);
        score.GameObject.AddComponent<TextShadow>().Offset = new Vector2(3, -4);
        var best = UiKit.Label(s, "BestScore", "", 30, UiTheme.Cream, TextAnchor.MiddleCenter, new Vector2(640, 44), new Vector2(0, -60), FontStyle.Bold);
        best.BestFit = true;
        best.MinSize = 18;
        best.GameObject.AddComponent<TextShadow>();
        // Centred on the score, at the same height of 40, so the stars play around the number.
        var parts = UiKit.Element(s, "Particles", new Vector2(300, 120), new Vector2(0, 40));
        var stars = UiKit.Sparkles(parts, "Stars", true, 16);
        stars.EmitRadius = 170;
        stars.Main.Gravity = 40;
        stars.Main.StartSpeed = new Vector2(20, 60);
        UiKit.Button(s, "PlayAgainBtn", "PLAY AGAIN", new Vector2(280, 80), new Vector2(-160, -180), ButtonStyle.Gold, 28);
        // Hidden at first: it spans -140 to 140, across the inner ends of its neighbours at -20
        // and 20, so the row has to be spread out before it is shown.
        var next = UiKit.Button(s, "NextLevelBtn", "NEXT LEVEL", new Vector2(280, 80), new Vector2(0, -180), ButtonStyle.Green, 28);
        next.GameObject.SetActive(false);
        UiKit.Button(s, "MainMenuBtn", "MAIN MENU", new Vector2(280, 80), new Vector2(160, -180), ButtonStyle.Wood, 28);
    }
}
