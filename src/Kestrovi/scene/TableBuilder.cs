/*
 * Builds every visible piece of the table as procedural meshes from TableGeometry's constants,
 * plus the empty objects that mark the pockets. Build is the entry point: for each piece it makes
 * an object, calls a mesh method and shows the result with one of the materials it is given. The
 * mesh methods share no mutable state and work in world coordinates, so their objects stay at the
 * origin, apart from the cloth's. Diamonds, hole poses, pockets and the bounding box are made
 * without the table as parent, so the returned object doesn't hold them. TableColliders.Build
 * comes last because it is handed objects made before it.
 */
using System.Numerics;
using Kestrovi.Platform;
using static Kestrovi.TableGeometry;

namespace Kestrovi;

/// <summary>Builds the table: cloth bed and cushions, wooden rails with pocket cut-outs, body and legs, pocket
/// liners and leathers, the baulk marking, the diamond sights, pockets and their markers.</summary>
static class TableBuilder
{
    /// <summary>The cloth covers the bed out to here, under the rails, so the pocket holes can be cut as squares round each pocket.</summary>
    const float CLOTH_X = 14.0f, CLOTH_Z = 26.8f;
    /// <summary>
    /// Keep this a multiple of 8. The hole's ring reaches out to a square, and only then do the
    /// square's corners at 45, 135, 225 and 315 degrees fall on segment ends (5, 15, 25 and 35 of
    /// 40); otherwise the corners would be cut off and leave gaps in the cloth.
    /// </summary>
    const int POCKET_SEGMENTS = 40;

    public static GameObject Build(SceneMaterials mats)
    {
        var table = new GameObject(ScenePaths.TABLE_ONLY) { Layer = ScenePaths.TABLE_LAYER };

        // The cloth's object sits on the bed so that its position and up direction are the mirror's plane.
        var top = MeshKit.Child("topBoard", table.Transform, ScenePaths.WATER_LAYER);
        top.Transform.Position = new Vector3(0, BED_Y, 0);
        var cloth = ClothMesh();
        // ClothMesh gives world heights, but this object already stands at BED_Y, so the height is
        // taken off each vertex; without this the cloth would be raised by BED_Y twice.
        for (int i = 0; i < cloth.Vertices.Length; i++) cloth.Vertices[i].Y -= BED_Y;
        MeshKit.Show(top, cloth, mats.Cloth);
        top.AddComponent<DiffuseReflection>().m_ReflectLayers = ScenePaths.REFLECT_LAYER_MASK;

        var rails = MeshKit.Child("rails", table.Transform, ScenePaths.TABLE_LAYER);
        MeshKit.Show(rails, RailsMesh(), mats.RailWood);
        var body = MeshKit.Child("body", table.Transform, ScenePaths.TABLE_LAYER);
        MeshKit.Show(body, BodyMesh(), mats.BodyWood);
        var liners = MeshKit.Child("pocketLiners", table.Transform, ScenePaths.TABLE_LAYER);
        MeshKit.Show(liners, PocketLinerMesh(), mats.PocketDark);
        var leathers = MeshKit.Child("pocketLeathers", table.Transform, ScenePaths.TABLE_LAYER);
        MeshKit.Show(leathers, PocketLeatherMesh(), mats.Leather);

        var uk = MeshKit.Child("ukBallLimit", table.Transform, ScenePaths.WATER_LAYER);
        MeshKit.Show(uk, BaulkMesh(), mats.ChalkLine);

        var diamonds = new GameObject(ScenePaths.DIAMONDS) { Layer = ScenePaths.TABLE_LAYER };
        MeshKit.Show(diamonds, DiamondsMesh(), mats.Pearl);

        var holePoses = new GameObject(ScenePaths.HOLE_POSES);
        var pockets = new GameObject(ScenePaths.POCKETS);
        // The index k ties the three sets together: holePos, pocket and mouth number k all belong
        // to Pockets[k], so the order of that array fixes the names.
        for (int k = 0; k < POCKET_COUNT_; k++)
        {
            var c = Pockets[k];
            var hp = MeshKit.Child("holePos" + k, holePoses.Transform);
            hp.Transform.Position = new Vector3(c.X, BALL_Y, c.Y);
            var pocket = MeshKit.Child("pocket" + k, pockets.Transform);
            // The pocket's object stays at height 0, so the local heights of its children below
            // read directly as world heights.
            pocket.Transform.Position = new Vector3(c.X, 0, c.Y);
            var trig = MeshKit.Child(ScenePaths.HOLES_TRIGGER, pocket.Transform);
            trig.Transform.LocalPosition = new Vector3(0, BED_Y - 1.4f, 0);
            var sound = MeshKit.Child(ScenePaths.HOLES_SOUND_TRIGGER, pocket.Transform);
            // The sound trigger sits 0.85 above the holes trigger (0.55 against 1.4 below the
            // bed), so a ball dropping in comes to it first.
            sound.Transform.LocalPosition = new Vector3(0, BED_Y - 0.55f, 0);
            var mouth = MeshKit.Child(ScenePaths.POCKET_MOUTH_PREFIX + k, pocket.Transform);
            mouth.Transform.LocalPosition = new Vector3(0, BALL_Y, 0);
        }

        var colliders = MeshKit.Child("colliders", table.Transform, ScenePaths.TABLE_SIDE_LAYER);
        var box = new GameObject(ScenePaths.BOUNDING_BOX) { Layer = ScenePaths.BOUNDING_BOX_LAYER };
        box.Transform.Position = new Vector3(0, BALL_Y, 0);
        TableColliders.Build(table, colliders, pockets, box);
        return table;
    }

    const int POCKET_COUNT_ = ScenePaths.POCKET_COUNT;

    // ---- cloth: the bed with round pocket holes, and the cushions, one mesh with one material ----

    static Vector2 ClothUv(Vector2 p) => p / 6f;
    /// <summary>The pattern's coordinates: it tiles, about three times across the bed.</summary>
    static Vector2 BedUv(Vector2 p) => p / 8f;

    public static Mesh ClothMesh()
    {
        var b = new MeshBuilder();
        // Squares round the pockets: the corner ones reach the cloth's corners, the middle ones its long edges.
        float cs = CLOTH_X - Pockets[3].X, ms = CLOTH_X - Pockets[4].X;
        // Each square is centred on its pocket and reaches the cloth's edge, so its inner side
        // lies two half-sides in from that edge. One half-side, cs, serves both axes, so a corner
        // pocket has to be equally far from CLOTH_X and CLOTH_Z for the squares to meet the
        // rectangles.
        float cx0 = CLOTH_X - 2 * cs, cz0 = CLOTH_Z - 2 * cs, mx0 = CLOTH_X - 2 * ms;
        // Rectangles are cut into cells of about two units, so that the lamps' light, worked out per vertex, pools on the bed.
        void Rect(float x0, float z0, float x1, float z1)
        {
            // Rounding up keeps cells at two units or less: a side of 5 gives 3 cells of about
            // 1.67. The lower limit of 1 still gives a cell where the side is tiny.
            int nx = Math.Max(1, (int)MathF.Ceiling((x1 - x0) / 2)), nz = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / 2));
            for (int i = 0; i < nx; i++)
                for (int j = 0; j < nz; j++)
                {
                    float a0 = x0 + (x1 - x0) * i / nx, a1 = x0 + (x1 - x0) * (i + 1) / nx;
                    float c0 = z0 + (z1 - z0) * j / nz, c1 = z0 + (z1 - z0) * (j + 1) / nz;
                    MeshKit.UpQuad(b, new(a0, c0), new(a0, c1), new(a1, c1), new(a1, c0), BED_Y, ClothUv, BedUv);
                }
        }
        // The rectangles fill all but the six squares: a full-length strip between the corner
        // squares, then on each side a strip up to the middle square's inner edge, then two pieces
        // beyond and before the middle square.
        Rect(-cx0, -CLOTH_Z, cx0, CLOTH_Z);
        foreach (float sx in new[] { 1f, -1f })
        {
            // On the -x side the mirrored edges swap order, and Rect needs its smaller bound
            // first.
            float a0 = MathF.Min(sx * cx0, sx * mx0), a1 = MathF.Max(sx * cx0, sx * mx0);
            Rect(a0, -cz0, a1, cz0);
            float b0 = MathF.Min(sx * mx0, sx * CLOTH_X), b1 = MathF.Max(sx * mx0, sx * CLOTH_X);
            Rect(b0, ms, b1, cz0);
            Rect(b0, -cz0, b1, -ms);
        }
        for (int k = 0; k < POCKET_COUNT_; k++)
        {
            var c = Pockets[k];
            float r = PocketRadius(k), s = IsMiddlePocket(k) ? ms : cs;
            for (int i = 0; i < POCKET_SEGMENTS; i++)
            {
                Vector2 Dir(int j) { float t = 2 * MathF.PI * j / POCKET_SEGMENTS; return new(MathF.Cos(t), MathF.Sin(t)); }
                // Scales the direction until its larger component equals s, which puts the point
                // on the square's edge: 0 degrees gives (s, 0), and 45 degrees gives (s, s), the
                // corner.
                Vector2 Outer(Vector2 d) => c + d * (s / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)));
                var d0 = Dir(i); var d1 = Dir(i + 1);
                MeshKit.UpQuad(b, c + d0 * r, Outer(d0), Outer(d1), c + d1 * r, BED_Y, ClothUv, BedUv);
            }
        }
        b.CurrentColor = new Color(0.9f, 0.9f, 0.9f, 0);   // alpha 0: no mirror image, no pattern on the cushions
        foreach (var (nose0, nose1, back0, back1) in CushionOutlines()) AddCushion(b, nose0, nose1, back0, back1);
        return b.Build("cloth");
    }

    /// <summary>Plan outlines of the six cushions: nose ends and back ends, the ends cut at the jaws.</summary>
    public static IEnumerable<(Vector2 nose0, Vector2 nose1, Vector2 back0, Vector2 back1)> CushionOutlines()
    {
        float cornerBack = CORNER_JAW_NOSE + CUSHION_DEPTH;
        // The end cushions must be yielded first, since IsEndCushion goes by position alone.
        foreach (float sz in new[] { 1f, -1f })
            yield return (new(-CORNER_JAW_NOSE, sz * NOSE_Z), new(CORNER_JAW_NOSE, sz * NOSE_Z), new(-cornerBack, sz * RAIL_INNER_Z), new(cornerBack, sz * RAIL_INNER_Z));
        // The side cushion's nose stops as far from the point where the two nose lines cross as
        // the end cushion's does, so both jaws of a corner pocket match.
        float sideEnd = NOSE_Z - (NOSE_X - CORNER_JAW_NOSE);
        foreach (float sx in new[] { 1f, -1f })
            foreach (float sz in new[] { 1f, -1f })
                yield return (new(sx * NOSE_X, sz * MIDDLE_JAW_NOSE), new(sx * NOSE_X, sz * sideEnd),
                              new(sx * RAIL_INNER_X, sz * MIDDLE_JAW_BACK), new(sx * RAIL_INNER_X, sz * (sideEnd + CUSHION_DEPTH)));
    }

    /// <summary>Which cushions are end cushions (the first two of <see cref="CushionOutlines"/>).</summary>
    public static bool IsEndCushion(int index) => index < 2;

    /// <summary>
    /// Cross-section, in order round its edge: f runs from 0 at the nose to 1 at the back, y is the
    /// height. Face p joins point p to the next, and the last wraps to the first, forming the slope
    /// under the nose. AddCushion skips face 3 by number, so adding or moving a point means
    /// changing that too.
    /// </summary>
    static readonly (float f, float y)[] CushionProfile =
    {
        (0f, NOSE_Y), (0.08f, CUSHION_TOP_Y - 0.03f), (1f, CUSHION_TOP_Y), (1f, BED_Y), (0.2f, BED_Y),
    };

    static void AddCushion(MeshBuilder b, Vector2 n0, Vector2 n1, Vector2 k0, Vector2 k1)
    {
        Vector3 At(int end, int p)
        {
            var (f, y) = CushionProfile[p];
            var plan = end == 0 ? Vector2.Lerp(n0, k0, f) : Vector2.Lerp(n1, k1, f);
            return new Vector3(plan.X, y, plan.Y);
        }
        var mid = (n0 + n1 + k0 + k1) / 4;
        // A point within the cushion's body, from which FaceAway can tell which side of each face
        // is the outside.
        var inside = new Vector3(mid.X, (NOSE_Y + BED_Y) / 2, mid.Y);
        int m = CushionProfile.Length;
        for (int p = 0; p < m; p++)
        {
            int q = (p + 1) % m;
            if (p == 3) continue;   // the underside lies on the bed
            // Height is added to both texture coordinates so that steep faces still spread over
            // the texture; from the plan position alone, a vertical face would collapse to a line
            // of it.
            MeshKit.FaceAway(b, new[] { At(0, p), At(1, p), At(1, q), At(0, q) }, inside, v => ClothUv(new Vector2(v.X + v.Y, v.Z + v.Y)));
        }
        for (int end = 0; end < 2; end++)
        {
            var pts = Enumerable.Range(0, m).Select(p => At(end, p)).ToArray();
            MeshKit.FaceAway(b, pts, inside, v => ClothUv(new Vector2(v.X + v.Y, v.Z)));
        }
    }

    // ---- wood ----

    static List<Vector2> Arc(Vector2 c, float r, float a0, float a1, int segments)
    {
        var pts = new List<Vector2>();
        // Both ends are included, so 12 segments give 13 points; the arc runs clockwise or
        // anticlockwise according to whether a1 is below or above a0.
        for (int i = 0; i <= segments; i++)
        {
            float t = a0 + (a1 - a0) * i / segments;
            pts.Add(c + new Vector2(MathF.Cos(t), MathF.Sin(t)) * r);
        }
        return pts;
    }

    /// <summary>The +x +z quarter of the rails seen from above, with the corner and middle pocket holes cut out of it.</summary>
    public static List<Vector2> RailQuarter()
    {
        // Relies on the order of Pockets: 3 must be the +x +z corner and 4 the +x middle pocket,
        // the latter with Y at 0 because zMid is measured from there.
        var cc = Pockets[3]; float rc = CORNER_POCKET_RADIUS;
        var mc = Pockets[4]; float rm = MIDDLE_POCKET_RADIUS;
        // Half the chord that the rail's inner edge cuts from the pocket's circle: a radius of 5
        // with the edge 3 from the centre would give 4. The circle must reach the edge, or the
        // root is NaN and spoils the outline; the same holds for the two corner crossings below.
        float zMid = MathF.Sqrt(rm * rm - (RAIL_INNER_X - mc.X) * (RAIL_INNER_X - mc.X));
        var p2 = new Vector2(RAIL_INNER_X, cc.Y - MathF.Sqrt(rc * rc - (RAIL_INNER_X - cc.X) * (RAIL_INNER_X - cc.X)));
        var p3 = new Vector2(cc.X - MathF.Sqrt(rc * rc - (RAIL_INNER_Z - cc.Y) * (RAIL_INNER_Z - cc.Y)), RAIL_INNER_Z);
        // With the corner pocket's centre on the table side of the end rail's inner edge, a2 is
        // negative and a3 positive, so the arc sweeps through 0 and 90 degrees, round the outer
        // side of the hole.
        float a2 = MathF.Atan2(p2.Y - cc.Y, p2.X - cc.X), a3 = MathF.Atan2(p3.Y - cc.Y, p3.X - cc.X);
        // The outline runs up the inner edge, round the corner hole, along the end rail to x = 0,
        // out and round the outer corner to z = 0, then back along the middle hole. The cuts at x
        // = 0 and z = 0 are where the mirrored quarters join.
        var poly = new List<Vector2> { new(RAIL_INNER_X, zMid) };
        poly.AddRange(Arc(cc, rc, a2, a3, 28));
        poly.Add(new(0, RAIL_INNER_Z));
        poly.Add(new(0, RAIL_OUTER_Z));
        poly.Add(new(RAIL_OUTER_X, RAIL_OUTER_Z));
        poly.Add(new(RAIL_OUTER_X, 0));
        float a1 = MathF.Atan2(zMid, RAIL_INNER_X - mc.X);
        var midArc = Arc(mc, rm, 0, a1, 12);
        midArc.RemoveAt(midArc.Count - 1);   // its last point is the polygon's first
        poly.AddRange(midArc);
        return poly;
    }

    static Mesh RailsMesh()
    {
        var b = new MeshBuilder();
        var quarter = RailQuarter();
        foreach (bool mx in new[] { false, true })
            foreach (bool mz in new[] { false, true })
            {
                // Mirroring on one axis reverses the outline's turning direction and on both
                // restores it, so AddExtrusion receives outlines of both directions.
                var poly = quarter.Select(p => MeshKit.Mirror(p, mx, mz)).ToList();
                Primitives.AddExtrusion(b, poly, RAIL_BOTTOM_Y, RAIL_TOP_Y, 0.09f);
            }
        return b.Build("rails");
    }

    static Mesh BodyMesh()
    {
        var b = new MeshBuilder();
        float bodyTop = RAIL_BOTTOM_Y, bodyH = 3.4f;
        Primitives.AddBox(b, new Vector3(0, bodyTop - bodyH / 2, 0), new Vector3(2 * RAIL_OUTER_X - 0.5f, bodyH, 2 * RAIL_OUTER_Z - 0.5f), 0.09f);
        // A moulding strip where body meets rail.
        Primitives.AddBox(b, new Vector3(0, bodyTop - 0.15f, 0), new Vector3(2 * RAIL_OUTER_X + 0.12f, 0.3f, 2 * RAIL_OUTER_Z + 0.12f), 0.09f);
        // Legs stand on the floor at height 0 and end at the body's underside. The profile's
        // heights rise in order only while legTop is above 7.4, since the seventh entry is legTop
        // - 0.9 and the sixth is 6.5.
        float legTop = bodyTop - bodyH;
        var profile = new List<(float, float, Color)>
        {
            (0.95f, 0, Color.White), (1.05f, 0.5f, Color.White), (0.7f, 1.2f, Color.White), (0.62f, 3.5f, Color.White),
            (0.85f, 5.0f, Color.White), (0.62f, 6.5f, Color.White), (0.75f, legTop - 0.9f, Color.White), (1.15f, legTop - 0.4f, Color.White), (1.15f, legTop, Color.White),
        };
        var leg = Primitives.Lathe(profile, 14, "leg");
        // Turns the lathe's z axis up to +y. Row-vector matrices apply from left to right, so the
        // leg is stood up first and then moved to its place.
        var toY = Matrix4x4.CreateRotationX(-MathF.PI / 2);
        float lx = RAIL_OUTER_X - 1.9f, lz = RAIL_OUTER_Z - 2.2f;
        foreach (var (x, z) in new[] { (lx, lz), (-lx, lz), (lx, -lz), (-lx, -lz), (lx, 0f), (-lx, 0f) })
            b.Append(leg, toY * Matrix4x4.CreateTranslation(x, 0, z));
        return b.Build("body");
    }

    static Mesh PocketLinerMesh()
    {
        var b = new MeshBuilder();
        for (int k = 0; k < POCKET_COUNT_; k++)
        {
            var c = Pockets[k];
            float r = PocketRadius(k), depth = 2.4f;
            // The shaft starts 0.005 below the bed so that its rim doesn't coincide with the
            // cloth. The disc that closes it has the narrower radius and lies 0.005 above the
            // shaft's lower end.
            Primitives.AddCylinder(b, new Vector3(c.X, BED_Y - 0.005f - depth / 2, c.Y), r * 0.97f, r, depth, 20, false, inside: true);
            var disc = Primitives.Ring(0, r * 0.97f, 20);
            b.Append(disc, Matrix4x4.CreateTranslation(c.X, BED_Y - depth, c.Y));
        }
        return b.Build("pocket-liners");
    }

    /// <summary>Leather caps round the outer side of each pocket on the rail top.</summary>
    static Mesh PocketLeatherMesh()
    {
        var b = new MeshBuilder();
        for (int k = 0; k < POCKET_COUNT_; k++)
        {
            var c = Pockets[k];
            float r = PocketRadius(k);
            // Points from the table's centre by signs alone: 45 degrees for the +x +z corner, 0 or
            // 180 for the middle pockets. A middle pocket's Y must be exactly 0, or it would be
            // turned like a corner.
            float outward = MathF.Atan2(c.Y == 0 ? 0 : MathF.Sign(c.Y), MathF.Sign(c.X));
            // Half the cap's sweep: 180 degrees in all at a middle pocket, about 223 at a corner,
            // where the +x +z cap runs from about -67 to 157 degrees.
            float half = IsMiddlePocket(k) ? MathF.PI * 0.5f : MathF.PI * 0.62f;
            MeshKit.UpArcBand(b, c, r, r + 0.32f, outward - half, outward + half, 24, RAIL_TOP_Y + 0.012f);
            // The leather also lines the hole through the rail, on the same outer side.
            for (int i = 0; i < 24; i++)
            {
                float t0 = outward - half + 2 * half * i / 24, t1 = outward - half + 2 * half * (i + 1) / 24;
                // The same 24 steps as the band above, so the edges line up; 0.01 less radius
                // keeps the leather in front of the wood cut at r.
                var d0 = new Vector2(MathF.Cos(t0), MathF.Sin(t0)) * (r - 0.01f); var d1 = new Vector2(MathF.Cos(t1), MathF.Sin(t1)) * (r - 0.01f);
                var pts = new[] { MeshKit.Up(c + d0, RAIL_TOP_Y + 0.012f), MeshKit.Up(c + d1, RAIL_TOP_Y + 0.012f), MeshKit.Up(c + d1, BED_Y - 0.3f), MeshKit.Up(c + d0, BED_Y - 0.3f) };
                // The reference point lies nearly two radii from the pocket's centre, behind the
                // wall, so facing away from it turns the leather toward the hole.
                MeshKit.FaceAway(b, pts, MeshKit.Up(c + (d0 + d1), BED_Y), p => Vector2.Zero);
            }
        }
        return b.Build("pocket-leathers");
    }

    static Mesh BaulkMesh()
    {
        var b = new MeshBuilder();
        // Raised 0.004 to keep the marking from flickering against the cloth; w is half the line's
        // width, so the line is 0.07 wide.
        float y = BED_Y + 0.004f, w = 0.035f;
        MeshKit.UpQuad(b, new(-NOSE_X, BAULK_Z - w), new(-NOSE_X, BAULK_Z + w), new(NOSE_X, BAULK_Z + w), new(NOSE_X, BAULK_Z - w), y, p => Vector2.Zero);
        // From 180 to 360 degrees the sine is negative, so the D bulges toward -z from the baulk
        // line.
        MeshKit.UpArcBand(b, new Vector2(0, BAULK_Z), D_RADIUS - w, D_RADIUS + w, MathF.PI, 2 * MathF.PI, 40, y);
        return b.Build("baulk");
    }

    static Mesh DiamondsMesh()
    {
        var b = new MeshBuilder();
        float y = RAIL_TOP_Y + 0.006f;
        void Diamond(Vector2 c, bool alongZ)
        {
            // Half-diagonals: each sight is 0.52 long, along its rail, and 0.26 across.
            var l = alongZ ? new Vector2(0, 0.26f) : new Vector2(0.26f, 0);
            var s = alongZ ? new Vector2(0.13f, 0) : new Vector2(0, 0.13f);
            MeshKit.UpQuad(b, c - l, c + s, c + l, c - s, y, p => Vector2.Zero);
        }
        float sideX = RAIL_INNER_X + RAIL_WIDTH * 0.45f, endZ = RAIL_INNER_Z + RAIL_WIDTH * 0.45f;
        // Sights are 6.2 apart, with z = 0 left out because the middle pocket is there.
        foreach (float sx in new[] { 1f, -1f })
            foreach (float z in new[] { -18.6f, -12.4f, -6.2f, 6.2f, 12.4f, 18.6f }) Diamond(new(sx * sideX, z), true);
        foreach (float sz in new[] { 1f, -1f })
            foreach (float x in new[] { -6f, 0f, 6f }) Diamond(new(x, sz * endZ), false);
        return b.Build("diamonds");
    }
}
