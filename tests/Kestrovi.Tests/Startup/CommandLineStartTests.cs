/*
 * Plays matches that are requested at launch instead of through the menus, and checks that an
 * unusable data folder is refused. The match tests put a request in MainScript.launchMatch, start
 * the run and step the host until a condition holds or a limit is reached, so a game that stalls
 * fails instead of hanging. With autoplay the computer takes the turns, which lets whole games run
 * without input. The folder test calls the program's own entry point and reads its exit code and
 * error stream.
 */
using Kestrovi.Platform;
using Kestrovi.Tests.Core;

namespace Kestrovi.Tests.Startup;

public class CommandLineStartTests
{
    [Fact]
    public void A_direct_start_reaches_the_table_with_the_title_out_of_the_way()
    {
        using var run = new GameRun(realScene: true);
        // The request has to be in place before StartToMenu, because the start-up that it runs is
        // what picks the match up.
        MainScript.launchMatch = new MatchRequest { Game = GAME_MODE.EIGHT_BALL, Mode = MODE_TYPE.VS_CPU };
        var m = run.StartToMenu();
        Assert.True(run.Host.RunUntil(() => m.curScreen == Parda.InGame && m.bTossDone, 1200));
        run.Host.RunSeconds(1);
        Assert.False(GameObject.Find("Canvas/A/GameName").ActiveSelf);
        Assert.Equal(1f, MainScript.instance.gameNamePos);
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
        Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
        Assert.True(m.IsAIPlaying());
        // Autoplay belongs to the match: back in the main menu the computer no longer counts as
        // playing.
        m.QuitToMainMenu();
        Assert.False(m.IsAIPlaying());
    }

    [Fact]
    public void In_a_two_player_match_autoplay_plays_both_sides_past_the_break()
    {
        using var run = new GameRun(realScene: true);
        MainScript.launchMatch = new MatchRequest { Game = GAME_MODE.EIGHT_BALL, Mode = MODE_TYPE.VS_HUMAN, Autoplay = true };
        var m = run.StartToMenu();
        // More than two strikes means play went on after the break. A game that completes sooner
        // also ends the wait, so a very short match does not fail here.
        Assert.True(run.Host.RunUntil(() => m.strikeCount > 2 || m.bGameComplete, 20000), "the computer stopped playing");
        Assert.Equal(MODE_TYPE.VS_HUMAN, m.modeType);
        Assert.True(m.IsAIPlaying());
    }

    [Theory]
    [InlineData(MODE_TYPE.TIME_TRIAL)]
    [InlineData(MODE_TYPE.MATRIX)]
    public void A_solo_game_on_autoplay_plays_to_its_end_and_saves_the_best_score(MODE_TYPE mode)
    {
        using var run = new GameRun(realScene: true);
        MainScript.launchMatch = new MatchRequest { Game = GAME_MODE.EIGHT_BALL, Mode = mode, Autoplay = true };
        var m = run.StartToMenu();
        if (mode == MODE_TYPE.TIME_TRIAL)
        {
            // A minute and a half instead of four keeps the run short; the clock still runs out by itself.
            Assert.True(run.Host.RunUntil(() => m.timeTrialHwe.timerStarted, 3000), "nobody broke");
            // The clock is shortened only once it has started, so the break is played before the
            // test touches the time.
            m.timeTrialHwe.currentTime = 90;
        }
        Assert.True(run.Host.RunUntil(() => m.gameOverTexts != null, 60_000), $"the game never ended: {m.strikeCount} shots, {m.ballsPottedCount} balls down");
        Assert.True(m.gameOverTexts.solo);
        Assert.True(m.scoreValue > 0, "nothing scored in " + m.strikeCount + " shots");
        string best = mode == MODE_TYPE.TIME_TRIAL ? "ttBestScore" : "matrixBestScore";
        // The score is looked for in the save file itself, as a name and value pair such as
        // "ttBestScore":120, so a best score held only in memory would fail.
        Assert.Contains($"\"{best}\":{m.scoreValue}", File.ReadAllText(m.saveSystem.FilePath));
        Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
    }
}

// It reads the console's error stream, which every test shares: run alone.
[Collection(ProcessWide.NAME)]
public class DataFolderOptionTests
{
    // A data folder that is a file, or cannot be made, would save nothing all run: refused with one line and code 2.
    [Theory]
    [InlineData("file")]
    [InlineData("under a file")]
    public void A_data_folder_that_cannot_be_used_is_refused(string what)
    {
        // The new GUID keeps parallel or repeated runs from meeting on the same path.
        string file = Path.Combine(Path.GetTempPath(), "kestrovi-notadir-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "x");
        var err = new StringWriter();
        var old = System.Console.Error;
        try
        {
            System.Console.SetError(err);
            // The first case names the file itself. The second names a folder inside it, which
            // cannot be created because its parent is a file.
            string dir = what == "file" ? file : Path.Combine(file, "saves");
            int code = Program.Main(new[] { "--headless", "--frames", "1", "--data-dir", dir });
            Assert.Equal(2, code);
        }
        finally
        {
            // The error stream is put back even when Main throws, or later tests in the process
            // would write into this StringWriter.
            System.Console.SetError(old);
            File.Delete(file);
        }
        var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("kestrovi: --data-dir", lines[0]);
        // the line names the file in the way
        Assert.Contains(what == "file" ? "is a file, not a folder" : $"\"{file}\" is a file", lines[0]);
    }
}
