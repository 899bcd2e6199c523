using System.Numerics;
using Zunda.App.Map;
using Zunda.Toolkit;
using Zunda.Toolkit.Input;
using Zunda.Toolkit.Widgets;

namespace Zunda.App;

// The map viewport: the per-frame step, dragging and the pan grid, zooming, recentring and go-to-a-place.
public partial class Master
{
    public const string TileTag = "mapa";
    public const string AlertTag = "alert";
    /// <summary>The user's own position marker: drawn above the alert markers.</summary>
    public const string PositionTag = "posicion";
    /// <summary>Panel units an arrow key pans the map by.</summary>
    public const float KeyPanStep = 200f;
    private const float SlideSpeed = 40f;

    // The screen objects come from the screen layout (declared with the others); the step skips any that is missing.
    /// <summary>The map panel's view, fixed under the panel; presses on it drag the map.</summary>
    public ScreenObject? mapview;

    private float wheelTurn;

    /// <summary>The map panel: the object this controller sits on.</summary>
    public ScreenObject MapPanel => Object;

    /// <summary>The frame: the screen's steps and those its features added, in <see cref="FrameStep"/> order.</summary>
    protected override void Update() => Steps.Run();

    private void AddOwnSteps()
    {
        Steps.Add(FrameStep.ActiveAlertIndicator, () => alertaactiva?.Active = alertacativada);
        Steps.Add(FrameStep.ZoomFactor, () =>
        {
            // Only for whole zoom levels in range.
            if (zoom == MathF.Floor(zoom) && zoom >= Projection.MinZoom && zoom <= Projection.MaxZoom)
                factorzoom = Projection.FactorZoom((int)zoom);
        });
        Steps.Add(FrameStep.MarkerCount, () => totalert = Stage.FindAllWithTag(AlertTag).Count);
        Steps.Add(FrameStep.RadiusEdges, PlaceEdgeMarkers);
        Steps.Add(FrameStep.Slides, SlidePanels);
        Steps.Add(FrameStep.PositionMarker, PlacePositionMarker);
        Steps.Add(FrameStep.Keys, MapKeys);
        Steps.Add(FrameStep.Drag, Drag);
        Steps.Add(FrameStep.ShownTiles, CoverShownArea);
        Steps.Add(FrameStep.GridLabels, PlaceGridLabels);
    }

    /// <summary>The degrees along the map view's edges; null until the view is known.</summary>
    public GridLabels? Grid { get; private set; }

    private void PlaceGridLabels()
    {
        if (mapview == null) return;
        Grid ??= new GridLabels(mapview);
        Grid.Place(MapPanel, lonpos, latpos, factorzoom, offsetlon);
    }

    // The share button and the promotion panel slide toward their places.
    private void SlidePanels()
    {
        if (bshare != null) bshare.Position = MoveToward(bshare.Position, bsharestatus != 0 ? new Vector2(-248, 0) : new Vector2(123, 0));
        if (sliderpremium != null) sliderpremium.Position = MoveToward(sliderpremium.Position, sliderstatus ? new Vector2(-300, 0) : new Vector2(-567, 0));
    }

    private void PlacePositionMarker()
    {
        if (me == null) return;
        me.BringToFront();
        var (x, y) = Projection.Forward(longps, latgps, lonpos, latpos, factorzoom);
        me.Position = new Vector2(x, y);
    }

    private void Drag()
    {
        if (onclk != 1) return;
        var at = MapPanel.Position;
        StepGridCell(at.X, at.Y);
        var pointer = Stage.Pointer;
        mousex2 = (pointer.X - mousex1) * mapspeed;
        mousey2 = (pointer.Y - mousey1) * mapspeed;
        MapPanel.Position = new Vector2(posx1 + mousex2, posy1 + mousey2);
    }

    private void PlaceEdgeMarkers()
    {
        float dx = factorzoom * radius * Projection.ForwardLon;
        float dy = factorzoom * radius * Projection.ForwardLat;
        Place(limder, dx, 0);
        Place(limizq, -dx, 0);
        Place(limarriba, 0, dy);
        Place(limabajo, 0, -dy);

        static void Place(ScreenObject? marker, float x, float y)
        {
            if (marker == null) return;
            marker.Position = new Vector2(x, y);
            marker.BringToFront();
        }
    }

    private static Vector2 MoveToward(Vector2 from, Vector2 to)
    {
        var gap = to - from;
        float length = gap.Length();
        return length <= SlideSpeed ? to : from + gap / length * SlideSpeed;
    }

    /// <summary>
    /// Works out the grid cell of a panel position: any part of a tile width counts as a whole one, with the sign
    /// opposite to the move. Spawns tiles when the cell changed.
    /// </summary>
    private void StepGridCell(float x, float y)
    {
        if (x > 0) { ejex = -MathF.Ceiling(x / cuadrolim); sidex = -1; }
        else if (x < 0) { ejex = -MathF.Floor(x / cuadrolim); sidex = 1; }
        if (y > 0) { ejey = -MathF.Ceiling(y / cuadrolim); sidey = -1; }
        else if (y < 0) { ejey = -MathF.Floor(y / cuadrolim); sidey = 1; }
        if (ejexprev != ejex || ejeyprev != ejey)
        {
            SpwnMaps();
            ejexprev = ejex;
            ejeyprev = ejey;
        }
    }

    /// <summary>Pointer pressed on the map panel (or a tile): the drag begins.</summary>
    public void OnclkOn()
    {
        onclk = 1;
        mousex1 = Stage.Pointer.X;
        mousey1 = Stage.Pointer.Y;
        posx1 = MapPanel.Position.X;
        posy1 = MapPanel.Position.Y;
    }

    /// <summary>Pointer released: the panel stays where the drag left it.</summary>
    public void OnclkOff()
    {
        onclk = 0;
        mousex2 = 0;
        mousey2 = 0;
    }

    /// <summary>Zoom in one level, keeping the point at the view centre.</summary>
    public void ZoomMas()
    {
        if (zoom < Projection.MaxZoom) Rezoom(zoom + 1);
    }

    /// <summary>Zoom out one level, keeping the point at the view centre.</summary>
    public void ZoomMenos()
    {
        if (zoom > Projection.MinZoom) Rezoom(zoom - 1);
    }

    /// <summary>The map point at the view centre, by the inverse projection of the panel's position.</summary>
    public (float Lon, float Lat) ViewCentre() =>
        Projection.ViewCentre(MapPanel.Position.X, MapPanel.Position.Y, lonpos, latpos, factorzoom);

    /// <summary>Centres the map on a point at a zoom level; the reference position stays where it is.</summary>
    public void ZoomAt(float lon, float lat, float level)
    {
        zoom = Math.Clamp(level, Projection.MinZoom, Projection.MaxZoom);
        lonpos = lon;
        latpos = lat;
        ResetPan();
        RebuildTiles(lon, lat);
    }

    private void Rezoom(float level)
    {
        zoom = level;
        // factorzoom is still the old level's: the next frame's step brings it up to date.
        (lonpos, latpos) = ViewCentre();
        ResetPan();
        RebuildTiles(lonpos, latpos);
    }

    /// <summary>Recentres the map on the user's current position at zoom 18.</summary>
    public void Centrar()
    {
        ResetPan();
        var reading = App.Location.LastKnown;
        latgps = reading.Latitude;
        longps = reading.Longitude;
        lonpos = longps;
        latpos = latgps;
        ShowCoords();
        zoom = 18;
        RebuildTiles(longps, latgps);
        Array.Fill(cercanos, "");
        Moved?.Invoke();
    }

    /// <summary>Sends the map to the place the caller put into <see cref="longps"/>, <see cref="latgps"/>.</summary>
    public void IrAlerta()
    {
        ResetPan();
        lonpos = longps;
        latpos = latgps;
        ShowCoords();
        zoom = 18;
        RebuildTiles(longps, latgps);
        // The one alert listener's latest delivery, scanned again: the markers rebuild around the new place.
        RedeliverAlerts();
        locwindow?.Hide();
        Array.Fill(cercanos, "");
        Moved?.Invoke();
    }

    private void ResetPan()
    {
        MapPanel.Position = Vector2.Zero;
        ejex = 0;
        ejexprev = 0;
        ejey = 0;
        ejeyprev = 0;
        // A drag in progress goes on from the new origin rather than snapping back.
        posx1 = -mousex2;
        posy1 = -mousey2;
    }

    private void RebuildTiles(double lon, double lat)
    {
        foreach (var tile in Stage.FindAllWithTag(TileTag)) tile.Destroy();
        CreateTile("00", 0, 0, lon, lat);
        tilesStarted = true;
        shownKey = default;
    }

    /// <summary>
    /// Whether the map's keys are its own: no field takes them, no drop-down list is open and no window or dialog is
    /// open over the map (the tutorial's card, which leaves the map usable, aside).
    /// </summary>
    public bool KeysReachMap =>
        Stage.FocusedInput == null && Stage.OpenDropDown == null
        && (Stage.OpenWindow is not { } window || window.Get<Tutorial>() != null);

    /// <summary>Keyboard and wheel: arrows pan like a drag, +/− and the wheel zoom, while the keys reach the map.</summary>
    private void MapKeys()
    {
        if (!KeysReachMap) return;
        if (Stage.WasPressed(Key.Plus)) ZoomMas();
        if (Stage.WasPressed(Key.Minus)) ZoomMenos();

        // While the tutorial is up its slides take the arrows.
        var pan = Vector2.Zero;
        if (!Tutorial.IsOpen(Stage))
        {
            if (Stage.WasPressed(Key.Left)) pan.X += KeyPanStep;
            if (Stage.WasPressed(Key.Right)) pan.X -= KeyPanStep;
            if (Stage.WasPressed(Key.Up)) pan.Y -= KeyPanStep;
            if (Stage.WasPressed(Key.Down)) pan.Y += KeyPanStep;
        }
        if (pan != Vector2.Zero) PanBy(pan);
    }

    /// <summary>Moves the panel by <paramref name="delta"/> and runs the grid-cell steps of a drag.</summary>
    public void PanBy(Vector2 delta)
    {
        MapPanel.Position += delta;
        posx1 += delta.X;
        posy1 += delta.Y;
        StepGridCell(MapPanel.Position.X, MapPanel.Position.Y);
    }

    /// <summary>A wheel turn over the map, handed over by the stage.</summary>
    public void WheelZoom(float turn)
    {
        if (turn == 0) return;
        // Touchpads send fractions over many frames: one level per whole notch.
        wheelTurn += turn;
        if (wheelTurn >= 1) { wheelTurn = 0; ZoomMas(); }
        else if (wheelTurn <= -1) { wheelTurn = 0; ZoomMenos(); }
    }
}
