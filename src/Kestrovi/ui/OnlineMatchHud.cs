/*
 * Builds the overlay once as a tree of named objects, then drives it by polling. The builder adds
 * the behaviour to the root after its children exist, and Awake finds those children by the same
 * name constants and wires the buttons. From then on Update reads the match's OnlinePlay and its
 * View each frame and writes what it finds into the widgets, while button presses call OnlinePlay
 * or set a flag on the View. Refusals and said phrases are taken from the View as they are shown,
 * so each appears once. The rematch line on the game-over screen is a separate behaviour that
 * polls the same match.
 */
using System.Numerics;
using Kestrovi.Online.Wire;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// What an online match adds to the in-game overlay, under "Canvas/A/InGame/OnlineHud": the shot clock under the
/// panel of the player on turn, the opponent's connection with the grace countdown and then CLAIM WIN / KEEP
/// WAITING, the chat button with its phrases and the phrase the opponent said, and the online pause, which covers
/// the table while the match and its clocks go on (RESUME, SETTINGS, SOUND, CONCEDE with a confirm).
/// </summary>
public static class OnlineMatchHudBuilder
{
    /// <summary>
    /// These names are used twice: the builder gives them to the objects and Awake looks the
    /// objects up by them. A lookup that fails yields null and the part then stays idle without an
    /// error, so a renamed object must keep matching its lookup, including the literal "Plate" and
    /// "Text" children.
    /// </summary>
    public const string ROOT = "OnlineHud", CLOCK = "Clock", CLOCK_TEXT = "Time", CLOCK_CAPTION = "Caption";
    public const string PRESENCE = "Presence", PRESENCE_TEXT = "Text", CLAIM_BTN = "ClaimBtn", WAIT_BTN = "WaitBtn";
    public const string CHAT_BTN = "ChatBtn", CHAT_MENU = "ChatMenu", SAID = "Said";
    public const string PAUSE = "OnlinePause", PAUSE_MENU = "Menu", CONFIRM = "Confirm";
    public const string RESUME_BTN = "ResumeBtn", SETTINGS_BTN = "SettingsBtn", SOUND_BTN = "SoundBtn", CONCEDE_BTN = "ConcedeBtn";
    public const string CANCEL_BTN = "CancelBtn", YES_BTN = "YesBtn";
    /// <summary>
    /// The width also places the said phrase, which sits 12 units beyond the clock.
    /// </summary>
    public static readonly Vector2 CLOCK_SIZE = new(150, 62);
    /// <summary>The clock hangs this far under the top edge, below the player panels.</summary>
    public const float CLOCK_Y = -134;

    public static RectTransform Build(RectTransform inGame)
    {
        var root = UiKit.Element(inGame, ROOT).Stretch();

        var clock = UiKit.Element(root, CLOCK, CLOCK_SIZE);
        // Only a starting place: UpdateClock anchors the clock again, to the side of the player on
        // turn.
        clock.Anchor(new Vector2(0, 1), new Vector2(0, 0.5f));
        var plate = UiKit.RoundedImage(clock, "Plate", new Color(0.04f, 0.08f, 0.06f, 0.78f), 16);
        plate.RectTransform.Stretch();
        // The clock only displays, so its plate and texts take no pointer hits and a press there
        // goes to whatever lies beneath.
        plate.RaycastTarget = false;
        var caption = UiKit.Label(clock, CLOCK_CAPTION, "", 14, UiTheme.Gold, TextAnchor.MiddleCenter, new Vector2(CLOCK_SIZE.X - 12, 18), new Vector2(0, 17), FontStyle.Bold);
        caption.RaycastTarget = false;
        var time = UiKit.Label(clock, CLOCK_TEXT, "0:45", 32, UiTheme.Cream, TextAnchor.MiddleCenter, new Vector2(CLOCK_SIZE.X - 12, 38), new Vector2(0, -8), FontStyle.Bold);
        time.RaycastTarget = false;
        time.GameObject.AddComponent<TextShadow>();
        clock.GameObject.SetActive(false);

        // The opponent's line: a strip under the banner's resting place; the claim's two buttons come with it once the grace is out.
        var presence = UiKit.Panel(root, PRESENCE, new Vector2(560, 150), null, new Color(0.05f, 0.2f, 0.12f, 0.92f));
        presence.Anchor(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        presence.AnchoredPosition = new Vector2(0, -150);
        var ptext = UiKit.Label(presence, PRESENCE_TEXT, "", 24, UiTheme.Cream, TextAnchor.MiddleCenter, new Vector2(520, 40), new Vector2(0, 30), FontStyle.Bold);
        // Lets a longer line shrink, down to size 14, to fit the 520 by 40 box.
        ptext.BestFit = true;
        ptext.MinSize = 14;
        // With both buttons shown, centres at -120 and 120 and a width of 220 leave a gap of 20.
        // UpdatePresence moves this one to the middle when it stands alone.
        UiKit.Button(presence, CLAIM_BTN, "CLAIM WIN", new Vector2(220, 54), new Vector2(-120, -28), ButtonStyle.Gold, 22);
        UiKit.Button(presence, WAIT_BTN, "KEEP WAITING", new Vector2(220, 54), new Vector2(120, -28), ButtonStyle.Wood, 22);
        presence.GameObject.SetActive(false);

        // Chat: the button under the pause button, the phrases in a column beside it.
        var chat = UiKit.Button(root, CHAT_BTN, "CHAT", new Vector2(InGameHudBuilder.PAUSE_SIZE + 22, 44), null, ButtonStyle.Wood, 18);
        chat.RectTransform.Anchor(new Vector2(0, 1), new Vector2(0, 0.5f));
        chat.RectTransform.AnchoredPosition = new Vector2(InGameHudBuilder.EDGE, -198);
        chat.GameObject.SetActive(false);
        var n = Limits.CHAT_PHRASES.Length;
        var menu = UiKit.Element(root, CHAT_MENU, new Vector2(230, n * 46));
        menu.Anchor(new Vector2(0, 1), new Vector2(0, 1));
        // The chat button starts at EDGE and is PAUSE_SIZE + 22 wide, so the column begins 14 to
        // its right. The button is 44 high around -198, which puts its top at -176, level with the
        // top of the column.
        menu.AnchoredPosition = new Vector2(InGameHudBuilder.EDGE + InGameHudBuilder.PAUSE_SIZE + 36, -176);
        for (int i = 0; i < n; i++)
        {
            // The object's name is the phrase's index, by which Awake finds the button again. Rows
            // are 46 apart and buttons 40 high, leaving 6 between them: the third phrase, index 2,
            // hangs at -92.
            var b = UiKit.Button(menu, i.ToString(), Limits.CHAT_PHRASES[i], new Vector2(230, 40), null, ButtonStyle.Green, 18);
            b.RectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
            b.RectTransform.AnchoredPosition = new Vector2(0, -i * 46);
        }
        menu.GameObject.SetActive(false);

        // What the opponent said, under their panel for a few seconds.
        var said = UiKit.Element(root, SAID, new Vector2(300, 44));
        var splate = UiKit.RoundedImage(said, "Plate", new Color(0.98f, 0.95f, 0.86f, 0.94f), 18);
        splate.RectTransform.Stretch();
        splate.RaycastTarget = false;
        var stext = UiKit.Label(said, "Text", "", 20, UiTheme.Ink, TextAnchor.MiddleCenter, new Vector2(284, 36), null, FontStyle.Bold);
        // A player's name is shown as typed, never read as colour mark-up.
        stext.SupportRichText = false;
        stext.BestFit = true;
        stext.MinSize = 12;
        stext.RaycastTarget = false;
        said.GameObject.SetActive(false);

        // The pause is built before the behaviour is added, because Awake looks up its menu, its
        // confirm panel and their buttons too.
        BuildPause(root);
        root.GameObject.AddComponent<OnlineMatchHud>();
        return root;
    }

    public const string REMATCH_NOTE = "OnlineNote";

    /// <summary>The game-over screen's line about the rematch, under its buttons.</summary>
    public static void BuildGameOverNote(RectTransform a)
    {
        // The screen is found by the enum member's name, so it must already be built under the
        // given parent; when it is not there, no note is made.
        var screen = a.Transform.Find(nameof(Parda.GameOver))?.GameObject.GetComponent<RectTransform>();
        if (screen == null) return;
        var note = UiKit.Label(screen, REMATCH_NOTE, "", 24, UiTheme.GoldLight, TextAnchor.MiddleCenter, new Vector2(800, 36), null, FontStyle.Bold);
        note.RectTransform.Anchor(new Vector2(0.5f, 0));
        note.RectTransform.AnchoredPosition = new Vector2(0, 28);
        note.GameObject.AddComponent<TextShadow>();
        // Goes on the label's own object, since the note takes its Text from the object it sits
        // on.
        note.GameObject.AddComponent<OnlineRematchNote>();
    }

    /// <summary>
    /// The menu and the confirm panel are siblings under the pause, so ShowConfirm can hide one and
    /// show the other while the veil stays. The whole pause starts hidden, with the confirm panel
    /// hidden inside it.
    /// </summary>
    static void BuildPause(RectTransform root)
    {
        var pause = UiKit.Element(root, PAUSE).Stretch();
        var veil = UiKit.Image(pause, "Veil", new Color(0.02f, 0.05f, 0.03f, 0.45f));
        veil.RectTransform.Stretch();
        var panel = UiKit.Panel(pause, PAUSE_MENU, new Vector2(480, 470));
        var title = UiKit.Label(panel, "Title", "ONLINE MATCH", 34, UiTheme.GoldLight, TextAnchor.MiddleCenter, new Vector2(440, 44), new Vector2(0, 186), FontStyle.Bold);
        title.GameObject.AddComponent<TextShadow>();
        UiKit.Label(panel, "Note", "No pause online: the match and its clocks go on.", 18, UiTheme.Cream, TextAnchor.MiddleCenter, new Vector2(440, 26), new Vector2(0, 146));
        UiKit.Button(panel, RESUME_BTN, "RESUME", new Vector2(320, 64), new Vector2(0, 84), ButtonStyle.Gold, 26);
        UiKit.Button(panel, SETTINGS_BTN, "SETTINGS", new Vector2(320, 56), new Vector2(0, 12), ButtonStyle.Wood, 22);
        // The caption is only a first value; OpenPause and Update rewrite it from the saved
        // setting.
        UiKit.Button(panel, SOUND_BTN, "SOUND: ON", new Vector2(320, 56), new Vector2(0, -56), ButtonStyle.Wood, 22);
        UiKit.Button(panel, CONCEDE_BTN, "CONCEDE", new Vector2(320, 56), new Vector2(0, -136), ButtonStyle.Danger, 22);

        var confirm = UiKit.Panel(pause, CONFIRM, new Vector2(520, 260));
        var q = UiKit.Label(confirm, "Text", "CONCEDE THE MATCH?\nYOUR OPPONENT WINS AT ONCE.", 24, UiTheme.Cream, TextAnchor.MiddleCenter, new Vector2(470, 90), new Vector2(0, 40), FontStyle.Bold);
        q.LineSpacing = 1.2f;
        UiKit.Button(confirm, CANCEL_BTN, "CANCEL", new Vector2(200, 56), new Vector2(-112, -66), ButtonStyle.Wood, 22);
        UiKit.Button(confirm, YES_BTN, "YES, CONCEDE", new Vector2(200, 56), new Vector2(112, -66), ButtonStyle.Danger, 20);
        confirm.GameObject.SetActive(false);
        pause.GameObject.SetActive(false);
    }
}

/// <summary>
/// Keeps the online overlay in step with the match every frame: shown only on the table of an online match, the
/// clock under the panel of whoever is to shoot (in the warning colour, with a tick each second, from 10 s), the
/// opponent's connection, the chat, and the online pause. Its buttons go to the match's <see cref="OnlinePlay"/>.
/// </summary>
public sealed class OnlineMatchHud : Behaviour
{
    /// <summary>
    /// Counted in real time, so the phrase goes away on schedule even when game time stands still.
    /// </summary>
    public const float SAID_SECONDS = 3.5f;
    RectTransform root, clock, presence, chatMenu, said, pause, pauseMenu, confirm;
    GameObject chatBtn, claimBtn, waitBtn;
    Text clockText, clockCaption, presenceText, saidText, soundText;
    Image clockPlate;
    /// <summary>
    /// The real time at which the said phrase disappears. The starting 0 is already past, so
    /// nothing shows before the first phrase.
    /// </summary>
    float saidUntil;
    /// <summary>
    /// The whole second that last ticked, so the many frames within one second make a single sound.
    /// No second that can tick equals the starting -1.
    /// </summary>
    long lastTickSecond = -1;

    /// <summary>
    /// Tells the pause object's own active flag; it does not look at whether its parents are shown.
    /// </summary>
    public bool PauseOpen => pause != null && pause.GameObject.ActiveSelf;
    public bool ChatOpen => chatMenu != null && chatMenu.GameObject.ActiveSelf;

    public override void Awake()
    {
        root = GameObject.GetComponent<RectTransform>();
        RectTransform Child(string path) => root.Transform.Find(path)?.GameObject.GetComponent<RectTransform>();
        clock = Child(OnlineMatchHudBuilder.CLOCK);
        clockText = clock?.Transform.Find(OnlineMatchHudBuilder.CLOCK_TEXT)?.GameObject.GetComponent<Text>();
        clockCaption = clock?.Transform.Find(OnlineMatchHudBuilder.CLOCK_CAPTION)?.GameObject.GetComponent<Text>();
        clockPlate = clock?.Transform.Find("Plate")?.GameObject.GetComponent<Image>();
        presence = Child(OnlineMatchHudBuilder.PRESENCE);
        presenceText = presence?.Transform.Find(OnlineMatchHudBuilder.PRESENCE_TEXT)?.GameObject.GetComponent<Text>();
        claimBtn = presence?.Transform.Find(OnlineMatchHudBuilder.CLAIM_BTN)?.GameObject;
        waitBtn = presence?.Transform.Find(OnlineMatchHudBuilder.WAIT_BTN)?.GameObject;
        chatBtn = Child(OnlineMatchHudBuilder.CHAT_BTN)?.GameObject;
        chatMenu = Child(OnlineMatchHudBuilder.CHAT_MENU);
        said = Child(OnlineMatchHudBuilder.SAID);
        saidText = said?.Transform.Find("Text")?.GameObject.GetComponent<Text>();
        pause = Child(OnlineMatchHudBuilder.PAUSE);
        pauseMenu = Child(OnlineMatchHudBuilder.PAUSE + "/" + OnlineMatchHudBuilder.PAUSE_MENU);
        confirm = Child(OnlineMatchHudBuilder.PAUSE + "/" + OnlineMatchHudBuilder.CONFIRM);
        soundText = pauseMenu?.Transform.Find(OnlineMatchHudBuilder.SOUND_BTN + "/Text")?.GameObject.GetComponent<Text>();

        // Play is looked up at each press and not captured here, so a handler acts on the match
        // present at that moment and does nothing when there is none.
        Wire(claimBtn, () => Play?.ClaimWin());
        Wire(waitBtn, () =>
        {
            // Only sets a flag on the View. UpdatePresence then hides this button and leaves the
            // claim on offer.
            if (Play != null) Play.View.KeptWaiting = true;
        });
        Wire(chatBtn, () => chatMenu?.GameObject.SetActive(!ChatOpen));
        for (int i = 0; i < Limits.CHAT_PHRASES.Length; i++)
        {
            // A for loop has one variable shared by all its closures. Without this copy, each
            // button would say the index the loop ended on, which is one past the last phrase.
            int phrase = i;
            Wire(chatMenu?.Transform.Find(i.ToString())?.GameObject, () =>
            {
                Play?.Say(phrase);
                chatMenu.GameObject.SetActive(false);
            });
        }
        var menu = pauseMenu?.Transform;
        Wire(menu?.Find(OnlineMatchHudBuilder.RESUME_BTN)?.GameObject, ClosePause);
        Wire(menu?.Find(OnlineMatchHudBuilder.SETTINGS_BTN)?.GameObject, () =>
        {
            // The pause is hidden before leaving, so the table does not come back with it open.
            ClosePause();
            Main?.GoToSettings();
        });
        Wire(menu?.Find(OnlineMatchHudBuilder.SOUND_BTN)?.GameObject, () =>
        {
            var s = SaveSystem.saveData;
            // With no save data loaded the press changes nothing.
            if (s == null) return;
            s.soundEnabled = !s.soundEnabled;
            // Brings the settings screen's toggle in line without raising its change event, so its
            // listeners do not run for a change already made here.
            Main?.settingsSoundToggle?.SetIsOnWithoutNotify(s.soundEnabled);
            Main?.saveSystem?.Save();
        });
        Wire(menu?.Find(OnlineMatchHudBuilder.CONCEDE_BTN)?.GameObject, () => ShowConfirm(true));
        Wire(confirm?.Transform.Find(OnlineMatchHudBuilder.CANCEL_BTN)?.GameObject, () => ShowConfirm(false));
        Wire(confirm?.Transform.Find(OnlineMatchHudBuilder.YES_BTN)?.GameObject, () =>
        {
            Play?.Concede();
            ClosePause();
        });
    }

    /// <summary>
    /// A missing object, or one without a Button, is passed over, so Awake can wire whatever parts
    /// it found.
    /// </summary>
    static void Wire(GameObject o, Action a) => o?.GetComponent<Button>()?.OnClick.AddListener(a);

    MainScript Main => GameContext.Of(Engine)?.Main;
    OnlinePlay Play => Main?.onlinePlay;

    /// <summary>The pause button and the back key in an online match: the online pause opens, or closes when open.</summary>
    public void TogglePause()
    {
        if (PauseOpen) ClosePause();
        else OpenPause();
    }

    public void OpenPause()
    {
        if (pause == null) return;
        // The phrases close first, so the chat menu is not left open along with the pause.
        chatMenu?.GameObject.SetActive(false);
        pause.GameObject.SetActive(true);
        // ClosePause leaves the confirm panel as it was. Going back to the menu here keeps a
        // concede question from an earlier opening from being the first thing shown.
        ShowConfirm(false);
        // Comparing with false matters: with no save data the value is null, which is not false,
        // so the caption reads ON.
        if (soundText != null) soundText.Value = SaveSystem.saveData?.soundEnabled == false ? "SOUND: OFF" : "SOUND: ON";
    }

    public void ClosePause() => pause?.GameObject.SetActive(false);

    void ShowConfirm(bool on)
    {
        pauseMenu?.GameObject.SetActive(!on);
        confirm?.GameObject.SetActive(on);
    }

    public override void Update()
    {
        var m = Main;
        var play = m?.onlinePlay;
        // When there is no main script, play is null too and live is false, so m is not touched.
        // The same test lets the code below use play and m without further checks.
        bool live = play?.Start != null && m.curScreen == Parda.InGame;
        // A negative seat means no clock is running for anyone, and the clock is hidden.
        SetActive(clock, live && play.View.ClockSeat >= 0);
        SetActive(chatBtn?.GetComponent<RectTransform>(), live);
        if (!live)
        {
            // Away from the table, open menus are closed and not just covered, so coming back does
            // not find the chat or the pause still open.
            SetActive(presence, false);
            SetActive(said, false);
            SetActive(chatMenu, false);
            SetActive(pause, false);
            return;
        }
        // Runs each frame, so the pause cannot stay open once the game is complete.
        if (m.bGameComplete) SetActive(pause, false);
        var v = play.View;
        UpdateClock(m, play, v);
        UpdatePresence(v);
        UpdateSaid(play, v);
        // The refusal is cleared as it is shown; left set, it would go to the banner again every
        // frame. One that arrives away from the table waits here until the table is back.
        if (v.Refusal != null)
        {
            m.NotificationShow(v.Refusal, 3);
            v.Refusal = null;
        }
        if (soundText != null && PauseOpen) soundText.Value = SaveSystem.saveData?.soundEnabled == false ? "SOUND: OFF" : "SOUND: ON";
    }

    void UpdateClock(MainScript m, OnlinePlay play, OnlineMatchView v)
    {
        if (v.ClockSeat < 0 || clock == null) return;
        bool mine = v.ClockSeat == play.LocalSeat;
        // Under the panel of the player on turn: the first player's on the left, the second's on the right.
        bool left = v.ClockSeat == 0;
        // Anchor and pivot change sides together, so the offset counts inward from the nearer
        // screen edge: positive on the left, negative on the right.
        clock.Anchor(new Vector2(left ? 0 : 1, 1), new Vector2(left ? 0 : 1, 0.5f));
        clock.AnchoredPosition = new Vector2(left ? InGameHudBuilder.EDGE + InGameHudBuilder.PAUSE_SIZE + 16 : -40, OnlineMatchHudBuilder.CLOCK_Y);
        long left_ms = v.ClockLeftMs;
        if (clockText != null)
        {
            clockText.Value = OnlineMatchView.Format(left_ms);
            clockText.Color = v.ClockWarning ? UiTheme.Danger : UiTheme.Cream;
        }
        // A held clock takes precedence over whose shot it is.
        if (clockCaption != null) clockCaption.Value = v.ClockHeld ? "CLOCK HELD" : mine ? "YOUR SHOT" : "OPPONENT'S SHOT";
        if (clockPlate != null) clockPlate.Color = v.ClockWarning ? new Color(0.35f, 0.05f, 0.03f, 0.85f) : new Color(0.04f, 0.08f, 0.06f, 0.78f);
        // The last ten seconds tick for the player whose clock it is.
        long second = (left_ms + 999) / 1000;
        // The second is rounded up, matching a countdown: 9,001 ms gives 10, 9,000 ms gives 9 and
        // 1 ms gives 1. At 0 ms it is 0, and no tick sounds.
        if (mine && v.ClockWarning && !v.ClockHeld && second != lastTickSecond && second > 0)
        {
            lastTickSecond = second;
            m.PlayBallHitSound(0.35f);
        }
    }

    void UpdatePresence(OnlineMatchView v)
    {
        if (presence == null) return;
        if (v.OpponentConnected)
        {
            SetActive(presence, false);
            return;
        }
        SetActive(presence, true);
        // The choice to wait is offered only until it is taken. When the claim opens, both buttons
        // show, at -120 and 120; after KEEP WAITING the claim remains alone, at 0.
        bool offer = v.CanClaim && !v.KeptWaiting;
        claimBtn?.SetActive(v.CanClaim);
        waitBtn?.SetActive(offer);
        if (claimBtn != null)
        {
            var rt = claimBtn.GetComponent<RectTransform>();
            if (rt != null) rt.AnchoredPosition = new Vector2(offer ? -120 : 0, -28);
        }
        // While the claim is not yet open the line counts down the grace time; after that it
        // depends on whether the player chose to wait.
        if (presenceText != null)
            presenceText.Value = !v.CanClaim ? "Opponent disconnected: " + OnlineMatchView.Format(v.GraceLeftMs) + " to come back"
                : v.KeptWaiting ? "Waiting for your opponent to come back" : "Your opponent has not come back";
    }

    void UpdateSaid(OnlinePlay play, OnlineMatchView v)
    {
        float now = (float)Engine.Time.RealtimeSinceStartup;
        // Takes all waiting phrases in one go. If several came since the last frame, each
        // overwrites the one before, and the last stays for the full time.
        while (v.TryTakeSaid(out var c))
        {
            var seats = play.Start?.Seats;
            // The local player is "You". Another seat gives its name, or "Opponent" when the seat
            // is not in the list or its name is null or empty.
            string who = c.Seat == play.LocalSeat ? "You" : seats?.ElementAtOrDefault(c.Seat)?.Name is { Length: > 0 } n ? n : "Opponent";
            if (saidText != null) saidText.Value = who + ": " + Limits.CHAT_PHRASES[c.Phrase];
            if (said != null)
            {
                // Under the panel of the player who said it.
                bool left = c.Seat == 0;
                said.Anchor(new Vector2(left ? 0 : 1, 1), new Vector2(left ? 0 : 1, 0.5f));
                // Level with the clock's place and 12 further in, so the two do not overlap when
                // on the same side. On the right that is -40 - 150 - 12 = -202.
                said.AnchoredPosition = new Vector2(left ? InGameHudBuilder.EDGE + InGameHudBuilder.PAUSE_SIZE + 16 + OnlineMatchHudBuilder.CLOCK_SIZE.X + 12 : -40 - OnlineMatchHudBuilder.CLOCK_SIZE.X - 12, OnlineMatchHudBuilder.CLOCK_Y);
            }
            saidUntil = now + SAID_SECONDS;
        }
        SetActive(said, now < saidUntil);
    }

    /// <summary>
    /// Writes only on a change, so calling it every frame does not set an unchanged object again. A
    /// null part is ignored.
    /// </summary>
    static void SetActive(Component c, bool on)
    {
        if (c != null && c.GameObject.ActiveSelf != on) c.GameObject.SetActive(on);
    }
}

/// <summary>On the game-over screen of an online match: the first button is the rematch, and this line says where it stands.</summary>
public sealed class OnlineRematchNote : Behaviour
{
    Text text;

    public override void Awake() => text = GameObject.GetComponent<Text>();

    public override void Update()
    {
        var m = GameContext.Of(Engine)?.Main;
        var play = m?.onlinePlay;
        if (text == null) return;
        // The line stays empty until the last rack of the chosen length has been played. Without a
        // match this returns before m is used, and the button's caption is left alone.
        if (play?.Start == null || m.racksPlayed < m.racksToPlay[m.racksSelected])
        {
            text.Value = "";
            return;
        }
        var v = play.View;
        // The order decides when several hold: the player's own request hides a refusal, and a
        // refusal hides the opponent's wish. Until the match has its End, nothing is said.
        text.Value = play.End == null ? ""
            : v.AskedRematch ? "Waiting for your opponent to accept the rematch"
            : v.RematchRefusal != null ? v.RematchRefusal
            : v.OpponentWantsRematch ? "Your opponent wants a rematch"
            : "";
        // Set every frame while the note applies, so the caption returns to REMATCH as soon as the
        // request no longer stands.
        if (m.gmOverBtnsText[0] != null) m.gmOverBtnsText[0].Value = v.AskedRematch ? "WAITING…" : "REMATCH";
    }
}
