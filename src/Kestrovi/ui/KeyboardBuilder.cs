using System.Numerics;
using Kestrovi.Platform;
using Color = Kestrovi.Platform.Color;

namespace Kestrovi;

/// <summary>
/// The letter keyboard "Canvas/A/Keyboard": a full-screen catcher "OutTapCloseBtn", the panel "BG" hanging from
/// the bottom edge (its top rests <see cref="PANEL_HEIGHT"/> above it), four rows of keys under "BG/Parent", the
/// key-preview bubble on key 5, the caret "Caret" and the plate "Focus" that marks the field being typed into.
/// </summary>
public static class KeyboardBuilder
{
    public const float PANEL_HEIGHT = 318, PANEL_WIDTH = 1200;
    public const float KEY_W = 98, KEY_H = 62, GAP = 10, ROW_STEP = 74;

    public static RectTransform Build(RectTransform a)
    {
        var root = UiKit.Element(a, "Keyboard").Stretch();
        var catcher = UiKit.Image(root, "OutTapCloseBtn", new Color(0, 0, 0, 0.001f));
        catcher.RectTransform.Stretch();
        var cb = catcher.GameObject.AddComponent<Button>();
        cb.PressedScale = 1;

        var bg = UiKit.RoundedImage(root, "BG", new Color(0.07f, 0.09f, 0.08f, 0.96f), 22, new Vector2(PANEL_WIDTH, PANEL_HEIGHT), shaded: true);
        bg.RectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 1));
        bg.RectTransform.AnchoredPosition = new Vector2(0, PANEL_HEIGHT);
        UiKit.Outline(bg, "Trim", UiTheme.Gold.WithAlpha(0.7f), 18, 4);
        var parent = UiKit.Element(bg, "Parent").Stretch();

        var rows = new RectTransform[4];
        for (int r = 0; r < 4; r++)
        {
            rows[r] = UiKit.Element(parent, r.ToString(), new Vector2(PANEL_WIDTH, KEY_H));
            rows[r].Anchor(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
            rows[r].AnchoredPosition = new Vector2(0, -18 - ROW_STEP * r);
        }
        for (int i = 0; i < 26; i++)
        {
            int row = i <= 9 ? 0 : i <= 18 ? 1 : 2;
            int first = row == 0 ? 0 : row == 1 ? 10 : 19;
            int count = row == 0 ? 10 : row == 1 ? 9 : 7;
            float x = (i - first - (count - 1) * 0.5f) * (KEY_W + GAP);
            Key(rows[row], "Btn" + i, new Vector2(KEY_W, KEY_H), new Vector2(x, 0), UiTheme.Cream, UiTheme.Ink, "kbtxt", "");
        }
        float wide = 166;
        float row2Half = 3.5f * (KEY_W + GAP) - GAP * 0.5f;
        var caps = Key(rows[2], "BtnCaps", new Vector2(wide, KEY_H), new Vector2(-row2Half - GAP - wide * 0.5f, 0), UiTheme.WoodLight, UiTheme.Cream, "Text", "CAPS");
        Lamp(caps);
        Key(rows[2], "BtnBackspace", new Vector2(wide, KEY_H), new Vector2(row2Half + GAP + wide * 0.5f, 0), UiTheme.WoodLight, UiTheme.Cream, "Text", "DELETE");
        var num = Key(rows[3], "BtnNum", new Vector2(wide, KEY_H), new Vector2(-380, 0), UiTheme.WoodLight, UiTheme.Cream, "Text", "123");
        Lamp(num);
        Key(rows[3], "BtnSpace", new Vector2(520, KEY_H), new Vector2(0, 0), UiTheme.Cream, UiTheme.Ink, "Text", "SPACE");
        Key(rows[3], "BtnDone", new Vector2(wide + 40, KEY_H), new Vector2(400, 0), UiTheme.Gold, UiTheme.Ink, "Text", "DONE");

        // The bubble that repeats the pressed key above it; it starts on key 5 and moves from key to key.
        var key5 = rows[0].Transform.Find("Btn5").GameObject.GetComponent<RectTransform>();
        var pop = UiKit.RoundedImage(key5, "TypedPop", UiTheme.GoldLight, 16, new Vector2(KEY_W + 16, KEY_H + 34), new Vector2(0, KEY_H + 20), shaded: true);
        pop.RaycastTarget = false;
        var popText = UiKit.Label(pop, "Text", "", 44, UiTheme.Ink, TextAnchor.MiddleCenter, null, null, FontStyle.Bold);
        popText.RectTransform.Stretch();
        popText.SupportRichText = false;
        popText.RaycastTarget = false;

        var caret = UiKit.Image(root, "Caret", UiTheme.Ink, new Vector2(3, 40));
        caret.RaycastTarget = false;
        // A gold plate that the keyboard puts behind the field being typed into, so the player sees which name
        // the keys go to.
        var focus = UiKit.RoundedImage(root, "Focus", UiTheme.GoldLight, 16);
        focus.RaycastTarget = false;
        focus.GameObject.SetActive(false);
        root.GameObject.AddComponent<KeyboardScript>();
        return root;
    }

    static RectTransform Key(RectTransform row, string name, Vector2 size, Vector2 pos, Color face, Color ink, string labelName, string label)
    {
        var img = UiKit.RoundedImage(row, name, face, 10, size, pos, shaded: true);
        var b = img.GameObject.AddComponent<Button>();
        b.PressedScale = 0.94f;
        var t = UiKit.Label(img, labelName, label, labelName == "kbtxt" ? 32 : 24, ink, TextAnchor.MiddleCenter, null, null, FontStyle.Bold);
        t.RectTransform.Stretch(4, 2, 4, 2);
        t.SupportRichText = false;
        t.RaycastTarget = false;
        return img.RectTransform;
    }

    /// <summary>The small "On" lamp of a mode key.</summary>
    static void Lamp(RectTransform key)
    {
        var on = UiKit.Image(key, "On", Color.Black, new Vector2(12, 12), null, UiSprites.Circle);
        on.RectTransform.Anchor(new Vector2(0, 1), new Vector2(0.5f, 0.5f));
        on.RectTransform.AnchoredPosition = new Vector2(16, -14);
        on.RaycastTarget = false;
    }
}
