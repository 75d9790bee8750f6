/*
 * Feeds scripted drags, touches and wheel notches to the controls and checks how they move the aim
 * and the camera. Three values in MainScript form the chain: inputValues is the current step,
 * inputToRotTarget.X adds the steps up, and inputToRotValue.X eases towards that sum and turns the
 * cue pivot. Expected turns come from ControlsFixture.YawPerMove, which works out the touch rule
 * on its own, so a change to that rule must be made there too. Each test builds a new fixture,
 * which also resets the static save data.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Controls;

public class AimInputTests
{
    /// <summary>
    /// Reads in the range 0 to 360, so a turn of -3 degrees comes back as 357.
    /// </summary>
    static float Yaw(ControlsFixture f) => f.Pivot.EulerAngles.Y;

    [Fact]
    public void A_slow_drag_turns_the_aim_by_the_touch_rule_and_the_cue_pivot_follows()
    {
        var f = new ControlsFixture();
        f.Drag(640, 300, 4, 0, moves: 10);
        float per = f.YawPerMove(4);
        Assert.True(per > 0 && per < 0.5f, $"a slow move gives a small step, got {per}");
        Assert.Equal(10 * per, f.Ms.inputToRotTarget.X, 4);
        Assert.False(f.Ms.camEasingActive);
        // The target holds the full sum at once, but the eased value needs frames to catch up,
        // hence the looser two decimals below.
        f.Step(30);
        Assert.Equal(10 * per, f.Ms.inputToRotValue.X, 2);
        Assert.Equal(10 * per, Yaw(f), 2);
        Assert.Equal(f.Ms.inputToRotValue.X, f.Ms.cueRotValueX);
    }

    [Fact]
    public void Dragging_left_turns_the_aim_the_other_way()
    {
        var f = new ControlsFixture();
        f.Drag(640, 300, -4, 0, moves: 10);
        f.Step(30);
        // YawPerMove keeps the sign of dx, so the sum is negative and 360 brings it into the
        // pivot's range.
        Assert.Equal(360 + 10 * f.YawPerMove(-4), Yaw(f), 2);
    }

    [Fact]
    public void A_fast_swipe_keeps_gliding_and_decays_by_0_951_a_frame()
    {
        var f = new ControlsFixture();
        f.Drag(300, 300, 12, 0, moves: 5);
        float per = f.YawPerMove(12);
        // Three times the distance per frame is also three times the speed, so the step is nine
        // times that of a 4-pixel move, as long as the speed cap and the ±11 clamp are not
        // reached.
        Assert.True(per > 0.5f);
        Assert.True(f.Ms.camEasingActive);
        // The release frame already applied one decay.
        Assert.Equal(per * 0.951f, f.Ms.inputValues.X, 5);
        float before = f.Ms.inputToRotTarget.X;
        f.Step();
        Assert.Equal(per * 0.951f * 0.951f, f.Ms.inputValues.X, 5);
        // The target grows by the step after its decay, which fixes the order within a frame:
        // decay first, then add.
        Assert.Equal(before + per * 0.951f * 0.951f, f.Ms.inputToRotTarget.X, 4);
        // After 600 frames pure decay would still leave a tiny remainder, so the exact zero below
        // requires a cut-off. The whole glide is worth 0.951 / 0.049, about 19.4 steps, on top of
        // the five dragged ones.
        f.Step(600);
        Assert.False(f.Ms.camEasingActive);
        Assert.Equal(0, f.Ms.inputValues.X);
        // The glide as a whole adds the geometric sum of the decayed steps.
        Assert.Equal(5 * per + per * 0.951f / (1 - 0.951f), f.Ms.inputToRotTarget.X, 1);
    }

    [Fact]
    public void Opening_the_spin_panel_stops_the_glide()
    {
        var f = new ControlsFixture();
        f.Drag(300, 300, 12, 0, moves: 5);
        Assert.True(f.Ms.camEasingActive);
        f.Ms.spinSetOn = true;
        f.Step();
        Assert.False(f.Ms.camEasingActive);
        // The step is cleared and not just held back, so no old glide is left to resume when the
        // panel closes.
        Assert.Equal(0, f.Ms.inputValues.X);
    }

    /// <summary>
    /// Heights count from the bottom: the zone starts at 0.8 × 720 = 576, between the 570 and 600
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(300, 1f)]     // lower screen: full speed
    [InlineData(570, 1f)]     // just below the top fifth
    [InlineData(600, 0.1f)]   // top fifth of a 720-high screen: one tenth
    public void The_top_fifth_of_the_screen_is_the_fine_zone(float y, float fine)
    {
        var f = new ControlsFixture();
        f.Drag(640, y, 4, 0, moves: 10);
        Assert.Equal(10 * f.YawPerMove(4, fine), f.Ms.inputToRotTarget.X, 4);
    }

    [Theory]
    [InlineData(30, false)]    // within 3 % of the left edge (38.4 px)
    [InlineData(45, true)]
    [InlineData(1235, false)]  // beyond 96 % of the width (1228.8 px)
    [InlineData(1220, true)]
    public void A_drag_that_starts_in_an_edge_strip_never_turns_the_aim(float x, bool turns)
    {
        var f = new ControlsFixture();
        // Drags towards the middle: from 30 the finger ends at 70, well outside the strip, and
        // still must not turn the aim. Where the touch began decides.
        float dx = x < 640 ? 4 : -4;
        f.Drag(x, 300, dx, 0, moves: 10);
        if (turns) Assert.NotEqual(0, f.Ms.inputToRotTarget.X);
        else Assert.Equal(0, f.Ms.inputToRotTarget.X);
        Assert.True(f.Ms.camCanRotate, "the release gives rotation back");
    }

    [Fact]
    public void A_clearly_vertical_drag_tips_the_camera_within_10_to_70()
    {
        var f = new ControlsFixture();
        Assert.Equal(30, f.Ms.inputToRotValue.Y);
        f.Drag(640, 300, 0, 4, moves: 5);
        float per = f.YawPerMove(4);
        Assert.Equal(30 - 5 * per, f.Ms.inputToRotValue.Y, 3);
        Assert.Equal(0, f.Ms.inputToRotTarget.X);
        // Far more travel than the range allows, so the tilt has to stop exactly at the limit.
        f.Drag(640, 100, 0, -30, moves: 20);
        Assert.Equal(MainScript.CAM_Y_MAX, f.Ms.inputToRotValue.Y);
        // A diagonal drag turns the aim without tipping the camera.
        f.Drag(400, 300, 4, 3, moves: 5);
        Assert.Equal(MainScript.CAM_Y_MAX, f.Ms.inputToRotValue.Y);
    }

    [Fact]
    public void Sensitivity_scales_the_turn()
    {
        var f = new ControlsFixture();
        // Taken before the sensitivity changes, because YawPerMove multiplies by the current
        // setting and would otherwise count the 2 twice.
        float atOne = f.YawPerMove(4);
        SaveSystem.saveData.sensitivityValue = 2;
        f.Drag(640, 300, 4, 0, moves: 10);
        Assert.Equal(10 * 2 * atOne, f.Ms.inputToRotTarget.X, 4);
    }

    [Fact]
    public void A_move_with_no_time_change_leaves_the_input_as_it_was()
    {
        var f = new ControlsFixture();
        f.Drag(640, 300, 4, 0, moves: 3, release: false);
        var before = f.Ms.inputValues;
        // Speed is distance over time, so a zero DeltaTime gives none to work with; the previous
        // step must survive. The drag above is left unreleased to keep the touch going.
        f.StepWithTouches(new Touch { Phase = TouchPhase.Moved, Position = new Vector2(660, 300), DeltaPosition = Vector2.Zero, DeltaTime = 0 });
        Assert.Equal(before, f.Ms.inputValues);
    }

    /// <summary>
    /// One notch is worth 1.875 at distance 20. At that rate four notches from 11 would reach 3.5
    /// and eight back from 40 would reach 55, hence the limits of 10 and 45.
    /// </summary>
    [Theory]
    [InlineData(1, 20, 18.125f)]   // one notch up spreads the fingers: closer
    [InlineData(-1, 20, 21.875f)]  // down pinches them together: farther
    [InlineData(4, 11, 10f)]       // clamped at the near limit
    [InlineData(-8, 40, 45f)]      // and at the far one
    public void The_mouse_wheel_arrives_as_a_pinch_that_sets_the_camera_distance(float notches, float start, float expected)
    {
        var f = new ControlsFixture();
        f.Ms.camDistance = start;
        f.Host.Script.Move(640, 360).Wheel(notches);
        f.Step();
        Assert.Equal(expected, f.Ms.camDistance, 3);
    }

    [Fact]
    public void No_pinch_in_the_top_view_or_with_a_ball_in_hand()
    {
        var f = new ControlsFixture();
        f.Ms.camDistance = 20;
        f.Ms.cameraMode = CAMERA_MODE.TOP;
        f.Host.Script.Wheel(1);
        f.Step();
        Assert.Equal(20, f.Ms.camDistance);
        // Back to the normal view first, so that the ball in hand is the only thing left to block
        // the pinch.
        f.Ms.cameraMode = CAMERA_MODE.NORMAL;
        f.Ms.bBallInHand = true;
        f.Host.Script.Wheel(1);
        f.Step();
        Assert.Equal(20, f.Ms.camDistance);
    }
}
