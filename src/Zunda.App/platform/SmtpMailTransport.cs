using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using MailKit;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Zunda.App.Platform;

public interface IMailTransport
{
    /// <summary>Returns when the server has accepted the message; throws otherwise.</summary>
    Task SendAsync(string login, MimeMessage message, CancellationToken cancel);
}

/// <summary>SMTP submission: STARTTLS, explicit credentials, a time-out over the whole exchange, DSN on failure where offered.</summary>
public sealed class SmtpMailTransport(MailOptions options) : IMailTransport
{
    public async Task SendAsync(string login, MimeMessage message, CancellationToken cancel)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(options.TimeoutMs);
        using var client = new FailureNoticeSmtpClient { Timeout = options.TimeoutMs };
        client.ServerCertificateValidationCallback = Validate;
        try
        {
            await client.ConnectAsync(options.Host, options.Port, SecureSocketOptions.StartTls, deadline.Token);
            await client.AuthenticateAsync(login, options.Password, deadline.Token);
            await client.SendAsync(message, deadline.Token);
            await client.DisconnectAsync(true, deadline.Token);
        }
        catch (Exception e) when (!cancel.IsCancellationRequested && (deadline.IsCancellationRequested || e is TimeoutException))
        {
            // The client's own read time-out and the deadline race; either way it is the one time-out.
            throw new TimeoutException($"The mail server did not answer within {options.TimeoutMs} ms.", e);
        }
    }

    private bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (options.PinnedSha256 is { Length: > 0 } pin)
            return certificate is not null && CryptographicOperations.FixedTimeEquals(
                SHA256.HashData(certificate.GetRawCertData()), Convert.FromHexString(pin));
        return errors == SslPolicyErrors.None;
    }

    private sealed class FailureNoticeSmtpClient : SmtpClient
    {
        // MailKit adds NOTIFY only when the server announces DSN.
        protected override DeliveryStatusNotification? GetDeliveryStatusNotifications(MimeMessage message, MailboxAddress mailbox) =>
            DeliveryStatusNotification.Failure;
    }
}
