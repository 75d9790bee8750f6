using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.AI;

// Carrying out the computer's shot on the game's own table: which first ball the sweep and the cushion-first search
// accept, the scratch check, the stroke, the placement of the cue ball in hand, and a whole turn on the game clock.
public sealed class AiShootTests
{
    [Fact]
    public void The_first_ball_the_sweep_and_the_search_accept_per_game()
    {
        using var t = new AiTable(AI_DIFFICULTY.MEDIUM);
        var ms = t.Ms;
        MainScript.instance.currentTurn = TURN.PLAYER_2;
        // game, groups assigned, computer's group, its balls potted, snooker ball on, reds potted of 6, target index,
        // ball hit, sweep accepts, search accepts
        var cases = new (GAME_MODE g, bool assigned, BALLS mine, int potted, int on, int reds, int target, int n, bool sweep, bool search)[]
        {
            (GAME_MODE.EIGHT_BALL, false, BALLS.STRIPES, 0, 1, 0, 0, 3, true, false),   // open table: any ball for the sweep, stripes only for the search
            (GAME_MODE.EIGHT_BALL, false, BALLS.STRIPES, 0, 1, 0, 0, 12, true, true),
            (GAME_MODE.EIGHT_BALL, false, BALLS.STRIPES, 0, 1, 0, 0, 8, false, false),
            (GAME_MODE.EIGHT_BALL, true, BALLS.SOLID, 3, 1, 0, 0, 3, true, true),
            (GAME_MODE.EIGHT_BALL, true, BALLS.SOLID, 3, 1, 0, 0, 12, false, false),
            (GAME_MODE.EIGHT_BALL, true, BALLS.SOLID, 6, 1, 0, 0, 8, false, false),
            (GAME_MODE.EIGHT_BALL, true, BALLS.SOLID, 7, 1, 0, 0, 8, true, true),
            (GAME_MODE.UK_EIGHT_BALL, true, BALLS.STRIPES, 7, 1, 0, 0, 8, true, true),
            (GAME_MODE.UK_EIGHT_BALL, true, BALLS.STRIPES, 2, 1, 0, 0, 9, true, true),
            (GAME_MODE.UK_EIGHT_BALL, true, BALLS.STRIPES, 2, 1, 0, 0, 7, false, false),
            (GAME_MODE.NINE_BALL, false, BALLS.STRIPES, 0, 1, 0, 2, 3, true, true),
            (GAME_MODE.NINE_BALL, false, BALLS.STRIPES, 0, 1, 0, 2, 4, false, false),
            (GAME_MODE.SNOOKER, false, BALLS.STRIPES, 0, 1, 0, 0, 5, true, true),       // a red on: reds
            (GAME_MODE.SNOOKER, false, BALLS.STRIPES, 0, 1, 0, 0, 16, false, false),
            (GAME_MODE.SNOOKER, false, BALLS.STRIPES, 0, 99, 2, 0, 18, true, true),     // any colour on
            (GAME_MODE.SNOOKER, false, BALLS.STRIPES, 0, 99, 2, 0, 5, false, false),
            (GAME_MODE.SNOOKER, false, BALLS.STRIPES, 0, 4, 6, 17, 18, true, true),     // the reds are gone, brown (index 17) on
            (GAME_MODE.SNOOKER, false, BALLS.STRIPES, 0, 4, 6, 17, 19, false, false),
            (GAME_MODE.SNOOKER, false, BALLS.STRIPES, 0, 4, 5, 17, 18, false, true),    // a colour on while reds remain: the sweep refuses it
        };
        foreach (var c in cases)
        {
            ms.gameMode = c.g;
            ms.bBallsAssigned = c.assigned;
            ms.ballsAssignment = new[] { c.mine == BALLS.SOLID ? BALLS.STRIPES : BALLS.SOLID, c.mine };
            ms.ballsPottedArray = new[] { 0, 0 };
            ms.ballsPottedArray[(int)c.mine] = c.potted;
            ms.snookerTargetBall = c.on;
            ms.snookerRedCountVal = 6;
            ms.snookerRedPottedCount = c.reds;
            ms.aiBallNum = c.target;
            Assert.True(c.sweep == ms.AILegalSweepBall(c.n), $"{c}: sweep");
            Assert.True(c.search == ms.AILegalReboundBall(c.n), $"{c}: search");
        }
    }

    /// <summary>A straight pot of ball 3 into the +x middle pocket, the cue ball following it; a pocket back across
    /// the mouth (the table has only jaws there) is what the cue ball's after-contact line meets.</summary>
    static void StraightPotIntoMiddle(AiTable t, float backAt)
    {
        var back = new GameObject("pocketBack") { Tag = MainScript.COL_HOLE_TAG, Layer = ScenePaths.TABLE_SIDE_LAYER };
        back.Transform.Position = new Vector3(backAt, MainScript.CUEBALL_START_POS.Y, 0);
        back.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 1.4f, 2.5f);
        t.Ms.bBallsAssigned = true;
        t.Ms.ballsAssignment = new[] { BALLS.STRIPES, BALLS.SOLID };
        t.Ball(3, 9, 0);
        t.Ready(3, 0);
    }

    [Theory]
    [InlineData(AI_DIFFICULTY.EASY, 12.9f, "pot-accepted")]
    [InlineData(AI_DIFFICULTY.MEDIUM, 12.9f, "scratch-avoid")]
    [InlineData(AI_DIFFICULTY.HARD, 12.9f, "scratch-avoid")]
    [InlineData(AI_DIFFICULTY.MEDIUM, 18f, "pot-accepted")]   // the jaw more than 9 units on: no scratch
    public void Only_easy_plays_a_pot_whose_cue_ball_would_follow_into_a_pocket(AI_DIFFICULTY level, float backAt, string kind)
    {
        using var t = new AiTable(level);
        var ms = t.Ms;
        StraightPotIntoMiddle(t, backAt);
        ms.AIStart();
        Assert.True(t.Host.RunUntil(() => ms.IsInvoking(nameof(MainScript.AIAnimateCue)), 600));
        Assert.False(ms.IsInvoking(nameof(MainScript.AISetAngle)));
        Assert.Equal(kind, ms.aiShotKind);
        var c = ms.currentCueBallTrans.Position;
        var ball = t.Pos(3);
        if (kind == "scratch-avoid")
        {
            // A plain hit on the ball instead: the power from its travel to the cushion (here the pocket back) and the cue ball's distance.
            Assert.True(Kestrovi.Platform.Physics.Raycast(ball, ms.cueParentObjTransform.Forward, out var hit, 100, ms.tableSideLayerMask));
            Assert.Equal((hit.Distance + Vector3.Distance(c, ball)) / MainScript.AIFD, ms.aiHitForce, 4);
        }
        else
        {
            float cut = MathUtil.Angle(ms.cueParentObjTransform.Forward, Vector3.UnitX);
            Assert.True(cut < 1, "cut " + cut);
            // The travel to the pocket's mouth, and under a degree of cut, each degree adding 1/360.
            float travel = (Vector3.Distance(c, ball) + Vector3.Distance(ball, ms.AIPocketAimPoint(4))) / MainScript.AIFD;
            Assert.InRange(ms.aiHitForce, travel, travel + 1f / 360);
        }
    }

    [Fact]
    public void Before_groups_are_assigned_the_cushion_first_search_takes_only_stripes_and_settles_for_a_plain_hit_after_a_full_turn()
    {
        using var t = new AiTable(AI_DIFFICULTY.MEDIUM);
        var ms = t.Ms;
        ms.bBallsAssigned = false;
        ms.ballsAssignment = new[] { BALLS.SOLID, BALLS.STRIPES };
        // Solids only, with open cushion lines to them: nothing qualifies in a whole turn.
        t.Ball(2, -6, 10);
        t.Ball(5, 6, 12);
        t.Ready(0, -10);
        ms.AIReboundShot();
        Assert.Equal(1, ms.aiBallNum);   // the first solid on the table is the ball faced
        double t0 = t.Host.Clock;
        Assert.True(t.Host.RunUntil(() => !ms.IsInvoking(nameof(MainScript.AIReboundTurningInvoke)), 1200));
        Assert.False(ms.aiReboundTargetFound);
        Assert.True(ms.IsInvoking(nameof(MainScript.AIAnimateCue)));
        Assert.Equal("rebound-failed", ms.aiShotKind);
        // 0.1 s, then 0.8° every 0.01 s until past a full turn: 451 steps; the plain hit then re-aims at the ball, ±0.3°.
        Assert.InRange(t.Host.Clock - t0, 0.1 + 448 * 0.01, 0.1 + 451 * 0.01 + t.Host.FrameTime);
        float face = MathF.Atan2(-6 - 0, 10 + 10) * MathUtil.RAD2DEG + 360;
        Assert.Equal(0.3f, MathF.Abs(MathUtil.DeltaAngle(face, ms.cueRotValueX)), 3);

        // The same table with a stripe in reach: the search finds it off a cushion.
        ms.CancelInvoke();
        t.Ball(2, -6, 10);
        t.Ball(5, 6, 12);
        t.Ball(13, 6, 3);
        t.Ready(0, -10);
        ms.AIReboundShot();
        Assert.True(t.Host.RunUntil(() => !ms.IsInvoking(nameof(MainScript.AIReboundTurningInvoke)), 1200));
        Assert.True(ms.aiReboundTargetFound);
        Assert.Equal("rebound-found", ms.aiShotKind);
        Assert.True(ms.IsInvoking(nameof(MainScript.AIAnimateCue)));
        ms.CancelInvoke();
    }

    [Theory]
    [InlineData(1.5f, 0.7f)]
    [InlineData(0.05f, 0.2f)]
    [InlineData(0.45f, 0.45f)]
    public void The_stroke_strikes_on_its_fiftieth_step_with_the_power_clamped(float asked, float struck)
    {
        using var t = new AiTable(AI_DIFFICULTY.EASY);
        var ms = t.Ms;
        t.Ball(1, 0, 10);
        t.Ready(0, -10);
        ms.cueParentObjTransform.Rotation = MathUtil.Euler(0, 0, 0);
        ms.cueDistance = 0;
        ms.aiHitForce = asked;
        ms.AICueAnimStart();
        ms.CancelInvoke(nameof(MainScript.AIAnimateCue));
        float most = 0;
        for (int i = 1; i < 50; i++)
        {
            ms.AIAnimateCue();
            most = MathF.Max(most, ms.cueDistance);
            Assert.True(ms.strikeCount == 3, $"struck early, on step {i}");
        }
        Assert.Equal(1.02f, most, 4);
        ms.AIAnimateCue();
        Assert.Equal(4, ms.strikeCount);
        Assert.Equal(100 * struck, ms.currentCueBallRBody.Velocity.Length(), 3);
    }

    [Fact]
    public void The_cue_ball_in_hand_is_placed_in_each_games_area()
    {
        using var t = new AiTable(AI_DIFFICULTY.EASY);
        var ms = t.Ms;
        var start = MainScript.CUEBALL_START_POS;
        var snooker = MainScript.CUEBALL_START_SNOOKER_POS;
        // game, legal break done, strikes so far, x range, z range
        var cases = new (GAME_MODE g, bool broken, int strikes, float x0, float x1, float z0, float z1)[]
        {
            (GAME_MODE.EIGHT_BALL, false, 0, -8, 8, start.Z - 1, start.Z),
            (GAME_MODE.EIGHT_BALL, true, 4, -8, 8, -8, 8),
            (GAME_MODE.NINE_BALL, false, 1, -8, 8, start.Z - 1, start.Z),
            (GAME_MODE.NINE_BALL, true, 4, -8, 8, -8, 8),
            (GAME_MODE.UK_EIGHT_BALL, true, 4, -4.5f, 4.5f, start.Z - 1, start.Z),
        };
        foreach (var c in cases)
        {
            ms.gameMode = c.g;
            ms.legalBreakDone = c.broken;
            ms.strikeCount = c.strikes;
            float minX = 99, maxX = -99, minZ = 99, maxZ = -99;
            for (int i = 0; i < 300; i++)
            {
                var p = ms.AIPlacePosition();
                Assert.Equal(start.Y, p.Y);
                // UK eight-ball places inside the D, as a player must.
                if (c.g == GAME_MODE.UK_EIGHT_BALL) Assert.InRange(Vector3.Distance(p, start), 0, MainScript.D_RADIUS + 1e-4f);
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
            }
            string what = $"{c.g} broken {c.broken}: x {minX}..{maxX} z {minZ}..{maxZ}";
            Assert.True(minX >= c.x0 && maxX <= c.x1 && minZ >= c.z0 && maxZ <= c.z1, what);
            // The whole range is used.
            Assert.True(minX < c.x0 + 0.2f * (c.x1 - c.x0) && maxX > c.x1 - 0.2f * (c.x1 - c.x0), what);
            Assert.True(minZ < c.z0 + 0.2f * (c.z1 - c.z0) && maxZ > c.z1 - 0.2f * (c.z1 - c.z0), what);
        }

        ms.gameMode = GAME_MODE.SNOOKER;
        ms.strikeCount = 0;
        for (int i = 0; i < 20; i++) Assert.Equal(snooker + new Vector3(3.7f, 0, 0), ms.AIPlacePosition());
        // After the break-off: anywhere in the D, so a stroke that scratched from one spot is not played for ever.
        ms.strikeCount = 5;
        var spots = Enumerable.Range(0, 200).Select(_ => ms.AIPlacePosition()).ToList();
        foreach (var p in spots)
        {
            Assert.Equal(snooker.Y, p.Y);
            Assert.True(p.Z <= snooker.Z, $"{p} is in front of the baulk line");
            var d = p - MainScript.CUEBALL_START_POS;
            d.Y = 0;
            Assert.True(d.Length() <= MainScript.D_RADIUS + 1e-4f, $"{p} is outside the D");
        }
        Assert.Contains(spots, p => p.X < -2);
        Assert.Contains(spots, p => p.X > 2);
        Assert.True(spots.Select(p => p.X).Distinct().Count() > 100);

        // A placement that would land on an object ball is drawn again.
        ms.gameMode = GAME_MODE.EIGHT_BALL;
        ms.legalBreakDone = true;
        for (int i = 0; i < 15; i++) t.Ball(i + 1, -8 + i % 5 * 4, -8 + i / 5 * 4);
        for (int i = 0; i < 30; i++)
        {
            ms.CancelInvoke();
            ms.AIPlaceBall();
            var p = ms.currentCueBallTrans.Position;
            Assert.True(ms.balls.Where(b => b.gObj.ActiveSelf).All(b => Vector3.Distance(b.trans.Position, p) > 1), "on a ball at " + p);
        }
        ms.CancelInvoke();
    }

    [Fact]
    public void A_whole_computer_turn_runs_on_the_game_clock_from_AIStart_to_the_strike_and_a_pause_holds_it()
    {
        using var t = new AiTable(AI_DIFFICULTY.HARD);
        var ms = t.Ms;
        double frame = t.Host.FrameTime;
        ms.bBallsAssigned = true;
        ms.ballsAssignment = new[] { BALLS.STRIPES, BALLS.SOLID };
        t.Ball(3, -6, 12);
        t.Ball(12, 6, 0);
        t.Ready(0, -5);
        int strikes = ms.strikeCount;
        double t0 = t.Host.Clock;
        ms.AIStart();
        Assert.True(ms.dmgKhelatHai);
        // Watched from the computer's view; the player's own camera mode is kept for the next turn.
        Assert.Same(ms.camParentObjAITransform, ms.camObjTrans.Parent);
        Assert.Equal(CAMERA_MODE.NORMAL, ms.cameraMode);
        Assert.Equal(0, ms.cueDistance);

        // The choice a second later; on HARD the exact aim, tested once 0.1 s after that.
        Assert.True(t.Host.RunUntil(() => ms.IsInvoking(nameof(MainScript.AISetAngle)), 200));
        Assert.InRange(t.Host.Clock - t0, 1.0 - frame, 1.0 + frame);
        Assert.True(ms.aiDoingPerfectShotInHard);
        Assert.Equal(2, ms.aiBallNum);
        float yaw = ms.cueRotValueX;
        Assert.True(t.Host.RunUntil(() => ms.IsInvoking(nameof(MainScript.AIAnimateCue)), 200));
        Assert.InRange(t.Host.Clock - t0, 1.1 - frame, 1.1 + frame);
        Assert.Equal(yaw, ms.cueRotValueX);

        // Paused in the middle of the wait before the stroke: two seconds of frames go by and nothing moves on.
        t.Host.RunSeconds(0.4f);
        ms.PauseUnpauseGame();
        t.Host.RunSeconds(2f);
        Assert.Equal(strikes, ms.strikeCount);
        Assert.Equal(0, ms.cueDistance);
        ms.PauseUnpauseGame();

        // The stroke: 1.1 s, then 50 steps of 0.01 s, the strike on the last; the pause adds its two seconds.
        var ball = t.Pos(3);
        Assert.True(t.Host.RunUntil(() => ms.strikeCount > strikes, 400));
        Assert.InRange(t.Host.Clock - t0, 2.0 + 1.1 + 1.1 + 0.49 - frame, 2.0 + 1.1 + 1.1 + 0.49 + 2 * frame);
        Assert.True(ms.cueDistance <= 0);
        Assert.False(ms.IsInvoking());

        // Struck at the ghost ball: ball 3 leaves along its line to the pocket chosen.
        var pocket = ms.AIPocketAimPoint(ms.aisaTargetHole);
        Assert.True(t.Host.RunUntil(() => ms.firstBallTouched, 200));
        Assert.Equal(3, MainScript.BallNumber(ms.firstTargetBallToHit));
        Assert.True(MathUtil.Angle(ms.balls[2].rb.Velocity, pocket - ball) < 0.5f);
    }

    [Fact]
    public void With_the_cue_ball_in_hand_the_computer_places_it_then_chooses_its_shot_two_seconds_later()
    {
        using var t = new AiTable(AI_DIFFICULTY.EASY);
        var ms = t.Ms;
        double frame = t.Host.FrameTime;
        ms.bBallsAssigned = true;
        ms.ballsAssignment = new[] { BALLS.STRIPES, BALLS.SOLID };
        t.Ball(3, -6, 12);
        t.Ready(0, -5);
        ms.bBallInHand = true;
        ms.SetAllBallKinematic(true, 99, MainScript.T_SB_COUNT, ms.balls);
        var before = ms.currentCueBallTrans.Position;
        double t0 = t.Host.Clock;
        ms.AIStart();
        Assert.False(ms.IsInvoking(nameof(MainScript.AISetAngle)));
        Assert.True(t.Host.RunUntil(() => ms.IsInvoking(nameof(MainScript.AINextStepPlaceBall)), 200));
        Assert.InRange(t.Host.Clock - t0, 1.0 - frame, 1.0 + frame);
        var placed = ms.currentCueBallTrans.Position;
        Assert.NotEqual(before, placed);
        Assert.Equal(placed, ms.cueParentObjTransform.Position);
        Assert.Same(ms.currentCueBallTrans, ms.cueBallParentTrans.Parent);
        Assert.True(ms.balls[2].rb.IsKinematic);

        Assert.True(t.Host.RunUntil(() => !ms.bBallInHand, 200));
        Assert.InRange(t.Host.Clock - t0, 2.0 - frame, 2.0 + frame);
        Assert.False(ms.balls[2].rb.IsKinematic);
        Assert.True(t.Host.RunUntil(() => ms.IsInvoking(nameof(MainScript.AISetAngle)) || ms.IsInvoking(nameof(MainScript.AIReboundTurningInvoke)), 200));
        Assert.InRange(t.Host.Clock - t0, 3.0 - frame, 3.0 + frame);
        Assert.Equal(placed, ms.currentCueBallTrans.Position);
        ms.CancelInvoke();
    }
}
