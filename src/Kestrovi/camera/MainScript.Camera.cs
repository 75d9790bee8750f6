using System.Collections;
using System.Numerics;
using Kestrovi.Platform;
using Color = Kestrovi.Platform.Color;

namespace Kestrovi;

// The one game camera and its rigs. The camera hangs under the rig of the current view and glides to that rig's
// rest pose every frame; the in-game rig follows the cue ball and turns with the aim. Going to the top view blends
// the projection into an orthographic one, element by element, and back again.
public sealed partial class MainScript
{
    /// <summary>How long a blend back to the perspective projection takes, and the blend into the top view.</summary>
    public const float CAM_BLEND_PERSPECTIVE_TIME = 5f, CAM_BLEND_TOP_TIME = 0.5f;
    /// <summary>Half the height of the top view in scene units; taller screens need a little more to show the whole table.</summary>
    public const float CAM_TOP_HALF_HEIGHT = 20f, CAM_TOP_HALF_HEIGHT_TABLET = 23f;
    public const float CAM_TOP_NEAR = 5f, CAM_TOP_FAR = 1000f;
    /// <summary>
    /// From above, the table (rails included) is kept clear of the overlay, in canvas units of the 1280 × 720
    /// reference: the side columns (the meters, the place-cue OK, the buttons) on either side, the player panels and
    /// the pocketed-balls tray along the top, the hint line along the bottom.
    /// </summary>
    public const float CAM_TOP_SIDE_MARGIN = 175f, CAM_TOP_TOP_MARGIN = 160f, CAM_TOP_BOTTOM_MARGIN = 70f;
    /// <summary>The aspect the perspective view is framed for: on a narrower screen it keeps this one's width of view.</summary>
    public const float CAM_FRAMED_ASPECT = 16f / 9f;
    /// <summary>Smoothing of the pitch toward the player's drag.</summary>
    public const float CAM_PITCH_SMOOTH_TIME = 0.2f;

    public Transform camObjTrans;
    public Camera camObjCam;
    public Transform camParentObjMainMenuTransform, camParentObjInGameTransform, camParentObjTopTransform,
        camParentObjNextAITransform, camParentObjAITransform, camParentObjCustomizeTransform;
    public BlurEffect camBlurComp;
    public float camParentRotVelY;
    public Quaternion camParentRotation = Quaternion.Identity;
    public Vector3 camParentPosVel, camLocalPosVel, camLocalRotVel;
    /// <summary>Phase of the menu view's slow drift, radians.</summary>
    public float cameraAnimSpeed;
    public Vector3 CAM_MENU_PARENT_DEFAULT_POS, CAM_MENU_PARENT_DEFAULT_ROT;
    /// <summary>The camera's own perspective projection and the top view's orthographic one.</summary>
    public Matrix4x4 mtrP, mtrO;
    /// <summary>The running projection blend.</summary>
    public TaskHandle mtrC;
    float camMatricesForWidth, camMatricesForHeight;

    private partial void CameraInit()
    {
        var cam = GameObject.Find(ScenePaths.CAMERA);
        if (cam == null)
        {
            QVUtils.DebugLog("the game scene has no \"" + ScenePaths.CAMERA + "\"; the view will not move", LogType.Error);
            return;
        }
        camObjTrans = cam.Transform;
        camObjCam = cam.GetComponent<Camera>();
        camBlurComp = cam.GetComponent<BlurEffect>();
        camParentObjMainMenuTransform = FindRig(ScenePaths.CAM_RIG_MAIN_MENU);
        camParentObjInGameTransform = FindRig(ScenePaths.CAM_RIG_IN_GAME);
        camParentObjTopTransform = FindRig(ScenePaths.CAM_RIG_TOP);
        camParentObjNextAITransform = FindRig(ScenePaths.CAM_RIG_NEXT_AI);
        camParentObjAITransform = FindRig(ScenePaths.CAM_RIG_AI);
        camParentObjCustomizeTransform = FindRig(ScenePaths.CAM_RIG_CUSTOMIZE);
        if (camParentObjMainMenuTransform != null)
        {
            CAM_MENU_PARENT_DEFAULT_POS = camParentObjMainMenuTransform.Position;
            CAM_MENU_PARENT_DEFAULT_ROT = camParentObjMainMenuTransform.EulerAngles;
        }
        camObjTrans.SetParent(null, true);
        camObjTrans.Position = CAM_FIRST_START_POS;
        camObjTrans.Rotation = Quaternion.Identity;
        CameraMatrixInit();
        CameraSwitchMode(CAMERA_MODE.MAIN_MENU);
    }

    static Transform FindRig(string path)
    {
        var go = GameObject.Find(path);
        if (go == null) QVUtils.DebugLog("the game scene has no camera rig \"" + path + "\"", LogType.Error);
        return go?.Transform;
    }

    /// <summary>Records the camera's perspective projection (once) and makes the top view's orthographic one for this screen.</summary>
    public void CameraMatrixInit()
    {
        if (camObjCam == null) return;
        if (mtrP.Equals(default(Matrix4x4)))
        {
            camObjCam.FieldOfView = FieldOfViewFor(screenHeight > 0 ? screenWidth / screenHeight : camObjCam.Aspect);
            mtrP = camObjCam.ProjectionMatrix;
        }
        mtrO = TopViewProjection(screenHeight > 0 ? screenWidth / screenHeight : camObjCam.Aspect, iPadRatioDevice);
        camMatricesForWidth = Engine.ScreenWidth;
        camMatricesForHeight = Engine.ScreenHeight;
    }

    /// <summary>
    /// The top view's orthographic projection for a screen of aspect <paramref name="a"/> (width over height): at
    /// least the usual height, and as much more as the table needs to lie clear of the overlay (the overlay scales
    /// with the smaller of the screen's ratios to the reference, so on a narrow screen the side columns take a larger
    /// share of its width); the table's middle sits in the middle of the clear area.
    /// </summary>
    public static Matrix4x4 TopViewProjection(float a, bool tablet)
    {
        float h = tablet ? CAM_TOP_HALF_HEIGHT_TABLET : CAM_TOP_HALF_HEIGHT;
        if (!(a > 0)) a = CAM_FRAMED_ASPECT;
        // Canvas units per screen height.
        float k = MathF.Min(a / Canvas.DEFAULT_REFERENCE.X, 1f / Canvas.DEFAULT_REFERENCE.Y);
        float clearWidth = a - 2 * CAM_TOP_SIDE_MARGIN * k, clearHeight = 1 - (CAM_TOP_TOP_MARGIN + CAM_TOP_BOTTOM_MARGIN) * k;
        // The table's long side runs across the screen from above.
        if (clearWidth > 0) h = MathF.Max(h, TableGeometry.RAIL_OUTER_Z / clearWidth);
        if (clearHeight > 0) h = MathF.Max(h, TableGeometry.RAIL_OUTER_X / clearHeight);
        // Where the clear area's middle lies, as a share of the screen's height from the bottom.
        float middle = clearHeight > 0 ? (CAM_TOP_BOTTOM_MARGIN * k + 1 - CAM_TOP_TOP_MARGIN * k) * 0.5f : 0.5f;
        return Camera.Ortho(-h * a, h * a, -2 * h * middle, 2 * h * (1 - middle), CAM_TOP_NEAR, CAM_TOP_FAR);
    }

    /// <summary>The perspective view's vertical field of view for aspect <paramref name="a"/>: the scene's, widened on a
    /// screen narrower than the one it is framed for so that the same width of table shows beside the overlay.</summary>
    public static float FieldOfViewFor(float a)
    {
        float v = RigBuilder.FIELD_OF_VIEW;
        if (!(a > 0) || a >= CAM_FRAMED_ASPECT) return v;
        float half = MathF.Atan(MathF.Tan(v * 0.5f * MathUtil.DEG2RAD) * CAM_FRAMED_ASPECT / a);
        return 2 * half * MathUtil.RAD2DEG;
    }

    /// <summary>Moves the camera into the view's rig (keeping its world pose, so the glide carries it to the rest
    /// pose), starts the projection blend and sets the ambient light. The player's chosen mode is not changed.</summary>
    public void CameraSwitchMode(CAMERA_MODE val)
    {
        if (camObjTrans == null) return;
        switch (val)
        {
            case CAMERA_MODE.MAIN_MENU:
            case CAMERA_MODE.CUSTOMIZE:
                ReparentCamera(val == CAMERA_MODE.MAIN_MENU ? camParentObjMainMenuTransform : camParentObjCustomizeTransform);
                BlendToMatrix(mtrP, CAM_BLEND_PERSPECTIVE_TIME);
                RenderSettings.AmbientEquatorColor = camNormalAmbientColor;
                break;
            case CAMERA_MODE.NORMAL:
                ReparentCamera(camParentObjInGameTransform);
                BlendToMatrix(mtrP, CAM_BLEND_PERSPECTIVE_TIME);
                RenderSettings.AmbientEquatorColor = camNormalAmbientColor;
                if (bBallInHand && cameraMode != CAMERA_MODE.TOP && !IsAIPlaying()) ShowBallHandUIAnim(true);
                break;
            case CAMERA_MODE.TOP:
                ReparentCamera(camParentObjTopTransform);
                BlendToMatrix(mtrO, CAM_BLEND_TOP_TIME);
                RenderSettings.AmbientEquatorColor = camTopAmbientColor;
                ShowBallHandUIAnim(false);
                break;
            case CAMERA_MODE.AI:
                PlaceNextAIRig();
                ReparentCamera(camParentObjAITransform);
                BlendToMatrix(mtrP, CAM_BLEND_PERSPECTIVE_TIME);
                RenderSettings.AmbientEquatorColor = camNormalAmbientColor;
                break;
            case CAMERA_MODE.FREE:
                break;
        }
    }

    void ReparentCamera(Transform rig)
    {
        if (rig != null) camObjTrans.SetParent(rig, true);
    }

    /// <summary>The computer's shots are watched from one of four fixed headings, picked from the way the player
    /// last faced (the in-game rig's yaw); from the top view the heading is the plain one.</summary>
    void PlaceNextAIRig()
    {
        if (camParentObjNextAITransform == null) return;
        var (pos, euler) = camObjTrans.Parent != null && camObjTrans.Parent == camParentObjTopTransform
            ? (Vector3.Zero, Vector3.Zero)
            : AIViewpointForYaw(camParentObjInGameTransform?.EulerAngles.Y ?? 0);
        camParentObjNextAITransform.Position = pos;
        camParentObjNextAITransform.EulerAngles = euler;
    }

    /// <summary>World position and Euler angles of "cameraParentNextAI" for the in-game rig's yaw (degrees, 0..360).</summary>
    public static (Vector3 position, Vector3 euler) AIViewpointForYaw(float y)
    {
        if (y >= 225 && y <= 315) return (Vector3.Zero, new Vector3(0, 180, 0));
        if (y >= 135 && y < 225) return (new Vector3(0, -3, 0), new Vector3(0, 90, 14));
        if (y >= 45 && y < 135) return (Vector3.Zero, Vector3.Zero);
        return (new Vector3(0, -3, 0), new Vector3(0, 270, 14));
    }

    /// <summary>The in-game camera button: normal and top view in turn; from the computer's view, back to normal for good.</summary>
    public void OnClickCameraBtn()
    {
        if (camObjTrans == null) return;
        if (camObjTrans.Parent != null && camObjTrans.Parent == camParentObjAITransform)
        {
            camShouldGoToAiCamOnAiTurn = false;
            cameraMode = CAMERA_MODE.NORMAL;
            CameraSwitchMode(CAMERA_MODE.NORMAL);
        }
        else if (cameraMode == CAMERA_MODE.TOP)
        {
            cameraMode = CAMERA_MODE.NORMAL;
            if (IsAIPlaying())
            {
                camShouldGoToAiCamOnAiTurn = true;
                CameraSwitchMode(CAMERA_MODE.AI);
            }
            else CameraSwitchMode(CAMERA_MODE.NORMAL);
        }
        else if (cameraMode == CAMERA_MODE.NORMAL)
        {
            cameraMode = CAMERA_MODE.TOP;
            CameraSwitchMode(CAMERA_MODE.TOP);
        }
        cameraPrevMode = cameraMode;
    }

    /// <summary>Binds the in-game camera button (part of the in-game display's set-up).</summary>
    void CameraButtonInit()
    {
        var btn = GameObject.Find(IN_GAME_PATH + CameraButtonBuilder.LSB + "/" + CameraButtonBuilder.CAMERA_BTN + "/" + CameraButtonBuilder.BTN)?.GetComponent<Button>();
        if (btn == null)
        {
            QVUtils.DebugLog("no camera button on the in-game screen", LogType.Error);
            return;
        }
        btn.OnClick.AddListener(OnClickCameraBtn);
    }

    // ---- projection blend ----

    /// <summary>Stops the running blend and blends from the current projection to <paramref name="target"/>.</summary>
    public TaskHandle BlendToMatrix(Matrix4x4 target, float duration)
    {
        mtrC?.Stop();
        mtrC = null;
        if (camObjCam == null) return null;
        mtrC = StartCoroutine(LerpMatrixFromTo(camObjCam.ProjectionMatrix, target, duration));
        return mtrC;
    }

    /// <summary>The blend, on unscaled time; it holds still while the game is paused, except under the customise screen.</summary>
    public IEnumerator LerpMatrixFromTo(Matrix4x4 s, Matrix4x4 d, float u)
    {
        float p = 0;
        while (p < u)
        {
            yield return null;
            if (bGamePaused && curScreen != Parda.Customize) continue;
            p += Time.unscaledDeltaTime;
            camObjCam.ProjectionMatrix = MatrixLerp(s, d, u > 0 ? p / u : 1);
        }
        camObjCam.ProjectionMatrix = d;
    }

    /// <summary>All sixteen elements blended linearly, <paramref name="tv"/> clamped to 0..1.</summary>
    public static Matrix4x4 MatrixLerp(Matrix4x4 f, Matrix4x4 t, float tv) => Mat.Lerp(f, t, tv);

    /// <summary>A resized window changes the aspect: both projections are made again and the current one follows.</summary>
    void CameraFollowScreenSize()
    {
        int w = Engine.ScreenWidth, h = Engine.ScreenHeight;
        if (camObjCam == null || h <= 0 || (w == camMatricesForWidth && h == camMatricesForHeight)) return;
        camMatricesForWidth = w;
        camMatricesForHeight = h;
        bool inTop = camObjTrans.Parent != null && camObjTrans.Parent == camParentObjTopTransform;
        camObjCam.ResetProjectionMatrix();
        camObjCam.FieldOfView = FieldOfViewFor((float)w / h);
        mtrP = camObjCam.ProjectionMatrix;
        mtrO = TopViewProjection((float)w / h, MathF.Floor((float)w / h * 100) < 145);
        if (mtrC == null || !mtrC.IsRunning) camObjCam.ProjectionMatrix = inTop ? mtrO : mtrP;
        else BlendToMatrix(inTop ? mtrO : mtrP, inTop ? CAM_BLEND_TOP_TIME : CAM_BLEND_PERSPECTIVE_TIME);
    }

    // ---- per frame ----

    /// <summary>The pitch step of the aim: the rig's pitch follows the player's, and the rig turns with the aim.</summary>
    public void CameraPitchUpdate()
    {
        inputToRotValue.Y = Math.Clamp(inputToRotValue.Y, CAM_Y_MIN, CAM_Y_MAX);
        camParentRotValueY = MathUtil.SmoothDampAngle(camParentRotValueY, inputToRotValue.Y, ref camParentRotVelY, CAM_PITCH_SMOOTH_TIME, Time.deltaTime);
        if (camParentObjInGameTransform == null) return;
        camParentRotation = MathUtil.Euler(camParentRotValueY, inputToRotValue.X, 0);
        camParentObjInGameTransform.Rotation = camParentRotation;
    }

    /// <summary>Where the in-game camera rests inside its rig: behind and above the cue ball, higher as the pitch rises
    /// (except with the drag-cue scheme, whose cue must stay in reach at the bottom of the screen).</summary>
    public Vector3 InGameCameraRestPosition()
    {
        float back = -0.5f * camParentRotValueY - camDistance;
        if (CurrentControls == CONTROLS.DRAG_CUE) return new Vector3(0, 2, back);
        return new Vector3(0, Math.Clamp((camParentRotValueY - 30) / 2.5f + 2, 2, 200), back);
    }

    private partial void CameraUpdate()
    {
        if (camObjTrans == null) return;
        CameraFollowScreenSize();
        var parent = camObjTrans.Parent;
        if (parent == null) return;
        float dt = Time.unscaledDeltaTime;
        if (parent == camParentObjMainMenuTransform)
        {
            if (Time.timeSinceLevelLoad > 0.5f)
            {
                camObjTrans.LocalPosition = MathUtil.SmoothDamp(camObjTrans.LocalPosition, Vector3.Zero, ref camLocalPosVel, 0.8f, dt);
                SetCameraLocalRotUnscaledSmooth(0.4f);
            }
            if (Time.timeSinceLevelLoad > 1.5f)
            {
                float s = 1.3f * MathF.Sin(cameraAnimSpeed);
                float b = 1.3f * MathF.Cos(cameraAnimSpeed) * s;
                parent.Position = CAM_MENU_PARENT_DEFAULT_POS + new Vector3(s, 0, 1.8f * b);
                parent.EulerAngles = CAM_MENU_PARENT_DEFAULT_ROT + new Vector3(s, b, b);
                cameraAnimSpeed += 0.18f * Time.deltaTime;
            }
        }
        else if (parent == camParentObjAITransform) GlideToRig(0.3f);
        else if (parent == camParentObjTopTransform) GlideToRig(0.2f);
        else if (parent == camParentObjInGameTransform)
        {
            if (!float.IsNaN(camDistance) && !float.IsNaN(camParentRotValueY) && !float.IsInfinity(camDistance) && !float.IsInfinity(camParentRotValueY))
                camObjTrans.LocalPosition = MathUtil.SmoothDamp(camObjTrans.LocalPosition, InGameCameraRestPosition(), ref camLocalPosVel, 0.3f, dt);
            SetCameraLocalRotUnscaledSmooth(0.3f);
            if (currentCueBallTrans != null)
            {
                var follow = !bBallIsStanding || cueBallPotted ? cueBallPosOnHit : currentCueBallTrans.Position;
                parent.Position = MathUtil.SmoothDamp(parent.Position, follow, ref camParentPosVel, 0.3f, dt);
            }
        }
    }

    void GlideToRig(float smoothTime)
    {
        camObjTrans.LocalPosition = MathUtil.SmoothDamp(camObjTrans.LocalPosition, Vector3.Zero, ref camLocalPosVel, smoothTime, Time.unscaledDeltaTime);
        SetCameraLocalRotUnscaledSmooth(smoothTime);
    }

    /// <summary>The customise view keeps gliding while the game is paused underneath it.</summary>
    private partial void CameraCustomizeViewEase()
    {
        if (camObjTrans == null || camObjTrans.Parent == null || camObjTrans.Parent != camParentObjCustomizeTransform) return;
        camObjTrans.LocalPosition = MathUtil.SmoothDamp(camObjTrans.LocalPosition, Vector3.Zero, ref camLocalPosVel, 0.3f, Time.unscaledDeltaTime);
        SetCameraLocalRotUnscaledSmooth(0.3f);
    }

    /// <summary>Each of the camera's local Euler angles glides to 0 on unscaled time.</summary>
    public void SetCameraLocalRotUnscaledSmooth(float timeVal)
    {
        if (camObjTrans == null) return;
        var e = camObjTrans.LocalEulerAngles;
        float dt = Time.unscaledDeltaTime;
        camObjTrans.LocalEulerAngles = new Vector3(
            MathUtil.SmoothDampAngle(e.X, 0, ref camLocalRotVel.X, timeVal, dt),
            MathUtil.SmoothDampAngle(e.Y, 0, ref camLocalRotVel.Y, timeVal, dt),
            MathUtil.SmoothDampAngle(e.Z, 0, ref camLocalRotVel.Z, timeVal, dt));
    }

    // ---- the aim reset's two camera steps ----

    private partial void DetachCameraForAimReset() => camObjTrans?.SetParent(null, true);

    private partial void AimResetCamera(float yaw)
    {
        camParentRotation = MathUtil.Euler(camParentRotValueY, yaw, 0);
        if (camParentObjInGameTransform != null) camParentObjInGameTransform.Rotation = camParentRotation;
        cameraMode = cameraPrevMode;
        CameraSwitchMode(cameraPrevMode);
    }
}
