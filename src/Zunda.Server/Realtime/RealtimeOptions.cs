namespace Zunda.Server.Realtime;

public sealed class RealtimeOptions
{
    /// <summary>Largest request body accepted; bigger ones get 413.</summary>
    public long MaxBodyBytes { get; init; } = 16 * 1024 * 1024;
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>Frames a stream may have queued before it is dropped as too slow.</summary>
    public int StreamCapacity { get; init; } = 1024;
}
