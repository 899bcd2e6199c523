namespace Zunda.Server.Realtime;

public sealed record RealtimeOptions
{
    /// <summary>Largest request body accepted; bigger ones get 413.</summary>
    public long MaxBodyBytes { get; init; } = 16 * 1024 * 1024;
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(30);
    public const long DefaultStreamBufferBytes = 1024 * 1024;

    /// <summary>Frames a stream may have queued before it is dropped as too slow.</summary>
    public int StreamCapacity { get; init; } = 1024;
    /// <summary>Bytes a stream may have waiting for its reader before it is dropped with a cancel (a single larger frame still goes).</summary>
    public long StreamBufferBytes { get; init; } = DefaultStreamBufferBytes;
    /// <summary>Streams one signed-in user or device may hold open at once.</summary>
    public int StreamsPerUser { get; init; } = 100;
}
