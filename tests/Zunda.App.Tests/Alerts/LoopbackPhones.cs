using Zunda.Testing;
using Microsoft.Data.Sqlite;
using Zunda.App.Cloud;
using Zunda.App.Platform;
using Zunda.Server;
using Zunda.Server.Auth;
using Zunda.App.Tests.Access;
using Zunda.Server.Mail;
using Zunda.Toolkit;
using Zunda.App.Tests.Harness;

namespace Zunda.App.Tests.Alerts;

/// <summary>The embedded backend (database, push, relay, accounts and mail) on a free loopback port.</summary>
internal sealed class AlertsBackend : IAsyncDisposable
{
    public const string Sender = "alertas@zunda.test";

    private AlertsBackend(EmbeddedBackend backend, string folder, Func<int, BackendOptions> options)
    {
        Backend = backend;
        DataDirectory = folder;
        this.options = options;
    }

    // The backend's options on a given port.
    private readonly Func<int, BackendOptions> options;

    public EmbeddedBackend Backend { get; private set; }
    public string DataDirectory { get; }
    public Uri BaseUrl => Backend.BaseUrl;

    /// <summary>Starts it with the server's own rate limits, or <paramref name="limits"/>.</summary>
    public static async Task<AlertsBackend> StartAsync(RateLimitOptions? limits = null, Zunda.Server.Retention.RetentionOptions? retention = null)
    {
        var folder = NewFolder("zunda-alerts-backend-");
        BackendOptions Options(int port) => new()
        {
            DataDirectory = folder,
            Port = port,
            StaticMaps = null,
            OperatorMail = Sender,
            ServiceAccount = "servicio@zunda.test",
            Access = Operator.Access(limits),
            SeedNodes = new Dictionary<string, string> { ["Users/Mail"] = Sender, ["Users/Reg"] = "ZOK" },
            Retention = retention ?? new(),
        };
        return new AlertsBackend(await EmbeddedBackend.EnsureRunningAsync(Options(0)), folder, Options);
    }

    /// <summary>The backend goes down and comes back on the same folder and port, as after a restart of its machine.</summary>
    public async Task StopAsync() => await Backend.DisposeAsync();

    public async Task StartAgainAsync() => Backend = await EmbeddedBackend.EnsureRunningAsync(options(BaseUrl.Port));

    public IReadOnlyList<StoredMail> Mails => new MailStore(Path.Combine(DataDirectory, "mail", "inbox")).List();

    public static string NewFolder(string stem) => Path.Combine(Path.GetTempPath(), stem + Guid.NewGuid().ToString("N"));

    /// <summary>A phone's data folder that knows this backend's mail server, as a desktop beside it would.</summary>
    public string PhoneFolder(string stem)
    {
        var folder = NewFolder(stem);
        var mail = Path.Combine(folder, "mail");
        Directory.CreateDirectory(mail);
        foreach (var file in new[] { "smtp.json", "smtp-password" })
        {
            var from = Path.Combine(DataDirectory, "mail", file);
            if (File.Exists(from)) File.Copy(from, Path.Combine(mail, file));
        }
        return folder;
    }

    public async ValueTask DisposeAsync()
    {
        await Backend.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// One installation of the app, headless, a remembered and signed-in user on the main screen, against the backend
/// over HTTP. Its data folder knows the backend's mail server as a desktop beside it would.
/// </summary>
internal sealed class LoopbackPhone : IAsyncDisposable
{
    public LoopbackPhone(AlertsBackend backend, string user, bool push = true)
    {
        DataDirectory = backend.PhoneFolder("zunda-alerts-phone-");
        Stage = TestPhone.NewStage(Lines);
        Prefs = TestPhone.RememberedUser(user);
        var log = TestPhone.Collecting(Lines);
        var settings = new Settings
        {
            DatabaseUrl = backend.BaseUrl.ToString(), DataDirectory = DataDirectory, SmtpUser = "servicio@zunda.test",
            PushBaseUrl = push ? "" : "none:",
        };
        var keeper = TestSession.Keeper(backend.BaseUrl, DataDirectory, user);
        Services = TestPhone.Services(Stage, settings, Prefs, log, database: () => DatabaseFactory.CreateMain(settings, Stage.Post, keeper), location: new FixedLocationService(TestPhone.Here), keeper: keeper);
        MainScreenStart.Open(Stage, Services);
    }

    public string DataDirectory { get; }
    public Stage Stage { get; }
    public Preferences Prefs { get; }
    public AppServices Services { get; }
    public List<string> Lines { get; } = new();
    public Master Master => Stage.FindWithTag(Master.MapTag)!.Get<Master>()!;
    public PushNotificationController Controller => Stage.CurrentScreen!.Root.GetInChildren<PushNotificationController>()!;

    public ScreenObject? Marker(string n) => Master.MapPanel.FindChild(n);
    public ScreenObject? Row(string n) => Master.AlertListener.alertwindow?.FindChild("Disp" + n);
    public IEnumerable<ScreenObject> Markers => Master.MapPanel.Children.Where(c => c.Tag == Master.AlertTag && !c.IsDestroyed);

    public bool Has(Func<string, bool> match)
    {
        lock (Lines) return Lines.Any(match);
    }

    public NoticeBanner? Banner => Stage.CurrentScreen?.Root.FindChild(NoticeBanner.ObjectName)?.Get<NoticeBanner>();

    /// <summary>Runs the phones' main loops (one frame of 1/60 s each turn) until the condition holds.</summary>
    public static void Pump(Func<bool> condition, double seconds, params LoopbackPhone[] phones)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not met in time");
            foreach (var phone in phones) phone.Stage.Step();
            Thread.Sleep(1);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Services.Push is { } push) await push.DisposeAsync();
        await Services.DisposeAsync();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}
