/*
 * Measures what recording and showing routes costs and prints each figure beside its goal. Run
 * works in one temporary folder: Recorders drives many signed-in HTTP clients against an embedded
 * backend, and its rate is divided by that of plain SQLite inserts. FrameTimes then starts the app
 * twice on a headless stage, first with an empty map and then with a full route, and the p99 frame
 * times are compared. A missed goal is just printed, while a wrong point or marker count throws,
 * since the figures would then describe something else.
 */
using Zunda.Testing;
using System.Diagnostics;
using System.Globalization;
using Zunda.App;
using Zunda.App.Platform;
using Zunda.App.Routes;
using Zunda.Realtime;
using Zunda.Realtime.Http;
using Zunda.Realtime.Memory;
using Zunda.Server;
using Zunda.Toolkit;
using Zunda.Toolkit.Input;
using static Zunda.Bench.BenchStats;
using static Zunda.Bench.BenchArgs;

namespace Zunda.Bench;

/// <summary>
/// Routes: (a) acknowledged point writes per second from simulated recorders (each a web client with its routes
/// listened to, writing points with the atomic numbering as the app does) against raw durable SQLite inserts;
/// (b) frame time of the main screen showing a 500-point route against the same screen with no route.
/// Options: --recorders N, --seconds S, --frames N.
/// </summary>
public static class RoutesBench
{
    public static async Task<int> Run(string[] args)
    {
        int recorders = Option(args, "--recorders", 100), seconds = Option(args, "--seconds", 10), frames = Option(args, "--frames", 1200);
        // The pool adds threads beyond its minimum slowly, so without this the recorders' start
        // would be measured along with their writes. With 8 processors the minimum is 64, with 32
        // it is 128.
        ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);
        var folder = Directory.CreateTempSubdirectory("zunda-bench-routes-").FullName;
        try
        {
            Console.WriteLine($"(a) {recorders} recorders writing points for {seconds} s, each point acknowledged before the next");
            double perSecond;
            await using (var backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions
                         { DataDirectory = Path.Combine(folder, "server"), StaticMaps = null, Access = Operator.Access(Operator.Generous) }))
                perSecond = await Recorders(backend, Path.Combine(folder, "phones"), recorders, TimeSpan.FromSeconds(seconds));
            // The backend was disposed at the end of its block, so the raw inserts do not compete
            // with it for the disk.
            double raw;
            using (var inserts = new RawSqliteInserts(Path.Combine(folder, "raw.db")))
                raw = inserts.CommitEach(2000);
            Console.WriteLine($"    points            {Num(perSecond)} acknowledged/s");
            Console.WriteLine($"    raw SQLite        {Num(raw)} inserts/s (commit per insert, WAL, synchronous=FULL)");
            Console.WriteLine($"    ratio             {Ratio(perSecond / raw)}  (goal ≥ 0.30×)");

            Console.WriteLine($"(b) main screen frame (step + draw list), {frames} frames");
            var empty = FrameTimes(Path.Combine(folder, "empty"), 0, frames);
            // The point count comes from RouteRecords.MaxPoints, but the label printed below is
            // fixed text; change them together.
            var full = FrameTimes(Path.Combine(folder, "full"), RouteRecords.MaxPoints, frames);
            Console.WriteLine($"    empty map         p50 {Ms(Percentile(empty, 50))}  p99 {Ms(Percentile(empty, 99))}");
            Console.WriteLine($"    500 route markers p50 {Ms(Percentile(full, 50))}  p99 {Ms(Percentile(full, 99))}");
            Console.WriteLine($"    ratio p99         {Ratio(Percentile(full, 99) / Percentile(empty, 99))}  (goal ≤ 1.5×)");
            return 0;
        }
        finally
        {
            // Pooled connections keep their database files open after Dispose, and an open file
            // can make the delete fail. A folder that still cannot be deleted is left behind
            // without hiding the result.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Each recorder is a signed-in user writing its own route, so every point passes the rules as in the app.</summary>
    private static async Task<double> Recorders(EmbeddedBackend backend, string phones, int count, TimeSpan duration)
    {
        var baseUrl = backend.BaseUrl;
        // WhenAll returns results in the order of its tasks, so keepers[k] belongs to recorder k
        // even though the sign-ins finish in another order.
        var keepers = await Task.WhenAll(Enumerable.Range(0, count).Select(k =>
            TestSession.SignInAsync(baseUrl, Path.Combine(phones, Name(k)), Name(k))));
        var clients = new List<HttpRealtimeClient>();
        var listeners = new List<IDisposable>();
        var ready = new CountdownEvent(count);
        for (int k = 0; k < count; k++)
        {
            // The a => a() runs a callback on the thread that hands it over, as there is no stage
            // here to post it to.
            var db = new HttpRealtimeClient(baseUrl, null, a => a(), null, keepers[k].Provider);
            clients.Add(db);
            // Declared inside the loop, so each listener has its own flag. Later deliveries must
            // not signal again: a CountdownEvent throws when signalled past zero.
            bool first = true;
            // As the app does: the routes are listened to, so numbering starts from the local copy.
            listeners.Add(db.ListenValue(Cloud(k), _ => { if (first) { first = false; ready.Signal(); } }));
        }
        // Sign-ins and first deliveries are finished before the clock starts, so they do not lower
        // the rate.
        if (!ready.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("recorders' first deliveries");
        long written = 0;
        var last = new int[count];
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(clients.Select((db, k) => Task.Run(async () =>
        {
            // One recorder never has two points in flight: the next number is known once the
            // previous write has returned its own.
            int next = 1;
            while (clock.Elapsed < duration)
            {
                var point = RouteRecords.Point(-100.45f + next * 1e-5f, 20.54f, "23/12/2026 10:00:00");
                last[k] = await RouteRecords.AddPoint(db, Name(k), 1, next, point);
                next = last[k] + 1;
                Interlocked.Increment(ref written);
            }
        })));
        // The time is checked between points, so the last writes end a little after the duration.
        // Dividing by the real elapsed time keeps those late points from raising the rate.
        double rate = written / clock.Elapsed.TotalSeconds;
        // Listeners go before the clients that serve them, and clients before the keepers whose
        // Provider they use.
        foreach (var l in listeners) l.Dispose();
        foreach (var c in clients) await c.DisposeAsync();
        foreach (var keeper in keepers) keeper.Dispose();
        // Acknowledged means stored: every recorder's points are in the tree, none refused on the way.
        for (int k = 0; k < count; k++)
        {
            // The count equals the last number just when the points run from 1 without gaps and
            // the route has no other children: numbers 1, 2, 4 would give 3 stored against 4
            // acknowledged.
            var stored = backend.Store!.Read(Zunda.Server.Realtime.RealtimeStore.MainNamespace, App.Cloud.RoutePaths.Route(Name(k), 1)).Children.Count;
            if (stored != last[k]) throw new InvalidOperationException($"{Name(k)}: {stored} points stored, {last[k]} acknowledged");
        }
        return rate;
    }

    /// <summary>
    /// The same name is used for the sign-in, the phone's folder and the route path, which is what
    /// makes each recorder write under its own user.
    /// </summary>
    private static string Name(int k) => "r" + k.ToString(CultureInfo.InvariantCulture);

    private static DbPath Cloud(int k) => App.Cloud.RoutePaths.All(Name(k));

    /// <summary>The main screen on a headless stage; with points, a route of that many points shown on the map.</summary>
    private static double[] FrameTimes(string data, int points, int frames)
    {
        var stage = new Stage { DisplayWidth = 540, DisplayHeight = 960 };
        stage.Error += e => Console.Error.WriteLine("step failed: " + e.Message);
        var settings = new Settings { DatabaseUrl = "memory:", DataDirectory = data };
        var prefs = Preferences.InMemory();
        prefs.SetInt(PreferenceKeys.User, 1);
        prefs.SetInt(PreferenceKeys.Tutorial, 1);
        // Must match the Users/bench paths filled below, or the route would not be found.
        prefs.SetString(PreferenceKeys.Username, "bench");
        var tree = new InMemoryTree();
        if (points > 0)
        {
            tree.Set(DbPath.Parse("Users/bench/Rutas/1/Empezo"), Node.Leaf("23/12/2026 10:00:00"));
            // A walk around the view, so that every marker is drawn.
            for (int i = 1; i <= points; i++)
            {
                // Spreads the points evenly over one full turn. With 500 points, i = 125 is a
                // quarter turn: cosine 0 and sine 1 give longitude -100.4521 and latitude
                // 20.54718.
                double a = i * Math.Tau / points;
                tree.Set(DbPath.Parse("Users/bench/Rutas/1/" + i.ToString(CultureInfo.InvariantCulture)),
                    RouteRecords.Point(-100.4521f + 0.0004f * (float)Math.Cos(a), 20.54668f + 0.0005f * (float)Math.Sin(a), "23/12/2026 10:00:00"));
            }
        }
        var services = TestPhone.Services(stage, settings, prefs, Log.Silent(), database: () => new InMemoryDatabase(tree, stage.Post), location: FixedLocationService.FromSettings(settings));
        ZundaApp.Start(stage, services);
        stage.RunUntil(() => stage.FindWithTag(Master.MapTag) != null, 10);
        stage.RunFor(1.5);
        var tracking = stage.FindWithTag(Tracking.Tag)!.Get<Tracking>()!;
        tracking.AbrirRutas();
        stage.RunFor(0.2);
        // The list entry is looked up by the route's number, the "1" written into the tree above.
        // An empty tree has no such entry, so that case takes the other branch.
        if (points > 0) tracking.misrutaspanel!.FindChild("1")!.Get<RutaDisplay>()!.Ir();
        else tracking.Ocultar();
        stage.RunFor(0.5);
        int shown = stage.FindAllWithTag(Tracking.MarkerTag).Count;
        // Stops the run if the screen does not show what is to be timed; the empty case must have
        // exactly 0 markers.
        if (shown != points) throw new InvalidOperationException($"{shown} markers on the map, {points} expected");

        var samples = new double[frames];
        var input = new InputState();
        // The first 240 frames, four seconds of stage time, are warm-up and are not kept. With
        // 1200 frames the loop runs 1440 times and samples[0] comes from i = 240.
        for (int i = 0; i < 240 + frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            stage.Frame(1.0 / 60, input);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (i >= 240) samples[i - 240] = ms;
        }
        // A second, shorter pass times step and draw list apart. It feeds the printed line alone,
        // not the returned samples.
        var steps = new double[frames / 2];
        var draws = new double[frames / 2];
        for (int i = 0; i < steps.Length; i++)
        {
            long a = Stopwatch.GetTimestamp();
            stage.Step(1.0 / 60);
            // One timestamp ends the step and starts the draw, so no time falls between the two.
            long b = Stopwatch.GetTimestamp();
            GC.KeepAlive(stage.Draw());
            steps[i] = Stopwatch.GetElapsedTime(a, b).TotalMilliseconds;
            draws[i] = Stopwatch.GetElapsedTime(b).TotalMilliseconds;
        }
        Console.WriteLine($"    {(points > 0 ? "with the route" : "empty map"),-17} step p50 {Ms(Percentile(steps, 50))}, draw list p50 {Ms(Percentile(draws, 50))} ({stage.Draw().Count} commands)");
        services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return samples;
    }
}
