using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Core;

/// <summary>The same start-up, racking and pocketing on the game's own table.</summary>
public class GameSceneTests
{
    [Fact]
    public void Start_up_finds_everything_on_the_real_table_and_every_game_racks_on_its_markers()
    {
        using var run = new GameRun(realScene: true);
        var ms = run.StartToMenu();
        Assert.DoesNotContain(run.Log, l => l.error && l.text.Contains("the game scene lacks"));
        Assert.Equal(ScenePaths.BALLS_LAYER_MASK | (1 << ScenePaths.CUE_BALL_LAYER), ms.ballReSpotLayerMask);
        Assert.All(ms.balls, b => Assert.False(b.gObj.ActiveSelf));
        SaveSystem.saveData.bShowHelp = false;
        foreach (var (game, layout) in new[] { (GAME_MODE.EIGHT_BALL, Enumerable.Range(0, 15).ToArray()), (GAME_MODE.NINE_BALL, ms.nBllPSA), (GAME_MODE.UK_EIGHT_BALL, ms.uk8BllPSA), (GAME_MODE.SNOOKER, ms.snkrPSA) })
        {
            ms.SetGameMode(game);
            ms.SetModeType(MODE_TYPE.VS_HUMAN);
            ms.StartNewGame(false);
            for (int i = 0; i < layout.Length; i++)
            {
                Assert.Equal(GameObject.Find(ScenePaths.Marker(layout[i] + 1)).Transform.Position, ms.balls[i].trans.Position);
                Assert.True(ms.balls[i].gObj.ActiveSelf);
            }
            Assert.Equal(layout.Length, ms.balls.Count(b => b.gObj.ActiveSelf));
            run.Host.RunSeconds(0.5f);
            // Racked balls lie still: nothing touches, nothing sinks.
            for (int i = 0; i < layout.Length; i++) Assert.Equal(GameObject.Find(ScenePaths.Marker(layout[i] + 1)).Transform.Position, ms.balls[i].trans.Position);
            ms.QuitToMainMenu();
        }
    }

    [Theory]
    // Damped per step, a ball rolls about 2.9 × (v − 4) + 4 + 1 units from v > 4, 2 (v − 2) + 1 from 2 < v ≤ 4.
    [InlineData(1, 5f, 6f)]
    [InlineData(4, 9f, 6f)]
    [InlineData(0, 6f, 5f)]
    [InlineData(3, 2.5f, 3.1f)]   // would stop 1.18 from the centre, outside the opening (1.1) but in the mouth: the nudge takes it in
    // Hard shots: the back of the pocket stops the ball instead of letting it fly over the hole and off the table.
    [InlineData(3, 40f, 6f)]
    [InlineData(5, 100f, 8f)]
    [InlineData(1, 60f, 6f)]
    [InlineData(4, 100f, 9f)]
    public void A_ball_sent_at_a_pocket_drops_in_and_is_counted(int pocket, float speed, float distance)
    {
        using var run = new GameRun(realScene: true);
        var ms = run.StartToMenu();
        SaveSystem.saveData.bShowHelp = false;
        ms.SetModeType(MODE_TYPE.PRACTICE);
        ms.StartNewGame(false);
        var ball = ms.balls[4];
        var hole = ms.holesTriggerPos[pocket];
        // Straight along the pocket's axis: across the table for a middle pocket, at 45° for a corner one.
        var towardCentre = Vector3.Normalize(new Vector3(-MathF.Sign(hole.X), 0, pocket is 1 or 4 ? 0 : -MathF.Sign(hole.Z)));
        var start = new Vector3(hole.X, ball.trans.Position.Y, hole.Z) + towardCentre * distance;
        ball.trans.Position = start;
        ball.rb.Velocity = Vector3.Normalize(new Vector3(hole.X - start.X, 0, hole.Z - start.Z)) * speed;
        Assert.True(run.Host.RunUntil(() => !ball.gObj.ActiveSelf, 600), $"ball 5 still at {ball.trans.Position}, speed {ball.rb.Velocity.Length()}");
        Assert.Equal(1, ms.ballsPottedCount);
    }

    [Fact]
    public void Hard_shots_at_the_pockets_end_in_a_pocket_or_on_the_bed()
    {
        using var run = new GameRun(realScene: true);
        var ms = run.StartToMenu();
        SaveSystem.saveData.bShowHelp = false;
        ms.SetModeType(MODE_TYPE.PRACTICE);
        ms.StartNewGame(false);
        var rng = new GameRandom(2024);
        var ball = ms.balls[4];
        var lost = new List<string>();
        for (int shot = 0; shot < 40; shot++)
        {
            ball.gObj.SetActive(true);
            ball.rb.Constraints = RigidbodyConstraints.FreezePositionY;
            ball.rb.IsKinematic = false;   // the practice toss gives ball in hand, which holds every ball still
            var start = new Vector3(rng.Range(-10f, 10f), TableGeometry.BALL_Y, rng.Range(-22f, 22f));
            ball.trans.Position = start;
            // At a pocket, give or take a few degrees, so most shots meet a mouth or a jaw at speed.
            var hole = ms.holesTriggerPos[rng.Range(0, 6)];
            float a = MathF.Atan2(hole.Z - start.Z, hole.X - start.X) + rng.Range(-0.06f, 0.06f), speed = rng.Range(20f, 100f);
            ball.rb.Velocity = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * speed;
            // Done when potted, or still for half a second (a ball stopped dead at a pocket's back has yet to fall).
            int still = 0;
            run.Host.RunUntil(() => !ball.gObj.ActiveSelf || (still = ball.rb.Velocity.Length() < 0.01f ? still + 1 : 0) > 30, 1200);
            var p = ball.trans.Position;
            bool onBed = MathF.Abs(p.X) <= 11.6f && MathF.Abs(p.Z) <= 24.4f && MathF.Abs(p.Y - TableGeometry.BALL_Y) < 0.01f;
            if (ball.gObj.ActiveSelf && !onBed) lost.Add($"from {start} at {speed:0} toward {a * MathUtil.RAD2DEG:0}: ended at {p}");
        }
        Assert.True(lost.Count == 0, string.Join("\n", lost));
        Assert.True(ms.ballsPottedCount >= 10, $"only {ms.ballsPottedCount} of 40 pots: the shots do not reach the pockets");
    }

    [Theory]
    // The cue ball driven hard into a pocket meets the dead back of its cup and is still for an instant before it
    // drops: the shot must not end there, with the ball hanging in the jaws and never counted as a scratch.
    [InlineData(0, 1f)]
    [InlineData(2, 0.76f)]
    [InlineData(3, 1f)]
    [InlineData(4, 0.9f)]
    [InlineData(5, 0.76f)]
    public void A_cue_ball_struck_hard_into_a_pocket_is_a_scratch_and_comes_back_in_hand(int pocket, float power)
    {
        using var run = new GameRun(realScene: true);
        var ms = run.StartToMenu();
        SaveSystem.saveData.bShowHelp = false;
        ms.SetModeType(MODE_TYPE.VS_HUMAN);
        ms.StartNewGame(false);
        Assert.True(run.Host.RunUntil(() => ms.bTossDone && ms.bBallIsStanding, 600));
        if (ms.bBallInHand) ms.OnClickPlaceBallOkBtn();
        ms.legalBreakDone = true;   // an open table after the break, so only the scratch decides the shot
        var hole = ms.holesTriggerPos[pocket];
        // From the middle of the table, along a line that meets no ball of the rack.
        var start = new Vector3(-MathF.Sign(hole.X) * 2, MainScript.CUEBALL_START_POS.Y, MathF.Sign(hole.Z) * 8);
        ms.currentCueBallTrans.Position = start;
        ms.cueParentObjTransform.Position = start;
        ms.cueParentObjTransform.LookAt(new Vector3(hole.X, start.Y, hole.Z));
        var shooter = MainScript.instance.currentTurn;
        ms.HitTheBall(power);
        var shown = new List<string>();
        NotificationScript.messageShown += shown.Add;
        try { Assert.True(run.Host.RunUntil(() => ms.bBallIsStanding, 600), "the shot never ended"); }
        finally { NotificationScript.messageShown -= shown.Add; }
        Assert.True(shown.Contains("Scratch! Cue Ball Pocketed"), $"the shot ended with the cue ball at {ms.currentCueBallTrans.Position}; banners: {string.Join(", ", shown)}");
        Assert.NotEqual(shooter, MainScript.instance.currentTurn);
        Assert.True(ms.bBallInHand, "a scratch gives the other player the ball in hand");
        Assert.Equal(MainScript.CUEBALL_START_POS, ms.currentCueBallTrans.Position);
        Assert.True(BallMotion.IsFrozenVertically(ms.currentCueBallRBody));
    }
}
