/*
 * Holds the strings and layer numbers by which the scene's objects are named and found, so the
 * objects made must agree with what stands here. Two kinds of path live side by side: most start
 * at the scene root, while the parts of a ball, the cue ball, a pocket and a selectable cue are
 * relative and must be joined to their owner with a slash. Helper methods build the numbered
 * names, with balls and markers counted from 1 and looks, pockets and cues from 0. AllPaths joins
 * both kinds into full paths.
 */
namespace Kestrovi;

/// <summary>
/// Every name, path, tag and layer of the game scene that code looks up, in one place: the scene builder creates
/// them, the game finds them through these constants, and the lint checks that each one exists.
/// Paths are from the scene root.
/// </summary>
public static class ScenePaths
{
    public const string GAME_SCENE = "kestrovi";

    // ---- tags ----
    public const string BALL_TAG = "ballTag";
    public const string COL_SIDE_TAG = "colSideTag";
    public const string COL_SIDE_END_TAG = "colSideEndTag";
    public const string COL_HOLE_TAG = "colHoleTag";
    public const string MAIN_CAMERA_TAG = "MainCamera";

    // ---- layers: fixed indices, named when the scene is built ----
    public const int WATER_LAYER = 4;   // never drawn by the table mirror
    /// <summary>
    /// Each index is also a bit position in the masks below, so it must be unique and stay within 0
    /// to 31; 1 &lt;&lt; 32 would wrap round to 1.
    /// </summary>
    public const int CUE_BALL_LAYER = 8, BALLS_LAYER = 9, CUE_LAYER = 10, IG_TOUCHABLE_LAYER = 11,
        TABLE_SIDE_LAYER = 12, BOUNDING_BOX_LAYER = 13, TABLE_LAYER = 14, GUIDE_LAYER = 15, ROOM_LAYER = 16;
    public const string CUE_BALL_LAYER_NAME = "cueBall", BALLS_LAYER_NAME = "ballsLayer", CUE_LAYER_NAME = "cueLayer",
        IG_TOUCHABLE_LAYER_NAME = "igTouchableLayer", TABLE_SIDE_LAYER_NAME = "tableSide", BOUNDING_BOX_LAYER_NAME = "boundingBox",
        TABLE_LAYER_NAME = "table", GUIDE_LAYER_NAME = "guide", ROOM_LAYER_NAME = "room";

    /// <summary>
    /// Pairs the game's own layer indices with their names. The Water layer is not listed, and a
    /// layer added above needs its own entry to be named from this table.
    /// </summary>
    public static readonly (int Index, string Name)[] Layers =
    {
        (CUE_BALL_LAYER, CUE_BALL_LAYER_NAME), (BALLS_LAYER, BALLS_LAYER_NAME), (CUE_LAYER, CUE_LAYER_NAME),
        (IG_TOUCHABLE_LAYER, IG_TOUCHABLE_LAYER_NAME), (TABLE_SIDE_LAYER, TABLE_SIDE_LAYER_NAME),
        (BOUNDING_BOX_LAYER, BOUNDING_BOX_LAYER_NAME), (TABLE_LAYER, TABLE_LAYER_NAME), (GUIDE_LAYER, GUIDE_LAYER_NAME),
        (ROOM_LAYER, ROOM_LAYER_NAME),
    };

    // ---- the four masks the scene supplies ----
    /// <summary>What a sphere cast along a cue ball's path can meet: the object balls and the cushions and jaws.</summary>
    public const int BALL_LINE_LAYER_MASK = (1 << BALLS_LAYER) | (1 << TABLE_SIDE_LAYER);
    /// <summary>
    /// Single-layer masks: layer 9 gives 1 &lt;&lt; 9 = 512 and layer 12 gives 4096, which together
    /// make the 4608 of BALL_LINE_LAYER_MASK.
    /// </summary>
    public const int BALLS_LAYER_MASK = 1 << BALLS_LAYER;
    public const int TABLE_SIDE_LAYER_MASK = 1 << TABLE_SIDE_LAYER;
    public const int BOUNDING_BOX_LAYER_MASK = 1 << BOUNDING_BOX_LAYER;
    /// <summary>What the cloth mirrors: the balls and the cue ball. The room, wood, cushions and the cue are left out
    /// (a cue's image on felt reads as a stray streak), and so is the Water layer.</summary>
    public const int REFLECT_LAYER_MASK = (1 << 0) | (1 << CUE_BALL_LAYER) | (1 << BALLS_LAYER);

    // ---- balls ----
    public const int BALL_COUNT = 21, POOL_TYPES = 3, POOL_TYPED_BALLS = 15;
    public const string BALLS_PARENT = "BallsParent/pool";
    public static string Ball(int n) => BALLS_PARENT + "/" + n;
    /// <summary>
    /// Relative to a ball, not to the root. The looks sit below in/r, so when ScenePreview.Rack
    /// turns that node the number turns with it, while in and touch stay put.
    /// </summary>
    public const string BALL_IN = "in", BALL_ROLL = "in/r", BALL_TOUCH = "touch";
    public static string BallType(int j) => "in/r/type" + j;
    public const string BALL_POSITIONS = "BallPositions/pool";
    public static string Marker(int n) => BALL_POSITIONS + "/" + n;

    public const string CUE_BALL = "cueBall";
    /// <summary>
    /// Relative to CUE_BALL; AllPaths adds the prefix and lists two looks, type0 and type1.
    /// </summary>
    public const string CUE_BALL_PARENT = "parent", CUE_BALL_MESH_PARENT = "parent/meshParent";
    public static string CueBallType(int j) => "parent/meshParent/type" + j;

    // ---- pockets ----
    public const int POCKET_COUNT = 6;
    public const string HOLE_POSES = "holePoses";
    public static string HolePos(int k) => HOLE_POSES + "/holePos" + k;
    public const string POCKETS = "pockets";
    public static string Pocket(int k) => POCKETS + "/pocket" + k;
    public const string HOLES_TRIGGER = "holesTrigger", HOLES_SOUND_TRIGGER = "holesSoundTrigger", POCKET_MOUTH_PREFIX = "Capsule";
    /// <summary>
    /// The number comes twice: PocketMouth(2) is pockets/pocket2/Capsule2.
    /// </summary>
    public static string PocketMouth(int k) => Pocket(k) + "/" + POCKET_MOUTH_PREFIX + k;

    // ---- table ----
    public const string TABLE_ONLY = "tableOnly";
    public const string TOP_BOARD = "tableOnly/topBoard";
    public const string UK_BALL_LIMIT = "tableOnly/ukBallLimit";
    public const string TABLE_COLLIDERS = "tableOnly/colliders";
    public const string BOUNDING_BOX = "tableBoundingBox";
    public const string DIAMONDS = "diamonds";
    public const string ROOM0 = "room0", ROOM1 = "room1";

    // ---- cue ----
    public const int CUE_COUNT = 6;
    /// <summary>
    /// The cue is a chain in which each node takes one part of the pose: ScenePreview puts
    /// cueParent on the cue ball and turns it to the aim, tips cueObj by 5 degrees, and slides
    /// group back along its own z.
    /// </summary>
    public const string CUE_PARENT = "cueParent";
    public const string CUE_OBJ = "cueParent/cueObj";
    public const string CUE_GROUP = "cueParent/cueObj/group";
    public const string CUE_SET_POS = "cueParent/cueObj/group/setPos";
    public static string CueStick(int i) => CUE_SET_POS + "/stick" + i;
    /// <summary>
    /// Sits beside cueObj under cueParent, so it follows the cue's place and heading but not its
    /// tilt.
    /// </summary>
    public const string CUE_SHADOW = "cueParent/cueShadow";
    public const string CUE_SHADOW_MESH = "cueParent/cueShadow/mesh";
    public const string CUE_HOLDING_PARENT = "cueSetPosHoldingParent";
    public const string CUE_HOLDING_ROTATOR = "cueSetPosHoldingParent/rotator";
    public const string CUE_SELECT_PARENT = "CueSelectParent";
    public static string CueSelect(int i) => CUE_SELECT_PARENT + "/Group/" + i;
    public const string CUE_SELECT_BOB = "bob", CUE_SELECT_INNER = "bob/inner";
    /// <summary>
    /// ScenePreview sets one LineRenderer position per point, at i / 12 * 19 for i from 0 to 11.
    /// </summary>
    public const int CUE_SHADOW_POINTS = 12;

    // ---- guide ----
    public const string GUIDE_MAIN_LINE = "guideMainLine", GUIDE_MAIN_LINE_MESH = "guideMainLine/mesh";
    public const string GUIDE_COL_RING = "guideColRing", GUIDE_COL_RING_MESH = "guideColRing/mesh";
    /// <summary>
    /// The scaler between the node and its mesh takes the length: ScenePreview stretches its z to
    /// 1.6 here and to 4 for the target, and keeps position and rotation on the outer node.
    /// </summary>
    public const string GUIDE_DIR_CUE_BALL = "guideDirCueBall", GUIDE_DIR_CUE_BALL_SCALER = "guideDirCueBall/scaler", GUIDE_DIR_CUE_BALL_MESH = "guideDirCueBall/scaler/mesh";
    public const string GUIDE_DIR_TARGET = "guideDirTarget", GUIDE_DIR_TARGET_SCALER = "guideDirTarget/scaler", GUIDE_DIR_TARGET_MESH = "guideDirTarget/scaler/mesh";

    // ---- ball in hand ----
    public const string BALL_IN_HAND_INDICATOR = "ballInHandIndicator";
    public const string BALL_IN_HAND_PARENT = "ballInHandIndicator/parent";
    public const string BALL_IN_HAND_MESH_POOL = "ballInHandIndicator/parent/meshPool";

    // ---- camera ----
    public const string CAMERA = "Camera";
    public const string CAMERA_REFLECTION = "CameraReflection";
    public const string CAM_RIG_MAIN_MENU = "cameraParentMainMenu";
    public const string CAM_RIG_IN_GAME = "cameraParentInGame";
    public const string CAM_RIG_TOP = "cameraParentTop";
    public const string CAM_RIG_NEXT_AI = "cameraParentNextAI";
    /// <summary>
    /// Nested under the next-AI rig, so it moves with that one.
    /// </summary>
    public const string CAM_RIG_AI = "cameraParentNextAI/cameraParentAI";
    public const string CAM_RIG_CUSTOMIZE = "cameraParentCustomize";

    // ---- audio ----
    public const string MUSIC_OBJ = "MusicObj";
    public const string RAIL_HIT_AUDIO_OBJ = "railHitAudioObj";

    /// <summary>Every path above, with the balls, markers, pockets and cues spelled out: what the lint checks.</summary>
    public static IEnumerable<string> AllPaths()
    {
        // As an iterator this builds nothing until the caller enumerates, and each pass builds the
        // strings anew. Container nodes such as pockets and holePoses are not yielded by
        // themselves, but their children's paths run through them.
        for (int n = 1; n <= BALL_COUNT; n++)
        {
            yield return Ball(n);
            yield return Ball(n) + "/" + BALL_IN;
            yield return Ball(n) + "/" + BALL_ROLL;
            yield return Ball(n) + "/" + BALL_TOUCH;
            // Type children are listed only up to ball 15: that ball yields in/r/type0 to
            // in/r/type2, ball 16 none.
            if (n <= POOL_TYPED_BALLS)
                for (int j = 0; j < POOL_TYPES; j++) yield return Ball(n) + "/" + BallType(j);
            yield return Marker(n);
        }
        yield return CUE_BALL;
        yield return CUE_BALL + "/" + CUE_BALL_PARENT;
        yield return CUE_BALL + "/" + CUE_BALL_MESH_PARENT;
        for (int j = 0; j < 2; j++) yield return CUE_BALL + "/" + CueBallType(j);
        for (int k = 0; k < POCKET_COUNT; k++)
        {
            yield return HolePos(k);
            yield return Pocket(k) + "/" + HOLES_TRIGGER;
            yield return Pocket(k) + "/" + HOLES_SOUND_TRIGGER;
            yield return PocketMouth(k);
        }
        foreach (var p in new[] { TOP_BOARD, UK_BALL_LIMIT, TABLE_COLLIDERS, BOUNDING_BOX, DIAMONDS, ROOM0, ROOM1,
                     CUE_PARENT, CUE_OBJ, CUE_GROUP, CUE_SET_POS, CUE_SHADOW, CUE_SHADOW_MESH, CUE_HOLDING_PARENT, CUE_HOLDING_ROTATOR, CUE_SELECT_PARENT,
                     GUIDE_MAIN_LINE, GUIDE_MAIN_LINE_MESH, GUIDE_COL_RING, GUIDE_COL_RING_MESH, GUIDE_DIR_CUE_BALL, GUIDE_DIR_CUE_BALL_SCALER,
                     GUIDE_DIR_CUE_BALL_MESH, GUIDE_DIR_TARGET, GUIDE_DIR_TARGET_SCALER, GUIDE_DIR_TARGET_MESH,
                     BALL_IN_HAND_INDICATOR, BALL_IN_HAND_PARENT, BALL_IN_HAND_MESH_POOL,
                     CAMERA, CAMERA_REFLECTION, CAM_RIG_MAIN_MENU, CAM_RIG_IN_GAME, CAM_RIG_TOP, CAM_RIG_NEXT_AI, CAM_RIG_AI, CAM_RIG_CUSTOMIZE,
                     MUSIC_OBJ, RAIL_HIT_AUDIO_OBJ })
            yield return p;
        for (int i = 0; i < CUE_COUNT; i++)
        {
            yield return CueStick(i);
            yield return CueSelect(i);
            yield return CueSelect(i) + "/" + CUE_SELECT_BOB;
            yield return CueSelect(i) + "/" + CUE_SELECT_INNER;
        }
    }

    /// <summary>Tags that at least one object of the scene must carry.</summary>
    public static readonly string[] Tags = { BALL_TAG, COL_SIDE_TAG, COL_SIDE_END_TAG, COL_HOLE_TAG, MAIN_CAMERA_TAG };
}
