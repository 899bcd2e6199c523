using Zunda.App.Map;

namespace Zunda.App.Routes;

/// <summary>
/// The layer holding a shown route's point markers: places them all again when the map view moves, so that a
/// still map costs no step per marker (each places itself when it comes).
/// </summary>
public sealed class RouteLayer : AppComponent
{
    private (float Lon, float Lat, float Zoom) placedFor = (float.NaN, float.NaN, float.NaN);

    /// <summary>The map view markers are placed for.</summary>
    internal static (float Lon, float Lat, float Zoom) View => (Master.lonpos, Master.latpos, Master.factorzoom);

    protected override void Update()
    {
        var view = View;
        if (view == placedFor) return;
        placedFor = view;
        foreach (var marker in Object.Children)
            if (marker.Get<Ruta>() is { } ruta) ruta.Place(view);
    }
}
