/*
 * Exercises the event streams over HTTP: each test opens an SseClient, writes through
 * TestServer.Send and compares the events that arrive. The first three tests share the fixture's
 * server and keep apart by writing under a fresh key. The last two start a server of their own,
 * since they need a short keep-alive interval or a tiny stream capacity. Events are read strictly
 * in turn, so an unexpected one shows up as a mismatch in the next assertion.
 */
using Xunit;
using Zunda.Server.Realtime;

namespace Zunda.Realtime.Tests.Server;

public sealed class StreamTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    [Fact]
    public async Task A_stream_starts_with_the_whole_node_then_follows_changes_relative_to_its_path()
    {
        var key = ServerFixture.FreshKey();
        // Written before the stream opens, so it belongs to the first put. The children come back
        // ordered by key, Likes before User.
        await Server.Send("PUT", key + "/feed.json", """{"1":{"User":"ana","Likes":0}}""");
        await using var stream = await SseClient.OpenAsync(Server.Http, key + "/feed.json");
        Assert.Equal("text/event-stream", stream.Response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("no-cache", stream.Response.Headers.CacheControl?.ToString());

        var first = await stream.NextChange();
        Assert.Equal(("put", "/", """{"1":{"Likes":0,"User":"ana"}}"""), (first.Name, first.Path, first.Value));

        await Server.Send("PUT", key + "/feed/2/User.json", "\"bea\"");
        var put = await stream.NextChange();
        Assert.Equal(("put", "/2/User", "\"bea\""), (put.Name, put.Path, put.Value));

        // The null removes User, and the event passes it on as null so that a listener can remove
        // it too.
        await Server.Send("PATCH", key + "/feed/1.json", """{"Likes":1,"User":null}""");
        var patch = await stream.NextChange();
        Assert.Equal(("patch", "/1", """{"Likes":1,"User":null}"""), (patch.Name, patch.Path, patch.Value));

        // Writes elsewhere say nothing; writes above the stream arrive as a put of the stream's node.
        await Server.Send("PUT", key + "/other.json", "1");
        // Only feed/3 lies under the stream, so this patch arrives as a plain put at /3. Had the
        // write to other sent anything, NextChange would return that instead.
        await Server.Send("PATCH", key + ".json", """{"feed/3":"x","other":2}""");
        var deep = await stream.NextChange();
        Assert.Equal(("put", "/3", "\"x\""), (deep.Name, deep.Path, deep.Value));
        await Server.Send("PUT", key + ".json", """{"feed":{"9":1},"other":3}""");
        var above = await stream.NextChange();
        Assert.Equal(("put", "/", """{"9":1}"""), (above.Name, above.Path, above.Value));

        await Server.Send("DELETE", key + "/feed.json");
        var gone = await stream.NextChange();
        Assert.Equal(("put", "/", "null"), (gone.Name, gone.Path, gone.Value));
    }

    [Fact]
    public async Task A_missing_node_streams_null_first_and_namespaces_do_not_mix()
    {
        // Both writes use the same key and differ only in ns. The one without ns goes first, so if
        // it leaked, "main" would be the next event.
        var key = ServerFixture.FreshKey();
        await using var device = await SseClient.OpenAsync(Server.Http, key + ".json?ns=tarvo");
        Assert.Equal("null", (await device.NextChange()).Value);
        await Server.Send("PUT", key + ".json", "\"main\"");
        await Server.Send("PUT", key + ".json?ns=tarvo", "\"device\"");
        var e = await device.NextChange();
        Assert.Equal(("/", "\"device\""), (e.Path, e.Value));
    }

    [Fact]
    public async Task Every_stream_sees_every_write_in_order()
    {
        var key = ServerFixture.FreshKey();
        var streams = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => SseClient.OpenAsync(Server.Http, key + ".json")));
        // Takes the opening put off each stream, so the 100 reads below meet only writes: 4
        // writers × 25.
        foreach (var s in streams) await s.NextChange();
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
        {
            // Each writer waits for its answer before the next number, so its own values have a
            // fixed order; between writers there is none.
            for (var i = 0; i < 25; i++) await Server.Send("PUT", $"{key}/w{w}.json", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        })).ToArray();
        await Task.WhenAll(writers);
        foreach (var s in streams)
        {
            var last = new int[4];
            // Starts at -1 so that each writer's first value must be 0.
            Array.Fill(last, -1);
            for (var n = 0; n < 100; n++)
            {
                var e = await s.NextChange();
                // In "/w2" the character at index 2 is the digit, giving writer 2; this holds for
                // single-digit writers only.
                var w = e.Path[2] - '0';
                var value = int.Parse(e.Value, System.Globalization.CultureInfo.InvariantCulture);
                // Exactly one more than the last value: a lost, repeated or swapped event fails
                // here.
                Assert.Equal(last[w] + 1, value);
                last[w] = value;
            }
            await s.DisposeAsync();
        }
    }

    [Fact]
    public async Task Quiet_streams_get_keep_alives()
    {
        await using var server = await TestServer.StartAsync(realtime: new RealtimeOptions { KeepAliveInterval = TimeSpan.FromMilliseconds(100) });
        await using var stream = await SseClient.OpenAsync(server.Http, "quiet.json");
        Assert.Equal("put", (await stream.Next())!.Name);
        // Five seconds is ample for an interval of 100 ms.
        var beat = await stream.Next(TimeSpan.FromSeconds(5));
        Assert.Equal(("keep-alive", "null"), (beat!.Name, beat.Data));
    }

    [Fact]
    public async Task A_stalled_reader_is_dropped_with_cancel_without_holding_up_writers()
    {
        await using var server = await TestServer.StartAsync(realtime: new RealtimeOptions { StreamCapacity = 4 });
        await using var stalled = await SseClient.OpenAsync(server.Http, "big.json");
        // The leading number makes each value different.
        string Chunk(int i) => "\"" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + new string('z', 256 * 1024) + "\"";

        // 200 × 256 KiB is far more than the socket buffers hold: the stream's queue must overflow.
        var writes = Task.WhenAll(Enumerable.Range(0, 200).Select(i => server.Send("PUT", $"big/{i % 8}.json", Chunk(i))));
        // WhenAny returns whichever task ends first; getting the delay back means the unread
        // stream held up the writers.
        Assert.Same(writes, await Task.WhenAny(writes, Task.Delay(TimeSpan.FromSeconds(30))));
        Assert.All(await writes, r => Assert.Equal(200, r.Status));

        // Next gives null when the server has closed the stream, which ends the loop.
        SseEvent? e;
        var names = new List<string>();
        while ((e = await stalled.Next(TimeSpan.FromSeconds(30))) is not null) names.Add(e.Name);
        Assert.Equal("cancel", names[^1]);
        // Full delivery would be the opening put and 200 writes, 201 events even without the
        // cancel.
        Assert.True(names.Count < 201, $"{names.Count} events");

        // A dropped client recovers by opening again: the first put carries the present node,
        // whose 8 children come from i % 8.
        await using var again = await SseClient.OpenAsync(server.Http, "big.json");
        var fresh = await again.NextChange();
        Assert.Equal(("put", "/"), (fresh.Name, fresh.Path));
        Assert.Equal(8, System.Text.Json.JsonDocument.Parse(fresh.Value).RootElement.EnumerateObject().Count());
    }
}
