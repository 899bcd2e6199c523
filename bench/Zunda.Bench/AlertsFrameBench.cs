using Zunda.Testing;
using System.Diagnostics;
using System.Globalization;
using Zunda.App;
using Zunda.App.Platform;
using Zunda.Realtime;
using Zunda.Realtime.Memory;
using Zunda.Toolkit;
using Zunda.Toolkit.Input;
using static Zunda.Bench.BenchArgs;

namespace Zunda.Bench;

/// <summary>
/// The frame of one phone with thousands of live alert markers, on the in-memory database: no network, so the
/// numbers are the toolkit's and the markers' alone, and quick to repeat while tuning.
/// </summary>
internal static class AlertsFrameBench
{
    public static int Run(string[] args)
    {
        int alerts = Option(args, "--markers", 3000), frames = Option(args, "--frames", 1200);
        var folder = Directory.CreateTempSubdirectory("zunda-bench-alerts-frame-").FullName;
        try
        {
            var tree = new InMemoryTree();
            var seeder = new InMemoryDatabase(tree, a => a());
            var values = new Dictionary<DbPath, Node>();
            var random = new Random(1);
            for (var n = 1; n <= alerts; n++)
            {
                var key = n.ToString(CultureInfo.InvariantCulture);
                var lon = -100.4521f + (float)(random.NextDouble() - 0.5) * 0.02f;
                var lat = 20.54668f + (float)(random.NextDouble() - 0.5) * 0.02f;
                values[DbPath.Parse(key + "/TITULO")] = Node.From("Alerta " + key);
                values[DbPath.Parse(key + "/DESCRIPCION")] = Node.From("banco");
                values[DbPath.Parse(key + "/LON")] = Node.From(ValueText.WidenedDouble(lon));
                values[DbPath.Parse(key + "/LAT")] = Node.From(ValueText.WidenedDouble(lat));
                values[DbPath.Parse(key + "/QUIEN")] = Node.From("banco");
                values[DbPath.Parse(key + "/HORA")] = Node.From("01/01/2026 00:00:00");
                values[DbPath.Parse(key + "/TIPO")] = Node.From("N");
            }
            seeder.Update(DbPath.Parse("NewAlerts"), values);

            var stage = new Stage { DisplayWidth = 540, DisplayHeight = 960 };
            stage.Error += e => Console.Error.WriteLine("step failed: " + e.Message);
            var settings = new Settings { DatabaseUrl = "memory:", DataDirectory = folder, PushBaseUrl = "none:", RelayBaseUrl = "none:" };
            var prefs = Preferences.InMemory();
            prefs.SetInt(PreferenceKeys.User, 1);
            prefs.SetString(PreferenceKeys.Username, "beto");
            prefs.SetFloat(PreferenceKeys.Radius, 500);
            var services = TestPhone.Services(stage, settings, prefs, Log.Silent(), database: () => new InMemoryDatabase(tree, stage.Post), location: new FixedLocationService(TestPhone.Here));
            ZundaApp.Start(stage, services);
            stage.Screens.Load(ScreenNames.Main);
            var ready = stage.RunUntil(() => stage.FindAllWithTag(Master.AlertTag).Count >= alerts, 60);
            if (!ready)
            {
                Console.Error.WriteLine($"alerts frame bench: only {stage.FindAllWithTag(Master.AlertTag).Count} of {alerts} markers came");
                return 1;
            }
            Master.radius = 500;
            var input = new InputState();
            for (var f = 0; f < 240; f++) stage.Frame(1.0 / 60, input);

            var live = stage.FindAllWithTag(Master.AlertTag).Count;
            var whole = new double[frames];
            long gcBefore = GC.CollectionCount(0);
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < frames; f++)
            {
                long start = Stopwatch.GetTimestamp();
                GC.KeepAlive(stage.Frame(1.0 / 60, input));
                whole[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            double perFrameKb = (GC.GetAllocatedBytesForCurrentThread() - allocated) / 1024.0 / frames;
            long collections = GC.CollectionCount(0) - gcBefore;
            var steps = new double[frames / 2];
            var draws = new double[frames / 2];
            for (var f = 0; f < steps.Length; f++)
            {
                long a = Stopwatch.GetTimestamp();
                stage.Step(1.0 / 60);
                long b = Stopwatch.GetTimestamp();
                GC.KeepAlive(stage.Draw());
                steps[f] = Stopwatch.GetElapsedTime(a, b).TotalMilliseconds;
                draws[f] = Stopwatch.GetElapsedTime(b).TotalMilliseconds;
            }
            var c = CultureInfo.InvariantCulture;
            long t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < 1000; i++) GC.KeepAlive(stage.FindWithTag("no such tag"));
            double missUs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < 1000; i++) GC.KeepAlive(stage.FindAllWithTag(Master.AlertTag));
            double allUs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var list = stage.Draw();
            int texts = list.Count(d => d is Zunda.Toolkit.Drawing.DrawText);
            Console.WriteLine(string.Create(c, $"alerts frame (in memory), {live} live markers, {frames} frames"));
            Console.WriteLine(string.Create(c,
                $"  frame  p50 {BenchStats.Ms(BenchStats.Percentile(whole, 50))}  p99 {BenchStats.Ms(BenchStats.Percentile(whole, 99))}  max {BenchStats.Ms(whole.Max())}  (goal p99 < 8 ms)"));
            Console.WriteLine(string.Create(c,
                $"  update p50 {BenchStats.Ms(BenchStats.Percentile(steps, 50))}  p99 {BenchStats.Ms(BenchStats.Percentile(steps, 99))};  draw list p50 {BenchStats.Ms(BenchStats.Percentile(draws, 50))}  p99 {BenchStats.Ms(BenchStats.Percentile(draws, 99))}"));
            Console.WriteLine(string.Create(c, $"  tag search: a missing tag {missUs:0.0} µs, all markers {allUs:0.0} µs; draw list {list.Count} commands ({texts} texts)"));
            Console.WriteLine(string.Create(c, $"  allocated {perFrameKb:0.0} KB/frame, {collections} gen0 collections"));
            services.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
