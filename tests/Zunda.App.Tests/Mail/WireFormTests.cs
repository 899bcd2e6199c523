/*
 * Sends one mail to the scripted server and reads the recorded commands to check TLS, login,
 * sender and delivery notice options. The certificate is created in a temporary folder and pinned
 * by its fingerprint, which lets the client accept it although it is self-signed.
 */
using Zunda.App.Platform;
using System.Text;
using Xunit;
using Zunda.App.Cloud;
using Zunda.Server.Mail;

namespace Zunda.App.Tests.Mail;

public sealed class WireFormTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zunda-wire-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task SubmissionUsesTlsTheSendersOwnLoginAndAsksForFailureNoticesOnly()
    {
        var certificate = SelfSignedCertificate.LoadOrCreate(Path.Combine(folder, "c.pfx"));
        using var server = new ScriptedSmtpServer(certificate);
        var loop = new TestLoop();
        var options = new MailOptions
        {
            Host = "127.0.0.1", Port = server.Port, Password = "clave-de-prueba-1",
            PinnedSha256 = SelfSignedCertificate.Fingerprint(certificate),
        };

        var result = await new Cloud.Mail(options, loop.Dispatch, loop.WriteLog)
            .SendAnEmail("alertas@zunda.test", "contacto@zunda.test");
        // Waits for the server to finish the conversation, so that the recorded lines are
        // complete.
        await server.Session.WaitAsync(TimeSpan.FromSeconds(5));

        Assert.True(result.Ok, result.Error);
        var lines = server.Lines.ToList();
        var tls = lines.FindIndex(l => l == "STARTTLS");
        var auth = lines.FindIndex(l => l.StartsWith("AUTH PLAIN ", StringComparison.Ordinal));
        // Fails if STARTTLS is missing (-1) or comes after the login.
        Assert.InRange(tls, 0, auth - 1);
        // The PLAIN form is an empty authorization identity, the login and the password, separated
        // by NUL characters.
        Assert.Equal("\0alertas@zunda.test\0clave-de-prueba-1",
            Encoding.UTF8.GetString(Convert.FromBase64String(lines[auth]["AUTH PLAIN ".Length..])));
        Assert.StartsWith("MAIL FROM:<alertas@zunda.test>", lines.Single(l => l.StartsWith("MAIL ", StringComparison.Ordinal)));
        var rcpt = lines.Single(l => l.StartsWith("RCPT ", StringComparison.Ordinal));
        // The closing group makes FAILURE the whole value: "NOTIFY=FAILURE,DELAY" would not match.
        Assert.Matches("^RCPT TO:<contacto@zunda.test> NOTIFY=FAILURE( |$)", rcpt);
    }
}
