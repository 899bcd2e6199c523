using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Zunda.Server.Pages;

/// <summary>
/// The names this server answers to on the pages it renders: loopback names and addresses, the address it listens
/// on, and the configured public name. A browser that was sent here by a name rebound to this address still says
/// that name in Host, so such a page is refused before anything of it is read.
/// </summary>
public sealed class OwnHosts
{
    private readonly HashSet<string> names = new(StringComparer.OrdinalIgnoreCase) { "localhost" };

    /// <param name="listenHost">The address the server listens on (a wildcard adds nothing).</param>
    /// <param name="publicHost">The name it is reached by from elsewhere (behind a proxy), empty for none.</param>
    public OwnHosts(string listenHost, string publicHost)
    {
        foreach (var name in new[] { listenHost, publicHost })
            if (Normal(name) is { Length: > 0 } normal && normal is not ("0.0.0.0" or "::" or "*" or "+")) names.Add(normal);
    }

    public bool Allows(HttpRequest request)
    {
        var host = Normal(request.Host.Host);
        if (host.Length == 0) return false;
        if (names.Contains(host)) return true;
        return IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address);
    }

    // "[::1]" and "::1", "Localhost." and "localhost" are one name each; a port is never part of it.
    private static string Normal(string name)
    {
        name = name.Trim().TrimEnd('.');
        if (name.StartsWith('[') && name.IndexOf(']') is > 0 and var close) return name[1..close];
        var colon = name.IndexOf(':');
        return colon > 0 && name.IndexOf(':', colon + 1) < 0 ? name[..colon] : name;
    }
}

public static class OwnHostsEndpoints
{
    public const string RefusedText = "Esta página solo se abre en la dirección propia del servidor (localhost o 127.0.0.1).";

    /// <summary>
    /// The endpoints answer only under one of <paramref name="hosts"/> (421 otherwise), never inside another site's
    /// frame, and tell the browser neither to guess their type nor to pass their address on.
    /// </summary>
    public static TBuilder OwnHostsOnly<TBuilder>(this TBuilder builder, OwnHosts hosts) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter(async (context, next) =>
        {
            var headers = context.HttpContext.Response.Headers;
            headers.XContentTypeOptions = "nosniff";
            headers.XFrameOptions = "DENY";
            headers["Referrer-Policy"] = "no-referrer";
            if (!hosts.Allows(context.HttpContext.Request))
                return Results.Text(RefusedText, "text/plain; charset=utf-8", statusCode: StatusCodes.Status421MisdirectedRequest);
            return await next(context);
        });
}
