namespace Zunda.Server.Auth;

/// <summary>Credentials and limits of the backend. Whether the rules are enforced is <see cref="BackendOptions.AccessRules"/>.</summary>
public sealed record AccessOptions
{
    /// <summary>The operator's secret (settings only, never logged); it skips the rules. Empty: no operator access.</summary>
    public string OperatorSecret { get; init; } = "";
    /// <summary>Folder with main.rules.json and devices.rules.json; null uses the files built into the server.</summary>
    public string? RulesDirectory { get; init; }
    public TimeSpan IdTokenLifetime { get; init; } = TimeSpan.FromHours(1);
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
    /// <summary>Refused device sign-ins per device name and per client address.</summary>
    public int FailedDeviceLoginsPerTenMinutes { get; init; } = 5;
    public int RelayRequestsPerMinute { get; init; } = 120;
    public int UploadsPerMinute { get; init; } = 20;
}
