using Zunda.Realtime;
using Zunda.App.Cloud;

namespace Zunda.App.Devices;

/// <summary>
/// Sentinel unit row, on the device network database. Pressing it opens the sentinel window for this unit; its
/// handlers only drive the window while this unit is the one opened last, so another unit cannot take it over.
/// </summary>
public sealed class Centinela : DeviceRow
{
    public static string alarmstatus = "";
    public static string cerradurastatus = "";
    public static string token = "";
    public static string camurl = "";

    public IRealtimeDatabase? reference;

    protected override void Start() => reference = App.DeviceDatabase;

    public void Bt()
    {
        if (DeviceName.Length == 0 || reference == null) return;
        Master.currentcentinela = DeviceName;
        // A fresh start for the window: nothing of the unit shown before may linger.
        alarmstatus = cerradurastatus = token = camurl = "";
        Window<SentinelWindow>()?.OpenCentinela();
        // Pressing again replaces this row's listeners instead of adding four more.
        DropListeners();
        Listen(reference, TarvoPaths.AlarmStatus(DeviceName), GetAlarm);
        Listen(reference, TarvoPaths.LockStatus(DeviceName), GetCerradura);
        Listen(reference, TarvoPaths.Field(DeviceName, TarvoPaths.Token), GetToken);
        Listen(reference, TarvoPaths.Field(DeviceName, TarvoPaths.Address), GetCam);
    }

    private bool Current => Master.currentcentinela == DeviceName;

    public void GetAlarm(Snapshot value)
    {
        if (!Current) return;
        alarmstatus = value.Text ?? "";
        Window<SentinelWindow>()?.updatetext();
    }

    public void GetCerradura(Snapshot value)
    {
        if (!Current) return;
        cerradurastatus = value.Text ?? "";
        Window<SentinelWindow>()?.updatetext();
    }

    public void GetToken(Snapshot value)
    {
        if (!Current) return;
        token = value.Text ?? "";
        Window<SentinelWindow>()?.ShowCentinelaToken();
    }

    public void GetCam(Snapshot value)
    {
        if (!Current) return;
        camurl = value.Text ?? "";
        Window<SentinelWindow>()?.StartGetTextura();
    }

    public void CentinelaAlarmaOn() => Switch(TarvoPaths.AlarmStatus, 1);
    public void CentinelaAlarmaOff() => Switch(TarvoPaths.AlarmStatus, 0);
    public void CentinelaAbrirCerradura() => Switch(TarvoPaths.LockStatus, 0);
    public void CentinelaCerrarCerradura() => Switch(TarvoPaths.LockStatus, 1);

    private void Switch(Func<string, DbPath> path, int value)
    {
        if (Master.currentcentinela is not { Length: > 0 } unit || KeyRules.Problem(unit) is not null) return;
        reference?.Set(path(unit), value);
    }
}
