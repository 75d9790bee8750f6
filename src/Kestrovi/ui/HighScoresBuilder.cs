using System.Numerics;
using Kestrovi.Assets;
using Kestrovi.Platform;
using Color = Kestrovi.Platform.Color;

namespace Kestrovi;

/// <summary>
/// The leaderboard panel under "HighScores/HighScoresParent": the framed panel with its scrolling list and the one
/// row template ("Panel/ScrollArea/Contents/Row0") that the client copies 24 times, the "you" label, the error text,
/// the loading ring and the out-place row that hangs under the panel's bottom edge.
/// </summary>
public static class HighScoresBuilder
{
    public const float ROW_W = 820, ROW_H = 80;

    public static void Build(RectTransform parent)
    {
        var panel = UiKit.Element(parent, "Panel").Stretch();
        var frame = UiKit.RoundedImage(panel, "Frame", UiTheme.Wood, 20, shaded: true);
        frame.RectTransform.Stretch();
        frame.FillCenter = false;
        var felt = UiKit.RoundedImage(panel, "Felt", UiTheme.GreenDark.WithAlpha(0.96f), 12);
        felt.RectTransform.Stretch(8, 8, 8, 8);
        felt.RaycastTarget = false;
        UiKit.Outline(panel, "Trim", UiTheme.Gold.WithAlpha(0.85f), 14, 5);

        var area = UiKit.Element(panel, "ScrollArea").Stretch(24, 20, 24, 20);
        area.GameObject.AddComponent<Image>().Color = Color.Clear;
        area.GameObject.AddComponent<RectMask>();
        var contents = UiKit.Element(area, "Contents", new Vector2(0, 2048));
        contents.AnchorMin = new Vector2(0, 1);
        contents.AnchorMax = new Vector2(1, 1);
        contents.Pivot = new Vector2(0.5f, 1);
        contents.SizeDelta = new Vector2(0, 2048);
        contents.AnchoredPosition = Vector2.Zero;
        area.GameObject.AddComponent<ScrollRect>().Content = contents;

        var row = Row(contents, "Row0");
        var medal = UiKit.Image(row.Transform.Find("Rank").GetComponent<RectTransform>(), "Medal", Color.White, new Vector2(64, 64), null, new Sprite(GameArt.Medal(0)));
        medal.PreserveAspect = true;
        medal.RaycastTarget = false;
        var sparkle = UiKit.Sparkles(medal, "Particle", loop: true, rate: 3);
        sparkle.Main.StartSize = new Vector2(8, 16);
        sparkle.RectTransform.AnchoredPosition = new Vector2(0, 8);

        var you = UiKit.RoundedImage(contents, "YouLabel", UiTheme.Gold, 12, new Vector2(84, 40));
        you.RaycastTarget = false;
        you.RectTransform.Anchor(new Vector2(1, 0.5f));
        UiKit.Label(you, "Text", "YOU", 24, UiTheme.Ink, style: FontStyle.Bold).RectTransform.Stretch();
        you.GameObject.SetActive(false);

        var err = UiKit.Label(panel, "ErrorText", "COULD NOT LOAD THE LEADERBOARD\nCheck the connection and open this screen again.", 30, UiTheme.Cream,
            TextAnchor.MiddleCenter, new Vector2(760, 140), null, FontStyle.Bold);
        err.LineSpacing = 1.3f;
        err.GameObject.SetActive(false);

        // A board that came back without a single score says so, rather than showing an empty panel.
        var none = UiKit.Label(panel, "EmptyText", HighScoresScript.EMPTY_TEXT, 30, UiTheme.Cream, TextAnchor.MiddleCenter, new Vector2(760, 80), null, FontStyle.Bold);
        none.RaycastTarget = false;
        none.GameObject.SetActive(false);

        var ring = UiKit.Image(parent, "LoadingRound", UiTheme.GoldLight, new Vector2(84, 84), null, UiSprites.Ring);
        ring.RaycastTarget = false;
        var dot = UiKit.Image(ring, "Dot", UiTheme.Cream, new Vector2(20, 20), new Vector2(0, 34), UiSprites.Circle);
        dot.RaycastTarget = false;
        ring.GameObject.AddComponent<RotateObject>().rotationDir = new Vector3(0, 0, -300);
        ring.GameObject.SetActive(false);

        // Hangs from the panel's bottom edge: the client raises that edge by one row pitch when it shows this row.
        var outPlace = UiKit.Element(panel, "OutPlace", new Vector2(ROW_W, ROW_H));
        outPlace.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 1));
        outPlace.AnchoredPosition = new Vector2(0, -2);
        var outRow = Row(outPlace, "Row");
        outRow.RectTransform.Anchor(new Vector2(0.5f, 0.5f));
        outRow.RectTransform.AnchoredPosition = Vector2.Zero;
        outRow.Color = new Color(0, 0, 0, 150 / 255f);
        UiKit.Outline(outRow, "Rim", UiTheme.GoldLight.WithAlpha(0.8f), 12, 1);
        outPlace.GameObject.SetActive(false);
    }

    /// <summary>A board row: the tint, "Rank" (its "Text"; the template also gets "Medal"), "Name" from 102 units in and the right-aligned "Score".</summary>
    static Image Row(RectTransform parent, string name)
    {
        var row = UiKit.RoundedImage(parent, name, new Color(0, 0, 0, 90 / 255f), 14, new Vector2(ROW_W, ROW_H));
        row.RectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        row.RectTransform.AnchoredPosition = Vector2.Zero;
        var rank = UiKit.Element(row, "Rank", new Vector2(90, ROW_H));
        rank.Anchor(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        rank.AnchoredPosition = new Vector2(8, 0);
        UiKit.Label(rank, "Text", "", 32, UiTheme.GoldLight, TextAnchor.MiddleCenter, style: FontStyle.Bold).RectTransform.Stretch();
        var n = UiKit.Label(row, "Name", "", 30, UiTheme.Cream, TextAnchor.MiddleLeft);
        n.SupportRichText = false;
        n.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Leaves 820 - 102 - 300 = 418 units for the name, ending at 520, where the score column
        // begins. Change this right inset and the score's left inset together, and both with
        // ROW_W.
        n.RectTransform.Stretch(102, 0, 300, 0);
        var s = UiKit.Label(row, "Score", "", 32, UiTheme.Cream, TextAnchor.MiddleRight, style: FontStyle.Bold);
        s.SupportRichText = false;
        s.RectTransform.Stretch(520, 0, 28, 0);
        return row;
    }
}
