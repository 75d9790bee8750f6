/*
 * Feeds a simulated pad into a real match and checks the aim, shot power, cue ball placement and
 * spin setting that result. The tests call Pad, which hands a complete pad state to the engine's
 * input and then runs frames, so the match reacts through its own update code. Calls build on one
 * another within a test: where the trigger was before decides whether a later reading counts as a
 * pull or a release.
 */
using Kestrovi.Platform;
using Kestrovi.Tests.Replay;

namespace Kestrovi.Tests.Controls;

/// <summary>A gamepad at the table: plugged in mid-match, aiming with the sticks, drawing with the trigger.</summary>
public class GamepadTests
{
    /// <summary>
    /// Replaces the whole pad state on every call: an axis or button left out goes back to zero or
    /// released. To keep a trigger pulled while pressing a button, pass both again.
    /// </summary>
    static void Pad(RealMatch g, float lx = 0, float rx = 0, float trigger = 0, PadButton[] held = null, bool connected = true, int frames = 1)
    {
        var axes = new float[GamepadState.AXIS_COUNT];
        axes[(int)PadAxis.LeftX] = lx;
        axes[(int)PadAxis.RightX] = rx;
        axes[(int)PadAxis.RightTrigger] = trigger;
        g.Run.Engine.Input.Pad.Set(connected, "test pad", axes, held ?? Array.Empty<PadButton>());
        g.Host.RunFrames(frames);
    }

    /// <summary>
    /// Leaves the button held for one frame and released for the next. The second call also centres
    /// the sticks and lets the trigger go.
    /// </summary>
    static void Tap(RealMatch g, PadButton b)
    {
        Pad(g, held: new[] { b });
        Pad(g);
    }

    [Fact]
    public void A_pad_plugged_in_mid_match_aims_with_the_sticks_the_right_one_finer()
    {
        using var g = new RealMatch();
        var m = g.M;
        var banner = new List<string>();
        // The hook is static and outlives this match, so the finally block clears it; otherwise
        // later messages would still be added to this list.
        NotificationScript.messageShown = banner.Add;
        try
        {
            g.Host.RunFrames(30);
            Pad(g);
            Assert.Contains("Gamepad connected", banner);
            float a0 = m.inputToRotTarget.X;
            // Inside the dead zone nothing moves.
            Pad(g, lx: MainScript.PAD_DEADZONE * 0.9f, frames: 30);
            Assert.Equal(a0, m.inputToRotTarget.X);
            Pad(g, lx: 1, frames: 60);
            float full = m.inputToRotTarget.X - a0;
            // Sixty frames are one second, so the change in angle can be compared directly with
            // the rate per second, rounded to whole degrees.
            Assert.Equal(MainScript.PAD_AIM_MAX_RATE, full, 0);
            float a1 = m.inputToRotTarget.X;
            Pad(g, lx: -1, frames: 30);
            Assert.True(m.inputToRotTarget.X < a1);
            float a2 = m.inputToRotTarget.X;
            Pad(g, rx: 1, frames: 60);
            Assert.Equal(MainScript.PAD_AIM_MAX_RATE * MainScript.FINE_FACTOR, m.inputToRotTarget.X - a2, 1);
            // Unplugged, the stick it was holding lets go.
            float a3 = m.inputToRotTarget.X;
            Pad(g, lx: 1, connected: false, frames: 30);
            Assert.Equal(a3, m.inputToRotTarget.X);
        }
        finally { NotificationScript.messageShown = null; }
    }

    [Fact]
    public void The_trigger_draws_the_power_and_letting_go_strikes_with_the_deepest_pull()
    {
        using var g = new RealMatch();
        var m = g.M;
        // A trigger that reads half pulled before it was ever seen at rest is not a pull.
        Pad(g, trigger: 0.5f, frames: 10);
        Assert.Equal(0, m.deskPower);
        // Seeing the trigger at rest arms it; the pulls that follow now count.
        Pad(g, trigger: 0, frames: 2);
        Pad(g, trigger: 0.3f, frames: 3);
        Pad(g, trigger: 0.7f, frames: 3);
        // Rescales the travel beyond the rest threshold to 0..1: a reading at the threshold gives
        // 0 and a full pull of 1 gives 1.
        float peak = (0.7f - MainScript.PAD_TRIGGER_REST) / (1 - MainScript.PAD_TRIGGER_REST);
        Assert.Equal(peak, m.deskPower, 4);
        Assert.Equal(peak, m.strikePowerVal, 4);
        // Easing off on the way out keeps the deepest pull.
        Pad(g, trigger: 0.4f, frames: 2);
        Assert.Equal(peak, m.deskPower, 4);
        int strikes = m.strikeCount;
        Pad(g, trigger: 0, frames: 1);
        Assert.Equal(strikes + 1, m.strikeCount);
        Assert.Equal(peak * MainScript.FULL_POWER_SPEED, m.currentCueBallRBody.Velocity.Length(), 2);
    }

    [Fact]
    public void B_or_pulling_the_pad_out_drops_a_pull_without_a_shot_and_A_puts_a_held_ball_down()
    {
        using var g = new RealMatch();
        var m = g.M;
        Pad(g, trigger: 0, frames: 2);
        Pad(g, trigger: 0.8f, frames: 3);
        Assert.True(m.deskPower > 0.5f);
        // The trigger stays at 0.8 while B goes down, so the release on the next call shows that
        // the pull itself was dropped.
        Pad(g, trigger: 0.8f, held: new[] { PadButton.B }, frames: 2);
        Pad(g, trigger: 0, frames: 3);
        Assert.Equal(0, m.strikeCount);
        Assert.Equal(0, m.deskPower);

        Pad(g, trigger: 0.6f, frames: 3);
        Assert.True(m.deskPower > 0.3f);
        // The trigger still reads 0.6 here, so only the lost connection can end the pull.
        Pad(g, trigger: 0.6f, connected: false, frames: 3);
        Assert.Equal(0, m.strikeCount);
        Assert.Equal(0, m.deskPower);

        // Plugged back in: Back picks the cue ball up (the place-cue button is there before the break), A puts it down.
        Pad(g);
        Assert.True(m.placeCueBtnObj.ActiveSelf);
        Tap(g, PadButton.Back);
        Assert.True(m.bBallInHand);
        Tap(g, PadButton.A);
        Assert.False(m.bBallInHand);
        Tap(g, PadButton.X);
        Assert.True(m.spinSetOn);
        // With no ball in hand, the same button closes the spin setting instead.
        Tap(g, PadButton.A);
        Assert.False(m.spinSetOn);
    }
}
