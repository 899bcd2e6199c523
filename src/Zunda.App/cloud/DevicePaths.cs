using Zunda.Realtime;

namespace Zunda.App.Cloud;

/// <summary>Device state shared with the devices: Dispositivos/&lt;d&gt;, d being the device name.</summary>
public static class DevicePaths
{
    public const string Status = "Status";
    public const string Silenced = "Silencio";
    public const string Active = "Activo";
    public const string Tokens = "Tokens";
    public const string Pictures = "Im";
    public const string Photo = "photo";
    public const string Angle = "Angulo";
    public const string Text = "Text";
    public const string Relay = "Rele";

    /// <summary>Device tokens are a consecutive list from 1, at most this many.</summary>
    public const int TokenBound = 100;

    public static DbPath All { get; } = DbPath.Root.Child("Dispositivos");
    /// <summary>Dispositivos/&lt;d&gt;; the device name is checked as a key.</summary>
    public static DbPath Device(string d) => All.Child(d);
    public static DbPath Field(string d, string field) => Device(d).Child(field);
    public static DbPath Token(string d, int t) => Device(d).Child(Tokens).Child(t);
    public static DbPath PictureList(string d) => Device(d).Child(Pictures);
}
