namespace Zunda.Server.Mail;

/// <summary>
/// Where the embedded mail server keeps its files. The app reads <see cref="EndpointFile"/>
/// (<c>{"host":"127.0.0.1","port":N,"sha256":"HEX"}</c>) and, when no password is configured, <see cref="PasswordFile"/>.
/// </summary>
public sealed class MailFiles(string dataDirectory)
{
    public string Folder { get; } = Path.Combine(dataDirectory, "mail");
    public string CertificateFile => Path.Combine(Folder, "smtp-cert.pfx");
    public string EndpointFile => Path.Combine(Folder, "smtp.json");
    public string PasswordFile => Path.Combine(Folder, "smtp-password");
    public string InboxFolder => Path.Combine(Folder, "inbox");

    /// <summary>Writes a file readable by the owner only, through a temporary file so readers never see half of it.</summary>
    public static void WritePrivate(string path, ReadOnlySpan<byte> bytes)
    {
        Zunda.Realtime.PrivateFolder.Create(Path.GetDirectoryName(path)!);
        Zunda.Realtime.PrivateFolder.WriteFile(path, bytes);
    }
}
