/*
 * Drives a real server over HTTP to pin how failed sign-ins are held back, both by the name or
 * device tried and by the calling address. InitializeAsync starts a server for each test and seeds
 * two devices and two accounts, whose right answers later show who is still let in. Login and
 * Device go through Post, which returns the status, the JSON body and the Retry-After seconds.
 * Waits run on a ManualClock, so they end when a test calls Advance and not by themselves.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Xunit;
using Zunda.Realtime.Tests.Accounts;
using Zunda.Realtime.Tests.Rules;
using Zunda.Server.Auth;

namespace Zunda.Realtime.Tests.Security;

/// <summary>
/// Guessing against the real server with accounts and rules on: a stranger's wrong attempts hold back only the
/// name or device tried and only for a short, growing wait; outside addresses have a generous cap of their own.
/// </summary>
public sealed class LockoutTests : IAsyncLifetime
{
    private const string Password = "secreto-largo";
    private const string Outsider = "203.0.113.7";
    private readonly ManualClock clock = new();
    private RulesServer server = null!;

    public async Task InitializeAsync()
    {
        server = await RulesServer.StartAsync(new RateLimitOptions
        {
            WritesPerMinute = 100_000, FailedLinksPerTenMinutes = 1000, FailedAttemptsPerAddressPerTenMinutes = 12,
            SignUpsPerMinute = 1000, SignUpsPerAddressPerHour = 1000,
        }, accounts: true, clock: clock, host: "0.0.0.0", trustedProxies: ["127.0.0.1"]);
        await server.Load("", """{"cam1":{"Clave":"1234","Tipo":"Cam"},"cam2":{"Clave":"5678","Tipo":"Cam"}}""");
        foreach (var name in new[] { "ana", "eva" })
            Assert.Equal(201, (await Post("accounts/signup", new { name, email = name + "@x.org", password = Password })).Status);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// An empty answer gives a default JsonElement, on which GetProperty throws, so read Body only
    /// where JSON is expected. RetryAfter is null unless the header holds a number of seconds. A
    /// different client in via changes the address the server sees.
    /// </summary>
    private async Task<(int Status, JsonElement Body, string? RetryAfter)> Post(string path, object body, string? forwardedFor = null, HttpClient? via = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
        };
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var answer = await (via ?? server.Http).SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        return ((int)answer.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone(),
            answer.Headers.RetryAfter?.Delta?.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private Task<(int Status, JsonElement Body, string? RetryAfter)> Login(string user, string pass, string? forwardedFor = null, HttpClient? via = null) =>
        Post("auth/login", new { user, pass }, forwardedFor, via);

    private Task<(int Status, JsonElement Body, string? RetryAfter)> Device(string name, string key, string? forwardedFor = null) =>
        Post("auth/device", new { nombre = name, clave = key, ns = "" }, forwardedFor);

    public static TheoryData<string> Targets => new() { "login", "device" };

    /// <summary>
    /// 12 rounds of 20 guesses go against one name. They carry no forwarded address and so count as
    /// loopback, which keeps the cap of 12 per address out of this test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Targets))]
    public async Task A_stranger_hammering_one_name_leaves_every_other_owner_in_and_its_own_owner_out_only_briefly(string target)
    {
        Func<string, Task<(int Status, JsonElement Body, string? RetryAfter)>> wrong = target == "login"
            ? k => Login("eva", "mala" + k) : k => Device("cam2", "mala" + k);
        Func<Task<(int Status, JsonElement Body, string? RetryAfter)>> owner = target == "login"
            ? () => Login("eva", Password) : () => Device("cam2", "5678");
        Func<Task<(int Status, JsonElement Body, string? RetryAfter)>> other = target == "login"
            ? () => Login("ana", Password) : () => Device("cam1", "1234");

        var longest = 0.0;
        for (var round = 0; round < 12; round++)
        {
            for (var i = 0; i < 20; i++)
            {
                var (status, _, retry) = await wrong($"{round}-{i}");
                Assert.Contains(status, new[] { 401, 429 });
                if (status == 429) longest = Math.Max(longest, double.Parse(retry!, System.Globalization.CultureInfo.InvariantCulture));
            }
            Assert.Equal(200, (await other()).Status);
            // Even the right password is refused during the wait. The clock then moves by exactly
            // the Retry-After of that refusal, so the next round begins as the wait ends.
            var (held, _, wait) = await owner();
            Assert.Equal(429, held);
            clock.Advance(TimeSpan.FromSeconds(double.Parse(wait!, System.Globalization.CultureInfo.InvariantCulture)));
        }
        // The wait grew from a second, never past the ceiling, and the owner gets in once it is over.
        Assert.InRange(longest, 60, 120);
        Assert.Equal(200, (await owner()).Status);
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public async Task Forty_concurrent_guesses_get_no_more_checks_than_one_by_one(string target)
    {
        // Task.WhenAll starts the 40 requests without awaiting one before the next, and the clock
        // stands still, so no wait runs out in between. Four 401 answers and 36 of 429 need a
        // guess to be counted before its check is over; counting afterwards could let more than
        // four through.
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => target == "login"
            ? Login("eva", "mala" + i) : Device("cam2", "mala" + i)));
        Assert.Equal(4, answers.Count(a => a.Status == 401));
        Assert.Equal(36, answers.Count(a => a.Status == 429));
    }

    /// <summary>
    /// Each failure uses a new name, so no name reaches its own limit and the 429 on the thirteenth
    /// call comes from the address.
    /// </summary>
    [Fact]
    public async Task An_outside_address_has_a_generous_cap_of_its_own_that_loopback_and_the_proxy_never_reach()
    {
        // Through the trusted proxy (loopback here): one client, many names.
        for (var i = 0; i < 12; i++) Assert.Equal(401, (await Login("nadie" + i, "mala", Outsider)).Status);
        var (capped, body, _) = await Login("ana", Password, Outsider);
        Assert.Equal(429, capped);
        Assert.Equal("Demasiados intentos. Espera un momento.", body.GetProperty("reason").GetString());
        // The last entry of X-Forwarded-For is taken as the client, so an address claimed in front
        // of it changes nothing. Login and device attempts share the cap.
        Assert.Equal(429, (await Device("cam1", "1234", "198.51.100.1, " + Outsider)).Status);
        // Another client behind the same proxy, and the proxy's own loopback callers, go on.
        Assert.Equal(200, (await Login("ana", Password, "203.0.113.8")).Status);
        for (var i = 0; i < 20; i++) Assert.Equal(401, (await Login("otro" + i, "mala")).Status);
        Assert.Equal(200, (await Login("ana", Password)).Status);
        // Right answers give their slot back.
        for (var i = 0; i < 20; i++) Assert.Equal(200, (await Login("ana", Password, "203.0.113.9")).Status);
        // Eleven minutes takes the clock past the ten-minute window of the address cap.
        clock.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal(200, (await Login("ana", Password, Outsider)).Status);
    }

    [Fact]
    public async Task A_forwarded_address_from_a_caller_that_is_no_proxy_is_ignored()
    {
        // A call to the machine's own non-loopback IPv4 address also arrives from that address,
        // which is not in the trusted proxy list.
        var own = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .SelectMany(n => n.GetIPProperties().UnicastAddresses).Select(u => u.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
        if (own is null) return; // a machine with loopback only has no outside address to call from
        using var outside = new HttpClient { BaseAddress = new Uri($"http://{own}:{server.Backend.BaseUrl.Port}/") };
        // Each request claims a new client; all of them count against the caller's real address.
        for (var i = 0; i < 12; i++) Assert.Equal(401, (await Login("nadie" + i, "mala", $"198.51.100.{i}", outside)).Status);
        Assert.Equal(429, (await Login("ana", Password, "198.51.100.200", outside)).Status);
        Assert.Equal(200, (await Login("ana", Password)).Status);
    }

    [Fact]
    public async Task Refused_links_to_one_device_are_capped_whoever_tries()
    {
        // Eight users make one wrong guess each. The fifth is refused without having failed
        // before, so the count belongs to the device and not to the user.
        var strangers = Enumerable.Range(0, 8).Select(i => server.UserToken("extra" + i, clock)).ToList();
        var statuses = new List<int>();
        foreach (var token in strangers)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "devices/link")
            {
                Content = new StringContent("""{"nombre":"cam1","clave":"0000"}""", Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new("Bearer", token);
            using var answer = await server.Http.SendAsync(request);
            statuses.Add((int)answer.StatusCode);
        }
        Assert.Equal([401, 401, 401, 401, 429, 429, 429, 429], statuses);
        // Through the rules as well: a link write is a guess at the same device.
        Assert.Equal(429, (await server.Send("PUT", "Vinculos/cam1/ana", "", server.UserToken("ana", clock), "\"1234\"")).Status);
        // Two seconds are enough even after four failures and five 429 answers.
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(200, (await server.Send("PUT", "Vinculos/cam1/ana", "", server.UserToken("ana", clock), "\"1234\"")).Status);
    }
}
