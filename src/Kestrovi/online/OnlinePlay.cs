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
public sealed class OnlinePlay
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
    ShotRecord inFlightRecord;
    Strike held;
    bool reportedRack, waitingAgreement, computerTurn;
    readonly List<Task<Reply>> calls = new();
    static readonly TimeSpan STRIKE_PACE = TimeSpan.FromMilliseconds(600);
    readonly System.Diagnostics.Stopwatch sinceStrike = System.Diagnostics.Stopwatch.StartNew();
    byte[] lastBase, base0;
    List<ulong> trail;

    public int Breaker => start?.Breaker ?? 0;
    public int LocalSeat => start?.YourSeat ?? -1;
    public bool Done { get; private set; }
    public string Problem { get; private set; }
    public int Agreed, Resyncs, Refused;
    public ulong FinalMatchHash;
    public MatchEnd End;

    public OnlinePlay(OnlineSession session, MatchRules rules, bool computerPlays)
    {
        this.session = session;
        this.rules = rules;
        this.computerPlays = computerPlays;
    }

    /// <summary>Whether the computer plays the turn now: only the local seat's, and only once its turn was agreed.</summary>
    public bool LocalComputerTurn(MainScript main) => computerPlays && computerTurn && (int)main.currentTurn == LocalSeat;

    void Fail(string why)
    {
        Problem ??= why;
        Done = true;
    }

    /// <summary>Between two frames: the connection, the lobby, then the match.</summary>
    public void Frame(MainScript main)
    {
        if (Done || main == null || !main.levelLoadingDone) return;
        m = main;
        if (connecting == null) connecting = session.ConnectAsync();
        if (!connecting.IsCompleted) return;
        if (!connecting.Result.Ok)
        {
            Fail(connecting.Result.Reason);
            return;
        }
        if (queueing == null)
        {
            if (TRACE) Console.Error.WriteLine($"online: connected {connecting.Result.Ok} {connecting.Result.Reason}; queueing");
            queueing = session.QuickMatch(rules);
        }
        if (queueing.IsCompleted && !queueing.Result.Ok)
        {
            Fail(queueing.Result.Reason);
            return;
        }
        foreach (var c in calls.Where(c => c.IsCompleted).ToList())
        {
            calls.Remove(c);
            if (c.Result.Ok) continue;
            Refused++;
            Fail("the server refused: " + c.Result.Reason);
            return;
        }
        while (session.TryNext(out var e)) Take(e);
        if (Done || start == null) return;

        if (!reportedRack && m.bTossDone)
        {
            // The racked table, before anyone moves anything: shot 0.
            reportedRack = true;
            ReportEnd(0);
        }
        if (inFlight != null && Arbiter.Ended(m, inFlightRecord))
        {
            int shot = inFlight.ShotNo;
            inFlight = null;
            ReportEnd(shot);
        }
        // The server takes a seat's strikes at most every half second; a headless game can be quicker than that.
        if (held != null && !waitingAgreement && sinceStrike.Elapsed >= STRIKE_PACE)
        {
            calls.Add(session.Strike(held));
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
        switch (e.Message)
        {
            case MatchStart s when start == null:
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
                break;
            case Agreed a:
                lastAgreed = a.End;
                waitingAgreement = false;
                Agreed++;
                if (a.Resync)
                {
                    Resyncs++;
                    try
                    {
                        MatchSnapshot.FromBytes(Convert.FromBase64String(a.Snapshot)).Restore(m, withSaveRecord: false);
                    }
                    catch (Exception x) when (x is SnapshotException or FormatException)
                    {
                        Fail("the server's table cannot be loaded: " + x.Message);
                        return;
                    }
                    baseTable = PhysicsSnapshot.Capture(Bodies());
                    baseTableHash = m.OnlineTableHash();
                }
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
                break;
            case Stamped st:
                computerTurn = false;
                // Whatever crept between shots, the strike starts from the table both games agreed on.
                baseTable?.Restore();
                m.PrepareOnlineStrike(start.Seed, st.ShotNo);
                if (st.TimeFoul)
                {
                    Fail("a time foul is not played by this build");
                    return;
                }
                var bad = m.ApplyStrike(st.Strike, lastAgreed?.Hand);
                if (bad != null)
                {
                    Fail("the stamped strike cannot be played here: " + bad);
                    return;
                }
                inFlight = st;
                inFlightRecord = m.recordingShot;
                m.stepTrail = trail = new List<ulong>();
                break;
            case MatchEnd end:
                End = end;
                Done = true;
                break;
            case int shot when e.Method == Calls.ON_SYNC_REQUEST:
                // What this game saw of the disputed shot, and the agreed table it started from.
                calls.Add(session.SyncReport(new SyncReport { ShotNo = shot, StepHashes = trail?.ToArray() ?? Array.Empty<ulong>(), BaseSnapshot = Convert.ToBase64String(base0 ?? Array.Empty<byte>()) }));
                break;
        }
    }

    IEnumerable<Rigidbody> Bodies() => m.balls.Where(b => b?.rb != null).Select(b => b.rb).Append(m.currentCueBallRBody);

    void ReportEnd(int shotNo)
    {
        m.stepTrail = null;
        var end = Arbiter.EndOf(m, shotNo);
        baseTable = PhysicsSnapshot.Capture(Bodies());
        baseTableHash = end.TableHash;
        // The base of the shot just ended (for its sync report), and this end, the base of the next.
        base0 = lastBase;
        lastBase = Arbiter.SnapshotAtRest(m);
        waitingAgreement = true;
        calls.Add(session.ShotDone(end));
    }

    /// <summary>Nothing for this game to do but wait for the server (the run may rest a moment between frames).</summary>
    public bool Waiting => start == null || waitingAgreement || (inFlight == null && !computerTurn);

    bool Intercept(float power)
    {
        held = m.CaptureStrike(power, (lastAgreed?.ShotNo ?? 0) + 1, baseTableHash, lastAgreed != null && lastAgreed.Hand != HandArea.None);
        return true;
    }
}
