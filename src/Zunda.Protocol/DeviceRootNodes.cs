namespace Zunda.Protocol;

/// <summary>
/// A device's own node at the root of the main tree, named by the device name. Its key is written by the operator
/// and read by the server's link check only; no rule lets anyone else near it.
/// </summary>
public static class DeviceRootNodes
{
    public const string Key = "Clave";
    public const string Token = "Token";
    public const string Status = "Status";
}
