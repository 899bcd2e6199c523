/*
 * Checks the log lines a server writes when it refuses requests: what they say, that they hold no
 * credential, and that a flood of them is cut to a burst. The server hands its lines to a callback
 * that fills a shared list, and Refusals picks the refusal lines out of it. RefusalsOnce polls,
 * because a line may arrive after the answer it belongs to. A ManualClock decides when the log may
 * write again, so the counts do not depend on how fast a test runs.
 */
using System.Text;
using Xunit;
using Zunda.Realtime.Tests.Accounts;
using Zunda.Realtime.Tests.Rules;
using Zunda.Server.Hosting;

namespace Zunda.Realtime.Tests.Security;

/// <summary>What the server's log says of the requests it refuses as unauthorized or forbidden.</summary>
public sealed class RefusalLogTests : IAsyncLifetime
{
    private readonly ManualClock clock = new();
    private const string Source = "Backend RefusalLog: ";
    /// <summary>
    /// Filled from the server's threads while a test reads it, hence the lock around the writers
    /// and Refusals. xUnit makes a new instance for each row, so the list starts empty.
    /// </summary>
    private readonly List<string> lines = new();
    private RulesServer server = null!;

    public async Task InitializeAsync() =>
        server = await RulesServer.StartAsync(accounts: true, clock: clock, logLine: line => { lock (lines) lines.Add(line); });

    public async Task DisposeAsync() => await server.DisposeAsync();

    private List<string> Refusals()
    {
        // Takes refusals with a 4xx status and the summary of skipped ones; ToList copies them
        // inside the lock, so callers can go through the result freely.
        lock (lines) return lines.Where(l => l.Contains(" refused: 4", StringComparison.Ordinal) || l.Contains("more refused", StringComparison.Ordinal)).ToList();
    }

    /// <summary>The refusal lines once there are <paramref name="count"/>: the line is written as the answer leaves.</summary>
    private List<string> RefusalsOnce(int count)
    {
        // The deadline uses real time, since the manual clock stands still while waiting.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (Refusals().Count < count)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"{count} refusal lines did not come; log:\n" + string.Join("\n", lines));
            Thread.Sleep(10);
        }
        // Gives a surplus line time to arrive; without the pause, a check for an exact count could
        // pass too early.
        Thread.Sleep(50);
        return Refusals();
    }

    public static TheoryData<string, string, string?, string?, int, string> Refused => new()
    {
        // method, path and query, header "name: value", body, status, reason; {T} is a valid user's token
        { "GET", "Users.json?auth=token-falso-4711", null, null, 401, "Could not parse auth token." },
        { "PUT", "Users/otra/Nombre.json?auth={T}", null, "\"x\"", 401, "Permission denied" },
        { "POST", "auth/login", null, """{"user":"nadie","pass":"clave-falsa-4711"}""", 401, "Wrong user name or password" },
        { "POST", "auth/refresh", null, """{"refreshToken":"refresco-falso-4711"}""", 401, "Invalid refresh token" },
        { "POST", "accounts/login", null, """{"name":"nadie","password":"clave-falsa-4711"}""", 401, "Usuario o contraseña incorrectos." },
        { "GET", "metrics", "X-Forwarded-For: 203.0.113.9", null, 403, "Las métricas son del operador" },
        { "GET", "mail?auth=secreto-falso-4711", null, null, 401, "Unauthorized" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_refused_request_gets_one_line_with_its_method_path_status_and_reason_and_no_credential(
        string method, string target, string? header, string? body, int status, string reason)
    {
        var token = server.UserToken("lia");
        using var request = new HttpRequestMessage(new HttpMethod(method), target.Replace("{T}", Uri.EscapeDataString(token)));
        // Splits at the first colon: the name before it, the trimmed value after it.
        if (header is not null) request.Headers.Add(header[..header.IndexOf(':')], header[(header.IndexOf(':') + 1)..].Trim());
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var answer = await server.Http.SendAsync(request);
        Assert.Equal(status, (int)answer.StatusCode);

        var line = Assert.Single(RefusalsOnce(1));
        var path = "/" + target.Split('?')[0];
        Assert.StartsWith($"{Source}{method} {path} refused: {status} {reason}", line);
        // Holds for the row with X-Forwarded-For as well, so the line names the connecting address
        // and not the claimed one.
        Assert.EndsWith("(from 127.0.0.1)", line);
        // 4711 is part of each false credential that gets a row refused, so finding it in the line
        // would mean that one was logged.
        foreach (var secret in new[] { token, "4711" }) Assert.DoesNotContain(secret, line);
    }

    [Fact]
    public async Task A_flood_of_refusals_is_logged_up_to_a_burst_and_what_was_left_out_is_counted_with_the_next_line()
    {
        const int extra = 30;
        // The clock does not move during the loop, so nothing refills: Burst lines are written and
        // the other 30 are only counted.
        for (var i = 0; i < RefusalLog.Burst + extra; i++)
        {
            using var answer = await server.Http.GetAsync("Users.json?auth=falso");
            Assert.Equal(401, (int)answer.StatusCode);
        }
        Assert.Equal(RefusalLog.Burst, RefusalsOnce(RefusalLog.Burst).Count);

        clock.Advance(RefusalLog.Refill);
        using (var answer = await server.Http.GetAsync("Feed.json?auth=falso")) Assert.Equal(401, (int)answer.StatusCode);
        // One refill lets the next refusal through, and it brings two lines: first the count of
        // the 30 skipped, then its own. The new path Feed.json tells it from the flood.
        var after = RefusalsOnce(RefusalLog.Burst + 2).Skip(RefusalLog.Burst).ToList();
        Assert.Equal([$"{Source}{extra} more refused requests were not logged"], after.Take(1));
        Assert.StartsWith(Source + "GET /Feed.json refused: 401", after[1]);
    }

    [Fact]
    public async Task Too_many_attempts_are_logged_as_refusals_with_their_reason_and_held_to_the_same_burst()
    {
        // Sign-in limits as shipped: a few free attempts per device, then a wait.
        await using var tight = await RulesServer.StartAsync(new Zunda.Server.Auth.RateLimitOptions(), accounts: true, clock: clock,
            logLine: line => { lock (lines) lines.Add(line); });
        string? reason = null;
        var sent = 0;
        // Wrong keys for one device, three times the burst. The first answers are 401 until the
        // free attempts run out, then 429; both kinds draw on the same burst.
        while (sent < RefusalLog.Burst * 3)
        {
            sent++;
            using var answer = await tight.Http.PostAsync("auth/device",
                new StringContent("""{"nombre":"sensor-1","clave":"clave-falsa-4711","ns":""}""", Encoding.UTF8, "application/json"));
            if ((int)answer.StatusCode != 429) continue;
            using var body = System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
            // Keeps the text of the first 429, to compare with the first such line in the log.
            reason ??= body.RootElement.GetProperty("error").GetString();
        }
        Assert.NotNull(reason);

        var logged = RefusalsOnce(RefusalLog.Burst);
        Assert.Equal(RefusalLog.Burst, logged.Count);
        var tooMany = logged.Where(l => l.Contains(" refused: 429 ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(tooMany);
        Assert.StartsWith($"{Source}POST /auth/device refused: 429 {reason}", tooMany[0]);
        Assert.DoesNotContain("4711", tooMany[0]);

        clock.Advance(RefusalLog.Refill);
        using (var answer = await tight.Http.GetAsync("Feed.json?auth=falso")) Assert.Equal(401, (int)answer.StatusCode);
        // Index Burst is the line right after the burst. With sent at three times Burst, it must
        // report twice Burst as skipped, which shows that 429 answers are counted as well.
        Assert.Equal($"{Source}{sent - RefusalLog.Burst} more refused requests were not logged", RefusalsOnce(RefusalLog.Burst + 2)[RefusalLog.Burst]);
    }
}
