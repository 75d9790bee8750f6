using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrovi.Assets;
using Kestrovi.Platform;
using Color = Kestrovi.Platform.Color;

namespace Kestrovi;

/// <summary>
/// The online leaderboard: fetches the 25 best of this game from the scores server and shows them on the high-score
/// screen, marks the player's own row, estimates the player's place when they are not on it, and submits the
/// player's total of wins. Requests run beside the frames and are looked at once a frame, in the window and headless
/// alike; a server that is down, slow or answers nonsense shows the error text, never stops a frame.
/// </summary>
public sealed class HighScoresScript : Behaviour
{
    /// <summary>The leaderboard client of the game running now.</summary>
    public static HighScoresScript instance { get => GameContext.Current?.HighScores; set => GameContext.Running.HighScores = value; }

    public const int T_SC = 25;
    public const int R_H = 80, R_S = 2;
    public const string GET_SCORES_FILE = "get-scores.php", SUBMIT_FILE = "submit-score.php", RATINGS_FILE = "ratings.csv";
    /// <summary>The screen's tabs: the wins board, then each game's rating board.</summary>
    public static readonly string[] TAB_CAPTIONS = { "WINS", "8-BALL", "9-BALL", "UK 8-BALL", "SNOOKER" };
    /// <summary>The online game number of each tab's rating board (-1: the wins board).</summary>
    static readonly int[] TAB_GAME = { -1, 0, 1, 3, 2 };
    public const string EMPTY_RATINGS_TEXT = "No settled ratings yet";
    static readonly Color TAB_ON = new(222 / 255f, 178 / 255f, 74 / 255f, 1);
    /// <summary>Longest name shown in a row; longer ones are cut so the score stays readable.</summary>
    public const int NAME_SHOWN = 24;
    public static readonly Color ROW_YOU = new(0, 1, 0, 120 / 255f);
    public static readonly Color ROW_OTHER = new(0, 0, 0, 90 / 255f);

    public bool iniScrStd;
    public int sTS;
    public string pNS = "Player";
    public RectTransform panelRectTrans;
    public float panelRectOffsetMin;
    public GameObject scrollAreaObj;
    public RectTransform scrollContentsRT;
    public ScrollRect scrollRect;
    public GameObject errorText, loadingRound;
    /// <summary>Shown over the list when the board holds no score at all.</summary>
    public GameObject emptyText;
    public const string EMPTY_TEXT = "No scores yet";
    public GameObject[] rowsObjArray = new GameObject[T_SC];
    public Text[] namesTextArray = new Text[T_SC];
    public Text[] scoresTextArray = new Text[T_SC];
    public RectTransform youLabelTrans;
    public GameObject outPlaceRowObj;
    public Text outPlaceRankText, outPlaceNameText, outPlaceScore;
    public Sprite[] medalImagesArray;
    public string phpSubmitUrl = "", phpGetScoresUrl = "";
    public string[,] qvHighScoresArray = new string[T_SC, 3];
    public string[] qvHighScoresTempArray = Array.Empty<string>();
    public bool qvHighScoresGetError;
    public int qvHighScoresMinScoreVal;
    /// <summary>How long a request may take before it counts as failed.</summary>
    public TimeSpan requestTimeout = WebRequest.DEFAULT_TIMEOUT;

    /// <summary>The tab shown: 0 the wins board, 1 to 4 a game's rating board.</summary>
    public int tab;
    public Button[] tabButtons = Array.Empty<Button>();
    Color tabOff;
    public string ratingsUrl = "";
    /// <summary>On a rating tab, the player's own line (name, the rating as shown with "?" while provisional, place or 0), if they have a rating there.</summary>
    public (string name, string shown, int place)? ownRating;

    TaskHandle fetchTask, submitTask;
    WebRequest fetchRequest;
    /// <summary>Submissions sent, for the tests and the console.</summary>
    public int submissionsSent;

    /// <summary>Sets the player's total and name, builds the 25 rows from the template under <paramref name="t"/> and starts the first fetch.</summary>
    public void Init(int s, string n, Transform t)
    {
        var game = GameContext.Of(Engine);
        if (game.HighScores != null && game.HighScores != this) return;
        game.HighScores = this;
        SetPlayer(s, n);
        string b = Config.HIGH_SCORES_BASE_URL;
        if (b.Length > 0)
        {
            if (!b.EndsWith('/')) b += "/";
            phpGetScoresUrl = b + GET_SCORES_FILE + "?id=" + Config.THIS_GAME_ID.ToString(CultureInfo.InvariantCulture);
            phpSubmitUrl = b + SUBMIT_FILE;
            ratingsUrl = b + RATINGS_FILE;
        }
        medalImagesArray = GameArt.Medals().Select(m => new Sprite(m)).ToArray();

        panelRectTrans = t.Find("Panel")?.GetComponent<RectTransform>();
        scrollAreaObj = t.Find("Panel/ScrollArea")?.GameObject;
        scrollContentsRT = t.Find("Panel/ScrollArea/Contents")?.GetComponent<RectTransform>();
        errorText = t.Find("Panel/ErrorText")?.GameObject;
        emptyText = t.Find("Panel/EmptyText")?.GameObject;
        loadingRound = t.Find("LoadingRound")?.GameObject;
        var row0 = t.Find("Panel/ScrollArea/Contents/Row0")?.GameObject;
        youLabelTrans = t.Find("Panel/ScrollArea/Contents/YouLabel")?.GetComponent<RectTransform>();
        outPlaceRowObj = t.Find("Panel/OutPlace")?.GameObject;
        outPlaceRankText = t.Find("Panel/OutPlace/Row/Rank/Text")?.GetComponent<Text>();
        outPlaceNameText = t.Find("Panel/OutPlace/Row/Name")?.GetComponent<Text>();
        outPlaceScore = t.Find("Panel/OutPlace/Row/Score")?.GetComponent<Text>();
        if (panelRectTrans == null || scrollAreaObj == null || scrollContentsRT == null || errorText == null || loadingRound == null
            || row0 == null || youLabelTrans == null || outPlaceRowObj == null || outPlaceRankText == null || outPlaceNameText == null || outPlaceScore == null)
        {
            Log.Error("the high-score panel " + t.Path + " lacks a part of its layout; the leaderboard is off");
            game.HighScores = null;
            return;
        }
        scrollRect = scrollAreaObj.GetComponent<ScrollRect>();
        panelRectOffsetMin = PanelBottom;
        scrollContentsRT.SizeDelta = new Vector2(scrollContentsRT.SizeDelta.X, 2048);

        for (int i = 0; i < T_SC; i++)
        {
            var row = i == 0 ? row0 : Instantiation.Instantiate(row0, row0.Transform.Parent);
            row.Name = "Row" + i;
            var rt = row.GetComponent<RectTransform>();
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -(R_H + R_S) * i);
            if (i > 0 && row.Transform.Find("Rank/Medal/Particle") is { } fx) GameObject.Destroy(fx.GameObject);
            var medal = row.Transform.Find("Rank/Medal");
            var rankText = row.Transform.Find("Rank/Text")?.GetComponent<Text>();
            if (i < 3)
            {
                if (medal != null) medal.GetComponent<Image>().Sprite = medalImagesArray[i];
                if (rankText != null) rankText.Value = "";
            }
            else
            {
                if (medal != null) GameObject.Destroy(medal.GameObject);
                if (rankText != null) rankText.Value = (i + 1).ToString(CultureInfo.InvariantCulture);
            }
            rowsObjArray[i] = row;
            namesTextArray[i] = row.Transform.Find("Name")?.GetComponent<Text>();
            scoresTextArray[i] = row.Transform.Find("Score")?.GetComponent<Text>();
        }
        // The label was made before the copies: keep it drawn above them.
        youLabelTrans.Transform.SetAsLastSibling();
        tabButtons = Enumerable.Range(0, TAB_CAPTIONS.Length).Select(i => t.Find("Tabs/Tab" + i)?.GetComponent<Button>()).ToArray();
        for (int i = 0; i < tabButtons.Length; i++)
        {
            int k = i;
            tabButtons[i]?.OnClick.AddListener(() => SelectTab(k));
        }
        if (tabButtons.FirstOrDefault(x => x != null)?.TargetGraphic is Image img) tabOff = img.Color;
        ShowTabs();
        GetScores();
    }

    /// <summary>The total and name shown for the player and sent with the next submission; an empty name is "Player".</summary>
    public void SetPlayer(int s, string n)
    {
        sTS = s;
        pNS = string.IsNullOrWhiteSpace(n) ? "Player" : n;
    }

    /// <summary>Shows another tab's board, fetched afresh.</summary>
    public void SelectTab(int i)
    {
        if (i < 0 || i >= TAB_CAPTIONS.Length) return;
        tab = i;
        ShowTabs();
        GetScores();
    }

    void ShowTabs()
    {
        for (int i = 0; i < tabButtons.Length; i++)
            if (tabButtons[i]?.TargetGraphic is Image img) img.Color = i == tab ? TAB_ON : tabOff;
    }

    /// <summary>The address of the board the tab shows.</summary>
    string BoardUrl()
    {
        if (tab == 0 || ratingsUrl.Length == 0) return tab == 0 ? phpGetScoresUrl : "";
        string me = SaveSystem.saveData?.qvPlayerID ?? "";
        return ratingsUrl + "?game=" + TAB_GAME[tab].ToString(CultureInfo.InvariantCulture) + (me.Length > 0 ? "&uid=" + Uri.EscapeDataString(me) : "");
    }

    /// <summary>Starts a fetch, stopping one still under way.</summary>
    public void GetScores()
    {
        fetchTask?.Stop();
        fetchRequest?.Abort();
        fetchTask = StartCoroutine(GetHighScores());
    }

    /// <summary>Starts a submission of <paramref name="s"/> under <paramref name="n"/> if it beats the 25th score.</summary>
    public void SubmitScore(int s, string n)
    {
        SetPlayer(s, n);
        // A submission already sent still reaches the server; only the wait for its answer is given up.
        submitTask?.Stop();
        submitTask = StartCoroutine(SubmitHighScore());
    }

    IEnumerator GetHighScores()
    {
        errorText.SetActive(false);
        emptyText?.SetActive(false);
        scrollAreaObj.SetActive(false);
        outPlaceRowObj.SetActive(false);
        loadingRound.SetActive(true);
        string url = BoardUrl();
        int asked = tab;
        if (emptyText?.GetComponent<Text>() is { } et) et.Value = tab == 0 ? EMPTY_TEXT : EMPTY_RATINGS_TEXT;
        if (url.Length == 0)
        {
            QVUtils.DebugLog("the high-score server's address is not set", LogType.Normal);
            qvHighScoresGetError = true;
            RefreshHighScoresGui();
            yield break;
        }
        var req = fetchRequest = WebRequest.Get(url, requestTimeout);
        yield return new WaitUntil(() => req.IsDone);
        fetchRequest = null;
        string problem = !req.Succeeded ? req.Error : asked == 0 ? ReadBoard(req.Text) : ReadRatingBoard(req.Text);
        qvHighScoresGetError = problem != null;
        if (problem != null) QVUtils.DebugLog("high scores: " + problem, LogType.Normal);
        else if (!iniScrStd && asked == 0)
        {
            // A win earned before the board was known is sent now, once a run.
            iniScrStd = true;
            submitTask?.Stop();
            submitTask = StartCoroutine(SubmitHighScore());
        }
        RefreshHighScoresGui();
    }

    /// <summary>
    /// Fills the board from a list answer, or says what is wrong with it and leaves the board as it was: exactly 25
    /// lines (the whole answer trimmed first), each with at least an identifier, a name and a whole-number score.
    /// </summary>
    public string ReadBoard(string body)
    {
        var trimmed = (body ?? "").Trim();
        if (trimmed.Length == 0) return "the list is empty";
        var lines = trimmed.Split('\n');
        if (lines.Length != T_SC) return $"the list has {lines.Length} lines instead of {T_SC}";
        var rows = new string[T_SC, 3];
        for (int i = 0; i < T_SC; i++)
        {
            var f = lines[i].TrimEnd('\r').Split(',');
            if (f.Length < 3) return $"line {i + 1} has {f.Length} fields instead of 3";
            var score = f[2].Trim();
            if (!int.TryParse(score, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) return $"line {i + 1}'s score is not a whole number";
            rows[i, 0] = f[0].Trim();
            rows[i, 1] = f[1].Trim();
            rows[i, 2] = score;
        }
        qvHighScoresTempArray = lines;
        qvHighScoresArray = rows;
        qvHighScoresMinScoreVal = int.Parse(rows[T_SC - 1, 2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return null;
    }

    /// <summary>
    /// A rating board: the 25 lines of the wins board's form (the rating in place of the wins), then, when the
    /// player has a rating on that game, their own line: identifier, name, the rating as shown, the place (0: not on
    /// the board). The wins board's lowest score, which decides whether a win is sent, is left as it was.
    /// </summary>
    public string ReadRatingBoard(string body)
    {
        var lines = (body ?? "").Trim().Split('\n');
        ownRating = null;
        if (lines.Length > T_SC + 1) return $"the list has {lines.Length} lines instead of {T_SC} or {T_SC + 1}";
        int keepMin = qvHighScoresMinScoreVal;
        var problem = ReadBoard(string.Join('\n', lines.Take(T_SC)));
        qvHighScoresMinScoreVal = keepMin;
        if (problem != null || lines.Length == T_SC) return problem;
        var f = lines[T_SC].TrimEnd('\r').Split(',');
        if (f.Length < 4 || !int.TryParse(f[3].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int place) || place > T_SC)
            return "the player's own line does not fit";
        ownRating = (f[1].Trim(), f[2].Trim(), place);
        return null;
    }

    public void RefreshHighScoresGui()
    {
        loadingRound.SetActive(false);
        if (qvHighScoresGetError)
        {
            scrollAreaObj.SetActive(false);
            emptyText?.SetActive(false);
            errorText.SetActive(true);
            outPlaceRowObj.SetActive(false);
            PanelBottom = panelRectOffsetMin;
            return;
        }
        scrollAreaObj.SetActive(true);
        errorText.SetActive(false);
        youLabelTrans.GameObject.SetActive(false);
        string me = SaveSystem.saveData.qvPlayerID ?? "";
        int mine = -1;
        // The list is as long as the rows it shows (2048 for a full board), so a short board does not scroll into
        // empty space below its last row.
        int listed = 0;
        while (listed < T_SC && !string.IsNullOrEmpty(qvHighScoresArray[listed, 0])) listed++;
        scrollContentsRT.SizeDelta = new Vector2(scrollContentsRT.SizeDelta.X, Math.Max(0, listed * (R_H + R_S) - R_S));
        emptyText?.SetActive(listed == 0);
        for (int i = 0; i < T_SC; i++)
        {
            string uid = qvHighScoresArray[i, 0] ?? "";
            // A line without a player pads a short board: its place stays empty.
            rowsObjArray[i].SetActive(uid.Length > 0);
            namesTextArray[i].Value = Shown(qvHighScoresArray[i, 1]);
            scoresTextArray[i].Value = qvHighScoresArray[i, 2] ?? "";
            bool isMe = mine < 0 && me.Length > 0 && uid == me;
            rowsObjArray[i].GetComponent<Image>().Color = isMe ? ROW_YOU : ROW_OTHER;
            if (!isMe) continue;
            mine = i;
            youLabelTrans.SetParent(rowsObjArray[i].GetComponent<RectTransform>(), false);
            youLabelTrans.Transform.SetAsFirstSibling();
            youLabelTrans.Anchor(new Vector2(1, 0.5f));
            youLabelTrans.AnchoredPosition = new Vector2(-200, 0);
            youLabelTrans.GameObject.SetActive(true);
            ScrollTo(R_H * (i - 1));
        }
        if (mine < 0 && tab > 0)
        {
            // A rating board shows the player's own rating below it, or nothing when they have none there.
            ScrollTo(0);
            bool has = ownRating != null;
            if (has)
            {
                outPlaceRankText.Value = ownRating.Value.place > 0 ? ownRating.Value.place.ToString(CultureInfo.InvariantCulture) : "\u2013";
                outPlaceNameText.Value = Shown(pNS);
                outPlaceScore.Value = ownRating.Value.shown;
            }
            outPlaceRowObj.SetActive(has);
            PanelBottom = panelRectOffsetMin + (has ? R_H + R_S : 0);
        }
        else if (mine < 0)
        {
            ScrollTo(0);
            outPlaceRankText.Value = CalculateOutPlaceRank();
            outPlaceNameText.Value = Shown(pNS);
            outPlaceScore.Value = sTS.ToString(CultureInfo.InvariantCulture);
            outPlaceRowObj.SetActive(true);
            PanelBottom = panelRectOffsetMin + R_H + R_S;
        }
        else
        {
            outPlaceRowObj.SetActive(false);
            PanelBottom = panelRectOffsetMin;
        }
    }

    /// <summary>
    /// The rank shown for a player who is not on the board. On a full board it is estimated from how far the player
    /// is below the 25th score, and never better than 26th. A short board lists everyone who has a score, so the
    /// player comes right after its last row.
    /// </summary>
    public string CalculateOutPlaceRank()
    {
        int listed = 0;
        for (int i = 0; i < T_SC; i++) if (!string.IsNullOrEmpty(qvHighScoresArray[i, 0])) listed++;
        if (listed < T_SC) return (listed + 1).ToString(CultureInfo.InvariantCulture);
        long r = ((long)qvHighScoresMinScoreVal - sTS) * MainScript.HS_OUT_RANK_MUL + 27;
        return Math.Max(T_SC + 1, r).ToString(CultureInfo.InvariantCulture);
    }

    IEnumerator SubmitHighScore()
    {
        if (sTS <= qvHighScoresMinScoreVal) yield break;
        if (phpSubmitUrl.Length == 0 || Config.S_K.Length == 0)
        {
            QVUtils.DebugLog("the high-score server's address or key is not set; nothing submitted", LogType.Normal);
            yield break;
        }
        // The server binds the player identifier to this install's token (the one online play uses too) on the first
        // submission and takes renames only with it; a new token is saved before it is ever sent, so a crash cannot
        // lose the one the server holds.
        var save = SaveSystem.saveData;
        string token = OnlineIdentity.Token(save, () => MainScript.instance?.saveSystem?.Save());
        var form = new List<KeyValuePair<string, string>>
        {
            new("secretKey", Config.S_K),
            new("playerName", pNS),
            new("gameScore", sTS.ToString(CultureInfo.InvariantCulture)),
            new("gameId", Config.THIS_GAME_ID.ToString(CultureInfo.InvariantCulture)),
            new("uid", save.qvPlayerID ?? ""),
            new("pl", "2"),
            new("token", token),
        };
        submissionsSent++;
        var req = WebRequest.PostForm(phpSubmitUrl, form, requestTimeout);
        yield return new WaitUntil(() => req.IsDone);
        QVUtils.DebugLog(req.Succeeded ? "high score sent: " + req.Text.Trim() : "high score not sent: " + req.Error, LogType.Normal);
    }

    static string Shown(string name)
    {
        name ??= "";
        return name.Length <= NAME_SHOWN ? name : name[..NAME_SHOWN] + "…";
    }

    void ScrollTo(float y)
    {
        scrollContentsRT.AnchoredPosition = new Vector2(scrollContentsRT.AnchoredPosition.X, y);
        // Row 1 asks for −80, above the top: the list keeps within its bounds instead.
        scrollRect?.ScrollBy(Vector2.Zero);
    }

    /// <summary>The panel's bottom inset from its parent's bottom edge (the panel is stretched over its parent, pivot in the middle).</summary>
    float PanelBottom
    {
        get => panelRectTrans.AnchoredPosition.Y - panelRectTrans.SizeDelta.Y * 0.5f;
        set
        {
            float top = -panelRectTrans.SizeDelta.Y - PanelBottom;
            panelRectTrans.SizeDelta = new Vector2(panelRectTrans.SizeDelta.X, -(top + value));
            panelRectTrans.AnchoredPosition = new Vector2(panelRectTrans.AnchoredPosition.X, (value - top) * 0.5f);
        }
    }

    public override void OnDestroy()
    {
        fetchRequest?.Abort();
        var game = GameContext.Of(Engine);
        if (game.HighScores == this) game.HighScores = null;
    }
}
