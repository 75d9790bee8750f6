using System.Numerics;

namespace Kestrovi;

/// <summary>
/// Measurements of the table in scene units (a ball's radius is 0.5). The playing area is 24 × 49.6 between the
/// cushion noses, so ball centres stay within x ±11.5 and z ±24.3; the break end is toward −z.
/// </summary>
public static class TableGeometry
{
    public const float BALL_RADIUS = 0.5f;
    public const float BALL_Y = 13.95f;
    public const float BED_Y = BALL_Y - BALL_RADIUS;
    public const float NOSE_X = 12.0f, NOSE_Z = 24.8f;
    /// <summary>From the cushion nose back to the wooden rail.</summary>
    public const float CUSHION_DEPTH = 0.85f;
    public const float RAIL_INNER_X = NOSE_X + CUSHION_DEPTH, RAIL_INNER_Z = NOSE_Z + CUSHION_DEPTH;
    public const float RAIL_WIDTH = 2.3f;
    public const float RAIL_OUTER_X = RAIL_INNER_X + RAIL_WIDTH, RAIL_OUTER_Z = RAIL_INNER_Z + RAIL_WIDTH;
    public const float NOSE_Y = BED_Y + 0.64f;
    public const float CUSHION_TOP_Y = BED_Y + 0.78f;
    public const float RAIL_TOP_Y = BED_Y + 0.86f;
    public const float RAIL_BOTTOM_Y = BED_Y - 1.1f;

    public const float CORNER_POCKET_RADIUS = 1.05f, MIDDLE_POCKET_RADIUS = 0.92f;
    /// <summary>Where the cushion noses end beside a corner pocket (the mouth is about two balls wide) and beside a middle pocket.</summary>
    public const float CORNER_JAW_NOSE = 10.6f, MIDDLE_JAW_NOSE = 1.1f, MIDDLE_JAW_BACK = 0.95f;

    /// <summary>Pocket centres, numbered round the table: 0 at −x −z, 1 the −x middle, 2 at −x +z, 3 at +x +z, 4 the +x middle, 5 at +x −z.</summary>
    public static readonly Vector2[] Pockets =
    {
        new(-12.6f, -25.4f), new(-12.95f, 0), new(-12.6f, 25.4f), new(12.6f, 25.4f), new(12.95f, 0), new(12.6f, -25.4f),
    };
    public static bool IsMiddlePocket(int k) => k == 1 || k == 4;
    public static float PocketRadius(int k) => IsMiddlePocket(k) ? MIDDLE_POCKET_RADIUS : CORNER_POCKET_RADIUS;

    // ---- rack markers ----
    /// <summary>Centres of neighbouring balls in the triangle are this far apart: a hair more than a diameter.</summary>
    public const float RACK_SPACING = 1.01f;
    /// <summary>The apex ball sits on the foot spot, halfway between the centre and the top cushion.</summary>
    public const float FOOT_SPOT_Z = NOSE_Z / 2;
    /// <summary>Rows of the triangle from the apex (toward the break end) back; the middle of the third row is 8.</summary>
    public static readonly int[][] RackRows =
    {
        new[] { 1 }, new[] { 12, 14 }, new[] { 10, 8, 11 }, new[] { 3, 4, 9, 5 }, new[] { 2, 7, 13, 6, 15 },
    };

    /// <summary>The D is a little wider than on a full-size table so that the snooker cue ball's start, 3.7 to the
    /// side of the brown, stays clear of the yellow at the D's end.</summary>
    public const float BAULK_Z = -12.78f, D_RADIUS = 4.9f;
    /// <summary>Snooker spots of the colours 16..21: yellow (+x, on the right seen from the baulk end) and green at the
    /// ends of the D, brown in its middle, blue on the centre spot, pink just in front of the apex red, black near the
    /// top cushion.</summary>
    public static readonly Vector2[] ColourSpots =
    {
        new(D_RADIUS, BAULK_Z), new(-D_RADIUS, BAULK_Z), new(0, BAULK_Z), new(0, 0), new(0, FOOT_SPOT_Z - RACK_SPACING - 0.03f), new(0, NOSE_Z - 4.5f),
    };

    /// <summary>The marker of ball number n (1..21) on the bed, at ball-centre height.</summary>
    public static Vector3 MarkerPosition(int n)
    {
        if (n >= 16) { var s = ColourSpots[n - 16]; return new Vector3(s.X, BALL_Y, s.Y); }
        for (int row = 0; row < RackRows.Length; row++)
        {
            int i = Array.IndexOf(RackRows[row], n);
            if (i < 0) continue;
            float x = (i - row / 2f) * RACK_SPACING;
            float z = FOOT_SPOT_Z + row * RACK_SPACING * MathF.Sqrt(3) / 2;
            return new Vector3(x, BALL_Y, z);
        }
        throw new ArgumentOutOfRangeException(nameof(n), "balls are numbered 1..21");
    }
}
