/*
 * Keeps player ratings and rated matches in the ratings and rated_matches tables.
 * AddRatedMatchAsync inserts a match, SettleRatedMatchAsync later moves it off the pending verdict
 * and upserts the ratings it changed, and SaveRatingAsync upserts a rating on its own. Every
 * public method opens its own connection through OpenAsync and disposes it on return, so calls
 * share nothing but the database. Values are bound by parameter name but read back by column
 * position, so the two column lists, the VALUES clauses and the readers have to change together.
 */
using System.Data.Common;
using Kestrovi.Scores.Ratings;

namespace Kestrovi.Scores;

// The ratings and rated matches (schema migration 2); every query parameterised, the same SQL on both stores.
public abstract partial class ScoreStore
{
    /// <summary>
    /// The order is a contract: ReadRatings takes these by position, 0 (game_id) to 9
    /// (last_match_ms), and both ratings upserts list their VALUES in the same order.
    /// </summary>
    const string RATING_COLUMNS = "game_id, player_id, token_hash, name, value, deviation, volatility, matches, abandons, last_match_ms";
    /// <summary>
    /// ReadMatches takes these by position, 0 (id) to 18 (tables), and the insert in
    /// AddRatedMatchAsync lists its VALUES in the same order. A column added in the middle shifts
    /// every ordinal after it.
    /// </summary>
    const string MATCH_COLUMNS = "id, game_id, player0, token0, name0, player1, token1, name1, winner, reason, ended_ms, verdict, note, before0, after0, before1, after1, record, tables";

    /// <summary>
    /// Gives null when the player has no rating in this game under this token hash. The three
    /// columns are the conflict key of the upserts, so at most one row matches; SingleOrDefault
    /// would throw on a second.
    /// </summary>
    public async Task<RatingRow> RatingAsync(int game, string playerId, string tokenHash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT {RATING_COLUMNS} FROM ratings WHERE game_id = @g AND player_id = @p AND token_hash = @t";
        Add(cmd, "@g", game);
        Add(cmd, "@p", playerId);
        Add(cmd, "@t", tokenHash);
        return (await ReadRatings(cmd, ct)).SingleOrDefault();
    }

    /// <summary>Every rating of a player id (one a game and install).</summary>
    public async Task<List<RatingRow>> RatingsOfAsync(string playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        // The same player id can hold several rows in one game, one for each token hash; within a
        // game the row with the most matches comes first.
        cmd.CommandText = $"SELECT {RATING_COLUMNS} FROM ratings WHERE player_id = @p ORDER BY game_id, matches DESC";
        Add(cmd, "@p", playerId);
        return await ReadRatings(cmd, ct);
    }

    /// <summary>A game's rating board: the best <paramref name="count"/> among the settled ratings (deviation and matches both past provisional).</summary>
    public async Task<List<RatingRow>> RatingBoardAsync(int game, int count, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        // Both limits are inclusive, so a deviation of exactly PROVISIONAL_ABOVE still makes the
        // board. Equal values fall back to player_id, which keeps their order the same from one
        // call to the next.
        cmd.CommandText = $"SELECT {RATING_COLUMNS} FROM ratings WHERE game_id = @g AND deviation <= @d AND matches >= @m ORDER BY value DESC, player_id LIMIT @n";
        Add(cmd, "@g", game);
        Add(cmd, "@d", Glicko2.PROVISIONAL_ABOVE);
        Add(cmd, "@m", RatingRow.PROVISIONAL_MATCHES);
        Add(cmd, "@n", count);
        return await ReadRatings(cmd, ct);
    }

    /// <summary>Writes a rated match as it ended, once: a match already there (a second server, a retry) is left as it is.</summary>
    public async Task<bool> AddRatedMatchAsync(RatedMatchRow m, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = $"INSERT INTO rated_matches ({MATCH_COLUMNS}) VALUES (@i, @g, @p0, @t0, @n0, @p1, @t1, @n1, @w, @r, @e, @v, @note, @b0, @a0, @b1, @a1, @rec, @tables) ON CONFLICT (id) DO NOTHING";
        AddMatch(cmd, m);
        // An insert that meets an existing id affects 0 rows, so true means this call wrote the
        // match and false means it was already there.
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>
    /// Moves a pending match to its verdict and, when counted, writes both new ratings, in one transaction: a match
    /// counts at most once, and never half.
    /// </summary>
    public async Task<bool> SettleRatedMatchAsync(string id, string verdict, string note, RatingRow[] after, double?[] before, CancellationToken ct = default, string tables = "")
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        // The test on the pending verdict is what makes settling happen once: a second call for
        // the same id finds the verdict already changed, updates 0 rows and stops before it
        // touches a rating.
        cmd.CommandText = "UPDATE rated_matches SET verdict = @v, note = @note, tables = @tables, before0 = @b0, after0 = @a0, before1 = @b1, after1 = @a1 WHERE id = @i AND verdict = @pending";
        Add(cmd, "@v", verdict);
        Add(cmd, "@note", note);
        Add(cmd, "@tables", tables ?? "");
        // A null array stores NULL in its two columns, as does a null entry. An array that is
        // given needs at least two entries, player 0 first. The cast to object lets DBNull.Value
        // stand in for an empty double?, since ADO.NET wants DBNull for SQL NULL.
        Add(cmd, "@b0", (object)before?[0] ?? DBNull.Value);
        Add(cmd, "@a0", (object)after?[0]?.Value ?? DBNull.Value);
        Add(cmd, "@b1", (object)before?[1] ?? DBNull.Value);
        Add(cmd, "@a1", (object)after?[1]?.Value ?? DBNull.Value);
        Add(cmd, "@i", id);
        Add(cmd, "@pending", Verdict.PENDING);
        // No row changed means the id is unknown or the match is no longer pending; the caller
        // gets false for both and the ratings stay as they were.
        if (await cmd.ExecuteNonQueryAsync(ct) != 1)
        {
            await tx.RollbackAsync(ct);
            return false;
        }
        // A null array writes no rating, and a null entry leaves that one player's rating alone
        // while the other's is still written.
        foreach (var r in after ?? Array.Empty<RatingRow>())
        {
            if (r == null) continue;
            cmd.Parameters.Clear();
            cmd.CommandText = $"""
                INSERT INTO ratings ({RATING_COLUMNS}) VALUES (@g, @p, @t, @n, @val, @dev, @vol, @m, @ab, @last)
                ON CONFLICT (game_id, player_id, token_hash) DO UPDATE SET name = excluded.name, value = excluded.value, deviation = excluded.deviation,
                    volatility = excluded.volatility, matches = excluded.matches, abandons = excluded.abandons, last_match_ms = excluded.last_match_ms
                """;
            AddRating(cmd, r);
            await cmd.ExecuteNonQueryAsync(ct);
        }
        // Until this commit neither the verdict nor a rating is kept: an exception above leaves by
        // way of the transaction's disposal, which rolls it back, and the match stays pending.
        await tx.CommitAsync(ct);
        return true;
    }

    /// <summary>Writes one rating as it is (an abandon counted on a match that moved no rating).</summary>
    public async Task SaveRatingAsync(RatingRow r, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = $"""
            INSERT INTO ratings ({RATING_COLUMNS}) VALUES (@g, @p, @t, @n, @val, @dev, @vol, @m, @ab, @last)
            ON CONFLICT (game_id, player_id, token_hash) DO UPDATE SET name = excluded.name, value = excluded.value, deviation = excluded.deviation,
                volatility = excluded.volatility, matches = excluded.matches, abandons = excluded.abandons, last_match_ms = excluded.last_match_ms
            """;
        AddRating(cmd, r);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Gives null when no match has this id.
    /// </summary>
    public async Task<RatedMatchRow> RatedMatchAsync(string id, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT {MATCH_COLUMNS} FROM rated_matches WHERE id = @i";
        Add(cmd, "@i", id);
        return (await ReadMatches(cmd, ct)).SingleOrDefault();
    }

    /// <summary>A player's last rated matches, newest first.</summary>
    public async Task<List<RatedMatchRow>> MatchesOfAsync(string playerId, int count, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        // The player may sit on either side of the match. Matches that ended in the same
        // millisecond are ordered by id, so the cut at the limit does not vary between calls.
        cmd.CommandText = $"SELECT {MATCH_COLUMNS} FROM rated_matches WHERE player0 = @p OR player1 = @p ORDER BY ended_ms DESC, id LIMIT @n";
        Add(cmd, "@p", playerId);
        Add(cmd, "@n", count);
        return await ReadMatches(cmd, ct);
    }

    /// <summary>
    /// Binds the names both ratings upserts use; a new column needs its parameter here, its place
    /// in their VALUES and its line in their DO UPDATE lists.
    /// </summary>
    static void AddRating(DbCommand cmd, RatingRow r)
    {
        Add(cmd, "@g", r.Game);
        Add(cmd, "@p", r.PlayerId);
        Add(cmd, "@t", r.TokenHash);
        Add(cmd, "@n", r.Name);
        Add(cmd, "@val", r.Value);
        Add(cmd, "@dev", r.Deviation);
        Add(cmd, "@vol", r.Volatility);
        Add(cmd, "@m", r.Matches);
        Add(cmd, "@ab", r.Abandons);
        Add(cmd, "@last", r.LastMatchMs);
    }

    static void AddMatch(DbCommand cmd, RatedMatchRow m)
    {
        Add(cmd, "@i", m.Id);
        Add(cmd, "@g", m.Game);
        Add(cmd, "@p0", m.Player0);
        Add(cmd, "@t0", m.Token0);
        Add(cmd, "@n0", m.Name0);
        Add(cmd, "@p1", m.Player1);
        Add(cmd, "@t1", m.Token1);
        Add(cmd, "@n1", m.Name1);
        Add(cmd, "@w", m.Winner);
        Add(cmd, "@r", m.Reason);
        Add(cmd, "@e", m.EndedMs);
        Add(cmd, "@v", m.Verdict);
        Add(cmd, "@note", m.Note);
        // The four rating columns may be empty: boxing a double? without a value gives null, which
        // is turned into DBNull so that the column holds NULL.
        Add(cmd, "@b0", (object)m.Before0 ?? DBNull.Value);
        Add(cmd, "@a0", (object)m.After0 ?? DBNull.Value);
        Add(cmd, "@b1", (object)m.Before1 ?? DBNull.Value);
        Add(cmd, "@a1", (object)m.After1 ?? DBNull.Value);
        Add(cmd, "@rec", m.Record);
        Add(cmd, "@tables", m.Tables ?? "");
    }

    static async Task<List<RatingRow>> ReadRatings(DbCommand cmd, CancellationToken ct)
    {
        var rows = new List<RatingRow>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // The ordinals follow RATING_COLUMNS, so the command must have selected exactly that list.
        // With no rows the result is an empty list, not null.
        while (await r.ReadAsync(ct))
            rows.Add(new RatingRow(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetDouble(4), r.GetDouble(5), r.GetDouble(6),
                r.GetInt32(7), r.GetInt32(8), r.GetInt64(9)));
        return rows;
    }

    static async Task<List<RatedMatchRow>> ReadMatches(DbCommand cmd, CancellationToken ct)
    {
        var rows = new List<RatedMatchRow>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // GetDouble throws on NULL, so the columns that may be empty, 13 to 16 (before0, after0,
        // before1, after1), are tested first and come back as null.
        double? D(int i) => r.IsDBNull(i) ? null : r.GetDouble(i);
        while (await r.ReadAsync(ct))
            rows.Add(new RatedMatchRow(r.GetString(0), r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7),
                r.GetInt32(8), r.GetString(9), r.GetInt64(10), r.GetString(11), r.GetString(12), D(13), D(14), D(15), D(16), r.GetString(17))
            { Tables = r.GetString(18) });
        return rows;
    }
}
