using Zunda.App.Cloud;
using Zunda.Realtime;
using Zunda.Protocol;

namespace Zunda.App.Contacts;

/// <summary>
/// A contact id names a node at the root of the tree whose "Status" the alarm switches. An id that is no valid
/// key, or that names one of the tree's own top-level nodes or an operator node, must never become a path.
/// </summary>
public static class ContactIds
{
    public const string Status = DeviceRootNodes.Status;

    private static readonly HashSet<string> Reserved = new(StringComparer.Ordinal)
    {
        UserPaths.All.ToString(), AlertPaths.All.ToString(), FeedPaths.All.ToString(), ActiveUserPaths.All.ToString(),
        DevicePaths.All.ToString(), TarvoPaths.All.ToString(), MemberNodes.Root,
        UserPaths.ContactNode, UserPaths.MailNode, UserPaths.StatusNode,
    };

    /// <summary>Why <paramref name="id"/> can't be used (plain English, for logs), or null when it is fine.</summary>
    public static string? Problem(string? id)
    {
        if (id is null) return "id is missing";
        if (KeyRules.Problem(id) is { } bad) return bad;
        // Case-insensitively: a server or a person reading the tree should not meet "users" beside "Users".
        foreach (var name in Reserved)
            if (string.Equals(name, id, StringComparison.OrdinalIgnoreCase)) return $"\"{name}\" is a reserved node name";
        return null;
    }

    public static bool IsValid(string? id) => Problem(id) is null;

    /// <summary>&lt;id&gt;/Status, or null for an empty or refused id (the caller skips it).</summary>
    public static DbPath? StatusPath(string? id)
    {
        if (string.IsNullOrEmpty(id) || !IsValid(id)) return null;
        return DbPath.Root.Child(id).Child(Status);
    }
}
