namespace Zunda.Protocol;

/// <summary>The devices linked to an account: Users/&lt;u&gt;/Dispositivos/&lt;s&gt;, random slots.</summary>
public static class LinkedDeviceNodes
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
}
