using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// Touches into aim: one finger turns the aim and the view, with its fine zone, edge strips and glide after a fast
// swipe; two fingers pinch the camera distance. The aim step then turns the cue's pivot.
public sealed partial class MainScript
{
    /// <summary>A one-finger drag in the top fifth of the screen turns the aim ten times more slowly.</summary>
    public const float FINE_ZONE_FROM = 0.8f, FINE_FACTOR = 0.1f;
    /// <summary>Touches that start this close to the left or right edge never turn the aim.</summary>
    public const float EDGE_STRIP_LEFT = 0.03f, EDGE_STRIP_RIGHT = 0.96f;
    /// <summary>Per-frame decay of the aim's glide after a fast swipe.</summary>
    public const float AIM_GLIDE_DECAY = 0.951f;

    public float touchSpeed;
    /// <summary>This frame's single touch, and the two touches of a pinch.</summary>
    public Touch touchDataMove, touchDataZoom0, touchDataZoom1;
    public bool camEasingActive;

    public void InputInit()
    {
        inputToRotValue.X = inputToRotTarget.X = 0;
        inputToRotValue.Y = inputToRotTarget.Y = camParentRotTargetY;
    }

    /// <summary>Reads the touches of this frame: one finger turns the aim and the view, two fingers pinch the camera distance.</summary>
    public void InputUpdate()
    {
        var input = Engine.Input;
        float fine = input.PointerPosition.Y > FINE_ZONE_FROM * screenHeight ? FINE_FACTOR : 1f;
        if (input.TouchCount == 1)
        {
            var t = touchDataMove = input.GetTouch(0);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    inputValues = Vector2.Zero;
                    camEasingActive = false;
                    if (bBallInHand || !bBallIsStanding) camCanRotate = true;
                    else if (CurrentControls == CONTROLS.DRAG_CUE) camCanRotate = controlDragDone;
                    if (t.Position.X > EDGE_STRIP_RIGHT * screenWidth || t.Position.X < EDGE_STRIP_LEFT * screenWidth) camCanRotate = false;
                    break;
                case TouchPhase.Moved:
                    if (!camCanRotate) break;
                    float speed = t.DeltaPosition.Length() / t.DeltaTime;
                    if (float.IsNaN(speed)) break;
                    touchSpeed = speed < 1 ? 1f / 120f : MathF.Min(speed, 1000) / 120f;
                    float sens = SaveSystem.saveData.sensitivityValue;
                    inputValues.X = fine * Math.Clamp(touchSpeed * t.DeltaPosition.X / screenMul / 24f, -11f, 11f) * sens;
                    inputValues.Y = fine * Math.Clamp(touchSpeed * t.DeltaPosition.Y / screenMul / 24f, -11f, 11f) * sens;
                    break;
                case TouchPhase.Ended:
                    if (MathF.Abs(inputValues.X) > 0.5f) camEasingActive = true;
                    else inputValues.X = 0;
                    inputValues.Y = 0;
                    camCanRotate = true;
                    break;
                default:
                    inputValues = Vector2.Zero;
                    break;
            }
        }
        else if (input.TouchCount == 2 && !spinSetOn && bTossDone && cameraMode != CAMERA_MODE.TOP && !bBallInHand)
        {
            Touch a = touchDataZoom0 = input.GetTouch(0), b = touchDataZoom1 = input.GetTouch(1);
            float previous = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            float current = Vector2.Distance(a.Position, b.Position);
            camDistance = Math.Clamp(camDistance + (previous - current) / screenMul / 24f * 5f, CAMERA_DISTANCE_MIN, CAMERA_DISTANCE_MAX);
        }

        if (camEasingActive)
        {
            inputValues.X *= AIM_GLIDE_DECAY;
            if (MathF.Abs(inputValues.X) < 0.0001f || spinSetOn || bBallInHand || cameraMode == CAMERA_MODE.TOP)
            {
                inputValues.X = 0;
                camEasingActive = false;
            }
        }
    }

    /// <summary>The aim step: this frame's input turns the yaw target, the yaw glides toward it, a clearly vertical
    /// drag tips the camera; then the cue's pivot takes the yaw.</summary>
    public void AimUpdate()
    {
        if (bTossDone && !spinSetOn)
        {
            // Online, out of this player's turn the cue's yaw is not theirs to turn: while the opponent aims it shows
            // the opponent's aim, and while a shot rolls it is the struck aim, from which both games lay the guide out
            // once the balls rest (the match's digest reads it). A vertical drag still tips the camera.
            bool aimHeld = OnlineHandsOff;
            if (!aimHeld && cameraMode == CAMERA_MODE.TOP)
            {
                var vp = CueBallViewportPoint();
                var pointer = Engine.Input.PointerPosition;
                float dy = pointer.Y - vp.Y * screenHeight, dx = pointer.X - vp.X * screenWidth;
                inputToRotTarget.X += (dy >= 0 ? inputValues.X : -inputValues.X) - (dx >= 0 ? inputValues.Y : -inputValues.Y);
            }
            else if (!aimHeld) inputToRotTarget.X += inputValues.X;
            inputToRotValue.X = MathUtil.SmoothDampAngle(inputToRotValue.X, inputToRotTarget.X, ref inputToRotVel.X, 0.05f, Time.deltaTime);
            if (cameraMode != CAMERA_MODE.TOP && MathF.Abs(inputValues.Y) > 4 * MathF.Abs(inputValues.X)) inputToRotValue.Y -= inputValues.Y;
        }
        CueAimUpdate();
        if (!IsAIPlaying() && cueParentObjTransform != null)
        {
            cueRotValueX = inputToRotValue.X;
            cueParentObjTransform.Rotation = MathUtil.Euler(0, cueRotValueX, 0);
        }
        inputToRotValue.Y = Math.Clamp(inputToRotValue.Y, CAM_Y_MIN, CAM_Y_MAX);
    }
}
