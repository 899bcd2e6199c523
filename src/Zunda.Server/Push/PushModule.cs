using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Zunda.Server.Push;

/// <summary>The push channel under /push/, its state in push.db of the data folder.</summary>
public sealed class PushModule : IServerModule
{
    private readonly PushOptions options;

    private readonly Observability.ServerMetrics? metrics;

    public PushModule(string dataDirectory, PushOptions? options = null, Observability.ServerMetrics? metrics = null)
    {
        this.metrics = metrics;
        this.options = options ?? new PushOptions();
        Zunda.Realtime.PrivateFolder.Create(dataDirectory);
        Hub = new PushHub(Path.Combine(dataDirectory, PushOptions.DatabaseFile), this.options);
    }

    public PushHub Hub { get; }

    public void Map(WebApplication app)
    {
        var stopping = app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        var endpoints = new PushEndpoints(Hub, options, stopping, metrics);
        app.MapPost(PushEndpoints.Base + "/register", (HttpContext c) => endpoints.Register(c).ExecuteAsync(c));
        app.MapPost(PushEndpoints.Base + "/subscribe", async (HttpContext c) => await (await endpoints.Subscribe(c)).ExecuteAsync(c));
        app.MapGet(PushEndpoints.Base + "/stream", (HttpContext c) => endpoints.Stream(c));
    }

    public ValueTask DisposeAsync()
    {
        Hub.Dispose();
        return ValueTask.CompletedTask;
    }
}
