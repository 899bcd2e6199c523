using Zunda.Protocol;
using System.Globalization;
using Zunda.Realtime;

namespace Zunda.Devices;

/// <summary>
/// Camera: answers "Status" (0 from its row, "..." from its panel) with 1, follows "Angulo", and posts a picture
/// under "Im/&lt;key&gt;/photo" at its rate, as a data URL with "+" written "%2B" like the real cameras do.
/// While its relay restarts it posts nothing.
/// </summary>
public sealed class CameraDevice(DeviceSession session, double picturesPerSecond = 1, int width = 640, int height = 480)
    : SimulatedDevice(session)
{
    public const string DataPrefix = "data:image/jpeg;base64,";
    public const int KeptPictures = 20;
    private int angle = 90;
    private long frame;
    private volatile bool powered = true;
    private Timer? timer;
    private int posting;

    public int Angle => angle;
    public long Posted => Interlocked.Read(ref frame);

    public override async Task StartAsync(CancellationToken cancel = default)
    {
        if (!(await Db.ReadOnce(DeviceTree.Angle(Name), cancel)).Exists) Db.Set(DeviceTree.Angle(Name), angle);
        Listen(DeviceTree.Status(Name), AnswerStatus);
        Listen(DeviceTree.Angle(Name), s =>
        {
            if (!int.TryParse(s.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var a)) return;
            a = Math.Clamp(a, 0, 180);
            if (a == angle) return;
            angle = a;
            Emit("turned", $"{a}°");
        });
        if (picturesPerSecond > 0)
        {
            var period = TimeSpan.FromSeconds(1 / picturesPerSecond);
            timer = new Timer(_ => PostTick(), null, TimeSpan.Zero, period);
        }
        Emit("started", $"{picturesPerSecond.ToString("0.##", CultureInfo.InvariantCulture)} pictures per second, {width}×{height}");
    }

    /// <summary>Called by its relay: without power the camera posts nothing.</summary>
    public void Power(bool on)
    {
        if (on == powered) return;
        powered = on;
        Emit(on ? "power back" : "power off");
    }

    private void PostTick()
    {
        if (!powered || Interlocked.Exchange(ref posting, 1) == 1) return;
        try { PostPicture(); }
        finally { Interlocked.Exchange(ref posting, 0); }
    }

    /// <summary>Paints and posts one picture now; returns its text.</summary>
    public string PostPicture()
    {
        var n = Interlocked.Increment(ref frame);
        var text = Encode(PicturePainter.Camera(Name, angle, n, width, height));
        Db.Set(DeviceTree.Pictures(Name).Child(PictureKey(n)).Child(DeviceNodes.Photo), text);
        // Only the latest pictures are kept, so the node does not grow without end.
        if (n > KeptPictures) Db.Remove(DeviceTree.Pictures(Name).Child(PictureKey(n - KeptPictures)));
        return text;
    }

    public static string Encode(byte[] jpeg) => DataPrefix + Convert.ToBase64String(jpeg).Replace("+", "%2B", StringComparison.Ordinal);

    // Keys that sort in posting order, and differ between runs.
    private static readonly string Run = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
    private static string PictureKey(long n) => "f" + Run + n.ToString("D8", CultureInfo.InvariantCulture);

    public override async ValueTask DisposeAsync()
    {
        if (timer != null) await timer.DisposeAsync();
        await base.DisposeAsync();
    }
}
