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
    [SkippableTheory]
    [InlineData(CommitCutter.Cut.AfterCommit, "PUT")]
    [InlineData(CommitCutter.Cut.BeforeCommit, "PUT")]
    [InlineData(CommitCutter.Cut.AfterCommit, "POST")]
    [InlineData(CommitCutter.Cut.BeforeCommit, "POST")]
    public async Task A_write_whose_commit_is_cut_off_is_answered_as_it_ended_and_lands_once(CommitCutter.Cut cut, string method)
    {
        cluster.SkipUnlessRunning();
        var address = await cluster.NewDatabaseAsync();
        await using var proxy = new CommitCutter(cluster.Port);
        await using var behind = await SharedNodes.StartAsync(address.Replace($":{cluster.Port}/", $":{proxy.Port}/", StringComparison.Ordinal), 1);
        await using var direct = await SharedNodes.StartAsync(address, 1);
        using var near = new HttpClient { BaseAddress = behind[0].BaseUrl, Timeout = TimeSpan.FromSeconds(60) };
        using var far = new HttpClient { BaseAddress = direct[0].BaseUrl, Timeout = TimeSpan.FromSeconds(60) };
        Assert.Equal(200, (await Send(near, "PUT", "count.json", "5")).Status);

        // An increment and a new key: the writes a second sending would apply twice.
        Task<(int Status, string Body)> Write() => method == "PUT"
            ? Send(near, "PUT", "count.json", """{".sv":{"increment":1}}""")
            : Send(near, "POST", "list.json", "\"x\"");
        var cutting = proxy.Arm(cut);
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
