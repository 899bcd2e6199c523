using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Zunda.App.Platform;

/// <summary>
/// The satellite position from gpsd: its JSON protocol over TCP, watching TPV reports. Everything network happens on
/// a background task; the main loop only reads the last values. The last known reading is the last 2D/3D fix, or the
/// configured position while there is none. A gpsd that is missing or goes away is retried in the background, and
/// each outage is logged once.
/// </summary>
public sealed class GpsdLocationService : ILocationService, IDisposable
{
    public const string WatchCommand = "?WATCH={\"enable\":true,\"json\":true}\n";

    private readonly string host;
    private readonly int port;
    private readonly LocationReading fallback;
    private readonly bool allowed;
    private readonly bool fallbackIsFix;
    private readonly Log? log;
    private readonly TimeSpan retry;
    private readonly CancellationTokenSource stop = new();
    private readonly Lock gate = new();
    private LocationReading? fix;
    private volatile bool answered;
    private int started;
    private Task? loop;

    /// <param name="allowed">Whether the user allows the service; off, it never counts as enabled.</param>
    /// <param name="retry">Wait between connection attempts (default 5 s).</param>
    /// <param name="fallbackIsFix">The fallback was given on purpose (a machine without a receiver), so it counts as a fix.</param>
    public GpsdLocationService(string host, int port, LocationReading fallback, bool allowed = true, Log? log = null, TimeSpan? retry = null,
        bool fallbackIsFix = false)
    {
        this.fallbackIsFix = fallbackIsFix;
        this.host = host;
        this.port = port;
        this.fallback = fallback;
        this.allowed = allowed;
        this.log = log;
        this.retry = retry ?? TimeSpan.FromSeconds(5);
    }

    public static GpsdLocationService FromSettings(Settings settings, Log? log) =>
        new(settings.GpsdHost, settings.GpsdPort, new LocationReading(settings.FixedLatitude, settings.FixedLongitude),
            settings.LocationEnabled, log, fallbackIsFix: settings.PositionGiven);

    /// <summary>A gpsd has answered since start (and the user allows the service).</summary>
    public bool Enabled => allowed && answered;

    /// <summary>Whether any gpsd line arrived since start.</summary>
    public bool Answered => answered;

    public bool HasFix
    {
        get { lock (gate) return fix.HasValue || fallbackIsFix; }
    }

    public LocationReading LastKnown
    {
        get { lock (gate) return fix ?? fallback; }
    }

    /// <summary>Starts watching in the background; later calls do nothing.</summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        loop = Task.Run(() => Run(stop.Token));
    }

    private async Task Run(CancellationToken cancel)
    {
        bool down = false;
        while (!cancel.IsCancellationRequested)
        {
            string? reason;
            try
            {
                reason = await Watch(cancel, () =>
                {
                    if (down || !answered) log?.Info($"gpsd at {host}:{port} answers.");
                    down = false;
                });
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested) { return; }
            catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or ObjectDisposedException)
            {
                reason = e.Message;
            }
            if (!down)
            {
                down = true;
                log?.Info($"gpsd at {host}:{port} is not available ({reason}); using the last known position, retrying in the background.");
            }
            try { await Task.Delay(retry, cancel); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>One connection: watch, read reports until the end. Returns why it ended.</summary>
    private async Task<string> Watch(CancellationToken cancel, Action connected)
    {
        using var client = new TcpClient();
        using (var connecting = CancellationTokenSource.CreateLinkedTokenSource(cancel))
        {
            connecting.CancelAfter(TimeSpan.FromSeconds(3));
            await client.ConnectAsync(host, port, connecting.Token);
        }
        var stream = client.GetStream();
        var watch = Encoding.ASCII.GetBytes(WatchCommand);
        await stream.WriteAsync(watch, cancel);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        bool first = true;
        while (await reader.ReadLineAsync(cancel) is { } line)
        {
            if (first)
            {
                connected();
                first = false;
            }
            answered = true;
            Handle(line);
        }
        return "connection closed";
    }

    /// <summary>Takes the position of a TPV report with a 2D or 3D fix; every other line is ignored.</summary>
    internal void Handle(string line)
    {
        if (ParseFix(line) is { } reading)
            lock (gate) fix = reading;
    }

    public static LocationReading? ParseFix(string line)
    {
        try
        {
            using var json = JsonDocument.Parse(line);
            var r = json.RootElement;
            if (r.ValueKind != JsonValueKind.Object
                || !r.TryGetProperty("class", out var kind) || kind.ValueKind != JsonValueKind.String || kind.GetString() != "TPV"
                || !r.TryGetProperty("mode", out var mode) || mode.ValueKind != JsonValueKind.Number || mode.GetInt32() < 2
                || !Number(r, "lat", out var lat) || !Number(r, "lon", out var lon)
                || lat is < -90 or > 90 || lon is < -180 or > 180)
                return null;
            return new LocationReading((float)lat, (float)lon);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }

    private static bool Number(JsonElement r, string name, out double value)
    {
        value = 0;
        return r.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetDouble(out value) && double.IsFinite(value);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"gpsd {host}:{port} (answered {answered}, fix {HasFix})");

    public void Dispose()
    {
        stop.Cancel();
        try { loop?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        stop.Dispose();
    }
}
