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
public sealed class MatchRules
{
    public OnlineGame Game { get; set; }
    public int Racks { get; set; } = 1;
    public int Reds { get; set; }
    public int ShotClock { get; set; } = Limits.DEFAULT_SHOT_CLOCK;

    public bool SameGameAs(MatchRules o) => o != null && Game == o.Game && Racks == o.Racks && Reds == o.Reds;
}

/// <summary>The first message of every connection: which build and which player, and the install's token.</summary>
public sealed class Hello
{
    public int Protocol { get; set; } = Limits.PROTOCOL;
    /// <summary>The build's identity; only equal builds are paired, since the physics must match to the bit.</summary>
    public string Build { get; set; } = "";
    public string PlayerId { get; set; } = "";
    /// <summary>The install's random token (hex); the server keeps only its hash.</summary>
    public string Token { get; set; } = "";
    public string Name { get; set; } = "";
    public int Avatar { get; set; }
}

/// <summary>The server's answer to a request: done, or refused with a reason the game shows as it is.</summary>
public sealed class Reply
{
    public bool Ok { get; set; }
    public string Reason { get; set; } = "";
    /// <summary>An invite's code, or on Hello the code of this player's unfinished match (empty when none).</summary>
    public string Code { get; set; } = "";

    public static Reply Done(string code = "") => new() { Ok = true, Code = code ?? "" };
    public static Reply No(string reason) => new() { Ok = false, Reason = reason };
}

public sealed class SeatInfo
{
    public string PlayerId { get; set; } = "";
    public string Name { get; set; } = "";
    public int Avatar { get; set; }
    public bool Connected { get; set; }
}

/// <summary>Both players are in: the rules, the seats (0 and 1), the receiver's own seat, who breaks, the seed both games rack with.</summary>
public sealed class MatchStart
{
    public string MatchId { get; set; } = "";
    public MatchRules Rules { get; set; } = new();
    public SeatInfo[] Seats { get; set; } = Array.Empty<SeatInfo>();
    public int YourSeat { get; set; }
    public int Breaker { get; set; }
    public ulong Seed { get; set; }
}

/// <summary>The shooter's aim while aiming, passed on to the opponent (about 10 a second).</summary>
public sealed class Aim
{
    public int ShotNo { get; set; }
    public uint RotX { get; set; }
    public uint RotY { get; set; }
    public uint RotZ { get; set; }
    public uint RotW { get; set; } = Bits.Of(1f);
    public uint Power { get; set; }
    public uint SpinX { get; set; }
    public uint SpinY { get; set; }
    public bool InHand { get; set; }
    public uint PlaceX { get; set; }
    public uint PlaceZ { get; set; }
}

/// <summary>
/// A strike: the shot's number, the hash of the table it starts from, the cue ball's place when in hand, the cue's
/// rotation (a quaternion about the vertical only), the power (0..1] and the tip's offset (inside the unit disc).
/// The shooter's frozen first-contact prediction travels as a digest both games compare.
/// </summary>
public sealed class Strike
{
    public int ShotNo { get; set; }
    public ulong BaseHash { get; set; }
    public bool InHand { get; set; }
    public uint PlaceX { get; set; }
    public uint PlaceY { get; set; }
    public uint PlaceZ { get; set; }
    public uint RotX { get; set; }
    public uint RotY { get; set; }
    public uint RotZ { get; set; }
    public uint RotW { get; set; } = Bits.Of(1f);
    public uint Power { get; set; }
    public uint SpinX { get; set; }
    public uint SpinY { get; set; }
    public ulong Prediction { get; set; }
}

/// <summary>A shot the server accepted, sent to both: the strike (or a time foul in its place), whose it is, and when.</summary>
public sealed class Stamped
{
    public int ShotNo { get; set; }
    public int Seat { get; set; }
    /// <summary>The shooter ran out of time: no strike, both games apply the time foul instead.</summary>
    public bool TimeFoul { get; set; }
    public Strike Strike { get; set; }
    public long ServerTimeMs { get; set; }
}

/// <summary>
/// A game's end of a shot (shot 0 is the racked table before the break): the physics steps it took, the hashes of the
/// table and of the match, and in plain fields what the referee decided.
/// </summary>
public sealed class ShotDone
{
    public int ShotNo { get; set; }
    public int Steps { get; set; }
    public ulong TableHash { get; set; }
    public ulong MatchHash { get; set; }
    public int NextShooter { get; set; }
    public HandArea Hand { get; set; }
    public int Score0 { get; set; }
    public int Score1 { get; set; }
    public int Racks0 { get; set; }
    public int Racks1 { get; set; }
    public bool RackOver { get; set; }
    public bool MatchOver { get; set; }
    /// <summary>The winning seat once the match is over, else -1.</summary>
    public int Winner { get; set; } = -1;
    /// <summary>Shot 0 of a rated match only: the racked table's match snapshot (base64), for the server's audit of the whole match.</summary>
    public string Snapshot { get; set; } = "";

    /// <summary>Two ends agree when the games reached the same table and match; the plain fields follow from the hashes.</summary>
    public bool SameEnd(ShotDone o) => o != null && ShotNo == o.ShotNo && Steps == o.Steps && TableHash == o.TableHash && MatchHash == o.MatchHash
        && NextShooter == o.NextShooter && Hand == o.Hand && Score0 == o.Score0 && Score1 == o.Score1 && Racks0 == o.Racks0 && Racks1 == o.Racks1
        && RackOver == o.RackOver && MatchOver == o.MatchOver && Winner == o.Winner;
}

/// <summary>The end both games (or the arbiter) reached; the table it leaves is the next shot's base, the clock starts for the next shooter.</summary>
public sealed class Agreed
{
    public ShotDone End { get; set; }
    /// <summary>True when the two games differed and this is the arbiter's end: load it at rest.</summary>
    public bool Resync { get; set; }
    /// <summary>The arbiter's snapshot of the match at rest (base64), only with Resync.</summary>
    public string Snapshot { get; set; } = "";
    /// <summary>The next shooter's time in milliseconds, 0 with no shot clock.</summary>
    public long ClockMs { get; set; }
}

/// <summary>
/// A game's sync report when the two ends of a shot differ: the table's digest after every physics step of the shot,
/// and the match snapshot (base64) of the last agreed end, which the shot started from, for the arbiter to play it again.
/// </summary>
public sealed class SyncReport
{
    public int ShotNo { get; set; }
    public ulong[] StepHashes { get; set; } = Array.Empty<ulong>();
    public string BaseSnapshot { get; set; } = "";
}

/// <summary>The shot clock: the shooter's time left; sent when a turn starts and at the warning.</summary>
public sealed class Clock
{
    public int Seat { get; set; }
    public long LeftMs { get; set; }
    public bool Warning { get; set; }
}

/// <summary>The opponent's connection: absent, the grace left for this drop, and whether the win may now be claimed.</summary>
public sealed class Presence
{
    public int Seat { get; set; }
    public bool Connected { get; set; }
    public long GraceLeftMs { get; set; }
    public bool CanClaim { get; set; }
}

public sealed class Chat
{
    public int Seat { get; set; }
    public int Phrase { get; set; }
}

public sealed class MatchEnd
{
    public int Winner { get; set; } = -1;
    public EndReason Reason { get; set; }
}

/// <summary>What a game needs to pick a match up again after a drop or a restart: the start, every shot stamped, every end agreed.</summary>
public sealed class CatchUp
{
    public MatchStart Start { get; set; }
    public Stamped[] Shots { get; set; } = Array.Empty<Stamped>();
    public Agreed[] Ends { get; set; } = Array.Empty<Agreed>();
    /// <summary>The stamped shot whose end is not agreed yet, or null.</summary>
    public Stamped InFlight { get; set; }
    public SeatInfo[] Presence { get; set; } = Array.Empty<SeatInfo>();
    public Clock Clock { get; set; }
}

/// <summary>A player's rating on one game's board, as the online menu shows it: rounded, "?" beside it while provisional.</summary>
public sealed class GameRating
{
    public OnlineGame Game { get; set; }
    public int Value { get; set; }
    public bool Provisional { get; set; } = true;
    public int Matches { get; set; }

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
