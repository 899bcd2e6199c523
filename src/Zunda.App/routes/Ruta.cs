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

    protected override void Create()
    {
        if (fechaT != null) fechaT.Text = fecha;
        Place(RouteLayer.View);
    }

    /// <summary>Puts the marker where its point lies in the given map view.</summary>
    internal void Place((float Lon, float Lat, float Zoom) view)
    {
        var (x, y) = Projection.Forward(lon, lat, view.Lon, view.Lat, view.Zoom);
        Object.Position = new Vector2(x, y);
    }
}
