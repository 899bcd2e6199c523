using System.Collections.Concurrent;

namespace Zunda.Server.Auth;

/// <summary>The counters of <see cref="IRateLimiter"/> in this process: at most N events in any window.</summary>
/// <param name="area">Names the limiter in the figures, before each key's kind ("push.from").</param>
public sealed class RateLimiter(TimeProvider clock, Observability.ServerMetrics? metrics = null, string? area = null) : IRateLimiter
{
    private const int PruneAbove = 50_000;
    // Counting the keys takes every lock of the dictionary, so it is done once in so many uses, not on each.
    private const int CountEvery = 1024;
    private readonly ConcurrentDictionary<string, Queue<long>> events = new(StringComparer.Ordinal);
    private int uses;

    public bool TryTake(string key, int limit, TimeSpan window) => Use(key, limit, window, take: true);

    public bool IsFull(string key, int limit, TimeSpan window) => !Use(key, limit, window, take: false);

    public void Record(string key, TimeSpan window) => Use(key, int.MaxValue, window, take: true);

    public int TakeAll(IReadOnlyList<RateTake> wanted)
    {
        for (var i = 0; i < wanted.Count; i++)
            if (IsFull(wanted[i].Key, wanted[i].Limit, wanted[i].Window)) return i;
        foreach (var take in wanted)
            if (take.Counts) Record(take.Key, take.Window);
        return -1;
    }

    public void Release(string key)
    {
        if (!events.TryGetValue(key, out var queue)) return;
        lock (queue)
            if (queue.Count > 0) queue.Dequeue();
    }

    private bool Use(string key, int limit, TimeSpan window, bool take)
    {
        var now = clock.GetUtcNow().UtcTicks;
        var queue = events.GetOrAdd(key, static _ => new Queue<long>());
        lock (queue)
        {
            while (queue.Count > 0 && queue.Peek() <= now - window.Ticks) queue.Dequeue();
            if (queue.Count >= limit)
            {
                metrics?.Limited(LimitName(area, key));
                return false;
            }
            if (take) queue.Enqueue(now);
        }
        if (Interlocked.Increment(ref uses) % CountEvery == 0 && events.Count > PruneAbove) Prune(now - window.Ticks);
        return true;
    }

    // The kind before the first ':' is chosen by code; what follows (a user, an address) stays out of the figures.
    internal static string LimitName(string? area, string key)
    {
        var colon = key.IndexOf(':');
        var kind = colon < 0 ? key : key[..colon];
        return area is null ? kind : area + "." + kind;
    }

    private void Prune(long before)
    {
        foreach (var (key, queue) in events)
            lock (queue)
            {
                while (queue.Count > 0 && queue.Peek() <= before) queue.Dequeue();
                if (queue.Count == 0) events.TryRemove(key, out _);
            }
    }
}
