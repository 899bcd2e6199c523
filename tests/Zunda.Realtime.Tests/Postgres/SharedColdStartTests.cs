using Npgsql;
using Xunit;
using Zunda.Server.Realtime;

namespace Zunda.Realtime.Tests.Postgres;

/// <summary>A node joining on a database too large to load at once answers from PostgreSQL until its trees are in memory.</summary>
[Collection(PostgresCollection.Name)]
public sealed class SharedColdStartTests(PostgresCluster cluster)
{
    [SkippableFact]
    public async Task Reads_are_answered_before_the_load_and_writes_follow_it_in_order()
    {
        var address = await cluster.NewDatabaseAsync();
        await using (await SharedNodes.StartAsync(address, 1)) { } // the schema
        await using (var connection = new NpgsqlConnection(cluster.ConnectionString(Zunda.Server.Postgres.StoreAddress.Parse(address).Database!)))
        {
            await connection.OpenAsync();
            await using var fill = new NpgsqlCommand("""
                INSERT INTO tree_leaves (ns, path, kind, value)
                SELECT '', 'Users/u' || u || '/Lugares/' || p || '/' || f, 0, convert_to(f || p, 'UTF8')
                FROM generate_series(0, 59999) u, generate_series(1, 3) p, unnest(ARRAY['LAT', 'LON', 'NOMBRE']) f;
                INSERT INTO tree_heads VALUES ('', 1);
                """, connection) { CommandTimeout = 300 };
            await fill.ExecuteNonQueryAsync();
        }

        await using var nodes = await SharedNodes.StartAsync(address, 1, loaded: false);
        var store = nodes[0].Store;
        using var http = new HttpClient { BaseAddress = nodes[0].BaseUrl };
        Assert.Equal("""{"LAT":"LAT2","LON":"LON2","NOMBRE":"NOMBRE2"}""", await http.GetStringAsync("Users/u7/Lugares/2.json"));
        Assert.False(store.IsLoaded, "the load ended before the first answer: make the database larger");

        var first = store.SetAsync("", "Users/u7/Lugares/9", Node.Leaf("a"));
        var second = store.SetAsync("", "Users/u7/Lugares/9", Node.Leaf("b"));
        Assert.Equal(WriteStatus.Written, (await first).Status);
        Assert.Equal(WriteStatus.Written, (await second).Status);
        Assert.Equal("\"b\"", await http.GetStringAsync("Users/u7/Lugares/9.json"));
        Assert.Equal(60_000, System.Text.Json.JsonDocument.Parse(await http.GetStringAsync("Users.json?shallow=true")).RootElement.EnumerateObject().Count());
    }
}
