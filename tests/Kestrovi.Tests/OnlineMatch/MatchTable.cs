using System.Collections.Concurrent;
using System.Net;
using Kestrovi.Online.Wire;
using Kestrovi.Scores.Match;
using Microsoft.Extensions.Time.Testing;

namespace Kestrovi.Tests.OnlineMatch;

/// <summary>
/// The match service with a fake clock, a log in memory (or a real store) and an arbiter the test scripts; two
/// scripted players "a" and "b" that speak only the protocol, and every message the service sent, per connection.
/// </summary>
public sealed class MatchTable : IDisposable
{
    public const string BUILD = "test-build";
    public readonly FakeTimeProvider Time = new(new DateTimeOffset(2027, 1, 2, 12, 0, 0, TimeSpan.Zero));
    public readonly MemoryLog Log;
    public readonly ScriptedArbiter Arbiter = new();
    public readonly MatchService Service;
    public readonly ConcurrentQueue<Outgoing> Sent = new();

    public MatchTable(IMatchLog log = null, bool arbiter = true, IHubStateStore state = null, IArbiter realArbiter = null, Action<MatchRecord> ratedEnded = null)
    {
        Log = log as MemoryLog ?? (log == null ? new MemoryLog() : null);
        Service = new MatchService(Time, log ?? Log, realArbiter ?? (arbiter ? Arbiter : null), list => { foreach (var o in list) Sent.Enqueue(o); }, state, ratedEnded);
    }

    public void Dispose() => Service.Dispose();

    public static string Id(char c) => new string(c, 10);
    public static string Token(char c) => new string(c, 32);

    public Reply Hello(string conn, char who, string build = BUILD, string token = null, string address = "10.0.0.1") =>
        Service.Hello(conn, IPAddress.Parse(address), new Hello { Build = build, PlayerId = Id(char.ToUpperInvariant(who)), Token = token ?? Token(who is 'a' or 'A' ? 'a' : 'b'), Name = "Player " + who, Avatar = 2 });

    /// <summary>The messages of one method sent to one connection, oldest first.</summary>
    public List<T> Got<T>(string conn, string method) => Sent.Where(o => o.ConnectionId == conn && o.Method == method).Select(o => (T)o.Arg).ToList();

    public T Last<T>(string conn, string method) => Got<T>(conn, method).LastOrDefault();

    /// <summary>Two players greeted and paired by an invite of <paramref name="rules"/>; the racked table is agreed unless asked not to. Returns the breaker's connection.</summary>
    public string Start(MatchRules rules = null, bool agreeRack = true)
    {
        Assert.True(Hello("a", 'a').Ok);
        Assert.True(Hello("b", 'b').Ok);
        var inv = Service.CreateInvite("a", rules ?? new MatchRules());
        Assert.True(inv.Ok, inv.Reason);
        var join = Service.JoinInvite("b", inv.Code.ToLowerInvariant());
        Assert.True(join.Ok, join.Reason);
        var start = Last<MatchStart>("a", Calls.ON_START);
        if (agreeRack)
        {
            Assert.True(Service.ShotDone("a", End(0, start.Breaker)).Ok);
            Assert.True(Service.ShotDone("b", End(0, start.Breaker)).Ok);
        }
        return start.Breaker == 0 ? "a" : "b";
    }

    public static string Other(string conn) => conn == "a" ? "b" : "a";
    public static int SeatOf(string conn) => conn == "a" ? 0 : 1;

    public static ShotDone End(int shotNo, int next, ulong table = 0, HandArea hand = HandArea.None) =>
        new() { ShotNo = shotNo, Steps = shotNo * 100, TableHash = table == 0 ? 0x1000UL + (ulong)shotNo : table, MatchHash = 0xABC0UL + (ulong)shotNo, NextShooter = next, Hand = hand };

    public static Strike StrikeFor(int shotNo, ulong baseHash)
    {
        float half = MathF.Sqrt(0.5f);
        return new Strike { ShotNo = shotNo, BaseHash = baseHash, RotY = Bits.Of(half), RotW = Bits.Of(half), Power = Bits.Of(0.6f) };
    }

    /// <summary>One whole shot: the strike stamped, both ends agreed on <paramref name="next"/> shooting next.</summary>
    public void PlayShot(string shooter, int shotNo, int next, HandArea hand = HandArea.None)
    {
        Time.Advance(TimeSpan.FromSeconds(1));
        var r = Service.Strike(shooter, StrikeFor(shotNo, 0x1000UL + (ulong)(shotNo - 1)));
        Assert.True(r.Ok, r.Reason);
        Assert.True(Service.ShotDone("a", End(shotNo, next, hand: hand)).Ok);
        Assert.True(Service.ShotDone("b", End(shotNo, next, hand: hand)).Ok);
    }
}

public sealed class MemoryLog : IMatchLog
{
    public readonly ConcurrentDictionary<string, (bool finished, string record)> Rows = new();
    public int Writes;
    public Task SaveAsync(string id, long version, bool finished, string record)
    {
        Interlocked.Increment(ref Writes);
        Rows[id] = (finished, record);
        return Task.CompletedTask;
    }
    public Task<List<string>> LoadUnfinishedAsync() => Task.FromResult(Rows.Values.Where(r => !r.finished).Select(r => r.record).ToList());
}

/// <summary>An arbiter that answers what the test tells it (null: it cannot play that base), and remembers what it was asked.</summary>
public sealed class ScriptedArbiter : IArbiter
{
    public Func<Stamped, string, ArbiterAnswer> Answer = (s, _) => new ArbiterAnswer { End = MatchTable.End(s.ShotNo, 1 - s.Seat, 0x7777), StepHashes = new ulong[] { 1, 2, 4 }, Snapshot = "c25hcHNob3Q=" };
    public readonly ConcurrentQueue<(Stamped shot, string snapshot, ShotDone agreedBase)> Asked = new();

    public Task<ArbiterAnswer> SettleAsync(MatchRecord match, Stamped shot, string baseSnapshot, ShotDone agreedBase, CancellationToken ct)
    {
        Asked.Enqueue((shot, baseSnapshot, agreedBase));
        return Task.FromResult(Answer(shot, baseSnapshot));
    }
}
