/*
 * Keeps leaderboard scores, online match records and the rating tables in PostgreSQL. The
 * constructor turns the connection string, with pool defaults filled in where it sets none, into
 * one data source, and the methods below borrow connections from it and return them by disposing
 * them. CreateSchemaAsync has to run before the writes, since it creates the tables they use.
 * SubmitAsync and SaveMatchAsync settle conflicts inside a single upsert, so servers writing the
 * same row at once need no lock of their own.
 */
using System.Data.Common;
using Npgsql;

namespace Kestrovi.Scores;

/// <summary>
/// The boards in PostgreSQL, for several servers behind a load balancer; the database orders concurrent writes.
/// Each server's pool is small by default (<see cref="DEFAULT_POOL"/> connections, idle ones closed after
/// <see cref="DEFAULT_IDLE_SECONDS"/> s) so that several servers fit under PostgreSQL's own limit of 100; a busy
/// server queues its requests for a connection instead of opening more. The connection string may set its own.
/// </summary>
public sealed class PostgresScoreStore : ScoreStore
{
    /// <summary>
    /// Applies only when the connection string names no maximum pool size; five servers at 20
    /// already add up to 100 connections.
    /// </summary>
    public const int DEFAULT_POOL = 20;
    public const int DEFAULT_IDLE_SECONDS = 10;
    /// <summary>How long a request waits for a connection (to open, or to be free in a full pool) before it is answered 503.</summary>
    public const int DEFAULT_WAIT_SECONDS = 5;

    readonly NpgsqlDataSource source;
    readonly string description;

    public PostgresScoreStore(string connectionString)
    {
        NpgsqlConnectionStringBuilder b;
        // A malformed string becomes a ScoresStartException, the type Program catches to print one
        // line and exit instead of crashing with a stack trace.
        try { b = new NpgsqlConnectionStringBuilder(connectionString); }
        catch (ArgumentException e) { throw new ScoresStartException("the PostgreSQL connection string is not valid: " + e.Message); }
        // Only where, never who with which password: the description is logged.
        description = $"PostgreSQL {b.Host}:{b.Port}/{b.Database}";
        // The plain builder lists just the keys the operator wrote, while the Npgsql builder also
        // answers with its own defaults, so only this one can tell a chosen value from an unset
        // one. Spaces and case are dropped, so "Maximum Pool Size" becomes "maximumpoolsize" and
        // matches the names tested below.
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString }.Keys.Cast<string>()
            .Select(k => k.Replace(" ", "").ToLowerInvariant()).ToHashSet();
        if (!given.Contains("maximumpoolsize") && !given.Contains("maxpoolsize")) b.MaxPoolSize = DEFAULT_POOL;
        if (!given.Contains("connectionidlelifetime"))
        {
            b.ConnectionIdleLifetime = DEFAULT_IDLE_SECONDS;
            // Idle connections are closed only when the pruning timer fires, so its interval must
            // not exceed the idle lifetime. With a lifetime of 10 s the interval is capped at 5 s;
            // a shorter one already set is kept.
            b.ConnectionPruningInterval = Math.Min(b.ConnectionPruningInterval, DEFAULT_IDLE_SECONDS / 2);
        }
        if (!given.Contains("timeout")) b.Timeout = DEFAULT_WAIT_SECONDS;
        // Npgsql rejects a minimum above the maximum. An operator who sets only a minimum of 30
        // would collide with the default maximum of 20, so the minimum drops to 20.
        if (b.MinPoolSize > b.MaxPoolSize) b.MinPoolSize = b.MaxPoolSize;
        PoolSize = b.MaxPoolSize;
        ConnectionStringForTests = b.ConnectionString;
        source = NpgsqlDataSource.Create(b.ConnectionString);
    }

    public override string Description => description;
    /// <summary>The connection string in use, defaults added (it may hold a password: never log it).</summary>
    internal string ConnectionStringForTests { get; }
    /// <summary>The most connections this server opens to the database.</summary>
    public int PoolSize { get; }

    /// <summary>
    /// The caller owns the open connection and must dispose it, or its place in the pool stays
    /// taken.
    /// </summary>
    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

    /// <summary>
    /// Brings the schema up to date by handing the migrator the steps in MIGRATIONS and a callback
    /// that takes the lock, then records the version it returns in SchemaVersion.
    /// </summary>
    public override async Task CreateSchemaAsync(CancellationToken ct = default)
    {
        await using var c = await source.OpenConnectionAsync(ct);
        // Servers starting together take turns, so two of them never apply the same step.
        SchemaVersion = await SchemaMigrator.MigrateAsync(c, MIGRATIONS, async (cmd, t) =>
        {
            // The lock belongs to the transaction the command runs in and is released when that
            // ends, so there is no unlock call. The number must be the same on all servers, or
            // they would not wait for each other.
            cmd.CommandText = "SELECT pg_advisory_xact_lock(725034)";
            await cmd.ExecuteNonQueryAsync(t);
        }, ct);
    }

    /// <summary>
    /// Step 1 uses IF NOT EXISTS throughout, so it also passes on a database that already holds
    /// those tables. Steps 2 and 3 do not, and fail if applied twice; a schema change therefore
    /// goes in as a new numbered step, not as an edit to one that databases have already run.
    /// </summary>
    static readonly Migration[] MIGRATIONS =
    {
        Migration.Sql(1, "leaderboard and match log", """
            CREATE SEQUENCE IF NOT EXISTS scores_reached_seq;
            CREATE TABLE IF NOT EXISTS scores (
                game_id    integer     NOT NULL,
                uid        text        NOT NULL,
                name       text        NOT NULL,
                score      integer     NOT NULL,
                reached    bigint      NOT NULL,
                updated_at timestamptz NOT NULL DEFAULT now(),
                PRIMARY KEY (game_id, uid)
            );
            CREATE INDEX IF NOT EXISTS scores_rank ON scores (game_id, score DESC, reached);
            CREATE TABLE IF NOT EXISTS online_matches (
                id         text        NOT NULL PRIMARY KEY,
                version    bigint      NOT NULL,
                finished   integer     NOT NULL,
                record     text        NOT NULL,
                updated_at timestamptz NOT NULL DEFAULT now()
            );
            CREATE INDEX IF NOT EXISTS online_matches_open ON online_matches (finished);
            ALTER TABLE scores ADD COLUMN IF NOT EXISTS token_hash text;
            """),
        Migration.Sql(2, "ratings and rated matches", """
            CREATE TABLE ratings (
                game_id       integer          NOT NULL,
                player_id     text             NOT NULL,
                token_hash    text             NOT NULL,
                name          text             NOT NULL,
                value         double precision NOT NULL,
                deviation     double precision NOT NULL,
                volatility    double precision NOT NULL,
                matches       integer          NOT NULL,
                abandons      integer          NOT NULL,
                last_match_ms bigint           NOT NULL,
                PRIMARY KEY (game_id, player_id, token_hash)
            );
            CREATE INDEX ratings_board ON ratings (game_id, value DESC);
            CREATE TABLE rated_matches (
                id          text             NOT NULL PRIMARY KEY,
                game_id     integer          NOT NULL,
                player0     text             NOT NULL,
                token0      text             NOT NULL,
                name0       text             NOT NULL,
                player1     text             NOT NULL,
                token1      text             NOT NULL,
                name1       text             NOT NULL,
                winner      integer          NOT NULL,
                reason      text             NOT NULL,
                ended_ms    bigint           NOT NULL,
                verdict     text             NOT NULL,
                note        text             NOT NULL,
                before0     double precision,
                after0      double precision,
                before1     double precision,
                after1      double precision,
                record      text             NOT NULL
            );
            CREATE INDEX rated_matches_p0 ON rated_matches (player0, ended_ms DESC);
            CREATE INDEX rated_matches_p1 ON rated_matches (player1, ended_ms DESC);
            CREATE INDEX rated_matches_verdict ON rated_matches (verdict);
            """),
        Migration.Sql(3, "each rated shot's table at rest", "ALTER TABLE rated_matches ADD COLUMN tables text NOT NULL DEFAULT ''"),
    };

    /// <summary>
    /// Returns true when the row was inserted or updated, even if the best score did not rise, and
    /// false when the stored token hash differs from the submitted one.
    /// </summary>
    public override async Task<bool> SubmitAsync(Submission s, CancellationToken ct = default)
    {
        await using var c = await source.OpenConnectionAsync(ct);
        await using var cmd = c.CreateCommand();
        // With 500 stored, a matching token and a submitted 400 update the name but keep 500 and
        // its reached number. An equal score keeps the older number too, so whoever got there
        // first stays ahead in the (score DESC, reached) order. A row without a token hash keeps
        // its name and stays without one, though its score can still rise. The sequence may skip
        // numbers; only their order counts.
        cmd.CommandText = """
            INSERT INTO scores (game_id, uid, name, score, reached, token_hash)
            VALUES (@g, @u, @n, @s, nextval('scores_reached_seq'), @t)
            ON CONFLICT (game_id, uid) DO UPDATE SET
                name = CASE WHEN scores.token_hash IS NOT NULL THEN EXCLUDED.name ELSE scores.name END,
                reached = CASE WHEN EXCLUDED.score > scores.score THEN EXCLUDED.reached ELSE scores.reached END,
                score = GREATEST(scores.score, EXCLUDED.score),
                updated_at = now()
            WHERE scores.token_hash IS NULL OR scores.token_hash = EXCLUDED.token_hash
            """;
        AddSubmission(cmd, s);
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    public override async Task SaveMatchAsync(string id, long version, bool finished, string record, CancellationToken ct = default)
    {
        await using var c = await source.OpenConnectionAsync(ct);
        await using var cmd = c.CreateCommand();
        // Only a higher version replaces the stored record, so saves arriving late or twice do no
        // harm: with version 7 stored, 6 and 7 change nothing and 8 overwrites. A skipped save is
        // not reported to the caller.
        cmd.CommandText = """
            INSERT INTO online_matches (id, version, finished, record) VALUES (@i, @v, @f, @r)
            ON CONFLICT (id) DO UPDATE SET version = EXCLUDED.version, finished = EXCLUDED.finished, record = EXCLUDED.record, updated_at = now()
            WHERE EXCLUDED.version > online_matches.version
            """;
        Add(cmd, "@i", id);
        Add(cmd, "@v", version);
        Add(cmd, "@f", finished ? 1 : 0);
        Add(cmd, "@r", record);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public override async ValueTask DisposeAsync() => await source.DisposeAsync();
}
