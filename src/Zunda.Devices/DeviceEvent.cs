using System.Text.Json;

namespace Zunda.Devices;

/// <summary>One thing a simulated device did or saw, printed as a plain line or as one JSON object per line.</summary>
public sealed record DeviceEvent(string Device, string Kind, string Event, string Detail = "")
{
    public DateTimeOffset At { get; init; } = DateTimeOffset.Now;

    public string ToLine() => $"{At:HH:mm:ss} [{Kind} {Device}] {Event}{(Detail.Length > 0 ? ": " + Detail : "")}";

    public string ToJson() => JsonSerializer.Serialize(new { at = At.ToString("O", System.Globalization.CultureInfo.InvariantCulture), device = Device, kind = Kind, @event = Event, detail = Detail });
}

/// <summary>Where the events of a simulator go; thread-safe.</summary>
public sealed class EventSink(Action<DeviceEvent> write)
{
    private readonly Lock gate = new();
    private readonly List<DeviceEvent> seen = new();

    public void Emit(string device, string kind, string what, string detail = "")
    {
        var e = new DeviceEvent(device, kind, what, detail);
        lock (gate)
        {
            seen.Add(e);
            write(e);
        }
    }

    /// <summary>The events so far (tests wait on them).</summary>
    public IReadOnlyList<DeviceEvent> Seen
    {
        get { lock (gate) return seen.ToList(); }
    }

    public static EventSink Console(bool json) => new(e => System.Console.Out.WriteLine(json ? e.ToJson() : e.ToLine()));
}
