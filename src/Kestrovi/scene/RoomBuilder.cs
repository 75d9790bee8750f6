/*
 * Assembles each room from planes, boxes and cylinders placed in the room's own space, with the
 * floor at y = 0 and the table's centre at the origin. Part hangs a mesh on a parent, Matte makes
 * the plain materials, and MeshKit.Bake then merges the pieces into one mesh per material
 * instance, or more when the vertices are many. Bake skips inactive objects and removes the pieces
 * it merged, so a room must be complete and active when it is baked. Room0 ends inactive and room1
 * active.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// The two rooms round the table: "room0" a dim hall with a dark carpet, "room1" a club room with floorboards,
/// papered walls over wooden panelling, a rug, pictures, a cue rack and hanging lamps set off to the sides
/// (nothing hangs over the table, so the top view stays clear).
/// </summary>
static class RoomBuilder
{
    const float HALF_X = 70, HALF_Z = 95, HEIGHT = 60;

    public static void Build()
    {
        BuildRoom0();
        BuildRoom1();
    }

    /// <summary>
    /// The tile count applies to both texture axes and is ignored without a texture; a caller
    /// wanting unequal repeats sets MainTextureScale afterwards.
    /// </summary>
    static Material Matte(string name, Color c, PixelImage tex = null, float tile = 1)
    {
        var m = new Material(Shader.Matte, name) { Color = c };
        if (tex != null) { m.MainTexture = ImageTexture.Of(tex); m.MainTextureScale = new Vector2(tile, tile); }
        return m;
    }

    /// <summary>
    /// Position and angles are relative to the given parent, which may be another part: a picture's
    /// canvas hangs on its frame and turns with it.
    /// </summary>
    static GameObject Part(Transform room, string name, Mesh mesh, Material mat, Vector3 pos, Vector3 euler)
    {
        var go = new GameObject(name, room) { Layer = ScenePaths.ROOM_LAYER };
        go.Transform.LocalPosition = pos;
        go.Transform.LocalEulerAngles = euler;
        MeshKit.Show(go, mesh, mat);
        return go;
    }

    /// <summary>Four walls facing in: each a plane turned up from the floor.</summary>
    static void Walls(Transform room, Material wall)
    {
        // Despite its name, longWall is the shorter one: it runs along x for 140 units, while
        // sideWall runs along z for 190.
        var longWall = Primitives.Plane(2 * HALF_X, HEIGHT, 0, "wall-x");
        var sideWall = Primitives.Plane(2 * HALF_Z, HEIGHT, 0, "wall-z");
        Part(room, "wallFar", longWall, wall, new Vector3(0, HEIGHT / 2, HALF_Z), new Vector3(90, 180, 0));
        Part(room, "wallNear", longWall, wall, new Vector3(0, HEIGHT / 2, -HALF_Z), new Vector3(90, 0, 0));
        Part(room, "wallRight", sideWall, wall, new Vector3(HALF_X, HEIGHT / 2, 0), new Vector3(90, -90, 0));
        Part(room, "wallLeft", sideWall, wall, new Vector3(-HALF_X, HEIGHT / 2, 0), new Vector3(90, 90, 0));
    }

    static void BuildRoom0()
    {
        var room = new GameObject(ScenePaths.ROOM0) { Layer = ScenePaths.ROOM_LAYER };
        var carpet = Matte("carpet", new Color(0.55f, 0.58f, 0.66f), SceneTextures.Carpet(), 24);
        Part(room.Transform, "floor", Primitives.Plane(2 * HALF_X, 2 * HALF_Z), carpet, Vector3.Zero, Vector3.Zero);
        Walls(room.Transform, Matte("wall0", new Color(0.16f, 0.15f, 0.16f)));
        MeshKit.Bake(room);
        // Switched off only after baking, since Bake would pass over the meshes of an inactive
        // room and still remove them.
        room.SetActive(false);
    }

    static void BuildRoom1()
    {
        var room = new GameObject(ScenePaths.ROOM1) { Layer = ScenePaths.ROOM_LAYER };
        var floor = Matte("floorboards", Color.White, SceneTextures.Floorboards(), 9);
        Part(room.Transform, "floor", Primitives.Plane(2 * HALF_X, 2 * HALF_Z), floor, Vector3.Zero, Vector3.Zero);
        var rug = Matte("rug", Color.White, SceneTextures.RoomRug());
        // Raised 0.03 above the floor so that the two surfaces don't flicker through each other.
        Part(room.Transform, "rug", Primitives.Plane(48, 74), rug, new Vector3(0, 0.03f, 0), Vector3.Zero);
        var wall = Matte("wall1", Color.White, SceneTextures.Wallpaper());
        wall.MainTextureScale = new Vector2(6, 1);
        Walls(room.Transform, wall);

        // Pictures on the far and side walls: a dark frame round a warm, blurred landscape of colour.
        var frameMat = new Material(Shader.Lit, "frame") { Color = new Color(0.25f, 0.15f, 0.06f) };
        frameMat.SetFloat("_Shininess", 30); frameMat.SetFloat("_Specular", 0.3f);
        var frame = Primitives.Box(new Vector3(14, 10, 0.6f));
        var canvasMat = Matte("painting", Color.White, Painting(61));
        var canvas = Primitives.Plane(12.4f, 8.4f);
        // Each frame is 0.6 deep and centred 0.3 from its wall, so its back lies flush; the yaw
        // turns its local +z into the room.
        foreach (var (x, z, yaw) in new[] { (-22f, HALF_Z - 0.3f, 180f), (22f, HALF_Z - 0.3f, 180f), (HALF_X - 0.3f, 20f, -90f), (-HALF_X + 0.3f, -20f, 90f) })
        {
            var f = Part(room.Transform, "frame", frame, frameMat, new Vector3(x, 30, z), new Vector3(0, yaw, 0));
            // The frame's front is at local z 0.3, so 0.32 puts the canvas just ahead of it,
            // leaving a 0.8 border all round.
            Part(f.Transform, "canvas", canvas, canvasMat, new Vector3(0, 0, 0.32f), new Vector3(90, 0, 0));
        }

        // A wall rack of cues.
        var rackWood = new Material(Shader.Lit, "rack") { Color = new Color(0.3f, 0.16f, 0.07f) };
        var rack = Part(room.Transform, "cueRack", Primitives.Box(new Vector3(12, 1.2f, 1.2f)), rackWood, new Vector3(HALF_X - 0.7f, 6, -30), new Vector3(0, 90, 0));
        Part(rack.Transform, "rackTop", Primitives.Box(new Vector3(12, 1.2f, 1.2f)), rackWood, new Vector3(0, 16, 0), Vector3.Zero);
        for (int i = 0; i < 6; i++)
        {
            var cue = new GameObject("rackCue" + i, rack.Transform) { Layer = ScenePaths.ROOM_LAYER };
            // Six cues two units apart run from -5 to 5, within the 12-unit rail.
            cue.Transform.LocalPosition = new Vector3(-5 + i * 2, -3, 0.6f);
            cue.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
            MeshKit.Show(cue, CueBuilder.StickMesh(i), CueBuilder.StickMaterial(i));
        }

        // Hanging lamps along both sides of the table.
        var shadeMat = new Material(Shader.Lit, "lamp-shade") { Color = new Color(0.05f, 0.22f, 0.12f) };
        var glowMat = new Material(Shader.Unlit, "lamp-glow") { Color = new Color(1f, 0.93f, 0.75f) };
        var shade = BuildShade();
        // The cord fills the gap from the lamp's height, 47, to the top of the walls: 13 units,
        // centred 6.5 above the lamp. Change 47 here and in both positions below together.
        var cord = Primitives.Cylinder(0.08f, HEIGHT - 47, 6, false);
        foreach (float x in new[] { -34f, 34f })
            foreach (float z in new[] { -30f, 0f, 30f })
            {
                var lamp = Part(room.Transform, "lamp", shade, shadeMat, new Vector3(x, 47, z), Vector3.Zero);
                // An inner radius of 0 makes the ring a full disc, turned over to face down. It
                // only looks lit: no Light is added here.
                Part(lamp.Transform, "glow", Primitives.Ring(0, 2.3f, 20), glowMat, new Vector3(0, -1.45f, 0), new Vector3(180, 0, 0));
                Part(lamp.Transform, "cord", cord, shadeMat, new Vector3(0, (HEIGHT - 47) / 2, 0), Vector3.Zero);
            }
        MeshKit.Bake(room);
    }

    static Mesh BuildShade()
    {
        var b = new MeshBuilder();
        Primitives.AddCylinder(b, new Vector3(0, 0, 0), 2.5f, 0.5f, 3f, 20, true);
        return b.Build("shade");
    }

    static PixelImage Painting(int seed)
    {
        const int W = 128, H = 96;
        var img = new PixelImage(W, H, "painting");
        var sky = new Color(0.85f, 0.6f, 0.35f); var hill = new Color(0.25f, 0.3f, 0.15f); var dusk = new Color(0.35f, 0.2f, 0.3f);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float u = x / (float)W, v = y / (float)H;
                // The two waves keep the horizon between 0.43 and 0.67, so the division by it
                // below never meets zero. The seed shifts only the first wave.
                float horizon = 0.55f + 0.08f * MathF.Sin(u * 7 + seed) + 0.04f * MathF.Sin(u * 17);
                var c = v < horizon ? Color.Lerp(dusk, sky, v / horizon) : Color.Lerp(hill, hill * 0.5f, (v - horizon) * 2);
                c.A = 1;
                img.SetPixel(x, y, c);
            }
        return img;
    }
}
