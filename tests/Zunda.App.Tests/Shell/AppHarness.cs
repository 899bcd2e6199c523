/*
 * Builds the app for a test and exposes what the tests inspect. The constructor hooks the stage's
 * errors and the log first, resets the Master statics, builds the services and then starts the
 * app, so failures and lines from the start itself are captured. Tests then advance the virtual
 * clock through Stage and read Lines, Failures and the current screen.
 */
using Zunda.Testing;
using Zunda.App;
using Zunda.App.Platform;
using Zunda.Realtime.Memory;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Shell;

/// <summary>The app on a headless stage with a virtual clock, in-memory preferences and database, and a captured log.</summary>
internal sealed class AppHarness
{
    public static readonly LocationReading Position = new(20.54668f, -100.4521f);

    public Stage Stage { get; }
    public Preferences Prefs { get; }
    public AppServices Services { get; }
    public List<string> Lines { get; } = new();
    public List<Exception> Failures { get; } = new();

    /// <summary>
    /// Passing the same prefs to a second harness imitates a later run on one device; the database
    /// tree is new for each harness.
    /// </summary>
    public AppHarness(int width, int height, Preferences? prefs = null, bool start = true, Settings? settings = null,
        Zunda.App.Platform.AccountsClient? accounts = null, Realtime.Auth.TokenKeeper? keeper = null)
    {
        Stage = new Stage { DisplayWidth = width, DisplayHeight = height };
        Stage.Error += Failures.Add;
        Prefs = prefs ?? Preferences.InMemory();
        var log = Log.Silent();
        // Writers and Count take the same lock on Lines. The prefix keeps an error from matching
        // the plain text in Count, which compares whole lines.
        log.Written += (level, text) => { lock (Lines) Lines.Add(level == LogLevel.Error ? "ERROR " + text : text); };
        var tree = new InMemoryTree();
        MasterStatics.Reset();
        Services = TestPhone.Services(Stage, settings ?? new Settings { DatabaseUrl = "memory:" }, Prefs, log, database: () => new InMemoryDatabase(tree, Stage.Post), location: new FixedLocationService(Position), accounts: accounts, keeper: keeper);
        if (start) ZundaApp.Start(Stage, Services);
    }

    public string? Screen => Stage.CurrentScreenName;

    public int Count(string line)
    {
        lock (Lines) return Lines.Count(l => l == line);
    }

    public ScreenObject Find(string name) =>
        Stage.CurrentScreen!.Find(name) ?? throw new InvalidOperationException($"No '{name}' on {Screen}.");

    public ScreenObject Load => Find("load");

    /// <summary>Clicks the object through the real pointer path (hit test, press, release).</summary>
    public void Click(string name) => Stage.Input.Click(Find(name));

    public T Component<T>() where T : class =>
        Stage.CurrentScreen!.Root.GetInChildren<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on {Screen}.");
}
