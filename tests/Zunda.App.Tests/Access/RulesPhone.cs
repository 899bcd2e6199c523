using Zunda.Testing;
using Zunda.App.Cloud;
using Zunda.App.Platform;
using Zunda.Realtime.Auth;
using Zunda.Toolkit;
using Zunda.App.Tests.Harness;

namespace Zunda.App.Tests.Access;

/// <summary>
/// One installation of the app, headless, against the rules backend over loopback: its own data folder (session
/// file, push registration), preferences kept across restarts by the caller, databases built as the app builds them.
/// </summary>
internal sealed class RulesPhone : IAsyncDisposable
{
    public RulesPhone(RulesBackend backend, string dataDirectory, Preferences prefs)
        : this(backend.Backend.BaseUrl, dataDirectory, prefs)
    {
    }

    /// <summary>An installation whose database is at <paramref name="server"/>, which need not answer.</summary>
    public RulesPhone(Uri server, string dataDirectory, Preferences prefs, Action<Settings>? configure = null)
    {
        DataDirectory = dataDirectory;
        Prefs = prefs;
        // A new process starts without a push token; one left by an earlier phone would pass for this one's.
        Master.mytoken = "";
        Stage = TestPhone.NewStage(Lines);
        var log = TestPhone.Collecting(Lines);
        var settings = new Settings { DatabaseUrl = server.ToString(), DataDirectory = dataDirectory, AccessRules = true };
        configure?.Invoke(settings);
        AppServices? app = null;
        app = TestPhone.Services(Stage, settings, prefs, log, database: () => Reporting(DatabaseFactory.CreateMain(settings, Stage.Post, app!.Keeper), log), location: new FixedLocationService(TestPhone.Here));
        Services = app;
        ZundaApp.Start(Stage, Services);
    }

    private static Realtime.IRealtimeDatabase Reporting(Realtime.IRealtimeDatabase db, Log log)
    {
        db.Error += log.Error;
        return db;
    }

    public string DataDirectory { get; }
    public Preferences Prefs { get; }
    public Stage Stage { get; }
    public AppServices Services { get; }
    public List<string> Lines { get; } = new();
    public TokenKeeper Keeper => Services.Keeper!;
    public SessionFile Session => new(Path.Combine(DataDirectory, AppServices.SessionFileName));
    public string? Screen => Stage.CurrentScreenName;

    public T Component<T>() where T : class =>
        Stage.CurrentScreen!.Root.GetInChildren<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on {Screen}.");

    public bool Has(Func<string, bool> match)
    {
        lock (Lines) return Lines.Any(match);
    }

    public List<string> Matching(Func<string, bool> match)
    {
        lock (Lines) return Lines.Where(match).ToList();
    }

    /// <summary>Runs the main loop (real time for the network, virtual time for the app's waits) until the condition holds.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 20)
    {
        if (!Stage.RunUntil(condition, seconds)) throw new TimeoutException(what + " did not happen; log:\n" + string.Join("\n", Matching(_ => true)));
    }

    /// <summary>
    /// Runs the main loop until the condition holds, its clock never held still: each turn moves it by a frame or by
    /// the real time gone, whichever is more. Waits of the app that follow a slow answer of the network still come,
    /// as they do in the window.
    /// </summary>
    public void UntilMoving(Func<bool> condition, string what, double seconds = 60)
    {
        var real = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        while (!condition())
        {
            var now = real.Elapsed.TotalSeconds;
            if (now > seconds) throw new TimeoutException(what + " did not happen; log:\n" + string.Join("\n", Matching(_ => true)));
            Stage.Step(Math.Max(1.0 / 60, now - last));
            last = now;
            Thread.Sleep(2);
        }
    }

    /// <summary>Types the name and password into the login form and presses "Acceder".</summary>
    public void LogIn(string name, string password)
    {
        var login = Component<LoginProcess>();
        login.username!.Text = name;
        login.password!.Text = password;
        Stage.Input.Click(Stage.CurrentScreen!.Find("Acceder")!);
    }

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "zunda-rules-app-" + Guid.NewGuid().ToString("N"));

    public async ValueTask DisposeAsync()
    {
        if (Services.Push is { } push) await push.DisposeAsync();
        await Services.DisposeAsync();
    }
}
