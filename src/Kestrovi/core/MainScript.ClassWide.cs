namespace Kestrovi;

public sealed partial class MainScript
{
    /// <summary>
    /// Puts the game-wide values shared by the controller and its helpers back to their starting values. A new
    /// controller means a new run of the game, so nothing of an earlier one (a meter's slide, a pending banner
    /// prefix) may carry over into it. The controller's own fields start afresh with it.
    /// </summary>
    void ResetClassWideState()
    {
        var game = GameContext.Of(Engine);
        game.PowerMeterTarget = 1;
        game.PowerMeterPosX = 0;
        game.NotificationPrefix = "";
        game.MenuAnimating = true;
        game.MenuButtonsOut = 1;
        game.MenuTitleOut = 1;
    }
}
