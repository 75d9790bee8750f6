using System.Net;
using System.Security.Cryptography;
using Kestrovi.Online.Wire;

namespace Kestrovi.Scores.Match;

/// <summary>
/// The online matches: invites, quick match, and each match's rules (whose turn, which shot, which base, the clocks,
/// the grace of a dropped player, agreement of the two ends). A plain class over an injected clock, so the tests
/// drive it without sockets; the hub only passes calls in and messages out. One lock covers all of it: a match
/// changes a few times a shot, far below what a lock can take.
/// </summary>
public sealed class MatchService : IDisposable
{
    public static readonly TimeSpan TICK = TimeSpan.FromMilliseconds(250);
    public static readonly TimeSpan TRIP_GRACE = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan DROP_GRACE = TimeSpan.FromSeconds(60), MATCH_GRACE = TimeSpan.FromSeconds(120);
    public static readonly TimeSpan SILENCE = TimeSpan.FromSeconds(20);
    public static readonly TimeSpan INVITE_LIFE = TimeSpan.FromMinutes(10), REMATCH_WINDOW = TimeSpan.FromSeconds(30);
    public const int WRONG_CODES_PER_MINUTE = 10;
    public static readonly TimeSpan STRIKE_GAP = TimeSpan.FromMilliseconds(500), CHAT_GAP = TimeSpan.FromSeconds(2);
    public const int AIMS_PER_SECOND = 20;

    readonly object gate = new();
    readonly TimeProvider time;
    readonly IMatchLog log;
    readonly IArbiter arbiter;
    readonly Action<IReadOnlyList<Outgoing>> send;
    readonly ITimer ticker;

    readonly Dictionary<string, Conn> conns = new();
    readonly Dictionary<string, Invite> invites = new();
    readonly List<Conn> queue = new();
    readonly Dictionary<string, Live> matches = new();
    readonly Dictionary<IPAddress, Queue<DateTimeOffset>> wrongCodes = new();

    public int LiveMatches { get { lock (gate) return matches.Values.Count(m => !m.R.Over); } }
    public int Disputes { get; private set; }
    public int Agreements { get; private set; }
    int logFailures;
    /// <summary>Writes of the match log that failed (the store was away); the match goes on in memory.</summary>
    public int LogFailures => logFailures;

    public MatchService(TimeProvider time, IMatchLog log, IArbiter arbiter, Action<IReadOnlyList<Outgoing>> send)
    {
        this.time = time;
        this.log = log;
        this.arbiter = arbiter;
        this.send = send;
        ticker = time.CreateTimer(_ => Tick(), null, TICK, TICK);
    }

    public void Dispose() => ticker.Dispose();

    sealed class Conn
    {
        public string Id;
        public IPAddress Address;
        public Hello Hello;
        public string TokenHash;
        public string MatchId;
        public int Seat = -1;
        public MatchRules Queued;
    }

    sealed class Invite
    {
        public string Code;
        public Conn Host;
        public MatchRules Rules;
        public DateTimeOffset Expires;
    }

    sealed class SeatLive
    {
        public Conn Conn;
        public DateTimeOffset DropAt;
        public bool ClaimOffered;
        public DateTimeOffset LastStrike = DateTimeOffset.MinValue, LastChat = DateTimeOffset.MinValue;
        public double AimTokens = AIMS_PER_SECOND;
        public DateTimeOffset AimAt;
        public bool WantsRematch;
    }

    /// <summary>A live match: its record, the seats' connections, the clock, the ends reported for the shot in flight.</summary>
    sealed class Live
    {
        public MatchRecord R;
        public SeatLive[] S = { new(), new() };
        public ShotDone[] Reports = new ShotDone[2];
        public DateTimeOffset FirstReportAt;
        public bool Settling;
        /// <summary>The shooter's deadline while the clock runs; null while it stands (no clock, a shot in flight, the shooter away).</summary>
        public DateTimeOffset? Deadline;
        public TimeSpan ClockLeft;
        public bool Warned;
        public DateTimeOffset OverAt;
        public Task LogChain = Task.CompletedTask;

        public ShotDone Last => R.Ends.Count > 0 ? R.Ends[^1].End : null;
        /// <summary>Shot 0 is the racked table both games must agree on before the break.</summary>
        public int NextShot => Last == null ? 0 : Last.ShotNo + 1;
        public bool Aiming => Last != null && R.InFlight == null && !R.Over;
        public int Shooter => Last?.NextShooter ?? R.Breaker;
        public TimeSpan ShotClock => TimeSpan.FromSeconds(R.Rules.ShotClock);
        public bool Connected(int seat) => S[seat].Conn != null;
    }

    // ---- connections and the lobby ----

    /// <summary>The greeting: checks the build and the player, and names this player's unfinished match, if any, for "Rejoin".</summary>
    public Reply Hello(string connId, IPAddress address, Hello h)
    {
        var bad = Limits.CheckHello(h);
        if (bad != null) return Reply.No(bad);
        lock (gate)
        {
            var c = new Conn { Id = connId, Address = address ?? IPAddress.None, Hello = h, TokenHash = MatchRecord.HashToken(h.Token) };
            h.Name = Wire.CleanName(h.Name);
            conns[connId] = c;
            var m = FindSeat(c, out _);
            return Reply.Done(m?.R.Id ?? "");
        }
    }

    Live FindSeat(Conn c, out int seat)
    {
        foreach (var m in matches.Values)
        {
            if (m.R.Over) continue;
            for (int i = 0; i < 2; i++)
                if (m.R.Seats[i].PlayerId == c.Hello.PlayerId && CryptographicOperations.FixedTimeEquals(Convert.FromHexString(m.R.Seats[i].TokenHash), Convert.FromHexString(c.TokenHash)))
                {
                    seat = i;
                    return m;
                }
        }
        seat = -1;
        return null;
    }

    Conn Greeted(string connId, out Reply refusal)
    {
        refusal = null;
        if (!conns.TryGetValue(connId, out var c)) refusal = Reply.No("Say hello first.");
        return c;
    }

    public Reply CreateInvite(string connId, MatchRules rules)
    {
        var bad = Limits.CheckRules(rules);
        if (bad != null) return Reply.No(bad);
        var outbox = new List<Outgoing>();
        Reply reply;
        lock (gate)
        {
            var c = Greeted(connId, out reply);
            if (c == null) return reply;
            if (c.MatchId != null && matches.TryGetValue(c.MatchId, out var busy) && !busy.R.Over) return Reply.No("You are in a match already.");
            DropInvitesOf(c);
            string code;
            do code = Limits.NewCode(); while (invites.ContainsKey(code));
            invites[code] = new Invite { Code = code, Host = c, Rules = rules, Expires = time.GetUtcNow() + INVITE_LIFE };
            reply = Reply.Done(code);
        }
        return reply;
    }

    public Reply JoinInvite(string connId, string typed)
    {
        var outbox = new List<Outgoing>();
        Reply reply;
        lock (gate)
        {
            var c = Greeted(connId, out reply);
            if (c == null) return reply;
            var now = time.GetUtcNow();
            if (!wrongCodes.TryGetValue(c.Address, out var wrong)) wrongCodes[c.Address] = wrong = new Queue<DateTimeOffset>();
            while (wrong.Count > 0 && now - wrong.Peek() >= TimeSpan.FromMinutes(1)) wrong.Dequeue();
            if (wrong.Count >= WRONG_CODES_PER_MINUTE) return Reply.No("Too many wrong codes: wait a minute and try again.");
            var code = Limits.NormaliseCode(typed);
            if (!Limits.IsCode(code) || !invites.TryGetValue(code, out var inv) || inv.Expires <= now)
            {
                wrong.Enqueue(now);
                return Reply.No("There is no match with that code.");
            }
            if (inv.Host.Hello.PlayerId == c.Hello.PlayerId) return Reply.No("That is your own match: give the code to your opponent.");
            if (inv.Host.Hello.Build != c.Hello.Build)
                return Reply.No($"That match was made by another build of the game ({inv.Host.Hello.Build}; yours is {c.Hello.Build}): both players need the same build.");
            invites.Remove(code);
            DropInvitesOf(c);
            Start(inv.Host, c, inv.Rules, Rng(2), outbox);
            reply = Reply.Done(code);
        }
        send(outbox);
        return reply;
    }

    /// <summary>First come, first served: the first player waiting for the same game and racks with the same build.</summary>
    public Reply QuickMatch(string connId, MatchRules rules)
    {
        var bad = Limits.CheckRules(rules);
        if (bad != null) return Reply.No(bad);
        rules.ShotClock = Limits.DEFAULT_SHOT_CLOCK;
        var outbox = new List<Outgoing>();
        Reply reply;
        lock (gate)
        {
            var c = Greeted(connId, out reply);
            if (c == null) return reply;
            if (c.MatchId != null && matches.TryGetValue(c.MatchId, out var busy) && !busy.R.Over) return Reply.No("You are in a match already.");
            queue.Remove(c);
            var other = queue.FirstOrDefault(o => o.Queued.SameGameAs(rules) && o.Hello.Build == c.Hello.Build && o.Hello.PlayerId != c.Hello.PlayerId);
            if (other != null)
            {
                queue.Remove(other);
                DropInvitesOf(c);
                DropInvitesOf(other);
                Start(other, c, rules, Rng(2), outbox);
            }
            else
            {
                c.Queued = rules;
                queue.Add(c);
            }
            reply = Reply.Done();
        }
        send(outbox);
        return reply;
    }

    public void LeaveQueue(string connId)
    {
        lock (gate)
            if (conns.TryGetValue(connId, out var c))
            {
                queue.Remove(c);
                DropInvitesOf(c);
            }
    }

    void DropInvitesOf(Conn c)
    {
        foreach (var k in invites.Where(kv => kv.Value.Host == c).Select(kv => kv.Key).ToList()) invites.Remove(k);
    }

    static int Rng(int n) => RandomNumberGenerator.GetInt32(n);

    void Start(Conn a, Conn b, MatchRules rules, int breaker, List<Outgoing> outbox)
    {
        Span<byte> seed = stackalloc byte[8];
        RandomNumberGenerator.Fill(seed);
        var r = new MatchRecord
        {
            Id = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)),
            Rules = rules,
            Seats = new[] { SeatOf(a), SeatOf(b) },
            Breaker = breaker,
            Seed = BitConverter.ToUInt64(seed),
        };
        var m = new Live { R = r };
        matches[r.Id] = m;
        Seat(m, 0, a);
        Seat(m, 1, b);
        for (int i = 0; i < 2; i++) outbox.Add(new Outgoing(m.S[i].Conn.Id, Calls.ON_START, StartFor(m, i)));
        Save(m);
    }

    static SeatRecord SeatOf(Conn c) => new() { PlayerId = c.Hello.PlayerId, TokenHash = c.TokenHash, Name = c.Hello.Name, Avatar = c.Hello.Avatar, Build = c.Hello.Build };

    void Seat(Live m, int seat, Conn c)
    {
        m.S[seat].Conn = c;
        c.MatchId = m.R.Id;
        c.Seat = seat;
    }

    static MatchStart StartFor(Live m, int seat) => new()
    {
        MatchId = m.R.Id,
        Rules = m.R.Rules,
        Seats = m.R.Seats.Select((s, i) => new SeatInfo { PlayerId = s.PlayerId, Name = s.Name, Avatar = s.Avatar, Connected = m.Connected(i) }).ToArray(),
        YourSeat = seat,
        Breaker = m.R.Breaker,
        Seed = m.R.Seed,
    };

    /// <summary>A player comes back (after a drop, or a restart of the game or the server): the seat is theirs if the player id and the token's hash match.</summary>
    public Reply Rejoin(string connId, string matchId)
    {
        var outbox = new List<Outgoing>();
        Reply reply;
        lock (gate)
        {
            var c = Greeted(connId, out reply);
            if (c == null) return reply;
            var m = FindSeat(c, out int seat);
            if (m == null || m.R.Id != matchId) return Reply.No("That match is over or was never yours.");
            var s = m.S[seat];
            var now = time.GetUtcNow();
            if (s.Conn != null && s.Conn != c)
            {
                // The same install from a new connection: the old one is dead or about to be; the seat moves.
                s.Conn.MatchId = null;
                s.Conn.Seat = -1;
            }
            else if (s.Conn == null)
            {
                m.R.Seats[seat].GraceUsedMs += (long)Math.Min((now - s.DropAt).TotalMilliseconds, DROP_GRACE.TotalMilliseconds);
            }
            queue.Remove(c);
            DropInvitesOf(c);
            Seat(m, seat, c);
            s.ClaimOffered = false;
            if (m.Aiming && m.Shooter == seat && m.Deadline == null && m.R.Rules.ShotClock > 0) m.Deadline = now + m.ClockLeft;
            outbox.Add(new Outgoing(c.Id, Calls.ON_CATCH_UP, CatchUpFor(m, seat)));
            if (m.Connected(1 - seat)) outbox.Add(new Outgoing(m.S[1 - seat].Conn.Id, Calls.ON_PRESENCE, new Presence { Seat = seat, Connected = true }));
            reply = Reply.Done(m.R.Id);
        }
        send(outbox);
        return reply;
    }

    CatchUp CatchUpFor(Live m, int seat) => new()
    {
        Start = StartFor(m, seat),
        Shots = m.R.Shots.ToArray(),
        Ends = m.R.Ends.ToArray(),
        InFlight = m.R.InFlight,
        Presence = StartFor(m, seat).Seats,
        Clock = ClockOf(m),
    };

    Clock ClockOf(Live m)
    {
        if (!m.Aiming || m.R.Rules.ShotClock == 0) return null;
        var left = m.Deadline is { } d ? d - time.GetUtcNow() : m.ClockLeft;
        return new Clock { Seat = m.Shooter, LeftMs = Math.Max(0, (long)left.TotalMilliseconds), Warning = left <= TimeSpan.FromSeconds(Limits.CLOCK_WARNING_S) };
    }

    public void Disconnected(string connId)
    {
        var outbox = new List<Outgoing>();
        lock (gate)
        {
            if (!conns.Remove(connId, out var c)) return;
            queue.Remove(c);
            DropInvitesOf(c);
            if (c.MatchId == null || !matches.TryGetValue(c.MatchId, out var m) || m.S[c.Seat].Conn != c) return;
            var s = m.S[c.Seat];
            s.Conn = null;
            if (m.R.Over) return;
            var now = time.GetUtcNow();
            s.DropAt = now;
            // The absent shooter's clock stands until they are back.
            if (m.Aiming && m.Shooter == c.Seat && m.Deadline is { } d)
            {
                m.ClockLeft = d - now;
                m.Deadline = null;
            }
            if (m.Connected(1 - c.Seat))
                outbox.Add(new Outgoing(m.S[1 - c.Seat].Conn.Id, Calls.ON_PRESENCE, new Presence { Seat = c.Seat, Connected = false, GraceLeftMs = (long)GraceLeft(m, c.Seat, now).TotalMilliseconds }));
        }
        send(outbox);
    }

    TimeSpan GraceLeft(Live m, int seat, DateTimeOffset now)
    {
        var s = m.S[seat];
        if (s.Conn != null) return DROP_GRACE;
        var thisDrop = DROP_GRACE - (now - s.DropAt);
        var match = MATCH_GRACE - TimeSpan.FromMilliseconds(m.R.Seats[seat].GraceUsedMs) - (now - s.DropAt);
        var left = thisDrop < match ? thisDrop : match;
        return left < TimeSpan.Zero ? TimeSpan.Zero : left;
    }

    // ---- play ----

    Live MatchOf(string connId, out int seat, out Reply refusal)
    {
        seat = -1;
        var c = Greeted(connId, out refusal);
        if (c == null) return null;
        if (c.MatchId == null || !matches.TryGetValue(c.MatchId, out var m) || c.Seat < 0 || m.S[c.Seat].Conn != c)
        {
            refusal = Reply.No("You are not in a match.");
            return null;
        }
        seat = c.Seat;
        return m;
    }

    /// <summary>The shooter's strike: stamped and sent to both when it passes every check, otherwise refused with the reason.</summary>
    public Reply Strike(string connId, Strike s)
    {
        var outbox = new List<Outgoing>();
        Reply reply;
        lock (gate)
        {
            var m = MatchOf(connId, out int seat, out reply);
            if (m == null) return reply;
            reply = CheckStrike(m, seat, s);
            if (reply == null)
            {
                var stamp = new Stamped { ShotNo = s.ShotNo, Seat = seat, Strike = s, ServerTimeMs = time.GetUtcNow().ToUnixTimeMilliseconds() };
                StampShot(m, stamp, outbox);
                reply = Reply.Done();
            }
        }
        send(outbox);
        return reply;
    }

    Reply CheckStrike(Live m, int seat, Strike s)
    {
        var now = time.GetUtcNow();
        var sl = m.S[seat];
        // Every attempt counts, so a client cannot probe the checks at speed.
        bool tooFast = now - sl.LastStrike < STRIKE_GAP;
        sl.LastStrike = now;
        if (tooFast) return Reply.No("Too many strikes at once: wait a moment.");
        if (s == null) return Reply.No("No strike was sent.");
        if (m.R.Over) return Reply.No("The match is over.");
        if (m.Last == null) return Reply.No("The table is not agreed yet.");
        if (m.R.InFlight != null) return Reply.No("The last shot has not ended on both tables yet.");
        if (m.Shooter != seat) return Reply.No("It is not your turn.");
        if (s.ShotNo != m.NextShot) return Reply.No($"That strike is for shot {s.ShotNo}; the match is at shot {m.NextShot}.");
        if (s.BaseHash != m.Last.TableHash) return Reply.No("That strike starts from another table than the one both players agreed.");
        if (m.Deadline is { } d && now > d + TRIP_GRACE) return Reply.No("The shot clock had run out.");
        var bad = Limits.CheckStrike(s, m.Last.Hand);
        return bad == null ? null : Reply.No(bad);
    }

    void StampShot(Live m, Stamped stamp, List<Outgoing> outbox)
    {
        m.R.InFlight = stamp;
        m.R.Shots.Add(stamp);
        m.Deadline = null;
        m.Warned = false;
        m.Reports = new ShotDone[2];
        foreach (var sl in m.S)
        {
            sl.AimTokens = AIMS_PER_SECOND;
        }
        ToBoth(m, Calls.ON_STAMPED, stamp, outbox);
        Save(m);
    }

    void ToBoth(Live m, string method, object arg, List<Outgoing> outbox)
    {
        foreach (var sl in m.S)
            if (sl.Conn != null) outbox.Add(new Outgoing(sl.Conn.Id, method, arg));
    }

    /// <summary>A game's end of the shot in flight (or of the racked table, shot 0): agreed when both ends are the same, settled by the arbiter when not.</summary>
    public Reply ShotDone(string connId, ShotDone d)
    {
        var bad = Limits.CheckShotDone(d);
        if (bad != null) return Reply.No(bad);
        var outbox = new List<Outgoing>();
        Reply reply;
        lock (gate)
        {
            var m = MatchOf(connId, out int seat, out reply);
            if (m == null) return reply;
            if (m.R.Over) return Reply.No("The match is over.");
            int pending = m.R.InFlight?.ShotNo ?? (m.Last == null ? 0 : -1);
            if (d.ShotNo != pending) return Reply.No(pending < 0 ? "No shot is in flight." : $"That end is for shot {d.ShotNo}; the shot in flight is {pending}.");
            if (m.Reports[seat] != null) return Reply.No("You have reported this shot already.");
            m.Reports[seat] = d;
            if (m.Reports[1 - seat] == null) m.FirstReportAt = time.GetUtcNow();
            else if (m.Reports[0].SameEnd(m.Reports[1])) Agree(m, new Agreed { End = d }, outbox);
            else Dispute(m, outbox);
            reply = Reply.Done();
        }
        send(outbox);
        return reply;
    }

    void Agree(Live m, Agreed a, List<Outgoing> outbox)
    {
        Agreements++;
        m.R.Ends.Add(a);
        m.R.InFlight = null;
        m.Reports = new ShotDone[2];
        m.Settling = false;
        var e = a.End;
        if (e.MatchOver)
        {
            ToBoth(m, Calls.ON_AGREED, a, outbox);
            End(m, e.Winner, EndReason.Played, outbox);
            return;
        }
        m.Warned = false;
        var now = time.GetUtcNow();
        if (m.R.Rules.ShotClock > 0)
        {
            m.ClockLeft = m.ShotClock;
            m.Deadline = m.Connected(e.NextShooter) ? now + m.ShotClock : null;
            a.ClockMs = (long)m.ShotClock.TotalMilliseconds;
        }
        ToBoth(m, Calls.ON_AGREED, a, outbox);
        Save(m);
    }

    /// <summary>The two ends differ, or one game stayed silent: the arbiter plays the stamped shot and its end is what both load.</summary>
    void Dispute(Live m, List<Outgoing> outbox)
    {
        if (m.Settling) return;
        m.Settling = true;
        Disputes++;
        var reports = (ShotDone[])m.Reports.Clone();
        var shot = m.R.InFlight;
        m.R.Disputes.Add($"shot {reports.FirstOrDefault(r => r != null)?.ShotNo}: " + string.Join(" / ", reports.Select(r => r == null ? "silent" : $"{r.Steps} steps {r.TableHash:x16} {r.MatchHash:x16}")));
        if (arbiter == null)
        {
            // Without an arbiter nobody can say which table is right; the match cannot go on fairly.
            End(m, -1, EndReason.Void, outbox);
            return;
        }
        var record = MatchRecord.FromJson(m.R.ToJson());
        _ = Task.Run(async () =>
        {
            Agreed result = null;
            try { result = await arbiter.SettleAsync(record, shot, reports, CancellationToken.None); }
            catch (Exception) { result = null; }
            var box = new List<Outgoing>();
            lock (gate)
            {
                if (m.R.Over || !m.Settling) return;
                if (result?.End == null || Limits.CheckShotDone(result.End) != null) End(m, -1, EndReason.Void, box);
                else
                {
                    result.Resync = true;
                    Agree(m, result, box);
                }
            }
            send(box);
        });
    }

    void End(Live m, int winner, EndReason reason, List<Outgoing> outbox)
    {
        m.R.Over = true;
        m.R.Winner = winner;
        m.R.Reason = reason;
        m.R.InFlight = null;
        m.Deadline = null;
        m.Settling = false;
        m.OverAt = time.GetUtcNow();
        foreach (var sl in m.S) sl.WantsRematch = false;
        ToBoth(m, Calls.ON_END, new MatchEnd { Winner = winner, Reason = reason }, outbox);
        Save(m);
    }

    /// <summary>The shooter's aim, passed to the opponent; more than the stream's rate is dropped without a word.</summary>
    public void Aim(string connId, Aim a)
    {
        var outbox = new List<Outgoing>();
        lock (gate)
        {
            var m = MatchOf(connId, out int seat, out _);
            if (m == null || !m.Aiming || m.Shooter != seat || a == null || a.ShotNo != m.NextShot || Limits.CheckAim(a) != null) return;
            var sl = m.S[seat];
            var now = time.GetUtcNow();
            sl.AimTokens = Math.Min(AIMS_PER_SECOND, sl.AimTokens + (now - sl.AimAt).TotalSeconds * AIMS_PER_SECOND);
            sl.AimAt = now;
            if (sl.AimTokens < 1) return;
            sl.AimTokens -= 1;
            if (m.Connected(1 - seat)) outbox.Add(new Outgoing(m.S[1 - seat].Conn.Id, Calls.ON_AIM, a));
        }
        send(outbox);
    }

    public Reply Concede(string connId)
    {
        var outbox = new List<Outgoing>();
        Reply reply;
        lock (gate)
        {
            var m = MatchOf(connId, out int seat, out reply);
            if (m == null) return reply;
            if (m.R.Over) return Reply.No("The match is over.");
            End(m, 1 - seat, EndReason.Conceded, outbox);
            reply = Reply.Done();
        }
        send(outbox);
        return reply;
    }

    /// <summary>The win goes to the player who stayed, once the absent one's grace has run out.</summary>
    public Reply ClaimWin(string connId)
    {
        var outbox = new List<Outgoing>();
        Reply reply;
        lock (gate)
        {
            var m = MatchOf(connId, out int seat, out reply);
            if (m == null) return reply;
            if (m.R.Over) return Reply.No("The match is over.");
            if (m.Connected(1 - seat)) return Reply.No("Your opponent is here.");
            if (GraceLeft(m, 1 - seat, time.GetUtcNow()) > TimeSpan.Zero) return Reply.No("Your opponent still has time to come back.");
            End(m, seat, EndReason.Claimed, outbox);
            reply = Reply.Done();
        }
        send(outbox);
        return reply;
    }

    /// <summary>After the end, a new match with the same rules when both ask within 30 s; the other player breaks.</summary>
    public Reply Rematch(string connId)
    {
        var outbox = new List<Outgoing>();
        Reply reply;
        lock (gate)
        {
            var m = MatchOf(connId, out int seat, out reply);
            if (m == null) return reply;
            if (!m.R.Over) return Reply.No("The match is not over.");
            if (time.GetUtcNow() - m.OverAt > REMATCH_WINDOW) return Reply.No("It is too late for a rematch.");
            if (!m.Connected(1 - seat)) return Reply.No("Your opponent has left.");
            m.S[seat].WantsRematch = true;
            if (m.S[1 - seat].WantsRematch)
            {
                var a = m.S[0].Conn;
                var b = m.S[1].Conn;
                m.S[0].WantsRematch = m.S[1].WantsRematch = false;
                Start(a, b, m.R.Rules, 1 - m.R.Breaker, outbox);
            }
            else outbox.Add(new Outgoing(m.S[1 - seat].Conn.Id, Calls.ON_REMATCH, seat));
            reply = Reply.Done();
        }
        send(outbox);
        return reply;
    }

    public Reply Chat(string connId, int phrase)
    {
        var outbox = new List<Outgoing>();
        Reply reply;
        lock (gate)
        {
            var m = MatchOf(connId, out int seat, out reply);
            if (m == null) return reply;
            if (phrase < 0 || phrase >= Limits.CHAT_PHRASES.Length) return Reply.No("There is no such phrase.");
            var now = time.GetUtcNow();
            if (now - m.S[seat].LastChat < CHAT_GAP) return Reply.No("One phrase every two seconds.");
            m.S[seat].LastChat = now;
            ToBoth(m, Calls.ON_CHAT, new Chat { Seat = seat, Phrase = phrase }, outbox);
            reply = Reply.Done();
        }
        send(outbox);
        return reply;
    }

    // ---- clocks ----

    /// <summary>Runs the clocks: the shot clock's warning and time foul, a silent game's end, the grace of absent players, old invites.</summary>
    public void Tick()
    {
        var outbox = new List<Outgoing>();
        lock (gate)
        {
            var now = time.GetUtcNow();
            foreach (var k in invites.Where(kv => kv.Value.Expires <= now).Select(kv => kv.Key).ToList()) invites.Remove(k);
            foreach (var m in matches.Values.ToList())
            {
                if (m.R.Over)
                {
                    if (now - m.OverAt > REMATCH_WINDOW + TimeSpan.FromMinutes(1)) matches.Remove(m.R.Id);
                    continue;
                }
                if (m.Aiming && m.Deadline is { } d)
                {
                    if (!m.Warned && d - now <= TimeSpan.FromSeconds(Limits.CLOCK_WARNING_S))
                    {
                        m.Warned = true;
                        ToBoth(m, Calls.ON_CLOCK, new Clock { Seat = m.Shooter, LeftMs = Math.Max(0, (long)(d - now).TotalMilliseconds), Warning = true }, outbox);
                    }
                    if (now >= d + TRIP_GRACE)
                        StampShot(m, new Stamped { ShotNo = m.NextShot, Seat = m.Shooter, TimeFoul = true, ServerTimeMs = now.ToUnixTimeMilliseconds() }, outbox);
                }
                bool pendingShot = m.R.InFlight != null || m.Last == null;
                if (pendingShot && !m.Settling && (m.Reports[0] == null) != (m.Reports[1] == null) && now - m.FirstReportAt >= SILENCE)
                {
                    int silent = m.Reports[0] == null ? 0 : 1;
                    // A game that is away has its grace to come back and report; one that is here and says nothing is disputed.
                    if (m.Connected(silent) && m.R.InFlight != null) Dispute(m, outbox);
                }
                for (int i = 0; i < 2; i++)
                {
                    if (m.Connected(i) || m.S[i].ClaimOffered || GraceLeft(m, i, now) > TimeSpan.Zero) continue;
                    m.S[i].ClaimOffered = true;
                    if (m.Connected(1 - i)) outbox.Add(new Outgoing(m.S[1 - i].Conn.Id, Calls.ON_PRESENCE, new Presence { Seat = i, Connected = false, GraceLeftMs = 0, CanClaim = true }));
                }
                if (!m.Connected(0) && !m.Connected(1) && m.S[0].ClaimOffered && m.S[1].ClaimOffered) End(m, -1, EndReason.Void, outbox);
            }
        }
        send(outbox);
    }

    // ---- the log ----

    void Save(Live m)
    {
        if (log == null) return;
        string json = m.R.ToJson();
        bool over = m.R.Over;
        string id = m.R.Id;
        m.LogChain = m.LogChain.ContinueWith(async _ =>
        {
            try { await log.SaveAsync(id, over, json); }
            catch (Exception e) when (e is not OutOfMemoryException) { Interlocked.Increment(ref logFailures); }
        }).Unwrap();
    }

    /// <summary>Waits for every write of the log so far (a graceful stop, and the tests).</summary>
    public Task FlushAsync()
    {
        lock (gate) return Task.WhenAll(matches.Values.Select(m => m.LogChain));
    }

    /// <summary>Takes up the unfinished matches a previous run wrote; both players are away until they rejoin, each with the grace of a fresh drop.</summary>
    public async Task<int> ResumeAsync()
    {
        if (log == null) return 0;
        var records = await log.LoadUnfinishedAsync();
        int n = 0;
        lock (gate)
        {
            var now = time.GetUtcNow();
            foreach (var json in records)
            {
                MatchRecord r;
                try { r = MatchRecord.FromJson(json); }
                catch (System.Text.Json.JsonException) { continue; }
                if (r == null || r.Over || r.Seats?.Length != 2 || matches.ContainsKey(r.Id)) continue;
                var m = new Live { R = r };
                foreach (var s in m.S) s.DropAt = now;
                if (r.Rules.ShotClock > 0) m.ClockLeft = m.ShotClock;
                matches[r.Id] = m;
                n++;
            }
        }
        return n;
    }
}
