/*
 * Builds the rules screen from one table of tab names and rich-text strings, and keeps each page's
 * scroll area as tall as its text. Rules lays out the box, gets its tab strip, pages and masked
 * scroll views from OptionsScreensBuilder, and puts one label in each page's content. The scroll
 * content starts with no height, so a UIFitHeightToText on it measures the label and sets the
 * height while the game runs. Tab and page are paired only by index: "TabBtn" + i belongs to
 * "Group" + i.
 */
using System.Numerics;
using Kestrovi.Platform;
using Color = Kestrovi.Platform.Color;

namespace Kestrovi;

/// <summary>
/// The rules screen: a tab per game or mode, each page a scrolling text in a masked view, so that the whole text
/// can be read however small the window is. The texts describe the rules as the game's referee applies them.
/// </summary>
public static class RulesBuilder
{
    /// <summary>
    /// The tab strip and the pages take their places from this size, so changing it moves both; the
    /// tab width does not follow and must be checked by hand.
    /// </summary>
    public static readonly Vector2 BOX = new(1040, 540);
    /// <summary>
    /// Six tabs take 6 x 168 = 1008 of the box's 1040 units. A seventh would need 1176 and
    /// overflow, so adding a page means narrowing this.
    /// </summary>
    public const float TAB_W = 168;
    public const float TEXT_SIZE = 23;

    /// <summary>
    /// The order here is the order of the tabs and the number in each page's name. The texts are
    /// plain literals: a changed score, time or foul in the game's rules has to be changed here by
    /// hand too. The colour tags need a label that reads rich text.
    /// </summary>
    public static readonly (string tab, string text)[] PAGES =
    {
        ("8 BALL",
            "<color=#FFE000>THE BALLS</color>\n" +
            "Balls 1 to 7 are the solids, 9 to 15 the stripes, and the 8 is the black ball.\n\n" +
            "<color=#FFE000>THE BREAK</color>\n" +
            "The break must pocket a ball or send at least four balls to a cushion; otherwise the table is racked again and the same player breaks again. A foul on the break passes the turn.\n\n" +
            "<color=#FFE000>GROUPS</color>\n" +
            "The table is open until a player pockets a ball without a foul after the break: that player takes the group of the ball, and the opponent the other one.\n\n" +
            "<color=#FFE000>TURNS</color>\n" +
            "A player who pockets a ball of their own group keeps the table. Otherwise the turn passes.\n\n" +
            "<color=#FFE000>FOULS</color>\n" +
            "Hitting the 8 or a ball of the other group first, pocketing the cue ball, hitting no ball, or a shot in which no ball reaches a cushion and nothing is pocketed. After a foul the opponent has ball in hand anywhere on the table.\n\n" +
            "<color=#FFE000>WINNING</color>\n" +
            "Pocket your whole group, then the 8. Pocketing the 8 early, or together with the cue ball, loses the rack."),
        ("9 BALL",
            "<color=#FFE000>THE BALLS</color>\n" +
            "Balls 1 to 9 are racked in a diamond with the 9 in the middle.\n\n" +
            "<color=#FFE000>THE LOWEST BALL</color>\n" +
            "The cue ball must first touch the lowest-numbered ball on the table. The ball to hit is shown under BALL ON in the corner of the screen.\n\n" +
            "<color=#FFE000>TURNS</color>\n" +
            "Any ball pocketed in a legal shot lets the player go on. A shot that pockets nothing passes the turn.\n\n" +
            "<color=#FFE000>FOULS</color>\n" +
            "Hitting a higher ball first, pocketing the cue ball, hitting no ball, or no ball reaching a cushion without a pot. After a foul the opponent has ball in hand anywhere on the table. A 9 pocketed on a foul comes back to its spot.\n\n" +
            "<color=#FFE000>WINNING</color>\n" +
            "The player who legally pockets the 9 wins the rack, even early in a combination."),
        ("UK 8 BALL",
            "<color=#FFE000>THE BALLS</color>\n" +
            "Balls 1 to 7 are the reds, 9 to 15 the yellows, and the 8 is the black.\n\n" +
            "<color=#FFE000>GROUPS</color>\n" +
            "The first ball pocketed, on the break too, gives its colour to the player who pocketed it.\n\n" +
            "<color=#FFE000>FOULS</color>\n" +
            "Hitting the black or a ball of the other colour first, hitting no ball, or pocketing the cue ball. After a foul the opponent has two visits to the table, and the first of them is a free shot. Ball in hand is given only when the cue ball was pocketed, and then it is placed inside the D.\n\n" +
            "<color=#FFE000>WINNING</color>\n" +
            "Pocket all your colour, then the black. Pocketing the black early loses the rack."),
        ("SNOOKER",
            "<color=#FFE000>THE BALLS</color>\n" +
            "The reds are worth 1 point each; the colours yellow 2, green 3, brown 4, blue 5, pink 6 and black 7. A match can be played with 15, 10, 6 or 3 reds.\n\n" +
            "<color=#FFE000>THE ORDER</color>\n" +
            "While reds remain, pot a red, then a colour of your choice, then a red again. A colour pocketed this way returns to its spot. When the reds are gone, the colours are potted in order from yellow to black.\n\n" +
            "<color=#FFE000>BREAKS</color>\n" +
            "The points scored in one visit to the table make a break. A shot that pots nothing ends the visit.\n\n" +
            "<color=#FFE000>FOULS</color>\n" +
            "Hitting the wrong ball first, hitting nothing, or pocketing the cue ball gives the opponent the value of the ball on, at least 4 points, and up to 7 for the black. A pocketed cue ball is played again from the D.\n\n" +
            "<color=#FFE000>WINNING</color>\n" +
            "The higher score when the last ball is potted wins the frame. On a tie the black is spotted again and played for. A player who can no longer win may concede from the pause menu."),
        ("TIME TRIAL",
            "<color=#FFE000>THE CLOCK</color>\n" +
            "Four minutes on the eight-ball table. The clock starts with the first shot and stops while the game is paused.\n\n" +
            "<color=#FFE000>SCORING</color>\n" +
            "Every ball pocketed scores 250 points times the multiplier and adds time: 10 seconds a ball on the first rack, one second less on each rack after it, never less than 1.\n\n" +
            "<color=#FFE000>THE MULTIPLIER</color>\n" +
            "Balls pocketed in shot after shot build a streak. When a shot pockets nothing, or the streak reaches six balls, the streak is added to the multiplier, half a point per ball. A shot that pockets nothing without a streak takes half a point off.\n\n" +
            "<color=#FFE000>SCRATCHES</color>\n" +
            "Pocketing the cue ball costs 30 seconds, the streak and half a point of multiplier.\n\n" +
            "A cleared table is racked again at once; the game ends when the time is up."),
        ("MATRIX",
            "<color=#FFE000>ONE LIFE</color>\n" +
            "Pocket all fifteen balls on the eight-ball table. Pocketing the cue ball loses your only life and ends the game.\n\n" +
            "<color=#FFE000>SCORING</color>\n" +
            "The score depends on the order of the balls. The first ball adds its number. After that, a ball higher than the one before multiplies the score by the difference of their numbers; a lower ball divides the score by its own number.\n\n" +
            "<color=#FFE000>EXAMPLE</color>\n" +
            "Pocketing 2, then 9, then 15 scores 2, then 2 x 7 = 14, then 14 x 6 = 84.\n\n" +
            "<color=#FFE000>BALL NUMBERS</color>\n" +
            "Hold the ball-number button to see the number of every ball on the table."),
    };

    /// <summary>
    /// Builds the whole screen once under the given parent, with the first page showing.
    /// </summary>
    public static void Rules(RectTransform a)
    {
        var s = ScreensBuilder.Screen(a, Parda.Rules);
        ScreensBuilder.Veil(s, 0.55f);
        ScreensBuilder.Title(s, "Title", "RULES");
        var box = UiKit.Element(s, "Box", BOX, new Vector2(0, -44));
        var panel = UiKit.Panel(box, "Panel", BOX, null, UiTheme.GreenDark.WithAlpha(0.96f));
        panel.Stretch();
        // Holds the strip and the pages as siblings, the same "Parent", "TabGroup" and "Group" + i
        // layout as the settings screen. It is made after the panel so that it draws over it.
        var parent = UiKit.Element(box, "Parent").Stretch();
        // The strip's centre is at 540 / 2 - 50 = 220, so with its height of 58 it spans 191 to
        // 249, inside the box's top edge at 270.
        OptionsScreensBuilder.TabStrip(parent, PAGES.Select(p => p.tab).ToArray(), TAB_W, BOX.Y * 0.5f - 50);
        for (int i = 0; i < PAGES.Length; i++)
        {
            // The page is 980 x 420 centred at -40, so it spans 170 down to -250: 21 units clear
            // of the strip above and 20 of the box's bottom edge.
            var page = OptionsScreensBuilder.Page(parent, "Group" + i, new Vector2(BOX.X - 60, BOX.Y - 120), new Vector2(0, -40));
            // The view is a child of its own, which keeps the mask and scrolling apart from the
            // fade that Page puts on the page itself.
            var content = OptionsScreensBuilder.ScrollingContent(UiKit.Element(page, "View").Stretch());
            var text = UiKit.Label(content, "Text", PAGES[i].text, TEXT_SIZE, UiTheme.Cream, TextAnchor.UpperLeft);
            // The side insets of 10 and 24 set the width the text wraps at; with no vertical
            // insets the label is exactly as tall as the content.
            text.RectTransform.Stretch(10, 0, 24, 0);
            text.LineSpacing = 1.12f;
            // Added after the label, because Awake looks up the child "Text" only once.
            content.GameObject.AddComponent<UIFitHeightToText>();
            // Page 0 stays on to match the strip, whose marker starts on the first tab.
            if (i != 0) page.GameObject.SetActive(false);
        }
        ScreensBuilder.BackButton(s);
    }
}

/// <summary>Keeps its element as tall as its child text "Text" needs at the width it has now (the window may be resized).</summary>
public sealed class UIFitHeightToText : Behaviour
{
    /// <summary>
    /// Added to the measured height; as the text starts at the top, it becomes empty space after
    /// the last line.
    /// </summary>
    public const float MARGIN = 20;
    Text text;
    RectTransform rt;

    /// <summary>
    /// A missing "Text" child leaves the field null, and Update then does nothing.
    /// </summary>
    public override void Awake()
    {
        rt = GameObject.GetComponent<RectTransform>();
        text = Transform.Find("Text")?.GameObject.GetComponent<Text>();
    }

    public override void Update()
    {
        // Without a positive width there is nothing to wrap the text to, so the old height stays
        // until the layout provides one.
        if (rt == null || text == null || text.RectTransform.Width <= 0) return;
        float h = text.PreferredHeight + MARGIN;
        // Written only when the height differs, so an unchanged text does not touch the layout
        // each frame. X is kept because the content's width comes from its anchors; its pivot is
        // at the top, so it grows downwards and the first line stays put.
        if (rt.SizeDelta.Y != h) rt.SizeDelta = new Vector2(rt.SizeDelta.X, h);
    }
}
