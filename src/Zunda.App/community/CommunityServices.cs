using System.Runtime.CompilerServices;
using Zunda.App.Platform;

namespace Zunda.App.Community;

/// <summary>The storage client of each running app, made on first use from its settings.</summary>
public static class CommunityServices
{
    private static readonly ConditionalWeakTable<AppServices, StorageClient> Clients = new();

    /// <summary>Tests and hosts may hand in their own client (another bucket, a failing handler).</summary>
    public static void Use(AppServices app, StorageClient client) => Clients.AddOrUpdate(app, client);

    public static StorageClient Storage(AppServices app) =>
        Clients.GetValue(app, a => new StorageClient(StorageAddress.Bucket(a.Settings), () => a.IdToken()));

    public static string DefaultAvatar(AppServices app) => StorageAddress.DefaultAvatar(app.Settings);
}
