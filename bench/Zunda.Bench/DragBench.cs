/*
 * Times the app's main screen under a scripted circular drag, with a local server supplying the
 * map tiles. Run starts that server in a temporary folder, then passes an app made by BuildApp
 * through Measure and Report, first by stepping the stage directly and then, if a display is set,
 * through a real window fed by Scripted. Map state such as zoom, radius and position sits in
 * static fields of Master that both apps share, so the headless run is measured and reported
 * before the second app is built. Tile and picture counts gather in each app's Counter during
 * Measure.
 */
using Zunda.Testing;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zunda.App;
using Zunda.App.Map;
using Zunda.App.Platform;
using Zunda.Desktop.Hosting;
using Zunda.Realtime.Memory;
using Zunda.Server;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Input;
using MapTile = Zunda.App.Map.Map;

namespace Zunda.Bench;

/// <summary>
/// Frame time of the main screen while the map is dragged round in circles: tiles change cell (and arrive from
/// the embedded static map service, with the streets of a synthetic city extract unless --no-streets) every
/// quarter turn, and thousands of alert-like markers place themselves by the projection every frame. Headless
/// (the app's step and draw list), then through the real window when there is a display.
/// </summary>
public static class DragBench
{
    private const string Usage = "drag [--markers N] [--frames N] [--no-window] [--no-streets] [--msaa] [--screenshot PATH]";
    private const int Width = 540, Height = 960;

    public static async Task<int> Run(string[] args)
    {
        int markers = 3000, frames = 1200;
        // Stopping one short of the end means an option given last, without a value, is ignored
        // and its default stays. A repeated option takes its last value, and text that is not a
        // number makes int.Parse throw.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--markers") markers = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        bool window = !args.Contains("--no-window") && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (args.Contains("--help")) { Console.WriteLine("usage: " + Usage); return 0; }

        // Holds the city extract, the server's data and a separate data directory for each app, so
        // a run starts from nothing and one delete removes it all.
        var folder = Directory.CreateTempSubdirectory("zunda-bench-drag-").FullName;
        try
        {
            string? city = null;
            int ways = 0;
            if (!args.Contains("--no-streets"))
            {
                city = Path.Combine(folder, "city.osm.pbf");
                ways = StreetMapBench.City(city, 115);
            }
            // Declared inside the try, so the server is disposed before the finally block deletes
            // the folder it works in.
            await using var host = await ServerHost.StartAsync(new BackendOptions
            {
                DataDirectory = Path.Combine(folder, "server"), Accounts = false, StaticMaps = new Zunda.Server.Maps.StaticMapOptions { MapData = city },
            });
            // The import has to end before timing starts; otherwise its work would compete with
            // the measured frames and tiles could come without streets.
            if (city is not null) await StreetsReady(host.BaseUrl);
            Console.WriteLine($"drag bench: {markers} markers, {frames} frames, tiles from {host.BaseUrl}maps/staticmap, "
                + (city is null ? "no streets" : $"streets of a {ways}-way extract") + $"; {BenchStats.Load()}");

            var headless = BuildApp(host.BaseUrl, Path.Combine(folder, "a"), markers);
            // The step is a fixed 1/60 s however long the frame really took, so a slow machine
            // plays the same drag as a fast one.
            var list = Measure(headless, frames, (stage, input) => stage.Frame(1.0 / 60, input));
            Report("headless (step + draw list)", list, headless);

            if (window)
            {
                using var desktop = DesktopWindow.Open(new WindowOptions { Title = "Zunda bench", Width = Width, Height = Height, TargetFps = 0, Multisampling = args.Contains("--msaa") },
                    Console.Error.WriteLine);
                var shown = BuildApp(host.BaseUrl, Path.Combine(folder, "b"), markers);
                // The window asks a frame source for its draw list, so each frame's input is
                // wrapped in a new Scripted. The timing therefore covers both the step and the
                // drawing.
                var whole = Measure(shown, frames, (stage, input) => desktop.RenderFrame(new Scripted(stage, input), 1.0 / 60));
                Report("window (step, draw, textures, swap)", whole, shown);
                // IndexOf gives -1 when the option is absent, and an option without a path after
                // it takes no picture.
                int shotAt = Array.IndexOf(args, "--screenshot");
                if (shotAt >= 0 && shotAt + 1 < args.Length) Screenshot(shown, desktop, args[shotAt + 1]);
            }
            else Console.WriteLine("  (no display: the window run is skipped)");
            return 0;
        }
        finally
        {
            // A folder that cannot be removed because of an IOException is left behind, so
            // clean-up does not hide the result or an earlier exception.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Waits for the extract's import, as the map service reports it.</summary>
    private static async Task StreetsReady(Uri backend)
    {
        using var http = new HttpClient();
        // 600 polls with 500 ms between them give the import about five minutes, plus the time of
        // the requests, before the timeout. A failed request throws at once and is not retried.
        for (var waited = 0; waited < 600; waited++)
        {
            var status = await http.GetStringAsync(new Uri(backend, "maps/status"));
            // The quotes are part of the search, so the state has to appear as a whole JSON string
            // and not as a piece of a longer word.
            if (status.Contains("\"" + Zunda.Protocol.StreetMapStates.Ready + "\"", StringComparison.Ordinal)) return;
            await Task.Delay(500);
        }
        throw new TimeoutException("the street map's import did not end");
    }

    private sealed record App(Stage Stage, AppServices Services, Counter Tiles);

    /// <summary>
    /// A mutable class, so that Measure can add to the counts through the App record and Report can
    /// read them afterwards.
    /// </summary>
    private sealed class Counter { public int Created; public int Shown; }

    private static App BuildApp(Uri backend, string data, int markers)
    {
        var stage = new Stage { DisplayWidth = Width, DisplayHeight = Height };
        stage.Error += e => Console.Error.WriteLine("step failed: " + e.Message);
        // In the middle of the bench's city, whose streets the pictures then show.
        var settings = new Settings
        {
            DatabaseUrl = "memory:", DataDirectory = data, StaticMapUrl = backend + "maps/staticmap",
            FixedLatitude = (float)StreetMapBench.Lat, FixedLongitude = (float)StreetMapBench.Lon, PositionGiven = true,
        };
        var prefs = Preferences.InMemory();
        prefs.SetString(PreferenceKeys.Username, "bench");
        var tree = new InMemoryTree();
        var services = TestPhone.Services(stage, settings, prefs, Log.Silent(), database: () => new InMemoryDatabase(tree, stage.Post), location: FixedLocationService.FromSettings(settings));
        ZundaApp.Start(stage, services);
        stage.Screens.Load(ScreenNames.Main);
        // The main screen must be loaded and run before its Master can be found by tag below,
        // since both lookups are taken as non-null.
        stage.RunFor(1.5);

        var master = stage.FindWithTag(Master.MapTag)!.Get<Master>()!;
        Master.zoom = 18;
        Master.radius = Master.NoLimitRadius; // every marker stays on the map: the worst case
        master.Centrar();
        stage.Step();
        // The fixed seed puts the markers at the same offsets in every run and in both apps, which
        // keeps the headless and window figures comparable.
        var random = new Random(11);
        for (int i = 0; i < markers; i++)
        {
            var o = master.Object.AddChild("m" + i);
            o.Tag = Master.AlertTag;
            o.Size = new Vector2(44, 44);
            o.CornerRadius = 22;
            o.Color = new Rgba(222, 52, 64);
            var place = o.Add<AlertLike>();
            // NextDouble lies in [0, 1), so the offset runs from -0.005 up to just under 0.005
            // around the current position; a draw of 0.75 gives +0.0025.
            place.lon = Master.longps + (float)(random.NextDouble() - 0.5) * 0.01f;
            place.lat = Master.latgps + (float)(random.NextDouble() - 0.5) * 0.01f;
        }
        var counter = new Counter();
        // Waits, with a limit of 30, for the first tiles' pictures, so the initial loading stays
        // out of the measured frames.
        stage.RunUntil(() => stage.FindAllWithTag(Master.TileTag).All(t => t.Get<MapTile>()!.mapaim!.HasPicture), 30);
        return new App(stage, services, counter);
    }

    /// <summary>
    /// Returns the wall time of each measured frame and the mean processor time per frame. The
    /// frame delegate decides what is timed, which lets the headless and window runs share one
    /// drag.
    /// </summary>
    private static (double[] Samples, double CpuMs) Measure(App app, int frames, Action<Stage, InputState> frame)
    {
        var stage = app.Stage;
        var centre = new Vector2(Width / 2f, Height / 2f);
        var seen = new HashSet<ScreenObject>();
        var pictures = new HashSet<Zunda.Toolkit.Drawing.PictureData>();
        // 240 frames are two full turns at 120 frames a turn. They are played but not sampled,
        // though the tiles they create do count in the totals.
        int warm = 240;
        var samples = new double[frames];
        TimeSpan cpu = default;
        for (int i = 0; i < warm + frames; i++)
        {
            if (i == warm) cpu = Process.GetCurrentProcess().TotalProcessorTime;
            // Round and round: the panel circles the origin 150 px (300 panel units) out, one turn in two seconds.
            double angle = i * Math.Tau / 120;
            // At i = 0 the offset is zero, so the press lands on the centre and the drag starts
            // without a jump. At i = 30 the angle is a quarter turn and the pointer is at (270 -
            // 150, 480 + 150) = (120, 630). The button is pressed once and stays down, making the
            // whole run one drag.
            var input = new InputState
            {
                Pointer = i == 0 ? centre : centre + 150 * new Vector2((float)Math.Cos(angle) - 1, (float)Math.Sin(angle)),
                PointerDown = true,
                PointerPressed = i == 0,
            };
            long start = Stopwatch.GetTimestamp();
            frame(stage, input);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (i >= warm) samples[i - warm] = ms;
            // The scan comes after the clock has stopped, so it is not in the frame's sample, but
            // its processor time is in the CPU figure. The sets make each tile object and each
            // picture count once, however many frames it stays.
            foreach (var tile in stage.FindAllWithTag(Master.TileTag))
            {
                if (seen.Add(tile)) app.Tiles.Created++;
                if (tile.Get<MapTile>()!.mapaim!.Picture is { } p && pictures.Add(p)) app.Tiles.Shown++;
            }
        }
        // Process time adds up all threads, so this can be higher than the wall time of a frame.
        return (samples, (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames);
    }

    /// <summary>
    /// Where the drag ended, once every tile and texture is in: the same picture from one build to the next, so a
    /// change to drawing can be compared by eye.
    /// </summary>
    private static void Screenshot(App app, DesktopWindow desktop, string path)
    {
        // The pointer is no longer down here, so the drag is over and the map can come to rest.
        var input = new InputState { Pointer = new Vector2(Width / 2f, Height / 2f) };
        var frame = new Scripted(app.Stage, input);
        // The sleeps give background loading at least 1.2 s of real time, while the stage moves on
        // by 120 / 60 = 2 s.
        for (int i = 0; i < 120; i++)
        {
            desktop.RenderFrame(frame, 1.0 / 60);
            Thread.Sleep(10);
        }
        desktop.RenderFrame(frame, 1.0 / 60, Path.GetFullPath(path));
    }

    private static void Report(string name, (double[] Samples, double CpuMs) measured, App app)
    {
        var samples = measured.Samples;
        var c = CultureInfo.InvariantCulture;
        // Counts frames over the 60 Hz budget of 1000 / 60, about 16.67 ms; a frame exactly on it
        // is not slow.
        int slow = samples.Count(s => s > 1000.0 / 60);
        Console.WriteLine(string.Create(c,
            $"{name,-38} p50 {BenchStats.Ms(BenchStats.Percentile(samples, 50))}  p95 {BenchStats.Ms(BenchStats.Percentile(samples, 95))}  p99 {BenchStats.Ms(BenchStats.Percentile(samples, 99))}  max {BenchStats.Ms(samples.Max())}  over 16.7 ms: {slow}  cpu {measured.CpuMs:0.0} ms/frame, all threads"));
        Console.WriteLine(string.Create(c,
            $"{"",-38} tiles live {app.Stage.FindAllWithTag(Master.TileTag).Count}, tiles made {app.Tiles.Created}, pictures shown {app.Tiles.Shown}, markers {Master.totalert}  (goal p99 < 8 ms)"));
    }

    /// <summary>The window's frame with the scripted drag in place of the real pointer.</summary>
    private sealed class Scripted(Stage stage, InputState input) : IFrameSource
    {
        /// <summary>
        /// The window's own input is dropped, so a real mouse cannot disturb the run. The size is
        /// set before the step, so the draw list is made for the window's current dimensions.
        /// </summary>
        public IReadOnlyList<DrawCommand> Frame(double elapsedSeconds, InputState ignored, int width, int height)
        {
            stage.DisplayWidth = width;
            stage.DisplayHeight = height;
            return stage.Frame(elapsedSeconds, input);
        }
    }

    /// <summary>An alert marker's per-frame placement: the forward projection of its point.</summary>
    private sealed class AlertLike : Component
    {
        public float lon, lat;

        protected override void Update()
        {
            // The map's position and zoom factor are read again each frame, so the markers follow
            // the drag without being told of it.
            var (x, y) = Projection.Forward(lon, lat, Master.lonpos, Master.latpos, Master.factorzoom);
            Object.Position = new Vector2(x, y);
        }
    }
}
