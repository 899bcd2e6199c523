namespace Zunda.Server.Auth;

/// <summary>
/// Per-target back-off (an account name, a device): after the free attempts each failure doubles the wait before
/// the next attempt is heard, up to a ceiling. An attempt takes its slot before it is checked and counts as a
/// failure until it succeeds, so a burst of concurrent guesses gets no more checks than the same guesses one by
/// one. Unknown targets are throttled alike, so the answer tells nothing about what exists.
/// </summary>
public sealed class AttemptThrottle(int freeAttempts, TimeSpan firstDelay, TimeSpan longestDelay, TimeProvider clock,
    Observability.ServerMetrics? metrics = null, string limit = "backoff") : IAttemptThrottle
{
    private readonly record struct Entry(int Failures, DateTimeOffset NotBefore);
    private const int PruneAbove = 10_000;
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    /// <summary>Takes the attempt's slot and answers zero, or answers how long the caller must still wait (taking nothing).</summary>
    public TimeSpan TryBegin(string key)
    {
        var now = clock.GetUtcNow();
        lock (entries)
        {
            entries.TryGetValue(key, out var entry);
            if (entry.NotBefore + longestDelay < now) entry = default; // quiet for long enough: afresh
            if (entry.NotBefore > now)
            {
                metrics?.Limited(limit);
                return entry.NotBefore - now;
            }
            var (failures, notBefore) = Next(entry.Failures + 1, now, freeAttempts, firstDelay, longestDelay);
            entries[key] = new Entry(failures, notBefore);
            if (entries.Count > PruneAbove) Prune(now);
        }
        return TimeSpan.Zero;
    }

    /// <summary>The attempt was right: the target starts afresh.</summary>
    public void Succeeded(string key)
    {
        lock (entries) entries.Remove(key);
    }

    /// <summary>The count and the time before which no attempt is heard, after one more failure.</summary>
    internal static (int Failures, DateTimeOffset NotBefore) Next(int failures, DateTimeOffset now, int freeAttempts, TimeSpan firstDelay, TimeSpan longestDelay)
    {
        if (failures <= freeAttempts) return (failures, now);
        var doublings = Math.Min(failures - freeAttempts - 1, 30);
        var delay = TimeSpan.FromTicks(Math.Min(firstDelay.Ticks * (1L << doublings), longestDelay.Ticks));
        return (failures, now + delay);
    }

    // A target quiet for longer than the ceiling starts afresh anyway.
    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, entry) in entries.ToList())
            if (entry.NotBefore + longestDelay < now) entries.Remove(key);
    }
}
