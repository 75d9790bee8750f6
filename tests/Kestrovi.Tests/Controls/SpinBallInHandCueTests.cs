/*
 * Plays the cue controls headlessly on the game's table and checks ball placement, aim, spin and
 * the look of the cue. HandTable starts a match and leaves it with the cue ball in hand; each test
 * opens one in a using statement, sets fields of its MainScript or sends gestures, then steps the
 * host so that the game reacts before the asserts. Most scenarios confirm the placement with
 * OnClickPlaceBallOkBtn before they touch spin, power or the shot. Game state is also reached
 * through statics (SaveSystem.saveData, MainScript.instance, GameObject.Find), so a HandTable must
 * exist before they are read.
 */
using System.Numerics;
using System.Reflection;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Controls;

/// <summary>A match on the game's own table, started as the command line does and left with the cue ball in hand
/// (entered through the place-cue path where the game does not start that way).</summary>
public sealed class HandTable : IDisposable
{
    /// <summary>
    /// Owned by this object and released in Dispose. The seed is fixed, so the tests do not ask for
    /// a different run each time.
    /// </summary>
    readonly GameRun run = new(seed: 11, realScene: true);
    public HeadlessHost Host => run.Host;
    public MainScript Ms => run.Main;

    /// <summary>
    /// The order matters: save edits saveData after StartMatch, so its values stand over whatever
    /// the start put there, and before SwitchControls and the first frames, which then run with
    /// them. GoToBallInHand is skipped when the match already opens with the ball in hand. The half
    /// second lets the entry animations play before a test looks at them.
    /// </summary>
    public HandTable(GAME_MODE game = GAME_MODE.EIGHT_BALL, MODE_TYPE mode = MODE_TYPE.VS_HUMAN, Action<SaveBlock> save = null)
    {
        run.StartMatch(new MatchRequest { Game = game, Mode = mode });
        Ms.curScreen = Parda.InGame;
        save?.Invoke(SaveSystem.saveData);
        Ms.SwitchControls();
        if (!Ms.bBallInHand) Ms.GoToBallInHand();
        Host.RunSeconds(0.5f);
        Assert.True(Ms.bBallInHand);
    }

    /// <summary>One frame whose one-finger gesture values are <paramref name="v"/>; none afterwards.</summary>
    public void Gesture(Vector2 v)
    {
        // Must be set before the step, which consumes it, and cleared afterwards, or the next Step
        // or RunSeconds would go on dragging.
        Ms.inputValues = v;
        Host.Step();
        Ms.inputValues = Vector2.Zero;
    }

    /// <summary>
    /// Turns the aim at once, in degrees. Target, current value, cue rotation and the transform all
    /// get the same yaw; if the target differed from the value, the aim could still drift during
    /// the following frames.
    /// </summary>
    public void SetYaw(float yaw)
    {
        Ms.inputToRotTarget.X = Ms.inputToRotValue.X = Ms.cueRotValueX = yaw;
        Ms.cueParentObjTransform.Rotation = MathUtil.Euler(0, yaw, 0);
    }

    /// <summary>
    /// Reads the live position on each access. Vector3 is a struct, so a copy kept in a local still
    /// holds the old place after a gesture, which is how the tests compare before and after.
    /// </summary>
    public Vector3 CueBall => Ms.currentCueBallTrans.Position;

    /// <summary>Plays a soft shot straight back toward the player's own cushion: it touches no ball, a foul.</summary>
    public void MissShot()
    {
        // The break is marked as done first, so the shot is played as an ordinary one. Yaw 180
        // points toward −z, and one frame passes with that aim before the strike. The extra step
        // after the balls stand gives the game a frame to act on the result before the caller
        // reads turn and ball in hand.
        Ms.legalBreakDone = true;
        SetYaw(180);
        Host.Step();
        Ms.HitTheBall(0.08f);
        Assert.True(Host.RunUntil(() => Ms.bBallIsStanding, 3000));
        Host.Step();
    }

    public void Dispose() => run.Dispose();
}

public class SpinBallInHandCueTests
{
    /// <summary>
    /// World yaw brought into 0 to 360. The remainder keeps its sign in C#, so −90 stays −90 and
    /// becomes 270 by the added turn.
    /// </summary>
    static float Yaw(Transform t)
    {
        float y = t.EulerAngles.Y % 360;
        return y < 0 ? y + 360 : y;
    }

    /// <summary>
    /// Yaw that looks from one point to another, heights ignored. X goes first into Atan2 because
    /// yaw 0 is +z and 90 is +x: a target straight toward +x gives 90, one toward −x gives −90 and
    /// so 270.
    /// </summary>
    static float YawTo(Vector3 from, Vector3 to)
    {
        float y = MathF.Atan2(to.X - from.X, to.Z - from.Z) * MathUtil.RAD2DEG;
        return y < 0 ? y + 360 : y;
    }

    /// <summary>
    /// Compares the straight-line distance over all three axes, not each axis by itself; a distance
    /// equal to tol still passes.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    // ---- spin ----

    [Fact]
    public void The_thumb_stops_on_its_circle_and_the_spin_it_sets_is_gone_at_the_next_shot()
    {
        using var t = new HandTable();
        var ms = t.Ms;
        // Placement has to be confirmed first: the spin button is used with the ball put down, and
        // the place-cue button checked below shows only then.
        ms.OnClickPlaceBallOkBtn();
        t.Host.RunSeconds(0.5f);
        Assert.True(ms.placeCueBtnObj.ActiveSelf);

        ms.OnClickSpinBtn();
        Assert.True(ms.spinSetOn);
        Assert.False(ms.placeCueBtnObj.ActiveSelf);   // no ball in hand while spin is being set
        Assert.False(ms.powerMeterActive);
        float aim = ms.inputToRotValue.X;
        // Ten large drags push well past the rim, so the thumb's length ends at SSV_MD and the
        // spin's length at 1. The diagonal splits it evenly, about 0.707 on each axis.
        for (int i = 0; i < 10; i++) t.Gesture(new Vector2(9, 9));   // far to the upper right
        Assert.Equal(MainScript.SSV_MD, ms.spinThumbPos.Length(), 3);
        Assert.Equal(1, ms.spinValues.Length(), 4);
        // The horizontal spin has the opposite sign to the drag: right on the screen gives a
        // negative X, while up stays positive.
        Assert.True(ms.spinValues.X < 0 && ms.spinValues.Y > 0, ms.spinValues.ToString());
        Assert.Equal(-ms.spinValues.X, ms.spinValues.Y, 4);
        // One thumb position drives everything: divided by 300 it is the tip's offset on the cue,
        // unscaled it places the thumb on the panel, and divided by 6 the small thumb inside the
        // button.
        Assert.Equal(ms.spinThumbPos / 300, ms.spinCuePos);
        Assert.Equal(ms.spinThumbPos, ms.spinSetThumbRectTrans.AnchoredPosition);
        Assert.Equal(ms.spinThumbPos / 6, ms.spinThumbInsideBtnRectTrans.AnchoredPosition);
        Assert.Equal(aim, ms.inputToRotValue.X);   // the drag moved the thumb, not the aim
        // The tip is offset by the same amount on the cue group.
        Assert.Equal(ms.spinCuePos.X, ms.cueGroupTransform.LocalPosition.X, 5);
        Assert.Equal(ms.spinCuePos.Y, ms.cueGroupTransform.LocalPosition.Y, 5);

        // The same button closes the panel, which brings back the place-cue button and the power
        // meter at once, while the panel itself needs the following 0.6 s to shrink.
        ms.OnClickSpinBtn();
        Assert.False(ms.spinSetOn);
        Assert.True(ms.placeCueBtnObj.ActiveSelf);
        Assert.True(ms.powerMeterActive);
        t.Host.RunSeconds(0.6f);
        Assert.False(GameObject.Find(MainScript.IN_GAME_PATH + "SpinControl").ActiveSelf);   // shrunk away and switched off
        Assert.NotEqual(Vector2.Zero, ms.spinValues);   // kept while the panel is closed

        // The shot uses up the spin. Values, tip offset, thumb and the sideways shift of the cue's
        // shadow are all back at zero once the balls stand.
        ms.HitTheBall(0.3f);
        Assert.True(t.Host.RunUntil(() => ms.bBallIsStanding, 3000));
        Assert.Equal(Vector2.Zero, ms.spinValues);
        Assert.Equal(Vector2.Zero, ms.spinCuePos);
        Assert.Equal(Vector2.Zero, ms.spinThumbPos);
        Assert.False(ms.spinApply);
        Assert.Equal(0, ms.cueShadowTransform.LocalPosition.X);
    }

    /// <summary>
    /// The panel is anchored to one side and moves inward from it: anchor 0 ends at +290 and anchor
    /// 1 at −290, hence the side factor.
    /// </summary>
    [Theory]
    [InlineData(HAND_MODE.RIGHT, 0f, 1)]
    [InlineData(HAND_MODE.LEFT, 1f, -1)]
    public void The_spin_panel_grows_out_of_the_edge_of_the_players_hand(HAND_MODE hand, float anchorX, int side)
    {
        using var t = new HandTable(save: s => s.handMode[0] = hand);
        var ms = t.Ms;
        ms.OnClickPlaceBallOkBtn();
        ms.OnClickSpinBtn();
        var group = GameObject.Find(MainScript.IN_GAME_PATH + "SpinControl/Group").GetComponent<RectTransform>();
        var cg = group.GameObject.GetComponent<CanvasGroup>();
        t.Host.Step();
        // One frame after the click the scale must still be under a half, which proves that the
        // panel grows instead of appearing at full size.
        Assert.True(group.Transform.LocalScale.X < 0.5f);
        t.Host.RunSeconds(1f);
        Assert.Equal(anchorX, GameObject.Find(MainScript.IN_GAME_PATH + "SpinControl").GetComponent<RectTransform>().AnchorMin.X);
        Assert.Equal(1, group.Transform.LocalScale.X, 2);
        Assert.Equal(side * 290, group.AnchoredPosition.X, 0);
        Assert.Equal(285, group.AnchoredPosition.Y, 0);
        Assert.Equal(1, cg.Alpha, 2);
    }

    // ---- ball in hand ----

    [Fact]
    public void Away_from_the_top_view_a_drag_moves_the_ball_by_a_third_along_the_aim()
    {
        // From above the ball follows the pointer itself: StrokeTests plays that on the real table and camera.
        using var t = new HandTable();
        var ms = t.Ms;
        // The camera mode is set by hand because the top view moves the ball by another rule.
        ms.cameraMode = CAMERA_MODE.NORMAL;
        t.SetYaw(90);   // aiming toward +x
        var p = t.CueBall;
        // A third of the gesture becomes distance: 3 up the screen moves the ball 3 / 3 = 1 along
        // the aim, which at yaw 90 is +x.
        t.Gesture(new Vector2(0, 3));   // up the screen: along the aim
        AssertNear(p + new Vector3(1, 0, 0), t.CueBall);
        p = t.CueBall;
        t.Gesture(new Vector2(3, 0));   // to the right of the aim, which is −z here
        AssertNear(p + new Vector3(0, 0, -1), t.CueBall);

        // The held ball is lifted off the cloth and the ring under it follows, pulsing between 1 and 2.8.
        t.Host.RunSeconds(0.5f);
        Assert.Equal(MainScript.CUEBALL_VERTICAL_ANIM_TOP_VAL, ms.cueBallMeshParentTrans.LocalPosition.Y, 2);
        var ring = ms.ballInHandIndicatorTrans;
        Assert.True(ring.GameObject.ActiveInHierarchy);
        AssertNear(t.CueBall - new Vector3(0, 0.45f, 0), ring.Position);
        Assert.InRange(ring.LocalScale.X, 1f, 2.8f);
        // The sine runs from −1 to 1, so the scale runs from (0) * 0.9 + 1 = 1 to (2) * 0.9 + 1 =
        // 2.8. Time.time is read with no step in between, so it matches the frame that last scaled
        // the ring.
        Assert.Equal((MathF.Sin(3 * Time.time) + 1) * 0.9f + 1, ring.LocalScale.X, 3);
    }

    /// <summary>
    /// Goes through scripted pointer input instead of inputValues, so it also covers the choice
    /// made at the press: the same kind of sideways drag moves the ball when begun at y 420 and
    /// turns the aim when begun at y 70.
    /// </summary>
    [Fact]
    public void A_real_finger_drag_moves_the_ball_but_a_drag_on_the_view_strip_turns_the_aim()
    {
        using var t = new HandTable();
        var ms = t.Ms;
        Assert.True(ms.ballInHandUIObj.ActiveSelf);
        Assert.Equal(1, ms.ballInHandUICanvGrp.Alpha, 3);

        var p = t.CueBall;
        float yaw = ms.inputToRotValue.X;
        var s = t.Host.Script;
        s.Down(640, 420); t.Host.Step();
        for (int i = 1; i <= 10; i++) { s.Move(640 - 12 * i, 420); t.Host.Step(); }
        s.Up(); t.Host.RunFrames(3);
        Assert.True(Vector3.Distance(p, t.CueBall) > 0.3f, "the ball stayed at " + t.CueBall);
        Assert.Equal(yaw, ms.inputToRotValue.X, 3);

        p = t.CueBall;
        s.Down(640, 70); t.Host.Step();   // the strip along the bottom
        Assert.True(ms.bCamMovingInBallHand);
        for (int i = 1; i <= 10; i++) { s.Move(640 + 12 * i, 70); t.Host.Step(); }
        s.Up(); t.Host.Step();
        Assert.False(ms.bCamMovingInBallHand);
        t.Host.RunFrames(3);
        AssertNear(new Vector3(p.X, p.Y, p.Z), t.CueBall);
        // DeltaAngle takes the short way round, so an aim that crosses 360 is not mistaken for a
        // large or a missing turn.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(yaw, ms.inputToRotValue.X)) > 2, "the aim stayed at " + ms.inputToRotValue.X);
    }

    [Fact]
    public void A_drag_into_another_ball_leaves_the_cue_ball_just_touching_it()
    {
        // Practice lets the ball go anywhere on the bed, so the area limits do not interfere with
        // the contact measured here.
        using var t = new HandTable(mode: MODE_TYPE.PRACTICE);
        var ms = t.Ms;
        t.SetYaw(0);
        ms.cameraMode = CAMERA_MODE.NORMAL;
        var other = ms.balls[4];
        var c = t.CueBall;
        // The drag of 4.5 moves the ball 1.5 forward, which would leave the centres 0.3 apart
        // sideways and 0.5 lengthwise, about 0.58 in all. That is less than the 1.02 asserted
        // below, so the ball has to be pushed out again.
        other.trans.Position = c + new Vector3(0.3f, 0, 2f);
        t.Host.Step();
        t.Gesture(new Vector2(0, 4.5f));   // 1.5 straight ahead, into the ball
        var o = other.trans.Position;
        var d = t.CueBall - o;
        Assert.Equal(o.Y, t.CueBall.Y, 4);
        Assert.Equal(1.02f, new Vector2(d.X, d.Z).Length(), 3);
        Assert.True(d.Z < 0 && d.X < 0, "pushed back toward where it came from: " + d);
    }

    /// <summary>
    /// Each row holds game, mode, whether a shot was played, the place tried and the place where
    /// the ball must end. Heights are 0 here and replaced in the test. On the open bed x and z are
    /// limited separately, so (14, 30) ends at (11.5, 24.3), while a place already allowed, such as
    /// (5, 10), is left as it is.
    /// </summary>
    public static TheoryData<GAME_MODE, MODE_TYPE, bool, Vector3, Vector3> Limits => new()
    {
        // US eight-ball before the break: behind the head string only.
        { GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_HUMAN, false, new(5, 0, 0), new(5, 0, -13.25f) },
        // After the break: the whole bed, inside the cushions.
        { GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_HUMAN, true, new(5, 0, 10), new(5, 0, 10) },
        { GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_HUMAN, true, new(14, 0, 30), new(11.5f, 0, 24.3f) },
        // UK eight-ball and snooker: inside the D.
        { GAME_MODE.UK_EIGHT_BALL, MODE_TYPE.VS_HUMAN, true, new(8, 0, -13.25f), new(4.5f, 0, -13.25f) },
        { GAME_MODE.UK_EIGHT_BALL, MODE_TYPE.VS_HUMAN, true, new(0, 0, -5), new(0, 0, -13.25f) },
        { GAME_MODE.SNOOKER, MODE_TYPE.VS_HUMAN, true, new(0, 0, -20), new(0, 0, -17.75f) },
        { GAME_MODE.SNOOKER, MODE_TYPE.VS_HUMAN, true, new(0, 0, -5), new(0, 0, -12.78f) },
        // Practice: anywhere.
        { GAME_MODE.SNOOKER, MODE_TYPE.PRACTICE, true, new(8, 0, 15), new(8, 0, 15) },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void The_held_ball_stays_where_the_game_allows(GAME_MODE game, MODE_TYPE mode, bool afterBreak, Vector3 tryAt, Vector3 endsAt)
    {
        using var t = new HandTable(game, mode);
        var ms = t.Ms;
        // A strike count above zero is what tells the game that the break is over.
        if (afterBreak) ms.strikeCount = 1;
        float y = t.CueBall.Y;
        ms.currentCueBallTrans.Position = tryAt with { Y = y };
        // An empty gesture is enough: the limits are applied on a frame without any drag, and the
        // cue's parent is brought to the corrected place too.
        t.Gesture(Vector2.Zero);
        AssertNear(endsAt with { Y = y }, t.CueBall);
        AssertNear(t.CueBall, ms.cueParentObjTransform.Position);
    }

    /// <summary>
    /// With no strike yet the confirmation must turn the aim from 90 to the first ball of the rack;
    /// with one strike the same 90 must survive. Setting 90 in both cases makes the two outcomes
    /// distinguishable.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Confirming_before_the_break_aims_at_the_rack_and_after_it_keeps_the_aim(int strikes)
    {
        using var t = new HandTable();
        var ms = t.Ms;
        // no cue has come to the ball yet, so none is drawn, and no shadow lies on the cloth either
        Assert.False(ms.cuesObjArray[SaveSystem.saveData.selectedCue[0]].ActiveSelf);
        Assert.False(ms.cueShadowMesh.ActiveInHierarchy);
        ms.strikeCount = strikes;
        t.Gesture(new Vector2(0, -2));   // move the ball a little first
        t.SetYaw(90);
        ms.OnClickPlaceBallOkBtn();
        t.Host.RunSeconds(1.2f);
        float expected = strikes == 0 ? YawTo(t.CueBall, ms.balls[0].trans.Position) : 90;
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(expected, Yaw(ms.cueParentObjTransform))) < 1.5f, $"aim {Yaw(ms.cueParentObjTransform)}, wanted {expected}");
        Assert.False(ms.bBallInHand);
        Assert.True(ms.canRePlaceCueBall);
        Assert.False(ms.ballInHandIndicatorObj.ActiveSelf);
        Assert.False(ms.ballInHandUIObj.ActiveSelf);   // faded out and switched off
        Assert.False(ms.okBtnObj.ActiveSelf);
        Assert.True(ms.placeCueBtnObj.ActiveSelf && ms.spinBtnObj.ActiveSelf);
        Assert.True(ms.powerMeterActive);
        // While the ball is held the others may be kinematic; after the confirmation the active
        // ones must answer to physics again, or a shot could not move them.
        Assert.All(ms.balls.Where(b => b.gObj.ActiveInHierarchy), b => Assert.False(b.rb.IsKinematic));
        Assert.True(ms.cuesObjArray[SaveSystem.saveData.selectedCue[0]].ActiveSelf);
        Assert.True(ms.cueShadowMesh.ActiveInHierarchy);
        Assert.Equal(0, ms.cueBallMeshParentTrans.LocalPosition.Y, 2);   // put down on the cloth

        // The place-cue button picks the ball up again until the shot.
        ms.placeCueBtnObj.GetComponent<Button>().OnClick.Invoke();
        Assert.True(ms.bBallInHand);
    }

    // ---- the cue ----

    [Fact]
    public void The_cue_rises_over_a_cushion_right_behind_the_ball_but_hardly_over_a_far_ball()
    {
        using var t = new HandTable(mode: MODE_TYPE.PRACTICE);
        var ms = t.Ms;
        ms.strikeCount = 1;
        // Just inside the bed's limit of 24.3, so the empty gesture below does not move it. With
        // yaw 0 the cue lies toward −z, across the end cushion.
        ms.currentCueBallTrans.Position = new Vector3(0, t.CueBall.Y, -24.2f);
        t.SetYaw(0);   // the end cushion is right behind
        t.Gesture(Vector2.Zero);
        ms.OnClickPlaceBallOkBtn();
        t.Host.RunSeconds(1f);
        // The target is compared more tightly than the value, which eases toward it and may still
        // be slightly short after one second.
        Assert.Equal(MainScript.CUE_TILT_MAX, ms.cueRotTargetY, 2);
        Assert.Equal(MainScript.CUE_TILT_MAX, ms.cueRotValueY, 1);
        var tip = ms.cueSetPosTransform.Position;
        var butt = ms.cueSetPosTransform.TransformPoint(new Vector3(0, 0, -CueBuilder.CUE_LENGTH));
        Assert.True(butt.Y - tip.Y > 6, $"butt {butt} tip {tip}");   // the butt is raised
        var line = ms.cueShadowLineRend;
        // Written out, the fully tilted cue gives its shadow a start alpha of 0.75 and, below, an
        // end width of 6.5.
        Assert.Equal(1 - 20f / 80, line.StartColor.A, 2);
        Assert.True(line.EndColor.A <= 1e-4f, "end alpha " + line.EndColor.A);
        Assert.Equal(20f / 20 * 5 + 1.5f, line.EndWidth, 3);
        // The shadow stops at the cushion just behind: its points are spread over clamp(d + 2, 1, 23).
        Assert.True(line.GetPosition(11).Y < 3, line.GetPosition(11).ToString());

        ms.placeCueBtnObj.GetComponent<Button>().OnClick.Invoke();
        ms.currentCueBallTrans.Position = new Vector3(0, t.CueBall.Y, 0);
        // Nine units behind the cue ball, in the line of the cue. The lift is atan(0.44 / 8.5),
        // about 3 degrees, so the value must stay under 4, and the shadow runs on past the ball.
        ms.balls[2].trans.Position = new Vector3(0, t.CueBall.Y, -9);
        t.SetYaw(0);
        t.Gesture(Vector2.Zero);
        ms.OnClickPlaceBallOkBtn();
        t.Host.RunSeconds(1f);
        float expected = MathF.Atan2(0.44f, 9 - 0.5f) * MathUtil.RAD2DEG;   // to the raised contact on the ball's surface
        Assert.Equal(expected, ms.cueRotTargetY, 1);
        Assert.True(ms.cueRotValueY < 4);
        Assert.True(ms.cueShadowLineRend.GetPosition(11).Y > 10);
    }

    [Fact]
    public void The_cue_draws_back_with_the_power_and_glides_to_rest_after_the_stroke()
    {
        using var t = new HandTable();
        var ms = t.Ms;
        ms.OnClickPlaceBallOkBtn();
        // Gives the cue time to arrive and settle; the offsets below are compared to four decimals
        // after a single frame.
        t.Host.RunSeconds(3f);
        ms.cueDistance = 0.5f;
        t.Host.Step();
        Assert.Equal(-2.35f, ms.cueGroupTransform.LocalPosition.Z, 4);
        Assert.Equal(-2.35f, ms.cueParentObjTransform.InverseTransformPoint(ms.cueGroupTransform.Position).Z, 2);   // less the small tilt
        AssertNear(ms.cueGroupTransform.Position, ms.cueSetPosTransform.Position, 1e-3f);   // the holder sits on the group
        ms.cueDistance = 0;
        t.Host.Step();
        // With no power drawn the group rests CUE_TIP_GAP behind the ball's centre; drawing back
        // adds to that distance along −z.
        Assert.Equal(-MainScript.CUE_TIP_GAP, ms.cueGroupTransform.LocalPosition.Z, 4);

        ms.HitTheBall(0.4f);
        // Checked with no frame in between: HitTheBall itself moves the cue from the aiming group
        // to the resting holder, so later changes of aim do not carry it along.
        Assert.Same(ms.cueSetPosHoldingRotatorTrans, ms.cueSetPosTransform.Parent);
        // The resting place is beside the table, facing the ball, off the bounding box.
        var rest = ms.cueSetPosHoldingParentTrans.Position;
        // Lying outside on one axis is enough, since the cue may rest beside a long rail or behind
        // an end.
        Assert.True(MathF.Abs(rest.X) > TableGeometry.RAIL_OUTER_X - 0.1f || MathF.Abs(rest.Z) > TableGeometry.RAIL_OUTER_Z - 0.1f, rest.ToString());
        Assert.True(t.Host.RunUntil(() => ms.cueFadeOutStarted, 200));
        // The fade starts on coming within CUE_FADE_DISTANCE of the resting place, not on reaching
        // it. Shadow and inner colour go at once, whereas _AlphaVal runs down to 0 before the cue
        // is switched off and the repeated call ends.
        Assert.True(Vector3.Distance(ms.cueSetPosTransform.LocalPosition, MainScript.CUE_REST_LOCAL) < MainScript.CUE_FADE_DISTANCE);
        Assert.False(ms.cueShadowMesh.ActiveSelf);
        var mat = ms.cuesObjArray[SaveSystem.saveData.selectedCue[0]].GetComponent<Renderer>().SharedMaterial;
        Assert.Equal(0, mat.GetColor("_InnerColor").A);
        t.Host.RunSeconds(1.2f);
        Assert.Equal(0, mat.GetFloat("_AlphaVal"));
        Assert.All(ms.cuesObjArray, c => Assert.False(c.ActiveSelf));
        Assert.False(ms.IsInvoking(nameof(MainScript.FadeOutCueInvoke)));
    }

    [Fact]
    public void Bringing_the_cue_back_during_its_fade_makes_it_opaque_again()
    {
        using var t = new HandTable();
        var ms = t.Ms;
        ms.OnClickPlaceBallOkBtn();
        t.Host.RunSeconds(0.5f);
        ms.legalBreakDone = true;
        ms.HitTheBall(0.2f);
        // Waiting for a value under 0.8 catches the fade partly done, so there is lost opacity to
        // restore.
        Assert.True(t.Host.RunUntil(() => ms.cueFadeOutStarted && ms.cueFadeVal < 0.8f, 300));
        // Everything stops at once: the next turn begins while the cue is still fading.
        ms.currentCueBallRBody.Velocity = Vector3.Zero;
        foreach (var b in ms.balls) if (b.gObj.ActiveInHierarchy) b.rb.Velocity = Vector3.Zero;
        Assert.True(t.Host.RunUntil(() => ms.bBallIsStanding, 50));
        t.Host.Step();
        // A foul hands the ball to the next player, whose OK brings the cue; otherwise the turn brings it.
        if (ms.bBallInHand) ms.OnClickPlaceBallOkBtn();
        // Looked up only now, because the turn may have passed to the other player, whose cue can
        // be a different one.
        int cue = SaveSystem.saveData.selectedCue[(int)MainScript.instance.currentTurn];
        var mat = ms.cuesObjArray[cue].GetComponent<Renderer>().SharedMaterial;
        // Fade flag and pending call must be gone before more time runs; a fade left going would
        // make the returned cue transparent again.
        Assert.False(ms.cueFadeOutStarted);
        Assert.False(ms.IsInvoking(nameof(MainScript.FadeOutCueInvoke)));
        t.Host.RunSeconds(1.5f);
        Assert.True(ms.cuesObjArray[cue].ActiveSelf);
        Assert.Equal(1, mat.GetFloat("_AlphaVal"));
        Assert.Equal(1, mat.GetColor("_InnerColor").A);
        Assert.True(ms.cueShadowMesh.ActiveSelf);
        Assert.Same(ms.cueGroupTransform, ms.cueSetPosTransform.Parent);
        AssertNear(Vector3.Zero, ms.cueSetPosTransform.LocalPosition, 0.01f);
    }

    [Fact]
    public void Two_players_with_different_cues_each_see_their_own_at_their_turn()
    {
        // Two different indices, so a cue shown for the wrong player is noticed. The count of one
        // after each change proves that the previous cue was switched off.
        using var t = new HandTable(save: s => s.selectedCue = new[] { 2, 4 });
        var ms = t.Ms;
        ms.OnClickPlaceBallOkBtn();
        t.Host.Step();
        Assert.True(ms.cuesObjArray[2].ActiveSelf);
        Assert.Equal(1, ms.cuesObjArray.Count(c => c.ActiveSelf));

        t.MissShot();   // a foul: the other player has the ball in hand
        Assert.Equal(TURN.PLAYER_2, MainScript.instance.currentTurn);
        Assert.True(ms.bBallInHand);
        ms.OnClickPlaceBallOkBtn();
        t.Host.Step();
        Assert.True(ms.cuesObjArray[4].ActiveSelf);
        Assert.Equal(1, ms.cuesObjArray.Count(c => c.ActiveSelf));

        t.MissShot();
        Assert.Equal(TURN.PLAYER_1, MainScript.instance.currentTurn);
        ms.OnClickPlaceBallOkBtn();
        t.Host.Step();
        Assert.True(ms.cuesObjArray[2].ActiveSelf);
        Assert.False(ms.cuesObjArray[4].ActiveSelf);
    }

    [Fact]
    public void The_chosen_cue_of_the_selection_view_bobs_and_spins_then_eases_back_and_stops()
    {
        using var t = new HandTable();
        var sel = GameObject.Find(ScenePaths.CueSelect(3));
        // The selection view's root is switched on by hand, because a component under an inactive
        // parent would not be updated.
        sel.Transform.Root.GameObject.SetActive(true);
        var anim = sel.GetComponent<AnimatorCueSelected>();
        Assert.False(anim.Enabled);
        anim.EnableComp();
        t.Host.RunSeconds(1f);
        // The animation is timed by real time since its own start, so the expected phase is worked
        // out from the same clock and start value.
        float tt = Time.realtimeSinceStartup - anim.realTimeElapsedOnStart;
        float s = tt / AnimatorCueSelected.BOB_SPEED;
        // At s = 0 this is 0 + 0.75 − 0.75 = 0, so the bob begins at rest without a jump; at a
        // quarter turn it is (1 + 0.75) * −5 = −8.75.
        Assert.Equal((MathF.Sin(s) + 0.75f - 0.75f * MathF.Cos(s)) * -5, anim.bobTransform.LocalPosition.Z, 3);
        Assert.InRange(anim.innerTransform.LocalEulerAngles.Z, 170f, 180f);   // 175 degrees a second
        // Only asks for the return. The component eases back, sets the offset to exactly 0 and
        // disables itself within the two seconds.
        anim.bReturnToStart = true;
        t.Host.RunSeconds(2f);
        Assert.False(anim.Enabled);
        Assert.Equal(0, anim.bobTransform.LocalPosition.Z);
    }
}
