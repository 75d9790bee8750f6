using Kestrovi.Platform;

namespace Kestrovi;

// Steps of the match that the start-up, the loops and the rack start call into, and that the controls, guide,
// camera, screens, rules and computer opponent fill in from their own files with the implementing half of the
// partial method ("private partial void CameraInit() { ... }"). Each is private with both halves required, so a step
// whose filling-in is missing or misnamed is a compile error, never a call that silently does nothing.
// A step that has to be public, return a value or be scheduled by name moves out of this list into its owner's
// file as an ordinary method. Steps the strike and the referee also call are declared with theirs.
public sealed partial class MainScript
{
    // ---- start-up initialisers, in the order they run ----
    private partial void HighScoresClientInit();
    private partial void KeyboardInit();
    private partial void CameraInit();
    private partial void BallInHandInit();
    private partial void SetupUIFunctions();
    private partial void FindUIObjects();
    private partial void CreateDeveloperConsole();
    private partial void SelectCueInit();
    private partial void SettingsInit();
    private partial void StatsInit();
    private partial void AvatarsInit();
    private partial void EnterNameInit();
    private partial void RulesUIInit();
    private partial void InGameUIInit();
    private partial void GameOverInit();
    private partial void MsgBoxInit(string boxPath);
    private partial void RateGameInit();
    private partial void CustomizeInit();
    private partial void MenuSystemInit();
    private partial void CreateSoloModeObjects();

    // ---- frame step ----
    private partial void MenuSystemUpdate();
    private partial void CameraCustomizeViewEase();
    private partial void PlayerAvatarsUpdate();
    private partial void TimeTrialUpdate();
    private partial void MatrixUpdate();
    private partial void SpinSetUpdate();
    private partial void BallInHandUpdate();
    private partial void CueBallVerticalAnim();
    private partial void CueUpdate();
    private partial void CameraUpdate();

    // ---- screens, display and messages ----
    private partial void InGameUIOnGameStart();
    private partial void ShowEightBallDisplayFirstIcon();
    private partial void ShowNineBallDisplayIcons();
    private partial void HideGameOverParticles();

    // ---- controls, guide, cue, ball in hand, camera ----
    private partial void UsePoolBallInHandIndicatorMesh();

    // ---- rules, statistics and the computer ----
    private partial void ResetMatrixBallDisplay();
}
