using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// On every object ball: the per-step damping, the rolling visual, the extra downward force that drops a ball
/// whose vertical freeze a pocket mouth has lifted, and the cushion count; its contacts go to the controller's
/// sounds (sound/MainScript.SoundFX.cs).
/// </summary>
public sealed class BallScript : Behaviour
{
    MainScript mSC;
    Transform thisTransform;
    Rigidbody thisRigidbody;
    Transform innerTrans, innerRotTrans;
    Vector3 prevPos = Vector3.Zero;

    public override void Awake()
    {
        mSC = MainScript.Of(Engine);
        thisTransform = Transform;
        thisRigidbody = GetComponent<Rigidbody>();
        innerTrans = Transform.Find("in");
        innerRotTrans = Transform.Find("in/r");
        if (innerRotTrans != null) innerRotTrans.Rotation = MathUtil.Euler(CosmeticRng.Range(0f, 360f), CosmeticRng.Range(0f, 360f), CosmeticRng.Range(0f, 360f));
    }

    public override void FixedUpdate()
    {
        if (thisRigidbody == null || thisRigidbody.IsKinematic) return;
        var v = thisRigidbody.Velocity;
        BallMotion.Damp(ref v);
        thisRigidbody.Velocity = v;

        if (v.Length() > MainScript.BALL_STANDING_VEL) innerRotTrans?.Rotate(BallMotion.RollDegrees(v), worldSpace: true);
        else if (innerTrans != null)
        {
            // At rest the roll follows the visual itself, which other code may slide (a re-spot, a placement).
            var p = innerTrans.LocalPosition;
            if (prevPos.X != 0)
            {
                var d = (p - prevPos) / Time.fixedDeltaTime;
                if (d.Length() > MainScript.BALL_STANDING_VEL) innerRotTrans?.Rotate(BallMotion.RollDegrees(d), worldSpace: true);
            }
            prevPos = p;
        }
        thisRigidbody.AddForce(new Vector3(0, MainScript.HOLE_GRAVITY_FORCE, 0));
    }

    public override void OnCollisionEnter(Collision collision)
    {
        mSC ??= MainScript.Of(Engine);
        var v = thisRigidbody.Velocity;
        var other = collision.Collider;
        if (other == null || mSC == null) return;

        if (other.CompareTag("ballTag")) mSC.ObjectBallHitBallSound(v, other, collision.Normal);

        if (other.CompareTag("colSideTag") || other.CompareTag("colSideEndTag") || other.CompareTag("colHoleTag"))
        {
            int n = MainScript.BallNumber(GameObject);
            if (n >= 1 && n <= MainScript.T_SB_COUNT && mSC.railHitBallArray[n - 1] != 1)
            {
                mSC.railHitCountInThisShot += 1;
                mSC.railHitBallArray[n - 1] = 1;
            }
            mSC.ObjectBallHitCushionSound(v, collision.Normal, thisTransform.Position);
        }
    }
}
