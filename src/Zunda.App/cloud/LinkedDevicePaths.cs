using Zunda.Protocol;
using Zunda.Realtime;

namespace Zunda.App.Cloud;

/// <summary>The devices linked to an account: Users/&lt;user&gt;/Dispositivos/&lt;s&gt;, random slots.</summary>
public static class LinkedDevicePaths
{
    public const string Kind = LinkedDeviceNodes.Kind;
    public const string Name = LinkedDeviceNodes.Name;

    public const string KindSentinel = LinkedDeviceNodes.KindSentinel;
    public const string KindSensor = LinkedDeviceNodes.KindSensor;
    public const string KindButton = LinkedDeviceNodes.KindButton;
    public const string KindCamera = LinkedDeviceNodes.KindCamera;

    /// <summary>Writers draw and readers walk this one range (the rules accept no other), so every linked device can be shown.</summary>
    public const int FirstSlot = LinkedDeviceNodes.FirstSlot;
    public const int LastSlot = LinkedDeviceNodes.LastSlot;

    public static DbPath All(string user) => UserPaths.User(user).Child(UserNodes.LinkedDevices);
    public static DbPath Slot(string user, int s) => All(user).Child(s);
    public static DbPath Field(string user, int s, string field) => Slot(user, s).Child(field);
}
