using Zunda.Protocol;
using Zunda.Realtime;

namespace Zunda.App.Cloud;

/// <summary>
/// A device's own node at the root of the tree, named by the device name. A name equal to one of the tree's
/// shared top-level nodes is refused, so a device called "Users" cannot write into the accounts.
/// </summary>
public static class DeviceRootPaths
{
    public const string Key = DeviceRootNodes.Key;
    public const string Token = DeviceRootNodes.Token;
    public const string Status = DeviceRootNodes.Status;

    private static readonly HashSet<string> Shared = new(StringComparer.Ordinal)
    {
        AlertPaths.All.ToString(), FeedPaths.All.ToString(), ActiveUserPaths.All.ToString(),
        UserPaths.All.ToString(), DevicePaths.All.ToString(),
    };

    public static bool IsSharedNodeName(string d) => Shared.Contains(d);

    /// <summary>&lt;d&gt; at the root; throws <see cref="InvalidKeyException"/> for bad or shared names.</summary>
    public static DbPath Device(string d)
    {
        var path = DbPath.Root.Child(d);
        if (IsSharedNodeName(d)) throw new InvalidKeyException(d, "names a shared part of the database");
        return path;
    }

    public static DbPath Field(string d, string field) => Device(d).Child(field);
}
