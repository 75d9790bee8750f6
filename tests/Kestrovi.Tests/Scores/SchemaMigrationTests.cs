/*
 * Checks CreateSchemaAsync on a database with old tables and rows, on one marked with a higher
 * version, and on an empty one. The upgrade test builds the old tables with raw SQL, keeps their
 * rows as text, runs the store over the same database and compares the rows read again. Exec and
 * Rows open connections of their own, so the checks see what is in the database rather than what
 * the store reports. The steps of that test share one database and depend on their order: a score
 * added after the upgrade is counted after the restart, and the version row inserted last makes
 * the final start fail.
 */
using System.Data.Common;
using Kestrovi.Scores;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Kestrovi.Tests.Scores;

/// <summary>The numbered migrations on both stores: a database made before schema versions upgrades in place with every row.</summary>
[Collection("scores")]
public class SchemaMigrationTests
{
    /// <summary>
    /// Shared by the tests of the "scores" collection; here only the postgres case asks it for a
    /// database.
    /// </summary>
    readonly PostgresCluster pg;
    public SchemaMigrationTests(PostgresCluster pg) { this.pg = pg; }

    // The schema and rows as the server wrote them before it counted versions.
    const string OLD_SQLITE = """
        CREATE TABLE scores (game_id INTEGER NOT NULL, uid TEXT NOT NULL, name TEXT NOT NULL, score INTEGER NOT NULL,
            reached INTEGER NOT NULL, updated_at TEXT NOT NULL, token_hash TEXT, PRIMARY KEY (game_id, uid));
        CREATE INDEX scores_rank ON scores (game_id, score DESC, reached);
        CREATE INDEX scores_reached ON scores (reached);
        CREATE TABLE online_matches (id TEXT NOT NULL PRIMARY KEY, version INTEGER NOT NULL, finished INTEGER NOT NULL,
            record TEXT NOT NULL, updated_at TEXT NOT NULL);
        CREATE INDEX online_matches_open ON online_matches (finished);
        INSERT INTO scores VALUES (34, 'AAAAAAAAAA', 'Ann', 5, 1, '2026-12-01T10:00:00.000Z', NULL);
        INSERT INTO scores VALUES (34, 'BBBBBBBBBB', 'Bob ''the cue''', 9, 2, '2026-12-02T10:00:00.000Z', 'ABCDEF');
        INSERT INTO scores VALUES (7, 'AAAAAAAAAA', 'Ann', 12, 3, '2026-12-03T10:00:00.000Z', NULL);
        INSERT INTO online_matches VALUES ('0011223344556677', 4, 0, '{"id":"0011223344556677"}', '2026-12-04T10:00:00.000Z');
        INSERT INTO online_matches VALUES ('8899AABBCCDDEEFF', 9, 1, '{"id":"8899AABBCCDDEEFF","over":true}', '2026-12-05T10:00:00.000Z');
        """;

    /// <summary>
    /// The same five rows as for SQLite. The sequence hands out 1, 2 and 3 in the order of the
    /// inserts, matching the numbers written out there.
    /// </summary>
    const string OLD_POSTGRES = """
        CREATE SEQUENCE scores_reached_seq;
        CREATE TABLE scores (game_id integer NOT NULL, uid text NOT NULL, name text NOT NULL, score integer NOT NULL,
            reached bigint NOT NULL, updated_at timestamptz NOT NULL DEFAULT now(), token_hash text, PRIMARY KEY (game_id, uid));
        CREATE INDEX scores_rank ON scores (game_id, score DESC, reached);
        CREATE TABLE online_matches (id text NOT NULL PRIMARY KEY, version bigint NOT NULL, finished integer NOT NULL,
            record text NOT NULL, updated_at timestamptz NOT NULL DEFAULT now());
        CREATE INDEX online_matches_open ON online_matches (finished);
        INSERT INTO scores VALUES (34, 'AAAAAAAAAA', 'Ann', 5, nextval('scores_reached_seq'), '2026-12-01T10:00:00Z', NULL);
        INSERT INTO scores VALUES (34, 'BBBBBBBBBB', 'Bob ''the cue''', 9, nextval('scores_reached_seq'), '2026-12-02T10:00:00Z', 'ABCDEF');
        INSERT INTO scores VALUES (7, 'AAAAAAAAAA', 'Ann', 12, nextval('scores_reached_seq'), '2026-12-03T10:00:00Z', NULL);
        INSERT INTO online_matches VALUES ('0011223344556677', 4, 0, '{"id":"0011223344556677"}', '2026-12-04T10:00:00Z');
        INSERT INTO online_matches VALUES ('8899AABBCCDDEEFF', 9, 1, '{"id":"8899AABBCCDDEEFF","over":true}', '2026-12-05T10:00:00Z');
        """;

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task An_old_leaderboard_database_upgrades_in_place_keeping_every_row(string kind)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-migrate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "scores.db");
            // NewDatabase fails the test when the cluster has a problem, so it is called for the
            // postgres case only.
            string pgDb = kind == "postgres" ? pg.NewDatabase() : null;
            // Makes a new, unopened connection on each call, which the caller opens and disposes.
            // Without pooling, disposing it really closes the SQLite file.
            DbConnection Raw() => kind == "postgres" ? new NpgsqlConnection(pgDb) : new SqliteConnection($"Data Source={file};Pooling=False");
            // A new store each time stands for a server starting again on the same database.
            ScoreStore Open() => kind == "postgres" ? new PostgresScoreStore(pgDb) : new SqliteScoreStore(file);

            await Exec(Raw, kind == "postgres" ? OLD_POSTGRES : OLD_SQLITE);
            // The columns are named so that one added by a migration would not upset the
            // comparison, and the order is fixed because rows are compared by position.
            var scoresBefore = await Rows(Raw, "SELECT game_id, uid, name, score, reached, updated_at, token_hash FROM scores ORDER BY game_id, uid");
            var matchesBefore = await Rows(Raw, "SELECT id, version, finished, record, updated_at FROM online_matches ORDER BY id");
            // Makes sure the old rows are really there: two empty lists would also compare equal
            // after the upgrade.
            Assert.Equal(3, scoresBefore.Count);
            Assert.Equal(2, matchesBefore.Count);

            await using (var store = Open())
            {
                await store.CreateSchemaAsync();
                Assert.Equal(3, store.SchemaVersion);
                // Compared field by field, so a changed time, a lost token hash or a renumbered
                // "reached" fails the test.
                Assert.Equal(scoresBefore, await Rows(Raw, "SELECT game_id, uid, name, score, reached, updated_at, token_hash FROM scores ORDER BY game_id, uid"));
                Assert.Equal(matchesBefore, await Rows(Raw, "SELECT id, version, finished, record, updated_at FROM online_matches ORDER BY id"));
                // The old database had no schema_version table; after the upgrade it has one row
                // for each version from 1 to 3.
                Assert.Equal(new[] { "1", "2", "3" }, (await Rows(Raw, "SELECT version FROM schema_version ORDER BY version")).Select(r => r[0]));
                // The query fails if the table was not created, and the 0 shows that the upgrade
                // put no rows in it.
                Assert.Equal("0", (await Rows(Raw, "SELECT COUNT(*) FROM ratings"))[0][0]);
                Assert.Equal("0", (await Rows(Raw, "SELECT COUNT(*) FROM rated_matches"))[0][0]);

                // The upgraded board works as before: the token still guards Bob's record, a new score ranks after the old.
                Assert.False(await store.SubmitAsync(new Submission(34, "BBBBBBBBBB", "Mallory", 99, "FFFFFF")));
                // A new uid is accepted without a token. The score of 9 ties with Bob's on
                // purpose, to test the order of equal scores.
                Assert.True(await store.SubmitAsync(new Submission(34, "CCCCCCCCCC", "Cy", 9, null)));
                // Game 34 now holds Bob with 9, Cy with 9 and Ann with 5. Bob reached 9 first, so
                // he stays ahead, and his name and score show that Mallory's 99 left no trace.
                // Ann's 12 belongs to game 7 and does not count here.
                Assert.Equal(new[] { "Bob 'the cue'", "Cy", "Ann" }, (await store.TopAsync(34, 25)).Select(r => r.Name));
                // Of the two old matches only the one with finished = 0 is returned.
                Assert.Single(await store.UnfinishedMatchesAsync());
            }

            // Starting again applies nothing twice.
            await using (var store = Open())
            {
                await store.CreateSchemaAsync();
                Assert.Equal(3, (await Rows(Raw, "SELECT version FROM schema_version")).Count);
                // The three old rows and Cy's; the refused submission added none.
                Assert.Equal(4, (await Rows(Raw, "SELECT uid FROM scores")).Count);
            }

            // A database a newer server has moved on is refused, not written over.
            await Exec(Raw, "INSERT INTO schema_version (version, name, applied_at) VALUES (9, 'from a newer server', 'x')");
            await using (var store = Open())
            {
                // Open is outside the assertion, so the refusal has to come from CreateSchemaAsync
                // and not from making the store.
                var e = await Assert.ThrowsAsync<ScoresStartException>(() => store.CreateSchemaAsync());
                // The message must give both numbers, the 9 found in the database and the 3 this
                // server knows.
                Assert.Contains("version 9, newer than this server's 3", e.Message);
            }
        }
        finally
        {
            // Pooled connections could still hold the SQLite file, so they are closed before the
            // folder goes. A database made on the cluster is not dropped here; it goes with the
            // cluster.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task A_new_database_gets_every_migration()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-migrate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Declared inside the try, so the store is disposed before the finally block deletes
            // its file.
            await using var store = new SqliteScoreStore(Path.Combine(dir, "scores.db"));
            await store.CreateSchemaAsync();
            // An empty file ends at the same version as an upgraded database, and the submission
            // and lookup below show that its tables can be used.
            Assert.Equal(3, store.SchemaVersion);
            Assert.True(await store.SubmitAsync(new Submission(34, "AAAAAAAAAA", "Ann", 5, null)));
            Assert.Equal("Ann", (await store.TopAsync(34, 25)).Single().Name);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Runs the SQL, which may hold several statements, on a connection opened and closed here, so
    /// none stays open beside the store's.
    /// </summary>
    static async Task Exec(Func<DbConnection> open, string sql)
    {
        await using var c = open();
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Reads each row as an array of strings, so that both databases can be checked with the same
    /// expected values.
    /// </summary>
    static async Task<List<string[]>> Rows(Func<DbConnection> open, string sql)
    {
        await using var c = open();
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        var rows = new List<string[]>();
        await using var r = await cmd.ExecuteReaderAsync();
        // NULL becomes "<null>", which keeps it apart from an empty string, and the invariant
        // culture gives numbers and times the same text on each read.
        while (await r.ReadAsync())
            rows.Add(Enumerable.Range(0, r.FieldCount).Select(i => r.IsDBNull(i) ? "<null>" : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        return rows;
    }
}
