using System.Net;
using System.Text;
using System.Text.Json;
using Xunit;
using Zunda.Realtime.Tests.Server;
using Zunda.Server.Realtime;

namespace Zunda.Realtime.Tests.Postgres;

/// <summary>
/// A place too long for the PostgreSQL store's index is refused the same way by both stores, before it reaches
/// either; the longest place allowed is stored and read back by both.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PathLengthTests(PostgresCluster cluster)
{
    // Random hex keys: a repetitive path would be compressed by the index and hide a limit set too high.
    private static string Key(int length) => string.Concat(Enumerable.Range(0, length / 32 + 1).Select(_ => Guid.NewGuid().ToString("N")))[..length];

    private static string Escaped(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    public static TheoryData<bool> Stores => new() { false, true };

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task An_over_long_place_is_refused_with_400_and_the_longest_allowed_one_is_kept(bool postgres)
    {
        await using var server = await Open(postgres);
        var http = server.Http;

        // The place of the tester's case: four keys of 760 characters.
        var four = string.Join('/', Enumerable.Range(0, 4).Select(_ => Key(760)));
        var longest = "k/" + Key(700) + "/" + Key(700) + "/" + Key(600) + "/" + Key(RequestTarget.MaxPathBytes - 2005);
        Assert.Equal(RequestTarget.MaxPathBytes, Encoding.UTF8.GetByteCount(longest));
        var parent = longest[..longest.LastIndexOf('/')];
        var leafKey = longest[(longest.LastIndexOf('/') + 1)..];

        foreach (var (method, target, body, reason) in new (string, string, string, string)[]
        {
            ("PUT", four, "1", "Path specified exceeds the maximum length"),
            ("PUT", longest + "x", "1", "Path specified exceeds the maximum length"),
            ("GET", four, "", "Path specified exceeds the maximum length"),
            // The path is short enough; the value's keys make its leaves' places too long.
            ("PUT", parent, JsonSerializer.Serialize(new Dictionary<string, object> { [leafKey + "x"] = 1 }), "stored at a path longer than"),
            ("PATCH", "k", JsonSerializer.Serialize(new Dictionary<string, object> { [longest[2..] + "x"] = 1 }), "stored at a path longer than"),
            // A new push key adds 21 bytes.
            ("POST", parent + "/" + Key(30), "1", "stored at a path longer than"),
        })
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), Escaped(target) + ".json");
            if (body.Length > 0) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            using var answer = await http.SendAsync(request);
            var text = await answer.Content.ReadAsStringAsync();
            Assert.True(answer.StatusCode == HttpStatusCode.BadRequest, $"{method} {target.Length}: {(int)answer.StatusCode} {text}");
            Assert.Contains(reason, JsonDocument.Parse(text).RootElement.GetProperty("error").GetString());
        }

        using (var put = await http.PutAsync(Escaped(longest) + ".json", new StringContent("\"ñ\"", Encoding.UTF8, "application/json")))
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        using (var patch = await http.PatchAsync("k.json", new StringContent(
            JsonSerializer.Serialize(new Dictionary<string, object> { [longest[2..^1] + "z"] = 2 }), Encoding.UTF8, "application/json")))
            Assert.Equal(HttpStatusCode.OK, patch.StatusCode);
        Assert.Equal("\"ñ\"", await http.GetStringAsync(Escaped(longest) + ".json"));
        Assert.Equal("2", await http.GetStringAsync(Escaped(longest[..^1] + "z") + ".json"));
    }

    private async Task<Server> Open(bool postgres)
    {
        if (!postgres)
        {
            var sqlite = await TestServer.StartAsync();
            return new Server(sqlite.Http, sqlite.DisposeAsync);
        }
        cluster.SkipUnlessRunning();
        var nodes = await SharedNodes.StartAsync(await cluster.NewDatabaseAsync(), 1);
        return new Server(new HttpClient { BaseAddress = nodes[0].BaseUrl, Timeout = TimeSpan.FromSeconds(30) }, nodes.DisposeAsync);
    }

    private sealed record Server(HttpClient Http, Func<ValueTask> Stop) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            Http.Dispose();
            await Stop();
        }
    }
}
