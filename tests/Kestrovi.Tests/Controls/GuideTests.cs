/*
 * Checks the aiming guide by building a small table in a ControlsFixture, running a frame and
 * comparing the ring, lines and directions held by MainScript with geometry worked out by hand.
 * CutShot sets up the cut-angle scenes and returns the expected object ball path, which YawOf
 * turns into a heading for left and right checks. The guide is computed while the fixture steps,
 * so balls, cushions, spin and aim must be in place before Step. The length and colour tests call
 * MainScript directly and need no frame.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Controls;

public class GuideTests
{
    /// <summary>
    /// Height of the placed balls and of the computed ghost. Sharing one height keeps the expected
    /// path level, so its yaw alone describes it.
    /// </summary>
    const float Y = 13.95f;

    /// <summary>A table with the cue ball aimed straight up the table (+z) at a ball 10 ahead, offset sideways for a cut of <paramref name="theta"/> degrees.</summary>
    static (ControlsFixture f, Vector3 objectPath) CutShot(float theta, GUIDE_TYPE guide = GUIDE_TYPE.FULL, float sideSpin = 0)
    {
        var f = new ControlsFixture(runGuide: true);
        SaveSystem.saveData.guideType = guide;
        f.Ms.spinValues = new Vector2(sideSpin, 0);
        // The balls touch when their centres are 1 apart, so a sideways offset of sin(theta) makes
        // the line of centres lean theta away from the aim. At 30 degrees the offset is 0.5; a
        // negative theta puts the ball on the left.
        float s = MathF.Sin(theta * MathUtil.DEG2RAD);
        var c = f.CueBall.Position;
        f.AddBall(3, new Vector3(c.X + s, Y, c.Z + 10));
        f.Step();
        // The line of centres at contact, from the cue ball's ghost to the object ball: the object ball's path.
        var ghost = new Vector3(c.X, Y, c.Z + 10 - MathF.Cos(theta * MathUtil.DEG2RAD));
        // The difference works out as (sin theta, 0, cos theta): for 30 degrees (0.5, 0, 0.866), a
        // yaw of 30.
        return (f, Vector3.Normalize(new Vector3(c.X + s, Y, c.Z + 10) - ghost));
    }

    /// <summary>
    /// Heading in degrees from +z, positive towards +x, in the range -180 to 180. The plain &lt;
    /// and &gt; comparisons on it work because the directions compared here stay well away from the
    /// wrap at 180.
    /// </summary>
    static float YawOf(Vector3 v) => MathF.Atan2(v.X, v.Z) * MathUtil.RAD2DEG;

    /// <summary>
    /// The turn grows by 18 degrees per degree of cut and stops at 90. With theta 2.5 the object
    /// ball's path has yaw 2.5 and the cue ball line turns 45 to the left of it, to yaw -42.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]      // full hit: the cue ball follows the object ball's line
    [InlineData(1f, 18f)]     // thin angles bend the line in proportion
    [InlineData(2.5f, 45f)]
    [InlineData(5f, 90f)]     // from 5 degrees on the cue ball leaves at right angles
    [InlineData(30f, 90f)]
    public void The_cue_ball_line_turns_with_the_cut_angle(float theta, float expectedTurn)
    {
        var (f, path) = CutShot(theta);
        var ms = f.Ms;
        Assert.Equal(theta, ms.guideTempAngle, 2);
        var cueDir = ms.guideDirCueBallTrans.Forward;
        // The angle gives the size of the turn but not its side, so the yaws are compared as well,
        // except for a full hit, which has no side.
        Assert.Equal(expectedTurn, MathUtil.Angle(path, cueDir), 1);
        // The object ball lies to the right (+x): the cue ball goes off to the left of its path.
        if (expectedTurn > 0) Assert.True(YawOf(cueDir) < YawOf(path));
        // The struck ball leaves along the line of centres, and the ring sits where the cue ball touches it.
        Assert.Equal(0, MathUtil.Angle(path, ms.lastTargetVector), 2);
        var c = f.CueBall.Position;
        // The ring marks the cue ball's centre at contact: at 30 degrees that is 10 - 0.866 =
        // 9.134 ahead, with no sideways shift because the aim runs along +z.
        Assert.Equal(c.Z + 10 - MathF.Cos(theta * MathUtil.DEG2RAD), ms.guideColRingPosVec.Z, 3);
        Assert.Equal(c.X, ms.guideColRingPosVec.X, 3);
        Assert.Equal(ms.guideColRingPosVec, ms.guideColRingTransform.Position);
        // The main line runs from the cue ball to just short of the contact.
        float d = Vector3.Distance(c, ms.guideColRingPosVec) + 0.005f;
        // For a full hit the ring is 9 away, so d is 9.005 and the line's length 8.555.
        Assert.Equal(d - 0.45f, ms.guideMainLineTransform.LocalScale.Z, 2);
    }

    /// <summary>
    /// Mirrors the cases above to pin the sign: 3 degrees of cut times 18 is 54, which takes the
    /// cue ball line from the path's yaw of -3 round to 51.
    /// </summary>
    [Fact]
    public void A_cut_to_the_left_bends_the_cue_ball_to_the_right()
    {
        var (f, path) = CutShot(-3f);
        var cueDir = f.Ms.guideDirCueBallTrans.Forward;
        Assert.Equal(54, MathUtil.Angle(path, cueDir), 1);
        Assert.True(YawOf(cueDir) > YawOf(path));
    }

    /// <summary>
    /// The throw is 6 degrees per unit of side spin, and its sign follows the spin. From a path yaw
    /// of 10, spin 0.5 gives 13 and spin -1 gives 4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 3f)]
    [InlineData(-1f, -6f)]
    public void Side_spin_throws_the_object_ball(float spin, float degrees)
    {
        var (f, path) = CutShot(10, sideSpin: spin);
        float turned = YawOf(f.Ms.lastTargetVector) - YawOf(path);
        Assert.Equal(degrees, turned, 2);
        Assert.Equal(f.Ms.guideDirTargetTrans.Forward, f.Ms.lastTargetVector);
    }

    /// <summary>
    /// A hidden guide must still be computed, because the shot test below expects the balls to
    /// leave along these same vectors.
    /// </summary>
    [Fact]
    public void With_no_guide_shown_the_geometry_still_follows_the_aim()
    {
        var (f, _) = CutShot(0, GUIDE_TYPE.NO);
        var ms = f.Ms;
        var firstRing = ms.guideColRingPosVec;
        // Turn the aim a little to the right: the contact moves and the prediction with it.
        ms.inputToRotTarget.X = 2;
        f.Step(60);
        Assert.Equal(2, ms.cueParentObjTransform.EulerAngles.Y, 2);
        // At 2 degrees the aim passes 10 * sin 2 = 0.35 from the ball's centre, a cut of about 20
        // degrees, and the ring moves about 0.32 to the right.
        Assert.True(ms.guideColRingPosVec.X > firstRing.X + 0.1f);
        Assert.True(ms.guideTempAngle > 5);
        Assert.Equal(90, MathUtil.Angle(ms.lastTargetVector, ms.guideDirCueBallTrans.Forward), 1);
    }

    [Theory]
    [InlineData(GUIDE_TYPE.NO)]
    [InlineData(GUIDE_TYPE.LONG)]
    public void The_shot_follows_the_prediction_whether_or_not_the_guide_is_shown(GUIDE_TYPE guide)
    {
        var (f, path) = CutShot(30, guide, sideSpin: 0.5f);
        var ms = f.Ms;
        // Read before the strike, so the comparison is with the aim as it stood when the ball was
        // hit.
        var predictedTarget = ms.lastTargetVector;
        var predictedCue = ms.guideDirCueBallTrans.Forward;
        ms.HitTheBall(0.5f);
        Assert.Equal(50, f.CueBallBody.Velocity.Length(), 3);
        // Stopping at the first touch catches the velocities just after contact. A shot that
        // misses fails here instead of in the angle checks.
        Assert.True(f.Host.RunUntil(() => ms.firstBallTouched, 120));
        // The array is zero-based, so ball 3 sits at index 2.
        var ball = ms.balls[2].rb.Velocity;
        var cue = f.CueBallBody.Velocity;
        Assert.Equal(0, MathUtil.Angle(predictedTarget, ball), 1);
        // Side spin 0.5 throws the ball 3 degrees off the line of centres, while the cue ball
        // keeps its 90 to the unthrown path. The two therefore part at 93 degrees, not 90.
        Assert.Equal(3, MathUtil.Angle(path, ball), 1);
        Assert.Equal(0, MathUtil.Angle(predictedCue, cue), 1);
        Assert.Equal(90, MathUtil.Angle(path, cue), 1);
    }

    [Fact]
    public void A_cushion_first_aim_reflects_the_cue_ball_line_and_hides_the_target_marker()
    {
        var f = new ControlsFixture(runGuide: true);
        var c = f.CueBall.Position;
        f.AddCushion(c.Z + 8);
        // Setting the target and the current value together puts the aim at 30 within one step.
        f.Ms.inputToRotTarget.X = f.Ms.inputToRotValue.X = 30;
        f.Step();
        var ms = f.Ms;
        var aim = ms.cueParentObjTransform.Forward;
        // The cushion lies across z, so the bounce flips just the z part: yaw 30 becomes 150.
        var reflected = new Vector3(aim.X, 0, -aim.Z);
        Assert.Equal(0, MathUtil.Angle(reflected, ms.guideReflectDirVec), 2);
        Assert.Equal(0, MathUtil.Angle(reflected, ms.guideDirCueBallTrans.Forward), 2);
        // The ball's centre stops its radius of 0.5 short of the cushion at 8.
        Assert.Equal(c.Z + 7.5f, ms.guideColRingPosVec.Z, 2);
        Assert.False(ms.guideDirTargetMesh.ActiveSelf);
    }

    [Fact]
    public void An_empty_line_leaves_the_last_prediction_in_place()
    {
        var (f, _) = CutShot(0);
        var ring = f.Ms.guideColRingPosVec;
        var target = f.Ms.lastTargetVector;
        // The aim now runs along +x, while the one ball added lies ahead on +z and there is no
        // cushion, so the line meets nothing.
        f.Ms.inputToRotTarget.X = f.Ms.inputToRotValue.X = 90;
        f.Step();
        Assert.Equal(90, f.Ms.cueParentObjTransform.EulerAngles.Y, 2);
        Assert.Equal(ring, f.Ms.guideColRingPosVec);
        Assert.Equal(target, f.Ms.lastTargetVector);
    }

    /// <summary>
    /// Where markers is false the two lengths are placeholders and go unchecked; the ring scale and
    /// the 0.45 offset must hold for every type listed.
    /// </summary>
    [Theory]
    [InlineData(GUIDE_TYPE.NO, false, 0f, 0f)]
    [InlineData(GUIDE_TYPE.MED, false, 0f, 0f)]
    [InlineData(GUIDE_TYPE.FULL, true, 1.6f, 4f)]
    [InlineData(GUIDE_TYPE.LONG, true, 4f, 10f)]
    public void Guide_lengths(GUIDE_TYPE type, bool markers, float cueLen, float targetLen)
    {
        var f = new ControlsFixture();
        var ms = f.Ms;
        ms.ShowGuideWithType(type);
        Assert.Equal(markers, ms.guideDirTargetMesh.ActiveSelf);
        if (markers)
        {
            Assert.Equal(cueLen, ms.guideDirCueBallScalerTrans.LocalScale.Z);
            Assert.Equal(targetLen, ms.guideDirTargetScalerTrans.LocalScale.Z);
        }
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), ms.guideColRingMeshTrans.LocalScale);
        Assert.Equal(0.45f, ms.guideDirCueBallScalerTrans.LocalPosition.Z);
    }

    /// <summary>
    /// Each row holds a label, a setup to run on the test's own MainScript, a ball number and
    /// whether the guide should accept that ball. In the snooker rows a colour's number is 14 plus
    /// its points, so the yellow is 16 and the pink 20, while snookerTargetBall holds the points.
    /// nineBallNextTarget counts from zero, so 2 means ball 3.
    /// </summary>
    public static TheoryData<string, Action<MainScript>, int, bool> ColourCases => new()
    {
        { "open table, a solid", _ => { }, 3, true },
        { "open table, a stripe", _ => { }, 12, true },
        { "open table, the 8", _ => { }, 8, false },
        { "solids, a stripe", m => m.bBallsAssigned = true, 12, false },
        { "solids, a solid", m => m.bBallsAssigned = true, 5, true },
        { "stripes for player 2, a stripe", m => { m.bBallsAssigned = true; MainScript.instance.currentTurn = TURN.PLAYER_2; }, 9, true },
        { "stripes for player 2, a solid", m => { m.bBallsAssigned = true; MainScript.instance.currentTurn = TURN.PLAYER_2; }, 1, false },
        { "six solids down, the 8", m => { m.bBallsAssigned = true; m.ballsPottedArray[0] = 6; }, 8, false },
        { "seven solids down, the 8", m => { m.bBallsAssigned = true; m.ballsPottedArray[0] = 7; }, 8, true },
        { "UK free shot, a wrong-group ball", m => { m.gameMode = GAME_MODE.UK_EIGHT_BALL; m.bBallsAssigned = true; m.UK8BallFirstFreeShot = true; }, 12, true },
        { "UK after assignment, a wrong-group ball", m => { m.gameMode = GAME_MODE.UK_EIGHT_BALL; m.bBallsAssigned = true; }, 12, false },
        { "nine-ball, the lowest", m => { m.gameMode = GAME_MODE.NINE_BALL; m.nineBallNextTarget = 2; }, 3, true },
        { "nine-ball, another", m => { m.gameMode = GAME_MODE.NINE_BALL; m.nineBallNextTarget = 2; }, 9, false },
        { "snooker, red on, a red", m => m.gameMode = GAME_MODE.SNOOKER, 4, true },
        { "snooker, red on, a colour", m => m.gameMode = GAME_MODE.SNOOKER, 17, false },
        { "snooker, any colour, the pink", m => { m.gameMode = GAME_MODE.SNOOKER; m.snookerTargetBall = 99; }, 20, true },
        { "snooker, any colour, a red", m => { m.gameMode = GAME_MODE.SNOOKER; m.snookerTargetBall = 99; }, 2, false },
        { "snooker, reds gone, yellow on, the yellow", m => { m.gameMode = GAME_MODE.SNOOKER; m.snookerRedCountVal = m.snookerRedPottedCount = 15; m.snookerTargetBall = 2; }, 16, true },
        { "snooker, reds gone, yellow on, the green", m => { m.gameMode = GAME_MODE.SNOOKER; m.snookerRedCountVal = m.snookerRedPottedCount = 15; m.snookerTargetBall = 2; }, 17, false },
    };

    [Theory]
    [MemberData(nameof(ColourCases))]
    public void Colour_rule(string name, Action<MainScript> setup, int ball, bool legal)
    {
        var f = new ControlsFixture();
        // The setup has to run after the fixture is built, since some rows go through
        // MainScript.instance.
        setup(f.Ms);
        Assert.True(legal == f.Ms.IsLegalGuideBall(ball), name);
    }

    [Fact]
    public void Aiming_at_a_wrong_ball_turns_the_guide_red_and_a_cushion_turns_it_white()
    {
        var f = new ControlsFixture(runGuide: true);
        var c = f.CueBall.Position;
        f.AddBall(8, new Vector3(c.X, Y, c.Z + 6));
        f.AddCushion(c.Z + 20);
        f.Step();
        Assert.True(f.Ms.bGuideLineIsRed, "the 8 on an open table");
        // Turned by 20 degrees, the aim passes 6 * sin 20 = 2.05 from the 8, more than the 1
        // needed to touch it, and so reaches the cushion.
        f.Ms.inputToRotTarget.X = f.Ms.inputToRotValue.X = 20;
        f.Step();
        Assert.False(f.Ms.bGuideLineIsRed);
    }

    /// <summary>
    /// Uses the same 8 straight ahead that turns the guide red in the test above, so the mode alone
    /// makes the difference.
    /// </summary>
    [Theory]
    [InlineData(MODE_TYPE.PRACTICE)]
    [InlineData(MODE_TYPE.TIME_TRIAL)]
    [InlineData(MODE_TYPE.MATRIX)]
    public void The_solo_modes_never_turn_the_guide_red(MODE_TYPE mode)
    {
        var f = new ControlsFixture(runGuide: true);
        f.Ms.modeType = mode;
        var c = f.CueBall.Position;
        f.AddBall(8, new Vector3(c.X, Y, c.Z + 6));
        f.Step();
        Assert.False(f.Ms.bGuideLineIsRed);
    }
}
