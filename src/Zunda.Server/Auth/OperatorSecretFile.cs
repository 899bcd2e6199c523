using System.Security.Cryptography;

namespace Zunda.Server.Auth;

/// <summary>
/// The operator's credential when the settings give none: made once, at first start, as 256 random bits in the
/// data folder, readable by its owner only (mode 0600 from creation, so it is never readable by others even
/// for a moment). Every process on the same data folder reads the same one, so a second window joining a
/// running backend speaks with the same credential.
/// </summary>
public static class OperatorSecretFile
{
    public const string FileName = "operator.secret";

    /// <summary>The secret the settings give, else this folder's kept one (made at its first start).</summary>
    public static string Resolve(string configured, string dataDirectory) =>
        configured.Length > 0 ? configured : ReadOrCreate(dataDirectory);

    public static string ReadOrCreate(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        for (var attempt = 0; ; attempt++)
        {
            if (Read(path) is { } existing) return existing;
            Zunda.Realtime.PrivateFolder.Ensure(dataDirectory);
            var secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
            var open = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) open.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            try
            {
                using var file = new FileStream(path, open);
                using var writer = new StreamWriter(file);
                writer.Write(secret);
                writer.Flush();
                file.Flush(flushToDisk: true);
                return secret;
            }
            // Another process made it first (or is writing it): read theirs.
            catch (IOException) when (File.Exists(path) && attempt < 20) { Thread.Sleep(50); }
        }
    }

    private static string? Read(string path)
    {
        try
        {
            var text = File.ReadAllText(path).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
    }
}
