using Zunda.Realtime.Tests.Server;
using Zunda.Server;
using Zunda.Server.Auth;
using Zunda.Server.Postgres;

namespace Zunda.Realtime.Tests.Postgres;

/// <summary>
/// Whole backends (rules, accounts) on one PostgreSQL database, each in a folder of its own, ended together; for
/// what a user meets across nodes. <see cref="SharedNodes"/> has bare servers.
/// </summary>
internal sealed class RuledNodes(AccessOptions access) : IAsyncDisposable
{
    private readonly List<string> folders = [];
    private readonly List<EmbeddedBackend> nodes = [];

    /// <summary>The backend of the <paramref name="i"/>th node started.</summary>
    public EmbeddedBackend this[int i] => nodes[i];

    public async Task<HttpClient> Start(string store)
    {
        var folder = TestServer.NewFolder();
        folders.Add(folder);
        var node = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions
        {
            DataDirectory = folder, Port = 0, AccessRules = true, StaticMaps = null, Store = new PostgresOptions { Address = store },
            Access = access,
        });
        nodes.Add(node);
        return new HttpClient { BaseAddress = node.BaseUrl };
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var node in nodes) await node.DisposeAsync();
        foreach (var folder in folders) TestServer.DeleteFolder(folder);
    }
}
