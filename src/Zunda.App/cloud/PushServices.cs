using System.Runtime.CompilerServices;
using Zunda.App.Platform;
using Zunda.Toolkit;

namespace Zunda.App.Cloud;

/// <summary>
/// The app's push client, relay requests and notice display, one set per running app, made on first use.
/// Incoming notices show as a banner on whatever screen is open and, where available, as a desktop notification.
/// </summary>
public sealed class PushServices : IAsyncDisposable
{
    private static readonly ConditionalWeakTable<AppServices, PushServices> all = new();
    private readonly HttpClient http;

    private PushServices(Stage stage, AppServices app)
    {
        var settings = app.Settings;
        http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        var timeout = TimeSpan.FromSeconds(settings.RelayTimeoutSeconds);
        Relay = new Relay(Resolve(settings.RelayBaseUrl, settings.DatabaseUrl, "relay/"), http, app.Log, timeout, () => app.IdToken());
        Notifier = new DesktopNotifier();
        var server = Resolve(settings.PushBaseUrl, settings.DatabaseUrl, "");
        if (server == null)
        {
            app.Log.Info("Push: no push server configured; notices will not arrive");
            return;
        }
        Push = new PushClient(server, settings.DataDirectory, stage.Post, app.Log,
            options: new PushClientOptions { RequestTimeout = timeout });
        Push.MessageReceived += message =>
        {
            NoticeBanner.Show(stage, message.Title, message.Body);
            Notifier.Show(message.Title, message.Body);
        };
        Push.Start();
    }

    /// <summary>Null when no push server is configured (an in-process database).</summary>
    public PushClient? Push { get; }
    public Relay Relay { get; }
    public DesktopNotifier Notifier { get; }

    /// <summary>The push services of the app running on the stage (made, and the client started, on first call).</summary>
    public static PushServices Of(Stage stage)
    {
        var app = ZundaApp.Of(stage);
        return all.GetValue(app, a => new PushServices(stage, a));
    }

    /// <summary>The set made for this app, if any (to dispose at exit).</summary>
    public static PushServices? Existing(AppServices app) => all.TryGetValue(app, out var s) ? s : null;

    /// <summary>An explicit address, or the embedded backend's root (the database address) with the suffix, or null.</summary>
    internal static Uri? Resolve(string configured, string databaseUrl, string suffix)
    {
        var text = configured.Length > 0 ? configured : databaseUrl;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        if (configured.Length > 0) return uri;
        var root = new Uri(uri.GetLeftPart(UriPartial.Authority) + "/");
        return new Uri(root, suffix);
    }

    public async ValueTask DisposeAsync()
    {
        if (Push != null) await Push.DisposeAsync();
        http.Dispose();
    }
}
