using System.Globalization;
using Zunda.Testing;
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using SkiaSharp;
using Zunda.App;
using Zunda.App.Cloud;
using Zunda.App.Community;
using Zunda.App.Platform;
using Zunda.Realtime;
using Zunda.Realtime.Auth;
using Zunda.Realtime.Http;
using Zunda.Server;
using Zunda.Server.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;
using static Zunda.Bench.BenchStats;

namespace Zunda.Bench;

/// <summary>
/// The community side: a like (each on its own) until its label shows on a 1,000-post feed against a 1-post feed; a 1 MiB upload
/// through the storage against a bare Kestrel POST of 1 MiB written to a file with one fsync; main-loop frames while 50 thumbnails decode against
/// idle frames (alone with --thumbnails).
/// </summary>
public static class CommunityBench
{
    public static async Task<int> Run(string[] args)
    {
        int rounds = args.Contains("--quick") ? 15 : 40;
        var folder = Directory.CreateTempSubdirectory("zunda-bench-community-").FullName;
        try
        {
            if (args.Contains("--uploads")) { await UploadRatio(folder, rounds); return 0; }
            if (!args.Contains("--thumbnails")) await LikesAndUploads(folder, rounds);
            Thumbnails(Path.Combine(folder, "gallery"), args.Contains("--no-window") ? null : Environment.GetEnvironmentVariable("DISPLAY"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static async Task LikesAndUploads(string folder, int rounds)
    {
        {
            var small = await LikeLatency(Path.Combine(folder, "one"), 1, rounds);
            var large = await LikeLatency(Path.Combine(folder, "many"), 1000, rounds);
            Console.WriteLine($"like → label, 1 post:      p50 {Ms(Percentile(small, 50))}  p95 {Ms(Percentile(small, 95))}");
            Console.WriteLine($"like → label, 1,000 posts: p50 {Ms(Percentile(large, 50))}  p95 {Ms(Percentile(large, 95))}");
            Console.WriteLine($"  ratio (p50) {Ratio(Percentile(large, 50) / Percentile(small, 50))}  goal ≤ 2×");
            await UploadRatio(folder, rounds);
        }
    }

    private static async Task UploadRatio(string folder, int rounds)
    {
        var (ours, bare) = await Uploads(Path.Combine(folder, "upload"), rounds);
        Console.WriteLine($"1 MiB upload through storage: p50 {Ms(Percentile(ours, 50))}  p95 {Ms(Percentile(ours, 95))}");
        Console.WriteLine($"1 MiB bare POST + 1 fsync:    p50 {Ms(Percentile(bare, 50))}  p95 {Ms(Percentile(bare, 95))}");
        Console.WriteLine($"  ratio (p50) {Ratio(Percentile(ours, 50) / Percentile(bare, 50))}  goal ≤ 1.5×  ({Load()})");
    }

    // ---- likes ----

    private static async Task<List<double>> LikeLatency(string folder, int posts, int rounds)
    {
        await using var backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions
        {
            DataDirectory = folder, Port = 0, StaticMaps = null, Access = Operator.Access(Operator.Generous),
        });
        var keeper = await TestSession.SignInAsync(backend.BaseUrl, folder, "ana");
        var feed = Node.Object(Enumerable.Range(1, posts).Select(n => KeyValuePair.Create(NumberedLists.Key(n), Node.From(
            new Dictionary<string, object?> { ["User"] = "u" + (n % 50), ["Hora"] = "22/12/2026 10:00:00", ["Text"] = "publicación " + n, ["Likes"] = 0 }))));
        await backend.Store!.SetAsync(RealtimeStore.MainNamespace, FeedPaths.All, feed);

        var (stage, app) = StartApp(backend.BaseUrl.ToString(), folder, keeper);
        var window = stage.FindWithTag(Master.MapTag)!.Get<Master>()!.feedwindow!.Get<FeedSystem>()!;
        window.OpenWindow();
        if (!Pump(stage, () => window.Rows.TryGetValue(posts, out var r) && Label(r, "Text") == "publicación " + posts, 20))
            throw new InvalidOperationException("the feed never showed its newest post");
        var row = window.Rows[posts];
        var element = row.Get<Element>()!;
        var times = new List<double>();
        for (int i = 1; i <= rounds + 5; i++)
        {
            var expected = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var clock = Stopwatch.StartNew();
            element.SendLike();
            if (!Pump(stage, () => Label(row, "Likes") == expected, 10)) throw new InvalidOperationException("a like never showed");
            if (i > 5) times.Add(clock.Elapsed.TotalMilliseconds);
            // Each like on its own, as a user gives them: the next one waits until this one has reached the server
            // and come back, rather than piling up behind dozens still on their way.
            var sent = app.Database.Flush();
            Pump(stage, () => sent.IsCompleted, 10);
            Pump(stage, () => false, 0.005);
        }
        // Shown is not enough: every like must have passed the rules and been stored.
        var stored = backend.Store.Read(RealtimeStore.MainNamespace, FeedPaths.All.Child(NumberedLists.Key(posts)).Child("Likes")).Text;
        if (stored != (rounds + 5).ToString(System.Globalization.CultureInfo.InvariantCulture))
            throw new InvalidOperationException($"{stored} likes stored, {rounds + 5} given");
        await app.DisposeAsync();
        return times;
    }

    /// <summary>The app of a remembered user: over the web client signed in through <paramref name="keeper"/>, or in memory without one.</summary>
    private static (Stage, AppServices) StartApp(string database, string folder, TokenKeeper? keeper = null)
    {
        var stage = new Stage();
        var prefs = Preferences.InMemory();
        prefs.SetInt(PreferenceKeys.User, 1);
        prefs.SetString(PreferenceKeys.Username, "ana");
        var settings = new Settings { DatabaseUrl = database, DataDirectory = folder };
        var app = TestPhone.Services(stage, settings, prefs, Log.Silent(), database: () => keeper is null ? DatabaseFactory.CreateMain(settings, stage.Post) : new HttpRealtimeClient(new Uri(database), null, stage.Post, null, keeper.Provider), location: new FixedLocationService(TestPhone.Here), keeper: keeper);
        if (keeper is not null) MainScreenStart.Open(stage, app);
        else ZundaApp.Start(stage, app);
        if (!Pump(stage, () => stage.FindWithTag(Master.MapTag) != null, 20)) throw new InvalidOperationException("no main screen");
        Pump(stage, () => false, 0.3);
        return (stage, app);
    }

    /// <summary>Frames as fast as they come until the condition holds (or the time is up).</summary>
    private static bool Pump(Stage stage, Func<bool> done, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            stage.Step(1.0 / 240);
            if (done()) return true;
            Thread.Yield();
        }
        return done();
    }

    private static string Label(ScreenObject o, string child) => o.FindDeep(child)?.Get<TextLabel>()?.Text ?? "";

    // ---- uploads ----

    private static async Task<(List<double>, List<double>)> Uploads(string folder, int rounds)
    {
        await using var backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions
        {
            DataDirectory = folder, Port = 0, StaticMaps = null, Access = Operator.Access(Operator.Generous),
        });
        // Uploads need a signed-in user; the token goes along as the app's storage client sends it.
        using var keeper = await TestSession.SignInAsync(backend.BaseUrl, folder, "ana");
        var picture = NoisePng(1 << 20);
        using var storage = new StorageClient(new Uri(backend.BaseUrl, StorageAddress.EmbeddedBucket).ToString(), keeper.Provider);
        await using var bare = await BarePost.Start(folder);
        using var http = new HttpClient();
        // Taken in turns, each first every other round, so both meet the same load on a shared machine.
        var ours = new List<double>();
        var times = new List<double>();
        for (int i = 0; i < rounds + 3; i++)
        {
            for (var turn = 0; turn < 2; turn++)
            {
                var clock = Stopwatch.StartNew();
                if ((turn + i) % 2 == 0) await storage.Put("feed/" + i + ".jpg", picture);
                else
                {
                    using var answer = await http.PostAsync(bare.Url, new ByteArrayContent(picture));
                    answer.EnsureSuccessStatusCode();
                }
                if (i >= 3) ((turn + i) % 2 == 0 ? ours : times).Add(clock.Elapsed.TotalMilliseconds);
            }
        }
        return (ours, times);
    }

    /// <summary>A PNG of random pixels of about the given size (noise does not compress).</summary>
    private static byte[] NoisePng(int bytes)
    {
        int side = (int)Math.Sqrt(bytes / 3.0);
        using var bitmap = new SKBitmap(side, side, SKColorType.Rgba8888, SKAlphaType.Opaque);
        var random = new Random(7);
        var pixels = new byte[side * side * 4];
        random.NextBytes(pixels);
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private sealed class BarePost : IAsyncDisposable
    {
        private readonly WebApplication app;
        private BarePost(WebApplication app, Uri url) { this.app = app; Url = url; }
        public Uri Url { get; }

        public static async Task<BarePost> Start(string folder)
        {
            var app = BareKestrel.NewApp();
            var next = 0;
            app.MapPost("/upload", async (HttpContext context) =>
            {
                var file = Path.Combine(folder, "bare-" + Interlocked.Increment(ref next).ToString(CultureInfo.InvariantCulture));
                await using var stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
                await context.Request.Body.CopyToAsync(stream);
                stream.Flush(flushToDisk: true);
                return Results.Json(new { size = stream.Length });
            });
            var address = await BareKestrel.StartAsync(app);
            return new BarePost(app, new Uri(address + "/upload"));
        }

        public async ValueTask DisposeAsync() => await app.DisposeAsync();
    }

    // ---- thumbnails ----

    private static void Thumbnails(string folder, string? display)
    {
        Directory.CreateDirectory(folder);
        using (var bitmap = new SKBitmap(2400, 1800))
        {
            using var canvas = new SKCanvas(bitmap);
            using var paint = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(2400, 1800), [SKColors.Orange, SKColors.Teal], SKShaderTileMode.Clamp) };
            canvas.DrawRect(0, 0, 2400, 1800, paint);
            using var jpeg = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
            var bytes = jpeg.ToArray();
            for (int i = 0; i < 50; i++) File.WriteAllBytes(Path.Combine(folder, $"foto{i:00}.jpg"), bytes);
        }
        var (stage, app) = StartApp("memory:", Path.Combine(folder, "data"));
        var picker = stage.FindAllWithTag(PictureSelection.PickerTag, includeInactive: true)[0].Get<GalleryPicker>()!;
        // The picker opened once before, on two pictures: its code is compiled, as in a window that has run a while.
        var warm = Directory.CreateDirectory(folder + "-warm").FullName;
        foreach (var name in Directory.GetFiles(folder).Take(2)) File.Copy(name, Path.Combine(warm, Path.GetFileName(name)));
        picker.Open("Select a PNG image", "image/png", _ => { }, warm);
        stage.RunUntil(() => Thumbs(picker).Count == 2 && Thumbs(picker).All(v => v.HasPicture), 10);
        picker.Cancel();
        // Idle and decoding in turns, five times over: 50 thumbnails decode in a few frames, too few for a p99 of one
        // round, and a busy moment of the shared machine then falls on both sides.
        var idle = new List<double>();
        var decoding = new List<double>();
        var pauses = new int[2];
        for (int round = 0; round < 5; round++)
        {
            int before = GC.CollectionCount(0);
            idle.AddRange(FrameTimes(stage, 60));
            pauses[0] += GC.CollectionCount(0) - before;
            before = GC.CollectionCount(0);
            picker.Open("Select a PNG image", "image/png", _ => { }, folder);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 30)
            {
                decoding.AddRange(FrameTimes(stage, 1));
                var views = Thumbs(picker);
                if (views.Count == 50 && views.All(v => v.HasPicture)) break;
            }
            picker.Cancel();
            pauses[1] += GC.CollectionCount(0) - before;
        }
        // A collection stops the main loop too: say how many fell in each side's frames.
        Console.WriteLine($"collections: {pauses[0]} over the idle frames, {pauses[1]} over the decoding ones");
        Console.WriteLine($"headless frame, idle:                    p99 {Ms(Percentile(idle, 99))}  ({idle.Count} frames)");
        Console.WriteLine($"headless frame, 50 thumbnails decoding:  p99 {Ms(Percentile(decoding, 99))}  ({decoding.Count} frames)");
        Console.WriteLine($"  ratio (p99) {Ratio(Percentile(decoding, 99) / Percentile(idle, 99))}  ({Load()})");
        if (string.IsNullOrEmpty(display)) Console.WriteLine("  (no display: the window run is skipped)");
        else
        {
            var shown = ThumbnailWindow.Measure(stage, picker, folder, warm, 12);
            Console.WriteLine($"window frame, 50 thumbnails shown, at rest: p50 {Ms(Percentile(shown.Idle, 50))}  p99 {Ms(Percentile(shown.Idle, 99))}  ({shown.Idle.Count} frames)");
            Console.WriteLine($"window frame, 50 thumbnails arriving:       p50 {Ms(Percentile(shown.Arriving, 50))}  p99 {Ms(Percentile(shown.Arriving, 99))}  max {Ms(shown.Arriving.Max())}  ({shown.Arriving.Count} frames, {shown.Textures} textures at the end)");
            Console.WriteLine($"  collections over the window's rounds: {shown.Collections} ({shown.FullCollections} full)");
            Console.WriteLine($"window frame laying out the 50 tiles:       p50 {Ms(Percentile(shown.Opening, 50))}  max {Ms(shown.Opening.Max())}");
            Console.WriteLine($"  ratio (p99) {Ratio(Percentile(shown.Arriving, 99) / Percentile(shown.Idle, 99))}  goal ≤ 1.5×  ({Load()})");
        }
        _ = app.DisposeAsync();
    }

    private static List<PictureView> Thumbs(GalleryPicker picker) =>
        picker.Object.FindDeep("Content")!.Children.Where(c => c.Active && !c.IsDestroyed).Select(c => c.FindDeep("Miniatura")!.Get<PictureView>()!).ToList();

    private static List<double> FrameTimes(Stage stage, int frames)
    {
        var times = new List<double>(frames);
        var input = new Zunda.Toolkit.Input.InputState();
        for (int i = 0; i < frames; i++)
        {
            var clock = Stopwatch.StartNew();
            stage.Frame(1.0 / 60, input);
            times.Add(clock.Elapsed.TotalMilliseconds);
            // A frame at 60 Hz leaves the rest of its time to the decoders, as a real window would.
            var rest = 1000.0 / 60 - clock.Elapsed.TotalMilliseconds;
            if (rest > 0) Thread.Sleep(TimeSpan.FromMilliseconds(rest));
        }
        return times;
    }
}
