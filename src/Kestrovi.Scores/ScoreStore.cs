using System.Data.Common;

namespace Kestrovi.Scores;

/// <summary>
/// Where the boards live: one record per game and player, holding the best score, the name, the order in which
/// players reached their best (earlier wins a tie) and the hash of the install token the record was made with, if
/// any. Every query is parameterised. The store keeps nothing in memory between requests, so any number of
/// servers can share one database.
/// </summary>
public abstract partial class ScoreStore : IAsyncDisposable
{
    public abstract string Description { get; }

    /// <summary>Applies the numbered schema migrations the database has not had yet (a new database gets them all).</summary>
    public abstract Task CreateSchemaAsync(CancellationToken ct = default);

    /// <summary>The schema's version after <see cref="CreateSchemaAsync"/>.</summary>
    public int SchemaVersion { get; protected set; }

    /// <summary>
    /// Keeps the better of the stored and the sent score. A record made with an install token takes the sent name and
    /// accepts nothing without the same token (false: nothing changed); a record made without one keeps its first name,
    /// since anyone could claim it. A token is bound only when the record is made: binding one later would let anyone
    /// who got there first take over a player's name.
    /// </summary>
    public abstract Task<bool> SubmitAsync(Submission s, CancellationToken ct = default);

    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    public async Task<List<ScoreRow>> TopAsync(int gameId, int count, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT uid, name, score FROM scores WHERE game_id = @g ORDER BY score DESC, reached ASC LIMIT @n";
        Add(cmd, "@g", gameId);
        Add(cmd, "@n", count);
        var rows = new List<ScoreRow>(count);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) rows.Add(new ScoreRow(r.GetString(0), r.GetString(1), r.GetInt32(2)));
        return rows;
    }

    /// <summary>The player's exact place: one more than the number of players with a better score or the same score reached earlier.</summary>
    public async Task<PlayerRank?> RankAsync(int gameId, string uid, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = """
            SELECT me.name, me.score,
                   (SELECT COUNT(*) FROM scores o
                     WHERE o.game_id = me.game_id AND (o.score > me.score OR (o.score = me.score AND o.reached < me.reached))) + 1
            FROM scores me WHERE me.game_id = @g AND me.uid = @u
            """;
        Add(cmd, "@g", gameId);
        Add(cmd, "@u", uid);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new PlayerRank(r.GetInt64(2), uid, r.GetString(0), r.GetInt32(1));
    }

    /// <summary>Every player's stored score on one board (for the load bench's count of lost writes).</summary>
    public async Task<Dictionary<string, int>> AllScoresAsync(int gameId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT uid, score FROM scores WHERE game_id = @g";
        Add(cmd, "@g", gameId);
        var all = new Dictionary<string, int>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) all[r.GetString(0)] = r.GetInt32(1);
        return all;
    }

    /// <summary>Writes an online match's record over its last one (the match log: one row a match).</summary>
    public abstract Task SaveMatchAsync(string id, long version, bool finished, string record, CancellationToken ct = default);

    /// <summary>The records of the online matches not finished yet, for a restarted server to take up.</summary>
    public async Task<List<string>> UnfinishedMatchesAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT record FROM online_matches WHERE finished = 0";
        var all = new List<string>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) all.Add(r.GetString(0));
        return all;
    }

    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT 1";
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct)) == 1;
    }

    protected static void Add(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }

    protected static void AddSubmission(DbCommand cmd, Submission s)
    {
        Add(cmd, "@g", s.GameId);
        Add(cmd, "@u", s.Uid);
        Add(cmd, "@n", s.Name);
        Add(cmd, "@s", s.Score);
        Add(cmd, "@t", (object)s.TokenHash ?? DBNull.Value);
    }

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
