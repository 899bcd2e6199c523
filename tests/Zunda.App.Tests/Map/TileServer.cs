using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zunda.App.Tests.Map;

/// <summary>Loopback static map stand-in: answers a small PNG (or 500 while failing) and records each query.</summary>
public sealed class TileServer : IAsyncDisposable
{
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");

    private readonly WebApplication app;
    private readonly ConcurrentQueue<string> queries = new();

    public volatile bool Failing;
    public string Endpoint { get; private set; } = "";
    public IReadOnlyList<string> Queries => queries.ToArray();

    private TileServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        app.MapGet("/staticmap", async context =>
        {
            queries.Enqueue(context.Request.QueryString.Value ?? "");
            if (Failing) { context.Response.StatusCode = 500; return; }
            context.Response.ContentType = "image/png";
            await context.Response.Body.WriteAsync(Png);
        });
    }

    public static async Task<TileServer> StartAsync()
    {
        var server = new TileServer();
        await server.app.StartAsync();
        var address = server.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Endpoint = address.TrimEnd('/') + "/staticmap";
        return server;
    }

    public async ValueTask DisposeAsync() => await app.DisposeAsync();
}
