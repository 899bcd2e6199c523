using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using MailKit;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Zunda.Server.Mail;

/// <summary>Where and how the server submits mail. <see cref="PinnedSha256"/> is set only for the embedded server.</summary>
public sealed record SmtpEndpoint(string Host, int Port, string Password, string? PinnedSha256 = null)
{
    public int TimeoutMs { get; init; } = 10_000;
}

/// <summary>SMTP submission with STARTTLS, explicit credentials, a time-out and DSN on failure where offered.</summary>
public sealed class SmtpSender(SmtpEndpoint endpoint)
{
    public SmtpEndpoint Endpoint => endpoint;

    /// <summary>Returns once the server accepted the message; throws otherwise.</summary>
    public async Task SendAsync(string login, MimeMessage message, CancellationToken cancel = default)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(endpoint.TimeoutMs);
        using var client = new FailureNoticeSmtpClient { Timeout = endpoint.TimeoutMs };
        client.ServerCertificateValidationCallback = Validate;
        try
        {
            await client.ConnectAsync(endpoint.Host, endpoint.Port, SecureSocketOptions.StartTls, deadline.Token);
            await client.AuthenticateAsync(login, endpoint.Password, deadline.Token);
            await client.SendAsync(message, deadline.Token);
            await client.DisconnectAsync(true, deadline.Token);
        }
        catch (Exception e) when (!cancel.IsCancellationRequested && (deadline.IsCancellationRequested || e is TimeoutException))
        {
            // The client's own read time-out and the deadline race; either way it is the one time-out.
            throw new TimeoutException($"The mail server did not answer within {endpoint.TimeoutMs} ms.", e);
        }
    }

    private bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (endpoint.PinnedSha256 is { } pin)
            return certificate is not null && CryptographicOperations.FixedTimeEquals(
                Convert.FromHexString(SelfSignedCertificate.Fingerprint(certificate)), Convert.FromHexString(pin));
        return errors == SslPolicyErrors.None;
    }

    private sealed class FailureNoticeSmtpClient : SmtpClient
    {
        // Only sent when the server announces DSN.
        protected override DeliveryStatusNotification? GetDeliveryStatusNotifications(MimeMessage message, MailboxAddress mailbox) =>
            DeliveryStatusNotification.Failure;
    }
}
