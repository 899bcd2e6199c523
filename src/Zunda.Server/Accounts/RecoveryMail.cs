using MimeKit;
using Zunda.Server.Mail;

namespace Zunda.Server.Accounts;

public interface IRecoveryMailer
{
    /// <summary>Mails the temporary password; throws when the mail server does not accept it.</summary>
    Task SendAsync(string to, string temporaryPassword, CancellationToken cancel);
}

/// <summary>The recovery mail, sent from the service account through the configured SMTP server.</summary>
public sealed class RecoveryMail(SmtpSender sender, string serviceAccount) : IRecoveryMailer
{
    public const string Subject = "Recuperación de contraseñas Zunda";
    public const string BodyStart = "Tu contraseña recuperada de Zunda es:   ";

    public static MimeMessage Build(string from, string to, string temporaryPassword)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(from));
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = Subject;
        message.Body = new TextPart("plain") { Text = BodyStart + temporaryPassword };
        return message;
    }

    public Task SendAsync(string to, string temporaryPassword, CancellationToken cancel) =>
        sender.SendAsync(serviceAccount, Build(serviceAccount, to, temporaryPassword), cancel);
}
