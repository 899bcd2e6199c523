/*
 * Builds the database paths that the devices listen to and write; nothing here touches the
 * database. Paths hang from three places: directly under the device's name, under the shared
 * DeviceNodes.Root, or under UnitNodes.Root. Each group extends its own base method, so changing
 * Root, State or Unit moves every path built on it.
 */
using Zunda.Realtime;
using Zunda.Protocol;

namespace Zunda.Devices;

/// <summary>The nodes the devices read and write, in both databases. Names are checked as keys by <see cref="DbPath"/>.</summary>
public static class DeviceTree
{
    public const string DeviceNamespace = UnitNodes.Namespace;

    public static DbPath Root(string d) => DbPath.Root.Child(d);
    public static DbPath Key(string d) => Root(d).Child(DeviceRootNodes.Key);
    public static DbPath PhoneToken(string d) => Root(d).Child(DeviceRootNodes.Token);
    /// <summary>
    /// Not the same node as Status below: this one sits directly under the device's name, and
    /// BoxDevice listens here.
    /// </summary>
    public static DbPath BoxStatus(string d) => Root(d).Child(DeviceRootNodes.Status);

    public static DbPath State(string d) => DbPath.Root.Child(DeviceNodes.Root).Child(d);
    public static DbPath Status(string d) => State(d).Child(DeviceNodes.Status);
    public static DbPath Silenced(string d) => State(d).Child(DeviceNodes.Silenced);
    public static DbPath Active(string d) => State(d).Child(DeviceNodes.Active);
    /// <summary>
    /// Parent of the numbered entries: ButtonDevice stores its first phone under child 1 and stops
    /// reading at the first gap.
    /// </summary>
    public static DbPath Tokens(string d) => State(d).Child(DeviceNodes.Tokens);
    public static DbPath Pictures(string d) => State(d).Child(DeviceNodes.Pictures);
    public static DbPath Angle(string d) => State(d).Child(DeviceNodes.Angle);
    public static DbPath Note(string d) => State(d).Child(DeviceNodes.Text);
    public static DbPath RelayOf(string camera) => State(camera).Child(DeviceNodes.Relay);
    public static DbPath CameraOf(string relay) => State(relay).Child(DeviceNodes.Camera);

    public static DbPath Unit(string d) => DbPath.Root.Child(UnitNodes.Root).Child(d);
    public static DbPath UnitKey(string d) => Unit(d).Child(UnitNodes.Key);
    /// <summary>
    /// Alarm and lock each have a status child of their own, so one can change without rewriting
    /// the other.
    /// </summary>
    public static DbPath Alarm(string d) => Unit(d).Child(UnitNodes.Alarm).Child(UnitNodes.Status);
    public static DbPath Lock(string d) => Unit(d).Child(UnitNodes.Lock).Child(UnitNodes.Status);
    public static DbPath UnitToken(string d) => Unit(d).Child(UnitNodes.Token);
    public static DbPath UnitAddress(string d) => Unit(d).Child(UnitNodes.Address);
}
