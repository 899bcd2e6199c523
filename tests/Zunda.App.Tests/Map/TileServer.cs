/*
 * Serves map pictures over loopback HTTP, so that tests need no outside map service and can check
 * what was asked. StartAsync maps the routes, starts the web app and then fills Endpoint, which
 * stays empty until the server has its address. Request handlers and tests share the query queue
 * and the Failing switch across threads.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zunda.App.Tests.Harness;

namespace Zunda.App.Tests.Map;

/// <summary>
/// Loopback static map stand-in: answers a small PNG (or 500 while failing) and records each query; given a status,
/// answers it beside the pictures.
/// </summary>
public sealed class TileServer : IAsyncDisposable
{
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");

    private readonly WebApplication app;
    private readonly ConcurrentQueue<string> queries = new();

    public volatile bool Failing;
    public string Endpoint { get; private set; } = "";
    /// <summary>
    /// Every read copies the queue, so a list already taken does not grow while requests arrive.
    /// </summary>
    public IReadOnlyList<string> Queries => queries.ToArray();

    private TileServer(string? status)
    {
        app = LoopbackWeb.NewApp();
        app.MapGet("/staticmap", async context =>
        {
            // Recorded before the Failing check, so requests answered with 500 count too and
            // MapHarness.Settle can wait for them.
            queries.Enqueue(context.Request.QueryString.Value ?? "");
            if (Failing) { context.Response.StatusCode = 500; return; }
            context.Response.ContentType = "image/png";
            await context.Response.Body.WriteAsync(Png);
        });
        // With a null status the route is not mapped, and asking for it gives 404.
        if (status != null) app.MapGet("/status", () => Results.Text(status, "application/json"));
    }

    public static async Task<TileServer> StartAsync(string? status = null)
    {
        var server = new TileServer(status);
        server.Endpoint = await LoopbackWeb.StartAsync(server.app) + "/staticmap";
        return server;
    }

    public async ValueTask DisposeAsync() => await app.DisposeAsync();
}
