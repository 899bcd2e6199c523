using System.Globalization;
using Zunda.App.Alerts;

namespace Zunda.App.Cloud;

// The mail line: contacts' alert mails that could not go out, tried again when the connection returns and every
// little while, each for at most MailRetryHours after it first failed. What became of each is kept to be said on
// the next confirmation (and at once on the alert's status line).
public sealed partial class OutboxSender
{
    public const double MailRetrySeconds = 30;
    public const string ToArg = "para", FromArg = "de", DetailsArg = "detalle", SinceArg = "desde", TextArg = "texto";

    public static OutboxEntry MailToRetry(string user, string from, string to, string details, DateTimeOffset since) =>
        new(Guid.NewGuid().ToString("N"), OutboxEntry.Mail, user, new Dictionary<string, string>
        {
            [ToArg] = to,
            [FromArg] = from,
            [DetailsArg] = details,
            [SinceArg] = since.ToString("o", CultureInfo.InvariantCulture),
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
                string said;
                if (!DateTimeOffset.TryParse(entry.Arg(SinceArg), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var since)
                    || DateTimeOffset.UtcNow - since > limit)
                    said = AlertTexts.MailGivenUp(to);
                else
                {
                    var result = await service.SendAnEmail(entry.Arg(FromArg), to, entry.Arg(DetailsArg));
                    if (!result.Ok && result.Passing) break;
                    said = result.Ok ? AlertTexts.MailSentLater(to) : AlertTexts.MailFailed(to);
                }
                Log.Info("Kept mail: " + said);
                outbox.Done(entry.Id, new OutboxOutcome(said == AlertTexts.MailSentLater(to) ? OutboxResult.Stored : OutboxResult.Refused));
                _ = outbox.Add(new OutboxEntry(Guid.NewGuid().ToString("N"), OutboxEntry.Notice, user,
                    new Dictionary<string, string> { [TextArg] = said }, "null"), Stage.Time);
                Object.Get<AlertRaising>()?.ShowStatus(said);
            }
            mailing = false;
            MailLater();
        });
    }
}
