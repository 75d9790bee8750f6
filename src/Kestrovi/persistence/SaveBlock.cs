namespace Kestrovi;

/// <summary>
/// Everything the game remembers between runs: names, avatars, cues, settings and lifetime statistics.
/// Every public field is one JSON key, written in declaration order. The fields marked reserved belong to no
/// game here but are read and written back unchanged, so an existing file never loses them.
/// </summary>
public sealed class SaveBlock
{
    public string qvPlayerID = "";
    public string[] playerNames = { "", "" };
    public int[] chosenAvatar = { 0, 1 };
    public int[] selectedCue = { 1, 1 };
    public GUIDE_TYPE guideType = GUIDE_TYPE.FULL;
    public bool tapToAimEnabled = true;
    public bool autoAimEnabled = true;
    public CONTROLS[] controlMode = { CONTROLS.DRAG_N_RELEASE, CONTROLS.DRAG_N_RELEASE };
    public HAND_MODE[] handMode = { HAND_MODE.RIGHT, HAND_MODE.RIGHT };
    public float sensitivityValue = 1.0f;
    /// <summary>The range the settings slider offers; a saved value outside it is clamped at load.</summary>
    public const float SENSITIVITY_MIN = 0.5f, SENSITIVITY_MAX = 1.5f;
    public bool soundEnabled = true;
    public float musicVolVal = 0.75f;
    public AI_DIFFICULTY aiDifficulty = AI_DIFFICULTY.EASY;
    /// <summary>Reserved.</summary>
    public int[] selectedStriker = { 0, 0 };
    /// <summary>Reserved.</summary>
    public float crrmPowderVal = 0;
    /// <summary>Reserved.</summary>
    public int crrmChallUnlocked = 0;
    /// <summary>Reserved.</summary>
    public int selectedBorder = 0;
    public int selectedTable = 0;
    public int selectedPattern = 0;
    public bool roomEnabled = true;
    public bool diamondsEnabled = false;
    /// <summary>Seconds of play.</summary>
    public int timePlayed = 0;
    public int gamesPlayedVsCPU = 0;
    public int gamesWonVsCPU = 0;
    public int gamesPlayedVsHuman = 0;
    public int gamesWonVsHuman = 0;
    public int ballsPotted = 0;
    public int ttBestScore = 0;
    public int matrixBestScore = 0;
    /// <summary>Reserved.</summary>
    public int crrmBestTTScore = 0;
    /// <summary>Reserved.</summary>
    public int crrmPucksPotted = 0;
    public int snHiBrk = 0;
    public int snHiFrmScr = 0;
    public bool bShowHelp = true;
    /// <summary>Index into the choosable numbers of reds {15, 10, 6, 3}.</summary>
    public int snkrRedSelected = 0;
    /// <summary>The second row's name as last typed for each kind of match: [0] player 2 of a two-player game, [1] the
    /// computer. <see cref="playerNames"/>[1] is the one of the match being played.</summary>
    public string[] secondPlayerNames = { "", "" };
    /// <summary>This install's secret for online play (32 hex digits), made on first online use; with the player
    /// identifier it claims a seat in a match again after a drop. The server keeps only its hash.</summary>
    public string installToken = "";
    /// <summary>The online match this install left unfinished (the server's id of it), for REJOIN; empty when none.</summary>
    public string onlineMatchId = "";
}
