using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Xunit;
using Zunda.Realtime.Tests.Server;

namespace Zunda.Realtime.Tests.Postgres;

/// <summary>Three standalone nodes on one PostgreSQL database behind HAProxy with the shipped configuration.</summary>
[Collection(PostgresCollection.Name)]
public sealed class BalancedNodesTests(PostgresCluster cluster) : IAsyncLifetime
{
    private const string Secret = "operator-secret-for-balanced-nodes";
    private readonly List<StandaloneProcess> nodes = [];
    private readonly List<string> folders = [];
    private Balancer? balancer;
    private HttpClient http = null!;

    public Task InitializeAsync() => Task.CompletedTask;

    private async Task StartAsync()
    {
        cluster.SkipUnlessRunning();
        var store = await cluster.NewDatabaseAsync();
        var ports = new List<int>();
        var objects = TestServer.NewFolder();
        folders.Add(objects);
        for (var i = 0; i < 3; i++)
        {
            var folder = TestServer.NewFolder();
            folders.Add(folder);
            var port = Balancer.FreePort();
            ports.Add(port);
            nodes.Add(StandaloneProcess.Start(["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", folder,
                "--store", store, "--operator-secret", Secret, "--trusted-proxies", "127.0.0.1", "--objects-folder", objects]));
        }
        foreach (var node in nodes) await node.ListeningAsync();
        balancer = await Balancer.StartAsync(ports);
        http = new HttpClient { BaseAddress = balancer.Url, Timeout = TimeSpan.FromSeconds(30) };
        // Ready once the balancer has seen every node healthy and spreads requests over all three.
        var seen = new HashSet<string>();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (seen.Count < 3)
        {
            Assert.True(DateTime.UtcNow < deadline, $"the balancer reached {seen.Count} of 3 nodes");
            using var answer = await http.GetAsync(".health");
            if (answer.IsSuccessStatusCode) seen.Add(JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("instance").GetString()!);
        }
    }

    [SkippableFact]
    public async Task Sessions_made_on_one_node_hold_on_every_other_and_clients_go_on_when_a_node_is_killed()
    {
        await StartAsync();
        for (var c = 0; c < 16; c++)
        {
            using var signUp = await http.PostAsJsonAsync("accounts/signup", new { name = Name(c), email = Name(c) + "@x.mx", password = "contraseña-larga" });
            Assert.Equal(HttpStatusCode.Created, signUp.StatusCode);
        }

        // A picture sent through one node is served by every node, from the folder they share.
        var picture = Storage.StorageHost.Picture(SkiaSharp.SKEncodedImageFormat.Png);
        string download;
        using (var upload = new HttpRequestMessage(HttpMethod.Post, "v0/b/zunda/o?name=feed%2F1.png") { Content = new ByteArrayContent(picture) })
        {
            upload.Content.Headers.ContentType = new("image/png");
            upload.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Secret);
            using var answer = await http.SendAsync(upload);
            var text = await answer.Content.ReadAsStringAsync();
            Assert.True(answer.IsSuccessStatusCode, text);
            download = JsonDocument.Parse(text).RootElement.GetProperty("downloadTokens").GetString()!;
        }
        for (var i = 0; i < 6; i++)
            Assert.Equal(picture, await http.GetByteArrayAsync("v0/b/zunda/o/feed%2F1.png?alt=media&token=" + download));

        var streams = new List<SseClient>();
        for (var i = 0; i < 6; i++) streams.Add(await OpenStream());

        // Sixteen clients sign in and renew their session over and over while one node dies under them; a request the
        // dead node had taken fails and is sent again, as the app does.
        var done = new ConcurrentBag<int>();
        var failures = new ConcurrentQueue<string>();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        var killAt = new TaskCompletionSource();
        var rounds = 0;
        var clients = Enumerable.Range(0, 16).Select(c => Task.Run(async () =>
        {
            for (var round = 0; round < 12; round++)
            {
                if (Interlocked.Increment(ref rounds) == 16 * 4) killAt.TrySetResult();
                var login = await Retry(() => http.PostAsJsonAsync("auth/login", new { user = Name(c), pass = "contraseña-larga" }, stop.Token), stop.Token);
                var refresh = login.GetProperty("refreshToken").GetString()!;
                var renewed = await Retry(() => http.PostAsJsonAsync("auth/refresh", new { refreshToken = refresh }, stop.Token), stop.Token);
                var token = renewed.GetProperty("idToken").GetString()!;
                // Signed by whichever node renewed it, good on whichever node reads.
                using var read = await RetryAnswer(() => http.GetAsync($"Users/{Name(c)}.json?auth=" + Uri.EscapeDataString(token), stop.Token), stop.Token);
                if (read.StatusCode != HttpStatusCode.OK) failures.Enqueue($"client {c} read {(int)read.StatusCode}");
            }
            done.Add(c);
        }, stop.Token)).ToList();

        await killAt.Task.WaitAsync(stop.Token);
        await nodes[0].DisposeAsync();
        nodes.RemoveAt(0);
        await Task.WhenAll(clients);
        Assert.Empty(failures);
        Assert.Equal(16, done.Count);

        // The streams the dead node held have ended; their clients reconnect through the balancer and start afresh.
        var ended = 0;
        foreach (var stream in streams)
        {
            if (!await Ended(stream)) continue;
            ended++;
            await using var again = await OpenStream();
        }
        Assert.True(ended > 0, "none of the six streams was on the killed node");
        Assert.True(ended < 6, "every stream ended, not only the killed node's");

        // With the node marked down, requests go through on the first try again.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        for (var clean = 0; clean < 10;)
        {
            Assert.True(DateTime.UtcNow < deadline, "requests through the balancer still fail after a node died");
            using var answer = await http.GetAsync("healthz");
            clean = answer.IsSuccessStatusCode ? clean + 1 : 0;
        }
        foreach (var stream in streams) await stream.DisposeAsync();
    }

    private static string Name(int client) => "vecino" + client.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private async Task<SseClient> OpenStream()
    {
        var stream = await SseClient.OpenAsync(http, "probe.json?auth=" + Secret);
        var first = await stream.Next(TimeSpan.FromSeconds(20));
        Assert.Equal("put", first?.Name);
        return stream;
    }

    // A stream on a live node only waits for its next keep-alive; one whose node died is closed.
    private static async Task<bool> Ended(SseClient stream)
    {
        try { return await stream.Next(TimeSpan.FromSeconds(3)) is null; }
        catch (OperationCanceledException) { return false; }
        catch (Exception e) when (e is IOException or HttpRequestException) { return true; }
    }

    private static async Task<JsonElement> Retry(Func<Task<HttpResponseMessage>> send, CancellationToken cancel)
    {
        using var answer = await RetryAnswer(send, cancel);
        var body = await answer.Content.ReadAsStringAsync(cancel);
        Assert.True(answer.IsSuccessStatusCode, $"{(int)answer.StatusCode} {body}");
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    private static async Task<HttpResponseMessage> RetryAnswer(Func<Task<HttpResponseMessage>> send, CancellationToken cancel)
    {
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            try
            {
                var answer = await send();
                if (answer.StatusCode is not (HttpStatusCode.BadGateway or HttpStatusCode.ServiceUnavailable or HttpStatusCode.GatewayTimeout)) return answer;
                answer.Dispose();
            }
            catch (HttpRequestException) { }
            await Task.Delay(50, cancel);
        }
    }

    public async Task DisposeAsync()
    {
        http?.Dispose();
        if (balancer is not null) await balancer.DisposeAsync();
        foreach (var node in nodes) await node.DisposeAsync();
        foreach (var folder in folders) TestServer.DeleteFolder(folder);
    }
}
