using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Zunda.Server;

/// <summary>
/// GET /.health answers with the server's instance id, which is also in the data folder's port file:
/// a second process can tell this backend from anything else that might have taken the port since.
/// </summary>
public sealed class HealthModule(string instanceId) : IServerModule
{
    public const string Path = "/.health";

    public void Map(WebApplication app) =>
        app.MapGet(Path, () => Results.Json(new { service = "zunda", instance = instanceId }));

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
