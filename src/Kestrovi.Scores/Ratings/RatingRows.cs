namespace Kestrovi.Scores.Ratings;

/// <summary>
/// One rating: a game's board, one player id on one install (its token's hash), so a second install cannot
/// borrow a player's rating and a player id copied to another machine starts again.
/// </summary>
public sealed record RatingRow(int Game, string PlayerId, string TokenHash, string Name, double Value, double Deviation, double Volatility,
    int Matches, int Abandons, long LastMatchMs)
{
    /// <summary>The first matches of an account are provisional whatever the deviation says.</summary>
    public const int PROVISIONAL_MATCHES = 10;

    public Rating Rating => new(Value, Deviation, Volatility);
    public bool Provisional => Matches < PROVISIONAL_MATCHES || Rating.Provisional;

    public static RatingRow New(int game, string playerId, string tokenHash, string name) =>
        new(game, playerId, tokenHash, name, Glicko2.START_VALUE, Glicko2.START_DEVIATION, Glicko2.START_VOLATILITY, 0, 0, 0);
}

/// <summary>What became of a rated match's result.</summary>
public static class Verdict
{
    /// <summary>Waiting for the audit.</summary>
    public const string PENDING = "pending";
    /// <summary>The audit reached the log's final match hash: the ratings moved.</summary>
    public const string COUNTED = "counted";
    /// <summary>The audit did not reach it (or could not run): the result is kept aside and flagged, the ratings unchanged.</summary>
    public const string HELD = "held";
    /// <summary>Both players left: it counts for nobody.</summary>
    public const string VOID = "void";
}

/// <summary>A rated match as the boards keep it: who played, the result, the audit's verdict, each side's rating before and after, the whole match log.</summary>
public sealed record RatedMatchRow(string Id, int Game, string Player0, string Token0, string Name0, string Player1, string Token1, string Name1,
    int Winner, string Reason, long EndedMs, string Verdict, string Note, double? Before0, double? After0, double? Before1, double? After1, string Record)
{
    /// <summary>The audit's tables at rest, one a shot (JSON of <see cref="ShotTable"/>s); empty until audited.</summary>
    public string Tables { get; init; } = "";
}
