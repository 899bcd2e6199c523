using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Zunda.EndToEnd.Tests.Harness;

namespace Zunda.EndToEnd.Tests;

/// <summary>
/// The real app records a route from a position that gpsd reports, over about 45 s of real time (a point at once,
/// then every 20 seconds), lists it in the my-routes window and shows it on the map.
/// </summary>
public sealed class RouteTests : IDisposable
{
    private const int Width = 540, Height = 960;
    private const double Lat = 20.5888, Lon = -100.3899;
    /// <summary>
    /// The deadline for a single wait, not for the whole test. The wait for the third point sets a
    /// longer one of its own, as two intervals alone take 40 s.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(45);

    /// <summary>
    /// xUnit builds a new instance for each test, so each run gets an empty directory of its own
    /// and no earlier route can be counted.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("zunda-e2e-routes-").FullName;

    [Fact]
    public void A_recorded_route_gets_a_point_every_20_seconds_and_shows_on_the_map()
    {
        SharedBackend.Remember(data, "ana");
        using var gpsd = new GpsdLines(Lat, Lon);
        using var desktop = DesktopProcess.Start("--size", $"{Width}x{Height}", "--data-directory", data,
            "--gpsd-port", gpsd.Port.ToString(CultureInfo.InvariantCulture));
        var window = desktop.Window(Long);
        desktop.WaitForSettledText("ALERTA", Width, Height, Long);
        Assert.DoesNotContain(desktop.Trace.Frame(), b => b.Text == "GRABANDO RUTA");

        Click(desktop, window, "Rutas");
        Click(desktop, window, "Activar Rastreo");
        // Read after the click has returned, so the recording may have begun slightly before this
        // moment and the measured time can fall a little short of the real one.
        var started = DateTime.UtcNow;
        desktop.WaitForSettledText("Desactivar Rastreo", Width, Height, Long);
        desktop.WaitForSettledText("GRABANDO RUTA", Width, Height, Long);
        XDisplay.Capture(window, Path.Combine(RepoPaths.Screenshots, "routes-recording.png"));

        var database = SharedBackend.WaitFor(desktop, data, Long);
        // PointsOf gives an empty list while no route is stored. The pattern turns that into null,
        // which keeps the wait polling.
        var first = Wait.Until(() => PointsOf(database) is { Count: >= 1 } p ? p : null, Long, desktop.Diagnostics);
        // Holds only because this read comes well within 20 s of the start; a slow step put before
        // it could let the second point in.
        Assert.Single(first);
        // 20 s on, the second point; another 20 s on, the third.
        var points = Wait.Until(() => PointsOf(database) is { Count: >= 3 } p ? p : null, TimeSpan.FromSeconds(75), desktop.Diagnostics);
        var took = DateTime.UtcNow - started;
        // Points fall at about 0, 20 and 40 s, so the third is due at 40. The lower bound of 39
        // allows for the clock being read after the click; the upper one leaves 20 s for storing
        // and polling.
        Assert.InRange(took.TotalSeconds, 39, 60);
        Assert.Equal(3, points.Count);
        foreach (var (lon, lat) in points)
        {
            // The expected value is narrowed to float just as PointsOf narrows the stored one, so
            // both round alike and exact equality holds.
            Assert.Equal((float)Lon, lon);
            Assert.Equal((float)Lat, lat);
        }

        // The list took in the route when it started: still being recorded. Shown on the map from there.
        desktop.WaitForSettledText("Aún Activa", Width, Height, Long);
        Click(desktop, window, "Ver");
        // A text with both a colon and a slash is taken for a marker's date and time. At least
        // three are required, as other texts on the screen may match too.
        Wait.Until(() => desktop.Trace.Frame().Count(b => b.Text.Contains(':', StringComparison.Ordinal) && b.Text.Contains('/', StringComparison.Ordinal)) >= 3 ? "" : null,
            Long, () => "three point markers with their times\n" + desktop.Diagnostics());
        // Longitude comes first in this text, the reverse of the order given to GpsdLines.
        desktop.WaitForSettledText("-100.3899 , 20.5888", Width, Height, Long);
        var shot = Path.Combine(RepoPaths.Screenshots, "routes-shown.png");
        XDisplay.Capture(window, shot);
        var (w, h, colours) = XDisplay.Describe(shot);
        Assert.Equal((Width, Height), (w, h));
        Assert.True(colours > 50, $"only {colours} distinct colours in {shot}");
        Assert.Empty(desktop.Refusals());
        Assert.False(desktop.HasExited, "the desktop exited\n" + desktop.Diagnostics());
    }

    private static void Click(DesktopProcess desktop, string window, string text)
    {
        desktop.WaitForSettledText(text, Width, Height, Long);
        // The same text can be drawn more than once, so the lowest box on the screen is the one
        // clicked. The frame is read afresh after the wait, and the text must still be in it:
        // MaxBy returns null for no match.
        var box = desktop.Trace.Frame().Where(b => b.Text == text).MaxBy(b => b.Y)!;
        XDisplay.Click(window, box.CentreX, box.CentreY);
    }

    /// <summary>
    /// Reads the user's route number 1, which is the first one recorded in a new data directory.
    /// </summary>
    private static List<(float Lon, float Lat)>? PointsOf(SharedBackend.Database database)
    {
        var route = database.Get("Users/ana/Rutas/1");
        if (route.ValueKind != JsonValueKind.Object) return new();
        var points = new List<(float, float)>();
        // Points are stored under the keys "1", "2", "3" and so on. Counting stops at the first
        // missing key, so keys 1, 2 and 4 would give two points.
        for (int i = 1; route.TryGetProperty(i.ToString(CultureInfo.InvariantCulture), out var p); i++)
            points.Add(((float)p.GetProperty("Lon").GetDouble(), (float)p.GetProperty("Lat").GetDouble()));
        return points;
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has already passed.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>A gpsd on loopback as its clients see it: a version line, then a 3D fix every second.</summary>
    private sealed class GpsdLines : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so parallel runs do not collide; Port reports
        /// the one chosen.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();
        private readonly Task serving;

        public GpsdLines(double lat, double lon)
        {
            listener.Start();
            // Doubled braces come out as single ones. The invariant culture keeps the decimal
            // point, giving "lat":20.5888 whatever the machine's locale, and the final newline
            // ends the report, as gpsd sends one JSON object per line.
            var tpv = string.Create(CultureInfo.InvariantCulture,
                $"{{\"class\":\"TPV\",\"device\":\"/dev/ttyUSB0\",\"mode\":3,\"lat\":{lat:R},\"lon\":{lon:R}}}\n");
            serving = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    TcpClient client;
                    try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                    catch (OperationCanceledException) { return; }
                    // Each client is served on its own task, so the loop goes straight back to
                    // accepting and a reconnecting app is answered. A dropped connection ends only
                    // that client's task.
                    _ = Task.Run(async () =>
                    {
                        using (client)
                        {
                            var stream = client.GetStream();
                            try
                            {
                                await stream.WriteAsync(Encoding.ASCII.GetBytes("{\"class\":\"VERSION\",\"release\":\"3.22\",\"proto_major\":3,\"proto_minor\":14}\n"), stop.Token);
                                while (!stop.IsCancellationRequested)
                                {
                                    await stream.WriteAsync(Encoding.ASCII.GetBytes(tpv), stop.Token);
                                    await Task.Delay(1000, stop.Token);
                                }
                            }
                            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException) { }
                        }
                    });
                }
            });
        }

        /// <summary>
        /// Known only once the listener has started, which the constructor sees to.
        /// </summary>
        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public void Dispose()
        {
            // Cancelling comes first, so that the pending accept ends with the exception the loop
            // returns on. The wait is bounded to keep a stuck loop from hanging the test.
            stop.Cancel();
            listener.Stop();
            try { serving.Wait(2000); } catch (AggregateException) { }
            stop.Dispose();
        }
    }
}
