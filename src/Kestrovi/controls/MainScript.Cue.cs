using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// The 3D cue: it follows the aim, rises over whatever lies right behind the cue ball, draws back with the power,
// offsets its tip for spin, casts a soft shadow, and between shots glides off to rest beside the table and fades.
public sealed partial class MainScript
{
    /// <summary>The tip stands this far behind the cue ball's centre when the cue is not drawn back.</summary>
    public const float CUE_TIP_GAP = 0.6f;
    /// <summary>The cue rises at most this many degrees over a ball or cushion behind the cue ball.</summary>
    public const float CUE_TILT_MAX = 20;
    /// <summary>A resting holder this close to its resting point starts to fade.</summary>
    public const float CUE_FADE_DISTANCE = 3;
    public const float CUE_FADE_STEP = 0.05f, CUE_FADE_INTERVAL = 0.05f;
    /// <summary>Where the holder settles under the resting place: this far toward the table.</summary>
    public static readonly Vector3 CUE_REST_LOCAL = new(0, 0, 6);
    /// <summary>Without a bounding box hit, a resting place stays within this distance of the table's centre.</summary>
    public const float CUE_REST_MAX_RADIUS = 32;

    public Transform cueObjectTransform, cueGroupTransform, cueSetPosTransform, cueShadowTransform;
    public Transform cueSetPosHoldingParentTrans, cueSetPosHoldingRotatorTrans;
    public GameObject[] cuesObjArray = new GameObject[T_CUE_COUNT];
    public GameObject cueShadowMesh;
    public LineRenderer cueShadowLineRend;
    public GameObject cueSelectParentObj;
    public GameObject[] cueSelCuesObjArray = new GameObject[T_CUE_COUNT];
    public float cueRotValueY, cueRotTargetY, cueRotVelY;
    public Vector3 cueSetPosAnimVel, cueSetPosRotAnimVel;
    public bool cueFadeOutStarted;
    public float cueFadeVal;
    public Renderer cueToFadeRend;

    /// <summary>The cue model the player on turn plays with.</summary>
    int CurrentCueIndex => Math.Clamp(SaveSystem.saveData.selectedCue[(int)currentTurn], 0, T_CUE_COUNT - 1);

    private partial void SelectCueInit()
    {
        cueParentObjTransform ??= GameObject.Find(ScenePaths.CUE_PARENT)?.Transform;
        cueObjectTransform = GameObject.Find(ScenePaths.CUE_OBJ)?.Transform;
        cueGroupTransform = GameObject.Find(ScenePaths.CUE_GROUP)?.Transform;
        cueSetPosTransform = GameObject.Find(ScenePaths.CUE_SET_POS)?.Transform;
        cueShadowTransform = GameObject.Find(ScenePaths.CUE_SHADOW)?.Transform;
        cueShadowMesh = GameObject.Find(ScenePaths.CUE_SHADOW_MESH);
        cueShadowLineRend = cueShadowMesh?.GetComponent<LineRenderer>();
        cueSetPosHoldingParentTrans = GameObject.Find(ScenePaths.CUE_HOLDING_PARENT)?.Transform;
        cueSetPosHoldingRotatorTrans = GameObject.Find(ScenePaths.CUE_HOLDING_ROTATOR)?.Transform;
        if (cueParentObjTransform == null || cueObjectTransform == null || cueGroupTransform == null || cueSetPosTransform == null
            || cueSetPosHoldingParentTrans == null || cueSetPosHoldingRotatorTrans == null)
        {
            QVUtils.DebugLog("no cue or cue resting place in the game scene; no cue is shown", LogType.Error);
            cueSetPosTransform = null;
            return;
        }
        for (int i = 0; i < T_CUE_COUNT; i++)
        {
            cuesObjArray[i] = GameObject.Find(ScenePaths.CueStick(i));
            cuesObjArray[i]?.SetActive(false);
            CueSetOpaque(i);
        }
        cueSelectParentObj = GameObject.Find(ScenePaths.CUE_SELECT_PARENT);
        for (int i = 0; i < T_CUE_COUNT; i++)
        {
            var sel = cueSelCuesObjArray[i] = GameObject.Find(ScenePaths.CueSelect(i));
            if (sel != null && sel.GetComponent<AnimatorCueSelected>() == null) sel.AddComponent<AnimatorCueSelected>().Enabled = false;
        }
        cueSelectParentObj?.SetActive(false);
        ToggleSelectedCue(false);
    }

    /// <summary>Model <paramref name="v"/> fully opaque.</summary>
    public void CueSetOpaque(int v)
    {
        var mat = CueMaterial(v);
        if (mat == null) return;
        mat.SetFloat("_AlphaVal", 1);
        mat.SetColor("_InnerColor", mat.GetColor("_InnerColor") with { A = 1 });
    }

    Material CueMaterial(int v) =>
        v >= 0 && v < T_CUE_COUNT ? cuesObjArray[v]?.GetComponent<Renderer>()?.SharedMaterial : null;

    /// <summary>True: the current player's cue comes to the ball. False: the cue goes to rest off the table and fades.</summary>
    private partial void ToggleSelectedCue(bool show)
    {
        if (cueSetPosTransform == null || currentCueBallTrans == null) return;
        var ball = currentCueBallTrans.Position;
        var aim = MathUtil.SafeNormalize(cueParentObjTransform.Forward);
        var right = cueParentObjTransform.Right;
        var rest = ball - aim * 100;
        bool hit = Physics.Raycast(rest, aim, out var h, 100, boundingBoxLayerMask);
        if (show)
        {
            cueFadeOutStarted = false;
            CancelInvoke(nameof(FadeOutCueInvoke));
            int sel = CurrentCueIndex;
            for (int i = 0; i < T_CUE_COUNT; i++)
                if (i != sel && cuesObjArray[i] != null && cuesObjArray[i].ActiveSelf) cuesObjArray[i].SetActive(false);
            cuesObjArray[sel]?.SetActive(true);
            cueShadowMesh?.SetActive(true);
            CueSetOpaque(sel);
            if (hit) rest = h.Point + right * 1;
            PlaceCueRest(rest, ball);
            var e = cueObjectTransform.LocalEulerAngles;
            cueObjectTransform.LocalEulerAngles = new Vector3(0, e.Y, e.Z);
            cueSetPosTransform.SetParent(cueGroupTransform, true);
        }
        else
        {
            if (hit) rest = h.Point + right * 4;
            else
            {
                var centre = new Vector3(0, CUEBALL_START_POS.Y, 0);
                var off = rest - centre;
                if (off.Length() > CUE_REST_MAX_RADIUS) rest = centre + Vector3.Normalize(off) * CUE_REST_MAX_RADIUS;
            }
            PlaceCueRest(rest, ball);
            cueSetPosTransform.SetParent(cueSetPosHoldingRotatorTrans, true);
            // A cue that is not drawn (none came to the ball yet this rack) has nothing to fade, and casts no shadow.
            var cue = cuesObjArray[CurrentCueIndex];
            if (cue == null || !cue.ActiveSelf) cueShadowMesh?.SetActive(false);
        }
    }

    void PlaceCueRest(Vector3 rest, Vector3 ball)
    {
        cueSetPosHoldingParentTrans.Position = rest;
        if (Vector3.DistanceSquared(rest, ball) > 1e-8f) cueSetPosHoldingParentTrans.LookAt(ball);
    }

    /// <summary>Glides the holder to the ball or to rest, starts the fade near the resting point, and lays the shadow.</summary>
    private partial void CueUpdate()
    {
        if (cueSetPosTransform == null) return;
        float dt = Time.deltaTime;
        var parent = cueSetPosTransform.Parent;
        if (parent == cueGroupTransform)
        {
            cueSetPosTransform.LocalPosition = MathUtil.SmoothDamp(cueSetPosTransform.LocalPosition, Vector3.Zero, ref cueSetPosAnimVel, 0.3f, dt);
            GlideHolderAngles(0.15f, dt);
        }
        else if (parent == cueSetPosHoldingRotatorTrans)
        {
            cueSetPosTransform.LocalPosition = MathUtil.SmoothDamp(cueSetPosTransform.LocalPosition, CUE_REST_LOCAL, ref cueSetPosAnimVel, 0.4f, dt);
            float g = Vector3.Distance(cueSetPosTransform.LocalPosition, CUE_REST_LOCAL);
            if (g < 10) GlideHolderAngles(0.3f, dt);
            int sel = CurrentCueIndex;
            if (g < CUE_FADE_DISTANCE && cuesObjArray[sel] != null && cuesObjArray[sel].ActiveSelf && !cueFadeOutStarted)
            {
                cueFadeOutStarted = true;
                cueToFadeRend = cuesObjArray[sel].GetComponent<Renderer>();
                var mat = cueToFadeRend?.SharedMaterial;
                mat?.SetColor("_InnerColor", mat.GetColor("_InnerColor") with { A = 0 });
                cueFadeVal = 1;
                InvokeRepeating(nameof(FadeOutCueInvoke), 0, CUE_FADE_INTERVAL);
                cueShadowMesh?.SetActive(false);
            }
        }
        CueShadowUpdate();
    }

    void GlideHolderAngles(float smoothTime, float dt)
    {
        var e = cueSetPosTransform.LocalEulerAngles;
        e.X = MathUtil.SmoothDampAngle(e.X, 0, ref cueSetPosRotAnimVel.X, smoothTime, dt);
        e.Y = MathUtil.SmoothDampAngle(e.Y, 0, ref cueSetPosRotAnimVel.Y, smoothTime, dt);
        e.Z = MathUtil.SmoothDampAngle(e.Z, 0, ref cueSetPosRotAnimVel.Z, smoothTime, dt);
        cueSetPosTransform.LocalEulerAngles = e;
    }

    /// <summary>The shadow follows the pull-back and the glide, stops at the cushion, and grows fainter and wider as the cue rises.</summary>
    void CueShadowUpdate()
    {
        if (cueShadowMesh == null || !cueShadowMesh.ActiveInHierarchy || cueShadowTransform == null) return;
        var lp = cueShadowTransform.LocalPosition;
        lp.Z = -CUE_MAX_DIST * cueDistance - Vector3.Distance(cueGroupTransform.Position, cueSetPosTransform.Position);
        if (spinSetOn) lp.X = spinCuePos.X;
        cueShadowTransform.LocalPosition = lp;
        if (cueShadowLineRend == null) return;
        var back = -MathUtil.SafeNormalize(cueParentObjTransform.Forward);
        if (Physics.Raycast(cueShadowTransform.Position, back, out var hit, 100, tableSideLayerMask))
        {
            float len = Math.Clamp(hit.Distance + 2, 1, 23);
            int n = ScenePaths.CUE_SHADOW_POINTS;
            for (int i = 0; i < n; i++) cueShadowLineRend.SetPosition(i, new Vector3(0, i / (float)n * len, 0));
        }
        float startA = 1 - cueRotTargetY / 80 - Math.Clamp(lp.Length() - CUE_MAX_DIST, 0, 50) / 50;
        cueShadowLineRend.StartColor = new Color(1, 1, 1, startA);
        cueShadowLineRend.EndColor = new Color(1, 1, 1, 0.3f - cueRotTargetY / 40);
        cueShadowLineRend.StartWidth = 1.2f;
        cueShadowLineRend.EndWidth = cueRotTargetY / 20 * 5 + 1.5f;
    }

    /// <summary>One fade step of the resting cue; a full fade takes a second.</summary>
    public void FadeOutCueInvoke()
    {
        cueFadeVal -= CUE_FADE_STEP;
        if (cueFadeVal <= 0)
        {
            cueFadeVal = 0;
            cuesObjArray[CurrentCueIndex]?.SetActive(false);
            CancelInvoke(nameof(FadeOutCueInvoke));
        }
        cueToFadeRend?.SharedMaterial?.SetFloat("_AlphaVal", cueFadeVal);
    }

    /// <summary>The aim step's cue part: the tilt over whatever lies behind the cue ball, then the pull-back and the tip's offset.</summary>
    void CueAimUpdate()
    {
        if (cueParentObjTransform == null || cueObjectTransform == null) return;
        var pivot = cueParentObjTransform.Position;
        var back = -MathUtil.SafeNormalize(cueParentObjTransform.Forward);
        if (bBallIsStanding && Physics.SphereCast(pivot, 0.11f, back, out var hit, 100, ballLineLayerMask))
        {
            var v = hit.Point + new Vector3(0, 0.44f, 0) - pivot;
            cueRotTargetY = Math.Clamp(MathUtil.Angle(v, back), 0, CUE_TILT_MAX);
        }
        cueRotValueY = MathUtil.SmoothDampAngle(cueRotValueY, cueRotTargetY, ref cueRotVelY, 0.07f, Time.deltaTime);
        ReapplyCuePoseNow();
    }

    private partial void ReapplyCuePose() => ReapplyCuePoseNow();

    void ReapplyCuePoseNow()
    {
        if (cueObjectTransform != null)
        {
            var e = cueObjectTransform.LocalEulerAngles;
            cueObjectTransform.LocalEulerAngles = new Vector3(cueRotValueY, e.Y, e.Z);
        }
        if (cueGroupTransform != null)
            cueGroupTransform.LocalPosition = new Vector3(spinCuePos.X, spinCuePos.Y, -(cueDistance * CUE_MAX_DIST + CUE_TIP_GAP));
    }
}
