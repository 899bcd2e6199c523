using Zunda.Protocol;
namespace Zunda.Server.Accounts;

public sealed record AccountOptions
{
    public const int MinimumIterations = 100_000;

    /// <summary>PBKDF2-SHA256 rounds for new hashes; never below <see cref="MinimumIterations"/>.</summary>
    public int Iterations { get; init; } = 210_000;
    /// <summary>How long a mailed temporary password may be used; it is good for one login.</summary>
    public TimeSpan TemporaryPasswordLifetime { get; init; } = TimeSpan.FromHours(1);
    /// <summary>A session (refresh token) unused for this long has ended; each use starts the time again.</summary>
    public TimeSpan SessionIdleLifetime { get; init; } = TimeSpan.FromDays(30);
    /// <summary>Failed attempts for one name before each further attempt has to wait.</summary>
    public int FreeAttempts { get; init; } = 3;
    public TimeSpan FirstDelay { get; init; } = TimeSpan.FromSeconds(1);
    /// <summary>Ceiling of the wait: someone else's guesses keep the owner out for at most this long.</summary>
    public TimeSpan LongestDelay { get; init; } = TimeSpan.FromMinutes(2);
    /// <summary>Names that belong to the service's own nodes under Users.</summary>
    public IReadOnlyCollection<string> OperatorNames { get; init; } = UserNodes.OperatorNodes.ToArray();
}
