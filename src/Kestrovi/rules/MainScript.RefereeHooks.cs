using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// What the strike, the shot cycle and the referee ask of the other parts of the game: the cue, guide and power
// controls, the in-game display, sounds, racking, the computer opponent. Each is the declaring half of a partial
// method that its owner fills in from its own file; until then the call does nothing. The fields below are the
// values the guide and the other parts share with the strike and the referee. When an owner lands a member of
// the same name, its line here goes.
public sealed partial class MainScript
{
    /// <summary>Dragging on the ball-in-hand area turns the camera instead of moving the ball.</summary>
    public bool bCamMovingInBallHand;

    // ---- cue, guide, power controls, spin and ball in hand ----
    partial void ToggleSelectedCue(bool show);
    partial void ResetSpinSetUI();
    partial void ShowBallHandUIAnim(bool show);
    partial void ShowBallInHandIndicator(bool show);
    /// <summary>Puts the ball-in-hand indicator under the cue ball (its x and z, the indicator's own height).</summary>
    partial void MoveBallInHandIndicatorToCueBall();

    // ---- in-game display ----
    partial void ShowPlaceCueButton(bool show);
    partial void ShowSpinButton(bool show);
    partial void ShowOkButton(bool show);
    partial void MoveTurnIndicator();
    partial void HideBottomBlinkingText();
    /// <summary>Fills and opens the two-player or the solo game-over screen from <see cref="gameOverTexts"/>.</summary>
    partial void ShowGameOverScreen(GameOverTexts texts);

    // ---- sounds ----
    partial void PlayCueBallHitSound();
    partial void PlayGameWinSound();

    // ---- the high-score client ----
    partial void HighScoresSubmit(string playerName, int gamesWon);
}
