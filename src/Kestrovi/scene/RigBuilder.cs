using System.Numerics;
using Kestrovi.Platform;
using static Kestrovi.TableGeometry;

namespace Kestrovi;

/// <summary>Cameras and their rigs, lamps, the aiming guide, the ball-in-hand mark and the audio objects.</summary>
static class RigBuilder
{
    public const float FIELD_OF_VIEW = 42f;
    public static readonly Vector3 CAM_FIRST_START_POS = new(0, 16.25f, 21);
    public static readonly Vector3 TABLE_CENTER = new(0, BED_Y, 0);

    static GameObject Rig(string name, Vector3 position, Vector3 lookAt, Transform parent = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = position;
        go.Transform.Rotation = MathUtil.LookRotation(lookAt - position, Vector3.UnitY);
        return go;
    }

    public static void BuildCameras()
    {
        Rig(ScenePaths.CAM_RIG_MAIN_MENU, new Vector3(-31, 37, -47), new Vector3(0, 8.5f, 3));
        var inGame = new GameObject(ScenePaths.CAM_RIG_IN_GAME);
        inGame.Transform.Position = new Vector3(0, BALL_Y, -13.25f);
        inGame.Transform.EulerAngles = new Vector3(30, 0, 0);
        var top = new GameObject(ScenePaths.CAM_RIG_TOP);
        top.Transform.Position = new Vector3(0, 70, 0);
        top.Transform.EulerAngles = new Vector3(90, 270, 0);   // the break end on the left of the screen
        var nextAi = new GameObject(ScenePaths.CAM_RIG_NEXT_AI);
        // The computer's view looks along the parent's +x, across the table; the parent turns it to one of four
        // headings and, for the two down the table's length, rolls it 14° about its forward axis, which for this
        // view lowers it and flattens its pitch so the long table fits. It sits under the side lamps' shades.
        Rig("cameraParentAI", new Vector3(-37.8f, 43.55f, 0), new Vector3(0, BED_Y, 0), nextAi.Transform);
        Rig(ScenePaths.CAM_RIG_CUSTOMIZE, new Vector3(44, 40, 5), new Vector3(0, BED_Y - 3, 0));

        var camGo = new GameObject(ScenePaths.CAMERA) { Tag = ScenePaths.MAIN_CAMERA_TAG };
        camGo.Transform.Position = CAM_FIRST_START_POS;
        var cam = camGo.AddComponent<Camera>();
        camGo.AddComponent<AudioListener>();
        cam.FieldOfView = FIELD_OF_VIEW;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 1000f;
        cam.BackgroundColor = new Color(0.05f, 0.04f, 0.035f);
        camGo.AddComponent<BlurEffect>();

        var mirrorGo = new GameObject(ScenePaths.CAMERA_REFLECTION);
        var mirror = mirrorGo.AddComponent<Camera>();
        mirror.Enabled = false;   // drawn only by the table's reflection, into its texture
        mirror.PlacedByDrawing = true;
        mirror.BackgroundColor = Color.Black;

        var lamps = new GameObject("lamps");
        foreach (float z in new[] { -15f, 0f, 15f })
        {
            var l = new GameObject("lamp", lamps.Transform);
            l.Transform.Position = new Vector3(0, BED_Y + 17, z);
            l.AttachComponent(new Light { Type = LightType.Point, Color = new Color(1f, 0.96f, 0.88f), Intensity = 0.6f, Range = 36 });
        }
        RenderSettings.AmbientLight = new Color(167 / 255f, 167 / 255f, 167 / 255f);
    }

    /// <summary>A flat strip along local +z from 0 to 1 (its z scale is its length), facing up.</summary>
    static Mesh Strip(float width, string name)
    {
        var b = new MeshBuilder();
        MeshKit.UpQuad(b, new(-width / 2, 0), new(-width / 2, 1), new(width / 2, 1), new(width / 2, 0), 0, p => p);
        return b.Build(name);
    }

    public static void BuildGuide(SceneMaterials mats)
    {
        var start = new Vector3(0, BALL_Y, -13.25f);
        var main = new GameObject(ScenePaths.GUIDE_MAIN_LINE) { Layer = ScenePaths.GUIDE_LAYER };
        main.Transform.Position = start;
        var mainMesh = new GameObject("mesh", main.Transform) { Layer = ScenePaths.GUIDE_LAYER };
        MeshKit.Show(mainMesh, Strip(0.07f, "guide-line"), mats.Guide);

        var ring = new GameObject(ScenePaths.GUIDE_COL_RING) { Layer = ScenePaths.GUIDE_LAYER };
        ring.Transform.Position = start + new Vector3(0, 0, 10);
        var ringMesh = new GameObject("mesh", ring.Transform) { Layer = ScenePaths.GUIDE_LAYER };
        ringMesh.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);   // the ring lies in its local xy plane
        ringMesh.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        var rb = new MeshBuilder();
        rb.Append(Primitives.Ring(0.29f, 0.333f, 40), Matrix4x4.CreateRotationX(MathF.PI / 2));
        MeshKit.Show(ringMesh, rb.Build("guide-ring"), mats.Guide);

        foreach (var (name, mat) in new[] { (ScenePaths.GUIDE_DIR_CUE_BALL, mats.GuideCueBall), (ScenePaths.GUIDE_DIR_TARGET, mats.Guide) })
        {
            var marker = new GameObject(name) { Layer = ScenePaths.GUIDE_LAYER };
            marker.Transform.Position = ring.Transform.Position;
            var scaler = new GameObject("scaler", marker.Transform) { Layer = ScenePaths.GUIDE_LAYER };
            scaler.Transform.LocalPosition = new Vector3(0, 0, 0.45f);
            scaler.Transform.LocalScale = new Vector3(1, 1, 4);
            var mesh = new GameObject("mesh", scaler.Transform) { Layer = ScenePaths.GUIDE_LAYER };
            MeshKit.Show(mesh, Strip(0.06f, name), mat);
        }
    }

    public static void BuildBallInHand(SceneMaterials mats)
    {
        var ind = new GameObject(ScenePaths.BALL_IN_HAND_INDICATOR) { Layer = ScenePaths.GUIDE_LAYER };
        ind.Transform.Position = new Vector3(0, BALL_Y - 0.45f, -13.25f);
        var parent = new GameObject("parent", ind.Transform) { Layer = ScenePaths.GUIDE_LAYER };
        var pool = new GameObject("meshPool", parent.Transform) { Layer = ScenePaths.GUIDE_LAYER };
        MeshKit.Show(pool, Primitives.Plane(1.6f, 1.6f), mats.HandRing);
        ind.SetActive(false);
    }

    public static void BuildAudioObjects()
    {
        new GameObject(ScenePaths.MUSIC_OBJ).AddComponent<AudioSource>();
        // Moved to each cushion contact and heard from there: it leans toward the side of the table it came from.
        new GameObject(ScenePaths.RAIL_HIT_AUDIO_OBJ).AddComponent<AudioSource>().SpatialBlend = 1;
    }
}
