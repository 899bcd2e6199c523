using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using SmtpServer;
using SmtpServer.Net;
using SmtpHost = SmtpServer.SmtpServer;
using SmtpServices = SmtpServer.ComponentModel.ServiceProvider;

namespace Zunda.Server.Mail;

/// <summary>
/// A local SMTP submission server on loopback: STARTTLS on a self-signed certificate, AUTH required after TLS,
/// mail stored in <see cref="Store"/>. Writes its endpoint file so the app can find and pin it.
/// </summary>
public sealed class EmbeddedMailServer : IAsyncDisposable
{
    private readonly CancellationTokenSource stop;
    private readonly Task running;
    private readonly X509Certificate2 certificate;

    private EmbeddedMailServer(int port, X509Certificate2 certificate, IMailStore store, string password,
        CancellationTokenSource stop, Task running)
    {
        Port = port;
        this.certificate = certificate;
        CertificateSha256 = SelfSignedCertificate.Fingerprint(certificate);
        Store = store;
        Password = password;
        this.stop = stop;
        this.running = running;
    }

    public int Port { get; }
    public string CertificateSha256 { get; }
    public IMailStore Store { get; }
    /// <summary>The password the logins need (configured or generated); for in-process callers only, never logged.</summary>
    internal string Password { get; }

    public static async Task<EmbeddedMailServer> StartAsync(EmbeddedMailOptions options, CancellationToken cancel = default)
    {
        var files = new MailFiles(options.DataDirectory);
        Zunda.Realtime.PrivateFolder.Create(files.Folder);
        var certificate = SelfSignedCertificate.LoadOrCreate(files.CertificateFile);
        var password = string.IsNullOrEmpty(options.Password) ? LoadOrCreatePassword(files.PasswordFile) : options.Password;
        IMailStore store = options.Shared is { } shared ? new PostgresMailStore(shared) : new MailStore(files.InboxFolder);

        var serverOptions = new SmtpServerOptionsBuilder()
            .ServerName("localhost")
            .MaxAuthenticationAttempts(3)
            .MaxMessageSize(10 * 1024 * 1024, MaxMessageSizeHandling.Strict)
            .Endpoint(endpoint => endpoint
                .Endpoint(new IPEndPoint(IPAddress.Loopback, options.Port))
                .Certificate(certificate)
                .IsSecure(false)
                .AuthenticationRequired(true)
                .AllowUnsecureAuthentication(false)
                .SessionTimeout(TimeSpan.FromSeconds(60)))
            .Build();

        var listeners = new EndpointListenerFactory();
        var started = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        listeners.EndpointStarted += (_, e) => started.TrySetResult(((IPEndPoint)e.LocalEndPoint).Port);

        var services = new SmtpServices();
        services.Add(listeners);
        services.Add(new FixedLoginAuthenticator(options.Logins, password, options.IsUserToken));
        services.Add(new InboxMessageStore(store));

        var stop = new CancellationTokenSource();
        var host = new SmtpHost(serverOptions, services);
        var running = Task.Run(() => host.StartAsync(stop.Token), CancellationToken.None);
        var first = await Task.WhenAny(started.Task, running, Task.Delay(Timeout.Infinite, cancel));
        if (first != started.Task)
        {
            await stop.CancelAsync();
            certificate.Dispose();
            cancel.ThrowIfCancellationRequested();
            await running; // surfaces the listener's failure (port taken, ...)
            throw new InvalidOperationException("The mail server stopped before listening.");
        }

        var port = await started.Task;
        var server = new EmbeddedMailServer(port, certificate, store, password, stop, running);
        WriteEndpoint(files.EndpointFile, port, server.CertificateSha256);
        return server;
    }

    private static string LoadOrCreatePassword(string path)
    {
        if (File.Exists(path))
        {
            var kept = File.ReadAllText(path).Trim();
            if (kept.Length > 0) return kept;
        }
        var made = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        MailFiles.WritePrivate(path, Encoding.UTF8.GetBytes(made));
        return made;
    }

    private static void WriteEndpoint(string path, int port, string sha256)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(new { host = "127.0.0.1", port, sha256 });
        MailFiles.WritePrivate(path, json);
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        try { await running; }
        catch (OperationCanceledException) { }
        stop.Dispose();
        certificate.Dispose();
    }
}
