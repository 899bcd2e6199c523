using Zunda.Realtime;
using Zunda.Protocol;

namespace Zunda.Devices;

/// <summary>
/// Motion sensor: answers its "Status", keeps its silence flag, and on motion sends the motion notice through the
/// relay to the phone that linked it last ("&lt;d&gt;/Token"), unless it is silenced.
/// </summary>
public sealed class SensorDevice(DeviceSession session, RelayClient relay, TimeSpan? motionEvery = null) : SimulatedDevice(session)
{
    public const string MotionTitle = PushTexts.MotionTitle;
    public const string MotionBody = PushTexts.MotionBody;

    private string silenced = "0";
    private string phone = "";
    private Timer? timer;

    public bool Silenced => silenced == "1";

    public override Task StartAsync(CancellationToken cancel = default)
    {
        Listen(DeviceTree.Status(Name), AnswerStatus);
        Listen(DeviceTree.Silenced(Name), s =>
        {
            var value = s.Text ?? "0";
            if (value == silenced) return;
            silenced = value;
            Emit(value == "1" ? "silenced" : "active");
        });
        Listen(DeviceTree.PhoneToken(Name), s => phone = s.Text ?? "");
        if (motionEvery is { } every) timer = new Timer(_ => _ = MotionAsync(), null, every, every);
        Emit("started", motionEvery is { } e ? $"motion every {e.TotalSeconds:0.#} s; type m for motion" : "type m for motion");
        return Task.CompletedTask;
    }

    public override bool Command(string command)
    {
        if (command is not ("m" or "motion" or "movimiento")) return false;
        _ = MotionAsync();
        return true;
    }

    /// <summary>One motion: the notice to the linked phone, or why none went out. Returns whether it was sent.</summary>
    public async Task<bool> MotionAsync()
    {
        if (Silenced)
        {
            Emit("motion", "silenced: no notice");
            return false;
        }
        var recipient = phone;
        if (recipient.Length == 0)
        {
            Emit("motion", "no phone has linked this sensor yet: no notice");
            return false;
        }
        var (ok, text) = await relay.SendAsync(recipient, MotionTitle, MotionBody);
        Emit("motion", ok ? "notice sent: " + text : "notice failed: " + text);
        return ok;
    }

    public override async ValueTask DisposeAsync()
    {
        if (timer != null) await timer.DisposeAsync();
        await base.DisposeAsync();
    }
}
