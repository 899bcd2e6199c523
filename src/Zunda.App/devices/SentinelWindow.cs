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

    /// <summary>Switches the alarm box on show and the contacts' nodes on, and off again 3 s later.</summary>
    public void Alarm()
    {
        foreach (var path in AlarmPaths()) Database.Set(path, 1);
        StartTask(CoolAlarma);
    }

    public async Task CoolAlarma()
    {
        await Wait(AlarmSeconds);
        foreach (var path in AlarmPaths()) Database.Set(path, 0);
    }

    /// <summary>
    /// "&lt;box&gt;/Status" for the alarm box and each stored contact id; a name that is unset or is no valid key is
    /// skipped rather than written somewhere else in the tree.
    /// </summary>
    private List<DbPath> AlarmPaths()
    {
        var names = new List<string?> { Master.currentzundabox };
        for (var slot = 1; slot <= 4; slot++) names.Add(Prefs.GetString(PreferenceKeys.ContactId(slot)));
        var paths = new List<DbPath>();
        foreach (var name in names)
        {
            if (string.IsNullOrEmpty(name)) continue;
            try { paths.Add(DeviceRootPaths.Field(name, DeviceRootPaths.Status)); }
            catch (InvalidKeyException e) { Log.Info("Alarm node skipped: " + e.Reason); }
        }
        return paths;
    }
}
