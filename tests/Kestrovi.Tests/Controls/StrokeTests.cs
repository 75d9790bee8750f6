using System.Numerics;
using Kestrovi.Platform;
using Kestrovi.Tests.Replay;

namespace Kestrovi.Tests.Controls;

/// <summary>
/// Setting the power and striking as a player does, on the real table: the keyboard's taps (a key held a few frames,
/// then let go), the spin panel in between, and the 3D cue pulled and pushed in the normal and the top view; and
/// what the power display says afterwards.
/// </summary>
public class StrokeTests
{
    static void Tap(RealMatch g, Key k, int downFrames, int upFrames)
    {
        g.Host.Script.Now(InputScript.Kind.KeyDown, key: k);
        g.Host.RunFrames(downFrames);
        g.Host.Script.Now(InputScript.Kind.KeyUp, key: k);
        g.Host.RunFrames(upFrames);
    }

    [Theory]
    [InlineData(CONTROLS.DRAG_N_RELEASE, 1, 1)]
    [InlineData(CONTROLS.DRAG_N_RELEASE, 2, 4)]
    [InlineData(CONTROLS.SET_POWER, 3, 3)]
    [InlineData(CONTROLS.DRAG_CUE, 2, 6)]
    [InlineData(CONTROLS.POWER_FLICK, 1, 2)]
    public void Each_Up_tap_is_one_percent_from_the_first(CONTROLS scheme, int downFrames, int upFrames)
    {
        using var g = new RealMatch();
        var m = g.M;
        SaveSystem.saveData.controlMode[(int)MainScript.instance.currentTurn] = scheme;
        m.SwitchControls();
        g.Host.RunFrames(2);
        Tap(g, Key.Up, downFrames, upFrames);
        Assert.Equal("1%", m.powerValDisplayText.Value);
        Assert.True(m.powerValDisplayObj.ActiveSelf);
        for (int i = 1; i < 50; i++)
        {
            Tap(g, Key.Up, downFrames, upFrames);
            Assert.Equal((i + 1) + "%", m.powerValDisplayText.Value);
        }
        Assert.Equal(0.5f, m.deskPower, 5);
        Tap(g, Key.Down, downFrames, upFrames);
        Assert.Equal("49%", m.powerValDisplayText.Value);
    }

    static void UseScheme(RealMatch g, CONTROLS scheme)
    {
        SaveSystem.saveData.controlMode[(int)MainScript.instance.currentTurn] = scheme;
        g.M.SwitchControls();
        g.Host.RunFrames(2);
    }

    /// <summary>Runs until the balls stop, failing if the power display ever reads the too-short hint meanwhile.</summary>
    static void NoTooShortUntilStill(RealMatch g)
    {
        var m = g.M;
        for (int i = 0; i < 4000 && !(m.bBallIsStanding && i > 120); i++)
        {
            g.Host.Step();
            Assert.False(m.powerValDisplayObj.ActiveSelf && m.powerValDisplayText.Value == MainScript.TOO_SHORT_TEXT,
                $"frame {i} after the strike: the display says it was too short to strike");
        }
    }

    [Fact]
    public void Power_set_with_the_keys_survives_the_spin_panel_and_a_key_strike_leaves_no_too_short_hint()
    {
        using var g = new RealMatch();
        var m = g.M;
        UseScheme(g, CONTROLS.DRAG_N_RELEASE);
        for (int i = 0; i < 20; i++) Tap(g, Key.Up, 2, 2);
        Assert.Equal("20%", m.powerValDisplayText.Value);

        // Opened and closed with S, the thumb moved with the arrows; then with the mouse, by the panel's OK button.
        Tap(g, Key.S, 2, 20);
        Assert.True(m.spinSetOn);
        Tap(g, Key.Up, 10, 2);
        Tap(g, Key.S, 2, 20);
        Assert.False(m.spinSetOn);
        Assert.Equal(0.2f, m.deskPower, 4);
        Assert.Equal("20%", m.powerValDisplayText.Value);
        Assert.Equal(0.2f, m.dragReleaseSliderObj.Value, 4);
        Tap(g, Key.S, 2, 30);
        Assert.True(m.spinSetOn);
        UI.ScreenManagerTests.Click(g.Run, MainScript.IN_GAME_PATH + "SpinControl/Group/OkBtn");
        g.Host.RunFrames(20);
        Assert.False(m.spinSetOn);
        Assert.Equal(0.2f, m.deskPower, 4);

        int strikes = m.strikeCount;
        Tap(g, Key.Space, 2, 0);
        Assert.Equal(strikes + 1, m.strikeCount);
        Assert.True(m.spinValues.Y > 0, "the spin chosen on the panel is the shot's");
        NoTooShortUntilStill(g);
    }

    /// <summary>A screen point on the cue, a little behind the cue ball, as the game's camera shows it.</summary>
    static Vector2 OnTheCue(RealMatch g)
    {
        var m = g.M;
        var back = -m.cueParentObjTransform.Forward;
        back = Vector3.Normalize(new Vector3(back.X, 0, back.Z));
        var p = Camera.Main.WorldToScreenPoint(m.cueParentObjTransform.Position + back * 6);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses on the cue, moves the pointer <paramref name="pull"/> pixels along <paramref name="dir"/> in steps, then as far back past the start.</summary>
    static void PullAndPush(RealMatch g, Vector2 start, Vector2 dir, float pull)
    {
        g.Host.Script.Down(start.X, start.Y);
        g.Host.Step();
        Assert.True(g.M.settingPowerNow, "the press did not take the cue");
        for (int i = 1; i <= 8; i++)
        {
            var p = start + dir * pull * i / 8;
            g.Host.Script.Move(p.X, p.Y);
            g.Host.Step();
        }
        for (int i = 1; i <= 4; i++)
        {
            var p = start + dir * pull * (1 - i / 2f);
            g.Host.Script.Move(p.X, p.Y);
            g.Host.Step();
        }
    }

    [Fact]
    public void Hit_with_cue_pushed_past_its_start_strikes_and_the_display_never_says_too_short()
    {
        using var g = new RealMatch();
        var m = g.M;
        UseScheme(g, CONTROLS.DRAG_CUE);
        int strikes = m.strikeCount;
        // Down the screen (y grows upward) is drawing the cue back in the normal view.
        PullAndPush(g, OnTheCue(g), -Vector2.UnitY, 40);
        Assert.Equal(strikes + 1, m.strikeCount);
        g.Host.RunFrames(5);
        g.Host.Script.Up();
        NoTooShortUntilStill(g);
    }

    /// <summary>From above, whichever way the cue lies, moving the pointer away from the ball along the cue draws it
    /// back, and pushing it forward past the start strikes the ball the way the cue points.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    [InlineData(35f)]
    [InlineData(200f)]
    public void In_the_top_view_the_cue_is_drawn_back_by_moving_away_from_the_ball(float yaw)
    {
        using var g = new RealMatch();
        var m = g.M;
        UseScheme(g, CONTROLS.DRAG_CUE);
        Tap(g, Key.C, 2, 2);
        Assert.Equal(CAMERA_MODE.TOP, m.cameraMode);
        m.inputToRotTarget.X = m.inputToRotValue.X = yaw;
        m.inputToRotVel = Vector2.Zero;
        g.Host.RunSeconds(1.5f);
        var ball = Camera.Main.WorldToScreenPoint(m.currentCueBallTrans.Position);
        var start = OnTheCue(g);
        var away = Vector2.Normalize(start - new Vector2(ball.X, ball.Y));

        // Toward the ball draws nothing back.
        g.Host.Script.Down(start.X, start.Y);
        g.Host.Step();
        Assert.True(m.settingPowerNow, "the press did not take the cue");
        var toward = start - away * 30;
        g.Host.Script.Move(toward.X, toward.Y);
        g.Host.Step();
        Assert.Equal(0, m.cueDistance);
        var back = start + away * 30;
        g.Host.Script.Move(back.X, back.Y);
        g.Host.Step();
        Assert.True(m.cueDistance > 0.1f, $"yaw {yaw}: moving away from the ball drew the cue back only {m.cueDistance}");
        g.Host.Script.Up();
        g.Host.RunFrames(30);

        int strikes = m.strikeCount;
        var forward = m.cueParentObjTransform.Forward;
        PullAndPush(g, OnTheCue(g), away, 40);
        Assert.Equal(strikes + 1, m.strikeCount);
        var v = m.currentCueBallRBody.Velocity;
        Assert.True(Vector3.Dot(Vector3.Normalize(v), forward) > 0.99f, $"the ball went {v}, the cue pointed {forward}");
        g.Host.Script.Up();
        NoTooShortUntilStill(g);
    }

    /// <summary>From above, a held ball dragged with the mouse stays under the pointer, whatever the drag's speed.</summary>
    [Fact]
    public void In_the_top_view_the_held_ball_stays_under_the_pointer()
    {
        using var g = new RealMatch();
        var m = g.M;
        // A cushion-first miss gives the next player the ball in hand anywhere.
        g.Layout(RealMatch.At(-6, -12), (2, RealMatch.At(6, 10)));
        g.Shoot(g.YawTo(RealMatch.At(11.5f, -2f)), 0.8f);
        Assert.True(m.bBallInHand);
        Tap(g, Key.C, 2, 40);
        Assert.Equal(CAMERA_MODE.TOP, m.cameraMode);
        m.currentCueBallTrans.Position = RealMatch.At(0, 0);
        g.Host.RunFrames(2);

        Vector2 Ball()
        {
            var p = Camera.Main.WorldToScreenPoint(m.currentCueBallTrans.Position);
            return new Vector2(p.X, p.Y);
        }
        var at = Ball();
        g.Host.Script.Down(at.X, at.Y);
        g.Host.Step();
        // A slow drag, a quick one and a diagonal, as the player made them.
        foreach (var (move, steps) in new[] { (new Vector2(-120, -100), 12), (new Vector2(100, 0), 2), (new Vector2(80, 80), 5) })
        {
            for (int i = 1; i <= steps; i++)
            {
                var p = at + move * i / steps;
                g.Host.Script.Move(p.X, p.Y);
                g.Host.Step();
            }
            at += move;
            Assert.True(Vector2.Distance(at, Ball()) < 3, $"after a drag of {move} the ball is at {Ball()}, the pointer at {at}");
        }
        g.Host.Script.Up();
        g.Host.Step();
        Assert.True(m.bBallInHand);
    }
}
