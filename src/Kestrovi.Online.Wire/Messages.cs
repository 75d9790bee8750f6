using MessagePack;

namespace Kestrovi.Online.Wire;

// The messages of an online match, shared by the game, the server and the tests. Every float crosses as the 32-bit
// pattern of its value (a uint field, see Bits), so a value arrives bit for bit whatever the text protocol does with
// numbers; hashes are 64-bit patterns (ulong). The server checks everything a client sends with Limits before it acts.

/// <summary>The four games, numbered as the game numbers them.</summary>
public enum OnlineGame { EightBall = 0, NineBall = 1, Snooker = 2, UkEightBall = 3 }

/// <summary>Where the cue ball in hand may be put down, as the shot that gave it decided: the D of snooker reaches the
/// baulk line, UK eight-ball's stops at the line through its centre.</summary>
public enum HandArea { None = 0, Anywhere = 1, BehindHeadString = 2, D = 3, HalfD = 4 }

/// <summary>How a match ended.</summary>
public enum EndReason { Played = 0, Conceded = 1, Claimed = 2, Void = 3 }

/// <summary>What a match is: the game, best of 1, 3 or 5 racks, the reds of a snooker frame (0 in pool), the shot clock in seconds (0 for none).</summary>
[MessagePackObject]
public sealed class MatchRules
{
    [Key(0)]
    public OnlineGame Game { get; set; }
    [Key(1)]
    public int Racks { get; set; } = 1;
    [Key(2)]
    public int Reds { get; set; }
    [Key(3)]
    public int ShotClock { get; set; } = Limits.DEFAULT_SHOT_CLOCK;

    public bool SameGameAs(MatchRules o) => o != null && Game == o.Game && Racks == o.Racks && Reds == o.Reds;
}

/// <summary>The first message of every connection: which build and which player, and the install's token.</summary>
[MessagePackObject]
public sealed class Hello
{
    [Key(0)]
    public int Protocol { get; set; } = Limits.PROTOCOL;
    /// <summary>The build's identity; only equal builds are paired, since the physics must match to the bit.</summary>
    [Key(1)]
    public string Build { get; set; } = "";
    [Key(2)]
    public string PlayerId { get; set; } = "";
    /// <summary>The install's random token (hex); the server keeps only its hash.</summary>
    [Key(3)]
    public string Token { get; set; } = "";
    [Key(4)]
    public string Name { get; set; } = "";
    [Key(5)]
    public int Avatar { get; set; }
}

/// <summary>The server's answer to a request: done, or refused with a reason the game shows as it is.</summary>
[MessagePackObject]
public sealed class Reply
{
    [Key(0)]
    public bool Ok { get; set; }
    [Key(1)]
    public string Reason { get; set; } = "";
    /// <summary>An invite's code, or on Hello the code of this player's unfinished match (empty when none).</summary>
    [Key(2)]
    public string Code { get; set; } = "";

    public static Reply Done(string code = "") => new() { Ok = true, Code = code ?? "" };
    public static Reply No(string reason) => new() { Ok = false, Reason = reason };
}

[MessagePackObject]
public sealed class SeatInfo
{
    [Key(0)]
    public string PlayerId { get; set; } = "";
    [Key(1)]
    public string Name { get; set; } = "";
    [Key(2)]
    public int Avatar { get; set; }
    [Key(3)]
    public bool Connected { get; set; }
}

/// <summary>Both players are in: the rules, the seats (0 and 1), the receiver's own seat, who breaks, the seed both games rack with.</summary>
[MessagePackObject]
public sealed class MatchStart
{
    [Key(0)]
    public string MatchId { get; set; } = "";
    [Key(1)]
    public MatchRules Rules { get; set; } = new();
    [Key(2)]
    public SeatInfo[] Seats { get; set; } = Array.Empty<SeatInfo>();
    [Key(3)]
    public int YourSeat { get; set; }
    [Key(4)]
    public int Breaker { get; set; }
    [Key(5)]
    public ulong Seed { get; set; }
}

/// <summary>The shooter's aim while aiming, passed on to the opponent (about 10 a second).</summary>
[MessagePackObject]
public sealed class Aim
{
    [Key(0)]
    public int ShotNo { get; set; }
    [Key(1)]
    public uint RotX { get; set; }
    [Key(2)]
    public uint RotY { get; set; }
    [Key(3)]
    public uint RotZ { get; set; }
    [Key(4)]
    public uint RotW { get; set; } = Bits.Of(1f);
    [Key(5)]
    public uint Power { get; set; }
    [Key(6)]
    public uint SpinX { get; set; }
    [Key(7)]
    public uint SpinY { get; set; }
    [Key(8)]
    public bool InHand { get; set; }
    [Key(9)]
    public uint PlaceX { get; set; }
    [Key(10)]
    public uint PlaceZ { get; set; }
}

/// <summary>
/// A strike: the shot's number, the hash of the table it starts from, the cue ball's place when in hand, the cue's
/// rotation (a quaternion about the vertical only), the power (0..1] and the tip's offset (inside the unit disc).
/// The shooter's frozen first-contact prediction travels as a digest both games compare.
/// </summary>
[MessagePackObject]
public sealed class Strike
{
    [Key(0)]
    public int ShotNo { get; set; }
    [Key(1)]
    public ulong BaseHash { get; set; }
    [Key(2)]
    public bool InHand { get; set; }
    [Key(3)]
    public uint PlaceX { get; set; }
    [Key(4)]
    public uint PlaceY { get; set; }
    [Key(5)]
    public uint PlaceZ { get; set; }
    [Key(6)]
    public uint RotX { get; set; }
    [Key(7)]
    public uint RotY { get; set; }
    [Key(8)]
    public uint RotZ { get; set; }
    [Key(9)]
    public uint RotW { get; set; } = Bits.Of(1f);
    [Key(10)]
    public uint Power { get; set; }
    [Key(11)]
    public uint SpinX { get; set; }
    [Key(12)]
    public uint SpinY { get; set; }
    [Key(13)]
    public ulong Prediction { get; set; }
}

/// <summary>A shot the server accepted, sent to both: the strike (or a time foul in its place), whose it is, and when.</summary>
[MessagePackObject]
public sealed class Stamped
{
    [Key(0)]
    public int ShotNo { get; set; }
    [Key(1)]
    public int Seat { get; set; }
    /// <summary>The shooter ran out of time: no strike, both games apply the time foul instead.</summary>
    [Key(2)]
    public bool TimeFoul { get; set; }
    [Key(3)]
    public Strike Strike { get; set; }
    [Key(4)]
    public long ServerTimeMs { get; set; }
}

/// <summary>
/// A game's end of a shot (shot 0 is the racked table before the break): the physics steps it took, the hashes of the
/// table and of the match, and in plain fields what the referee decided.
/// </summary>
[MessagePackObject]
public sealed class ShotDone
{
    [Key(0)]
    public int ShotNo { get; set; }
    [Key(1)]
    public int Steps { get; set; }
    [Key(2)]
    public ulong TableHash { get; set; }
    [Key(3)]
    public ulong MatchHash { get; set; }
    [Key(4)]
    public int NextShooter { get; set; }
    [Key(5)]
    public HandArea Hand { get; set; }
    [Key(6)]
    public int Score0 { get; set; }
    [Key(7)]
    public int Score1 { get; set; }
    [Key(8)]
    public int Racks0 { get; set; }
    [Key(9)]
    public int Racks1 { get; set; }
    [Key(10)]
    public bool RackOver { get; set; }
    [Key(11)]
    public bool MatchOver { get; set; }
    /// <summary>The winning seat once the match is over, else -1.</summary>
    [Key(12)]
    public int Winner { get; set; } = -1;
    /// <summary>Shot 0 of a rated match only: the racked table's match snapshot (base64), for the server's audit of the whole match.</summary>
    [Key(13)]
    public string Snapshot { get; set; } = "";

    /// <summary>Two ends agree when the games reached the same table and match; the plain fields follow from the hashes.</summary>
    public bool SameEnd(ShotDone o) => o != null && ShotNo == o.ShotNo && Steps == o.Steps && TableHash == o.TableHash && MatchHash == o.MatchHash
        && NextShooter == o.NextShooter && Hand == o.Hand && Score0 == o.Score0 && Score1 == o.Score1 && Racks0 == o.Racks0 && Racks1 == o.Racks1
        && RackOver == o.RackOver && MatchOver == o.MatchOver && Winner == o.Winner;
}

/// <summary>The end both games (or the arbiter) reached; the table it leaves is the next shot's base, the clock starts for the next shooter.</summary>
[MessagePackObject]
public sealed class Agreed
{
    [Key(0)]
    public ShotDone End { get; set; }
    /// <summary>True when the two games differed and this is the arbiter's end: load it at rest.</summary>
    [Key(1)]
    public bool Resync { get; set; }
    /// <summary>The arbiter's snapshot of the match at rest (base64), only with Resync.</summary>
    [Key(2)]
    public string Snapshot { get; set; } = "";
    /// <summary>The next shooter's time in milliseconds, 0 with no shot clock.</summary>
    [Key(3)]
    public long ClockMs { get; set; }
}

/// <summary>
/// A game's sync report when the two ends of a shot differ: the table's digest after every physics step of the shot,
/// and the match snapshot (base64) of the last agreed end, which the shot started from, for the arbiter to play it again.
/// </summary>
[MessagePackObject]
public sealed class SyncReport
{
    [Key(0)]
    public int ShotNo { get; set; }
    [Key(1)]
    public ulong[] StepHashes { get; set; } = Array.Empty<ulong>();
    [Key(2)]
    public string BaseSnapshot { get; set; } = "";
}

/// <summary>The shot clock: the shooter's time left; sent when a turn starts and at the warning.</summary>
[MessagePackObject]
public sealed class Clock
{
    [Key(0)]
    public int Seat { get; set; }
    [Key(1)]
    public long LeftMs { get; set; }
    [Key(2)]
    public bool Warning { get; set; }
}

/// <summary>The opponent's connection: absent, the grace left for this drop, and whether the win may now be claimed.</summary>
[MessagePackObject]
public sealed class Presence
{
    [Key(0)]
    public int Seat { get; set; }
    [Key(1)]
    public bool Connected { get; set; }
    [Key(2)]
    public long GraceLeftMs { get; set; }
    [Key(3)]
    public bool CanClaim { get; set; }
}

[MessagePackObject]
public sealed class Chat
{
    [Key(0)]
    public int Seat { get; set; }
    [Key(1)]
    public int Phrase { get; set; }
}

[MessagePackObject]
public sealed class MatchEnd
{
    [Key(0)]
    public int Winner { get; set; } = -1;
    [Key(1)]
    public EndReason Reason { get; set; }
}

/// <summary>What a game needs to pick a match up again after a drop or a restart: the start, every shot stamped, every end agreed.</summary>
[MessagePackObject]
public sealed class CatchUp
{
    [Key(0)]
    public MatchStart Start { get; set; }
    [Key(1)]
    public Stamped[] Shots { get; set; } = Array.Empty<Stamped>();
    [Key(2)]
    public Agreed[] Ends { get; set; } = Array.Empty<Agreed>();
    /// <summary>The stamped shot whose end is not agreed yet, or null.</summary>
    [Key(3)]
    public Stamped InFlight { get; set; }
    [Key(4)]
    public SeatInfo[] Presence { get; set; } = Array.Empty<SeatInfo>();
    [Key(5)]
    public Clock Clock { get; set; }
}

/// <summary>A player's rating on one game's board, as the online menu shows it: rounded, "?" beside it while provisional.</summary>
[MessagePackObject]
public sealed class GameRating
{
    [Key(0)]
    public OnlineGame Game { get; set; }
    [Key(1)]
    public int Value { get; set; }
    [Key(2)]
    public bool Provisional { get; set; } = true;
    [Key(3)]
    public int Matches { get; set; }

    [IgnoreMember]
    public string Shown => Value.ToString(System.Globalization.CultureInfo.InvariantCulture) + (Provisional ? "?" : "");
}

/// <summary>The hub's method names, the same on both ends.</summary>
public static class Calls
{
    public const string PATH = "/v1/match";
    // client to server
    public const string HELLO = "Hello", CREATE_INVITE = "CreateInvite", JOIN_INVITE = "JoinInvite", QUICK_MATCH = "QuickMatch", LEAVE_QUEUE = "LeaveQueue";
    public const string SYNC_REPORT = "SyncReport", ON_SYNC_REQUEST = "OnSyncRequest";
    /// <summary>Join the rated queue of a game and match length (a <see cref="MatchRules"/>).</summary>
    public const string RATED_MATCH = "RatedMatch";
    /// <summary>This seat's rating on each game's board (a <see cref="GameRating"/>[]; empty when the boards cannot be read).</summary>
    public const string MY_RATINGS = "MyRatings";
    public const string AIM = "Aim", STRIKE = "Strike", SHOT_DONE = "ShotDone", CONCEDE = "Concede", CLAIM_WIN = "ClaimWin", REMATCH = "Rematch", CHAT = "Chat", REJOIN = "Rejoin";
    // server to client
    public const string ON_START = "OnStart", ON_AIM = "OnAim", ON_STAMPED = "OnStamped", ON_REFUSED = "OnRefused", ON_AGREED = "OnAgreed", ON_CLOCK = "OnClock";
    public const string ON_PRESENCE = "OnPresence", ON_CHAT = "OnChat", ON_END = "OnEnd", ON_CATCH_UP = "OnCatchUp", ON_REMATCH = "OnRematch";
}
