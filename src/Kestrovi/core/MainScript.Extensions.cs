using Kestrovi.Platform;

namespace Kestrovi;

// Steps of the match that the start-up, the loops and the rack start call into, and that the controls, guide,
// camera, screens, rules and computer opponent fill in from their own files with the implementing half of the
// partial method ("partial void CameraInit() { ... }"). Until a step is filled in, its call does nothing.
// A step that has to be public, return a value or be scheduled by name moves out of this list into its owner's
// file as an ordinary method. Steps the strike and the referee also call are declared with theirs.
public sealed partial class MainScript
{
    // ---- start-up initialisers, in the order they run ----
    partial void HighScoresClientInit();
    partial void KeyboardInit();
    partial void CameraInit();
    partial void BallInHandInit();
    partial void SetupUIFunctions();
    partial void FindUIObjects();
    partial void CreateDeveloperConsole();
    partial void SelectCueInit();
    partial void SettingsInit();
    partial void StatsInit();
    partial void AvatarsInit();
    partial void EnterNameInit();
    partial void RulesUIInit();
    partial void InGameUIInit();
    partial void GameOverInit();
    partial void MsgBoxInit(string boxPath);
    partial void RateGameInit();
    partial void CustomizeInit();
    partial void MenuSystemInit();
    partial void CreateSoloModeObjects();

    // ---- frame step ----
    partial void MenuSystemUpdate();
    partial void CameraCustomizeViewEase();
    partial void PlayerAvatarsUpdate();
    partial void TimeTrialUpdate();
    partial void MatrixUpdate();
    partial void SpinSetUpdate();
    partial void BallInHandUpdate();
    partial void CueBallVerticalAnim();
    partial void CueUpdate();
    partial void CameraUpdate();

    // ---- screens, display and messages ----
    partial void InGameUIOnGameStart();
    partial void ShowEightBallDisplayFirstIcon();
    partial void ShowNineBallDisplayIcons();
    partial void HideGameOverParticles();

    // ---- controls, guide, cue, ball in hand, camera ----
    partial void UsePoolBallInHandIndicatorMesh();

    // ---- rules, statistics and the computer ----
    partial void ResetMatrixBallDisplay();
}
