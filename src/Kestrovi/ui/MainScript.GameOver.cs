/*
 * Finds the widgets of the two game-over screens once, then fills and opens one of them each time
 * a match ends. GameOverInit must run before a screen is shown, since the show methods work on the
 * references it stores. ShowGameOverScreen picks the solo or two-player path from the
 * GameOverTexts it is given, and each path writes its texts, starts its particles and switches the
 * screen last. HideGameOverParticles stops the effects of both screens.
 */
using Kestrovi.Platform;

namespace Kestrovi;

// The two game-over screens: the two-player one (winner under the laurels, the racks score, next rack or play
// again) and the solo one (final and best score). The match end fills GameOverTexts; this shows them.
public sealed partial class MainScript
{
    /// <summary>
    /// Both end in a slash so that a child path can be appended directly, as in
    /// "Canvas/A/GameOver/" + "Title".
    /// </summary>
    public const string GAME_OVER_PATH = "Canvas/A/GameOver/", GAME_OVER_SOLO_PATH = "Canvas/A/GameOverSolo/";

    public Text gmOverTitleText, gmOverRackText;
    public GameObject[] gmOverAvatarObjs = new GameObject[2];
    /// <summary>
    /// Names and scores are indexed by player slot, but gmOverBtnsText by button: 0 is play again,
    /// 1 is main menu.
    /// </summary>
    public Text[] gmOverNameTexts = new Text[2], gmOverScoreTexts = new Text[2], gmOverBtnsText = new Text[2];
    /// <summary>
    /// Moves between the two avatars, so its current parent tells where it was last shown.
    /// </summary>
    public Transform gmOverWinnerParentTrans;
    public GameObject gmOverParticleParentObj;
    /// <summary>
    /// Two pictures on the same button, 0 for again and 1 for next rack; one is shown at a time.
    /// </summary>
    public GameObject[] gmOverNextAndAgainBtnImgs = new GameObject[2];
    public Text gmOverSoloTitleText, gmOverSoloScoreTitle, gmOverSoloScoreText, gmOverSoloScoreBestText;
    public GameObject gmOverSoloScoreParticleObj, gmOverSoloPlayAgainBtn, gmOverSoloNextLevelBtn;

    /// <summary>
    /// Run it once: a second run would add the button listeners again. An element that isn't found
    /// leaves its field null.
    /// </summary>
    private partial void GameOverInit()
    {
        PauseScreenInit();
        string g = GAME_OVER_PATH;
        gmOverTitleText = Find(g + "Title")?.GetComponent<Text>();
        gmOverRackText = Find(g + "RackText")?.GetComponent<Text>();
        for (int i = 0; i < 2; i++)
        {
            // Slots count from 0 and scene names from 1: slot 0 is "Players/P1".
            string a = g + "Players/P" + (i + 1);
            gmOverAvatarObjs[i] = Find(a + "/Avatar");
            gmOverNameTexts[i] = Find(a + "/Name")?.GetComponent<Text>();
            gmOverScoreTexts[i] = Find(a + "/Score")?.GetComponent<Text>();
        }
        gmOverWinnerParentTrans = Find(g + "Players/Winner")?.Transform;
        gmOverParticleParentObj = Find(g + "Players/Winner/Particles");
        gmOverBtnsText[0] = Find(g + "PlayAgainBtn/Text")?.GetComponent<Text>();
        gmOverBtnsText[1] = Find(g + "MainMenuBtn/Text")?.GetComponent<Text>();
        gmOverNextAndAgainBtnImgs[0] = Find(g + "PlayAgainBtn/ImageAgain");
        gmOverNextAndAgainBtnImgs[1] = Find(g + "PlayAgainBtn/ImageNext");
        string s = GAME_OVER_SOLO_PATH;
        gmOverSoloTitleText = Find(s + "Title")?.GetComponent<Text>();
        gmOverSoloScoreTitle = Find(s + "ScoreTitle")?.GetComponent<Text>();
        gmOverSoloScoreText = Find(s + "Score")?.GetComponent<Text>();
        gmOverSoloScoreBestText = Find(s + "BestScore")?.GetComponent<Text>();
        gmOverSoloScoreParticleObj = Find(s + "Particles");
        gmOverSoloPlayAgainBtn = Find(s + "PlayAgainBtn");
        gmOverSoloNextLevelBtn = Find(s + "NextLevelBtn");
        foreach (var p in new[] { g, s })
        {
            Find(p + "PlayAgainBtn")?.GetComponent<Button>()?.OnClick.AddListener(OnClickPlayAgainBtn);
            // The back key of these screens: back to the main menu.
            Find(p + "MainMenuBtn")?.GetComponent<Button>()?.OnClick.AddListener(BackButtonFunctions);
        }
        // Comes after the lookups, because it works on the particle objects found above.
        HideGameOverParticles();
    }

    private partial void ShowGameOverScreen(GameOverTexts texts)
    {
        if (texts.solo) ShowSoloGameOver(texts);
        else ShowTwoPlayerGameOver(texts);
    }

    /// <summary>
    /// Names and avatars are read from the save record, scores and the other texts from the match
    /// end's data.
    /// </summary>
    void ShowTwoPlayerGameOver(GameOverTexts t)
    {
        var save = SaveSystem.saveData;
        SetParticles(gmOverParticleParentObj, true);
        for (int i = 0; i < 2; i++)
        {
            var img = gmOverAvatarObjs[i]?.GetComponent<Image>();
            if (img != null) img.Sprite = AvatarSprite(save.chosenAvatar[i]);
            SetText(gmOverNameTexts[i], save.playerNames[i]);
            SetText(gmOverScoreTexts[i], t.playerScores[i]);
        }
        // The winner must convert to 0 or 1, the only slots in the array.
        var winnerAvatar = gmOverAvatarObjs[(int)t.winner];
        if (gmOverWinnerParentTrans != null && winnerAvatar != null)
        {
            // Kept where it was relative to its old place, it glides from there onto the winner (UISetParentSmooth).
            var rt = gmOverWinnerParentTrans.GameObject.GetComponent<RectTransform>();
            // Read before SetParent, which replaces the parent.
            var from = gmOverWinnerParentTrans.Parent?.GameObject.GetComponent<RectTransform>();
            var to = winnerAvatar.GetComponent<RectTransform>();
            gmOverWinnerParentTrans.SetParent(winnerAvatar.Transform, false);
            // Adds old centre minus new centre: from x 100 to x 400 gives an offset of -300, which
            // cancels the jump to the new parent. With the same winner as before there is nothing
            // to cancel.
            if (rt != null && from != null && to != null && from != to) rt.AnchoredPosition += from.CanvasRect.Center - to.CanvasRect.Center;
        }
        SetText(gmOverTitleText, t.title);
        SetText(gmOverBtnsText[0], t.buttons[0]);
        SetText(gmOverBtnsText[1], t.buttons[1]);
        gmOverNextAndAgainBtnImgs[0]?.SetActive(!t.nextRackPicture);
        gmOverNextAndAgainBtnImgs[1]?.SetActive(t.nextRackPicture);
        SetText(gmOverRackText, t.rackLine);
        SwitchScreen(Parda.GameOver);
    }

    void ShowSoloGameOver(GameOverTexts t)
    {
        SetText(gmOverSoloTitleText, t.title);
        SetText(gmOverSoloScoreTitle, t.scoreTitle);
        SetText(gmOverSoloScoreText, t.score.ToString());
        SetText(gmOverSoloScoreBestText, t.bestLine);
        SetParticles(gmOverSoloScoreParticleObj, true);
        gmOverSoloPlayAgainBtn?.SetActive(true);
        // Solo play offers only another game, so the next-level button is hidden on each show.
        gmOverSoloNextLevelBtn?.SetActive(false);
        SwitchScreen(Parda.GameOverSolo);
    }

    private partial void HideGameOverParticles()
    {
        SetParticles(gmOverParticleParentObj, false);
        SetParticles(gmOverSoloScoreParticleObj, false);
    }

    /// <summary>
    /// The parent is switched on before its systems are played; a null parent is skipped.
    /// </summary>
    static void SetParticles(GameObject parent, bool on)
    {
        if (parent == null) return;
        parent.SetActive(on);
        foreach (var ps in parent.GetComponentsInChildren<UiParticleSystem>(true))
        {
            if (on) ps.Play();
            else ps.Stop(true);
        }
    }
}
