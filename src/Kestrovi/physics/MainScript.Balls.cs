using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// The controller's share of ball motion: the cue ball's per-step damping and roll, pocketed balls, and the cue
// ball's contacts handed to the referee.
public sealed partial class MainScript
{
    void CueBallFixedUpdate()
    {
        var rb = currentCueBallRBody;
        if (rb == null || rb.IsKinematic) return;
        var v = rb.Velocity;
        float f = BallMotion.Damp(ref v);
        rb.Velocity = v;
        // The predicted first contact's speed decays exactly as the ball does; it is not zeroed when the ball stops.
        velocityOnHit *= f;
        if (v.Length() > BALL_STANDING_VEL) cueBallMeshParentTrans?.Rotate(BallMotion.RollDegrees(v), worldSpace: true);
        rb.AddForce(new Vector3(0, HOLE_GRAVITY_FORCE, 0));
    }

    static void FreezeVertical(Rigidbody rb) => BallMotion.FreezeVertical(rb);

    /// <summary>Object ball <paramref name="bN"/> dropped into a pocket: off the table, counted, then the game's rules.</summary>
    public void HolesTriggerOnEnter(int bN)
    {
        if (!levelLoadingDone || bN < 1 || bN > T_SB_COUNT) return;
        var b = balls[bN - 1];
        b.gObj.SetActive(false);
        FreezeVertical(b.rb);
        // A replayed shot is watched, not refereed: the ball drops as it did, and nothing is counted again. Nor is a
        // ball that drops after the game was decided while the balls still rolled (the time trial's clock ran out).
        if (bReplaying || bGameComplete) return;
        ballsPottedCount += 1;
        ballsPottedInThisShot += 1;
        if (!IsAIPlaying()) SaveSystem.saveData.ballsPotted += 1;
        HolesTriggerOnEnterRules(bN);
    }

    /// <summary>The cue ball touched something; the referee decides what it means once start-up is done.</summary>
    public void OnCueBallCollisionEnter(Collision collision)
    {
        if (levelLoadingDone) OnCueBallCollisionEnterRules(collision);
    }

    /// <summary>The cue ball entered a trigger; the referee decides what it means.</summary>
    public void OnCueBallTriggerEnter(Collider other)
    {
        if (!levelLoadingDone) return;
        if (bReplaying) ReplayCueBallTriggerEnter(other);
        else OnCueBallTriggerEnterRules(other);
    }

    /// <summary>A replayed scratch: the cue ball stops in the pocket as it did, with no foul, banner or score.</summary>
    void ReplayCueBallTriggerEnter(Collider c)
    {
        if (bGameComplete || c == null) return;
        if (c.GameObject.Name == HOLES_TRIGGER) HoldCueBallInPocket(c);
        else if (c.GameObject.Name == HOLES_SOUND_TRIGGER) HolesSoundTriggerOnEnter();
    }

    /// <summary>
    /// The cue ball has dropped into a pocket (<paramref name="drop"/> is its drop volume): it stays there, still, until
    /// the shot is over. It is held at the bottom of the pocket, not where it met the volume: held up in the hole it was
    /// a floor for a ball dropping in after it, which then hung in the hole until the cue ball was taken out and fell
    /// between shots.
    /// </summary>
    void HoldCueBallInPocket(Collider drop)
    {
        var rb = currentCueBallRBody;
        rb.Velocity = Vector3.Zero;
        FreezeVertical(rb);
        if (drop?.Transform != null) currentCueBallTrans.Position = drop.Transform.Position;
        spinRotationY = 0;
    }
}
