
namespace Zunda.App.Platform;

/// <summary>
/// The outward links: click-to-chat to the service's contact line and the service's web pages. Each address is a
/// setting; an empty one means the embedded backend's small page of the same kind.
/// </summary>
public static class OutwardLinks
{
    public const string PremiumText = "&text=Hola!%20estoy%20interesado%20en%20una%20cuenta%20de%20PREMIUM%20Zunda";
    public const string AdviserText = "&text=Hola!%20quiero%20contactar%20un%20asesor%20para%20Zunda";

    // The embedded backend's pages (served under /pages/).
    public const string EmbeddedChat = "pages/send";
    public const string EmbeddedMembers = "pages/members";
    public const string EmbeddedForum = "pages/forum";
    public const string EmbeddedAndroidStore = "pages/store/android";
    public const string EmbeddedIosStore = "pages/store/ios";

    /// <summary>
    /// The click-to-chat link: send address, "?phone=", the number, the prefilled message. The number comes from
    /// the shared tree, so it is escaped: it can add nothing to the query.
    /// </summary>
    public static string ClickToChat(Settings settings, string phone, string message) =>
        Or(settings.ClickToChatUrl, settings, EmbeddedChat) + "?phone=" + Uri.EscapeDataString(phone) + message;

    public static string Premium(Settings settings, string phone) => ClickToChat(settings, phone, PremiumText);
    public static string Adviser(Settings settings, string phone) => ClickToChat(settings, phone, AdviserText);

    public static string MembersPage(Settings settings) => Or(settings.MembersPageUrl, settings, EmbeddedMembers);
    public static string ForumPage(Settings settings) => Or(settings.ForumPageUrl, settings, EmbeddedForum);
    public static string AndroidStorePage(Settings settings) => Or(settings.AndroidStoreUrl, settings, EmbeddedAndroidStore);
    public static string IosStorePage(Settings settings) => Or(settings.IosStoreUrl, settings, EmbeddedIosStore);

    private static string Or(string configured, Settings settings, string embedded) =>
        configured.Length > 0 ? configured : Beside(settings, embedded);

    /// <summary>The page on the server of an http(s) main database; empty when the database is not on a web server.</summary>
    private static string Beside(Settings settings, string path)
    {
        if (Uri.TryCreate(settings.DatabaseUrl, UriKind.Absolute, out var database)
            && (database.Scheme == Uri.UriSchemeHttp || database.Scheme == Uri.UriSchemeHttps))
            return new Uri(new UriBuilder(database) { Query = "", Fragment = "", Path = "/" }.Uri, path).ToString();
        return "";
    }
}
