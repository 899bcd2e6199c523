using System.Numerics;
using Zunda.App.Cloud;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;
using Zunda.App.Map;

namespace Zunda.App.Devices;

/// <summary>The device registry: adding a device, the device list and its rows.</summary>
public sealed class DeviceList : MainScreenFeature
{
    public const float RowsTop = 870;
    public const float ShortRowStep = 183;
    public const float CameraRowStep = 640;
    public const double LoadingSeconds = 2;

    // Set by the screen layout.
    public InputField? dispname;
    public InputField? dispclave;
    public DropDown? disptipo;
    public ScreenObject? adddispwindow;
    /// <summary>Says why nothing was added when the list is full.</summary>
    public ScreenObject? dispfull;
    /// <summary>The add window's other outcomes: what is missing, a refused key, no answer.</summary>
    public ScreenObject? dispnotice;
    /// <summary>The device window's notice of a device just linked.</summary>
    public ScreenObject? displinked;
    public ScreenObject? dispwindow;
    /// <summary>Where the rows go (the device window's scrolled list).</summary>
    public ScreenObject? disprows;
    public ScreenObject? loaddevices;
    /// <summary>The device list's line while no device is linked.</summary>
    public ScreenObject? sindispositivos;
    public ScreenObject? centinela, sensorrow, botonrow, camrow;

    public bool justonedisp;
    /// <summary>One link check at a time: a second OK while one runs does nothing.</summary>
    public bool coollink;

    /// <summary>The OK button of the add-device window.</summary>
    public void NewAlarmOk()
    {
        var name = dispname?.Text ?? "";
        var key = dispclave?.Text ?? "";
        if (coollink) return;
        dispfull?.Hide();
        if (name.Length == 0 || key.Length == 0)
        {
            SayDevice(DeviceTexts.MissingFields);
            return;
        }
        if (DeviceNameProblem(name) is { } problem)
        {
            Log.Info("Device name refused: " + problem);
            SayDevice(DeviceTexts.BadName);
            return;
        }
        var kind = disptipo?.SelectedText ?? "";
        if (!IsKind(kind)) return;
        coollink = true;
        SayDevice(DeviceTexts.Checking);
        var linker = DeviceLinks.For(App);
        var user = Main.User;
        StartTask(async () =>
        {
            try
            {
                var answer = await linker.Link(user, name, key, kind == LinkedDevicePaths.KindSentinel);
                if (answer.Outcome != LinkOutcome.Linked)
                {
                    Log.Info($"Device {name} not linked: {answer.Outcome}{(answer.Detail.Length > 0 ? " (" + answer.Detail + ")" : "")}");
                    SayDevice(answer.Outcome switch
                    {
                        LinkOutcome.Refused => DeviceTexts.Refused,
                        LinkOutcome.Throttled => DeviceTexts.Throttled,
                        _ => DeviceTexts.LinkFailed(answer.Detail.Length > 0 ? answer.Detail : "sin respuesta"),
                    });
                    return;
                }
                Snapshot list;
                try { list = await Database.ReadOnce(LinkedDevicePaths.All(user)); }
                catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
                {
                    Log.Info($"Device {name} linked but the list was not read: {e.Message}");
                    SayDevice(DeviceTexts.LinkFailed(e.Message));
                    return;
                }
                CheckDisp(list, name, kind);
            }
            finally { coollink = false; }
        });
    }

    private void SayDevice(string text)
    {
        if (dispnotice == null) return;
        if (dispnotice.FindChild("Text")?.Get<TextLabel>() is { } label) label.Text = text;
        dispnotice.Show();
    }

    /// <summary>
    /// After the server accepted the key: the device keeps its slot if it is listed already, else takes a free
    /// one; the slot is written whole, then this phone's token goes to the device.
    /// </summary>
    public void CheckDisp(Snapshot list, string name, string kind)
    {
        var slot = SlotFor(list, name, Random.Shared);
        if (slot is null)
        {
            dispnotice?.Hide();
            dispfull?.Show();
            Log.Info("Device list full; " + name + " not added");
            return;
        }
        var db = Database;
        db.Set(LinkedDevicePaths.Slot(Main.User, slot.Value), new Dictionary<string, object?>
        {
            [LinkedDevicePaths.Kind] = kind, [LinkedDevicePaths.Name] = name,
        });
        db.Set(DeviceRootPaths.Field(name, DeviceRootPaths.Token), Master.mytoken);
        adddispwindow?.Hide();
        dispnotice?.Hide();
        // The next device starts from an empty form, not from this one's name and key.
        if (dispname != null) dispname.Text = "";
        if (dispclave != null) dispclave.Text = "";
        if (displinked != null)
        {
            if (displinked.FindChild("Text")?.Get<TextLabel>() is { } label) label.Text = DeviceTexts.Linked(name);
            displinked.Get<Alerts.TimedHide>()?.Restart();
            displinked.Show();
        }
        // The open list shows the new row at once.
        if (dispwindow is { Active: true }) AbrirDisps();
    }

    /// <summary>The slot of a device already listed, else a free slot drawn at random, else null (list full).</summary>
    public static int? SlotFor(Snapshot list, string name, Random random)
    {
        var free = new List<int>();
        for (var s = LinkedDevicePaths.FirstSlot; s <= LinkedDevicePaths.LastSlot; s++)
        {
            var slot = list.Child(s.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (slot.Child(LinkedDevicePaths.Name).Text == name) return s;
            if (!slot.Exists) free.Add(s);
        }
        return free.Count == 0 ? null : free[random.Next(free.Count)];
    }

    /// <summary>Why a device name cannot name a device, or null.</summary>
    public static string? DeviceNameProblem(string name) =>
        KeyRules.Problem(name) ?? (DeviceRootPaths.IsSharedNodeName(name) || name == MembershipPaths.Members || name == TarvoPaths.All.ToString()
            ? "names a shared part of the database" : null);

    private static bool IsKind(string kind) => kind is LinkedDevicePaths.KindSentinel or LinkedDevicePaths.KindSensor
        or LinkedDevicePaths.KindButton or LinkedDevicePaths.KindCamera;

    public void AbrirDispAdd()
    {
        dispfull?.Hide();
        dispnotice?.Hide();
        adddispwindow?.Show();
        adddispwindow?.BringToFront();
    }

    /// <summary>Opens (or refreshes) the device list.</summary>
    public void AbrirDisps()
    {
        dispwindow?.Show();
        justonedisp = true;
        loaddevices?.Show();
        StartTask(Loaddevices);
        // One list listener, replaced on each opening, so older openings cannot deliver again.
        if (devicelist != null) Forget(devicelist);
        devicelist = Listen(LinkedDevicePaths.All(Main.User), s => { if (Object.IsAlive) MyDisps(s); });
    }

    private IDisposable? devicelist;

    public async Task Loaddevices()
    {
        await Wait(LoadingSeconds);
        loaddevices?.Hide();
    }

    public void MyDisps(Snapshot list)
    {
        if (!justonedisp) return;
        var holder = disprows ?? dispwindow;
        if (holder == null) return;
        foreach (var old in holder.Children.Where(c => c.Tag == DeviceTexts.RowTag).ToList()) old.Destroy();
        float used = 0;
        var shown = 0;
        for (var s = LinkedDevicePaths.FirstSlot; s <= LinkedDevicePaths.LastSlot; s++)
        {
            var slot = list.Child(s.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (!slot.HasChild(LinkedDevicePaths.Name) || !slot.HasChild(LinkedDevicePaths.Kind)) continue;
            var name = slot.Child(LinkedDevicePaths.Name).Text ?? "";
            var kind = slot.Child(LinkedDevicePaths.Kind).Text ?? "";
            var template = TemplateFor(kind);
            float step = kind == LinkedDevicePaths.KindCamera ? CameraRowStep : ShortRowStep;
            if (template != null && DeviceNameProblem(name) is null)
            {
                var row = template.Copy(holder);
                row.Name = name;
                row.Position = new Vector2(0, -used);
                row.Show();
                if (row.FindDeep(DeviceTexts.NameLabel)?.Get<TextLabel>() is { } label) label.Text = name;
                if (row.Get<ImObject>() is null && row.GetInChildren<ImObject>() is { } panel) panel.Object.Name = name;
                shown++;
            }
            used += step;
        }
        if (sindispositivos != null) sindispositivos.Active = shown == 0;
        justonedisp = false;
    }

    /// <summary>The row's place as the list counts it: 870 for the first, lower for each row above.</summary>
    public static float RowY(ScreenObject row) => RowsTop + row.Position.Y;

    private ScreenObject? TemplateFor(string kind) => kind switch
    {
        LinkedDevicePaths.KindSentinel => centinela,
        LinkedDevicePaths.KindSensor => sensorrow,
        LinkedDevicePaths.KindButton => botonrow,
        LinkedDevicePaths.KindCamera => camrow,
        _ => null,
    };
}
