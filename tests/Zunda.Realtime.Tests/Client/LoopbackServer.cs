using Zunda.Server;

namespace Zunda.Realtime.Tests.Client;

/// <summary>The real embedded server on a free loopback port, in a fresh data folder; restartable on the same port.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "zunda-client-" + Guid.NewGuid().ToString("N"));
    private EmbeddedBackend? _backend;
    private int _port;

    public Uri BaseUrl { get; private set; } = null!;

    public static async Task<LoopbackServer> StartAsync()
    {
        var server = new LoopbackServer();
        await server.UpAsync();
        return server;
    }

    private async Task UpAsync()
    {
        Directory.CreateDirectory(_data);
        _backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions { DataDirectory = _data, Port = _port, AccessRules = false });
        BaseUrl = _backend.BaseUrl;
        _port = BaseUrl.Port;
    }

    public async Task StopAsync()
    {
        if (_backend is not null) await _backend.DisposeAsync();
        _backend = null;
    }

    public Task StartAgainAsync() => UpAsync();

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
