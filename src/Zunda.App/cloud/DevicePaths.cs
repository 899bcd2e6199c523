using Zunda.Protocol;
using Zunda.Realtime;

namespace Zunda.App.Cloud;

/// <summary>Device state shared with the devices: Dispositivos/&lt;d&gt;, d being the device name.</summary>
public static class DevicePaths
{
    public const string Status = DeviceNodes.Status;
    public const string Silenced = DeviceNodes.Silenced;
    public const string Active = DeviceNodes.Active;
    public const string Tokens = DeviceNodes.Tokens;
    public const string Pictures = DeviceNodes.Pictures;
    public const string Photo = DeviceNodes.Photo;
    public const string Angle = DeviceNodes.Angle;
    public const string Text = DeviceNodes.Text;
    public const string Relay = DeviceNodes.Relay;

    /// <summary>Device tokens are a consecutive list from 1, at most this many.</summary>
    public const int TokenBound = DeviceNodes.TokenBound;

    public static DbPath All { get; } = DbPath.Root.Child(DeviceNodes.Root);
    /// <summary>Dispositivos/&lt;d&gt;; the device name is checked as a key.</summary>
    public static DbPath Device(string d) => All.Child(d);
    public static DbPath Field(string d, string field) => Device(d).Child(field);
    public static DbPath Token(string d, int t) => Device(d).Child(Tokens).Child(t);
    public static DbPath PictureList(string d) => Device(d).Child(Pictures);
}
