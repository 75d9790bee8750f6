using System.Numerics;
using Kestrovi.Platform;
using static Kestrovi.TableGeometry;

namespace Kestrovi;

/// <summary>Game: the rack from behind the cue ball; Play: the same camera over a rack in play; the others: the camera at rest in that rig.</summary>
public enum PreviewView { Game, Top, Menu, Play, Ai, Customize }

/// <summary>
/// Shows the game scene with nothing of the game running: the eight-ball rack on its markers, the cue ball on
/// its spot, the cue and the guide aimed at a cut on the apex ball, from the in-game, top or menu view.
/// In the window, dragging turns the in-game view and Tab steps through the views.
/// </summary>
public sealed class ScenePreview : Behaviour
{
    public PreviewView View = PreviewView.Game;
    public bool AllBalls;
    float yaw;
    Transform cam;

    public static readonly Vector3 CUE_BALL_START = new(0, BALL_Y, -13.25f);

    /// <summary>Where the balls lie in the middle of a rack (the Play view), by ball number 1..15, and the cue ball.</summary>
    static readonly Vector2[] InPlay =
    {
        default, new(1.6f, 1.2f), new(-6.5f, 12f), new(8f, 18f), new(-3f, 20.5f), new(5.5f, 9.5f), new(-9f, 3f), new(3.3f, 15.5f),
        new(-0.6f, 5.2f), new(-4.5f, 7.5f), new(10.2f, -4f), new(-7.5f, 19f), new(4.6f, 3.8f), new(-2.4f, -0.6f), new(9.5f, 23f), new(-10.5f, -15f),
    };
    static readonly Vector3 CUE_BALL_IN_PLAY = new(-0.4f, BALL_Y, -8.5f);

    Vector3 cueBall = CUE_BALL_START;

    public override void Start()
    {
        cam = GameObject.Find(ScenePaths.CAMERA).Transform;
        Rack(AllBalls);
        if (View == PreviewView.Play)
        {
            for (int n = 1; n <= 15; n++)
                GameObject.Find(ScenePaths.Ball(n)).Transform.Position = new Vector3(InPlay[n].X, BALL_Y, InPlay[n].Y);
            cueBall = CUE_BALL_IN_PLAY;
            GameObject.Find(ScenePaths.CUE_BALL).Transform.Position = cueBall;
        }
        Apply();
    }

    /// <summary>Puts balls 1..15 on their markers in the US look (and the colours on their spots when <paramref name="withColours"/>).</summary>
    public static void Rack(bool withColours)
    {
        for (int n = 1; n <= ScenePaths.BALL_COUNT; n++)
        {
            var ball = GameObject.Find(ScenePaths.Ball(n));
            ball.Transform.Position = GameObject.Find(ScenePaths.Marker(n)).Transform.Position;
            ball.SetActive(n <= 15 || withColours);
            var roll = ball.Transform.Find(ScenePaths.BALL_ROLL);
            // Turn each ball's number toward a camera at the break end, tipped up toward it, each a little differently.
            roll.LocalEulerAngles = new Vector3(18 + (n * 37) % 20, (n * 53) % 40 - 20, (n * 71) % 30 - 15);
        }
        GameObject.Find(ScenePaths.CUE_BALL).Transform.Position = CUE_BALL_START;
    }

    void Apply()
    {
        bool menu = View == PreviewView.Menu;
        foreach (var path in new[] { ScenePaths.BALLS_PARENT, ScenePaths.CUE_BALL, ScenePaths.CUE_PARENT, ScenePaths.GUIDE_MAIN_LINE,
                     ScenePaths.GUIDE_COL_RING, ScenePaths.GUIDE_DIR_CUE_BALL, ScenePaths.GUIDE_DIR_TARGET })
            GameObject.Find(path).SetActive(!menu);
        GameObject.Find(ScenePaths.UK_BALL_LIMIT).SetActive(false);   // eight-ball has no baulk marking
        AimGuideAndCue();
        var camera = cam.GetComponent<Camera>();
        camera.ResetProjectionMatrix();
        RenderSettings.AmbientLight = new Color(167 / 255f, 167 / 255f, 167 / 255f);
        bool inGame = View == PreviewView.Game || View == PreviewView.Play;
        string rig = View switch
        {
            PreviewView.Top => ScenePaths.CAM_RIG_TOP,
            PreviewView.Menu => ScenePaths.CAM_RIG_MAIN_MENU,
            PreviewView.Ai => ScenePaths.CAM_RIG_AI,
            PreviewView.Customize => ScenePaths.CAM_RIG_CUSTOMIZE,
            _ => ScenePaths.CAM_RIG_IN_GAME,
        };
        cam.SetParent(GameObject.Find(rig).Transform, false);
        cam.LocalRotation = Quaternion.Identity;
        cam.LocalPosition = inGame ? new Vector3(0, 2, -25) : Vector3.Zero;
        if (View == PreviewView.Top)
        {
            float a = (float)Engine.ScreenWidth / Engine.ScreenHeight, h = 20;
            camera.ProjectionMatrix = Camera.Ortho(-h * a, h * a, -h, h, 5, 1000);
            RenderSettings.AmbientLight = Color.Black;
        }
    }

    /// <summary>Aims at a cut on the apex ball: the cue, the main line, the ghost-ball ring and both direction markers.</summary>
    void AimGuideAndCue()
    {
        var target = GameObject.Find(ScenePaths.Ball(1)).Transform.Position;
        var lineOfCentres = Vector3.Normalize(new Vector3(0.45f, 0, 0.89f));
        var ghost = target - lineOfCentres * 2 * BALL_RADIUS;
        var aim = Vector3.Normalize(ghost - cueBall);
        float aimYaw = MathF.Atan2(aim.X, aim.Z) * MathUtil.RAD2DEG + yaw;
        var cueParent = GameObject.Find(ScenePaths.CUE_PARENT).Transform;
        cueParent.Position = cueBall;
        cueParent.EulerAngles = new Vector3(0, aimYaw, 0);
        GameObject.Find(ScenePaths.CUE_OBJ).Transform.LocalEulerAngles = new Vector3(5, 0, 0);
        GameObject.Find(ScenePaths.CUE_GROUP).Transform.LocalPosition = new Vector3(0, 0, -(0.25f * 3.5f + 0.6f));
        var rigGo = GameObject.Find(ScenePaths.CAM_RIG_IN_GAME).Transform;
        rigGo.Position = cueBall;
        rigGo.EulerAngles = new Vector3(30, aimYaw, 0);
        if (yaw != 0) return;   // the guide only matches the first aim

        var main = GameObject.Find(ScenePaths.GUIDE_MAIN_LINE).Transform;
        main.Position = cueBall;
        main.EulerAngles = new Vector3(0, aimYaw, 0);
        main.Find("mesh").LocalScale = new Vector3(1, 1, Vector3.Distance(ghost, cueBall) - 0.45f);
        GameObject.Find(ScenePaths.GUIDE_COL_RING).Transform.Position = ghost;
        var cueDir = MathUtil.SafeNormalize(aim - Vector3.Dot(aim, lineOfCentres) * lineOfCentres);
        var cb = GameObject.Find(ScenePaths.GUIDE_DIR_CUE_BALL).Transform;
        cb.Position = ghost;
        cb.Rotation = MathUtil.LookRotation(cueDir, Vector3.UnitY);
        cb.Find("scaler").LocalScale = new Vector3(1, 1, 1.6f);
        var tg = GameObject.Find(ScenePaths.GUIDE_DIR_TARGET).Transform;
        tg.Position = target;
        tg.Rotation = MathUtil.LookRotation(lineOfCentres, Vector3.UnitY);
        tg.Find("scaler").LocalScale = new Vector3(1, 1, 4f);
        var shadowLine = GameObject.Find(ScenePaths.CUE_SHADOW_MESH).GetComponent<LineRenderer>();
        for (int i = 0; i < ScenePaths.CUE_SHADOW_POINTS; i++) shadowLine.SetPosition(i, new Vector3(0, i / 12f * 19f, 0));
        shadowLine.StartColor = new Color(1, 1, 1, 0.95f);
        shadowLine.EndColor = new Color(1, 1, 1, 0.18f);
        shadowLine.EndWidth = 5f / 20f * 5 + 1.5f;
    }

    public override void Update()
    {
        if (Input.GetKeyDown(Key.Tab))
        {
            View = (PreviewView)(((int)View + 1) % 6);
            Apply();
        }
        if ((View == PreviewView.Game || View == PreviewView.Play) && Input.touchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Moved)
        {
            yaw += Input.GetTouch(0).DeltaPosition.X * 0.25f;
            AimGuideAndCue();
        }
    }
}
