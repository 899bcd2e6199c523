using System.Text;
using System.Text.Json;
using Xunit;

namespace Zunda.Realtime.Tests.Postgres;

/// <summary>
/// A node whose connection to the database is cut around COMMIT, through a proxy that ends it at the chosen moment,
/// with a second node reading directly: the write is answered as it ended, and sent again it lands once.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class LostCommitTests(PostgresCluster cluster)
{
    // Unseen: the write is first tried on what the node knows, which a change it has not heard of spoils, and then
    // goes again under the lock: that second commit is the one cut.
    [SkippableTheory]
    [InlineData(CommitCutter.Cut.AfterCommit, "PUT", false)]
    [InlineData(CommitCutter.Cut.BeforeCommit, "PUT", false)]
    [InlineData(CommitCutter.Cut.AfterCommit, "POST", false)]
    [InlineData(CommitCutter.Cut.BeforeCommit, "POST", false)]
    [InlineData(CommitCutter.Cut.AfterCommit, "PUT", true)]
    [InlineData(CommitCutter.Cut.BeforeCommit, "PUT", true)]
    public async Task A_write_whose_commit_is_cut_off_is_answered_as_it_ended_and_lands_once(CommitCutter.Cut cut, string method, bool unseen)
    {
        cluster.SkipUnlessRunning();
        var address = await cluster.NewDatabaseAsync();
        await using var proxy = new CommitCutter(cluster.Port);
        await using var behind = await SharedNodes.StartAsync(address.Replace($":{cluster.Port}/", $":{proxy.Port}/", StringComparison.Ordinal), 1,
            pollInterval: TimeSpan.FromHours(1));
        await using var direct = await SharedNodes.StartAsync(address, 1);
        using var near = new HttpClient { BaseAddress = behind[0].BaseUrl, Timeout = TimeSpan.FromSeconds(60) };
        using var far = new HttpClient { BaseAddress = direct[0].BaseUrl, Timeout = TimeSpan.FromSeconds(60) };
        Assert.Equal(200, (await Send(near, "PUT", "count.json", unseen ? "4" : "5")).Status);
        if (unseen)
        {
            // Another node's change put in the log without an announcement, so the near node has not taken it in.
            await using var source = Npgsql.NpgsqlDataSource.Create(cluster.ConnectionString(Zunda.Server.Postgres.StoreAddress.Parse(address).Database!));
            await using var add = source.CreateBatch();
            var change = new Npgsql.NpgsqlBatchCommand("INSERT INTO tree_changes (ns, seq, body) SELECT '', seq + 1, $1 FROM tree_heads WHERE ns = ''");
            change.Parameters.AddWithValue(Zunda.Server.Postgres.ChangeRecord.Encode("count", false, [("count", Node.Leaf(5L))]));
            add.BatchCommands.Add(change);
            add.BatchCommands.Add(new Npgsql.NpgsqlBatchCommand("UPDATE tree_heads SET seq = seq + 1 WHERE ns = ''"));
            add.BatchCommands.Add(new Npgsql.NpgsqlBatchCommand("UPDATE tree_leaves SET value = '5' WHERE ns = '' AND path = 'count'"));
            await add.ExecuteNonQueryAsync();
        }

        // An increment and a new key: the writes a second sending would apply twice.
        Task<(int Status, string Body)> Write() => method == "PUT"
            ? Send(near, "PUT", "count.json", """{".sv":{"increment":1}}""")
            : Send(near, "POST", "list.json", "\"x\"");
        var cutting = proxy.Arm(cut, sparing: unseen ? "1 / (CASE" : null);
        var (status, body) = await Write();
        Assert.True(cutting.IsCompleted, "the connection was not cut");
        if (cut == CommitCutter.Cut.AfterCommit) Assert.Equal(200, status);
        else
        {
            Assert.Equal(503, status);
            Assert.Contains("send it again", body, StringComparison.Ordinal);
            Assert.Equal(200, (await Write()).Status);
        }

        Assert.Equal(method == "PUT" ? "6" : "5", await Get(far, "count.json"));
        var list = JsonDocument.Parse(await Get(far, "list.json")).RootElement;
        Assert.Equal(method == "POST" ? 1 : 0, list.ValueKind == JsonValueKind.Object ? list.EnumerateObject().Count() : 0);
        // The node goes on writing on a new connection, and what it shows agrees with the other node.
        Assert.Equal(200, (await Send(near, "PUT", "after.json", "1")).Status);
        Assert.Equal(await Get(far, ".json"), await Get(near, ".json"));
    }

    private static async Task<(int Status, string Body)> Send(HttpClient http, string method, string url, string body)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), url) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        using var response = await http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private static async Task<string> Get(HttpClient http, string url)
    {
        using var response = await http.GetAsync(url);
        Assert.Equal(200, (int)response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }
}
