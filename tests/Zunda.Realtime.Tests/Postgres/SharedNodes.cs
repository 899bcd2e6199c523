using Zunda.Server;
using Zunda.Server.Postgres;

namespace Zunda.Realtime.Tests.Postgres;

/// <summary>Server nodes in this process sharing one PostgreSQL database, each on its own loopback port and data folder.</summary>
public sealed class SharedNodes : IAsyncDisposable
{
    private readonly List<ServerHost?> nodes = [];
    private readonly List<string> folders = [];

    private SharedNodes(string address, TimeSpan? changeLogAge, TimeSpan? pollInterval)
    {
        Address = address;
        this.changeLogAge = changeLogAge;
        this.pollInterval = pollInterval;
    }

    private readonly TimeSpan? changeLogAge;
    private readonly TimeSpan? pollInterval;

    public string Address { get; }
    public ServerHost this[int i] => nodes[i] ?? throw new InvalidOperationException($"node {i} is stopped");

    /// <param name="loaded">Whether each node has its trees in memory before it is handed over.</param>
    /// <param name="pollInterval">How often a node looks at the log unasked.</param>
    public static async Task<SharedNodes> StartAsync(string address, int count, bool loaded = true, TimeSpan? changeLogAge = null, TimeSpan? pollInterval = null)
    {
        var shared = new SharedNodes(address, changeLogAge, pollInterval);
        try
        {
            var started = await Task.WhenAll(Enumerable.Range(0, count).Select(_ => shared.StartOne(loaded)));
            shared.nodes.AddRange(started);
        }
        catch
        {
            await shared.DisposeAsync();
            throw;
        }
        return shared;
    }

    /// <summary>Starts node <paramref name="i"/> again (on a new port) after <see cref="StopAsync"/>, perhaps as another database user.</summary>
    public async Task RestartAsync(int i, string? address = null) => nodes[i] = await StartOne(address: address);

    public async Task StopAsync(int i)
    {
        if (nodes[i] is { } node) await node.DisposeAsync();
        nodes[i] = null;
    }

    /// <summary>One more node on this database, its data folder <paramref name="folder"/> (kept); the caller stops it.</summary>
    public Task<ServerHost> StartOnAsync(string folder) => StartOne(folder: folder);

    private async Task<ServerHost> StartOne(bool loaded = true, string? address = null, string? folder = null)
    {
        if (folder is null)
        {
            folder = Path.Combine(Path.GetTempPath(), "zunda-node-" + Guid.NewGuid().ToString("N")[..12]);
            lock (folders) folders.Add(folder);
        }
        var store = new PostgresOptions { Address = address ?? Address };
        if (pollInterval is { } every) store = store with { PollInterval = every };
        var host = await ServerHost.StartAsync(new BackendOptions
        {
            DataDirectory = folder, Port = 0, AccessRules = false, Accounts = false, StaticMaps = null, Storage = null,
            Store = changeLogAge is { } age ? store with { ChangeLogAge = age } : store,
        });
        if (loaded) await host.Store.Loaded;
        return host;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var node in nodes)
            if (node is not null) await node.DisposeAsync();
        nodes.Clear();
        foreach (var folder in folders)
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
