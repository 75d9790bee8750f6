using System.Numerics;
using Kestrovi.Platform;
using Kestrovi.Tests.Core;
using static Kestrovi.Tests.Rules.Match;

namespace Kestrovi.Tests.Rules;

/// <summary>A snooker frame on the test table: the balls laid out by hand, shots played with the real physics and referee.</summary>
sealed class SnookerTable : IDisposable
{
    public readonly Match M;
    public MainScript Main => M.Main;

    public const int BLUE = 19, GREEN = 17, PINK = 20, BLACK = 21, YELLOW = 16, BROWN = 18;

    public SnookerTable(MODE_TYPE mode = MODE_TYPE.VS_HUMAN)
    {
        M = new Match(GAME_MODE.SNOOKER, mode);
        Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
        // Past the break-off, whose follow spin would change every test shot.
        Main.strikeCount = 1;
    }

    public void Dispose() => M.Dispose();

    /// <summary>Only the given balls on the table, each at its place, still.</summary>
    public void Layout(params (int ball, Vector3 pos)[] keep) => M.LayoutOnly(keep);

    public Vector3 Spot(int n) => Main.balls[n - 1].startPos;

    /// <summary>The final sequence with <paramref name="on"/> the colour on: every red gone.</summary>
    public void ColoursOnly(int on)
    {
        Main.snookerRedPottedCount = Main.snookerRedCountVal;
        Main.snookerTargetBall = on;
    }

    public void Scores(int p1, int p2)
    {
        Main.snookerScoresVal = new[] { p1, p2 };
    }

    /// <summary>Aims at <paramref name="target"/> and strikes; <paramref name="afterStrike"/> runs right after the strike
    /// (to set balls the pack would have set rolling); then steps until the shot cycle has run.</summary>
    public void Shoot(Vector3 target, float power, Action afterStrike = null)
    {
        M.Aim(M.YawTo(target));
        Main.spinValues = Vector2.Zero;
        Main.HitTheBall(power);
        afterStrike?.Invoke();
        int guard = 0;
        while (!Main.bBallIsStanding && guard++ < 3000) M.Step();
        Assert.True(Main.bBallIsStanding, "the balls never came to rest");
        M.Step();
    }

    /// <summary>Pots ball <paramref name="n"/> into <paramref name="pocket"/> with a cut of <paramref name="cut"/> degrees from
    /// <paramref name="distance"/> away (a cut sends the cue ball off to the side, not after the ball into the pocket).</summary>
    public void CutPot(int n, Vector3 pocket, float power, float cut = 40, float distance = 5, Action afterStrike = null)
    {
        var b = Main.balls[n - 1].trans.Position;
        var u = Vector3.Normalize(pocket - b);
        var ghost = b - u;
        float a = cut * MathUtil.DEG2RAD;
        var d = new Vector3(u.X * MathF.Cos(a) - u.Z * MathF.Sin(a), 0, u.X * MathF.Sin(a) + u.Z * MathF.Cos(a));
        M.PlaceCueBall(ghost - d * distance);
        Shoot(ghost, power, afterStrike);
    }

    /// <summary>Sends ball <paramref name="n"/> rolling at <paramref name="speed"/> toward <paramref name="where"/>.</summary>
    public void Roll(int n, Vector3 where, float speed)
    {
        var b = Main.balls[n - 1];
        b.rb.Velocity = Vector3.Normalize(where - b.trans.Position) * speed;
    }

    public bool OnTable(int n) => Main.balls[n - 1].gObj.ActiveSelf;
}

// The snooker referee in real shots: the ball on, scores and penalties, the frame's end, re-spotting and conceding.
public sealed class SnookerTests
{
    static readonly Vector3 MidRight = ShotTable.Pockets[3], MidLeft = ShotTable.Pockets[2];
    static readonly Vector3 BottomLeft = ShotTable.Pockets[0], TopLeft = ShotTable.Pockets[4], TopRight = ShotTable.Pockets[5];

    [Fact]
    public void Three_reds_in_one_shot_score_three_and_put_any_colour_on_for_the_same_player()
    {
        using var s = new SnookerTable();
        s.Layout((1, At(9.5f, 0)), (2, At(-10, -22.5f)), (3, At(10, 22.5f)), (5, At(0, 15)), (SnookerTable.BLUE, s.Spot(SnookerTable.BLUE)));
        s.CutPot(1, MidRight, 0.35f, afterStrike: () =>
        {
            s.Roll(2, BottomLeft, 8);
            s.Roll(3, TopRight, 8);
        });
        Assert.False(s.OnTable(1) || s.OnTable(2) || s.OnTable(3));
        Assert.False(s.Main.foulInThisTurn);
        Assert.Equal(new[] { 3, 0 }, s.Main.snookerScoresVal);
        Assert.Equal(3, s.Main.snkrCurrentBreak);
        Assert.Equal(3, s.Main.snookerRedPottedCount);
        Assert.Equal(99, s.Main.snookerTargetBall);
        Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
        Assert.Equal("3", s.Main.igPlayerScoreTexts[0].Value);
        Assert.Same(s.Main.guiBallsTex[23], s.Main.guiBallDisplayImg.Sprite);
        Assert.Equal("BREAK <color=#FFE000>3</color>\nREMAINING <color=#FFE000>" + (8 * 12 + 27) + "</color>", s.Main.snookerInfoText.Value);
        Assert.Equal(3, SaveSystem.saveData.snHiBrk);

        // A miss ends the break: the display says so as the turn passes, not after the next player's first shot.
        s.M.PlaceCueBall(At(0, -10));
        s.Shoot(At(5, -10), 0.05f);
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
        Assert.Equal(0, s.Main.snkrCurrentBreak);
        Assert.StartsWith("BREAK <color=#FFE000>0</color>\n", s.Main.snookerInfoText.Value);
    }

    [Fact]
    public void Any_colour_on_a_cushion_first_pink_nominates_itself_and_is_a_legal_six()
    {
        using var s = new SnookerTable();
        s.Main.snookerTargetBall = 99;
        var pink = At(-10.4f, -1);
        s.Layout((1, At(0, 15)), (SnookerTable.PINK, pink));
        // Off the right cushion, then through the pink toward the left middle pocket.
        var u = Vector3.Normalize(MidLeft - pink);
        var contact = pink - u;
        float k = (11.5f - contact.X) / -u.X;
        var cushion = contact - u * k;
        var incoming = new Vector3(-u.X, 0, u.Z);
        s.M.PlaceCueBall(cushion - incoming * 6);
        s.Shoot(cushion, 0.6f);
        Assert.True(s.Main.collidedWithSide);
        Assert.False(s.Main.foulInThisTurn);
        Assert.Equal(new[] { 6, 0 }, s.Main.snookerScoresVal);
        // Reds remain, so the pink goes back on its spot and a red is on again.
        Assert.True(s.OnTable(SnookerTable.PINK));
        Assert.Equal(s.Spot(SnookerTable.PINK), s.Main.balls[SnookerTable.PINK - 1].trans.Position);
        Assert.Equal(1, s.Main.snookerTargetBall);
        Assert.Same(s.Main.guiBallsTex[16], s.Main.guiBallDisplayImg.Sprite);
        Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
    }

    [Theory]
    // blue nominated and potted, the green after it: the foul's value is the shot's sum, capped at 7;
    // green first: both pots are fouls, and the value is the ball first touched, the blue
    [InlineData(false, 7)]
    [InlineData(true, 5)]
    public void The_blue_and_the_green_in_one_shot_is_a_foul_and_both_go_back(bool greenFirst, int penalty)
    {
        using var s = new SnookerTable();
        s.Main.snookerTargetBall = 99;
        var blue = greenFirst ? At(6, 0) : At(9.5f, 0);
        var green = greenFirst ? At(-11, 23.6f) : At(-9, 19);
        s.Layout((1, At(0, 15)), (SnookerTable.BLUE, blue), (SnookerTable.GREEN, green));
        s.CutPot(SnookerTable.BLUE, MidRight, 0.35f, distance: greenFirst ? 8 : 5, afterStrike: () => s.Roll(SnookerTable.GREEN, TopLeft, greenFirst ? 12 : 6));
        Assert.Contains("Foul! Illegal Ball Pocketed!", s.M.Banner);
        Assert.Equal(new[] { 0, penalty }, s.Main.snookerScoresVal);
        Assert.Equal(0, s.Main.snkrCurrentBreak);
        foreach (int c in new[] { SnookerTable.BLUE, SnookerTable.GREEN })
        {
            Assert.True(s.OnTable(c));
            Assert.Equal(s.Spot(c), s.Main.balls[c - 1].trans.Position);
        }
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
        Assert.Equal(1, s.Main.snookerTargetBall);
        Assert.False(s.Main.bBallInHand);
    }

    [Fact]
    public void A_shot_that_touches_nothing_gives_four_and_says_missed()
    {
        using var s = new SnookerTable();
        s.Layout((1, At(0, 15)), (SnookerTable.BLACK, s.Spot(SnookerTable.BLACK)));
        s.M.PlaceCueBall(At(0, -10));
        s.Shoot(At(5, -10), 0.05f);
        Assert.False(s.Main.firstBallTouched);
        Assert.Equal(new[] { 0, 4 }, s.Main.snookerScoresVal);
        Assert.Contains("Missed! Bob to Play", s.M.Banner);
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
        Assert.False(s.Main.bBallInHand);
        Assert.Equal(1, s.Main.snookerTargetBall);
    }

    [Fact]
    public void The_black_dropping_with_a_red_is_a_foul_of_seven_and_the_black_is_re_spotted()
    {
        using var s = new SnookerTable();
        s.Layout((1, At(9.5f, 0)), (2, At(0, 15)), (SnookerTable.BLACK, At(-10, -22.5f)));
        s.CutPot(1, MidRight, 0.35f, afterStrike: () => s.Roll(SnookerTable.BLACK, BottomLeft, 8));
        Assert.False(s.OnTable(1));
        Assert.Contains("Foul! Illegal Ball Pocketed!", s.M.Banner);
        Assert.Equal(new[] { 0, 7 }, s.Main.snookerScoresVal);
        Assert.True(s.OnTable(SnookerTable.BLACK));
        Assert.Equal(s.Spot(SnookerTable.BLACK), s.Main.balls[SnookerTable.BLACK - 1].trans.Position);
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
        Assert.Equal(1, s.Main.snookerTargetBall);
        Assert.Equal(1, s.Main.snookerRedPottedCount);
    }

    // A re-spotted colour is held still for an instant. An instant replay asked for (R) in the frame that instant ends
    // used to bring the hold back when it ended, after the hold's own release had run; the next shot then gave the
    // held colour the first contact's speed, it never moved, and the shot never ended.
    [Theory]
    [InlineData(27)]
    [InlineData(28)]
    [InlineData(29)]
    [InlineData(30)]
    public void A_colour_re_spotted_just_before_an_instant_replay_is_played_by_the_next_shot(int framesBeforeReplay)
    {
        using var s = new SnookerTable();
        s.Layout((1, At(9.5f, 0)), (2, At(0, 15)), (SnookerTable.BLACK, At(-10, -22.5f)));
        s.CutPot(1, MidRight, 0.35f, afterStrike: () => s.Roll(SnookerTable.BLACK, BottomLeft, 8));
        var black = s.Main.balls[SnookerTable.BLACK - 1];
        Assert.True(black.rb.IsKinematic, "the re-spotted black is held for an instant");
        s.M.Step(framesBeforeReplay);
        s.M.Host.Script.Press(Key.R);
        s.M.Step();
        Assert.True(s.Main.bReplaying);
        for (int i = 0; i < 3000 && s.Main.bReplaying; i++) s.M.Step();
        Assert.False(s.Main.bReplaying);
        s.M.Step(60);

        var spot = s.Spot(SnookerTable.BLACK);
        s.M.PlaceCueBall(spot - new Vector3(0, 0, 4));
        s.Shoot(spot, 0.3f);
        Assert.True(!s.OnTable(SnookerTable.BLACK) || Vector3.Distance(spot, black.trans.Position) > 1f, "the black never moved from its spot");
    }

    [Fact]
    public void A_covered_spot_sends_the_colour_to_the_highest_free_spot_and_all_covered_to_behind_its_own()
    {
        using var s = new SnookerTable();
        var m = s.Main;
        int blue = SnookerTable.BLUE - 1;
        Vector3 Spot(int n) => s.Spot(n);
        // (what covers which spot) → where the blue comes back
        (Vector3[] covered, Vector3 expected)[] cases =
        {
            (new[] { Spot(SnookerTable.BLUE) }, Spot(SnookerTable.BLACK)),
            (new[] { Spot(SnookerTable.BLUE), Spot(SnookerTable.BLACK) }, Spot(SnookerTable.PINK)),
            (new[] { Spot(SnookerTable.BLUE), Spot(SnookerTable.BLACK), Spot(SnookerTable.PINK), Spot(SnookerTable.BROWN) }, Spot(SnookerTable.GREEN)),
        };
        foreach (var (covered, expected) in cases)
        {
            s.Layout(covered.Select((p, i) => (i + 1, p)).ToArray());
            s.M.PlaceCueBall(At(0, -15));
            m.SnookerReSpotColorBall(blue);
            Assert.True(s.OnTable(SnookerTable.BLUE));
            Assert.Equal(expected, m.balls[blue].trans.Position);
        }

        // Every spot covered, the cue ball on the blue's: it comes back just behind it, touching it.
        var all = new[] { SnookerTable.YELLOW, SnookerTable.GREEN, SnookerTable.BROWN, SnookerTable.PINK, SnookerTable.BLACK }.Select(Spot).ToArray();
        s.Layout(all.Select((p, i) => (i + 1, p)).ToArray());
        s.M.PlaceCueBall(Spot(SnookerTable.BLUE));
        m.SnookerReSpotColorBall(blue);
        var back = m.balls[blue].trans.Position;
        Assert.Equal(Spot(SnookerTable.BLUE).X, back.X);
        Assert.True(back.Z > Spot(SnookerTable.BLUE).Z);
        Assert.InRange(Vector3.Distance(back, m.currentCueBallTrans.Position), 0.99f, 1.02f);

        // Re-spotted balls are held still for half a second, then move again.
        Assert.True(m.balls[blue].rb.IsKinematic);
        s.M.Step(40);
        Assert.False(m.balls[blue].rb.IsKinematic);
    }

    [Fact]
    public void Scores_level_after_the_black_re_spot_it_and_the_next_black_decides_the_frame()
    {
        using var s = new SnookerTable();
        s.ColoursOnly(7);
        s.Scores(40, 47);
        s.Layout((SnookerTable.BLACK, At(9.5f, 0)));
        s.CutPot(SnookerTable.BLACK, MidRight, 0.35f);
        Assert.Equal(new[] { 47, 47 }, s.Main.snookerScoresVal);
        Assert.Contains("Scores Tied, Re-spotting the Black.\nAlice won the toss and will strike first.", s.M.Banner);
        Assert.False(s.Main.bGameComplete);
        Assert.True(s.OnTable(SnookerTable.BLACK));
        Assert.Equal(s.Spot(SnookerTable.BLACK), s.Main.balls[SnookerTable.BLACK - 1].trans.Position);
        Assert.True(s.Main.bBallInHand);
        Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
        Assert.Equal(MainScript.CUEBALL_START_SNOOKER_POS + MainScript.CUEBALL_SNOOKER_START_OFFSET, s.Main.currentCueBallTrans.Position);
        Assert.Equal(7, s.Main.snookerTargetBall);

        // Alice misses the re-spotted black (four to Bob), and Bob pots it: the frame is his.
        s.M.PlaceCueBall(At(3, 0));
        s.Shoot(At(8, 0), 0.05f);
        Assert.Equal(new[] { 47, 51 }, s.Main.snookerScoresVal);
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
        s.CutPot(SnookerTable.BLACK, TopRight, 0.4f);
        Assert.False(s.OnTable(SnookerTable.BLACK));
        Assert.True(s.Main.bGameComplete);
        Assert.Equal(TURN.PLAYER_2, s.Main.gameWinner);
        Assert.Contains("Game Completed", s.M.Banner);
        Assert.EndsWith("REMAINING <color=#FFE000>0</color>", s.Main.snookerInfoText.Value);
    }

    [Theory]
    // scores before the shot (a red potted adds one): the offer needs a lead of more than the 35 still on the table plus 8
    [InlineData(59, 10, true)]
    [InlineData(52, 10, false)]
    [InlineData(53, 10, true)]
    [InlineData(10, 60, false)]
    public void The_computer_offers_to_concede_only_when_the_human_leads_by_more_than_the_remaining_points_plus_eight(int p1, int p2, bool offered)
    {
        using var s = new SnookerTable(MODE_TYPE.VS_CPU);
        s.Scores(p1, p2);
        // Two reds left, one of them potted now.
        s.Main.snookerRedPottedCount = s.Main.snookerRedCountVal - 2;
        s.Layout((1, At(9.5f, 0)), (2, At(0, 15)));
        s.CutPot(1, MidRight, 0.35f);
        Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
        Assert.Equal(35, s.Main.SnookerCalculateRemainingPoints());
        Assert.Equal(offered, s.Main.snookerAskedToConcedeCPU);
        s.M.Step(60);
        Assert.Equal(offered ? Parda.MessageBox : Parda.InGame, s.Main.curScreen);
        if (!offered) return;
        Assert.Equal("Bob wants to concede the match.\nDo you want to allow Bob to concede or would you like to keep playing?", s.Main.msgBoxMessageText.Value);
        Assert.Equal("ACCEPT CONCEDE", s.Main.msgBoxBtnTexts[1].Value);
        s.Main.MessageBoxOnClickBtn(1);
        s.M.Step(60);
        Assert.True(s.Main.bGameComplete);
        Assert.Equal(TURN.PLAYER_1, s.Main.gameWinner);
        Assert.Contains("Bob Conceded The Match", s.M.Banner);
    }

    [Fact]
    public void A_player_who_concedes_from_the_pause_screen_loses_the_frame_at_once()
    {
        using var s = new SnookerTable();
        s.Scores(12, 30);
        s.M.PlaceCueBall(MainScript.CUEBALL_START_SNOOKER_POS + MainScript.CUEBALL_SNOOKER_START_OFFSET);
        s.Main.PauseGameFunction();
        s.M.Step(60);
        Assert.True(s.Main.pauseConcedeBtnObj.ActiveSelf);
        Assert.True(s.Main.bGamePaused);
        s.Main.MessageBoxShow(2, "DO YOU WANT TO CONCEDE THE MATCH?\nTHE OPPONENT WILL WIN RIGHT AWAY.", new Action[] { null, s.Main.CallbackHumanConcede });
        s.M.Step(60);
        s.Main.MessageBoxOnClickBtn(1);
        s.M.Step(60);
        Assert.False(s.Main.bGamePaused);
        Assert.True(s.Main.bGameComplete);
        Assert.Equal(TURN.PLAYER_2, s.Main.gameWinner);
        Assert.Contains("Alice Conceded The Match", s.M.Banner);
        s.M.Step(400);
        Assert.Equal(Parda.GameOver, s.Main.curScreen);
        Assert.Equal(new[] { "12 Points", "30 Points" }, s.Main.gameOverTexts.playerScores);
    }
}

// Snooker on the game's own table: the frame's start for each number of reds, the final sequence, and a whole frame.
public sealed class SnookerFrameTests
{
    static MainScript Start(GameRun run, int redsIndex, bool autoplay = false)
    {
        MainScript.launchMatch = new MatchRequest { Game = GAME_MODE.SNOOKER, Mode = MODE_TYPE.VS_CPU, RedsIndex = redsIndex, Player1 = "Alice", Player2 = "Jack", Autoplay = autoplay };
        var m = run.StartToMenu();
        m.curScreen = Parda.InGame;
        Assert.True(run.Host.RunUntil(() => m.bTossDone, 600));
        return m;
    }

    [Theory]
    [InlineData(0, 15, 147)]
    [InlineData(2, 6, 75)]
    [InlineData(3, 3, 51)]
    public void A_frame_starts_with_a_red_on_and_every_point_still_on_the_table(int redsIndex, int reds, int remaining)
    {
        using var run = new GameRun(realScene: true);
        var m = Start(run, redsIndex);
        Assert.Equal(reds, m.snookerRedCountVal);
        Assert.Equal(reds, Enumerable.Range(0, 15).Count(i => m.balls[i].gObj.ActiveSelf));
        Assert.Equal(remaining, m.SnookerCalculateRemainingPoints());
        Assert.Equal("BREAK <color=#FFE000>0</color>\nREMAINING <color=#FFE000>" + remaining + "</color>", m.snookerInfoText.Value);
        Assert.True(m.snookerInfoText.GameObject.ActiveSelf);
        Assert.Same(m.guiBallsTex[16], m.guiBallDisplayImg.Sprite);
        Assert.EndsWith("\nCurrent Break: <color=#FFE000>0</color>\nPoints Remaining: <color=#FFE000>" + remaining + "</color>", m.PauseStatusText());
        Assert.All(m.igPlayerScoreTexts, t => Assert.Equal("0", t.Value));
    }

    [Theory]
    // power of the break-off → follow given when no spin was set
    [InlineData(0.6f, 1f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0.15f, 0f)]
    public void A_break_off_without_spin_gets_follow_by_its_power(float power, float follow)
    {
        using var run = new GameRun(realScene: true);
        var m = Start(run, 3);
        m.OnClickPlaceBallOkBtn();
        m.spinValues = System.Numerics.Vector2.Zero;
        m.HitTheBall(power);
        Assert.Equal(follow, m.spinValues.Y);
    }

    [Fact]
    public void In_the_final_sequence_the_colours_come_in_order_and_a_foul_keeps_the_colour_on()
    {
        using var run = new GameRun(realScene: true);
        var m = Start(run, 3);
        m.CancelInvoke();
        m.OnClickPlaceBallOkBtn();
        m.strikeCount = 5;
        m.snookerRedPottedCount = m.snookerRedCountVal;
        m.snookerTargetBall = 2;
        for (int i = 0; i < 15; i++) m.balls[i].gObj.SetActive(false);
        var yellow = m.balls[15];
        var pocket = m.AIPocketAimPoint(5);

        // The yellow, legally: the green is on, and the brown shows beside it.
        PotStraight(run, m, 16, pocket);
        Assert.False(yellow.gObj.ActiveSelf);
        Assert.False(m.foulInThisTurn);
        Assert.Equal(3, m.snookerTargetBall);
        Assert.Equal(2, m.snkrCurrentBreak);
        Assert.Same(m.guiBallsTex[18], m.guiBallDisplayImg.Sprite);
        Assert.True(m.guiBallDisplay2ndImg.GameObject.ActiveSelf);
        Assert.Same(m.guiBallsTex[19], m.guiBallDisplay2ndImg.Sprite);
        Assert.Equal(25, m.SnookerCalculateRemainingPoints());

        // The brown first, with the green on: a foul of four, the green still on, the brown where it was.
        var brownAt = m.balls[17].trans.Position;
        m.currentCueBallTrans.Position = brownAt - new System.Numerics.Vector3(0, 0, 4);
        m.CueBallRBReset();
        Shoot(run, m, brownAt, 0.1f);
        Assert.True(m.foulInThisTurn);
        Assert.Equal(new[] { 2, 4 }, m.snookerScoresVal);
        Assert.Equal(3, m.snookerTargetBall);
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
        Assert.Equal(0, m.snkrCurrentBreak);
    }

    static void PotStraight(GameRun run, MainScript m, int n, System.Numerics.Vector3 pocket)
    {
        var b = m.balls[n - 1].trans.Position;
        var u = System.Numerics.Vector3.Normalize(pocket - b);
        float a = 35 * MathUtil.DEG2RAD;
        var d = new System.Numerics.Vector3(u.X * MathF.Cos(a) - u.Z * MathF.Sin(a), 0, u.X * MathF.Sin(a) + u.Z * MathF.Cos(a));
        m.currentCueBallTrans.Position = b - u - d * 4;
        m.CueBallRBReset();
        Shoot(run, m, b - u, 0.35f);
    }

    static void Shoot(GameRun run, MainScript m, System.Numerics.Vector3 at, float power)
    {
        var c = m.currentCueBallTrans.Position;
        float yaw = MathF.Atan2(at.X - c.X, at.Z - c.Z) * MathUtil.RAD2DEG;
        m.inputToRotTarget.X = m.inputToRotValue.X = yaw;
        m.inputToRotVel = System.Numerics.Vector2.Zero;
        m.cueParentObjTransform.Rotation = MathUtil.Euler(0, yaw, 0);
        run.Host.RunFrames(2);
        m.spinValues = System.Numerics.Vector2.Zero;
        m.HitTheBall(power);
        Assert.True(run.Host.RunUntil(() => m.bBallIsStanding, 3000));
        run.Host.RunFrames(1);
    }

    [Fact]
    public void A_whole_frame_between_two_computer_players_ends_with_its_statistics_saved()
    {
        using var run = new GameRun(seed: 7, realScene: true);
        var m = Start(run, 2, autoplay: true);
        Assert.True(run.Host.RunUntil(() => m.curScreen == Parda.GameOver, 60 * 60 * 30), "the frame did not end");
        Assert.True(m.bGameComplete);
        var scores = m.snookerScoresVal;
        Assert.NotEqual(scores[0], scores[1]);
        Assert.Equal(scores[0] > scores[1] ? TURN.PLAYER_1 : TURN.PLAYER_2, m.gameWinner);
        Assert.False(m.balls[20].gObj.ActiveSelf);
        Assert.Equal(0, Enumerable.Range(0, 21).Count(i => m.balls[i].gObj.ActiveSelf));
        Assert.Equal("Game Complete", m.gameOverTexts.title);
        Assert.Equal(new[] { scores[0] + " Points", scores[1] + " Points" }, m.gameOverTexts.playerScores);

        var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(run.DataDir + SaveSystem.FL_NM)).RootElement;
        Assert.Equal(scores[0], saved.GetProperty("snHiFrmScr").GetInt32());
        Assert.Equal(1, saved.GetProperty("gamesPlayedVsCPU").GetInt32());
        Assert.Equal(m.gameWinner == TURN.PLAYER_1 ? 1 : 0, saved.GetProperty("gamesWonVsCPU").GetInt32());
        int hiBreak = saved.GetProperty("snHiBrk").GetInt32();
        Assert.InRange(hiBreak, 1, scores[0]);
    }
}
