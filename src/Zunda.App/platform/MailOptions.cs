using System.Text.Json;

namespace Zunda.App.Platform;

/// <summary>
/// Where mail goes. <see cref="PinnedSha256"/> is set only for the embedded server, whose self-signed certificate
/// is trusted by its fingerprint; every other host is validated the standard way.
/// </summary>
public sealed record MailOptions
{
    public const int DefaultPort = 587;
    public const int DefaultTimeoutMs = 10_000;

    public required string Host { get; init; }
    public int Port { get; init; } = DefaultPort;
    /// <summary>The service's own account: sender and login of the recovery mail.</summary>
    public string ServiceAccount { get; init; } = "";
    /// <summary>The one password of the sending accounts. Never logged, never shown.</summary>
    public string Password { get; init; } = "";
    public string AndroidStoreUrl { get; init; } = "";
    public string IosStoreUrl { get; init; } = "";
    public string? PinnedSha256 { get; init; }
    public int TimeoutMs { get; init; } = DefaultTimeoutMs;

    public override string ToString() => $"MailOptions {{ Host = {Host}, Port = {Port}, ServiceAccount = {ServiceAccount} }}";

    /// <summary>The configured host, or with an empty host the embedded server of this data folder.</summary>
    public static MailOptions Resolve(string dataDirectory, MailOptions configured) =>
        configured.Host.Length == 0 ? ForEmbedded(dataDirectory, configured) ?? configured : configured;

    /// <summary>
    /// The embedded server of this data folder, as its endpoint file describes it; the password falls back to the
    /// one it generated when none is configured. Null when no embedded mail server has started here.
    /// </summary>
    public static MailOptions? ForEmbedded(string dataDirectory, MailOptions configured)
    {
        var folder = Path.Combine(dataDirectory, "mail");
        var endpointFile = Path.Combine(folder, "smtp.json");
        if (!File.Exists(endpointFile)) return null;
        using var json = JsonDocument.Parse(File.ReadAllBytes(endpointFile));
        var root = json.RootElement;
        var password = configured.Password;
        var passwordFile = Path.Combine(folder, "smtp-password");
        if (password.Length == 0 && File.Exists(passwordFile)) password = File.ReadAllText(passwordFile).Trim();
        var at = configured.AtEndpoint(root);
        return at with { Host = at.Host.Length > 0 ? at.Host : "127.0.0.1", Password = password };
    }

    /// <summary>These options at a mail server described as {"host", "port", "sha256"} (its endpoint file, or the backend's answer).</summary>
    public MailOptions AtEndpoint(JsonElement endpoint) => this with
    {
        Host = endpoint.GetProperty("host").GetString() ?? "",
        Port = endpoint.GetProperty("port").GetInt32(),
        PinnedSha256 = endpoint.GetProperty("sha256").GetString(),
    };
}
