namespace Zunda.Devices;

/// <summary>Options of a simulator run, from the command line or a test.</summary>
public sealed record SimulatorOptions
{
    public required Uri Server { get; init; }
    /// <summary>Where the provisioned set is kept (the desktop's data folder by default).</summary>
    public required string DataFolder { get; init; }
    public double PicturesPerSecond { get; init; } = 1;
    public int PictureWidth { get; init; } = 640;
    public int PictureHeight { get; init; } = 480;
    /// <summary>Seconds between motions of the sensor; 0 = only on command.</summary>
    public double MotionEverySeconds { get; init; }
    public TimeSpan RelayRestart { get; init; } = TimeSpan.FromSeconds(2);
}

/// <summary>
/// Runs simulated devices against a backend: each signs in with its own name and key and behaves as the app
/// expects of the real device. Usable from tests: <see cref="StartAsync"/> the kinds wanted, then read the events.
/// </summary>
public sealed class Simulator : IAsyncDisposable
{
    private readonly SimulatorOptions options;
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly SerialDispatcher dispatcher;
    private readonly List<SimulatedDevice> devices = new();

    public Simulator(SimulatorOptions options, EventSink events)
    {
        this.options = options;
        Events = events;
        dispatcher = new SerialDispatcher(e => events.Emit("simulator", "simulator", "handler failed", e.Message));
    }

    public EventSink Events { get; }
    public IReadOnlyList<SimulatedDevice> Devices => devices;

    public T Get<T>() where T : SimulatedDevice => devices.OfType<T>().First();

    /// <summary>Starts the devices of <paramref name="kinds"/> from the provisioned set (the relay also powers the camera).</summary>
    public async Task StartAsync(DeviceSet set, IEnumerable<string> kinds, CancellationToken cancel = default)
    {
        foreach (var kind in kinds)
        {
            var credentials = set.Get(kind);
            var ns = kind == DeviceKinds.Sentinel ? DeviceTree.DeviceNamespace : "";
            var session = new DeviceSession(options.Server, credentials, ns, dispatcher, http, Events);
            await session.SignInAsync(cancel);
            SimulatedDevice device = kind switch
            {
                DeviceKinds.Sensor => new SensorDevice(session, new RelayClient(options.Server, http, session.Credential),
                    options.MotionEverySeconds > 0 ? TimeSpan.FromSeconds(options.MotionEverySeconds) : null),
                DeviceKinds.Button => new ButtonDevice(session, new RelayClient(options.Server, http, session.Credential)),
                DeviceKinds.Camera => new CameraDevice(session, options.PicturesPerSecond, options.PictureWidth, options.PictureHeight),
                DeviceKinds.Relay => new RelayDevice(session, options.RelayRestart),
                DeviceKinds.Sentinel => new SentinelDevice(session),
                DeviceKinds.Box => new BoxDevice(session),
                _ => throw new ArgumentException("unknown device kind " + kind),
            };
            await device.StartAsync(cancel);
            devices.Add(device);
        }
        if (devices.OfType<RelayDevice>().FirstOrDefault() is { } relay && devices.OfType<CameraDevice>().FirstOrDefault() is { } camera)
            relay.PowerChanged = camera.Power;
    }

    /// <summary>Hands a typed command to every device; false when none knew it.</summary>
    public bool Command(string command)
    {
        var known = false;
        foreach (var d in devices) known |= d.Command(command);
        return known;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var d in devices) await d.DisposeAsync();
        devices.Clear();
        dispatcher.Dispose();
        http.Dispose();
    }
}
