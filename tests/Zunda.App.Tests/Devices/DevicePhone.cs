/*
 * Runs the app's main screen against a real server on loopback, so a test can look at both ends of
 * an exchange. DeviceBackend starts the server on a new data folder and reads or writes its store
 * directly, while DevicePhone builds a stage whose services point at that server and opens the
 * main screen in its constructor. After that, Pump and Idle are what step the stage, so a test
 * acts, then pumps, then asserts. Lines collects the phone's log and is read under a lock on the
 * list itself.
 */
using Zunda.Testing;
using Zunda.App.Platform;
using Zunda.App.Tests.Push;
using Zunda.App.Tests.Access;
using Zunda.App.Tests.Harness;
using Zunda.Realtime;
using Zunda.Server;
using Zunda.Server.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Devices;

/// <summary>The real backend on loopback (database, device network namespace, link check, push, relay).</summary>
internal sealed class DeviceBackend : IAsyncDisposable
{
    private DeviceBackend(ServerHost host, string folder) => (Host, Folder) = (host, folder);

    public string Folder { get; }

    /// <summary>A signed user token, as /auth/login would give it.</summary>
    public string UserToken(string user) => Zunda.Server.Auth.TokenSigner.ForFolder(Folder)
        .Issue(user, new Dictionary<string, object> { ["rol"] = "usuario" }, TimeSpan.FromHours(1));

    public ServerHost Host { get; }
    public Uri BaseUrl => Host.BaseUrl;
    public RealtimeStore Store => Host.Store;

    public const string OperatorSecret = Operator.Secret;

    public static async Task<DeviceBackend> StartAsync(Zunda.Server.Auth.RateLimitOptions? limits = null)
    {
        var folder = PushPhone.NewFolder();
        // Port 0 lets the system pick a free port, so several backends can run side by side; the
        // real address is known only from BaseUrl.
        return new(await ServerHost.StartAsync(new BackendOptions
        {
            DataDirectory = folder, Port = 0, StaticMaps = null, Storage = null, Access = Operator.Access(limits),
        }), folder);
    }

    public Task Put(string path, object value, string ns = "") =>
        Store.SetAsync(ns, DbPath.Parse(path), Node.From(value));

    /// <summary>
    /// Null means the node holds no value, which tests use to show that nothing was written.
    /// </summary>
    public string? Text(string path, string ns = "") => Store.Read(ns, DbPath.Parse(path)).Text;
    public Node Read(string path, string ns = "") => Store.Read(ns, DbPath.Parse(path));

    public ValueTask DisposeAsync() => Host.DisposeAsync();
}

/// <summary>One installation on the main screen of a remembered, signed-in user, against a <see cref="DeviceBackend"/>.</summary>
internal sealed class DevicePhone : IAsyncDisposable
{
    public DevicePhone(DeviceBackend backend, string user, double relayTimeout = 10, string? relayUrl = null)
    {
        // Lines already exists here, because property initializers run before the constructor
        // body; the stage and the log share that one list.
        Stage = TestPhone.NewStage(Lines);
        Prefs = TestPhone.RememberedUser(user);
        var log = TestPhone.Collecting(Lines);
        var settings = new Settings
        {
            DatabaseUrl = backend.BaseUrl.ToString(), DataDirectory = PushPhone.NewFolder(), RelayTimeoutSeconds = relayTimeout,
            RelayBaseUrl = relayUrl ?? "",
        };
        // The services and both database factories get this same keeper, so they share one session
        // for the user.
        var keeper = TestSession.Keeper(backend.BaseUrl, settings.DataDirectory, user);
        Services = TestPhone.Services(Stage, settings, Prefs, log, database: () => DatabaseFactory.CreateMain(settings, Stage.Post, keeper), location: new FixedLocationService(TestPhone.Here), keeper: keeper, deviceDatabase: () => DatabaseFactory.CreateDevices(settings, Stage.Post, keeper));
        MainScreenStart.Open(Stage, Services);
        Master = Stage.FindWithTag(Master.MapTag)!.Get<Master>()!;
    }

    public Stage Stage { get; }
    public Preferences Prefs { get; }
    public AppServices Services { get; }
    public Master Master { get; }
    public List<string> Lines { get; } = new();

    /// <summary>
    /// The condition is tested before the first step, so one that already holds returns without
    /// stepping. The deadline is wall-clock time.
    /// </summary>
    public void Pump(Func<bool> condition, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
                lock (Lines) throw new TimeoutException("condition not met in time; log:\n" + string.Join("\n", Lines.TakeLast(15)));
            Stage.Step(0);
            // The sleep leaves real time for the server and network threads to answer between
            // steps.
            Thread.Sleep(2);
        }
    }

    /// <summary>Lets the loop run in real time for a while (answers that must not come).</summary>
    public void Idle(double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until) { Stage.Step(0); Thread.Sleep(2); }
    }

    /// <summary>Fills the add-device window and presses OK.</summary>
    public void Add(string name, string key, string kind)
    {
        Master.DeviceList.AbrirDispAdd();
        Master.DeviceList.dispname!.Text = name;
        Master.DeviceList.dispclave!.Text = key;
        // The picker takes an index, so the kind is looked up by its text; a kind that is not
        // among the options would give -1.
        Master.DeviceList.disptipo!.Value = Master.DeviceList.disptipo!.Options.IndexOf(kind);
        Master.DeviceList.NewAlarmOk();
    }

    public void OpenList() => Master.DeviceList.AbrirDisps();

    /// <summary>This installation's push token, once the push channel gave it.</summary>
    public string WaitToken()
    {
        // The token is static and could hold another phone's value, so the connected check ties
        // the wait to this stage's own push channel.
        Pump(() => Zunda.App.ZundaApp.Of(Stage).Push is { Connected: true } && Zunda.App.Master.mytoken.Length > 0);
        return Zunda.App.Master.mytoken;
    }

    public List<ScreenObject> Rows => Master.DeviceList.disprows!.Children.Where(c => c.Tag == "dispositivo" && c.IsAlive).ToList();

    public bool Has(Func<string, bool> match)
    {
        lock (Lines) return Lines.Any(match);
    }

    public List<string> Matching(Func<string, bool> match)
    {
        lock (Lines) return Lines.Where(match).ToList();
    }

    /// <summary>
    /// An empty result can mean a missing child, a missing label or an empty text, so it does not
    /// prove that the label exists.
    /// </summary>
    public static string Label(ScreenObject o, string child) => o.FindDeep(child)?.Get<TextLabel>()?.Text ?? "";

    public async ValueTask DisposeAsync()
    {
        // Push goes first, while the other services still stand. Tests declare the backend before
        // the phone, so "await using" closes the phone before its server.
        if (Services.Push is { } push) await push.DisposeAsync();
        await Services.DisposeAsync();
    }
}
