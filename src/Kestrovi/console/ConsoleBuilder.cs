using System.Numerics;
using Kestrovi.Platform;
using Color = Kestrovi.Platform.Color;

namespace Kestrovi;

/// <summary>
/// The developer console "Canvas/A/Console": the output area "BG/Group/DebugDataField" (a scrolling text), the
/// command line "BG/Group/InputCmdField" (pressing it brings up the letter keyboard, which also takes the hardware
/// keys), its "EnterBtn", and "BG/BackBtn". Everything sits above the keyboard's panel, which covers the bottom of
/// the screen while it is up. Also the frame-rate counter "Canvas/A/FPS" that the console switches on.
/// </summary>
public static class ConsoleBuilder
{
    public static readonly Vector2 OUTPUT = new(1000, 190);

    public static void Console(RectTransform a)
    {
        var s = ScreensBuilder.Screen(a, Parda.Console);
        ScreensBuilder.Veil(s, 0.8f);
        ScreensBuilder.Title(s, "Title", "CONSOLE");
        var bg = UiKit.Element(s, "BG").Stretch();
        var group = UiKit.Element(bg, "Group", new Vector2(OUTPUT.X, 330));
        group.Anchor(new Vector2(0.5f, 1));
        group.AnchoredPosition = new Vector2(0, -110);

        var output = UiKit.RoundedImage(group, "DebugDataField", new Color(0, 0, 0, 0.55f), 12, OUTPUT);
        output.RectTransform.Anchor(new Vector2(0.5f, 1));
        output.RectTransform.AnchoredPosition = Vector2.Zero;
        UiKit.Outline(output, "Rim", UiTheme.Gold.WithAlpha(0.5f), 11);
        var content = OptionsScreensBuilder.ScrollingContent(UiKit.Element(output, "View").Stretch(14, 10, 14, 10));
        var text = UiKit.Label(content, "Text", "", 20, UiTheme.Cream, TextAnchor.UpperLeft);
        text.RectTransform.Stretch(0, 0, 0, 0);
        text.Font = UiFont.Get(FontStyle.Normal);
        content.GameObject.AddComponent<UIFitHeightToText>();

        var field = UiKit.RoundedImage(group, "InputCmdField", UiTheme.Cream, 10, new Vector2(OUTPUT.X - 200, 60));
        field.RectTransform.Anchor(new Vector2(0.5f, 1));
        field.RectTransform.AnchoredPosition = new Vector2(-100, -OUTPUT.Y - 24);
        UiKit.Outline(field, "Rim", UiTheme.WoodLight, 10);
        field.GameObject.AddComponent<Button>().PressedScale = 1;
        var cmd = UiKit.Label(field, "Text", "", 26, UiTheme.Ink, TextAnchor.MiddleCenter);
        cmd.RectTransform.Stretch(14, 4, 14, 4);
        cmd.SupportRichText = false;
        cmd.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var hint = UiKit.Label(field, "Placeholder", "type a command", 24, UiTheme.Ink.WithAlpha(0.45f), TextAnchor.MiddleCenter);
        hint.RectTransform.Stretch(14, 4, 14, 4);
        var enter = UiKit.Button(group, "EnterBtn", "ENTER", new Vector2(180, 60), null, ButtonStyle.Gold, 26);
        enter.RectTransform.Anchor(new Vector2(0.5f, 1));
        enter.RectTransform.AnchoredPosition = new Vector2(OUTPUT.X * 0.5f - 90, -OUTPUT.Y - 24);
        ScreensBuilder.BackButton(bg.GetComponent<RectTransform>());
    }

    /// <summary>The frame-rate counter in the top-right corner, over every screen; hidden until the console shows it.</summary>
    public static void Fps(RectTransform a)
    {
        var t = UiKit.Label(a, "FPS", "", 20, UiTheme.GoldLight, TextAnchor.MiddleRight, new Vector2(180, 30), null, FontStyle.Bold);
        t.RectTransform.Anchor(new Vector2(1, 1));
        t.RectTransform.AnchoredPosition = new Vector2(-110, -8);
        t.SupportRichText = false;
        t.GameObject.AddComponent<TextShadow>();
        t.GameObject.AddComponent<FpsCounter>().Enabled = false;
        t.GameObject.SetActive(false);
    }
}

/// <summary>Shows the frames per second, averaged over half a second of real time.</summary>
public sealed class FpsCounter : Behaviour
{
    public const float INTERVAL = 0.5f;
    Text text;
    int frames;
    float elapsed;

    public override void Awake() => text = GameObject.GetComponent<Text>();

    public override void OnEnable()
    {
        frames = 0;
        elapsed = 0;
    }

    public override void Update()
    {
        frames++;
        elapsed += Time.unscaledDeltaTime;
        if (elapsed < INTERVAL || text == null) return;
        text.Value = (frames / elapsed).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " FPS";
        frames = 0;
        elapsed = 0;
    }
}
