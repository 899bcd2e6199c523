using Zunda.App.Platform;
using Zunda.App.Cloud;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;
using Zunda.App.Map;

namespace Zunda.App.Devices;

/// <summary>The sentinel window and the alarm-box window with its alarm button.</summary>
public sealed class SentinelWindow : MainScreenFeature
{
    public const double AlarmSeconds = 3;

    public ScreenObject? centinelawindow;
    public TextLabel? centinelaname, centinelatoken, centinelaalarmstatus, centinelacerradurastatus;
    public PictureView? centinelaim;
    public ScreenObject? zundaboxwindow;
    public TextLabel? zundaboxname;
    /// <summary>One line per id the alarm went to: what happened there.</summary>
    public TextLabel? zundaboxstatus;

    private long unitPictureRequests;

    public void OpenCentinela()
    {
        centinelawindow?.Show();
        centinelawindow?.BringToFront();
        if (centinelaname != null) centinelaname.Text = Master.currentcentinela ?? "";
        ShowCentinelaToken();
        updatetext();
        if (centinelaim != null) centinelaim.Picture = null;
    }

    public void ShowCentinelaToken()
    {
        if (centinelatoken != null) centinelatoken.Text = Centinela.token;
    }

    public void updatetext()
    {
        if (centinelaalarmstatus != null) centinelaalarmstatus.Text = Centinela.alarmstatus == "1" ? DeviceTexts.AlarmOn : DeviceTexts.AlarmOff;
        if (centinelacerradurastatus != null) centinelacerradurastatus.Text = Centinela.cerradurastatus == "1" ? DeviceTexts.Locked : DeviceTexts.Open;
    }

    public void CentinelaAlarmaOn() => CurrentUnit()?.CentinelaAlarmaOn();
    public void CentinelaAlarmaOff() => CurrentUnit()?.CentinelaAlarmaOff();
    public void CentinelaAbrirCerradura() => CurrentUnit()?.CentinelaAbrirCerradura();
    public void CentinelaCerrarCerradura() => CurrentUnit()?.CentinelaCerrarCerradura();

    /// <summary>The row of the unit on show, or null when the list no longer holds it.</summary>
    private Centinela? CurrentUnit() =>
        Master.currentcentinela is { Length: > 0 } name ? Object.Get<DeviceList>() is { } list ? (list.disprows ?? list.dispwindow)?.FindChild(name)?.Get<Centinela>() : null : null;

    public void CentinelaCamara() => StartGetTextura();

    public void StartGetTextura() => StartTask(GetTextura);

    /// <summary>Fetches the unit's picture; of several fetches under way, the last one started sets the picture.</summary>
    public async Task GetTextura()
    {
        var mine = ++unitPictureRequests;
        var address = Centinela.camurl;
        var (bytes, problem) = await UnitPictures.Fetch(App.Web.Http, address);
        if (mine != unitPictureRequests) return;
        if (bytes == null)
        {
            Log.Info("Imagen del centinela no obtenida: " + problem);
            return;
        }
        var picture = new PictureData(bytes);
        if (!picture.IsValid)
        {
            Log.Info("Imagen del centinela no obtenida: not a PNG or JPEG picture");
            return;
        }
        if (centinelaim != null) centinelaim.Picture = picture;
    }

    public void OpenZundaBox()
    {
        if (zundaboxname != null) zundaboxname.Text = Master.currentzundabox ?? "";
        zundaboxwindow?.Show();
        zundaboxwindow?.BringToFront();
    }

    /// <summary>
    /// Switches the alarm box on show and the contacts' nodes on, and off again 3 s later. Each id gets its own
    /// line in the box window: sounding (until it stops), no Zunda device under that id, or no answer.
    /// </summary>
    public void Alarm()
    {
        var targets = AlarmTargets();
        var db = Database;
        var lines = targets.Select(t => DeviceTexts.AlarmStarting(t.Name)).ToArray();
        ShowAlarmLines(lines);
        StartTask(async () =>
        {
            var sounding = new List<int>();
            using var limit = new CancellationTokenSource(Master.ReadLimit);
            for (var i = 0; i < targets.Count; i++)
            {
                var (name, path) = targets[i];
                try
                {
                    if (await db.SetChecked(path, Node.From(1), limit.Token))
                    {
                        sounding.Add(i);
                        lines[i] = DeviceTexts.AlarmSounding(name);
                    }
                    else lines[i] = DeviceTexts.NoDevice(name);
                }
                catch (Exception e) when (e is OperationCanceledException or TimeoutException or ObjectDisposedException)
                {
                    Log.Info("Alarm of " + name + " not confirmed: " + e.Message);
                    lines[i] = DeviceTexts.AlarmFailed(name);
                }
                ShowAlarmLines(lines);
            }
            await Wait(AlarmSeconds);
            // Only what sounded is switched off again: the others were never on, and the database refuses them.
            foreach (var i in sounding)
            {
                db.Set(targets[i].Path, 0);
                lines[i] = DeviceTexts.AlarmStopped(targets[i].Name);
            }
            ShowAlarmLines(lines);
        });
    }

    private void ShowAlarmLines(string[] lines)
    {
        if (zundaboxstatus == null) return;
        zundaboxstatus.Text = lines.Length == 0 ? DeviceTexts.NothingToSound : string.Join("\n", lines);
        zundaboxstatus.Object.Show();
    }

    /// <summary>
    /// "&lt;box&gt;/Status" for the alarm box and each stored contact id, each once; a name that is unset or is no valid
    /// key is skipped rather than written somewhere else in the tree.
    /// </summary>
    private List<(string Name, DbPath Path)> AlarmTargets()
    {
        var names = new List<string?> { Master.currentzundabox };
        for (var slot = 1; slot <= 4; slot++) names.Add(Prefs.GetString(PreferenceKeys.ContactId(slot)));
        var targets = new List<(string, DbPath)>();
        foreach (var name in names.Distinct())
        {
            if (string.IsNullOrEmpty(name)) continue;
            try { targets.Add((name, DeviceRootPaths.Field(name, DeviceRootPaths.Status))); }
            catch (InvalidKeyException e) { Log.Info("Alarm node skipped: " + e.Reason); }
        }
        return targets;
    }
}
