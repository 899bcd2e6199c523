using Zunda.Realtime;

namespace Zunda.App.Cloud;

/// <summary>Sentinel units in the device network database: Tarvo/&lt;d&gt;.</summary>
public static class TarvoPaths
{
    /// <summary>The device network database's namespace on the embedded server.</summary>
    public const string Namespace = "tarvo";

    public const string Status = "Status";
    public const string Token = "Token";
    public const string Address = "IP";

    public static DbPath All { get; } = DbPath.Root.Child("Tarvo");
    public static DbPath Unit(string d) => All.Child(d);
    public static DbPath AlarmStatus(string d) => Unit(d).Child("Alarma").Child(Status);
    public static DbPath LockStatus(string d) => Unit(d).Child("Cerradura").Child(Status);
    public static DbPath Field(string d, string field) => Unit(d).Child(field);
}
