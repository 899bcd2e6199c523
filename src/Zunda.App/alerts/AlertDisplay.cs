using System.Numerics;
using Zunda.App.Map;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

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
    /// <summary>When the alert was raised (local time), null when its time does not read as one.</summary>
    public DateTime? raised;
    /// <summary>The row's distance and age line (alert rows only).</summary>
    public TextLabel? facts;
    private double factsAt = double.NegativeInfinity;
    public const double FactsEverySeconds = 1;

    protected override void Update()
    {
        LeaveIfOutside();
        if (facts == null || Object.IsDestroyed || Stage.Time - factsAt < FactsEverySeconds) return;
        factsAt = Stage.Time;
        var text = Facts(TimeProvider.System.GetLocalNow().DateTime);
        if (facts.Text != text) facts.Text = text;
    }

    /// <summary>"1,2 km · hace 5 min": how far the place is from the reference position, and how old the alert is.</summary>
    public string Facts(DateTime now)
    {
        var distance = GroundDistance.Text(GroundDistance.Metres(Master.longps, Master.latgps, lon, lat));
        return raised is { } when ? distance + " · " + AlertAge.Text(when, now) : distance;
    }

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
