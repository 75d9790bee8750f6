using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// The banner of the in-game screen, built with the UI toolkit: "NotificationParent/Notification", a rounded plate
/// hanging from the top edge with its text in the child "Text". The plate is as large as the text's layout size,
/// which the banner sets to fit each message.
/// </summary>
public static class NotificationBuilder
{
    public const string PARENT = "NotificationParent", BANNER = "Notification", TEXT = "Text";
    /// <summary>Where the banner rests when shown: this far below the top edge.</summary>
    public const float REST_Y = -70;
    public const float FONT_SIZE = 28;

    public static RectTransform Build(RectTransform inGame)
    {
        var parent = UiKit.Element(inGame, PARENT).Stretch();
        var rt = UiKit.RoundedImage(parent, BANNER, new Color(0.06f, 0.1f, 0.08f, 0.88f), 18, new Vector2(400, 80)).RectTransform;
        rt.Anchor(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        rt.AnchoredPosition = new Vector2(0, REST_Y);
        rt.GameObject.AddComponent<CanvasGroup>();
        var text = UiKit.Label(rt, TEXT, "", FONT_SIZE, UiTheme.Cream);
        text.RectTransform.Stretch();
        text.GameObject.AddComponent<LayoutElement>();
        rt.GameObject.AddComponent<NotificationScript>();
        return rt;
    }
}

/// <summary>The banner's values on the toolkit's rectangle, opacity group, text and layout element.</summary>
public sealed class ToolkitBannerView : IBannerView
{
    readonly RectTransform rT;
    readonly CanvasGroup cG;
    readonly Text textComp;
    readonly LayoutElement textLE;

    public ToolkitBannerView(RectTransform rt, CanvasGroup cg, Text text, LayoutElement le)
    {
        rT = rt;
        cG = cg;
        textComp = text;
        textLE = le;
    }

    /// <summary>The view of a banner built by <see cref="NotificationBuilder"/>, or null when the object lacks a part.</summary>
    public static ToolkitBannerView Of(GameObject banner)
    {
        var rt = banner.GetComponent<RectTransform>();
        var cg = banner.GetComponent<CanvasGroup>();
        var t = banner.Transform.Find(NotificationBuilder.TEXT)?.GameObject;
        var text = t?.GetComponent<Text>();
        var le = t?.GetComponent<LayoutElement>();
        return rt == null || cg == null || text == null || le == null ? null : new ToolkitBannerView(rt, cg, text, le);
    }

    public float PosY
    {
        get => rT.AnchoredPosition.Y;
        set => rT.AnchoredPosition = new Vector2(rT.AnchoredPosition.X, value);
    }

    public float Alpha { get => cG.Alpha; set => cG.Alpha = value; }
    public string Text { get => textComp.Value; set => textComp.Value = value; }

    public Vector2 LayoutSize
    {
        get => new(textLE.PreferredWidth, textLE.PreferredHeight);
        set
        {
            textLE.PreferredWidth = value.X;
            textLE.PreferredHeight = value.Y;
            // The plate fits the text's layout size.
            rT.SizeDelta = new Vector2(value.X, value.Y > 0 ? value.Y : rT.SizeDelta.Y);
        }
    }

    public Vector2 PreferredSize => new(textComp.PreferredWidth, textComp.PreferredHeight);
}
