using System.Net;
using Glyphwarden.RankingServer;

namespace Glyphwarden.Tests.RankingServer;

public sealed class StorageTests : IAsyncLifetime
{
    private readonly RankingServerFixture server = new();

    public Task InitializeAsync() => server.InitializeAsync();

    public Task DisposeAsync() => server.DisposeAsync();

    [Fact]
    public async Task A_reopened_database_keeps_players_places_and_messages()
    {
        await server.SetHighscore("ann", "Ann", 50);
        await server.SetHighscore("bob", "Bob", 50);
        await server.InsertScore("cat", "Cat", 40);
        await server.Post("/cairn2/db_update_name.php", ("uid", "cat"), ("name", "Catherine"));
        await server.Post("/cairn/db_send_message.php", ("email", "a@b.c"), ("message", "hello"));
        var top = await server.Top100();
        var scores = await server.Scores("cat");

        await server.StopAsync();
        await server.StartAsync();

        Assert.Equal("ann|Ann|50#bob|Bob|50#cat|Catherine|40", top);
        Assert.Equal(top, await server.Top100());
        Assert.Equal(scores, await server.Scores("cat"));

        // The tie order and the only-raised rule carry on from the stored state.
        await server.SetHighscore("cat", "Catherine", 50);
        await server.SetHighscore("ann", "Ann", 10);
        Assert.Equal("ann|Ann|50#bob|Bob|50#cat|Catherine|50", await server.Top100());

        await server.Post("/cairn/db_send_message.php", ("email", ""), ("message", "again"));
        await server.StopAsync();
        using var store = new RankingStore(server.DatabasePath);
        Assert.Equal(["hello", "again"], store.Messages().Select(m => m.Message));
        await server.StartAsync();
    }

    [Fact]
    public async Task A_file_that_is_not_a_database_is_refused_and_left_as_it_was()
    {
        await server.StopAsync();
        var damaged = Path.Combine(server.Folder, "damaged.db");
        var bytes = new byte[4096];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(damaged, bytes);

        var host = new RankingServerHost();
        var error = await Assert.ThrowsAsync<RankingStoreException>(() => host.StartAsync(damaged));
        Assert.Contains(damaged, error.Message);
        Assert.Equal(bytes, File.ReadAllBytes(damaged));
        Assert.Null(host.BaseAddress);

        await server.StartAsync();
        Assert.Equal(HttpStatusCode.OK, (await server.Get("/cairn2/db_get_top_100.php")).Status);
    }

    [Fact]
    public async Task A_missing_folder_is_created_for_a_new_database()
    {
        var path = Path.Combine(server.Folder, "deeper", "still", "ranking.db");
        await using var host = new RankingServerHost();
        var address = await host.StartAsync(path);
        using var client = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };
        using var reply = await client.GetAsync("/cairn2/db_get_top_100.php");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.True(File.Exists(path));
    }
}
