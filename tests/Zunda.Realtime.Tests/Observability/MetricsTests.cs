/*
 * Checks that the server's metrics follow its traffic and that only permitted callers can read
 * them. The traffic test scrapes once, sends a known set of writes and opens a stream, then
 * scrapes again and compares the differences, so figures already present from loading the rules
 * don't count. xUnit makes a new instance for each case, so each one starts and disposes its own
 * server.
 */
using Xunit;
using Zunda.Realtime.Tests.Rules;
using Zunda.Realtime.Tests.Server;
using Zunda.Server.Auth;

namespace Zunda.Realtime.Tests.Observability;

/// <summary>/metrics on the real server with the rules on, scraped over HTTP before and after traffic.</summary>
public sealed class MetricsTests : IAsyncLifetime
{
    private RulesServer server = null!;

    public async Task InitializeAsync()
    {
        server = await RulesServer.StartAsync(new RateLimitOptions());
        await server.Load("", RuleTable.Main);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only the doubled ones insert a
    /// value.
    /// </summary>
    private static string Alert(string by) =>
        $$"""{"TITULO":"t","DESCRIPCION":"d","LON":"1","LAT":"2","QUIEN":"{{by}}","HORA":"h","TIPO":"N"}""";

    [Fact]
    public async Task Every_family_moves_with_the_traffic_that_feeds_it_and_no_caller_is_named()
    {
        var before = await Scrape.From(server.Http);
        var ana = server.UserToken("anamaria");
        // The alert limit is 5 a minute: the sixth is held back.
        for (var n = 21; n <= 26; n++) await server.Send("PUT", $"NewAlerts/{n}", "", ana, Alert("anamaria"));
        // No token is sent here, so this write is the one 401 and the one rule refusal expected
        // below; the sixth alert is the one 429.
        Assert.Equal(401, (await server.Send("PUT", "Users/anamaria/Cuenta", "", null, "1")).Status);
        await using var stream = await SseClient.OpenAsync(server.Http, RulesServer.Url("NewAlerts", "", RulesServer.OperatorSecret));
        // Waiting for the first event makes sure the server has the stream open before the next
        // scrape counts it.
        await stream.Next();

        var during = await Scrape.From(server.Http);
        Assert.Equal(5, during.Sum("zunda_requests_total", "group=\"database\"", "status=\"200\"") - before.Sum("zunda_requests_total", "group=\"database\"", "status=\"200\""));
        Assert.Equal(1, during.Sum("zunda_requests_total", "status=\"429\"") - before.Sum("zunda_requests_total", "status=\"429\""));
        Assert.Equal(1, during.Sum("zunda_requests_total", "status=\"401\"") - before.Sum("zunda_requests_total", "status=\"401\""));
        Assert.Equal(1, during.Sum("zunda_rate_limit_hits_total", "limit=\"alerts\"") - before.Sum("zunda_rate_limit_hits_total", "limit=\"alerts\""));
        Assert.Equal(1, during.Sum("zunda_rule_refusals_total", "area=\"database\"") - before.Sum("zunda_rule_refusals_total", "area=\"database\""));
        // Open streams go up and down, so the present value is checked and not a difference.
        Assert.Equal(1, during["zunda_open_streams{kind=\"database\"}"]);
        // Each acknowledged write is timed, and every write that changed something went into some commit.
        Assert.True(during["zunda_write_seconds_count"] - before["zunda_write_seconds_count"] >= 6);
        Assert.True(during["zunda_commit_batch_writes_sum"] - before["zunda_commit_batch_writes_sum"] >= 5);
        // Several writes may share one commit, so five accepted alerts guarantee only one batch.
        Assert.True(during["zunda_commit_batch_writes_count"] >= 1);
        Assert.Equal(0, during["zunda_change_log_lag"]);
        // The name was in a path, a token and an alert body, so a label built from any of these
        // would show here.
        Assert.DoesNotContain("anamaria", during.Text);
        Assert.DoesNotContain(RulesServer.OperatorSecret, during.Text);

        // The stream is closed by hand to watch the figure fall; await using disposes it again at
        // the end, so SseClient has to accept a second call.
        await stream.DisposeAsync();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The server may notice the disconnect some time after the client closes, so the figure is
        // polled every 50 ms for up to 20 seconds.
        while ((await Scrape.From(server.Http))["zunda_open_streams{kind=\"database\"}"] != 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the closed stream is still counted as open");
            await Task.Delay(50);
        }
        // The stream is counted once it ended, under its own group.
        Assert.Equal(1, (await Scrape.From(server.Http)).Sum("zunda_requests_total", "group=\"stream\"", "status=\"200\""));
    }

    /// <summary>
    /// The test client is on the same machine, so a bare request passes as local. A forwarding
    /// header takes that standing away, and then only the operator's secret gives 200.
    /// </summary>
    [Theory]
    [InlineData(null, null, 200)]
    [InlineData("X-Forwarded-For", null, 403)]
    [InlineData("Forwarded", null, 403)]
    [InlineData("X-Forwarded-For", RulesServer.OperatorSecret, 200)]
    [InlineData("X-Forwarded-For", "not-the-secret", 403)]
    public async Task Only_a_local_caller_or_the_operator_reads_the_figures(string? forwarded, string? bearer, int status)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "metrics");
        if (forwarded is not null) request.Headers.TryAddWithoutValidation(forwarded, forwarded == "Forwarded" ? "for=203.0.113.9" : "203.0.113.9");
        if (bearer is not null) request.Headers.Authorization = new("Bearer", bearer);
        using var response = await server.Http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        Assert.Equal(status, (int)response.StatusCode);
        if (status == 200) Assert.Contains("# TYPE zunda_requests_total counter", body);
        else Assert.DoesNotContain("zunda_", body);
    }
}
