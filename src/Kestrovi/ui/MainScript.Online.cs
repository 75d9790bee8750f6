using Kestrovi.Online.Wire;
using Kestrovi.Platform;

namespace Kestrovi;

// The online lobby and waiting screens. Opening the lobby greets the server once to learn the player's ratings and
// whether a match of theirs is unfinished (REJOIN); CREATE MATCH, JOIN BY CODE, QUICK MATCH, RATED MATCH and REJOIN
// hand an OnlinePlay to the driver and go to the waiting screen, which shows the code or the search, then both
// players for a moment before the break. Whatever goes wrong before the break comes back to the lobby as its one line.
public sealed partial class MainScript
{
    const string ON = SCREENS_ROOT + "Online/", OW = SCREENS_ROOT + "OnlineWait/";
    /// <summary>How long both players are shown on the waiting screen before the table is racked.</summary>
    public const float ONLINE_PLAYERS_SHOWN = 2.5f;
    /// <summary>The shot clock choices in the order of the lobby's slider (0 is none).</summary>
    public static readonly int[] ONLINE_CLOCKS = { 30, 45, 60, 0 };

    Text onlineTitle, onlineCodeText, onlineRatingsText, onlineStatusText, onlineRacksValue, onlineRedsValue, onlineClockValue;
    GameObject onlineStatusObj, onlineRejoinObj, onlineRedsGroup, onlineCodeHint;
    Slider onlineRacksSlider, onlineRedsSlider, onlineClockSlider;
    Text waitTitle, waitCode, waitInfo, waitStatusText;
    GameObject waitStatusObj, waitPlayers, waitCancelObj;
    readonly Text[] waitNames = new Text[2];
    readonly Image[] waitAvatars = new Image[2];
    /// <summary>The shot clock chosen for an invite, as an index of <see cref="ONLINE_CLOCKS"/>.</summary>
    public int onlineClockSelected = 1;

    /// <summary>The lobby's look at the server: greeted once for the ratings and an unfinished match, then let go.</summary>
    sealed class LobbyProbe
    {
        public OnlineSession Session;
        public Task<Reply> Hello;
        public Task<GameRating[]> Ratings;
    }
    LobbyProbe probe;
    /// <summary>The unfinished match the server named at the lobby's greeting ("" when none).</summary>
    public string onlineUnfinished = "";
    float? onlineMatchedAt;
    OnlinePlay onlineShown;
    bool onlineProblemTold;

    void WireOnlineScreens()
    {
        OnClick("ModeTypeSelect/ButtonsParent/OnlineBtn", GoToOnline);
        onlineTitle = Find<Text>(ON + "Title");
        onlineCodeText = Find<Text>(ON + "CodeBtn/Text");
        onlineCodeHint = GameObject.Find(ON + "CodeBtn/Hint");
        onlineRatingsText = Find<Text>(ON + "Ratings/Text");
        onlineStatusObj = GameObject.Find(ON + "Status");
        onlineStatusText = Find<Text>(ON + "Status/Text");
        onlineRejoinObj = GameObject.Find(ON + "RejoinBtn");
        const string og = ON + "OptionsGroup/Group/";
        onlineRedsGroup = GameObject.Find(og + "Reds");
        onlineRacksSlider = Find<Slider>(og + "Racks/Slider");
        onlineRedsSlider = Find<Slider>(og + "Reds/Slider");
        onlineClockSlider = Find<Slider>(og + "Clock/Slider");
        onlineRacksValue = Find<Text>(og + "Racks/Value");
        onlineRedsValue = Find<Text>(og + "Reds/Value");
        onlineClockValue = Find<Text>(og + "Clock/Value");
        onlineRacksSlider?.OnValueChanged.AddListener(v => { OnRackSelectSliderValueChange(v); RefreshOnlineOptions(); });
        onlineRedsSlider?.OnValueChanged.AddListener(v => { OnSnookerRedSliderValueChange(v); RefreshOnlineOptions(); });
        onlineClockSlider?.OnValueChanged.AddListener(v => { onlineClockSelected = Math.Clamp((int)v, 0, ONLINE_CLOCKS.Length - 1); RefreshOnlineOptions(); });
        Find<Button>(ON + "CodeBtn")?.OnClick.AddListener(() =>
        {
            onlineCodeHint?.SetActive(false);
            KeyboardScript.instance?.Show(onlineCodeText, null, Limits.CODE_LENGTH, false, OnClickJoinByCode);
        });
        OnClick("Online/JoinBtn", OnClickJoinByCode);
        OnClick("Online/CreateBtn", () => StartLobbyStep(OnlineRequest.Create(OnlineRules(withClock: true))));
        OnClick("Online/QuickBtn", () => StartLobbyStep(OnlineRequest.Quick(OnlineRules(withClock: false))));
        OnClick("Online/RatedBtn", () => StartLobbyStep(OnlineRequest.Rated(OnlineRules(withClock: false))));
        OnClick("Online/RejoinBtn", () => { if (onlineUnfinished.Length > 0) StartLobbyStep(OnlineRequest.Rejoin(onlineUnfinished)); });
        OnClick("Online/BackBtn", BackButtonFunctions);

        waitTitle = Find<Text>(OW + "Title");
        waitCode = Find<Text>(OW + "Box/Code");
        waitInfo = Find<Text>(OW + "Box/Info");
        waitPlayers = GameObject.Find(OW + "Box/Players");
        for (int i = 0; i < 2; i++)
        {
            waitNames[i] = Find<Text>(OW + "Box/Players/Name" + i);
            waitAvatars[i] = Find<Image>(OW + "Box/Players/Avatar" + i);
        }
        waitStatusObj = GameObject.Find(OW + "Status");
        waitStatusText = Find<Text>(OW + "Status/Text");
        waitCancelObj = GameObject.Find(OW + "CancelBtn");
        OnClick("OnlineWait/CancelBtn", CancelOnlineWait);
        OnClick("OnlineWait/BackBtn", BackButtonFunctions);
    }

    /// <summary>The match the lobby's options make for this game: racks and reds as the set-up has them, the clock an invite's own.</summary>
    public MatchRules OnlineRules(bool withClock) => new()
    {
        Game = (OnlineGame)(int)gameMode,
        Racks = racksToPlay[racksSelected],
        Reds = gameMode == GAME_MODE.SNOOKER ? snookerRedCountArray[Math.Clamp(SaveSystem.saveData.snkrRedSelected, 0, snookerRedCountArray.Length - 1)] : 0,
        ShotClock = withClock ? ONLINE_CLOCKS[onlineClockSelected] : Limits.DEFAULT_SHOT_CLOCK,
    };

    /// <summary>The configured server's address, or the one line that says why there is none to use.</summary>
    static string OnlineServerProblem(out string url)
    {
        url = Config.ONLINE_SERVER_URL;
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == "http" || u.Scheme == "https")) return null;
        return "The online server's address (ONLINE_SERVER_URL in kestrovi.cfg) is not an http or https address.";
    }

    /// <summary>ONLINE on the set-up screen: the lobby, for the game chosen there.</summary>
    public void GoToOnline()
    {
        SwitchScreen(Parda.Online);
        gameNameTargetPos = 1;
        if (onlineTitle != null) onlineTitle.Value = "ONLINE - " + gmNames[(int)gameMode];
        onlineRacksSlider?.SetValueWithoutNotify(racksSelected);
        onlineRedsSlider?.SetValueWithoutNotify(Math.Clamp(SaveSystem.saveData.snkrRedSelected, 0, snookerRedCountArray.Length - 1));
        onlineClockSlider?.SetValueWithoutNotify(onlineClockSelected);
        onlineRedsGroup?.SetActive(gameMode == GAME_MODE.SNOOKER);
        RefreshOnlineOptions();
        OnlineStatus(null);
        if (onlineRatingsText != null) onlineRatingsText.Value = "Connecting to the online server...";
        onlineRejoinObj?.SetActive(false);
        ProbeServer();
    }

    void RefreshOnlineOptions()
    {
        if (onlineRacksValue != null) onlineRacksValue.Value = racksToPlay[racksSelected] == 1 ? "1 RACK" : "BEST OF " + racksToPlay[racksSelected];
        if (onlineRedsValue != null) onlineRedsValue.Value = snookerRedCountArray[Math.Clamp(SaveSystem.saveData.snkrRedSelected, 0, snookerRedCountArray.Length - 1)] + " REDS";
        if (onlineClockValue != null) onlineClockValue.Value = ONLINE_CLOCKS[onlineClockSelected] == 0 ? "NONE" : ONLINE_CLOCKS[onlineClockSelected] + " S";
    }

    void ProbeServer()
    {
        CloseProbe();
        var bad = OnlineServerProblem(out var url);
        if (bad != null)
        {
            OnlineStatus(bad);
            if (onlineRatingsText != null) onlineRatingsText.Value = "";
            return;
        }
        var p = new LobbyProbe { Session = OnlineDriver.Connect(this, url) };
        p.Hello = OnlineDriver.ConnectWithin(p.Session, OnlineRequest.DEFAULT_CONNECT_TIMEOUT);
        probe = p;
    }

    void CloseProbe()
    {
        if (probe == null) return;
        var s = probe.Session;
        probe = null;
        _ = s.DisposeAsync().AsTask();
    }

    /// <summary>The lobby's one line; null or empty hides it.</summary>
    void OnlineStatus(string line)
    {
        onlineStatusObj?.SetActive(!string.IsNullOrEmpty(line));
        if (onlineStatusText != null) onlineStatusText.Value = line ?? "";
    }

    /// <summary>The ratings as the boards show them, "?" after a provisional one.</summary>
    public string RatingsLine(GameRating[] all)
    {
        if (all == null || all.Length == 0) return "Your ratings cannot be read just now.";
        // In the main menu's order of the games.
        var order = new[] { OnlineGame.EightBall, OnlineGame.NineBall, OnlineGame.UkEightBall, OnlineGame.Snooker };
        var parts = all.Where(r => Enum.IsDefined(r.Game)).OrderBy(r => Array.IndexOf(order, r.Game)).Select(r => gmNames[(int)r.Game] + " " + r.Shown);
        return "YOUR RATINGS:  " + string.Join("   ", parts);
    }

    void OnClickJoinByCode()
    {
        KeyboardScript.instance?.Hide();
        string code = Limits.NormaliseCode(onlineCodeText?.Value ?? "");
        if (code.Length == 0)
        {
            OnlineStatus("Type the 6-sign code your opponent was given.");
            return;
        }
        if (!Limits.IsCode(code))
        {
            OnlineStatus("A match code is 6 signs: the digits 1 to 9 and the letters but I, J and O.");
            return;
        }
        StartLobbyStep(OnlineRequest.Join(code));
    }

    void StartLobbyStep(OnlineRequest request)
    {
        KeyboardScript.instance?.Hide();
        var bad = OnlineServerProblem(out var url);
        if (bad != null)
        {
            OnlineStatus(bad);
            return;
        }
        CloseProbe();
        var play = OnlineDriver.Begin(this, request, computerPlays: false, url);
        onlineMatchedAt = null;
        onlineShown = play;
        onlineProblemTold = false;
        play.MayStart = () => onlineMatchedAt is float at && Time.unscaledTime - at >= ONLINE_PLAYERS_SHOWN;
        if (waitTitle != null)
            waitTitle.Value = request.Step switch
            {
                LobbyStep.Create => "YOUR MATCH - " + gmNames[(int)gameMode],
                LobbyStep.Join => "JOIN MATCH " + request.Code,
                LobbyStep.Rated => "RATED MATCH - " + gmNames[(int)gameMode],
                LobbyStep.Rejoin => "REJOIN",
                _ => "QUICK MATCH - " + gmNames[(int)gameMode],
            };
        if (waitCode != null) waitCode.Value = "";
        if (waitInfo != null) waitInfo.Value = "Connecting to the online server...";
        waitPlayers?.SetActive(false);
        waitStatusObj?.SetActive(false);
        waitCancelObj?.SetActive(true);
        SwitchScreen(Parda.OnlineWait);
        gameNameTargetPos = 1;
    }

    /// <summary>CANCEL or the back key on the waiting screen: the queue or the invite is left, and the lobby comes back.</summary>
    public void CancelOnlineWait()
    {
        var c = GameContext.Of(Engine);
        if (c.Online != null && c.Online.Matched != null && !c.Online.Done) return;
        OnlineDriver.Forget(c);
        onlineShown = null;
        GoToOnline();
    }

    /// <summary>Back from the lobby to the set-up screen.</summary>
    void LeaveOnlineLobby()
    {
        CloseProbe();
        SwitchScreen(Parda.ModeTypeSelect);
        gameNameTargetPos = 0;
    }

    /// <summary>Between frames, from the driver: the lobby's look at the server, the waiting screen, and what the match says once it is under way.</summary>
    public void OnlineScreensFrame()
    {
        if (probe != null) ProbeFrame();
        var c = GameContext.Of(Engine);
        var play = c.Online;
        if (play != null && play == onlineShown)
        {
            if (curScreen == Parda.OnlineWait || screenToGoAfterMenuAnim == Parda.OnlineWait) WaitFrame(play);
            else if (play.Done && play.Problem != null && !onlineProblemTold && curScreen == Parda.InGame)
            {
                // The match itself went wrong: said once on the table, the game-over or menu takes it from there.
                onlineProblemTold = true;
                NotificationShow(play.Problem, 6f);
            }
        }
        // Back in the menus after a match (or a failed one): it is let go.
        if (play != null && play.Done && curScreen is Parda.MainMenu or Parda.ModeTypeSelect) OnlineDriver.Forget(c);
    }

    void ProbeFrame()
    {
        var p = probe;
        if (!p.Hello.IsCompleted) return;
        if (!p.Hello.Result.Ok)
        {
            OnlineStatus(p.Hello.Result.Reason);
            if (onlineRatingsText != null) onlineRatingsText.Value = "";
            CloseProbe();
            return;
        }
        if (p.Ratings == null)
        {
            // Offered only for the match this game kept the table of; one the server no longer has is forgotten.
            string named = p.Session.UnfinishedMatch ?? "";
            var kept = RejoinRecord.Read(Engine.DataDirectory);
            onlineUnfinished = named.Length > 0 && kept?.MatchId == named ? named : "";
            onlineRejoinObj?.SetActive(onlineUnfinished.Length > 0);
            if (named.Length == 0 && (kept != null || SaveSystem.saveData.onlineMatchId.Length > 0))
            {
                RejoinRecord.Remove(Engine.DataDirectory);
                SaveSystem.saveData.onlineMatchId = "";
                saveSystem?.Save();
            }
            p.Ratings = p.Session.MyRatings();
            return;
        }
        if (!p.Ratings.IsCompleted) return;
        if (onlineRatingsText != null) onlineRatingsText.Value = RatingsLine(p.Ratings.IsCompletedSuccessfully ? p.Ratings.Result : null);
        CloseProbe();
    }

    void WaitFrame(OnlinePlay play)
    {
        if (play.Done && play.Matched == null)
        {
            if (play.Cancelled) return;
            string why = play.Problem ?? "The online server ended the search.";
            OnlineDriver.Forget(GameContext.Of(Engine));
            onlineShown = null;
            GoToOnline();
            // The lobby's own look at the server would say the same again, or nothing: this line is the one to read.
            OnlineStatus(why);
            return;
        }
        var m = play.Matched;
        if (m != null)
        {
            if (onlineMatchedAt == null)
            {
                onlineMatchedAt = Time.unscaledTime;
                waitPlayers?.SetActive(true);
                if (waitCode != null) waitCode.Value = "";
                if (waitInfo != null) waitInfo.Value = "";
                waitCancelObj?.SetActive(false);
                for (int i = 0; i < 2; i++)
                {
                    var seat = m.Seats.ElementAtOrDefault(i);
                    if (waitNames[i] != null) waitNames[i].Value = seat?.Name ?? "";
                    if (waitAvatars[i] != null) waitAvatars[i].Sprite = AvatarSprite(seat?.Avatar ?? 0);
                }
            }
            return;
        }
        if (waitInfo == null) return;
        if (!play.Greeted) waitInfo.Value = "Connecting to the online server...";
        else if (!play.InLobby) waitInfo.Value = play.Step == LobbyStep.Join ? "Looking for the match..." : "Asking the server...";
        else if (play.Step == LobbyStep.Create)
        {
            if (waitCode != null) waitCode.Value = play.InviteCode;
            waitInfo.Value = "Give this code to your opponent. Waiting for them to join...";
        }
        else if (play.Step == LobbyStep.Rejoin) waitInfo.Value = "Going back into your match...";
        else waitInfo.Value = "Looking for an opponent...";
    }
}
