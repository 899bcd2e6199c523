using Zunda.Realtime;

namespace Zunda.Devices;

/// <summary>A simulated home device: started on its session, stopped with its listeners.</summary>
public abstract class SimulatedDevice : IAsyncDisposable
{
    private readonly List<IDisposable> listeners = new();

    protected SimulatedDevice(DeviceSession session) => Session = session;

    public DeviceSession Session { get; }
    public string Name => Session.Device.Name;
    protected IRealtimeDatabase Db => Session.Database;

    /// <summary>Writes its start state and begins listening.</summary>
    public abstract Task StartAsync(CancellationToken cancel = default);

    /// <summary>A command typed by the user ("m" motion, "p" press...); false when this device has none by that name.</summary>
    public virtual bool Command(string command) => false;

    protected void Listen(DbPath path, Action<Snapshot> handler) => listeners.Add(Db.ListenValue(path, handler));
    protected void ListenAdded(DbPath path, Action<Snapshot> handler) => listeners.Add(Db.ListenChildAdded(path, handler));
    protected void Emit(string what, string detail = "") => Session.Emit(what, detail);

    /// <summary>"Status" written 0 (or "...") asks the device to answer; it answers 1. "1" itself needs nothing.</summary>
    protected void AnswerStatus(Snapshot status)
    {
        if (!status.Exists || status.Text == "1") return;
        Emit("status asked", status.Text ?? "");
        Db.Set(DeviceTree.Status(Name), 1);
    }

    public virtual async ValueTask DisposeAsync()
    {
        foreach (var l in listeners) l.Dispose();
        listeners.Clear();
        await Session.DisposeAsync();
        GC.SuppressFinalize(this);
    }
}
