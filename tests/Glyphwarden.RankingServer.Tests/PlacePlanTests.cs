/*
 * Fills a fresh database with players by plain SQL, gathers the engine's statistics, and reads the
 * query plan of the store's own place query to see how the bucket counts are reached. The two
 * tests follow the same order on PostgreSQL and SQLite: open the store once so that the tables
 * exist, seed, open it again over the seeded rows, analyze, explain. The order matters, since
 * statistics gathered before the second open would not describe the finished bucket counts. The
 * PostgreSQL test also runs the query and compares its number with a direct count.
 */
using Glyphwarden.RankingServer;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Glyphwarden.Tests.RankingServer;

/// <summary>
/// A place is read by index seeks whatever the engine's statistics say: over a ranking seeded as
/// the game's players fill it (random scores of the game's range, reached in arrival order), after
/// the statistics are gathered, the plan never scans the bucket counts.
/// </summary>
public class PlacePlanTests
{
    /// <summary>
    /// With 214 possible scores this gives about 935 players to a score, so ties are common and
    /// reached numbers matter. It must stay above 77,777, the player both tests look for.
    /// </summary>
    private const int Players = 200_000;

    [SkippableFact]
    public async Task On_PostgreSQL_the_place_query_seeks_the_bucket_counts_after_analyze()
    {
        using var database = new TestDatabase(Engine.Postgres);
        await using (var connection = new NpgsqlConnection(database.Database))
        {
            await connection.OpenAsync();
            using (RankingStore.Open(database.Database)) { }
            // Players straight into the table; the store works the bucket counts out on its next start.
            await using var seed = new NpgsqlCommand($"""
                INSERT INTO players (uid, name, score, reached)
                SELECT 'player' || i, 'Player', floor(random() * 214)::int, i FROM generate_series(1, {Players}) AS i;
                SELECT setval('players_reached', {Players});
                DELETE FROM ranking_format;
                """, connection);
            // The setval leaves the sequence at the last seeded number, so a later draw cannot
            // hand out a reached number that a seeded player already has.
            await seed.ExecuteNonQueryAsync();
        }
        // This open comes before ANALYZE so that the statistics are taken over filled bucket
        // counts; finding the player in the reply shows that the seeded rows can be ranked.
        using (var store = RankingStore.Open(database.Database))
            Assert.Contains(await store.AroundAsync("player77777", 10, 2), p => p.Uid == "player77777");

        await using (var connection = new NpgsqlConnection(database.Database))
        {
            await connection.OpenAsync();
            await using (var analyze = new NpgsqlCommand("ANALYZE players; ANALYZE rank_counts", connection)) await analyze.ExecuteNonQueryAsync();
            // PREPARE knows only numbered parameters, so the named one is rewritten; the rest of
            // the text is what the store holds.
            var sql = PostgresRankingStore.AheadOfUidSql.Replace("@uid", "$1", StringComparison.Ordinal);
            // A generic plan is made without looking at the uid, so the result does not hang on
            // this one value. Both the setting and the prepared statement belong to the session,
            // so the EXPLAIN below has to use the same connection.
            await using (var prepare = new NpgsqlCommand($"SET plan_cache_mode = force_generic_plan; PREPARE place(text) AS {sql}", connection))
                await prepare.ExecuteNonQueryAsync();
            var plan = new List<string>();
            await using (var explain = new NpgsqlCommand("EXPLAIN EXECUTE place('player77777')", connection))
            await using (var reader = await explain.ExecuteReaderAsync())
                while (await reader.ReadAsync()) plan.Add(reader.GetString(0));
            var text = string.Join('\n', plan);
            Assert.DoesNotContain("Seq Scan", text);
            // A hash join or hash aggregate would first read a whole input to build its table,
            // which a handful of seeks does not need.
            Assert.DoesNotContain("Hash", text);
            Assert.Contains("rank_counts_pkey", text);

            // And the place it gives is the count of everyone ahead.
            await using var check = new NpgsqlCommand("""
                SELECT (EXECUTE_PLACE), (SELECT COUNT(*) FROM players p, players me WHERE me.uid = 'player77777'
                    AND (p.score > me.score OR (p.score = me.score AND p.reached < me.reached)))
                """.Replace("(EXECUTE_PLACE)", "(" + sql.Replace("$1", "'player77777'", StringComparison.Ordinal) + ")", StringComparison.Ordinal), connection);
            // Both columns count the players with a higher score, or the same score and a lower
            // reached number, so the leader's value is 0.
            await using var row = await check.ExecuteReaderAsync();
            Assert.True(await row.ReadAsync());
            Assert.Equal(row.GetInt64(1), row.GetInt64(0));
        }
    }

    [Fact]
    public void On_SQLite_the_place_query_seeks_the_bucket_counts_after_analyze()
    {
        using var database = new TestDatabase(Engine.Sqlite);
        using (RankingStore.Open(database.Database)) { }
        // Without pooling, disposing the connection closes the file, so no idle handle is left on
        // it when the folder is deleted.
        using (var connection = new SqliteConnection($"Data Source={database.Database};Pooling=False"))
        {
            connection.Open();
            using var seed = connection.CreateCommand();
            // The remainder lies between -213 and 213 and abs folds it to 0 to 213. Taking abs of
            // random() first could overflow on the smallest 64-bit integer, which SQLite reports
            // as an error.
            seed.CommandText = $"""
                WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {Players})
                INSERT INTO players (uid, name, score, reached) SELECT 'player' || i, 'Player', abs(random() % 214), i FROM n;
                PRAGMA user_version = 3;
                """;
            seed.ExecuteNonQuery();
        }
        using (RankingStore.Open(database.Database)) { }

        using (var connection = new SqliteConnection($"Data Source={database.Database};Pooling=False"))
        {
            connection.Open();
            using (var analyze = connection.CreateCommand())
            {
                analyze.CommandText = "ANALYZE";
                analyze.ExecuteNonQuery();
            }
            using var explain = connection.CreateCommand();
            explain.CommandText = "EXPLAIN QUERY PLAN " + RankingStore.AheadSql;
            foreach (var (name, value) in RankingStore.AheadParameters(100, 77_777)) explain.Parameters.AddWithValue("@" + name, value);
            var plan = new List<string>();
            // The fourth column of EXPLAIN QUERY PLAN holds the readable step, such as "SEARCH
            // ..." or "SCAN ...".
            using (var reader = explain.ExecuteReader())
                while (reader.Read()) plan.Add(reader.GetString(3));
            // A constant row is a SELECT without a table, so that one kind of scan reads no stored
            // rows.
            Assert.DoesNotContain(plan, line => line.StartsWith("SCAN", StringComparison.Ordinal) && line != "SCAN CONSTANT ROW");
            // Each level must be its own seek, fixed on level and score and bounded at both ends
            // of the bucket range; a lost bound would change the text and so the count.
            Assert.Equal(RankKeys.Levels, plan.Count(line => line.StartsWith("SEARCH rank_counts USING PRIMARY KEY (level=? AND score=? AND bucket>? AND bucket<?)", StringComparison.Ordinal)));
        }
    }
}
