/*
 * Listens to the box's status node and turns value changes into "sounding" and "quiet" events,
 * timing the span between them.
 */
namespace Zunda.Devices;

/// <summary>The alarm box: prints when it starts sounding and when it stops, from "&lt;d&gt;/Status".</summary>
public sealed class BoxDevice(DeviceSession session) : SimulatedDevice(session)
{
    private string state = "";
    private DateTimeOffset since;

    public bool Sounding => state == "1";

    public override Task StartAsync(CancellationToken cancel = default)
    {
        Listen(DeviceTree.BoxStatus(Name), s =>
        {
            // A missing value counts as "0". Since state starts empty, a first "0" is stored
            // silently, and a repeated "1" returns below without restarting the clock.
            var value = s.Text ?? "0";
            if (value == state) return;
            var was = state;
            state = value;
            if (value == "1") { since = DateTimeOffset.Now; Emit("sounding"); }
            else if (was == "1") Emit("quiet", $"after {(DateTimeOffset.Now - since).TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s");
        });
        Emit("started");
        return Task.CompletedTask;
    }
}
