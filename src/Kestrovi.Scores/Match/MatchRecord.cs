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
    /// <summary>Counts the writes of this record, so the log keeps the newest whatever order the writes land in.</summary>
    public long Version { get; set; }

    static readonly JsonSerializerOptions JSON = new(JsonSerializerDefaults.Web);
    public string ToJson() => JsonSerializer.Serialize(this, JSON);
    public static MatchRecord FromJson(string json) => JsonSerializer.Deserialize<MatchRecord>(json, JSON);

    /// <summary>What the server keeps of an install's token: its SHA-256, so a leaked log does not let anyone take a seat.</summary>
    public static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(token ?? "")));
}

/// <summary>Where matches are written: at the start, at every stamped shot and agreed end, and at the end; unfinished ones are read back at start-up.</summary>
public interface IMatchLog
{
    Task SaveAsync(string id, long version, bool finished, string record);
    Task<List<string>> LoadUnfinishedAsync();
}

/// <summary>Plays a disputed shot from its stamped base in a game of the same build and returns the end both games must load.</summary>
public interface IArbiter
{
    Task<Agreed> SettleAsync(MatchRecord match, Stamped shot, ShotDone[] reports, CancellationToken ct);
}

/// <summary>A message for one connection; the hub sends them in order.</summary>
public readonly record struct Outgoing(string ConnectionId, string Method, object Arg);
