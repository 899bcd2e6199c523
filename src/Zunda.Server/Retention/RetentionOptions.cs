namespace Zunda.Server.Retention;

/// <summary>How long shared records stay live before the sweep moves them to the archive.</summary>
public sealed record RetentionOptions
{
    /// <summary>An alert (with its forum) leaves this long after its time.</summary>
    public TimeSpan AlertAge { get; init; } = TimeSpan.FromDays(7);
    /// <summary>
    /// At most this many alerts stay live, however young: past it the oldest leave early, so that a new alert finds
    /// a free number even when many more are raised than usual.
    /// </summary>
    public int AlertsKept { get; init; } = 2700;
    /// <summary>The newest this many feed posts stay live.</summary>
    public int FeedKept { get; init; } = 1000;
    /// <summary>The newest this many messages of each conversation copy stay live.</summary>
    public int MessagesKept { get; init; } = 500;
    /// <summary>A route copied from another user leaves this long after it ended.</summary>
    public TimeSpan RouteCopyAge { get; init; } = TimeSpan.FromDays(90);
    /// <summary>Records moved per batch; writes of others go in between batches.</summary>
    public int BatchSize { get; init; } = 100;
    /// <summary>The pause between two batches.</summary>
    public TimeSpan BatchPause { get; init; } = TimeSpan.FromMilliseconds(20);
    /// <summary>How often the sweep runs; zero leaves it to be run by hand.</summary>
    public TimeSpan Every { get; init; } = TimeSpan.FromMinutes(10);
}
