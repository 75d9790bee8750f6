using Kestrovi.Platform;
using Kestrovi.Tests.Core;
using static Kestrovi.Tests.UI.ScreenManagerTests;

namespace Kestrovi.Tests.UI;

/// <summary>A new player, from the splash, through the menus by pointer alone, onto an eight-ball table.</summary>
public class MenuJourneyTests
{
    const string A = "Canvas/A/";

    static void Tap(GameRun run, string path)
    {
        Click(run, A + path);
        Settle(run);
    }

    [Theory]
    [InlineData("1PlayerBtn", MODE_TYPE.VS_CPU)]
    [InlineData("2PlayerBtn", MODE_TYPE.VS_HUMAN)]
    public void From_a_fresh_start_the_menus_lead_to_an_eight_ball_match(string modeButton, MODE_TYPE mode)
    {
        using var run = new GameRun();
        ReachTable(run, modeButton, mode);
        var ms = run.Main;
        Assert.Equal(new[] { "Ker", "Jack" }, SaveSystem.saveData.playerNames);
        Assert.All(ms.balls.Take(15), b => Assert.True(b.gObj.ActiveSelf));
        Assert.False(GameObject.Find(A + "GameName").ActiveSelf);
    }

    /// <summary>
    /// The whole journey: the menus, a rack played to its end by the pointer alone on the humans' turns (auto-aim
    /// picks the ball, the drag-and-release meter strikes), the game-over screen, and from it a fresh rack or the
    /// main menu.
    /// </summary>
    [Theory]
    [InlineData("1PlayerBtn", MODE_TYPE.VS_CPU, "PlayAgainBtn")]
    [InlineData("2PlayerBtn", MODE_TYPE.VS_HUMAN, "MainMenuBtn")]
    public void A_match_reached_through_the_menus_is_played_to_the_game_over_screen(string modeButton, MODE_TYPE mode, string exitButton)
    {
        using var run = new GameRun(realScene: true);
        ReachTable(run, modeButton, mode);
        var ms = run.Main;

        int humanShots = 0;
        for (int turn = 0; turn < 300 && !ms.bGameComplete; turn++)
        {
            Assert.True(run.Host.RunUntil(() => ms.bGameComplete || ReadyForHuman(ms), 4000), "no shot came up and the game did not end");
            if (ms.bGameComplete) break;
            if (ms.okBtnObj.ActiveInHierarchy)
            {
                Tap(run, "InGame/" + PowerControlsBuilder.OK_BTN);
                Assert.True(run.Host.RunUntil(() => MeterShowing(ms), 120), "the power meter did not come back after placing the ball");
                // Auto-aim leaves a placed ball's aim alone: the player taps the ball they want.
                TapBall(run, ms, ms.AutoTargetIndex());
            }
            int before = ms.strikeCount;
            PullSlider(run, ms.dragReleaseSliderObj);
            Assert.True(ms.strikeCount > before, $"turn {turn}: the pull did not strike (ok {ms.okBtnObj.ActiveInHierarchy}, value {ms.dragReleaseSliderObj.Value}, power {ms.strikePowerVal}, pointer over UI {ms.camCanRotate})");
            humanShots++;
        }
        Assert.True(ms.bGameComplete, $"the rack did not finish after {humanShots} shots, strikes {ms.strikeCount}, turn {MainScript.instance.currentTurn}");
        Assert.True(humanShots > 0);

        Assert.True(run.Host.RunUntil(() => ms.curScreen == Parda.GameOver && Settled(ms), 1200), "no game-over screen");
        Assert.Equal("Game Complete", ms.gmOverTitleText.Value);
        var save = SaveSystem.saveData;
        Assert.Equal(1, mode == MODE_TYPE.VS_CPU ? save.gamesPlayedVsCPU : save.gamesPlayedVsHuman);

        Tap(run, "GameOver/" + exitButton);
        if (exitButton == "PlayAgainBtn")
        {
            Assert.True(run.Host.RunUntil(() => ms.curScreen == Parda.InGame && Settled(ms) && ms.bTossDone, 1200), "play again did not reach a fresh rack");
            Assert.False(ms.bGameComplete);
            Assert.All(ms.balls.Take(15), b => Assert.True(b.gObj.ActiveSelf));
        }
        else
        {
            Assert.True(run.Host.RunUntil(() => ms.curScreen == Parda.MainMenu && Settled(ms), 1200), "quit did not reach the main menu");
            Assert.True(GameObject.Find(A + "GameName").ActiveSelf);
        }
        Assert.DoesNotContain(run.Log, l => l.error);
    }

    /// <summary>Turns the view by dragging across the table until the ball is in sight, then taps it to aim.</summary>
    static void TapBall(GameRun run, MainScript ms, int index)
    {
        for (int look = 0; look < 12; look++)
        {
            var p = Camera.Main.WorldToScreenPoint(ms.balls[index].trans.Position);
            if (p.Z > 0 && p.X > 150 && p.X < run.Engine.ScreenWidth - 150 && p.Y > 40 && p.Y < run.Engine.ScreenHeight - 40)
            {
                run.Host.Script.Down(p.X, p.Y);
                run.Host.Step();
                run.Host.Script.Up();
                run.Host.Step();
                run.Host.RunSeconds(0.6f);
                return;
            }
            run.Host.Script.Down(500, 360);
            run.Host.Step();
            for (int i = 1; i <= 10; i++)
            {
                run.Host.Script.Move(500 + 20 * i, 360);
                run.Host.Step();
            }
            run.Host.Script.Up();
            run.Host.RunSeconds(0.5f);
        }
    }

    static bool MeterShowing(MainScript ms)
    {
        var meter = ms.powerMeterDragReleaseObj;
        return meter.ActiveInHierarchy && meter.GetComponent<CanvasGroup>().Alpha > 0.98f && !ms.okBtnObj.ActiveInHierarchy;
    }

    /// <summary>A human's shot is waiting: balls at rest, the meter in place, or the ball-in-hand OK button up.</summary>
    static bool ReadyForHuman(MainScript ms) =>
        ms.bTossDone && ms.bBallIsStanding && ms.IsHumanPlayer() && ms.curScreen == Parda.InGame && !ms.bGamePaused
        && (ms.okBtnObj.ActiveInHierarchy || MeterShowing(ms));

    /// <summary>Presses near the top of the slider, drags it two-thirds down and lets go.</summary>
    static void PullSlider(GameRun run, Slider slider)
    {
        var c = slider.RectTransform.GetCanvasCorners();
        float f = slider.RectTransform.Canvas.ScaleFactor;
        float top = c[2].Y, bottom = c[0].Y, x = (c[0].X + c[2].X) / 2;
        run.Host.Script.Down(x * f, (top - 20) * f);
        run.Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            run.Host.Script.Move(x * f, (top - 20 - (top - bottom) * 0.065f * i) * f);
            run.Host.Step();
        }
        run.Host.Script.Up();
        run.Host.Step();
    }

    static void ReachTable(GameRun run, string modeButton, MODE_TYPE mode)
    {
        run.Engine.Scenes.LoadScene(Logo.SCENE_NAME);
        Assert.True(run.Host.RunUntil(() => run.Main != null && run.Main.levelLoadingDone, 2000));
        var ms = run.Main;
        Settle(run);
        Assert.Equal(Parda.MainMenu, ms.curScreen);
        Assert.True(GameObject.Find(A + "GameName").ActiveSelf);

        Tap(run, "MainMenu/ButtonsParent/Contents/8BallBtn");
        Assert.Equal(Parda.ModeTypeSelect, ms.curScreen);
        Assert.Equal("8 BALL", ms.modeTypeTitleText.Value);
        Tap(run, "ModeTypeSelect/ButtonsParent/" + modeButton);
        Assert.Equal(Parda.EnterName, ms.curScreen);
        Assert.Equal(mode, ms.modeType);

        // The empty first name stops the start until it is typed on the keyboard.
        Tap(run, "EnterName/StartGameBtn");
        Assert.True(GameObject.Find(A + "EnterName/StartGameBtn/NameError").ActiveSelf);
        Assert.Equal(Parda.EnterName, ms.curScreen);
        Tap(run, "EnterName/Player0/NameBtn");
        run.Host.RunSeconds(0.5f);
        foreach (var key in new[] { "2/BtnCaps", "1/Btn17", "2/BtnCaps", "0/Btn2", "0/Btn3" })
            Tap(run, "Keyboard/BG/Parent/" + key);
        Tap(run, "Keyboard/BG/Parent/3/BtnDone");
        run.Host.RunSeconds(0.5f);
        Assert.Equal("Ker", ms.enterNamePlayerBtnTexts[0].Value);

        Tap(run, "EnterName/StartGameBtn");
        Assert.True(run.Host.RunUntil(() => ms.curScreen == Parda.Loading, 60));
        // The first match of a new player opens on the help screen; its button goes to the table.
        Assert.True(run.Host.RunUntil(() => ms.curScreen == Parda.Help && Settled(ms), 300));
        Tap(run, "Help/BackBtn");
        Assert.Equal(Parda.InGame, ms.curScreen);
        Assert.Equal(GAME_MODE.EIGHT_BALL, ms.gameMode);
        Assert.True(run.Host.RunUntil(() => ms.bTossDone, 400));
    }
}
