/*
 * Paints round portrait badges from simple shapes. Avatar takes an index, picks a row of the looks
 * table and paints it in layers from back to front, and the last index has no row and goes to
 * Player instead. Positions are written for a 128 by 128 grid with y growing downward and are
 * multiplied by s, so one set of numbers serves other sizes. Later shapes cover earlier ones, so
 * the order of the Draw calls is part of the picture. The static tables are only read, and a call
 * paints on a canvas of its own.
 */
using Kestrovi.Platform;

namespace Kestrovi.Assets;

/// <summary>
/// The eleven avatars: friendly illustrated faces on coloured badges, each with its own hair, colours and a
/// detail, in the order of the default names (Alice, Jack, Emily, David, Anna, James, Ashley, Will, Jennifer,
/// Adam) and a neutral player figure last.
/// </summary>
public static class AvatarArt
{
    /// <summary>
    /// One more than the rows in looks, because index 10 is the Player figure. A new face needs a
    /// new row and a higher COUNT together, and ArtSheet.Build needs another name, as it reads one
    /// per avatar.
    /// </summary>
    public const int COUNT = 11;

    /// <summary>
    /// A style is painted in up to two passes in Avatar, one behind the head and one over it. A
    /// value without a case in the second switch gives no error, just a head without hair on top.
    /// </summary>
    enum Hair { Long, Short, Ponytail, SidePart, Bob, Quiff, Bun, Spiky, Curly, Buzz }

    sealed record Look(Color Badge, Color Skin, Color HairColor, Hair Hair, Color Shirt,
        bool Glasses = false, bool Beard = false, bool Earrings = false, bool Freckles = false, bool Bow = false);

    /// <summary>
    /// Static initialisers run in textual order, so these colours must stay above looks, which
    /// reads them while it is built.
    /// </summary>
    static readonly Color Fair = new(0.99f, 0.84f, 0.72f), Light = new(0.96f, 0.77f, 0.62f), Tan = new(0.85f, 0.62f, 0.44f),
        Brown = new(0.64f, 0.43f, 0.28f), Deep = new(0.42f, 0.27f, 0.18f);
    static readonly Color Blonde = new(0.98f, 0.8f, 0.38f), Auburn = new(0.72f, 0.3f, 0.14f), DarkBrown = new(0.3f, 0.18f, 0.1f),
        Black = new(0.12f, 0.1f, 0.1f), Chestnut = new(0.5f, 0.28f, 0.14f), Ginger = new(0.9f, 0.46f, 0.16f);

    /// <summary>
    /// The row position is the avatar index, so reordering rows changes which face an index shows.
    /// </summary>
    static readonly Look[] looks =
    {
        new(new(0.98f, 0.55f, 0.62f), Fair, Blonde, Hair.Long, new(0.3f, 0.5f, 0.95f), Bow: true),                 // Alice
        new(new(0.3f, 0.62f, 0.98f), Light, DarkBrown, Hair.Short, new(0.95f, 0.35f, 0.25f)),                     // Jack
        new(new(0.55f, 0.85f, 0.55f), Light, Auburn, Hair.Ponytail, new(0.6f, 0.3f, 0.8f), Freckles: true),        // Emily
        new(new(1f, 0.72f, 0.3f), Tan, Black, Hair.SidePart, new(0.15f, 0.45f, 0.4f), Glasses: true),              // David
        new(new(0.7f, 0.55f, 0.95f), Brown, Black, Hair.Bob, new(0.98f, 0.75f, 0.2f), Earrings: true),              // Anna
        new(new(0.35f, 0.8f, 0.8f), Fair, Ginger, Hair.Quiff, new(0.2f, 0.3f, 0.6f), Beard: true),                 // James
        new(new(1f, 0.6f, 0.4f), Deep, Black, Hair.Bun, new(0.2f, 0.7f, 0.6f), Earrings: true),                    // Ashley
        new(new(0.6f, 0.75f, 0.3f), Light, Blonde, Hair.Spiky, new(0.85f, 0.2f, 0.3f)),                           // Will
        new(new(0.95f, 0.45f, 0.45f), Tan, Chestnut, Hair.Curly, new(0.25f, 0.55f, 0.9f), Glasses: true),          // Jennifer
        new(new(0.45f, 0.55f, 0.95f), Deep, Black, Hair.Buzz, new(1f, 0.6f, 0.15f), Beard: true),                  // Adam
    };

    /// <summary>
    /// Scales red, green and blue and keeps alpha; k should lie in 0 to 1, as nothing here clamps
    /// the result.
    /// </summary>
    static Color Darker(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public static PixelImage Avatar(int index, int size = 128)
    {
        // The cast turns a negative index into a huge unsigned number (−1 becomes 4294967295), so
        // one comparison rejects both ends.
        if ((uint)index >= COUNT) throw new ArgumentOutOfRangeException(nameof(index), "avatars are 0–10");
        var c = new Canvas(size, size);
        // With size 64, s is 0.5 and the badge has centre 32 and radius 31, leaving one pixel free
        // at the edge.
        float s = size / 128f;
        var badge = new Circle(64 * s, 64 * s, 62 * s);
        // Must come before the table lookup, since looks has no row for this index.
        if (index == COUNT - 1) { Player(c, s, badge); return c.ToImage("avatar " + index); }
        var L = looks[index];
        Color hairDark = Darker(L.HairColor, 0.75f), skinShade = Darker(L.Skin, 0.86f);

        c.Draw(badge, new RadialPaint(50 * s, 40 * s, 100 * s, Color.Lerp(L.Badge, Color.White, 0.35f), L.Badge));
        // soft rays of the badge behind the figure
        for (int k = 0; k < 12; k += 2)
        {
            // Stepping k by 2 gives six wedges of 30 degrees with equal gaps: 0 to 30, 60 to 90
            // and so on.
            double a0 = k * ArtMath.PI_D / 6, a1 = (k + 1) * ArtMath.PI_D / 6;
            var ray = new Polygon(new(64 * s, 64 * s),
                new(64 * s + 90 * s * (float)ArtMath.CosD(a0), 64 * s + 90 * s * (float)ArtMath.SinD(a0)),
                new(64 * s + 90 * s * (float)ArtMath.CosD(a1), 64 * s + 90 * s * (float)ArtMath.SinD(a1)));
            // The wedge's straight outer edge is about 87 units out at its nearest, beyond the
            // badge's 62, so the clip gives the ray a round end.
            c.Draw(badge.Intersect(ray), new Color(1, 1, 1, 0.07f));
        }

        // hair that falls behind the head and shoulders
        switch (L.Hair)
        {
            case Hair.Long:
                c.Draw(badge.Intersect(new RoundRect(30 * s, 34 * s, 98 * s, 108 * s, 24 * s)), L.HairColor);
                break;
            case Hair.Ponytail:
                // The head, drawn later, reaches x = 90 and hides the inner part; the tail shows
                // out to x = 106.
                c.Draw(new Ellipse(94 * s, 56 * s, 12 * s, 20 * s), hairDark);
                c.Draw(new Circle(88 * s, 40 * s, 5 * s), new Color(0.95f, 0.3f, 0.5f));
                break;
            case Hair.Bob:
                c.Draw(new RoundRect(32 * s, 32 * s, 96 * s, 86 * s, 22 * s), L.HairColor);
                break;
            case Hair.Bun:
                c.Draw(new Circle(64 * s, 22 * s, 13 * s), L.HairColor);
                break;
            case Hair.Curly:
                for (int k = 0; k < 9; k++)
                {
                    // Runs from 150 to 390 degrees, and with y downward 270 is the top: k = 4 puts
                    // a curl at (64, 30). The gap from 30 to 150 leaves the chin free.
                    double a = (150 + k * 30) * ArtMath.PI_D / 180;
                    c.Draw(new Circle(64 * s + 30 * s * (float)ArtMath.CosD(a), 60 * s + 30 * s * (float)ArtMath.SinD(a), 12 * s), L.HairColor);
                }
                c.Draw(badge.Intersect(new RoundRect(32 * s, 50 * s, 96 * s, 96 * s, 16 * s)), L.HairColor);
                break;
        }

        // shoulders, neck, head, ears
        var body = badge.Intersect(new Ellipse(64 * s, 136 * s, 48 * s, 40 * s));
        c.Draw(body, new LinearPaint(0, 96 * s, L.Shirt, 0, 128 * s, Darker(L.Shirt, 0.8f)));
        c.Draw(new RoundRect(55 * s, 78 * s, 73 * s, 100 * s, 7 * s), skinShade);
        // Lies over the shirt's top edge at y = 96, so it reads as an open collar.
        c.Draw(badge.Intersect(new Ellipse(64 * s, 100 * s, 13 * s, 6 * s)), skinShade);
        // The ears go under the head, which spans x = 38 to 90, so just their outer halves stay
        // visible.
        c.Draw(new Circle(37 * s, 62 * s, 6 * s), skinShade);
        c.Draw(new Circle(91 * s, 62 * s, 6 * s), skinShade);
        var head = new Ellipse(64 * s, 58 * s, 26 * s, 30 * s);
        c.Draw(head, L.Skin);
        if (L.Earrings)
        {
            c.Draw(new Circle(37 * s, 70 * s, 2.6f * s), new Color(1f, 0.85f, 0.3f));
            c.Draw(new Circle(91 * s, 70 * s, 2.6f * s), new Color(1f, 0.85f, 0.3f));
        }
        if (L.Beard)
        {
            // along the jaw from ear to ear, below the cheeks, with the mouth left clear
            var jaw = head.Grow(2 * s).Minus(new Ellipse(64 * s, 50 * s, 24 * s, 26 * s));
            // The cut-out ends at y = 76 and the grown head at 90, which makes the beard 14 units
            // deep at the chin. The square-cornered clip starts at ear height, y = 62, and keeps
            // the band off the temples.
            c.Draw(jaw.Intersect(new RoundRect(30 * s, 62 * s, 98 * s, 100 * s, 0)), L.HairColor);
            c.Draw(new Ellipse(64 * s, 70 * s, 11 * s, 4 * s), L.HairColor); // moustache
            // Has to follow the moustache, whose lower edge it covers; the mouth drawn later
            // bottoms out at y = 75, the centre of this patch.
            c.Draw(new Ellipse(64 * s, 75 * s, 8 * s, 3.6f * s), L.Skin);     // room for the mouth
        }

        // hair over the head
        var cap = head.Grow(1.5f * s);
        // Most styles cut an ellipse out of cap, and the top of that ellipse is the hairline. The
        // cap starts at y = 26.5, so Long, cut at 40, has 13.5 units of hair above the brow and
        // Buzz, cut at 36, has 9.5. This pass comes before the eyes and brows so that hair cannot
        // cover them.
        switch (L.Hair)
        {
            case Hair.Long:
            case Hair.Bob:
                c.Draw(cap.Minus(new Ellipse(64 * s, 70 * s, 24 * s, 30 * s)), L.HairColor);
                c.Draw(cap.Intersect(new Polygon(new(40 * s, 36 * s), new(70 * s, 30 * s), new(52 * s, 50 * s))), L.HairColor);
                break;
            case Hair.Ponytail:
            case Hair.Bun:
                c.Draw(cap.Minus(new Ellipse(64 * s, 68 * s, 26 * s, 28 * s)), L.HairColor);
                c.Draw(new Strokes(1.2f * s).Arc(64 * s, 64 * s, 22 * s, 30 * s, 215, 325), hairDark);
                break;
            case Hair.Short:
                // The cut-out is centred at x = 66, not 64, which leaves more hair on the left
                // side than on the right.
                c.Draw(cap.Minus(new Ellipse(66 * s, 68 * s, 28 * s, 27 * s)), L.HairColor);
                c.Draw(cap.Intersect(new Polygon(new(38 * s, 40 * s), new(60 * s, 28 * s), new(58 * s, 44 * s))), L.HairColor);
                break;
            case Hair.SidePart:
                c.Draw(cap.Minus(new Ellipse(64 * s, 66 * s, 26 * s, 26 * s)), L.HairColor);
                c.Draw(cap.Intersect(new Ellipse(74 * s, 36 * s, 24 * s, 10 * s)), L.HairColor);
                c.Draw(new Strokes(1 * s).Line(new(50 * s, 29 * s), new(46 * s, 38 * s)), new Color(1, 1, 1, 0.3f));
                break;
            case Hair.Quiff:
                c.Draw(cap.Minus(new Ellipse(64 * s, 64 * s, 27 * s, 26 * s)), L.HairColor);
                // Not clipped to cap, so the quiff rises to y = 20, above the skull.
                c.Draw(new Ellipse(60 * s, 29 * s, 18 * s, 9 * s), L.HairColor);
                c.Draw(new Ellipse(56 * s, 26 * s, 8 * s, 3 * s), new Color(1, 1, 1, 0.25f));
                break;
            case Hair.Spiky:
                c.Draw(cap.Minus(new Ellipse(64 * s, 66 * s, 27 * s, 27 * s)), L.HairColor);
                for (int k = 0; k < 5; k++)
                {
                    // Spikes are 15 wide but 11 apart, so their bases overlap without gaps; odd
                    // ones reach y = 16, the others 20.
                    float x = 42 * s + k * 11 * s;
                    c.Draw(new Polygon(new(x - 7 * s, 38 * s), new(x + 2 * s, 20 * s - (k % 2) * 4 * s), new(x + 8 * s, 38 * s)), L.HairColor);
                }
                break;
            case Hair.Curly:
                for (int k = 0; k < 7; k++)
                {
                    double a = (200 + k * 23.3) * ArtMath.PI_D / 180;
                    // These curls stand in for the cap: seven circles from 200 to about 340
                    // degrees, over the top of the head.
                    c.Draw(new Circle(64 * s + 24 * s * (float)ArtMath.CosD(a), 46 * s + 18 * s * (float)ArtMath.SinD(a), 9 * s), L.HairColor);
                }
                break;
            case Hair.Buzz:
                c.Draw(cap.Minus(new Ellipse(64 * s, 63 * s, 27 * s, 27 * s)), hairDark);
                break;
        }
        if (L.Bow)
        {
            c.Draw(new Polygon(new(80 * s, 32 * s), new(94 * s, 24 * s), new(94 * s, 40 * s)), new Color(0.95f, 0.25f, 0.45f));
            c.Draw(new Polygon(new(80 * s, 32 * s), new(68 * s, 22 * s), new(68 * s, 40 * s)), new Color(0.95f, 0.25f, 0.45f));
            // The knot goes last to cover the point where both loops meet.
            c.Draw(new Circle(80 * s, 32 * s, 3.5f * s), new Color(1f, 0.5f, 0.65f));
        }

        // the face
        Color ink = new(0.16f, 0.11f, 0.1f);
        c.Draw(new Circle(54 * s, 60 * s, 3.4f * s), ink);
        c.Draw(new Circle(74 * s, 60 * s, 3.4f * s), ink);
        // Both glints have the same offset from their eye, 1.2 right and 1.2 up, and must move
        // with it.
        c.Draw(new Circle(55.2f * s, 58.8f * s, 1.1f * s), Color.White);
        c.Draw(new Circle(75.2f * s, 58.8f * s, 1.1f * s), Color.White);
        // Angles of 200 to 340 pass through the top and arch upward, as here; 25 to 155 pass
        // through the bottom, which makes the mouth a smile.
        c.Draw(new Strokes(1.3f * s).Arc(54 * s, 55 * s, 6 * s, 3 * s, 200, 340), hairDark);
        c.Draw(new Strokes(1.3f * s).Arc(74 * s, 55 * s, 6 * s, 3 * s, 200, 340), hairDark);
        c.Draw(new Strokes(1.2f * s).Arc(64 * s, 64 * s, 3 * s, 4 * s, 30, 150), Darker(skinShade, 0.85f));
        c.Draw(new Strokes(1.8f * s).Arc(64 * s, 68 * s, 9 * s, 7 * s, 25, 155), new Color(0.6f, 0.2f, 0.2f));
        c.Draw(new Circle(48 * s, 70 * s, 4.5f * s), new Color(1f, 0.45f, 0.45f, 0.25f));
        c.Draw(new Circle(80 * s, 70 * s, 4.5f * s), new Color(1f, 0.45f, 0.45f, 0.25f));
        if (L.Freckles)
            foreach (var (fx, fy) in new[] { (47f, 66f), (50f, 68f), (45f, 69f), (81f, 66f), (78f, 68f), (83f, 69f) })
                c.Draw(new Circle(fx * s, fy * s, 0.9f * s), new Color(0.65f, 0.35f, 0.2f, 0.7f));
        if (L.Glasses)
        {
            var frame = new Color(0.15f, 0.15f, 0.2f);
            c.Draw(new Circle(54 * s, 60 * s, 8 * s), new Color(1, 1, 1, 0.18f));
            c.Draw(new Circle(74 * s, 60 * s, 8 * s), new Color(1, 1, 1, 0.18f));
            c.Draw(new Circle(54 * s, 60 * s, 8 * s).Outline(1.3f * s), frame);
            c.Draw(new Circle(74 * s, 60 * s, 8 * s).Outline(1.3f * s), frame);
            // The bridge spans about x = 61 to 67 and the lenses end at 62 and 66, so its ends
            // overlap the frames.
            c.Draw(new Strokes(1.2f * s).Arc(64 * s, 60 * s, 3 * s, 2 * s, 200, 340), frame);
        }

        // Drawn last so that hair and shirt cannot break the rim; the intersection drops whatever
        // part of the outline falls outside the badge.
        c.Draw(badge.Outline(1.6f * s).Intersect(badge), new Color(1, 1, 1, 0.55f));
        return c.ToImage("avatar " + index);
    }

    /// <summary>The neutral figure for a player who has not picked a face: a silhouette holding a cue.</summary>
    static void Player(Canvas c, float s, Shape badge)
    {
        c.Draw(badge, new RadialPaint(50 * s, 40 * s, 100 * s, new Color(0.55f, 0.6f, 0.68f), new Color(0.28f, 0.32f, 0.4f)));
        var fig = new Color(0.92f, 0.94f, 0.97f);
        // a cue behind the figure, leaning across the badge, and an 8 ball at its tip
        c.Draw(badge.Intersect(new Strokes(2.8f * s).Line(new(24 * s, 112 * s), new(90 * s, 38 * s))), new Color(0.85f, 0.65f, 0.38f));
        // Repeats the first quarter of the cue's line, slightly wider, so the dark butt fully
        // covers the shaft there.
        c.Draw(badge.Intersect(new Strokes(3.2f * s).Line(new(24 * s, 112 * s), new(40 * s, 94 * s))), new Color(0.3f, 0.18f, 0.1f));
        // The cue ends at (90, 38), about 9.2 units from this centre, so the tip just meets the
        // ball of radius 9.
        IconArt.DrawBall(c, 96 * s, 31 * s, 9 * s, new BallArt.Design(BallArt.PoolColors[8], number: "8", label: BallArt.Ivory, digits: new Color(0.06f, 0.06f, 0.07f)), false);
        // This and the next circle are 2 units larger than the figure's shapes and go first,
        // leaving a dark edge that parts the figure from the cue behind it.
        c.Draw(badge.Intersect(new Ellipse(64 * s, 132 * s, 44 * s, 42 * s)).Grow(2 * s), new Color(0.28f, 0.32f, 0.4f, 0.6f));
        c.Draw(new Circle(64 * s, 56 * s, 24 * s), new Color(0.28f, 0.32f, 0.4f, 0.6f));
        c.Draw(badge.Intersect(new Ellipse(64 * s, 132 * s, 44 * s, 42 * s)), fig);
        c.Draw(new Circle(64 * s, 56 * s, 22 * s), fig);
        c.Draw(badge.Outline(1.6f * s).Intersect(badge), new Color(1, 1, 1, 0.55f));
    }
}
