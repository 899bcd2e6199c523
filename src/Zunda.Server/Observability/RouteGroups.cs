/*
 * Maps a request to a metric label from its path and, for paths ending in .json, its Accept
 * header; ObservabilityModule takes the label before passing the request on.
 */
using Microsoft.AspNetCore.Http;

namespace Zunda.Server.Observability;

/// <summary>The label a request is counted under: a fixed set, so no request can add series of its own.</summary>
public static class RouteGroups
{
    private static readonly Dictionary<string, string> ByFirstSegment = new(StringComparer.Ordinal)
    {
        ["auth"] = "auth", ["accounts"] = "accounts", ["push"] = "push", ["relay"] = "relay", ["v0"] = "storage",
        ["avatars"] = "storage", ["maps"] = "maps", ["mail"] = "mail", ["pages"] = "pages", ["history"] = "history",
        ["devices"] = "devices", [".health"] = "health", ["healthz"] = "health", ["metrics"] = "metrics",
    };

    public static string Of(HttpRequest request)
    {
        var path = request.Path.Value ?? "";
        // The suffix wins over the first segment: /maps/a.json counts as database or stream, not
        // maps.
        if (path.EndsWith(".json", StringComparison.Ordinal))
            return request.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.OrdinalIgnoreCase) ? "stream" : "database";
        var first = path.AsSpan().TrimStart('/');
        var slash = first.IndexOf('/');
        if (slash >= 0) first = first[..slash];
        // /maps/tiles/3 gives maps; the bare root and /Maps give other. The span lookup avoids
        // allocating a string per request.
        return ByFirstSegment.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(first, out var group) ? group : "other";
    }
}
