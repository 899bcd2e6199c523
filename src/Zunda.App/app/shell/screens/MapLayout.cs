using System.Numerics;
using Zunda.App.Map;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Screens;

/// <summary>
/// The map of the main screen inside its fixed view: the draggable map panel "MasterMap" (carrying
/// <see cref="Master"/>) anchored at the view's centre, the tile template, and the position marker with the
/// radius square.
/// </summary>
internal static class MapLayout
{
    public const float TileSide = 1600;
    private const float GridStep = 160;

    /// <summary>Fills the map view: presses on it drag the map; the panel's children are placed from its centre.</summary>
    public static Master Build(ScreenObject view, Vector2 size)
    {
        var press = view.Add<Button>();
        press.PressedShade = 1;
        var wheel = view.Add<WheelCatcher>();

        var panel = view.AddChild("MasterMap");
        panel.Size = size;
        panel.Tag = Master.MapTag;
        // Tiles and markers sit at map positions from the panel's centre: a resized window moves none of them.
        panel.FitsChildren = false;
        var master = panel.Add<Master>();
        master.mapview = view;
        wheel.OnWheel = master.WheelZoom;
        master.mapspeed = 1;
        press.OnPointerDown = master.OnclkOn;
        press.OnPointerUp = master.OnclkOff;

        master.minimapa = BuildTileTemplate(panel);
        BuildPositionMarker(panel, master);
        return master;
    }

    private static ScreenObject BuildTileTemplate(ScreenObject panel)
    {
        var tile = panel.AddChild("minimapa");
        tile.Tag = Master.TileTag;
        tile.Size = new Vector2(TileSide, TileSide);
        tile.Color = Palette.MapGround;
        var map = tile.Add<Map.Map>();
        map.mapSelected = mapType.roadmap;
        var press = tile.Add<Button>();
        press.PressedShade = 1;
        press.OnPointerDown = map.OnclkOn;
        press.OnPointerUp = map.OnclkOff;

        // A calm grid shows until the picture arrives, and stays if it never does.
        for (float at = -TileSide / 2 + GridStep / 2; at < TileSide / 2; at += GridStep)
        {
            Line(tile, "V", new Vector2(at, 0), new Vector2(3, TileSide));
            Line(tile, "H", new Vector2(0, at), new Vector2(TileSide, 3));
        }
        var picture = tile.AddChild("mapaim");
        picture.Size = tile.Size;
        picture.RaycastTarget = false;
        map.mapaim = picture.Add<PictureView>();
        tile.Hide();
        return tile;
    }

    private static void Line(ScreenObject parent, string name, Vector2 at, Vector2 size)
    {
        var line = parent.AddChild(name);
        line.Position = at;
        line.Size = size;
        line.Color = Palette.MapGrid;
        line.RaycastTarget = false;
    }

    private static void BuildPositionMarker(ScreenObject panel, Master master)
    {
        var me = panel.AddChild("me");
        me.Tag = Master.PositionTag;
        me.Size = new Vector2(80, 80);
        me.Color = Palette.Text;
        me.CornerRadius = 40;
        me.RaycastTarget = false;
        var dot = me.AddChild("Punto");
        dot.Size = new Vector2(56, 56);
        dot.Color = Palette.Accent;
        dot.CornerRadius = 28;
        dot.RaycastTarget = false;
        // "Tú" over the dot tells the user's own place apart from the alerts' discs.
        var tag = me.AddChild("Tu");
        tag.Position = new Vector2(0, 78);
        tag.Size = new Vector2(92, 52);
        tag.Color = Palette.Surface;
        tag.CornerRadius = 26;
        tag.RaycastTarget = false;
        var you = tag.AddChild("Texto").Add<TextLabel>();
        you.Object.Size = tag.Size;
        you.Object.RaycastTarget = false;
        you.Text = "Tú";
        you.FontSize = 34;
        you.TextColor = Palette.Text;
        you.Align = TextAlign.Center;
        master.me = me;

        // The sides of the radius square around the reference position; far outside the view unless zoomed out.
        master.limder = Edge(me, "limder");
        master.limizq = Edge(me, "limizq");
        master.limarriba = Edge(me, "limarriba");
        master.limabajo = Edge(me, "limabajo");
        var square = me.Add<RadiusSquare>();
        square.master = master;
        square.caption = SquareCaption(me);
    }

    /// <summary>The radius square's size, over its top side; the square shows it while it fits the view.</summary>
    private static TextLabel SquareCaption(ScreenObject me)
    {
        var band = me.AddChild("RadioTamano");
        band.Size = new Vector2(300, 56);
        band.Color = Palette.Surface.WithAlpha(0.85f);
        band.CornerRadius = 28;
        band.RaycastTarget = false;
        var label = band.AddChild("Texto").Add<TextLabel>();
        label.Object.Size = band.Size;
        label.Object.RaycastTarget = false;
        label.FontSize = 32;
        label.TextColor = Palette.Text;
        label.Align = TextAlign.Center;
        label.Wrap = false;
        band.Hide();
        return label;
    }

    private static ScreenObject Edge(ScreenObject parent, string name)
    {
        var edge = parent.AddChild(name);
        edge.Color = Palette.Accent.WithAlpha(0.7f);
        edge.RaycastTarget = false;
        return edge;
    }
}
