using Zunda.Realtime;

namespace Zunda.Devices;

/// <summary>The camera's power relay: a 0 on its "Status" restarts the camera; after the restart it answers 1.</summary>
public sealed class RelayDevice(DeviceSession session, TimeSpan? restartTime = null) : SimulatedDevice(session)
{
    private readonly TimeSpan restart = restartTime ?? TimeSpan.FromSeconds(2);
    private int restarting;

    public int Restarts { get; private set; }
    /// <summary>The camera on this relay's power line (false while restarting).</summary>
    public Action<bool>? PowerChanged { get; set; }

    public override async Task StartAsync(CancellationToken cancel = default)
    {
        Db.Set(DeviceTree.Status(Name), 1);
        await Db.Flush(cancel);
        Listen(DeviceTree.Status(Name), OnStatus);
        Emit("started");
    }

    private void OnStatus(Snapshot status)
    {
        if (status.Text != "0" || Interlocked.Exchange(ref restarting, 1) == 1) return;
        Emit("restarting", "camera power off");
        PowerChanged?.Invoke(false);
        _ = Task.Run(async () =>
        {
            await Task.Delay(restart);
            PowerChanged?.Invoke(true);
            Restarts++;
            Db.Set(DeviceTree.Status(Name), 1);
            Interlocked.Exchange(ref restarting, 0);
            Emit("restarted", "camera power back on");
        });
    }
}
