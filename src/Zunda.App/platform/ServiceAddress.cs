namespace Zunda.App.Platform;

/// <summary>Where an outward service answers when its own setting is empty: beside the embedded backend's database.</summary>
public static class ServiceAddress
{
    /// <summary>An explicit address, or the embedded backend's root (the database address) with the suffix, or null.</summary>
    public static Uri? Resolve(string configured, string databaseUrl, string suffix)
    {
        var text = configured.Length > 0 ? configured : databaseUrl;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        if (configured.Length > 0) return uri;
        var root = new Uri(uri.GetLeftPart(UriPartial.Authority) + "/");
        return new Uri(root, suffix);
    }
}
