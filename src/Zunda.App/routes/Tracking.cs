using Zunda.Protocol;
using Zunda.App.Cloud;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Routes;

/// <summary>
/// Route recording on the main screen: the switch stored in Users/&lt;user&gt;/Tracking (the same on every phone of
/// the user), the route counters from "Rutas", and one sampling chain that writes the position every 20 seconds.
/// The my-routes window is in <c>Tracking.Window.cs</c>.
/// </summary>
public sealed partial class Tracking : AppComponent
{
    public const string Tag = "tracking";
    public const double SampleSeconds = 20;
    public static readonly TimeSpan RequestLimit = TimeSpan.FromSeconds(10);

    /// <summary>Recording is on (on the phone whose main screen opened last).</summary>
    public static bool istracking;

    public IRealtimeDatabase? reference;
    public string usuario = "";
    public int currentruta = 1;
    public int cuantasrutas;
    public float lon, lat;
    public bool justone = true;
    // Set by the screen layout.
    public TextLabel? bttext;
    public ScreenObject? marco;
    /// <summary>Says why the switch did not do what was asked (no connection).</summary>
    public Community.CommunityNotice? notice;

    // This window's own switch state: istracking is class-wide, and two main screens in one process (tests) must
    // not share it.
    private bool recording;
    private bool routesKnown;
    private bool sampleWaiting;
    // A start or stop whose writes are on their way: the button waits for them.
    private bool switching;
    // Each sample bumps it; a waiting chain whose number is no longer current ends when it wakes.
    private int chain;
    // This window switched and its own write has not come back yet: a delivery of the value before is stale.
    private bool expectOn, expectOff;
    private string? lastSwitch;
    private readonly List<IDisposable> listeners = new();

    /// <summary>Whether this window records.</summary>
    public bool Recording => recording;
    /// <summary>Whether the switch button takes a press now (switch and counters known, no start on its way).</summary>
    public bool Ready => routesKnown && lastSwitch != null && !switching && usuario.Length > 0;

    protected override void Create()
    {
        var stored = Prefs.GetString(PreferenceKeys.Username);
        // The main screen refuses such a name and goes back to the login screen.
        if (Master.RefusedUserName(stored) != null) return;
        usuario = stored;
        reference = App.Database;
        istracking = false;
        listeners.Add(reference.ListenValue(RoutePaths.Tracking(usuario), GetTracking));
        listeners.Add(reference.ListenValue(RoutePaths.All(usuario), RutasInfo));
    }

    protected override void OnDestroy()
    {
        chain++;
        foreach (var l in listeners) l.Dispose();
        listeners.Clear();
        DetachListListener();
    }

    /// <summary>The switch as stored: on resumes sampling once per screen, off ends this window's chain.</summary>
    public void GetTracking(Snapshot state)
    {
        if (!state.Exists)
        {
            lastSwitch = "0";
            reference?.Set(RoutePaths.Tracking(usuario), 0);
            return;
        }
        lastSwitch = state.Text;
        bool on = state.Text != "0";
        if (on ? expectOff : expectOn) return;
        expectOn = expectOff = false;
        if (on)
        {
            SetOn(true);
            if (justone)
            {
                justone = false;
                GetGPS();
            }
        }
        else
        {
            SetOn(false);
        }
    }

    private void SetOn(bool on)
    {
        if (!on) chain++;
        recording = on;
        istracking = on;
        if (bttext != null) bttext.Text = on ? RouteTexts.Stop : RouteTexts.Start;
        marco?.Active = on;
        ShowBadge();
    }

    /// <summary>The badge promises a recording only once the route holds a point; before that it waits for a fix.</summary>
    private void ShowBadge()
    {
        if (marco?.FindChild("Texto")?.Get<TextLabel>() is not { } label) return;
        var outbox = App.Outbox;
        var now = Stage.Time;
        var waiting = outbox.Of(OutboxEntry.RoutePoint, usuario).Count(e => outbox.Overdue(e, now, ConnectionIndicator.PendingAfter(Stage)));
        label.Text = waiting > 0 ? RouteTexts.PendingPoints(waiting) : cuantasrutas > 0 ? RouteTexts.Recording : RouteTexts.WaitingFix;
    }

    /// <summary>The switch button: stops the recording in progress, or starts a new route.</summary>
    public void GetTracking()
    {
        var offline = ConnectionIndicator.ShowsOffline(Stage);
        if (!Ready || reference is not { } db)
        {
            // Never read from the server: what the switch would do is not known here yet.
            if (offline && !switching && usuario.Length > 0) notice?.Show(RouteTexts.StartOffline);
            return;
        }
        if (recording)
        {
            Stop(db);
            if (offline) notice?.Show(RouteTexts.StoppedOffline);
        }
        // A new route takes its number from the server.
        else if (offline) notice?.Show(RouteTexts.StartOffline);
        else Begin(db);
    }

    private void Stop(IRealtimeDatabase db)
    {
        int route = currentruta;
        SetOn(false);
        (expectOn, expectOff) = (false, lastSwitch != "0");
        // The switch goes first, so other windows stop before the counter moves on to a route nobody started.
        db.Set(RoutePaths.Tracking(usuario), 0);
        db.Set(RoutePaths.Route(usuario, route).Child(RoutePaths.Ended), ValueText.Now());
        db.Set(RoutePaths.Current(usuario), route + 1);
        RelistIfOpen();
    }

    private void Begin(IRealtimeDatabase db)
    {
        SetOn(true);
        (expectOn, expectOff) = (lastSwitch == "0", false);
        justone = false;
        switching = true;
        var user = usuario;
        int from = currentruta;
        StartTask(async () =>
        {
            int route;
            try
            {
                using var limit = new CancellationTokenSource(RequestLimit);
                route = await RouteRecords.StartRoute(db, user, from, ValueText.Now(), limit.Token);
            }
            catch (Exception e) when (IsRequestFailure(e))
            {
                switching = false;
                Log.Info("No se pudo iniciar la ruta: " + e.Message);
                expectOn = false;
                SetOn(false);
                notice?.Show(ConnectionIndicator.ShowsOffline(Stage) ? RouteTexts.StartOffline : RouteTexts.StartFailed);
                return;
            }
            switching = false;
            // The route exists and the counter names it before the switch turns on: a window that joins on the
            // switch writes into this route.
            db.Set(RoutePaths.Current(user), route);
            db.Set(RoutePaths.Tracking(user), 1);
            currentruta = route;
            cuantasrutas = 0;
            ShowBadge();
            RelistIfOpen();
            if (!recording) return; // switched off meanwhile from another window
            GetGPS();
        });
    }

    /// <summary>The route counters: the route in progress (or the next) and how many points it holds.</summary>
    public void RutasInfo(Snapshot rutas)
    {
        // While a start is on its way the counter still names the route before; the start sets both itself.
        if (!switching)
        {
            currentruta = RouteRecords.CurrentOf(rutas.Child(RouteNodes.Current));
            var route = rutas.Child(NumberedLists.Key(currentruta));
            cuantasrutas = route.Exists ? RouteRecords.CountPoints(route) : 0;
        }
        ShowBadge();
        Log.Info(RouteTexts.CurrentLine + NumberedLists.Key(currentruta));
        Log.Info(RouteTexts.TotalLine + NumberedLists.Key(cuantasrutas));
        routesKnown = true;
        if (sampleWaiting)
        {
            sampleWaiting = false;
            GetGPS();
        }
    }

    /// <summary>Takes one sample and keeps the chain going: the next one 20 seconds later.</summary>
    public void GetGPS()
    {
        if (!recording) return;
        int id = ++chain;
        if (!routesKnown)
        {
            // Resumed at start-up: the first sample waits for the counters.
            sampleWaiting = true;
            return;
        }
        Sample();
        StartTask(() => waitGPS(id));
    }

    /// <summary>The chain's wait: 20 seconds, then the next sample, unless the chain was ended meanwhile.</summary>
    public async Task waitGPS(int id)
    {
        await Wait(SampleSeconds);
        if (id == chain) GetGPS();
    }

    private void Sample()
    {
        if (reference is not { } db) return;
        var location = App.Location;
        if (!location.HasFix)
        {
            // A point without a position would be a wrong point; the chain goes on and the next fix is written.
            Log.Info(RouteTexts.NoFixLine);
            return;
        }
        var reading = location.LastKnown;
        lat = reading.Latitude;
        lon = reading.Longitude;
        var point = RouteRecords.Point(lon, lat, ValueText.Now());
        var user = usuario;
        int route = currentruta, from = cuantasrutas + 1;
        bool full = cuantasrutas >= RouteRecords.MaxPoints;
        StartTask(async () =>
        {
            if (full)
            {
                try
                {
                    using var limit = new CancellationTokenSource(RequestLimit);
                    if (await NextRoute(db, user, route, limit.Token) is not { } next) return;
                    (route, from) = (next, 1);
                }
                catch (Exception e) when (IsRequestFailure(e))
                {
                    Log.Info("Punto no subido: " + e.Message);
                    return;
                }
            }
            // The point waits in the outbox for as long as the connection does, in its place among the other writes.
            var outcome = App.Outbox.Add(OutboxEntry.New(OutboxEntry.RoutePoint, user, point, new Dictionary<string, string>
            {
                [RouteRecords.RouteArg] = NumberedLists.Key(route),
                [RouteRecords.FromArg] = NumberedLists.Key(from),
            }), Stage.Time);
            _ = StartTask(async () =>
            {
                await Wait(ConnectionIndicator.PendingAfter(Stage));
                ShowBadge();
            });
            var sent = await outcome;
            ShowBadge();
            if (sent.Result != OutboxResult.Stored)
            {
                Log.Info("Punto no subido: " + sent.Why);
                return;
            }
            Log.Info(RouteTexts.UploadedLine);
            if (route == currentruta) cuantasrutas = Math.Max(cuantasrutas, 1);
            ShowBadge();
        });
    }

    /// <summary>
    /// A full route is closed and recording goes on in the next one. Only the window that closes it opens the next;
    /// another window that finds it closed skips this sample and follows the counter.
    /// </summary>
    private async Task<int?> NextRoute(IRealtimeDatabase db, string user, int full, CancellationToken cancel)
    {
        var now = ValueText.Now();
        if (!await db.SetIfAbsent(RoutePaths.Route(user, full).Child(RoutePaths.Ended), Node.Leaf(now), cancel)) return null;
        int next = await RouteRecords.StartRoute(db, user, full + 1, now, cancel);
        db.Set(RoutePaths.Current(user), next);
        if (recording && currentruta == full)
        {
            currentruta = next;
            cuantasrutas = 0;
        }
        return next;
    }

    private static bool IsRequestFailure(Exception e) =>
        e is OperationCanceledException or HttpRequestException or IOException or TimeoutException or InvalidOperationException;
}
