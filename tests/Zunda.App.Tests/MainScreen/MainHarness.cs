using Zunda.Testing;
using Zunda.App.Platform;
using Zunda.Realtime;
using Zunda.Realtime.Memory;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.MainScreen;

/// <summary>A location whose reading and permission a test changes while the app runs.</summary>
internal sealed class ScriptedLocation(LocationReading reading, bool enabled = true) : ILocationService
{
    public bool Enabled { get; set; } = enabled;
    public int Starts { get; private set; }
    public void Start() => Starts++;
    public LocationReading LastKnown { get; set; } = reading;
}

/// <summary>
/// The app on a headless stage, virtual clock, in-memory database tree the test can seed and read, preferences in
/// memory, and the log captured. <see cref="OpenMain"/> runs a remembered user's start up to the main screen.
/// </summary>
internal sealed class MainHarness
{
    public static readonly LocationReading LoginPosition = new(20.54668f, -100.4521f);

    public Stage Stage { get; }
    public Preferences Prefs { get; } = Preferences.InMemory();
    public InMemoryTree Tree { get; } = new();
    public ScriptedLocation Location { get; }
    public AppServices Services { get; }
    public Settings Settings { get; } = new() { DatabaseUrl = "memory:", ServiceRunningCode = "ZOK" };
    public List<string> Lines { get; } = new();
    public List<Exception> Failures { get; } = new();

    public MainHarness(int width = 1080, int height = 1920, ScriptedLocation? location = null)
    {
        Stage = new Stage { DisplayWidth = width, DisplayHeight = height };
        Stage.Error += Failures.Add;
        Location = location ?? new ScriptedLocation(LoginPosition);
        var log = Log.Silent();
        log.Written += (level, text) => { lock (Lines) Lines.Add(text); };
        MasterStatics.Reset();
        Services = TestPhone.Services(Stage, Settings, Prefs, log, database: () => new InMemoryDatabase(Tree, Stage.Post), location: Location);
    }

    public void Remember(string user)
    {
        Prefs.SetInt(PreferenceKeys.User, 1);
        Prefs.SetString(PreferenceKeys.Username, user);
    }

    public void Seed(string path, object? value) => Tree.Set(DbPath.Parse(path), Node.From(value));

    public string? Text(string path) => Tree.Read(DbPath.Parse(path)).Text;

    /// <summary>Starts on the login screen, runs its wait, and returns the main screen's controller.</summary>
    public Master OpenMain(Action? beforeMain = null)
    {
        ZundaApp.Start(Stage, Services);
        Stage.RunFor(2.5);
        beforeMain?.Invoke();
        Stage.RunUntil(() => Stage.FindWithTag(Master.MapTag) != null, 2);
        Stage.RunFor(0.1);
        return Stage.FindWithTag(Master.MapTag)?.Get<Master>() ?? throw new InvalidOperationException($"No main screen; open is {Stage.CurrentScreenName}.");
    }

    public ScreenObject Find(string name) =>
        Stage.CurrentScreen!.Find(name) ?? throw new InvalidOperationException($"No '{name}' on {Stage.CurrentScreenName}.");

    public bool Logged(string line)
    {
        lock (Lines) return Lines.Contains(line);
    }
}
