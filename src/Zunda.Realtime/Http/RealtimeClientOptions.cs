namespace Zunda.Realtime.Http;

/// <summary>Time-outs and back-off of <see cref="HttpRealtimeClient"/>; the defaults suit a hosted database.</summary>
public sealed class RealtimeClientOptions
{
    /// <summary>Limit for one write or read request, from sending to the end of the answer.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(20);
    /// <summary>Limit for a stream to answer with its headers.</summary>
    public TimeSpan StreamConnectTimeout { get; init; } = TimeSpan.FromSeconds(20);
    /// <summary>A stream silent for longer than this is taken for dead (the server sends keep-alives every ~30 s).</summary>
    public TimeSpan StreamIdleTimeout { get; init; } = TimeSpan.FromSeconds(60);
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromMilliseconds(250);
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>How many queued writes may be folded into one request.</summary>
    public int MaxWritesPerRequest { get; init; } = 500;
    /// <summary>
    /// How long an acknowledged write keeps showing when its stream does not report it (its answer and the
    /// stream's event travel on different connections, so either may come first).
    /// </summary>
    public TimeSpan OwnWriteBridgeLimit { get; init; } = TimeSpan.FromSeconds(3);
    /// <summary>How long disposing waits for queued writes to go out.</summary>
    public TimeSpan DisposeDrainTimeout { get; init; } = TimeSpan.FromSeconds(3);
}
