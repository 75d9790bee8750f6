using Kestrovi.Platform;

namespace Kestrovi.Tests.Core;

public class CommandLineStartTests
{
    [Fact]
    public void A_direct_start_reaches_the_table_with_the_title_out_of_the_way()
    {
        using var run = new GameRun(realScene: true);
        MainScript.launchMatch = new MatchRequest { Game = GAME_MODE.EIGHT_BALL, Mode = MODE_TYPE.VS_CPU };
        var m = run.StartToMenu();
        Assert.True(run.Host.RunUntil(() => m.curScreen == Parda.InGame && m.bTossDone, 1200));
        run.Host.RunSeconds(1);
        Assert.False(GameObject.Find("Canvas/A/GameName").ActiveSelf);
        Assert.Equal(1f, MainScript.gameNamePos);
    }
}
