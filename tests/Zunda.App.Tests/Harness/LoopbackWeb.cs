using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Zunda.App.Tests.Harness;

/// <summary>Bare Kestrel on a free loopback port, quiet, for the stand-in servers of the tests.</summary>
internal static class LoopbackWeb
{
    public static WebApplication NewApp()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        return builder.Build();
    }

    /// <summary>Starts the app and answers the address it got, without a trailing slash.</summary>
    public static async Task<string> StartAsync(WebApplication app)
    {
        await app.StartAsync();
        return app.Urls.First().TrimEnd('/');
    }
}
