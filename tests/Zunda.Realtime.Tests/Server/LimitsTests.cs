/*
 * Checks that the server enforces MaxBodyBytes both for a body that declares its length and for
 * one sent in chunks. The test starts its own server, because the limit of 1024 bytes would get in
 * the way of other tests.
 */
using Xunit;
using Zunda.Server.Realtime;

namespace Zunda.Realtime.Tests.Server;

public sealed class LimitsTests
{
    [Fact]
    public async Task Oversized_bodies_are_refused_and_change_nothing()
    {
        await using var server = await TestServer.StartAsync(realtime: new RealtimeOptions { MaxBodyBytes = 1024 });
        await server.Send("PUT", "k.json", "\"before\"");
        // 2002 bytes with the quotes, about twice the limit.
        var big = "\"" + new string('x', 2000) + "\"";

        var answer = await server.Send("PUT", "k.json", big);
        Assert.Equal(413, answer.Status);
        Assert.Contains("maximum size", answer.Json.GetProperty("error").GetString());

        // Without a declared length the cap still holds while reading.
        using var chunked = new HttpRequestMessage(HttpMethod.Patch, "k2.json")
        {
            Content = new StreamContent(new MemoryStream(System.Text.Encoding.UTF8.GetBytes($$"""{"a":{{big}}}"""))),
        };
        chunked.Headers.TransferEncodingChunked = true;
        using var response = await server.Http.SendAsync(chunked);
        Assert.Equal(413, (int)response.StatusCode);

        Assert.Equal("\"before\"", await server.Get("k"));
        Assert.Equal("null", await server.Get("k2"));
        // 902 bytes fit, which shows that the refusals came from the size and that the server
        // still takes writes after them.
        Assert.Equal(200, (await server.Send("PUT", "k.json", "\"" + new string('y', 900) + "\"")).Status);
    }
}
