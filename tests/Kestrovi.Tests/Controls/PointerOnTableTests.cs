using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Controls;

/// <summary>A two-player eight-ball match on the game's own table, started as the command line does, at the
/// break after the cue ball's place was confirmed.</summary>
public sealed class RealTable : IDisposable
{
    readonly GameRun run = new(seed: 7, realScene: true);
    public HeadlessHost Host => run.Host;
    public MainScript Ms => run.Main;
    public Camera Cam;

    public RealTable(CONTROLS scheme = CONTROLS.DRAG_N_RELEASE)
    {
        run.StartMatch(new MatchRequest { Game = GAME_MODE.EIGHT_BALL, Mode = MODE_TYPE.VS_HUMAN });
        Assert.True(Host.RunUntil(() => Ms.bBallInHand, 2000));
        // The screen manager is not in the game yet: the match screen is set here.
        Ms.curScreen = Parda.InGame;
        SaveSystem.saveData.controlMode[(int)Ms.currentTurn] = scheme;
        Ms.SwitchControls();
        Ms.OnClickPlaceBallOkBtn();
        Host.RunSeconds(0.5f);
        Assert.False(Ms.bBallInHand);
        Assert.True(Ms.powerMeterActive);
        Cam = Camera.Main;
    }

    /// <summary>Puts the camera <paramref name="height"/> above <paramref name="over"/>, looking straight down, +z up the screen.</summary>
    public void CameraAbove(Vector3 over, float height = 30)
    {
        Cam.Transform.SetParent(null, true);
        Cam.Transform.Position = over + new Vector3(0, height, 0);
        Cam.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
    }

    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void Tap(Vector2 at, int holdFrames = 1)
    {
        Host.Script.Down(at.X, at.Y);
        Host.RunFrames(holdFrames);
        Host.Script.Up();
        Host.Step();
    }

    public void Dispose() => run.Dispose();
}

// The pointer on the table itself, not on the shot controls: the guide at the break, a tap on a ball to aim at it,
// pulling the 3D cue, and a press beside it turning the aim.
public class PointerOnTableTests
{
    static float YawTo(MainScript ms, int index)
    {
        var d = ms.balls[index].trans.Position - ms.currentCueBallTrans.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.RAD2DEG;
        return yaw < 0 ? yaw + 360 : yaw;
    }

    [Fact]
    public void At_the_break_the_guide_runs_up_the_table_to_the_rack_in_white()
    {
        using var t = new RealTable();
        var ms = t.Ms;
        Assert.True(ms.guideMainLineRenderer.Enabled);
        Assert.True(ms.guideColRingRenderer.Enabled);
        Assert.False(ms.bGuideLineIsRed);
        // The aim points at the head ball; the ring sits a ball's width in front of it.
        var head = ms.balls[0].trans.Position;
        Assert.InRange(Vector3.Distance(ms.guideColRingPosVec, head), 0.98f, 1.02f);
        Assert.True(ms.guideDirTargetMesh.ActiveSelf);
        Assert.True(ms.guideDirCueBallRenderer.Enabled);
        Assert.Equal(ms.guideWhiteColor, ms.guideMainLineRenderer.SharedMaterial.Color);
    }

    [Fact]
    public void A_quick_tap_on_a_ball_aims_at_it_and_a_long_press_or_a_slip_to_another_ball_does_not()
    {
        using var t = new RealTable();
        var ms = t.Ms;
        t.CameraAbove(new Vector3(0, 13.95f, 0), 60);
        float before = ms.cueParentObjTransform.EulerAngles.Y;

        // Held for half a second: no aim.
        t.Tap(t.ScreenOf(ms.balls[10].trans.Position), holdFrames: 30);
        Assert.Equal(before, ms.cueParentObjTransform.EulerAngles.Y, 3);
        Assert.Equal(-1, ms.tapToAimBallNum);

        // Pressed on one ball, released on another: no aim.
        var a = t.ScreenOf(ms.balls[10].trans.Position);
        var b = t.ScreenOf(ms.balls[14].trans.Position);
        t.Host.Script.Down(a.X, a.Y);
        t.Host.Step();
        Assert.Equal(11, ms.tapToAimBallNum);
        t.Host.Script.Move(b.X, b.Y);
        t.Host.Step();
        t.Host.Script.Up();
        t.Host.Step();
        Assert.Equal(-1, ms.tapToAimBallNum);

        // A quick tap: the cue turns to ball 11 and stays there.
        ms.inputToRotTarget.X = ms.inputToRotValue.X = 0;
        t.Host.RunFrames(5);
        t.Tap(t.ScreenOf(ms.balls[10].trans.Position));
        t.Host.RunFrames(10);
        Assert.Equal(YawTo(ms, 10), ms.cueParentObjTransform.EulerAngles.Y, 1);
    }

    [Fact]
    public void Hit_with_cue_pulls_the_real_cue_and_strikes()
    {
        using var t = new RealTable(CONTROLS.DRAG_CUE);
        var ms = t.Ms;
        var cueBall = ms.currentCueBallTrans.Position;
        t.CameraAbove(cueBall, 25);
        // The cue lies behind the ball along the aim: press on it there and pull down the screen.
        var onCue = t.ScreenOf(cueBall - ms.cueParentObjTransform.Forward * 2f);
        t.Host.Script.Down(onCue.X, onCue.Y);
        t.Host.Step();
        Assert.True(ms.settingPowerNow);
        Assert.False(ms.controlDragDone);
        float full = 70 * ms.screenMul;
        t.Host.Script.Move(onCue.X, onCue.Y - 0.5f * full);
        t.Host.Step();
        Assert.Equal(0.5f, ms.cueDistance, 3);
        Assert.Equal(0.5f, ms.strikePowerVal, 3);
        t.Host.Script.Move(onCue.X, onCue.Y + 5);
        t.Host.Step();
        Assert.Equal(1, ms.strikeCount);
        Assert.InRange(ms.currentCueBallRBody.Velocity.Length(), 45, 50.01f);
    }

    [Fact]
    public void A_press_beside_the_cue_turns_the_aim_instead()
    {
        using var t = new RealTable(CONTROLS.DRAG_CUE);
        var ms = t.Ms;
        t.CameraAbove(ms.currentCueBallTrans.Position, 25);
        var beside = t.ScreenOf(ms.currentCueBallTrans.Position + new Vector3(6, 0, -6));
        float before = ms.inputToRotTarget.X;
        t.Host.Script.Down(beside.X, beside.Y);
        t.Host.Step();
        Assert.False(ms.settingPowerNow);
        t.Host.Script.Move(beside.X + 20, beside.Y);
        t.Host.Step();
        t.Host.Script.Up();
        t.Host.Step();
        Assert.True(ms.inputToRotTarget.X > before + 0.1f, "the drag turned the aim");
        Assert.Equal(0, ms.strikeCount);
    }
}

public class TopViewAimTests
{
    [Theory]
    [InlineData(0, 150, 6, 0, 1)]     // above the ball, dragging right: the aim turns one way
    [InlineData(0, -150, 6, 0, -1)]   // below it, the same drag turns it the other way
    [InlineData(150, 0, 0, 6, -1)]    // right of the ball, dragging up
    [InlineData(-150, 0, 0, 6, 1)]    // left of it, dragging up
    public void In_the_top_view_dragging_around_the_cue_ball_turns_the_aim(float offX, float offY, float dx, float dy, int sign)
    {
        using var t = new RealTable();
        var ms = t.Ms;
        t.CameraAbove(ms.currentCueBallTrans.Position, 40);
        ms.cameraMode = CAMERA_MODE.TOP;
        var c = t.ScreenOf(ms.currentCueBallTrans.Position);
        float before = ms.inputToRotTarget.X;
        t.Host.Script.Down(c.X + offX, c.Y + offY);
        t.Host.Step();
        for (int i = 1; i <= 5; i++)
        {
            t.Host.Script.Move(c.X + offX + dx * i, c.Y + offY + dy * i);
            t.Host.Step();
        }
        float per = MathF.Min(6 * 60f, 1000) / 120 * 6 / ms.screenMul / 24;
        Assert.Equal(before + sign * 5 * per, ms.inputToRotTarget.X, 3);
        // The camera does not tip in the top view.
        Assert.Equal(MainScript.CAM_Y_DEFAULT, ms.inputToRotValue.Y, 3);
    }
}

public class HelpHandOnTableTests
{
    [Fact]
    public void The_help_hand_cycles_at_the_first_turn_and_the_first_drag_and_release_shot_retires_it()
    {
        using var t = new RealTable();
        var ms = t.Ms;
        Assert.True(ms.hhDnRParentObj.ActiveInHierarchy, "the rack start hid only the hand");
        Assert.True(ms.hhDnRTextRightObj.ActiveInHierarchy);
        t.Host.RunSeconds(1.5f);
        Assert.True(ms.hhDnRRectTrans.GameObject.ActiveSelf);
        Assert.True(ms.HelpHandAlpha > 0);
        ms.DragReleaseOnPointerDown();
        ms.SetStrikePowerVal_DragRelease(0.4f);
        ms.DragReleaseOnPointerUp();
        Assert.Equal(1, ms.strikeCount);
        Assert.False(ms.hhDnRParentObj.ActiveSelf);
    }
}

// Ball in hand seen from above: the ball follows the finger on the screen, in every view.
public sealed class BallInHandOnScreenTests
{
    [Theory]
    [InlineData(CAMERA_MODE.TOP, 1, 0)]
    [InlineData(CAMERA_MODE.TOP, 0, 1)]
    [InlineData(CAMERA_MODE.TOP, -1, -1)]
    [InlineData(CAMERA_MODE.NORMAL, 1, 0)]
    [InlineData(CAMERA_MODE.NORMAL, 0, -1)]
    public void A_drag_moves_the_held_ball_the_same_way_on_the_screen(CAMERA_MODE view, int sx, int sy)
    {
        using var t = new RealTable();
        var ms = t.Ms;
        // After the break, so the ball may go anywhere; it starts in the middle of the table.
        ms.strikeCount = 1;
        ms.currentCueBallTrans.Position = new Vector3(0, TableGeometry.BALL_Y, -5);
        ms.GoToBallInHand();
        ms.cameraMode = view;
        ms.CameraSwitchMode(view);
        t.Host.RunSeconds(1.5f);
        var before = t.ScreenOf(ms.currentCueBallTrans.Position);
        var start = new Vector2(640, 360);
        t.Host.Script.Down(start.X, start.Y);
        t.Host.Step();
        for (int i = 1; i <= 20; i++)
        {
            t.Host.Script.Move(start.X + 6 * sx * i, start.Y + 6 * sy * i);
            t.Host.Step();
        }
        t.Host.Script.Up();
        t.Host.Step();
        var moved = t.ScreenOf(ms.currentCueBallTrans.Position) - before;
        Assert.True(moved.Length() > 10, "the ball hardly moved: " + moved);
        // Along the drag, and hardly across it.
        var drag = Vector2.Normalize(new Vector2(sx, sy));
        Assert.True(Vector2.Dot(Vector2.Normalize(moved), drag) > 0.9f, view + ": dragged along " + drag + ", the ball went " + moved);
    }
}
