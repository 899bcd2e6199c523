namespace Zunda.App;

/// <summary>Every key of the stored preferences.</summary>
public static class PreferenceKeys
{
    /// <summary>int: 1 = a remembered logged-in user, 0 = logged out.</summary>
    public const string User = "User";
    /// <summary>int: 1 = signed out here, but the server has not heard it yet (the session is kept only to finish that).</summary>
    public const string SignOutPending = "SalidaPendiente";
    /// <summary>string: the logged-in user's name as typed.</summary>
    public const string Username = "Username";
    /// <summary>int: this installation's slot in the active-users table (1..99).</summary>
    public const string Clave = "Clave";
    /// <summary>float: alert radius in degrees; 500 = no limit.</summary>
    public const string Radius = "Radius";
    /// <summary>string: the linked device's node name.</summary>
    public const string Dispositivo = "Dispositivo";
    /// <summary>int: 1 = tutorial finished.</summary>
    public const string Tutorial = "Tutorial";

    /// <summary>string: mail address of emergency contact 1..4.</summary>
    public static string ContactName(int slot) => $"F{slot}Name";
    /// <summary>string: id of emergency contact 1..4.</summary>
    public static string ContactId(int slot) => $"F{slot}Id";
}
