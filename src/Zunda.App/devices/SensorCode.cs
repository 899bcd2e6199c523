/*
 * Shows a sensor row from two database nodes, its status and its silenced flag, each with a
 * listener attached at start. The buttons only write 1 or 0 to the silenced node; the row changes
 * when CheckSilencio receives the value.
 */
using Zunda.App.Cloud;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Devices;

/// <summary>Motion sensor row: asks the sensor to answer, shows its connection, silences and re-activates it.</summary>
public sealed class SensorCode : DeviceRow
{
    public TextLabel? statusT;
    public ScreenObject? off;
    public ScreenObject? activo;
    public ScreenObject? silencio;
    public IRealtimeDatabase? reference;

    protected override void Start()
    {
        reference = App.Database;
        // Reset before listening, so that a status left from earlier does not pass for a new
        // answer.
        reference.Set(DevicePaths.Field(DeviceName, DevicePaths.Status), 0);
        Listen(reference, DevicePaths.Field(DeviceName, DevicePaths.Status), CheckStatus);
        Listen(reference, DevicePaths.Field(DeviceName, DevicePaths.Silenced), CheckSilencio);
    }

    public void CheckStatus(Snapshot status) => ShowStatus(status, statusT, off);

    public void CheckSilencio(Snapshot value) => ShowSwitch(value, activo, silencio);

    public void SetSilencio() => Write(1);
    public void SetActivo() => Write(0);

    private void Write(int value)
    {
        if (DeviceName.Length > 0) reference?.Set(DevicePaths.Field(DeviceName, DevicePaths.Silenced), value);
    }
}
