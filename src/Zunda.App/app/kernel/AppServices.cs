using Zunda.App.Platform;
using Zunda.Realtime;
using Zunda.Realtime.Auth;
using Zunda.Realtime.Http;
using Zunda.Realtime.Offline;
using Zunda.Toolkit;

namespace Zunda.App;

/// <summary>
/// What the app's components use of the platform, one set per running app, built by its host (the desktop or a
/// test) and disposed by it: settings, stored preferences, log, location, the two database clients (made on first
/// use, then shared by every screen) and the outward clients, which share one HTTP pool. <see cref="Attach"/> puts
/// the set on its stage and starts the push client; components reach the set through their stage.
/// </summary>
public sealed class AppServices(Settings settings, Preferences preferences, Log log, ILocationService location,
    Func<IRealtimeDatabase> database, Func<IRealtimeDatabase>? deviceDatabase = null, PictureFetcher? pictures = null) : IAsyncDisposable
{
    private readonly OutwardHttp web = new();
    private PictureFetcher? pictureFetcher;
    private readonly Lazy<IRealtimeDatabase> main = new(() => WithCache(database(), settings, preferences, log));
    private readonly Lazy<IRealtimeDatabase>? devices = deviceDatabase == null ? null : new(deviceDatabase);

    public Settings Settings { get; } = settings;

    /// <summary>The app's one HTTP pool, and a client over it for requests with their own time-outs.</summary>
    public OutwardHttp Web => web;

    /// <summary>
    /// Services whose two database clients come from the settings' addresses, each signed in through <see cref="Keeper"/>
    /// and reporting its failures to the log.
    /// </summary>
    public static AppServices Connected(Settings settings, Preferences preferences, Log log, ILocationService location,
        Action<Action> dispatch, PictureFetcher? pictures = null)
    {
        AppServices? app = null;
        app = new AppServices(settings, preferences, log, location,
            () => Reporting(DatabaseFactory.CreateMain(settings, dispatch, app!.Keeper), log),
            () => Reporting(DatabaseFactory.CreateDevices(settings, dispatch, app!.Keeper), log), pictures);
        return app;
    }

    private static IRealtimeDatabase Reporting(IRealtimeDatabase database, Log log)
    {
        database.Error += log.Error;
        database.Notice += log.Info;
        database.Detail += log.Debug;
        return database;
    }

    /// <summary>
    /// A client over the network keeps what its listeners receive in the data folder, so a start without a
    /// connection shows the last known tree: the signed-in user's, never another's.
    /// </summary>
    private static IRealtimeDatabase WithCache(IRealtimeDatabase database, Settings settings, Preferences preferences, Log log) =>
        database is HttpRealtimeClient http && settings.DataDirectory.Length > 0
            ? new CachedDatabase(http, new TreeCache(CachedTreeFile(settings), log.Error, () => SignedInUser(preferences)), http.Dispatch)
            : database;

    private static string? SignedInUser(Preferences preferences) =>
        preferences.GetInt(PreferenceKeys.User) == 1 && preferences.GetString(PreferenceKeys.Username) is { Length: > 0 } user ? user : null;

    private static string CachedTreeFile(Settings settings) => Path.Combine(settings.DataDirectory, TreeCache.FileName);

    /// <summary>Deletes the kept tree (the user signs out or the session ended).</summary>
    public void ForgetCachedTree()
    {
        if (main.IsValueCreated && main.Value is CachedDatabase cached) cached.Cache.Clear();
        else if (Settings.DataDirectory.Length > 0) File.Delete(CachedTreeFile(Settings));
    }

    /// <summary>Writes made and not yet confirmed by the database, kept in the data folder across restarts.</summary>
    public Outbox Outbox => outbox ??= new Outbox(
        Settings.DataDirectory.Length > 0 ? Path.Combine(Settings.DataDirectory, Outbox.FileName) : null, Log.Error);
    private Outbox? outbox;

    public Preferences Preferences { get; } = preferences;
    public Log Log { get; } = log;
    public ILocationService Location { get; } = location;

    /// <summary>Root of the main database.</summary>
    public IRealtimeDatabase Database => main.Value;

    private AccountsClient? accounts;

    /// <summary>The accounts service, or null when the settings name none.</summary>
    public AccountsClient? Accounts
    {
        get => accounts ??= AccountsAddress.Resolve(Settings) is { } url ? new AccountsClient(url, web.Handler) : null;
        init => accounts = value;
    }

    public const string SessionFileName = "sesion";

    private TokenKeeper? keeper;
    private bool keeperMade;

    /// <summary>
    /// The signed-in user's tokens (the refresh token in the data folder's session file), or null when no server
    /// signs users in (an in-process database).
    /// </summary>
    public TokenKeeper? Keeper
    {
        get
        {
            if (!keeperMade)
            {
                keeperMade = true;
                keeper ??= AccountsAddress.Resolve(Settings) is { } url ? MakeKeeper(url) : null;
            }
            return keeper;
        }
        init
        {
            keeper = value;
            keeperMade = value is not null;
            if (value is null) return;
            value.Problem += Log.Info;
            value.Detail += Log.Debug;
        }
    }

    private TokenKeeper MakeKeeper(Uri url)
    {
        var session = Settings.DataDirectory.Length > 0 ? new SessionFile(Path.Combine(Settings.DataDirectory, SessionFileName)) : null;
        var made = new TokenKeeper(url, session, web.Handler);
        made.Problem += Log.Info;
        made.Detail += Log.Debug;
        return made;
    }

    private SessionRenewal? renewal;

    /// <summary>
    /// Starts renewing the remembered user's session in the background (once per run; again after a refusal or a
    /// logout); null when no server signs users in.
    /// </summary>
    public SessionRenewal? RenewSession()
    {
        if (Keeper is not { } keeper) return null;
        if (renewal is { State: SessionState.Renewing } || (renewal is { State: SessionState.Renewed } && keeper.SignedIn)) return renewal;
        renewal?.Dispose();
        return renewal = new SessionRenewal(keeper, Log);
    }

    /// <summary>The background renewal of <see cref="RenewSession"/>, or null before it started.</summary>
    public SessionRenewal? Renewal => renewal;

    /// <summary>The signed-in user's ID token for services that check it (database, relay, storage uploads), or null.</summary>
    public Func<string?> IdToken
    {
        get => idToken ??= () => Keeper?.IdToken;
        set => idToken = value;
    }

    private Func<string?>? idToken;

    private Action<Action>? dispatch;

    /// <summary>The main loop the services hand their outcomes to.</summary>
    public Action<Action> Dispatch => dispatch ?? throw new InvalidOperationException("The app was not started on a stage.");

    /// <summary>How mail leaves; null = SMTP as the settings say. Tests hand in another server's.</summary>
    public IMailTransport? MailTransport { get; set; }

    /// <summary>Picture uploads and download addresses.</summary>
    public StorageClient Storage => storage ??= new StorageClient(StorageAddress.Bucket(Settings), () => IdToken(), web.Handler);
    private StorageClient? storage;

    /// <summary>Mail through the backend's mail server, for a data folder that has none of its own.</summary>
    public IMailTransport BackendMail => backendMail ??= new BackendMailTransport(
        ServiceAddress.Resolve("", Settings.DatabaseUrl, "mail/submission"), web.Http, () => IdToken(), Cloud.MailSettings.Resolve(Settings));
    private IMailTransport? backendMail;

    /// <summary>Pages of what the backend archived, read as the signed-in user.</summary>
    public HistoryClient History => history ??= new HistoryClient(ServiceAddress.Resolve("", Settings.DatabaseUrl, "history/"), web.Http, () => IdToken());
    private HistoryClient? history;

    /// <summary>Requests to the notification relay.</summary>
    public Relay Relay => relay ??= new Relay(ServiceAddress.Resolve(Settings.RelayBaseUrl, Settings.DatabaseUrl, "relay/"), web.Http, Log,
        TimeSpan.FromSeconds(Settings.RelayTimeoutSeconds), () => IdToken());
    private Relay? relay;

    /// <summary>The push client, from <see cref="Attach"/> on; null when no push server is configured. The host disposes it with the rest.</summary>
    public PushClient? Push { get; private set; }

    public DesktopNotifier Notifier { get; } = new();

    /// <summary>The user pressed the banner of an incoming notice.</summary>
    public event Action<PushMessage>? NoticeTapped;

    /// <summary>A message for the next login screen (the main screen sends the user back with one).</summary>
    public string? PendingLoginNotice { get; set; }

    /// <summary>The name of the account just made here: the next login form starts with it.</summary>
    public string? NewAccountName { get; set; }

    /// <summary>The folder the last picture was picked from: the picker opens there next time.</summary>
    public string? LastPictureFolder { get; set; }

    /// <summary>The sign-out still finishing in this run, if any (see <see cref="SignOut"/>).</summary>
    internal Task? SigningOut { get; set; }

    /// <summary>The services of the app running on <paramref name="stage"/>.</summary>
    public static AppServices Of(Stage stage) =>
        stage.Services as AppServices ?? throw new InvalidOperationException("The app was not started on this stage.");

    /// <summary>
    /// Puts the services on the stage, whose main loop gets their outcomes from now on, and makes the push client
    /// (once; the first screen that listens to it starts it): incoming notices show as a banner on whatever screen
    /// is open and as a desktop notification.
    /// </summary>
    public void Attach(Stage stage)
    {
        stage.Services = this;
        dispatch = stage.Post;
        if (Push is not null) return;
        if (ServiceAddress.Resolve(Settings.PushBaseUrl, Settings.DatabaseUrl, "") is not { } server)
        {
            Log.Info("Push: no push server configured; notices will not arrive");
            return;
        }
        Push = new PushClient(server, Settings.DataDirectory, stage.Post, Log, web.Handler,
            new PushClientOptions { RequestTimeout = TimeSpan.FromSeconds(Settings.RelayTimeoutSeconds) });
        Push.MessageReceived += message =>
        {
            if (stage.CurrentScreen?.Root.GetInChildren<INoticeOnScreen>() is { } onScreen && onScreen.Shows(message)) return;
            ShowNotice(stage, message);
            Notifier.Show(message.Title, message.Body);
        };
    }

    /// <summary>An incoming notice as a banner on the open screen; pressing it raises <see cref="NoticeTapped"/>.</summary>
    public void ShowNotice(Stage stage, PushMessage message)
    {
        if (NoticeBanner.Show(stage, message.Title, message.Body) is { } banner) banner.Tapped = () => NoticeTapped?.Invoke(message);
    }

    /// <summary>Root of the device network database.</summary>
    public IRealtimeDatabase DeviceDatabase => devices?.Value ?? throw new InvalidOperationException("No device network database is configured.");

    /// <summary>Opens outward links in the system browser (or copies them when it can't).</summary>
    public LinkOpener Links { get; init; } = new();

    /// <summary>Downloads and caches pictures (map tiles, feed and profile pictures) off the main loop.</summary>
    public PictureFetcher Pictures => LazyInitializer.EnsureInitialized(ref pictureFetcher,
        () => pictures ?? new PictureFetcher(PictureFolder(Settings), web.Handler, log: Log.Info));

    private static string PictureFolder(Settings settings) => settings.DataDirectory.Length > 0
        ? Path.Combine(settings.DataDirectory, "pictures")
        : Path.Combine(Path.GetTempPath(), "zunda-pictures-" + Environment.ProcessId);

    public async ValueTask DisposeAsync()
    {
        if (Push is not null) await Push.DisposeAsync();
        storage?.Dispose();
        if (pictureFetcher is not null && pictures == null) pictureFetcher.Dispose();
        renewal?.Dispose();
        if (main.IsValueCreated) await main.Value.DisposeAsync();
        if (devices is { IsValueCreated: true }) await devices.Value.DisposeAsync();
        if (Location is IDisposable location) location.Dispose();
        accounts?.Dispose();
        keeper?.Dispose();
        web.Dispose();
        Log.Dispose();
    }
}
