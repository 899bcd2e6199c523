using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zunda.Realtime;
using Zunda.Server.Realtime;
using Zunda.Server.Rules;
using Zunda.Protocol;

namespace Zunda.Server.Auth;

/// <summary>
/// Who may do what on the databases: reads the credential of a request, asks the namespace's rules, and keeps
/// the per-credential limits. The operator's secret skips rules and limits. Credentials never reach a log.
/// </summary>
public sealed class AccessGate
{
    public const string NamespaceClaim = "ns";
    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan TenMinutes = TimeSpan.FromMinutes(10);

    private readonly RuleFiles rules;
    private readonly byte[]? operatorHash;
    private readonly ILogger log;
    private readonly VerifiedTokens verified;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, DateTimeOffset> sessionsEnded = new(StringComparer.Ordinal);

    /// <param name="shared">Keeps the device back-off and the limits there, for every node.</param>
    public AccessGate(bool enforced, AccessOptions options, TokenSigner signer, RuleFiles rules, ILogger? log = null, Observability.ServerMetrics? metrics = null,
        Npgsql.NpgsqlDataSource? shared = null)
    {
        Enforced = enforced;
        Options = options;
        Signer = signer;
        this.rules = rules;
        this.log = log ?? NullLogger.Instance;
        Metrics = metrics ?? new Observability.ServerMetrics();
        Limiter = shared is null ? new RateLimiter(signer.Clock, Metrics) : new PostgresRateLimiter(shared, signer.Clock, Metrics);
        operatorHash = options.OperatorSecret.Length == 0 ? null : Hash(options.OperatorSecret);
        verified = new VerifiedTokens(signer.Clock);
        Addresses = new ClientAddresses(options.TrustedProxies);
        DeviceAttempts = shared is null
            ? new AttemptThrottle(options.Limits.FreeDeviceAttempts, TimeSpan.FromSeconds(1), options.Limits.LongestDeviceWait, signer.Clock, Metrics, "device-backoff")
            : new PostgresAttemptThrottle(shared, options.Limits.FreeDeviceAttempts, TimeSpan.FromSeconds(1), options.Limits.LongestDeviceWait, signer.Clock, Metrics, "device-backoff");
    }

    /// <summary>False while the rules are switched off: every request then goes through as before.</summary>
    public bool Enforced { get; }
    public AccessOptions Options { get; }
    public TokenSigner Signer { get; }
    public IRateLimiter Limiter { get; }
    /// <summary>The server's figures, which refusals and limits count into.</summary>
    public Observability.ServerMetrics Metrics { get; }
    public ClientAddresses Addresses { get; }
    /// <summary>Back-off per device against key guessing, for its sign-ins and for links to it apart.</summary>
    public IAttemptThrottle DeviceAttempts { get; }

    /// <summary>A device's key was right; a short one from before still works but is said once to need replacing.</summary>
    public void KeyAccepted(string device, string stored)
    {
        if (Zunda.Realtime.Auth.DeviceKeys.IsStrong(stored) || !shortKeysTold.TryAdd(device, 0)) return;
        log.LogWarning("Device {Device} has a short key (under 128 bits): provision a new one", device);
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> shortKeysTold = new(StringComparer.Ordinal);

    public static string SignInKey(string ns, string device) => "signin|" + ns + "|" + device;
    public static string LinkKey(string ns, string device) => "link|" + ns + "|" + device;

    /// <summary>An ID token for <paramref name="name"/>, tied to the session of <paramref name="refreshToken"/> when given.</summary>
    public string IssueUserToken(string name, string? refreshToken = null)
    {
        var claims = new Dictionary<string, object> { [AuthInfo.RoleClaim] = AuthInfo.UserRole };
        if (!string.IsNullOrEmpty(refreshToken)) claims[AuthInfo.SessionClaim] = SessionTag(refreshToken);
        return Signer.Issue(name, claims, Options.IdTokenLifetime);
    }

    /// <summary>The digest an ID token names its session by; nothing of the refresh token can be had from it.</summary>
    public static string SessionTag(string refreshToken) =>
        Convert.ToBase64String(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("sid|" + refreshToken)), 0, 16)
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// The session of <paramref name="refreshToken"/> has ended (logout): the ID tokens given for it are refused from
    /// here on, not only once they expire. Kept for as long as such a token could still be valid.
    /// </summary>
    public void EndSession(string refreshToken)
    {
        var until = Signer.Clock.GetUtcNow() + Options.IdTokenLifetime;
        ApplySessionEnded(SessionTag(refreshToken), until);
        revocations?.SessionEnded(SessionTag(refreshToken), until);
    }

    internal void ApplySessionEnded(string tag, DateTimeOffset until)
    {
        var now = Signer.Clock.GetUtcNow();
        foreach (var (old, keep) in endedSessions)
            if (keep < now) endedSessions.TryRemove(old, out _);
        endedSessions.AddOrUpdate(tag, until, (_, before) => before > until ? before : until);
    }

    private SharedRevocations? revocations;

    /// <summary>On a shared store: ended sessions are told to every node and taken from them, as long as the module runs.</summary>
    internal IServerModule ShareRevocations(Npgsql.NpgsqlDataSource source) => revocations = new SharedRevocations(source, this);

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, DateTimeOffset> endedSessions = new(StringComparer.Ordinal);

    /// <summary>A device token is good only on the database whose key it was given for.</summary>
    public string IssueDeviceToken(string device, string ns) =>
        Signer.Issue(AuthInfo.DeviceUidPrefix + device, new Dictionary<string, object>
        {
            [AuthInfo.RoleClaim] = AuthInfo.DeviceRole, [AuthInfo.DeviceClaim] = device, [NamespaceClaim] = ns,
        }, Options.IdTokenLifetime);

    /// <summary>Whether the namespace's rule file declares the index a child or value ordering at <paramref name="location"/> needs.</summary>
    public bool Indexed(string ns, DbPath location, string index) => rules.For(ns).IsIndexed(location, index);

    /// <summary>The credential of a request: "Authorization: Bearer …", else <c>auth=</c> or <c>access_token=</c>.</summary>
    public Caller Identify(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return Identify(header["Bearer ".Length..].Trim());
        var query = context.Request.Query;
        var given = query["auth"].ToString();
        if (given.Length == 0) given = query["access_token"].ToString();
        return Identify(given);
    }

    public Caller Identify(string? credential)
    {
        if (string.IsNullOrEmpty(credential)) return Caller.Anonymous;
        if (operatorHash is not null && CryptographicOperations.FixedTimeEquals(Hash(credential), operatorHash)) return Caller.Operator;
        if (!verified.TryGet(credential, out var caller))
        {
            var check = Signer.Verify(credential);
            caller = check.State switch
            {
                TokenState.Valid => new Caller(CallerKind.Signed, check.Auth, check.Expires),
                TokenState.Expired => new Caller(CallerKind.Expired, Expires: check.Expires),
                _ => new Caller(CallerKind.Invalid),
            };
            verified.Add(credential, caller);
        }
        // A user token given before the account's sessions ended (a new password) counts as expired: renewing it fails.
        if (caller.Auth is { Role: AuthInfo.UserRole } auth && sessionsEnded.TryGetValue(auth.Uid, out var ended)
            && caller.Expires - Options.IdTokenLifetime < ended)
            return new Caller(CallerKind.Expired, Expires: caller.Expires);
        if (caller.Auth?.Session is { } session && endedSessions.ContainsKey(session))
            return new Caller(CallerKind.Expired, Expires: caller.Expires);
        return caller;
    }

    /// <summary>Every session of the user has ended: the ID tokens given until now are refused from here on.</summary>
    public void EndSessions(string uid)
    {
        // Token times are whole seconds: a token of this same second may be the one the new session was given.
        var at = DateTimeOffset.FromUnixTimeSeconds(Signer.Clock.GetUtcNow().ToUnixTimeSeconds());
        ApplyUserEnded(uid, at);
        revocations?.UserEnded(uid, at);
    }

    internal void ApplyUserEnded(string uid, DateTimeOffset at) =>
        sessionsEnded.AddOrUpdate(uid, at, (_, before) => before > at ? before : at);

    /// <summary>Whether the caller may read <paramref name="path"/>; <paramref name="log"/>, when given, notes what the answer rests on.</summary>
    public bool CanRead(Caller caller, string ns, Node root, DbPath path, ReadLog? log = null)
    {
        if (!Enforced || caller.Kind == CallerKind.Operator) return true;
        if (!FitsNamespace(caller, ns)) return false;
        return rules.For(ns).CanRead(caller.Auth, root, path, Now(), log);
    }

    /// <summary>The check a write must pass inside the store, or null when nothing is checked.</summary>
    public WriteGuard? GuardFor(Caller caller, string ns)
    {
        if (!Enforced || caller.Kind == CallerKind.Operator) return null;
        if (!FitsNamespace(caller, ns)) return static (_, _, _, _) => false;
        var set = rules.For(ns);
        var now = Now();
        return (before, after, locations, log) => set.CanWrite(caller.Auth, before, after, locations, now, log);
    }

    /// <summary>The 429 text when this write would go over a limit (and then nothing is counted), else null.</summary>
    public string? Throttle(Caller caller, string ns, IReadOnlyList<KeyValuePair<DbPath, Node>> writes)
    {
        if (!Enforced || caller.LimitKey is not { } who) return null;
        var limits = Options.Limits;
        var wanted = new List<(string Key, int Limit, TimeSpan Window, string What)> { ("writes:" + who, limits.WritesPerMinute, Minute, "writes") };
        foreach (var (path, value) in writes)
        {
            if (IsLink(ns, path))
                wanted.Add(("links:" + who, limits.FailedLinksPerTenMinutes, TenMinutes, "refused device links"));
            if (ns != RealtimeStore.MainNamespace || value.IsNull) continue;
            var kind = Kind(path);
            if (kind is null) continue;
            var (limit, what) = kind switch
            {
                "alerts" => (limits.AlertsPerMinute, "alerts"),
                "posts" => (limits.PostsPerMinute, "posts and forum entries"),
                "messages" => (limits.MessagesPerMinute, "chat messages"),
                _ => (limits.LikesPerMinute, "likes"),
            };
            wanted.Add((kind + ":" + who, limit, Minute, what));
        }
        var distinct = wanted.Count == 1 ? wanted : [.. wanted.DistinctBy(w => w.Key)];
        // Refused links are counted when refused, not here.
        var full = Limiter.TakeAll([.. distinct.Select(w => new RateTake(w.Key, w.Limit, w.Window, Counts: !w.Key.StartsWith("links:", StringComparison.Ordinal)))]);
        if (full >= 0)
        {
            var (_, limit, window, what) = distinct[full];
            log.LogWarning("Rate limit reached for {Who}: {What}", who, what);
            return $"Too many requests: at most {limit} {what} per {(window == Minute ? "minute" : "10 minutes")}. Try again later.";
        }
        // A link write proves a device key: it takes that device's attempt slot, whoever writes it.
        foreach (var (path, value) in writes)
        {
            if (!IsLink(ns, path) || value.IsNull || caller.Auth?.Role == AuthInfo.DeviceRole) continue;
            var wait = DeviceAttempts.TryBegin(LinkKey(ns, path.Segments[^2]));
            if (wait <= TimeSpan.Zero) continue;
            // Held back, so it is no write: what was counted for it is given back.
            foreach (var (key, _, _, _) in distinct)
                if (!key.StartsWith("links:", StringComparison.Ordinal)) Limiter.Release(key);
            log.LogWarning("Device link attempts held back for {Device}", path.Segments[^2]);
            return $"Too many refused links for this device. Try again in {Math.Ceiling(wait.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture)} s.";
        }
        return null;
    }

    /// <summary>Called when the rules refused a write; refused device links count against key guessing.</summary>
    public void Refused(Caller caller, string ns, IReadOnlyList<KeyValuePair<DbPath, Node>> writes)
    {
        if (caller.LimitKey is not { } who) return;
        log.LogInformation("Write refused by the rules for {Who} in database \"{Ns}\" at {Path}", who, ns, writes.Count > 0 ? writes[0].Key.ToString() : "");
        if (writes.Any(w => IsLink(ns, w.Key))) Limiter.Record("links:" + who, TenMinutes);
    }

    /// <summary>For the relay: null when this credential may send one more request, else the 429 text.</summary>
    public string? TakeRelayRequest(Caller caller) => Take(caller, "relay", Options.Limits.RelayRequestsPerMinute, "relay requests");

    /// <summary>For uploads: null when this credential may upload once more, else the 429 text.</summary>
    public string? TakeUpload(Caller caller) => Take(caller, "uploads", Options.Limits.UploadsPerMinute, "uploads");

    private string? Take(Caller caller, string kind, int limit, string what)
    {
        if (caller.Kind == CallerKind.Operator || caller.LimitKey is not { } who) return null;
        if (Limiter.TryTake(kind + ":" + who, limit, Minute)) return null;
        log.LogWarning("Rate limit reached for {Who}: {What}", who, what);
        return $"Too many requests: at most {limit} {what} per minute. Try again later.";
    }

    private long Now() => Signer.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>False for a device token used on another database than the one it was given for.</summary>
    public static bool FitsNamespace(Caller caller, string ns) =>
        caller.Auth is not { } auth || !auth.Claims.TryGetValue(NamespaceClaim, out var bound) || bound is string s && s == ns;

    private static bool IsLink(string ns, DbPath path) => ns switch
    {
        RealtimeStore.MainNamespace => path.Depth == 3 && path.Segments[0] == MemberNodes.Root,
        RuleFiles.DeviceNamespace => path.Depth == 4 && path.Segments[0] == UnitNodes.Root && path.Segments[2] == UnitNodes.Members,
        _ => false,
    };

    // Which counted kind of record a write creates, by its place in the main tree.
    private static string? Kind(DbPath path)
    {
        var s = path.Segments;
        return (s.Count, s.Count > 0 ? s[0] : "") switch
        {
            (2, AlertNodes.Root) => "alerts",
            (3, AlertNodes.Root) when IsNumber(s[2]) => "posts",
            (2, FeedNodes.Root) => "posts",
            (3, FeedNodes.Root) when s[2] == FeedNodes.Likes => "likes",
            (5, UserNodes.Root) when s[2] == UserNodes.Chat && IsNumber(s[4]) => "messages",
            _ => null,
        };
    }

    private static bool IsNumber(string key) => key.Length > 0 && key.All(char.IsAsciiDigit);

    private static byte[] Hash(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));
}
