using System.Numerics;
using Kestrovi.Platform;
using Color = Kestrovi.Platform.Color;

namespace Kestrovi;

/// <summary>
/// The match controller. There is exactly one, on the object "MainScriptObj"; everything else reaches the
/// match through <see cref="instance"/>. All match state is plain fields here; the behaviour lives in the
/// other partial files, one per concern.
/// </summary>
public sealed partial class MainScript : Behaviour
{
    // ---- constants ----

    public const string MSN = "MainScriptObj";
    public const int T_POOL_GOLA_COUNT = 15;
    public const int T_SB_COUNT = 21;
    public const int T_BALL_TYPES = 3;
    public const int T_HOLES_COUNT = 6;
    public const float BALL_STANDING_VEL = 0.1f;
    public const float BALL_ROT_SPEED = 2.0f;
    public const float BALL_STOPPER_A = 0.993f;
    public const float BALL_STOPPER_B = 0.99f;
    public const float BALL_STOPPER_C = 0.96f;
    public const int BALL_STOPPER_CHECK_A = 4;
    public const int BALL_STOPPER_CHECK_B = 2;
    public const int HOLE_GRAVITY_FORCE = -60;
    public const float S_CAST_RADIUS_SM = 0.48f;
    public const float S_CAST_RADIUS_BIG = 0.5f;
    public const float S_CAST_RADIUS_FULL = 0.5f;
    public static readonly Vector3 CUEBALL_START_POS = new(0, 13.95f, -13.25f);
    public static readonly Vector3 CUEBALL_START_SNOOKER_POS = new(0, 13.95f, -12.78f);
    /// <summary>The snooker cue ball starts this far to the +x side of its reference spot.</summary>
    public static readonly Vector3 CUEBALL_SNOOKER_START_OFFSET = new(3.7f, 0, 0);
    public readonly Vector3 MAX_PLAY_AREA_LIMIT = new(11.5f, 0, 24.3f);
    public const float CUEBALL_VERTICAL_ANIM_TOP_VAL = 1.0f;
    public const float SCREEN_REF_WIDTH = 480;
    public const float MUSIC_VOL_MULTIPLIER_MENU = 1.0f;
    public const float MUSIC_VOL_MULTIPLIER_INGAME = 0.8f;
    public const int BF_BC = 4;
    public const int HS_OUT_RANK_MUL = 28;
    public const int AIFD = 120, AIFRD = 75, AISA_MIN_ANGLE_CHECK = 2, AISA_MAX_ANGLE_CHECK = 6;
    public const int AI_MAX_POT_LIMIT_EASY = 1, AI_MAX_POT_LIMIT_MEDIUM = 3, AI_MAX_POT_LIMIT_HARD = 5;
    public const float CAMERA_DISTANCE_MIN = 10, CAMERA_DISTANCE_MAX = 45, CAM_AI_DIST_INDENT_IPAD = 0;
    public const float CAM_Y_MIN = 10, CAM_Y_MAX = 70, CAM_Y_DEFAULT = 30;
    public const int SSV_MD = 100;
    public const float CUE_MAX_DIST = 3.5f;
    public const int TOTAL_TABLE_COLORS = 11, TOTAL_PATTERNS = 11, T_SETTINGS_GROUPS = 3, T_RULES_SCR = 6, TOTAL_AVATARS = 11, T_CUE_COUNT = 6;

    // ---- class-wide state ----

    /// <summary>The controller of the game running now (each engine has its own).</summary>
    public static MainScript instance { get => GameContext.Current?.Main; set => GameContext.Running.Main = value; }
    /// <summary>The controller of <paramref name="engine"/>'s game, or null before "main" is up.</summary>
    public static MainScript Of(Engine engine) => GameContext.Of(engine).Main;

    public string qvPSID;
    public TURN currentTurn = TURN.PLAYER_1;
    public int railHitCountInThisShot = 0;
    public int[] railHitBallArray = new int[T_SB_COUNT];
    /// <summary>The game's context: what it keeps once per engine beside the controller.</summary>
    public GameContext Game => GameContext.Of(Engine);
    // The menus' transition runs (buttons and title out: 1, in place: 0); kept with the game, where the menus' animators
    // read it, so they rest where they should also before there is a controller.
    public bool bAnimateGui { get => Game.MenuAnimating; set => Game.MenuAnimating = value; }
    public float btnAnimValue { get => Game.MenuButtonsOut; set => Game.MenuButtonsOut = value; }
    public float gameNamePos { get => Game.MenuTitleOut; set => Game.MenuTitleOut = value; }

    // ---- screen ----

    public float screenWidth, screenHeight;
    public float screenMul;
    public bool iPadRatioDevice;
    /// <summary>The rectangle of the UI root "Canvas", in canvas units.</summary>
    public Rect canvasSize;
    public float widePhonesSideIndent;

    // ---- game selection ----

    public string[] gmNames = { "8 BALL", "9 BALL", "SNOOKER", "UK 8 BALL" };
    public GAME_MODE gameMode = GAME_MODE.EIGHT_BALL;
    public MODE_TYPE modeType = MODE_TYPE.VS_CPU;

    // ---- match and rack ----

    public TURN gameWinner = TURN.PLAYER_1;
    public bool bGamePaused;
    public bool bGameComplete;
    public bool bTossDone;
    /// <summary>The solo-mode score (time trial, matrix).</summary>
    public int scoreValue { get; set; }
    public int strikeCount;
    public int ballsPottedCount;
    /// <summary>Object balls pocketed since the last strike.</summary>
    public int ballsPottedInThisShot;
    public int[] racksToPlay = { 1, 3, 5 };
    public int racksSelected;
    public int racksPlayed;
    public int[] playersRackWonArray = { 0, 0 };
    public bool playingFirstMatch = true;
    public int practiceCurRackNum;
    public bool levelLoadingDone;

    // ---- turn and groups ----

    /// <summary>The computer is taking its turn.</summary>
    public bool dmgKhelatHai;
    public BALLS[] ballsAssignment = { BALLS.SOLID, BALLS.STRIPES };
    public bool assignBallsScheduled;
    public bool bBallsAssigned;
    public int[] ballsPottedArray = { 0, 0 };

    // ---- shot bookkeeping ----

    public bool bBallIsStanding;
    public bool bBallInHand;
    public bool canRePlaceCueBall;
    public bool legalBreakDone;
    public bool ballsReplaced = true;
    public bool ballPottedInThisTurn = true;
    public bool firstBallTouched;
    public bool foulInThisTurn;
    public bool cueBallPotted;
    public bool cueRailHit;

    // ---- strike and first contact ----

    public bool checkFixedUpdateBallTouch;
    public GameObject firstTargetBallToHit;
    public float velocityOnHit;
    public float angleOnHit;
    public Vector3 cueBallPosOnHit;
    public Vector3 aimColRingPosOnHit;
    public float cueBallToAimColRingDistanceOnHit;
    public Vector3 lastTargetVector;
    public Vector3 cueBallReboundVector;
    public Vector3 cueBallHitVector;
    public bool collidedWithSide;
    public int[] bfr8BallArray = { 2, 7, 8, 11 };
    public int[] bfrUK8BallArray = { 1, 7, 8, 9 };
    public int[] bfr9BallArray = { 1, 11, 11, 11 };
    public int[] bfrArray = new int[BF_BC];

    // ---- spin ----

    public bool spinSetOn;
    public Vector2 spinValues;
    public bool spinApply;
    public Vector2 spinCuePos;
    public float spinRotationY;

    // ---- balls, cue ball and table ----

    public Ball[] balls = new Ball[T_SB_COUNT];
    public GameObject[,] ballsTypesArray = new GameObject[T_POOL_GOLA_COUNT, T_BALL_TYPES];
    public Vector3[] holesTriggerPos = new Vector3[T_HOLES_COUNT];
    public Transform cueBallTransform;
    public Rigidbody cueBallRigidbody;
    public Transform cueBallParentTrans, cueBallMeshParentTrans;
    public GameObject[] cueBallTypesArray = new GameObject[2];
    /// <summary>The ball the player strikes; every part of the game uses these, not the two above.</summary>
    public Transform currentCueBallTrans;
    public Rigidbody currentCueBallRBody;
    public Vector3 cueBallMeshAnimVel;
    public float cueBallVerticalAnimValue, cueBallVerticalAnimTarget, cueBallVerticalAnimVel;
    public GameObject ukBallLimit;
    public GameObject tableDiamondsObj;
    public GameObject[] roomsObj = new GameObject[2];
    /// <summary>Rack layouts: element i is the index of the marker where ball i + 1 goes.</summary>
    public int[] nBllPSA = { 0, 11, 13, 3, 9, 10, 8, 12, 7 };
    public int[] uk8BllPSA = { 0, 11, 9, 3, 4, 14, 12, 7, 8, 2, 10, 1, 6, 13, 5 };
    public int[] snkrPSA = { 0, 13, 11, 9, 7, 10, 2, 3, 8, 4, 14, 1, 12, 6, 5, 15, 16, 17, 18, 19, 20 };
    public int cueBallLayerMask, cueLayerMask, ballReSpotLayerMask, igTouchableLayerMask;
    /// <summary>Masks the scene decides: what a cue-ball path cast can meet, the object balls, the cushions, the bounding box.</summary>
    public int ballLineLayerMask, ballsLayerMask, tableSideLayerMask, boundingBoxLayerMask;

    // ---- game-specific state ----

    public int nineBallNextTarget;
    public bool UK8BallFreeShotOn, UK8BallFirstFreeShot;
    public int[] snookerRedCountArray = { 15, 10, 6, 3 };
    public int snookerRedCountVal;
    public int snookerTargetBall = 1, snookerNominatedBall = 1;
    public int snookerRedPottedCount, snookerFirstTouchedBallNum, snookerPointsCurShot, snkrCurrentBreak;
    public int[] snookerScoresVal = { 0, 0 };
    public bool snookerAskedToConcedeCPU, bSnookerPracticeReSpot;

    // ---- audio and resources ----

    public ResourcesKestrovi resourcesComp;
    public SaveSystem saveSystem;
    public int timeAlreadySaved;
    public bool alreadyAskedToRate;

    // ---- plain values of the controls, aim, cue and camera (used by match start and pause) ----

    public Vector2 inputValues;
    public Vector2 inputToRotValue, inputToRotTarget, inputToRotVel;
    public float cueRotValueX;
    public Transform cueParentObjTransform;
    public float controlSetPowerLastPower = 1.0f;
    public bool controlDragDone = true;
    public MOUSE_CLICK_AREA controlDragMouseClickArea = MOUSE_CLICK_AREA.LEFT;
    public bool showDragReleaseHelpHand = true;
    public float camParentRotValueY = CAM_Y_DEFAULT, camParentRotTargetY = CAM_Y_DEFAULT;
    public CAMERA_MODE cameraMode = CAMERA_MODE.NORMAL, cameraPrevMode = CAMERA_MODE.NORMAL;
    public float camDistance = 10;
    public bool camCanRotate = true;
    public bool camShouldGoToAiCamOnAiTurn = true;
    public Color camTopAmbientColor = new(0, 0, 0, 1);
    public Color camNormalAmbientColor = new(0.654902f, 0.654902f, 0.654902f, 1);
    public static readonly Vector3 CAM_FIRST_START_POS = new(0, 16.25f, 21);
    public Color guideRedColor = new(1, 0, 0, 0.50980395f);
    public Color guideWhiteColor = new(1, 1, 1, 0.47058824f);
    public int tapToAimBallNum = -1;
    public bool aisaHoleIsOnLeft = true;
    public int aisaAngleCheckForShot = 2;
    public bool showGuideForAI;
    public int gBITD = 1;
    public Parda curScreen = Parda.MainMenu, prevScreen = Parda.MainMenu;
    public Parda screenToGoAfterMenuAnim = Parda.Null;
    public float gameNameTargetPos;

    // ---- vocabulary set at construction ----

    readonly string[] controlNames = { "DRAG n RELEASE", "SET POWER", "HIT WITH CUE", "POWER FLICK" };
    readonly string[] handSideNames = { "RIGHT SIDE", "LEFT SIDE" };
    readonly string[] guideNames = { "NO GUIDE", "SHORT", "MEDIUM", "LONG" };
    readonly string[] avatarNames = { "Alice", "Jack", "Emily", "David", "Anna", "James", "Ashley", "Will", "Jennifer", "Adam", "Player" };
    readonly string[] tableNames = { "GREEN", "BLUE", "CORAL", "GRAY", "BROWN", "RED", "EMERALD", "PURPLE", "YELLOW", "PETROL BLUE", "BLACK" };
    readonly Color[] tableColorArray =
    {
        new(1, 1, 1, 1), new(1, 1, 1, 1), new(1, 1, 1, 1), new(0.827451f, 0.827451f, 0.827451f, 1),
        new(1, 0.580392f, 0, 1), new(1, 0.215686f, 0.156863f, 1), new(0.333333f, 1, 0.588235f, 1),
        new(0.862745f, 0.196078f, 1, 1), new(1, 0.862745f, 0, 1), new(0, 0.941176f, 1, 1), new(0.4f, 0.4f, 0.4f, 1),
    };

    /// <summary>The number of a ball object, from its name; 0 when the name is not a ball number.</summary>
    public static int BallNumber(GameObject go) => go != null && int.TryParse(go.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;

    /// <summary>True unless the computer is the one on turn.</summary>
    public bool IsHumanPlayer() => !IsAIPlaying();

    /// <summary>True when the computer is the one on turn: player 2 against the computer, or every shot when it
    /// plays both sides of a match or a solo game by itself.</summary>
    public bool IsAIPlaying() => onlinePlay != null ? onlinePlay.LocalComputerTurn(this) : cpuOnBothSides || (modeType == MODE_TYPE.VS_CPU && currentTurn == TURN.PLAYER_2);

    /// <summary>An online match this game plays through the server, or null.</summary>
    public OnlinePlay onlinePlay;
}
