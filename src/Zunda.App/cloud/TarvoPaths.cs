using Zunda.Protocol;
using Zunda.Realtime;

namespace Zunda.App.Cloud;

/// <summary>Sentinel units in the device network database: Tarvo/&lt;d&gt;.</summary>
public static class TarvoPaths
{
    /// <summary>The device network database's namespace on the embedded server.</summary>
    public const string Namespace = UnitNodes.Namespace;

    public const string Status = UnitNodes.Status;
    public const string Token = UnitNodes.Token;
    public const string Address = UnitNodes.Address;

    public static DbPath All { get; } = DbPath.Root.Child(UnitNodes.Root);
    public static DbPath Unit(string d) => All.Child(d);
    public static DbPath AlarmStatus(string d) => Unit(d).Child(UnitNodes.Alarm).Child(Status);
    public static DbPath LockStatus(string d) => Unit(d).Child(UnitNodes.Lock).Child(Status);
    public static DbPath Field(string d, string field) => Unit(d).Child(field);
}
