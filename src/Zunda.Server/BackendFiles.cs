using System.Text.Json;
using Zunda.Realtime;

namespace Zunda.Server;

/// <summary>
/// The data folder's claim files. The lock file is held open exclusively by the owning process (an OS-level
/// lock, so it goes away with the process however it ends); the port file says where that process listens.
/// </summary>
internal static class BackendFiles
{
    public const string LockFile = "backend.lock";
    public const string PortFile = "backend.port";
    /// <summary>The port the folder's backend listened on last; kept after it stops, so a restart comes back there.</summary>
    public const string LastPortFile = "backend.lastport";

    public sealed record PortInfo(int Port, string Instance, int Pid);

    /// <summary>The held lock, or null when another process holds it.</summary>
    public static FileStream? TryLock(string folder)
    {
        try
        {
            return new FileStream(Path.Combine(folder, LockFile), PrivateFolder.NewFile(FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public static void WritePort(string folder, PortInfo info)
    {
        PrivateFolder.WriteFile(Path.Combine(folder, PortFile), JsonSerializer.SerializeToUtf8Bytes(info));
    }

    public static PortInfo? ReadPort(string folder)
    {
        try { return JsonSerializer.Deserialize<PortInfo>(File.ReadAllText(Path.Combine(folder, PortFile))); }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException) { return null; }
    }

    public static int? ReadLastPort(string folder)
    {
        try
        {
            return int.TryParse(File.ReadAllText(Path.Combine(folder, LastPortFile)).Trim(), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out var port) && port is > 0 and < 65536 ? port : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public static void WriteLastPort(string folder, int port)
    {
        PrivateFolder.WriteFile(Path.Combine(folder, LastPortFile),
            System.Text.Encoding.ASCII.GetBytes(port.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    public static void DeletePort(string folder, string instance)
    {
        if (ReadPort(folder)?.Instance == instance) File.Delete(Path.Combine(folder, PortFile));
    }
}
