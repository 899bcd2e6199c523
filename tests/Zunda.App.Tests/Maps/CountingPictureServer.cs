/*
 * Runs a real web server on the loopback address for the picture tests, so that downloads pass
 * through actual HTTP. A test obtains it from StartAsync, which fills BaseUrl once the app
 * listens, and disposes it at the end. Tests steer the answers through Failing and Delay while
 * requests run, and read Requests to tell a download from a cache hit.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zunda.App.Tests.Harness;

namespace Zunda.App.Tests.Maps;

/// <summary>Loopback HTTP server answering a PNG per path and counting the requests it got.</summary>
public sealed class CountingPictureServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private int requests;
    public static readonly byte[] Picture = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4];

    public int Requests => Volatile.Read(ref requests);
    /// <summary>Paths starting with /fail answer 500 while this is set.</summary>
    public bool Failing { get; set; } = true;
    public TimeSpan Delay { get; set; } = TimeSpan.FromMilliseconds(150);
    public string BaseUrl { get; private set; } = "";

    private CountingPictureServer()
    {
        app = LoopbackWeb.NewApp();
        app.Run(async context =>
        {
            // Counted before the delay, so a request that the client gives up on or that ends in a
            // 500 still counts.
            Interlocked.Increment(ref requests);
            await Task.Delay(Delay);
            if (context.Request.Path.StartsWithSegments("/fail") && Failing)
            {
                context.Response.StatusCode = 500;
                return;
            }
            // This answer has status 200 but a body that is no picture, so the status alone cannot
            // reveal the failure.
            if (context.Request.Path.StartsWithSegments("/text"))
            {
                await context.Response.WriteAsync("not a picture");
                return;
            }
            context.Response.ContentType = "image/png";
            await context.Response.Body.WriteAsync(Picture);
        });
    }

    public static async Task<CountingPictureServer> StartAsync()
    {
        var server = new CountingPictureServer();
        server.BaseUrl = await LoopbackWeb.StartAsync(server.app);
        return server;
    }

    public async ValueTask DisposeAsync() => await app.DisposeAsync();
}
