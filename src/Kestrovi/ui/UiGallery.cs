/*
 * Builds a sample UI screen in code and then keeps it alive with a script. Build creates the
 * element tree from the background up, and on the way hands the controls, labels and images that
 * must react to a GalleryScript, which is the only link between the layout and its behaviour. That
 * script's Start attaches the listeners and two repeating timers, and its Update moves the gauges,
 * countdown, blinking text, banner and touch sparkle. Start and Update use the stored references
 * without null checks, so Build has to fill them all before either one runs. Panel and Place turn
 * top-left coordinates into anchored ones, and BallPicture paints the raw image pixel by pixel.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// A sample screen with every element of the UI toolkit: buttons in each style, toggles, whole-number and free
/// sliders, a vertical power slider, an input field, coloured mark-up, filled images, a raw image, a fading group,
/// a scrolling list, a banner that fits its text, a message box, the touch sparkle and a celebration.
/// </summary>
public static class UiGallery
{
    public const string NAME = "gallery";

    /// <summary>
    /// Creation order matters here, because later siblings lie over earlier ones: background,
    /// gallery root, message box, then the touch sparkle. A new full-window layer has to be created
    /// at the right point in this sequence.
    /// </summary>
    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas("Canvas");
        var a = UiKit.Element(canvas.Transform, "A").Stretch();
        var back = UiKit.Element(a, "Background").Stretch();
        // The screen keeps the reference size in the middle of any window; the felt fills the rest.
        var root = UiKit.Element(a, "Gallery", Canvas.DEFAULT_REFERENCE);

        var bg = back.GameObject.AddComponent<RawImage>();
        bg.Texture = UiSprites.FabricGrain;
        bg.Color = UiTheme.GreenDark;
        // The range runs past 1 so that the grain is tiled instead of stretched. 10 to 5.6 is
        // about 1.79 to 1, which keeps a square tile nearly square on a 16:9 window.
        bg.UvRect = new Rect(0, 0, 10, 5.6f);
        // The background fills the window, so if it took pointer hits, Update would find no spot
        // that counts as being off the UI.
        bg.RaycastTarget = false;

        // The script is added while its fields are still empty. The rest of this method fills
        // them, so its Start must not run before Build has finished.
        var gallery = root.GameObject.AddComponent<GalleryScript>();

        // Title bar.
        var bar = UiKit.RoundedImage(root, "TitleBar", UiTheme.Wood, 18, new Vector2(860, 64), null, shaded: true);
        bar.RectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        // UI y grows upwards, so the negative value hangs the bar 14 units below the top edge.
        bar.RectTransform.AnchoredPosition = new Vector2(0, -14);
        UiKit.Outline(bar.RectTransform, "Trim", UiTheme.Gold, 14, 4);
        var title = UiKit.Label(bar.RectTransform, "Title", "KESTROVI  UI  GALLERY", 34, UiTheme.GoldLight, style: FontStyle.Bold);
        title.RectTransform.Stretch();
        title.GameObject.AddComponent<TextShadow>().Offset = new Vector2(2, -3);
        // Menu sparkles: a slow loop of small stars over the title.
        var glints = UiKit.Sparkles(bar.RectTransform, "Glints", true, 5);
        // 380 stays short of half the bar's width, 860 / 2 = 430, so the stars don't start beyond
        // its ends.
        glints.EmitRadius = 380;
        glints.Main.Gravity = 0;
        glints.Main.Drag = 2;
        glints.Main.StartSpeed = new Vector2(5, 20);
        glints.Main.StartSize = new Vector2(10, 20);
        glints.Main.StartLifetime = new Vector2(0.8f, 1.4f);
        glints.EndSizeFactor = 0.1f;

        // ---- left: buttons ----
        var left = Panel(root, "Buttons", new Vector2(30, 96), new Vector2(380, 420), "BUTTONS");
        // Children go into the panel's "Content" child, which is looked up by name, and not
        // straight into the panel.
        var lc = left.Find("Content").GetComponent<RectTransform>();
        // Five buttons and four gaps need 56 + 4 * 50 + 4 * 12 = 304 units of the 330 available.
        // Another 50-high button would overrun the list.
        var list = UiKit.Element(lc, "List", new Vector2(320, 330));
        list.Anchor(new Vector2(0.5f, 1));
        list.AnchoredPosition = new Vector2(0, -46);
        var vlg = list.GameObject.AddComponent<VerticalLayoutGroup>();
        vlg.Spacing = 12;
        vlg.ChildAlignment = TextAnchor.UpperCenter;
        gallery.Play = UiKit.Button(list, "PlayBtn", "PLAY", new Vector2(300, 56), style: ButtonStyle.Gold, fontSize: 28);
        gallery.Settings = UiKit.Button(list, "SettingsBtn", "SETTINGS", new Vector2(300, 50), style: ButtonStyle.Green);
        gallery.Rules = UiKit.Button(list, "RulesBtn", "RULES", new Vector2(300, 50), style: ButtonStyle.Wood);
        gallery.Quit = UiKit.Button(list, "QuitBtn", "QUIT", new Vector2(300, 50), style: ButtonStyle.Danger);
        var locked = UiKit.Button(list, "LockedBtn", "LOCKED", new Vector2(300, 50), style: ButtonStyle.Green);
        // Shows the disabled look. The button stays a local variable because no listener is ever
        // attached to it.
        locked.Interactable = false;

        gallery.Status = UiKit.Label(root, "Status", "Press anything.", 20, UiTheme.Cream, TextAnchor.MiddleLeft, new Vector2(900, 30));
        gallery.Status.RectTransform.Anchor(new Vector2(0, 0), new Vector2(0, 0));
        gallery.Status.RectTransform.AnchoredPosition = new Vector2(34, 14);

        // ---- middle: controls ----
        var mid = Panel(root, "Controls", new Vector2(430, 96), new Vector2(420, 610), "CONTROLS");
        var mc = mid.Find("Content").GetComponent<RectTransform>();
        var toggles = UiKit.Element(mc, "Toggles", new Vector2(360, 140));
        toggles.Anchor(new Vector2(0, 1));
        toggles.AnchoredPosition = new Vector2(10, -50);
        var tlg = toggles.GameObject.AddComponent<VerticalLayoutGroup>();
        tlg.Spacing = 6;
        gallery.Sound = UiKit.Toggle(toggles, "SoundEnabled", "Sound", true);
        gallery.AutoAim = UiKit.Toggle(toggles, "AutoAimEnabled", "Auto aim", false);
        gallery.TapToAim = UiKit.Toggle(toggles, "TapToAimEnabled", "Tap to aim", true);

        var racksLabel = UiKit.Label(mc, "RacksLabel", "Racks", 22, UiTheme.Cream, TextAnchor.MiddleLeft, new Vector2(200, 30));
        // The rows of this panel are placed by hand: a caption and its value share one y, and the
        // control follows 36 units lower, as with 200 and 236 here.
        Place(racksLabel.RectTransform, 10, 200);
        // The text must agree with the slider's starting value of 3, because the label is
        // rewritten only when the slider reports a change. The same holds for "70%" and 0.7 below.
        gallery.RacksValue = UiKit.Label(mc, "RacksValue", "3", 22, UiTheme.GoldLight, TextAnchor.MiddleRight, new Vector2(120, 30), style: FontStyle.Bold);
        Place(gallery.RacksValue.RectTransform, 180, 200);
        gallery.Racks = UiKit.Slider(mc, "RacksSelectSlider", 1, 5, 3, true, new Vector2(290, 30));
        Place(gallery.Racks.RectTransform, 10, 236);

        var musicLabel = UiKit.Label(mc, "MusicLabel", "Music", 22, UiTheme.Cream, TextAnchor.MiddleLeft, new Vector2(200, 30));
        Place(musicLabel.RectTransform, 10, 282);
        gallery.MusicValue = UiKit.Label(mc, "MusicValue", "70%", 22, UiTheme.GoldLight, TextAnchor.MiddleRight, new Vector2(120, 30), style: FontStyle.Bold);
        Place(gallery.MusicValue.RectTransform, 180, 282);
        gallery.Music = UiKit.Slider(mc, "MusicSlider", 0, 1, 0.7f, false, new Vector2(290, 30));
        Place(gallery.Music.RectTransform, 10, 318);

        var nameLabel = UiKit.Label(mc, "NameLabel", "Player name", 22, UiTheme.Cream, TextAnchor.MiddleLeft, new Vector2(300, 30));
        Place(nameLabel.RectTransform, 10, 366);
        gallery.NameField = UiKit.InputField(mc, "NameField", "Enter name", new Vector2(290, 50));
        gallery.NameField.CharacterLimit = 12;
        gallery.NameField.ContentType = InputContentType.Name;
        Place(gallery.NameField.RectTransform, 10, 402);

        var powerTitle = UiKit.Label(mc, "PowerTitle", "Power", 18, UiTheme.Cream, TextAnchor.MiddleCenter, new Vector2(80, 26));
        Place(powerTitle.RectTransform, 310, 196);
        // The range starts below zero to give the slider a rest position under "no power". Zero
        // sits 0.1 / 1.1, or about 9%, of the way up, and the listener in Start shows everything
        // beneath it as 0%.
        gallery.Power = UiKit.Slider(mc, "PowerSlider", -0.1f, 1, -0.1f, false, new Vector2(44, 240), direction: SliderDirection.BottomToTop);
        Place(gallery.Power.RectTransform, 328, 226);
        var powerLabel = UiKit.Label(mc, "PowerLabel", "0%", 20, UiTheme.GoldLight, TextAnchor.MiddleCenter, new Vector2(80, 26), style: FontStyle.Bold);
        Place(powerLabel.RectTransform, 310, 472);
        gallery.PowerValue = powerLabel;

        gallery.Celebrate = UiKit.Button(mc, "CelebrateBtn", "CELEBRATE", new Vector2(200, 48), style: ButtonStyle.Gold);
        Place(gallery.Celebrate.RectTransform, 10, 468);
        gallery.MessageBtn = UiKit.Button(mc, "MessageBtn", "MESSAGE", new Vector2(200, 48), style: ButtonStyle.Wood);
        Place(gallery.MessageBtn.RectTransform, 10, 526);

        // ---- right: text and images ----
        var right = Panel(root, "TextAndImages", new Vector2(870, 96), new Vector2(380, 610), "TEXT & IMAGES");
        var rc = right.Find("Content").GetComponent<RectTransform>();
        // The last line nests one colour in another: "Open" is green inside a yellow run, so the
        // inner closing tag has to return to the outer colour.
        var rich = UiKit.Label(rc, "Rich", "Rack: <color=#FFE000>2</color>\nPlayer: <color=#FFE000>Anna</color>\nTarget Ball: <color=#FFE000>Table is <color=#7CFF9A>Open</color></color>",
            20, UiTheme.Cream, TextAnchor.UpperLeft, new Vector2(330, 80));
        Place(rich.RectTransform, 10, 48);
        var plain = UiKit.Label(rc, "PlainName", "Typed: <color=red>Bob</color>", 20, UiTheme.Cream, TextAnchor.UpperLeft, new Vector2(330, 28));
        // With mark-up off, the tags in this string are shown as plain characters and the name is
        // not coloured.
        plain.SupportRichText = false;
        Place(plain.RectTransform, 10, 132);
        var wrapped = UiKit.Label(rc, "Wrapped", "A long line of text wraps inside its rectangle at the last space that fits.", 18,
            UiTheme.Cream.WithAlpha(0.85f), TextAnchor.UpperLeft, new Vector2(330, 50));
        Place(wrapped.RectTransform, 10, 162);

        // Filled images: a power bar, a vertical gauge and a radial timer.
        var barBack = UiKit.RoundedImage(rc, "BarBack", UiTheme.WoodDark, 10, new Vector2(220, 24));
        Place(barBack.RectTransform, 10, 226);
        gallery.BarFill = UiKit.Image(barBack.RectTransform, "Fill", UiTheme.Gold, null, null, null);
        // The inset of 6 on all sides leaves a 208 by 12 fill inside the 220 by 24 frame, and
        // Update changes how much of it shows.
        gallery.BarFill.RectTransform.Stretch(6, 6, 6, 6);
        gallery.BarFill.Type = ImageType.Filled;
        gallery.BarFill.FillMethod = FillMethod.Horizontal;
        var gaugeBack = UiKit.RoundedImage(rc, "GaugeBack", UiTheme.WoodDark, 8, new Vector2(26, 90));
        Place(gaugeBack.RectTransform, 246, 212);
        gallery.GaugeFill = UiKit.Image(gaugeBack.RectTransform, "Fill", UiTheme.GreenLight, null, null, null);
        gallery.GaugeFill.RectTransform.Stretch(4, 4, 4, 4);
        gallery.GaugeFill.Type = ImageType.Filled;
        gallery.GaugeFill.FillMethod = FillMethod.Vertical;
        var dialBack = UiKit.Image(rc, "DialBack", UiTheme.WoodDark, new Vector2(80, 80), null, UiSprites.Circle);
        Place(dialBack.RectTransform, 276, 212);
        gallery.Dial = UiKit.Image(dialBack.RectTransform, "Fill", UiTheme.GoldLight, null, null, UiSprites.Circle);
        gallery.Dial.RectTransform.Stretch(6, 6, 6, 6);
        gallery.Dial.Type = ImageType.Filled;
        gallery.Dial.FillMethod = FillMethod.Radial360;
        gallery.Dial.FillOrigin = FillOrigin.Top;
        // Only a first text: Update rewrites it in every frame from the same countdown that drives
        // the dial.
        var dialText = UiKit.Label(dialBack.RectTransform, "Text", "4:00", 16, UiTheme.Ink, style: FontStyle.Bold);
        dialText.RectTransform.Stretch();
        gallery.DialText = dialText;

        var ballRt = UiKit.Element(rc, "BallPicture", new Vector2(64, 64));
        Place(ballRt, 10, 262);
        ballRt.GameObject.AddComponent<RawImage>().Texture = BallPicture();
        var ballCaption = UiKit.Label(rc, "BallCaption", "raw image", 16, UiTheme.Cream.WithAlpha(0.7f), TextAnchor.MiddleLeft, new Vector2(140, 24));
        Place(ballCaption.RectTransform, 84, 282);

        var blinkRt = UiKit.Element(rc, "Blinking", new Vector2(330, 30));
        Place(blinkRt, 10, 336);
        // The group sits on the parent, so Update can fade the text by changing one Alpha and
        // leave its colour alone.
        gallery.Blink = blinkRt.GameObject.AddComponent<CanvasGroup>();
        var blinkText = UiKit.Label(blinkRt, "Text", "TAP TO CONTINUE", 20, UiTheme.GoldLight, style: FontStyle.Bold);
        blinkText.RectTransform.Stretch();

        // A scrolling list: rows in a masked viewport, dragged up and down.
        var view = UiKit.RoundedImage(rc, "ScoresView", new Color(0, 0, 0, 0.28f), 10, new Vector2(330, 170));
        Place(view.RectTransform, 10, 376);
        // Cuts off the rows that reach past the view; the list is taller than its window.
        view.GameObject.AddComponent<RectMask>();
        // The height starts at 0 because the size fitter below sets it from the rows. Ten rows of
        // 34, nine gaps of 4 and a padding of 6 at both ends make 388, against a view of 170.
        var rows = UiKit.Element(view.RectTransform, "Rows", new Vector2(330, 0));
        rows.Anchor(new Vector2(0.5f, 1));
        var rowsLayout = rows.GameObject.AddComponent<VerticalLayoutGroup>();
        rowsLayout.Padding = new Padding(6);
        rowsLayout.Spacing = 4;
        // The layout sets the row widths, so the 300 given to a row below gives way to 330 - 2 * 6
        // = 318.
        rowsLayout.ControlChildWidth = true;
        rowsLayout.ChildForceExpandWidth = true;
        rows.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        string[] names = { "Anna", "Bob", "Chandra", "Dmitri", "Elif", "Farah", "Goran", "Hana", "Ivo", "Jun" };
        // Row 0 is made by hand; the others are copies of it with their own texts and listeners.
        var row0 = UiKit.RoundedImage(rows, "Row0", new Color(0, 0, 0, 90 / 255f), 8, new Vector2(300, 34));
        row0.GameObject.AddComponent<Button>().PressedScale = 1;
        // The loop below finds these three texts by the names "Rank", "Name" and "Score", so a
        // rename has to be made in both places.
        UiKit.Label(row0.RectTransform, "Rank", "", 18, UiTheme.GoldLight, TextAnchor.MiddleLeft, style: FontStyle.Bold).RectTransform.Stretch(10, 0, 260, 0);
        var name0 = UiKit.Label(row0.RectTransform, "Name", "", 18, UiTheme.Cream, TextAnchor.MiddleLeft);
        // Set before the copies are made, so that the other rows show their names as plain text
        // too.
        name0.SupportRichText = false;
        name0.RectTransform.Stretch(50, 0, 90, 0);
        UiKit.Label(row0.RectTransform, "Score", "", 18, UiTheme.Cream, TextAnchor.MiddleRight).RectTransform.Stretch(200, 0, 12, 0);
        for (int i = 0; i < names.Length; i++)
        {
            // Row 0 is used as it is, and by the time it is first copied it already holds Anna's
            // texts. Each copy must therefore overwrite all three.
            var row = i == 0 ? row0.GameObject : Instantiation.Instantiate(row0.GameObject, rows.Transform);
            row.Name = "Row" + i;
            // The green goes on a copy, the third row, and not on row 0, so the rows copied
            // afterwards keep the dark colour.
            if (i == 2) row.GetComponent<Image>().Color = new Color(0, 1, 0, 120 / 255f);
            row.Transform.Find("Rank").GetComponent<Text>().Value = (i + 1) + ".";
            row.Transform.Find("Name").GetComponent<Text>().Value = names[i];
            // Gives falling sample scores, from 1000 in the first row to 1000 - 9 * 73 = 343 in
            // the last.
            row.Transform.Find("Score").GetComponent<Text>().Value = (1000 - i * 73).ToString();
            // The listener needs a variable of its own for each pass. The loop shares a single i,
            // which is 10 by the time a row is clicked, so names[i] would be out of range.
            string who = names[i];
            row.GetComponent<Button>().OnClick.AddListener(() => gallery.Status.Value = "Row: " + who);
        }
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = rows;

        // Banner that fits its text, bottom centre.
        var bannerParent = UiKit.Element(root, "NotificationParent", new Vector2(10, 10));
        bannerParent.Anchor(new Vector2(0, 0));
        // This small element fixes where the banner appears, 220 units in from the bottom-left
        // corner of the root. The banner's own position is relative to it and is rewritten in each
        // Update.
        bannerParent.AnchoredPosition = new Vector2(220, 60);
        var banner = UiKit.RoundedImage(bannerParent, "Notification", new Color(0.05f, 0.05f, 0.04f, 0.82f), 20, new Vector2(300, 60));
        // Anchored by the middle of its bottom edge, so the banner grows equally to both sides
        // when a longer text comes.
        banner.RectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        banner.RaycastTarget = false;
        var bannerLayout = banner.GameObject.AddComponent<HorizontalLayoutGroup>();
        bannerLayout.ChildAlignment = TextAnchor.MiddleCenter;
        bannerLayout.ControlChildWidth = bannerLayout.ControlChildHeight = true;
        // The size is passed up in steps: NextMessage writes the preferred size on the text's
        // LayoutElement, the layout group takes it over, and this fitter resizes the banner to
        // match.
        banner.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        banner.GameObject.GetComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var bannerText = UiKit.Label(banner.RectTransform, "Text", "", 24, UiTheme.Cream);
        // Keeps a message on one line, so that its measured width is that of the whole text and
        // not of a wrapped one.
        bannerText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var bannerLe = bannerText.GameObject.AddComponent<LayoutElement>();
        gallery.Banner = banner.RectTransform;
        gallery.BannerText = bannerText;
        gallery.BannerLayout = bannerLe;
        // Update fetches this group from the banner's own object in each frame, so it must stay on
        // that object.
        banner.GameObject.AddComponent<CanvasGroup>();

        // Message box: a dark blocker over everything and a framed box with one or two buttons.
        var box = UiKit.Element(a, "MessageBox").Stretch();
        var blocker = box.GameObject.AddComponent<Image>();
        blocker.Color = new Color(0, 0, 0, 0.55f);
        var boxPanel = UiKit.Panel(box, "Box", new Vector2(560, 260));
        var bc = boxPanel.Transform.Find("Content").GetComponent<RectTransform>();
        var message = UiKit.Label(bc, "Message", "ARE YOU SURE YOU WANT TO QUIT THE GAME?", 26, UiTheme.Cream, TextAnchor.MiddleCenter, new Vector2(480, 110), style: FontStyle.Bold);
        message.RectTransform.Anchor(new Vector2(0.5f, 1));
        message.RectTransform.AnchoredPosition = new Vector2(0, -20);
        var buttons = UiKit.Element(bc, "Buttons", new Vector2(480, 56));
        buttons.Anchor(new Vector2(0.5f, 0));
        buttons.AnchoredPosition = new Vector2(0, 16);
        var hlg = buttons.GameObject.AddComponent<HorizontalLayoutGroup>();
        hlg.Spacing = 24;
        hlg.ChildAlignment = TextAnchor.MiddleCenter;
        gallery.BoxCancel = UiKit.Button(buttons, "Btn1", "CANCEL", new Vector2(200, 52), style: ButtonStyle.Wood);
        gallery.BoxYes = UiKit.Button(buttons, "Btn2", "YES", new Vector2(200, 52), style: ButtonStyle.Gold);
        gallery.MessageBox = box.GameObject;
        // Hidden until the QUIT or MESSAGE listener activates it; both of its own buttons hide it
        // again.
        box.GameObject.SetActive(false);

        // Celebration over the middle, and the touch sparkle on top of everything.
        gallery.Confetti = UiKit.Sparkles(root, "Celebration", false, 0, 90);
        gallery.Confetti.RectTransform.Anchor(new Vector2(0.5f, 0.5f));
        gallery.Confetti.RectTransform.AnchoredPosition = new Vector2(0, 60);
        gallery.Confetti.Main.StartSpeed = new Vector2(260, 520);
        gallery.Confetti.Main.StartSize = new Vector2(14, 30);
        gallery.Confetti.Main.StartLifetime = new Vector2(1.2f, 2.0f);
        gallery.Confetti.Main.Duration = 0.2f;
        gallery.Paper = UiKit.Sparkles(root, "Confetti", false, 0, 70);
        gallery.Paper.RectTransform.Anchor(new Vector2(0.5f, 0.5f));
        gallery.Paper.RectTransform.AnchoredPosition = new Vector2(0, 60);
        gallery.Paper.Sprite = UiSprites.Rounded;
        gallery.Paper.Main.StartColor = UiTheme.Cream;
        gallery.Paper.Main.StartColor2 = UiTheme.Danger;
        gallery.Paper.Main.StartSpeed = new Vector2(200, 480);
        gallery.Paper.Main.StartSize = new Vector2(8, 14);
        // The longest piece lives 2.2 after an emission of 0.2, which is 2.4 in all. That is just
        // under the 2.5 between timed cheers, so longer lives would let the bursts overlap.
        gallery.Paper.Main.StartLifetime = new Vector2(1.4f, 2.2f);
        gallery.Paper.Main.RotationSpeed = new Vector2(-400, 400);
        gallery.Paper.EndSizeFactor = 0.8f;
        gallery.Paper.Main.Duration = 0.2f;

        var touch = UiKit.Element(a, "TouchParticle", new Vector2(10, 10));
        // Anchored to the bottom-left corner, so that Update can assign a canvas position directly
        // as the anchored position.
        touch.Anchor(Vector2.Zero);
        var spark = UiKit.Sparkles(touch, "ParticleStarLoop", false, 0, 14);
        // The parent jumps to each new press while stars up to 0.7 old may still be flying. In
        // canvas space they are not tied to it.
        spark.Main.CanvasSpace = true;
        spark.Main.StartSpeed = new Vector2(60, 180);
        spark.Main.StartLifetime = new Vector2(0.35f, 0.7f);
        spark.Main.Duration = 0.1f;
        gallery.TouchRect = touch;
        gallery.TouchSparkle = spark;
    }

    /// <summary>
    /// Makes a framed panel with a heading and returns the panel's transform, from which the
    /// callers look up "Content". The topLeft y is measured downwards, so it is negated: (30, 96)
    /// becomes an anchored position of (30, -96).
    /// </summary>
    static Transform Panel(RectTransform parent, string name, Vector2 topLeft, Vector2 size, string heading)
    {
        var p = UiKit.Panel(parent, name, size);
        p.Anchor(new Vector2(0, 1));
        p.AnchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
        var content = p.Transform.Find("Content").GetComponent<RectTransform>();
        var h = UiKit.Label(content, "Heading", heading, 24, UiTheme.GoldLight, TextAnchor.MiddleCenter, new Vector2(size.X - 40, 34), style: FontStyle.Bold);
        h.RectTransform.Anchor(new Vector2(0.5f, 1));
        return p.Transform;
    }

    /// <summary>Places an element by its top-left corner, measured from the top-left of its parent.</summary>
    static void Place(RectTransform rt, float x, float yFromTop)
    {
        // Putting both anchors and the pivot on one corner keeps the element's own size and makes
        // its position that of its corner. Place(rt, 10, 200) gives (10, -200).
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(x, -yFromTop);
    }

    /// <summary>A nine ball seen from the front, drawn into memory.</summary>
    static PixelImage BallPicture()
    {
        int n = 96;
        var img = new PixelImage(n, n, "gallery-ball");
        var yellow = Color.FromBytes(245, 196, 20);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Maps pixel centres to the range -1 to 1, so the ball is the unit circle: x = 0
                // gives -0.99 and x = 95 gives 0.99. y runs downwards, which is what makes the 9
                // below upright.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // (1 - r) * 48 is the distance to the rim in pixels, clamped to 1. Only the
                // outermost pixel is partly covered, which smooths the edge; r = 0.99 gives 0.48.
                float cover = Math.Clamp((1 - r) * n * 0.5f, 0, 1);
                if (cover <= 0) continue;
                // A yellow band across the middle with white caps above and below. The next line
                // then puts a white disc over the band, about 15 pixels in radius, to carry the
                // number.
                var c = MathF.Abs(dy) < 0.45f ? yellow : Color.White;
                if (r < 0.32f) c = Color.White;
                // The light comes from the upper left: shade is 1 at (-0.35, -0.35), about 0.93 at
                // the centre, and stops at 0.55 on the far side, where the Max keeps the term from
                // going negative.
                float shade = 0.55f + 0.45f * MathF.Max(0, 1 - ((dx + 0.35f) * (dx + 0.35f) + (dy + 0.35f) * (dy + 0.35f)) * 0.6f);
                // Shading changes only the colour; the coverage goes into alpha, so the rim blends
                // with whatever lies behind the picture.
                c = new Color(c.R * shade, c.G * shade, c.B * shade, cover);
                img.SetPixel(x, y, c);
            }
        // The number: a dark "9" made of a ring and a tail.
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // This pass measures in whole pixels, not in the -1 to 1 range. The origin is 5
                // pixels above the middle, because the tail makes the digit longer at the bottom.
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - (n / 2f - 5);
                float rr = MathF.Sqrt(dx * dx + dy * dy);
                bool ring = MathF.Abs(rr - 7) < 2.2f;
                // The tail spans 4.8 to 9.2, the same as the ring's thickness of 7 plus or minus
                // 2.2, so it continues the ring's right side. Change the two together.
                bool tail = dx > 4.8f && dx < 9.2f && dy > 0 && dy < 15;
                // The ink is blended over finished pixels, so this pass must come second; SetPixel
                // in the first one would wipe it out.
                if (ring || tail) img.BlendPixel(x, y, Color.FromBytes(30, 30, 30), 0.95f);
            }
        return img;
    }

    /// <summary>The gallery's wiring: events into the status line, the animated gauges, the banner and the sparkle.</summary>
    sealed class GalleryScript : Behaviour
    {
        public Button Play, Settings, Rules, Quit, Celebrate, MessageBtn, BoxCancel, BoxYes;
        public Toggle Sound, AutoAim, TapToAim;
        public Slider Racks, Music, Power;
        public InputField NameField;
        public Text Status, RacksValue, MusicValue, PowerValue, BannerText, DialText;
        public Image BarFill, GaugeFill, Dial;
        public CanvasGroup Blink;
        public RectTransform Banner, TouchRect;
        public LayoutElement BannerLayout;
        public GameObject MessageBox;
        public UiParticleSystem Confetti, Paper, TouchSparkle;

        static readonly string[] Messages = { "Anna to Play", "Missed! Bob to Play", "Foul! Ball in hand", "Rack 1 Complete" };
        /// <summary>
        /// Starts one before the first entry, so that the first NextMessage moves on to index 0.
        /// </summary>
        int message = -1;
        /// <summary>
        /// 0 means the banner is fully shown and 1 fully hidden. Value and target both start at 1,
        /// so it stays out of sight until the first message.
        /// </summary>
        float bannerAnim = 1, bannerVel, bannerTarget = 1;

        void Say(string s) => Status.Value = s;

        public override void Start()
        {
            Play.OnClick.AddListener(() => Say("Clicked PLAY"));
            Settings.OnClick.AddListener(() => Say("Clicked SETTINGS"));
            Rules.OnClick.AddListener(() => Say("Clicked RULES"));
            Quit.OnClick.AddListener(() => { Say("Clicked QUIT: asking first"); MessageBox.SetActive(true); });
            // One press on PLAY reports twice: this text appears on pointer down, and the click
            // text replaces it when the press completes.
            Play.OnPointerDown.AddListener(() => Say("PLAY pressed (pointer down)"));
            Celebrate.OnClick.AddListener(Cheer);
            MessageBtn.OnClick.AddListener(() => MessageBox.SetActive(true));
            BoxCancel.OnClick.AddListener(() => { MessageBox.SetActive(false); Say("Message box: CANCEL"); });
            // YES only closes the box and reports the choice, as CANCEL does; the sample itself
            // keeps running.
            BoxYes.OnClick.AddListener(() => { MessageBox.SetActive(false); Say("Message box: YES"); });
            Sound.OnValueChanged.AddListener(v => Say("Sound " + (v ? "on" : "off")));
            AutoAim.OnValueChanged.AddListener(v => Say("Auto aim " + (v ? "on" : "off")));
            TapToAim.OnValueChanged.AddListener(v => Say("Tap to aim " + (v ? "on" : "off")));
            Racks.OnValueChanged.AddListener(v => { RacksValue.Value = ((int)v).ToString(); Say("Racks " + (int)v); });
            // The cast drops the fraction and does not round: 0.456 shows as 45%.
            Music.OnValueChanged.AddListener(v => MusicValue.Value = (int)(v * 100) + "%");
            // The clamp hides the part of the range below zero: the rest value of -0.1 would be
            // -10 and shows as 0%.
            Power.OnValueChanged.AddListener(v => PowerValue.Value = (int)Math.Clamp(v * 100, 0, 100) + "%");
            Power.OnPointerUp.AddListener(() =>
            {
                // The label is read before the slider goes back to rest, because a change of the
                // slider rewrites the label and the shot would be reported as 0%.
                Say("Shot with power " + PowerValue.Value);
                Power.Value = -0.1f;
            });
            NameField.OnEndEdit.AddListener(s => Say("Name entered: " + s));
            // Fills in a starting name without raising the field's events, so the status line is
            // left alone.
            NameField.SetTextWithoutNotify("Anna");
            NameField.ActivateInputField();
            // The timers call their methods by name, so Cheer and NextMessage must stay free of
            // parameters; nameof keeps the names right after a rename.
            InvokeRepeating(nameof(Cheer), 0.8f, 2.5f);
            InvokeRepeating(nameof(NextMessage), 0.3f, 2.5f);
        }

        /// <summary>
        /// Runs from the CELEBRATE button and from the timer, so the timed runs also replace
        /// whatever the status line was showing.
        /// </summary>
        void Cheer()
        {
            Confetti.Play();
            Paper.Play();
            Say("Celebration!");
        }

        void NextMessage()
        {
            message = (message + 1) % Messages.Length;
            BannerText.Value = Messages[message];
            // The banner is laid out for the text it shows, with room around it.
            BannerLayout.PreferredWidth = BannerText.PreferredWidth + 70;
            BannerLayout.PreferredHeight = BannerText.PreferredHeight + 28;
            // Jumps back to hidden before aiming at shown, so each message slides in afresh even
            // if the last one had not quite gone.
            bannerAnim = 1;
            bannerTarget = 0;
            // Hiding starts 2.0 after the message and the next one comes at 2.5, which leaves 0.5
            // for sliding out. A longer stay would run into the next message.
            Invoke(nameof(HideBanner), 2.0f);
        }

        void HideBanner() => bannerTarget = 1;

        public override void Update()
        {
            float t = Time.realtimeSinceStartup;
            // Half plus half a sine swings over the full 0 to 1 range, here about once in 4.8
            // seconds. The gauge below uses another speed and offset, so the two don't move in
            // step.
            BarFill.FillAmount = 0.5f + 0.5f * MathF.Sin(t * 1.3f);
            GaugeFill.FillAmount = 0.5f + 0.5f * MathF.Sin(t * 0.9f + 1);
            // A four-minute countdown run at 20 times real speed, so it starts over every 12
            // seconds. At t = 3 it gives 240 - 60 = 180: the dial is at 0.75 and the text reads
            // 3:00.
            float left = 240 - (t * 20 % 240);
            Dial.FillAmount = left / 240f;
            // Rounding up shows 4:00 at the start, and since left stays above zero the text ends
            // at 0:01 before the restart.
            int secs = (int)MathF.Ceiling(left);
            // Seconds below ten get a leading zero: 65 gives 1:05.
            DialText.Value = secs / 60 + ":" + (secs % 60 < 10 ? "0" : "") + secs % 60;
            // The fractional part of 2t climbs from 0 to 1 twice a second. The next line turns it
            // into an alpha that goes from 0.5 up to 1 and back, so the text dims but doesn't
            // vanish.
            float s = 2 * t - MathF.Floor(2 * t);
            Blink.Alpha = 1 - MathF.Abs(s - 0.5f);

            // bannerVel carries the speed from frame to frame, which keeps the motion smooth when
            // the target flips. Unscaled time makes the slide independent of the time scale.
            bannerAnim = MathUtil.SmoothDamp(bannerAnim, bannerTarget, ref bannerVel, 0.2f, Time.unscaledDeltaTime);
            // Shown, the banner stands at y = 60; hidden, it is 66 lower, at -6. That alone
            // doesn't take it off the screen, so the alpha on the next line fades it out as it
            // sinks.
            Banner.AnchoredPosition = new Vector2(0, 60 - 1.1f * bannerAnim * 60);
            Banner.GetComponent<CanvasGroup>().Alpha = 1 - bannerAnim;

            var input = Engine.Input;
            if (input.PointerDownThisFrame)
            {
                var canvas = TouchRect.Canvas;
                // The sparkle is moved before it is played, so the burst starts at the new press
                // and not at the last one.
                TouchRect.AnchoredPosition = canvas.ScreenToCanvas(input.PointerPosition);
                TouchSparkle.Play();
            }
            // The sparkle above answers presses on the UI as well; only this message is limited to
            // presses that miss it.
            if (!UiSystem.IsPointerOverUI && input.PointerDownThisFrame) Say("Pressed the table (not over the UI)");
        }
    }
}
