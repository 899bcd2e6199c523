/*
 * Posts requests to an in-process rules server and checks two refusals: bodies not declared as
 * JSON, and sign-ups past a quota. xUnit builds a new instance for each test case, so
 * InitializeAsync gives each a fresh server, an unused quota and the device cam1. Both tests send
 * through Post, which sets the content type and the apparent client address. They read the tree
 * back to prove that a refusal wrote nothing, and the quota test moves the shared ManualClock
 * instead of waiting.
 */
using System.Net.Http.Headers;
using System.Text;
using Xunit;
using Zunda.Realtime.Tests.Accounts;
using Zunda.Realtime.Tests.Rules;
using Zunda.Server.Auth;

namespace Zunda.Realtime.Tests.Security;

/// <summary>What a web page or a sign-up flood can make the real server do: nothing without JSON, and only so many accounts.</summary>
public sealed class AuthRequestTests : IAsyncLifetime
{
    /// <summary>
    /// The test client itself connects from loopback, so trusting that address as a proxy makes the
    /// server believe the X-Forwarded-For that Post adds.
    /// </summary>
    private const string Proxy = "127.0.0.1";
    private readonly ManualClock clock = new();
    private RulesServer server = null!;

    public async Task InitializeAsync()
    {
        // Two per address and six for everyone are small enough to reach with eight sign-ups, and
        // far enough apart to tell which limit refused.
        server = await RulesServer.StartAsync(new RateLimitOptions { SignUpsPerMinute = 6, SignUpsPerAddressPerHour = 2 },
            accounts: true, clock: clock, trustedProxies: [Proxy]);
        await server.Load("", """{"cam1":{"Clave":"1234","Tipo":"Cam"}}""");
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    private async Task<(int Status, string Body, HttpResponseMessage Answer)> Post(string path, string body, string? contentType, string? forwardedFor = null)
    {
        // Raw bytes carry no content type of their own, whereas StringContent would add
        // text/plain, so a null contentType really sends none.
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
        if (contentType is not null) request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        request.Headers.Add("Origin", "http://evil.example");
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        var answer = await server.Http.SendAsync(request);
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync(), answer);
    }

    public static TheoryData<string, string, string?> SimplePosts => new()
    {
        // path, body, content type a page may send without a preflight
        { "auth/login", """{"user":"lia","pass":"secreto-largo"}""", "text/plain" },
        { "auth/device", """{"nombre":"cam1","clave":"1234","ns":""}""", "text/plain;charset=UTF-8" },
        { "auth/device", """{"nombre":"cam1","clave":"1234","ns":""}""", "application/x-www-form-urlencoded" },
        { "accounts/signup", """{"name":"web","email":"w@x.org","password":"secreto-largo"}""", "text/plain" },
        { "accounts/login", """{"name":"lia","password":"secreto-largo"}""", "multipart/form-data; boundary=x" },
        { "accounts/recover", """{"name":"lia","email":"lia@x.org"}""", null },
        { "devices/link", """{"nombre":"cam1","clave":"1234","usuario":"lia"}""", "text/plain" },
    };

    [Theory]
    [MemberData(nameof(SimplePosts))]
    public async Task A_credential_endpoint_refuses_what_is_not_json_and_grants_no_cross_site_access(string path, string body, string? contentType)
    {
        // lia must exist with the password the rows use, or a refusal could come from wrong
        // credentials instead of the content type.
        Assert.Equal(201, (await Post("accounts/signup", """{"name":"lia","email":"lia@x.org","password":"secreto-largo"}""", "application/json")).Status);
        var before = await server.Tree("");
        var (status, text, answer) = await Post(path, body, contentType);
        using (answer)
        {
            Assert.Equal(415, status);
            Assert.Contains("\"error\"", text);
            Assert.DoesNotContain("Token", text);
            Assert.False(answer.Headers.Contains("Access-Control-Allow-Origin"));
        }
        Assert.Equal(before, await server.Tree(""));

        // The preflight a page would need is never granted either.
        using var preflight = new HttpRequestMessage(HttpMethod.Options, path);
        preflight.Headers.Add("Origin", "http://evil.example");
        preflight.Headers.Add("Access-Control-Request-Method", "POST");
        using var refused = await server.Http.SendAsync(preflight);
        Assert.False(refused.Headers.Contains("Access-Control-Allow-Origin"));
    }

    [Fact]
    public async Task Sign_ups_are_limited_per_outside_address_and_for_everyone_together()
    {
        async Task<int> SignUp(string name, string? from) =>
            (await Post("accounts/signup", $$"""{"name":"{{name}}","email":"{{name}}@x.org","password":"secreto-largo"}""", "application/json", from)).Status;

        // The refused a3 must not count towards the shared six: a1, a2 and b1 make three, c1 to c3
        // make six, and c4 is the first over.
        int[] outside = [await SignUp("a1", "203.0.113.7"), await SignUp("a2", "203.0.113.7"), await SignUp("a3", "203.0.113.7")];
        Assert.Equal([201, 201, 429], outside);
        Assert.Equal(201, await SignUp("b1", "203.0.113.8"));
        // Loopback has no cap of its own, but the six a minute for everyone are used up.
        int[] loopback = [await SignUp("c1", null), await SignUp("c2", null), await SignUp("c3", null), await SignUp("c4", null)];
        Assert.Equal([201, 201, 201, 429], loopback);
        var tree = await server.Tree("");
        // A refused sign-up leaves its name free, which the later 201 for c4 and a3 depends on.
        Assert.True(tree.At(DbPath.Parse("Users/a3")).IsNull);
        Assert.True(tree.At(DbPath.Parse("Users/c4")).IsNull);

        // One minute renews the shared quota but not the hourly one of a3's address, so the same
        // clock step lets c4 in and keeps a3 out.
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(201, await SignUp("c4", null));
        Assert.Equal(429, await SignUp("a3", "203.0.113.7")); // that address waits the hour out
        clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(201, await SignUp("a3", "203.0.113.7"));
    }
}
