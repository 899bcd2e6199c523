/*
 * Runs the app's main screen without a display for the route tests and lets them watch and disturb
 * what it depends on. RoutePhone builds a stage, wraps a real database client in WatchedDatabase,
 * hands both to the app's services and opens the screen. A test then acts through its helpers, and
 * app code runs only while the stage is stepped. Advance and AdvanceTo step with time passing,
 * Pump steps with none. Phones given the same tree or server see each other's writes, and several
 * phones have to be stepped together to react to one another.
 */
using Zunda.Testing;
using Zunda.Realtime.Queries;
using System.Globalization;
using Zunda.App.Platform;
using Zunda.App.Routes;
using Zunda.Realtime;
using Zunda.Realtime.Memory;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;
using Zunda.App.Tests.Access;
using Zunda.App.Tests.Harness;
using Zunda.Realtime.Auth;

namespace Zunda.App.Tests.Routes;

/// <summary>A position whose reading and whether it is a fix the test changes while the app runs.</summary>
internal sealed class MovingLocation(LocationReading reading, bool fix = true) : ILocationService
{
    public bool Enabled => true;
    public void Start() { }
    /// <summary>
    /// Stays readable while HasFix is false, so a test can hold a position that the app must not
    /// record.
    /// </summary>
    public LocationReading LastKnown { get; set; } = reading;
    public bool HasFix { get; set; } = fix;
}

/// <summary>A database client that records what is read and written, counts live listeners, and fails numbered writes on demand.</summary>
internal sealed class WatchedDatabase(IRealtimeDatabase inner) : IRealtimeDatabase
{
    /// <summary>
    /// Changed through Interlocked and read through Volatile, so listeners may come and go on
    /// different threads.
    /// </summary>
    private int live;
    public int LiveListeners => Volatile.Read(ref live);
    public List<string> Reads { get; } = new();
    public List<string> Writes { get; } = new();
    /// <summary>
    /// Makes SetIfAbsent and both TakeNext overloads return a failed task before anything is
    /// recorded or passed on. Other writes, SetChecked among them, still go through.
    /// </summary>
    public bool FailNumberedWrites { get; set; }

    /// <summary>
    /// Records the path before the inner call, so a write that the inner client rejects is listed
    /// too.
    /// </summary>
    private void Wrote(DbPath path) { lock (Writes) Writes.Add(path.ToString()); }
    public void Set(DbPath path, Node value) { Wrote(path); inner.Set(path, value); }
    public void Remove(DbPath path) { Wrote(path); inner.Remove(path); }
    /// <summary>
    /// Lists only the base path, not the keys in values.
    /// </summary>
    public void Update(DbPath path, IReadOnlyDictionary<DbPath, Node> values) { Wrote(path); inner.Update(path, values); }
    public void Increment(DbPath path, double delta) { Wrote(path); inner.Increment(path, delta); }
    public IDisposable ListenValue(DbPath path, Action<Snapshot> handler) => Count(inner.ListenValue(path, handler));
    public IDisposable ListenChildAdded(DbPath path, Action<Snapshot> handler) => Count(inner.ListenChildAdded(path, handler));
    public IDisposable ListenValue(DbPath path, Query query, Action<Snapshot> handler) => Count(inner.ListenValue(path, query, handler));
    public Task<Snapshot> ReadOnce(DbPath path, Query query, CancellationToken cancel = default)
    {
        lock (Reads) Reads.Add(path.ToString());
        return inner.ReadOnce(path, query, cancel);
    }
    public Task<IReadOnlyList<string>> ReadChildNames(DbPath path, CancellationToken cancel = default)
    {
        lock (Reads) Reads.Add(path.ToString());
        return inner.ReadChildNames(path, cancel);
    }
    public Task<Snapshot> ReadOnce(DbPath path, CancellationToken cancel = default)
    {
        lock (Reads) Reads.Add(path.ToString());
        return inner.ReadOnce(path, cancel);
    }
    public Task<bool> SetIfAbsent(DbPath path, Node value, CancellationToken cancel = default)
    {
        // A failed task rather than a throw, so the caller meets the error where it awaits.
        if (FailNumberedWrites) return Task.FromException<bool>(new HttpRequestException("connection refused"));
        Wrote(path);
        return inner.SetIfAbsent(path, value, cancel);
    }
    public Task<int> TakeNext(DbPath list, int first, Node record, CancellationToken cancel = default)
    {
        if (FailNumberedWrites) return Task.FromException<int>(new HttpRequestException("connection refused"));
        // The HTTP client reads the list's keys to find a free number: a read the rules may refuse.
        lock (Reads) Reads.Add(list.ToString());
        Wrote(list.Child("*"));
        return inner.TakeNext(list, first, record, cancel);
    }
    public Task<int?> TakeNext(DbPath list, NumberRing ring, int first, Node record, CancellationToken cancel = default)
    {
        if (FailNumberedWrites) return Task.FromException<int?>(new HttpRequestException("connection refused"));
        lock (Reads) Reads.Add(list.ToString());
        Wrote(list.Child("*"));
        return inner.TakeNext(list, ring, first, record, cancel);
    }
    public Task<bool> SetChecked(DbPath path, Node value, CancellationToken cancel = default) { Wrote(path); return inner.SetChecked(path, value, cancel); }
    public Task Flush(CancellationToken cancel = default) => inner.Flush(cancel);
    public event Action<string>? Error { add => inner.Error += value; remove => inner.Error -= value; }
    public ValueTask DisposeAsync() => inner.DisposeAsync();

    private IDisposable Count(IDisposable listener)
    {
        Interlocked.Increment(ref live);
        return new Subscription(this, listener);
    }

    private sealed class Subscription(WatchedDatabase owner, IDisposable inner) : IDisposable
    {
        private int disposed;
        public void Dispose()
        {
            // Only the first Dispose gets through, so a repeated one cannot lower the count again.
            if (Interlocked.Exchange(ref disposed, 1) != 0) return;
            Interlocked.Decrement(ref owner.live);
            inner.Dispose();
        }
    }
}

/// <summary>
/// One phone on its main screen, logged in as a remembered user, on a virtual clock. Its database is a real client:
/// the in-memory engine on a tree shared with other phones, or the web client against a loopback server.
/// </summary>
internal sealed class RoutePhone : IAsyncDisposable
{
    public static readonly LocationReading Home = new(20.54668f, -100.4521f);

    public Stage Stage { get; }
    public Preferences Prefs { get; } = Preferences.InMemory();
    public MovingLocation Location { get; }
    public WatchedDatabase Database { get; }
    public AppServices Services { get; }
    public List<string> Lines { get; } = new();
    public List<Exception> Failures { get; } = new();

    private RoutePhone(string user, Settings settings, Func<Stage, IRealtimeDatabase> database, ILocationService? location,
        Action<RoutePhone>? beforeOpen, TokenKeeper? keeper = null)
    {
        // The order matters: the database factory takes the stage, the services take the database
        // and the filled preferences, and beforeOpen has to run before the screen opens.
        Stage = new Stage { DisplayWidth = 540, DisplayHeight = 960 };
        Stage.Error += Failures.Add;
        Prefs.SetInt(PreferenceKeys.User, 1);
        Prefs.SetString(PreferenceKeys.Username, user);
        var log = Log.Silent();
        log.Written += (level, text) => { lock (Lines) Lines.Add(text); };
        // Given another kind of service, this property holds a spare MovingLocation that the app
        // is not handed, so changing it has no effect.
        Location = location as MovingLocation ?? new MovingLocation(Home);
        Database = new WatchedDatabase(database(Stage));
        Services = TestPhone.Services(Stage, settings, Prefs, log, database: () => Database, location: location ?? Location, keeper: keeper);
        beforeOpen?.Invoke(this);
        MainScreenStart.Open(Stage, Services);
        Stage.Step(0);
    }

    /// <summary>
    /// Each phone gets its own client on the shared tree, with callbacks posted to its own stage.
    /// </summary>
    public static RoutePhone InMemory(InMemoryTree tree, string user, ILocationService? location = null, Action<RoutePhone>? beforeOpen = null) =>
        new(user, new Settings { DatabaseUrl = "memory:" }, stage => new InMemoryDatabase(tree, stage.Post), location, beforeOpen);

    /// <summary>A phone with the web client against the server on loopback, its user signed in.</summary>
    public static RoutePhone Loopback(Uri server, string user, string data, ILocationService? location = null)
    {
        var settings = new Settings { DatabaseUrl = server.ToString(), DataDirectory = data };
        var keeper = TestSession.Keeper(server, data, user);
        return new(user, settings, stage => DatabaseFactory.CreateMain(settings, stage.Post, keeper), location, null, keeper);
    }

    public Tracking Tracking => Stage.FindWithTag(Tracking.Tag)!.Get<Tracking>()!;
    public Master Master => Stage.FindWithTag(Master.MapTag)!.Get<Master>()!;
    public string Button => Tracking.bttext!.Text;

    /// <summary>
    /// IsAlive leaves out rows already destroyed, so a replaced row is not counted beside its
    /// successor.
    /// </summary>
    public IReadOnlyList<ScreenObject> Rows => Tracking.misrutaspanel!.Children.Where(c => c.IsAlive && c.Tag == Tracking.RowTag).ToList();
    /// <summary>
    /// Takes the route number, not the place in the list; Single throws when no row or more than
    /// one has that name.
    /// </summary>
    public ScreenObject Row(int r) => Rows.Single(c => c.Name == Key(r));
    public IReadOnlyList<ScreenObject> Markers => Master.Object.FindDeep("rutas")!.Children.Where(c => c.IsAlive && c.Tag == Tracking.MarkerTag).ToList();

    public static string Label(ScreenObject row, string name) => row.FindDeep(name)!.Get<TextLabel>()!.Text;

    /// <summary>Presses the switch once it takes presses.</summary>
    public void Toggle()
    {
        // This wait may move the virtual clock, so tests that need the start time read it after
        // Toggle.
        Stage.RunUntil(() => Tracking.Ready, 5);
        // Despite its name, GetTracking is the press that turns the switch over.
        Tracking.GetTracking();
        Stage.Step(0);
    }

    public void OpenRoutes()
    {
        Tracking.AbrirRutas();
        Stage.RunFor(0.1);
    }

    public int Count(string line)
    {
        lock (Lines) return Lines.Count(l => l == line);
    }

    public static string Key(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Moves the virtual clocks of the phones on together, in steps of 0.1 s (the network gets real time in between).</summary>
    public static void Advance(double seconds, params RoutePhone[] phones)
    {
        const double step = 0.1;
        // The tolerance absorbs rounding: ten additions of 0.1 give 0.9999999999999999, which
        // would otherwise add an eleventh, tiny step to one second.
        for (double done = 0; done < seconds - 1e-9; done += step)
        {
            double dt = Math.Min(step, seconds - done);
            foreach (var phone in phones) phone.Stage.Step(dt);
        }
    }

    /// <summary>Runs frames of at most 0.5 s until the clock reads exactly <paramref name="time"/>.</summary>
    public void AdvanceTo(double time)
    {
        while (Stage.Time + 0.5 < time) Stage.Step(0.5);
        // The remainder lands on the target: from 0 to 19.9 there are 39 steps of 0.5 and one of
        // 0.4. A time already reached runs no frame.
        if (time > Stage.Time) Stage.Step(time - Stage.Time);
    }

    /// <summary>Runs the phones' loops with the clock held still until the condition holds.</summary>
    public static void Pump(Func<bool> condition, params RoutePhone[] phones)
    {
        // The limit is wall-clock time, because the virtual clock does not move here.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not met in time");
            foreach (var phone in phones) phone.Stage.Step(0);
            // Leaves real time for network work between frames.
            Thread.Sleep(2);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Push may be absent; when present it is shut down before the services.
        if (Services.Push is { } push) await push.DisposeAsync();
        await Services.DisposeAsync();
    }
}
