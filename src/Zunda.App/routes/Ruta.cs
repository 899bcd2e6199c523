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
    }

    protected override void Update()
    {
        // Above the map tiles.
        Object.BringToFront();
        var (x, y) = Projection.Forward(lon, lat, Master.lonpos, Master.latpos, Master.factorzoom);
        Object.Position = new Vector2(x, y);
    }
}
