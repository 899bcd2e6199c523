/*
 * Checks what happens to an event stream when its reader loses the right to read, when its token
 * runs out, and when the right was missing from the start. Each test has its own server, and the
 * server and the tokens share one manual clock, so expiry comes only when a test moves time. In
 * the first two tests the stream is opened, its first event is consumed, and a write by the
 * operator then makes the server check the stream again.
 */
using Xunit;
using Zunda.Realtime.Tests.Accounts;
using Zunda.Realtime.Tests.Server;
using Zunda.Server.Auth;

namespace Zunda.Realtime.Tests.Rules;

/// <summary>Event streams under the rules: checked when opened and again before every delivery.</summary>
public sealed class StreamAccessTests : IAsyncLifetime
{
    private readonly ManualClock clock = new();
    private RulesServer server = null!;

    public async Task InitializeAsync()
    {
        server = await RulesServer.StartAsync(clock: clock);
        await server.Load("", RuleTable.Main);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Stamped with the clock the server also reads, so the token's hour does not depend on how
    /// long the test takes.
    /// </summary>
    private string Token(string user) => TokenSigner.ForFolder(server.DataDirectory, clock)
        .Issue(user, new Dictionary<string, object> { ["rol"] = "usuario" }, TimeSpan.FromHours(1));

    [Fact]
    public async Task A_stream_whose_read_right_is_withdrawn_gets_cancel_instead_of_the_next_change()
    {
        await using var stream = await SseClient.OpenAsync(server.Http, RulesServer.Url("Dispositivos/cam1", "", Token("ana")));
        // Opening a stream delivers the current value as a put. It is taken here so that the later
        // read sees the answer to the writes below.
        Assert.Equal("put", (await stream.NextChange()).Name);

        // The device drops ana's link; the next change to its node must not reach her.
        Assert.Equal(200, (await server.Send("DELETE", "Vinculos/cam1/ana", "", RulesServer.OperatorSecret)).Status);
        Assert.Equal(200, (await server.Send("PUT", "Dispositivos/cam1/Silencio", "", RulesServer.OperatorSecret, "1")).Status);

        var next = await stream.NextChange();
        Assert.Equal(("cancel", "\"Permission denied.\""), (next.Name, next.Data));
        // Null means the stream has ended: after the cancel the server sends nothing more, not
        // even the change that caused it.
        Assert.Null(await stream.Next());
    }

    [Fact]
    public async Task A_stream_whose_token_expires_ends_with_auth_revoked()
    {
        await using var stream = await SseClient.OpenAsync(server.Http, RulesServer.Url("NewAlerts", "", Token("beto")));
        Assert.Equal("put", (await stream.NextChange()).Name);
        Assert.Equal(200, (await server.Send("PUT", "NewAlerts/7/TITULO", "", RulesServer.OperatorSecret, "\"Robo\"")).Status);

        // One minute past the token's hour. The write that follows gives the server a delivery to
        // make, and the stream must end there instead of carrying it.
        clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(200, (await server.Send("PUT", "NewAlerts/7/TITULO", "", RulesServer.OperatorSecret, "\"Robo 2\"")).Status);

        Assert.Equal("auth_revoked", (await stream.NextChange()).Name);
        Assert.Null(await stream.Next());
    }

    [Theory]
    [InlineData("Dispositivos/cam1", "beto")]
    [InlineData("Users", "ana")]
    public async Task A_stream_without_the_read_right_is_refused_at_once(string path, string user)
    {
        // The plain read is tried first, so the stream is held to the same refusal as an ordinary
        // GET.
        var (status, body) = await server.Send("GET", path, "", Token(user));
        Assert.Equal(401, status);
        using var request = new HttpRequestMessage(HttpMethod.Get, RulesServer.Url(path, "", Token(user)));
        // This header alone turns the same address into a request for a stream.
        request.Headers.Accept.ParseAdd("text/event-stream");
        // SendAsync waits for the whole body here, which works because a refusal ends at once. A
        // stream opened by mistake would stay open until the client's 30 second timeout and fail
        // the test.
        using var response = await server.Http.SendAsync(request);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Contains("Permission denied", await response.Content.ReadAsStringAsync() + body);
    }
}
