namespace Kestrovi;

// The in-game display's one-time set-up. The banner is its only part so far; the player panels, the ball
// indicator and the solo-mode read-outs join it here.
public sealed partial class MainScript
{
    partial void InGameUIInit()
    {
        CameraButtonInit();
        NotificationScript.InitFromScene(this);
    }
}
