/*
 * Runs matches on a stepped test host and checks what the player reads on the in-game overlay, the
 * pause screen and the game-over screens. Many tests build a Match, write MainScript fields
 * directly to reach a state, call one function and read the scene texts back. The tests of whole
 * flows use GameRun instead, start a game from the menu and wait with RunUntil until a screen has
 * settled. MainScript.instance and SaveSystem.saveData are static, so tests write them only after
 * the Match or GameRun exists. BlurFadeTests at the end times the camera blur that pausing
 * switches on.
 */
using System.Numerics;
using Kestrovi.Platform;
using Kestrovi.Tests.Core;
using Kestrovi.Tests.Rules;

namespace Kestrovi.Tests.UI;

/// <summary>The in-game overlay, the pause screen and the game-over screens on a running match.</summary>
public sealed class InGameDisplayTests
{
    /// <summary>
    /// The opening and closing rich-text tags that the pause status puts round a highlighted value.
    /// The expected strings are built from them, so a changed highlight colour needs changing here
    /// once.
    /// </summary>
    const string Y = "<color=#FFE000>", E = "</color>";

    /// <summary>
    /// Minutes are not padded and seconds take two digits: 65 is 1 * 60 + 5, hence "1:05". The 240
    /// case is the same "4:00" that the time trial overlay shows at its start.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(59, "0:59")]
    [InlineData(65, "1:05")]
    [InlineData(240, "4:00")]
    [InlineData(600, "10:00")]
    public void In_game_time_is_minutes_and_two_digit_seconds(int t, string shown) => Assert.Equal(shown, MainScript.FormatInGameTime(t));

    /// <summary>
    /// Values run in the order of the test's parameters: game, mode, racksSelected, racksPlayed,
    /// turn, groups assigned, the shooter's group, how many of that group are down, expected text.
    /// In the match cases the rack line appears when racksSelected is above 0 and shows racksPlayed
    /// + 1, so 3 played reads "4". Seven potted of the own group turns the target into the 8 ball.
    /// </summary>
    public static IEnumerable<object[]> StatusCases() => new[]
    {
        // The open table in a best-of-three, first rack, second player on turn: three lines.
        new object[] { GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_HUMAN, 1, 0, TURN.PLAYER_2, false, BALLS.SOLID, 0, "Rack: " + Y + "1" + E + "\nPlayer: " + Y + "Bob" + E + "\nTarget Ball: " + Y + "Table is Open" + E },
        new object[] { GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_CPU, 0, 0, TURN.PLAYER_1, true, BALLS.STRIPES, 3, "Player: " + Y + "Alice" + E + "\nTarget Ball: " + Y + "Stripes" + E },
        new object[] { GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_HUMAN, 2, 3, TURN.PLAYER_1, true, BALLS.SOLID, 7, "Rack: " + Y + "4" + E + "\nPlayer: " + Y + "Alice" + E + "\nTarget Ball: " + Y + "8 Ball" + E },
        new object[] { GAME_MODE.UK_EIGHT_BALL, MODE_TYPE.VS_HUMAN, 0, 0, TURN.PLAYER_2, true, BALLS.STRIPES, 0, "Player: " + Y + "Bob" + E + "\nTarget Ball: " + Y + "Yellows" + E },
        new object[] { GAME_MODE.NINE_BALL, MODE_TYPE.VS_HUMAN, 0, 0, TURN.PLAYER_1, false, BALLS.SOLID, 0, "Player: " + Y + "Alice" + E + "\nNext Ball: " + Y + "4" + E },
        new object[] { GAME_MODE.NINE_BALL, MODE_TYPE.PRACTICE, 0, 0, TURN.PLAYER_1, false, BALLS.SOLID, 0, "Playing 9 Ball Practice\nRack: " + Y + "3" + E },
        new object[] { GAME_MODE.SNOOKER, MODE_TYPE.PRACTICE, 0, 0, TURN.PLAYER_1, false, BALLS.SOLID, 0, "Playing Snooker Practice\nRack: " + Y + "3" + E },
        new object[] { GAME_MODE.EIGHT_BALL, MODE_TYPE.PRACTICE, 0, 0, TURN.PLAYER_1, false, BALLS.SOLID, 0, "Playing Practice Mode\nRack: " + Y + "3" + E },
        new object[] { GAME_MODE.EIGHT_BALL, MODE_TYPE.TIME_TRIAL, 0, 0, TURN.PLAYER_1, false, BALLS.SOLID, 0, "Playing Time Trial\nBest Score: " + Y + "41" + E },
        new object[] { GAME_MODE.EIGHT_BALL, MODE_TYPE.MATRIX, 0, 0, TURN.PLAYER_1, false, BALLS.SOLID, 0, "Playing Matrix Mode\nBest Score: " + Y + "17" + E },
    };

    [Theory]
    [MemberData(nameof(StatusCases))]
    public void The_pause_status_says_what_the_match_is_at(GAME_MODE game, MODE_TYPE mode, int racksSelected, int racksPlayed, TURN turn,
        bool assigned, BALLS group, int groupPotted, string expected)
    {
        // The match starts as eight ball whatever the case says. The fields below are then
        // overwritten without SetGameMode or StartGameFunc, so only the status text is under test
        // and not the set-up of the other modes.
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        var ms = m.Main;
        ms.gameMode = game;
        ms.modeType = mode;
        ms.racksSelected = racksSelected;
        ms.racksPlayed = racksPlayed;
        MainScript.instance.currentTurn = turn;
        ms.bBallsAssigned = assigned;
        // The group array is indexed by player, and 1 - turn gives the other player: 1 - 0 = 1 and
        // 1 - 1 = 0. The two entries must stay opposite, as in a real rack.
        ms.ballsAssignment[(int)turn] = group;
        ms.ballsAssignment[1 - (int)turn] = group == BALLS.SOLID ? BALLS.STRIPES : BALLS.SOLID;
        // Potted counts are indexed by group, not by player, so the count goes to whichever group
        // the shooter was given above.
        ms.ballsPottedArray[(int)group] = groupPotted;
        // Both counters start from zero while the text counts from one: target 3 is shown as "4"
        // and practice rack 2 as "3". They are set for every case, and the cases that don't use
        // them must ignore them.
        ms.nineBallNextTarget = 3;
        ms.practiceCurRackNum = 2;
        SaveSystem.saveData.ttBestScore = 41;
        SaveSystem.saveData.matrixBestScore = 17;

        ms.PauseGameFunction();
        Assert.Equal(expected, ms.pauseStatsText.Value);
        // The field must be the very text component in the scene, or the right string could be
        // written where no player sees it. Rich text must be on, otherwise the colour tags would
        // appear as plain characters.
        Assert.Same(GameObject.Find("Canvas/A/Pause/StatsBG/Text").GetComponent<Text>(), ms.pauseStatsText);
        Assert.True(ms.pauseStatsText.SupportRichText);
    }

    /// <summary>
    /// Each red left counts 8 points, 1 for itself and 7 for a black after it, and the six colours
    /// add 2 + 3 + 4 + 5 + 6 + 7 = 27. With 15 - 11 = 4 reds left that gives 4 * 8 + 27 = 59.
    /// </summary>
    [Fact]
    public void The_snooker_status_gives_the_break_and_the_points_still_on_the_table()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        var ms = m.Main;
        ms.gameMode = GAME_MODE.SNOOKER;
        MainScript.instance.currentTurn = TURN.PLAYER_2;
        ms.snkrCurrentBreak = 9;
        ms.snookerRedCountVal = 15;
        ms.snookerRedPottedCount = 11;
        Assert.Equal("Player: " + Y + "Bob" + E + "\nCurrent Break: " + Y + "9" + E + "\nPoints Remaining: " + Y + "59" + E, ms.PauseStatusText());

        // No reds left: what remains follows the ball on, from any colour (99) down to the black.
        ms.snookerRedPottedCount = 15;
        // From 2 to 7 the sum runs from the ball on up to the black: ball 5 gives 5 + 6 + 7 = 18.
        // Targets 1 and 99 give 27 + 7 = 34, because a colour may still follow the last red before
        // the colours are cleared in order. Target 8 lies past the black and leaves 0.
        var byBallOn = new[] { (1, 34), (99, 34), (2, 27), (3, 25), (4, 22), (5, 18), (6, 13), (7, 7), (8, 0) };
        foreach (var (on, points) in byBallOn)
        {
            ms.snookerTargetBall = on;
            Assert.Equal(points, ms.SnookerCalculateRemainingPoints());
        }
    }

    [Fact]
    public void Pausing_freezes_the_table_and_the_clock_and_a_second_pause_or_a_decided_rack_changes_nothing()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        var ms = m.Main;
        var ball = ms.balls[2];
        // The ball must be active and not kinematic, or its velocity would not move it and the
        // frozen position below would prove nothing.
        ball.gObj.SetActive(true);
        ball.rb.IsKinematic = false;
        ball.rb.Velocity = new Vector3(0, 0, 8);
        m.Step(2);
        ms.PauseGameFunction();
        Assert.True(ms.bGamePaused);
        Assert.Equal(0, Time.timeScale);
        var pos = ball.trans.Position;
        // The exact game clock is compared as well as the ball, so a clock that crept on during
        // the pause would be caught even with the table at rest.
        double clock = m.Run.Engine.Time.GameTimeExact;
        m.Host.RunSeconds(1);
        Assert.Equal(pos, ball.trans.Position);
        Assert.Equal(clock, m.Run.Engine.Time.GameTimeExact);

        // A marker text shows whether the second call did anything: a pause that ran again would
        // write the status over it.
        ms.pauseStatsText.Value = "unchanged";
        ms.PauseGameFunction();
        Assert.True(ms.bGamePaused);
        Assert.Equal("unchanged", ms.pauseStatsText.Value);

        ms.PauseUnpauseGame();
        Assert.Equal(1, Time.timeScale);
        // The ball still has its velocity from before the pause, so a few frames of running time
        // are enough to move it off the stored position.
        m.Step(3);
        Assert.NotEqual(pos, ball.trans.Position);
        // With the rack decided, PauseGameFunction must return without setting the flag. The match
        // was resumed above, so a true flag here could only come from this call.
        ms.bGameComplete = true;
        ms.PauseGameFunction();
        Assert.False(ms.bGamePaused);
    }

    [Fact]
    public void The_back_key_in_game_pauses_onto_the_pause_screen_and_again_resumes()
    {
        // Runs on the real scene, because the test follows the Escape key through the screen
        // change and not just the pause function.
        using var run = new GameRun(realScene: true);
        var ms = run.StartToMenu();
        // With help switched on, a new game can stop at the help screen first, and the wait for
        // the in-game screen below would run out.
        SaveSystem.saveData.bShowHelp = false;
        ms.SetGameMode(GAME_MODE.EIGHT_BALL);
        ms.SetModeType(MODE_TYPE.VS_HUMAN);
        ms.StartNewGame(false);
        // btnAnimValue returns to 0 when the screen change has finished. The key is pressed only
        // then, so that it reaches the in-game screen and not a transition.
        Assert.True(run.Host.RunUntil(() => ms.curScreen == Parda.InGame && MainScript.instance.btnAnimValue == 0, 600));
        run.Host.Script.Press(Key.Escape);
        // The flag has to follow the key within a few frames, while the screen change is given far
        // longer. Pausing therefore doesn't wait for the pause screen to arrive.
        Assert.True(run.Host.RunUntil(() => ms.bGamePaused, 5));
        Assert.Equal(0, Time.timeScale);
        Assert.Contains("Table is Open", ms.pauseStatsText.Value);
        // The time scale is already 0 here, so this wait ends only if the screen animation runs
        // independently of game time.
        Assert.True(run.Host.RunUntil(() => ms.curScreen == Parda.Pause && MainScript.instance.btnAnimValue == 0, 600));
        Assert.True(GameObject.Find("Canvas/A/Pause").ActiveSelf);
        // The lookup has to return hidden objects too. If it skipped them, this line would fail on
        // a null reference instead of reading ActiveSelf.
        Assert.False(GameObject.Find("Canvas/A/InGame").ActiveSelf);

        run.Host.Script.Press(Key.Escape);
        Assert.True(run.Host.RunUntil(() => !ms.bGamePaused, 600));
        Assert.Equal(Parda.InGame, ms.curScreen);
        Assert.Equal(1, Time.timeScale);

        // The pause button on the in-game screen does the same.
        Assert.True(run.Host.RunUntil(() => MainScript.instance.btnAnimValue == 0, 600));
        // The click handler is invoked directly and no frame runs before the check, so the handler
        // itself must set the flag. The wait before it lets the previous screen change end.
        ms.pauseBtnObj.GetComponent<Button>().OnClick.Invoke();
        Assert.True(ms.bGamePaused);
    }

    [Fact]
    public void The_concede_button_shows_only_in_snooker_for_a_human_on_turn()
    {
        // The button needs both snooker and a human on turn. Against the computer player 1 is the
        // human, so the same mode gives true for PLAYER_1 and false for PLAYER_2.
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        var ms = m.Main;
        (GAME_MODE game, MODE_TYPE mode, TURN turn, bool shown)[] cases =
        {
            (GAME_MODE.SNOOKER, MODE_TYPE.VS_HUMAN, TURN.PLAYER_2, true),
            (GAME_MODE.SNOOKER, MODE_TYPE.VS_CPU, TURN.PLAYER_1, true),
            (GAME_MODE.SNOOKER, MODE_TYPE.VS_CPU, TURN.PLAYER_2, false),
            (GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_HUMAN, TURN.PLAYER_1, false),
        };
        foreach (var c in cases)
        {
            ms.gameMode = c.game;
            ms.modeType = c.mode;
            MainScript.instance.currentTurn = c.turn;
            ms.PauseGameFunction();
            Assert.Equal(c.shown, ms.pauseConcedeBtnObj.ActiveSelf);
            // Resuming is part of the loop because a pause during a pause does nothing: without it
            // the later cases would read the button as the first case left it.
            ms.PauseUnpauseGame();
        }
    }

    /// <summary>
    /// racksSelected 1 is a best of three. At 1 - 1 after two racks nobody has the two wins needed,
    /// so the screen offers the next rack; 2 - 1 after three decides the game. racksSelected 0 is a
    /// single rack and leaves the rack line empty.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 1, 1, TURN.PLAYER_2, "Rack 2 Complete", "NEXT RACK", "QUIT GAME", true, "1 - 1")]
    [InlineData(1, 3, 2, 1, TURN.PLAYER_1, "Game Complete", "PLAY AGAIN", "MAIN MENU", false, "2 - 1")]
    [InlineData(0, 1, 0, 1, TURN.PLAYER_2, "Game Complete", "PLAY AGAIN", "MAIN MENU", false, "")]
    public void The_game_over_screen_shows_the_title_the_captions_and_the_winner(int racksSelected, int played, int p1, int p2, TURN winner,
        string title, string first, string second, bool nextPicture, string rackLine)
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        var ms = m.Main;
        // A name holding markup, so that the check further down can tell text shown literally from
        // text read as bold tags.
        SaveSystem.saveData.playerNames[1] = "<b>Bob</b>";
        ms.racksSelected = racksSelected;
        ms.racksPlayed = played;
        ms.playersRackWonArray[0] = p1;
        ms.playersRackWonArray[1] = p2;
        ms.gameWinner = winner;
        // Calling the event directly skips the play that leads to it, so the rack counts and the
        // winner must all be in place before this line.
        ms.GameCompleteEvent();

        string g = "Canvas/A/GameOver/";
        string Txt(string p) => GameObject.Find(g + p).GetComponent<Text>().Value;
        Assert.Equal(title, Txt("Title"));
        Assert.Equal(first, Txt("PlayAgainBtn/Text"));
        Assert.Equal(second, Txt("MainMenuBtn/Text"));
        Assert.Equal(nextPicture, GameObject.Find(g + "PlayAgainBtn/ImageNext").ActiveSelf);
        // The two pictures on the button exclude each other, so exactly one of them is active in
        // each case.
        Assert.Equal(!nextPicture, GameObject.Find(g + "PlayAgainBtn/ImageAgain").ActiveSelf);
        Assert.Equal(rackLine, Txt("RackText"));
        Assert.Equal("Alice", Txt("Players/P1/Name"));
        // A typed name is shown as typed.
        Assert.Equal("<b>Bob</b>", Txt("Players/P2/Name"));
        Assert.False(GameObject.Find(g + "Players/P2/Name").GetComponent<Text>().SupportRichText);
        // The winner's decoration is one object moved under the winning avatar, so its parent
        // tells which player is marked.
        Assert.Same(ms.gmOverAvatarObjs[(int)winner].Transform, ms.gmOverWinnerParentTrans.Parent);
        Assert.True(ms.gmOverParticleParentObj.ActiveSelf);

        // The particles must go off on leaving, or they would keep playing over the main menu.
        ms.QuitToMainMenu();
        Assert.False(ms.gmOverParticleParentObj.ActiveSelf);
    }

    /// <summary>
    /// Plays the rack ends through the real buttons, so it covers what the direct calls above
    /// can't: that counts, camera blur and turn carry over correctly from one rack to the next.
    /// </summary>
    [Fact]
    public void A_best_of_three_ends_through_the_game_over_buttons_next_rack_then_main_menu()
    {
        using var run = new GameRun(realScene: true);
        var ms = run.StartToMenu();
        SaveSystem.saveData.bShowHelp = false;
        ms.SetGameMode(GAME_MODE.EIGHT_BALL);
        ms.SetModeType(MODE_TYPE.VS_HUMAN);
        ms.racksSelected = 1;
        ms.StartNewGame(false);
        // Both conditions matter: the screen can be up before the toss has decided who breaks, and
        // a rack ended in between would start from an unfinished set-up.
        Assert.True(run.Host.RunUntil(() => ms.bTossDone && ms.curScreen == Parda.InGame, 600));

        // Ends a rack without playing it. The winner is set first because CalculateRacks credits
        // the rack to gameWinner, and the counting comes before the scheduled screen because its
        // title and score line read the new totals. Returns once the game-over screen has settled
        // and the view behind it is blurred.
        void EndRack(TURN winner)
        {
            ms.gameWinner = winner;
            ms.CalculateRacks();
            ms.ScheduleGameOverWithNotif("8 Ball Pocketed");
            Assert.True(run.Host.RunUntil(() => ms.curScreen == Parda.GameOver && ScreenManagerTests.Settled(ms), 900));
            Assert.True(ms.camBlurComp.Enabled);
        }

        EndRack(TURN.PLAYER_2);
        Assert.Equal("Rack 1 Complete", ms.gmOverTitleText.Value);
        Assert.Equal("0 - 1", ms.gmOverRackText.Value);
        ScreenManagerTests.Click(run, "Canvas/A/GameOver/PlayAgainBtn");
        Assert.True(run.Host.RunUntil(() => ms.curScreen == Parda.InGame && ms.bTossDone && ScreenManagerTests.Settled(ms), 900));
        // The count must survive the restart: a reset to 0 here would mean that a best of three
        // could never be decided.
        Assert.Equal(1, ms.racksPlayed);
        Assert.False(ms.bGameComplete);
        Assert.True(ms.igPlayersParent.ActiveInHierarchy);
        // The previous rack's winner breaks the next one.
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
        // The blur component stays enabled for a while after its values have faded to nothing, so
        // it is checked only after a full 1.1 seconds.
        run.Host.RunSeconds(1.1f);
        Assert.False(ms.camBlurComp.Enabled);

        // The second win for the same player makes it 0 - 2, which decides a best of three without
        // a third rack.
        EndRack(TURN.PLAYER_2);
        Assert.Equal("Game Complete", ms.gmOverTitleText.Value);
        Assert.Equal("0 - 2", ms.gmOverRackText.Value);
        Assert.Equal("MAIN MENU", ms.gmOverBtnsText[1].Value);
        ScreenManagerTests.Click(run, "Canvas/A/GameOver/MainMenuBtn");
        Assert.True(run.Host.RunUntil(() => ms.curScreen == Parda.MainMenu && ScreenManagerTests.Settled(ms), 900));
        Assert.False(ms.bGameComplete);
        Assert.False(ms.gmOverParticleParentObj.ActiveSelf);
        run.Host.RunSeconds(1.1f);
        Assert.False(ms.camBlurComp.Enabled);
    }

    /// <summary>
    /// The scores are stored by player index and must land in the text of the same index. The
    /// loser's 45 is shown as well as the winner's 62.
    /// </summary>
    [Fact]
    public void The_snooker_game_over_screen_gives_each_players_points()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        var ms = m.Main;
        ms.gameMode = GAME_MODE.SNOOKER;
        ms.snookerScoresVal = new[] { 45, 62 };
        ms.gameWinner = TURN.PLAYER_2;
        ms.GameCompleteEvent();
        Assert.Equal("45 Points", ms.gmOverScoreTexts[0].Value);
        Assert.Equal("62 Points", ms.gmOverScoreTexts[1].Value);
    }

    [Fact]
    public void The_solo_game_over_screen_shows_the_final_and_the_best_score()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        var ms = m.Main;
        ms.modeType = MODE_TYPE.TIME_TRIAL;
        // The saved best must lie below the score for the "NEW" tag to appear. The line then shows
        // 12, the new best, and not the old 10.
        SaveSystem.saveData.ttBestScore = 10;
        ms.scoreValue = 12;
        ms.GameCompleteEvent();
        Assert.Equal("GAME OVER", ms.gmOverSoloTitleText.Value);
        Assert.Equal("YOUR FINAL SCORE", ms.gmOverSoloScoreTitle.Value);
        Assert.Equal("12", ms.gmOverSoloScoreText.Value);
        Assert.Equal("<color=#f90>NEW</color> BEST SCORE: 12", ms.gmOverSoloScoreBestText.Value);
        Assert.True(ms.gmOverSoloPlayAgainBtn.ActiveSelf);
        Assert.False(ms.gmOverSoloNextLevelBtn.ActiveSelf);
        Assert.True(ms.gmOverSoloScoreParticleObj.ActiveSelf);
    }

    [Fact]
    public void The_overlay_is_set_up_per_mode_at_the_start_of_a_game()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        var ms = m.Main;
        SaveSystem.saveData.bShowHelp = false;
        // The same panel object is kept through all the mode changes below, so each start has to
        // switch it on or off again and not rely on a fresh scene.
        var panels = ms.igPlayersParent;

        Assert.True(panels.ActiveSelf);
        Assert.Equal("Alice", ms.igPlayerNameTexts[0].Value);
        Assert.Equal("Bob", ms.igPlayerNameTexts[1].Value);
        Assert.False(ms.igPlayerScoreTexts[0].GameObject.ActiveSelf);
        Assert.False(ms.guiScoreDisplayText.GameObject.ActiveSelf);

        // A mode change alone is not enough for the overlay: StartGameFunc is what sets it up
        // again, so it follows each SetGameMode or SetModeType here.
        ms.SetGameMode(GAME_MODE.SNOOKER);
        ms.StartGameFunc();
        Assert.True(ms.igPlayerScoreTexts[1].GameObject.ActiveSelf);
        Assert.Equal("0", ms.igPlayerScoreTexts[1].Value);
        Assert.Same(ms.guiBallsTex[16], ms.guiBallDisplayImg.Sprite);

        ms.SetGameMode(GAME_MODE.EIGHT_BALL);
        ms.SetModeType(MODE_TYPE.TIME_TRIAL);
        ms.StartGameFunc();
        Assert.False(panels.ActiveSelf);
        Assert.True(ms.guiScoreDisplayText.GameObject.ActiveSelf);
        Assert.Equal("0", ms.guiScoreDisplayText.Value);
        Assert.Equal("x1", ms.guiScoreMultiplierText.Value);
        // The time trial clock starts at 240 seconds, formatted as minutes and seconds.
        Assert.Equal("4:00", ms.guiRightSideText.Value);
        Assert.Equal("TIME", ms.guiRightSideTitleText.Value);
        Assert.True(ms.ttBallsDisplayImgs[0].GameObject.ActiveInHierarchy);
        Assert.Same(ms.guiBallsTex[0], ms.ttBallsDisplayImgs[5].Sprite);
        Assert.False(ms.matrixBallsDisplayImgs[0].GameObject.ActiveInHierarchy);

        // Goes from time trial to matrix without a neutral mode in between. The start must
        // therefore also hide what the time trial showed: the multiplier and its row of balls.
        ms.SetModeType(MODE_TYPE.MATRIX);
        ms.StartGameFunc();
        Assert.Equal("1", ms.guiRightSideText.Value);
        Assert.Equal("LIVES", ms.guiRightSideTitleText.Value);
        Assert.False(ms.guiScoreMultiplierText.GameObject.ActiveSelf);
        Assert.True(ms.matrixBallsDisplayImgs[14].GameObject.ActiveInHierarchy);
        // A matrix ball not yet scored is drawn at alpha 0.3 and stays active, so the test reads
        // the colour and not the visibility.
        Assert.Equal(0.3f, ms.matrixBallsDisplayImgs[14].Color.A, 3);
        Assert.False(ms.ttBallsDisplayImgs[0].GameObject.ActiveInHierarchy);
        Assert.True(ms.matrixBallNumBtnObj.ActiveSelf);

        // No frame is stepped after the call, so UpdateScore itself has to write both the value
        // and the text.
        ms.UpdateScore(35);
        Assert.Equal(35, ms.scoreValue);
        Assert.Equal("35", ms.guiScoreDisplayText.Value);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]   // the tablet-like aspect, with the power meter at half scale
    [InlineData(2560, 1080)]
    public void Every_in_game_control_lies_on_screen_and_the_pause_button_clears_the_grown_panel(int width, int height)
    {
        using var run = new GameRun();
        // The size is set before the menu starts, because the aspect flag checked below is worked
        // out from it during start-up.
        run.Engine.ScreenWidth = width;
        run.Engine.ScreenHeight = height;
        var ms = run.StartToMenu();
        // Whole-number arithmetic: 1024 * 100 / 768 is 133 and counts as the tablet shape, while
        // 1280 by 720 gives 177 and 2560 by 1080 gives 237.
        Assert.Equal(width * 100 / height < 145, ms.iPadRatioDevice);
        SaveSystem.saveData.bShowHelp = false;
        ms.SetGameMode(GAME_MODE.EIGHT_BALL);
        ms.SetModeType(MODE_TYPE.VS_HUMAN);
        ms.StartNewGame(false);
        Assert.True(run.Host.RunUntil(() => ms.bTossDone && ms.curScreen == Parda.InGame && ScreenManagerTests.Settled(ms), 900));
        // The toss may give the break to either player. Player 1 is forced on turn because the
        // first panel is the one beside the pause button, and it must be at its grown size when
        // measured.
        MainScript.instance.currentTurn = TURN.PLAYER_1;
        ms.SetTurnIndicator();
        ms.OnClickPlaceBallOkBtn();
        run.Host.RunSeconds(1.5f);

        // Both sides of the comparison are canvas rectangles, so the test holds at each screen
        // size without converting pixels.
        var canvas = ms.pauseBtnObj.GetComponent<RectTransform>().Canvas.GameObject.GetComponent<RectTransform>().CanvasRect;
        var shown = new[]
        {
            ms.pauseBtnObj, ms.igPlayerScaleParentTrans[0].GameObject, ms.igPlayerScaleParentTrans[1].GameObject,
            ms.guiBallDisplayObj, ms.spinBtnObj, ms.powerMeterDragReleaseObj,
        };
        foreach (var go in shown)
        {
            Assert.True(go.ActiveInHierarchy, go.Name + " is not showing");
            var r = go.GetComponent<RectTransform>().CanvasRect;
            Assert.True(r.X >= canvas.X && r.Y >= canvas.Y && r.X + r.Width <= canvas.X + canvas.Width && r.Y + r.Height <= canvas.Y + canvas.Height,
                go.Name + " at " + r + " leaves the screen " + canvas);
        }
        var pause = ms.pauseBtnObj.GetComponent<RectTransform>().CanvasRect;
        var avatar = ms.igPlayerAvatarImgs[0].RectTransform.CanvasRect;
        // Confirms that the panel has finished growing to 1.3. Without this the gap below could be
        // measured on a small panel and pass by accident.
        Assert.Equal(1.3f, ms.igPlayerScaleParentTrans[0].LocalScale.X, 2);
        Assert.True(pause.X + pause.Width < avatar.X, "the pause button " + pause + " runs into the first avatar " + avatar);
    }

    [Fact]
    public void A_player_panels_plate_reaches_just_past_the_name_and_no_further()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        var ms = m.Main;
        // One very short name and one of twelve wide letters give the two extremes of the plate's
        // width. IGAvatarsOnGameStart then has to be called again to bring the new names to the
        // panels.
        SaveSystem.saveData.playerNames = new[] { "Jo", "WWWWWWWWWWWW" };
        ms.IGAvatarsOnGameStart();
        m.Step();
        Rect Plate(int i) => ms.igPlayerScaleParentTrans[i].Find(InGameHudBuilder.PLATE).GameObject.GetComponent<RectTransform>().CanvasRect;
        Rect Name(int i) => ms.igPlayerNameTexts[i].RectTransform.CanvasRect;

        // The short name on the left: its plate ends a little after the name, well short of the panel's width.
        float jo = ms.igPlayerNameTexts[0].PreferredWidth;
        // The name's box can be wider than its text, so the end of the text is taken as the box's
        // left edge plus the preferred width. The plate must reach 12 to 90 units past that point.
        Assert.InRange(Plate(0).X + Plate(0).Width - (Name(0).X + jo), 12, 90);
        Assert.True(Plate(0).Width < InGameHudBuilder.PANEL_SIZE.X - 100, "plate " + Plate(0));
        // The long name on the right (mirrored): the plate takes the whole panel and the name box stays inside it.
        Assert.True(ms.igPlayerNameTexts[1].PreferredWidth > Name(1).Width, "the long name needs the shrink to fit");
        Assert.True(Plate(1).X <= Name(1).X, "plate " + Plate(1) + " name " + Name(1));
        // The widest a plate may get is the panel's width less half an avatar; the long name is
        // squeezed to fit and doesn't push the plate further.
        Assert.Equal(InGameHudBuilder.PANEL_SIZE.X - InGameHudBuilder.AVATAR_SIZE * 0.5f, Plate(1).Width, 1);
    }

    [Fact]
    public void The_turn_marker_moves_to_the_player_on_turn_whose_panel_grows()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        var ms = m.Main;
        MainScript.instance.currentTurn = TURN.PLAYER_2;
        ms.SetTurnIndicator();
        // The marker changes parent at once, whereas the panels take time to change size. Hence no
        // waiting before this check and 1.5 seconds before the scale checks.
        Assert.Same(ms.igPlayerAvatarImgs[1].Transform, ms.igPlayerTurnIndicator.Transform.Parent);
        m.Host.RunSeconds(1.5f);
        Assert.Equal(1.3f, ms.igPlayerScaleParentTrans[1].LocalScale.X, 2);
        Assert.Equal(1f, ms.igPlayerScaleParentTrans[0].LocalScale.X, 2);
        MainScript.instance.currentTurn = TURN.PLAYER_1;
        ms.SetTurnIndicator();
        Assert.Same(ms.igPlayerAvatarImgs[0].Transform, ms.igPlayerTurnIndicator.Transform.Parent);
        m.Host.RunSeconds(1.5f);
        Assert.Equal(1.3f, ms.igPlayerScaleParentTrans[0].LocalScale.X, 2);
        // The panel that grew for player 2 must shrink back to 1, otherwise both would look as if
        // on turn after the first change.
        Assert.Equal(1f, ms.igPlayerScaleParentTrans[1].LocalScale.X, 2);
    }

    [Fact]
    public void The_eight_ball_indicator_cycles_through_the_balls_the_shooter_may_play()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        var ms = m.Main;
        ms.bBallsAssigned = false;
        // With no groups assigned both are open, but the 8 is skipped: 7 is followed by 9, and 15
        // wraps round to 1.
        Assert.Equal(9, ms.NextEightBallIndicator(7));
        Assert.Equal(1, ms.NextEightBallIndicator(15));

        // The indicator takes an inactive ball as down, so all are switched on first. The array
        // starts at 0, so ball 10 is balls[9].
        foreach (var b in ms.balls) b.gObj.SetActive(true);
        ms.bBallsAssigned = true;
        MainScript.instance.currentTurn = TURN.PLAYER_1;
        ms.ballsAssignment = new[] { BALLS.STRIPES, BALLS.SOLID };
        ms.balls[9].gObj.SetActive(false);   // the 10 is down
        Assert.Equal(11, ms.NextEightBallIndicator(9));
        // The wrap stays inside the player's group: after 15 come the stripes again from 9, not
        // the solids.
        Assert.Equal(9, ms.NextEightBallIndicator(15));
        Assert.Equal(11, ms.NextEightBallIndicator(3));   // coming from a solid: starts from the stripes

        ms.ballsAssignment = new[] { BALLS.SOLID, BALLS.STRIPES };
        ms.balls[0].gObj.SetActive(false);   // the 1 is down
        // After 7 the solids start again at 1, but that ball is down, so the answer is 2.
        Assert.Equal(2, ms.NextEightBallIndicator(7));
        // Balls 2 to 7 are still active here, so it is the potted count of 7 and not the table
        // that sends the player on to the 8.
        ms.ballsPottedArray[0] = 7;
        Assert.Equal(8, ms.NextEightBallIndicator(3));

        ms.GuiBallDisplay8BallInvoke();
        Assert.Same(ms.guiBallsTex[8], ms.guiBallDisplayImg.Sprite);
        ms.gameMode = GAME_MODE.UK_EIGHT_BALL;
        // The count goes back below 7, so the group is open again and the picture must no longer
        // be that of the 8.
        ms.ballsPottedArray[0] = 3;
        ms.GuiBallDisplayUk8BallInvoke();
        Assert.Same(ms.guiBallsTex[16], ms.guiBallDisplayImg.Sprite);
    }

    [Fact]
    public void The_tray_shows_the_referees_pocketed_balls_and_empties_with_it()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        var ms = m.Main;
        // The tray is filled as data only. The pictures are expected one step later, so the
        // display follows the list and needs no call of its own.
        ms.pottedTray.Add(new PottedTrayBall(3, 3, 25, 25));
        ms.pottedTray.Add(new PottedTrayBall(12, 12, 50, 25));
        ms.pottedTrayLabel = MainScript.POCKETED_BALLS_LABEL;
        m.Step();
        Assert.Equal(2, ms.PottedTrayPictureCount);
        var twelve = ms.igAllPottedBallsTrans.Transform.Find("12").GameObject;
        Assert.Same(ms.guiBallsTex[12], twelve.GetComponent<Image>().Sprite);
        // Each picture is named after its ball number. The tray entry's x of 50 comes through
        // unchanged, while the picture's y is 0 and not the entry's 25.
        Assert.Equal(new Vector2(50, 0), twelve.GetComponent<RectTransform>().AnchoredPosition);
        Assert.Equal("POCKETED BALLS", ms.igAllPottedBallsText.Value);
        ms.ClearAllPottedBallsUI();
        m.Step();
        Assert.Equal(0, ms.PottedTrayPictureCount);
        Assert.Equal("", ms.igAllPottedBallsText.Value);
    }

    [Fact]
    public void The_bottom_hint_shows_its_text_and_a_strike_hides_it()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        var ms = m.Main;
        ms.ShowBottomBlinkingText("TAP TO PLACE");
        Assert.True(ms.bottomBlinkingTextText.GameObject.ActiveSelf);
        Assert.Equal("TAP TO PLACE", ms.bottomBlinkingTextText.Value);
        // The strike itself must hide the hint, as no frame is stepped before the check.
        ms.HitTheBall(0.2f);
        Assert.False(ms.bottomBlinkingTextText.GameObject.ActiveSelf);
    }
}

/// <summary>The view blur on the game's own camera.</summary>
public sealed class BlurFadeTests
{
    /// <summary>
    /// Starts a two-player game on the real scene and hands the run to the caller, who must dispose
    /// of it. The final 1.1 seconds let any blur left from the menus switch off, so tests begin
    /// with it disabled.
    /// </summary>
    static (GameRun run, MainScript ms) StartMatch()
    {
        var run = new GameRun(realScene: true);
        var ms = run.StartToMenu();
        SaveSystem.saveData.bShowHelp = false;
        ms.SetGameMode(GAME_MODE.EIGHT_BALL);
        ms.SetModeType(MODE_TYPE.VS_HUMAN);
        ms.StartNewGame(false);
        run.Host.RunSeconds(1.1f);
        return (run, ms);
    }

    [Fact]
    public void Pause_blurs_the_view_in_a_fifth_of_a_second_while_time_stands_still_and_resuming_clears_it()
    {
        var (run, ms) = StartMatch();
        using var _ = run;
        var blur = ms.camBlurComp;
        Assert.NotNull(blur);
        Assert.False(blur.Enabled);
        ms.PauseGameFunction();
        Assert.True(blur.Enabled);
        // Half of the 0.2 second fade: the size should be near 2.5 of 5, and the range of 1.5 to
        // 3.5 allows for frame steps. It advances although the time scale is 0.
        run.Host.RunSeconds(0.1f);
        Assert.Equal(1, blur.Downsample);
        Assert.True(blur.BlurSize > 1.5f && blur.BlurSize < 3.5f, "half way: " + blur.BlurSize);
        run.Host.RunSeconds(0.15f);
        Assert.Equal((2, 5f, 2), (blur.Downsample, blur.BlurSize, blur.BlurIterations));
        run.Host.RunSeconds(1);
        Assert.True(blur.Enabled);

        // Clearing the blur and restarting the clock are two separate calls, made here by hand.
        ms.BlurGameView(false);
        ms.PauseUnpauseGame();
        run.Host.RunSeconds(0.25f);
        Assert.Equal((0, 0f, 1), (blur.Downsample, blur.BlurSize, blur.BlurIterations));
        // The values are back at rest after 0.25 seconds, but the component goes off only later,
        // by 1.05 seconds in all.
        Assert.True(blur.Enabled);
        run.Host.RunSeconds(0.8f);
        Assert.False(blur.Enabled);
    }

    [Fact]
    public void A_resume_inside_the_fade_in_fades_out_from_where_it_stood_and_still_switches_the_blur_off()
    {
        var (run, ms) = StartMatch();
        using var _ = run;
        var blur = ms.camBlurComp;
        ms.PauseGameFunction();
        run.Host.RunSeconds(0.1f);
        float partial = blur.BlurSize;
        Assert.InRange(partial, 1f, 4f);
        ms.BlurGameView(false);
        run.Host.Step();
        // One frame into the fade-out the size must still be at least half of where it stood. A
        // fade that began from the full 5, or dropped straight to 0, would fall outside the range.
        Assert.InRange(blur.BlurSize, 0.5f * partial, partial);
        // The game is still paused here, so the switch-off must also work while the time scale is
        // 0.
        run.Host.RunSeconds(1.1f);
        Assert.False(blur.Enabled);
    }
}
