using System.Numerics;
using Kestrovi.Platform;
using static Kestrovi.Tests.Rules.Match;

namespace Kestrovi.Tests.Rules;

// The cue ball whose first contact is a cushion leaves along the guide's line; that rule must never act on a held
// ball, and never put the ball off the bed or into another ball.
public sealed class CushionFirstTests
{
    static void AssertOnTheBed(MainScript ms)
    {
        var p = ms.currentCueBallTrans.Position;
        Assert.Equal(ShotTable.BED_Y, p.Y, 3);
        Assert.InRange(p.X, -11.51f, 11.51f);
        Assert.InRange(p.Z, -24.31f, 24.31f);
        foreach (var b in ms.balls.Where(b => b.gObj.ActiveSelf))
            Assert.True(Vector3.Distance(b.trans.Position, p) > 0.98f, "the cue ball is inside ball " + b.gObj.Name);
    }

    [Fact]
    public void A_held_ball_dragged_against_a_side_cushion_stays_on_the_cloth()
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        Assert.True(m.Main.bBallInHand);
        Assert.Equal(0, m.Main.strikeCount);
        // Drag to the side, well past the cushion, and hold the ball there.
        m.Host.Script.Down(640, 300);
        m.Step();
        for (int i = 1; i <= 60; i++)
        {
            m.Host.Script.Move(640 + 12 * i, 300);
            m.Step();
        }
        float x = m.Main.currentCueBallTrans.Position.X;
        Assert.Equal(11.5f, MathF.Abs(x), 2);
        m.Step(30);
        m.Host.Script.Up();
        m.Step(30);
        AssertOnTheBed(m.Main);
        Assert.Equal(x, m.Main.currentCueBallTrans.Position.X, 3);
    }

    public static IEnumerable<object[]> StalePredictions() => new[]
    {
        new object[] { "past the cushion", new Vector3(13.5f, ShotTable.BED_Y, 6) },
        new object[] { "inside a ball", new Vector3(-6, ShotTable.BED_Y, 10) },
        new object[] { "across the table", new Vector3(-11.5f, ShotTable.BED_Y, -20) },
        new object[] { "under the table", Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(StalePredictions))]
    public void A_prediction_that_does_not_fit_the_contact_is_not_applied(string what, Vector3 predicted)
    {
        using var m = new Match(GAME_MODE.EIGHT_BALL);
        m.Main.legalBreakDone = true;
        m.Main.strikeCount = 1;
        m.Layout((3, At(-6, 10)));
        m.PlaceCueBall(At(0, 0));
        m.Aim(m.YawTo(At(11.5f, 6)));
        // As a guide that did not see the last turn of the aim would leave it.
        m.Main.guideColRingPosVec = predicted;
        m.Main.HitTheBall(0.3f);
        // Frame by frame: the cue ball stays on the bed and moves as a rolling ball does, never jumping.
        var last = m.Main.currentCueBallTrans.Position;
        for (int f = 0; f < 3000 && !m.Main.bBallIsStanding; f++)
        {
            m.Step();
            var p = m.Main.currentCueBallTrans.Position;
            Assert.True(Vector3.Distance(p, last) < 1f, what + ": the cue ball jumped from " + last + " to " + p);
            last = p;
            AssertOnTheBed(m.Main);
        }
        Assert.True(m.Main.bBallIsStanding, what + ": the balls never stopped");
        Assert.True(m.Main.cueRailHit, what);
    }
}
