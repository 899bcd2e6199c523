
namespace Zunda.App.Platform;

/// <summary>Where pictures go and where the generic avatar comes from, from the settings.</summary>
public static class StorageAddress
{
    public const string EmbeddedBucket = "v0/b/zunda";
    public const string EmbeddedAvatar = "avatars/default.png";

    /// <summary>The bucket setting, else the embedded backend's bucket beside the database; empty when there is neither.</summary>
    public static string Bucket(Settings settings) =>
        settings.StorageBucketUrl.Length > 0 ? settings.StorageBucketUrl : Beside(settings, EmbeddedBucket);

    /// <summary>The default avatar setting, else the embedded backend's generic picture.</summary>
    public static string DefaultAvatar(Settings settings) =>
        settings.DefaultAvatarUrl.Length > 0 ? settings.DefaultAvatarUrl : Beside(settings, EmbeddedAvatar);

    private static string Beside(Settings settings, string path)
    {
        if (Uri.TryCreate(settings.DatabaseUrl, UriKind.Absolute, out var database)
            && (database.Scheme == Uri.UriSchemeHttp || database.Scheme == Uri.UriSchemeHttps))
            return new Uri(new UriBuilder(database) { Query = "", Fragment = "", Path = "/" }.Uri, path).ToString();
        return "";
    }
}
