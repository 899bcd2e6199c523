namespace Zunda.Devices;

/// <summary>The kinds of simulated devices and the names provisioning gives them.</summary>
public static class DeviceKinds
{
    public const string Sensor = "sensor";
    public const string Button = "button";
    public const string Camera = "cam";
    public const string Relay = "relay";
    public const string Sentinel = "sentinel";
    public const string Box = "box";

    public static readonly string[] All = [Sensor, Button, Camera, Relay, Sentinel, Box];

    /// <summary>The kind the user picks in the app when linking, or null for devices that are not linked.</summary>
    public static string? AppKind(string kind) => kind switch
    {
        Sensor => "Sensor", Button => "Boton", Camera => "Cam", Sentinel => "Centinela", _ => null,
    };

    public static string DefaultName(string kind) => kind switch
    {
        Sensor => "SensorCasa", Button => "BotonCasa", Camera => "CamaraCasa", Relay => "ReleCamara",
        Sentinel => "CentinelaCasa", Box => "CajaZunda", _ => throw new ArgumentException("unknown device kind " + kind),
    };
}

/// <summary>One provisioned device: its kind, name and key.</summary>
public sealed record DeviceCredentials(string Kind, string Name, string Key);
