using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Xunit;
using Zunda.Realtime.Tests.Server;

namespace Zunda.Realtime.Tests.Postgres;

/// <summary>Nodes as the standalone server's own processes, so one can be killed outright.</summary>
[Collection(PostgresCollection.Name)]
public sealed class NodeLossTests(PostgresCluster cluster)
{
    [SkippableFact]
    public async Task A_node_killed_under_sixteen_writers_loses_no_acknowledged_write_and_its_writers_go_on_elsewhere()
    {
        var address = await cluster.NewDatabaseAsync();
        await using var others = await SharedNodes.StartAsync(address, 2);
        var folder = TestServer.NewFolder();
        var victim = StandaloneProcess.Start(["--port", "0", "--data", folder, "--access-rules", "off"],
            new Dictionary<string, string> { ["ZUNDA_STORE"] = address });
        try
        {
            var nodes = new[] { await victim.ListeningAsync(), others[0].BaseUrl, others[1].BaseUrl };
            var key = ServerFixture.FreshKey();
            var acknowledged = new ConcurrentBag<(int Writer, int Write)>();
            var counts = new int[16];
            using var stop = new CancellationTokenSource();
            var writers = Enumerable.Range(0, 16).Select(w => Task.Run(async () =>
            {
                // A client of a balancer: a write that got no answer goes to the next node, until one answers.
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
                var node = w % 3;
                for (var i = 0; !stop.IsCancellationRequested; i++)
                    while (true)
                    {
                        try
                        {
                            using var body = new StringContent(i.ToString(System.Globalization.CultureInfo.InvariantCulture), Encoding.UTF8, "application/json");
                            using var response = await http.PutAsync(new Uri(nodes[node], $"{key}/w{w}/{i}.json"), body);
                            if (response.IsSuccessStatusCode)
                            {
                                acknowledged.Add((w, i));
                                Interlocked.Increment(ref counts[w]);
                                break;
                            }
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
                        node = node % 2 + 1;
                    }
            })).ToList();

            await Until(() => counts.All(c => c >= 10), "every writer's first writes");
            victim.Process.Kill();
            await victim.Process.WaitForExitAsync();
            victim.Process.WaitForExit(); // the last of its output
            Assert.Contains("Store: postgres://zunda@127.0.0.1:", victim.Output, StringComparison.Ordinal);
            var before = counts.ToArray();
            await Until(() => counts.Select((c, w) => c - before[w]).All(more => more >= 10), "every writer's writes after the kill");
            await stop.CancelAsync();
            await Task.WhenAll(writers);

            using var reader = new HttpClient { BaseAddress = others[1].BaseUrl };
            var stored = JsonDocument.Parse(await reader.GetStringAsync($"{key}.json")).RootElement;
            var missing = acknowledged.Where(a => !(stored.TryGetProperty($"w{a.Writer}", out var mine)
                && mine.TryGetProperty(a.Write.ToString(System.Globalization.CultureInfo.InvariantCulture), out var value) && value.GetInt32() == a.Write)).ToList();
            Assert.True(missing.Count == 0, $"{missing.Count} of {acknowledged.Count} acknowledged writes are missing, e.g. {string.Join(", ", missing.Take(5))}");
        }
        finally
        {
            await victim.DisposeAsync();
            TestServer.DeleteFolder(folder);
        }
    }

    [SkippableFact]
    public async Task A_store_that_cannot_be_reached_stops_the_start_with_one_line_that_hides_the_password()
    {
        cluster.SkipUnlessRunning();
        var folder = TestServer.NewFolder();
        await using var server = StandaloneProcess.Start(["--port", "0", "--data", folder, "--access-rules", "off",
            "--store", $"postgres://zunda:Not-This-One@127.0.0.1:{cluster.Port}/postgres"]);
        try
        {
            Assert.Equal(1, await server.ExitAsync());
            Assert.Contains($"ERROR The store postgres://zunda@127.0.0.1:{cluster.Port}/postgres cannot be used", server.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("Not-This-One", server.Output, StringComparison.Ordinal);
        }
        finally { TestServer.DeleteFolder(folder); }
    }

    private static async Task Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}");
            await Task.Delay(20);
        }
    }
}
