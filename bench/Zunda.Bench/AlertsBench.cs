using Zunda.Testing;
using System.Diagnostics;
using System.Globalization;
using Zunda.App;
using Zunda.App.Platform;
using Zunda.Realtime;
using Zunda.Realtime.Http;
using Zunda.Server;
using Zunda.Toolkit;
using Zunda.Toolkit.Input;
using Zunda.Toolkit.Timing;
using static Zunda.Bench.BenchArgs;

namespace Zunda.Bench;

/// <summary>
/// Quick alert at phone A to its marker at phone B, over loopback, with the alert list nearly full and many
/// streaming clients on "NewAlerts"; then B's frame time with every stored alert a live marker.
/// </summary>
internal static class AlertsBench
{
    public static async Task<int> Run(string[] args)
    {
        int samples = Option(args, "--samples", 100), streams = Option(args, "--streams", 100), frames = Option(args, "--frames", 600);
        var folder = Path.Combine(Path.GetTempPath(), "zunda-bench-alerts-" + Guid.NewGuid().ToString("N"));
        await using var backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions
        {
            DataDirectory = folder, Port = 0, StaticMaps = null, Access = Operator.Access(Operator.Generous),
            SeedNodes = new Dictionary<string, string> { ["Users/Reg"] = "ZOK" },
        });
        Console.WriteLine($"alerts bench: backend {backend.BaseUrl}, {samples} samples, {streams} streaming clients");

        // The stored alerts, all inside B's radius, leaving room for the measured ones.
        var seeded = 3000 - samples;
        // Seeded by the operator; everyone else signs in and passes the rules.
        await using (var seeder = Operator.Client(backend.BaseUrl))
        {
            var values = new Dictionary<DbPath, Node>();
            var random = new Random(1);
            for (var n = 1; n <= seeded; n++)
            {
                var key = n.ToString(CultureInfo.InvariantCulture);
                foreach (var (field, value) in Record("Alerta " + key, -100.4521f + (float)(random.NextDouble() - 0.5) * 0.02f,
                             20.54668f + (float)(random.NextDouble() - 0.5) * 0.02f))
                    values[DbPath.Parse(key + "/" + field)] = value;
            }
            seeder.Update(DbPath.Parse("NewAlerts"), values);
            await seeder.Flush();
        }

        // The other phones' streams: one signed-in user's token, each stream checked on its own.
        using var listening = await TestSession.SignInAsync(backend.BaseUrl, Path.Combine(folder, "oyente"), "oyente");
        var listeners = new List<HttpRealtimeClient>();
        var delivered = 0;
        for (var i = 0; i < streams; i++)
        {
            var client = new HttpRealtimeClient(backend.BaseUrl, null, a => a(), null, listening.Provider);
            client.ListenValue(DbPath.Parse("NewAlerts"), _ => Interlocked.Increment(ref delivered));
            listeners.Add(client);
        }

        var a = await NewPhone(backend.BaseUrl, "ana", folder);
        var b = await NewPhone(backend.BaseUrl, "beto", folder);
        var input = new InputState();
        void Frame(Phone p) => p.Stage.Frame(1.0 / 60, input);
        bool Until(Func<bool> done, double seconds)
        {
            var limit = Stopwatch.StartNew();
            while (!done())
            {
                if (limit.Elapsed.TotalSeconds > seconds) return false;
                Frame(a);
                Frame(b);
            }
            return true;
        }
        if (!Until(() => a.Master?.KnownAlerts.Children.Count == seeded && b.Master?.KnownAlerts.Children.Count == seeded
                         && Volatile.Read(ref delivered) >= streams, 60))
        {
            Console.Error.WriteLine("alerts bench: the phones did not reach the main screen with the stored alerts");
            return 1;
        }
        Master.radius = 500;
        Until(() => false, 1);

        var latencies = new List<double>();
        var gap = new Random(2);
        for (var s = 0; s < samples; s++)
        {
            var before = a.Published();
            var clock = Stopwatch.StartNew();
            a.Master!.AlertRaising.QuickAlert();
            string? number = null;
            if (!Until(() => (number ??= a.Published() != before ? a.LastPublished() : null) != null && b.Master!.MapPanel.FindChild(number!) != null, 10))
            {
                Console.Error.WriteLine($"alerts bench: alert {s} did not reach B");
                return 1;
            }
            latencies.Add(clock.Elapsed.TotalMilliseconds);
            // Spaced like separate presses, so each one meets a scan that is not cooling, most of the time.
            var pause = Stopwatch.StartNew();
            var wait = 0.12 + gap.NextDouble() * 0.1;
            Until(() => pause.Elapsed.TotalSeconds > wait, 5);
        }
        Console.WriteLine($"quick alert A → marker at B: p50 {BenchStats.Ms(BenchStats.Percentile(latencies, 50))}, " +
                          $"p99 {BenchStats.Ms(BenchStats.Percentile(latencies, 99))}, max {BenchStats.Ms(latencies.Max())} (goal p99 < 100 ms)");

        Until(() => false, 1);
        // Warm-up: the last scans and their markers' first frames.
        for (var f = 0; f < 120; f++) b.Stage.Frame(1.0 / 60, input);
        var live = b.Stage.FindAllWithTag(Master.AlertTag).Count;
        var times = new List<double>();
        for (var f = 0; f < frames; f++)
        {
            var clock = Stopwatch.StartNew();
            var commands = b.Stage.Frame(1.0 / 60, input);
            times.Add(clock.Elapsed.TotalMilliseconds);
            GC.KeepAlive(commands);
        }
        var steps = new List<double>(); var draws = new List<double>();
        for (var f = 0; f < 200; f++)
        {
            var c1 = Stopwatch.StartNew(); b.Stage.Step(1.0 / 60); steps.Add(c1.Elapsed.TotalMilliseconds);
            var c2 = Stopwatch.StartNew(); GC.KeepAlive(b.Stage.Draw()); draws.Add(c2.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"  of which update p50 {BenchStats.Ms(BenchStats.Percentile(steps, 50))}, draw list p50 {BenchStats.Ms(BenchStats.Percentile(draws, 50))}");
        Console.WriteLine($"frame at B with {live} live markers (update and draw list): p50 {BenchStats.Ms(BenchStats.Percentile(times, 50))}, " +
                          $"p99 {BenchStats.Ms(BenchStats.Percentile(times, 99))} (goal p99 < 8 ms)");

        foreach (var l in listeners) await l.DisposeAsync();
        await a.Services.DisposeAsync();
        await b.Services.DisposeAsync();
        return 0;
    }

    private static IEnumerable<(string, Node)> Record(string title, float lon, float lat) =>
    [
        ("TITULO", Node.From(title)), ("DESCRIPCION", Node.From("banco")), ("LON", Node.From(ValueText.WidenedDouble(lon))),
        ("LAT", Node.From(ValueText.WidenedDouble(lat))), ("QUIEN", Node.From("banco")), ("HORA", Node.From("01/01/2026 00:00:00")),
        ("TIPO", Node.From("N")),
    ];

    private sealed class Phone(Stage stage, AppServices services, List<string> lines)
    {
        public Stage Stage { get; } = stage;
        public AppServices Services { get; } = services;
        public Master? Master => Stage.FindWithTag(Master.MapTag)?.Get<Master>();
        public int Published()
        {
            lock (lines) return lines.Count(l => l.StartsWith("Alerta publicada: ", StringComparison.Ordinal));
        }
        public string LastPublished()
        {
            lock (lines) return lines.Last(l => l.StartsWith("Alerta publicada: ", StringComparison.Ordinal))["Alerta publicada: ".Length..];
        }
    }

    private static async Task<Phone> NewPhone(Uri database, string user, string folder)
    {
        var keeper = await TestSession.SignInAsync(database, Path.Combine(folder, user), user);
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
            DatabaseUrl = database.ToString(), DataDirectory = Path.Combine(folder, user), PushBaseUrl = "none:", RelayBaseUrl = "none:",
        };
        var services = TestPhone.Services(stage, settings, prefs, log, database: () => DatabaseFactory.CreateMain(settings, stage.Post, keeper), location: new FixedLocationService(TestPhone.Here), keeper: keeper);
        ZundaApp.Start(stage, services);
        return new Phone(stage, services, lines);
    }
}
