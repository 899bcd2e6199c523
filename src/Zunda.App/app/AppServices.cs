using Zunda.App.Cloud;
using Zunda.App.Platform;
using Zunda.Realtime;
using Zunda.Realtime.Auth;

namespace Zunda.App;

/// <summary>
/// What the app's components use of the platform, one set per stage: settings, stored preferences, log,
/// location and the two database clients (made on first use, then shared by every screen).
/// </summary>
public sealed class AppServices(Settings settings, Preferences preferences, Log log, ILocationService location,
    Func<IRealtimeDatabase> database, Func<IRealtimeDatabase>? deviceDatabase = null, PictureFetcher? pictures = null) : IAsyncDisposable
{
    private readonly Lazy<PictureFetcher> pictureFetcher = new(() => pictures ?? new PictureFetcher(PictureFolder(settings), log: log.Info));
    private readonly Lazy<IRealtimeDatabase> main = new(database);
    private readonly Lazy<IRealtimeDatabase>? devices = deviceDatabase == null ? null : new(deviceDatabase);

    public Settings Settings { get; } = settings;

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
        return database;
    }

    public Preferences Preferences { get; } = preferences;
    public Log Log { get; } = log;
    public ILocationService Location { get; } = location;

    /// <summary>Root of the main database.</summary>
    public IRealtimeDatabase Database => main.Value;

    private AccountsClient? accounts;

    /// <summary>The accounts service, or null when the settings name none.</summary>
    public AccountsClient? Accounts
    {
        get => accounts ??= AccountsAddress.Resolve(Settings) is { } url ? new AccountsClient(url) : null;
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
        init { keeper = value; keeperMade = value is not null; if (value is not null) value.Problem += Log.Info; }
    }

    private TokenKeeper MakeKeeper(Uri url)
    {
        var session = Settings.DataDirectory.Length > 0 ? new SessionFile(Path.Combine(Settings.DataDirectory, SessionFileName)) : null;
        var made = new TokenKeeper(url, session);
        made.Problem += Log.Info;
        return made;
    }

    /// <summary>The signed-in user's ID token for services that check it (database, relay, storage uploads), or null.</summary>
    public Func<string?> IdToken
    {
        get => idToken ??= () => Keeper?.IdToken;
        set => idToken = value;
    }

    private Func<string?>? idToken;

    private Mail? mail;
    private Action<Action>? dispatch;

    /// <summary>
    /// The app's mail: from the settings, made when first used unless one was handed in; its outcomes come back on
    /// the main loop of the stage the app runs on.
    /// </summary>
    public Mail Mail
    {
        get => mail ??= new Mail(MailSettings.Resolve(Settings),
            dispatch ?? throw new InvalidOperationException("The app was not started on a stage."), Log.Info);
        set => mail = value;
    }

    /// <summary>The main loop the services hand their outcomes to.</summary>
    internal void RunOn(Action<Action> mainLoop) => dispatch = mainLoop;

    /// <summary>Root of the device network database.</summary>
    public IRealtimeDatabase DeviceDatabase => devices?.Value ?? throw new InvalidOperationException("No device network database is configured.");

    /// <summary>Opens outward links in the system browser (or copies them when it can't).</summary>
    public LinkOpener Links { get; init; } = new();

    /// <summary>Downloads and caches pictures (map tiles, feed and profile pictures) off the main loop.</summary>
    public PictureFetcher Pictures => pictureFetcher.Value;

    private static string PictureFolder(Settings settings) => settings.DataDirectory.Length > 0
        ? Path.Combine(settings.DataDirectory, "pictures")
        : Path.Combine(Path.GetTempPath(), "zunda-pictures-" + Environment.ProcessId);

    public async ValueTask DisposeAsync()
    {
        if (pictureFetcher.IsValueCreated && pictures == null) pictureFetcher.Value.Dispose();
        if (main.IsValueCreated) await main.Value.DisposeAsync();
        if (devices is { IsValueCreated: true }) await devices.Value.DisposeAsync();
        if (Location is IDisposable location) location.Dispose();
        accounts?.Dispose();
        keeper?.Dispose();
        Log.Dispose();
    }
}
