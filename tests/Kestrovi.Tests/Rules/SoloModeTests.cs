using System.Numerics;
using Kestrovi.Platform;
using Kestrovi.Tests.Core;
using static Kestrovi.Tests.Rules.Match;

namespace Kestrovi.Tests.Rules;

// Practice, the time trial and matrix played with real shots on the test table: pots, empty shots and scratches,
// and what the score, the clock, the multiplier, the slots and the rack count make of them.
public sealed class SoloModeTests
{
    static readonly Vector3 SidePocketRight = ShotTable.Pockets[3];
    /// <summary>Where the 8 stays clear of both two-ball shots.</summary>
    static readonly Vector3 EightOutOfTheWay = At(-5, -10);

    /// <summary>Pots ball <paramref name="n"/>, alone on the table but for the parked 8, into the right side pocket.</summary>
    static void PotOne(Match m, int n, float topSpin = 0, bool staysDown = true, params (int ball, Vector3 pos)[] others)
    {
        m.Layout(others.Append((n, At(9, 0))).ToArray());
        m.PlaceCueBall(At(3, 0));
        m.Shoot(m.Ghost(n, SidePocketRight), 0.15f, topSpin);
        // A pot that clears the table puts every ball back at once.
        if (staysDown) Assert.True(!m.Main.balls[n - 1].gObj.ActiveSelf || m.Main.strikeCount == 0, "ball " + n + " was not pocketed: at " + m.Main.balls[n - 1].trans.Position + (m.Main.balls[n - 1].rb.IsKinematic ? ", held still" : ""));
    }

    /// <summary>A gentle hit on ball 3 in the middle of the table: something touched, nothing pocketed.</summary>
    static void EmptyShot(Match m)
    {
        int before = m.Main.ballsPottedCount;
        m.Layout((3, At(0, 0)));
        m.PlaceCueBall(At(0, -3));
        m.Shoot(At(0, 0), 0.05f);
        Assert.Equal(before, m.Main.ballsPottedCount);
    }

    /// <summary>The cue ball alone into the right side pocket.</summary>
    static void StrikeIntoPocket(Match m)
    {
        m.Layout((3, At(-6, 10)));
        m.PlaceCueBall(At(7, 0));
        m.Aim(m.YawTo(SidePocketRight));
        m.Main.HitTheBall(0.2f);
    }

    // ---- time trial ----

    [Theory]
    // balls pocketed by each shot, and the multiplier shown after each
    [InlineData(new[] { 1, 1, 2, 0, 0 }, new[] { "x1", "x1", "x1", "x3", "x2.5" })]
    [InlineData(new[] { 1, 1, 1, 1, 1, 1 }, new[] { "x1", "x1", "x1", "x1", "x1", "x4" })]
    [InlineData(new[] { 2, 2, 2, 1, 0 }, new[] { "x1", "x1", "x4", "x4", "x4.5" })]
    [InlineData(new[] { 0, 1, 0 }, new[] { "x1", "x1", "x1.5" })]
    public void Time_trial_streaks_are_cashed_into_the_multiplier(int[] shots, string[] shown)
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL, MODE_TYPE.TIME_TRIAL);
        var tt = m.Main.timeTrialHwe;
        float multiplier = 1;
        int score = 0, streak = 0;
        for (int s = 0; s < shots.Length; s++)
        {
            int[] dropped;
            if (shots[s] == 0)
            {
                EmptyShot(m);
                dropped = Array.Empty<int>();
            }
            else if (shots[s] == 1)
            {
                PotOne(m, 3 + s);
                dropped = new[] { 3 + s };
            }
            else
            {
                m.ShootTwoPots(9, 4, cutDropsFirst: true, (8, EightOutOfTheWay));
                dropped = new[] { 9, 4 };
            }
            // Each ball scores at the multiplier of its own shot.
            score += dropped.Length * (int)(TimeTrialHwe.POINTS_PER_BALL * multiplier);
            Assert.Equal(score, m.Main.scoreValue);
            Assert.Equal(score.ToString(), m.Main.guiScoreDisplayText.Value);
            Assert.Equal(shown[s], m.Main.guiScoreMultiplierText.Value);

            streak = shots[s] == 0 || streak + shots[s] >= TimeTrialHwe.STREAK_SLOTS ? 0 : streak + shots[s];
            Assert.Equal(streak, tt.backToBackPots);
            // The streak's balls in its slots, in the order they dropped; the rest empty.
            var slots = m.Main.ttBallsDisplayImgs.Select(i => Array.IndexOf(m.Main.guiBallsTex, i.Sprite)).ToArray();
            if (streak > 0) Assert.Equal(dropped, slots.Skip(streak - dropped.Length).Take(dropped.Length));
            Assert.All(slots.Skip(streak), p => Assert.Equal(0, p));
            multiplier = tt.scoreMultiplier;
        }
        Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
        Assert.DoesNotContain(m.Banner, b => b.EndsWith(" to Play"));
    }

    [Fact]
    public void Time_trial_clock_waits_for_the_first_strike_and_stops_while_paused()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL, MODE_TYPE.TIME_TRIAL);
        var tt = m.Main.timeTrialHwe;
        Assert.Equal("Time Trial Start", m.Banner[0]);
        m.Host.RunSeconds(5);
        Assert.Equal("4:00", m.Main.guiRightSideText.Value);
        Assert.Equal("TIME", m.Main.guiRightSideTitleText.Value);
        Assert.False(tt.timerStarted);

        EmptyShot(m);
        Assert.True(tt.timerStarted);
        m.Host.RunSeconds(10);
        int left = tt.RemainingSeconds;
        Assert.InRange(left, 225, 230);
        Assert.Equal(MainScript.FormatInGameTime(left), m.Main.guiRightSideText.Value);

        m.Main.PauseUnpauseGame();
        m.Host.RunSeconds(20);
        m.Main.PauseUnpauseGame();
        m.Step();
        Assert.InRange(tt.RemainingSeconds, left - 1, left);
    }

    [Fact]
    public void Time_trial_racks_again_when_cleared_and_a_ball_on_the_third_rack_adds_8_seconds()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL, MODE_TYPE.TIME_TRIAL);
        var tt = m.Main.timeTrialHwe;
        for (int rack = 2; rack <= 3; rack++)
        {
            // Fourteen balls of this rack are down already; the shot pots the last.
            m.Main.ballsPottedCount = MainScript.T_POOL_GOLA_COUNT - 1;
            PotOne(m, 5);
            Assert.Equal("Rack: " + rack, m.LastBanner);
            Assert.Equal(rack - 1, tt.currentRackNum);
            Assert.Equal(0, m.Main.ballsPottedCount);
            Assert.Equal(0, m.Main.strikeCount);
            Assert.All(m.Main.balls.Take(MainScript.T_POOL_GOLA_COUNT), b => Assert.True(b.gObj.ActiveSelf));
        }
        int before = tt.currentTime;
        PotOne(m, 5);
        Assert.Equal(before + 8, tt.currentTime);
        // The first rack's balls bought 10 s each.
        Assert.Equal(TimeTrialHwe.TOTAL_TIME + 10 + 9 + 8, tt.currentTime);
    }

    [Fact]
    public void A_time_trial_scratch_keeps_x1_costs_30_seconds_and_at_0_00_ends_the_game_at_once_with_the_new_best()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL, MODE_TYPE.TIME_TRIAL);
        var tt = m.Main.timeTrialHwe;
        SaveSystem.saveData.ttBestScore = 200;
        PotOne(m, 3);
        Assert.Equal(250, m.Main.scoreValue);

        int before = tt.currentTime;
        StrikeIntoPocket(m);
        Assert.True(m.Host.RunUntil(() => m.Main.bBallIsStanding, 3000));
        m.Step();
        Assert.Contains("Scratch! Cue Ball Pocketed", m.Banner);
        Assert.Equal(before - 30, tt.currentTime);
        Assert.Equal("x1", m.Main.guiScoreMultiplierText.Value);
        Assert.Equal(0, tt.backToBackPots);
        Assert.True(m.Main.bBallInHand);

        // Twenty seconds left: the next scratch takes the clock past 0:00 while the ball is still dropping.
        tt.currentTime -= tt.RemainingSeconds - 20;
        StrikeIntoPocket(m);
        Assert.True(m.Host.RunUntil(() => m.Main.cueBallPotted, 3000));
        Assert.False(m.Main.bBallIsStanding);
        m.Step();
        Assert.True(m.Main.bGameComplete);
        Assert.Equal("Time's Up!", m.LastBanner);
        Assert.Equal("0:00", m.Main.guiRightSideText.Value);

        m.Host.RunSeconds(4.1f);
        var t = m.Main.gameOverTexts;
        Assert.True(t.solo);
        Assert.Equal("GAME OVER", t.title);
        Assert.Equal(250, t.score);
        Assert.Equal("<color=#f90>NEW</color> BEST SCORE: 250", t.bestLine);
        Assert.Contains("\"ttBestScore\":250", File.ReadAllText(m.Main.saveSystem.FilePath));
    }

    [Fact]
    public void A_ball_that_drops_after_time_is_up_leaves_the_table_uncounted()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL, MODE_TYPE.TIME_TRIAL);
        var tt = m.Main.timeTrialHwe;
        EmptyShot(m);
        // One second left, and a slow pot on its way.
        tt.currentTime -= tt.RemainingSeconds - 1;
        m.Layout((3, At(6, 0)));
        m.PlaceCueBall(At(0, 0));
        m.Aim(m.YawTo(m.Ghost(3, SidePocketRight)));
        m.Main.HitTheBall(0.1f);
        Assert.True(m.Host.RunUntil(() => m.Main.bGameComplete, 600));
        Assert.True(m.Main.balls[2].gObj.ActiveSelf, "the ball dropped before the time was up");
        Assert.True(m.Host.RunUntil(() => !m.Main.balls[2].gObj.ActiveSelf, 600), "the ball never dropped");
        Assert.Equal(0, m.Main.scoreValue);
        Assert.Equal(0, m.Main.ballsPottedCount);
    }

    // ---- matrix ----

    [Theory]
    [InlineData(new[] { 15, 5, 6 }, new[] { 15, 3, 3 })]
    [InlineData(new[] { 1, 3, 2 }, new[] { 1, 2, 1 })]
    [InlineData(new[] { 2, 9, 15 }, new[] { 2, 14, 84 })]
    [InlineData(new[] { 5, 9, 6, 4, 7 }, new[] { 5, 20, 3, 0, 7 })]
    public void Matrix_scores_by_the_order_the_balls_drop_in(int[] order, int[] scores)
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL, MODE_TYPE.MATRIX);
        Assert.Equal("LIVES", m.Main.guiRightSideTitleText.Value);
        Assert.Equal("1", m.Main.guiRightSideText.Value);
        for (int i = 0; i < order.Length; i++)
        {
            PotOne(m, order[i]);
            Assert.Equal(scores[i], m.Main.scoreValue);
            Assert.Equal(scores[i].ToString(), m.Main.guiScoreDisplayText.Value);
            Assert.Equal(order[i].ToString(), m.Main.matrixBallsDisplayTexts[i].Value);
            Assert.Equal(1f, m.Main.matrixBallsDisplayImgs[i].Color.A);
            Assert.False(m.Main.matrixBallNumsRects[order[i] - 1].GameObject.ActiveSelf);
        }
        Assert.Equal(order, m.Main.matrixHwe.ballsPottedArray.Take(order.Length));
        Assert.Equal("", m.Main.matrixBallsDisplayTexts[order.Length].Value);
        Assert.Equal(MainScript.SOLO_SLOT_ALPHA, m.Main.matrixBallsDisplayImgs[order.Length].Color.A);
        Assert.False(m.Main.bGameComplete);
    }

    [Theory]
    [InlineData(true, new[] { 9, 4 }, 2)]
    [InlineData(false, new[] { 4, 9 }, 20)]
    public void Matrix_two_balls_in_one_shot_count_in_dropping_order(bool nineFirst, int[] order, int score)
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL, MODE_TYPE.MATRIX);
        var (nineAt, fourAt) = m.ShootTwoPots(9, 4, cutDropsFirst: nineFirst, (8, EightOutOfTheWay));
        Assert.Equal(nineFirst, nineAt < fourAt);
        Assert.Equal(order, m.Main.matrixHwe.ballsPottedArray.Take(2));
        Assert.Equal(score, m.Main.scoreValue);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_matrix_scratch_ends_the_game_after_the_shot_also_on_the_last_ball(bool lastBall)
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL, MODE_TYPE.MATRIX);
        SaveSystem.saveData.matrixBestScore = 100;
        PotOne(m, 12);
        if (lastBall)
        {
            // As if the 12 had been the fourteenth ball down.
            m.Main.ballsPottedCount = MainScript.T_POOL_GOLA_COUNT - 1;
            m.Main.matrixHwe.ballsPottedArray[MainScript.T_POOL_GOLA_COUNT - 2] = 12;
        }
        // Follow spin runs the cue ball in after the object ball.
        PotOne(m, 3, topSpin: 0.6f);
        Assert.Contains("FOUL! 1 Life Lost", m.Banner);
        Assert.Equal("0", m.Main.guiRightSideText.Value);
        Assert.True(m.Main.bGameComplete);
        Assert.Equal("Game Over", m.LastBanner);
        // The ball that dropped before the cue ball still counted: 12, then 12 / 3.
        Assert.Equal(4, m.Main.scoreValue);
        // A decided game hands out no ball in hand.
        Assert.False(m.Main.bBallInHand);

        m.Host.RunSeconds(4.1f);
        Assert.Equal("BEST SCORE: 100", m.Main.gameOverTexts.bestLine);
        Assert.Equal(100, SaveSystem.saveData.matrixBestScore);
    }

    [Fact]
    public void Matrix_numbers_show_over_the_balls_while_the_button_is_held()
    {
        // The real table, for its camera.
        using var run = new GameRun(realScene: true);
        MainScript.launchMatch = new MatchRequest { Game = GAME_MODE.EIGHT_BALL, Mode = MODE_TYPE.MATRIX };
        var m = run.StartToMenu();
        Assert.True(run.Host.RunUntil(() => m.bTossDone, 1000));
        Assert.True(m.matrixBallNumBtnObj.ActiveSelf);
        Assert.False(m.matrixBallNumsParent.ActiveSelf);

        m.MatrixBallNumBtnPointer(true);
        run.Host.Step();
        Assert.True(m.matrixBallNumsParent.ActiveSelf);
        var size = m.matrixBallNumsParent.GetComponent<RectTransform>().Rect.Size;
        var at = m.matrixBallNumsRects.Select(r => r.AnchoredPosition).ToArray();
        // Fifteen numbers on the screen, each at its own ball, the apex ball's nearest the bottom of the racked balls
        // in the player's view down the table.
        Assert.Equal(15, at.Distinct().Count());
        Assert.All(at, p => Assert.True(p.X > 0 && p.X < size.X && p.Y > 0 && p.Y < size.Y, p + " is off the screen"));
        Assert.Equal(at.Min(p => p.Y), at[0].Y);

        m.MatrixBallNumBtnPointer(false);
        Assert.False(m.matrixBallNumsParent.ActiveSelf);
    }

    // ---- practice ----

    [Theory]
    [InlineData(GAME_MODE.EIGHT_BALL, 15)]
    [InlineData(GAME_MODE.NINE_BALL, 9)]
    [InlineData(GAME_MODE.UK_EIGHT_BALL, 15)]
    public void Practice_racks_again_once_the_table_is_cleared(GAME_MODE game, int rackBalls)
    {
        using var m = new Match(game, MODE_TYPE.PRACTICE);
        Assert.Equal("Practice (Free Play Mode)\nRack: 1", m.Banner[0]);
        m.Main.ballsPottedCount = rackBalls - 2;
        PotOne(m, 3);
        Assert.Equal(0, m.Main.practiceCurRackNum);
        Assert.True(m.Main.placeCueBtnObj.ActiveSelf);
        Assert.True(m.Main.canRePlaceCueBall);
        PotOne(m, 5);
        Assert.Equal(1, m.Main.practiceCurRackNum);
        Assert.Equal("Rack: 2", m.LastBanner);
        Assert.Equal(0, m.Main.ballsPottedCount);
        Assert.Equal(rackBalls, m.Main.balls.Count(b => b.gObj.ActiveSelf));
        Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Snooker_practice_with_re_spotting_clears_only_when_the_reds_and_then_every_colour_are_down(bool reSpot)
    {
        using var m = new Match(GAME_MODE.SNOOKER, MODE_TYPE.PRACTICE);
        m.Main.bSnookerPracticeReSpot = reSpot;
        // One red in play: the rack is that red and the six colours.
        m.Main.snookerRedCountVal = 1;
        Assert.Equal(7, m.Main.PracticeRackBallCount);
        const int YELLOW = 16, BLACK = 21;
        // Each shot pots one ball; the colours not yet down stay on their spots.
        (int, Vector3)[] ColoursUp(int potting) => Enumerable.Range(YELLOW, 6)
            .Where(c => c != potting && m.Main.balls[c - 1].gObj.ActiveSelf).Select(c => (c, ShotTable.Marker(c))).ToArray();

        PotOne(m, YELLOW, staysDown: false, others: ColoursUp(YELLOW));
        Assert.Equal(1, m.Main.ballsPottedInThisShot);
        Assert.Equal(reSpot, m.Main.balls[YELLOW - 1].gObj.ActiveSelf);
        Assert.Equal(reSpot ? 0 : 1, m.Main.ballsPottedCount);
        if (reSpot) Assert.Equal(ShotTable.Marker(YELLOW), m.Main.balls[YELLOW - 1].trans.Position);

        PotOne(m, 1, others: ColoursUp(0));
        Assert.Equal(1, m.Main.snookerRedPottedCount);
        // The red gone, the colours stay down: yellow to pink one after the other, then the black clears the table.
        for (int c = reSpot ? YELLOW : YELLOW + 1; c < BLACK; c++)
        {
            PotOne(m, c, others: ColoursUp(c));
            Assert.Equal(0, m.Main.practiceCurRackNum);
        }
        Assert.Equal(6, m.Main.ballsPottedCount);
        PotOne(m, BLACK, others: ColoursUp(BLACK));
        Assert.Equal(1, m.Main.practiceCurRackNum);
        Assert.Equal("Rack: 2", m.LastBanner);
    }

    [Fact]
    public void The_computer_at_practice_picks_the_cue_ball_up_after_three_empty_shots()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL, MODE_TYPE.PRACTICE);
        m.Main.cpuOnBothSides = true;
        for (int shot = 1; shot <= 3; shot++)
        {
            EmptyShot(m);
            Assert.Equal(shot, m.Main.practiceEmptyShots);
            m.Main.CancelInvoke();
        }
        var from = m.Main.currentCueBallTrans.Position;
        m.Main.AIStepEightBall();
        Assert.True(m.Main.bBallInHand);
        Assert.True(m.Main.balls[2].rb.IsKinematic);
        Assert.NotEqual(from, m.Main.currentCueBallTrans.Position);
        Assert.Equal(0, m.Main.practiceEmptyShots);
        // A second later the ball is down and the computer chooses its shot from there.
        m.Host.RunSeconds(1.1f);
        Assert.False(m.Main.bBallInHand);
        Assert.False(m.Main.balls[2].rb.IsKinematic);
        PotOne(m, 5);
        Assert.Equal(0, m.Main.practiceEmptyShots);
    }

    [Fact]
    public void Practice_calls_no_fouls_and_a_scratch_gives_ball_in_hand_anywhere()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL, MODE_TYPE.PRACTICE);
        // The 8 first on an open table would be a foul in a match.
        m.Layout((8, At(0, 5)), (3, At(-8, 15)));
        m.PlaceCueBall(At(0, -5));
        m.Shoot(At(0, 5), 0.2f);
        Assert.DoesNotContain(m.Banner, b => b.StartsWith("Foul"));
        Assert.False(m.Main.bBallInHand);

        StrikeIntoPocket(m);
        Assert.True(m.Host.RunUntil(() => m.Main.bBallIsStanding, 3000));
        m.Step();
        Assert.Contains("Scratch! Cue Ball Pocketed", m.Banner);
        Assert.True(m.Main.bBallInHand);
        Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
        // Anywhere: even beyond the foot spot.
        m.Main.currentCueBallTrans.Position = At(5, 20);
        m.Main.LimitBallInHand();
        Assert.Equal(At(5, 20), m.Main.currentCueBallTrans.Position);
    }
}
