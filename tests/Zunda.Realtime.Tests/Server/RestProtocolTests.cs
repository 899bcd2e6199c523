/*
 * Pins down the REST behaviour of the server: status codes, reply bodies, error texts and the
 * state each request leaves behind. Most single-request cases are rows of one table; separate
 * tests cover what takes several requests, such as conditional writes, racing clients, increments
 * and generated keys. All of them share one server and keep apart by working under a fresh key, so
 * a check on the root may look only at its own key.
 */
using Xunit;

namespace Zunda.Realtime.Tests.Server;

public sealed class RestProtocolTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    // Each row: the state put first, one request below a fresh key, the reply expected (body "-" = not checked),
    // and the state afterwards. Refused requests must leave the state as it was.
    [Theory]
    [InlineData("null", "PUT", "", "", """{"a":{"b":1,"c":"x"}}""", 200, """{"a":{"b":1,"c":"x"}}""", """{"a":{"b":1,"c":"x"}}""")]
    [InlineData("""{"a":1}""", "PUT", "", "", "{}", 200, "null", "null")]
    [InlineData("""{"a":1,"b":2}""", "PATCH", "", "", """{"b":null,"c":3}""", 200, """{"b":null,"c":3}""", """{"a":1,"c":3}""")]
    [InlineData("""{"x":{"w":0}}""", "PATCH", "", "", """{"x/y":1,"z":2}""", 200, "-", """{"x":{"w":0,"y":1},"z":2}""")]
    [InlineData("""{"x":{"w":0}}""", "PATCH", "", "", """{"x":{"y":1}}""", 200, "-", """{"x":{"y":1}}""")]
    [InlineData("""{"a":{"b":{"c":1}},"k":1}""", "DELETE", "a/b", "", null, 200, "null", """{"k":1}""")]
    [InlineData("""{"a":{"b":1}}""", "PUT", "a/b", "", "null", 200, "null", "null")]
    [InlineData("""{"a":5}""", "PUT", "a/b", "", "1", 200, "1", """{"a":{"b":1}}""")]
    [InlineData("""{"a":{"b":1}}""", "PUT", "a", "", "\"x\"", 200, "\"x\"", """{"a":"x"}""")]
    [InlineData("""{"a":1}""", "PUT", "", "?print=silent", """{"b":2}""", 204, "", """{"b":2}""")]
    [InlineData("""{"a":1}""", "PUT", "", "", """{"a$b":1}""", 400, "-", """{"a":1}""")]
    [InlineData("""{"a":1}""", "PUT", "", "", """{"a":""", 400, "-", """{"a":1}""")]
    [InlineData("""{"a":1}""", "PUT", "", "", "", 400, "-", """{"a":1}""")]
    [InlineData("""{"a":1}""", "PATCH", "", "", "5", 400, "-", """{"a":1}""")]
    [InlineData("""{"a":1}""", "PATCH", "", "", """{"a":2,"a/b":3}""", 400, "-", """{"a":1}""")]
    [InlineData("""{"a":1}""", "PATCH", "", "", """{"b":2,"c.d":3}""", 400, "-", """{"a":1}""")]
    [InlineData("""{"a":1}""", "PUT", "a%23b", "", "1", 400, "-", """{"a":1}""")]
    [InlineData("""{"a":1}""", "PUT", "a%2Fb", "", "1", 400, "-", """{"a":1}""")]
    [InlineData("""{"a":1}""", "PUT", "", "", """{"a":{".sv":"yesterday"}}""", 400, "-", """{"a":1}""")]
    [InlineData("""{"a":1}""", "PUT", "", "", """{"a":{".sv":{"increment":1},"b":1}}""", 400, "-", """{"a":1}""")]
    [InlineData("""{"a":1}""", "GET", "", "", null, 200, """{"a":1}""", """{"a":1}""")]
    [InlineData("""{"a":{"b":1},"c":2}""", "GET", "", "?shallow=true", null, 200, """{"a":true,"c":true}""", "-")]
    [InlineData("""{"a":7}""", "GET", "a", "?shallow=true", null, 200, "7", "-")]
    [InlineData("""{"a":1}""", "GET", "", "?ns=bad%20name", null, 400, "-", "-")]
    [InlineData("""{"a":1}""", "PATCH", "", "", """{"a/\ud800":1}""", 400, "-", """{"a":1}""")]
    [InlineData("""{"a":1}""", "PATCH", "", "", """{"\udc00":1}""", 400, "-", """{"a":1}""")]
    [InlineData("""{"a":1}""", "PUT", "", "", """{"\ud800x":1}""", 400, "-", """{"a":1}""")]
    [InlineData("""{"a":1}""", "PUT", "", "", """{"b":"\ud800"}""", 400, "-", """{"a":1}""")]
    [InlineData("""{"a":1}""", "PUT", "", "", "\"\\udfff\"", 400, "-", """{"a":1}""")]
    [InlineData("""{"a":1}""", "POST", "", "?x-http-method-override=TRACE", """{"a":2}""", 405, "-", """{"a":1}""")]
    [InlineData("""{"a":1}""", "PUT", "", "?ns=other-db", "1", 404, "-", """{"a":1}""")]
    [InlineData("""{"a":1}""", "GET", "", "?ns=tarvo2", null, 404, "-", "-")]
    [InlineData("""{"a":1}""", "GET", "", "?orderBy=%22%5Cud800%22", null, 400, "-", "-")]
    [InlineData("""{"a":1}""", "GET", "", "?orderBy=%22$key%22&startAt=%22a%22,%22%5Cudc00%22", null, 400, "-", "-")]
    public async Task Request_table(string setup, string method, string below, string query, string? body,
        int status, string reply, string after)
    {
        // A setup of null stores nothing, so such a row starts from an absent key.
        var key = ServerFixture.FreshKey();
        Assert.Equal(200, (await Server.Send("PUT", key + ".json", setup)).Status);

        // The suffix goes after the full path and before the query: below "a/b" gives
        // key/a/b.json, and an empty below gives key.json.
        var url = (below.Length == 0 ? key : key + "/" + below) + ".json" + query;
        var answer = await Server.Send(method, url, body);

        Assert.Equal(status, answer.Status);
        // For a refusal the reply column is not compared; it is enough that the body is JSON with
        // an error text that is not blank.
        if (status >= 400)
        {
            Assert.True(answer.Json.TryGetProperty("error", out var error), answer.Body);
            Assert.False(string.IsNullOrWhiteSpace(error.GetString()));
        }
        else if (reply != "-") Assert.Equal(reply.Length == 0 ? "" : TestServer.Compact(reply), answer.Body.Length == 0 ? "" : TestServer.Compact(answer.Body));
        // Read back with a separate request, so a refused write that was partly applied is caught,
        // as with the PATCH rows where one member is valid and the other is not.
        if (after != "-") Assert.Equal(TestServer.Compact(after), await Server.Get(key));
    }

    [Theory]
    [InlineData("""{"ok":1,"bad#key":2}""", "bad#key")]
    [InlineData("""{"a":{"b]":1}}""", "b]")]
    [InlineData("""{"x\u0001":1}""", "x\\u0001")]
    public async Task Bad_keys_are_named_in_the_error(string body, string named)
    {
        var key = ServerFixture.FreshKey();
        var answer = await Server.Send("PUT", key + ".json", body);
        Assert.Equal(400, answer.Status);
        // The third row's key holds a control character, and the error has to show it in escaped
        // form, as a backslash followed by u0001, not as the raw character.
        Assert.Contains(named, answer.Json.GetProperty("error").GetString());
        // The first row also has a valid member, ok; it must not be stored when its neighbour is
        // refused.
        Assert.Equal("null", await Server.Get(key));
    }

    [Fact]
    public async Task Paths_deeper_than_32_levels_are_refused()
    {
        var key = ServerFixture.FreshKey();
        // The fresh key is the first level and the 31 repeats make 32, the deepest path allowed.
        var deep31 = key + string.Concat(Enumerable.Repeat("/a", 31));
        Assert.Equal(200, (await Server.Send("PUT", deep31 + ".json", "1")).Status);
        // Level 33 is refused whether it comes from the URL, as here, or from a member inside the
        // body, as in the next request. The leaf must still be 1 afterwards.
        Assert.Equal(400, (await Server.Send("PUT", deep31 + "/b.json", "1")).Status);
        Assert.Equal(400, (await Server.Send("PUT", deep31 + ".json", """{"b":1}""")).Status);
        Assert.Equal("1", await Server.Get(deep31));
    }

    [Fact]
    public async Task Method_override_turns_a_post_into_a_delete()
    {
        var key = ServerFixture.FreshKey();
        await Server.Send("PUT", key + ".json", """{"a":1,"b":2}""");
        // The override is accepted as a header and as a query parameter. Each form removes one of
        // the two children, so the key reads null only if both worked.
        Assert.Equal(200, (await Server.Send("POST", key + "/a.json", null, "X-HTTP-Method-Override: DELETE")).Status);
        Assert.Equal(200, (await Server.Send("POST", key + "/b.json?x-http-method-override=DELETE")).Status);
        Assert.Equal("null", await Server.Get(key));
    }

    [Fact]
    public async Task Post_adds_children_under_new_keys_in_creation_order()
    {
        var key = ServerFixture.FreshKey();
        var names = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var answer = await Server.Send("POST", key + ".json", $$"""{"n":{{i}}}""");
            Assert.Equal(200, answer.Status);
            names.Add(answer.Json.GetProperty("name").GetString()!);
        }
        // Names have a fixed length of 20 and must sort by ordinal comparison in the order they
        // were created, because readers rely on key order to list children by age.
        Assert.All(names, n => Assert.Equal(20, n.Length));
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        // Reads the first and last child back by name, which ties each returned name to the body
        // that was posted with it.
        Assert.Equal(0, (await Server.Send("GET", $"{key}/{names[0]}/n.json")).Json.GetInt32());
        Assert.Equal(2, (await Server.Send("GET", $"{key}/{names[2]}/n.json")).Json.GetInt32());
    }

    [Fact]
    public async Task Conditional_writes_follow_the_stored_tag()
    {
        var key = ServerFixture.FreshKey();
        var url = key + ".json";
        // An absent value has a tag too, so "if-match: null_etag" means write only if nothing is
        // there yet.
        var absent = await Server.Send("GET", url, null, "X-Firebase-ETag: true");
        Assert.Equal("null_etag", absent.ETag);

        var created = await Server.Send("PUT", url, """{"v":1}""", "if-match: null_etag", "X-Firebase-ETag: true");
        Assert.Equal(200, created.Status);
        Assert.NotNull(created.ETag);
        // The slot is now taken, so the same condition fails with 412. The reply carries the
        // current value and its tag, which lets a client try again without another read.
        var again = await Server.Send("PUT", url, """{"v":9}""", "if-match: null_etag");
        Assert.Equal(412, again.Status);
        Assert.Equal("""{"v":1}""", again.Body);
        Assert.Equal(created.ETag, again.ETag);

        var read = await Server.Send("GET", url, null, "X-Firebase-ETag: true");
        Assert.Equal(created.ETag, read.ETag);
        // The tag still matches, so this write goes through and changes the value from 1 to 2.
        // From here on read.ETag is out of date, and the PUT and DELETE below that use it must
        // both fail.
        Assert.Equal(200, (await Server.Send("PUT", url, """{"v":2}""", "if-match: " + read.ETag)).Status);
        var stale = await Server.Send("PUT", url, """{"v":3}""", "if-match: " + read.ETag);
        Assert.Equal(412, stale.Status);
        Assert.Equal("""{"v":2}""", stale.Body);
        Assert.Equal(412, (await Server.Send("DELETE", url, null, "if-match: " + read.ETag)).Status);
        Assert.Equal("""{"v":2}""", await Server.Get(key));
        // The condition belongs to writes; on a GET it is a bad request, even though the tag is
        // also stale here.
        Assert.Equal(400, (await Server.Send("GET", url, null, "if-match: " + read.ETag)).Status);
    }

    [Fact]
    public async Task Only_one_of_many_racing_claims_of_a_slot_wins()
    {
        var key = ServerFixture.FreshKey();
        // All 20 requests are started before any is awaited, and each one claims the slot only if
        // it is empty. Checking the tag and writing have to be one step on the server, or two
        // claims could both see it empty.
        var claims = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            Server.Send("PUT", key + "/1.json", $$"""{"by":{{i}}}""", "if-match: null_etag")));
        Assert.Single(claims, c => c.Status == 200);
        // One success and 19 refusals account for all 20, so no request may end with any other
        // status.
        Assert.Equal(19, claims.Count(c => c.Status == 412));
        var winner = claims.Single(c => c.Status == 200).Json.GetProperty("by").GetInt32();
        // The stored value must be that of the client which was told it won.
        Assert.Equal($$"""{"by":{{winner}}}""", await Server.Get(key + "/1"));
    }

    [Fact]
    public async Task Increments_from_many_clients_add_up_exactly()
    {
        var key = ServerFixture.FreshKey();
        // 20 clients with 10 increments each make 200. An update lost between reading and writing
        // the number would leave the sum short.
        await Task.WhenAll(Enumerable.Range(0, 20).Select(async _ =>
        {
            for (var i = 0; i < 10; i++)
            {
                var answer = await Server.Send("PUT", key + "/likes.json", """{".sv":{"increment":1}}""");
                Assert.Equal(200, answer.Status);
            }
        }));
        // Increments also work inside a PATCH, with negative and fractional steps: 200 - 0.5 gives
        // 199.5. The absent member other counts from zero and becomes 3.
        await Server.Send("PATCH", key + ".json", """{"likes":{".sv":{"increment":-0.5}},"other":{".sv":{"increment":3}}}""");
        Assert.Equal("""{"likes":199.5,"other":3}""", await Server.Get(key));
    }

    [Fact]
    public async Task Timestamps_are_the_server_clock_in_milliseconds()
    {
        var key = ServerFixture.FreshKey();
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var answer = await Server.Send("PUT", key + ".json", """{"at":{".sv":"timestamp"},"n":1}""");
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The reply already holds the resolved number in place of the placeholder, and the read at
        // the end must return that same number, not a newly taken time.
        var at = answer.Json.GetProperty("at").GetInt64();
        // The bounds are taken just before and after the request, so this needs the server and the
        // test to read the same clock.
        Assert.InRange(at, before, after);
        Assert.Equal($$"""{"at":{{at}},"n":1}""", await Server.Get(key));
    }

    [Fact]
    public async Task Namespaces_are_separate_databases()
    {
        var key = ServerFixture.FreshKey();
        // The same key is written in both namespaces. Each must keep its own value, and deleting
        // one must leave the other.
        await Server.Send("PUT", key + ".json?ns=tarvo", "\"device\"");
        await Server.Send("PUT", key + ".json", "\"main\"");
        Assert.Equal("\"device\"", await Server.Get(key, "?ns=tarvo"));
        Assert.Equal("\"main\"", await Server.Get(key));
        await Server.Send("DELETE", key + ".json?ns=tarvo");
        Assert.Equal("\"main\"", await Server.Get(key));
    }

    [Fact]
    public async Task Root_and_health_answer()
    {
        var key = ServerFixture.FreshKey();
        await Server.Send("PUT", key + ".json", "1");
        // Other tests leave their keys at the root of the shared server, so this looks up its own
        // key only. A shallow read shows it as true although its value is 1.
        var root = await Server.Send("GET", ".json?shallow=true");
        Assert.True(root.Json.GetProperty(key).GetBoolean());
        var health = await Server.Send("GET", ".health");
        Assert.Equal(200, health.Status);
        Assert.Equal("zunda", health.Json.GetProperty("service").GetString());
    }
}
