using System.Data.Common;
using Npgsql;

namespace Kestrovi.Scores;

/// <summary>The boards in PostgreSQL, for several servers behind a load balancer; the database orders concurrent writes.</summary>
public sealed class PostgresScoreStore : ScoreStore
{
    readonly NpgsqlDataSource source;
    readonly string description;

    public PostgresScoreStore(string connectionString)
    {
        NpgsqlConnectionStringBuilder b;
        try { b = new NpgsqlConnectionStringBuilder(connectionString); }
        catch (ArgumentException e) { throw new ScoresStartException("the PostgreSQL connection string is not valid: " + e.Message); }
        // Only where, never who with which password: the description is logged.
        description = $"PostgreSQL {b.Host}:{b.Port}/{b.Database}";
        source = NpgsqlDataSource.Create(b.ConnectionString);
    }

    public override string Description => description;

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

    public override async Task CreateSchemaAsync(CancellationToken ct = default)
    {
        await using var c = await source.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        // Servers starting together take turns, so two CREATEs of the same table never race.
        cmd.CommandText = """
            SELECT pg_advisory_xact_lock(725034);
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
            """;
        await cmd.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
    }

    public override async Task SubmitAsync(Submission s, CancellationToken ct = default)
    {
        await using var c = await source.OpenConnectionAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = """
            INSERT INTO scores (game_id, uid, name, score, reached)
            VALUES (@g, @u, @n, @s, nextval('scores_reached_seq'))
            ON CONFLICT (game_id, uid) DO UPDATE SET
                name = EXCLUDED.name,
                reached = CASE WHEN EXCLUDED.score > scores.score THEN EXCLUDED.reached ELSE scores.reached END,
                score = GREATEST(scores.score, EXCLUDED.score),
                updated_at = now()
            """;
        AddSubmission(cmd, s);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public override async Task SaveMatchAsync(string id, long version, bool finished, string record, CancellationToken ct = default)
    {
        await using var c = await source.OpenConnectionAsync(ct);
        await using var cmd = c.CreateCommand();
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
