using Zunda.Realtime;

namespace Zunda.App.Cloud;

/// <summary>The devices linked to an account: Users/&lt;user&gt;/Dispositivos/&lt;s&gt;, random slots.</summary>
public static class LinkedDevicePaths
{
    public const string Kind = "TIPO";
    public const string Name = "NOMBRE";

    public const string KindSentinel = "Centinela";
    public const string KindSensor = "Sensor";
    public const string KindButton = "Boton";
    public const string KindCamera = "Cam";

    /// <summary>Writers draw and readers walk this one range (the rules accept no other), so every linked device can be shown.</summary>
    public const int FirstSlot = 0;
    public const int LastSlot = 20;

    public static DbPath All(string user) => UserPaths.User(user).Child("Dispositivos");
    public static DbPath Slot(string user, int s) => All(user).Child(s);
    public static DbPath Field(string user, int s, string field) => Slot(user, s).Child(field);
}
