using System.Numerics;
using Zunda.App.Alerts;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Routes;

/// <summary>
/// The routes' part of the main screen: the recording controller, the "recording" badge in the header, the my-routes
/// window (the main layout's "rutaswindow") with the switch, its rows and their template, and the point marker
/// template on the map panel.
/// </summary>
internal static class RoutesLayout
{
    /// <summary>Width of a row in its own units; the rows' panel is scaled to the window.</summary>
    public const float RowWidth = 430, RowHeight = 98;
    public static readonly Rgba Marker = new(64, 196, 255);
    public static readonly Rgba Recording = new(222, 52, 64);

    public static Tracking Build(ScreenObject root, Vector2 canvas, Master master)
    {
        var holder = root.AddChild("Rastreo");
        holder.RaycastTarget = false;
        holder.Tag = Tracking.Tag;
        var tracking = holder.Add<Tracking>();

        tracking.marco = Badge(root, canvas);
        var marker = MarkerTemplate(master.Object);
        if (root.FindChild("rutaswindow") is { } window) BuildWindow(window, tracking, marker);
        if (root.FindDeep("BotonRutas")?.Get<Button>() is { } open) open.OnClick = tracking.AbrirRutas;
        return tracking;
    }

    /// <summary>A red badge under the log-out button while a route is being recorded.</summary>
    private static ScreenObject Badge(ScreenObject root, Vector2 canvas)
    {
        var header = root.FindChild("Cabecera") ?? root;
        const float width = 270, margin = 40;
        var badge = Ui.Box(header, "marco", canvas.X / 2 - margin - width / 2, 146, width, 48, Recording, 24);
        var dot = Ui.Box(badge, "Punto", -width / 2 + 26, 14, 20, 20, Palette.Text, 10);
        dot.RaycastTarget = false;
        var text = Ui.Label(badge, "Texto", RouteTexts.Recording, 16, 0, width - 56, 48, 26, Palette.Text);
        text.Wrap = false;
        text.VerticalAlign = VerticalAlign.Middle;
        badge.RaycastTarget = false;
        badge.Hide();
        return badge;
    }

    /// <summary>
    /// The marker template, in a layer of its own at the map's centre where the copies go: a still route of 500
    /// points is then drawn from one kept list, and placed again only when the map view moves.
    /// </summary>
    private static ScreenObject MarkerTemplate(ScreenObject map)
    {
        var layer = map.AddChild("rutas");
        layer.Anchor = layer.Pivot = new Vector2(0.5f, 0.5f);
        layer.RaycastTarget = false;
        layer.Retained = true;
        layer.Add<RouteLayer>();
        var marker = layer.AddChild("rutaT");
        marker.Anchor = marker.Pivot = new Vector2(0.5f, 0.5f);
        marker.Size = new Vector2(32, 32);
        marker.Color = Marker;
        marker.CornerRadius = 16;
        marker.RaycastTarget = false;
        var caption = marker.AddChild("fechaT");
        caption.Anchor = caption.Pivot = new Vector2(0.5f, 0.5f);
        caption.Position = new Vector2(0, -40);
        caption.Size = new Vector2(300, 36);
        caption.Color = new Rgba(10, 25, 41, 200);
        caption.CornerRadius = 12;
        caption.RaycastTarget = false;
        var label = caption.Add<TextLabel>();
        label.FontSize = 24;
        label.TextColor = Palette.Text;
        label.Align = TextAlign.Center;
        label.Wrap = false;
        marker.Add<Ruta>().fechaT = label;
        marker.Hide();
        return marker;
    }

    private static void BuildWindow(ScreenObject window, Tracking tracking, ScreenObject marker)
    {
        window.Tag = Tracking.WindowTag;
        tracking.misrutaswindow = window;
        if (window.FindChild("Titulo")?.Get<TextLabel>() is { } title) title.Text = RouteTexts.Title;
        if (window.FindChild("Cerrar")?.Get<Button>() is { } close) close.OnClick = tracking.Ocultar;
        var body = window.FindChild("Contenido") ?? window;
        float width = body.Size.X, height = body.Size.Y;

        var toggle = Ui.Button(body, "BotonRastreo", RouteTexts.Start, 0, 0, width, 110, Palette.Accent, Palette.Text, 40, tracking.GetTracking);
        tracking.bttext = toggle.Object.FindChild("Text")?.Get<TextLabel>();

        var none = Ui.Label(body, "nohayrutas", RouteTexts.NoRoutes, 0, 160, width - 40, 120, 34, Palette.Muted);
        none.Object.Hide();
        tracking.nohayrutas = none.Object;

        float scale = MathF.Min(2.3f, width / RowWidth);
        var viewport = Ui.Box(body, "ListaRutas", 0, 140, width, height - 140);
        var list = viewport.Add<ScrollList>();
        list.AutoHeight = false;
        var content = Ui.Box(viewport, "Content", 0, 0, width, 10);
        content.RaycastTarget = false;
        list.Content = content;
        tracking.misrutascontent = content;

        var panel = content.AddChild("misrutaspanel");
        panel.Anchor = new Vector2(0.5f, 1);
        panel.Pivot = new Vector2(0.5f, 0.5f);
        panel.Scale = new Vector2(scale, scale);
        panel.Size = new Vector2(width / scale, 0);
        panel.Position = new Vector2(0, -(Tracking.FirstRowY + RowHeight / 2 + 8) * scale);
        panel.RaycastTarget = false;
        tracking.misrutaspanel = panel;

        tracking.rutaTemplate = RowTemplate(window, width / scale - 8, scale, marker);
        tracking.notice = Community.CommunityLayout.Notice(body, width - 40, height - 140);
    }

    /// <summary>The route row: start, sender and end, the show-on-map button, and the send field with its notices.</summary>
    private static ScreenObject RowTemplate(ScreenObject window, float width, float scale, ScreenObject marker)
    {
        var row = window.AddChild("rutaRow");
        row.Anchor = row.Pivot = new Vector2(0.5f, 0.5f);
        row.Size = new Vector2(width, RowHeight);
        row.Color = Palette.SurfaceRaised;
        row.CornerRadius = 10;
        var display = row.Add<RutaDisplay>();
        display.rutaT = marker;

        float left = -width / 2, column = width - 112;
        Quiet(Ui.Label(row, "Nombre", "", left + 8 + column / 2, 6, column, 26, 18, Palette.Text, TextAlign.Left));
        Quiet(Ui.Label(row, "User", "", left + 8 + column * 0.25f, 34, column / 2, 20, 13, Palette.AccentSoft, TextAlign.Left));
        Quiet(Ui.Label(row, "Termino", "", left + 8 + column * 0.75f, 34, column / 2, 20, 13, Palette.Muted, TextAlign.Left));
        Ui.Button(row, "Ver", RouteTexts.Show, width / 2 - 54, 6, 96, 46, Palette.Accent, Palette.Text, 17, display.Ir, 8);

        var field = Ui.Field(row, "usuariofield", RouteTexts.SendPlaceholder, left + 8 + column / 2, 58, column, 34, 14);
        field.Padding = 10;
        // Enter presses the row's "Enviar": a handler of its own here would stay bound to the template, not its copies.
        display.usuariofield = field;
        Ui.Button(row, "Enviar", RouteTexts.Send, width / 2 - 54, 58, 96, 34, Palette.Line, Palette.Text, 14, display.Compartir, 8);

        display.erroruser = Notice(row, "erroruser", RouteTexts.WrongUser, left + 8 + column / 2, column, Palette.Alert);
        display.listo = Notice(row, "listo", RouteTexts.Sent, left + 8 + column / 2, column, Palette.Success);
        display.fallo = Notice(row, "fallo", RouteTexts.SendFailed, left + 8 + column / 2, column, Palette.Alert);
        display.sinpuntos = Notice(row, "sinpuntos", RouteTexts.NoPoints, left + 8 + column / 2, column, Palette.Alert);
        row.Hide();
        return row;
    }

    private static ScreenObject Notice(ScreenObject row, string name, string text, float x, float width, Rgba color)
    {
        var notice = Ui.Notice(row, name, text, x, 32, width, 24, color, 13);
        notice.CornerRadius = 6;
        notice.RaycastTarget = false;
        notice.Add<TimedHide>().Seconds = 4;
        return notice;
    }

    private static void Quiet(TextLabel label)
    {
        label.Wrap = false;
        label.Object.RaycastTarget = false;
    }
}
