using Zunda.App.Cloud;
using Zunda.Toolkit;
using Zunda.App.Map;
using Zunda.App.Platform;

namespace Zunda.App.Alerts;

// Mailing the emergency contacts after an alert, behind the loading screen.
public sealed partial class AlertRaising
{
    public const double MailStartDelay = 0.3;
    public const double LoadingScreenLimit = 5;

    /// <summary>Set by the screen layout: covers the main screen while an alert's mails go out.</summary>
    public ScreenObject? loadingscreen;

    private Mail MailService => Mail.For(App);
    // What the contacts' mails say of the alert being sent.
    private string alertDetails = "";

    /// <summary>
    /// The alert notice to each stored contact, slot 1 to 4. Sends run off the main loop; a failed contact is
    /// logged and the later ones still get theirs. The loading screen goes when the mails are done, or at the
    /// latest when <see cref="SendMailCool2"/> ends.
    /// </summary>
    public async Task<IReadOnlyList<MailResult>> SendMailCool()
    {
        await Wait(MailStartDelay);
        _ = StartTask(SendMailCool2);
        IReadOnlyList<MailResult> results = [];
        var slots = ContactSlots();
        if (slots.Any(s => s.Length > 0))
        {
            results = await MailService.SendAlertToContacts(Master.mailsender ?? "", slots, details: alertDetails);
        }
        loadingscreen?.Hide();
        return results;
    }

    /// <summary>Hides the loading screen after 5 s, whatever the mails are doing.</summary>
    public async Task SendMailCool2()
    {
        await Wait(LoadingScreenLimit);
        loadingscreen?.Hide();
    }
}
