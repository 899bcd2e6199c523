/*
 * Starts the app on its main screen without a display or server, so that alert tests can write
 * database records and look at the result. Writes to Tree reach the app through InMemoryDatabase
 * and the CountingDatabase around it, whose notifications are posted to the Stage; the test has to
 * run frames before it sees any effect. Log lines and stage errors are collected from before the
 * start, so a test can check these too.
 */
using Zunda.Realtime.Queries;
using Zunda.Testing;
using Zunda.App.Platform;
using Zunda.Realtime;
using Zunda.Realtime.Memory;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Alerts;

/// <summary>An in-memory database that counts the value listeners added per path.</summary>
internal sealed class CountingDatabase(InMemoryDatabase inner) : IRealtimeDatabase
{
    /// <summary>
    /// Keyed by the path's text. The dictionary is also its own lock, so every access has to hold
    /// it.
    /// </summary>
    private readonly Dictionary<string, int> listeners = new();

    /// <summary>
    /// Gives 0 for a path that nobody has listened to.
    /// </summary>
    public int ListenersAt(string path)
    {
        lock (listeners) return listeners.GetValueOrDefault(path);
    }

    public void Set(DbPath path, Node value) => inner.Set(path, value);
    public void Remove(DbPath path) => inner.Remove(path);
    public void Update(DbPath path, IReadOnlyDictionary<DbPath, Node> values) => inner.Update(path, values);
    public void Increment(DbPath path, double delta) => inner.Increment(path, delta);
    /// <summary>
    /// The returned handle is the inner database's own, so disposing it leaves the count as it is.
    /// The number tells how many listeners were ever added, not how many are still active.
    /// </summary>
    public IDisposable ListenValue(DbPath path, Action<Snapshot> handler)
    {
        lock (listeners) listeners[path.ToString()] = listeners.GetValueOrDefault(path.ToString()) + 1;
        return inner.ListenValue(path, handler);
    }
    public IDisposable ListenChildAdded(DbPath path, Action<Snapshot> handler) => inner.ListenChildAdded(path, handler);
    public Task<Snapshot> ReadOnce(DbPath path, CancellationToken cancel = default) => inner.ReadOnce(path, cancel);
    /// <summary>
    /// Shares its count with the overload without a query, so a filtered and a plain listener on
    /// one path make 2.
    /// </summary>
    public IDisposable ListenValue(DbPath path, Query query, Action<Snapshot> handler)
    {
        lock (listeners) listeners[path.ToString()] = listeners.GetValueOrDefault(path.ToString()) + 1;
        return inner.ListenValue(path, query, handler);
    }
    public Task<Snapshot> ReadOnce(DbPath path, Query query, CancellationToken cancel = default) => inner.ReadOnce(path, query, cancel);
    public Task<IReadOnlyList<string>> ReadChildNames(DbPath path, CancellationToken cancel = default) => inner.ReadChildNames(path, cancel);
    public Task<bool> SetIfAbsent(DbPath path, Node value, CancellationToken cancel = default) => inner.SetIfAbsent(path, value, cancel);
    public Task<int> TakeNext(DbPath list, int first, Node record, CancellationToken cancel = default) => inner.TakeNext(list, first, record, cancel);
    public Task<int?> TakeNext(DbPath list, NumberRing ring, int first, Node record, CancellationToken cancel = default) => inner.TakeNext(list, ring, first, record, cancel);
    public Task<bool> SetChecked(DbPath path, Node value, CancellationToken cancel = default) => inner.SetChecked(path, value, cancel);
    public Task Flush(CancellationToken cancel = default) => inner.Flush(cancel);
    /// <summary>
    /// Handlers are attached to the inner database directly, so errors raised there reach them
    /// without passing through this class.
    /// </summary>
    public event Action<string>? Error { add => inner.Error += value; remove => inner.Error -= value; }
    /// <summary>
    /// Disposing the wrapper also disposes the database it was given.
    /// </summary>
    public ValueTask DisposeAsync() => inner.DisposeAsync();
}

/// <summary>
/// The app headless on the main screen of a remembered user, with an in-memory database the test seeds and reads,
/// a virtual clock and the log captured.
/// </summary>
internal sealed class AlertsHarness
{
    public Stage Stage { get; }
    public Preferences Prefs { get; } = Preferences.InMemory();
    public InMemoryTree Tree { get; } = new();
    public CountingDatabase Database { get; }
    public AppServices Services { get; }
    /// <summary>
    /// Filled by the log handler under a lock on the list itself. Take the same lock to read it, or
    /// go through Count and Matching.
    /// </summary>
    public List<string> Lines { get; } = new();
    public List<Exception> Failures { get; } = new();
    public Master Master { get; }

    public AlertsHarness(string user = "ana", int width = 540, int height = 960, Settings? settings = null)
    {
        Stage = new Stage { DisplayWidth = width, DisplayHeight = height };
        // Attached before the app starts, so that errors during the start are kept as well.
        Stage.Error += Failures.Add;
        // The flag and the name must be stored before the start, since they make the app open the
        // main screen for a remembered user and not the login form.
        Prefs.SetInt(PreferenceKeys.User, 1);
        Prefs.SetString(PreferenceKeys.Username, user);
        var log = Log.Silent();
        // Errors get the prefix "ERROR ", which a search with Count has to include because it
        // compares whole lines.
        log.Written += (level, text) => { lock (Lines) Lines.Add(level == LogLevel.Error ? "ERROR " + text : text); };
        // Tree is the storage behind the database, so a test's direct write is seen by the app's
        // listeners. Stage.Post carries their calls over to the stage's frames.
        Database = new CountingDatabase(new InMemoryDatabase(Tree, Stage.Post));
        // Static state outlives a harness, so it is cleared before the app starts; otherwise one
        // test's values would leak into the next.
        MasterStatics.Reset();
        Services = TestPhone.Services(Stage, settings ?? new Settings { DatabaseUrl = "memory:" }, Prefs, log, database: () => Database, location: new FixedLocationService(TestPhone.Here));
        ZundaApp.Start(Stage, Services);
        // The result of the wait is not used: if the map has not appeared within 5 seconds, the
        // next line throws and the test stops with a clear message.
        Stage.RunUntil(() => Stage.FindWithTag(Master.MapTag) != null, 5);
        Master = Stage.FindWithTag(Master.MapTag)?.Get<Master>() ?? throw new InvalidOperationException("no main screen");
        Stage.RunFor(0.2);
    }

    /// <summary>
    /// Writes one value at a path, so a record built with several calls passes through incomplete
    /// states. SeedAlert writes the whole record at once.
    /// </summary>
    public void Seed(string path, object? value) => Tree.Set(DbPath.Parse(path), Node.From(value));

    /// <summary>A complete alert record at n, written in one piece.</summary>
    public void SeedAlert(int n, float lon, float lat, string title = "Robo", string who = "beto", string kind = "N",
        string hora = "01/02/2026 10:00:00") =>
        Tree.Set(DbPath.Parse($"NewAlerts/{n}"), Node.From(new Dictionary<string, object?>
        {
            ["TITULO"] = title, ["DESCRIPCION"] = "desc " + n, ["LON"] = ValueText.WidenedDouble(lon),
            ["LAT"] = ValueText.WidenedDouble(lat), ["QUIEN"] = who, ["HORA"] = hora, ["TIPO"] = kind,
        }));

    public string? Text(string path) => Tree.Read(DbPath.Parse(path)).Text;

    /// <summary>Frames until the alert scans have caught up (past a cool-down).</summary>
    public void Settle() => Stage.RunFor(0.25);

    /// <summary>
    /// A marker is named after its number alone, "12" for alert 12. Null means that it is not on
    /// the map.
    /// </summary>
    public ScreenObject? Marker(int n) => Master.MapPanel.FindChild(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    /// <summary>
    /// Rows carry the prefix "Disp", so alert 12 is "Disp12" in the alert window.
    /// </summary>
    public ScreenObject? Row(int n) => Master.AlertListener.alertwindow!.FindChild("Disp" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public int Count(string line)
    {
        lock (Lines) return Lines.Count(l => l == line);
    }

    public List<string> Matching(Func<string, bool> match)
    {
        // The list is built inside the lock, so the caller gets a copy that later log lines do not
        // change.
        lock (Lines) return Lines.Where(match).ToList();
    }

    /// <summary>
    /// A missing child or one without a label gives an empty string, so a comparison with the
    /// expected text fails with both values shown instead of throwing.
    /// </summary>
    public static string Label(ScreenObject o, string child) => o.FindDeep(child)?.Get<TextLabel>()?.Text ?? "";
}
