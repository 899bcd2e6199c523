using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Devices;

/// <summary>
/// What every device row shares: its device name (the row's object name, read at creation) and listeners that go
/// with the row, so a rebuilt list never keeps the old rows' handlers.
/// </summary>
public abstract class DeviceRow : AppComponent
{
    // Copies of a row template must not share the template's collections: each row gets its own.
    private List<IDisposable> listeners = new();

    /// <summary>The device name this row shows; empty when the row's name is no valid key (the row then does nothing).</summary>
    public string DeviceName { get; private set; } = "";

    protected override void Create()
    {
        var name = Object.Name;
        if (KeyRules.Problem(name) is { } problem)
        {
            Log.Info($"Device row not started, its name is no valid key: {problem}");
            return;
        }
        DeviceName = name;
        Start();
    }

    /// <summary>The start steps, once the name is known to be a valid key.</summary>
    protected abstract void Start();

    protected void Listen(IRealtimeDatabase db, DbPath path, Action<Snapshot> handler) =>
        listeners.Add(db.ListenValue(path, s => { if (Object.IsAlive) handler(s); }));

    protected void ListenAdded(IRealtimeDatabase db, DbPath path, Action<Snapshot> handler) =>
        listeners.Add(db.ListenChildAdded(path, s => { if (Object.IsAlive) handler(s); }));

    protected void DropListeners()
    {
        foreach (var l in listeners) l.Dispose();
        listeners.Clear();
    }

    protected override void OnDestroy() => DropListeners();

    protected override void OnCopied(CopyMap map)
    {
        listeners = new();
        base.OnCopied(map);
    }

    /// <summary>A controller of the device window, on the main screen's map.</summary>
    protected T? Window<T>() where T : class => Stage.FindWithTag(Master.MapTag)?.Get<T>();

    /// <summary>"1" connected in green with the mark hidden, "0" searching in red with it shown; any other value changes nothing.</summary>
    public static void ShowStatus(Snapshot status, TextLabel? statusT, ScreenObject? off)
    {
        switch (status.Text)
        {
            case "1":
                if (statusT != null) { statusT.Text = DeviceTexts.Connected; statusT.TextColor = DeviceTexts.Green; }
                off?.Hide();
                break;
            case "0":
                if (statusT != null) { statusT.Text = DeviceTexts.Searching; statusT.TextColor = DeviceTexts.Red; }
                off?.Show();
                break;
        }
    }

    /// <summary>"1" shows <paramref name="silencio"/> and hides <paramref name="activo"/>, "0" the reverse; true when the value was one of them.</summary>
    public static bool ShowSwitch(Snapshot value, ScreenObject? activo, ScreenObject? silencio)
    {
        switch (value.Text)
        {
            case "1": activo?.Hide(); silencio?.Show(); return true;
            case "0": activo?.Show(); silencio?.Hide(); return true;
            default: return false;
        }
    }
}
