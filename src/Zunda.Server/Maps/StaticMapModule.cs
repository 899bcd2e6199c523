using Microsoft.AspNetCore.Builder;

namespace Zunda.Server.Maps;

/// <summary>The static map picture service as a module of the backend.</summary>
public sealed class StaticMapModule(StaticMapOptions options) : IServerModule
{
    public void Map(WebApplication app) => app.MapStaticMaps(options);

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
