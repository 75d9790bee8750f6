using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// Where the controls meet the camera rig and the cue, and the pointer's rays into the scene. The first three
// links are filled in by the files that own the other side; until then the call does nothing.
public sealed partial class MainScript
{
    /// <summary>First step of the aim reset: the camera leaves its rig so the rig can turn under it.</summary>
    private partial void DetachCameraForAimReset();

    /// <summary>Last steps of the aim reset: the in-game rig takes the new yaw and the player's camera mode is restored.</summary>
    private partial void AimResetCamera(float yaw);

    /// <summary>The cue's tilt and pull-back put back on the pivot after it was turned.</summary>
    private partial void ReapplyCuePose();

    /// <summary>The camera the player looks through (the scene's camera tagged "MainCamera").</summary>
    static Camera GameCamera => Camera.Main;

    /// <summary>The camera's ray through <paramref name="screen"/> meets the cue's collider "cueObj".</summary>
    bool PointerHitsCue(Vector2 screen)
    {
        var cam = GameCamera;
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(screen);
        return Physics.Raycast(ray.Origin, ray.Direction, out var hit, 100, cueLayerMask, includeTriggers: true)
            && hit.Collider.GameObject.Name == "cueObj";
    }

    /// <summary>The camera's ray through <paramref name="screen"/> meets a ball's touch collider whose parent is a ball; its number.</summary>
    bool PointerBallNumber(Vector2 screen, out int number)
    {
        number = -1;
        var cam = GameCamera;
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(screen);
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit, TAP_RAY_DISTANCE, igTouchableLayerMask, includeTriggers: true)) return false;
        var parent = hit.Collider.Transform.Parent?.GameObject;
        if (parent == null || parent.Tag != "ballTag") return false;
        number = BallNumber(parent);
        return number > 0;
    }

    /// <summary>The cue ball's position in the game camera's viewport (0..1 both ways, from the bottom left).</summary>
    Vector2 CueBallViewportPoint()
    {
        var cam = GameCamera;
        if (cam == null || currentCueBallTrans == null) return new Vector2(0.5f, 0.5f);
        var v = cam.WorldToViewportPoint(currentCueBallTrans.Position);
        return new Vector2(v.X, v.Y);
    }
}
