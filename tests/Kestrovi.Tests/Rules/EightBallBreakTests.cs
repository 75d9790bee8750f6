using System.Numerics;
using Kestrovi.Platform;
using Kestrovi.Tests.Core;

namespace Kestrovi.Tests.Rules;

// The break on the game's own table scene, with its pockets, mouths and jaws.
public sealed class EightBallBreakTests
{
    // Hard breaks once lost a ball that ran fast into a corner pocket, over the hole and off the table, so the shot
    // never ended; the pocket's back now stops it. Full power stays here as that fixture.
    [Theory]
    [InlineData(0.6f)]
    [InlineData(0.8f)]
    [InlineData(1.0f)]
    public void A_break_on_the_game_table_is_refereed_to_a_consistent_outcome(float power)
    {
        var said = new List<string>();
        Kestrovi.Platform.Log.Quiet = true;
        try
        {
            using var b = new TableBreak();
            var m = b.Ms;
            NotificationScript.messageShown = said.Add;
            Assert.NotNull(m.cueParentObjTransform);
            Assert.True(b.BallInHandAfterToss);
            m.HitTheBall(power);
            Assert.True(m.checkFixedUpdateBallTouch, $"cast from {m.cueBallPosOnHit} along {m.cueBallHitVector} v {m.currentCueBallRBody.Velocity} mask {m.ballsLayerMask}");
            bool stood = b.RunToRest();
            Assert.True(stood, "still moving: cue " + m.currentCueBallTrans.Position + " " + m.currentCueBallRBody.Velocity + " spin " + m.spinRotationY + " " + string.Join("; ", m.balls.Where(x => x.gObj.ActiveInHierarchy && x.rb.Velocity.Length() > 0.1f).Select(x => x.gObj.Name + " " + x.trans.Position + " " + x.rb.Velocity)));
            b.Host.RunFrames(1);

            Assert.Equal(1, m.strikeCount);
            Assert.True(m.firstBallTouched);
            bool eightDown = !m.balls[7].gObj.ActiveSelf;
            bool potted = m.ballsPottedCount > 0;
            if (eightDown) Assert.Contains("Re-racking...\n8 Ball Pocketed", said);
            else if (m.foulInThisTurn || potted || m.railHitCountInThisShot >= 4)
            {
                Assert.True(m.legalBreakDone);
                Assert.False(m.bBallsAssigned);
                // The breaker keeps the table after a clean pot; a foul or a dry break passes it.
                bool keeps = potted && !m.foulInThisTurn;
                Assert.Equal(keeps ? TURN.PLAYER_1 : TURN.PLAYER_2, m.currentTurn);
                Assert.Equal(m.foulInThisTurn, m.bBallInHand);
            }
            else Assert.Contains("You must pocket a ball or\ncause 4 balls to hit the rail.", said);
        }
        finally { Kestrovi.Platform.Log.Quiet = false; }
    }
}
