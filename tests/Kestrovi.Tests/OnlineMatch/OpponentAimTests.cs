using System.Numerics;
using Kestrovi.Online.Wire;
using Kestrovi.Platform;

namespace Kestrovi.Tests.OnlineMatch;

/// <summary>
/// The opponent's aim shown on the waiting game's table moves the cue and the held cue ball for the eye only: the
/// stamped strike played after it ends on the same steps, table and match digests as on a table that showed nothing.
/// </summary>
public class OpponentAimTests
{
    static Rigidbody[] Bodies(MainScript m) => m.balls.Where(b => b?.rb != null).Select(b => b.rb).Append(m.currentCueBallRBody).ToArray();

    /// <summary>Aims that sweep the cue round, draw it back, move the tip and carry the held ball across the table.</summary>
    static Aim SweepAim(int k)
    {
        var q = MathUtil.Euler(0, -60 + 9 * k, 0);
        return new Aim
        {
            ShotNo = 1,
            RotX = Bits.Of(q.X),
            RotY = Bits.Of(q.Y),
            RotZ = Bits.Of(q.Z),
            RotW = Bits.Of(q.W),
            Power = Bits.Of(k / 20f),
            SpinX = Bits.Of(0.5f),
            SpinY = Bits.Of(-0.6f),
            InHand = true,
            PlaceX = Bits.Of(-6 + 0.5f * k),
            PlaceZ = Bits.Of(4 - 0.7f * k),
        };
    }

    /// <summary>One game's shot: set up, (shown the opponent's aims or not), then the strike played from the agreed table.</summary>
    static (ulong tableBefore, ulong table, ulong match, int steps, float yawShown, Vector3 ballShown) Play(string shot, bool show)
    {
        using var run = new GameRun(seed: 5, realScene: true);
        var (m, power) = StrikeWireTests.Prepare(run, shot);
        var strike = m.CaptureStrike(power, 1, m.OnlineTableHash(), m.CueBallInHandForStrike);
        var hand = m.OnlineHandArea();
        bool inHand = shot.Contains("in hand");
        // The waiting game holds the opponent's cue ball in hand until the strike comes.
        if (inHand) m.GoToBallInHand();
        var agreed = PhysicsSnapshot.Capture(Bodies(m));
        var view = new OpponentAim();
        for (int k = 0; k < 20; k++)
        {
            if (show)
            {
                view.Take(SweepAim(k));
                view.Current(out float yaw, out float p, out var spin, out var place);
                m.ShowOpponentAim(yaw, p, spin, view.InHand ? place : null);
            }
            run.Host.Step();
        }
        if (show)
        {
            // The last aim's glide run out: the cue rests on it.
            Thread.Sleep(OpponentAim.GLIDE + TimeSpan.FromMilliseconds(20));
            view.Current(out float yaw, out float p, out var spin, out var place);
            m.ShowOpponentAim(yaw, p, spin, view.InHand ? place : null);
        }
        run.Host.Step();
        float yawShown = m.cueParentObjTransform.EulerAngles.Y;
        var ballShown = m.currentCueBallTrans.Position;

        // As the game does with a stamped strike: the agreed table back, the shot's random source and clock, the strike.
        agreed.Restore();
        ulong tableBefore = m.OnlineTableHash();
        m.PrepareOnlineStrike(77, 1);
        Assert.Null(m.ApplyStrike(strike, hand));
        var inPlay = ShotInPlay.Struck(m, 77, 1);
        Assert.True(run.Host.RunUntil(() => inPlay.Ended(m), 6000), shot + ": the shot never ended");
        var end = inPlay.End(m);
        return (tableBefore, end.TableHash, end.MatchHash, end.Steps, yawShown, ballShown);
    }

    [Theory]
    [InlineData("cut with side and draw")]
    [InlineData("ball in hand anywhere")]
    public void The_opponents_aim_shown_while_waiting_leaves_the_shot_and_its_digests_as_on_a_table_that_showed_nothing(string shot)
    {
        var plain = Play(shot, show: false);
        var shown = Play(shot, show: true);

        // The aim was shown: the cue turned to the last aim, the held ball carried to where the opponent held it.
        float last = OpponentAim.YawOf(SweepAim(19));
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(shown.yawShown, last)) < 0.5f, $"{shot}: the cue shows {shown.yawShown}, the last aim was {last}");
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(plain.yawShown, last)) > 5, $"{shot}: the table that showed nothing aims at {plain.yawShown}");
        if (shot.Contains("in hand"))
        {
            var held = SweepAim(19);
            Assert.Equal(Bits.F(held.PlaceX), shown.ballShown.X, 3);
            Assert.Equal(Bits.F(held.PlaceZ), shown.ballShown.Z, 3);
        }

        Assert.Equal(plain.tableBefore, shown.tableBefore);
        Assert.True(plain.steps > 10, shot + ": the shot took " + plain.steps + " steps");
        Assert.Equal(plain.steps, shown.steps);
        Assert.Equal(plain.table, shown.table);
        Assert.Equal(plain.match, shown.match);
    }

    [Fact]
    public void An_aim_glides_from_the_one_shown_to_the_newest_and_a_new_shot_starts_where_its_first_aim_is()
    {
        static Aim At(int shot, float yaw)
        {
            var q = MathUtil.Euler(0, yaw, 0);
            return new Aim { ShotNo = shot, RotX = Bits.Of(q.X), RotY = Bits.Of(q.Y), RotZ = Bits.Of(q.Z), RotW = Bits.Of(q.W) };
        }
        var v = new OpponentAim();
        Assert.False(v.Has);
        v.Take(At(3, 170));
        v.Current(out float yaw, out _, out _, out _);
        Assert.Equal(170, yaw, 2);
        // Across the back of the circle, the short way round: 170 to -170 passes 180, never 0.
        v.Take(At(3, -170));
        v.Current(out yaw, out _, out _, out _);
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(yaw, 170)) < 20.5f && MathF.Abs(MathUtil.DeltaAngle(yaw, 0)) > 150, "the glide starts at " + yaw);
        // Aims quicker than the glide: the cue is never more than one message behind the newest.
        v.Take(At(3, -150));
        v.Take(At(3, -130));
        v.Current(out yaw, out _, out _, out _);
        Assert.True(MathUtil.DeltaAngle(-150, yaw) >= -0.5f && MathUtil.DeltaAngle(yaw, -130) >= -0.5f, "shown at " + yaw);
        Thread.Sleep(OpponentAim.GLIDE + TimeSpan.FromMilliseconds(30));
        v.Current(out yaw, out _, out _, out _);
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(yaw, -130)) < 0.01f, "the glide ends at " + yaw);
        v.Take(At(4, 20));
        v.Current(out yaw, out _, out _, out _);
        Assert.Equal(20, yaw, 2);
    }
}
