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
        Assert.Equal(new[] { "Ker", "Jack" }, SaveSystem.saveData.playerNames);
        Assert.True(run.Host.RunUntil(() => ms.bTossDone, 400));
        Assert.All(ms.balls.Take(15), b => Assert.True(b.gObj.ActiveSelf));
        Assert.False(GameObject.Find(A + "GameName").ActiveSelf);
    }
}
