using Zunda.App.Platform;
using MimeKit;

namespace Zunda.App.Cloud;

/// <summary>
/// The app's three mails. Every send runs off the main loop and never throws: its task ends with a
/// <see cref="MailResult"/>, and failures are logged. Results reach the main loop through <see cref="Resume{T}"/>.
/// </summary>
public sealed class Mail(MailOptions options, Action<Action> dispatch, Action<string> log, IMailTransport? transport = null)
{
    private readonly IMailTransport transport = transport ?? new SmtpMailTransport(options);

    /// <summary>
    /// The app's mail as its settings say, through the transport it was handed if any; with no host and no mail server
    /// in this data folder, through the backend's.
    /// </summary>
    public static Mail For(AppServices app)
    {
        var options = MailSettings.Resolve(app.Settings);
        return new(options, app.Dispatch, app.Log.Info, app.MailTransport ?? (options.Host.Length == 0 ? app.BackendMail : null));
    }

    /// <summary>Alert notice from <paramref name="mailsender"/> (also its login) to one contact, with the alert's <paramref name="details"/> below.</summary>
    public Task<MailResult> SendAnEmail(string mailsender, string mailtarget, string details = "") =>
        Send(mailsender, mailtarget, MailTexts.NoticeSubject, MailTexts.AlertNotice(options.AndroidStoreUrl, options.IosStoreUrl) + details);

    /// <summary>"Added as contact" notice from <paramref name="mailsender"/> to the new contact, saying who added them.</summary>
    public Task<MailResult> SendAnEmail2(string mailsender, string mailtarget, string addedBy = "") =>
        Send(mailsender, mailtarget, MailTexts.NoticeSubject,
            MailTexts.ContactNotice(options.AndroidStoreUrl, options.IosStoreUrl) + (addedBy.Length > 0 ? MailTexts.AddedBy(addedBy) : ""));

    /// <summary>Recovery mail from the service account. The accounts service sends the real one; this is the same mail.</summary>
    public Task<MailResult> SendAnEmail3(string fmail, string fpass) =>
        Send(options.ServiceAccount, fmail, MailTexts.RecoverySubject, MailTexts.Recovery(fpass));

    /// <summary>
    /// The alert notice to each contact slot in order, skipping empty slots. A failed contact is logged and reported,
    /// and the next contact still gets its mail. <paramref name="each"/> runs on the main loop, in slot order.
    /// </summary>
    public Task<IReadOnlyList<MailResult>> SendAlertToContacts(string mailsender, IReadOnlyList<string?> slots,
        Action<MailResult>? each = null, string details = "") =>
        Task.Run<IReadOnlyList<MailResult>>(async () =>
        {
            var results = new List<MailResult>();
            foreach (var slot in slots)
            {
                if (string.IsNullOrEmpty(slot)) continue;
                var result = await SendAnEmail(mailsender, slot, details);
                results.Add(result);
                if (each is not null) dispatch(() => each(result));
            }
            return results;
        });

    /// <summary>Runs <paramref name="then"/> on the main loop once <paramref name="task"/> is done.</summary>
    public void Resume<T>(Task<T> task, Action<T> then) =>
        task.ContinueWith(done => dispatch(() => then(done.Result)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    private Task<MailResult> Send(string from, string to, string subject, string body) =>
        Task.Run(async () =>
        {
            try
            {
                var message = new MimeMessage();
                message.From.Add(Address(from, "sender"));
                message.To.Add(Address(to, "recipient"));
                message.Subject = subject;
                message.Body = new TextPart("plain") { Text = body };
                await transport.SendAsync(from, message, CancellationToken.None);
                return new MailResult(to, true);
            }
            catch (Exception e)
            {
                log($"Mail to {to} failed: {e.Message}");
                return new MailResult(to, false, e.Message, Passes(e));
            }
        });

    // A bad address, a refused login or a refusal the server means for good does not pass by trying again.
    private static bool Passes(Exception e) => e switch
    {
        FormatException or MailKit.Security.AuthenticationException => false,
        MailKit.Net.Smtp.SmtpCommandException refused => (int)refused.StatusCode < 500,
        _ => true,
    };

    private static MailboxAddress Address(string text, string role)
    {
        if (MailboxAddress.TryParse(ParserOptions.Default, text, out var address)
            && address.Address.IndexOf('@') is > 0 and var at && at < address.Address.Length - 1)
            return address;
        throw new FormatException($"The {role} \"{text}\" is not a mail address.");
    }
}
