using System.Text.Json;

namespace Zunda.Devices;

/// <summary>Finds the backend: an address given, or the one the desktop's embedded backend wrote into its data folder.</summary>
public static class ServerLocator
{
    public const string PortFile = "backend.port";
    /// <summary>The operator credential a desktop generates into its data folder when its settings give none.</summary>
    public const string OperatorSecretFile = "operator.secret";

    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetEnvironmentVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "zunda");
    }

    /// <summary>The database root of the running backend of <paramref name="folder"/>, or null when none wrote its port.</summary>
    public static Uri? FromDataFolder(string folder)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, PortFile)));
            if (doc.RootElement.TryGetProperty("Port", out var port) && port.TryGetInt32(out var p) && p is > 0 and < 65536)
                return new Uri($"http://127.0.0.1:{p}/");
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>The operator credential the desktop keeps in <paramref name="folder"/>, or null when it has none there.</summary>
    public static string? OperatorSecret(string folder)
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(folder, OperatorSecretFile)).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
