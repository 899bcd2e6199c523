namespace Zunda.Server.Auth;

/// <summary>Credentials and limits of the backend. Whether the rules are enforced is <see cref="BackendOptions.AccessRules"/>.</summary>
public sealed record AccessOptions
{
    /// <summary>The operator's secret (settings only, never logged); it skips the rules. Empty: no operator access.</summary>
    public string OperatorSecret { get; init; } = "";
    /// <summary>Folder with main.rules.json and devices.rules.json; null uses the files built into the server.</summary>
    public string? RulesDirectory { get; init; }
    public TimeSpan IdTokenLifetime { get; init; } = TimeSpan.FromHours(1);
    /// <summary>Reverse proxies in front of the server (addresses or networks): only their X-Forwarded-For is believed.</summary>
    public IReadOnlyList<string> TrustedProxies { get; init; } = [];
    public RateLimitOptions Limits { get; init; } = new();
}

/// <summary>Per-user and per-device limits; over a limit the request gets 429 and changes nothing.</summary>
public sealed record RateLimitOptions
{
    /// <summary>Any database write, per credential.</summary>
    public int WritesPerMinute { get; init; } = 600;
    public int AlertsPerMinute { get; init; } = 5;
    /// <summary>Feed posts and forum entries together.</summary>
    public int PostsPerMinute { get; init; } = 10;
    public int MessagesPerMinute { get; init; } = 60;
    public int LikesPerMinute { get; init; } = 60;
    /// <summary>Refused device links per user, against key guessing.</summary>
    public int FailedLinksPerTenMinutes { get; init; } = 5;
    /// <summary>
    /// Refused sign-ins or links for one device, whoever tries, before each further attempt waits: one second,
    /// doubling up to <see cref="LongestDeviceWait"/>.
    /// </summary>
    public int FreeDeviceAttempts { get; init; } = 3;
    public TimeSpan LongestDeviceWait { get; init; } = TimeSpan.FromMinutes(2);
    /// <summary>
    /// Refused sign-ins, logins and links from one outside address (neither loopback nor a trusted proxy), all
    /// targets together: generous, against one machine sweeping many names.
    /// </summary>
    public int FailedAttemptsPerAddressPerTenMinutes { get; init; } = 100;
    /// <summary>New accounts per minute, from everyone together.</summary>
    public int SignUpsPerMinute { get; init; } = 30;
    /// <summary>New accounts per hour from one outside address.</summary>
    public int SignUpsPerAddressPerHour { get; init; } = 10;
    public int RelayRequestsPerMinute { get; init; } = 120;
    public int UploadsPerMinute { get; init; } = 20;
}
