/*
 * Moves a cue through two child transforms, one bobbing and one spinning. EnableComp starts the
 * clock and the updates; Update then bobs and spins until bReturnToStart is set, after which it
 * damps both back to zero. When the bob is nearly home, Update calls DisableComp, which zeroes the
 * remainder and stops the updates.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>The highlighted cue of the selection view bobs along its length and spins about its own axis; told to
/// return, it eases back to rest and switches itself off. Runs on real time, so it moves under the pause too.</summary>
public sealed class AnimatorCueSelected : Behaviour
{
    public const float BOB_AMOUNT = 5, BOB_SPEED = 1.4f;
    public Transform bobTransform, innerTransform;
    public Vector3 rotationDir = new(0, 0, 25);
    public float realTimeElapsedOnStart;
    public bool bReturnToStart;
    float smoothPosReturnVel, smoothRotReturnVel;

    public override void Awake()
    {
        bobTransform = Transform.Find(ScenePaths.CUE_SELECT_BOB);
        innerTransform = Transform.Find(ScenePaths.CUE_SELECT_INNER);
    }

    public void EnableComp()
    {
        bReturnToStart = false;
        // The bob's phase counts from here, so every enabling begins at s = 0.
        realTimeElapsedOnStart = Time.realtimeSinceStartup;
        Enabled = true;
    }

    public void DisableComp()
    {
        if (innerTransform != null)
        {
            var e = innerTransform.LocalEulerAngles;
            innerTransform.LocalEulerAngles = new Vector3(e.X, e.Y, 0);
        }
        if (bobTransform != null)
        {
            var p = bobTransform.LocalPosition;
            bobTransform.LocalPosition = new Vector3(p.X, p.Y, 0);
        }
        Enabled = false;
    }

    public override void Update()
    {
        if (bobTransform == null || innerTransform == null) return;
        float dt = Time.unscaledDeltaTime;
        var p = bobTransform.LocalPosition;
        if (!bReturnToStart)
        {
            innerTransform.Rotate(rotationDir * 7 * dt);
            float t = Time.realtimeSinceStartup - realTimeElapsedOnStart;
            float s = t / BOB_SPEED;
            // The bracket is 0 at s = 0, so the bob leaves rest without a jump, then swings
            // between -0.5 and 2, taking Z from 2.5 to -10. BOB_SPEED divides the time, so raising
            // it slows the bob.
            p.Z = (MathF.Sin(s) + 0.75f - 0.75f * MathF.Cos(s)) * -BOB_AMOUNT;
            bobTransform.LocalPosition = p;
            return;
        }
        p.Z = MathUtil.SmoothDamp(p.Z, 0, ref smoothPosReturnVel, 0.3f, dt);
        bobTransform.LocalPosition = p;
        var e = innerTransform.LocalEulerAngles;
        e.Z = MathUtil.SmoothDampAngle(e.Z, 0, ref smoothRotReturnVel, 0.3f, dt);
        innerTransform.LocalEulerAngles = e;
        // Only the bob is tested; DisableComp snaps any spin angle still left to 0.
        if (MathF.Abs(p.Z) < 0.02f) DisableComp();
    }
}
