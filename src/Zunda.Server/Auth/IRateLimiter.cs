namespace Zunda.Server.Auth;

/// <summary>One limit a request is held to: at most <paramref name="Limit"/> events of <paramref name="Key"/> in any window.</summary>
/// <param name="Counts">False for a limit only checked here and counted elsewhere (after a failure, say).</param>
public readonly record struct RateTake(string Key, int Limit, TimeSpan Window, bool Counts = true);

/// <summary>
/// Sliding-window counters by key ("alerts:ana", "link:#dev:x"): kept in this process, or in the shared store so
/// that a client spreading its requests over several nodes gets no more than from one.
/// </summary>
public interface IRateLimiter
{
    /// <summary>Counts one event and answers true, or answers false (counting nothing) when the window is full.</summary>
    bool TryTake(string key, int limit, TimeSpan window);

    /// <summary>True when one more event would be over the limit.</summary>
    bool IsFull(string key, int limit, TimeSpan window);

    /// <summary>Counts one event whatever the limit (for failures, counted after the fact).</summary>
    void Record(string key, TimeSpan window);

    /// <summary>Gives back one counted event (an attempt taken up front that turned out right).</summary>
    void Release(string key);

    /// <summary>
    /// All or nothing: when none of <paramref name="wanted"/> is full, counts those that count and answers -1;
    /// otherwise counts nothing and answers the index of the first full one.
    /// </summary>
    int TakeAll(IReadOnlyList<RateTake> wanted);
}
