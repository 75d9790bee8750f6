using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kestrovi.Online.Wire;

namespace Kestrovi.Scores.Match;

/// <summary>One seat of a match as the log keeps it: who (the player id and the hash of the install's token, never the token), and the grace used.</summary>
public sealed class SeatRecord
{
    public string PlayerId { get; set; } = "";
    public string TokenHash { get; set; } = "";
    public string Name { get; set; } = "";
    public int Avatar { get; set; }
    public string Build { get; set; } = "";
    public long GraceUsedMs { get; set; }
}

/// <summary>
/// A match as the log keeps it: enough to pick it up again after a restart (its rules, seats, seed, every stamped
/// shot and agreed end, the shot in flight) and the sync reports of its disputes.
/// </summary>
public sealed class MatchRecord
{
    public string Id { get; set; } = "";
    public MatchRules Rules { get; set; } = new();
    public SeatRecord[] Seats { get; set; } = new SeatRecord[2];
    public int Breaker { get; set; }
    public ulong Seed { get; set; }
    public List<Stamped> Shots { get; set; } = new();
    public List<Agreed> Ends { get; set; } = new();
    public Stamped InFlight { get; set; }
    public bool Over { get; set; }
    public int Winner { get; set; } = -1;
    public EndReason Reason { get; set; }
    public List<string> Disputes { get; set; } = new();
    /// <summary>The sync reports of the disputed shots: what each game and the arbiter saw, and the base it started from.</summary>
    public List<DisputeRecord> SyncReports { get; set; } = new();
    /// <summary>A rated match: its result goes to the rating boards once the audit has replayed the log.</summary>
    public bool Rated { get; set; }
    /// <summary>Rated: each game's snapshot of the racked table (base64), which the audit replays the log from.</summary>
    public string[] RackSnapshots { get; set; } = new string[2];
    /// <summary>Counts the writes of this record, so the log keeps the newest whatever order the writes land in.</summary>
    public long Version { get; set; }

    static readonly JsonSerializerOptions JSON = new(JsonSerializerDefaults.Web);
    public string ToJson() => JsonSerializer.Serialize(this, JSON);
    public static MatchRecord FromJson(string json) => JsonSerializer.Deserialize<MatchRecord>(json, JSON);

    /// <summary>What the server keeps of an install's token: its SHA-256, so a leaked log does not let anyone take a seat.</summary>
    public static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(token ?? "")));
}

/// <summary>A ball at rest, seen from above: its number (0 the cue ball) and its place on the bed.</summary>
public sealed class BallAtRest
{
    public int N { get; set; }
    public float X { get; set; }
    public float Z { get; set; }
}

/// <summary>One disputed shot as the log keeps it.</summary>
public sealed class DisputeRecord
{
    public int ShotNo { get; set; }
    public ShotDone[] Ends { get; set; } = new ShotDone[2];
    public ulong[][] Trails { get; set; } = new ulong[2][];
    public ulong[] ArbiterTrail { get; set; } = Array.Empty<ulong>();
    /// <summary>For each game, the first physics step whose digest differs from the arbiter's (-1: none; -2: no report).</summary>
    public int[] FirstDifferentStep { get; set; } = { -2, -2 };
    public string BaseSnapshot { get; set; } = "";
    public string Outcome { get; set; } = "";
}

/// <summary>What the arbiter gives back: the end both games load, its own trail, and the match at rest.</summary>
public sealed class ArbiterAnswer
{
    public ShotDone End { get; set; }
    /// <summary>The balls on the table at rest after the shot (0 the cue ball), for the match page.</summary>
    public List<BallAtRest> Balls { get; set; } = new();
    public ulong[] StepHashes { get; set; } = Array.Empty<ulong>();
    public string Snapshot { get; set; } = "";
}

/// <summary>Where matches are written: at the start, at every stamped shot and agreed end, and at the end; unfinished ones are read back at start-up.</summary>
public interface IMatchLog
{
    Task SaveAsync(string id, long version, bool finished, string record);
    Task<List<string>> LoadUnfinishedAsync();
}

/// <summary>
/// Plays a disputed shot from its stamped base (the snapshot a game sent of the last agreed end, whose table and match
/// digests must be the agreed ones) in a game of the same build, and returns its end; null when it cannot.
/// </summary>
public interface IArbiter
{
    Task<ArbiterAnswer> SettleAsync(MatchRecord match, Stamped shot, string baseSnapshot, ShotDone agreedBase, CancellationToken ct);
}

/// <summary>A message for one connection; the hub sends them in order.</summary>
public readonly record struct Outgoing(string ConnectionId, string Method, object Arg);
