/*
 * Drives the match overlay from state that the rest of MainScript keeps. InGameUIInit must run
 * first: it fills the object references and wires the buttons, and a path that isn't found leaves
 * a null for the later null checks to step over. InGameUIOnGameStart then chooses the read-outs
 * for the mode and resets them. During play PlayerAvatarsUpdate eases the panel sizes and polls
 * the group labels and the tray, while each call of an eight-ball indicator method moves the ball
 * picture on. A turn change only sets size targets, which later updates approach.
 */
using System.Numerics;
using Kestrovi.Assets;
using Kestrovi.Platform;

namespace Kestrovi;

// The overlay drawn over the table while a match is played: the player panels and the turn marker, the ball
// indicator, the solo modes' score and clock, the pocketed-balls tray, the bottom hint and the in-game buttons.
// Found by path once at start-up, reset at the start of every game.
public sealed partial class MainScript
{
    /// <summary>
    /// Path prefix of the overlay's objects. The lookups append the builder's names to it, so it
    /// has to match the scene tree exactly.
    /// </summary>
    public const string IN_GAME = "Canvas/A/InGame/";
    /// <summary>
    /// Smoothing time handed to SmoothDamp for the panel scale; a larger value makes a panel grow
    /// and shrink more slowly.
    /// </summary>
    public const float PLAYER_SCALE_SMOOTH_TIME = 0.2f;
    /// <summary>The solo time trial's clock at the start.</summary>
    public const int TIME_TRIAL_START_SECONDS = 240;
    public const float SOLO_SLOT_ALPHA = 0.3f;

    /// <summary>Ball pictures by index: 0 an empty slot, 1–15 pool balls, 16 red, 17 yellow, 18 green, 19 brown, 20 blue, 21 pink, 22 black, 23 any colour.</summary>
    public Sprite[] guiBallsTex = Array.Empty<Sprite>();

    /// <summary>
    /// The turn marker is one object that moves between the two avatars, not one per player.
    /// </summary>
    public GameObject igPlayersParent, igPlayerTurnIndicator;
    public Transform[] igPlayerScaleParentTrans = new Transform[2];
    public Text[] igPlayerNameTexts = new Text[2], igPlayerScoreTexts = new Text[2];
    /// <summary>Each player's group ("Solids", "Reds" …) under the name, shown from the assignment on.</summary>
    public Text[] igPlayerGroupTexts = new Text[2];
    /// <summary>
    /// The label last written for each player. PlayerGroupsUpdate compares with it to skip
    /// unchanged updates, and FitPlayerPlate reads it to decide whether the group line counts
    /// towards the plate's width.
    /// </summary>
    readonly string[] igPlayerGroupShown = { "", "" };
    public Image[] igPlayerAvatarImgs = new Image[2];
    /// <summary>
    /// The size each panel is easing towards; writing here never resizes a panel at once.
    /// </summary>
    public Vector3[] igPlayerScaleParentTarget = { Vector3.One, Vector3.One };
    /// <summary>
    /// SmoothDamp's running speed for each panel. It is passed by ref and must survive between
    /// updates, or the easing would restart from rest each time.
    /// </summary>
    public Vector3[] igPlayerScaleParentVel = new Vector3[2];
    public Vector3 igPlayerScaleSmall = new(1, 1, 1), igPlayerScaleBig = new(1.3f, 1.3f, 1);

    public GameObject guiBallDisplayObj;
    public Image guiBallDisplayImg, guiBallDisplay2ndImg;
    public Text guiScoreDisplayText, guiScoreMultiplierText, guiRightSideText, guiRightSideTitleText;
    public Image[] ttBallsDisplayImgs = new Image[6];
    /// <summary>
    /// The matrix arrays share one index, 0 to 14, which is also the child's name in the scene
    /// path.
    /// </summary>
    public Image[] matrixBallsDisplayImgs = new Image[15];
    public Text[] matrixBallsDisplayTexts = new Text[15];
    public GameObject matrixBallNumsParent;
    public RectTransform[] matrixBallNumsRects = new RectTransform[15];
    public RectTransform igAllPottedBallsTrans;
    public Text igAllPottedBallsText;
    public Text bottomBlinkingTextText;
    public GameObject placeCueBtnObj, spinBtnObj, matrixBallNumBtnObj, pauseBtnObj;

    /// <summary>How many of the referee's tray entries are on screen (the tray is redrawn when the list changes).</summary>
    int pottedTrayShown = -1;

    // ---- what other parts fill in ----
    /// <summary>The solo modes' own start (time trial, matrix) and the matrix labels' visibility.</summary>
    private partial void TimeTrialOnGameStart();
    private partial void MatrixOnGameStart();
    private partial void MatrixShowHideUI(bool show);
    private partial void MatrixBallNumsPressed(bool down);

    /// <summary>
    /// References are stored first, then listeners attached, then objects hidden, because the later
    /// steps use what the earlier ones stored. A second run would attach the listeners again, so
    /// one press would act twice.
    /// </summary>
    private partial void InGameUIInit()
    {
        CameraButtonInit();
        guiBallsTex = new Sprite[IconArt.BALL_PICTURE_COUNT];
        // The array position is the picture's meaning: callers pass fixed numbers such as 16 or
        // 22, so the order must not change.
        for (int i = 0; i < guiBallsTex.Length; i++) guiBallsTex[i] = new Sprite(GameArt.BallPicture(i)) { Name = "ball-" + i };

        igPlayersParent = Find(IN_GAME + InGameHudBuilder.PLAYERS);
        for (int i = 0; i < 2; i++)
        {
            // Players count from 0 in code and from 1 in the scene, so i = 0 looks under "P1" and
            // i = 1 under "P2".
            string p = IN_GAME + InGameHudBuilder.PLAYERS + "/P" + (i + 1) + "/" + InGameHudBuilder.SCALE_PARENT;
            igPlayerScaleParentTrans[i] = Find(p)?.Transform;
            igPlayerNameTexts[i] = Find(p + "/" + InGameHudBuilder.NAME)?.GetComponent<Text>();
            igPlayerScoreTexts[i] = Find(p + "/" + InGameHudBuilder.SCORE)?.GetComponent<Text>();
            igPlayerGroupTexts[i] = Find(p + "/" + InGameHudBuilder.GROUP)?.GetComponent<Text>();
            igPlayerAvatarImgs[i] = Find(p + "/" + InGameHudBuilder.AVATAR)?.GetComponent<Image>();
        }
        // Looked up under the first player's avatar. SetTurnIndicator can later move it to the
        // other one, so this search has to come before any such move.
        igPlayerTurnIndicator = igPlayerAvatarImgs[0]?.Transform.Find(InGameHudBuilder.TURN_INDICATOR)?.GameObject;

        // This is the picture itself; IGAvatarsOnGameStart shows or hides its parent instead.
        guiBallDisplayObj = Find(IN_GAME + InGameHudBuilder.BALL_DISPLAY + "/" + InGameHudBuilder.BALL_IMAGE);
        guiBallDisplayImg = guiBallDisplayObj?.GetComponent<Image>();
        guiBallDisplay2ndImg = Find(IN_GAME + "GuiBallDisplay/Image/2ndNext")?.GetComponent<Image>();
        guiScoreDisplayText = Find(IN_GAME + InGameHudBuilder.SCORE_DISPLAY)?.GetComponent<Text>();
        guiScoreMultiplierText = Find(IN_GAME + "GuiScoreDisplay/MultiplierText")?.GetComponent<Text>();
        guiRightSideText = Find(IN_GAME + InGameHudBuilder.RIGHT_SIDE)?.GetComponent<Text>();
        guiRightSideTitleText = Find(IN_GAME + "RightSideText/Title")?.GetComponent<Text>();
        for (int i = 0; i < 6; i++) ttBallsDisplayImgs[i] = Find(IN_GAME + InGameHudBuilder.TT_BALLS + "/" + i)?.GetComponent<Image>();
        for (int i = 0; i < 15; i++)
        {
            matrixBallsDisplayImgs[i] = Find(IN_GAME + InGameHudBuilder.MATRIX_BALLS + "/" + i)?.GetComponent<Image>();
            matrixBallsDisplayTexts[i] = Find(IN_GAME + InGameHudBuilder.MATRIX_BALLS + "/" + i + "/Text")?.GetComponent<Text>();
            matrixBallNumsRects[i] = Find(IN_GAME + InGameHudBuilder.MATRIX_NUMS + "/" + i)?.GetComponent<RectTransform>();
        }
        matrixBallNumsParent = Find(IN_GAME + InGameHudBuilder.MATRIX_NUMS);
        igAllPottedBallsTrans = Find(IN_GAME + InGameHudBuilder.POTTED)?.GetComponent<RectTransform>();
        igAllPottedBallsText = Find(IN_GAME + "AllPottedBalls/Text")?.GetComponent<Text>();
        bottomBlinkingTextText = Find(IN_GAME + InGameHudBuilder.BOTTOM_TEXT)?.GetComponent<Text>();

        string lsb = IN_GAME + CameraButtonBuilder.LSB + "/";
        placeCueBtnObj = Find(lsb + InGameHudBuilder.PLACE_CUE_BTN);
        spinBtnObj = Find(lsb + InGameHudBuilder.SPIN_BTN);
        matrixBallNumBtnObj = Find(lsb + InGameHudBuilder.MATRIX_NUM_BTN);
        pauseBtnObj = Find(IN_GAME + InGameHudBuilder.PAUSE_BTN);
        Find(lsb + InGameHudBuilder.UNDO_BTN)?.SetActive(false);

        var matrixBtn = matrixBallNumBtnObj?.GetComponent<Button>();
        // The handler gets true on press and false on release, so it can follow how long the
        // button is held, which a click listener could not.
        matrixBtn?.OnPointerDown.AddListener(() => MatrixBallNumsPressed(true));
        matrixBtn?.OnPointerUp.AddListener(() => MatrixBallNumsPressed(false));
        placeCueBtnObj?.GetComponent<Button>()?.OnClick.AddListener(OnClickPlaceCueBtn);
        spinBtnObj?.GetComponent<Button>()?.OnClick.AddListener(() => OnClickSpinBtn());
        // The pause button is the back key of the in-game screen: it opens the pause screen.
        pauseBtnObj?.GetComponent<Button>()?.OnClick.AddListener(BackButtonFunctions);
        var camRotate = Find(IN_GAME + "BallInHandUI/ForCamRotate")?.GetComponent<Selectable>();
        // Set on press and cleared on release, so the flag is true just while this area is held.
        camRotate?.OnPointerDown.AddListener(() => bCamMovingInBallHand = true);
        camRotate?.OnPointerUp.AddListener(() => bCamMovingInBallHand = false);

        placeCueBtnObj?.SetActive(false);
        spinBtnObj?.SetActive(false);
        guiScoreDisplayText?.GameObject.SetActive(false);
        guiRightSideText?.GameObject.SetActive(false);
        NotificationScript.InitFromScene(this);
    }

    private partial void ShowPlaceCueButton(bool show) => placeCueBtnObj?.SetActive(show);
    private partial void ShowSpinButton(bool show) => spinBtnObj?.SetActive(show);
    /// <summary>
    /// SetTurnIndicator reads currentTurn, so the turn must already have changed when this is
    /// called.
    /// </summary>
    private partial void MoveTurnIndicator() => SetTurnIndicator();

    /// <summary>
    /// Objects keep their active state between games, so the first block clears what any mode may
    /// have left, the switch then sets up the mode's own read-outs, and the last lines settle what
    /// depends on the game. modeType and gameMode must be set beforehand.
    /// </summary>
    private partial void InGameUIOnGameStart()
    {
        ShowOkButton(false);
        ShowPlaceCueButton(false);
        ShowSpinButton(false);
        powerValDisplayObj?.SetActive(false);
        ShowPowerMeter(false);
        HideBottomBlinkingText();
        IGAvatarsOnGameStart();
        ClearAllPottedBallsUI();
        NotificationScript.instance?.Disable();
        ShowBallHandUIAnim(false);

        switch (modeType)
        {
            case MODE_TYPE.MATRIX:
                MatrixOnGameStart();
                SetActive(guiScoreDisplayText, true);
                SetActive(guiScoreMultiplierText, false);
                UpdateScore(0);
                SetActive(guiRightSideText, true);
                SetText(guiRightSideText, "1");
                SetText(guiRightSideTitleText, "LIVES");
                SetSlotsActive(ttBallsDisplayImgs, false);
                SetSlotsActive(matrixBallsDisplayImgs, true);
                // Each slot returns to faint white with a blank text, so a replay starts from the
                // same row as a first game.
                for (int i = 0; i < 15; i++)
                {
                    if (matrixBallsDisplayImgs[i] != null) matrixBallsDisplayImgs[i].Color = new Color(1, 1, 1, SOLO_SLOT_ALPHA);
                    SetText(matrixBallsDisplayTexts[i], "");
                }
                // The labels are switched on one by one while their parent goes off at the end of
                // this method; turning on the parent alone then shows them together.
                foreach (var r in matrixBallNumsRects) r?.GameObject.SetActive(true);
                matrixBallNumBtnObj?.SetActive(true);
                break;
            case MODE_TYPE.TIME_TRIAL:
                TimeTrialOnGameStart();
                SetSlotsActive(ttBallsDisplayImgs, true);
                // Picture 0 is the empty slot. Sprites outlast a game, so balls from the last time
                // trial would otherwise stay in the row.
                foreach (var s in ttBallsDisplayImgs) if (s != null && guiBallsTex.Length > 0) s.Sprite = guiBallsTex[0];
                SetSlotsActive(matrixBallsDisplayImgs, false);
                SetActive(guiScoreDisplayText, true);
                SetActive(guiScoreMultiplierText, true);
                SetText(guiScoreMultiplierText, "x1");
                UpdateScore(0);
                SetActive(guiRightSideText, true);
                // The starting text comes from the constant: 240 seconds gives "4:00".
                SetText(guiRightSideText, FormatInGameTime(TIME_TRIAL_START_SECONDS));
                SetText(guiRightSideTitleText, "TIME");
                matrixBallNumBtnObj?.SetActive(false);
                break;
            // Matches against the computer, two-player matches and practice land here. They use
            // neither the solo score nor the side text, so both are hidden along with the slot
            // rows.
            default:
                if (modeType == MODE_TYPE.PRACTICE) practiceCurRackNum = 0;
                SetActive(guiScoreDisplayText, false);
                SetActive(guiRightSideText, false);
                SetSlotsActive(ttBallsDisplayImgs, false);
                SetSlotsActive(matrixBallsDisplayImgs, false);
                matrixBallNumBtnObj?.SetActive(false);
                // Snooker's running state is reset together with its display, so a new match
                // inherits no score, break or nominated ball.
                if (gameMode == GAME_MODE.SNOOKER)
                {
                    snookerTargetBall = 1;
                    snookerRedPottedCount = 0;
                    snookerFirstTouchedBallNum = 0;
                    snookerPointsCurShot = 0;
                    snookerNominatedBall = 1;
                    // A new array replaces the old one instead of being zeroed in place, so code
                    // still holding the previous array keeps the previous scores.
                    snookerScoresVal = new[] { 0, 0 };
                    snkrCurrentBreak = 0;
                    snookerAskedToConcedeCPU = false;
                    SetBallPicture(guiBallDisplayImg, 16);
                }
                break;
        }
        // Placed after the switch so that it runs for every mode; a second ball left on by
        // nine-ball disappears when another game starts.
        guiBallDisplay2ndImg?.GameObject.SetActive(gameMode == GAME_MODE.NINE_BALL);
        SnookerInfoShow(gameMode == GAME_MODE.SNOOKER && TwoPlayerMode);
        MatrixShowHideUI(false);
        matrixBallNumsParent?.SetActive(false);
    }

    /// <summary>
    /// This helper and the next ignore a null component, so a missing scene object costs its
    /// read-out and doesn't break the game start.
    /// </summary>
    static void SetActive(Component c, bool on) => c?.GameObject.SetActive(on);
    static void SetText(Text t, string s) { if (t != null) t.Value = s; }

    /// <summary>Shows or hides the slots' row (the parent of the slots).</summary>
    static void SetSlotsActive(Image[] slots, bool on)
    {
        // The row is reached through the first slot that was found, so the slots must share one
        // parent. With no slot found, nothing happens.
        var row = slots.FirstOrDefault(s => s != null)?.Transform.Parent?.GameObject;
        row?.SetActive(on);
    }

    void SetBallPicture(Image img, int index)
    {
        // The cast to uint turns a negative index into a huge number, so one comparison rejects
        // both ends: -1 becomes 4294967295. A rejected index leaves the old picture in place.
        if (img != null && (uint)index < (uint)guiBallsTex.Length) img.Sprite = guiBallsTex[index];
    }

    // ---- player panels ----

    public void IGAvatarsOnGameStart()
    {
        bool two = TwoPlayerMode;
        igPlayersParent?.SetActive(two);
        guiBallDisplayObj?.Transform.Parent?.GameObject.SetActive(two);
        // Outside two-player modes the panels are hidden, so their contents are left as they are.
        if (!two) return;
        var save = SaveSystem.saveData;
        for (int i = 0; i < 2; i++)
        {
            if (igPlayerScoreTexts[i] != null)
            {
                // Only snooker shows a score on the panels, but the text goes back to "0" in the
                // other games too.
                igPlayerScoreTexts[i].GameObject.SetActive(gameMode == GAME_MODE.SNOOKER);
                igPlayerScoreTexts[i].Value = "0";
            }
            SetText(igPlayerNameTexts[i], save.playerNames[i]);
            igPlayerGroupShown[i] = "";
            igPlayerGroupTexts[i]?.GameObject.SetActive(false);
            // Has to follow the name and the cleared group label, because the plate is measured
            // from both.
            FitPlayerPlate(i);
            if (igPlayerAvatarImgs[i] != null) igPlayerAvatarImgs[i].Sprite = AvatarSprite(save.chosenAvatar[i]);
            // Both panels start small. SetTurnIndicator must run after this to enlarge the one on
            // turn, or its choice is overwritten.
            igPlayerScaleParentTarget[i] = igPlayerScaleSmall;
        }
    }

    void FitPlayerPlate(int i)
    {
        var plate = igPlayerScaleParentTrans[i]?.Find(InGameHudBuilder.PLATE)?.GameObject.GetComponent<RectTransform>();
        if (plate == null || igPlayerNameTexts[i] == null) return;
        float w = igPlayerNameTexts[i].PreferredWidth;
        // The plate fits the wider of the two lines. The group line counts only while a label is
        // shown, so an old text in the hidden object can't stretch it.
        if (igPlayerGroupShown[i].Length > 0 && igPlayerGroupTexts[i] != null) w = Math.Max(w, igPlayerGroupTexts[i].PreferredWidth);
        InGameHudBuilder.FitPlate(plate, i == 0, w);
    }

    /// <summary>What the panel of player <paramref name="i"/> shows as its group: "" on an open table and outside the eight-ball games.</summary>
    public string PlayerGroupLabel(int i)
    {
        // Returning early also keeps ballsAssignment from being read before bBallsAssigned says
        // that it holds the groups.
        if (!TwoPlayerMode || !bBallsAssigned || (gameMode != GAME_MODE.EIGHT_BALL && gameMode != GAME_MODE.UK_EIGHT_BALL)) return "";
        return GroupName(ballsAssignment[i]);
    }

    /// <summary>Keeps the group labels in step with the table: shown when the groups are assigned, gone when it is open.</summary>
    void PlayerGroupsUpdate()
    {
        for (int i = 0; i < 2; i++)
        {
            string label = PlayerGroupLabel(i);
            if (label == igPlayerGroupShown[i]) continue;
            // Stored before the null check, so a missing text object isn't retried on each update,
            // and before FitPlayerPlate, which reads it to include or drop the group line.
            igPlayerGroupShown[i] = label;
            var t = igPlayerGroupTexts[i];
            if (t == null) continue;
            t.Value = label;
            t.GameObject.SetActive(label.Length > 0);
            FitPlayerPlate(i);
        }
    }

    /// <summary>
    /// One sprite per avatar index, shared by the match panels and the set-up screens. It is
    /// static, so it outlives a single MainScript.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Sprite> avatarSprites = new();

    /// <summary>The picture of avatar <paramref name="index"/>; an index outside the pictures gives the neutral figure.</summary>
    static Sprite AvatarSprite(int index)
    {
        // Seen as uint, a negative index is also too large, so -1 and COUNT both end at the last
        // picture.
        if ((uint)index >= AvatarArt.COUNT) index = AvatarArt.COUNT - 1;
        return avatarSprites.GetOrAdd(index, i => new Sprite(GameArt.Avatar(i)) { Name = "avatar-" + i });
    }

    /// <summary>The turn marker goes to the avatar of the player on turn, whose panel grows.</summary>
    public void SetTurnIndicator()
    {
        // The turn is used directly as the panel index, so it must be 0 or 1.
        int t = (int)currentTurn;
        // Passing false keeps the marker's local placement, so it sits the same way on either
        // avatar instead of staying where it was on screen.
        if (igPlayerTurnIndicator != null && igPlayerAvatarImgs[t] != null) igPlayerTurnIndicator.Transform.SetParent(igPlayerAvatarImgs[t].Transform, false);
        // Both targets shrink first, then the one on turn grows, so two panels can't both be left
        // large. For t = 1 the targets become small, big.
        igPlayerScaleParentTarget[0] = igPlayerScaleParentTarget[1] = igPlayerScaleSmall;
        igPlayerScaleParentTarget[t] = igPlayerScaleBig;
    }

    private partial void PlayerAvatarsUpdate() => IGAvatarsUpdate();

    public void IGAvatarsUpdate()
    {
        for (int i = 0; i < 2; i++)
        {
            var tr = igPlayerScaleParentTrans[i];
            if (tr == null) continue;
            tr.LocalScale = MathUtil.SmoothDamp(tr.LocalScale, igPlayerScaleParentTarget[i], ref igPlayerScaleParentVel[i], PLAYER_SCALE_SMOOTH_TIME, Time.deltaTime);
        }
        // Labels and tray are polled here instead of being pushed by the game code, so they stay
        // current only while this method keeps being called.
        PlayerGroupsUpdate();
        PottedTrayUpdate();
    }

    // ---- ball indicator ----

    private partial void ShowEightBallDisplayFirstIcon()
    {
        // Resets the counter as well as the picture, because the next timed step continues from
        // gBITD.
        gBITD = 1;
        SetBallPicture(guiBallDisplayImg, gBITD);
    }

    private partial void ShowNineBallDisplayIcons()
    {
        SetBallPicture(guiBallDisplayImg, 1);
        SetBallPicture(guiBallDisplay2ndImg, 2);
        guiBallDisplay2ndImg?.GameObject.SetActive(true);
    }

    /// <summary>US eight-ball, every 0.5 s: cycles through the balls the shooter may play, or shows the 8 once his group is down.</summary>
    public void GuiBallDisplay8BallInvoke()
    {
        // gBITD carries the shown number from one call to the next, so each call moves on one
        // step.
        gBITD = NextEightBallIndicator(gBITD);
        SetBallPicture(guiBallDisplayImg, gBITD);
    }

    /// <summary>The number the US eight-ball indicator shows after <paramref name="shown"/>.</summary>
    public int NextEightBallIndicator(int shown)
    {
        // On an open table both groups are legal, so the numbers run from 1 to 15 without the
        // eight: 7 leads to 9, and 15 leads back to 1.
        if (!bBallsAssigned)
        {
            shown += 1;
            if (shown == EIGHT_BALL_NUMBER) shown += 1;
            if (shown > 15) shown = 1;
            return shown;
        }
        var group = ballsAssignment[(int)currentTurn];
        // A full group leaves the shooter only the eight, so the cycling stops here.
        if (ballsPottedArray[(int)group] >= GROUP_SIZE) return EIGHT_BALL_NUMBER;
        if (group == BALLS.STRIPES)
        {
            // Raises a number from outside the stripes into the range before stepping: 3 becomes 9
            // and then 10, while 15 becomes 16 and wraps to 9.
            shown = Math.Max(shown, 9) + 1;
            if (shown >= 16) shown = 9;
            // Skips pocketed balls, wrapping from 15 to 9. BallOnTable counts from 0, hence the
            // minus one. Seven tries cover the whole group, so the loop ends even when none of its
            // balls is on the table.
            for (int k = 0; k < 7 && !BallOnTable(shown - 1); k++) shown = shown >= 15 ? 9 : shown + 1;
        }
        else
        {
            shown += 1;
            // Also brings a stripe number back into range: after 12 the next value is 13, which
            // becomes 1.
            if (shown >= 8) shown = 1;
            for (int k = 0; k < 7 && !BallOnTable(shown - 1); k++) shown = shown >= 7 ? 1 : shown + 1;
        }
        return shown;
    }


    /// <summary>UK eight-ball, every second: the shooter's colour, the black once his colour is down, red and yellow in turn while open.</summary>
    public void GuiBallDisplayUk8BallInvoke()
    {
        // Picture numbers, not ball numbers: 22 once the group is down, otherwise 16 for SOLID and
        // 17 for the other group. On an open table the clock picks one, so 3.4 seconds leaves 1.4,
        // cut to 1, and gives 17.
        int index;
        if (bBallsAssigned)
        {
            var group = ballsAssignment[(int)currentTurn];
            index = ballsPottedArray[(int)group] >= GROUP_SIZE ? 22 : group == BALLS.SOLID ? 16 : 17;
        }
        else index = 16 + (int)(Time.timeSinceLevelLoad % 2);
        SetBallPicture(guiBallDisplayImg, index);
    }

    // ---- pocketed-balls tray ----

    /// <summary>Redraws the tray when the referee's list has changed: one picture per entry, named by the ball number.</summary>
    void PottedTrayUpdate()
    {
        // The entry count alone signals a change. The starting value of -1 equals no count, so the
        // first call always draws.
        if (igAllPottedBallsTrans == null || pottedTrayShown == pottedTray.Count) return;
        // ToList takes a snapshot, so destroying pictures can't disturb the loop. The tray's own
        // label is a child too and is spared by its name.
        foreach (var c in igAllPottedBallsTrans.Transform.Children.ToList())
            if (c.GameObject.Name != InGameHudBuilder.TEXT) GameObject.Destroy(c.GameObject);
        foreach (var b in pottedTray)
        {
            // The picture comes from the entry's sprite index, which may differ from its ball
            // number; an index outside the array gives an image without a sprite.
            var img = UiKit.Image(igAllPottedBallsTrans, b.ballNumber.ToString(), Color.White, new Vector2(b.size, b.size), null,
                (uint)b.spriteIndex < (uint)guiBallsTex.Length ? guiBallsTex[b.spriteIndex] : null);
            // Keeps the pictures from catching pointer input meant for what lies beneath them.
            img.RaycastTarget = false;
            // Anchored to the middle of the tray's left edge, so anchoredX is measured from there.
            img.RectTransform.Anchor(new Vector2(0, 0.5f));
            img.RectTransform.AnchoredPosition = new Vector2(b.anchoredX, 0);
        }
        SetText(igAllPottedBallsText, pottedTrayLabel);
        // Recorded last, once the tray and its label match the list.
        pottedTrayShown = pottedTray.Count;
    }

    /// <summary>The tray pictures on screen.</summary>
    public int PottedTrayPictureCount => igAllPottedBallsTrans?.Transform.Children.Count(c => c.GameObject.Name != InGameHudBuilder.TEXT && !c.GameObject.IsDestroyed) ?? 0;

    // ---- texts ----

    /// <summary>Whole seconds as minutes and two-digit seconds: 65 is "1:05".</summary>
    public static string FormatInGameTime(int t) => t / 60 + ":" + (t % 60 < 10 ? "0" : "") + t % 60;

    public void UpdateScore(int val)
    {
        // The value is stored as well as shown, so it stays right even when the score text is
        // missing.
        scoreValue = val;
        SetText(guiScoreDisplayText, val.ToString());
    }

    public void ShowBottomBlinkingText(string text)
    {
        // Without the text object there is nothing to show, so the call does nothing.
        if (bottomBlinkingTextText == null) return;
        bottomBlinkingTextText.GameObject.SetActive(true);
        bottomBlinkingTextText.Value = text;
    }

    private partial void HideBottomBlinkingText() => bottomBlinkingTextText?.GameObject.SetActive(false);
}
