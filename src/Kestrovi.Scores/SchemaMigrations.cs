using System.Data.Common;

namespace Kestrovi.Scores;

/// <summary>One numbered step of the database's schema; applied once, in order, in the same transaction as its row in schema_version.</summary>
public sealed record Migration(int Version, string Name, Func<DbCommand, CancellationToken, Task> Apply)
{
    public static Migration Sql(int version, string name, string sql) => new(version, name, async (cmd, ct) =>
    {
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync(ct);
    });
}

/// <summary>
/// Brings a store's schema up to date at start: the versions applied are rows of schema_version, and each missing one
/// runs with its row in one transaction, so a server stopped half way leaves either the old schema or the new.
/// Migration 1 is the leaderboard and match log as they were before versions were counted; it is written to find
/// those tables already there, so a database from then upgrades in place with its rows.
/// </summary>
public static class SchemaMigrator
{
    public static async Task<int> MigrateAsync(DbConnection c, IReadOnlyList<Migration> steps, Func<DbCommand, CancellationToken, Task> lockSchema, CancellationToken ct)
    {
        await using var tx = await c.BeginTransactionAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        await lockSchema(cmd, ct);
        cmd.CommandText = "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL PRIMARY KEY, name TEXT NOT NULL, applied_at TEXT NOT NULL)";
        await cmd.ExecuteNonQueryAsync(ct);
        cmd.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version";
        int current = Convert.ToInt32(await cmd.ExecuteScalarAsync(ct));
        int latest = steps[^1].Version;
        if (current > latest)
            throw new ScoresStartException($"the database's schema is at version {current}, newer than this server's {latest}: run the newer server");
        foreach (var m in steps)
        {
            if (m.Version <= current) continue;
            await m.Apply(cmd, ct);
            cmd.CommandText = "INSERT INTO schema_version (version, name, applied_at) VALUES (@v, @n, @t)";
            cmd.Parameters.Clear();
            Param(cmd, "@v", m.Version);
            Param(cmd, "@n", m.Name);
            Param(cmd, "@t", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ"));
            await cmd.ExecuteNonQueryAsync(ct);
            cmd.Parameters.Clear();
        }
        await tx.CommitAsync(ct);
        return latest;
    }

    static void Param(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }
}
