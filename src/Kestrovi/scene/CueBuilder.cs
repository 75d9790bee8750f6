/*
 * Builds the cue that is played with, its shadow, an empty resting place beyond the rail and the
 * hidden selection view. Build makes one lathed mesh per style and shows it twice, on a playing
 * stick and on a selection slot, with separate materials so that the two can be tinted or faded
 * apart. A stick's profile runs from the butt at -CUE_LENGTH to the tip at 0, and the collider and
 * the selection offsets rely on that range. StickMesh and StickMaterial also serve RoomBuilder,
 * which hangs the same six styles on its wall rack.
 */
using System.Numerics;
using Kestrovi.Platform;
using static Kestrovi.TableGeometry;

namespace Kestrovi;

/// <summary>The cue: pivot, tilt, pull-back group, holder with the six stick models, the shadow on the cloth, the
/// resting place off the table, and the six models of the cue-selection view.</summary>
static class CueBuilder
{
    /// <summary>
    /// Shared by the stick profile, the collider's height and centre, and the centring of the
    /// selection view, so these three follow a change here. The shadow's length does not: it is set
    /// by its own points in Build.
    /// </summary>
    public const float CUE_LENGTH = 20f;

    /// <summary>Shaft, forearm, wrap, butt sleeve, and the inlay colour ("_InnerColor") of each model.</summary>
    static readonly (Color shaft, Color forearm, Color wrap, Color butt, Color inner)[] Styles =
    {
        (new(0.88f, 0.76f, 0.55f), new(0.32f, 0.13f, 0.06f), new(0.08f, 0.08f, 0.08f), new(0.25f, 0.1f, 0.05f), new(0.95f, 0.75f, 0.25f)),
        (new(0.9f, 0.79f, 0.58f), new(0.06f, 0.05f, 0.05f), new(0.55f, 0.06f, 0.05f), new(0.06f, 0.05f, 0.05f), new(0.95f, 0.95f, 0.92f)),
        (new(0.92f, 0.83f, 0.64f), new(0.08f, 0.2f, 0.55f), new(0.05f, 0.08f, 0.25f), new(0.08f, 0.16f, 0.45f), new(0.8f, 0.85f, 0.9f)),
        (new(0.86f, 0.74f, 0.52f), new(0.05f, 0.3f, 0.14f), new(0.06f, 0.06f, 0.06f), new(0.04f, 0.22f, 0.1f), new(0.95f, 0.8f, 0.3f)),
        (new(0.78f, 0.64f, 0.44f), new(0.1f, 0.1f, 0.11f), new(0.9f, 0.4f, 0.05f), new(0.12f, 0.12f, 0.13f), new(0.98f, 0.5f, 0.1f)),
        (new(0.9f, 0.8f, 0.6f), new(0.35f, 0.08f, 0.4f), new(0.4f, 0.4f, 0.42f), new(0.28f, 0.06f, 0.32f), new(1f, 0.6f, 0.8f)),
    };

    /// <summary>
    /// The inlay colour is dropped here because it belongs to the material, not to the vertices.
    /// The style must be an index into Styles, 0 to 5.
    /// </summary>
    public static Mesh StickMesh(int style)
    {
        var (shaft, forearm, wrap, butt, _) = Styles[style];
        var black = new Color(0.03f, 0.03f, 0.03f); var metal = new Color(0.8f, 0.8f, 0.78f);
        var ivory = new Color(0.95f, 0.94f, 0.88f); var chalk = new Color(0.2f, 0.45f, 0.85f);
        // The forearm's own colour with zero alpha, so the stretch from -13.1 to -11.4 along the
        // cue can be told from the wood by alpha alone.
        var inlay = forearm with { A = 0 };
        float L = CUE_LENGTH;
        // Each entry is radius, position along the cue and colour, in order from butt to tip.
        // Where one colour must stop sharply the position is repeated with both colours, as with
        // butt and metal at -17.8; a single entry would smear one into the other.
        var p = new List<(float, float, Color)>
        {
            (0.2f, -L, black), (0.26f, -L + 0.12f, black), (0.26f, -L + 0.16f, butt), (0.255f, -L + 2.2f, butt),
            (0.255f, -L + 2.2f, metal), (0.25f, -L + 2.35f, metal), (0.245f, -L + 2.35f, wrap), (0.228f, -L + 6.2f, wrap),
            (0.228f, -L + 6.2f, metal), (0.226f, -L + 6.32f, metal), (0.224f, -L + 6.32f, forearm), (0.216f, -L + 6.9f, forearm),
            (0.216f, -L + 6.9f, inlay), (0.206f, -L + 8.6f, inlay), (0.206f, -L + 8.6f, forearm), (0.2f, -L + 9.6f, forearm),
            (0.196f, -L + 9.6f, metal), (0.19f, -L + 9.85f, metal), (0.18f, -L + 9.85f, shaft), (0.135f, -1.6f, shaft),
            (0.122f, -0.42f, shaft), (0.122f, -0.42f, ivory), (0.12f, -0.1f, ivory), (0.115f, -0.1f, chalk), (0.1f, 0f, chalk),
        };
        return Primitives.Lathe(p, 12, "cue" + style);
    }

    /// <summary>
    /// Every call makes a new material, so a caller may change its colour or alpha without touching
    /// another stick. SceneLint reports a playing cue whose material lacks either property set
    /// here.
    /// </summary>
    public static Material StickMaterial(int style)
    {
        var m = new Material(TableShaders.Cue, "cue" + style);
        m.SetColor("_InnerColor", Styles[style].inner);
        m.SetFloat("_AlphaVal", 1);
        return m;
    }

    public static void Build(SceneMaterials mats)
    {
        var sticks = Enumerable.Range(0, ScenePaths.CUE_COUNT).Select(StickMesh).ToArray();
        var materials = Enumerable.Range(0, ScenePaths.CUE_COUNT).Select(StickMaterial).ToArray();
        var cueStart = new Vector3(0, BALL_Y, -13.25f);

        var parent = new GameObject("cueParent") { Layer = ScenePaths.CUE_LAYER };
        parent.Transform.Position = cueStart;
        var cueObj = new GameObject("cueObj", parent.Transform) { Layer = ScenePaths.CUE_LAYER };
        AddCueCollider(cueObj);
        var group = new GameObject("group", cueObj.Transform) { Layer = ScenePaths.CUE_LAYER };
        // Leaves a gap of 0.6 between the pivot at the ball's centre and the tip. The collider
        // sits above this group on cueObj, so sliding the group moves the sticks but not the touch
        // target.
        group.Transform.LocalPosition = new Vector3(0, 0, -0.6f);
        var setPos = new GameObject("setPos", group.Transform) { Layer = ScenePaths.CUE_LAYER };
        for (int i = 0; i < ScenePaths.CUE_COUNT; i++)
        {
            var stick = new GameObject("stick" + i, setPos.Transform) { Layer = ScenePaths.CUE_LAYER };
            MeshKit.Show(stick, sticks[i], materials[i]);
            stick.SetActive(i == 1);
        }

        // Hung from the pivot and not from cueObj, so the shadow turns with the pivot but stays
        // flat on the cloth when cueObj is tilted.
        var shadow = new GameObject("cueShadow", parent.Transform) { Layer = ScenePaths.GUIDE_LAYER };
        // The pivot stands at BALL_Y, so subtracting it puts the shadow at world height BED_Y +
        // 0.006, just clear of the cloth.
        shadow.Transform.LocalPosition = new Vector3(0, BED_Y + 0.006f - BALL_Y, -0.6f);
        var shadowMesh = new GameObject("mesh", shadow.Transform) { Layer = ScenePaths.GUIDE_LAYER };
        shadowMesh.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);   // local y runs back along the cue, local z faces up
        var line = shadowMesh.AddComponent<LineRenderer>();
        line.Alignment = LineAlignment.TransformZ;
        line.SharedMaterial = mats.CueShadow;
        line.PositionCount = ScenePaths.CUE_SHADOW_POINTS;
        // Points lie 1.5 apart (18 / 12), so the line's length is 1.5 times one less than the
        // point count; 13 points would reach 18.
        for (int i = 0; i < ScenePaths.CUE_SHADOW_POINTS; i++) line.SetPosition(i, new Vector3(0, i / 12f * 18f, 0));
        line.StartWidth = 1.2f; line.EndWidth = 1.5f;
        line.StartColor = Color.White; line.EndColor = new Color(1, 1, 1, 0.3f);

        var holding = new GameObject("cueSetPosHoldingParent");
        holding.Transform.Position = new Vector3(RAIL_OUTER_X + 3, BALL_Y, 0);
        new GameObject("rotator", holding.Transform);

        // The selection view: six cues side by side, each able to bob along and spin about its own axis.
        var select = new GameObject("CueSelectParent") { Layer = ScenePaths.CUE_LAYER };
        select.Transform.Position = new Vector3(0, BALL_Y + 9, -6);
        select.Transform.EulerAngles = new Vector3(-20, 180, 90);
        var selectGroup = new GameObject("Group", select.Transform) { Layer = ScenePaths.CUE_LAYER };
        for (int i = 0; i < ScenePaths.CUE_COUNT; i++)
        {
            var g = new GameObject(i.ToString(), selectGroup.Transform) { Layer = ScenePaths.CUE_LAYER };
            // The 2.5 centres six slots: x runs from -2.25 for cue 0 to 2.25 for cue 5, and
            // another count would need another middle. Half a cue length forward brings the
            // stick's midpoint, not its tip, to the group's origin.
            g.Transform.LocalPosition = new Vector3((i - 2.5f) * 0.9f, 0, CUE_LENGTH / 2);
            var bob = new GameObject("bob", g.Transform) { Layer = ScenePaths.CUE_LAYER };
            var inner = new GameObject("inner", bob.Transform) { Layer = ScenePaths.CUE_LAYER };
            MeshKit.Show(inner, sticks[i], StickMaterial(i));
        }
        select.SetActive(false);
    }

    /// <summary>The cue as a touch target (the drag-cue controls find it by ray); it pushes nothing.</summary>
    static void AddCueCollider(GameObject cueObj)
    {
        var c = cueObj.AddComponent<CapsuleCollider>();
        c.Direction = 2;
        c.Radius = 0.35f;
        c.Height = CUE_LENGTH;
        // Matches the sticks at rest: the tip is at -0.6 and the butt at -20.6, which puts the
        // centre at -10.6.
        c.Center = new Vector3(0, 0, -0.6f - CUE_LENGTH / 2);
        // This switches off contacts for the whole cue layer against all 32 layers, itself
        // included, so a collider put on that layer later will not push anything either.
        for (int layer = 0; layer < 32; layer++) Physics.IgnoreLayerCollision(ScenePaths.CUE_LAYER, layer);
    }
}
