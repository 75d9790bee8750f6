using Kestrovi.Online.Wire;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// One online match in this game, driven between frames: the connection's messages in, the table's ends out. Both
/// seats are played the same way on both machines: every strike, the local player's too, is played only once the
/// server has stamped it, from the table both games agreed on, with the random source started afresh; the end is
/// reported once the balls rest and the referee has nothing left to do. The computer plays the local seat when asked
/// (a headless client for tests and benches); it starts thinking only once the last shot is agreed.
/// </summary>
public sealed partial class OnlinePlay
{
    readonly OnlineSession session;
    readonly MatchRules rules;
    readonly bool computerPlays;
    MainScript m;
    Task<Reply> connecting, queueing;
    MatchStart start;
    PhysicsSnapshot baseTable;
    ulong baseTableHash;
    ShotDone lastAgreed;
    Stamped inFlight;
    /// <summary>The stamped shot on this table until its end is reported.</summary>
    ShotInPlay inPlay;
    Strike held;
    bool reportedRack, waitingAgreement, computerTurn;
    readonly List<Call> calls = new();
    /// <summary>A call to the server and what it carried, to send again when the line dropped it.</summary>
    readonly record struct Call(Task<Reply> Task, Strike Strike = null, bool Again = false);
    Strike sentStrike;
    ShotDone reported;
    int lastStampedNo;
    /// <summary>An agreed end the catch-up told of before this game reached it (settled without it): taken once it does.</summary>
    Agreed caughtUpEnd;
    static readonly TimeSpan STRIKE_PACE = TimeSpan.FromMilliseconds(600);
    readonly System.Diagnostics.Stopwatch sinceStrike = System.Diagnostics.Stopwatch.StartNew();
    byte[] lastBase, base0;
    List<ulong> trail;

    public int Breaker => start?.Breaker ?? 0;
    public int LocalSeat => start?.YourSeat ?? -1;
    /// <summary>The server's name for the match, once it has started.</summary>
    public string MatchId => start?.MatchId;
    public bool Done { get; private set; }
    bool claimedForComputer;
    public string Problem { get; private set; }
    public int Agreed, Resyncs, Refused;
    public ulong FinalMatchHash;
    public MatchEnd End;

    /// <summary>A rated match: found in the rated queue, and the racked table sent with its end for the server's audit.</summary>
    readonly bool rated;
    readonly OnlineRequest request;

    /// <summary>The clocks, the opponent's line, chat and rematch as the screen shows them.</summary>
    public readonly OnlineMatchView View = new();
    /// <summary>The opponent's aim while they aim, shown on this table.</summary>
    readonly OpponentAim opponentAim = new();
    /// <summary>The aim goes about ten times a second, and only when it changed.</summary>
    public static readonly TimeSpan AIM_EVERY = TimeSpan.FromMilliseconds(100);
    readonly System.Diagnostics.Stopwatch sinceAim = System.Diagnostics.Stopwatch.StartNew();
    Aim lastAimSent;
    public MatchStart Start => start;

    public OnlinePlay(OnlineSession session, MatchRules rules, bool computerPlays, bool rated = false)
        : this(session, rated ? OnlineRequest.Rated(rules) : OnlineRequest.Quick(rules), computerPlays) { }

    public OnlinePlay(OnlineSession session, OnlineRequest request, bool computerPlays)
    {
        this.request = request;
        rated = request.Step == LobbyStep.Rated;
        this.session = session;
        rules = request.Rules;
        this.computerPlays = computerPlays;
    }

    public OnlineSession Session => session;
    public LobbyStep Step => request.Step;
    /// <summary>Connected and greeted: the lobby step has gone to the server.</summary>
    public bool Greeted => connecting is { IsCompletedSuccessfully: true } && connecting.Result.Ok;
    /// <summary>The lobby step was taken (queued, invite made, code accepted): now waiting for the opponent, or playing.</summary>
    public bool InLobby => queueing is { IsCompletedSuccessfully: true } && queueing.Result.Ok;
    /// <summary>The code of the invite this game made, for the opponent to type; empty until the server gave it.</summary>
    public string InviteCode => request.Step == LobbyStep.Create && InLobby ? queueing.Result.Code ?? "" : "";
    /// <summary>The match as the server started it (both seats' names and avatars), or null while still in the lobby.</summary>
    public MatchStart Matched => start ?? pendingStart;
    /// <summary>Consulted every frame once the match is found, before its table is racked (a screen that shows who plays
    /// whom first); null racks at once. The server's messages wait meanwhile.</summary>
    public Func<bool> MayStart;
    MatchStart pendingStart;
    /// <summary>Told once, on the first frame after the match ended, failed or was left.</summary>
    public Action<OnlinePlay> Finished;
    bool finishedTold;
    /// <summary>Left by the player before a match was found: the queue is left and nothing is a failure.</summary>
    public bool Cancelled { get; private set; }

    /// <summary>Leaves the queue or the invite before an opponent came: the server forgets this game's place.</summary>
    public void Cancel()
    {
        if (Done || start != null) return;
        Cancelled = true;
        Done = true;
        _ = session.LeaveQueue();
    }

    /// <summary>Whether the computer plays the turn now: only the local seat's, and only once its turn was agreed.</summary>
    public bool LocalComputerTurn(MainScript main) => computerPlays && computerTurn && (int)main.currentTurn == LocalSeat;

    void Fail(string why)
    {
        Problem ??= why;
        Done = true;
        // A match that went wrong has no clock left to show.
        View.StopClock();
    }

    /// <summary>Between two frames: the connection, the lobby, then the match.</summary>
    public void Frame(MainScript main)
    {
        if (Done)
        {
            if (!finishedTold)
            {
                finishedTold = true;
                Finished?.Invoke(this);
            }
            if (main != null && main.levelLoadingDone) AfterEnd(main);
            return;
        }
        if (main == null || !main.levelLoadingDone) return;
        m = main;
        if (connecting == null) connecting = OnlineDriver.ConnectWithin(session, request.ConnectTimeout);
        if (!connecting.IsCompleted) return;
        if (!connecting.Result.Ok)
        {
            Fail(connecting.Result.Reason);
            return;
        }
        if (queueing == null)
        {
            if (TRACE) Console.Error.WriteLine($"online: connected {connecting.Result.Ok} {connecting.Result.Reason}; queueing");
            queueing = request.Step switch
            {
                LobbyStep.Rated => session.RatedMatch(rules),
                LobbyStep.Create => session.CreateInvite(rules),
                LobbyStep.Join => session.JoinInvite(request.Code ?? ""),
                LobbyStep.Rejoin => session.Rejoin(request.MatchId ?? ""),
                _ => session.QuickMatch(rules),
            };
        }
        if (queueing.IsCompleted && !queueing.Result.Ok)
        {
            Fail(queueing.Result.Reason);
            return;
        }
        if (session.Closed)
        {
            Fail("the connection to the online server is lost");
            return;
        }
        foreach (var c in calls.Where(c => c.Task.IsCompleted).ToList())
        {
            calls.Remove(c);
            var r = c.Task.Result;
            if (r.Ok) continue;
            if (TRACE) Console.Error.WriteLine($"online {LocalSeat}: refused{(c.Again ? " (sent again)" : "")}: {r.Reason}");
            // Lost with the line: the catch-up after the rejoin says what the server has, and what it has not is sent again.
            if (r.Reason == OnlineSession.LOST) continue;
            // Sent again after a drop: the server may have had it all along.
            if (c.Again) continue;
            // Overtaken by the shot clock: the server stamped a time foul for that shot instead.
            if (c.Strike != null && c.Strike.ShotNo <= lastStampedNo) continue;
            if (c.Strike != null && r.Reason == Limits.STRIKE_TOO_FAST)
            {
                // A slow line can bring two strikes to the server closer together than they were sent.
                held ??= c.Strike;
                sinceStrike.Restart();
                continue;
            }
            Refused++;
            Fail("the server refused: " + r.Reason);
            return;
        }
        TakeRequests();
        if (pendingStart != null && (MayStart == null || MayStart()))
        {
            var s = pendingStart;
            pendingStart = null;
            Begin(s);
        }
        while (pendingStart == null && session.TryNext(out var e)) Take(e);
        if (Done || start == null) return;
        if (computerPlays && View.CanClaim && !claimedForComputer)
        {
            // Nobody sits at a seat the computer plays to choose between claiming and waiting: it claims.
            claimedForComputer = true;
            ClaimWin();
        }
        StreamAim();

        if (!reportedRack && m.bTossDone)
        {
            // The racked table, before anyone moves anything: shot 0.
            reportedRack = true;
            ReportEnd(Arbiter.EndOf(m, 0));
        }
        if (inFlight != null)
        {
            inPlay.BetweenFrames(m);
            if (inPlay.Ended(m))
            {
                var end = inPlay.End(m);
                inFlight = null;
                inPlay = null;
                ReportEnd(end);
            }
        }
        // The server takes a seat's strikes at most every half second; a headless game can be quicker than that.
        if (held != null && !waitingAgreement && sinceStrike.Elapsed >= STRIKE_PACE)
        {
            calls.Add(new Call(session.Strike(held), held));
            sentStrike = held;
            held = null;
            sinceStrike.Restart();
        }
    }

    static readonly bool TRACE = Environment.GetEnvironmentVariable("KESTROVI_ONLINE_TRACE") == "1";

    void Take(ServerEvent e)
    {
        if (TRACE)
        {
            var line = $"online {LocalSeat}: {e.Method} {System.Text.Json.JsonSerializer.Serialize(e.Message)}";
            Console.Error.WriteLine(line.Length > 300 ? line[..300] : line);
        }
        // A replay this player watches while they wait plays the last shot on the match's own table and puts it back
        // when it ends: whatever the server says of the match (a strike to play, an agreed end, a time foul, a
        // catch-up, the end) finds the match's own table, not the replay's.
        if (m != null && m.bReplaying && e.Message is Stamped or Online.Wire.Agreed or Online.Wire.CatchUp or MatchEnd) m.EndReplay();
        switch (e.Message)
        {
            case MatchStart s when start == null && pendingStart == null:
                if (MayStart != null && !MayStart()) pendingStart = s;
                else Begin(s);
                break;
            case Agreed a when a.End.ShotNo <= (lastAgreed?.ShotNo ?? -1):
                break;
            case Agreed a when reported == null || reported.ShotNo < a.End.ShotNo:
                if (a.Resync)
                {
                    // The arbiter settled a shot this game has not finished: its table is the one to go on from.
                    inFlight = null;
                    lastStampedNo = Math.Max(lastStampedNo, a.End.ShotNo);
                    TakeAgreed(a);
                }
                else caughtUpEnd = a;
                break;
            case Agreed a:
                TakeAgreed(a);
                break;
            case Stamped st when st.ShotNo <= lastStampedNo:
                break;
            case Stamped st:
                lastStampedNo = st.ShotNo;
                if (sentStrike != null && sentStrike.ShotNo <= st.ShotNo) sentStrike = null;
                if (held != null && held.ShotNo <= st.ShotNo) held = null;
                computerTurn = false;
                if (st.TimeFoul && lastBase != null)
                {
                    // The shooter's game moved things while its clock ran (the cue ball in hand, the spin, the
                    // computer's thinking): the foul is judged on the agreed end exactly as it was, as the arbiter does.
                    try { MatchSnapshot.FromBytes(lastBase).Restore(m, withSaveRecord: false); }
                    catch (SnapshotException x)
                    {
                        Fail("the agreed table cannot be put back for the time foul: " + x.Message);
                        return;
                    }
                }
                // Whatever crept between shots, the strike starts from the table both games agreed on.
                baseTable?.Restore();
                m.PrepareOnlineStrike(start.Seed, st.ShotNo);
                var bad = st.TimeFoul ? m.ApplyTimeFoul() : m.ApplyStrike(st.Strike, lastAgreed?.Hand);
                if (bad != null)
                {
                    Fail((st.TimeFoul ? "the time foul cannot be applied here: " : "the stamped strike cannot be played here: ") + bad);
                    return;
                }
                inFlight = st;
                inPlay = st.TimeFoul ? ShotInPlay.TimeFoul(start.Seed, st.ShotNo) : ShotInPlay.Struck(m, start.Seed, st.ShotNo);
                View.StopClock();
                opponentAim.Clear();
                m.stepTrail = trail = new List<ulong>();
                break;
            case CatchUp c:
                CatchUp(c);
                break;
            case string why when e.Method == OnlineSession.REJOIN_REFUSED:
                // Back after a drop to find the match gone: over while this game was away, or ended without it.
                ForgetKept();
                if (lastAgreed?.MatchOver == true) End = new MatchEnd { Winner = lastAgreed.Winner, Reason = EndReason.Played };
                else Problem ??= "the match could not be rejoined: " + why;
                Done = true;
                break;
            case MatchEnd end:
                ForgetKept();
                End = end;
                Done = true;
                View.StopClock();
                opponentAim.Clear();
                if (end.Reason != EndReason.Played) m.EndOnlineMatchBy(end, EndMessage(end));
                break;
            case Aim a:
                if (OpponentAiming && a.ShotNo == NextShot)
                {
                    opponentAim.Take(a);
                    View.AimsShown++;
                }
                break;
            case Clock c:
                View.Take(c);
                break;
            case Presence p when p.Seat != LocalSeat:
                View.Take(p);
                break;
            case Chat ch:
                View.Said(ch);
                break;
            case int seat when e.Method == Calls.ON_REMATCH:
                if (seat != LocalSeat) View.RematchAsked();
                break;
            case int shot when e.Method == Calls.ON_SYNC_REQUEST:
                // What this game saw of the disputed shot, and the agreed table it started from.
                calls.Add(new Call(session.SyncReport(new SyncReport { ShotNo = shot, StepHashes = trail?.ToArray() ?? Array.Empty<ulong>(), BaseSnapshot = Convert.ToBase64String(base0 ?? Array.Empty<byte>()) })));
                break;
        }
    }

    /// <summary>The match found: this game racks the server's table with the server's seed, seat 0 as player 1.</summary>
    void Begin(MatchStart s)
    {
        start = s;
        var names = s.Seats.Select(x => x.Name).ToArray();
        m.onlinePlay = this;
        m.strikeInterceptor = Intercept;
        m.Engine.MatchRandom.SetFrom(new GameRandom(s.Seed));
        m.StartOnlineMatch(new MatchRequest
        {
            Game = (GAME_MODE)(int)s.Rules.Game,
            Mode = MODE_TYPE.VS_HUMAN,
            Racks = s.Rules.Racks,
            RedsIndex = s.Rules.Game == OnlineGame.Snooker ? Array.IndexOf(Limits.REDS, s.Rules.Reds) : -1,
            Player1 = names.ElementAtOrDefault(0),
            Player2 = names.ElementAtOrDefault(1),
        });
    }

    void TakeAgreed(Agreed a)
    {
        lastAgreed = a.End;
        reported = null;
        waitingAgreement = false;
        Agreed++;
        if (a.ClockMs > 0 && !a.End.MatchOver) View.StartClock(a.End.NextShooter, a.ClockMs);
        else View.StopClock();
        if (a.Resync) Resyncs++;
        // The arbiter's end of the match's last shot has no table to load (its game-over is under way): the result is
        // what counts, and it comes with the end.
        if (a.Resync && !(a.End.MatchOver && string.IsNullOrEmpty(a.Snapshot)))
        {
            try
            {
                var bytes = Convert.FromBase64String(a.Snapshot);
                MatchSnapshot.FromBytes(bytes).Restore(m, withSaveRecord: false);
                // The arbiter's end is the base of the next shot: its sync report and a time foul start from it.
                lastBase = bytes;
            }
            catch (Exception x) when (x is SnapshotException or FormatException)
            {
                Fail("the server's table cannot be loaded: " + x.Message);
                return;
            }
            baseTable = PhysicsSnapshot.Capture(Bodies());
            baseTableHash = m.OnlineTableHash();
        }
        KeepForRejoin(a);
        if (a.End.MatchOver)
        {
            FinalMatchHash = a.End.MatchHash;
            return;
        }
        if (a.End.NextShooter == LocalSeat && computerPlays)
        {
            computerTurn = true;
            m.AIStart();
        }
    }

    IEnumerable<Rigidbody> Bodies() => m.balls.Where(b => b?.rb != null).Select(b => b.rb).Append(m.currentCueBallRBody);

    void ReportEnd(ShotDone end)
    {
        int shotNo = end.ShotNo;
        m.stepTrail = null;
        baseTable = PhysicsSnapshot.Capture(Bodies());
        baseTableHash = end.TableHash;
        // The base of the shot just ended (for its sync report), and this end, the base of the next.
        base0 = lastBase;
        lastBase = Arbiter.SnapshotAtRest(m);
        lastBaseShot = shotNo;
        if (rated && shotNo == 0) end.Snapshot = Convert.ToBase64String(lastBase);
        waitingAgreement = true;
        reported = LastReport = end;
        calls.Add(new Call(session.ShotDone(end), Again: endMayBeKnown));
        endMayBeKnown = false;
        if (caughtUpEnd?.End.ShotNo == shotNo)
        {
            var a = caughtUpEnd;
            caughtUpEnd = null;
            Take(new ServerEvent(Calls.ON_AGREED, a));
        }
    }

    /// <summary>
    /// Back on a new connection after a drop: what the server sent meanwhile went to the old one, so it is taken from
    /// the catch-up (the ends agreed, the shot in flight), and what this game sent that the server may not have had
    /// (its last end, a strike not stamped) goes again; a second copy is refused harmlessly.
    /// </summary>
    void CatchUp(CatchUp c)
    {
        if (start == null)
        {
            if (request.Step == LobbyStep.Rejoin) RejoinFrom(c);
            return;
        }
        foreach (var a in c.Ends.Where(a => a?.End != null).OrderBy(a => a.End.ShotNo)) Take(new ServerEvent(Calls.ON_AGREED, a));
        if (Done) return;
        TakeCatchUpView(c);
        if (c.InFlight != null) Take(new ServerEvent(Calls.ON_STAMPED, c.InFlight));
        if (waitingAgreement && reported != null && reported.ShotNo > (lastAgreed?.ShotNo ?? -1))
            calls.Add(new Call(session.ShotDone(reported), Again: true));
        if (sentStrike != null && sentStrike.ShotNo > lastStampedNo && held == null) held = sentStrike;
    }

    int NextShot => (lastAgreed?.ShotNo ?? 0) + 1;

    /// <summary>The clock and the opponent's line as a catch-up finds them, after a drop or on a rejoin.</summary>
    void TakeCatchUpView(CatchUp c)
    {
        if (c.Clock != null) View.Take(c.Clock);
        var other = c.Presence?.ElementAtOrDefault(1 - LocalSeat);
        if (other != null) View.SetOpponentConnected(other.Connected);
    }

    /// <summary>The last end of shot this game reported (a test's scripted opponent agrees to it).</summary>
    internal ShotDone LastReport { get; private set; }

    /// <summary>This player is to shoot and the table is theirs to aim on: the aim streams to the opponent.</summary>
    bool LocalAiming => start != null && lastAgreed != null && !lastAgreed.MatchOver && lastAgreed.NextShooter == LocalSeat
        && inFlight == null && !waitingAgreement && held == null && sentStrike == null && m.CanShowOpponentAim;

    /// <summary>The opponent is to shoot and no strike of theirs is in: their aim is shown here.</summary>
    public bool OpponentAiming => start != null && lastAgreed != null && !lastAgreed.MatchOver && lastAgreed.NextShooter != LocalSeat
        && inFlight == null && !waitingAgreement && !Done;

    void StreamAim()
    {
        if (LocalAiming && sinceAim.Elapsed >= AIM_EVERY)
        {
            var a = m.CaptureAim(NextShot);
            if (a != null && !SameAim(a, lastAimSent))
            {
                session.Aim(a);
                lastAimSent = a;
                View.AimsSent++;
                sinceAim.Restart();
            }
        }
        if (OpponentAiming && opponentAim.Has && opponentAim.ShotNo == NextShot && m.CanShowOpponentAim)
        {
            opponentAim.Current(out float yaw, out float power, out var spin, out var place);
            m.ShowOpponentAim(yaw, power, spin, opponentAim.InHand ? place : null);
        }
    }

    static bool SameAim(Aim a, Aim b) => b != null && a.ShotNo == b.ShotNo && a.RotX == b.RotX && a.RotY == b.RotY && a.RotZ == b.RotZ && a.RotW == b.RotW
        && a.Power == b.Power && a.SpinX == b.SpinX && a.SpinY == b.SpinY && a.InHand == b.InHand && a.PlaceX == b.PlaceX && a.PlaceZ == b.PlaceZ;

    // ---- the player's own requests ----

    readonly record struct Request(Task<Reply> Task, bool Rematch);

    readonly List<Request> asked = new();

    /// <summary>Gives the match up: the opponent wins at once, on both games.</summary>
    public void Concede()
    {
        if (start != null && !Done) asked.Add(new Request(session.Concede(), false));
    }

    /// <summary>Takes the win from an opponent whose grace to come back ran out.</summary>
    public void ClaimWin()
    {
        if (start != null && !Done && View.CanClaim) asked.Add(new Request(session.ClaimWin(), false));
    }

    /// <summary>Asks for a new match with the same rules once this one is over; it starts when both have asked.</summary>
    public void AskRematch()
    {
        if (End == null || View.AskedRematch) return;
        View.AskedRematch = true;
        View.RematchRefusal = null;
        asked.Add(new Request(session.Rematch(), true));
    }

    /// <summary>Says one of the fixed phrases to the opponent.</summary>
    public void Say(int phrase)
    {
        if (start != null && phrase >= 0 && phrase < Limits.CHAT_PHRASES.Length) asked.Add(new Request(session.Chat(phrase), false));
    }

    void TakeRequests()
    {
        for (int i = asked.Count - 1; i >= 0; i--)
        {
            var q = asked[i];
            if (!q.Task.IsCompleted) continue;
            asked.RemoveAt(i);
            var r = q.Task.Result;
            if (r.Ok) continue;
            if (q.Rematch)
            {
                // The game-over screen is up: the refusal is said on it, under the button that asked.
                View.AskedRematch = false;
                View.RematchRefusal = r.Reason;
            }
            else View.Refusal = r.Reason;
        }
    }

    string EndMessage(MatchEnd end) => end.Reason switch
    {
        EndReason.Conceded => end.Winner == LocalSeat ? "Your opponent conceded: you win!" : "You conceded the match.",
        EndReason.Claimed => end.Winner == LocalSeat ? "You claimed the win." : "Your opponent claimed the win.",
        _ => "The match is void: nobody wins.",
    };

    /// <summary>
    /// After the end: the phrases still said, a rematch asked for, and the rematch's start, which begins the new match
    /// on this table from the start (the other player breaks).
    /// </summary>
    void AfterEnd(MainScript main)
    {
        if (End == null || session.Closed) return;
        m = main;
        TakeRequests();
        while (session.TryNext(out var e))
        {
            switch (e.Message)
            {
                case Chat ch:
                    View.Said(ch);
                    break;
                case int seat when e.Method == Calls.ON_REMATCH:
                    if (seat != LocalSeat) View.RematchAsked();
                    break;
                case MatchStart s:
                    Restart();
                    Take(new ServerEvent(Calls.ON_START, s));
                    return;
            }
        }
    }

    void Restart()
    {
        start = null;
        baseTable = null;
        baseTableHash = 0;
        lastAgreed = null;
        inFlight = null;
        inPlay = null;
        held = sentStrike = null;
        reported = null;
        caughtUpEnd = null;
        reportedRack = waitingAgreement = computerTurn = false;
        lastStampedNo = 0;
        lastBase = base0 = null;
        trail = null;
        lastAimSent = null;
        opponentAim.Clear();
        calls.Clear();
        End = null;
        FinalMatchHash = 0;
        Done = false;
        finishedTold = false;
        pendingStart = null;
        View.Reset();
    }

    /// <summary>A stamped shot is on this table and its end not yet reported: the table is the match's, not a replay's.</summary>
    public bool ShotOnTable => inFlight != null;

    /// <summary>Nothing for this game to do but wait for the server (the run may rest a moment between frames).</summary>
    public bool Waiting => start == null || waitingAgreement || (inFlight == null && !computerTurn);

    /// <summary>Whether the local player may strike now: their turn by the last agreed end, and nothing of theirs on its way.</summary>
    public bool LocalMayStrike => start != null && !Done && lastAgreed != null && !lastAgreed.MatchOver && lastAgreed.NextShooter == LocalSeat
        && !waitingAgreement && inFlight == null && held == null && sentStrike == null;

    bool Intercept(float power)
    {
        // A stroke made out of turn (the opponent's shot, or one already on its way) is swallowed: the server would refuse it.
        if (!LocalMayStrike) return true;
        held = m.CaptureStrike(power, (lastAgreed?.ShotNo ?? 0) + 1, baseTableHash, lastAgreed != null && lastAgreed.Hand != HandArea.None);
        return true;
    }
}
