using Microsoft.AspNetCore.Builder;

namespace Zunda.Server.Maps;

/// <summary>The static map picture service as a module of the backend.</summary>
public sealed class StaticMapModule(StaticMapOptions options, string dataDirectory) : IServerModule
{
    private StaticMapRenderer? renderer;

    public void Map(WebApplication app) => renderer = app.MapStaticMaps(options, dataDirectory);

    public ValueTask DisposeAsync()
    {
        renderer?.Dispose();
        return ValueTask.CompletedTask;
    }
}
