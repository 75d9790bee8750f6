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
    private partial void ToggleSelectedCue(bool show);
    private partial void ResetSpinSetUI();
    private partial void ShowBallHandUIAnim(bool show);
    private partial void ShowBallInHandIndicator(bool show);
    /// <summary>Puts the ball-in-hand indicator under the cue ball (its x and z, the indicator's own height).</summary>
    private partial void MoveBallInHandIndicatorToCueBall();

    // ---- in-game display ----
    private partial void ShowPlaceCueButton(bool show);
    private partial void ShowSpinButton(bool show);
    private partial void ShowOkButton(bool show);
    private partial void MoveTurnIndicator();
    private partial void HideBottomBlinkingText();
    /// <summary>Fills and opens the two-player or the solo game-over screen from <see cref="gameOverTexts"/>.</summary>
    private partial void ShowGameOverScreen(GameOverTexts texts);

    // ---- sounds ----
    private partial void PlayCueBallHitSound();
    private partial void PlayGameWinSound();

    // ---- the high-score client ----
    private partial void HighScoresSubmit(string playerName, int gamesWon);
}
