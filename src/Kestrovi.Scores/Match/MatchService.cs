using System.Net;
using System.Security.Cryptography;
using Kestrovi.Online.Wire;

namespace Kestrovi.Scores.Match;

/// <summary>
/// The online matches: invites, quick match, and each match's rules (whose turn, which shot, which base, the clocks,
/// the grace of a dropped player, agreement of the two ends). A plain class over an injected clock, so the tests
/// drive it without sockets; the hub only passes calls in and messages out. Its state is plain data in an
/// <see cref="IHubStateStore"/>, read and written whole by one call at a time (in memory on one server, in Redis
/// when several share the matches): a match changes a few times a shot, far below what that can take.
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

    readonly IHubStateStore state;
    readonly TimeProvider time;
    readonly IMatchLog log;
    readonly IArbiter arbiter;
    readonly Action<IReadOnlyList<Outgoing>> send;
    readonly ITimer ticker;
    /// <summary>Told of each rated match as it ends, with a copy of its record (the rating boards).</summary>
    readonly Action<MatchRecord> ratedEnded;

    readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task> logChains = new();

    public int LiveMatches => state.Update(st => st.Matches.Values.Count(m => !m.R.Over));
    public int Disputes => state.Update(st => st.Disputes);
    public int Agreements => state.Update(st => st.Agreements);
    int logFailures;
    /// <summary>Writes of the match log that failed (the store was away); the match goes on in memory.</summary>
    public int LogFailures => logFailures;

    public MatchService(TimeProvider time, IMatchLog log, IArbiter arbiter, Action<IReadOnlyList<Outgoing>> send, IHubStateStore state = null, Action<MatchRecord> ratedEnded = null)
    {
        this.ratedEnded = ratedEnded;
        this.state = state ?? new MemoryHubState();
        this.time = time;
        this.log = log;
        this.arbiter = arbiter;
        this.send = send;
        ticker = time.CreateTimer(_ => Tick(), null, TICK, TICK);
    }

    public void Dispose() => ticker.Dispose();

    /// <summary>One call on the shared state: its messages go out once the state is written back.</summary>
    T Do<T>(Func<HubState, List<Outgoing>, T> change, T whenStoreFails)
    {
        var outbox = new List<Outgoing>();
        T result;
        try { result = state.Update(st => change(st, outbox)); }
        catch (Exception e) when (e is not OutOfMemoryException && state is not MemoryHubState)
        {
            StoreFailures++;
            return whenStoreFails;
        }
        send(outbox);
        return result;
    }

    static readonly Reply STORE_DOWN = Reply.No("The server cannot reach its match store just now: try again in a moment.");
    /// <summary>Calls that failed because the shared state could not be reached.</summary>
    public int StoreFailures { get; private set; }

    // ---- connections and the lobby ----

    /// <summary>The greeting: checks the build and the player, and names this player's unfinished match, if any, for "Rejoin".</summary>
    public Reply Hello(string connId, IPAddress address, Hello h)
    {
        var bad = Limits.CheckHello(h);
        if (bad != null) return Reply.No(bad);
        h.Name = Wire.CleanName(h.Name);
        return Do((st, box) =>
        {
            var c = new ConnState { Id = connId, Address = (address ?? IPAddress.None).ToString(), Hello = h, TokenHash = MatchRecord.HashToken(h.Token) };
            st.Conns[connId] = c;
            var m = FindSeat(st, c, out _);
            return Reply.Done(m?.R.Id ?? "");
        }, STORE_DOWN);
    }

    /// <summary>Who a greeted connection is (player id, token hash, name), for the rated queue's look-up of their rating; null before hello.</summary>
    public (string PlayerId, string TokenHash, string Name)? Who(string connId) => Do((st, box) =>
        st.Conns.TryGetValue(connId, out var c) ? (c.Hello.PlayerId, c.TokenHash, c.Hello.Name) : ((string, string, string)?)null, null);

    /// <summary>The seat of match <paramref name="m"/> this connection's player and install hold, or -1.</summary>
    static int SeatOf(LiveState m, ConnState c)
    {
        var mine = Convert.FromHexString(c.TokenHash);
        for (int i = 0; i < 2; i++)
            if (m.R.Seats[i].PlayerId == c.Hello.PlayerId && CryptographicOperations.FixedTimeEquals(Convert.FromHexString(m.R.Seats[i].TokenHash), mine))
                return i;
        return -1;
    }

    static LiveState FindSeat(HubState st, ConnState c, out int seat)
    {
        var mine = Convert.FromHexString(c.TokenHash);
        foreach (var m in st.Matches.Values)
        {
            if (m.R.Over) continue;
            for (int i = 0; i < 2; i++)
                if (m.R.Seats[i].PlayerId == c.Hello.PlayerId && CryptographicOperations.FixedTimeEquals(Convert.FromHexString(m.R.Seats[i].TokenHash), mine))
                {
                    seat = i;
                    return m;
                }
        }
        seat = -1;
        return null;
    }

    static ConnState Greeted(HubState st, string connId, out Reply refusal)
    {
        refusal = null;
        if (!st.Conns.TryGetValue(connId, out var c)) refusal = Reply.No(Limits.SAY_HELLO_FIRST);
        return c;
    }

    static bool InMatch(HubState st, ConnState c) => c.MatchId != null && st.Matches.TryGetValue(c.MatchId, out var m) && !m.R.Over && m.S[c.Seat].ConnId == c.Id;

    public Reply CreateInvite(string connId, MatchRules rules)
    {
        var bad = Limits.CheckRules(rules);
        if (bad != null) return Reply.No(bad);
        return Do((st, box) =>
        {
            var c = Greeted(st, connId, out var reply);
            if (c == null) return reply;
            if (InMatch(st, c)) return Reply.No("You are in a match already.");
            DropInvitesOf(st, c.Id);
            string code;
            do code = Limits.NewCode(); while (st.Invites.ContainsKey(code));
            st.Invites[code] = new InviteState { Code = code, Host = c.Id, Rules = rules, Expires = time.GetUtcNow() + INVITE_LIFE };
            return Reply.Done(code);
        }, STORE_DOWN);
    }

    public Reply JoinInvite(string connId, string typed) => Do((st, box) =>
    {
        var c = Greeted(st, connId, out var reply);
        if (c == null) return reply;
        var now = time.GetUtcNow();
        if (!st.WrongCodes.TryGetValue(c.Address, out var wrong)) st.WrongCodes[c.Address] = wrong = new List<DateTimeOffset>();
        wrong.RemoveAll(t => now - t >= TimeSpan.FromMinutes(1));
        if (wrong.Count >= WRONG_CODES_PER_MINUTE) return Reply.No("Too many wrong codes: wait a minute and try again.");
        var code = Limits.NormaliseCode(typed);
        if (!Limits.IsCode(code) || !st.Invites.TryGetValue(code, out var inv) || inv.Expires <= now || !st.Conns.TryGetValue(inv.Host, out var host))
        {
            wrong.Add(now);
            return Reply.No("There is no match with that code.");
        }
        if (wrong.Count == 0) st.WrongCodes.Remove(c.Address);
        if (host.Hello.PlayerId == c.Hello.PlayerId) return Reply.No("That is your own match: give the code to your opponent.");
        if (host.Hello.Build != c.Hello.Build)
            return Reply.No($"That match was made by another build of the game ({host.Hello.Build}; yours is {c.Hello.Build}): both players need the same build.");
        if (InMatch(st, c)) return Reply.No("You are in a match already.");
        st.Invites.Remove(code);
        DropInvitesOf(st, c.Id);
        Start(st, host, c, inv.Rules, Rng(2), box);
        return Reply.Done(code);
    }, STORE_DOWN);

    /// <summary>First come, first served: the first player waiting for the same game and racks with the same build.</summary>
    public Reply QuickMatch(string connId, MatchRules rules)
    {
        var bad = Limits.CheckRules(rules);
        if (bad != null) return Reply.No(bad);
        rules.ShotClock = Limits.DEFAULT_SHOT_CLOCK;
        return Do((st, box) =>
        {
            var c = Greeted(st, connId, out var reply);
            if (c == null) return reply;
            if (InMatch(st, c)) return Reply.No("You are in a match already.");
            st.Queue.Remove(c.Id);
            var other = st.Queue.Select(id => st.Conns.GetValueOrDefault(id))
                .FirstOrDefault(o => o != null && o.Queued.SameGameAs(rules) && o.Hello.Build == c.Hello.Build && o.Hello.PlayerId != c.Hello.PlayerId);
            if (other != null)
            {
                st.Queue.Remove(other.Id);
                DropInvitesOf(st, c.Id);
                DropInvitesOf(st, other.Id);
                Start(st, other, c, rules, Rng(2), box);
            }
            else
            {
                c.Queued = rules;
                st.Queue.Add(c.Id);
            }
            return Reply.Done();
        }, STORE_DOWN);
    }

    public void LeaveQueue(string connId) => Do((st, box) =>
    {
        st.Queue.Remove(connId);
        st.RatedQueue.RemoveAll(t => t.ConnId == connId);
        DropInvitesOf(st, connId);
        return 0;
    }, 0);

    /// <summary>
    /// The rated queue: the player waits, with the rating the boards hold for them (the hub looks it up), until
    /// <see cref="Ratings.RatedQueue"/> finds an opponent near it; the pairing runs now and at every tick, as the
    /// windows widen.
    /// </summary>
    public Reply JoinRatedQueue(string connId, MatchRules rules, Ratings.RatingRow rating)
    {
        var bad = Limits.CheckRules(rules);
        if (bad != null) return Reply.No(bad);
        rules.ShotClock = Limits.DEFAULT_SHOT_CLOCK;
        return Do((st, box) =>
        {
            var c = Greeted(st, connId, out var reply);
            if (c == null) return reply;
            if (InMatch(st, c)) return Reply.No("You are in a match already.");
            st.Queue.Remove(c.Id);
            st.RatedQueue.RemoveAll(t => t.ConnId == c.Id);
            var now = time.GetUtcNow();
            st.RatedQueue.Add(new Ratings.RatedTicket
            {
                ConnId = c.Id,
                PlayerId = c.Hello.PlayerId,
                Build = c.Hello.Build,
                Rules = rules,
                Since = now,
                Value = rating?.Value ?? Ratings.Glicko2.START_VALUE,
                Provisional = rating?.Provisional ?? true,
                Abandons = rating?.Abandons ?? 0,
            });
            PairRated(st, now, box);
            return Reply.Done();
        }, STORE_DOWN);
    }

    void PairRated(HubState st, DateTimeOffset now, List<Outgoing> box)
    {
        if (st.RatedQueue.Count < 2) return;
        foreach (var (a, b) in Ratings.RatedQueue.Pairs(st.RatedQueue, now))
        {
            st.RatedQueue.Remove(a);
            st.RatedQueue.Remove(b);
            if (!st.Conns.TryGetValue(a.ConnId, out var ca) || !st.Conns.TryGetValue(b.ConnId, out var cb)) continue;
            DropInvitesOf(st, ca.Id);
            DropInvitesOf(st, cb.Id);
            Start(st, ca, cb, a.Rules, Rng(2), box, rated: true);
        }
    }

    static void DropInvitesOf(HubState st, string connId)
    {
        foreach (var k in st.Invites.Where(kv => kv.Value.Host == connId).Select(kv => kv.Key).ToList()) st.Invites.Remove(k);
    }

    static int Rng(int n) => RandomNumberGenerator.GetInt32(n);

    void Start(HubState st, ConnState a, ConnState b, MatchRules rules, int breaker, List<Outgoing> box, bool rated = false)
    {
        var r = new MatchRecord
        {
            Rated = rated,
            Id = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)),
            Rules = rules,
            Seats = new[] { SeatOf(a), SeatOf(b) },
            Breaker = breaker,
            Seed = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)),
        };
        var m = new LiveState { R = r };
        st.Matches[r.Id] = m;
        Seat(m, 0, a);
        Seat(m, 1, b);
        for (int i = 0; i < 2; i++) box.Add(new Outgoing(m.S[i].ConnId, Calls.ON_START, StartFor(m, i)));
        Save(m);
    }

    static SeatRecord SeatOf(ConnState c) => new() { PlayerId = c.Hello.PlayerId, TokenHash = c.TokenHash, Name = c.Hello.Name, Avatar = c.Hello.Avatar, Build = c.Hello.Build };

    static void Seat(LiveState m, int seat, ConnState c)
    {
        m.S[seat].ConnId = c.Id;
        c.MatchId = m.R.Id;
        c.Seat = seat;
    }

    static MatchStart StartFor(LiveState m, int seat) => new()
    {
        MatchId = m.R.Id,
        Rules = m.R.Rules,
        Seats = m.R.Seats.Select((s, i) => new SeatInfo { PlayerId = s.PlayerId, Name = s.Name, Avatar = s.Avatar, Connected = m.Connected(i) }).ToArray(),
        YourSeat = seat,
        Breaker = m.R.Breaker,
        Seed = m.R.Seed,
    };

    /// <summary>A player comes back (after a drop, or a restart of the game or the server): the seat is theirs if the player id and the token's hash match.</summary>
    public Reply Rejoin(string connId, string matchId) => Do((st, box) =>
    {
        var c = Greeted(st, connId, out var reply);
        if (c == null) return reply;
        var m = FindSeat(st, c, out int seat);
        var now = time.GetUtcNow();
        if (m == null || m.R.Id != matchId)
        {
            // Over while this game was cut off (the end went to its dead connection): it is told how it ended, as the
            // other game was, for as long as the server keeps the match for a rematch.
            var over = st.Matches.GetValueOrDefault(matchId ?? "");
            int was = over == null || !over.R.Over ? -1 : SeatOf(over, c);
            if (was < 0) return Reply.No("That match is over or was never yours.");
            Seat(over, was, c);
            box.Add(new Outgoing(c.Id, Calls.ON_CATCH_UP, CatchUpFor(over, was, now)));
            box.Add(new Outgoing(c.Id, Calls.ON_END, new MatchEnd { Winner = over.R.Winner, Reason = over.R.Reason }));
            return Reply.Done(over.R.Id);
        }
        var s = m.S[seat];
        if (s.ConnId != null && s.ConnId != c.Id)
        {
            // The same install from a new connection: the old one is dead or about to be; the seat moves.
            if (st.Conns.TryGetValue(s.ConnId, out var old))
            {
                old.MatchId = null;
                old.Seat = -1;
            }
        }
        else if (s.ConnId == null)
        {
            m.R.Seats[seat].GraceUsedMs += (long)Math.Min((now - s.DropAt).TotalMilliseconds, DROP_GRACE.TotalMilliseconds);
        }
        st.Queue.Remove(c.Id);
        DropInvitesOf(st, c.Id);
        Seat(m, seat, c);
        s.ClaimOffered = false;
        if (m.Aiming && m.Shooter == seat && m.Deadline == null && m.R.Rules.ShotClock > 0) m.Deadline = now + TimeSpan.FromMilliseconds(m.ClockLeftMs);
        box.Add(new Outgoing(c.Id, Calls.ON_CATCH_UP, CatchUpFor(m, seat, now)));
        if (m.Settling && m.R.InFlight != null && m.Syncs?[seat] == null)
        {
            // The sync request went to the connection that died: ask again, and give the answer its full time.
            m.SyncAskedAt = now;
            box.Add(new Outgoing(c.Id, Calls.ON_SYNC_REQUEST, m.R.InFlight.ShotNo));
        }
        if (m.Connected(1 - seat)) box.Add(new Outgoing(m.S[1 - seat].ConnId, Calls.ON_PRESENCE, new Presence { Seat = seat, Connected = true }));
        return Reply.Done(m.R.Id);
    }, STORE_DOWN);

    static CatchUp CatchUpFor(LiveState m, int seat, DateTimeOffset now) => new()
    {
        Start = StartFor(m, seat),
        Shots = m.R.Shots.ToArray(),
        Ends = m.R.Ends.ToArray(),
        InFlight = m.R.InFlight,
        Presence = StartFor(m, seat).Seats,
        Clock = ClockOf(m, now),
    };

    static Clock ClockOf(LiveState m, DateTimeOffset now)
    {
        if (!m.Aiming || m.R.Rules.ShotClock == 0) return null;
        var left = m.Deadline is { } d ? d - now : TimeSpan.FromMilliseconds(m.ClockLeftMs);
        return new Clock { Seat = m.Shooter, LeftMs = Math.Max(0, (long)left.TotalMilliseconds), Warning = left <= TimeSpan.FromSeconds(Limits.CLOCK_WARNING_S) };
    }

    public void Disconnected(string connId) => Do((st, box) =>
    {
        if (!st.Conns.Remove(connId, out var c)) return 0;
        st.Queue.Remove(connId);
        st.RatedQueue.RemoveAll(t => t.ConnId == connId);
        DropInvitesOf(st, connId);
        if (c.MatchId == null || !st.Matches.TryGetValue(c.MatchId, out var m) || m.S[c.Seat].ConnId != connId) return 0;
        var s = m.S[c.Seat];
        s.ConnId = null;
        if (m.R.Over) return 0;
        var now = time.GetUtcNow();
        s.DropAt = now;
        // The absent shooter's clock stands until they are back.
        if (m.Aiming && m.Shooter == c.Seat && m.Deadline is { } d)
        {
            m.ClockLeftMs = (long)(d - now).TotalMilliseconds;
            m.Deadline = null;
        }
        if (m.Connected(1 - c.Seat))
            box.Add(new Outgoing(m.S[1 - c.Seat].ConnId, Calls.ON_PRESENCE, new Presence { Seat = c.Seat, Connected = false, GraceLeftMs = (long)GraceLeft(m, c.Seat, now).TotalMilliseconds }));
        return 0;
    }, 0);

    static TimeSpan GraceLeft(LiveState m, int seat, DateTimeOffset now)
    {
        var s = m.S[seat];
        if (s.ConnId != null) return DROP_GRACE;
        var thisDrop = DROP_GRACE - (now - s.DropAt);
        var match = MATCH_GRACE - TimeSpan.FromMilliseconds(m.R.Seats[seat].GraceUsedMs) - (now - s.DropAt);
        var left = thisDrop < match ? thisDrop : match;
        return left < TimeSpan.Zero ? TimeSpan.Zero : left;
    }

    // ---- play ----

    static LiveState MatchOf(HubState st, string connId, out int seat, out Reply refusal)
    {
        seat = -1;
        var c = Greeted(st, connId, out refusal);
        if (c == null) return null;
        if (c.MatchId == null || !st.Matches.TryGetValue(c.MatchId, out var m) || c.Seat < 0 || m.S[c.Seat].ConnId != connId)
        {
            refusal = Reply.No("You are not in a match.");
            return null;
        }
        seat = c.Seat;
        return m;
    }

    /// <summary>The shooter's strike: stamped and sent to both when it passes every check, otherwise refused with the reason.</summary>
    public Reply Strike(string connId, Strike s) => Do((st, box) =>
    {
        var m = MatchOf(st, connId, out int seat, out var reply);
        if (m == null) return reply;
        reply = CheckStrike(m, seat, s);
        if (reply != null) return reply;
        StampShot(m, new Stamped { ShotNo = s.ShotNo, Seat = seat, Strike = s, ServerTimeMs = time.GetUtcNow().ToUnixTimeMilliseconds() }, box);
        return Reply.Done();
    }, STORE_DOWN);

    Reply CheckStrike(LiveState m, int seat, Strike s)
    {
        var now = time.GetUtcNow();
        var sl = m.S[seat];
        // Every attempt counts, so a client cannot probe the checks at speed.
        bool tooFast = now - sl.LastStrike < STRIKE_GAP;
        sl.LastStrike = now;
        if (tooFast) return Reply.No(Limits.STRIKE_TOO_FAST);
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

    void StampShot(LiveState m, Stamped stamp, List<Outgoing> box)
    {
        m.R.InFlight = stamp;
        m.R.Shots.Add(stamp);
        m.Deadline = null;
        m.Warned = false;
        m.Reports = new ShotDone[2];
        ToBoth(m, Calls.ON_STAMPED, stamp, box);
        Save(m);
    }

    static void ToBoth(LiveState m, string method, object arg, List<Outgoing> box)
    {
        foreach (var sl in m.S)
            if (sl.ConnId != null) box.Add(new Outgoing(sl.ConnId, method, arg));
    }

    /// <summary>A game's end of the shot in flight (or of the racked table, shot 0): agreed when both ends are the same, settled by the arbiter when not.</summary>
    public Reply ShotDone(string connId, ShotDone d)
    {
        var bad = Limits.CheckShotDone(d);
        if (bad != null) return Reply.No(bad);
        return Do((st, box) =>
        {
            var m = MatchOf(st, connId, out int seat, out var reply);
            if (m == null) return reply;
            if (m.R.Over) return Reply.No("The match is over.");
            int pending = m.R.InFlight?.ShotNo ?? (m.Last == null ? 0 : -1);
            if (d.ShotNo != pending) return Reply.No(pending < 0 ? "No shot is in flight." : $"That end is for shot {d.ShotNo}; the shot in flight is {pending}.");
            if (m.Reports[seat] != null) return Reply.No("You have reported this shot already.");
            KeepRackSnapshot(m, seat, d);
            m.Reports[seat] = d;
            if (m.Reports[1 - seat] == null) m.FirstReportAt = time.GetUtcNow();
            else if (m.Reports[0].SameEnd(m.Reports[1])) Agree(st, m, new Agreed { End = d }, box);
            else Dispute(st, m, box);
            return Reply.Done();
        }, STORE_DOWN);
    }

    /// <summary>A rated match keeps each game's racked table for the audit; the end itself goes on without it.</summary>
    static void KeepRackSnapshot(LiveState m, int seat, ShotDone d)
    {
        if (m.R.Rated && d.ShotNo == 0 && !string.IsNullOrEmpty(d.Snapshot))
        {
            if (m.R.RackSnapshots is not { Length: 2 }) m.R.RackSnapshots = new string[2];
            m.R.RackSnapshots[seat] = d.Snapshot;
        }
        d.Snapshot = "";
    }

    void Agree(HubState st, LiveState m, Agreed a, List<Outgoing> box)
    {
        st.Agreements++;
        m.R.Ends.Add(a);
        m.R.InFlight = null;
        m.Reports = new ShotDone[2];
        m.Settling = false;
        m.Syncs = new SyncReport[2];
        var e = a.End;
        if (e.MatchOver)
        {
            ToBoth(m, Calls.ON_AGREED, a, box);
            End(m, e.Winner, EndReason.Played, box);
            return;
        }
        m.Warned = false;
        var now = time.GetUtcNow();
        if (m.R.Rules.ShotClock > 0)
        {
            m.ClockLeftMs = (long)m.ShotClock.TotalMilliseconds;
            m.Deadline = m.Connected(e.NextShooter) ? now + m.ShotClock : null;
            a.ClockMs = m.ClockLeftMs;
        }
        ToBoth(m, Calls.ON_AGREED, a, box);
        Save(m);
    }

    /// <summary>
    /// The two ends differ, or one game stayed silent: both games are asked for their sync report, and the arbiter
    /// plays the stamped shot from the base a report carries; its end is what both load.
    /// </summary>
    void Dispute(HubState st, LiveState m, List<Outgoing> box)
    {
        if (m.Settling) return;
        m.Settling = true;
        st.Disputes++;
        var reports = m.Reports;
        m.R.Disputes.Add($"shot {reports.FirstOrDefault(r => r != null)?.ShotNo}: " + string.Join(" / ", reports.Select(r => r == null ? "silent" : $"{r.Steps} steps {r.TableHash:x16} {r.MatchHash:x16}")));
        if (arbiter == null || m.R.InFlight == null)
        {
            // Without an arbiter (or before the first shot, with no agreed base) nobody can say which table is right.
            End(m, -1, EndReason.Void, box);
            return;
        }
        m.Syncs = new SyncReport[2];
        m.SyncAskedAt = time.GetUtcNow();
        m.ArbiterRunning = false;
        m.ArbiterTried = 0;
        ToBoth(m, Calls.ON_SYNC_REQUEST, m.R.InFlight.ShotNo, box);
    }

    /// <summary>A game's sync report for the shot being settled; the first that carries a base starts the arbiter.</summary>
    public Reply SyncReport(string connId, SyncReport r)
    {
        var bad = Limits.CheckSyncReport(r);
        if (bad != null) return Reply.No(bad);
        return Do((st, box) =>
        {
            var m = MatchOf(st, connId, out int seat, out var reply);
            if (m == null) return reply;
            if (!m.Settling || m.R.InFlight == null || r.ShotNo != m.R.InFlight.ShotNo) return Reply.No("No shot of yours is being settled.");
            if (m.Syncs[seat] != null) return Reply.No("You have sent this sync report already.");
            m.Syncs[seat] = r;
            TryArbiter(m);
            return Reply.Done();
        }, STORE_DOWN);
    }

    /// <summary>Runs the arbiter on the next base not tried yet; one run at a time a match.</summary>
    void TryArbiter(LiveState m)
    {
        if (m.ArbiterRunning) return;
        int seat = Enumerable.Range(0, 2).FirstOrDefault(i => m.Syncs[i] is { BaseSnapshot.Length: > 0 } && (m.ArbiterTried & (1 << i)) == 0, -1);
        if (seat < 0) return;
        m.ArbiterTried |= 1 << seat;
        m.ArbiterRunning = true;
        var record = MatchRecord.FromJson(m.R.ToJson());
        var shot = m.R.InFlight;
        var agreedBase = m.Last;
        var snapshot = m.Syncs[seat].BaseSnapshot;
        string id = m.R.Id;
        _ = Task.Run(async () =>
        {
            ArbiterAnswer answer = null;
            try { answer = await arbiter.SettleAsync(record, shot, snapshot, agreedBase, CancellationToken.None); }
            catch (Exception e) when (e is not OutOfMemoryException) { answer = null; }
            Do((st, box) =>
            {
                if (!st.Matches.TryGetValue(id, out var m2) || m2.R.Over || !m2.Settling || m2.R.InFlight?.ShotNo != shot.ShotNo) return 0;
                m2.ArbiterRunning = false;
                if (answer?.End == null || Limits.CheckShotDone(answer.End) != null || answer.End.ShotNo != shot.ShotNo)
                {
                    // That base was not the agreed table, or the arbiter failed on it: the other game's may do.
                    TryArbiter(m2);
                    return 0;
                }
                KeepSyncReport(m2, answer, seat);
                Agree(st, m2, new Agreed { End = answer.End, Resync = true, Snapshot = answer.Snapshot ?? "" }, box);
                return 0;
            }, 0);
        });
    }

    /// <summary>The dispute as the log keeps it: both ends, both trails, the arbiter's, where each game first went its own way, the base used.</summary>
    static void KeepSyncReport(LiveState m, ArbiterAnswer answer, int baseSeat)
    {
        var d = new DisputeRecord
        {
            ShotNo = answer.End.ShotNo,
            Ends = (ShotDone[])m.Reports.Clone(),
            Trails = m.Syncs.Select(s => s?.StepHashes).ToArray(),
            ArbiterTrail = answer.StepHashes ?? Array.Empty<ulong>(),
            BaseSnapshot = m.Syncs[baseSeat].BaseSnapshot,
            Outcome = $"settled by the arbiter from seat {baseSeat}'s base: {answer.End.Steps} steps {answer.End.TableHash:x16} {answer.End.MatchHash:x16}",
        };
        for (int i = 0; i < 2; i++)
        {
            var t = d.Trails[i];
            if (t == null) continue;
            int n = Math.Min(t.Length, d.ArbiterTrail.Length), k = 0;
            while (k < n && t[k] == d.ArbiterTrail[k]) k++;
            d.FirstDifferentStep[i] = k == n && t.Length == d.ArbiterTrail.Length ? -1 : k;
        }
        m.R.SyncReports.Add(d);
    }

    void End(LiveState m, int winner, EndReason reason, List<Outgoing> box)
    {
        m.R.Over = true;
        m.R.Winner = winner;
        m.R.Reason = reason;
        m.R.InFlight = null;
        m.Deadline = null;
        m.Settling = false;
        m.OverAt = time.GetUtcNow();
        foreach (var sl in m.S) sl.WantsRematch = false;
        ToBoth(m, Calls.ON_END, new MatchEnd { Winner = winner, Reason = reason }, box);
        Save(m);
        if (m.R.Rated) ratedEnded?.Invoke(MatchRecord.FromJson(m.R.ToJson()));
    }

    /// <summary>The shooter's aim, passed to the opponent; more than the stream's rate is dropped without a word.</summary>
    public void Aim(string connId, Aim a)
    {
        if (a == null || Limits.CheckAim(a) != null) return;
        Do((st, box) =>
        {
            var m = MatchOf(st, connId, out int seat, out _);
            if (m == null || !m.Aiming || m.Shooter != seat || a.ShotNo != m.NextShot) return 0;
            var sl = m.S[seat];
            var now = time.GetUtcNow();
            sl.AimTokens = Math.Min(AIMS_PER_SECOND, sl.AimTokens + (now - sl.AimAt).TotalSeconds * AIMS_PER_SECOND);
            sl.AimAt = now;
            if (sl.AimTokens < 1) return 0;
            sl.AimTokens -= 1;
            if (m.Connected(1 - seat)) box.Add(new Outgoing(m.S[1 - seat].ConnId, Calls.ON_AIM, a));
            return 0;
        }, 0);
    }

    public Reply Concede(string connId) => Do((st, box) =>
    {
        var m = MatchOf(st, connId, out int seat, out var reply);
        if (m == null) return reply;
        if (m.R.Over) return Reply.No("The match is over.");
        End(m, 1 - seat, EndReason.Conceded, box);
        return Reply.Done();
    }, STORE_DOWN);

    /// <summary>The win goes to the player who stayed, once the absent one's grace has run out.</summary>
    public Reply ClaimWin(string connId) => Do((st, box) =>
    {
        var m = MatchOf(st, connId, out int seat, out var reply);
        if (m == null) return reply;
        if (m.R.Over) return Reply.No("The match is over.");
        if (m.Connected(1 - seat)) return Reply.No("Your opponent is here.");
        if (GraceLeft(m, 1 - seat, time.GetUtcNow()) > TimeSpan.Zero) return Reply.No("Your opponent still has time to come back.");
        End(m, seat, EndReason.Claimed, box);
        return Reply.Done();
    }, STORE_DOWN);

    /// <summary>After the end, a new match with the same rules when both ask within 30 s; the other player breaks.</summary>
    public Reply Rematch(string connId) => Do((st, box) =>
    {
        var m = MatchOf(st, connId, out int seat, out var reply);
        if (m == null) return reply;
        if (!m.R.Over) return Reply.No("The match is not over.");
        if (time.GetUtcNow() - m.OverAt > REMATCH_WINDOW) return Reply.No("It is too late for a rematch.");
        if (!m.Connected(1 - seat) || !st.Conns.TryGetValue(m.S[1 - seat].ConnId, out _)) return Reply.No("Your opponent has left.");
        m.S[seat].WantsRematch = true;
        if (m.S[1 - seat].WantsRematch)
        {
            m.S[0].WantsRematch = m.S[1].WantsRematch = false;
            Start(st, st.Conns[m.S[0].ConnId], st.Conns[m.S[1].ConnId], m.R.Rules, 1 - m.R.Breaker, box, m.R.Rated);
        }
        else box.Add(new Outgoing(m.S[1 - seat].ConnId, Calls.ON_REMATCH, seat));
        return Reply.Done();
    }, STORE_DOWN);

    public Reply Chat(string connId, int phrase) => Do((st, box) =>
    {
        var m = MatchOf(st, connId, out int seat, out var reply);
        if (m == null) return reply;
        if (phrase < 0 || phrase >= Limits.CHAT_PHRASES.Length) return Reply.No("There is no such phrase.");
        var now = time.GetUtcNow();
        if (now - m.S[seat].LastChat < CHAT_GAP) return Reply.No("One phrase every two seconds.");
        m.S[seat].LastChat = now;
        ToBoth(m, Calls.ON_CHAT, new Chat { Seat = seat, Phrase = phrase }, box);
        return Reply.Done();
    }, STORE_DOWN);

    // ---- clocks ----

    /// <summary>Runs the clocks: the shot clock's warning and time foul, a silent game's end, the grace of absent players, old invites.</summary>
    public void Tick() => Do((st, box) =>
    {
        var now = time.GetUtcNow();
        foreach (var k in st.Invites.Where(kv => kv.Value.Expires <= now).Select(kv => kv.Key).ToList()) st.Invites.Remove(k);
        foreach (var k in st.WrongCodes.Where(kv => kv.Value.All(t => now - t >= TimeSpan.FromMinutes(1))).Select(kv => kv.Key).ToList()) st.WrongCodes.Remove(k);
        PairRated(st, now, box);
        foreach (var m in st.Matches.Values.ToList())
        {
            if (m.R.Over)
            {
                if (now - m.OverAt > REMATCH_WINDOW + TimeSpan.FromMinutes(1))
                {
                    st.Matches.Remove(m.R.Id);
                    logChains.TryRemove(m.R.Id, out _);
                }
                continue;
            }
            if (m.Aiming && m.Deadline is { } d)
            {
                if (!m.Warned && d - now <= TimeSpan.FromSeconds(Limits.CLOCK_WARNING_S))
                {
                    m.Warned = true;
                    ToBoth(m, Calls.ON_CLOCK, new Clock { Seat = m.Shooter, LeftMs = Math.Max(0, (long)(d - now).TotalMilliseconds), Warning = true }, box);
                }
                if (now >= d + TRIP_GRACE)
                    StampShot(m, new Stamped { ShotNo = m.NextShot, Seat = m.Shooter, TimeFoul = true, ServerTimeMs = now.ToUnixTimeMilliseconds() }, box);
            }
            if (m.Settling && !m.ArbiterRunning && now - m.SyncAskedAt >= SILENCE)
            {
                // No game sent a base the arbiter could play: the shot cannot be settled fairly.
                m.R.Disputes.Add($"shot {m.R.InFlight?.ShotNo}: no sync report settled it");
                End(m, -1, EndReason.Void, box);
                continue;
            }
            if (m.R.InFlight != null && !m.Settling && (m.Reports[0] == null) != (m.Reports[1] == null) && now - m.FirstReportAt >= SILENCE)
            {
                int silent = m.Reports[0] == null ? 0 : 1;
                // A game that is away has its grace to come back and report; one that is here and says nothing is disputed.
                if (m.Connected(silent)) Dispute(st, m, box);
            }
            for (int i = 0; i < 2; i++)
            {
                if (m.Connected(i) || m.S[i].ClaimOffered || GraceLeft(m, i, now) > TimeSpan.Zero) continue;
                m.S[i].ClaimOffered = true;
                if (m.Connected(1 - i)) box.Add(new Outgoing(m.S[1 - i].ConnId, Calls.ON_PRESENCE, new Presence { Seat = i, Connected = false, GraceLeftMs = 0, CanClaim = true }));
            }
            if (!m.Connected(0) && !m.Connected(1) && m.S[0].ClaimOffered && m.S[1].ClaimOffered) End(m, -1, EndReason.Void, box);
        }
        return 0;
    }, 0);

    // ---- the log ----

    /// <summary>Queues the match's record for the log; each write carries a version, so an older one landing late never overwrites a newer.</summary>
    void Save(LiveState m)
    {
        if (log == null) return;
        m.R.Version++;
        string json = m.R.ToJson();
        bool over = m.R.Over;
        string id = m.R.Id;
        long version = m.R.Version;
        logChains.AddOrUpdate(id, _ => Write(Task.CompletedTask), (_, prev) => Write(prev));

        Task Write(Task prev) => prev.ContinueWith(async _ =>
        {
            try { await log.SaveAsync(id, version, over, json); }
            catch (Exception e) when (e is not OutOfMemoryException) { Interlocked.Increment(ref logFailures); }
        }).Unwrap();
    }

    /// <summary>Waits for every write of the log so far (a graceful stop, and the tests).</summary>
    public Task FlushAsync() => Task.WhenAll(logChains.Values);

    /// <summary>Takes up the unfinished matches a previous run wrote; both players are away until they rejoin, each with the grace of a fresh drop.</summary>
    public async Task<int> ResumeAsync()
    {
        if (log == null) return 0;
        var records = await log.LoadUnfinishedAsync();
        return Do((st, box) =>
        {
            int n = 0;
            var now = time.GetUtcNow();
            foreach (var json in records)
            {
                MatchRecord r;
                try { r = MatchRecord.FromJson(json); }
                catch (System.Text.Json.JsonException) { continue; }
                if (r == null || r.Over || r.Seats?.Length != 2 || r.Rules == null || st.Matches.ContainsKey(r.Id)) continue;
                var m = new LiveState { R = r };
                foreach (var s in m.S) s.DropAt = now;
                if (r.Rules.ShotClock > 0) m.ClockLeftMs = (long)m.ShotClock.TotalMilliseconds;
                st.Matches[r.Id] = m;
                n++;
            }
            return n;
        }, 0);
    }
}
