using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// The aiming guide. Its geometry is recomputed every frame the balls stand, shown or not: the strike copies the
// ghost-ball position and the cue ball's after-contact direction from it, and the struck ball leaves along
// lastTargetVector, so what the player sees is what the shot does.
public sealed partial class MainScript
{
    /// <summary>Below this cut angle (degrees) the cue ball's after-contact line bends toward the line of centres.</summary>
    public const float GUIDE_FULL_DEFLECT_ANGLE = 5;
    /// <summary>Degrees the object ball is thrown per unit of side spin.</summary>
    public const float GUIDE_SPIN_THROW = 6;
    public const float GUIDE_CAST_DISTANCE = 100;

    public Transform guideMainLineTransform, guideColRingTransform, guideColRingMeshTrans;
    /// <summary>The cue-ball marker: its forward direction is the cue ball's direction after the first contact.</summary>
    public Transform guideDirCueBallTrans;
    public Transform guideDirCueBallScalerTrans, guideDirTargetTrans, guideDirTargetScalerTrans;
    public GameObject guideDirTargetMesh;
    /// <summary>The cue ball's centre at the predicted first contact (ball or cushion).</summary>
    public Vector3 guideColRingPosVec;
    public Vector3 guideReflectDirVec;
    public float guideTempAngle;
    public bool bGuideLineIsRed;
    public float tapToAimStartTime;

    public void GuideInit()
    {
        // The guide casts along the cue's pivot from its first frame; the cue's own start-up may find it later.
        cueParentObjTransform ??= GameObject.Find("cueParent")?.Transform;
        guideMainLineTransform = GameObject.Find("guideMainLine")?.Transform;
        guideColRingTransform = GameObject.Find("guideColRing")?.Transform;
        guideColRingMeshTrans = guideColRingTransform?.Find("mesh");
        guideDirCueBallTrans = GameObject.Find("guideDirCueBall")?.Transform;
        guideDirCueBallScalerTrans = guideDirCueBallTrans?.Find("scaler");
        guideDirTargetTrans = GameObject.Find("guideDirTarget")?.Transform;
        guideDirTargetScalerTrans = guideDirTargetTrans?.Find("scaler");
        guideDirTargetMesh = guideDirTargetScalerTrans?.Find("mesh")?.GameObject;
        if (guideMainLineTransform == null || guideColRingTransform == null || guideDirCueBallTrans == null || guideDirTargetTrans == null)
            QVUtils.DebugLog("guide objects missing from the game scene", LogType.Error);
        GuideRenderersInit();
        ShowGuideWithType(GUIDE_TYPE.NO);
    }

    public void ShowGuideWithType(GUIDE_TYPE val)
    {
        bool full = val == GUIDE_TYPE.FULL || val == GUIDE_TYPE.LONG;
        SetGuideLineVisible(val != GUIDE_TYPE.NO);
        SetGuideCueMarkerVisible(full);
        guideDirTargetMesh?.SetActive(full);
        if (full)
        {
            float cueLen = val == GUIDE_TYPE.LONG ? 4 : 1.6f, targetLen = val == GUIDE_TYPE.LONG ? 10 : 4;
            if (guideDirCueBallScalerTrans != null) guideDirCueBallScalerTrans.LocalScale = WithZ(guideDirCueBallScalerTrans.LocalScale, cueLen);
            if (guideDirTargetScalerTrans != null) guideDirTargetScalerTrans.LocalScale = WithZ(guideDirTargetScalerTrans.LocalScale, targetLen);
        }
        if (guideColRingMeshTrans != null) guideColRingMeshTrans.LocalScale = new Vector3(1.5f, 1.5f, 1);
        if (guideDirCueBallScalerTrans != null) guideDirCueBallScalerTrans.LocalPosition = WithZ(guideDirCueBallScalerTrans.LocalPosition, 0.45f);
    }

    static Vector3 WithZ(Vector3 v, float z) => new(v.X, v.Y, z);

    /// <summary>Once per frame while the balls stand: cast from the cue ball along the aim and lay out the prediction.</summary>
    public void UpdateGuide()
    {
        if (currentCueBallTrans == null || cueParentObjTransform == null || guideMainLineTransform == null) return;
        var c = currentCueBallTrans.Position;
        var f = cueParentObjTransform.Forward;
        var linePos = guideMainLineTransform.Position;
        guideMainLineTransform.Position = new Vector3(c.X, linePos.Y, c.Z);
        guideMainLineTransform.Rotation = MathUtil.Euler(0, cueParentObjTransform.EulerAngles.Y, 0);
        var unitF = MathUtil.SafeNormalize(f);
        if (!AimSphereCast(c - 0.005f * unitF, f, S_CAST_RADIUS_BIG, GUIDE_CAST_DISTANCE, ballLineLayerMask, out var hit)) return;
        ApplyGuideHit(c, f, hit);
    }

    /// <summary>
    /// Puts the guide's prediction to one of the current aim alone, before the guide is laid out for a strike that
    /// came from elsewhere (online, the arbiter). A cast that meets nothing (the cue ball already touches what it
    /// is aimed into, and a cast skips what its start touches) keeps the last prediction, and the strike freezes
    /// it: two games that aimed differently before the same strike would freeze different ones. This one puts the
    /// contact at the cast's far end, off the table, where no contact script takes it, both lines along the aim.
    /// </summary>
    public void ResetGuidePrediction()
    {
        if (currentCueBallTrans == null || cueParentObjTransform == null || guideMainLineTransform == null) return;
        var c = currentCueBallTrans.Position;
        var unitF = MathUtil.SafeNormalize(cueParentObjTransform.Forward);
        if (unitF == Vector3.Zero) return;
        guideReflectDirVec = unitF;
        guideColRingPosVec = c + GUIDE_CAST_DISTANCE * unitF;
        guideDirCueBallTrans.Forward = unitF;
        guideDirTargetTrans.Forward = unitF;
        lastTargetVector = guideDirTargetTrans.Forward;
    }

    /// <summary>Lays out the guide for a cast from the cue ball at <paramref name="c"/> along <paramref name="f"/> that met <paramref name="hit"/>.</summary>
    public void ApplyGuideHit(Vector3 c, Vector3 f, RaycastHit hit)
    {
        const float r = S_CAST_RADIUS_BIG;
        var n = hit.Normal;
        var p = hit.Point;
        guideReflectDirVec = MathUtil.SafeNormalize(f - 2 * Vector3.Dot(f, n) * n);
        guideColRingPosVec = p + r * n;
        guideColRingTransform.Position = guideColRingPosVec;
        guideDirCueBallTrans.Position = guideColRingPosVec;
        var hitObj = hit.Collider?.GameObject;
        bool hitBall = hitObj?.Tag == "ballTag";
        if (hitBall)
        {
            guideDirCueBallTrans.Forward = -n;
            guideTempAngle = MathUtil.Angle(f, -n);
            var t = p - r * n;
            float s = n.X * (c.Z - t.Z) - n.Z * (c.X - t.X);
            float turn = 90 * MathF.Min(guideTempAngle / GUIDE_FULL_DEFLECT_ANGLE, 1);
            if (s != 0)
            {
                var e = guideDirCueBallTrans.EulerAngles;
                guideDirCueBallTrans.EulerAngles = new Vector3(e.X, e.Y + (s > 0 ? -turn : turn), e.Z);
            }
        }
        else guideDirCueBallTrans.Forward = guideReflectDirVec;

        guideDirTargetTrans.Position = p - 0.5f * n;
        guideDirTargetTrans.Forward = -n;
        if (spinValues.X != 0)
        {
            var e = guideDirTargetTrans.EulerAngles;
            guideDirTargetTrans.EulerAngles = new Vector3(e.X, e.Y + GUIDE_SPIN_THROW * spinValues.X, e.Z);
        }
        lastTargetVector = guideDirTargetTrans.Forward;
        guideMainLineTransform.LocalScale = WithZ(guideMainLineTransform.LocalScale, hit.Distance - 0.45f);

        var type = SaveSystem.saveData.guideType;
        if (type == GUIDE_TYPE.NO) return;
        bool markersAllowed = type == GUIDE_TYPE.FULL || type == GUIDE_TYPE.LONG;
        if (hitBall)
        {
            if (markersAllowed && (!IsAIPlaying() || showGuideForAI) && bTossDone && !bBallInHand)
            {
                guideDirTargetMesh?.SetActive(true);
                SetGuideCueMarkerVisible(true);
            }
            if (modeType == MODE_TYPE.PRACTICE || modeType == MODE_TYPE.TIME_TRIAL || modeType == MODE_TYPE.MATRIX) return;
            bool legal = IsLegalGuideBall(BallNumber(hitObj));
            if (legal && bGuideLineIsRed) SetGuideColorWhite();
            else if (!legal && !bGuideLineIsRed) SetGuideColorRed();
        }
        else
        {
            guideDirTargetMesh?.SetActive(false);
            if (markersAllowed && !IsAIPlaying() && bTossDone && !bGameComplete && !bBallInHand)
                SetGuideCueMarkerVisible(hitObj?.Tag == "colSideTag");
            if (bGuideLineIsRed) SetGuideColorWhite();
        }
    }

    /// <summary>A ball-sized cast for the guide and auto-aim.</summary>
    static bool AimSphereCast(Vector3 origin, Vector3 direction, float radius, float maxDistance, int mask, out RaycastHit hit) =>
        Physics.SphereCast(origin, radius, direction, out hit, maxDistance, mask);

    /// <summary>Whether ball <paramref name="h"/> is one the shooter may hit first, for the guide's colour.</summary>
    public bool IsLegalGuideBall(int h)
    {
        switch (gameMode)
        {
            case GAME_MODE.NINE_BALL:
                return h == nineBallNextTarget + 1;
            case GAME_MODE.SNOOKER:
                if (snookerTargetBall == 1) return h < 16;
                if (h < 16) return false;
                return snookerTargetBall == 99 || (snookerRedPottedCount == snookerRedCountVal && snookerTargetBall == h - 14);
            default:
                if (UK8BallFirstFreeShot) return true;
                if (h == 8) return ballsPottedArray[(int)ballsAssignment[(int)currentTurn]] == 7;
                if (!bBallsAssigned) return true;
                return h / 8 == (int)ballsAssignment[(int)currentTurn];
        }
    }

    public void SetGuideColorRed()
    {
        SetGuideMaterialColor(guideRedColor);
        bGuideLineIsRed = true;
    }

    public void SetGuideColorWhite()
    {
        SetGuideMaterialColor(guideWhiteColor);
        bGuideLineIsRed = false;
    }

    /// <summary>Match start sets the guide white.</summary>
    public void SetGuideWhite() => SetGuideColorWhite();
}
