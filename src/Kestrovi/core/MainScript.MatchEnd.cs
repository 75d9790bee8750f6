using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>What the game-over screen shows at the end of a rack or a solo game.</summary>
public sealed class GameOverTexts
{
    public bool solo;
    public string title = "";
    /// <summary>Solo: the label over the score.</summary>
    public string scoreTitle = "";
    public int score;
    /// <summary>Solo: the best-score line, with its colour mark-up.</summary>
    public string bestLine = "";
    /// <summary>Two players: each player's score line ("N Points" in snooker, else empty).</summary>
    public string[] playerScores = { "", "" };
    public TURN winner;
    public string rackLine = "";
    /// <summary>The two buttons' captions.</summary>
    public string[] buttons = { "", "" };
    /// <summary>The first button shows the next-rack picture instead of the play-again one.</summary>
    public bool nextRackPicture;
}

// The end of a rack or a solo game once the rules have decided it: the message, the delayed move to the game-over
// screen, the lifetime statistics, the high score and the save, and the end of a run asked to stop with its match.
public sealed partial class MainScript
{
    public const float GAME_OVER_NOTIF_TIME = 1.5f;
    public const float GAME_OVER_DELAY = 2.5f;

    /// <summary>What the last game-over screen was filled with.</summary>
    public GameOverTexts gameOverTexts;

    /// <summary>The rules' way to end a rack or a solo game: everything stops, the message shows, the end follows 2.5 s later.</summary>
    public void ScheduleGameOverWithNotif(string text)
    {
        bGameComplete = true;
        NotificationShow(text, GAME_OVER_NOTIF_TIME);
        Invoke(nameof(GOverWithLoading), GAME_OVER_DELAY);
    }

    public void GOverWithLoading() => DoLoadingThen(GameCompleteEvent);

    /// <summary>The end of a rack or solo game: the game-over screen, statistics, high score and save.</summary>
    public void GameCompleteEvent()
    {
        bGameComplete = true;
        var save = SaveSystem.saveData;
        var t = new GameOverTexts();
        if (modeType == MODE_TYPE.MATRIX || modeType == MODE_TYPE.TIME_TRIAL)
        {
            t.solo = true;
            t.title = "GAME OVER";
            t.scoreTitle = "YOUR FINAL SCORE";
            t.score = scoreValue;
            int best = modeType == MODE_TYPE.MATRIX ? save.matrixBestScore : save.ttBestScore;
            if (scoreValue > best)
            {
                best = scoreValue;
                if (modeType == MODE_TYPE.MATRIX) save.matrixBestScore = best; else save.ttBestScore = best;
                t.bestLine = "<color=#f90>NEW</color> BEST SCORE: " + best;
            }
            else t.bestLine = "BEST SCORE: " + best;
            Invoke(nameof(PlayGameWinSoundInvoke), 0.3f);
        }
        else
        {
            t.winner = gameWinner;
            if (gameMode == GAME_MODE.SNOOKER)
            {
                t.playerScores = new[] { snookerScoresVal[0] + " Points", snookerScoresVal[1] + " Points" };
                save.snHiFrmScr = Math.Max(save.snHiFrmScr, snookerScoresVal[0]);
            }
            string racks = playersRackWonArray[0] + " - " + playersRackWonArray[1];
            if (racksPlayed < racksToPlay[racksSelected])
            {
                t.title = "Rack " + racksPlayed + " Complete";
                t.buttons = new[] { "NEXT RACK", "QUIT GAME" };
                t.nextRackPicture = true;
                t.rackLine = racks;
            }
            else
            {
                t.title = "Game Complete";
                t.buttons = new[] { onlinePlay?.Start != null ? "REMATCH" : "PLAY AGAIN", "MAIN MENU" };
                t.rackLine = racksSelected > 0 ? racks : "";
            }
            if (modeType == MODE_TYPE.VS_HUMAN || (modeType == MODE_TYPE.VS_CPU && gameWinner == TURN.PLAYER_1))
                Invoke(nameof(PlayGameWinSoundInvoke), 0.7f);
        }
        gameOverTexts = t;
        ShowGameOverScreen(t);

        CalculateCommonStats();
        if (modeType == MODE_TYPE.VS_HUMAN)
        {
            save.gamesPlayedVsHuman += 1;
            if (gameWinner == TURN.PLAYER_1) save.gamesWonVsHuman += 1;
        }
        else if (modeType == MODE_TYPE.VS_CPU)
        {
            save.gamesPlayedVsCPU += 1;
            if (gameWinner == TURN.PLAYER_1) save.gamesWonVsCPU += 1;
        }
        HighScoresSubmit(save.playerNames[0], save.gamesWonVsCPU + save.gamesWonVsHuman);
        saveSystem?.Save();
        BlurGameView(true);
        // the banner is up and nothing moves: the match's leftovers go back before the next one
        Engine.Os.ReleaseFreeMemory();
        // The whole match is over (not only a rack of a longer one): a run asked to stop here stops.
        if (exitAtGameOver && (t.solo || racksPlayed >= racksToPlay[racksSelected])) Engine.Os.Quit();
    }

    /// <summary>The command line's --exit-at-game-over: the run ends with the match.</summary>
    public bool exitAtGameOver;

    /// <summary>Adds the game time played since the last call to the lifetime statistic. Paused time is not counted.</summary>
    public void CalculateCommonStats()
    {
        double clock = Engine.Time.GameTimeExact;
        SaveSystem.saveData.timePlayed += (int)Math.Floor(clock - timeAlreadySaved);
        timeAlreadySaved = (int)clock;
    }

    public void PlayGameWinSoundInvoke() => PlayGameWinSound();
}
