using System.Numerics;
using Zunda.Toolkit;

namespace Zunda.App.Alerts;

/// <summary>
/// A row of the alert list (or of the saved places): removes itself outside the radius square when tagged
/// "alertdisplay", and sends the map to its place when pressed.
/// </summary>
public sealed class AlertDisplay : AppComponent
{
    public const string RowTag = "alertdisplay";
    public const string WindowTag = "AlerDispWindow";
    public static readonly Vector2 OutOfView = new(1000, 0);

    public float lon;
    public float lat;

    protected override void Update() => LeaveIfOutside();

    /// <summary>A row tagged "alertdisplay" removes itself once its place is outside the radius square.</summary>
    public void LeaveIfOutside()
    {
        if (Object.Tag != RowTag) return;
        if (!AlertRecord.InRadius(lon, lat, Master.longps, Master.latgps, Master.radius)) Object.Destroy();
    }

    /// <summary>Makes this row's place the reference position and rebuilds the map around it.</summary>
    public void IrAlerta()
    {
        Master.latgps = lat;
        Master.longps = lon;
        FindWithTag(Master.MapTag)?.Get<Master>()?.IrAlerta();
        FindWithTag(WindowTag)?.Position = OutOfView;
    }
}
