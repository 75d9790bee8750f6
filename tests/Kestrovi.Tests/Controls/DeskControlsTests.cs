using System.Numerics;
using Kestrovi.Platform;
using Kestrovi.Tests.Replay;

namespace Kestrovi.Tests.Controls;

/// <summary>The keyboard and a gamepad at the table, on the game's own table with the real physics and referee.</summary>
public class DeskControlsTests
{
    static void Hold(RealMatch g, Key k, int frames)
    {
        g.Host.Script.Now(InputScript.Kind.KeyDown, key: k);
        g.Host.RunFrames(frames);
        g.Host.Script.Now(InputScript.Kind.KeyUp, key: k);
        g.Host.RunFrames(1);
    }

    static void Chord(RealMatch g, Key held, Key tap)
    {
        g.Host.Script.Now(InputScript.Kind.KeyDown, key: held);
        g.Host.RunFrames(1);
        g.Press(tap);
        g.Host.Script.Now(InputScript.Kind.KeyUp, key: held);
        g.Host.RunFrames(1);
    }

    [Fact]
    public void Left_and_Right_turn_the_aim_a_step_a_tap_finer_with_Shift_and_faster_the_longer_they_are_held()
    {
        using var g = new RealMatch();
        var m = g.M;
        float a0 = m.inputToRotTarget.X;
        g.Press(Key.Right);
        Assert.Equal(a0 + MainScript.KEY_AIM_STEP, m.inputToRotTarget.X, 4);
        g.Press(Key.Left);
        g.Press(Key.Left);
        Assert.Equal(a0 - MainScript.KEY_AIM_STEP, m.inputToRotTarget.X, 4);
        float a1 = m.inputToRotTarget.X;
        Chord(g, Key.LeftShift, Key.Right);
        Assert.Equal(a1 + MainScript.KEY_AIM_STEP * MainScript.FINE_FACTOR, m.inputToRotTarget.X, 4);

        // Held: nothing more during the repeat delay, then a turn that keeps getting faster.
        g.Host.Script.Now(InputScript.Kind.KeyDown, key: Key.Right);
        g.Host.RunFrames(1 + (int)(MainScript.KEY_REPEAT_DELAY * 60));
        float s0 = m.inputToRotTarget.X;
        g.Host.RunFrames(30);
        float s1 = m.inputToRotTarget.X;
        g.Host.RunFrames(30);
        float s2 = m.inputToRotTarget.X;
        g.Host.Script.Now(InputScript.Kind.KeyUp, key: Key.Right);
        g.Host.RunFrames(20);
        Assert.True(s1 - s0 > 3 && s2 - s1 > (s1 - s0) * 1.5f, $"{s1 - s0} then {s2 - s1}");
        // The cue follows the aim.
        Assert.Equal(m.inputToRotTarget.X, m.inputToRotValue.X, 1);
        Assert.Equal(MathUtil.Repeat(m.inputToRotTarget.X, 360), MathUtil.Repeat(m.cueParentObjTransform.EulerAngles.Y, 360), 1);
    }

    [Theory]
    [InlineData(CONTROLS.DRAG_N_RELEASE)]
    [InlineData(CONTROLS.SET_POWER)]
    [InlineData(CONTROLS.DRAG_CUE)]
    [InlineData(CONTROLS.POWER_FLICK)]
    public void Up_sets_the_power_on_the_schemes_meter_and_Space_strikes_with_it(CONTROLS scheme)
    {
        using var g = new RealMatch();
        var m = g.M;
        SaveSystem.saveData.controlMode[(int)MainScript.instance.currentTurn] = scheme;
        m.SwitchControls();
        m.ShowPowerMeter(true);
        Hold(g, Key.Up, 50);
        float p = m.deskPower;
        Assert.InRange(p, 0.3f, 0.6f);
        Assert.Equal(p, m.strikePowerVal);
        Assert.Equal((int)(p * 100 + 1e-3f) + "%", m.powerValDisplayText.Value);
        Assert.True(m.powerValDisplayObj.ActiveSelf);
        switch (scheme)
        {
            case CONTROLS.SET_POWER: Assert.Equal(p, m.setPowerSliderObj.Value); break;
            case CONTROLS.DRAG_N_RELEASE: Assert.Equal(p, m.dragReleaseSliderObj.Value); Assert.Equal(p, m.cueDistance); break;
            case CONTROLS.POWER_FLICK: Assert.Equal(p, m.powerFlickSliderObj.Value); Assert.Equal(p, m.cueDistance); break;
            default: Assert.Equal(p, m.cueDistance); break;
        }
        // Down takes some back; a tap is one percent.
        g.Press(Key.Down);
        Assert.Equal(p - MainScript.KEY_POWER_STEP, m.deskPower, 4);
        p = m.deskPower;

        int strikes = m.strikeCount;
        g.Host.Script.Press(Key.Space);
        g.Host.RunFrames(1);
        Assert.Equal(strikes + 1, m.strikeCount);
        Assert.Equal(p * MainScript.FULL_POWER_SPEED, m.currentCueBallRBody.Velocity.Length(), 2);
        // The meter is left as a release leaves it: the set-power slider keeps the shot's power.
        if (scheme == CONTROLS.SET_POWER) Assert.Equal(p, m.setPowerSliderObj.Value);
        if (scheme == CONTROLS.DRAG_N_RELEASE) Assert.Equal(MainScript.DRAG_RELEASE_REST, m.dragReleaseSliderObj.Value);
        Assert.Equal(0, m.deskPower);
        Assert.Equal(0, m.cueDistance);
        // Nothing is struck twice, and the balls rolling take no power.
        g.Press(Key.Space);
        Hold(g, Key.Up, 10);
        Assert.Equal(strikes + 1, m.strikeCount);
        Assert.Equal(0, m.deskPower);
    }

    [Fact]
    public void Tab_aims_at_each_legal_ball_in_turn_clockwise_and_Shift_Tab_goes_back()
    {
        using var g = new RealMatch();
        var m = g.M;
        g.Layout(RealMatch.At(0, -10), (1, RealMatch.At(-6, 5)), (2, RealMatch.At(0, 10)), (3, RealMatch.At(6, 5)), (9, RealMatch.At(3, 12)), (10, RealMatch.At(-3, 12)));
        m.bBallsAssigned = true;
        m.ballsAssignment[(int)MainScript.instance.currentTurn] = BALLS.SOLID;
        m.ballsAssignment[1 - (int)MainScript.instance.currentTurn] = BALLS.STRIPES;
        m.inputToRotTarget.X = m.inputToRotValue.X = -60;
        g.Host.RunFrames(2);

        int Aimed()
        {
            float yaw = m.inputToRotTarget.X;
            foreach (int n in new[] { 1, 2, 3, 9, 10 })
                if (MathF.Abs(MathUtil.DeltaAngle(yaw, g.YawTo(m.balls[n - 1].trans.Position))) < 0.01f) return n;
            return -1;
        }
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            g.Press(Key.Tab);
            seen.Add(Aimed());
        }
        // Clockwise from the far left: 1, 2, 3, then round again; the stripes are never picked.
        Assert.Equal(new[] { 1, 2, 3, 1 }, seen);
        Chord(g, Key.LeftShift, Key.Tab);
        Assert.Equal(3, Aimed());
    }

    [Fact]
    public void With_the_ball_in_hand_the_arrows_move_it_Return_puts_it_down_and_B_picks_it_up_again()
    {
        using var g = new RealMatch();
        var m = g.M;
        // A cushion-first miss gives the next player the ball in hand.
        g.Layout(RealMatch.At(-6, -12), (2, RealMatch.At(6, 10)));
        g.Shoot(g.YawTo(RealMatch.At(11.5f, -2f)), 0.8f);
        Assert.True(m.bBallInHand);
        var p0 = m.currentCueBallTrans.Position;
        Hold(g, Key.Right, 30);
        var moved = m.currentCueBallTrans.Position - p0;
        var right = new Vector3(m.camObjTrans.Right.X, 0, m.camObjTrans.Right.Z);
        Assert.True(Vector3.Dot(moved, Vector3.Normalize(right)) > 1.5f, "moved " + moved);
        Assert.True(MathF.Abs(moved.Y) < 1e-4f);
        // The arrows moved the ball, not the aim or the power.
        Assert.Equal(0, m.deskPower);
        // From above, Up moves it up the screen.
        g.Press(Key.C, 40);
        Assert.Equal(CAMERA_MODE.TOP, m.cameraMode);
        var p1 = m.currentCueBallTrans.Position;
        Hold(g, Key.Up, 30);
        var up = Vector3.Normalize(new Vector3(m.camObjTrans.Up.X, 0, m.camObjTrans.Up.Z));
        Assert.True(Vector3.Dot(m.currentCueBallTrans.Position - p1, up) > 1.5f, "moved " + (m.currentCueBallTrans.Position - p1));
        g.Press(Key.C, 10);

        g.Press(Key.Return);
        Assert.False(m.bBallInHand);
        Assert.True(m.powerMeterActive);
        g.Press(Key.B);
        Assert.True(m.bBallInHand);
        g.Press(Key.Return);
        Assert.False(m.bBallInHand);

        // The spin panel: S opens it, the arrows move the thumb, Return closes it.
        g.Press(Key.S);
        Assert.True(m.spinSetOn);
        Hold(g, Key.Up, 20);
        Assert.True(m.spinValues.Y > 0.3f && m.spinValues.X == 0, "spin " + m.spinValues);
        float aim = m.inputToRotTarget.X;
        g.Press(Key.Return);
        Assert.False(m.spinSetOn);
        Assert.Equal(aim, m.inputToRotTarget.X);
    }

    [Fact]
    public void The_keys_do_nothing_while_a_menu_is_open_or_while_the_computer_plays()
    {
        using var g = new RealMatch(mode: MODE_TYPE.VS_CPU);
        var m = g.M;
        var gameKeys = new[] { Key.Left, Key.Right, Key.Up, Key.Tab, Key.Space, Key.S, Key.B, Key.C, Key.R, Key.Return };
        void PressAll()
        {
            foreach (var k in gameKeys) g.Press(k, 0);
        }

        g.Press(Key.P, 30);
        Assert.True(m.bGamePaused);
        Assert.Equal(Parda.Pause, m.curScreen);
        float aim = m.inputToRotTarget.X;
        var cam = m.cameraMode;
        PressAll();
        g.Host.RunFrames(30);
        Assert.Equal((aim, 0, false, cam, 0f, Parda.Pause), (m.inputToRotTarget.X, m.strikeCount, m.spinSetOn, m.cameraMode, m.deskPower, m.curScreen));
        // P closes the pause screen it opened, as Escape does
        g.Press(Key.P, 40);
        Assert.False(m.bGamePaused);
        Assert.Equal(Parda.InGame, m.curScreen);
        g.Press(Key.P, 30);
        Assert.True(m.bGamePaused);
        g.Press(Key.Escape, 40);
        Assert.False(m.bGamePaused);

        // A shot that pots nothing: the computer's turn. Nothing a key does reaches the table until the player is back.
        g.Layout(RealMatch.At(0, -10), (1, RealMatch.At(10, 20)));
        g.Shoot(g.YawTo(RealMatch.At(-11, 0)), 0.3f);
        Assert.True(m.IsAIPlaying());
        float aimBefore = m.inputToRotTarget.X;
        Hold(g, Key.Right, 20);
        PressAll();
        g.Press(Key.P, 2);
        // The computer aims the cue itself; the player's aim is where it was.
        Assert.Equal(aimBefore, m.inputToRotTarget.X);
        Assert.False(m.bGamePaused);
        Assert.False(m.spinSetOn);
        Assert.False(m.bReplaying);
        Assert.Equal(cam, m.cameraMode);
        Assert.Equal(0, m.deskPower);
    }

    [Fact]
    public void The_game_keys_are_letters_in_a_name_being_typed()
    {
        using var run = new GameRun(realScene: true);
        var m = run.StartToMenu();
        UI.ScreenManagerTests.Settle(run);
        UI.ScreenManagerTests.GoTo(run, Parda.EnterName);
        UI.ScreenManagerTests.Click(run, "Canvas/A/EnterName/Player0/NameBtn");
        run.Host.RunSeconds(0.5f);
        Assert.True(KeyboardScript.IsShowing);
        // A hardware keyboard gives the key and its character together, as the window does.
        foreach (var (k, c) in new[] { (Key.S, "s"), (Key.C, "c"), (Key.R, "r"), (Key.B, "b"), (Key.P, "p"), (Key.Space, " "), (Key.Tab, "") })
        {
            run.Host.Script.Now(InputScript.Kind.KeyDown, key: k).Type(c).Now(InputScript.Kind.KeyUp, key: k);
            run.Host.RunFrames(3);
        }
        Assert.Equal("scrbp ", KeyboardScript.instance.typedText);
        Assert.Equal(Parda.EnterName, m.curScreen);
        Assert.False(m.bGamePaused || m.spinSetOn || m.bReplaying || m.bBallInHand);
        Assert.Equal(0, m.strikeCount);
    }

    [Fact]
    public void A_rack_against_the_computer_is_played_to_the_end_with_the_keyboard_alone()
    {
        using var g = new RealMatch(seed: 3, mode: MODE_TYPE.VS_CPU);
        var m = g.M;
        int turns = 0, humanShots = 0;
        for (int frame = 0; frame < 60000 && !m.bGameComplete; frame++)
        {
            if (!m.DeskInputLive || !m.bBallIsStanding || !m.ballsReplaced)
            {
                g.Host.RunFrames(1);
                continue;
            }
            turns++;
            int before = m.strikeCount;
            KeyboardPlayer.TakeTurn(g);
            if (m.strikeCount > before) humanShots++;
            Assert.True(turns < 200, "the rack never ended");
        }
        Assert.True(m.bGameComplete, $"the rack did not end: {humanShots} shots by keys, {m.strikeCount} in all");
        Assert.True(humanShots >= 1);
        Assert.True(m.strikeCount > humanShots, "the computer never played");
        // The end of the rack goes to the game-over screen as always.
        Assert.True(g.Host.RunUntil(() => m.curScreen == Parda.GameOver, 900));
    }
}

/// <summary>
/// A player with only a keyboard, as a person would play: puts a held ball down with Return, picks a ball to pot
/// and a pocket by eye (here by the geometry a person sees), turns the cue there with the arrows (held for the
/// long turns, taps and Shift taps to finish), holds Up for the power and strikes with Space; with no pot in sight,
/// Tab to a legal ball and a firm shot.
/// </summary>
public static class KeyboardPlayer
{
    public static void TakeTurn(RealMatch g)
    {
        var m = g.M;
        if (m.bBallInHand)
        {
            g.Press(Key.Return, 2);
            if (m.bBallInHand) return;
        }
        float? yaw = PickPot(m, out float dist);
        if (yaw == null)
        {
            g.Press(Key.Tab, 2);
            dist = 20;
        }
        else TurnTo(g, yaw.Value);
        float power = Math.Clamp(0.3f + dist / 60f, 0.35f, 0.85f);
        g.Host.Script.Now(InputScript.Kind.KeyDown, key: Key.Up);
        for (int i = 0; i < 300 && m.deskPower < power && m.DeskCanShoot; i++) g.Host.RunFrames(1);
        g.Host.Script.Now(InputScript.Kind.KeyUp, key: Key.Up);
        g.Host.RunFrames(1);
        g.Press(Key.Space, 2);
    }

    static void TurnTo(RealMatch g, float target)
    {
        var m = g.M;
        float Delta() => MathUtil.DeltaAngle(m.inputToRotTarget.X, target);
        for (int round = 0; round < 3 && MathF.Abs(Delta()) > 3; round++)
        {
            var k = Delta() > 0 ? Key.Right : Key.Left;
            g.Host.Script.Now(InputScript.Kind.KeyDown, key: k);
            float start = Delta();
            for (int i = 0; i < 600 && MathF.Sign(Delta()) == MathF.Sign(start) && MathF.Abs(Delta()) > 3; i++) g.Host.RunFrames(1);
            g.Host.Script.Now(InputScript.Kind.KeyUp, key: k);
            g.Host.RunFrames(1);
        }
        for (int i = 0; i < 40 && MathF.Abs(Delta()) > MainScript.KEY_AIM_STEP * 0.6f; i++) g.Press(Delta() > 0 ? Key.Right : Key.Left, 0);
        for (int i = 0; i < 12 && MathF.Abs(Delta()) > MainScript.KEY_AIM_STEP * MainScript.FINE_FACTOR * 0.6f; i++)
        {
            var k = Delta() > 0 ? Key.Right : Key.Left;
            g.Host.Script.Now(InputScript.Kind.KeyDown, key: Key.LeftShift);
            g.Press(k, 0);
            g.Host.Script.Now(InputScript.Kind.KeyUp, key: Key.LeftShift);
        }
        g.Host.RunFrames(8);
    }

    /// <summary>The easiest pot on the table for the player on turn: a legal ball, a pocket it can go straight into, a cut under 50 degrees.</summary>
    static float? PickPot(MainScript m, out float dist)
    {
        dist = 0;
        var cue = m.currentCueBallTrans.Position;
        float best = float.MaxValue;
        float? yaw = null;
        for (int i = 0; i < 15; i++)
        {
            var b = m.balls[i];
            if (!b.gObj.ActiveSelf || !m.IsLegalGuideBall(i + 1)) continue;
            var bp = b.trans.Position;
            foreach (var pocket in m.holesTriggerPos)
            {
                var toPocket = new Vector3(pocket.X - bp.X, 0, pocket.Z - bp.Z);
                if (toPocket.Length() < 0.5f) continue;
                var ghost = bp - Vector3.Normalize(toPocket);
                var toGhost = new Vector3(ghost.X - cue.X, 0, ghost.Z - cue.Z);
                if (toGhost.Length() < 0.5f) continue;
                float cut = MathUtil.Angle(toGhost, toPocket);
                if (cut > 50) continue;
                float score = cut * 0.3f + toGhost.Length() * 0.2f + toPocket.Length() * 0.3f;
                if (score >= best) continue;
                best = score;
                yaw = MathF.Atan2(toGhost.X, toGhost.Z) * MathUtil.RAD2DEG;
                dist = toGhost.Length() + toPocket.Length();
            }
        }
        return yaw;
    }
}
