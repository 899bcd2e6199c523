using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Zunda.Realtime.Auth;

/// <summary>
/// The signed-in user's credentials for the database: a short-lived ID token, handed to the database client as
/// <c>auth=</c> through <see cref="IdToken"/>, and the refresh token behind it, kept in a <see cref="SessionFile"/>.
/// The ID token is renewed shortly before it expires; a request that still meets "Auth token is expired" is
/// refreshed and sent once more by <see cref="CreateHandler"/>. Tokens never appear in <see cref="Problem"/> texts.
/// </summary>
public sealed class TokenKeeper : IDisposable
{
    private readonly HttpClient http;
    private readonly Uri authBase;
    private readonly TimeProvider clock;
    private readonly SessionFile? session;
    private readonly Lock gate = new();
    private string? idToken;
    private string? refreshToken;
    private DateTimeOffset expires;
    private Task<bool>? refreshing;

    /// <param name="authBase">The server root that serves /auth/*, e.g. http://127.0.0.1:5310/.</param>
    public TokenKeeper(Uri authBase, SessionFile? session = null, HttpMessageHandler? handler = null, TimeProvider? clock = null)
    {
        this.authBase = authBase;
        this.session = session;
        this.clock = clock ?? TimeProvider.System;
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.Timeout = TimeSpan.FromSeconds(20);
    }

    /// <summary>How long before expiry the ID token is renewed in the background; null renews only on refusal.</summary>
    public TimeSpan? RenewAhead { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>
    /// The wait after a renewal that got no token, doubling after each further one up to <see cref="LongestRenewalWait"/>;
    /// renewals asked for meanwhile by requests needing a token do not go out.
    /// </summary>
    public TimeSpan FirstRenewalWait { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan LongestRenewalWait { get; init; } = TimeSpan.FromSeconds(10);

    // Not before this may a background renewal go out again; the wait after the next renewal that fails.
    private DateTimeOffset renewNotBefore;
    private TimeSpan renewalWait;

    /// <summary>
    /// Plain lines for the log, never a token: refusals, the first request that met no answer, and the first answer
    /// after such a run.
    /// </summary>
    public event Action<string>? Problem;

    /// <summary>Lines for a closer look (debug): each further request that met no answer, the renewal's next wait.</summary>
    public event Action<string>? Detail;

    // Requests that met no answer since the last answer: the first is a problem, the rest are detail.
    private int unanswered;

    public bool SignedIn { get { lock (gate) return refreshToken is not null; } }

    /// <summary>The ID token for the next request (null when signed out); starts a renewal when it is due.</summary>
    public string? IdToken
    {
        get
        {
            lock (gate)
            {
                var now = clock.GetUtcNow();
                if (refreshToken is not null && RenewAhead is { } ahead && now + ahead >= expires && refreshing is null && now >= renewNotBefore)
                    _ = RefreshAsync(CancellationToken.None);
                return idToken;
            }
        }
    }

    /// <summary>
    /// For the database client's <c>authToken</c> parameter. While a kept session waits for its first ID token a
    /// request is not sent unsigned (it would be refused and lost): it fails as a connection problem does, and the
    /// client tries again later.
    /// </summary>
    public Func<string?> Provider => () =>
    {
        var token = IdToken;
        if (token is null && SignedIn) throw new SessionPendingException();
        return token;
    };

    /// <summary>Checks the password on the server; on success keeps both tokens (the refresh token in the session file).</summary>
    public async Task<bool> LoginAsync(string user, string password, CancellationToken cancel = default) =>
        (await SignInAsync(user, password, cancel)).Ok;

    /// <summary>As <see cref="LoginAsync"/>, with the server's answer: its status (0 = no answer) and error text.</summary>
    public async Task<SignInAnswer> SignInAsync(string user, string password, CancellationToken cancel = default)
    {
        var (answer, status, error) = await SendAsync("auth/login", new { user, pass = password }, cancel);
        if (answer is not { } body) return new SignInAnswer(false, status, error);
        var refresh = body.GetProperty("refreshToken").GetString()!;
        Keep(body, refresh);
        session?.Write(refresh);
        return new SignInAnswer(true, status, "");
    }

    /// <summary>For a remembered user: a fresh ID token from the stored refresh token. False: show the login form.</summary>
    public Task<bool> ResumeAsync(CancellationToken cancel = default)
    {
        var stored = session?.Read();
        if (stored is null) return Task.FromResult(false);
        lock (gate) refreshToken = stored;
        return RefreshAsync(cancel);
    }

    /// <summary>
    /// For a remembered user without a connection: renews until the server answers, each attempt after the wait the
    /// last failed one set. True once renewed; false once the refresh token is refused (or none is stored).
    /// </summary>
    public async Task<bool> ResumeUntilAnsweredAsync(CancellationToken cancel = default)
    {
        if (await ResumeAsync(cancel).ConfigureAwait(false)) return true;
        while (SignedIn && !cancel.IsCancellationRequested)
        {
            TimeSpan wait;
            lock (gate) wait = renewNotBefore - clock.GetUtcNow();
            if (wait > TimeSpan.Zero)
            {
                Detail?.Invoke($"Session renewal: next attempt in {wait.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s");
                await Task.Delay(wait, clock, cancel).ConfigureAwait(false);
            }
            if (await RefreshAsync(cancel).ConfigureAwait(false)) return true;
        }
        return false;
    }

    /// <summary>True once an ID token was received in this run.</summary>
    public bool HasIdToken { get { lock (gate) return idToken is not null; } }

    /// <summary>Renews the ID token; concurrent callers share one request. False when the refresh token is no longer good.</summary>
    public Task<bool> RefreshAsync(CancellationToken cancel = default)
    {
        lock (gate)
        {
            if (refreshToken is null) return Task.FromResult(false);
            if (refreshing is { } shared) return shared;
            var started = RenewAsync(refreshToken, cancel);
            // A request that failed at once (a refused connection can) has already cleared the shared renewal; kept
            // now, it would answer every later caller with that old failure and the session would never renew.
            if (!started.IsCompleted) refreshing = started;
            return started;
        }
    }

    private async Task<bool> RenewAsync(string refresh, CancellationToken cancel)
    {
        try
        {
            // Shared by every caller: it must not wait for the first caller's context, which may be gone by then.
            var answer = await PostAsync("auth/refresh", new { refreshToken = refresh }, cancel).ConfigureAwait(false);
            if (answer is { } body)
            {
                Keep(body, refresh);
                return true;
            }
            lock (gate)
            {
                // Refused, not merely unreachable: the session is over.
                if (lastStatus == HttpStatusCode.Unauthorized && refreshToken == refresh) { refreshToken = null; idToken = null; }
                // Every request waiting for a token asks again within moments; the next try waits, longer each time.
                renewalWait = renewalWait < FirstRenewalWait ? FirstRenewalWait : renewalWait;
                renewNotBefore = clock.GetUtcNow() + renewalWait;
                renewalWait = TimeSpan.FromTicks(Math.Min(renewalWait.Ticks * 2, Math.Max(LongestRenewalWait.Ticks, FirstRenewalWait.Ticks)));
            }
            return false;
        }
        finally
        {
            lock (gate) refreshing = null;
        }
    }

    /// <summary>Ends the session on the server and forgets it here.</summary>
    public async Task LogoutAsync(CancellationToken cancel = default)
    {
        string? refresh;
        lock (gate)
        {
            refresh = refreshToken;
            refreshToken = null;
            idToken = null;
        }
        session?.Delete();
        if (refresh is not null) await PostAsync("auth/revoke", new { refreshToken = refresh }, cancel);
    }

    /// <summary>The session held now, to be ended by <see cref="EndAsync"/> even when a new login replaces it meanwhile; null when none.</summary>
    public SessionToEnd? Current()
    {
        lock (gate) return refreshToken is null ? null : new SessionToEnd(refreshToken);
    }

    /// <summary>
    /// Ends <paramref name="ending"/> on the server. True once the server answered (the session is then forgotten
    /// here too, unless another has taken its place); false when it could not be reached, and nothing changes.
    /// </summary>
    public async Task<bool> EndAsync(SessionToEnd ending, CancellationToken cancel = default)
    {
        var (_, status, _) = await SendAsync("auth/revoke", new { refreshToken = ending.RefreshToken }, cancel).ConfigureAwait(false);
        if (status == 0) return false;
        lock (gate)
        {
            if (refreshToken != ending.RefreshToken) return true;
            refreshToken = null;
            idToken = null;
            session?.Delete();
        }
        return true;
    }

    /// <summary>
    /// A handler for the database client: a request refused with "Auth token is expired" is sent once more
    /// after one refresh, with the new token in its address. Any other refusal passes through untouched.
    /// </summary>
    public DelegatingHandler CreateHandler(HttpMessageHandler inner) => new ExpiredTokenRetry(this) { InnerHandler = inner };

    private HttpStatusCode? lastStatus;

    private void Keep(JsonElement body, string refresh)
    {
        var seconds = body.TryGetProperty("expiresIn", out var e) && e.TryGetInt32(out var s) ? s : 3600;
        lock (gate)
        {
            idToken = body.GetProperty("idToken").GetString();
            refreshToken = refresh;
            expires = clock.GetUtcNow() + TimeSpan.FromSeconds(seconds);
            renewalWait = TimeSpan.Zero;
            renewNotBefore = default;
        }
    }

    private async Task<JsonElement?> PostAsync(string relative, object body, CancellationToken cancel) =>
        (await SendAsync(relative, body, cancel).ConfigureAwait(false)).Body;

    private async Task<(JsonElement? Body, int Status, string Error)> SendAsync(string relative, object body, CancellationToken cancel)
    {
        try
        {
            using var response = await http.PostAsJsonAsync(new Uri(authBase, relative), body, cancel).ConfigureAwait(false);
            lastStatus = response.StatusCode;
            Answered(relative, (int)response.StatusCode);
            var text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) return (JsonDocument.Parse(text).RootElement.Clone(), (int)response.StatusCode, "");
            var error = ErrorText(text);
            Problem?.Invoke($"/{relative} refused: {(int)response.StatusCode} {error}");
            return (null, (int)response.StatusCode, error);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException && !cancel.IsCancellationRequested)
        {
            lastStatus = null;
            var line = $"/{relative} failed: {e.Message}";
            if (Interlocked.Increment(ref unanswered) == 1) Problem?.Invoke(line);
            else Detail?.Invoke(line);
            return (null, 0, e.Message);
        }
    }

    private void Answered(string relative, int status)
    {
        var missed = Interlocked.Exchange(ref unanswered, 0);
        if (missed > 0)
            Problem?.Invoke($"/{relative} answered again ({status.ToString(System.Globalization.CultureInfo.InvariantCulture)}) after {missed.ToString(System.Globalization.CultureInfo.InvariantCulture)} without an answer");
    }

    internal static string ErrorText(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.TryGetProperty("error", out var error) ? error.ToString() : "";
        }
        catch (JsonException) { return ""; }
    }

    public void Dispose() => http.Dispose();

    private sealed class ExpiredTokenRetry(TokenKeeper keeper) : DelegatingHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            var content = request.Content is null ? null : await request.Content.ReadAsByteArrayAsync(cancel);
            var contentHeaders = request.Content?.Headers.ToList();
            var response = await base.SendAsync(request, cancel);
            if (response.StatusCode != HttpStatusCode.Unauthorized || request.RequestUri is not { } url || !HasAuth(url)) return response;
            var body = await response.Content.ReadAsStringAsync(cancel);
            if (ErrorText(body) != "Auth token is expired")
            {
                // Hand the answer on as it came (its body was read here).
                response.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
                return response;
            }
            if (!await keeper.RefreshAsync(cancel) || keeper.idToken is not { } fresh)
            {
                response.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
                return response;
            }
            response.Dispose();
            using var again = new HttpRequestMessage(request.Method, WithAuth(url, fresh)) { Version = request.Version, VersionPolicy = request.VersionPolicy };
            foreach (var (name, values) in request.Headers) again.Headers.TryAddWithoutValidation(name, values);
            if (content is not null)
            {
                again.Content = new ByteArrayContent(content);
                foreach (var (name, values) in contentHeaders!) again.Content.Headers.TryAddWithoutValidation(name, values);
            }
            return await base.SendAsync(again, cancel);
        }

        private static bool HasAuth(Uri url) => url.Query.Contains("auth=", StringComparison.Ordinal);

        private static Uri WithAuth(Uri url, string token)
        {
            var parts = url.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries)
                .Select(p => p.StartsWith("auth=", StringComparison.Ordinal) ? "auth=" + Uri.EscapeDataString(token) : p);
            return new UriBuilder(url) { Query = string.Join('&', parts) }.Uri;
        }
    }
}

/// <summary>A session to end later; its token stays inside.</summary>
public sealed class SessionToEnd
{
    internal SessionToEnd(string refreshToken) => RefreshToken = refreshToken;
    internal string RefreshToken { get; }
}

/// <summary>The outcome of a sign-in: <see cref="Status"/> 0 means the server did not answer.</summary>
public sealed record SignInAnswer(bool Ok, int Status, string Error);
