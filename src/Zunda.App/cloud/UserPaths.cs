using Zunda.Protocol;
using Zunda.Realtime;

namespace Zunda.App.Cloud;

/// <summary>
/// Accounts: Users/&lt;user&gt; and the three operator nodes beside them. Passwords and mail addresses are kept
/// by the accounts service, never in the shared tree, so they have no path here.
/// </summary>
public static class UserPaths
{
    public const string ContactNode = UserNodes.Contact;
    public const string MailNode = UserNodes.Mail;
    public const string StatusNode = UserNodes.Status;

    public const string AccountType = UserNodes.AccountType;
    public const string Token = UserNodes.Token;
    public const string ProfilePicture = UserNodes.ProfilePicture;
    public const string Tracking = UserNodes.Tracking;

    public static DbPath All { get; } = DbPath.Root.Child(UserNodes.Root);
    public static DbPath Contact { get; } = All.Child(ContactNode);
    public static DbPath Mail { get; } = All.Child(MailNode);
    public static DbPath ServiceStatus { get; } = All.Child(StatusNode);

    /// <summary>The operator nodes are never users, whatever is stored below them.</summary>
    public static bool IsOperatorNode(string name) => UserNodes.IsOperatorNode(name);

    /// <summary>Users/&lt;user&gt;; the name as typed is checked as a key (refused names throw <see cref="InvalidKeyException"/>).</summary>
    public static DbPath User(string user) => All.Child(user);
    public static DbPath Field(string user, string field) => User(user).Child(field);
}
