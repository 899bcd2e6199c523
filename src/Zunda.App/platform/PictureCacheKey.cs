using System.Security.Cryptography;
using System.Text;

namespace Zunda.App.Platform;

/// <summary>
/// Cache identity of a picture address: the address without its key= parameter, so the secret
/// never reaches a file name, an index or a log line, and a changed key does not refetch everything.
/// </summary>
public static class PictureCacheKey
{
    public static string WithoutKey(string url)
    {
        int q = url.IndexOf('?');
        if (q < 0) return url;
        int hash = url.IndexOf('#', q);
        string query = hash < 0 ? url[(q + 1)..] : url[(q + 1)..hash];
        var kept = query.Split('&').Where(p => p.Length > 0 && !IsKey(p));
        string rest = string.Join('&', kept);
        return rest.Length == 0 ? url[..q] : url[..q] + "?" + rest;
    }

    /// <summary>File name for the cache: a hash, so nothing of the address shows on disk.</summary>
    public static string FileName(string url) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(WithoutKey(url)))) + ".pic";

    private static bool IsKey(string part)
    {
        int eq = part.IndexOf('=');
        string name = eq < 0 ? part : part[..eq];
        return string.Equals(Uri.UnescapeDataString(name), "key", StringComparison.OrdinalIgnoreCase);
    }
}
