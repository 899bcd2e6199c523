using Zunda.Realtime.Auth;
using System.Text.Json;

namespace Zunda.Devices;

/// <summary>
/// The provisioned devices, kept in the data folder so that a later "all" knows every name and key. The file is
/// the devices' own secret store (like a device's firmware settings): readable by its owner only.
/// </summary>
public sealed class DeviceSet
{
    public const string FileName = "simulated-devices.json";

    public List<DeviceCredentials> Devices { get; init; } = new();

    public DeviceCredentials? Find(string kind) => Devices.FirstOrDefault(d => d.Kind == kind);

    public DeviceCredentials Get(string kind) =>
        Find(kind) ?? throw new InvalidOperationException($"No {kind} is provisioned; run the simulator's \"provision\" first.");

    /// <summary>A fresh set: one device of each kind, each with its own random key of 140 bits, grouped for typing.</summary>
    public static DeviceSet Fresh(string suffix = "") => new()
    {
        Devices = DeviceKinds.All.Select(k => new DeviceCredentials(k, DeviceKinds.DefaultName(k) + suffix, NewKey())).ToList(),
    };

    public static string NewKey() => DeviceKeys.New();

    public static DeviceSet? Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return null;
        try { return JsonSerializer.Deserialize<DeviceSet>(File.ReadAllText(path)); }
        catch (JsonException) { return null; }
    }

    public void Save(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        var temp = path + ".tmp";
        var open = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) open.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(temp, open))
            JsonSerializer.Serialize(file, this, new JsonSerializerOptions { WriteIndented = true });
        File.Move(temp, path, overwrite: true);
    }
}
