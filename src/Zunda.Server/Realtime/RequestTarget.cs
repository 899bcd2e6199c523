using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Zunda.Realtime;

namespace Zunda.Server.Realtime;

/// <summary>The database path and namespace of a "/a/b.json?ns=x" request, taken from the raw target so that an
/// escaped slash inside a key is refused rather than read as a separator.</summary>
internal static partial class RequestTarget
{
    public const int MaxDepth = 32;

    /// <summary>
    /// The longest place a value may be stored at, in UTF-8 bytes with its slashes. The PostgreSQL store's index
    /// holds a row's namespace and path in at most 2704 bytes; this leaves room for the namespace, and both stores
    /// refuse alike.
    /// </summary>
    public const int MaxPathBytes = 2048;

    public static string TooLong => $"Invalid path: Path specified exceeds the maximum length that can be written ({MaxPathBytes} bytes).";

    public static int Bytes(DbPath path) => System.Text.Encoding.UTF8.GetByteCount(path.ToString());

    public static bool IsDatabaseRequest(HttpContext context) =>
        context.Request.Path.Value is { } p && p.EndsWith(".json", StringComparison.Ordinal);

    /// <summary>Throws <see cref="RequestException"/> with the reason.</summary>
    public static (string Ns, DbPath Path) Parse(HttpContext context)
    {
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        if (!raw.StartsWith('/')) raw = context.Request.Path.Value ?? "/";
        var query = raw.IndexOf('?');
        var rawPath = query < 0 ? raw : raw[..query];
        if (!rawPath.EndsWith(".json", StringComparison.Ordinal)) throw new RequestException("Append .json to your URL to use the REST API.");
        rawPath = rawPath[..^".json".Length];

        var path = DbPath.Root;
        foreach (var segment in rawPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            string key;
            try { key = Uri.UnescapeDataString(segment); }
            catch (UriFormatException) { throw new RequestException("Invalid path: Invalid token in path"); }
            var problem = KeyRules.Problem(key);
            if (problem is not null) throw new RequestException("Invalid path: " + new InvalidKeyException(key, problem).Message);
            path = path.Child(key);
            if (path.Depth > MaxDepth)
                throw new RequestException($"Invalid path: Path specified exceeds the maximum depth that can be written ({MaxDepth}).");
        }
        if (Bytes(path) > MaxPathBytes) throw new RequestException(TooLong);

        var ns = context.Request.Query["ns"].ToString();
        if (ns.Length > 0 && !NamespaceName().IsMatch(ns)) throw new RequestException("Invalid namespace: use letters, digits, '-' or '_' (at most 64)");
        // Only the databases this server holds: a made-up name must not become a database that is kept forever.
        if (ns is not (RealtimeStore.MainNamespace or Rules.RuleFiles.DeviceNamespace))
            throw new RequestException($"The database \"{ns}\" is not served here", StatusCodes.Status404NotFound);
        return (ns, path);
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex NamespaceName();
}

/// <summary>A request the database refuses with 400 (or the given status) and a plain reason.</summary>
internal sealed class RequestException(string message, int status = StatusCodes.Status400BadRequest) : Exception(message)
{
    public int Status { get; } = status;
}
