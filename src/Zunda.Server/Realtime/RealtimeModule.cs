/*
 * Hooks the store into the web application as middleware that answers database requests and passes
 * others on, and disposes the store with itself.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.DependencyInjection;

namespace Zunda.Server.Realtime;

/// <summary>Serves every request whose path ends in ".json" from the store; other requests pass on.</summary>
public sealed class RealtimeModule(RealtimeStore store, RealtimeOptions options, Auth.AccessGate? gate = null) : IServerModule
{
    public RealtimeStore Store { get; } = store;

    public void Map(WebApplication app)
    {
        // Ends open streams when shutdown begins, as they would otherwise go on waiting.
        var stopping = app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        // One instance serves all requests, so stream counts hold across them.
        var endpoints = new RealtimeEndpoints(Store, options, stopping, gate);
        app.Use(async (context, next) =>
        {
            if (RequestTarget.IsDatabaseRequest(context)) await endpoints.Handle(context);
            else await next(context);
        });
    }

    public ValueTask DisposeAsync()
    {
        Store.Dispose();
        return ValueTask.CompletedTask;
    }
}
