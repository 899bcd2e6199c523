/*
 * Times a quick alert from one phone to its marker on another, alternating runs with the backend
 * up and runs where it is stopped before the press and started again afterwards. Run starts the
 * embedded backend, builds two phones with NewPhone and then drives both stages frame by frame
 * from the local Until loop. Each Phone gathers its app's log lines, and the number of a newly
 * published alert is read back from them to find the marker at the other side. The p99 of the
 * queued runs is finally held against a goal built from the normal p99 and the client's longest
 * retry delay; a missed goal is printed but does not change the exit code.
 */
using Zunda.Testing;
using System.Diagnostics;
using Zunda.App;
using Zunda.App.Alerts;
using Zunda.App.Cloud;
using Zunda.App.Platform;
using Zunda.Realtime.Http;
using Zunda.Server;
using Zunda.Toolkit;
using Zunda.Toolkit.Input;
using Zunda.Toolkit.Timing;
using static Zunda.Bench.BenchArgs;

namespace Zunda.Bench;

/// <summary>
/// A quick alert raised at phone A while the backend is down, from the backend being back to its marker at phone
/// B, against the same alert raised with the backend up; both over loopback with the access rules on, in one run.
/// </summary>
internal static class OfflineBench
{
    public static async Task<int> Run(string[] args)
    {
        int runs = Option(args, "--runs", 50);
        var folder = Path.Combine(Path.GetTempPath(), "zunda-bench-offline-" + Guid.NewGuid().ToString("N"));
        BackendOptions Options(int port) => new()
        {
            DataDirectory = Path.Combine(folder, "server"), Port = port, StaticMaps = null, AccessRules = true,
            Access = Operator.Access(Operator.Generous), SeedNodes = new Dictionary<string, string> { ["Users/Reg"] = "ZOK" },
        };
        var backend = await EmbeddedBackend.EnsureRunningAsync(Options(0));
        // Port 0 lets the system choose a free port. The chosen one is kept because the phones
        // hold this address, so a restarted backend has to come back on it.
        var port = backend.BaseUrl.Port;
        // Not handed to the phones; it is read further down for the default retry ceiling.
        var options = new RealtimeClientOptions();
        Console.WriteLine($"offline bench: backend {backend.BaseUrl}, {runs} runs of each road; {BenchStats.Load()}");

        var a = await NewPhone(backend.BaseUrl, "ana", folder);
        var b = await NewPhone(backend.BaseUrl, "beto", folder);
        var input = new InputState();
        // Feeds both stages frames until the condition holds, or returns false once the wall clock
        // passes the limit. The condition is tested first, so one that already holds costs no
        // frame.
        bool Until(Func<bool> done, double seconds)
        {
            var limit = Stopwatch.StartNew();
            while (!done())
            {
                if (limit.Elapsed.TotalSeconds > seconds) return false;
                a.Stage.Frame(1.0 / 60, input);
                b.Stage.Frame(1.0 / 60, input);
                Thread.Sleep(1);
            }
            return true;
        }
        // A phone without its map yet yields null here, which compares unequal and so counts as
        // not connected.
        bool Connected(Phone p) => p.Master?.Object.Get<ConnectionIndicator>()?.Shown == ConnectionState.Connected;
        if (!Until(() => Connected(a) && Connected(b), 60))
        {
            Console.Error.WriteLine("offline bench: the phones did not connect");
            return 1;
        }
        // The field is static, so one assignment covers both phones.
        Master.radius = 500;
        // A condition that never holds turns Until into a plain wait that keeps both stages
        // running, here for one second.
        Until(() => false, 1);

        // One alert from A, timed from `start` (null: from the press) to its marker at B.
        async Task<double?> Alert(bool down)
        {
            // Taken before the press, so that a changed count later marks this run's alert.
            var before = a.Published();
            if (down)
            {
                await backend.DisposeAsync();
                Until(() => !Connected(a) && !Connected(b), 20);
            }
            var clock = Stopwatch.StartNew();
            a.Master!.AlertRaising.QuickAlert();
            if (down)
            {
                // The alert has to sit in the outbox before the backend returns; otherwise it
                // could go out by the normal road and the run would not measure the queue.
                Until(() => a.Services.Outbox.Pending.Count == 1, 5);
                // The variable is reassigned so that the next outage and the final disposal act on
                // the running backend. The data folder and port are the same as before.
                backend = await EmbeddedBackend.EnsureRunningAsync(Options(port));
                // Restarted so that the outage and the server's start are left out of the time.
                clock.Restart();
            }
            string? number = null;
            // The number is looked up once the published count has changed, then kept by ??= while
            // later frames search B's map for a child of that name. With 3 alerts published
            // before, the fourth log line supplies the number.
            if (!Until(() => (number ??= a.Published() != before ? a.LastPublished() : null) != null && b.Master!.MapPanel.FindChild(number!) != null, 60))
                return null;
            return clock.Elapsed.TotalMilliseconds;
        }

        var normal = new List<double>();
        var queued = new List<double>();
        for (var r = 0; r < runs; r++)
        {
            foreach (var down in new[] { false, true })
            {
                if (await Alert(down) is not { } ms)
                {
                    Console.Error.WriteLine($"offline bench: run {r} ({(down ? "queued" : "normal")}) did not reach B");
                    return 1;
                }
                (down ? queued : normal).Add(ms);
                Until(() => false, 0.2);
            }
        }
        double p99Normal = BenchStats.Percentile(normal, 99), p99Queued = BenchStats.Percentile(queued, 99);
        var backoff = options.MaxRetryDelay.TotalMilliseconds;
        // With a normal p99 of 40 ms and a back-off of 1,000 ms the goal would be 1,080 ms.
        var goal = 2 * p99Normal + backoff;
        Console.WriteLine($"normal alert A → marker at B: p50 {BenchStats.Ms(BenchStats.Percentile(normal, 50))}, p99 {BenchStats.Ms(p99Normal)}");
        Console.WriteLine($"queued alert, backend back → marker at B: p50 {BenchStats.Ms(BenchStats.Percentile(queued, 50))}, " +
                          $"p99 {BenchStats.Ms(p99Queued)}, max {BenchStats.Ms(queued.Max())}");
        Console.WriteLine($"goal p99 ≤ 2 × {BenchStats.Ms(p99Normal)} + reconnect back-off {BenchStats.Ms(backoff)} = {BenchStats.Ms(goal)}: " +
                          (p99Queued <= goal ? "met" : "missed") + $"; {BenchStats.Load()}");

        await a.Services.DisposeAsync();
        await b.Services.DisposeAsync();
        await backend.DisposeAsync();
        return 0;
    }

    /// <summary>
    /// The list is shared with the log handler in NewPhone, so reads and writes both lock that same
    /// list.
    /// </summary>
    private sealed class Phone(Stage stage, AppServices services, List<string> lines)
    {
        public Stage Stage { get; } = stage;
        public AppServices Services { get; } = services;
        /// <summary>
        /// Looked up afresh on each access, because it is null until the map object exists.
        /// </summary>
        public Master? Master => Stage.FindWithTag(Master.MapTag)?.Get<Master>();
        public int Published()
        {
            lock (lines) return lines.Count(l => l.StartsWith("Alerta publicada: ", StringComparison.Ordinal));
        }
        public string LastPublished()
        {
            // Last throws when no line matches, so call this after Published has risen. The range
            // cuts the prefix off and leaves the number.
            lock (lines) return lines.Last(l => l.StartsWith("Alerta publicada: ", StringComparison.Ordinal))["Alerta publicada: ".Length..];
        }
    }

    private static async Task<Phone> NewPhone(Uri database, string user, string folder)
    {
        // The account has to exist before the sign-in below can yield the keeper that the database
        // and services share.
        await TestSession.SignUpAsync(database, user);
        var data = Path.Combine(folder, user);
        var keeper = await TestSession.SignInAsync(database, data, user);
        var stage = new Stage(new RealClock()) { DisplayWidth = 540, DisplayHeight = 960 };
        var prefs = Preferences.InMemory();
        prefs.SetInt(PreferenceKeys.User, 1);
        prefs.SetString(PreferenceKeys.Username, user);
        prefs.SetFloat(PreferenceKeys.Radius, 500);
        var lines = new List<string>();
        var log = Log.Silent();
        log.Written += (_, text) => { lock (lines) lines.Add(text); };
        var settings = new Settings
        {
            DatabaseUrl = database.ToString(), DataDirectory = data, PushBaseUrl = "none:", RelayBaseUrl = "none:", AccessRules = true,
        };
        var services = TestPhone.Services(stage, settings, prefs, log, database: () => DatabaseFactory.CreateMain(settings, stage.Post, keeper), location: new FixedLocationService(TestPhone.Here), keeper: keeper);
        ZundaApp.Start(stage, services);
        return new Phone(stage, services, lines);
    }
}
