namespace Zunda.Protocol;

/// <summary>Device state shared by the devices and the phones: Dispositivos/&lt;d&gt;, d being the device name.</summary>
public static class DeviceNodes
{
    public const string Root = "Dispositivos";

    public const string Status = "Status";
    public const string Silenced = "Silencio";
    public const string Active = "Activo";
    public const string Tokens = "Tokens";
    public const string Pictures = "Im";
    public const string Photo = "photo";
    public const string Angle = "Angulo";
    public const string Text = "Text";
    /// <summary>On a camera: the name of its power relay.</summary>
    public const string Relay = "Rele";
    /// <summary>On a relay: the name of the camera it powers.</summary>
    public const string Camera = "Camara";

    /// <summary>Device tokens are a consecutive list from 1, at most this many.</summary>
    public const int TokenBound = 100;
}
