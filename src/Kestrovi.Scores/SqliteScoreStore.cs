/*
 * Keeps the leaderboard, the online match records and the rating tables in one SQLite file. The
 * constructor only prepares the file and the connection string; CreateSchemaAsync has to run next,
 * because the write methods assume their tables exist. Each operation opens its own pooled
 * connection through OpenAsync and disposes it when done, so the only state the calls share is the
 * file and the writer semaphore. A write takes the semaphore first, then a connection, and leaves
 * conflicts with a stored row to a single upsert statement.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Kestrovi.Scores;

/// <summary>
/// The boards in one SQLite file in write-ahead-log mode: readers never wait for the writer, and a commit is on disk
/// before the request is answered (synchronous NORMAL: safe against the process being killed; a power cut can lose
/// the last commits). Writes are taken one at a time in the process, which is cheaper than letting SQLite's busy
/// handler spin; so only one server may use the file.
/// </summary>
public sealed class SqliteScoreStore : ScoreStore
{
    readonly string connectionString;
    /// <summary>
    /// One permit, not re-entrant: code that holds it and calls another method that waits for it
    /// would wait for itself forever. Waits stand before the try, so a cancelled wait never
    /// releases a permit it did not get.
    /// </summary>
    readonly SemaphoreSlim writer = new(1, 1);

    /// <summary>
    /// No database connection is opened here. CreatePrivate has to come before the first open,
    /// since SQLite would otherwise create the file itself with the process's default permissions.
    /// Its I/O errors leave the constructor, and ScoresServer.OpenStore turns them into a
    /// ScoresStartException.
    /// </summary>
    public SqliteScoreStore(string path)
    {
        // The builder quotes the path where needed, so a semicolon in it cannot split the
        // connection string.
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        Path = path;
        CreatePrivate(path);
    }

    /// <summary>A new file is made readable by the server's user alone; SQLite gives its -wal and -shm files the same mode.</summary>
    static void CreatePrivate(string path)
    {
        // An existing file keeps the mode it has. Windows leaves early because UnixCreateMode is
        // not supported there.
        if (OperatingSystem.IsWindows() || File.Exists(path)) return;
        try
        {
            // CreateNew fails rather than opening a file that appeared since the check above. The
            // empty file left behind is a valid new database to SQLite.
            using var _ = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
        }
        catch (IOException) when (File.Exists(path)) { /* made meanwhile by someone else: SQLite opens it as it is */ }
    }

    /// <summary>
    /// Inside this class the bare name Path means this property, not System.IO.Path.
    /// </summary>
    public string Path { get; }
    public override string Description => "SQLite " + Path;

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 10000;";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    public override async Task CreateSchemaAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using (var wal = c.CreateCommand())
        {
            // The journal mode cannot change inside a transaction; it stays with the file.
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            await wal.ExecuteNonQueryAsync(ct);
        }
        await writer.WaitAsync(ct);
        try { SchemaVersion = await SchemaMigrator.MigrateAsync(c, MIGRATIONS, (_, _) => Task.CompletedTask, ct); }
        finally { writer.Release(); }
    }

    /// <summary>
    /// Step 1 may meet tables that already exist and can be repeated; steps 2 and 3 raise an error
    /// if run twice on one file. Step 3 needs its default because SQLite refuses to add a NOT NULL
    /// column without one.
    /// </summary>
    static readonly Migration[] MIGRATIONS =
    {
        new(1, "leaderboard and match log", async (cmd, ct) =>
        {
            // scores_rank holds the ranking order, best score first and then the lowest "reached";
            // scores_reached lets SubmitAsync find MAX(reached) without scanning the table.
            cmd.CommandText = """
                CREATE TABLE IF NOT EXISTS scores (
                    game_id    INTEGER NOT NULL,
                    uid        TEXT    NOT NULL,
                    name       TEXT    NOT NULL,
                    score      INTEGER NOT NULL,
                    reached    INTEGER NOT NULL,
                    updated_at TEXT    NOT NULL,
                    PRIMARY KEY (game_id, uid)
                );
                CREATE INDEX IF NOT EXISTS scores_rank ON scores (game_id, score DESC, reached);
                CREATE INDEX IF NOT EXISTS scores_reached ON scores (reached);
                CREATE TABLE IF NOT EXISTS online_matches (
                    id         TEXT    NOT NULL PRIMARY KEY,
                    version    INTEGER NOT NULL,
                    finished   INTEGER NOT NULL,
                    record     TEXT    NOT NULL,
                    updated_at TEXT    NOT NULL
                );
                CREATE INDEX IF NOT EXISTS online_matches_open ON online_matches (finished);
                """;
            await cmd.ExecuteNonQueryAsync(ct);
            // A file made before install tokens gains their column.
            cmd.CommandText = "SELECT COUNT(*) FROM pragma_table_info('scores') WHERE name = 'token_hash'";
            // The count is 0 on a new file too, as the CREATE TABLE above leaves the column out.
            // Rows already present get NULL.
            if (Convert.ToInt32(await cmd.ExecuteScalarAsync(ct)) == 0)
            {
                cmd.CommandText = "ALTER TABLE scores ADD COLUMN token_hash TEXT";
                await cmd.ExecuteNonQueryAsync(ct);
            }
        }),
        Migration.Sql(2, "ratings and rated matches", """
            CREATE TABLE ratings (
                game_id       INTEGER NOT NULL,
                player_id     TEXT    NOT NULL,
                token_hash    TEXT    NOT NULL,
                name          TEXT    NOT NULL,
                value         REAL    NOT NULL,
                deviation     REAL    NOT NULL,
                volatility    REAL    NOT NULL,
                matches       INTEGER NOT NULL,
                abandons      INTEGER NOT NULL,
                last_match_ms INTEGER NOT NULL,
                PRIMARY KEY (game_id, player_id, token_hash)
            );
            CREATE INDEX ratings_board ON ratings (game_id, value DESC);
            CREATE TABLE rated_matches (
                id          TEXT    NOT NULL PRIMARY KEY,
                game_id     INTEGER NOT NULL,
                player0     TEXT    NOT NULL,
                token0      TEXT    NOT NULL,
                name0       TEXT    NOT NULL,
                player1     TEXT    NOT NULL,
                token1      TEXT    NOT NULL,
                name1       TEXT    NOT NULL,
                winner      INTEGER NOT NULL,
                reason      TEXT    NOT NULL,
                ended_ms    INTEGER NOT NULL,
                verdict     TEXT    NOT NULL,
                note        TEXT    NOT NULL,
                before0     REAL,
                after0      REAL,
                before1     REAL,
                after1      REAL,
                record      TEXT    NOT NULL
            );
            CREATE INDEX rated_matches_p0 ON rated_matches (player0, ended_ms DESC);
            CREATE INDEX rated_matches_p1 ON rated_matches (player1, ended_ms DESC);
            CREATE INDEX rated_matches_verdict ON rated_matches (verdict);
            """),
        Migration.Sql(3, "each rated shot's table at rest", "ALTER TABLE rated_matches ADD COLUMN tables TEXT NOT NULL DEFAULT ''"),
    };

    /// <summary>
    /// True means a row was inserted or updated, not that the score improved; false means the row
    /// holds a different token hash. A row without a hash takes the submission but keeps its name.
    /// Example: a row has score 500 and reached 7, and the table's highest reached is 9. Submitting
    /// 500 or less changes neither number; submitting 600 stores 600 with reached 10.
    /// </summary>
    public override async Task<bool> SubmitAsync(Submission s, CancellationToken ct = default)
    {
        await writer.WaitAsync(ct);
        try
        {
            // Declared inside the try, so the connection is back in the pool before the finally
            // lets the next writer in.
            await using var c = await OpenAsync(ct);
            await using var cmd = c.CreateCommand();
            // "reached" counts up across the whole table; it moves only when the score improves, so of two equal
            // scores the one reached first ranks higher.
            cmd.CommandText = """
                INSERT INTO scores (game_id, uid, name, score, reached, updated_at, token_hash)
                VALUES (@g, @u, @n, @s, (SELECT IFNULL(MAX(reached), 0) + 1 FROM scores), strftime('%Y-%m-%dT%H:%M:%fZ', 'now'), @t)
                ON CONFLICT (game_id, uid) DO UPDATE SET
                    name = CASE WHEN scores.token_hash IS NOT NULL THEN excluded.name ELSE scores.name END,
                    reached = CASE WHEN excluded.score > scores.score THEN excluded.reached ELSE scores.reached END,
                    score = MAX(scores.score, excluded.score),
                    updated_at = excluded.updated_at
                WHERE scores.token_hash IS NULL OR scores.token_hash = excluded.token_hash
                """;
            AddSubmission(cmd, s);
            return await cmd.ExecuteNonQueryAsync(ct) == 1;
        }
        finally
        {
            writer.Release();
        }
    }

    /// <summary>
    /// A save counts only if its version is higher than the stored one, so saves arriving out of
    /// order cannot bring back an older record. With version 5 stored, 4 or 5 is dropped without an
    /// error and 6 replaces the row's contents.
    /// </summary>
    public override async Task SaveMatchAsync(string id, long version, bool finished, string record, CancellationToken ct = default)
    {
        await writer.WaitAsync(ct);
        try
        {
            await using var c = await OpenAsync(ct);
            await using var cmd = c.CreateCommand();
            cmd.CommandText = """
                INSERT INTO online_matches (id, version, finished, record, updated_at) VALUES (@i, @v, @f, @r, strftime('%Y-%m-%dT%H:%M:%fZ', 'now'))
                ON CONFLICT (id) DO UPDATE SET version = excluded.version, finished = excluded.finished, record = excluded.record, updated_at = excluded.updated_at
                WHERE excluded.version > online_matches.version
                """;
            Add(cmd, "@i", id);
            Add(cmd, "@v", version);
            Add(cmd, "@f", finished ? 1 : 0);
            Add(cmd, "@r", record);
            await cmd.ExecuteNonQueryAsync(ct);
        }
        finally
        {
            writer.Release();
        }
    }

    /// <summary>
    /// ClearAllPools acts on the whole process, not just this store's connections, so dispose the
    /// store after its last user, as ScoresServer does.
    /// </summary>
    public override ValueTask DisposeAsync()
    {
        // Closing the pooled connections checkpoints the log into the main file.
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
