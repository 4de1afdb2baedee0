using BenchmarkDotNet.Attributes;
using Glyphwarden.RankingServer;
using Microsoft.Data.Sqlite;

namespace Glyphwarden.Bench;

/// <summary>
/// Round trips to the ranking server on 127.0.0.1 with 10,000 players stored: the top-100 list,
/// the scores list around a player far down, and a raised best score. One request per invocation.
/// </summary>
[MemoryDiagnoser]
public class RankingServerBenchmark
{
    private const int Players = 10_000;

    private string directory = null!;
    private RankingServerHost host = null!;
    private HttpClient client = null!;
    private int nextScore = Players * 10;

    [GlobalSetup]
    public async Task Setup()
    {
        directory = Path.Combine(Path.GetTempPath(), "glyphwarden-bench-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(directory, "ranking.db");
        using (RankingStore.Open(path)) { }
        Seed(path);
        host = new RankingServerHost();
        var options = new RankingServerOptions { Database = path, MaxScore = int.MaxValue, WritesPerMinute = 0 };
        client = new HttpClient { BaseAddress = await host.StartAsync(options), Timeout = TimeSpan.FromSeconds(10) };
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        client.Dispose();
        await host.StopAsync();
        Directory.Delete(directory, recursive: true);
    }

    [Benchmark]
    public Task<string> GetTop100() => client.GetStringAsync("/cairn2/db_get_top_100.php");

    [Benchmark]
    public Task<string> GetScoresAroundPlace7500() => client.GetStringAsync("/cairn/db_get_scores.php?uid=player7500");

    [Benchmark]
    public async Task<int> SetHighscore()
    {
        using var form = new FormUrlEncodedContent([
            KeyValuePair.Create("score", (nextScore++).ToString()),
            KeyValuePair.Create("uid", "player5000"),
            KeyValuePair.Create("name", "Bench Player")]);
        using var reply = await client.PostAsync("/cairn2/db_set_highscore.php", form);
        return (int)reply.StatusCode;
    }

    // Fills the players in one transaction; going through the server would cost a commit each. The
    // file is then marked as of the first format, so the store works out the bucket counts on opening.
    private static void Seed(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO players (uid, name, score, reached) VALUES ($uid, $name, $score, $reached)";
        var uid = command.Parameters.Add("$uid", SqliteType.Text);
        var name = command.Parameters.Add("$name", SqliteType.Text);
        var score = command.Parameters.Add("$score", SqliteType.Integer);
        var reached = command.Parameters.Add("$reached", SqliteType.Integer);
        for (var i = 1; i <= Players; i++)
        {
            uid.Value = "player" + i;
            name.Value = "Player " + i;
            score.Value = (Players - i) * 3;
            reached.Value = i;
            command.ExecuteNonQuery();
        }
        command.Parameters.Clear();
        command.CommandText = "PRAGMA user_version = 0";
        command.ExecuteNonQuery();
        transaction.Commit();
    }
}
