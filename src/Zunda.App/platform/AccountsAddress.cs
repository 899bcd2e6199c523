
namespace Zunda.App.Platform;

/// <summary>Where the accounts service is: its own setting, else the server of an http(s) main database.</summary>
public static class AccountsAddress
{
    /// <summary>Null when neither names a web server (an in-process database has no accounts service).</summary>
    public static Uri? Resolve(Settings settings)
    {
        foreach (var address in new[] { settings.AccountsUrl, settings.DatabaseUrl })
            if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                return uri;
        return null;
    }
}
