using System.Globalization;
using System.Numerics;
using Zunda.App.Cloud;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Devices;

/// <summary>
/// Camera panel: the camera's latest picture (small, or enlarged over the screen), its angle in steps of 45
/// degrees, the time of its last note, and the restart of the camera's power relay.
/// </summary>
public sealed class ImObject : DeviceRow
{
    public const int AngleStep = 45;
    public const int MaxAngle = 180;

    public IRealtimeDatabase? reference;
    public PictureView? currentim;
    public TextLabel? statusT;
    public TextLabel? displayT;
    public TextLabel? angleT;
    public ScreenObject? disp;
    public ScreenObject? dispblck;
    public ScreenObject? canv;
    /// <summary>The loading mark over the picture while one decodes.</summary>
    public ScreenObject? loading;
    public string mirele = "";
    public int angle;

    private LatestPicture latest = new();
    private Vector2 smallPosition, smallAnchor, smallPivot;

    protected override void Start()
    {
        reference = App.Database;
        ListenAdded(reference, DevicePaths.PictureList(DeviceName), GetCurrentIm);
        Listen(reference, DevicePaths.Field(DeviceName, DevicePaths.Angle), GetAngle);
        Listen(reference, DevicePaths.Field(DeviceName, DevicePaths.Text), GetText);
        Listen(reference, DevicePaths.Field(DeviceName, DevicePaths.Relay), GetRele);
        canv = Stage.FindWithTag(DeviceTexts.PanelHolderTag);
        reference.Remove(DevicePaths.PictureList(DeviceName));
        reference.Set(DevicePaths.Field(DeviceName, DevicePaths.Status), "...");
    }

    protected override void OnCopied(CopyMap map)
    {
        latest = new();
        base.OnCopied(map);
    }

    public void GetCurrentIm(Snapshot picture)
    {
        var text = picture.Child(DevicePaths.Photo).Text;
        if (string.IsNullOrEmpty(text)) return;
        // The mark shows only until the first picture: later ones replace it without a flicker.
        if (currentim is not { HasPicture: true }) loading?.Show();
        latest.Show(Stage, Object, text, result =>
        {
            loading?.Hide();
            if (!result.Ok)
            {
                Log.Info($"Imagen de la cámara {DeviceName} no mostrada: {result.Problem}");
                return;
            }
            if (currentim != null) currentim.Picture = new Zunda.Toolkit.Drawing.PictureData(result.Bytes!);
            if (statusT != null) { statusT.Text = DeviceTexts.Online; statusT.TextColor = DeviceTexts.Green; }
        });
    }

    /// <summary>Pictures handed to the decoder so far (tests wait on it).</summary>
    public long PicturesReceived => latest.Issued;

    public void GetAngle(Snapshot value)
    {
        if (!int.TryParse(value.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed)) return;
        angle = parsed;
        if (angleT != null) angleT.Text = angle.ToString(CultureInfo.InvariantCulture) + "°";
    }

    public void GetText(Snapshot value)
    {
        // The installation's one date-time encoding, whatever the machine's locale.
        if (displayT != null) displayT.Text = ValueText.Now();
    }

    public void GetRele(Snapshot value) => mirele = value.Text ?? "";

    public void Mas()
    {
        if (angle >= MaxAngle || DeviceName.Length == 0) return;
        reference?.Set(DevicePaths.Field(DeviceName, DevicePaths.Angle), angle + AngleStep);
    }

    public void Menos()
    {
        if (angle <= 0 || DeviceName.Length == 0) return;
        reference?.Set(DevicePaths.Field(DeviceName, DevicePaths.Angle), angle - AngleStep);
    }

    /// <summary>Asks the camera's power relay for a restart; nothing without a valid relay name.</summary>
    public void Reiniciar()
    {
        if (mirele.Length == 0) return;
        if (KeyRules.Problem(mirele) is { } problem)
        {
            Log.Info("Relay name refused: " + problem);
            return;
        }
        reference?.Set(DevicePaths.Field(mirele, DevicePaths.Status), 0);
    }

    public void Open()
    {
        if (disp == null || canv == null || disp.Parent == canv) return;
        dispblck?.Show();
        smallPosition = disp.Position;
        (smallAnchor, smallPivot) = (disp.Anchor, disp.Pivot);
        disp.SetParent(canv);
        disp.Anchor = disp.Pivot = new Vector2(0.5f, 0.5f);
        disp.Position = Vector2.Zero;
        float k = 0.96f * Math.Min(canv.Size.X / Math.Max(1, disp.Size.X), canv.Size.Y / Math.Max(1, disp.Size.Y));
        disp.Scale = new Vector2(k, k);
        canv.BringToFront();
    }

    public void Close()
    {
        if (disp == null || disp.Parent == Object) return;
        dispblck?.Hide();
        disp.SetParent(Object);
        (disp.Anchor, disp.Pivot) = (smallAnchor, smallPivot);
        disp.Position = smallPosition;
        disp.Scale = Vector2.One;
    }

    protected override void OnDestroy()
    {
        // An enlarged panel lives outside the row: it goes with it.
        if (disp != null && disp.Parent != Object && !disp.IsDestroyed) { disp.Destroy(); dispblck?.Hide(); }
        base.OnDestroy();
    }
}
