/*
 * Runs two nodes over one PostgreSQL database and checks that what node 0 writes is what node 1
 * later shows. One test drives overlapping writes through node 0, then restarts node 1 so its tree
 * has to come from the database. The other waits until the change table is empty and checks that a
 * later write still reaches a stream on node 1. Each test asks the cluster for a new database, so
 * neither sees the other's rows.
 */
using Xunit;
using Zunda.Server.Realtime;

namespace Zunda.Realtime.Tests.Postgres;

/// <summary>What a node reloads from the leaf rows is the tree its writes made, however they were batched.</summary>
[Collection(PostgresCollection.Name)]
public sealed class StoredRowsTests(PostgresCluster cluster)
{
    /// <summary>
    /// With true the writes are all started before any is awaited; with false each finishes before
    /// the next starts. Both runs must end in the same tree.
    /// </summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_restarted_node_loads_the_tree_the_writes_made(bool oneBatch)
    {
        await using var nodes = await SharedNodes.StartAsync(await cluster.NewDatabaseAsync(), 2);
        var store = nodes[0].Store;
        // The writes are held as functions so that nothing runs until the chosen mode calls them.
        // Their order matters, since later ones overwrite, split or delete what earlier ones made,
        // so moving a line changes the expected tree.
        var writes = new List<Func<Task<WriteResult>>>
        {
            () => store.SetAsync("", "k/a", Node.FromJson("""{"x":1,"y":{"z":2}}""")),
            () => store.SetAsync("", "k/a/y", Node.Leaf("leaf")),           // an object becomes a leaf
            () => store.SetAsync("", "k/a/y/q", Node.Leaf(3L)),             // and a leaf an object again
            () => store.SetAsync("", "k/b", Node.Leaf(5L)),
            () => store.SetAsync("", "k/b", Node.Null),
            () => store.UpdateAsync("", "k/c", [KeyValuePair.Create<DbPath, Node>("d/e", Node.Leaf(1L)), KeyValuePair.Create<DbPath, Node>("f", Node.FromJson("""{"g":true}"""))]),
            () => store.SetAsync("", "k/c/d", Node.Leaf(2.5)),
            () => store.SetAsync("", "k/h/i/j", Node.Leaf("deep")),
            () => store.SetAsync("", "k/h", Node.FromJson("""{"k":"over"}""")),
            () => store.SetAsync("", "k/l", Node.FromJson("""{"m":1}""")),
            () => store.SetAsync("", "k/l/m", Node.Null),                   // the emptied parent goes too
            () => store.SetAsync("", "k/s", Node.Leaf("a\u0000b ñ \"q\" 😀")),
            () => store.SetAsync("", "k/p", Node.Leaf(1L)),
            () => store.SetAsync("", "k/p/q/r", Node.Leaf(2L)),             // a leaf two levels up goes
            () => store.SetAsync("tarvo", "k/t", Node.Leaf(false)),
        };
        // ToList calls the functions in list order without waiting, which gives the store the
        // chance to take several together.
        if (oneBatch) await Task.WhenAll(writes.Select(w => w()).ToList());
        else foreach (var write in writes) await write();

        // Traced by key: "a/y" goes from an object to "leaf" to {"q":3}; "b" is deleted by its
        // null; "c/d" held {"e":1} until 2.5 replaced it; "l" vanishes with its only child.
        const string Expected = """{"a":{"x":1,"y":{"q":3}},"c":{"d":2.5,"f":{"g":true}},"h":{"k":"over"},"p":{"q":{"r":2}},"s":"a\u0000b ñ \"q\" 😀"}""";
        Assert.Equal(Node.FromJson(Expected), store.Read("", "k"));
        // Node 1 was running during the writes, so only a restart proves that the tree can be
        // loaded and not just followed live.
        await nodes.StopAsync(1);
        await nodes.RestartAsync(1);
        Assert.Equal(Node.FromJson(Expected), nodes[1].Store.Read("", "k"));
        Assert.Equal(Node.Leaf(false), nodes[1].Store.Read("tarvo", "k/t"));
        Assert.Equal(2.5, nodes[1].Store.Read("", "k/c/d").LeafValue);
    }

    [SkippableFact]
    public async Task The_log_keeps_changes_for_its_age_and_the_numbers_go_on_after_it_is_trimmed()
    {
        var address = await cluster.NewDatabaseAsync();
        // The short age lets trimming happen within the test's patience.
        await using var nodes = await SharedNodes.StartAsync(address, 2, changeLogAge: TimeSpan.FromMilliseconds(300));
        await nodes[0].Store.SetAsync("", "k/a", Node.Leaf(1L));
        // The table is counted over a connection of its own, because the stores' answers would not
        // show whether the log was emptied.
        await using var connection = new Npgsql.NpgsqlConnection(cluster.ConnectionString(Zunda.Server.Postgres.StoreAddress.Parse(address).Database!));
        await connection.OpenAsync();
        await using var count = new Npgsql.NpgsqlCommand("SELECT count(*) FROM tree_changes", connection);
        // Trimming happens in the background, so the count is polled, and a log still filled after
        // 30 seconds fails the test.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while ((long)(await count.ExecuteScalarAsync())! > 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the log was not trimmed");
            await Task.Delay(50);
        }
        // The stream is opened on the node that did not write, and its first change carries the
        // current value, 1, although the log row for it is gone.
        using var http = new HttpClient { BaseAddress = nodes[1].BaseUrl };
        await using var stream = await Server.SseClient.OpenAsync(http, "k/a.json");
        Assert.Equal("1", System.Text.Json.JsonDocument.Parse((await stream.NextChange()).Data).RootElement.GetProperty("data").GetRawText());
        // This write comes after the table was seen empty, and must still travel from node 0 to
        // the open stream on node 1.
        await nodes[0].Store.SetAsync("", "k/a", Node.Leaf(2L));
        Assert.Equal("2", System.Text.Json.JsonDocument.Parse((await stream.NextChange()).Data).RootElement.GetProperty("data").GetRawText());
    }
}
