using System.Net.Http.Json;
using System.Text.Json;
using Zunda.Realtime;
using Zunda.Server.Realtime;

namespace Zunda.Server;

/// <summary>
/// The backend for one data folder: the one already running for it (in this process or another), or a new
/// one started here on loopback.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    private readonly ServerHost? host;
    private readonly FileStream? heldLock;
    private readonly string folder;

    private EmbeddedBackend(Uri baseUrl, string folder, ServerHost? host, FileStream? heldLock)
    {
        BaseUrl = baseUrl;
        this.folder = folder;
        this.host = host;
        this.heldLock = heldLock;
    }

    /// <summary>The database root, e.g. http://127.0.0.1:5310/.</summary>
    public Uri BaseUrl { get; }
    /// <summary>True when this call started the server (and disposing stops it); false when it joined a running one.</summary>
    public bool OwnsServer => host is not null;
    /// <summary>The store itself, when the server runs in this process.</summary>
    public RealtimeStore? Store => host?.Store;

    public static async Task<EmbeddedBackend> EnsureRunningAsync(BackendOptions options, CancellationToken ct = default)
    {
        var folder = Path.GetFullPath(options.DataDirectory);
        Directory.CreateDirectory(folder);
        var deadline = DateTime.UtcNow + options.JoinTimeout;
        while (true)
        {
            var held = BackendFiles.TryLock(folder);
            if (held is not null) return await Start(options, folder, held, ct);

            var info = BackendFiles.ReadPort(folder);
            if (info is not null && await IsLive(options.Host, info, ct))
                return new EmbeddedBackend(UrlOf(options.Host, info.Port), folder, null, null);
            if (DateTime.UtcNow > deadline)
                throw new IOException($"The data folder {folder} is held by another process whose backend does not answer.");
            // The owner may still be starting: its port file comes once it listens.
            await Task.Delay(100, ct);
        }
    }

    private static async Task<EmbeddedBackend> Start(BackendOptions options, string folder, FileStream held, CancellationToken ct)
    {
        ServerHost? host = null;
        try
        {
            host = await ServerHost.StartAsync(options, cancel: ct);
            foreach (var (path, text) in options.SeedNodes)
                await host.Store.SetAsync(RealtimeStore.MainNamespace, DbPath.Parse(path), Node.Leaf(text), ifMatch: ETags.Null);
            BackendFiles.WritePort(folder, new BackendFiles.PortInfo(host.BaseUrl.Port, host.InstanceId, Environment.ProcessId));
            return new EmbeddedBackend(host, folder, held);
        }
        catch
        {
            if (host is not null) await host.DisposeAsync();
            await held.DisposeAsync();
            throw;
        }
    }

    private EmbeddedBackend(ServerHost host, string folder, FileStream held) : this(host.BaseUrl, folder, host, held) { }

    private static async Task<bool> IsLive(string hostName, BackendFiles.PortInfo info, CancellationToken ct)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            var answer = await http.GetFromJsonAsync<JsonElement>(new Uri(UrlOf(hostName, info.Port), HealthModule.Path.TrimStart('/')), ct);
            return answer.TryGetProperty("instance", out var instance) && instance.GetString() == info.Instance;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException) { return false; }
    }

    private static Uri UrlOf(string hostName, int port) =>
        new($"http://{(hostName is "0.0.0.0" or "::" or "*" ? "127.0.0.1" : hostName)}:{port}/");

    public async ValueTask DisposeAsync()
    {
        if (host is null) return;
        BackendFiles.DeletePort(folder, host.InstanceId);
        await host.DisposeAsync();
        if (heldLock is not null) await heldLock.DisposeAsync();
    }
}
