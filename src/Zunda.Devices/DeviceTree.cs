using Zunda.Realtime;

namespace Zunda.Devices;

/// <summary>The nodes the devices read and write, in both databases. Names are checked as keys by <see cref="DbPath"/>.</summary>
public static class DeviceTree
{
    public const string DeviceNamespace = "tarvo";

    public static DbPath Root(string d) => DbPath.Root.Child(d);
    public static DbPath Key(string d) => Root(d).Child("Clave");
    public static DbPath PhoneToken(string d) => Root(d).Child("Token");
    public static DbPath BoxStatus(string d) => Root(d).Child("Status");

    public static DbPath State(string d) => DbPath.Root.Child("Dispositivos").Child(d);
    public static DbPath Status(string d) => State(d).Child("Status");
    public static DbPath Silenced(string d) => State(d).Child("Silencio");
    public static DbPath Active(string d) => State(d).Child("Activo");
    public static DbPath Tokens(string d) => State(d).Child("Tokens");
    public static DbPath Pictures(string d) => State(d).Child("Im");
    public static DbPath Angle(string d) => State(d).Child("Angulo");
    public static DbPath Note(string d) => State(d).Child("Text");
    public static DbPath RelayOf(string camera) => State(camera).Child("Rele");
    public static DbPath CameraOf(string relay) => State(relay).Child("Camara");

    public static DbPath Unit(string d) => DbPath.Root.Child("Tarvo").Child(d);
    public static DbPath UnitKey(string d) => Unit(d).Child("Clave");
    public static DbPath Alarm(string d) => Unit(d).Child("Alarma").Child("Status");
    public static DbPath Lock(string d) => Unit(d).Child("Cerradura").Child("Status");
    public static DbPath UnitToken(string d) => Unit(d).Child("Token");
    public static DbPath UnitAddress(string d) => Unit(d).Child("IP");
}
