using System.Numerics;
using Kestrovi.Platform;
using Kestrovi.Tests.Core;

namespace Kestrovi.Tests.Rules;

// A ball that comes to rest in a pocket's jaws, on the cloth, stays there until a shot moves it: ball in hand holds
// every object ball still and lets them go again, and letting go must not drop it.
public sealed class JawsTests
{
    // The third case: a ball still sliding a little when it was held (one wedged down in a pocket's hole creeps); let
    // go between shots it used to be nudged into the pocket as if it had rolled in.
    [Theory]
    [InlineData(4, 1.0f, 0f)]
    [InlineData(3, 1.13f, 0f)]
    [InlineData(4, 1.0f, 0.3f)]
    public void A_ball_resting_in_the_jaws_stays_through_ball_in_hand(int pocket, float fromCentre, float sliding)
    {
        using var run = new GameRun();
        var m = StartOnTheGameTable(run);
        Assert.True(m.bBallInHand);

        // The 8 in the mouth of the pocket, its centre on the cloth just outside the hole, free to drop, at rest, held
        // still as every object ball is while the cue ball is in hand.
        var c = TableGeometry.Pockets[pocket];
        var at = c - Vector2.Normalize(c) * fromCentre;
        var eight = m.balls[7];
        Assert.True(eight.rb.IsKinematic);
        var rest = new Vector3(at.X, TableGeometry.BALL_Y, at.Y);
        eight.trans.Position = rest;
        BallMotion.UnfreezeVertical(eight.rb);
        run.Host.RunFrames(30);

        // OK lets every ball go, twice over.
        for (int round = 0; round < 2; round++)
        {
            var along = Vector2.Normalize(new Vector2(-c.Y, c.X)) * sliding;
            eight.rb.Velocity = new Vector3(along.X, 0, along.Y);
            m.OnClickPlaceBallOkBtn();
            run.Host.RunFrames(120);
            Assert.True(eight.gObj.ActiveSelf, "the 8 dropped when ball in hand ended");
            Assert.Equal(0, m.ballsPottedCount);
            Assert.True(Vector3.Distance(rest, eight.trans.Position) < (sliding > 0 ? 0.2f : 1e-3f), "the 8 moved from " + rest + " to " + eight.trans.Position);
            rest = eight.trans.Position;
            m.GoToBallInHand();
            run.Host.RunFrames(30);
        }
    }

    // Where a soak left a ball and the cue ball frozen together across a corner pocket's mouth, the cue ball against
    // the end cushion's jaw: a straight hit must send the ball into the pocket, at every corner.
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(1f, -1f)]
    [InlineData(-1f, -1f)]
    public void A_ball_frozen_to_the_cue_ball_in_the_jaws_drops_when_hit(float sx, float sz)
    {
        using var run = new GameRun();
        var m = StartOnTheGameTable(run);
        m.cueParentObjTransform ??= GameObject.Find("cueParent").Transform;
        foreach (var b in m.balls) b.gObj.SetActive(false);
        var five = m.balls[4];
        five.gObj.SetActive(true);
        five.trans.Position = new Vector3(sx * 12.05f, TableGeometry.BALL_Y, sz * 24.36f);
        five.rb.Velocity = Vector3.Zero;
        var cue = new Vector3(sx * 11.07f, TableGeometry.BALL_Y, sz * 24.56f);
        m.currentCueBallTrans.Position = cue;
        m.currentCueBallRBody.Velocity = Vector3.Zero;
        m.cueParentObjTransform.Position = cue;
        m.bBallInHand = false;
        m.SetAllBallKinematic(false, 99, MainScript.T_SB_COUNT, m.balls);
        run.Host.RunFrames(60);

        var d = five.trans.Position - m.currentCueBallTrans.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.RAD2DEG;
        m.inputToRotTarget.X = yaw;
        m.inputToRotValue.X = yaw;
        m.inputToRotVel = Vector2.Zero;
        m.cueParentObjTransform.Rotation = MathUtil.Euler(0, yaw, 0);
        run.Host.RunFrames(2);
        m.UpdateGuide();
        m.HitTheBall(0.2f);
        Assert.True(run.Host.RunUntil(() => m.bBallIsStanding, 3000), "the balls never came to rest");
        Assert.False(five.gObj.ActiveSelf, "the 5 stayed in the jaws at " + five.trans.Position);
        Assert.Equal(1, m.ballsPottedCount);
    }

    // A monkey run (nine-ball practice) rolled the cue ball at a crawl from the cloth beside a corner pocket into its
    // hole. Over the jaw's lip it crept down under the standing speed, so the shot ended with it still going; it dropped
    // a moment later, was held in the hole as a scratch that no shot saw, and the next shots were played from there.
    // From the spot where it lay, at pocket 2 and, turned half round, at pocket 5; the second player in hand after it.
    [Theory]
    [InlineData(MODE_TYPE.PRACTICE, 1f, 0.008f, 0f)]
    [InlineData(MODE_TYPE.PRACTICE, 1f, 0.012f, 10f)]
    [InlineData(MODE_TYPE.PRACTICE, -1f, 0.01f, -10f)]
    [InlineData(MODE_TYPE.VS_HUMAN, 1f, 0.01f, 5f)]
    public void A_cue_ball_that_crawls_into_a_pocket_is_a_scratch_of_that_shot(MODE_TYPE mode, float end, float power, float turn)
    {
        using var run = new GameRun();
        var m = StartOnTheGameTable(run, mode);
        m.OnClickPlaceBallOkBtn();
        m.legalBreakDone = true;
        m.strikeCount = 1;
        m.cueParentObjTransform ??= GameObject.Find("cueParent").Transform;
        var cue = new Vector3(-11.98f * end, TableGeometry.BALL_Y, 24.43f * end);
        m.currentCueBallTrans.Position = cue;
        m.CueBallRBReset();
        run.Host.RunFrames(30);

        var pocket = TableGeometry.Pockets[end > 0 ? 2 : 5];
        float yaw = MathF.Atan2(pocket.X - cue.X, pocket.Y - cue.Z) * MathUtil.RAD2DEG + turn;
        m.inputToRotTarget.X = yaw;
        m.inputToRotValue.X = yaw;
        m.inputToRotVel = Vector2.Zero;
        m.cueParentObjTransform.Rotation = MathUtil.Euler(0, yaw, 0);
        run.Host.RunFrames(2);
        m.UpdateGuide();
        var shooter = m.currentTurn;
        m.HitTheBall(power);
        Assert.True(run.Host.RunUntil(() => m.bBallIsStanding, 3000), "the shot never ended");

        var start = m.currentCueBallTrans.Position;
        Assert.Equal(TableGeometry.BALL_Y, start.Y, 3);
        Assert.InRange(start.Z, -20f, 0f);
        run.Host.RunFrames(120);
        Assert.Equal(start, m.currentCueBallTrans.Position);
        if (mode == MODE_TYPE.VS_HUMAN)
        {
            Assert.NotEqual(shooter, m.currentTurn);
            Assert.True(m.bBallInHand);
        }
    }

    static MainScript StartOnTheGameTable(GameRun run, MODE_TYPE mode = MODE_TYPE.VS_HUMAN)
    {
        run.Engine.Scenes.Register(MainScript.GAME_SCENE, KestroviScene.Build);
        MainScript.launchMatch = new MatchRequest { Game = GAME_MODE.EIGHT_BALL, Mode = mode, Player1 = "Alice", Player2 = "Bob" };
        var m = run.StartToMenu();
        m.curScreen = Parda.InGame;
        Assert.True(run.Host.RunUntil(() => m.bTossDone, 600));
        return m;
    }

    /// <summary>Where a monkey run found the cue ball hanging below the cloth in the jaws of a corner pocket (pocket 5).</summary>
    static readonly Vector3 WEDGED = new(13.12f, 13.29f, -25.66f);

    // The place-cue button picks up a cue ball that stopped there: the held ball is on the cloth, not in the pocket.
    [Fact]
    public void A_cue_ball_picked_up_from_below_the_cloth_is_held_on_it()
    {
        using var run = new GameRun();
        var m = StartOnTheGameTable(run, MODE_TYPE.PRACTICE);
        m.OnClickPlaceBallOkBtn();
        m.currentCueBallTrans.Position = WEDGED;
        m.currentCueBallRBody.Velocity = Vector3.Zero;
        BallMotion.UnfreezeVertical(m.currentCueBallRBody);
        m.GoToBallInHand();
        run.Host.RunFrames(30);
        var p = m.currentCueBallTrans.Position;
        Assert.Equal(TableGeometry.BALL_Y, p.Y, 3);
        Assert.InRange(p.X, -11.5f, 11.5f);
        Assert.InRange(p.Z, -24.3f, 24.3f);
    }

    // A monkey run dropped the cue ball into a middle pocket with an object ball right behind it. The scratched cue ball
    // was held where it met the pocket's drop volume, up in the hole, and the other ball came to rest on it; the shot
    // ended with that ball hanging below the cloth, and it fell when the cue ball was taken out for ball in hand.
    // Offsets are from the pocket's centre: the cue ball toward the pocket's back, the object ball toward the table.
    [Theory]
    [InlineData(4, 0.45f, 0.47f)]
    [InlineData(4, 0.3f, 0.3f)]
    [InlineData(4, 0.45f, 0.2f)]
    [InlineData(3, 0.45f, 0.47f)]
    [InlineData(1, 0.3f, 0.3f)]
    public void A_ball_that_drops_in_on_the_scratched_cue_ball_is_potted_in_that_shot(int pocket, float cueBack, float ballIn)
    {
        using var run = new GameRun();
        var m = StartOnTheGameTable(run, MODE_TYPE.PRACTICE);
        m.OnClickPlaceBallOkBtn();
        run.Host.RunFrames(5);
        m.SetAllBallKinematic(false, 99, MainScript.T_SB_COUNT, m.balls);
        m.bBallIsStanding = false;

        var c = TableGeometry.Pockets[pocket];
        var toTable = Vector2.Normalize(-c);
        var side = new Vector2(-toTable.Y, toTable.X);
        var cueAt = c - toTable * cueBack + side * 0.17f;
        var ballAt = c + toTable * ballIn - side * 0.18f;
        var cue = m.currentCueBallRBody;
        m.currentCueBallTrans.Position = new Vector3(cueAt.X, 13.7f, cueAt.Y);
        BallMotion.UnfreezeVertical(cue);
        cue.Velocity = new Vector3(0, -1, 0);
        var two = m.balls[1];
        two.trans.Position = new Vector3(ballAt.X, 13.9f, ballAt.Y);
        BallMotion.UnfreezeVertical(two.rb);
        two.rb.Velocity = new Vector3(0, -1, 0);

        Assert.True(run.Host.RunUntil(() => m.bBallIsStanding, 600), "the shot never ended: the 2 is at " + two.trans.Position + " cue " + m.currentCueBallTrans.Position + " v " + two.rb.Velocity + " touching " + string.Join(",", Physics.OverlapSphere(two.trans.Position, 0.52f).Select(x => x.GameObject.Name)));
        Assert.False(two.gObj.ActiveSelf, "the 2 was left in the hole at " + two.trans.Position);
        Assert.Equal(1, m.ballsPottedCount);
    }
}
