/*
 * Starts a backend with access rules on over its own data folder and gives tests the tokens and
 * HTTP calls they need to act as a user, a device or the operator. StartAsync brings the backend
 * up first and then builds the wrapper, whose signer uses the key in the same folder. Send is the
 * common path for requests: it returns the status and body for the test to judge, while Tree and
 * Load go through it with the operator secret and throw on anything but 200. Disposing the wrapper
 * stops the backend and deletes the folder.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Zunda.Realtime.Tests.Server;
using Zunda.Server;
using Zunda.Server.Auth;
using Zunda.Server.Rules;

namespace Zunda.Realtime.Tests.Rules;

/// <summary>
/// The real backend with the rules on, over a temporary data folder. Users' tokens are signed with the key the
/// server made in that folder (as its own login would); device tokens come from /auth/device.
/// </summary>
public sealed class RulesServer : IAsyncDisposable
{
    public const string OperatorSecret = "operator-secret-for-tests";

    private readonly string folder;
    private readonly TokenSigner signer;

    /// <summary>
    /// Called by StartAsync once the backend is running, so the signer finds the key the server
    /// already uses.
    /// </summary>
    private RulesServer(EmbeddedBackend backend, string folder)
    {
        Backend = backend;
        this.folder = folder;
        signer = TokenSigner.ForFolder(folder);
        // A server on every address is called on loopback here.
        var url = backend.BaseUrl.Host == "0.0.0.0" ? new UriBuilder(backend.BaseUrl) { Host = "127.0.0.1" }.Uri : backend.BaseUrl;
        Http = new HttpClient { BaseAddress = url, Timeout = TimeSpan.FromSeconds(30) };
    }

    public EmbeddedBackend Backend { get; }
    public HttpClient Http { get; }
    public string DataDirectory => folder;

    /// <param name="host">"0.0.0.0" also answers on the machine's other addresses, where a client is an outside one.</param>
    public static async Task<RulesServer> StartAsync(RateLimitOptions? limits = null, bool accounts = false, TimeProvider? clock = null,
        string host = "127.0.0.1", IReadOnlyList<string>? trustedProxies = null, string? folder = null, Action<string>? logLine = null)
    {
        // A folder passed in by the caller is also deleted by DisposeAsync, so it must not hold
        // anything needed afterwards.
        folder ??= TestServer.NewFolder();
        // Port 0 asks the system for a free port, so servers of several tests can run side by
        // side; the real address is read from BaseUrl. Unless a test passes its own limits, they
        // are set high enough to keep ordinary tests from being throttled.
        var backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions
        {
            DataDirectory = folder, Port = 0, Host = host, AccessRules = true, Accounts = accounts, StaticMaps = null,
            Clock = clock ?? TimeProvider.System,
            LogLine = logLine,
            Access = new AccessOptions
            {
                OperatorSecret = OperatorSecret,
                TrustedProxies = trustedProxies ?? [],
                Limits = limits ?? new RateLimitOptions
                {
                    WritesPerMinute = 100_000, AlertsPerMinute = 1000, PostsPerMinute = 1000, MessagesPerMinute = 1000,
                    LikesPerMinute = 1000, FailedLinksPerTenMinutes = 1000, FreeDeviceAttempts = 1000,
                    SignUpsPerMinute = 1000, SignUpsPerAddressPerHour = 1000,
                },
            },
        });
        return new RulesServer(backend, folder);
    }

    /// <summary>
    /// Signs locally, without a request, for one hour from the given clock. With a clock two hours
    /// back the token is already an hour past its end. A test that gives the server its own clock
    /// should sign with that clock too.
    /// </summary>
    public string UserToken(string name, TimeProvider? at = null) =>
        (at is null ? signer : TokenSigner.ForFolder(folder, at)).Issue(name, new Dictionary<string, object> { ["rol"] = "usuario" }, TimeSpan.FromHours(1));

    public async Task<string> DeviceToken(string name, string key, string ns = "")
    {
        using var answer = await Http.PostAsJsonAsync("auth/device", new { nombre = name, clave = key, ns });
        var text = await answer.Content.ReadAsStringAsync();
        // The answer's text goes into the exception, so a failed fixture shows why the device was
        // turned away.
        if (!answer.IsSuccessStatusCode) throw new InvalidOperationException($"device sign-in for {name}: {(int)answer.StatusCode} {text}");
        return JsonDocument.Parse(text).RootElement.GetProperty("idToken").GetString()!;
    }

    /// <summary>
    /// An empty namespace means the main database and is left out. For example, "Users/ana" with
    /// token "a+b" gives "Users/ana.json?auth=a%2Bb", and an empty path gives ".json", the root.
    /// </summary>
    public static string Url(string path, string ns, string? token)
    {
        var query = new List<string>();
        if (ns.Length > 0) query.Add("ns=" + ns);
        if (token is not null) query.Add("auth=" + Uri.EscapeDataString(token));
        return path + ".json" + (query.Count > 0 ? "?" + string.Join('&', query) : "");
    }

    public async Task<(int Status, string Body)> Send(string method, string path, string ns, string? token, string? body = null, string? ifMatch = null)
    {
        // "POST>DELETE" is sent as POST with DELETE in the override header; a method without ">"
        // is sent as it stands.
        var overridden = method.Split('>');
        using var request = new HttpRequestMessage(new HttpMethod(overridden[0]), Url(path, ns, token));
        if (overridden.Length > 1) request.Headers.TryAddWithoutValidation("X-HTTP-Method-Override", overridden[1]);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        // Added without validation because the typed If-Match header takes only quoted tags or "*"
        // and would throw on a bare value.
        if (ifMatch is not null) request.Headers.TryAddWithoutValidation("if-match", ifMatch);
        using var response = await Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>The whole tree of a database, read with the operator's credential.</summary>
    public async Task<Node> Tree(string ns)
    {
        var (status, body) = await Send("GET", "", ns, OperatorSecret);
        if (status != 200) throw new InvalidOperationException($"operator read: {status} {body}");
        return Node.FromJson(body);
    }

    public async Task Load(string ns, string json)
    {
        // A PUT at the root replaces the whole database, so nothing written earlier remains beside
        // the new data.
        var (status, body) = await Send("PUT", "", ns, OperatorSecret, json);
        if (status != 200) throw new InvalidOperationException($"operator write: {status} {body}");
    }

    public async ValueTask DisposeAsync()
    {
        // The folder goes last, since the backend works in it until it has stopped.
        Http.Dispose();
        await Backend.DisposeAsync();
        TestServer.DeleteFolder(folder);
    }
}

/// <summary>A clock standing still at a given moment (for tokens made in the past).</summary>
public sealed class FixedClock(DateTimeOffset at) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => at;
}
