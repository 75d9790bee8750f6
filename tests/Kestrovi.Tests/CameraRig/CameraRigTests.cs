/*
 * Tests the camera's views: in-game, top, computer's turn, menu and customise. Each test starts a
 * CameraRun, changes the view through MainScript or a click on the drawn button, steps the host
 * and then reads the camera. Two things are followed separately: the camera's parent changes at
 * once, while its local position and the projection matrix move toward their targets over later
 * frames. Checks on a resting view therefore run the host for a while first, whereas checks on the
 * parent can follow the switch directly.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.CameraRig;

public class CameraRigTests
{
    /// <summary>
    /// Length of one host step in seconds. The expected blend fractions are worked out from it, so
    /// it must match the host's step.
    /// </summary>
    const float FRAME = 1f / 60f;

    /// <summary>
    /// Compares by straight-line distance, with the tolerance itself still accepted, and names the
    /// checked quantity in the failure message.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Passes when no element differs by more than the tolerance. A tolerance of 0 asks for exact
    /// equality, which is used to tell a finished blend from one that is nearly there.
    /// </summary>
    static bool SameMatrix(Matrix4x4 a, Matrix4x4 b, float tolerance = 1e-5f)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > tolerance) return false;
        return true;
    }

    /// <summary>
    /// Needed before comparing angles by distance, since 359.999 and 0 are the same direction but
    /// lie far apart as numbers.
    /// </summary>
    static Vector3 Wrapped(Vector3 e) => new(Wrap(e.X), Wrap(e.Y), Wrap(e.Z));
    /// <summary>
    /// The remainder keeps the sign of its input, hence the added 360: -90 becomes 270. Values
    /// above 359.99 are folded to 0, so a tiny negative rounding error does not read as a full
    /// turn.
    /// </summary>
    static float Wrap(float a) { a %= 360; if (a < 0) a += 360; return a > 359.99f ? 0 : a; }

    /// <summary>Presses and releases the in-game camera button where it is drawn.</summary>
    static void ClickCameraButton(CameraRun run)
    {
        // Turns the button's place on the canvas into screen coordinates, so the click goes
        // through the same input path as a player's.
        var rt = GameObject.Find("Canvas/A/InGame/LSB/CameraBtn/Btn").GetComponent<RectTransform>();
        var at = rt.Canvas.CanvasToScreen(rt.CanvasRect.Center);
        run.Host.Script.Down(at.X, at.Y);
        // Press and release each get a step of their own; without it both would fall in one frame.
        run.Host.Step();
        run.Host.Script.Up();
        run.Host.Step();
    }

    /// <summary>Ends the break's ball in hand and lets the in-game frame step run, as the in-game screen does.</summary>
    static void PlayOn(CameraRun run)
    {
        // The screen is set before the steps run, because the in-game frame step depends on it.
        // The final assertion makes sure later checks do not start with the ball still in hand.
        run.Main.curScreen = Parda.InGame;
        run.Main.OnClickPlaceBallOkBtn();
        run.Host.RunSeconds(0.5f);
        Assert.True(run.Main.bBallIsStanding);
    }

    /// <summary>
    /// The rows sit on both sides of each boundary. Yaw from 45 up to but not including 135 gives
    /// angle 0, from 135 up to 225 gives 90, from 225 to 315 gives 180 with 315 included, and the
    /// rest gives 270.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -3f, 270f, 14f)]
    [InlineData(44.9f, 0f, -3f, 270f, 14f)]
    [InlineData(45f, 0f, 0f, 0f, 0f)]
    [InlineData(134.9f, 0f, 0f, 0f, 0f)]
    [InlineData(135f, 0f, -3f, 90f, 14f)]
    [InlineData(224.9f, 0f, -3f, 90f, 14f)]
    [InlineData(225f, 0f, 0f, 180f, 0f)]
    [InlineData(315f, 0f, 0f, 180f, 0f)]
    [InlineData(315.1f, 0f, -3f, 270f, 14f)]
    [InlineData(359.9f, 0f, -3f, 270f, 14f)]
    public void Ai_viewpoint_follows_the_way_the_player_last_faced(float yaw, float x, float y, float ey, float ez)
    {
        var (pos, euler) = MainScript.AIViewpointForYaw(yaw);
        Assert.Equal(new Vector3(x, y, 0), pos);
        Assert.Equal(new Vector3(0, ey, ez), euler);
    }

    [Fact]
    public void Switching_to_the_ai_view_places_its_parent_from_the_in_game_rig_or_plainly_from_the_top_view()
    {
        using var run = new CameraRun(MODE_TYPE.VS_CPU);
        var m = run.Main;
        foreach (float yaw in new[] { 0f, 90f, 180f, 270f })
        {
            // The view must go back to NORMAL before each switch, since the placement depends on
            // which view is being left. The angles are set afterwards, as the switch to AI reads
            // them.
            m.CameraSwitchMode(CAMERA_MODE.NORMAL);
            m.camParentObjInGameTransform.EulerAngles = new Vector3(30, yaw, 0);
            m.CameraSwitchMode(CAMERA_MODE.AI);
            var (pos, euler) = MainScript.AIViewpointForYaw(yaw);
            // The placement is checked on the NextAI transform, while the camera hangs on the AI
            // transform checked below; they are two separate objects.
            Near(pos, m.camParentObjNextAITransform.Position, 1e-4f, "AI parent position for yaw " + yaw);
            Near(euler, Wrapped(m.camParentObjNextAITransform.EulerAngles), 1e-2f, "AI parent angles for yaw " + yaw);
            Assert.Same(m.camParentObjAITransform, run.Cam.Parent);
        }
        // The AI view looks the way the player faced: its forward lies along that heading.
        m.CameraSwitchMode(CAMERA_MODE.NORMAL);
        m.camParentObjInGameTransform.EulerAngles = new Vector3(30, 0, 0);
        m.CameraSwitchMode(CAMERA_MODE.AI);
        // Gives the camera time to settle, because its forward direction is only meaningful at
        // rest.
        run.Host.RunSeconds(3);
        var f = run.Cam.Forward;
        Assert.True(f.Z > 0.5f && MathF.Abs(f.X) < 0.05f && f.Y < 0, $"looking down the table toward +z, got {f}");

        m.CameraSwitchMode(CAMERA_MODE.TOP);
        // A yaw of 180 would give position x = -3 and angles (0, 90, 14) from the in-game view, so
        // the zeros below show that the heading is ignored when coming from the top view.
        m.camParentObjInGameTransform.EulerAngles = new Vector3(30, 180, 0);
        m.CameraSwitchMode(CAMERA_MODE.AI);
        Near(Vector3.Zero, m.camParentObjNextAITransform.Position, 1e-5f, "AI parent from the top view");
        Near(Vector3.Zero, Wrapped(m.camParentObjNextAITransform.EulerAngles), 1e-3f, "AI parent angles from the top view");
    }

    [Fact]
    public void Camera_button_goes_to_the_top_view_blending_to_orthographic_in_half_a_second_and_back()
    {
        using var run = new CameraRun();
        var m = run.Main;
        run.Host.RunSeconds(1);
        Assert.Same(m.camParentObjInGameTransform, run.Cam.Parent);
        Assert.True(SameMatrix(m.mtrP, run.CamComp.ProjectionMatrix));

        ClickCameraButton(run);   // the release frame is the blend's first frame
        Assert.Equal(CAMERA_MODE.TOP, m.cameraMode);
        // The previous mode changes as well, because it decides which view is restored after the
        // computer's turn or an aim reset.
        Assert.Equal(CAMERA_MODE.TOP, m.cameraPrevMode);
        Assert.Same(m.camParentObjTopTransform, run.Cam.Parent);
        Assert.Equal(m.camTopAmbientColor, RenderSettings.AmbientEquatorColor);
        // The perspective matrix has 0 where the orthographic one has 1 (M44), so M44 reads the blend's progress.
        int frames = BlendFrames(run, m.mtrP, m.mtrO, 0.5f);
        Assert.InRange(frames, 30, 31);   // 0.5 s at 60 frames a second (the last one may be lost to rounding)
        Assert.True(SameMatrix(m.mtrO, run.CamComp.ProjectionMatrix, 0));
        Assert.Equal(1f, run.CamComp.ProjectionMatrix.M44);   // orthographic: no perspective divide
        // The projection finishes before the camera has glided into place, so the position needs
        // this extra second.
        run.Host.RunSeconds(1);
        Near(Vector3.Zero, run.Cam.LocalPosition, 1e-3f, "camera at the top rig");
        Assert.True(run.Cam.Forward.Y < -0.999f, "the top view looks straight down");
        var cueBall = run.CamComp.WorldToViewportPoint(m.currentCueBallTrans.Position);
        // The cue ball must be on screen with at least 5% to spare on each side.
        Assert.InRange(cueBall.X, 0.05f, 0.95f);
        Assert.InRange(cueBall.Y, 0.05f, 0.95f);

        ClickCameraButton(run);
        Assert.Equal(CAMERA_MODE.NORMAL, m.cameraMode);
        Assert.Equal(CAMERA_MODE.NORMAL, m.cameraPrevMode);
        Assert.Same(m.camParentObjInGameTransform, run.Cam.Parent);
        Assert.Equal(m.camNormalAmbientColor, RenderSettings.AmbientEquatorColor);
        Assert.InRange(BlendFrames(run, m.mtrO, m.mtrP, 5f), 300, 301);   // back to perspective over 5 s
        Assert.True(SameMatrix(m.mtrP, run.CamComp.ProjectionMatrix, 0));
    }

    /// <summary>Steps until the projection is <paramref name="to"/>, checking on the way that every frame is the
    /// element-wise blend at the fraction its M44 shows, advancing by one frame's share of <paramref name="seconds"/>; the frames it took.</summary>
    static int BlendFrames(CameraRun run, Matrix4x4 from, Matrix4x4 to, float seconds)
    {
        // Taking the absolute difference makes progress run from 0 to 1 both ways: M44 climbs from
        // 0 to 1 toward the top view and falls from 1 to 0 on the way back. It relies on the two
        // matrices differing by 1 there.
        float Progress() => MathF.Abs(run.CamComp.ProjectionMatrix.M44 - from.M44);
        float last = Progress();
        Assert.InRange(last, 0, FRAME / seconds + 1e-5f);   // at most the click's own frame has passed
        // If the click's own step has already moved the blend, that frame counts as the first.
        int frames = last > 0 ? 1 : 0;
        while (!SameMatrix(to, run.CamComp.ProjectionMatrix, 0))
        {
            // Stops the test if the projection never lands exactly on the target.
            Assert.True(frames < 1000, "the blend ends");
            run.Host.Step();
            frames++;
            float p = Progress();
            Assert.True(SameMatrix(MainScript.MatrixLerp(from, to, p), run.CamComp.ProjectionMatrix, 1e-4f), $"element-wise blend at {p}");
            // The frame that reaches 1 is left out, since the blend stops there and the last
            // advance may be shorter than a full share.
            if (p < 1) Assert.Equal(FRAME / seconds, p - last, 4);
            last = p;
        }
        return frames;
    }
    [Fact]
    public void Camera_button_in_the_ai_view_takes_the_view_back_and_from_the_top_view_returns_to_it()
    {
        using var run = new CameraRun(MODE_TYPE.VS_CPU);
        var m = run.Main;
        // Handing the turn to player 2 in a match against the computer is what makes IsAIPlaying
        // true.
        MainScript.instance.currentTurn = TURN.PLAYER_2;
        Assert.True(m.IsAIPlaying());
        m.CameraSwitchMode(CAMERA_MODE.AI);

        ClickCameraButton(run);
        // Leaving the computer's view by the button is remembered as a wish not to be taken back
        // there.
        Assert.False(m.camShouldGoToAiCamOnAiTurn);
        Assert.Equal(CAMERA_MODE.NORMAL, m.cameraMode);
        Assert.Same(m.camParentObjInGameTransform, run.Cam.Parent);

        ClickCameraButton(run);
        Assert.Equal(CAMERA_MODE.TOP, m.cameraMode);
        Assert.Same(m.camParentObjTopTransform, run.Cam.Parent);

        ClickCameraButton(run);   // still the computer's turn: back to its view, and to it on its later turns
        Assert.True(m.camShouldGoToAiCamOnAiTurn);
        Assert.Equal(CAMERA_MODE.NORMAL, m.cameraMode);
        Assert.Equal(CAMERA_MODE.NORMAL, m.cameraPrevMode);
        // The mode reads NORMAL although the camera hangs on the AI parent, so the parent is the
        // only check here that tells the two views apart.
        Assert.Same(m.camParentObjAITransform, run.Cam.Parent);
        MainScript.instance.currentTurn = TURN.PLAYER_1;
    }

    [Fact]
    public void Computer_turn_is_watched_from_its_view_and_the_players_own_view_returns_with_his_turn()
    {
        using var run = new CameraRun(MODE_TYPE.VS_CPU);
        var m = run.Main;
        // Both fields are set because no switch is made here; the previous mode is what the camera
        // should return to.
        m.cameraMode = m.cameraPrevMode = CAMERA_MODE.TOP;   // the player watches from above
        m.curScreen = Parda.InGame;
        MainScript.instance.currentTurn = TURN.PLAYER_2;
        m.AIStart();
        Assert.Same(m.camParentObjAITransform, run.Cam.Parent);
        int aiFrames = 0;
        // Bounded at 7200 frames, two minutes of play, so a computer that never finishes its turn
        // fails the test.
        while (m.IsAIPlaying() && !m.bGameComplete && aiFrames < 60 * 120)
        {
            run.Host.Step();
            aiFrames++;
            // Asked again after the step, because that step may have ended the turn and already
            // moved the camera back.
            if (m.IsAIPlaying()) Assert.Same(m.camParentObjAITransform, run.Cam.Parent);
        }
        // Without this check, a turn handed back with no shot played would pass.
        Assert.True(m.strikeCount > 0, "the computer has shot");
        Assert.False(m.IsAIPlaying(), "the turn came back to the player");
        Assert.Equal(CAMERA_MODE.TOP, m.cameraMode);
        Assert.Same(m.camParentObjTopTransform, run.Cam.Parent);
        MainScript.instance.currentTurn = TURN.PLAYER_1;
    }

    [Fact]
    public void Pause_freezes_the_blend_except_under_the_customise_screen()
    {
        using var run = new CameraRun();
        var m = run.Main;
        ClickCameraButton(run);
        // With the click's release frame this makes about 12 frames of the 30 that a half-second
        // blend takes, so the fraction is near 0.4.
        run.Host.RunFrames(11);
        m.PauseUnpauseGame();
        var held = run.CamComp.ProjectionMatrix;
        float p = held.M44;   // the blend's fraction: perspective has 0 there, orthographic 1
        Assert.InRange(p, 10 * FRAME / 0.5f, 12.5f * FRAME / 0.5f);
        run.Host.RunSeconds(2);
        Assert.True(SameMatrix(held, run.CamComp.ProjectionMatrix, 0));

        m.curScreen = Parda.Customize;   // the customise screen over a paused match keeps its view moving
        run.Host.RunFrames(6);
        // Six frames add 6 / 30 = 0.2, taking the fraction from about 0.4 to 0.6.
        Assert.Equal(p + 6 * FRAME / 0.5f, run.CamComp.ProjectionMatrix.M44, 4);
        m.curScreen = Parda.InGame;
        // The held matrix is taken again, since the customise screen has moved the blend on.
        held = run.CamComp.ProjectionMatrix;
        run.Host.RunFrames(30);
        Assert.True(SameMatrix(held, run.CamComp.ProjectionMatrix, 0));

        m.PauseUnpauseGame();
        // Frames still to go: at a fraction of 0.6 this is 0.4 * 0.5 * 60 = 12.
        int left = (int)MathF.Round((1 - held.M44) * 0.5f / FRAME);
        // One frame short must not be finished; two more must be, which leaves one frame spare for
        // rounding.
        run.Host.RunFrames(left - 1);
        Assert.False(SameMatrix(m.mtrO, run.CamComp.ProjectionMatrix));
        run.Host.RunFrames(2);
        Assert.True(SameMatrix(m.mtrO, run.CamComp.ProjectionMatrix, 0));
    }

    [Fact]
    public void In_game_camera_rests_behind_the_cue_ball_and_rises_with_the_pitch()
    {
        using var run = new CameraRun();
        var m = run.Main;
        PlayOn(run);
        run.Host.RunSeconds(1.5f);
        Assert.Equal(30f, m.camParentRotValueY, 3);
        Assert.Equal(10f, m.camDistance);
        // The resting offset depends on pitch: (0, 2, -25) at 30 degrees here, and (0, 18, -45) at
        // 70 further down.
        Near(new Vector3(0, 2, -25), run.Cam.LocalPosition, 1e-3f, "rest at pitch 30, distance 10");
        Near(Vector3.Zero, Wrapped(run.Cam.LocalEulerAngles), 1e-2f, "looking along the rig");
        Near(m.currentCueBallTrans.Position, m.camParentObjInGameTransform.Position, 1e-3f, "the rig on the cue ball");
        // Seen from behind: the cue ball in the middle, a little below the centre, the rack beyond it higher up.
        var cue = run.CamComp.WorldToViewportPoint(m.currentCueBallTrans.Position);
        var apex = run.CamComp.WorldToViewportPoint(m.balls[0].trans.Position);
        Assert.InRange(cue.X, 0.49f, 0.51f);
        Assert.InRange(cue.Y, 0.3f, 0.5f);
        Assert.InRange(apex.X, 0.45f, 0.55f);
        Assert.True(apex.Y > cue.Y + 0.2f && apex.Y < 1, $"the rack beyond the cue ball, on screen: {apex}");

        // The input value itself is brought back to 70, not only the angle derived from it, so the
        // excess is not stored up.
        m.inputToRotValue.Y = 95;   // clamped to the highest pitch
        run.Host.RunSeconds(2);
        Assert.Equal(70f, m.inputToRotValue.Y);
        Assert.Equal(70f, m.camParentRotValueY, 2);
        Assert.Equal(70f, Wrap(m.camParentObjInGameTransform.EulerAngles.X), 1);
        Near(new Vector3(0, 18, -45), run.Cam.LocalPosition, 1e-2f, "rest at pitch 70");

        SaveSystem.saveData.controlMode[(int)MainScript.instance.currentTurn] = CONTROLS.DRAG_CUE;   // keeps the cue in reach
        run.Host.RunSeconds(2);
        // Only the height changes with this scheme: it returns to 2 while the distance stays at
        // 45.
        Near(new Vector3(0, 2, -45), run.Cam.LocalPosition, 1e-2f, "rest at pitch 70 with the drag-cue scheme");

        // The rig follows the cue ball once it has stopped somewhere new.
        var spot = new Vector3(4, m.currentCueBallTrans.Position.Y, -6);
        // Moved directly, without a shot, so the rig has to notice the new position by itself.
        m.currentCueBallTrans.Position = spot;
        run.Host.RunSeconds(2);
        Near(spot, m.camParentObjInGameTransform.Position, 1e-2f, "the rig on the cue ball's new spot");
    }

    [Fact]
    public void Aim_reset_turns_the_rig_with_the_aim_and_restores_the_players_view()
    {
        using var run = new CameraRun();
        var m = run.Main;
        PlayOn(run);
        // An aim reset restores the view held in this field, so it is set to one that differs from
        // the current mode.
        m.cameraPrevMode = CAMERA_MODE.TOP;
        m.ResetCueAndCamDirection(9);   // toward ball 10
        Assert.Equal(CAMERA_MODE.TOP, m.cameraMode);
        Assert.Same(m.camParentObjTopTransform, run.Cam.Parent);
        var toBall = m.balls[9].trans.Position - m.currentCueBallTrans.Position;
        // With x as the first argument, yaw is measured from +z toward +x: a ball straight along
        // +x gives 90.
        float yaw = Wrap(MathF.Atan2(toBall.X, toBall.Z) * MathUtil.RAD2DEG);
        Assert.Equal(yaw, Wrap(m.camParentObjInGameTransform.EulerAngles.Y), 1);
        Assert.Equal(30f, Wrap(m.camParentObjInGameTransform.EulerAngles.X), 1);
    }

    [Fact]
    public void A_match_asked_for_in_the_top_view_opens_in_it()
    {
        // Goes through the real option parser, then passes only the parsed camera on to the run.
        var o = GameOptions.Parse(new[] { "--game", "eight-ball", "--mode", "vs-human", "--camera", "top" });
        using var run = new CameraRun(camera: o.Match.Camera);
        run.Host.RunSeconds(1);
        Assert.Equal(CAMERA_MODE.TOP, run.Main.cameraMode);
        Assert.Same(run.Main.camParentObjTopTransform, run.Cam.Parent);
        // One second is longer than the half-second blend, and the tolerance of 0 requires it to
        // be complete.
        Assert.True(SameMatrix(run.Main.mtrO, run.CamComp.ProjectionMatrix, 0));
    }

    [Fact]
    public void A_resized_window_keeps_both_views_in_proportion()
    {
        using var run = new CameraRun();
        var m = run.Main;
        ClickCameraButton(run);
        run.Host.RunSeconds(1);
        run.Host.Engine.ScreenWidth = 1000;
        run.Host.Engine.ScreenHeight = 1000;   // square: the top view widens until the table clears the side columns
        // One step is enough for the new window shape to show, because the top view is already at
        // rest and no blend is repeated.
        run.Host.Step();
        Assert.True(SameMatrix(MainScript.TopViewProjection(1, true), run.CamComp.ProjectionMatrix, 0));
        // The margin is taken off both sides, as a share of a width of 1280.
        float clearWidth = 1 - 2 * MainScript.CAM_TOP_SIDE_MARGIN / 1280f;
        Assert.Equal(clearWidth / TableGeometry.RAIL_OUTER_Z, run.CamComp.ProjectionMatrix.M11, 5);
        ClickCameraButton(run);
        // Outlasts the 5 second return to perspective, so the matrix read next is the final one.
        run.Host.RunSeconds(5.5f);
        var p = run.CamComp.ProjectionMatrix;
        // Equal horizontal and vertical scales mean no stretching. Both come to about 1.465 here:
        // 1 / (0.3839 * 1.7778).
        Assert.Equal(p.M22, p.M11, 5);   // square pixels on a square window
        // The camera's own 42° field of view, widened to show the width a 16:9 window shows.
        Assert.Equal(1f / (MathF.Tan(21 * MathUtil.DEG2RAD) * 16f / 9f), p.M22, 4);
    }

    [Fact]
    public void Menu_view_glides_into_its_rig_and_drifts_about_its_place()
    {
        using var run = new CameraRun(startMatch: false);
        var m = run.Main;
        Assert.Same(m.camParentObjMainMenuTransform, run.Cam.Parent);
        // Long enough for the camera to reach its parent; from then on the movement comes from the
        // rig itself.
        run.Host.RunSeconds(6);
        Near(Vector3.Zero, run.Cam.LocalPosition, 1e-2f, "camera at the menu rig");
        var rig = m.camParentObjMainMenuTransform;
        var a = rig.Position;
        run.Host.RunSeconds(2);
        Assert.NotEqual(a, rig.Position);
        // The drift is measured from the rig's default place: up to 1.3 along x, none in height,
        // and up to about 1.52 along z.
        var off = rig.Position - m.CAM_MENU_PARENT_DEFAULT_POS;
        Assert.InRange(MathF.Abs(off.X), 0, 1.3f);
        Assert.Equal(0, off.Y, 4);
        Assert.InRange(MathF.Abs(off.Z), 0, 1.8f * 1.3f * 1.3f * 0.5f + 1e-3f);
        // The menu view shows the table.
        var centre = run.CamComp.WorldToViewportPoint(new Vector3(0, 13.95f, 0));
        Assert.InRange(centre.X, 0.2f, 0.8f);
        Assert.InRange(centre.Y, 0.2f, 0.8f);
        // A positive depth means that the point is in front of the camera; x and y alone do not
        // show that.
        Assert.True(centre.Z > 0);
    }

    [Fact]
    public void Customise_view_keeps_gliding_while_the_match_is_paused()
    {
        using var run = new CameraRun();
        var m = run.Main;
        m.PauseUnpauseGame();
        // The screen has to be set as well as the mode, since a paused match holds its camera
        // still under other screens.
        m.curScreen = Parda.Customize;
        m.CameraSwitchMode(CAMERA_MODE.CUSTOMIZE);
        Assert.Same(m.camParentObjCustomizeTransform, run.Cam.Parent);
        float start = run.Cam.LocalPosition.Length();
        // Makes sure there is a distance to cover, so that the arrival checked below proves the
        // camera moved while paused.
        Assert.True(start > 5);
        run.Host.RunSeconds(3);
        Near(Vector3.Zero, run.Cam.LocalPosition, 1e-2f, "camera at the customise rig");
        Near(Vector3.Zero, Wrapped(run.Cam.LocalEulerAngles), 0.05f, "facing along the customise rig");
        Assert.Equal(m.camNormalAmbientColor, RenderSettings.AmbientEquatorColor);
    }
}
