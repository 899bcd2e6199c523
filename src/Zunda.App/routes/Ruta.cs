using System.Numerics;
using Zunda.App.Map;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Routes;

/// <summary>A route point marker on the map panel: keeps its geographic place as the map moves and zooms.</summary>
public sealed class Ruta : AppComponent
{
    public float lon;
    public float lat;
    public string fecha = "";
    public TextLabel? fechaT;
    // The map view this marker was last placed for: a route has up to 500 markers, placed again only when it moves.
    private (float Lon, float Lat, float Zoom) placedFor = (float.NaN, float.NaN, float.NaN);

    protected override void Create()
    {
        if (fechaT != null) fechaT.Text = fecha;
    }

    protected override void Update()
    {
        // Tiles go behind everything when they are made, so the markers stay above them without reordering.
        var view = (Master.lonpos, Master.latpos, Master.factorzoom);
        if (view == placedFor) return;
        placedFor = view;
        var (x, y) = Projection.Forward(lon, lat, Master.lonpos, Master.latpos, Master.factorzoom);
        Object.Position = new Vector2(x, y);
    }
}
