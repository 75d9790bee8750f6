using Kestrovi.Online.Wire;

namespace Kestrovi;

/// <summary>How this game looks for its online match: a quick or rated queue, an invite of its own, a friend's code, or a match it left unfinished.</summary>
public enum LobbyStep { Quick, Rated, Create, Join, Rejoin }

/// <summary>The lobby step and what it needs: the rules (queues and invites), the typed code (join), the match's id (rejoin).</summary>
public sealed class OnlineRequest
{
    public LobbyStep Step { get; init; }
    public MatchRules Rules { get; init; }
    public string Code { get; init; }
    public string MatchId { get; init; }
    /// <summary>How long the connection may take before the server counts as unreachable: an address that swallows the
    /// connection without an answer would otherwise keep the waiting screen up for as long as the system's own timeout.</summary>
    public TimeSpan ConnectTimeout { get; init; } = DEFAULT_CONNECT_TIMEOUT;
    public static readonly TimeSpan DEFAULT_CONNECT_TIMEOUT = TimeSpan.FromSeconds(20);

    public static OnlineRequest Quick(MatchRules rules) => new() { Step = LobbyStep.Quick, Rules = rules };
    public static OnlineRequest Rated(MatchRules rules) => new() { Step = LobbyStep.Rated, Rules = rules };
    public static OnlineRequest Create(MatchRules rules) => new() { Step = LobbyStep.Create, Rules = rules };
    public static OnlineRequest Join(string code) => new() { Step = LobbyStep.Join, Code = code };
    public static OnlineRequest Rejoin(string matchId) => new() { Step = LobbyStep.Rejoin, MatchId = matchId };
}
