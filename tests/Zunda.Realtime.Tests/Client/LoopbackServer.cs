/*
 * Runs the embedded server for the client tests and lets them take it down and bring it back. The
 * data folder and the port outlive a stop, so clients find the same address and the same stored
 * data after a restart.
 */
using Zunda.Server;

namespace Zunda.Realtime.Tests.Client;

/// <summary>The real embedded server on a free loopback port, in a fresh data folder; restartable on the same port.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "zunda-client-" + Guid.NewGuid().ToString("N"));
    private EmbeddedBackend? backend;
    private int port;

    public Uri BaseUrl { get; private set; } = null!;

    public static async Task<LoopbackServer> StartAsync()
    {
        var server = new LoopbackServer();
        await server.UpAsync();
        return server;
    }

    private async Task UpAsync()
    {
        Directory.CreateDirectory(data);
        backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions { DataDirectory = data, Port = port, AccessRules = false });
        BaseUrl = backend.BaseUrl;
        // The port is 0 on the first start; keeping the one actually bound makes the next start
        // reuse it.
        port = BaseUrl.Port;
    }

    public async Task StopAsync()
    {
        if (backend is not null) await backend.DisposeAsync();
        backend = null;
    }

    public Task StartAgainAsync() => UpAsync();

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        // A file still held open leaves the folder behind instead of failing the test.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }
}
