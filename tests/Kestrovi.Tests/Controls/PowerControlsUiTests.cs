/*
 * Drives the on-screen power controls with scripted pointer presses at real canvas positions and
 * checks what the match state does in response. A shared helper brings a started game to a human's
 * turn with the balls at rest, and the tests then press, move and lift the pointer, stepping the
 * host so that the widgets see the input. Player 0's control scheme and hand live in the static
 * save data, so they have to be written before SwitchControls, which applies them to the widgets.
 */
using System.Numerics;
using Kestrovi.Platform;
using Kestrovi.Tests.Core;

namespace Kestrovi.Tests.Controls;

/// <summary>The shot controls as widgets in the started game, driven by the pointer.</summary>
public class PowerControlsUiTests
{
    /// <summary>The game started to the menu, then put on the table at rest on a human's turn with the power meter shown.</summary>
    static (GameRun run, MainScript ms) AtTable(CONTROLS scheme = CONTROLS.DRAG_N_RELEASE, HAND_MODE hand = HAND_MODE.RIGHT)
    {
        // Order matters here: the save entries for player 0 are written after the menu is up and
        // before SwitchControls reads them. The final second gives the meter time to come to rest,
        // because the tests take pointer coordinates from its canvas corners.
        var run = new GameRun();
        var ms = run.StartToMenu();
        SaveSystem.saveData.controlMode[0] = scheme;
        SaveSystem.saveData.handMode[0] = hand;
        // The match code needs a cue parent; one is created if the scene gave none, then put on
        // the cue ball.
        ms.cueParentObjTransform ??= new GameObject("cueParent").Transform;
        ms.cueParentObjTransform.Position = ms.currentCueBallTrans.Position;
        ms.SwitchScreen(Parda.InGame);
        Assert.True(run.Host.RunUntil(() => ms.curScreen == Parda.InGame, 120));
        ms.modeType = MODE_TYPE.VS_HUMAN;
        ms.bTossDone = ms.bBallIsStanding = true;
        ms.SwitchControls();
        ms.ShowPowerMeter(true);
        run.Host.RunSeconds(1);
        return (run, ms);
    }

    /// <summary>
    /// Corners 0 and 2 are diagonally opposite, bottom left and top right, so their mean is the
    /// centre.
    /// </summary>
    static Vector2 ScreenCentre(RectTransform rt)
    {
        var c = rt.GetCanvasCorners();
        return (c[0] + c[2]) * 0.5f;
    }

    [Fact]
    public void Dragging_the_drag_and_release_slider_down_and_letting_go_strikes_without_turning_the_aim()
    {
        var (run, ms) = AtTable();
        using var _ = run;
        var slider = ms.dragReleaseSliderObj;
        Assert.NotNull(slider);
        Assert.True(ms.hhDnRTextRightObj.ActiveInHierarchy, "the hint shows until the first shot");
        Assert.Equal(MainScript.DRAG_RELEASE_REST, slider.Value);
        var rect = slider.RectTransform.GetCanvasCorners();
        float top = rect[2].Y, bottom = rect[0].Y, x = (rect[0].X + rect[2].X) / 2;
        // The press lands 20 below the slider's top edge, and the moves below are measured from
        // that same point.
        run.Host.Script.Down(x, top - 20);
        run.Host.Step();
        Assert.False(ms.camCanRotate);
        // Ten moves of 6% of the slider's height add up to a 60% pull, which is why the power must
        // fall between 0.4 and 0.8.
        for (int i = 1; i <= 10; i++)
        {
            run.Host.Script.Move(x, top - 20 - (top - bottom) * 0.06f * i);
            run.Host.Step();
        }
        float power = ms.strikePowerVal;
        Assert.InRange(power, 0.4f, 0.8f);
        Assert.Equal(power, ms.cueDistance);
        // The cast truncates rather than rounds: a power of 0.567 has to read 56%.
        Assert.Equal((int)(power * 100) + "%", ms.powerValDisplayText.Value);
        Assert.True(ms.powerValDisplayObj.ActiveSelf);
        // The pointer drag belongs to the slider, so none of it may reach the aim's yaw target.
        Assert.Equal(0, ms.inputToRotTarget.X);
        run.Host.Script.Up();
        run.Host.Step();
        Assert.Equal(1, ms.strikeCount);
        // Launch speed is 100 times the power, so a pull of 0.6 leaves at 60.
        Assert.Equal(100 * power, ms.currentCueBallRBody.Velocity.Length(), 2);
        Assert.Equal(MainScript.DRAG_RELEASE_REST, slider.Value);
        Assert.False(ms.hhDnRParentObj.ActiveSelf, "the first shot retires the help hand");
        // The meter slides out after the strike.
        run.Host.RunSeconds(1);
        Assert.True(ms.powerMeterDragReleaseObj.GetComponent<CanvasGroup>().Alpha < 0.02f);
    }

    // A pull that does not reach the power to move the ball strikes nothing; the display says so and stays a moment.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.076f)]
    public void A_pull_too_short_to_strike_says_so_in_the_power_display(float pullShare)
    {
        var (run, ms) = AtTable();
        using var _ = run;
        var rect = ms.dragReleaseSliderObj.RectTransform.GetCanvasCorners();
        float top = rect[2].Y, bottom = rect[0].Y, x = (rect[0].X + rect[2].X) / 2;
        run.Host.Script.Down(x, top - 20);
        run.Host.Step();
        run.Host.Script.Move(x, top - 20 - (top - bottom) * pullShare);
        run.Host.Step();
        // Guards the test's own premise: the longer pull must register some power yet stay under
        // the minimum, otherwise both cases would test the same thing.
        Assert.True(ms.strikePowerVal < MainScript.MIN_STRIKE_POWER && (pullShare == 0 || ms.strikePowerVal > 0), "pulled to " + ms.strikePowerVal);
        Assert.Equal(MainScript.TOO_SHORT_TEXT, ms.powerValDisplayText.Value);
        run.Host.Script.Up();
        run.Host.Step();
        Assert.Equal(0, ms.strikeCount);
        Assert.Equal(Vector3.Zero, ms.currentCueBallRBody.Velocity);
        // The message must still be nearly opaque after 0.8 s and gone 2 s later, so it hides
        // somewhere between 0.8 and 2.8 s after the release.
        run.Host.RunSeconds(0.8f);
        Assert.True(ms.powerValDisplayObj.ActiveSelf);
        Assert.True(ms.PowerValDisplayAlpha > 0.9f);
        Assert.Equal(MainScript.TOO_SHORT_TEXT, ms.powerValDisplayText.Value);
        run.Host.RunSeconds(2);
        Assert.False(ms.powerValDisplayObj.ActiveSelf);
    }

    [Fact]
    public void Set_power_strike_button_strikes_with_the_slider_value()
    {
        var (run, ms) = AtTable(CONTROLS.SET_POWER);
        using var _ = run;
        Assert.True(ms.powerMeterSetPowerObj.ActiveSelf);
        Assert.False(ms.powerMeterDragReleaseObj.ActiveSelf);
        Assert.Equal(1, ms.setPowerSliderObj.Value);
        ms.setPowerSliderObj.Value = 0.3f;
        // Assigning the slider's value must run its change handler, which the fill image shows.
        Assert.Equal(0.3f, ms.setPowerFillImgComp.FillAmount);
        var btn = ScreenCentre(ms.setPowerStrikeBtn.RectTransform);
        // Press and release fall in separate frames, so the button sees a complete click.
        run.Host.Script.Down(btn.X, btn.Y);
        run.Host.Step();
        run.Host.Script.Up();
        run.Host.Step();
        Assert.Equal(1, ms.strikeCount);
        Assert.Equal(30, ms.currentCueBallRBody.Velocity.Length(), 2);
        Assert.Equal(0.3f, ms.controlSetPowerLastPower);
    }

    [Fact]
    public void The_left_hand_mirrors_the_meter_the_ok_button_and_the_help_texts()
    {
        var (run, ms) = AtTable(hand: HAND_MODE.RIGHT);
        using var _ = run;
        float rightX = ScreenCentre(ms.dragReleaseSliderObj.RectTransform).X;
        // Confirms that the meter starts near the right edge of the 1280-wide canvas, so the
        // mirrored position below is a real move.
        Assert.True(rightX > 1100);
        Assert.True(ms.hhDnRTextRightObj.ActiveSelf);
        Assert.Equal(1, ms.hhDnRFlipperObj.Transform.LocalScale.X);
        SaveSystem.saveData.handMode[0] = HAND_MODE.LEFT;
        ms.SwitchControls();
        run.Host.RunSeconds(0.5f);
        float leftX = ScreenCentre(ms.dragReleaseSliderObj.RectTransform).X;
        // Mirroring is about the canvas centre: a meter centred at 1150 would go to 1280 - 1150 =
        // 130. Precision 0 compares whole units.
        Assert.Equal(1280 - rightX, leftX, 0);
        Assert.Equal(130, UIAnimatorPowerMeter.targetPosX);
        Assert.False(ms.hhDnRTextRightObj.ActiveSelf);
        Assert.True(ms.hhDnRTextLeftObj.ActiveSelf);
        Assert.Equal(-1, ms.hhDnRFlipperObj.Transform.LocalScale.X);
        Assert.Equal(0, ms.okBtnParentRectTrans.AnchorMin.X);
        Assert.Equal(0, ms.okBtnParentRectTrans.Pivot.X);
    }
}
