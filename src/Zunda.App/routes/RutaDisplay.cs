using System.Numerics;
using Zunda.App.Cloud;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Routes;

/// <summary>
/// One row of the my-routes window, named by its route number: follows its route, shows it on the map as one
/// marker per point, and sends a whole copy to another user (in <c>RutaDisplay.Share.cs</c>).
/// </summary>
public sealed partial class RutaDisplay : AppComponent
{
    public IRealtimeDatabase? reference;
    public string usuario = "";
    public ScreenObject? master;
    /// <summary>The route point marker template (on the map panel), set by the screen layout.</summary>
    public ScreenObject? rutaT;
    public string empezo = "";
    public string termino = "";
    // Point i at index i; index 0 is not used.
    public float[] lonmatrix = new float[RouteRecords.MaxPoints + 1];
    public float[] latmatrix = new float[RouteRecords.MaxPoints + 1];
    public string[] fechamatrix = Enumerable.Repeat("", RouteRecords.MaxPoints + 1).ToArray();
    /// <summary>How many points the row holds (1 to <see cref="puntos"/>).</summary>
    public int puntos;
    public bool justonematrix = true;
    public bool justone;

    private IDisposable? routeListener;
    private Snapshot? latest;

    /// <summary>The route number: the row's name.</summary>
    public int Number => ValueText.TryParseInt(Object.Name, out var r) ? r : 0;

    protected override void Create()
    {
        usuario = Prefs.GetString(PreferenceKeys.Username);
        master = FindWithTag(Master.MapTag);
        reference = App.Database;
        if (!KeyRules.IsValid(usuario) || Number < 1) return;
        routeListener = reference.ListenValue(RoutePaths.Route(usuario, Number), GetDataRuta);
    }

    protected override void OnDestroy()
    {
        routeListener?.Dispose();
        routeListener = null;
    }

    /// <summary>
    /// Loads the route's points. The row follows its route, so a route still being recorded is shown and sent as it
    /// stands at that moment.
    /// </summary>
    public void GetDataRuta(Snapshot route)
    {
        if (!Object.IsAlive) return;
        latest = route;
        var points = RouteRecords.Points(route);
        Array.Fill(fechamatrix, "");
        foreach (var i in points)
        {
            var p = route.Child(NumberedLists.Key(i));
            lonmatrix[i] = ValueText.FloatOrZero(p.Child(RoutePaths.Lon).Text);
            latmatrix[i] = ValueText.FloatOrZero(p.Child(RoutePaths.Lat).Text);
            fechamatrix[i] = p.Child(RoutePaths.Time).Text ?? "";
        }
        puntos = points.Count;
        if (route.Exists)
        {
            empezo = route.Child(RoutePaths.Started).Text ?? empezo;
            var end = route.Child(RoutePaths.Ended);
            termino = end.Exists ? end.Text ?? "" : RouteTexts.StillActive;
            if (Object.FindDeep("Termino")?.Get<TextLabel>() is { } label) label.Text = termino;
        }
        justonematrix = false;
        if (justone) SpawnRuta(route);
    }

    /// <summary>The show-on-map button: the window hides and the route is drawn from its latest delivery.</summary>
    public void Ir()
    {
        justone = true;
        FindWithTag(Tracking.WindowTag)?.Hide();
        if (latest != null) SpawnRuta(latest);
    }

    /// <summary>Draws one marker per point (up to 500) in place of any route shown before, and goes to point 1.</summary>
    public void SpawnRuta(Snapshot route)
    {
        if (!justone) return;
        justone = false;
        foreach (var old in Stage.FindAllWithTag(Tracking.MarkerTag, includeInactive: true)) old.Destroy();
        if (rutaT == null || master == null) return;
        // Above whatever the map holds now, as the route's own markers would be.
        rutaT.Parent?.BringToFront();
        foreach (var p in RouteRecords.Points(route))
        {
            var point = route.Child(NumberedLists.Key(p));
            var marker = rutaT.Copy();
            marker.Name = "R" + NumberedLists.Key(p);
            marker.Tag = Tracking.MarkerTag;
            marker.Position = Vector2.Zero;
            var ruta = marker.Require<Ruta>();
            ruta.lon = ValueText.FloatOrZero(point.Child(RoutePaths.Lon).Text);
            ruta.lat = ValueText.FloatOrZero(point.Child(RoutePaths.Lat).Text);
            if (p == 1)
            {
                Master.latgps = ruta.lat;
                Master.longps = ruta.lon;
                master.Get<Master>()?.IrAlerta();
            }
            ruta.fecha = point.Child(RoutePaths.Time).Text ?? "";
            marker.Show();
        }
    }
}
