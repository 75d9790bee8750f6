/*
 * Checks how the four power schemes turn pointer input into a strike, and how the help hand and
 * power display are animated. Hit with cue is driven through scripted pointer events and frames;
 * the other schemes are driven by calling MainScript's handlers directly, in the order press,
 * values, release. The fixture's Strikes and LaunchPower show whether a shot was fired and how
 * hard. WithScheme prepares each scheme test, while HelpHandTests runs the clock forward and
 * inspects the timed steps that are pending.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Controls;

public class PowerSchemeTests
{
    /// <summary>
    /// The scheme must be in the save data before SwitchControls picks it up, and the meter must be
    /// shown because the power handlers ignore input while it is hidden.
    /// </summary>
    static ControlsFixture WithScheme(CONTROLS scheme)
    {
        var f = new ControlsFixture();
        SaveSystem.saveData.controlMode[0] = scheme;
        f.Ms.SwitchControls();
        f.Ms.ShowPowerMeter(true);
        return f;
    }

    // ---- hit with cue ----

    const float START_Y = 400;
    /// <summary>
    /// Converts a pull from 0 to 1 into a screen height. A full pull is 70 * screenMul pixels down
    /// from the start, so 0.5 lies 35 * screenMul below it.
    /// </summary>
    static float PullY(ControlsFixture f, float pull) => START_Y - pull * 70 * f.Ms.screenMul;

    /// <summary>Presses on the cue and pulls it back to <paramref name="peak"/> over a few frames.</summary>
    static void PullCue(ControlsFixture f, float peak)
    {
        f.Host.Script.Down(640, START_Y);
        f.Step();
        // Starts the pull directly, after the press has been seen by a frame, so no cue has to be
        // found under the pointer.
        f.Ms.BeginCuePull(new Vector2(640, START_Y));
        // Four equal moves: a peak of 0.9 passes through 0.225, 0.45 and 0.675 on the way.
        for (int i = 1; i <= 4; i++)
        {
            f.Host.Script.Move(640, PullY(f, peak * i / 4));
            f.Step();
        }
    }

    /// <summary>
    /// The power comes from the peak of the pull and the time of the forward stroke, not from where
    /// the cue is let go.
    /// </summary>
    [Fact]
    public void Hit_with_cue_pulled_to_0_9_and_pushed_back_to_0_2_fires_with_the_stroke_power()
    {
        var f = WithScheme(CONTROLS.DRAG_CUE);
        var ms = f.Ms;
        PullCue(f, 0.9f);
        Assert.Equal(0.9f, ms.strikePowerVal, 4);
        Assert.Equal(0.9f, ms.cueDistance, 4);
        Assert.True(ms.settingPowerNow);
        // Ten steps of 0.07 bring the pull from 0.9 down to 0.2; the first of them starts the
        // stroke clock.
        for (int i = 1; i <= 10; i++)
        {
            f.Host.Script.Move(640, PullY(f, 0.9f - 0.07f * i));
            f.Step();
        }
        Assert.Equal(0.2f, ms.controlDragSliderVal, 4);
        Assert.Equal(0.2f, ms.cueDistance, 4);
        // Has to be read before the release, because the strike resets the start time to 0.
        float strokeStart = ms.controlDragShotStartTime;
        Assert.True(strokeStart > 0);
        f.Host.Script.Up();
        f.Step();
        float elapsed = f.Host.Engine.Time.TimeSinceLevelLoad - strokeStart;
        Assert.True(elapsed > 0.15f && elapsed < 0.25f, $"elapsed {elapsed}");
        Assert.Equal(1, f.Strikes);
        // The peak is divided by one plus the stroke time in seconds: at 0.17 s, 0.9 becomes about
        // 0.77.
        Assert.Equal(0.9f / (1 + elapsed), f.LaunchPower, 4);
        Assert.True(ms.controlDragDone);
        Assert.Equal(0, ms.strikePowerVal);
        Assert.Equal(0, ms.cueDistance);
        Assert.Equal(0, ms.controlDragShotStartTime);
    }

    /// <summary>
    /// 0.4 is already under half of the 0.9 peak, which would be enough in power flick. Here it is
    /// not, so for this peak the limit lies between 0.2 and 0.4.
    /// </summary>
    [Fact]
    public void Hit_with_cue_pushed_back_only_to_0_4_fires_nothing()
    {
        var f = WithScheme(CONTROLS.DRAG_CUE);
        PullCue(f, 0.9f);
        f.Host.Script.Move(640, PullY(f, 0.4f));
        f.Step();
        f.Host.Script.Up();
        f.Step();
        Assert.Equal(0, f.Strikes);
        Assert.Equal(0, f.Ms.strikePowerVal);
        Assert.Equal(0, f.Ms.cueDistance);
    }

    [Fact]
    public void Hit_with_cue_pushed_past_its_start_fires_at_once_and_a_slow_stroke_halves_the_power()
    {
        var f = WithScheme(CONTROLS.DRAG_CUE);
        PullCue(f, 0.8f);
        // The first forward move starts the stroke clock, and the 90 idle frames that follow make
        // the stroke slow without firing.
        f.Host.Script.Move(640, PullY(f, 0.7f));
        f.Step();
        f.Step(90);
        Assert.Equal(0, f.Strikes);
        // A point above the start is a negative pull, which fires without waiting for the release.
        f.Host.Script.Move(640, START_Y + 20);
        f.Step();
        Assert.Equal(1, f.Strikes);
        // The slowdown stops at one second's worth: after about 1.5 s the power is 0.8 / 2 = 0.4,
        // where an uncapped division by 2.5 would give 0.32.
        Assert.Equal(0.4f, f.LaunchPower, 4);
        // The finger is still down; lifting it later fires nothing more.
        f.Host.Script.Up();
        f.Step();
        Assert.Equal(1, f.Strikes);
    }

    [Fact]
    public void A_second_finger_cancels_the_pull_and_pinches_instead()
    {
        var f = WithScheme(CONTROLS.DRAG_CUE);
        var ms = f.Ms;
        ms.camDistance = 20;
        PullCue(f, 0.9f);
        var p = new Vector2(640, PullY(f, 0.9f));
        // The opposite horizontal deltas make the fingers spread, which the camera code reads as a
        // pinch that zooms in.
        f.StepWithTouches(
            new Touch { FingerId = 0, Phase = TouchPhase.Moved, Position = p, DeltaPosition = new Vector2(-10, 0), DeltaTime = f.Host.FrameTime },
            new Touch { FingerId = 1, Phase = TouchPhase.Began, Position = p + new Vector2(300, 0), DeltaPosition = new Vector2(10, 0), DeltaTime = f.Host.FrameTime });
        Assert.True(ms.controlDragDone);
        Assert.False(ms.settingPowerNow);
        Assert.Equal(0, ms.strikePowerVal);
        Assert.Equal(0, ms.cueDistance);
        Assert.True(ms.camDistance < 20, "spreading two fingers brings the camera closer");
        // A pull pushed back to 0.1 and released would normally fire, so this shows that the
        // cancelled pull stays cancelled while the first finger is still down.
        f.Host.Script.Move(640, PullY(f, 0.1f));
        f.Step();
        f.Host.Script.Up();
        f.Step();
        Assert.Equal(0, f.Strikes);
    }

    // ---- power flick ----

    [Theory]
    [InlineData(0.5f, false)]  // not below half the peak of 0.8
    [InlineData(0.3f, true)]
    public void Power_flick_released_near_the_peak_cancels_and_far_from_it_fires_with_the_peak(float releaseAt, bool fires)
    {
        var f = WithScheme(CONTROLS.POWER_FLICK);
        var ms = f.Ms;
        ms.PowerFlickOnPointerDown();
        Assert.False(ms.camCanRotate);
        // The power keeps the highest value seen, 0.8, while the cue follows the latest one.
        foreach (var v in new[] { 0.2f, 0.5f, 0.8f, 0.6f, releaseAt }) ms.SetStrikePowerVal_PowerFlick(v);
        Assert.Equal(0.8f, ms.strikePowerVal);
        Assert.Equal(releaseAt, ms.cueDistance);
        ms.PowerFlickOnPointerUp();
        // The shot needs a release below half the peak, here 0.4: 0.5 cancels and 0.3 fires, at
        // the full 0.8 in both timing and distance terms.
        Assert.Equal(fires ? 1 : 0, f.Strikes);
        if (fires) Assert.Equal(0.8f, f.LaunchPower, 5);
        Assert.Equal(0, ms.strikePowerVal);
        Assert.Equal(0, ms.cueDistance);
        Assert.True(ms.camCanRotate);
    }

    [Fact]
    public void Power_flick_back_to_zero_fires_at_once()
    {
        var f = WithScheme(CONTROLS.POWER_FLICK);
        var ms = f.Ms;
        // The last value, 0, triggers the strike inside the setter itself, using the peak of 0.7.
        foreach (var v in new[] { 0.3f, 0.7f, 0.2f, 0f }) ms.SetStrikePowerVal_PowerFlick(v);
        Assert.Equal(1, f.Strikes);
        Assert.Equal(0.7f, f.LaunchPower, 5);
        // The finger lifts after the shot has gone, and this must not fire a second one.
        ms.PowerFlickOnPointerUp();
        Assert.Equal(1, f.Strikes);
    }

    // ---- drag and release ----

    [Fact]
    public void Drag_and_release_fires_on_release_and_a_release_at_rest_fires_nothing()
    {
        var f = WithScheme(CONTROLS.DRAG_N_RELEASE);
        var ms = f.Ms;
        ms.DragReleaseOnPointerDown();
        Assert.False(ms.camCanRotate);
        // A negative slider value is held at 0, so the cue cannot move forward past its rest
        // position.
        ms.SetStrikePowerVal_DragRelease(-0.1f);
        Assert.Equal(0, ms.cueDistance);
        ms.SetStrikePowerVal_DragRelease(0.65f);
        Assert.Equal(0.65f, ms.cueDistance);
        ms.DragReleaseOnPointerUp();
        Assert.Equal(1, f.Strikes);
        Assert.Equal(0.65f, f.LaunchPower, 5);
        Assert.True(ms.camCanRotate);
        Assert.Equal(0, ms.strikePowerVal);

        // Repeats the gesture without leaving rest. The count staying at 1 shows that a release at
        // zero power is no shot.
        ms.DragReleaseOnPointerDown();
        ms.SetStrikePowerVal_DragRelease(-0.1f);
        ms.DragReleaseOnPointerUp();
        Assert.Equal(1, f.Strikes);
    }

    [Fact]
    public void Power_controls_ignore_input_while_hidden()
    {
        var f = WithScheme(CONTROLS.DRAG_N_RELEASE);
        var ms = f.Ms;
        // Hidden before the press, so the complete gesture that fires in the test above must be
        // ignored from start to end.
        ms.ShowPowerMeter(false);
        ms.DragReleaseOnPointerDown();
        ms.SetStrikePowerVal_DragRelease(0.9f);
        ms.DragReleaseOnPointerUp();
        Assert.Equal(0, f.Strikes);
        Assert.Equal(1, UIAnimatorPowerMeter.animTarget);
    }

    // ---- set power ----

    [Fact]
    public void Set_power_starts_at_full_and_the_strike_button_fires_the_set_value()
    {
        // Choosing this scheme sets the power to 1 before the slider has been touched.
        var f = WithScheme(CONTROLS.SET_POWER);
        var ms = f.Ms;
        Assert.Equal(1, ms.strikePowerVal);
        ms.SetPowerOnPointer(true);
        Assert.False(ms.camCanRotate);
        ms.SetStrikePowerVal_SetPower(0.35f);
        ms.SetPowerOnPointer(false);
        Assert.True(ms.camCanRotate);
        ms.SetPowerOnStrikeBtn();
        Assert.Equal(1, f.Strikes);
        Assert.Equal(0.35f, f.LaunchPower, 5);
        // The strike keeps the value for this player's next turn.
        Assert.Equal(0.35f, ms.controlSetPowerLastPower);
        // Stands in for the next turn: SwitchControls now restores the stored 0.35 instead of
        // starting again at 1.
        ms.SwitchControls();
        Assert.Equal(0.35f, ms.strikePowerVal);
    }
}

public class HelpHandTests
{
    /// <summary>
    /// The hand's animation is a chain of invokes scheduled by name, so it is alive while one of
    /// these four is pending and stopped when none is.
    /// </summary>
    static bool HelpPending(MainScript ms) =>
        new[] { nameof(MainScript.HelpStart), nameof(MainScript.HelpStep1), nameof(MainScript.HelpStep2), nameof(MainScript.HelpStep3) }.Any(ms.IsInvoking);

    [Fact]
    public void The_help_hand_fades_in_slides_down_fades_out_and_repeats_until_the_first_shot()
    {
        var f = new ControlsFixture();
        var ms = f.Ms;
        // Set before the meter is shown, since the cycle takes the hand's position from it.
        ms.helpHandStartPos = new Vector2(0, -40);
        ms.SwitchControls();
        ms.ShowPowerMeter(true);
        // These two waits bracket the start delay of about 0.5 s: nothing at 0.45 s, the first
        // step scheduled by 0.55 s.
        f.Host.RunSeconds(0.45f);
        Assert.False(ms.IsInvoking(nameof(MainScript.HelpStep1)));
        f.Host.RunSeconds(0.1f);
        Assert.True(ms.IsInvoking(nameof(MainScript.HelpStep1)));
        Assert.Equal(1.7f, ms.HelpHandScale);
        Assert.Equal(0, ms.HelpHandAlpha);
        // Fade in: 34 steps of 0.03, 0.01 s apart, after 0.5 s.
        f.Host.RunSeconds(0.5f + 0.36f);
        Assert.False(ms.IsInvoking(nameof(MainScript.HelpStep1)));
        // 34 steps of 0.03 add up to 1.02, so the alpha overshoots 1 slightly and the scale ends
        // near 0.986.
        Assert.True(ms.HelpHandAlpha >= 1);
        Assert.Equal(1.7f - 0.7f * ms.HelpHandAlpha, ms.HelpHandScale, 4);
        Assert.Equal(-40, ms.HelpHandPosition.Y);
        // Slide: 3 units a step until below −160.
        f.Host.RunSeconds(0.5f + 0.42f);
        Assert.True(ms.IsInvoking(nameof(MainScript.HelpStep3)));
        // From -40, 40 steps reach exactly -160, which is not yet below it, so step 41 ends the
        // slide at -163.
        Assert.True(ms.HelpHandPosition.Y < -160 && ms.HelpHandPosition.Y >= -163);
        // Fade out, then the cycle starts again a second later.
        f.Host.RunSeconds(0.2f + 0.36f);
        Assert.True(ms.HelpHandAlpha <= 0);
        Assert.True(ms.IsInvoking(nameof(MainScript.HelpStart)));
        f.Host.RunSeconds(1.05f);
        Assert.True(ms.IsInvoking(nameof(MainScript.HelpStep1)));
        Assert.Equal(-40, ms.HelpHandPosition.Y);

        // A real shot retires the hand: it clears the flag and cancels whatever step is waiting.
        ms.DragReleaseOnPointerDown();
        ms.SetStrikePowerVal_DragRelease(0.5f);
        ms.DragReleaseOnPointerUp();
        Assert.Equal(1, f.Strikes);
        Assert.False(ms.showDragReleaseHelpHand);
        Assert.False(HelpPending(ms));
        // Later turns do not bring it back.
        ms.ShowPowerMeter(true);
        // One second is longer than the start delay, so a restarted cycle would show up here.
        f.Host.RunSeconds(1);
        Assert.False(HelpPending(ms));
    }

    /// <summary>
    /// The fade takes about 0.2 s: roughly half way after 0.1 s and finished by 0.25 s.
    /// </summary>
    [Fact]
    public void The_value_display_fades_in_and_a_hide_fades_out_and_deactivates()
    {
        var f = new ControlsFixture();
        var ms = f.Ms;
        ms.ShowPowerValDisplay(true);
        f.Host.RunSeconds(0.1f);
        Assert.InRange(ms.PowerValDisplayAlpha, 0.4f, 0.6f);
        f.Host.RunSeconds(0.15f);
        Assert.Equal(1, ms.PowerValDisplayAlpha);
        ms.ShowPowerValDisplay(false);
        f.Host.RunSeconds(0.25f);
        Assert.Equal(0, ms.PowerValDisplayAlpha);
        // The display also fades while the game is paused.
        f.Host.Engine.Time.TimeScale = 0;
        ms.ShowPowerValDisplay(true);
        // With the time scale at 0 the fade still completes, so it must run on unscaled time.
        f.Host.RunSeconds(0.25f);
        Assert.Equal(1, ms.PowerValDisplayAlpha);
    }
}
