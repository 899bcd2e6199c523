using Zunda.App.Platform;

namespace Zunda.App.Cloud;

/// <summary>The app's mail options from its settings; an empty host means this data folder's embedded mail server.</summary>
public static class MailSettings
{
    public static MailOptions Resolve(Settings settings) =>
        MailOptions.Resolve(settings.DataDirectory, new MailOptions
        {
            Host = settings.SmtpHost,
            Port = settings.SmtpPort,
            ServiceAccount = settings.SmtpUser,
            Password = settings.SmtpPassword,
            AndroidStoreUrl = OutwardLinks.AndroidStorePage(settings),
            IosStoreUrl = OutwardLinks.IosStorePage(settings),
        });
}
