using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.AI;

// The computer's choice of ball and pocket on the game's own table. Pockets: 0 (−x −z), 1 (−x middle), 2 (−x +z),
// 3 (+x +z), 4 (+x middle), 5 (+x −z).
public sealed class AiSelectionTests
{
    sealed record Layout(string Name, (int n, float x, float z)[] Balls, (float x, float z) Cue, BALLS? Computer, int Ball, int Pocket);

    static void Lay(AiTable t, Layout c)
    {
        var ms = t.Ms;
        ms.CancelInvoke();
        foreach (var b in ms.balls) b.gObj.SetActive(false);
        foreach (var (n, x, z) in c.Balls) t.Ball(n, x, z);
        ms.bBallsAssigned = c.Computer.HasValue;
        var mine = c.Computer ?? BALLS.STRIPES;
        ms.ballsAssignment = new[] { mine == BALLS.SOLID ? BALLS.STRIPES : BALLS.SOLID, mine };
        ms.ballsPottedArray = new[] { 0, 0 };
        t.Ready(c.Cue.x, c.Cue.z);
    }

    [Fact]
    public void The_best_ball_step_keeps_to_the_computers_group_and_breaks_ties_by_the_rules()
    {
        using var t = new AiTable(AI_DIFFICULTY.MEDIUM);
        var ms = t.Ms;
        const int REBOUND = -1;
        var cases = new[]
        {
            // Ball 1 has the straighter pot; with stripes only ball 9 is looked at, with solids ball 1.
            new Layout("stripes only", new[] { (1, 0f, 10f), (9, -8f, -2f) }, (0, -10), BALLS.STRIPES, 8, -2),
            new Layout("solids only", new[] { (1, 0f, 10f), (9, -8f, -2f) }, (0, -10), BALLS.SOLID, 0, -2),
            // A straight pot on the 8 is never taken while the group is open.
            new Layout("never the eight", new[] { (8, 0f, 10f), (3, -8f, -2f) }, (0, -10), BALLS.SOLID, 2, -2),
            // Mirror images: the same best angle for balls 10 and 12; the lower index wins, each into its own best pocket.
            new Layout("ball tie", new[] { (12, 3f, 5f), (10, -3f, 5f) }, (0, -5), BALLS.STRIPES, 9, 2),
            // Pockets 2 and 3 are mirror images for a ball on the centre line: the higher number is kept.
            new Layout("pocket tie", new[] { (11, 0f, 0f) }, (0, -10), BALLS.STRIPES, 10, 3),
            // Both far corners blocked by stripes: only thin cuts (90° into the middle pockets) are clear, so the ball is
            // played into its straightest pocket regardless, the lower of the two tied far corners.
            new Layout("thin cut", new[] { (2, 0f, 0f), (9, -6.3f, 12.7f), (10, 6.3f, 12.7f) }, (0, -3), BALLS.SOLID, 1, 2),
            // The only solid hides behind a stripe: no pot is on.
            new Layout("blocked", new[] { (3, 0f, 10f), (9, 0f, 0f) }, (0, -10), BALLS.SOLID, 2, REBOUND),
        };
        foreach (var c in cases)
        {
            Lay(t, c);
            ms.AIStepForBestBall(MainScript.T_POOL_GOLA_COUNT);
            Assert.True(c.Ball == ms.aiBallNum, $"{c.Name}: aimed at index {ms.aiBallNum}");
            if (c.Pocket == REBOUND)
            {
                Assert.True(ms.IsInvoking(nameof(MainScript.AIReboundTurningInvoke)), c.Name);
                Assert.False(ms.IsInvoking(nameof(MainScript.AISetAngle)), c.Name);
                continue;
            }
            Assert.True(ms.IsInvoking(nameof(MainScript.AISetAngle)), c.Name);
            if (c.Pocket >= 0) Assert.True(c.Pocket == ms.aisaTargetHole, $"{c.Name}: pocket {ms.aisaTargetHole}");
            // The recorded best per ball is the clearest pocket's angle; balls outside the group stay at zero.
            for (int i = 0; i < MainScript.T_POOL_GOLA_COUNT; i++)
                if (i / 8 != (int)c.Computer!.Value || i == 7) Assert.Equal(0, ms.aiBestPossibleHoleAnglePerBall[i]);
        }
        // The ball tie: both balls scored the same, in their mirrored pockets.
        Lay(t, cases[3]);
        ms.AIStepForBestBall(MainScript.T_POOL_GOLA_COUNT);
        Assert.Equal(ms.aiBestPossibleHoleAnglePerBall[9], ms.aiBestPossibleHoleAnglePerBall[11]);
        Assert.Equal((2, 3), (ms.aiBestPossibleHoleNumPerBall[9], ms.aiBestPossibleHoleNumPerBall[11]));
        Assert.True(ms.aiBestPossibleHoleAnglePerBall[9] > MainScript.AI_CLEAR_POT_ANGLE);
        ms.CancelInvoke();
    }

    [Fact]
    public void The_computer_aims_into_each_pockets_mouth_a_unit_in_front_of_its_marker()
    {
        using var t = new AiTable(AI_DIFFICULTY.EASY);
        var ms = t.Ms;
        for (int k = 0; k < MainScript.T_HOLES_COUNT; k++)
        {
            var m = ms.holesTriggerPos[k];
            var a = ms.AIPocketAimPoint(k);
            Assert.Equal(MainScript.AI_POCKET_AIM_INSET, Vector3.Distance(m, a), 4);
            Assert.Equal(m.Y, a.Y);
            // Toward the table: across it for the middle pockets, along the diagonal for the corners.
            Assert.True(MathF.Abs(a.X) < MathF.Abs(m.X));
            if (k is 1 or 4) Assert.Equal(m.Z, a.Z);
            else Assert.Equal(MathF.Abs(m.X) - MathF.Abs(a.X), MathF.Abs(m.Z) - MathF.Abs(a.Z), 4);
        }
    }

    [Fact]
    public void A_ball_whose_contact_lies_behind_a_cushion_is_not_played_as_a_pot()
    {
        // Found by the soak: the 5 at rest against the side cushion by a corner. Every pot asks the cue ball to stand
        // behind a cushion; aimed there, it met the cushion first and the 5 never moved, shot after shot.
        using var t = new AiTable(AI_DIFFICULTY.HARD, GAME_MODE.NINE_BALL);
        var ms = t.Ms;
        t.Ball(5, -12.05f, -24.38f);
        t.Ball(9, 9.91f, 5.30f);
        ms.nineBallNextTarget = 4;
        t.Ready(-3.92f, -2.16f);
        Assert.All(ms.AIAngleTable(4, testPockets: false), a => Assert.Equal(0, a));
        var before = t.Pos(5);
        ms.AIStart();
        Assert.True(t.Host.RunUntil(() => ms.strikeCount > 3, 3000));
        Assert.StartsWith("rebound", ms.aiShotKind);
        Assert.True(t.Host.RunUntil(() => ms.bBallIsStanding, 3000));
        Assert.True(!ms.balls[4].gObj.ActiveSelf || Vector3.Distance(before, t.Pos(5)) > 0.5f, "the 5 did not move: " + t.Pos(5));
        ms.CancelInvoke();
    }

    [Fact]
    public void Candidate_ranges_an_open_table_picks_a_group_at_random_each_call_and_snooker_has_reds_or_colours()
    {
        using var t = new AiTable(AI_DIFFICULTY.EASY);
        var ms = t.Ms;
        ms.bBallsAssigned = false;
        var starts = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            ms.AICandidateRange(out int s, out int e);
            Assert.Contains(s, new[] { 0, 8 });
            Assert.Equal(s + 7, e);
            starts.Add(s);
        }
        Assert.Equal(2, starts.Count);

        ms.bBallsAssigned = true;
        ms.ballsAssignment = new[] { BALLS.SOLID, BALLS.STRIPES };
        MainScript.instance.currentTurn = TURN.PLAYER_2;
        ms.AICandidateRange(out int s2, out int e2);
        Assert.Equal((8, 15), (s2, e2));

        ms.gameMode = GAME_MODE.SNOOKER;
        ms.snookerRedCountVal = 6;
        ms.snookerTargetBall = 99;
        ms.AICandidateRange(out int s3, out int e3);
        Assert.Equal((15, 21), (s3, e3));
        ms.snookerTargetBall = 1;
        ms.AICandidateRange(out int s4, out int e4);
        Assert.Equal((0, 6), (s4, e4));
    }

    [Fact]
    public void The_tolerance_widens_by_level_and_pots_and_hard_aims_exactly_until_its_sixth_pot()
    {
        using var t = new AiTable(AI_DIFFICULTY.EASY);
        var ms = t.Ms;
        var pot = new Layout("pot", new[] { (11, 0f, 0f) }, (0, -10), BALLS.STRIPES, 10, 3);
        // level, pots in this run, single-target step (nine-ball), tolerance, exact aim
        var cases = new (AI_DIFFICULTY level, int pots, bool single, int tol, bool exact)[]
        {
            (AI_DIFFICULTY.EASY, 1, false, 2, false), (AI_DIFFICULTY.EASY, 2, false, 6, false),
            (AI_DIFFICULTY.MEDIUM, 3, false, 2, false), (AI_DIFFICULTY.MEDIUM, 4, false, 6, false),
            (AI_DIFFICULTY.EASY, 1, true, 2, false), (AI_DIFFICULTY.EASY, 2, true, 6, false),
            (AI_DIFFICULTY.MEDIUM, 2, true, 2, false), (AI_DIFFICULTY.MEDIUM, 3, true, 6, false),
            (AI_DIFFICULTY.HARD, 5, false, 2, true), (AI_DIFFICULTY.HARD, 6, false, 6, false),
            (AI_DIFFICULTY.HARD, 5, true, 2, true), (AI_DIFFICULTY.HARD, 6, true, 6, false),
        };
        foreach (var c in cases)
        {
            ms.gameMode = GAME_MODE.EIGHT_BALL;
            Lay(t, pot);
            t.Level = c.level;
            ms.aiBallsPottedInThisTurn = c.pots;
            ms.aisaAngleCheckForShot = MainScript.AISA_MIN_ANGLE_CHECK;
            if (c.single)
            {
                ms.gameMode = GAME_MODE.NINE_BALL;
                ms.aiBallNum = 10;
                ms.AIStepForTargetBallOnly();
            }
            else ms.AIStepForBestBall(MainScript.T_POOL_GOLA_COUNT);
            string what = $"{c.level} after {c.pots} pots ({(c.single ? "single target" : "best ball")})";
            Assert.True(c.tol == ms.aisaAngleCheckForShot, what + ": tolerance " + ms.aisaAngleCheckForShot);
            Assert.True(c.exact == ms.aiDoingPerfectShotInHard, what);
            Assert.True(ms.IsInvoking(nameof(MainScript.AISetAngle)), what);
            if (c.exact)
            {
                // Aimed at the ghost ball, one diameter behind ball 11 on its line to the pocket (3 by the best-ball
                // step's tie rule, 2 by the single-target step's).
                Assert.Equal(c.single ? 2 : 3, ms.aisaTargetHole);
                var ball = t.Pos(11);
                var ghost = ball - Vector3.Normalize(ms.AIPocketAimPoint(ms.aisaTargetHole) - ball);
                var c0 = ms.currentCueBallTrans.Position;
                float want = MathF.Atan2(ghost.X - c0.X, ghost.Z - c0.Z) * MathUtil.RAD2DEG;
                Assert.Equal((want + 360) % 360, ms.cueRotValueX, 3);
            }
        }
        ms.gameMode = GAME_MODE.EIGHT_BALL;
        // The next computer shot starts narrow again.
        Lay(t, pot);
        ms.AIStart();
        Assert.Equal(MainScript.AISA_MIN_ANGLE_CHECK, ms.aisaAngleCheckForShot);
        ms.CancelInvoke();
    }

    [Fact]
    public void Each_games_step_places_the_ball_breaks_or_picks_its_target()
    {
        using var t = new AiTable(AI_DIFFICULTY.MEDIUM);
        var ms = t.Ms;
        void Table()
        {
            ms.CancelInvoke();
            foreach (var b in ms.balls) b.gObj.SetActive(false);
            t.Ball(1, 0, 10);
            t.Ball(5, -4, 6);
            t.Ball(8, 5, 8);
            t.Ball(18, -6, -4);
            t.Ready(0, -10);
            ms.bBallsAssigned = true;
            ms.ballsAssignment = new[] { BALLS.STRIPES, BALLS.SOLID };
            ms.ballsPottedArray = new[] { 0, 0 };
            ms.spinValues = Vector2.Zero;
            ms.legalBreakDone = true;
            ms.strikeCount = 3;
        }
        bool Stroke() => ms.IsInvoking(nameof(MainScript.AIAnimateCue));
        bool Sweep() => ms.IsInvoking(nameof(MainScript.AISetAngle));

        Table();
        ms.bBallInHand = true;
        ms.AIStepEightBall();
        Assert.True(ms.IsInvoking(nameof(MainScript.AINextStepPlaceBall)));
        ms.bBallInHand = false;

        // The pool breaks: ball 1 asked for at 0.8, which the stroke brings down to 0.7.
        Table();
        ms.legalBreakDone = false;
        ms.AIStepEightBall();
        Assert.True(Stroke());
        Assert.Equal((0, 0.8f), (ms.aiBallNum, ms.aiHitForce));

        // The computer's solids all down: the 8.
        Table();
        ms.ballsPottedArray = new[] { 7, 0 };
        ms.AIStepEightBall();
        Assert.True(Sweep());
        Assert.Equal(7, ms.aiBallNum);

        // Nine-ball: always the lowest ball, also on the break.
        Table();
        ms.gameMode = GAME_MODE.NINE_BALL;
        ms.nineBallNextTarget = 4;
        ms.AIStepNineBall();
        Assert.True(Sweep());
        Assert.Equal(4, ms.aiBallNum);
        Table();
        ms.legalBreakDone = false;
        ms.AIStepNineBall();
        Assert.True(Stroke());
        Assert.Equal((4, 0.8f), (ms.aiBallNum, ms.aiHitForce));

        // Snooker: the break-off with half top spin at red index 13's spot, at 0.4; later the one colour on (brown, index 17).
        Table();
        ms.gameMode = GAME_MODE.SNOOKER;
        ms.strikeCount = 0;
        ms.AIStepSnooker();
        Assert.True(Stroke());
        Assert.Equal((13, 0.4f, 0.5f), (ms.aiBallNum, ms.aiHitForce, ms.spinValues.Y));
        Table();
        ms.gameMode = GAME_MODE.SNOOKER;
        ms.snookerTargetBall = 4;
        ms.AIStepSnooker();
        Assert.True(Sweep());
        Assert.Equal(17, ms.aiBallNum);
        ms.CancelInvoke();
    }
}
