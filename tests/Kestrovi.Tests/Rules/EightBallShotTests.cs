using System.Numerics;
using Kestrovi.Platform;
using static Kestrovi.Tests.Rules.Match;

namespace Kestrovi.Tests.Rules;

// Real shots on the test table with the game's physics, guide and referee: aim, strike, let the balls stop,
// then read what the referee decided.
public sealed class EightBallShotTests
{
    static readonly Vector3 SidePocketRight = ShotTable.Pockets[3];

    static void AfterTheBreak(Match m)
    {
        m.Main.legalBreakDone = true;
        m.Main.strikeCount = 1;
    }

    static void Solids(Match m, int potted)
    {
        m.Main.bBallsAssigned = true;
        m.Main.ballsAssignment[0] = BALLS.SOLID;
        m.Main.ballsAssignment[1] = BALLS.STRIPES;
        m.Main.ballsPottedArray[0] = potted;
    }

    // ---- the strike ----

    [Fact]
    public void Power_half_launches_at_50_and_an_empty_line_leaves_nothing_to_script()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        m.Layout((3, At(6, 6)));
        m.PlaceCueBall(At(0, -10));
        m.Aim(0);
        m.Main.HitTheBall(0.5f);
        Assert.Equal(50, m.Main.currentCueBallRBody.Velocity.Length(), 3);
        Assert.False(m.Main.checkFixedUpdateBallTouch);
        Assert.Equal(1, m.Main.strikeCount);
    }

    /// <summary>Steps until the scripted contact has fired, and returns the two balls' velocities then.</summary>
    static (Vector3 cue, Vector3 obj, float speedAtContact) PlayToContact(Match m, int n)
    {
        int guard = 0;
        float v = 0;
        while (!m.Main.firstBallTouched && guard++ < 300)
        {
            v = m.Main.velocityOnHit;
            m.Step();
        }
        Assert.True(m.Main.firstBallTouched);
        return (m.Main.currentCueBallRBody.Velocity, m.Main.balls[n - 1].rb.Velocity, v);
    }

    [Theory]
    // cut angle, share the object ball gets, share the cue ball keeps
    [InlineData(0f, 1f, 0.11f)]
    [InlineData(45f, 0.5f, 0.5f)]
    public void The_first_contact_follows_the_guide(float cut, float objShare, float cueShare)
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        AfterTheBreak(m);
        var o = At(0, 0);
        float a = cut * MathUtil.DEG2RAD;
        var u = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        var ghost = o - u;
        m.Layout((3, o));
        m.PlaceCueBall(ghost - new Vector3(0, 0, 6));
        m.Aim(0);
        var rebound = m.Main.guideDirCueBallTrans.Forward;
        var target = m.Main.lastTargetVector;
        Assert.Equal(cut, m.Main.guideTempAngle, 1);
        m.Main.HitTheBall(0.3f);
        Assert.True(m.Main.checkFixedUpdateBallTouch);
        Assert.Equal(cut, m.Main.angleOnHit, 1);

        var (cueV, objV, _) = PlayToContact(m, 3);
        float v = m.Main.velocityOnHit;
        // The object ball leaves along the guide's line, the cue ball along the guide's cue-ball marker.
        Assert.True(Vector3.Dot(Vector3.Normalize(objV), target) > 0.9999f);
        Assert.True(Vector3.Dot(Vector3.Normalize(cueV), rebound) > 0.9999f);
        Assert.True(Vector3.Dot(target, u) > 0.9999f);
        // One physics step of rolling may already have damped the object ball (factor 0.993).
        Assert.InRange(objV.Length() / v, objShare * 0.99f, objShare * 1.001f);
        Assert.InRange(cueV.Length() / v, cueShare * 0.99f, cueShare * 1.001f);
        if (cut > 5) Assert.Equal(0, Vector3.Dot(cueV, objV) / (cueV.Length() * objV.Length()), 3);
    }

    // ---- the break ----

    [Fact]
    public void A_full_rack_break_that_pots_spreads_the_rack_and_keeps_the_breaker_on_an_open_table()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        m.PlaceCueBall(MainScript.CUEBALL_START_POS);
        m.Shoot(At(0.5f, ShotTable.APEX_Z), 1f);
        int potted = m.Main.ballsPottedCount;
        Assert.True(potted > 0, "this break is kept because it pots");
        Assert.True(m.Main.balls[7].gObj.ActiveSelf);
        // The break's scattered balls left the rack (or dropped).
        foreach (int n in new[] { 3, 8, 9, 12 })
        {
            var b = m.Main.balls[n - 1];
            Assert.True(!b.gObj.ActiveSelf || Vector3.Distance(b.trans.Position, ShotTable.Marker(n)) > 2, $"ball {n} stayed in the rack");
        }
        Assert.True(m.Main.legalBreakDone);
        Assert.False(m.Main.bBallsAssigned);
        Assert.False(m.Main.assignBallsScheduled);
        Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
        Assert.False(m.Main.bBallInHand);
        // Balls pocketed on the break never assign groups: the tray shows them in the order they dropped.
        var down = Enumerable.Range(1, 15).Where(n => !m.Main.balls[n - 1].gObj.ActiveSelf).ToHashSet();
        Assert.Equal(potted, m.Main.pottedTray.Count);
        Assert.Equal(down, m.Main.pottedTray.Select(p => p.ballNumber).ToHashSet());
        for (int k = 0; k < potted; k++)
        {
            var p = m.Main.pottedTray[k];
            Assert.Equal(p.ballNumber, p.spriteIndex);
            Assert.Equal(25 * (k + 1) + 25, p.anchoredX);
            Assert.Equal(25, p.size);
        }
        Assert.Equal("POCKETED BALLS", m.Main.pottedTrayLabel);
    }

    [Fact]
    public void A_break_that_scratches_stands_and_the_opponent_places_anywhere()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        m.PlaceCueBall(At(-8, -20));
        m.Shoot(ShotTable.Pockets[0], 0.3f);
        Assert.Contains("Scratch! Cue Ball Pocketed", m.Banner);
        Assert.True(m.Main.legalBreakDone);
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
        Assert.Equal("Scratch!\nBob to Play", m.LastBanner);
        Assert.True(m.Main.bBallInHand);
        var start = MainScript.CUEBALL_START_POS;
        Assert.Equal(start, m.Main.currentCueBallTrans.Position);
        // Anywhere: past the head string after the first shot of the rack.
        m.Main.currentCueBallTrans.Position = At(3, 20);
        m.Main.LimitBallInHand();
        Assert.Equal(At(3, 20), m.Main.currentCueBallTrans.Position);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void A_break_without_a_pot_needs_four_balls_at_a_cushion(int balls, bool stands)
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        // The struck ball and the break's scattered balls (8, 3 and 9) all run straight at the far cushion.
        var layout = new List<(int, Vector3)> { (1, At(0, 16)), (8, At(-3, 16)), (3, At(-6, 16)), (9, At(4, 16)) };
        m.Layout(layout.Take(balls).ToArray());
        m.PlaceCueBall(At(0, -14));
        m.Shoot(At(0, 16), 0.35f);
        Assert.Equal(balls, MainScript.instance.railHitCountInThisShot);
        Assert.Equal(0, m.Main.ballsPottedCount);
        if (stands)
        {
            Assert.True(m.Main.legalBreakDone);
            Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
            Assert.Equal("Bob to Play", m.LastBanner);
            Assert.False(m.Main.bBallInHand);
            return;
        }
        Assert.Equal("You must pocket a ball or\ncause 4 balls to hit the rail.", m.LastBanner);
        Assert.False(m.Main.legalBreakDone);
        Assert.False(m.Main.ballsReplaced);
        Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
        Assert.Equal(At(0, -14), m.Main.currentCueBallTrans.Position);
        m.Host.RunSeconds(3.2f);
        Assert.True(m.Main.ballsReplaced);
        Assert.Equal(0, m.Main.strikeCount);
        Assert.All(Enumerable.Range(1, 15), n => Assert.True(m.Main.balls[n - 1].gObj.ActiveSelf));
    }

    [Fact]
    public void The_8_down_on_the_break_re_racks_for_the_same_breaker()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        // The 8 is one of the break's scattered balls: it runs the struck ball's way, into the side pocket.
        m.Layout((1, At(0, -4)), (8, At(6, 0)));
        m.PlaceCueBall(At(-6, -4));
        m.Shoot(At(0, -4) - Vector3.UnitX, 0.3f);
        Assert.False(m.Main.balls[7].gObj.ActiveSelf);
        Assert.Equal("Re-racking...\n8 Ball Pocketed", m.LastBanner);
        Assert.False(m.Main.bGameComplete);
        Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
        m.Host.RunSeconds(3.2f);
        Assert.True(m.Main.balls[7].gObj.ActiveSelf);
        Assert.False(m.Main.legalBreakDone);
    }

    [Fact]
    public void UK_a_break_that_pots_a_yellow_puts_the_breaker_on_yellows()
    {
        using var m = new Match(GAME_MODE.UK_EIGHT_BALL);
        m.Layout((11, At(9, 0)));
        m.PlaceCueBall(At(3, 0));
        m.Shoot(m.Ghost(11, SidePocketRight), 0.15f);
        Assert.Equal("You are on Yellows", m.LastBanner);
        m.Step();
        Assert.Equal(new[] { "Yellows", "Reds" }, m.Main.igPlayerGroupTexts.Select(t => t.Value));
        Assert.True(m.Main.bBallsAssigned);
        Assert.Equal(BALLS.STRIPES, m.Main.ballsAssignment[0]);
        Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
        Assert.True(m.Main.legalBreakDone);
    }

    // ---- after the break ----

    [Theory]
    [InlineData(3, "You are on Solids", BALLS.SOLID)]
    [InlineData(11, "You are on Stripes", BALLS.STRIPES)]
    public void A_clean_pot_on_an_open_table_gives_the_shooter_its_group(int ball, string message, BALLS group)
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        AfterTheBreak(m);
        m.Layout((ball, At(9, 0)), (5, At(-5, 10)));
        m.PlaceCueBall(At(3, 0));
        var panels = m.Main.igPlayerGroupTexts;
        Assert.All(panels, t => Assert.False(t.GameObject.ActiveInHierarchy));
        m.Shoot(m.Ghost(ball, SidePocketRight), 0.15f);
        Assert.Equal(message, m.LastBanner);
        Assert.True(m.Main.bBallsAssigned);
        // The player panels keep saying who has which group after the message has gone.
        m.Step(300);
        Assert.All(panels, t => Assert.True(t.GameObject.ActiveInHierarchy));
        Assert.Equal(message["You are on ".Length..], panels[0].Value);
        Assert.Equal(group == BALLS.SOLID ? "Stripes" : "Solids", panels[1].Value);
        Assert.Equal(group, m.Main.ballsAssignment[0]);
        Assert.NotEqual(group, m.Main.ballsAssignment[1]);
        Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
        Assert.Empty(m.Main.pottedTray);
        Assert.Equal("", m.Main.pottedTrayLabel);
    }

    [Fact]
    public void A_scratch_in_the_same_shot_withdraws_the_assignment()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        AfterTheBreak(m);
        m.Layout((3, At(9, 0)), (5, At(-5, 10)));
        m.PlaceCueBall(At(3, 0));
        // Follow spin runs the cue ball in after the object ball.
        m.Shoot(m.Ghost(3, SidePocketRight), 0.15f, topSpin: 0.6f);
        Assert.False(m.Main.balls[2].gObj.ActiveSelf);
        Assert.Contains("Scratch! Cue Ball Pocketed", m.Banner);
        Assert.DoesNotContain(m.Banner, t => t.StartsWith("You are on"));
        Assert.False(m.Main.bBallsAssigned);
        Assert.All(m.Main.igPlayerGroupTexts, t => Assert.False(t.GameObject.ActiveInHierarchy));
        Assert.False(m.Main.assignBallsScheduled);
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
        Assert.True(m.Main.bBallInHand);
        // The table stays open: the tray still shows the pocketed ball.
        Assert.Equal(new[] { 3 }, m.Main.pottedTray.Select(p => p.ballNumber));
        Assert.Equal("POCKETED BALLS", m.Main.pottedTrayLabel);
    }

    [Fact]
    public void Open_table_the_8_first_is_a_foul_with_ball_in_hand()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        AfterTheBreak(m);
        m.Layout((8, At(0, 5)), (3, At(-8, 15)));
        m.PlaceCueBall(At(0, -5));
        m.Shoot(At(0, 5), 0.2f);
        Assert.Contains("Foul!\n8 Ball Hit!", m.Banner);
        Assert.Equal("8 Ball Hit!\nBob to Play", m.LastBanner);
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
        Assert.True(m.Main.bBallInHand);
        Assert.True(m.Main.balls[2].rb.IsKinematic);
    }

    [Fact]
    public void A_cushion_first_shot_onto_the_wrong_group_is_an_illegal_ball_hit()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        AfterTheBreak(m);
        Solids(m, 0);
        m.Layout((11, At(6, 12)), (3, At(-8, -10)));
        m.PlaceCueBall(At(0, 2));
        // Mirror the 11 in the right cushion's line of ball centres (x = 11.5) and aim at the mirror image.
        m.Shoot(At(17, 12), 0.2f);
        Assert.True(m.Main.cueRailHit);
        Assert.Contains("Foul!\nIllegal Ball Hit!", m.Banner);
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
        Assert.True(m.Main.bBallInHand);
    }

    // The foul shows at the contact; a soft shot ends (and the turn message replaces it) within a second, a long one
    // after the banner has gone, so the reason also leads the turn message.
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.8f)]
    public void A_contact_foul_shows_at_the_contact_and_leads_the_turn_message(float power)
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        AfterTheBreak(m);
        Solids(m, 0);
        m.Layout((11, At(0, 2)), (3, At(-8, 15)));
        m.PlaceCueBall(At(0, 0));
        m.Shoot(At(0, 2), power);
        int atContact = m.Banner.IndexOf("Foul!\nIllegal Ball Hit!");
        Assert.True(atContact >= 0, string.Join(" | ", m.Banner));
        Assert.Equal("Illegal Ball Hit!\nBob to Play", m.LastBanner);
        Assert.True(m.Main.bBallInHand);
        // Bob's next shot, a legal one, starts clean.
        m.Layout((9, At(-8, 15)));
        m.PlaceCueBall(At(-8, 10));
        m.Shoot(At(-8, 15), 0.3f);
        Assert.DoesNotContain("Illegal Ball Hit!", m.LastBanner);
    }

    [Theory]
    [InlineData(0.03f, false, "Didn't Hit Rail\nBob to Play")]
    [InlineData(0.1f, true, "Missed! Bob to Play")]
    public void Fouls_by_omission_prefix_the_turn_message(float power, bool aimAway, string expected)
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        AfterTheBreak(m);
        m.Layout((3, At(0, 0)));
        m.PlaceCueBall(At(0, -3));
        m.Shoot(aimAway ? At(0, -20) : At(0, 0), power);
        Assert.Equal(expected, m.LastBanner);
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
        Assert.True(m.Main.bBallInHand);
    }

    // A pocketed object ball meets the cushion requirement: the shot is legal although nothing touched a cushion.
    [Fact]
    public void Own_ball_first_then_only_an_opponents_ball_down_passes_the_turn_without_a_foul()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        AfterTheBreak(m);
        Solids(m, 0);
        // The 3 (Alice's) sends the 11 (Bob's) straight into the right middle pocket.
        m.Layout((3, At(8, 0)), (11, At(10.5f, 0)));
        m.PlaceCueBall(At(4, 0));
        m.Shoot(At(8, 0), 0.25f);
        Assert.False(m.Main.balls[10].gObj.ActiveSelf);
        Assert.True(m.Main.balls[2].gObj.ActiveSelf);
        Assert.Equal(0, MainScript.instance.railHitCountInThisShot);
        Assert.False(m.Main.cueRailHit);
        Assert.False(m.Main.foulInThisTurn);
        Assert.DoesNotContain(m.Banner, t => t.Contains("Foul") || t.Contains("Didn't Hit Rail"));
        Assert.Equal("Bob to Play", m.LastBanner);
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
        Assert.False(m.Main.bBallInHand);
    }

    // ---- the 8 after the break ----

    [Theory]
    [InlineData(0f, TURN.PLAYER_1)]
    [InlineData(0.6f, TURN.PLAYER_2)]
    public void The_8_wins_for_a_complete_group_unless_the_cue_ball_follows_it(float topSpin, TURN winner)
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        AfterTheBreak(m);
        Solids(m, 7);
        m.Layout((8, At(9, 0)), (12, At(-5, 10)));
        m.PlaceCueBall(At(3, 0));
        m.Shoot(m.Ghost(8, SidePocketRight), 0.15f, topSpin);
        Assert.Equal(topSpin > 0, m.Main.cueBallPotted || m.Banner.Contains("Scratch! Cue Ball Pocketed"));
        Assert.True(m.Main.bGameComplete);
        Assert.Equal(winner, m.Main.gameWinner);
        Assert.Equal("8 Ball Pocketed", m.LastBanner);

        // 2.5 s later the loading screen, 1.5 s after that the game-over screen, the statistics and the save.
        var save = SaveSystem.saveData;
        Assert.Null(m.Main.gameOverTexts);
        int releases = m.Host.Os.FreeMemoryReleases;
        m.Host.RunSeconds(4.1f);
        var t = m.Main.gameOverTexts;
        Assert.NotNull(t);
        // the match is over and nothing moves: its leftovers go back to the system
        Assert.Equal(releases + 1, m.Host.Os.FreeMemoryReleases);
        Assert.Equal("Game Complete", t.title);
        Assert.Equal(new[] { "PLAY AGAIN", "MAIN MENU" }, t.buttons);
        Assert.Equal("", t.rackLine);
        Assert.Equal(winner, t.winner);
        Assert.Equal(1, save.gamesPlayedVsHuman);
        // The counts are the device owner's: a win by player 2 is a game played, not won.
        Assert.Equal(winner == TURN.PLAYER_1 ? 1 : 0, save.gamesWonVsHuman);
        Assert.Equal(0, save.gamesPlayedVsCPU);
        Assert.InRange(save.timePlayed, (int)m.Host.Clock - 1, (int)m.Host.Clock + 1);
        Assert.Contains("\"gamesPlayedVsHuman\":1", File.ReadAllText(m.Main.saveSystem.FilePath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_seventh_ball_and_the_8_in_one_shot_win_in_either_order(bool seventhFirst)
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        AfterTheBreak(m);
        Solids(m, 6);
        var (sevenDownAt, eightDownAt) = m.ShootTwoPots(7, 8, seventhFirst, (12, At(-5, -10)));
        Assert.Equal(seventhFirst, sevenDownAt < eightDownAt);
        Assert.False(m.Main.cueBallPotted);
        Assert.True(m.Main.bGameComplete);
        Assert.Equal(TURN.PLAYER_1, m.Main.gameWinner);
        Assert.Equal("8 Ball Pocketed", m.LastBanner);
    }
}
