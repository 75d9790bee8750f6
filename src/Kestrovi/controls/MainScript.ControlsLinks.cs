using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// Where the controls meet the camera rig, the cue and the drawing of the guide.
// Each link is filled in by the file that owns the other side; until then the call does nothing.
public sealed partial class MainScript
{
    /// <summary>First step of the aim reset: the camera leaves its rig so the rig can turn under it.</summary>
    partial void DetachCameraForAimReset();

    /// <summary>Last steps of the aim reset: the in-game rig takes the new yaw and the player's camera mode is restored.</summary>
    partial void AimResetCamera(float yaw);

    /// <summary>The cue's tilt and pull-back put back on the pivot after it was turned.</summary>
    partial void ReapplyCuePose();

    // ---- guide drawing ----
    partial void GuideRenderersInit();
    partial void SetGuideLineVisible(bool show);
    partial void SetGuideCueMarkerVisible(bool show);
    partial void SetGuideMaterialColor(Color color);

    // The three queries below need the game camera, which is not in the game yet: until it is, a press meets
    // neither the cue nor a ball (so the cue pull and tap-to-aim do not start from the pointer), and the top
    // view takes the cue ball to be at the centre of the screen.

    /// <summary>The camera's ray through <paramref name="screen"/> meets the cue's collider "cueObj".</summary>
    bool PointerHitsCue(Vector2 screen) => false;

    /// <summary>The camera's ray through <paramref name="screen"/> meets a ball's touch collider; its number.</summary>
    bool PointerBallNumber(Vector2 screen, out int number)
    {
        number = -1;
        return false;
    }

    /// <summary>The cue ball's position in the game camera's viewport (0..1 both ways).</summary>
    Vector2 CueBallViewportPoint() => new(0.5f, 0.5f);
}
