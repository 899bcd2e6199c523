/*
 * Runs the static map module in a real web server inside the test process, so tests go through
 * HTTP. StartAsync builds the app from the options a test supplies, starts it and learns its
 * address; Get and Picture then send queries. Log collects the module's messages for tests to
 * search.
 */
using Xunit;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using SkiaSharp;
using Zunda.Server.Maps;

namespace Zunda.Realtime.Tests.Maps;

/// <summary>Kestrel on a free loopback port serving only the static map module.</summary>
public sealed class StaticMapHost : IAsyncDisposable
{
    private readonly WebApplication app;
    public HttpClient Http { get; } = new();
    public List<string> Log { get; } = [];
    public string BaseUrl { get; private set; } = "";
    public StaticMapRenderer Renderer { get; }

    private StaticMapHost(Func<Action<string>, StaticMapOptions> options)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so hosts can run side by side.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        // Messages may come from several threads and List does not support concurrent writes,
        // hence the lock.
        Renderer = app.MapStaticMaps(options(line => { lock (Log) Log.Add(line); }));
    }

    public static async Task<StaticMapHost> StartAsync(Func<Action<string>, StaticMapOptions> options)
    {
        var host = new StaticMapHost(options);
        await host.app.StartAsync();
        // The real port is known only after StartAsync, so the address is read here.
        host.BaseUrl = host.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.First().TrimEnd('/');
        return host;
    }

    public Task<HttpResponseMessage> Get(string query) => Http.GetAsync($"{BaseUrl}/maps/staticmap?{query}");

    public async Task<SKBitmap> Picture(string query)
    {
        using var response = await Get(query);
        var body = await response.Content.ReadAsByteArrayAsync();
        // On failure the body's text becomes the assertion message, which shows the server's
        // reason.
        Assert.True(response.IsSuccessStatusCode, System.Text.Encoding.UTF8.GetString(body));
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        return SKBitmap.Decode(body) ?? throw new InvalidOperationException("answer is not a picture");
    }

    public async ValueTask DisposeAsync()
    {
        // The renderer goes last, once the server that draws with it has been shut down.
        Http.Dispose();
        await app.DisposeAsync();
        Renderer.Dispose();
    }
}
