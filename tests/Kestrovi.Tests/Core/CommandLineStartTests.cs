/*
 * Plays matches launched through the static MainScript.launchMatch on the real scene. The request
 * has to be stored before StartToMenu, because the match begins as part of start-up. RunUntil then
 * advances the host until its condition holds or its limit runs out, so a stalled game shows up as
 * a failed assertion.
 */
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

public class AutoplayTests
{
    [Fact]
    public void With_autoplay_the_computer_takes_the_first_players_turns_too()
    {
        Assert.True(GameOptions.Parse(new[] { "--game", "eight-ball", "--autoplay" }).Match.Autoplay);
        using var run = new GameRun(realScene: true);
        MainScript.launchMatch = new MatchRequest { Game = GAME_MODE.EIGHT_BALL, Mode = MODE_TYPE.VS_CPU, Autoplay = true };
        var m = run.StartToMenu();
        // The first toss of a run goes to the first player; the computer breaks for them.
        Assert.True(run.Host.RunUntil(() => m.strikeCount > 0, 3000), "nobody broke");
        // It is still the first player's turn after the strike, so the computer shot for them and
        // not for an opponent.
        Assert.Equal(TURN.PLAYER_1, MainScript.currentTurn);
        Assert.True(m.IsAIPlaying());
        m.QuitToMainMenu();
        Assert.False(m.IsAIPlaying());
    }

    [Fact]
    public void In_a_two_player_match_autoplay_plays_both_sides_past_the_break()
    {
        using var run = new GameRun(realScene: true);
        MainScript.launchMatch = new MatchRequest { Game = GAME_MODE.EIGHT_BALL, Mode = MODE_TYPE.VS_HUMAN, Autoplay = true };
        var m = run.StartToMenu();
        // A match may be over before its third strike, so completion also counts as having kept
        // playing.
        Assert.True(run.Host.RunUntil(() => m.strikeCount > 2 || m.bGameComplete, 20000), "the computer stopped playing");
        // Autoplay leaves the mode as requested; it does not turn the match into one against the
        // computer.
        Assert.Equal(MODE_TYPE.VS_HUMAN, m.modeType);
        Assert.True(m.IsAIPlaying());
    }
}
