using Zunda.Testing;
using Zunda.App.Cloud;
using Zunda.App.Platform;
using Zunda.Server;
using Zunda.Server.Push;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;
using Zunda.App.Tests.Harness;
using Zunda.App.Tests.Access;

namespace Zunda.App.Tests.Push;

/// <summary>The real server host (database, push channel, relay) on a free loopback port.</summary>
internal sealed class PushBackend : IAsyncDisposable
{
    private PushBackend(ServerHost host) => Host = host;

    public ServerHost Host { get; }
    public Uri BaseUrl => Host.BaseUrl;
    public PushHub Hub => Host.Modules.OfType<PushModule>().Single().Hub;

    public static async Task<PushBackend> StartAsync() =>
        new(await ServerHost.StartAsync(new BackendOptions
        {
            DataDirectory = PushPhone.NewFolder(), Port = 0, StaticMaps = null, Access = Operator.Access(),
        }));

    /// <summary>
    /// Provisions a panic button whose token list holds <paramref name="tokens"/>, and answers its device credential:
    /// a panic notice is the button's own.
    /// </summary>
    public async Task<string> PanicButton(string name, params string[] tokens)
    {
        const string key = "clave-del-boton";
        await using (var db = Operator.Client(BaseUrl))
        {
            db.Set(Zunda.Realtime.DbPath.Root.Child(name).Child("Clave"), key);
            for (var i = 0; i < tokens.Length; i++)
                db.Set(Zunda.Realtime.DbPath.Parse("Dispositivos/" + name + "/Tokens").Child(i + 1), tokens[i]);
            await db.Flush();
        }
        return await TestSession.DeviceTokenAsync(BaseUrl, name, key);
    }

    public ValueTask DisposeAsync() => Host.DisposeAsync();
}

/// <summary>One installation of the app, headless, a remembered and signed-in user on the main screen.</summary>
internal sealed class PushPhone : IAsyncDisposable
{
    public PushPhone(PushBackend backend, string user, string? dataDirectory = null, double relayTimeout = 10)
    {
        DataDirectory = dataDirectory ?? NewFolder();
        Stage = TestPhone.NewStage(Lines);
        Prefs = TestPhone.RememberedUser(user);
        var log = TestPhone.Collecting(Lines);
        var settings = new Settings { DatabaseUrl = backend.BaseUrl.ToString(), DataDirectory = DataDirectory, RelayTimeoutSeconds = relayTimeout };
        var keeper = TestSession.Keeper(backend.BaseUrl, DataDirectory, user);
        Services = TestPhone.Services(Stage, settings, Prefs, log, database: () => DatabaseFactory.CreateMain(settings, Stage.Post, keeper), location: new FixedLocationService(TestPhone.Here), keeper: keeper);
        // The labels go on as the screen opens: the token may come while the session is still being renewed.
        MainScreenStart.Open(Stage, Services, AttachLabels);
    }

    public string DataDirectory { get; }
    public Stage Stage { get; }
    public Preferences Prefs { get; }
    public AppServices Services { get; }
    public List<string> Lines { get; } = new();
    public TextLabel TokenLabel { get; } = new();
    public TextLabel DataLabel { get; } = new();

    public PushNotificationController Controller =>
        Stage.CurrentScreen!.Root.GetInChildren<PushNotificationController>() ?? throw new InvalidOperationException("no controller");
    public PushClient Push => Zunda.App.ZundaApp.Of(Stage).Push!;
    public Relay Relay => Zunda.App.ZundaApp.Of(Stage).Relay;

    /// <summary>The relay as the panic button with this credential uses it, its lines in this phone's log.</summary>
    public Relay ButtonRelay(string deviceToken) => new(Relay.BaseUrl, new HttpClient(), Services.Log, Relay.Timeout, () => deviceToken);

    /// <summary>Gives the controller the two labels the screen layout may give it.</summary>
    public void AttachLabels()
    {
        Controller.deviceTokenText = TokenLabel;
        Controller.dataText = DataLabel;
    }

    public int Count(string line)
    {
        lock (Lines) return Lines.Count(l => l == line);
    }

    public bool Has(Func<string, bool> match)
    {
        lock (Lines) return Lines.Any(match);
    }

    public List<string> Matching(Func<string, bool> match)
    {
        lock (Lines) return Lines.Where(match).ToList();
    }

    public NoticeBanner? Banner => Stage.CurrentScreen?.Root.FindChild(NoticeBanner.ObjectName)?.Get<NoticeBanner>();

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "zunda-push-app-" + Guid.NewGuid().ToString("N"));

    /// <summary>Runs the phones' main loops (clock held still) until the condition holds.</summary>
    public static void Pump(Func<bool> condition, params PushPhone[] phones) => Pump(condition, 15, phones);

    public static void Pump(Func<bool> condition, double seconds, params PushPhone[] phones)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not met in time");
            foreach (var phone in phones) phone.Stage.Step(0);
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits until the phone holds its token and its stream is open.</summary>
    public string WaitOnline()
    {
        Pump(() => Controller.myDeviceToken.Length > 0 && Push.Connected, this);
        return Controller.myDeviceToken;
    }

    public async ValueTask DisposeAsync()
    {
        if (Services.Push is { } push) await push.DisposeAsync();
        await Services.DisposeAsync();
    }
}
