using System.Net.Http.Json;
using System.Text.Json;
using Zunda.Realtime;
using Zunda.Server.Realtime;

namespace Zunda.Server;

/// <summary>
/// The backend for one data folder: the one already running for it (in this process or another), or a new
/// one started here on loopback. Its address stays put across restarts: an owner comes back on the port the
/// folder's backend had last, and a joiner asked to take over starts it on that same port when the owner ends.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    private readonly string folder;
    private readonly BackendOptions options;
    private readonly Lock gate = new();
    private readonly CancellationTokenSource stop = new();
    private ServerHost? host;
    private FileStream? heldLock;
    private string? joinedInstance;
    private Task? watch;

    private EmbeddedBackend(Uri baseUrl, string folder, BackendOptions options)
    {
        BaseUrl = baseUrl;
        this.folder = folder;
        this.options = options;
    }

    /// <summary>The database root, e.g. http://127.0.0.1:5310/.</summary>
    public Uri BaseUrl { get; }
    /// <summary>True while this object runs the server (and disposing stops it); false while it uses another process's.</summary>
    public bool OwnsServer { get { lock (gate) return host is not null; } }
    /// <summary>The store itself, when the server runs in this process.</summary>
    public RealtimeStore? Store { get { lock (gate) return host?.Store; } }
    /// <summary>The services of the server, when it runs in this process.</summary>
    public IReadOnlyList<IServerModule> Modules { get { lock (gate) return host?.Modules ?? []; } }

    /// <summary>
    /// Raised (on a pool thread) when a joiner finds the folder's backend answering at another address than
    /// <see cref="BaseUrl"/>: its port was taken while nobody ran it. Clients on the old address need the new one.
    /// </summary>
    public event Action<Uri>? Moved;

    /// <summary>Raised (on a pool thread) when a joiner has started the folder's backend itself, the owner having ended.</summary>
    public event Action? TookOver;

    public static async Task<EmbeddedBackend> EnsureRunningAsync(BackendOptions options, CancellationToken ct = default)
    {
        var folder = Path.GetFullPath(options.DataDirectory);
        Zunda.Realtime.PrivateFolder.Ensure(folder);
        var deadline = DateTime.UtcNow + options.JoinTimeout;
        while (true)
        {
            var held = BackendFiles.TryLock(folder);
            if (held is not null)
            {
                var host = await Start(options, folder, held, options.Port != 0 ? options.Port : BackendFiles.ReadLastPort(folder), ct);
                var owner = new EmbeddedBackend(host.BaseUrl, folder, options) { host = host, heldLock = held };
                return owner;
            }

            var info = BackendFiles.ReadPort(folder);
            if (info is not null && await IsLive(UrlOf(options.Host, info.Port), info.Instance, ct))
            {
                var joiner = new EmbeddedBackend(UrlOf(options.Host, info.Port), folder, options) { joinedInstance = info.Instance };
                if (options.TakeOverWhenOwnerEnds) joiner.watch = Task.Run(() => joiner.Watch(joiner.stop.Token));
                return joiner;
            }
            if (DateTime.UtcNow > deadline)
                throw new IOException($"The data folder {folder} is held by another process whose backend does not answer.");
            // The owner may still be starting: its port file comes once it listens.
            await Task.Delay(100, ct);
        }
    }

    /// <summary>Starts the server on <paramref name="preferred"/> when it is free, else on any free port; takes over the held lock.</summary>
    private static async Task<ServerHost> Start(BackendOptions options, string folder, FileStream held, int? preferred, CancellationToken ct)
    {
        ServerHost? host = null;
        try
        {
            if (preferred is { } port)
                try { host = await ServerHost.StartAsync(options, cancel: ct, port: port); }
                // Someone else has it now (only a port chosen on purpose must be had).
                catch (IOException) when (options.Port == 0) { }
            host ??= await ServerHost.StartAsync(options, cancel: ct, port: options.Port);
            foreach (var (path, text) in options.SeedNodes)
                await host.Store.SetAsync(RealtimeStore.MainNamespace, DbPath.Parse(path), Node.Leaf(text), ifMatch: ETags.Null);
            BackendFiles.WritePort(folder, new BackendFiles.PortInfo(host.BaseUrl.Port, host.InstanceId, Environment.ProcessId));
            BackendFiles.WriteLastPort(folder, host.BaseUrl.Port);
            return host;
        }
        catch
        {
            if (host is not null) await host.DisposeAsync();
            await held.DisposeAsync();
            throw;
        }
    }

    /// <summary>A joiner's watch: while the owner answers, nothing; once it is gone, take the folder over or follow whoever did.</summary>
    private async Task Watch(CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(options.OwnerCheckInterval, cancel);
                if (joinedInstance is { } instance && await IsLive(BaseUrl, instance, cancel)) continue;
                var held = BackendFiles.TryLock(folder);
                if (held is not null)
                {
                    var started = await Start(options, folder, held, BaseUrl.Port, cancel);
                    lock (gate)
                    {
                        host = started;
                        heldLock = held;
                    }
                    if (started.BaseUrl != BaseUrl) Moved?.Invoke(started.BaseUrl);
                    TookOver?.Invoke();
                    return;
                }
                // Another joiner (or the restarted owner) got there first.
                var info = BackendFiles.ReadPort(folder);
                if (info is null || info.Instance == joinedInstance) continue;
                var url = UrlOf(options.Host, info.Port);
                if (!await IsLive(url, info.Instance, cancel)) continue;
                joinedInstance = info.Instance;
                if (url != BaseUrl) Moved?.Invoke(url);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested) { return; }
            catch (IOException) { } // the port or the folder were busy this time round; asked again next time
        }
    }

    private static async Task<bool> IsLive(Uri url, string instanceId, CancellationToken ct)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            var answer = await http.GetFromJsonAsync<JsonElement>(new Uri(url, HealthModule.Path.TrimStart('/')), ct);
            return answer.TryGetProperty("instance", out var instance) && instance.GetString() == instanceId;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException) { return false; }
    }

    private static Uri UrlOf(string hostName, int port) =>
        new($"http://{(hostName is "0.0.0.0" or "::" or "*" ? "127.0.0.1" : hostName)}:{port}/");

    private int disposed;

    public async ValueTask DisposeAsync()
    {
        // Disposing twice is harmless, as the pattern wants.
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        stop.Cancel();
        if (watch is not null) await watch;
        ServerHost? running;
        FileStream? claim;
        lock (gate)
        {
            running = host;
            claim = heldLock;
            host = null;
            heldLock = null;
        }
        if (running is not null)
        {
            BackendFiles.DeletePort(folder, running.InstanceId);
            await running.DisposeAsync();
        }
        if (claim is not null) await claim.DisposeAsync();
        stop.Dispose();
    }
}
