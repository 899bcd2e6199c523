namespace Zunda.Protocol;

/// <summary>
/// Accounts: Users/&lt;u&gt; and the three operator nodes beside them. Passwords and mail addresses are kept by
/// the accounts service, never in the shared tree, so they have no name here.
/// </summary>
public static class UserNodes
{
    public const string Root = "Users";
    public const string Contact = "Contacto";
    public const string Mail = "Mail";
    public const string Status = "Reg";

    public const string AccountType = "Cuenta";
    public const string Token = "Token";
    public const string ProfilePicture = "ImPerfil";
    public const string Tracking = "Tracking";
    public const string Places = "Lugares";
    public const string LinkedDevices = "Dispositivos";
    public const string Chat = "Chat";
    public const string Routes = "Rutas";

    public static IReadOnlyList<string> OperatorNodes { get; } = [Status, Mail, Contact];

    /// <summary>The operator nodes are never users, whatever is stored below them.</summary>
    public static bool IsOperatorNode(string name) => name is Contact or Mail or Status;
}
