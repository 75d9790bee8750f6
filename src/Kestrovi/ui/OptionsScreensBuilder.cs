using System.Numerics;
using Kestrovi.Assets;
using Kestrovi.Platform;
using Color = Kestrovi.Platform.Color;

namespace Kestrovi;

/// <summary>
/// The screens that read and change what the game remembers: settings in three tabs, the table's looks (shown on
/// the live table behind the screen), the lifetime statistics and the cue choice (the cues themselves are 3D
/// models drawn behind the screen). The controller finds every control by the paths built here.
/// </summary>
public static class OptionsScreensBuilder
{
    public static readonly Vector2 SETTINGS_BOX = new(940, 470);
    public const float TAB_W = 250, TAB_H = 58;
    public static readonly string[] SETTINGS_TABS = { "AIMING", "CONTROLS", "SOUND" };
    public const float STATS_ROW = 62, STATS_CONTENT = 536;
    public static readonly Vector2 CUE_ROW = new(860, 62);
    public const float CUE_ROW_STEP = 74, CUE_ROWS_TOP = 205;

    /// <summary>A tab strip of <paramref name="names"/> under "TabGroup", buttons "TabBtn" + i, the marker "SelectedArrow" under the first.</summary>
    public static RectTransform TabStrip(RectTransform parent, string[] names, float width, float y)
    {
        var tabs = UiKit.Element(parent, "TabGroup", new Vector2(names.Length * width, TAB_H), new Vector2(0, y));
        for (int i = 0; i < names.Length; i++)
        {
            var b = UiKit.Button(tabs, "TabBtn" + i, names[i], new Vector2(width - 8, TAB_H), new Vector2((i - (names.Length - 1) * 0.5f) * width, 0), ButtonStyle.Wood, 22);
            if (i != 0) continue;
            // The marker lies behind the tab's label: a gold glaze over the tab's face and a bright rim just outside it.
            var marker = UiKit.RoundedImage(b, "SelectedArrow", UiTheme.Gold.WithAlpha(0.55f), 20);
            marker.RectTransform.Stretch(-6, -6, -6, -6);
            marker.RaycastTarget = false;
            UiKit.Outline(marker, "Rim", UiTheme.GoldLight, 20);
            marker.GameObject.AddComponent<UITabAnimate>();
            marker.Transform.SetSiblingIndex(0);
        }
        return tabs;
    }

    /// <summary>Makes <paramref name="view"/> a masked viewport that scrolls (wheel or drag) over its new child
    /// "Content", which hangs from the view's top edge across its width; the content's height is the caller's.</summary>
    public static RectTransform ScrollingContent(RectTransform view)
    {
        view.GameObject.AddComponent<Image>().Color = Color.Clear;
        view.GameObject.AddComponent<RectMask>();
        var content = UiKit.Element(view, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        view.GameObject.AddComponent<ScrollRect>().Content = content;
        return content;
    }

    /// <summary>A tab page: it fades in each time it is shown.</summary>
    public static RectTransform Page(RectTransform parent, string name, Vector2 size, Vector2 position)
    {
        var g = UiKit.Element(parent, name, size, position);
        g.GameObject.AddComponent<CanvasGroup>();
        g.GameObject.AddComponent<UITabAnimate>().forGroup = true;
        // Added before it knew it animates a page, the animator squeezed it as it would a marker: undone here.
        g.Transform.LocalScale = Vector3.One;
        return g;
    }

    static Text Caption(RectTransform parent, string name, string text, Vector2 position, float width = 380)
    {
        var t = UiKit.Label(parent, name, text, 22, UiTheme.GoldLight, TextAnchor.MiddleCenter, new Vector2(width, 32), position, FontStyle.Bold);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A button with a picture "Image" and a label "Text" under it.</summary>
    static Button PictureButton(RectTransform parent, string name, Vector2 size, Vector2 position, PixelImage picture)
    {
        var b = UiKit.Button(parent, name, "", size, position, ButtonStyle.Green, 22);
        var label = b.Transform.Find("Text").GameObject.GetComponent<RectTransform>();
        label.Anchor(new Vector2(0.5f, 0));
        label.SizeDelta = new Vector2(size.X - 16, 34);
        label.AnchoredPosition = new Vector2(0, 10);
        float pic = size.Y - 62;
        var img = UiKit.Image(b, "Image", Color.White, new Vector2(pic, pic), new Vector2(0, 18), picture != null ? new Sprite(picture) : null);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return b;
    }

    static Button ArrowButton(RectTransform parent, string name, bool next, Vector2 position)
    {
        var b = ScreensBuilder.IconButton(parent, name, UiIcon.Next, 64, position);
        if (!next) b.Transform.Find("Icon").LocalScale = new Vector3(-1, 1, 1);
        return b;
    }

    public static void Settings(RectTransform a)
    {
        var s = ScreensBuilder.Screen(a, Parda.Settings);
        ScreensBuilder.Veil(s, 0.55f);
        ScreensBuilder.Title(s, "Title", "SETTINGS");
        var box = UiKit.Element(s, "Box", SETTINGS_BOX, new Vector2(0, -40));
        var panel = UiKit.Panel(box, "Panel", SETTINGS_BOX, null, UiTheme.GreenDark.WithAlpha(0.95f));
        panel.Stretch();
        var parent = UiKit.Element(box, "Parent").Stretch();
        TabStrip(parent, SETTINGS_TABS, TAB_W, SETTINGS_BOX.Y * 0.5f - 50);
        var page = new Vector2(SETTINGS_BOX.X - 150, SETTINGS_BOX.Y - 110);
        var pos = new Vector2(0, -36);
        ArrowButton(box, "PrevGroup", false, new Vector2(-SETTINGS_BOX.X * 0.5f + 50, -36));
        ArrowButton(box, "NextGroup", true, new Vector2(SETTINGS_BOX.X * 0.5f - 50, -36));

        // Aiming: the guide's length (a picture button that steps through the lengths) and the two aiming helps.
        var g0 = Page(parent, "Group0", page, pos);
        Caption(g0, "GuideCaption", "AIMING GUIDE", new Vector2(-180, 140));
        PictureButton(g0, "GuideBtn", new Vector2(250, 250), new Vector2(-180, -10), GameArt.GuidePicture(2));
        var auto = UiKit.Toggle(g0, "AutoAimEnabled", "AUTO-AIM", true, new Vector2(190, 50), 300);
        auto.GameObject.AddComponent<UIToggleOnEnabled>();
        var tap = UiKit.Toggle(g0, "TapToAimEnabled", "TAP A BALL TO AIM", true, new Vector2(190, -30), 300);
        tap.GameObject.AddComponent<UIToggleOnEnabled>();

        // Controls: each player's power scheme and hand side, and the aim's sensitivity.
        var g1 = Page(parent, "Group1", page, pos);
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -190 : 190;
            Caption(g1, "Player" + (i + 1), "PLAYER " + (i + 1), new Vector2(x, 146), 300);
            PictureButton(g1, "ControlBtn" + (i + 1), new Vector2(230, 190), new Vector2(x, 30), GameArt.ControlPicture(0));
            UiKit.Button(g1, "HandModeBtn" + (i + 1), "RIGHT SIDE", new Vector2(230, 52), new Vector2(x, -96), ButtonStyle.Wood, 22);
        }
        Caption(g1, "SensitivityCaption", "AIM SENSITIVITY", new Vector2(-230, -152), 260);
        UiKit.Slider(g1, "SensitivitySlider", SaveBlock.SENSITIVITY_MIN, SaveBlock.SENSITIVITY_MAX, 1, false, new Vector2(380, 36), new Vector2(150, -152));

        // Sound and music.
        var g2 = Page(parent, "Group2", page, pos);
        var sound = UiKit.Toggle(g2, "SoundEnabled", "SOUND EFFECTS", true, new Vector2(0, 60), 300);
        sound.GameObject.AddComponent<UIToggleOnEnabled>();
        Caption(g2, "MusicCaption", "MUSIC VOLUME", new Vector2(-230, -40), 260);
        UiKit.Slider(g2, "MusicSlider", 0, 1, 0.75f, false, new Vector2(380, 36), new Vector2(150, -40));
        // the 3D view drawn smaller and stretched, for machines too slow to fill the whole window every frame
        Caption(g2, "RenderScaleCaption", "Render scale", new Vector2(-230, -130), 260);
        UiKit.Button(g2, "RenderScaleBtn", "100 %", new Vector2(230, 52), new Vector2(150, -130), ButtonStyle.Wood, 22);
        g1.GameObject.SetActive(false);
        g2.GameObject.SetActive(false);
        ScreensBuilder.BackButton(s);
    }

    /// <summary>The table stays in sight: the controls line the bottom edge, and nothing veils the view.</summary>
    public static void Customize(RectTransform a)
    {
        var s = ScreensBuilder.Screen(a, Parda.Customize);
        ScreensBuilder.Title(s, "Title", "CUSTOMISE");
        (string name, string caption)[] cycle = { ("TableBtn", "CLOTH"), ("PatternBtn", "PATTERN") };
        for (int i = 0; i < cycle.Length; i++)
        {
            var b = UiKit.Button(s, cycle[i].name, "", new Vector2(280, 86), null, ButtonStyle.Green, 22);
            b.RectTransform.Anchor(new Vector2(0.5f, 0));
            b.RectTransform.AnchoredPosition = new Vector2(-450 + 300 * i, 30);
            var caption = b.Transform.Find("Text").GameObject.GetComponent<Text>();
            caption.Value = cycle[i].caption;
            caption.FontSize = 18;
            caption.Color = UiTheme.GoldLight;
            caption.RectTransform.Stretch(10, 50, 10, 6);
            var value = UiKit.Label(b, "TextDyna", "", 26, UiTheme.Cream, TextAnchor.MiddleCenter, null, null, FontStyle.Bold);
            value.RectTransform.Stretch(10, 8, 10, 34);
            value.BestFit = true;
            value.MinSize = 14;
        }
        var toggles = UiKit.Panel(s, "Toggles", new Vector2(560, 86), null, UiTheme.GreenDark.WithAlpha(0.9f), 16);
        toggles.Anchor(new Vector2(0.5f, 0));
        toggles.AnchoredPosition = new Vector2(300, 30);
        // The toggles hang from the screen itself (their paths are "Customize/RoomEnabled" and ".../DiamondsEnabled"),
        // laid over the plate.
        var room = UiKit.Toggle(s, "RoomEnabled", "CLUB ROOM", true, null, 240);
        var diamonds = UiKit.Toggle(s, "DiamondsEnabled", "DIAMONDS", false, null, 240);
        foreach (var (t, x) in new[] { (room, 175f), (diamonds, 435f) })
        {
            t.RectTransform.Anchor(new Vector2(0.5f, 0));
            t.RectTransform.AnchoredPosition = new Vector2(x, 53);
            t.GameObject.AddComponent<UIToggleOnEnabled>();
        }
        ScreensBuilder.BackButton(s);
    }

    /// <summary>Row 0 of the statistics is made here; the controller copies it for the other rows.</summary>
    public static void Stats(RectTransform a)
    {
        var s = ScreensBuilder.Screen(a, Parda.Stats);
        ScreensBuilder.Veil(s, 0.55f);
        ScreensBuilder.Title(s, "Title", "STATISTICS");
        var bg = UiKit.Panel(s, "BG", new Vector2(900, 540), new Vector2(0, -48), UiTheme.GreenDark.WithAlpha(0.95f));
        var group = UiKit.Element(bg, "Group").Stretch(24, 24, 24, 24);
        var content = ScrollingContent(group);
        content.SizeDelta = new Vector2(0, STATS_CONTENT);
        var row = UiKit.RoundedImage(content, "Title0", new Color(0, 0, 0, 0.28f), 10, new Vector2(-12, STATS_ROW - 8));
        row.RectTransform.AnchorMin = new Vector2(0, 1);
        row.RectTransform.AnchorMax = new Vector2(1, 1);
        row.RectTransform.Pivot = new Vector2(0.5f, 1);
        row.RectTransform.AnchoredPosition = new Vector2(0, -4);
        row.RaycastTarget = false;
        var title = UiKit.Label(row, "Text", "", 24, UiTheme.Cream, TextAnchor.MiddleLeft, null, null, FontStyle.Bold);
        title.RectTransform.Stretch(20, 0, 300, 0);
        title.BestFit = true;
        title.MinSize = 14;
        var value = UiKit.Label(row, "Value", "", 26, UiTheme.GoldLight, TextAnchor.MiddleRight, null, null, FontStyle.Bold);
        value.RectTransform.Stretch(560, 0, 20, 0);
        value.BestFit = true;
        value.MinSize = 14;
        value.SupportRichText = false;
        ScreensBuilder.BackButton(s);
    }

    /// <summary>Six rows, one over each 3D cue of the selection view, and the marker "Selected" under the chosen one.</summary>
    public static void SelectCue(RectTransform a)
    {
        var s = ScreensBuilder.Screen(a, Parda.SelectCue);
        ScreensBuilder.Title(s, "Title", "SELECT CUE");
        var bg = UiKit.Element(s, "BG", new Vector2(CUE_ROW.X + 40, 6 * CUE_ROW_STEP + 20), new Vector2(0, -40));
        var group = UiKit.Element(bg, "Group").Stretch();
        for (int i = 0; i < MainScript.T_CUE_COUNT; i++)
        {
            var row = UiKit.RoundedImage(group, i.ToString(), new Color(0, 0, 0, 0.22f), 14, CUE_ROW, new Vector2(0, CUE_ROWS_TOP - i * CUE_ROW_STEP));
            var b = row.GameObject.AddComponent<Button>();
            b.TargetGraphic = row;
            b.PressedScale = 0.98f;
            UiKit.Outline(row, "Rim", UiTheme.Gold.WithAlpha(0.35f), 13);
            var n = UiKit.Label(row, "Number", (i + 1).ToString(), 24, UiTheme.GoldLight, TextAnchor.MiddleLeft, new Vector2(40, 40), null, FontStyle.Bold);
            n.RectTransform.Anchor(new Vector2(0, 0.5f));
            n.RectTransform.AnchoredPosition = new Vector2(16, 0);
            if (i != 0) continue;
            var sel = UiKit.Element(row, "Selected").Stretch(-6, -6, -6, -6);
            var glow = UiKit.Outline(sel, "Glow", UiTheme.GoldLight, 18);
            glow.RectTransform.Stretch();
            var tick = UiKit.Image(sel, "Tick", UiTheme.GoldLight, new Vector2(40, 40), null, UiSprites.Check);
            tick.RectTransform.Anchor(new Vector2(1, 0.5f));
            tick.RectTransform.AnchoredPosition = new Vector2(-30, 0);
            tick.RaycastTarget = false;
            sel.GameObject.AddComponent<UISetParentSmooth>();
        }
        ScreensBuilder.BackButton(s);
    }
}
