using System.Text.Json;
using System.Text.Json.Serialization;
using Kestrovi.Online.Wire;

namespace Kestrovi.Scores.Match;

/// <summary>
/// Everything the match hub knows between two calls: the connections that greeted it, the invites, the quick-match
/// queue, the live matches and the wrong codes per address. Plain data, so one server keeps it in memory and several
/// keep it where all of them reach it (<see cref="IHubStateStore"/>).
/// </summary>
public sealed class HubState
{
    public Dictionary<string, ConnState> Conns { get; set; } = new();
    public Dictionary<string, InviteState> Invites { get; set; } = new();
    public List<string> Queue { get; set; } = new();
    /// <summary>The rated queue, in the order players joined it.</summary>
    public List<Ratings.RatedTicket> RatedQueue { get; set; } = new();
    public Dictionary<string, LiveState> Matches { get; set; } = new();
    public Dictionary<string, List<DateTimeOffset>> WrongCodes { get; set; } = new();
    public int Disputes { get; set; }
    public int Agreements { get; set; }

    static readonly JsonSerializerOptions JSON = new(JsonSerializerDefaults.Web);
    public string ToJson() => JsonSerializer.Serialize(this, JSON);
    public static HubState FromJson(string json) => string.IsNullOrEmpty(json) ? new HubState() : JsonSerializer.Deserialize<HubState>(json, JSON);
}

public sealed class ConnState
{
    public string Id { get; set; } = "";
    public string Address { get; set; } = "";
    public Hello Hello { get; set; }
    public string TokenHash { get; set; } = "";
    public string MatchId { get; set; }
    public int Seat { get; set; } = -1;
    public MatchRules Queued { get; set; }
}

public sealed class InviteState
{
    public string Code { get; set; } = "";
    public string Host { get; set; } = "";
    public MatchRules Rules { get; set; }
    public DateTimeOffset Expires { get; set; }
}

public sealed class SeatState
{
    /// <summary>The connection that holds the seat, or null while the player is away.</summary>
    public string ConnId { get; set; }
    public DateTimeOffset DropAt { get; set; }
    public bool ClaimOffered { get; set; }
    public DateTimeOffset LastStrike { get; set; } = DateTimeOffset.MinValue;
    public DateTimeOffset LastChat { get; set; } = DateTimeOffset.MinValue;
    public double AimTokens { get; set; } = MatchService.AIMS_PER_SECOND;
    public DateTimeOffset AimAt { get; set; }
    public bool WantsRematch { get; set; }
}

/// <summary>A live match: its record, the seats, the clock, the ends reported for the shot in flight.</summary>
public sealed class LiveState
{
    public MatchRecord R { get; set; }
    public SeatState[] S { get; set; } = { new(), new() };
    public ShotDone[] Reports { get; set; } = new ShotDone[2];
    public DateTimeOffset FirstReportAt { get; set; }
    /// <summary>The two ends differed: the sync reports are asked for and the arbiter settles the shot.</summary>
    public bool Settling { get; set; }
    public SyncReport[] Syncs { get; set; } = new SyncReport[2];
    public DateTimeOffset SyncAskedAt { get; set; }
    public bool ArbiterRunning { get; set; }
    /// <summary>The seats whose base snapshot the arbiter has tried (bit 0, bit 1).</summary>
    public int ArbiterTried { get; set; }
    /// <summary>The shooter's deadline while the clock runs; null while it stands (no clock, a shot in flight, the shooter away).</summary>
    public DateTimeOffset? Deadline { get; set; }
    public long ClockLeftMs { get; set; }
    public bool Warned { get; set; }
    public DateTimeOffset OverAt { get; set; }

    [JsonIgnore] public ShotDone Last => R.Ends.Count > 0 ? R.Ends[^1].End : null;
    /// <summary>Shot 0 is the racked table both games must agree on before the break.</summary>
    [JsonIgnore] public int NextShot => Last == null ? 0 : Last.ShotNo + 1;
    [JsonIgnore] public bool Aiming => Last != null && R.InFlight == null && !R.Over;
    [JsonIgnore] public int Shooter => Last?.NextShooter ?? R.Breaker;
    [JsonIgnore] public TimeSpan ShotClock => TimeSpan.FromSeconds(R.Rules.ShotClock);
    public bool Connected(int seat) => S[seat].ConnId != null;
}

/// <summary>Where the hub's state lives: each call reads it, changes it and writes it back, one call at a time across every server.</summary>
public interface IHubStateStore
{
    T Update<T>(Func<HubState, T> change);
}

/// <summary>One server on its own: the state in memory behind a lock.</summary>
public sealed class MemoryHubState : IHubStateStore
{
    readonly object gate = new();
    readonly HubState state = new();

    public T Update<T>(Func<HubState, T> change)
    {
        lock (gate) return change(state);
    }
}
