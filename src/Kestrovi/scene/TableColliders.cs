using System.Numerics;
using Kestrovi.Platform;
using static Kestrovi.TableGeometry;

namespace Kestrovi;

/// <summary>
/// The table's collision objects: a box behind each cushion nose (tagged side or end), a thin box along each jaw
/// (tagged as a pocket jaw), the pocket volumes, and the invisible box round the table that the resting cue aims at.
/// </summary>
static class TableColliders
{
    public const float CUSHION_HEIGHT = 1.4f, JAW_THICKNESS = 0.3f;

    public static void Build(GameObject table, GameObject colliders, GameObject pockets, GameObject boundingBox)
    {
        int i = 0;
        foreach (var (n0, n1, k0, k1) in TableBuilder.CushionOutlines())
        {
            bool end = TableBuilder.IsEndCushion(i);
            // The nose box runs between the nose ends and reaches back to the rail.
            var along = Vector2.Normalize(n1 - n0);
            var inward = Vector2.Normalize((k0 + k1) / 2 - (n0 + n1) / 2);
            var center = (n0 + n1) / 2 + inward * (CUSHION_DEPTH / 2);
            var cushion = Place(colliders, "cushion" + i, end ? ScenePaths.COL_SIDE_END_TAG : ScenePaths.COL_SIDE_TAG, center, along);
            AddBox(cushion, new Vector3((n1 - n0).Length(), CUSHION_HEIGHT, CUSHION_DEPTH));
            // Each jaw: from the nose end to the back end, the box lying behind the slanted face.
            foreach (var (nose, back, side) in new[] { (n0, k0, 0), (n1, k1, 1) })
            {
                var dir = Vector2.Normalize(back - nose);
                var normal = new Vector2(-dir.Y, dir.X);
                // Choose the normal that points away from the opening, into the cushion.
                if (Vector2.Dot(normal, (n0 + n1) / 2 - nose) < 0) normal = -normal;
                var c = (nose + back) / 2 + normal * (JAW_THICKNESS / 2);
                var size = new Vector3((back - nose).Length() + 0.1f, CUSHION_HEIGHT, JAW_THICKNESS);
                AddBox(Place(colliders, "jaw" + i + (side == 0 ? "a" : "b"), ScenePaths.COL_HOLE_TAG, c, dir), size);
            }
            i++;
        }
        for (int k = 0; k < ScenePaths.POCKET_COUNT; k++)
        {
            var pocket = pockets.Transform.Find("pocket" + k);
            float r = PocketRadius(k);
            AddTrigger(pocket.Find(ScenePaths.HOLES_TRIGGER).GameObject, r * 0.9f);
            AddTrigger(pocket.Find(ScenePaths.HOLES_SOUND_TRIGGER).GameObject, r * 0.8f);
            AddMouth(pocket.Find(ScenePaths.POCKET_MOUTH_PREFIX + k).GameObject, r);
            AddPocketCup(pocket.GameObject, k);
        }
        AddBoundingBox(boundingBox, new Vector3(2 * RAIL_OUTER_X, 3f, 2 * RAIL_OUTER_Z));
        AddBed(table, colliders);
    }

    static GameObject Place(GameObject parent, string name, string tag, Vector2 center, Vector2 along)
    {
        var go = new GameObject(name, parent.Transform) { Tag = tag, Layer = ScenePaths.TABLE_SIDE_LAYER };
        go.Transform.Position = new Vector3(center.X, BED_Y + CUSHION_HEIGHT / 2, center.Y);
        go.Transform.Rotation = YawAlong(along);   // local x runs along the cushion
        return go;
    }

    /// <summary>A rotation about y that turns local +x onto the plan direction <paramref name="along"/> (x, z).</summary>
    static Quaternion YawAlong(Vector2 along)
    {
        // A positive yaw turns +z toward +x, so +x turns toward −z: yaw = −atan2(z, x).
        float yaw = -MathF.Atan2(along.Y, along.X) * MathUtil.RAD2DEG;
        return MathUtil.Euler(0, yaw, 0);
    }

    public static readonly PhysicsMaterial CushionRubber = new(0.78f, 0.12f, 0.12f);
    public static readonly PhysicsMaterial JawRubber = new(0.6f, 0.15f, 0.15f);

    static void AddBox(GameObject go, Vector3 size)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Material = go.CompareTag(ScenePaths.COL_HOLE_TAG) ? JawRubber : CushionRubber;
    }

    static void AddTrigger(GameObject go, float radius)
    {
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = true;
    }

    /// <summary>An upright capsule over the pocket: a ball whose centre comes near the hole meets it and may fall.</summary>
    static void AddMouth(GameObject go, float radius)
    {
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = radius * 0.7f;
        c.Height = 2f;
        c.Direction = 1;
        c.IsTrigger = true;
    }

    public const int CUP_SEGMENTS = 16;
    public const float CUP_WALL = 0.4f, CUP_DEPTH = 2.4f;
    /// <summary>The pocket's back is dead: whatever strikes it keeps no bounce, as a ball caught by the pocket's leather.</summary>
    public static readonly PhysicsMaterial PocketBack = new(0f, 0.3f, 0.3f) { BounceCombine = PhysicsMaterialCombine.Minimum };

    /// <summary>
    /// The pocket's cup: a ring of walls round the hole. Where the ring runs under the wooden rail the walls stand
    /// up to the rail's top, so a ball hit hard at the pocket strikes its back and drops instead of flying over the
    /// hole and off the table; toward the bed they stay below the cloth, so nothing stops a ball rolling in.
    /// They are on the table's layer, which the aiming casts leave out, and carry no cushion tag.
    /// </summary>
    static void AddPocketCup(GameObject pocket, int k)
    {
        var c = Pockets[k];
        float ring = PocketRadius(k) + CUP_WALL / 2 + 0.02f;
        float segment = 2 * MathF.PI * ring / CUP_SEGMENTS * 1.08f;
        float bottom = BED_Y - CUP_DEPTH;
        for (int i = 0; i < CUP_SEGMENTS; i++)
        {
            float a = 2 * MathF.PI * (i + 0.5f) / CUP_SEGMENTS;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var p = c + dir * ring;
            // Only a wall whose whole inner face lies under the rail stands tall. Judged by its middle alone, the two
            // walls beside the jaws' backs would poke out into the mouth above the cloth: a dead post that stops a
            // ball in the jaws and holds it there, short of the hole, whatever shot is played at it.
            var face = p - dir * (CUP_WALL / 2);
            var half = new Vector2(-dir.Y, dir.X) * (segment / 2);
            bool underRail = UnderRail(face - half) && UnderRail(face + half);
            float top = underRail ? RAIL_TOP_Y + 1f : BED_Y - 0.05f;
            var wall = new GameObject("cup" + i, pocket.Transform) { Layer = ScenePaths.TABLE_LAYER };
            wall.Transform.Position = new Vector3(p.X, (top + bottom) / 2, p.Y);
            wall.Transform.Rotation = YawAlong(new Vector2(-dir.Y, dir.X));
            var box = wall.AddComponent<BoxCollider>();
            box.Size = new Vector3(segment, top - bottom, CUP_WALL);
            box.Material = PocketBack;
        }
    }

    static bool UnderRail(Vector2 q) => MathF.Abs(q.X) > RAIL_INNER_X - 0.1f || MathF.Abs(q.Y) > RAIL_INNER_Z - 0.1f;

    /// <summary>Solid so that rays from outside stop on it, but it collides with nothing.</summary>
    static void AddBoundingBox(GameObject go, Vector3 size)
    {
        go.AddComponent<BoxCollider>().Size = size;
        for (int layer = 0; layer < 32; layer++) Physics.IgnoreLayerCollision(ScenePaths.BOUNDING_BOX_LAYER, layer);
    }

    /// <summary>The bed: a surface at cloth height over the whole area inside the rails, open over each pocket.</summary>
    static void AddBed(GameObject table, GameObject colliders)
    {
        var bed = new GameObject("bed", colliders.Transform) { Layer = ScenePaths.TABLE_LAYER };
        var c = bed.AddComponent<FloorCollider>();
        c.SurfaceHeight = BED_Y;
        c.Min = new Vector2(-RAIL_INNER_X, -RAIL_INNER_Z);
        c.Max = new Vector2(RAIL_INNER_X, RAIL_INNER_Z);
        c.Material = new PhysicsMaterial(0f, 0.2f, 0.2f);
        for (int k = 0; k < ScenePaths.POCKET_COUNT; k++) c.AddHole(Pockets[k], PocketRadius(k) + 0.05f);
    }
}
