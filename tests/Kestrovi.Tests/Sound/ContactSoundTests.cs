/*
 * Checks which contacts make a sound, how loud it is and what a contact adds to the shot's cushion
 * count. The collision and trigger handlers are called directly with hand-made contacts, so no
 * physics step has to bring the balls together. Each test starts a run with these clips, activates
 * the balls and then reads the engine's play requests. That list keeps growing through a test, so
 * a later count includes the earlier sounds.
 */
using System.Numerics;
using Kestrovi.Platform;
using Kestrovi.Tests.Core;

namespace Kestrovi.Tests.Sound;

public class ContactSoundTests
{
    /// <summary>
    /// The sample count over the rate gives the length: 4410 / 44100 is 0.1 s here, and 22050 /
    /// 44100 is 0.5 s for the thud. The cushion test depends on that half second.
    /// </summary>
    static readonly AudioClip CLICK = AudioClip.FromSamples("click", new float[4410], 44100);
    static readonly AudioClip THUD = AudioClip.FromSamples("thud", new float[22050], 44100);
    static readonly AudioClip DROP = AudioClip.FromSamples("drop", new float[4410], 44100);

    static GameRun Run() => new(resources: r =>
    {
        r.ballsHitSound = new[] { CLICK };
        r.railHitSoundClip = THUD;
        r.ballPocketSounds = new[] { DROP };
    });

    static List<PlayRequest> Played(GameRun run, string clip) => run.Engine.Audio.Requests.Where(r => r.Clip == clip).ToList();

    static Collision Contact(Ball with, Vector3 normal) => new() { Collider = with.gObj.GetComponent<Collider>(), Normal = normal };

    [Fact]
    public void Only_the_faster_of_two_balls_clicks_and_equal_speeds_are_silent()
    {
        using var run = Run();
        var ms = run.StartToMenu();
        ms.ActivateBalls(true);
        Ball a = ms.balls[0], b = ms.balls[1];
        var sa = a.gObj.GetComponent<BallScript>();
        var sb = b.gObj.GetComponent<BallScript>();

        // Ball a at 6 is faster than b at 3, so of the two handlers only a's asks for a click, at
        // volume 6 / 30 = 0.2.
        a.rb.Velocity = new Vector3(0, 0, 6); b.rb.Velocity = new Vector3(0, 0, 3);
        sa.OnCollisionEnter(Contact(b, new Vector3(0, 0, 1)));
        sb.OnCollisionEnter(Contact(a, new Vector3(0, 0, -1)));
        var clicks = Played(run, "click");
        Assert.Single(clicks);
        Assert.Equal(6 / 30f, clicks[0].Volume, 4);

        // Both balls now move at 3. Neither is the faster, so the total stays at the one click
        // from before.
        a.rb.Velocity = new Vector3(0, 0, 3);
        sa.OnCollisionEnter(Contact(b, new Vector3(0, 0, 1)));
        sb.OnCollisionEnter(Contact(a, new Vector3(0, 0, -1)));
        Assert.Single(Played(run, "click"));

        a.rb.Velocity = new Vector3(6, 0, 0);     // 90° to the normal: a graze makes no click
        b.rb.Velocity = Vector3.Zero;
        sa.OnCollisionEnter(Contact(b, new Vector3(0, 0, 1)));
        Assert.Single(Played(run, "click"));

        SaveSystem.saveData.soundEnabled = false;
        a.rb.Velocity = new Vector3(0, 0, 6);
        sa.OnCollisionEnter(Contact(b, new Vector3(0, 0, 1)));
        Assert.Single(Played(run, "click"));
    }

    [Fact]
    public void Cushions_count_each_ball_once_per_shot_and_one_thud_plays_at_a_time()
    {
        using var run = Run();
        var ms = run.StartToMenu();
        ms.ActivateBalls(true);
        MainScript.instance.railHitCountInThisShot = 0;
        // Indexed like ms.balls: ball index 4 marks slot 4. Its second cushion finds the slot
        // already marked and leaves the shot's count at 1.
        MainScript.instance.railHitBallArray = new int[21];
        var side = new GameObject("side") { Tag = "colSideTag" }.AddComponent<SphereCollider>();
        var end = new GameObject("end") { Tag = "colSideEndTag" }.AddComponent<SphereCollider>();
        var jaw = new GameObject("jaw") { Tag = "colHoleTag" }.AddComponent<SphereCollider>();
        var s5 = ms.balls[4].gObj.GetComponent<BallScript>();
        var s6 = ms.balls[5].gObj.GetComponent<BallScript>();

        ms.balls[4].rb.Velocity = new Vector3(0, 0, 9);
        s5.OnCollisionEnter(new Collision { Collider = side, Normal = new Vector3(0, 0, 1) });
        s5.OnCollisionEnter(new Collision { Collider = end, Normal = new Vector3(0, 0, 1) });
        Assert.Equal(1, MainScript.instance.railHitCountInThisShot);
        Assert.Equal(1, MainScript.instance.railHitBallArray[4]);
        // A pocket jaw counts as a cushion too, and this ball has not been counted yet, so the
        // total goes to 2.
        s6.OnCollisionEnter(new Collision { Collider = jaw, Normal = new Vector3(0, 0, 1) });
        Assert.Equal(2, MainScript.instance.railHitCountInThisShot);

        var thuds = Played(run, "thud");
        Assert.Single(thuds);                                 // the source was still playing for the second contact
        Assert.Equal(9 / 45f, thuds[0].Volume, 4);
        Assert.Equal(ms.balls[4].trans.Position, thuds[0].Position);
        // 0.6 s outlasts the 0.5 s thud, so the source is free again when the next contact comes.
        run.Host.RunSeconds(0.6f);
        s6.OnCollisionEnter(new Collision { Collider = side, Normal = new Vector3(0, 0, 1) });
        Assert.Equal(2, Played(run, "thud").Count);
        Assert.Equal(0.06f, Played(run, "thud")[1].Volume, 4);   // a ball at rest still thuds, at the lowest volume
    }

    [Fact]
    public void The_sound_volume_of_a_pocket_plays_the_drop()
    {
        using var run = Run();
        var ms = run.StartToMenu();
        ms.ActivateBalls(true);
        var t = new GameObject("holesSoundTrigger").AddComponent<HolesTrigger>();
        t.onlyForSound = true;
        // With onlyForSound set, the trigger plays the drop but leaves the ball active and the
        // potted count at 0.
        t.OnTriggerEnter(ms.balls[2].gObj.GetComponent<Collider>());
        Assert.Single(Played(run, "drop"));
        Assert.True(ms.balls[2].gObj.ActiveSelf);
        Assert.Equal(0, ms.ballsPottedCount);
    }
}
