using System.Numerics;
using Kestrovi.Online.Wire;
using Kestrovi.Platform;

namespace Kestrovi;

// A strike as it crosses the wire, and the table's digest both games compare. Online, no strike is played where it
// was made: the player's (or the computer's) stroke is caught before it moves anything and sent; both games then
// play it from the message, so the shooter's game and the opponent's run the very same strike. The guide's
// prediction, which the strike freezes, is computed again from the message's cue-ball place, aim and spin.
public sealed partial class MainScript
{
    /// <summary>Online: offered every stroke before it is played; true takes the stroke away (it is sent and played when stamped).</summary>
    public Func<float, bool> strikeInterceptor;
    bool applyingStrike;

    /// <summary>Whether a stroke of power <paramref name="s"/> was taken by <see cref="strikeInterceptor"/>.</summary>
    bool StrikeIntercepted(float s) => strikeInterceptor != null && !applyingStrike && strikeInterceptor(s);

    /// <summary>Whether the player about to strike holds the cue ball in hand (still in hand, or put down and not struck yet).</summary>
    public bool CueBallInHandForStrike => bBallInHand || canRePlaceCueBall;

    /// <summary>Where the cue ball in hand may go now, as <see cref="LimitBallInHand"/> holds it; None when it is not in hand.</summary>
    public HandArea OnlineHandArea()
    {
        if (!CueBallInHandForStrike) return HandArea.None;
        if (modeType == MODE_TYPE.PRACTICE) return HandArea.Anywhere;
        if (gameMode == GAME_MODE.SNOOKER) return HandArea.D;
        if (gameMode == GAME_MODE.UK_EIGHT_BALL) return HandArea.HalfD;
        return strikeCount > 0 ? HandArea.Anywhere : HandArea.BehindHeadString;
    }

    /// <summary>The stroke about to be played as the wire carries it: the cue's rotation, the spin, the power, the cue ball's place when in hand.</summary>
    public Strike CaptureStrike(float power, int shotNo, ulong baseHash)
    {
        var r = cueParentObjTransform.Rotation;
        var p = currentCueBallTrans.Position;
        bool inHand = CueBallInHandForStrike;
        return new Strike
        {
            ShotNo = shotNo,
            BaseHash = baseHash,
            InHand = inHand,
            PlaceX = inHand ? Bits.Of(p.X) : 0,
            PlaceY = inHand ? Bits.Of(p.Y) : 0,
            PlaceZ = inHand ? Bits.Of(p.Z) : 0,
            RotX = Bits.Of(r.X),
            RotY = Bits.Of(r.Y),
            RotZ = Bits.Of(r.Z),
            RotW = Bits.Of(r.W),
            Power = Bits.Of(power),
            SpinX = Bits.Of(spinValues.X),
            SpinY = Bits.Of(spinValues.Y),
        };
    }

    /// <summary>
    /// Plays a strike from the wire on this table: the cue ball put down where it was placed, the cue turned, the
    /// spin set, the guide's prediction laid out for them, then the stroke. A strike this table could not have
    /// made (out of range, or placed outside the area the rules give) is not played; the reason is returned.
    /// </summary>
    public string ApplyStrike(Strike s)
    {
        var bad = Limits.CheckStrike(s, OnlineHandArea());
        if (bad != null) return bad;
        if (bGameComplete) return "The match is over.";
        if (s.InHand)
        {
            var p = new Vector3(Bits.F(s.PlaceX), Bits.F(s.PlaceY), Bits.F(s.PlaceZ));
            currentCueBallTrans.Position = p;
            currentCueBallRBody.Velocity = Vector3.Zero;
            currentCueBallRBody.AngularVelocity = Vector3.Zero;
            if (bBallInHand)
            {
                bBallInHand = false;
                ShowBallInHandIndicator(false);
                ShowOkButton(false);
                SetAllBallKinematic(false, 99, T_SB_COUNT, balls);
            }
        }
        cueParentObjTransform.Position = currentCueBallTrans.Position;
        cueParentObjTransform.Rotation = new Quaternion(Bits.F(s.RotX), Bits.F(s.RotY), Bits.F(s.RotZ), Bits.F(s.RotW));
        spinValues = new Vector2(Bits.F(s.SpinX), Bits.F(s.SpinY));
        UpdateGuide();
        applyingStrike = true;
        try { HitTheBall(Bits.F(s.Power)); }
        finally { applyingStrike = false; }
        return null;
    }

    /// <summary>The table's digest: every table ball's presence, pose, velocities and whether it is held, bit for bit.</summary>
    public ulong OnlineTableHash()
    {
        var h = new StateHasher();
        foreach (var b in balls)
        {
            bool on = b?.gObj != null && b.gObj.ActiveInHierarchy;
            h.Add(on);
            if (on) AddBody(h, b.rb);
        }
        if (currentCueBallRBody != null) AddBody(h, currentCueBallRBody);
        return h.Value;
    }

    static void AddBody(StateHasher h, Rigidbody rb)
    {
        h.Add(rb.Position);
        h.Add(rb.Rotation);
        h.Add(rb.Velocity);
        h.Add(rb.AngularVelocity);
        h.Add(rb.IsKinematic);
    }
}
