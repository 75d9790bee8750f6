/*
 * Checks which ball auto-aim chooses and that the cue really turns to it. PoolTable lays out the
 * balls, AutoTargetIndex gives the choice, and DoAutoTarget or ResetCueAndCamDirection turns the
 * pivot, which is compared with the yaw YawTo computes from the positions. Indices are one less
 * than ball numbers: solids are 0 to 6, the 8 ball is 7 and stripes are 8 to 14.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Controls;

public class AutoAimTests
{
    const float Y = 13.95f;

    /// <summary>Balls 1–15 in a loose grid ahead of the cue ball, none touching.</summary>
    static ControlsFixture PoolTable()
    {
        var f = new ControlsFixture();
        var c = f.CueBall.Position;
        // Five to a row, using integer division for the row: ball 1 is at X -7, ball 5 at X 7, and
        // ball 6 starts the next row 3 further on.
        for (int n = 1; n <= 15; n++)
            f.AddBall(n, new Vector3(-7 + (n - 1) % 5 * 3.5f, Y, c.Z + 12 + (n - 1) / 5 * 3f));
        f.Step();
        return f;
    }

    /// <summary>
    /// Zero points along +Z and grows towards +X. An offset of (-7, 12) gives -30.3, returned as
    /// 329.7 to match EulerAngles.
    /// </summary>
    static float YawTo(ControlsFixture f, int index)
    {
        var d = f.Ms.balls[index].trans.Position - f.CueBall.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.RAD2DEG;
        return yaw < 0 ? yaw + 360 : yaw;
    }

    [Fact]
    public void Aiming_at_a_ball_turns_the_pivot_and_the_aim_state_to_it()
    {
        var f = PoolTable();
        f.Ms.ResetCueAndCamDirection(4);
        float yaw = YawTo(f, 4);
        Assert.Equal(yaw, f.Pivot.EulerAngles.Y, 2);
        Assert.Equal(0, f.Pivot.EulerAngles.X, 3);
        // Target and eased value must both jump to the new yaw; if either kept the old one, the
        // following frames would swing the cue away again.
        Assert.Equal(yaw, f.Ms.inputToRotTarget.X, 2);
        Assert.Equal(yaw, f.Ms.inputToRotValue.X, 2);
        Assert.Equal(yaw, f.Ms.cueRotValueX, 2);
        // The aim stays there on the next frames.
        f.Step(10);
        Assert.Equal(yaw, f.Pivot.EulerAngles.Y, 2);
    }

    [Fact]
    public void Auto_aim_takes_the_first_of_the_players_group_with_a_clear_path()
    {
        var f = PoolTable();
        var ms = f.Ms;
        ms.bBallsAssigned = true;
        ms.ballsAssignment = new[] { BALLS.STRIPES, BALLS.SOLID };
        // Ball 9 (index 8) is off the table, and a blocker hides ball 10 (index 9).
        ms.balls[8].gObj.SetActive(false);
        var ten = ms.balls[9].trans.Position;
        // Number 16 goes into slot 15, past both groups, so it blocks the path without replacing a
        // real ball or becoming a target.
        f.AddBall(16, Vector3.Lerp(f.CueBall.Position, ten, 0.5f));
        Assert.False(ms.HasClearPath(9));
        Assert.True(ms.HasClearPath(10));
        Assert.Equal(10, ms.AutoTargetIndex());
        ms.DoAutoTarget();
        Assert.Equal(YawTo(f, 10), f.Pivot.EulerAngles.Y, 2);
    }

    [Fact]
    public void Auto_aim_falls_back_to_the_first_ball_on_the_table_and_goes_for_the_8_once_the_group_is_down()
    {
        var f = PoolTable();
        var ms = f.Ms;
        // The wall's balls stand 1 apart, which is their diameter, so it has no gaps. Their
        // numbers repeat and overwrite slots, but the earlier objects stay in the scene and still
        // block.
        ms.bBallsAssigned = true;
        // A wall of balls in front of the cue ball hides every solid.
        for (int i = 0; i < 9; i++) f.AddBall(17 + i % 5, new Vector3(-4 + i, Y, f.CueBall.Position.Z + 2));
        for (int n = 1; n <= 2; n++) ms.balls[n - 1].gObj.SetActive(false);
        Assert.Equal(2, ms.AutoTargetIndex());
        // Seven potted is the whole group. Solids 3 to 7 are still on the table, so the choice of
        // index 7 comes from this count.
        ms.ballsPottedArray[0] = 7;
        Assert.Equal(7, ms.AutoTargetIndex());
    }

    [Fact]
    public void On_an_open_table_auto_aim_picks_either_group()
    {
        var f = PoolTable();
        var picks = new HashSet<int>();
        for (int i = 0; i < 20; i++) picks.Add(f.Ms.AutoTargetIndex());
        // The choice varies between calls, yet only two results may occur: one solid and one
        // stripe, never the 8 ball.
        Assert.Equal(2, picks.Count);
        Assert.Contains(picks, i => i < 7);
        Assert.Contains(picks, i => i >= 8);
    }

    [Fact]
    public void Nine_ball_aims_at_the_lowest_ball_clear_or_not()
    {
        var f = PoolTable();
        f.Ms.gameMode = GAME_MODE.NINE_BALL;
        f.Ms.nineBallNextTarget = 5;
        // Blocks the way to index 5, which is ball 6, since nineBallNextTarget is an index too.
        f.AddBall(16, Vector3.Lerp(f.CueBall.Position, f.Ms.balls[5].trans.Position, 0.5f));
        Assert.Equal(5, f.Ms.AutoTargetIndex());
    }

    [Theory]
    [InlineData(MODE_TYPE.PRACTICE, true, false)]
    [InlineData(MODE_TYPE.VS_HUMAN, false, false)]   // auto-aim switched off in the settings
    [InlineData(MODE_TYPE.VS_CPU, true, true)]
    public void Auto_aim_only_in_the_two_player_modes_and_when_enabled(MODE_TYPE mode, bool enabled, bool turns)
    {
        var f = PoolTable();
        f.Ms.modeType = mode;
        // Set after PoolTable, because building the fixture replaces the save data.
        SaveSystem.saveData.autoAimEnabled = enabled;
        f.Ms.DoAutoTarget();
        Assert.Equal(turns, f.Pivot.EulerAngles.Y != 0);
    }

    [Fact]
    public void The_rack_reset_aims_near_the_head_ball()
    {
        var f = PoolTable();
        f.Ms.ResetCueAndCamDirection(-1);
        // Within the ±0.2 sideways jitter of ball 1.
        var d = f.Ms.balls[0].trans.Position - f.CueBall.Position;
        // Ball 1 is 12 ahead, so 0.2 sideways is about 0.95 degrees. DeltaAngle below keeps the
        // comparison right across the 0/360 seam.
        float jitter = MathF.Atan2(0.2f, d.Z) * MathUtil.RAD2DEG;
        Assert.InRange(MathUtil.DeltaAngle(YawTo(f, 0), f.Pivot.EulerAngles.Y), -jitter - 0.01f, jitter + 0.01f);
    }
}
