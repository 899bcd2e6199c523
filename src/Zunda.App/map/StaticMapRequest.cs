using System.Globalization;
using Zunda.App.Platform;

namespace Zunda.App.Map;

/// <summary>The address of one static map picture.</summary>
public static class StaticMapRequest
{
    /// <summary>Path of the static map service on the embedded backend.</summary>
    public const string EmbeddedPath = "maps/staticmap";

    /// <summary>
    /// The endpoint from the settings: the configured address, else the embedded backend's service beside the
    /// database; empty when there is neither (an in-process database has no web server).
    /// </summary>
    public static string Endpoint(Settings settings)
    {
        if (settings.StaticMapUrl.Length > 0) return settings.StaticMapUrl;
        if (Uri.TryCreate(settings.DatabaseUrl, UriKind.Absolute, out var database)
            && (database.Scheme == Uri.UriSchemeHttp || database.Scheme == Uri.UriSchemeHttps))
        {
            var root = new UriBuilder(database) { Query = "", Fragment = "" }.Uri;
            return new Uri(root, "/" + EmbeddedPath).ToString();
        }
        return "";
    }

    /// <summary>
    /// endpoint?center=lat,lon&amp;zoom=z&amp;size=WxH&amp;scale=s&amp;maptype=name&amp;key=key. The key is escaped so
    /// that no character of it can add or change a query parameter. Without <paramref name="credit"/> the embedded
    /// service is asked to leave the data's credit out (<c>&amp;credit=none</c>): the window writes it once.
    /// </summary>
    public static string Address(string endpoint, double lat, double lon, float zoom, int width, int height, int scale,
        mapType type, string key, bool credit = true)
    {
        var i = CultureInfo.InvariantCulture;
        return endpoint + "?center=" + lat.ToString("G15", i) + "," + lon.ToString("G15", i)
            + "&zoom=" + ((int)MathF.Round(zoom)).ToString(i)
            + "&size=" + width.ToString(i) + "x" + height.ToString(i)
            + "&scale=" + scale.ToString(i)
            + "&maptype=" + type
            + "&key=" + Uri.EscapeDataString(key)
            + (credit ? "" : "&credit=none");
    }

    /// <summary>Whether the pictures come from the embedded backend, whose credit the window writes itself.</summary>
    public static bool CreditedByWindow(Settings settings) => settings.StaticMapUrl.Length == 0;
}
