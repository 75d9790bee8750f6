using System.Globalization;
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// On each pocket mouth ("Capsule" + pocket number): a ball that enters loses its vertical freeze so it can drop,
/// a slow one is nudged toward the pocket centre, and at the two pockets that need it a fast one is turned straight
/// at the centre.
/// </summary>
public sealed class EachHolesForce : Behaviour
{
    public const float FAST_BALL_SPEED = 6f;
    public const float NUDGE_MIN = 2.5f, NUDGE_MAX = 3.1f;

    Vector3 thisPosition;
    int tTN;
    Rigidbody targetRB;

    public int PocketNumber => tTN;

    public override void Awake()
    {
        thisPosition = Transform.Position;
        if (!int.TryParse(Name.Replace("Capsule", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out tTN))
        {
            QVUtils.DebugLog("pocket mouth \"" + Name + "\" has no pocket number in its name", LogType.Error);
            tTN = -1;
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("ballTag") && other.Name != "cueBall") return;
        var rb = other.AttachedRigidbody;
        if (rb == null) return;
        targetRB = rb;
        BallMotion.UnfreezeVertical(rb);

        var target = new Vector3(thisPosition.X, MainScript.CUEBALL_START_POS.Y, thisPosition.Z);
        var toTarget = target - rb.Transform.Position;
        var u = toTarget.Length() > 1e-5f ? Vector3.Normalize(toTarget) : Vector3.Zero;
        float s = rb.Velocity.Length();
        // A ball at rest does not roll in: it was set down here, or it is one resting in the jaws that comes back into
        // the simulation after ball in hand. Nor does one let go between shots, though it still slides a little (one
        // wedged down in the hole creeps): pushing either would drop it between shots.
        if (s < MainScript.BALL_STANDING_VEL || MainScript.Of(Engine) is { bBallIsStanding: true }) return;

        if (s >= FAST_BALL_SPEED)
        {
            if (tTN == 1 || tTN == 4) rb.Velocity = u * s;
            return;
        }
        rb.AddForce(u * Math.Clamp(s, NUDGE_MIN, NUDGE_MAX), ForceMode.Impulse);
    }
}
