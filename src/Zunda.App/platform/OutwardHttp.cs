namespace Zunda.App.Platform;

/// <summary>
/// The app's way out over HTTP: one connection pool that every outward client (accounts, storage, relay, push,
/// device links, pictures) shares, and one client over it for requests that keep their own time-outs.
/// </summary>
public sealed class OutwardHttp : IDisposable
{
    public OutwardHttp()
    {
        Handler = new SocketsHttpHandler { PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) };
        Http = new HttpClient(Handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>The shared pool; clients built over it must not dispose it.</summary>
    public HttpMessageHandler Handler { get; }

    /// <summary>For requests that bound themselves with a cancellation time-out.</summary>
    public HttpClient Http { get; }

    public void Dispose()
    {
        Http.Dispose();
        Handler.Dispose();
    }
}
