using System.Diagnostics;
using System.Numerics;
using Kestrovi.Online.Wire;

namespace Kestrovi;

/// <summary>
/// What the player sees of an online match beside the table, as the server tells it: the shot clock of the player on
/// turn, the opponent's line and the grace left to come back, the phrases said, a rematch asked for. The server sends
/// a time once (at the turn's start, at the warning, on a drop); between those the figures run down on this machine's
/// real-time clock. Nothing here is read by the match: it is for the screen only.
/// </summary>
public sealed class OnlineMatchView
{
    readonly Stopwatch clockSince = new(), graceSince = new();
    long clockMs, graceMs;

    /// <summary>Whose shot clock runs (a seat), or -1 while no clock is shown (a shot rolling, no clock in this match).</summary>
    public int ClockSeat { get; private set; } = -1;
    /// <summary>The clock stands while its player is away: the server holds it until they are back.</summary>
    public bool ClockHeld { get; private set; }
    public long ClockLeftMs => ClockSeat < 0 ? 0 : Math.Max(0, clockMs - (ClockHeld ? 0 : clockSince.ElapsedMilliseconds));
    /// <summary>The last ten seconds: the clock is drawn in the warning colour.</summary>
    public bool ClockWarning => ClockSeat >= 0 && ClockLeftMs <= Limits.CLOCK_WARNING_S * 1000L;

    public bool OpponentConnected { get; private set; } = true;
    public long GraceLeftMs => OpponentConnected ? 0 : Math.Max(0, graceMs - graceSince.ElapsedMilliseconds);
    /// <summary>The opponent's grace ran out: the server lets this player claim the win (or keep waiting).</summary>
    public bool CanClaim { get; private set; }
    /// <summary>The player chose to keep waiting after the grace ran out: the claim stays offered, out of the way.</summary>
    public bool KeptWaiting { get; set; }

    public bool OpponentWantsRematch { get; private set; }
    public bool AskedRematch { get; set; }

    readonly Queue<Chat> said = new();
    /// <summary>A refusal of the player's own request (concede, claim, rematch, chat), to show once.</summary>
    public string Refusal;
    /// <summary>Why the server would not take this player's rematch (the opponent left, too late), for the game-over screen.</summary>
    public string RematchRefusal;

    public int AimsSent, AimsShown;

    public void StartClock(int seat, long leftMs)
    {
        ClockSeat = seat;
        clockMs = leftMs;
        ClockHeld = false;
        clockSince.Restart();
    }

    public void StopClock() => ClockSeat = -1;

    public void Take(Clock c)
    {
        if (c == null || c.Seat is < 0 or > 1) return;
        bool held = ClockHeld && c.Seat == ClockSeat;
        StartClock(c.Seat, Math.Max(0, c.LeftMs));
        ClockHeld = held;
    }

    /// <summary>The opponent's line, from the server's word on it.</summary>
    public void Take(Presence p)
    {
        if (p == null) return;
        OpponentConnected = p.Connected;
        CanClaim = !p.Connected && p.CanClaim;
        if (p.Connected) KeptWaiting = false;
        graceMs = Math.Max(0, p.GraceLeftMs);
        graceSince.Restart();
        // The server holds an absent shooter's clock and sets it going again when they are back.
        if (ClockSeat == p.Seat)
        {
            if (!p.Connected && !ClockHeld)
            {
                clockMs = ClockLeftMs;
                ClockHeld = true;
            }
            else if (p.Connected && ClockHeld)
            {
                ClockHeld = false;
                clockSince.Restart();
            }
        }
    }

    public void SetOpponentConnected(bool connected)
    {
        OpponentConnected = connected;
        if (connected) CanClaim = false;
    }

    public void Said(Chat c)
    {
        if (c == null || c.Phrase < 0 || c.Phrase >= Limits.CHAT_PHRASES.Length) return;
        said.Enqueue(c);
    }

    public bool TryTakeSaid(out Chat c) => said.TryDequeue(out c);

    public void RematchAsked() => OpponentWantsRematch = true;

    /// <summary>A new match (the rematch) starts with a clean view.</summary>
    public void Reset()
    {
        ClockSeat = -1;
        ClockHeld = false;
        OpponentConnected = true;
        CanClaim = KeptWaiting = OpponentWantsRematch = AskedRematch = false;
        said.Clear();
        Refusal = RematchRefusal = null;
    }

    /// <summary>"0:45": a clock or a countdown in whole seconds, rounded up, so 0:00 is shown only when the time is out.</summary>
    public static string Format(long ms)
    {
        long s = (Math.Max(0, ms) + 999) / 1000;
        return (s / 60) + ":" + (s % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The opponent's aim between two of its messages: each one arrives about a tenth of a second after the last, and the
/// cue glides from the aim before to the newest over that time, so it moves smoothly rather than in steps.
/// </summary>
public sealed class OpponentAim
{
    public static readonly TimeSpan GLIDE = TimeSpan.FromMilliseconds(100);
    readonly Stopwatch since = new();
    float fromYaw, toYaw, fromPower, toPower;
    Vector2 fromSpin, toSpin;
    Vector3 fromPlace, toPlace;
    public int ShotNo { get; private set; } = -1;
    public bool InHand { get; private set; }
    public bool Has => ShotNo >= 0;

    /// <summary>The yaw in degrees of a cue rotation about the vertical, as the aim carries it.</summary>
    public static float YawOf(Aim a)
    {
        var q = new Quaternion(Bits.F(a.RotX), Bits.F(a.RotY), Bits.F(a.RotZ), Bits.F(a.RotW));
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
    }

    public void Take(Aim a)
    {
        float yaw = YawOf(a), power = Math.Clamp(Bits.F(a.Power), 0, 1);
        var spin = new Vector2(Bits.F(a.SpinX), Bits.F(a.SpinY));
        var place = new Vector3(Bits.F(a.PlaceX), 0, Bits.F(a.PlaceZ));
        if (!float.IsFinite(yaw)) return;
        if (a.ShotNo != ShotNo)
        {
            // The first aim of a shot is shown as it is: there is nothing of this shot to glide from.
            fromYaw = yaw;
            fromPower = power;
            fromSpin = spin;
            fromPlace = place;
        }
        else
        {
            // From the aim before this one, not from the cue as shown: aims that come quicker than the glide never
            // leave the cue further behind than one message.
            fromYaw = toYaw;
            fromPower = toPower;
            fromSpin = toSpin;
            fromPlace = toPlace;
        }
        toYaw = yaw;
        toPower = power;
        toSpin = spin;
        toPlace = place;
        InHand = a.InHand;
        ShotNo = a.ShotNo;
        since.Restart();
    }

    public void Current(out float yaw, out float power, out Vector2 spin, out Vector3 place)
    {
        float t = Math.Clamp((float)(since.Elapsed.TotalMilliseconds / GLIDE.TotalMilliseconds), 0, 1);
        yaw = fromYaw + Platform.MathUtil.DeltaAngle(fromYaw, toYaw) * t;
        power = fromPower + (toPower - fromPower) * t;
        spin = Vector2.Lerp(fromSpin, toSpin, t);
        place = Vector3.Lerp(fromPlace, toPlace, t);
    }

    public void Clear() => ShotNo = -1;
}
