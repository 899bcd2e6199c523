using System.Text;
using System.Text.Json;
using Npgsql;
using Xunit;
using Zunda.Realtime.Tests.Server;

namespace Zunda.Realtime.Tests.Postgres;

/// <summary>Three nodes on one PostgreSQL database, each driven over real HTTP on loopback.</summary>
[Collection(PostgresCollection.Name)]
public sealed class ClusterTests(PostgresCluster cluster) : IAsyncLifetime
{
    private SharedNodes nodes = null!;
    private readonly List<HttpClient> clients = [];
    private readonly string key = ServerFixture.FreshKey();

    public async Task InitializeAsync()
    {
        if (cluster.Unavailable is not null) return;
        nodes = await SharedNodes.StartAsync(await cluster.NewDatabaseAsync(), 3);
        for (var i = 0; i < 3; i++) clients.Add(Client(i));
    }

    private HttpClient Client(int node) => new() { BaseAddress = nodes[node].BaseUrl, Timeout = TimeSpan.FromSeconds(30) };

    [SkippableFact]
    public async Task A_write_on_one_node_reaches_the_listeners_on_the_others_in_order()
    {
        cluster.SkipUnlessRunning();
        await using var second = await SseClient.OpenAsync(clients[1], $"{key}/n.json");
        await using var third = await SseClient.OpenAsync(clients[2], $"{key}/n.json");
        foreach (var stream in new[] { second, third }) Assert.Equal("null", Data(await stream.NextChange()).GetRawText());

        const int Writes = 40;
        for (var i = 1; i <= Writes; i++)
            if (i % 4 == 0) await Send(clients[0], "PATCH", $"{key}/n.json", $$"""{"v":{{i}},"w":{{i}}}""");
            else await Send(clients[0], "PUT", $"{key}/n/v.json", $"{i}");
        foreach (var stream in new[] { second, third })
        {
            var seen = new List<long>();
            while (seen.Count < Writes)
            {
                var data = Data(await stream.NextChange());
                seen.Add(data.ValueKind == JsonValueKind.Object ? data.GetProperty("v").GetInt64() : data.GetInt64());
            }
            Assert.Equal(Enumerable.Range(1, Writes).Select(i => (long)i), seen);
        }
    }

    [SkippableFact]
    public async Task Claims_and_increments_from_every_node_at_once_hold_across_nodes()
    {
        cluster.SkipUnlessRunning();
        const int Numbers = 12, PerNode = 3, Increments = 15;
        var won = new int[Numbers];
        var writers = Enumerable.Range(0, 3 * PerNode).Select(w => Task.Run(async () =>
        {
            using var http = Client(w % 3);
            for (var n = 0; n < Numbers; n++)
            {
                var status = await Send(http, "PUT", $"{key}/claims/{n}.json", $"\"w{w}\"", "if-match: null_etag");
                Assert.True(status is 200 or 412, $"claim answered {status}");
                if (status == 200) Interlocked.Increment(ref won[n]);
                if (n < Increments) Assert.Equal(200, await Send(http, "PUT", $"{key}/count.json", """{".sv":{"increment":1}}"""));
            }
        })).ToList();
        await Task.WhenAll(writers);
        Assert.All(won, count => Assert.Equal(1, count));
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal($"{3 * PerNode * Math.Min(Numbers, Increments)}", await Get(clients[i], $"{key}/count.json"));
            var claims = JsonDocument.Parse(await Get(clients[i], $"{key}/claims.json")).RootElement;
            Assert.Equal(Numbers, claims.EnumerateObject().Count());
        }
    }

    [SkippableFact]
    public async Task Many_writers_on_every_node_racing_for_the_same_numbers_leave_one_winner_each_whom_every_loser_is_shown()
    {
        cluster.SkipUnlessRunning();
        // Enough writers that each node's commits gather several writes, which then win or lose one by one.
        const int Numbers = 8, PerNode = 16;
        var winners = new string?[Numbers];
        var shown = new System.Collections.Concurrent.ConcurrentBag<(int Number, string Value)>();
        using var start = new SemaphoreSlim(0);
        var writers = Enumerable.Range(0, 3 * PerNode).Select(w => Task.Run(async () =>
        {
            using var http = Client(w % 3);
            await start.WaitAsync();
            for (var n = 0; n < Numbers; n++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Put, $"{key}/race/{n}.json") { Content = new StringContent($"\"w{w}\"", Encoding.UTF8, "application/json") };
                request.Headers.TryAddWithoutValidation("if-match", "null_etag");
                using var response = await http.SendAsync(request);
                var body = await response.Content.ReadAsStringAsync();
                if ((int)response.StatusCode == 200) Assert.Null(Interlocked.CompareExchange(ref winners[n], $"\"w{w}\"", null));
                else
                {
                    Assert.Equal(412, (int)response.StatusCode);
                    shown.Add((n, body));
                }
            }
        })).ToList();
        start.Release(writers.Count);
        await Task.WhenAll(writers);
        Assert.All(winners, Assert.NotNull);
        Assert.Equal(Numbers * (3 * PerNode - 1), shown.Count);
        Assert.All(shown, s => Assert.Equal(winners[s.Number], s.Value));
        for (var i = 0; i < 3; i++)
            foreach (var (n, winner) in winners.Select((v, n) => (n, v)))
                Assert.Equal(winner, await Get(clients[i], $"{key}/race/{n}.json"));
        // The writes went in groups, not one transaction each.
        using var metrics = await clients[0].GetAsync("/metrics");
        var text = await metrics.Content.ReadAsStringAsync();
        double Sample(string name) => double.Parse(text.Split('\n').First(l => l.StartsWith(name + " ", StringComparison.Ordinal))[(name.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(Sample("zunda_commit_batch_writes_sum") > Sample("zunda_commit_batch_writes_count"), text);
    }

    [SkippableFact]
    public async Task A_write_the_database_refuses_fails_alone_among_the_writes_committed_with_it()
    {
        cluster.SkipUnlessRunning();
        // A place whose name is longer than the database's index holds: letters drawn at random do not compress.
        var random = new Random(7);
        var far = string.Join('/', Enumerable.Range(0, 4).Select(_ => new string(Enumerable.Range(0, 760).Select(_ => (char)random.Next('a', 'z' + 1)).ToArray())));
        // Requests refuse so long a place before it reaches the store: the writes go to the store itself.
        var store = nodes[0].Store;
        for (var round = 0; round < 3; round++)
        {
            var writes = Enumerable.Range(0, 24).Select(async i =>
            {
                try { return (await store.SetAsync("", DbPath.Parse(i == 12 ? $"{key}/{far}" : $"{key}/ok/{round}/{i}"), Node.Leaf((long)i))).Status.ToString(); }
                catch (IOException e) { return e.Message; }
            }).ToList();
            var outcomes = await Task.WhenAll(writes);
            Assert.StartsWith("The write could not be stored", outcomes[12]);
            Assert.All(outcomes.Where((_, i) => i != 12), outcome => Assert.Equal("Written", outcome));
        }
        var stored = JsonDocument.Parse(await Get(clients[1], $"{key}/ok.json")).RootElement;
        Assert.Equal(3 * 23, stored.EnumerateObject().Sum(r => r.Value.EnumerateObject().Count()));
    }

    [SkippableFact]
    public async Task A_node_cut_off_from_the_database_and_one_restarted_catch_up_from_the_log()
    {
        cluster.SkipUnlessRunning();
        await using var stream = await SseClient.OpenAsync(clients[1], $"{key}/n.json");
        Assert.Equal("null", Data(await stream.NextChange()).GetRawText());
        await nodes.StopAsync(2);

        // Node 1 loses its connections, its listener among them, and node 0 writes while it is away.
        await using (var admin = new NpgsqlConnection(cluster.ConnectionString(Zunda.Server.Postgres.StoreAddress.Parse(nodes.Address).Database!)))
        {
            await admin.OpenAsync();
            await using var cut = new NpgsqlCommand("SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = $1", admin);
            cut.Parameters.AddWithValue("zunda-server " + nodes[1].InstanceId);
            Assert.True((long)(await cut.ExecuteScalarAsync())! > 0);
        }
        const int Writes = 30;
        for (var i = 1; i <= Writes; i++) await Send(clients[0], "PUT", $"{key}/n.json", $"{i}");
        var seen = new List<long>();
        while (seen.Count < Writes) seen.Add(Data(await stream.NextChange(TimeSpan.FromSeconds(30))).GetInt64());
        Assert.Equal(Enumerable.Range(1, Writes).Select(i => (long)i), seen);
        // It says it is current again once it hears announcements, and its writes go through on a new connection.
        await Ready(clients[1]);
        Assert.Equal(200, await Send(clients[1], "PUT", $"{key}/m.json", "1"));

        await nodes.RestartAsync(2);
        using var restarted = Client(2);
        Assert.Equal($"{Writes}", await Get(restarted, $"{key}/n.json"));
        await using var late = await SseClient.OpenAsync(restarted, $"{key}/n.json");
        Assert.Equal(Writes, Data(await late.NextChange()).GetInt64());
        await Send(clients[0], "PUT", $"{key}/n.json", "99");
        Assert.Equal(99, Data(await late.NextChange()).GetInt64());
    }

    [SkippableFact]
    public async Task A_node_away_while_the_log_is_trimmed_reloads_its_tree_and_refuses_writes_while_away()
    {
        cluster.SkipUnlessRunning();
        // Node 1 signs in as a user of its own, so it alone can be kept out.
        var database = Zunda.Server.Postgres.StoreAddress.Parse(nodes.Address).Database!;
        await using var admin = new NpgsqlConnection(cluster.ConnectionString(database));
        await admin.OpenAsync();
        await Sql(admin, $"CREATE ROLE {key} LOGIN PASSWORD 'pw-{key}' IN ROLE zunda");
        await nodes.StopAsync(1);
        await nodes.RestartAsync(1, $"postgres://{key}:pw-{key}@127.0.0.1:{cluster.Port}/{database}");
        clients[1].Dispose();
        clients[1] = Client(1);
        await Send(clients[0], "PUT", $"{key}/n.json", """{"a":1,"b":1}""");
        await using var stream = await SseClient.OpenAsync(clients[1], $"{key}/n.json");
        Assert.Equal("""{"a":1,"b":1}""", Data(await stream.NextChange()).GetRawText());

        await Sql(admin, $"ALTER ROLE {key} NOLOGIN");
        await Sql(admin, $"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE usename = '{key}'");
        Assert.Equal(503, await Send(clients[1], "PUT", $"{key}/n/c.json", "1"));
        await Send(clients[0], "PUT", $"{key}/n/a.json", "2");
        await Send(clients[0], "PATCH", $"{key}/n.json", """{"b":2,"c":2}""");
        await Sql(admin, "DELETE FROM tree_changes");
        await Sql(admin, $"ALTER ROLE {key} LOGIN");

        // The hole in the log is met by reloading: the stream hears the tree as it is now.
        var now = Data(await stream.NextChange(TimeSpan.FromSeconds(30)));
        Assert.Equal("""{"a":2,"b":2,"c":2}""", now.GetRawText());
        await Ready(clients[1]);
        Assert.Equal(200, await Send(clients[1], "PUT", $"{key}/n/c.json", "3"));
        Assert.Equal("""{"a":2,"b":2,"c":3}""", await Get(clients[0], $"{key}/n.json"));
    }

    private static async Task Sql(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    private static async Task Ready(HttpClient http)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            using var response = await http.GetAsync("/healthz");
            if ((int)response.StatusCode == 200) return;
            Assert.True(DateTime.UtcNow < deadline, $"/healthz still answers {(int)response.StatusCode}");
            await Task.Delay(50);
        }
    }

    private static JsonElement Data(SseEvent e) => JsonDocument.Parse(e.Data).RootElement.GetProperty("data");

    private static async Task<int> Send(HttpClient http, string method, string url, string body, params string[] headers)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), url) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        foreach (var header in headers) request.Headers.TryAddWithoutValidation(header[..header.IndexOf(':')], header[(header.IndexOf(':') + 1)..].Trim());
        using var response = await http.SendAsync(request);
        return (int)response.StatusCode;
    }

    private static async Task<string> Get(HttpClient http, string url)
    {
        using var response = await http.GetAsync(url);
        Assert.Equal(200, (int)response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    public async Task DisposeAsync()
    {
        foreach (var client in clients) client.Dispose();
        if (nodes is not null) await nodes.DisposeAsync();
    }
}
