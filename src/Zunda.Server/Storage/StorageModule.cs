using Microsoft.AspNetCore.Builder;
using Zunda.Server.Auth;

namespace Zunda.Server.Storage;

/// <summary>The object storage as a module of the backend; its files live in the data folder's "storage" or a shared folder.</summary>
public sealed class StorageModule(string dataDirectory, StorageOptions options, AccessGate gate, TimeProvider clock) : IServerModule
{
    private ObjectStore? store;

    public ObjectStore Store => store ?? throw new InvalidOperationException("The storage module has not started.");

    public Task StartAsync(WebApplication app, CancellationToken cancel)
    {
        store = new ObjectStore(options.FolderFor(dataDirectory), clock, options.IsShared);
        return Task.CompletedTask;
    }

    public void Map(WebApplication app)
    {
        app.MapStorage(Store, options, gate);
        app.MapDefaultAvatar();
    }

    public ValueTask DisposeAsync()
    {
        store?.Dispose();
        return ValueTask.CompletedTask;
    }
}
