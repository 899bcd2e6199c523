using Zunda.Toolkit;
using Zunda.Toolkit.Input;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Map;

/// <summary>
/// One map tile: fetches its static map picture at creation, again when the zoom changes or on the space key,
/// and removes itself once the pan has left it two cells behind. Pressing it drags the map.
/// </summary>
public sealed class Map : AppComponent
{
    /// <summary>Shows the tile's picture; the tile's own grid shows through until one arrives.</summary>
    public PictureView? mapaim;
    public mapType mapSelected = mapType.roadmap;
    public double lat;
    public double lon;
    public float myx;
    public float myy;
    /// <summary>Zoom level of the last refetch the per-frame step started.</summary>
    public float prezoom;

    protected override void Create() => Mapa();

    protected override void Update()
    {
        if ((MathF.Abs(Master.ejex - myx) >= 2 || MathF.Abs(Master.ejey - myy) >= 2)
            && Object.Parent?.Get<Master>()?.Shows((int)myx, (int)myy) != true)
        {
            Object.Destroy();
            return;
        }
        if (Stage.WasPressed(Key.Space) && Object.Parent?.Get<Master>()?.KeysReachMap != false) Mapa(reload: true);
        if (Master.zoom != prezoom)
        {
            Mapa();
            prezoom = Master.zoom;
        }
    }

    /// <summary>The address of this tile's picture at the current zoom.</summary>
    public string RequestAddress() =>
        StaticMapRequest.Address(StaticMapRequest.Endpoint(App.Settings), lat, lon, Master.zoom, Master.mapWidth,
            Master.mapHeight, Master.scale, mapSelected, App.Settings.StaticMapKey, credit: !StaticMapRequest.CreditedByWindow(App.Settings));

    /// <summary>
    /// Fetches the picture off the main loop and shows it when it arrives, if the tile still exists. A failed
    /// fetch keeps whatever the tile showed; a later one may still succeed.
    /// </summary>
    public void Mapa(bool reload = false)
    {
        if (StaticMapRequest.Endpoint(App.Settings).Length == 0)
        {
            Log.InfoOnce("Mapa: no static map service is configured");
            return;
        }
        var fetch = App.Pictures.Fetch(RequestAddress(), bypassCache: reload);
        StartTask(async () =>
        {
            var bytes = await fetch;
            if (bytes == null || mapaim == null) return;
            // The same picture again (joined or cached fetches) keeps its texture: no flash while it decodes anew.
            if (mapaim.Picture is { } shown && (ReferenceEquals(shown.Bytes, bytes) || shown.Bytes.AsSpan().SequenceEqual(bytes))) return;
            mapaim.SetBytes(bytes);
        });
    }

    /// <summary>Pointer pressed on the tile: drags the map like a press on the map panel.</summary>
    public void OnclkOn() => FindWithTag(Master.MapTag)?.Get<Master>()?.OnclkOn();

    public void OnclkOff()
    {
        if (FindWithTag(Master.MapTag)?.Get<Master>() is not { } master) return;
        master.onclk = 0;
        master.mousex2 = 0;
        master.mousey2 = 0;
    }
}
