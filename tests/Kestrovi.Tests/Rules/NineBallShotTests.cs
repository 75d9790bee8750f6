using System.Numerics;
using static Kestrovi.Tests.Rules.Match;

namespace Kestrovi.Tests.Rules;

// Nine-ball on the test table: real shots, then what the referee made of them.
public sealed class NineBallShotTests
{
    static readonly Vector3 RightMiddle = ShotTable.Pockets[3];
    static readonly Vector3 NearRightCorner = ShotTable.Pockets[1];

    static Match AfterTheBreak()
    {
        var m = new Match(GAME_MODE.NINE_BALL);
        m.Main.legalBreakDone = true;
        m.Main.strikeCount = 1;
        return m;
    }

    /// <summary>Only the listed balls on the table (the fixture parks the 8 unless it is listed), and the lowest of them the target.</summary>
    static void Table(Match m, params (int ball, Vector3 pos)[] keep)
    {
        m.Layout(keep);
        if (!keep.Any(k => k.ball == 8)) m.Main.balls[7].gObj.SetActive(false);
        m.Main.nineBallNextTarget = keep.Min(k => k.ball) - 1;
    }

    bool On(Match m, int n) => m.Main.balls[n - 1].gObj.ActiveSelf;

    [Fact]
    public void The_lowest_ball_potted_with_another_moves_the_target_past_both_and_the_shooter_plays_on()
    {
        using var m = AfterTheBreak();
        // The 1 is sent into the 3, which lies in the middle pocket's mouth; both drop. The 2 stays up.
        Table(m, (1, At(9.2f, 0)), (3, At(11.6f, 0)), (2, At(-6, 15)), (4, At(-6, -15)), (9, At(6, 18)));
        m.PlaceCueBall(At(4, 0));
        m.Shoot(At(9.2f, 0), 0.2f);
        Assert.False(On(m, 1));
        Assert.False(On(m, 3));
        Assert.Equal(1, m.Main.nineBallNextTarget);
        // The indicator: the 2 to hit, then the 4 (the 3 is gone).
        Assert.Same(m.Main.guiBallsTex[2], m.Main.guiBallDisplayImg.Sprite);
        Assert.Same(m.Main.guiBallsTex[4], m.Main.guiBallDisplay2ndImg.Sprite);
        Assert.True(MainScript.instance.currentTurn == TURN.PLAYER_1, string.Join(" | ", m.Banner));
        Assert.False(m.Main.foulInThisTurn);
    }

    [Theory]
    // A combination: the 1, the lowest, is hit first and drives the 9 into the middle pocket.
    [InlineData(false)]
    // The last lower ball and the 9 together: the 1 sends the 9 in and, struck again by the following cue ball, drops after it.
    [InlineData(true)]
    public void The_9_potted_by_a_legal_shot_wins_at_once(bool lastLowerToo)
    {
        using var m = AfterTheBreak();
        if (lastLowerToo) Table(m, (1, At(9.98f, 0)), (9, At(11, 0)));
        else Table(m, (1, At(8, 0)), (9, At(10.8f, 0)), (2, At(-6, 15)));
        m.PlaceCueBall(At(lastLowerToo ? 6.5f : 4, 0));
        m.Shoot(At(lastLowerToo ? 9.98f : 8, 0), lastLowerToo ? 0.1f : 0.2f, topSpin: lastLowerToo ? 0.15f : 0);
        Assert.False(On(m, 9), string.Join(" | ", m.Banner) + " 1 at " + m.Main.balls[0].trans.Position + " 9 at " + m.Main.balls[8].trans.Position);
        Assert.Equal(!lastLowerToo, On(m, 1) || m.Main.nineBallNextTarget != 8);
        Assert.True(m.Main.bGameComplete);
        Assert.True(TURN.PLAYER_1 == m.Main.gameWinner, string.Join(" | ", m.Banner));
        Assert.Contains("9 Ball Pocketed", m.Banner);
        Assert.Equal(1, m.Main.playersRackWonArray[0]);
    }

    [Fact]
    public void The_9_potted_on_a_foul_comes_back_clear_of_the_ball_on_its_spot_and_the_opponent_has_ball_in_hand()
    {
        using var m = AfterTheBreak();
        var spot = m.Main.balls[8].startPos;
        // The 5 is hit first with the 3 on the table; the 5 drives the 9 into the middle pocket. The 4 sits on the 9's spot.
        Table(m, (3, At(-6, -15)), (4, spot + new Vector3(0.3f, 0, 0)), (5, At(8, 0)), (9, At(10.8f, 0)));
        m.PlaceCueBall(At(4, 0));
        m.Shoot(At(8, 0), 0.2f);
        Assert.Contains("Foul!\nIllegal Ball Hit!", m.Banner);
        Assert.True(On(m, 9));
        Assert.False(m.Main.bGameComplete);
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
        Assert.True(m.Main.bBallInHand);
        Assert.Equal(2, m.Main.nineBallNextTarget);
        m.Step(20);
        var nine = m.Main.balls[8].trans.Position;
        var four = m.Main.balls[3].trans.Position;
        Assert.Equal(1f, Vector3.Distance(nine, four), 3);
        // Pushed straight out from the 4, away from where the 4 lay relative to the spot.
        Assert.True(nine.X < four.X);
    }

    [Theory]
    // The 9 was the last ball: a scratch with it hands the rack to the opponent.
    [InlineData(true)]
    // The 9 hit first with the 2 still up, and the cue ball follows it in: no winner; it comes back and the turn passes.
    [InlineData(false)]
    public void The_9_and_the_cue_ball_in_the_same_shot(bool nineIsLast)
    {
        using var m = AfterTheBreak();
        // A straight pot into the near corner with follow: the cue ball runs in after the 9.
        if (nineIsLast) Table(m, (9, At(9.3f, -22.1f)));
        else Table(m, (2, At(-6, 15)), (9, At(9.3f, -22.1f)));
        m.PlaceCueBall(At(5.3f, -18.1f));
        m.Shoot(At(9.3f, -22.1f), 0.45f, topSpin: 1);
        Assert.Contains("Scratch! Cue Ball Pocketed", m.Banner);
        Assert.Equal(nineIsLast, m.Main.bGameComplete);
        if (nineIsLast) Assert.Equal(TURN.PLAYER_2, m.Main.gameWinner);
        else
        {
            Assert.True(On(m, 9));
            Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
            Assert.True(m.Main.bBallInHand);
        }
    }

    [Fact]
    public void A_miss_passes_the_turn_with_ball_in_hand_anywhere_and_a_clean_miss_without()
    {
        using var m = AfterTheBreak();
        Table(m, (2, At(0, 0)), (9, At(6, 18)));
        m.PlaceCueBall(At(0, -8));
        m.Shoot(At(8, -8), 0.2f);
        Assert.Equal("Missed! Bob to Play", m.LastBanner);
        Assert.True(m.Main.bBallInHand);
        m.Main.currentCueBallTrans.Position = At(-9, 20);
        m.Main.LimitBallInHand();
        Assert.Equal(At(-9, 20), m.Main.currentCueBallTrans.Position);

        m.PlaceCueBall(At(0, -8));
        m.Shoot(At(0, 0), 0.3f);
        Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
        Assert.False(m.Main.bBallInHand);
    }
}
