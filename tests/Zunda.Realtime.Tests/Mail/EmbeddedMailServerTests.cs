/*
 * Runs the embedded SMTP server for real on the loopback address and talks to it with SmtpSender
 * or a bare MailKit client. The server keeps its certificate, password and endpoint description in
 * a data directory, and the tests read those files through MailFiles as another program would. A
 * sender needs the port, the password and the certificate fingerprint, so the server has to be
 * started before its endpoint can be built. Mail that was accepted shows up in Store, which the
 * inbox page reads.
 */
using System.Text.Json;
using MailKit;
using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using MimeKit;
using Xunit;
using Zunda.Server.Mail;

namespace Zunda.Realtime.Tests.Mail;

public sealed class EmbeddedMailServerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one has its own directory
    /// and sees no mail or certificate from another.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "zunda-smtp-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method has ended and its servers are disposed, when their files are no
    /// longer in use.
    /// </summary>
    public void Dispose() => Directory.Delete(data, recursive: true);

    /// <summary>
    /// With a null password the server generates one and keeps it in the password file.
    /// </summary>
    private EmbeddedMailOptions Options(string? password = "clave-fija") =>
        new() { DataDirectory = data, Logins = ["alertas@zunda.test", "servicio@zunda.test"], Password = password };

    private static MimeMessage Message(string subject, string body)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse("alertas@zunda.test"));
        message.To.Add(MailboxAddress.Parse("destino@zunda.test"));
        message.Subject = subject;
        message.Body = new TextPart("plain") { Text = body };
        return message;
    }

    [Fact]
    public async Task CertificateAndGeneratedPasswordSurviveARestartAndTheEndpointFileDescribesTheServer()
    {
        string fingerprint, password;
        // The block disposes the first server before the second starts on the same directory; this
        // is the restart being tested.
        await using (var first = await EmbeddedMailServer.StartAsync(Options(password: null)))
        {
            fingerprint = first.CertificateSha256;
            password = File.ReadAllText(new MailFiles(data).PasswordFile);
            Assert.True(password.Length >= 24);
            var endpoint = JsonDocument.Parse(File.ReadAllText(new MailFiles(data).EndpointFile)).RootElement;
            Assert.Equal(("127.0.0.1", first.Port, fingerprint),
                (endpoint.GetProperty("host").GetString(), endpoint.GetProperty("port").GetInt32(), endpoint.GetProperty("sha256").GetString()));
            // Only the owner may read or write the password file. Windows has no Unix file modes,
            // and asking for one there throws.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(new MailFiles(data).PasswordFile));
        }
        await using var second = await EmbeddedMailServer.StartAsync(Options(password: null));
        Assert.Equal(fingerprint, second.CertificateSha256);

        // Uses the password and fingerprint taken before the restart, so the send succeeds only if
        // the second server loaded both again instead of making new ones.
        await new SmtpSender(new SmtpEndpoint("127.0.0.1", second.Port, password, fingerprint))
            .SendAsync("servicio@zunda.test", Message("Tras reiniciar", "hola"));
        Assert.Equal("Tras reiniciar", Assert.Single(second.Store.List()).Subject);
    }

    [Fact]
    public async Task LoginIsOnlyOfferedAfterStartTls()
    {
        await using var server = await EmbeddedMailServer.StartAsync(Options());
        using var client = new SmtpClient();
        // None keeps the connection unencrypted, so the capabilities seen below are those
        // announced before any STARTTLS.
        await client.ConnectAsync("127.0.0.1", server.Port, SecureSocketOptions.None);
        Assert.True(client.Capabilities.HasFlag(SmtpCapabilities.StartTLS));
        Assert.Empty(client.AuthenticationMechanisms);
        await Assert.ThrowsAsync<ServiceNotAuthenticatedException>(() => client.SendAsync(Message("sin login", "x")));
        // A refused message must not leave a trace in the store either.
        Assert.Empty(server.Store.List());
    }

    [Fact]
    public async Task TheInboxPageListsMailNewestFirstAndEscaped()
    {
        await using var server = await EmbeddedMailServer.StartAsync(Options());
        var sender = new SmtpSender(new SmtpEndpoint("127.0.0.1", server.Port, "clave-fija", server.CertificateSha256));
        await sender.SendAsync("alertas@zunda.test", Message("Primero", "cuerpo uno"));
        // The subject carries markup and the body accents and an ampersand, so both fields show
        // whether they are escaped.
        await sender.SendAsync("alertas@zunda.test", Message("Segundo <script>", "Tu contraseña: á & ò"));

        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system choose a free port; the real address is in app.Urls only after
        // StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using var app = builder.Build();
        // The page leaves the decision on the credential to this delegate, which here accepts the
        // value sent as "auth" in the request below.
        app.MapMailInbox(server.Store, credential => credential == "operador", new Zunda.Server.Pages.OwnHosts("127.0.0.1", ""));
        await app.StartAsync();
        using var http = new HttpClient();
        using var response = await http.GetAsync(app.Urls.First() + "/mail?auth=operador");
        var page = await response.Content.ReadAsStringAsync();

        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.DoesNotContain("<script>", page);
        Assert.Contains("Segundo &lt;script&gt;", page);
        // Letters outside ASCII are written as numeric entities, so "ñ" becomes &#241;.
        Assert.Contains("Tu contrase&#241;a: &#225; &amp; &#242;", page);
        // "Segundo" was sent last, so it must stand earlier in the page.
        Assert.True(page.IndexOf("Segundo", StringComparison.Ordinal) < page.IndexOf("Primero", StringComparison.Ordinal));
    }
}
