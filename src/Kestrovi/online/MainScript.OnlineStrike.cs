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
    /// <param name="inHand">Whether the turn began with the cue ball in hand, when the caller knows (online: the agreed end says so; the
    /// computer has put the ball down by the time it strikes).</param>
    public Strike CaptureStrike(float power, int shotNo, ulong baseHash, bool? inHand = null)
    {
        var r = cueParentObjTransform.Rotation;
        var p = currentCueBallTrans.Position;
        bool placed = inHand ?? CueBallInHandForStrike;
        return new Strike
        {
            ShotNo = shotNo,
            BaseHash = baseHash,
            InHand = placed,
            PlaceX = placed ? Bits.Of(p.X) : 0,
            PlaceY = placed ? Bits.Of(p.Y) : 0,
            PlaceZ = placed ? Bits.Of(p.Z) : 0,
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
    /// <param name="hand">Where the ball in hand may go, when the caller knows it (online: the agreed end's); else this table's own.</param>
    public string ApplyStrike(Strike s, HandArea? hand = null)
    {
        var bad = Limits.CheckStrike(s, hand ?? OnlineHandArea());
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
        ResetGuidePrediction();
        UpdateGuide();
        applyingStrike = true;
        try { HitTheBall(Bits.F(s.Power)); }
        finally { applyingStrike = false; }
        // Every game holds the struck aim afterwards, whatever its cue showed while it waited (the opponent's aim
        // gliding toward it, or this player's own turning): the guide laid out at rest reads the cue, and the match's
        // digest reads the guide. The ball already has its speed; nothing of the shot reads the cue again.
        float yaw = cueParentObjTransform.EulerAngles.Y;
        inputToRotTarget.X = inputToRotValue.X = cueRotValueX = yaw;
        inputToRotVel.X = 0;
        cueParentObjTransform.Rotation = MathUtil.Euler(0, yaw, 0);
        return null;
    }

    /// <summary>The match's digest two machines compare: what both must agree on of the match (the same fields as a peer
    /// snapshot digest, nothing of one machine's own) and the table, but not the random source, which each game's own
    /// computer player draws from while it thinks; online every strike starts the random source afresh.</summary>
    public ulong OnlineMatchHash()
    {
        var h = new StateHasher();
        HashMatch(h, peers: true);
        h.Add((uint)OnlineTableHash());
        h.Add((uint)(OnlineTableHash() >> 32));
        return h.Value;
    }

    /// <summary>
    /// What every game sets before it plays an online strike, so that all of them play it alike whatever each did while
    /// it waited: the random source from the match's seed and the shot's number, and the game clock at the shot's own
    /// round figure with no part of a physics step owed, so the steps fall on the same frames everywhere.
    /// </summary>
    public void PrepareOnlineStrike(ulong matchSeed, int shotNo)
    {
        Engine.MatchRandom.SetFrom(new GameRandom(matchSeed ^ ((ulong)shotNo * 0x9E3779B97F4A7C15UL)));
        double at = 1000.0 * shotNo;
        Engine.Time.SetClock(Engine.Time.Clock with { GameTime = at, FixedTime = at, Accumulator = 0 });
    }

    /// <summary>
    /// Online, once a decided rack's game-over screen is up: the next rack of the match, as "NEXT RACK" starts it
    /// offline (the last rack's winner breaks), on every game at the same point. The random source (the cue's first
    /// turn) is set from the match's seed and the number of the shot that decided the rack, and the game clock to a
    /// round figure past that shot's, so the toss falls on the same steps however long each game showed its screen.
    /// </summary>
    public void StartNextOnlineRack(ulong matchSeed, int shotNo)
    {
        if (!bGameComplete || racksPlayed >= racksToPlay[racksSelected]) return;
        Engine.MatchRandom.SetFrom(new GameRandom(matchSeed ^ ((ulong)shotNo * 0x9E3779B97F4A7C15UL) ^ NEXT_RACK_SALT));
        double at = 1000.0 * shotNo + 500;
        Engine.Time.SetClock(Engine.Time.Clock with { GameTime = at, FixedTime = at, Accumulator = 0 });
        HideGameOverParticles();
        StartGameFunc();
    }

    const ulong NEXT_RACK_SALT = 0x5241434B4E455854UL;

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
