/*
 * Checks when a shot counts as over, what the referee then decides, where ball in hand may lie,
 * and what the game-over screen and the saved statistics show. A test builds a Match, which runs
 * the game headless, lays out balls and then either plays a real shot or sets MainScript's fields
 * and calls one method directly. Order matters in the played shots: Layout comes first,
 * PlaceCueBall next, and the aim after both, because it is worked out from the positions. Save
 * data and the current turn are read through statics, not through the Match.
 */
using System.Numerics;
using Kestrovi.Platform;
using static Kestrovi.Tests.Rules.Match;

namespace Kestrovi.Tests.Rules;

// The end of a shot and the end of a rack, on the test table.
public sealed class ShotCycleTests
{
    /// <summary>
    /// Puts the match past its opening shot without playing one. Tests that need the break, or the
    /// limit before the first strike, leave this out.
    /// </summary>
    static void AfterTheBreak(Match m)
    {
        m.Main.legalBreakDone = true;
        m.Main.strikeCount = 1;
    }

    /// <summary>
    /// The two speed limits differ at the boundary itself: exactly 0.1 keeps the shot open for the
    /// cue ball but not for an object ball. The values 0.0999 and 0.1001 pin down each side.
    /// </summary>
    [Fact]
    public void The_stand_test_wants_the_cue_ball_under_0_1_an_object_ball_at_most_0_1_and_no_visual_spin()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        m.Layout((3, At(0, 5)));
        m.PlaceCueBall(At(0, -5));
        var main = m.Main;
        var cue = main.currentCueBallRBody;
        var ball = main.balls[2].rb;
        int strikes = main.strikeCount;

        (Vector3 cue, Vector3 ball, float spin, bool stands)[] cases =
        {
            (new Vector3(0.1f, 0, 0), Vector3.Zero, 0, false),
            (new Vector3(0.0999f, 0, 0), Vector3.Zero, 0, true),
            (Vector3.Zero, new Vector3(0, 0, 0.1f), 0, true),
            (Vector3.Zero, new Vector3(0, 0, 0.1001f), 0, false),
            (Vector3.Zero, Vector3.Zero, 0.05f, false),
        };
        foreach (var c in cases)
        {
            // Cleared for each case, or the true left by the third case would carry into the
            // fourth, which expects false.
            main.bBallIsStanding = false;
            cue.Velocity = c.cue;
            ball.Velocity = c.ball;
            main.spinRotationY = c.spin;
            main.DetermineBallStand();
            Assert.Equal(c.stands, main.bBallIsStanding);
        }
        // Asking whether the balls stand must not count as a strike, however often it is asked.
        Assert.Equal(strikes, main.strikeCount);
    }

    // A ball jammed in a pocket's hole jiggled, its speed over the standing speed one frame and under it the next. The wait
    // for a ball over a pocket started at the first still frame and was never started again, so the shot ended in the
    // first still frame a tenth of a second later, with the ball still on the move.
    [Fact]
    public void While_a_ball_over_a_pocket_jiggles_the_shot_does_not_end()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        m.Layout((3, At(0, 5)));
        m.PlaceCueBall(At(0, -5));
        var main = m.Main;
        AfterTheBreak(m);
        var ball = main.balls[2].rb;
        // held still by the test, so that only its reported speed changes; free in height, as in a pocket's mouth
        ball.IsKinematic = true;
        // The wait under test is for a ball that is free to drop; this one lies at (0, 5), away
        // from any pocket, and only its freed height makes it count.
        BallMotion.UnfreezeVertical(ball);
        main.currentCueBallRBody.Velocity = Vector3.Zero;
        // Together with the resting cue ball this stages a shot in progress without a strike, so
        // the object ball alone can hold it open.
        main.bBallIsStanding = false;

        // Four settle times, counted at 60 frames a second, so a wait that was not restarted would
        // run out well within the loop.
        int frames = (int)MathF.Ceiling(MainScript.POCKET_SETTLE_TIME * 60) * 4;
        for (int i = 0; i < frames; i++)
        {
            // One moving frame, then two still ones: the stillness is broken before it can last a
            // whole settle time.
            ball.Velocity = i % 3 == 0 ? new Vector3(0.3f, 0, 0) : Vector3.Zero;
            m.Step();
            Assert.False(main.bBallIsStanding, $"the shot ended at frame {i} while the ball still jiggled");
        }
        ball.Velocity = Vector3.Zero;
        // The counterpart of the loop: once the ball stays still the wait must run out, so a ball
        // over a pocket delays the end of the shot but does not block it.
        m.Step(frames);
        Assert.True(main.bBallIsStanding);
    }

    [Fact]
    public void A_struck_ball_over_15_starts_the_cue_balls_visual_spin_and_the_shot_waits_for_it()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        AfterTheBreak(m);
        m.Layout((3, At(0, 0)));
        m.PlaceCueBall(At(0, -3));
        // Yaw 0 points along +Z, straight at the 3. HitTheBall is called directly because Shoot
        // would run on past the contact that is examined here.
        m.Aim(0);
        m.Main.HitTheBall(0.3f);
        while (!m.Main.firstBallTouched) m.Step();
        // Set to 10 at the contact and turned once in the same physics step.
        Assert.InRange(MathF.Abs(m.Main.spinRotationY), 9.85f, 10);
        int steps = 0;
        while (!m.Main.bBallIsStanding)
        {
            // While the shot is open, at least one reason must remain: spin, an object ball above
            // 0.1 or a cue ball at 0.1 or more. This is the stand test turned round.
            Assert.True(m.Main.spinRotationY != 0 || m.Main.balls[2].rb.Velocity.Length() > 0.1f || m.Main.currentCueBallRBody.Velocity.Length() >= 0.1f);
            m.Step();
            steps++;
        }
        // A hundred physics steps of 0.02 s at least: two seconds.
        Assert.True(steps * m.Host.FrameTime >= 2 - 0.05f);
        Assert.Equal(0, m.Main.spinRotationY);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void On_the_nine_ball_break_only_ball_2_is_scattered_and_not_when_it_is_struck(int struck, bool twoPushed)
    {
        using var m = new Match(GAME_MODE.NINE_BALL);
        // The unstruck ball and the 9 lie six units to either side of the cue ball's path, so any
        // speed they have at the contact was given by the break's own rule and not by a collision.
        m.Layout((struck, At(0, 5)), (struck == 1 ? 2 : 1, At(-6, 5)), (9, At(6, 5)));
        m.PlaceCueBall(At(0, -5));
        m.Aim(0);
        m.Main.HitTheBall(0.3f);
        while (!m.Main.firstBallTouched) m.Step();
        var other = m.Main.balls[(struck == 1 ? 2 : 1) - 1].rb.Velocity;
        Assert.Equal(twoPushed, other.Length() > 1);
        // A dot product above 0.9999 allows less than one degree between the push and
        // lastTargetVector.
        if (twoPushed) Assert.True(Vector3.Dot(Vector3.Normalize(other), m.Main.lastTargetVector) > 0.9999f);
        Assert.Equal(0, m.Main.balls[8].rb.Velocity.Length());
    }

    [Fact]
    public void Potting_only_an_opponents_ball_off_ones_own_passes_the_turn_without_a_foul()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        AfterTheBreak(m);
        m.Main.bBallsAssigned = true;
        // Alice is on solids: her 3 cuts Bob's 11 into the side pocket and glances off to the cushion.
        var d = Vector3.Normalize(new Vector3(0.6f, 0, 0.8f));
        var eleven = At(10, 0.8f);
        // The centre of the 3 must be here, one ball width behind the 11 on the line to the
        // pocket, about (9.04, 1.09). Stepping back 3 and then 4 units along d puts the 3 near
        // (7.24, -1.31) and the cue ball near (4.84, -4.51), all on one line.
        var meet = eleven - Vector3.Normalize(ShotTable.Pockets[3] - eleven);
        var three = meet - 3 * d;
        m.Layout((3, three), (11, eleven));
        m.PlaceCueBall(three - 4 * d);
        m.Shoot(three, 0.3f);
        // The first three checks confirm that the shot ran as staged; only then do the banner and
        // the turn say anything about the ruling.
        Assert.False(m.Main.balls[10].gObj.ActiveSelf);
        Assert.True(m.Main.balls[2].gObj.ActiveSelf);
        Assert.True(MainScript.instance.railHitCountInThisShot >= 1);
        Assert.DoesNotContain(m.Banner, t => t.StartsWith("Foul!"));
        Assert.Equal("Bob to Play", m.LastBanner);
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
        Assert.False(m.Main.bBallInHand);
        // The pot is credited to Bob, index 1, although Alice played the shot.
        Assert.Equal(1, m.Main.ballsPottedArray[1]);
    }

    [Fact]
    public void Against_the_computer_its_group_is_announced_by_name()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_CPU);
        AfterTheBreak(m);
        // The computer's turn, its shot played through the same strike.
        MainScript.instance.currentTurn = TURN.PLAYER_2;
        m.Layout((11, At(9, 0)), (5, At(-5, 10)));
        m.PlaceCueBall(At(3, 0));
        // Ghost reads the 11's present position, so it has to follow Layout. Ball and pocket share
        // z = 0, which gives the aim point (8, 0) and a straight pot.
        m.Shoot(m.Ghost(11, ShotTable.Pockets[3]), 0.15f);
        Assert.Equal("Bob is on Stripes", m.LastBanner);
        Assert.Equal(BALLS.STRIPES, m.Main.ballsAssignment[1]);
        Assert.Equal(BALLS.SOLID, m.Main.ballsAssignment[0]);
    }

    /// <summary>
    /// Before the first strike, two-player eight-ball pulls z = 5 back to -13.25; after it the ball
    /// may stay. Nine-ball and practice are held only by the cushions, at 11.5 and 24.3, so (-20,
    /// -30) becomes (-11.5, -24.3). UK eight-ball keeps its smaller area even after four strikes,
    /// but not in practice.
    /// </summary>
    [Theory]
    // game, mode, strikes so far, where the ball is put, where it may stay
    [InlineData(GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_HUMAN, 0, 3f, 5f, 3f, -13.25f)]
    [InlineData(GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_HUMAN, 4, 3f, 5f, 3f, 5f)]
    [InlineData(GAME_MODE.NINE_BALL, MODE_TYPE.VS_HUMAN, 0, -20f, -30f, -11.5f, -24.3f)]
    [InlineData(GAME_MODE.NINE_BALL, MODE_TYPE.VS_HUMAN, 2, 3f, 30f, 3f, 24.3f)]
    [InlineData(GAME_MODE.UK_EIGHT_BALL, MODE_TYPE.VS_HUMAN, 4, 0f, -20f, 0f, -17.75f)]
    [InlineData(GAME_MODE.UK_EIGHT_BALL, MODE_TYPE.PRACTICE, 4, 3f, 5f, 3f, 5f)]
    [InlineData(GAME_MODE.UK_EIGHT_BALL, MODE_TYPE.PRACTICE, 0, 3f, 5f, 3f, 5f)]
    [InlineData(GAME_MODE.EIGHT_BALL, MODE_TYPE.PRACTICE, 0, 3f, 30f, 3f, 24.3f)]
    public void Ball_in_hand_stays_in_the_games_area(GAME_MODE game, MODE_TYPE mode, int strikes, float x, float z, float ex, float ez)
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        // The match starts as plain eight-ball and the fields are overwritten afterwards, so one
        // kind of start serves every row and only the limit's own choice is tested.
        m.Main.gameMode = game;
        m.Main.modeType = mode;
        m.Main.strikeCount = strikes;
        m.Main.currentCueBallTrans.Position = At(x, z);
        // A moving ball shows that the limit also stops it, even where its position needs no
        // correction.
        m.Main.currentCueBallRBody.Velocity = new Vector3(1, 0, 1);
        m.Main.LimitBallInHand();
        var p = m.Main.currentCueBallTrans.Position;
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(ez, p.Z, 3);
        Assert.Equal(ShotTable.BED_Y, p.Y);
        Assert.Equal(Vector3.Zero, m.Main.currentCueBallRBody.Velocity);
        Assert.Equal(p, m.Main.cueParentObjTransform.Position);
    }

    [Fact]
    public void Snooker_places_inside_the_D_up_to_its_own_line()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        m.Main.gameMode = GAME_MODE.SNOOKER;
        m.Main.strikeCount = 3;
        // This lies beyond the -13.25 that holds an eight-ball break, so staying put shows that
        // snooker has a line of its own. The second placing, at z = -10, is brought back to it at
        // -12.78.
        m.Main.currentCueBallTrans.Position = At(2, -12.9f);
        m.Main.LimitBallInHand();
        Assert.Equal(At(2, -12.9f), m.Main.currentCueBallTrans.Position);
        m.Main.currentCueBallTrans.Position = At(0.5f, -10);
        m.Main.LimitBallInHand();
        Assert.Equal(-12.78f, m.Main.currentCueBallTrans.Position.Z, 3);
    }

    /// <summary>
    /// The racks option is a choice, not a count: with option 1 a 1 - 1 score goes on to another
    /// rack and 2 - 1 ends the match, while option 0 ends after one rack and shows no rack line.
    /// </summary>
    [Theory]
    // racks option, racks played, wins, expected title, buttons, rack line
    [InlineData(1, 2, 1, 1, "Rack 2 Complete", "NEXT RACK", "1 - 1")]
    [InlineData(1, 3, 2, 1, "Game Complete", "PLAY AGAIN", "2 - 1")]
    [InlineData(0, 1, 1, 0, "Game Complete", "PLAY AGAIN", "")]
    public void The_game_over_texts_follow_the_match(int racksSelected, int played, int p1, int p2, string title, string first, string rackLine)
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        m.Main.racksSelected = racksSelected;
        m.Main.racksPlayed = played;
        m.Main.playersRackWonArray[0] = p1;
        m.Main.playersRackWonArray[1] = p2;
        m.Main.gameWinner = TURN.PLAYER_2;
        m.Main.GameCompleteEvent();
        var t = m.Main.gameOverTexts;
        Assert.Equal(title, t.title);
        Assert.Equal(first, t.buttons[0]);
        Assert.Equal(first == "NEXT RACK", t.nextRackPicture);
        Assert.Equal(rackLine, t.rackLine);
        Assert.Equal(new[] { "", "" }, t.playerScores);
        Assert.True(m.Main.bGameComplete);
        // The played count rises even when only a rack has ended; the won count stays at 0 because
        // player 2 is the winner.
        Assert.Equal(1, SaveSystem.saveData.gamesPlayedVsHuman);
        Assert.Equal(0, SaveSystem.saveData.gamesWonVsHuman);
    }

    [Theory]
    [InlineData(MODE_TYPE.TIME_TRIAL, 12, 10, "<color=#f90>NEW</color> BEST SCORE: 12", 12)]
    [InlineData(MODE_TYPE.MATRIX, 7, 10, "BEST SCORE: 10", 10)]
    public void A_solo_game_over_shows_the_score_and_the_best(MODE_TYPE mode, int score, int best, string line, int bestAfter)
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        m.Main.modeType = mode;
        var save = SaveSystem.saveData;
        // Each solo mode keeps its own best score, so the old best goes where this mode will look
        // for it.
        if (mode == MODE_TYPE.MATRIX) save.matrixBestScore = best; else save.ttBestScore = best;
        m.Main.scoreValue = score;
        m.Main.GameCompleteEvent();
        var t = m.Main.gameOverTexts;
        Assert.True(t.solo);
        Assert.Equal("GAME OVER", t.title);
        Assert.Equal("YOUR FINAL SCORE", t.scoreTitle);
        Assert.Equal(score, t.score);
        Assert.Equal(line, t.bestLine);
        Assert.Equal(bestAfter, mode == MODE_TYPE.MATRIX ? save.matrixBestScore : save.ttBestScore);
        // A solo game adds to neither of the played counts.
        Assert.Equal(0, save.gamesPlayedVsHuman + save.gamesPlayedVsCPU);
    }

    [Fact]
    public void Play_time_counts_game_time_only()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        // Books the time already run, so that the later difference covers only the pause and the
        // three seconds after it.
        m.Main.CalculateCommonStats();
        int before = SaveSystem.saveData.timePlayed;
        m.Host.Engine.Time.TimeScale = 0;
        m.Host.RunSeconds(5);
        m.Host.Engine.Time.TimeScale = 1;
        m.Host.RunSeconds(3);
        m.Main.CalculateCommonStats();
        // Whole seconds are stored, so three seconds of play may show as one more or less;
        // counting the five paused seconds would give about eight.
        Assert.InRange(SaveSystem.saveData.timePlayed - before, 2, 4);
        Assert.Equal((int)m.Host.Engine.Time.GameTimeExact, m.Main.timeAlreadySaved);
    }

    [Fact]
    public void A_rack_ended_by_the_rules_ignores_late_events_and_ends_2_5_seconds_later()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        m.Main.ScheduleGameOverWithNotif("8 Ball Pocketed");
        Assert.True(m.Main.bGameComplete);
        Assert.Equal("8 Ball Pocketed", m.LastBanner);
        int potted = m.Main.ballsPottedCount;
        // A ball dropping and a strike, both arriving after the rack is decided, must change
        // neither the potted count nor the cue ball's speed.
        m.Main.HolesTriggerOnEnter(5);
        Assert.Equal(potted, m.Main.ballsPottedCount);
        m.Main.HitTheBall(1);
        Assert.Equal(0, m.Main.currentCueBallRBody.Velocity.Length());
        Assert.True(m.Main.IsInvoking(nameof(MainScript.GOverWithLoading)));
        // Just short of the delay nothing may be shown yet; the next wait brings the total to 4.1
        // seconds, well past it.
        m.Host.RunSeconds(2.4f);
        Assert.Null(m.Main.gameOverTexts);
        m.Host.RunSeconds(1.7f);
        Assert.NotNull(m.Main.gameOverTexts);
    }
}
