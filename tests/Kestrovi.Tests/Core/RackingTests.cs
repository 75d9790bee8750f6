using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Core;

public class RackingTests
{
    /// <summary>
    /// The red count, game and mode have to be set before StartNewGame, which racks according to
    /// them. redsIndex is a position in snookerRedCountArray, not a number of reds.
    /// </summary>
    static MainScript StartMatch(GameRun run, GAME_MODE game, MODE_TYPE mode, int redsIndex = 0)
    {
        var ms = run.StartToMenu();
        SaveSystem.saveData.bShowHelp = false;
        SaveSystem.saveData.snkrRedSelected = redsIndex;
        ms.snookerRedCountVal = ms.snookerRedCountArray[redsIndex];
        ms.SetGameMode(game);
        ms.SetModeType(mode);
        ms.StartNewGame(false);
        return ms;
    }

    public static IEnumerable<object[]> Racks() => new[]
    {
        // game, reds index, markers (marker number for ball 1, 2, ...; 0 = off the table), look, baulk shown, cue look
        new object[] { GAME_MODE.EIGHT_BALL, 0, Enumerable.Range(1, 15).ToArray(), 0, false, 0 },
        new object[] { GAME_MODE.NINE_BALL, 0, new[] { 1, 12, 14, 4, 10, 11, 9, 13, 8 }, 0, false, 0 },
        new object[] { GAME_MODE.UK_EIGHT_BALL, 0, new[] { 1, 12, 10, 4, 5, 15, 13, 8, 9, 3, 11, 2, 7, 14, 6 }, 1, true, 0 },
        new object[] { GAME_MODE.SNOOKER, 0, new[] { 1, 14, 12, 10, 8, 11, 3, 4, 9, 5, 15, 2, 13, 7, 6, 16, 17, 18, 19, 20, 21 }, 2, true, 1 },
        new object[] { GAME_MODE.SNOOKER, 2, new[] { 1, 14, 12, 10, 8, 11, 3, 4, 9, 5, 15, 2, 13, 7, 6, 16, 17, 18, 19, 20, 21 }, 2, true, 1 },
    };

    [Theory]
    [MemberData(nameof(Racks))]
    public void Each_game_racks_its_balls_on_their_markers_with_its_look(GAME_MODE game, int redsIndex, int[] markers, int look, bool baulk, int cueLook)
    {
        using var run = new GameRun();
        var ms = StartMatch(run, game, MODE_TYPE.VS_HUMAN, redsIndex);
        int reds = ms.snookerRedCountArray[redsIndex];
        for (int n = 1; n <= MainScript.T_SB_COUNT; n++)
        {
            var b = ms.balls[n - 1];
            bool racked = n <= markers.Length;
            // Being placed and being shown are separate in snooker. With 6 reds, for example,
            // balls 7 to 15 still go to their markers but stay inactive, while the colours, 16 to
            // 21, are active.
            bool on = racked && !(game == GAME_MODE.SNOOKER && n <= 15 && n > reds);
            Assert.True(on == b.gObj.ActiveSelf, $"ball {n} should be {(on ? "on" : "off")} the table");
            if (racked)
            {
                Assert.Equal(TableFixture.MarkerPosition(markers[n - 1]), b.trans.Position);  // reds beyond R are moved too
                Assert.Equal(Vector3.Zero, b.rb.Velocity);
                Assert.True(BallMotion.IsFrozenVertically(b.rb));
            }
            // Balls 1 to 15 carry three alternative looks, of which just the one for this game may
            // be active.
            if (racked && n <= 15)
                for (int j = 0; j < 3; j++) Assert.Equal(j == look, ms.ballsTypesArray[n - 1, j].ActiveSelf);
        }
        // Nine-ball racks nine balls, and these unused ones must rest at height 2, far below the
        // cue ball's 13.95.
        if (game == GAME_MODE.NINE_BALL)
            for (int n = 14; n <= 19; n++) Assert.Equal(2f, ms.balls[n - 1].trans.Position.Y);
        Assert.Equal(baulk, ms.ukBallLimit.ActiveSelf);

        var cueSpot = game == GAME_MODE.SNOOKER ? new Vector3(3.7f, 13.95f, -12.78f) : new Vector3(0, 13.95f, -13.25f);
        Assert.Equal(cueSpot, ms.cueBallTransform.Position);
        Assert.True(ms.cueBallTransform.GameObject.ActiveSelf);
        Assert.True(BallMotion.IsFrozenVertically(ms.cueBallRigidbody));
        Assert.Equal(cueSpot, ms.cueBallPosOnHit);
        Assert.Equal(cueLook == 0, ms.cueBallTypesArray[0].ActiveSelf);
        Assert.Equal(cueLook == 1, ms.cueBallTypesArray[1].ActiveSelf);
        // Snooker starts with the break already marked as done; the other games in this table
        // start with it still open.
        Assert.Equal(game == GAME_MODE.SNOOKER, ms.legalBreakDone);
        // The opening aim is checked by range, not by value, and the cue's own rotation has to
        // start out equal to it.
        Assert.InRange(ms.inputToRotValue.X, -0.4f, 0.4f);
        Assert.Equal(ms.inputToRotValue.X, ms.cueRotValueX);
    }

    /// <summary>
    /// Going from 21 balls to 9 shows that nothing from the larger rack is left on the table by the
    /// smaller one.
    /// </summary>
    [Fact]
    public void Nine_ball_after_snooker_and_leaving_a_match_take_the_unused_balls_off()
    {
        using var run = new GameRun();
        var ms = StartMatch(run, GAME_MODE.SNOOKER, MODE_TYPE.VS_HUMAN);
        Assert.True(ms.balls[20].gObj.ActiveSelf);
        ms.QuitToMainMenu();
        Assert.All(ms.balls, b => Assert.False(b.gObj.ActiveSelf));
        Assert.False(ms.cueBallTransform.GameObject.ActiveSelf);
        ms.SetGameMode(GAME_MODE.NINE_BALL);
        ms.StartNewGame(false);
        Assert.Equal(9, ms.balls.Count(b => b.gObj.ActiveSelf));
        Assert.True(ms.cueBallTransform.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_first_toss_of_a_run_goes_to_player_one_and_later_ones_are_drawn()
    {
        int secondBreaks = 0;
        const int runs = 40;
        for (ulong seed = 1; seed <= runs; seed++)
        {
            using var run = new GameRun(seed);
            var ms = StartMatch(run, GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_HUMAN);
            Assert.True(ms.playingFirstMatch);
            run.Host.RunSeconds(2.05f);
            Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
            Assert.False(ms.playingFirstMatch);
            Assert.False(ms.bTossDone);
            run.Host.RunSeconds(1.05f);
            Assert.True(ms.bTossDone);

            ms.StartNewGame(false);                 // a new match in the same run: a real toss
            run.Host.RunSeconds(2.05f);
            if (MainScript.instance.currentTurn == TURN.PLAYER_2) secondBreaks++;
        }
        // 24 chances in 100.
        Assert.InRange(secondBreaks, 3, 20);
    }

    [Fact]
    public void A_later_rack_is_broken_by_the_previous_winner()
    {
        using var run = new GameRun();
        var ms = StartMatch(run, GAME_MODE.NINE_BALL, MODE_TYPE.VS_HUMAN);
        ms.racksSelected = 1;
        run.Host.RunSeconds(3.1f);
        ms.gameWinner = TURN.PLAYER_2;
        ms.CalculateRacks();
        Assert.Equal(1, ms.racksPlayed);
        ms.OnClickPlayAgainBtn();                    // "NEXT RACK": no loading screen, counts kept
        Assert.Equal(1, ms.racksPlayed);
        Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
        run.Host.RunSeconds(2.05f);
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
    }

    /// <summary>
    /// The index selects a match of 1, 3 or 5 racks. Once a player has a majority, racksPlayed
    /// jumps to the full number: "111" of five gives 1, 2, 5, because three wins settle it, while
    /// "1212" stands at 2 each and stays at 4.
    /// </summary>
    [Theory]
    [InlineData(0, "1", new[] { 1 })]
    [InlineData(1, "11", new[] { 1, 3 })]
    [InlineData(1, "122", new[] { 1, 2, 3 })]
    [InlineData(2, "111", new[] { 1, 2, 5 })]
    [InlineData(2, "1212", new[] { 1, 2, 3, 4 })]
    [InlineData(2, "12122", new[] { 1, 2, 3, 4, 5 })]
    public void Racks_are_counted_and_a_majority_ends_the_match(int racksSelected, string winners, int[] racksPlayedAfterEach)
    {
        using var run = new GameRun();
        var ms = StartMatch(run, GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_CPU);
        ms.racksSelected = racksSelected;
        for (int i = 0; i < winners.Length; i++)
        {
            ms.gameWinner = winners[i] == '1' ? TURN.PLAYER_1 : TURN.PLAYER_2;
            ms.CalculateRacks();
            Assert.Equal(racksPlayedAfterEach[i], ms.racksPlayed);
        }
        Assert.Equal(winners.Count(c => c == '1'), ms.playersRackWonArray[0]);
        Assert.Equal(winners.Count(c => c == '2'), ms.playersRackWonArray[1]);

        // Has to be read before the button is clicked, since starting a new match sets racksPlayed
        // back to 0.
        bool matchOver = ms.racksPlayed == ms.racksToPlay[racksSelected];
        ms.OnClickPlayAgainBtn();
        if (!matchOver)
        {
            Assert.Equal(racksPlayedAfterEach[^1], ms.racksPlayed);  // the next rack starts at once, counts kept
            Assert.False(ms.IsLoadingThenPending);
        }
        else
        {
            Assert.Equal(0, ms.racksPlayed);                          // "PLAY AGAIN": a new match behind the loading screen
            Assert.Equal(new[] { 0, 0 }, ms.playersRackWonArray);
            Assert.True(ms.IsLoadingThenPending);
        }
    }

    [Fact]
    public void Practice_always_plays_single_racks()
    {
        using var run = new GameRun();
        var ms = run.StartToMenu();
        SaveSystem.saveData.bShowHelp = false;
        ms.racksSelected = 2;
        ms.SetModeType(MODE_TYPE.PRACTICE);
        ms.StartNewGame(false);
        Assert.Equal(0, ms.racksSelected);
        Assert.True(ms.legalBreakDone);
        run.Host.RunSeconds(2.05f);
        Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
    }

    [Fact]
    public void Re_racking_keeps_the_turn_and_cue_ball_and_leaving_cancels_pending_calls()
    {
        using var run = new GameRun();
        var ms = StartMatch(run, GAME_MODE.UK_EIGHT_BALL, MODE_TYPE.VS_HUMAN);
        run.Host.RunSeconds(3.1f);
        ms.balls[4].gObj.SetActive(false);
        ms.balls[4].trans.Position = new Vector3(1, 2, 3);
        ms.strikeCount = 1; ms.ballsPottedCount = 2; ms.ballsPottedArray[1] = 2; ms.bBallsAssigned = true;
        MainScript.instance.currentTurn = TURN.PLAYER_2;
        ms.cueBallTransform.Position = new Vector3(2, 13.95f, -15);
        ms.legalBreakDone = false;
        ms.ReplaceAllBalls();
        Assert.True(ms.balls[4].gObj.ActiveSelf);
        Assert.Equal(TableFixture.MarkerPosition(5), ms.balls[4].trans.Position);
        Assert.Equal((0, 0, 0, 0), (ms.strikeCount, ms.ballsPottedCount, ms.ballsPottedArray[0], ms.ballsPottedArray[1]));
        Assert.False(ms.bBallsAssigned);
        Assert.True(ms.canRePlaceCueBall);
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
        Assert.Equal(new Vector3(2, 13.95f, -15), ms.cueBallTransform.Position);
        Assert.False(ms.legalBreakDone);

        ms.StartGameFunc();
        Assert.True(ms.IsInvoking(nameof(MainScript.DoToss)));
        ms.QuitToMainMenu();
        Assert.False(ms.IsInvoking());
        Assert.Equal(0f, ms.gameNameTargetPos);
    }

    [Fact]
    public void The_command_line_match_starts_when_start_up_is_done()
    {
        using var run = new GameRun();
        MainScript.launchMatch = GameOptions.Parse(new[] { "--game", "snooker", "--mode", "vs-human", "--reds", "6", "--racks", "3", "--player1", "Ann" }).Match;
        var ms = run.StartToMenu();
        Assert.Equal(GAME_MODE.SNOOKER, ms.gameMode);
        Assert.Equal(MODE_TYPE.VS_HUMAN, ms.modeType);
        // The option gives a number of racks, but the field holds an index, so 3 racks become 1.
        Assert.Equal(1, ms.racksSelected);
        Assert.Equal(6, ms.balls.Take(15).Count(b => b.gObj.ActiveSelf));
        Assert.Equal("Ann", SaveSystem.saveData.playerNames[0]);
        Assert.Contains("\"Ann\"", File.ReadAllText(run.DataDir + SaveSystem.FL_NM));  // a match start is a save point
        run.Host.RunSeconds(3.1f);
        Assert.True(ms.bTossDone);
        // The request is used up by the start, so it cannot launch a second match.
        Assert.Null(MainScript.launchMatch);
    }

    [Fact]
    public void The_solo_next_rack_puts_the_cue_ball_back_and_racks_again()
    {
        using var run = new GameRun();
        var ms = StartMatch(run, GAME_MODE.EIGHT_BALL, MODE_TYPE.TIME_TRIAL);
        run.Host.RunSeconds(3.1f);
        // Imitates a cleared table, with the cue ball away from its spot and both foul flags
        // raised, so each check below sees a real change.
        foreach (var b in ms.balls.Take(15)) b.gObj.SetActive(false);
        ms.cueBallTransform.Position = new Vector3(4, 13.95f, 9);
        ms.foulInThisTurn = ms.cueBallPotted = true;
        ms.SoloAndPracticeNextRack("Rack 2");
        Assert.Equal(new Vector3(0, 13.95f, -13.25f), ms.cueBallTransform.Position);
        Assert.False(ms.foulInThisTurn || ms.cueBallPotted);
        Assert.Equal(15, ms.balls.Count(b => b.gObj.ActiveSelf));
        Assert.True(ms.ballsReplaced);
        Assert.True(ms.legalBreakDone);  // a solo mode's break is never judged
    }
}
