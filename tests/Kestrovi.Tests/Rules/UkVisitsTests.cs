using System.Numerics;
using static Kestrovi.Tests.Rules.Match;

namespace Kestrovi.Tests.Rules;

// UK eight-ball: after a foul the incoming player has two visits, the first a free shot.
public sealed class UkVisitsTests
{
    static Match OpenTableAfterBreak()
    {
        var m = new Match(GAME_MODE.UK_EIGHT_BALL);
        m.Main.legalBreakDone = true;
        m.Main.strikeCount = 1;
        return m;
    }

    /// <summary>A soft touch that reaches no cushion: a foul by omission.</summary>
    static void Foul(Match m)
    {
        m.Layout((3, At(0, 0)), (12, At(-6, 18)));
        m.PlaceCueBall(At(0, -3));
        m.Shoot(At(0, 0), 0.03f);
    }

    /// <summary>A clean shot that pots nothing: the 3 runs to the far cushion.</summary>
    static void CleanMiss(Match m)
    {
        m.Layout((3, At(0, 15)), (12, At(-6, 18)));
        m.PlaceCueBall(At(0, 8));
        m.Shoot(At(0, 15), 0.2f);
    }

    [Fact]
    public void A_foul_gives_two_visits_and_a_clean_miss_on_the_first_keeps_the_turn()
    {
        using var m = OpenTableAfterBreak();
        Foul(m);
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
        // The turn message and the visits message come in the same frame: only the second is seen, so the foul's
        // reason leads it.
        Assert.Equal("Didn't Hit Rail\nBob has two visits.", m.LastBanner);
        Assert.True(m.Main.UK8BallFreeShotOn);
        Assert.True(m.Main.UK8BallFirstFreeShot);
        // UK: ball in hand only when the cue ball went down.
        Assert.False(m.Main.bBallInHand);

        CleanMiss(m);
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
        Assert.Equal("Bob is awarded a 2nd visit.", m.LastBanner);
        Assert.False(m.Main.UK8BallFreeShotOn);
        Assert.False(m.Main.UK8BallFirstFreeShot);

        CleanMiss(m);
        Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
        Assert.Equal("Alice to Play", m.LastBanner);
        Assert.False(m.Main.UK8BallFreeShotOn);
    }

    [Fact]
    public void A_pot_on_the_first_visit_keeps_the_extra_visit_for_later()
    {
        using var m = OpenTableAfterBreak();
        Foul(m);
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
        // Bob's free shot pots a yellow: the groups are set and he plays on, still holding his extra visit.
        m.Layout((11, At(9, 0)), (5, At(-5, 10)));
        m.PlaceCueBall(At(3, 0));
        m.Shoot(m.Ghost(11, ShotTable.Pockets[3]), 0.15f);
        Assert.Equal("You are on Yellows", m.LastBanner);
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
        Assert.True(m.Main.UK8BallFreeShotOn);
        Assert.False(m.Main.UK8BallFirstFreeShot);

        // A clean miss (a yellow to the far cushion) uses the extra visit; the next one passes the turn.
        m.Layout((12, At(0, 15)), (5, At(-6, 18)));
        m.PlaceCueBall(At(0, 8));
        m.Shoot(At(0, 15), 0.2f);
        Assert.Equal("Bob is awarded a 2nd visit.", m.LastBanner);
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);

        m.Layout((12, At(0, 15)), (5, At(-6, 18)));
        m.PlaceCueBall(At(0, 8));
        m.Shoot(At(0, 15), 0.2f);
        Assert.Equal("Alice to Play", m.LastBanner);
        Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
        Assert.False(m.Main.UK8BallFreeShotOn);
    }

    [Fact]
    public void Holding_the_extra_visit_a_wrong_ball_first_is_still_a_foul_after_the_free_shot()
    {
        using var m = OpenTableAfterBreak();
        Foul(m);
        m.Main.bBallsAssigned = true;
        m.Main.ballsAssignment[0] = BALLS.SOLID;
        m.Main.ballsAssignment[1] = BALLS.STRIPES;
        // Bob's free shot pots one of his yellows, so he keeps the extra visit; then he hits a red first.
        m.Layout((11, At(9, 0)), (5, At(-5, 10)));
        m.PlaceCueBall(At(3, 0));
        m.Shoot(m.Ghost(11, ShotTable.Pockets[3]), 0.15f);
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
        Assert.True(m.Main.UK8BallFreeShotOn);

        m.Layout((3, At(0, 15)), (12, At(-6, 18)));
        m.PlaceCueBall(At(0, 8));
        m.Shoot(At(0, 15), 0.2f);
        Assert.Contains("Foul!\nIllegal Ball Hit!", m.Banner);
        Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
        Assert.Equal("Illegal Ball Hit!\nAlice has two visits.", m.LastBanner);
    }

    [Fact]
    public void A_free_shot_may_hit_any_ball_first()
    {
        using var m = OpenTableAfterBreak();
        Foul(m);
        // Bob is given yellows by hand; his free shot hits a red first.
        m.Main.bBallsAssigned = true;
        m.Main.ballsAssignment[0] = BALLS.SOLID;
        m.Main.ballsAssignment[1] = BALLS.STRIPES;
        CleanMiss(m);
        Assert.DoesNotContain("Foul!\nIllegal Ball Hit!", m.Banner);
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
        Assert.Equal("Bob is awarded a 2nd visit.", m.LastBanner);
    }

    [Fact]
    public void Fouling_while_holding_the_extra_visit_passes_the_turn_and_the_two_visits()
    {
        using var m = OpenTableAfterBreak();
        Foul(m);
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
        Foul(m);
        Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
        Assert.Equal("Didn't Hit Rail\nAlice has two visits.", m.LastBanner);
        Assert.True(m.Main.UK8BallFreeShotOn);
    }

    [Fact]
    public void A_foul_on_the_second_visit_hands_two_visits_back()
    {
        using var m = OpenTableAfterBreak();
        Foul(m);
        CleanMiss(m);
        Assert.Equal("Bob is awarded a 2nd visit.", m.LastBanner);
        // The second visit is played under the normal rules, and its foul gives the opponent the two visits.
        Foul(m);
        Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
        Assert.Equal("Didn't Hit Rail\nAlice has two visits.", m.LastBanner);
        Assert.True(m.Main.UK8BallFreeShotOn);
        Assert.True(m.Main.UK8BallFirstFreeShot);
    }

    [Fact]
    public void A_scratch_gives_ball_in_hand_inside_the_D()
    {
        using var m = OpenTableAfterBreak();
        m.Layout((3, At(5, 5)));
        m.PlaceCueBall(At(-8, -20));
        m.Shoot(ShotTable.Pockets[0], 0.3f);
        Assert.True(m.Main.bBallInHand);
        Assert.Equal("Scratch!\nBob has two visits.", m.LastBanner);
        m.Main.currentCueBallTrans.Position = At(8, -20);
        m.Main.LimitBallInHand();
        var p = m.Main.currentCueBallTrans.Position;
        Assert.Equal(4.5f, Vector3.Distance(p, MainScript.CUEBALL_START_POS), 3);
        Assert.True(p.Z < MainScript.CUEBALL_START_POS.Z);
        // Nothing in front of the baulk line.
        m.Main.currentCueBallTrans.Position = At(1, -12);
        m.Main.LimitBallInHand();
        Assert.Equal(At(1, MainScript.CUEBALL_START_POS.Z), m.Main.currentCueBallTrans.Position);
    }

    [Theory]
    // Reds all down: the black wins.
    [InlineData(7, false, TURN.PLAYER_1, "8 Ball Pocketed")]
    // A red still up: the black down loses the frame.
    [InlineData(6, false, TURN.PLAYER_2, "8 Ball Pocketed")]
    // On the break: the balls are racked again for the same breaker.
    [InlineData(0, true, null, "Re-racking...\n8 Ball Pocketed")]
    public void The_black_ends_the_frame_or_re_racks(int redsDown, bool onTheBreak, TURN? winner, string message)
    {
        using var m = new Match(GAME_MODE.UK_EIGHT_BALL);
        if (!onTheBreak)
        {
            m.Main.legalBreakDone = true;
            m.Main.strikeCount = 1;
            m.Main.bBallsAssigned = true;
            m.Main.ballsAssignment[0] = BALLS.SOLID;
            m.Main.ballsAssignment[1] = BALLS.STRIPES;
            m.Main.ballsPottedArray[0] = redsDown;
        }
        m.Layout((8, At(9, 0)), (12, At(-5, 10)));
        m.PlaceCueBall(At(3, 0));
        m.Shoot(m.Ghost(8, ShotTable.Pockets[3]), 0.15f);
        Assert.False(m.Main.balls[7].gObj.ActiveSelf);
        Assert.Equal(message, m.LastBanner);
        Assert.Equal(winner.HasValue, m.Main.bGameComplete);
        if (winner.HasValue) Assert.Equal(winner.Value, m.Main.gameWinner);
        else Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
    }

    [Fact]
    public void On_an_open_table_the_indicator_alternates_red_and_yellow_each_second_then_shows_the_group()
    {
        using var m = OpenTableAfterBreak();
        var seen = new List<Kestrovi.Platform.Sprite>();
        for (int i = 0; i < 4; i++)
        {
            m.Host.RunSeconds(1);
            seen.Add(m.Main.guiBallDisplayImg.Sprite);
        }
        var red = m.Main.guiBallsTex[16];
        var yellow = m.Main.guiBallsTex[17];
        Assert.All(seen, s => Assert.True(s == red || s == yellow));
        for (int i = 1; i < seen.Count; i++) Assert.NotSame(seen[i - 1], seen[i]);

        m.Main.bBallsAssigned = true;
        MainScript.instance.currentTurn = TURN.PLAYER_2;
        m.Main.ballsAssignment[1] = BALLS.STRIPES;
        m.Host.RunSeconds(1.1f);
        Assert.Same(yellow, m.Main.guiBallDisplayImg.Sprite);
        m.Main.ballsPottedArray[1] = 7;
        m.Host.RunSeconds(1.1f);
        Assert.Same(m.Main.guiBallsTex[22], m.Main.guiBallDisplayImg.Sprite);
    }
}
