/*
 * Drives the server into its request limits and out again by moving a manual clock, so no test
 * waits in real time. The server and the token signer share that clock, which keeps issue and
 * expiry times consistent after it is advanced. Time stands still between advances, so all
 * requests of a burst fall at one moment.
 */
using System.Net.Http.Json;
using Xunit;
using Zunda.Realtime.Tests.Accounts;
using Zunda.Server.Auth;

namespace Zunda.Realtime.Tests.Rules;

/// <summary>Per-credential limits on the real server with the reference's defaults.</summary>
public sealed class RateLimitTests : IAsyncLifetime
{
    private readonly ManualClock clock = new();
    private RulesServer server = null!;

    public async Task InitializeAsync()
    {
        server = await RulesServer.StartAsync(new RateLimitOptions(), clock: clock);
        await server.Load("", RuleTable.Main);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Signs with the signer of the server's own data folder, so it can be called only after
    /// InitializeAsync has started the server.
    /// </summary>
    private string Token(string user) => TokenSigner.ForFolder(server.DataDirectory, clock)
        .Issue(user, new Dictionary<string, object> { ["rol"] = "usuario" }, TimeSpan.FromHours(1));

    private static string Alert(string by) =>
        $$"""{"TITULO":"t","DESCRIPCION":"d","LON":"1","LAT":"2","QUIEN":"{{by}}","HORA":"h","TIPO":"N"}""";

    [Fact]
    public async Task A_burst_of_alerts_beyond_the_limit_gets_429_and_writes_nothing()
    {
        var ana = Token("ana");
        // Five alerts use up the minute's allowance; the sixth, number 16, is the first to be
        // refused.
        for (var n = 11; n <= 15; n++) Assert.Equal(200, (await server.Send("PUT", $"NewAlerts/{n}", "", ana, Alert("ana"))).Status);

        var (status, body) = await server.Send("PUT", "NewAlerts/16", "", ana, Alert("ana"));
        Assert.Equal(429, status);
        Assert.Contains("at most 5 alerts per minute", body);
        Assert.True((await server.Tree("")).At(DbPath.Parse("NewAlerts/16")).IsNull);

        // Another user is not held back, and the raiser may go on a minute later.
        Assert.Equal(200, (await server.Send("PUT", "NewAlerts/17", "", Token("beto"), Alert("beto"))).Status);
        // One second past the minute, the write to number 16 that was refused before goes through.
        clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(200, (await server.Send("PUT", "NewAlerts/16", "", Token("ana"), Alert("ana"))).Status);
    }

    [Fact]
    public async Task Guessing_a_device_key_stops_after_five_refusals_even_with_the_right_key()
    {
        var beto = Token("beto");
        // Each device has its own back-off, so the five refusals are spread over five devices.
        for (var i = 0; i < 5; i++) Assert.Equal(401, (await server.Send("PUT", $"Vinculos/cam{i + 2}/beto", "", beto, $"\"{i}\"")).Status);
        // Cam1 has seen no wrong key yet and this one is right, so the refusal must come from
        // beto's five failures elsewhere, counted across devices.
        Assert.Equal(429, (await server.Send("PUT", "Vinculos/cam1/beto", "", beto, "\"1234\"")).Status);
        clock.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal(200, (await server.Send("PUT", "Vinculos/cam1/beto", "", Token("beto"), "\"1234\"")).Status);
    }

    [Fact]
    public async Task Device_sign_in_backs_off_per_device_name()
    {
        async Task<int> SignIn(string key)
        {
            using var answer = await server.Http.PostAsJsonAsync("auth/device", new { nombre = "cam1", clave = key, ns = "" });
            return (int)answer.StatusCode;
        }
        // Four wrong keys for one name are answered normally. The fifth attempt is held back
        // before its correct key can count, and one second later the same key is accepted.
        for (var i = 0; i < 4; i++) Assert.Equal(401, await SignIn(i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(429, await SignIn("1234"));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(200, await SignIn("1234"));
    }
}
