namespace Zunda.Server.Storage;

/// <summary>
/// Who may write an object while access rules are on: a signed-in user; a profile picture
/// (<c>perfil/&lt;user&gt;.jpg</c>) only by that user; any other existing object only by whoever uploaded it first.
/// </summary>
public static class StorageOwnership
{
    public const string ProfileFolder = "perfil/";

    /// <summary>The user a name is reserved for, or null when anyone may create it.</summary>
    public static string? ReservedFor(string name)
    {
        if (!name.StartsWith(ProfileFolder, StringComparison.Ordinal)) return null;
        var rest = name[ProfileFolder.Length..];
        return rest.EndsWith(".jpg", StringComparison.Ordinal) ? rest[..^4] : rest;
    }

    public static bool MayWrite(string uid, string name, StoredObject? existing)
    {
        if (ReservedFor(name) is { } user && user != uid) return false;
        return existing?.Owner is not { } owner || owner == uid;
    }
}
