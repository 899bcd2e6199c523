using System.Collections.Concurrent;

namespace Zunda.Server.Accounts;

/// <summary>
/// Per-name back-off: after the free attempts each failure doubles the wait before the next attempt is heard,
/// up to a ceiling. Unknown names are throttled alike, so the answer tells nothing about who exists.
/// </summary>
public sealed class LoginThrottle(AccountOptions options, TimeProvider clock)
{
    private sealed record Entry(int Failures, DateTimeOffset NotBefore);
    private const int PruneAbove = 10_000;
    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    /// <summary>How long the caller must still wait before an attempt for this name; zero when it may go ahead.</summary>
    public TimeSpan Wait(string name)
    {
        if (!entries.TryGetValue(name, out var entry)) return TimeSpan.Zero;
        var left = entry.NotBefore - clock.GetUtcNow();
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    public void Failed(string name)
    {
        var now = clock.GetUtcNow();
        entries.AddOrUpdate(name,
            _ => Next(1, now),
            (_, old) => Next(old.Failures + 1, now));
        if (entries.Count > PruneAbove) Prune(now);
    }

    public void Succeeded(string name) => entries.TryRemove(name, out _);

    private Entry Next(int failures, DateTimeOffset now)
    {
        if (failures <= options.FreeAttempts) return new Entry(failures, now);
        var doublings = Math.Min(failures - options.FreeAttempts - 1, 30);
        var delay = TimeSpan.FromTicks(Math.Min(options.FirstDelay.Ticks * (1L << doublings), options.LongestDelay.Ticks));
        return new Entry(failures, now + delay);
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (name, entry) in entries)
            if (entry.NotBefore + options.LongestDelay < now) entries.TryRemove(name, out _);
    }
}
