using System.Diagnostics;
using Glyphwarden.Engine;
using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Replays;

/// <summary>
/// A new adventure through a small room of keys, doors and pickups (tests/fixtures/vault), killed
/// with SIGKILL at seeded moments. After every kill the store opens without complaint, its list of
/// collected objects is a prefix of an uncut run's (nothing set before the kill is lost, nothing is
/// out of order), its inventory holds item names only, and a continue shows every collected object
/// gone and every other one still there. The suite kills a few headless runs; set
/// GLYPHWARDEN_KILLS=50 for the full count, and GLYPHWARDEN_KILL_WINDOW=1 to kill real-time window
/// runs instead (see docs/RELIABILITY.md).
/// </summary>
public class KillTests
{
    private const string NewGame = Openings.NewGame + """
        hold right 7
        wait 0.5
        expect gone Scroll C
        """;

    /// <summary>The room's pickups, by object name and unique key; its doors are opened, not hidden.</summary>
    private static readonly (string Name, string Key)[] Pickups =
    [
        ("Scroll A", "1-scroll-a"), ("Key White", "1-key-white"), ("Diamond", "1-diamond"), ("Key Red", "1-key-red"),
        ("Scroll B", "1-scroll-b"), ("Sword", "1-sword"), ("Key Blue", "1-key-blue"), ("Scroll C", "1-scroll-c"),
    ];

    private static readonly string[] Items = ["", "Key-White", "Key-Red", "Key-Blue", "Key-Green", "Sword", "Mace", "Torch"];

    [Fact]
    public void Saves_survive_SIGKILL_at_any_moment_of_an_adventure()
    {
        var kills = int.TryParse(Environment.GetEnvironmentVariable("GLYPHWARDEN_KILLS"), out var k) ? k : 8;
        var window = Environment.GetEnvironmentVariable("GLYPHWARDEN_KILL_WINDOW") == "1";
        if (window) Display.Require();
        using var dir = new TempDir();
        var content = VaultContent.Make(dir.File("content"));
        File.WriteAllText(dir.File("new.txt"), NewGame);
        string[] Args(string data, string replay) =>
            ["--data-dir", data, "--content", content, "--replay", replay, "--ranking-v1", "http://127.0.0.1:9", "--ranking-v2", "http://127.0.0.1:9", .. window ? Array.Empty<string>() : ["--headless"]];

        // An uncut run: the order the objects are collected in, and how long it takes from the
        // moment the room is entered to the last pickup.
        var walk = TimeSpan.Zero;
        using (var game = GameProcess.Start(Args(dir.File("whole"), dir.File("new.txt"))))
        {
            var entered = WaitForRoom(game, dir.File("whole"));
            var file = Path.Combine(dir.File("whole"), DataPaths.StoreFileName);
            while (Query(file, "SELECT count(*) FROM preferences WHERE key LIKE 'saved_item_state_%' AND value <> ''") < Pickups.Length + 2 && game.WaitForExit(0) == null) { }
            walk = entered.Elapsed;
            Assert.True(game.WaitForExit(60000) == 0, string.Join('\n', game.Lines));
        }
        var reference = Collected(dir.File("whole"));
        Assert.Equal(Pickups.Length + 2, reference.Count);

        var seed = 20261223;
        var random = new Random(seed);
        for (var run = 0; run < kills; run++)
        {
            var data = dir.File($"kill{run}");
            // From the moment the room is entered to a little after the walk has ended.
            var after = TimeSpan.FromMilliseconds(walk.TotalMilliseconds * 1.1 * random.NextDouble());
            using (var game = GameProcess.Start(Args(data, dir.File("new.txt"))))
            {
                var entered = WaitForRoom(game, data);
                while (entered.Elapsed < after) Thread.SpinWait(100);
                game.Kill();
            }
            var why = $"run {run}, killed {after.TotalMilliseconds:0} ms into a {walk.TotalMilliseconds:0} ms walk (seed {seed})";
            if (!File.Exists(Path.Combine(data, DataPaths.StoreFileName))) continue;

            var log = new Log { Capture = true, WriteToStandardError = false };
            List<string> stored;
            using (var store = new SqlitePreferenceStore(Path.Combine(data, DataPaths.StoreFileName), log))
            {
                Assert.True(store.IsPersistent && store.MovedAsidePath == null, why);
                stored = Collected(store);
                for (var slot = 0; slot < 5; slot++) Assert.Contains(store.GetString($"inventory_items_{slot}"), Items);
            }
            Assert.Empty(log.Lines);
            Assert.True(stored.SequenceEqual(reference.Take(stored.Count)), $"{why}: stored {string.Join(", ", stored)}");
            Console.WriteLine($"{why}: {stored.Count} collected");

            var checks = string.Join('\n', Pickups.Select(p => $"expect {(stored.Contains(p.Key) ? "gone" : "here")} {p.Name}"));
            File.WriteAllText(dir.File($"continue{run}.txt"), $"wait 0.5\nclick Play\nwait 0.3\nclick Continue\nwait 0.5\nexpect scene Room1\n{checks}\n");
            var resumed = GameProcess.Run(Args(data, dir.File($"continue{run}.txt")));
            Assert.True(resumed.ExitCode == 0, $"{why}: {resumed}");
        }
    }

    /// <summary>Waits until the stored last room says the adventure has begun; returns a clock started then.</summary>
    private static Stopwatch WaitForRoom(RunningGame game, string dataDir)
    {
        var file = Path.Combine(dataDir, DataPaths.StoreFileName);
        var until = Environment.TickCount64 + 60000;
        while (Environment.TickCount64 < until)
        {
            if (File.Exists(file) && LastRoom(file) == 1) return Stopwatch.StartNew();
            if (game.WaitForExit(0) != null) break;
        }
        Assert.Fail("the adventure never began: " + string.Join('\n', game.Lines));
        return null!;
    }

    private static long? Query(string file, string sql)
    {
        try
        {
            using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            return command.ExecuteScalar() is long v ? v : null;
        }
        catch (Microsoft.Data.Sqlite.SqliteException)
        {
            return null;
        }
    }

    private static long LastRoom(string file) => Query(file, "SELECT value FROM preferences WHERE key = 'last_room'") ?? 0;

    private static List<string> Collected(string dataDir)
    {
        using var store = new SqlitePreferenceStore(Path.Combine(dataDir, DataPaths.StoreFileName), new Log { WriteToStandardError = false });
        return Collected(store);
    }

    private static List<string> Collected(SqlitePreferenceStore store)
    {
        var list = new List<string>();
        for (var i = 0; store.GetString($"saved_item_state_{i}") is { Length: > 0 } key; i++) list.Add(key);
        // Dense: nothing after the first empty entry.
        for (var i = list.Count + 1; i < 20; i++) Assert.Equal("", store.GetString($"saved_item_state_{i}"));
        return list;
    }
}
