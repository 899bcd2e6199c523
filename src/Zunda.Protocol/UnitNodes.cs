namespace Zunda.Protocol;

/// <summary>Sentinel units in the device network database: Tarvo/&lt;d&gt;.</summary>
public static class UnitNodes
{
    /// <summary>The device network database's namespace on the embedded server.</summary>
    public const string Namespace = "tarvo";

    public const string Root = "Tarvo";
    public const string Alarm = "Alarma";
    public const string Lock = "Cerradura";
    public const string Status = "Status";
    public const string Token = "Token";
    public const string Address = "IP";
    /// <summary>Tarvo/&lt;d&gt;/Vinculos/&lt;u&gt;: who has proved the unit's key.</summary>
    public const string Members = "Vinculos";
    /// <summary>The unit's key, written by the operator, read by the server's link check only.</summary>
    public const string Key = "Clave";
}
