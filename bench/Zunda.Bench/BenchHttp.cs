namespace Zunda.Bench;

internal static class BenchHttp
{
    /// <summary>A client that never queues for a connection and never times out, so only the server is measured.</summary>
    public static HttpClient NewClient() => new(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
    { Timeout = Timeout.InfiniteTimeSpan };
}
