/*
 * Runs filtered and ordered queries against one shared server, first as plain GET requests and
 * then as event streams whose window moves while data is written. Each test puts its data under a
 * fresh key, so the tests do not see each other's children. The REST cases come from QueryCases;
 * the stream tests read events in order through SseClient, so an event that should not have been
 * sent would turn up in place of the next expected one.
 */
using System.Text.Json;
using Xunit;
using Zunda.Realtime.Tests.Contract;

namespace Zunda.Realtime.Tests.Server;

/// <summary>Queries over REST and on event streams, against the bare server (no rules, so no index declarations).</summary>
public sealed class QueryTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    /// <summary>"a=1&b=x" with each value escaped for a URL.</summary>
    public static string Escaped(string query) => string.Join('&', query.Split('&').Select(part =>
    {
        // Splits at the first equals sign only, so later ones belong to the value and are escaped.
        // A part without one gives -1, and the whole part is then escaped as a value. An ampersand
        // inside a value would be taken as a separator.
        var eq = part.IndexOf('=');
        return part[..(eq + 1)] + Uri.EscapeDataString(part[(eq + 1)..]);
    }));

    /// <summary>
    /// Sorts the names so that results are compared as sets, whatever order the server sends. A
    /// query that keeps nothing answers null, which counts as no keys.
    /// </summary>
    private static string[] Keys(string json)
    {
        var root = JsonDocument.Parse(json).RootElement;
        return root.ValueKind == JsonValueKind.Null ? [] : [.. root.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal)];
    }

    [Theory]
    [MemberData(nameof(QueryCases.Names), MemberType = typeof(QueryCases))]
    public async Task A_query_keeps_the_children_the_protocol_keeps(string name)
    {
        var (_, node, query, expected) = QueryCases.Find(name);
        var key = ServerFixture.FreshKey();
        Assert.Equal(200, (await Server.Send("PUT", key + ".json", QueryCases.Data)).Status);
        var reply = await Server.Send("GET", $"{key}/{node}.json?{Escaped(query)}");
        Assert.Equal(200, reply.Status);
        Assert.Equal(expected.Order(StringComparer.Ordinal), Keys(reply.Body));
        // The children come whole.
        var whole = JsonDocument.Parse(await Server.Get($"{key}/{node}")).RootElement;
        // Both sides go through the serializer, so only content and member order count, not
        // spacing.
        foreach (var child in expected)
            Assert.Equal(JsonSerializer.Serialize(whole.GetProperty(child)), JsonSerializer.Serialize(reply.Json.GetProperty(child)));
    }

    [Theory]
    [MemberData(nameof(QueryCases.RefusedQueries), MemberType = typeof(QueryCases))]
    public async Task A_malformed_query_is_refused_with_the_protocols_text(string query, string error)
    {
        var key = ServerFixture.FreshKey();
        await Server.Send("PUT", key + ".json", QueryCases.Data);
        // A stream request with a bad query must get the same 400 and JSON error as a plain one,
        // not an opened stream that reports the error as an event.
        foreach (var accept in new[] { "application/json", "text/event-stream" })
        {
            var reply = await Server.Send("GET", $"{key}/dinosaurs.json?{Escaped(query)}", null, "Accept: " + accept);
            Assert.Equal((400, error), (reply.Status, reply.Json.GetProperty("error").GetString()));
        }
    }

    [Fact]
    public async Task A_limit_to_last_stream_is_told_what_enters_changes_in_and_leaves_its_window()
    {
        var key = ServerFixture.FreshKey();
        await Server.Send("PUT", key + "/feed.json", """{"1":{"t":"a"},"2":{"t":"b"},"3":{"t":"c"}}""");
        // The window is the last two keys, so of 1, 2 and 3 the stream starts with 2 and 3.
        await using var stream = await SseClient.OpenAsync(Server.Http, $"{key}/feed.json?{Escaped("orderBy=\"$key\"&limitToLast=2")}");
        var first = await stream.NextChange();
        Assert.Equal(("put", "/", """{"2":{"t":"b"},"3":{"t":"c"}}"""), (first.Name, first.Path, first.Value));

        // Outside the window: nothing. A new last child pushes the oldest out.
        await Server.Send("PUT", key + "/feed/1/t.json", "\"a2\"");
        // Child 4 makes the window 3 and 4, so 2 is sent as null. As this is the next event read,
        // it also proves that the write to child 1 sent nothing.
        await Server.Send("PUT", key + "/feed/4.json", """{"t":"d"}""");
        var entered = await stream.NextChange();
        Assert.Equal(("patch", "/", """{"2":null,"4":{"t":"d"}}"""), (entered.Name, entered.Path, entered.Value));

        await Server.Send("PATCH", key + "/feed/3.json", """{"t":"c2"}""");
        var changed = await stream.NextChange();
        Assert.Equal(("patch", "/", """{"3":{"t":"c2"}}"""), (changed.Name, changed.Path, changed.Value));

        // A child leaving the window lets the one before it back in.
        await Server.Send("DELETE", key + "/feed/4.json");
        var back = await stream.NextChange();
        Assert.Equal(("patch", "/", """{"4":null,"2":{"t":"b"}}"""), (back.Name, back.Path, back.Value));

        // Only the children inside the window, 2 and 3, are reported as gone; child 1 was never
        // shown to this stream.
        await Server.Send("DELETE", key + "/feed.json");
        var gone = await stream.NextChange();
        Assert.Equal(("patch", "/", """{"2":null,"3":null}"""), (gone.Name, gone.Path, gone.Value));
    }

    [Fact]
    public async Task A_child_ordered_stream_follows_values_moving_across_its_range()
    {
        var key = ServerFixture.FreshKey();
        await Server.Send("PUT", key + "/scores.json", """{"a":1,"b":5,"c":9}""");
        await using var stream = await SseClient.OpenAsync(Server.Http, $"{key}/scores.json?{Escaped("orderBy=\"$value\"&startAt=5")}");
        Assert.Equal("""{"b":5,"c":9}""", (await stream.NextChange()).Value);
        // One write moves a from 1 to 7, into the range, and b from 5 to 2, out of it. Both must
        // arrive in a single event, and c, still 9, must not be in it.
        await Server.Send("PATCH", key + "/scores.json", """{"a":7,"b":2}""");
        var moved = await stream.NextChange();
        Assert.Equal(("/", """{"b":null,"a":7}"""), (moved.Path, moved.Value));
    }

    [Fact]
    public async Task Indexed_windows_stay_right_through_many_writes()
    {
        var key = ServerFixture.FreshKey();
        // A fixed seed repeats the same writes in each run, so a failure can be reproduced.
        var random = new Random(7);
        var values = new Dictionary<string, int>();
        var query = Escaped("orderBy=\"v\"&startAt=20&limitToFirst=5");
        // Asked once before anything is stored, so that the writes below change a window that has
        // already been queried.
        await Server.Get(key + "/list", "?" + query);
        for (var i = 0; i < 60; i++)
        {
            // Just 15 names for 60 writes, with values from 0 to 49: children are overwritten,
            // cross the bound of 20 and are deleted again. A delete may also hit a child that does
            // not exist.
            var child = "k" + random.Next(15);
            if (random.Next(4) == 0) { values.Remove(child); await Server.Send("DELETE", $"{key}/list/{child}.json"); }
            else { var v = random.Next(50); values[child] = v; await Server.Send("PUT", $"{key}/list/{child}/v.json", v.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
            // Works out the answer independently: values of at least 20, ordered by value and then
            // by key, first five. The last ordering by name only matches what Keys returns.
            var expected = values.Where(kv => kv.Value >= 20).OrderBy(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal)
                .Take(5).Select(kv => kv.Key).Order(StringComparer.Ordinal);
            Assert.Equal(expected, Keys(await Server.Get(key + "/list", "?" + query)));
        }
        // Replaced from above, in one write: the index is made again.
        await Server.Send("PATCH", key + ".json", """{"list":{"a":{"v":30},"b":{"v":10}},"other":1}""");
        // Of the new children, a with 30 passes the bound and b with 10 does not; none of the
        // earlier k children may remain.
        Assert.Equal(["a"], Keys(await Server.Get(key + "/list", "?" + query)));
    }
}
