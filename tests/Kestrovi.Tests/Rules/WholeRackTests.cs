/*
 * Two end-to-end tests let the game play itself on the real scene through GameRun and then check
 * what the player would be told. Each one stores a MatchRequest in the static
 * MainScript.launchMatch, calls StartToMenu to get the MainScript, and steps the headless host
 * until the game-over screen is up. The first covers single racks and the save file; the second
 * carries one match through several racks by pressing the play-again button. Seeds are fixed per
 * test, and the request must be in place before StartToMenu.
 */
using Kestrovi.Tests.Core;

namespace Kestrovi.Tests.Rules;

// A rack from the break to the game-over screen on the game's own table, the computer playing both sides, in each
// refereed pool game: it ends, says why, and the statistics reach the save file.
public sealed class WholeRackTests
{
    [Theory]
    [InlineData(GAME_MODE.EIGHT_BALL, "8 Ball Pocketed")]
    [InlineData(GAME_MODE.NINE_BALL, "9 Ball Pocketed")]
    [InlineData(GAME_MODE.UK_EIGHT_BALL, "8 Ball Pocketed")]
    public void A_rack_between_two_computer_players_ends_and_is_saved(GAME_MODE game, string last)
    {
        using var run = new GameRun(seed: 7, realScene: true);
        MainScript.launchMatch = new MatchRequest { Game = game, Mode = MODE_TYPE.VS_CPU, Difficulty = AI_DIFFICULTY.HARD, Autoplay = true };
        var said = new List<string>();
        // The hook is static and outlives this run, so the finally block clears it; otherwise
        // later tests would go on adding to this list.
        NotificationScript.messageShown = said.Add;
        try
        {
            var m = run.StartToMenu();
            // An hour of game time at most; a rack at this level takes a few minutes.
            Assert.True(run.Host.RunUntil(() => m.gameOverTexts != null && m.curScreen == Parda.GameOver, 216_000), $"no end after {m.strikeCount} shots: " + string.Join(" | ", said.TakeLast(6)));
            Assert.Contains(last, said);
            Assert.Equal("Game Complete", m.gameOverTexts.title);
            Assert.Equal(m.gameWinner, m.gameOverTexts.winner);
            Assert.True(m.strikeCount > 1);

            var save = File.ReadAllText(m.saveSystem.FilePath);
            Assert.Contains("\"gamesPlayedVsCPU\":1", save);
            // The human statistics follow PLAYER_1: the counter is 1 if that side won and 0 if the
            // computer opponent did, so either result passes.
            Assert.Contains("\"gamesWonVsCPU\":" + (m.gameWinner == TURN.PLAYER_1 ? 1 : 0), save);
            Assert.True(SaveSystem.saveData.timePlayed > 0);
        }
        finally { NotificationScript.messageShown = null; }
    }

    [Theory]
    [InlineData(GAME_MODE.NINE_BALL, 3)]
    [InlineData(GAME_MODE.UK_EIGHT_BALL, 5)]
    public void A_match_of_several_racks_keeps_the_score_to_the_end(GAME_MODE game, int racks)
    {
        using var run = new GameRun(seed: 11, realScene: true);
        MainScript.launchMatch = new MatchRequest { Game = game, Mode = MODE_TYPE.VS_HUMAN, Racks = racks, Autoplay = true };
        var m = run.StartToMenu();
        // A majority of the racks wins: integer division gives 3 / 2 + 1 = 2 and 5 / 2 + 1 = 3.
        int need = racks / 2 + 1;
        for (int rack = 1; ; rack++)
        {
            Assert.True(run.Host.RunUntil(() => m.bTossDone && m.strikeCount > 0, 2000));
            Assert.StartsWith("Rack: " + MainScript.HIGHLIGHT_OPEN + rack + MainScript.HIGHLIGHT_CLOSE, m.PauseStatusText());
            Assert.True(run.Host.RunUntil(() => m.gameOverTexts != null && m.curScreen == Parda.GameOver, 216_000), $"rack {rack} did not end");
            var t = m.gameOverTexts;
            var won = m.playersRackWonArray;
            Assert.Equal(won[0] + " - " + won[1], t.rackLine);
            if (won.Max() == need)
            {
                Assert.Equal("Game Complete", t.title);
                Assert.Equal(new[] { "PLAY AGAIN", "MAIN MENU" }, t.buttons);
                // One win is scored per rack, so the two totals add up to the rack number: 2 - 1
                // can only come after rack 3.
                Assert.Equal(rack, won[0] + won[1]);
                break;
            }
            Assert.Equal("Rack " + rack + " Complete", t.title);
            Assert.Equal(new[] { "NEXT RACK", "QUIT GAME" }, t.buttons);
            // Cleared before the click, because the old texts would otherwise still satisfy half
            // of the next game-over wait.
            m.gameOverTexts = null;
            m.OnClickPlayAgainBtn();
        }
    }
}
