using Kestrovi.Platform;

namespace Kestrovi;

// The controller's side of the leaderboard: the client is made on the high-score panel at start-up, each opening of
// the screen refetches, and the end of every rack or solo game submits the new total of wins.
public sealed partial class MainScript
{
    public const string HIGH_SCORES_PANEL = "Canvas/A/HighScores/HighScoresParent";

    private partial void HighScoresClientInit()
    {
        var t = GameObject.Find(HIGH_SCORES_PANEL);
        if (t == null)
        {
            Log.Error("the scene lacks " + HIGH_SCORES_PANEL + "; the leaderboard is off");
            return;
        }
        var save = SaveSystem.saveData;
        (t.GetComponent<HighScoresScript>() ?? t.AddComponent<HighScoresScript>()).Init(save.gamesWonVsCPU + save.gamesWonVsHuman, save.playerNames[0], t.Transform);
    }

    private partial void GetScores()
    {
        var hs = HighScoresScript.instance;
        if (hs == null) return;
        // A name changed or a game won since the last look shows at once in the out-place row.
        var save = SaveSystem.saveData;
        hs.SetPlayer(Math.Max(hs.sTS, save.gamesWonVsCPU + save.gamesWonVsHuman), save.playerNames[0]);
        hs.GetScores();
    }

    private partial void HighScoresSubmit(string playerName, int gamesWon) => HighScoresScript.instance?.SubmitScore(gamesWon, playerName);
}
