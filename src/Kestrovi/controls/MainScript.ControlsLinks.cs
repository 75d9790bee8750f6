using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// Where the controls meet the strike, the camera rig, the cue, the physics queries and the in-game widgets.
// Each link is filled in by the file that owns the other side; until then the call does nothing.
public sealed partial class MainScript
{
    /// <summary>First step of the aim reset: the camera leaves its rig so the rig can turn under it.</summary>
    partial void DetachCameraForAimReset();

    /// <summary>Last steps of the aim reset: the in-game rig takes the new yaw and the player's camera mode is restored.</summary>
    partial void AimResetCamera(float yaw);

    /// <summary>The cue's tilt and pull-back put back on the pivot after it was turned.</summary>
    partial void ReapplyCuePose();

    // ---- widgets ----
    partial void SetSliderValue(GameObject slider, float value);
    partial void SetFillAmount(GameObject fill, float amount);
    partial void SetFillColor(GameObject fill, Color color);
    partial void SetPowerValText(string text);
    partial void LayoutControlsForHand(HAND_MODE hand);
    partial void ShowPowerPanelFor(CONTROLS scheme);

    // ---- guide drawing ----
    partial void GuideRenderersInit();
    partial void SetGuideLineVisible(bool show);
    partial void SetGuideCueMarkerVisible(bool show);
    partial void SetGuideMaterialColor(Color color);

    public GameObject powerValDisplayObj, hhDnRParentObj;
    public GameObject setPowerSliderObj, setPowerFillImgComp, dragReleaseSliderObj, dragReleaseFillImgComp, powerFlickSliderObj, powerFlickFillImgComp;
    public float PowerValDisplayAlpha;
    public Vector2 HelpHandPosition;
    public float HelpHandScale = 1, HelpHandAlpha;

    /// <summary>A ball-sized cast for the guide and auto-aim.</summary>
    static bool AimSphereCast(Vector3 origin, Vector3 direction, float radius, float maxDistance, int mask, out RaycastHit hit) =>
        Physics.SphereCast(origin, radius, direction, out hit, maxDistance, mask);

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
