using System.Globalization;
using System.Security.Cryptography;
using Zunda.Realtime;

namespace Zunda.Devices;

/// <summary>
/// Sentinel unit, in the device network database: keeps its alarm and lock as the phones switch them (and prints
/// each change), shows a token, and serves its camera picture at the address it writes to "IP". Each change of
/// state gives the picture a new address, so phones fetch the picture that shows it.
/// </summary>
public sealed class SentinelDevice(DeviceSession session) : SimulatedDevice(session)
{
    private string alarm = "", locked = "";
    private long version;
    private PictureServer? pictures;

    public bool AlarmOn => alarm == "1";
    public bool LockedNow => locked == "1";
    public PictureServer? Pictures => pictures;

    public override async Task StartAsync(CancellationToken cancel = default)
    {
        pictures = new PictureServer(() => PicturePainter.Sentinel(Name, AlarmOn, LockedNow, Interlocked.Read(ref version)));
        var alarmNow = await Db.ReadOnce(DeviceTree.Alarm(Name), cancel);
        var lockNow = await Db.ReadOnce(DeviceTree.Lock(Name), cancel);
        if (!alarmNow.Exists) Db.Set(DeviceTree.Alarm(Name), 0);
        if (!lockNow.Exists) Db.Set(DeviceTree.Lock(Name), 0);
        Db.Set(DeviceTree.UnitToken(Name), "CT-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4)));
        Listen(DeviceTree.Alarm(Name), s => Changed(ref alarm, s, "alarm on", "alarm off"));
        Listen(DeviceTree.Lock(Name), s => Changed(ref locked, s, "locked", "unlocked"));
        Emit("started", "picture at " + pictures.Address(""));
    }

    private void Changed(ref string field, Snapshot value, string on, string off)
    {
        var text = value.Text ?? "0";
        if (text == field) return;
        field = text;
        Emit(text == "1" ? on : off);
        PublishPicture();
    }

    private void PublishPicture()
    {
        if (pictures == null) return;
        var n = Interlocked.Increment(ref version);
        Db.Set(DeviceTree.UnitAddress(Name), pictures.Address($"{Name}.jpg?v={n.ToString(CultureInfo.InvariantCulture)}").ToString());
    }

    public override async ValueTask DisposeAsync()
    {
        if (pictures != null) await pictures.DisposeAsync();
        await base.DisposeAsync();
    }
}
