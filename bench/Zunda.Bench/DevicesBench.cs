/*
 * Measures what a streaming camera does to an app's frame times, and how long its pictures take to
 * show. Server, app and camera run in one process: Run times a plain database delivery first, then
 * seeds the linked camera, opens the app's windows and times idle frames, and last lets a
 * background task post pictures while frames go on. That task and the frame loop share a
 * dictionary from picture hash to write time. BenchApp advances the app only when RunUntil, RunFor
 * or Frames is called, on the calling thread.
 */
using Zunda.Testing;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Zunda.App;
using Zunda.App.Cloud;
using Zunda.App.Devices;
using Zunda.App.Platform;
using Zunda.Devices;
using Zunda.Realtime;
using Zunda.Realtime.Http;
using Zunda.Server;
using Zunda.Toolkit;
using Zunda.Toolkit.Input;

namespace Zunda.Bench;

/// <summary>
/// A camera posting 640 × 480 JPEGs at 10 per second while a headless app on the embedded server (over loopback)
/// has the camera's viewer and its panel open. Frame p99 while the pictures stream against idle frames with the
/// same windows open; picture write → shown in the viewer against a bare database write → delivery of the same
/// payload to a plain listener.
/// </summary>
public static class DevicesBench
{
    private const string Usage = "devices [--seconds S] [--fps N]";
    /// <summary>
    /// Used both as the camera's name in the database and as the name of its row in the device
    /// list, where Row looks it up.
    /// </summary>
    private const string Camera = "CamaraBench";
    /// <summary>
    /// The seeded device key, ana's membership and the camera's token request all use this value
    /// and have to agree.
    /// </summary>
    private const string CameraKey = "4821";

    /// <summary>
    /// Returns 2 for an unknown option or one without its value, and 0 after a complete run, even
    /// when a goal is missed. Refused camera writes, or no picture shown, throw.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        double seconds = 30, fps = 10;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--fps" && i + 1 < args.Length) fps = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else { Console.Error.WriteLine("usage: " + Usage); return 2; }
        }
        var root = Path.Combine(Path.GetTempPath(), "zunda-devices-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Port 0 lets the system choose a free port, so clients take the address from
            // host.BaseUrl.
            await using var host = await ServerHost.StartAsync(new BackendOptions
            {
                DataDirectory = Path.Combine(root, "server"), Port = 0, StaticMaps = null, Access = Operator.Access(Operator.Generous),
            });
            // ana signs up before anything is seeded under her name.
            await TestSession.SignUpAsync(host.BaseUrl, "ana");
            // Pictures made beforehand, so painting them costs nothing during the run.
            var pictures = Enumerable.Range(0, 50).Select(n => CameraDevice.Encode(PicturePainter.Camera(Camera, 90, n))).ToArray();
            Console.WriteLine($"picture text: {pictures.Average(p => p.Length):0} characters on average (640 × 480 JPEG)");

            // Runs before the app and the camera exist, so neither competes with it. It uses the
            // same pictures, rate and duration as the later stream.
            var baseline = await BareDelivery(host.BaseUrl, pictures, fps, seconds);

            // A provisioned camera ana has linked, set up by the operator.
            await using var seed = Operator.Client(host.BaseUrl);
            seed.Set(DbPath.Root.Child(Camera).Child(DeviceRootPaths.Key), CameraKey);
            seed.Set(MembershipPaths.Member(Camera, "ana"), CameraKey);
            seed.Set(LinkedDevicePaths.Slot("ana", 0), new Dictionary<string, object?> { ["TIPO"] = "Cam", ["NOMBRE"] = Camera });
            // The seeds have to be written before the app signs in and the camera asks for its
            // token with the seeded key.
            await seed.Flush();

            var phone = new BenchApp(host.BaseUrl, Path.Combine(root, "ana"), await TestSession.SignInAsync(host.BaseUrl, Path.Combine(root, "ana"), "ana"));
            await using var _ = phone;
            phone.Master.DeviceList.AbrirDisps();
            // The row comes from the database, so frames must run until it has arrived; the code
            // below relies on it being there.
            phone.RunUntil(() => phone.Row != null);
            phone.RunFor(2.2);
            phone.Row!.Get<CamCode>()!.OpenCam();
            var panel = phone.Row.GetInChildren<ImObject>()!;

            // Taken with the windows open and before the first picture is posted. Ten seconds at
            // 60 frames per second give at most about 600 samples, so a long run does not lengthen
            // this part.
            var idle = phone.Frames(Math.Min(seconds, 10), null);
            // The camera writes its pictures signed in as itself, as the device does.
            var cameraToken = await TestSession.DeviceTokenAsync(host.BaseUrl, Camera, CameraKey);
            await using var camera = new HttpRealtimeClient(host.BaseUrl, null, a => a(), null, () => cameraToken);
            // Errors can be reported on another thread than the one that reads the count, hence
            // the interlocked increment.
            var refused = 0;
            camera.Error += _ => Interlocked.Increment(ref refused);
            var written = new ConcurrentDictionary<string, long>();
            using var stop = new CancellationTokenSource();
            var posting = Task.Run(async () =>
            {
                // Each deadline is one period after the previous deadline, not after the end of
                // the work, so small delays do not add up. At 10 per second, a write that takes 30
                // ms is followed by a wait of 70 ms; when the loop is late it does not wait.
                var period = TimeSpan.FromSeconds(1 / fps);
                var next = Stopwatch.GetTimestamp();
                for (var n = 0; !stop.IsCancellationRequested; n++)
                {
                    var text = pictures[n % pictures.Length];
                    // The hash is taken over the decoded bytes because those are what the viewer's
                    // picture holds.
                    var bytes = CamPicture.Decode(text).Bytes!;
                    // Stored before the write, or the viewer could show the picture while its time
                    // is still missing. The 50 pictures repeat, every 5 seconds at 10 per second,
                    // and a repeat replaces the earlier time.
                    written[Hash(bytes)] = Stopwatch.GetTimestamp();
                    camera.Set(DevicePaths.PictureList(Camera).Child(Key(n)).Child(DevicePaths.Photo), text);
                    // As the simulated camera does: only the latest pictures stay.
                    if (n >= CameraDevice.KeptPictures) camera.Remove(DevicePaths.PictureList(Camera).Child(Key(n - CameraDevice.KeptPictures)));
                    next += (long)(period.TotalSeconds * Stopwatch.Frequency);
                    var wait = next - Stopwatch.GetTimestamp();
                    if (wait > 0) await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
                }
            });
            var shown = new List<double>();
            object? last = null;
            var streaming = phone.Frames(seconds, () =>
            {
                var picture = phone.Master.CameraViewer.camim!.Picture;
                // A picture stays on screen for many frames, and comparing references counts it
                // only when it changes.
                if (picture == null || ReferenceEquals(picture, last)) return;
                last = picture;
                // Removing the entry times each write once at most. The check runs after a frame
                // is done, so the result includes the wait for the frame that shows the picture.
                if (written.TryRemove(Hash(picture.Bytes), out var t0))
                    shown.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
            });
            // The posting task ends first and passes on any exception, then the flush lets the
            // outstanding writes finish, so that the refused count below is complete.
            stop.Cancel();
            await posting;
            await camera.Flush();
            if (Volatile.Read(ref refused) > 0 || shown.Count == 0) throw new InvalidOperationException($"camera writes: {refused} refused, {shown.Count} shown");
            // Written pictures are kept by (repeated) contents: drop the first second while paths warm up.
            var warm = shown.Skip((int)fps).ToList();

            Report("frame, idle (viewer and panel open)", idle);
            Report("frame, camera streaming", streaming);
            // A streaming p99 of 3 ms against 2 ms idle is a ratio of 1.5, which still meets the
            // goal.
            var frameRatio = P(streaming, 0.99) / P(idle, 0.99);
            Console.WriteLine(frameRatio <= 1.5 ? $"goal met: frame p99 x{frameRatio:0.00} <= 1.5" : $"goal missed: frame p99 x{frameRatio:0.00} > 1.5");
            Report("bare write -> delivery of the same payload", baseline);
            // Shown pictures were taken out of the dictionary, so their number is added to what is
            // left in it.
            Report($"picture write -> shown in the viewer ({warm.Count} of {written.Count + shown.Count} pictures shown; newest wins)", warm);
            var pictureRatio = P(warm, 0.99) / P(baseline, 0.99);
            Console.WriteLine(pictureRatio <= 2 ? $"goal met: picture p99 x{pictureRatio:0.00} <= 2" : $"goal missed: picture p99 x{pictureRatio:0.00} > 2");
            Console.WriteLine($"panel pictures decoded: {panel.PicturesReceived}; live objects under the device window: {phone.Master.DeviceList.dispwindow!.FindDeep("Content")!.Children.Count}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>The database alone: the operator's clients skip the rules, so nothing but the write and its delivery is timed.</summary>
    private static async Task<List<double>> BareDelivery(Uri server, string[] pictures, double fps, double seconds)
    {
        await using var writer = Operator.Client(server);
        await using var reader = Operator.Client(server);
        // Times are matched by child key here, since the listener gets the key with each new
        // child.
        var sent = new ConcurrentDictionary<string, long>();
        var times = new ConcurrentBag<double>();
        var list = DbPath.Root.Child("BancoEntrega");
        using var listener = reader.ListenChildAdded(list, s =>
        {
            if (sent.TryRemove(s.Key!, out var t0)) times.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
        });
        // Gives the listener time to be in place before the first timed write.
        await Task.Delay(500);
        var count = (int)(fps * seconds);
        for (var n = 0; n < count; n++)
        {
            var key = Key(n);
            sent[key] = Stopwatch.GetTimestamp();
            writer.Set(list.Child(key).Child("photo"), pictures[n % pictures.Length]);
            // Old pictures are removed at the same distance as in the camera's loop, so the list
            // stays as short here as there.
            if (n >= CameraDevice.KeptPictures) writer.Remove(list.Child(Key(n - CameraDevice.KeptPictures)));
            await Task.Delay(TimeSpan.FromSeconds(1 / fps));
        }
        // Lets the last deliveries come in before the list is removed.
        await Task.Delay(1000);
        writer.Remove(list);
        await writer.Flush();
        return times.Skip((int)fps).ToList();
    }

    /// <summary>
    /// Key(42) is "f00000042". The padding makes text order equal number order for up to eight
    /// digits.
    /// </summary>
    private static string Key(int n) => "f" + n.ToString("D8", CultureInfo.InvariantCulture);

    /// <summary>
    /// Byte arrays compare by reference, so the contents are turned into a text that can serve as a
    /// dictionary key.
    /// </summary>
    private static string Hash(byte[] bytes) => Convert.ToHexString(SHA1.HashData(bytes));

    /// <summary>
    /// Max throws on an empty list, so 0 is printed in its place.
    /// </summary>
    private static void Report(string name, List<double> times) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: n {times.Count}, p50 {P(times, 0.5):0.000} ms, p99 {P(times, 0.99):0.000} ms, max {(times.Count > 0 ? times.Max() : 0):0.000} ms"));

    private static double P(List<double> values, double q)
    {
        // NaN makes every comparison with a goal false, so a ratio without samples is reported as
        // missed.
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToList();
        // Takes the value at the rounded-up rank. Of 50 values, 0.99 gives rank 50, the largest;
        // of 5 values, 0.5 gives rank 3, the middle one. The clamp keeps the index inside the list
        // when q is 0.
        return sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    /// <summary>One headless app on its main screen over the web client, run frame by frame at 60 per second.</summary>
    private sealed class BenchApp : IAsyncDisposable
    {
        private readonly AppServices services;
        /// <summary>
        /// Nothing here changes this input, so the frames run as with nobody touching the screen.
        /// </summary>
        private readonly InputState input = new();

        /// <summary>
        /// The preferences describe a signed-in user past the tutorial, and the keeper must belong
        /// to the same user, ana. They are kept in memory, so no run inherits them from another.
        /// </summary>
        public BenchApp(Uri server, string folder, Zunda.Realtime.Auth.TokenKeeper keeper)
        {
            Stage = new Stage { DisplayWidth = 540, DisplayHeight = 960 };
            var prefs = Preferences.InMemory();
            prefs.SetInt(PreferenceKeys.User, 1);
            prefs.SetString(PreferenceKeys.Username, "ana");
            prefs.SetInt(PreferenceKeys.Tutorial, 1);
            var settings = new Settings { DatabaseUrl = server.ToString(), DataDirectory = folder };
            // Both databases are given Stage.Post and the same keeper, so the stage has to exist
            // before the services are built.
            services = TestPhone.Services(Stage, settings, prefs, Log.Silent(), database: () => DatabaseFactory.CreateMain(settings, Stage.Post, keeper), location: new FixedLocationService(TestPhone.Here), keeper: keeper, deviceDatabase: () => DatabaseFactory.CreateDevices(settings, Stage.Post, keeper));
            // The main screen must be opened before the tag lookup below can find its Master.
            MainScreenStart.Open(Stage, services);
            Master = Stage.FindWithTag(Master.MapTag)?.Get<Master>() ?? throw new InvalidOperationException("no main screen");
        }

        public Stage Stage { get; }
        public Master Master { get; }
        /// <summary>
        /// Looked up again at each access, so it is null until the row exists and follows the list
        /// if the row is replaced.
        /// </summary>
        public ScreenObject? Row => Master.DeviceList.disprows!.FindChild(Camera);

        public void RunFor(double s) => Frames(s, null);

        /// <summary>
        /// Runs frames until the condition holds, or throws after 15 seconds. Each frame advances
        /// the app by 1/60 second but is followed by only a short sleep, so app time can run ahead
        /// of the clock here.
        /// </summary>
        public void RunUntil(Func<bool> condition)
        {
            var until = DateTime.UtcNow.AddSeconds(15);
            while (!condition())
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("condition not met in time");
                Stage.Frame(1.0 / 60, input);
                Thread.Sleep(5);
            }
        }

        /// <summary>Real-time frames at 60 per second for <paramref name="seconds"/>; the time each frame (step and draw list) took.</summary>
        public List<double> Frames(double seconds, Action? after)
        {
            var times = new List<double>();
            var frame = TimeSpan.FromSeconds(1.0 / 60);
            var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < end)
            {
                var start = Stopwatch.GetTimestamp();
                Stage.Frame(frame.TotalSeconds, input);
                // The time is taken before the callback runs, so looking for a new picture is not
                // counted as frame time.
                var took = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
                times.Add(took);
                after?.Invoke();
                // A frame that took 4 ms leaves about 12.7 ms to sleep. With 1 ms or less left the
                // next frame starts at once, so slow frames lower the rate and the step passed to
                // the stage stays the same.
                var rest = frame.TotalMilliseconds - took;
                if (rest > 1) Thread.Sleep(TimeSpan.FromMilliseconds(rest));
            }
            return times;
        }

        public async ValueTask DisposeAsync()
        {
            // Push is optional and is stopped before the services it belongs to.
            if (services.Push is { } push) await push.DisposeAsync();
            await services.DisposeAsync();
        }
    }
}
