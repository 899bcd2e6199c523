using System.Globalization;
using Zunda.App.Alerts;

namespace Zunda.App.Cloud;

// The mail line: contacts' alert mails and new contacts' notices that could not go out, tried again when the
// connection returns and every little while, each for at most MailRetryHours after it first failed. What became of
// an alert mail is kept to be said on the next confirmation (and at once on the alert's status line); of a notice,
// on the contacts window's line.
public sealed partial class OutboxSender
{
    public const double MailRetrySeconds = 30;
    public const string ToArg = "para", FromArg = "de", DetailsArg = "detalle", SinceArg = "desde", TextArg = "texto", KindArg = "tipo";
    /// <summary>The mail that tells someone they were added as a contact; its details name who added them.</summary>
    public const string ContactNotice = "contacto";

    public static OutboxEntry MailToRetry(string user, string from, string to, string details, DateTimeOffset since, string kind = "") =>
        new(Guid.NewGuid().ToString("N"), OutboxEntry.Mail, user, new Dictionary<string, string>
        {
            [ToArg] = to,
            [FromArg] = from,
            [DetailsArg] = details,
            [SinceArg] = since.ToString("o", CultureInfo.InvariantCulture),
            [KindArg] = kind,
        }, "null");

    private bool mailing, mailTimer;

    private void MailLater() => MailLater(MailRetrySeconds);

    private void MailLater(double seconds)
    {
        if (mailTimer || mailing || !created) return;
        if (App.Outbox.Of(OutboxEntry.Mail, Prefs.GetString(PreferenceKeys.Username)).Count == 0) return;
        mailTimer = true;
        StartTask(async () =>
        {
            await Wait(seconds);
            mailTimer = false;
            PumpMail();
        });
    }

    /// <summary>Tries the waiting mails oldest first; the first that still cannot go out holds the rest for the next try.</summary>
    private void PumpMail()
    {
        if (mailing || !created || !Object.IsAlive) return;
        var outbox = App.Outbox;
        var user = Prefs.GetString(PreferenceKeys.Username);
        var mails = outbox.Of(OutboxEntry.Mail, user);
        if (mails.Count == 0) return;
        mailing = true;
        var limit = TimeSpan.FromHours(App.Settings.MailRetryHours);
        StartTask(async () =>
        {
            var service = Mail.For(App);
            foreach (var entry in mails)
            {
                var to = entry.Arg(ToArg);
                var notice = entry.Arg(KindArg) == ContactNotice;
                string said;
                if (!DateTimeOffset.TryParse(entry.Arg(SinceArg), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var since)
                    || DateTimeOffset.UtcNow - since > limit)
                    said = AlertTexts.MailGivenUp(to);
                else
                {
                    var result = await (notice
                        ? service.SendAnEmail2(entry.Arg(FromArg), to, entry.Arg(DetailsArg))
                        : service.SendAnEmail(entry.Arg(FromArg), to, entry.Arg(DetailsArg)));
                    if (!result.Ok && result.Passing) break;
                    said = result.Ok ? AlertTexts.MailSentLater(to) : AlertTexts.MailFailed(to);
                }
                Log.Info("Kept mail: " + said);
                outbox.Done(entry.Id, new OutboxOutcome(said == AlertTexts.MailSentLater(to) ? OutboxResult.Stored : OutboxResult.Refused));
                if (notice)
                {
                    Stage.CurrentScreen?.Root.GetInChildren<Contacts.Friends>()?.Say(said);
                    continue;
                }
                _ = outbox.Add(new OutboxEntry(Guid.NewGuid().ToString("N"), OutboxEntry.Notice, user,
                    new Dictionary<string, string> { [TextArg] = said }, "null"), Stage.Time);
                Object.Get<AlertRaising>()?.ShowStatus(said);
            }
            mailing = false;
            MailLater();
        });
    }
}
