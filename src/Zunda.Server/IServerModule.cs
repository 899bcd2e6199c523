using Microsoft.AspNetCore.Builder;

namespace Zunda.Server;

/// <summary>One service of the backend (database, health, and later storage, relay, push, maps...).</summary>
public interface IServerModule : IAsyncDisposable
{
    /// <summary>Adds the module's middleware and endpoints.</summary>
    void Map(WebApplication app);
}
