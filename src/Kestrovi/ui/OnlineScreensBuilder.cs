using System.Numerics;
using Kestrovi.Assets;
using Kestrovi.Platform;
using Color = Kestrovi.Platform.Color;

namespace Kestrovi;

/// <summary>
/// The online screens: the lobby (the match's options, the code to join, the three ways to find a match, the player's
/// ratings, a rejoin, one line for what went wrong) and the waiting screen (the invite's code or the search, then both
/// players before the break). Everything the typing keyboard must not hide sits in the upper half.
/// </summary>
public static class OnlineScreensBuilder
{
    public static readonly Vector2 CODE_FIELD = new(300, 72);

    public static void Online(RectTransform a)
    {
        var s = ScreensBuilder.Screen(a, Parda.Online);
        ScreensBuilder.Veil(s, 0.5f);
        ScreensBuilder.Title(s, "Title", "ONLINE");

        var options = UiKit.Element(s, "OptionsGroup", new Vector2(3 * MatchSetupBuilder.OPTION_SIZE.X + 2 * 24, 120), new Vector2(0, 160));
        var group = UiKit.Element(options, "Group").Stretch();
        var h = group.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 24;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        MatchSetupBuilder.SliderGroup(group, "Racks", "RACKS", "Slider", 2);
        MatchSetupBuilder.SliderGroup(group, "Reds", "REDS", "Slider", 3);
        MatchSetupBuilder.SliderGroup(group, "Clock", "SHOT CLOCK", "Slider", 3);

        // The code is typed on the game's keyboard, which covers the lower half: the field stays above it.
        var code = UiKit.RoundedImage(s, "CodeBtn", UiTheme.Cream, 12, CODE_FIELD, new Vector2(-170, 28), shaded: true);
        code.GameObject.AddComponent<Button>().PressedScale = 0.97f;
        UiKit.Outline(code, "Rim", UiTheme.WoodLight, 12);
        var text = UiKit.Label(code, "Text", "", 36, UiTheme.Ink, TextAnchor.MiddleCenter, null, null, FontStyle.Bold);
        text.RectTransform.Stretch(12, 16, 12, 2);
        text.SupportRichText = false;
        text.RaycastTarget = false;
        var hint = UiKit.Label(code, "Hint", "CLICK TO TYPE THE CODE", 15, UiTheme.WoodDark, TextAnchor.LowerRight, null, null);
        hint.RectTransform.Stretch(0, 2, 10, 0);
        hint.RaycastTarget = false;
        UiKit.Button(s, "JoinBtn", "JOIN BY CODE", new Vector2(300, 72), new Vector2(170, 28), ButtonStyle.Gold, 28);

        UiKit.Button(s, "CreateBtn", "CREATE MATCH", new Vector2(300, 80), new Vector2(-330, -76), ButtonStyle.Gold, 28);
        UiKit.Button(s, "QuickBtn", "QUICK MATCH", new Vector2(300, 80), new Vector2(0, -76), ButtonStyle.Gold, 28);
        UiKit.Button(s, "RatedBtn", "RATED MATCH", new Vector2(300, 80), new Vector2(330, -76), ButtonStyle.Green, 28);

        var ratings = UiKit.RoundedImage(s, "Ratings", new Color(0.02f, 0.05f, 0.03f, 0.7f), 14, new Vector2(960, 50), new Vector2(0, -160));
        var rt = UiKit.Label(ratings, "Text", "", 22, UiTheme.Cream, TextAnchor.MiddleCenter, null, null, FontStyle.Bold);
        rt.RectTransform.Stretch(12, 2, 12, 2);
        // One line, shrunk to fit rather than wrapped.
        rt.HorizontalOverflow = HorizontalWrapMode.Overflow;
        rt.BestFit = true;
        rt.MinSize = 14;
        rt.RaycastTarget = false;

        StatusLine(s, new Vector2(0, -220));

        var rejoin = UiKit.Button(s, "RejoinBtn", "REJOIN", new Vector2(340, 70), new Vector2(0, -294), ButtonStyle.Gold, 28);
        rejoin.GameObject.SetActive(false);
        ScreensBuilder.BackButton(s);
    }

    public static void OnlineWait(RectTransform a)
    {
        var s = ScreensBuilder.Screen(a, Parda.OnlineWait);
        ScreensBuilder.Veil(s, 0.55f);
        ScreensBuilder.Title(s, "Title", "ONLINE");
        var box = UiKit.Panel(s, "Box", new Vector2(760, 380), new Vector2(0, -10), UiTheme.GreenDark.WithAlpha(0.94f));
        var code = UiKit.Label(box, "Code", "", 96, UiTheme.GoldLight, TextAnchor.MiddleCenter, new Vector2(700, 130), new Vector2(0, 60), FontStyle.Bold);
        code.GameObject.AddComponent<TextShadow>();
        code.SupportRichText = false;
        var info = UiKit.Label(box, "Info", "", 28, UiTheme.Cream, TextAnchor.MiddleCenter, new Vector2(700, 44), new Vector2(0, -60), FontStyle.Bold);
        info.BestFit = true;
        info.SupportRichText = false;

        // Both players, once the server has paired them: avatar and name each side of "VS".
        var players = UiKit.Element(box, "Players", new Vector2(700, 300), new Vector2(0, 10));
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -190 : 190;
            var img = UiKit.Image(players, "Avatar" + i, Color.White, new Vector2(150, 150), new Vector2(x, 30), new Sprite(GameArt.Avatar(i)));
            img.PreserveAspect = true;
            img.RaycastTarget = false;
            UiKit.Outline(img, "Rim", UiTheme.Gold, 14, -3);
            var name = UiKit.Label(players, "Name" + i, "", 30, UiTheme.Cream, TextAnchor.MiddleCenter, new Vector2(300, 44), new Vector2(x, -80), FontStyle.Bold);
            name.SupportRichText = false;
            name.BestFit = true;
        }
        var vs = UiKit.Label(players, "Vs", "VS", 48, UiTheme.GoldLight, TextAnchor.MiddleCenter, new Vector2(120, 70), new Vector2(0, 30), FontStyle.Bold);
        vs.GameObject.AddComponent<TextShadow>();
        players.GameObject.SetActive(false);

        StatusLine(s, new Vector2(0, -230));
        UiKit.Button(s, "CancelBtn", "CANCEL", new Vector2(300, 72), new Vector2(0, -300), ButtonStyle.Danger, 28);
        ScreensBuilder.BackButton(s);
    }

    /// <summary>The one line that says what went wrong, on a red plate; hidden while there is nothing to say.</summary>
    static void StatusLine(RectTransform s, Vector2 at)
    {
        var plate = UiKit.RoundedImage(s, "Status", UiTheme.Danger, 12, new Vector2(1100, 46), at);
        plate.RaycastTarget = false;
        var t = UiKit.Label(plate, "Text", "", 22, UiTheme.Cream, TextAnchor.MiddleCenter, null, null, FontStyle.Bold);
        t.RectTransform.Stretch(12, 2, 12, 2);
        t.BestFit = true;
        t.SupportRichText = false;
        t.RaycastTarget = false;
        plate.GameObject.SetActive(false);
    }
}
