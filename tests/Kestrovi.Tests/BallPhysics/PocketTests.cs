/*
 * Tests how balls enter pockets, from the mouth's pull to the ball leaving play. PocketTests
 * builds small scenes or a full GameRun and calls OnTriggerEnter directly, so the results come
 * from the handler with no physics step in between. PocketDropTests instead lets a ball roll in a
 * running match until it is switched off. Height freezing is the shared thread: a mouth lifts it
 * so the ball can fall, and potting puts it back.
 */
using System.Numerics;
using Kestrovi.Platform;
using Kestrovi.Tests.Core;

namespace Kestrovi.Tests.BallPhysics;

public class PocketTests
{
    /// <summary>
    /// The balls under test stand at x = 8 and z = 0, so the horizontal direction to this point is
    /// exactly +x.
    /// </summary>
    static readonly Vector3 MOUTH = new(10, 13.2f, 0);

    /// <summary>
    /// Yields 18 cases, each starting from velocity (0, 0, speed). At speed 7, pockets 1 and 4 turn
    /// the whole velocity toward the centre and the other four leave it alone. At speeds 1 and 5
    /// every pocket keeps z and adds x: 2.5 and 3.1.
    /// </summary>
    public static IEnumerable<object[]> Mouths()
    {
        // pocket, speed, velocity along +z; expected velocity after entering (the centre lies along +x)
        foreach (int p in new[] { 1, 4 }) yield return new object[] { p, 7f, new Vector3(7, 0, 0) };
        foreach (int p in new[] { 0, 2, 3, 5 }) yield return new object[] { p, 7f, new Vector3(0, 0, 7) };
        for (int p = 0; p < 6; p++)
        {
            yield return new object[] { p, 1f, new Vector3(2.5f, 0, 1) };
            yield return new object[] { p, 5f, new Vector3(3.1f, 0, 5) };
        }
    }

    [Theory]
    [MemberData(nameof(Mouths))]
    public void A_pocket_mouth_lifts_the_freeze_and_helps_the_ball_in(int pocket, float speed, Vector3 expected)
    {
        var host = new HeadlessHost();
        // Filled in by the scene callback, so both stay null until LoadScene has run.
        EachHolesForce mouth = null;
        SphereCollider ball = null;
        host.Engine.Scenes.Register("t", _ =>
        {
            // The pocket number comes from the object's name: "Capsule4" must give PocketNumber 4.
            var m = new GameObject("Capsule" + pocket);
            m.Transform.Position = MOUTH;
            mouth = m.AddComponent<EachHolesForce>();
            var b = new GameObject("7") { Tag = "ballTag" };
            b.Transform.Position = new Vector3(8, 13.95f, 0);
            var rb = b.AddComponent<Rigidbody>();
            // Starts frozen, as otherwise the last assertion would hold without the mouth doing
            // anything.
            rb.Constraints = RigidbodyConstraints.FreezePositionY;
            rb.Velocity = new Vector3(0, 0, speed);
            ball = b.AddComponent<SphereCollider>();
        });
        host.Engine.Scenes.LoadScene("t");
        Assert.Equal(pocket, mouth.PocketNumber);
        mouth.OnTriggerEnter(ball);
        var v = ball.AttachedRigidbody.Velocity;
        Assert.Equal(expected.X, v.X, 4);
        Assert.Equal(expected.Z, v.Z, 4);
        Assert.False(BallMotion.IsFrozenVertically(ball.AttachedRigidbody));
    }

    [Fact]
    public void Only_balls_and_the_cue_ball_are_pulled()
    {
        var host = new HeadlessHost();
        EachHolesForce mouth = null;
        SphereCollider other = null, cue = null;
        host.Engine.Scenes.Register("t", _ =>
        {
            var m = new GameObject("Capsule2");
            m.Transform.Position = MOUTH;
            mouth = m.AddComponent<EachHolesForce>();
            // Has neither the ball tag nor the cue ball's name, so the mouth must leave both its
            // freeze and its velocity untouched.
            var o = new GameObject("stray");
            o.AddComponent<Rigidbody>().Constraints = RigidbodyConstraints.FreezePositionY;
            other = o.AddComponent<SphereCollider>();
            var c = new GameObject("cueBall");
            c.Transform.Position = new Vector3(8, 13.95f, 0);
            var crb = c.AddComponent<Rigidbody>();
            crb.Constraints = RigidbodyConstraints.FreezePositionY;
            crb.Velocity = new Vector3(0, 0, 0.5f);
            cue = c.AddComponent<SphereCollider>();
        });
        host.Engine.Scenes.LoadScene("t");
        mouth.OnTriggerEnter(other);
        Assert.True(BallMotion.IsFrozenVertically(other.AttachedRigidbody));
        Assert.Equal(Vector3.Zero, other.AttachedRigidbody.Velocity);
        mouth.OnTriggerEnter(cue);
        // The cue ball is accepted without a tag. At speed 0.5 it gains 2.5 along x and keeps its
        // z.
        Assert.Equal(new Vector3(2.5f, 0, 0.5f), cue.AttachedRigidbody.Velocity);
    }

    [Fact]
    public void A_potted_ball_leaves_the_table_and_is_counted_but_not_once_the_rack_is_over()
    {
        using var run = new GameRun();
        var ms = run.StartToMenu();
        SaveSystem.saveData.bShowHelp = false;
        ms.SetModeType(MODE_TYPE.VS_HUMAN);
        ms.StartNewGame(false);
        var ball = ms.balls[9];
        // Does by hand what a pocket mouth does on the way in, so that the frozen state checked
        // below must come from the trigger.
        BallMotion.UnfreezeVertical(ball.rb);
        var trigger = new GameObject("holesTrigger").AddComponent<HolesTrigger>();
        trigger.OnTriggerEnter(ball.gObj.GetComponent<Collider>());
        Assert.False(ball.gObj.ActiveSelf);
        Assert.True(BallMotion.IsFrozenVertically(ball.rb));
        // Two counters move together: the match's own and the one in the save data.
        Assert.Equal(1, ms.ballsPottedCount);
        Assert.Equal(1, SaveSystem.saveData.ballsPotted);

        // A game decided while balls still roll (the time trial's clock): the ball drops out of play, uncounted.
        ms.bGameComplete = true;
        // A different ball is used because the first is already inactive. Both counters must stay
        // at 1.
        trigger.OnTriggerEnter(ms.balls[10].gObj.GetComponent<Collider>());
        Assert.False(ms.balls[10].gObj.ActiveSelf);
        Assert.Equal(1, ms.ballsPottedCount);
        Assert.Equal(1, SaveSystem.saveData.ballsPotted);
    }
}

public class PocketDropTests
{
    /// <summary>
    /// Each row gives a speed and a starting distance short of the pocket along x.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2.2f)]   // alone it would stop on the bed short of the opening: the mouth's nudge takes it in
    [InlineData(4f, 5f)]
    [InlineData(9f, 8f)]
    public void A_ball_rolled_into_the_pocket_drops_through_and_leaves_the_table(float speed, float distance)
    {
        // A tenth of a second of silence (4410 samples at 44100 Hz), named so that requests to
        // play it can be picked out below.
        var drop = AudioClip.FromSamples("drop", new float[4410], 44100);
        using var run = new GameRun(resources: r => r.ballPocketSounds = new[] { drop });
        var ms = run.StartToMenu();
        SaveSystem.saveData.bShowHelp = false;
        ms.SetModeType(MODE_TYPE.VS_HUMAN);
        ms.StartNewGame(false);
        var ball = ms.balls[9];
        ball.trans.Position = TableFixture.POCKET + new Vector3(-distance, 0, 0);
        ball.rb.Velocity = new Vector3(speed, 0, 0);

        // The limit of 600 turns a ball that gets stuck into a failure instead of an endless run.
        Assert.True(run.Host.RunUntil(() => !ball.gObj.ActiveSelf, 600), $"ball still at {ball.trans.Position}");
        Assert.Equal(1, ms.ballsPottedCount);
        Assert.True(BallMotion.IsFrozenVertically(ball.rb));
        // Exactly one request: a drop that triggered twice would sound twice.
        Assert.Single(run.Engine.Audio.Requests, r => r.Clip == "drop");
        // Guards against the rolling ball knocking others out or the trigger hiding the wrong one.
        Assert.Equal(14, ms.balls.Count(b => b.gObj.ActiveSelf));
    }
}
