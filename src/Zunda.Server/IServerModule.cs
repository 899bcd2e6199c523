using Microsoft.AspNetCore.Builder;

namespace Zunda.Server;

/// <summary>One service of the backend (database, health, and later storage, relay, push, maps...).</summary>
public interface IServerModule : IAsyncDisposable
{
    /// <summary>Work that must finish before the module is mapped (listeners of its own, files); runs once.</summary>
    Task StartAsync(WebApplication app, CancellationToken cancel) => Task.CompletedTask;

    /// <summary>Adds the module's middleware and endpoints.</summary>
    void Map(WebApplication app);
}
