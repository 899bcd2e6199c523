/*
 * Builds the alert side of the main screen as a tree of screen objects and hands the parts to the
 * features that run them. Build is the entry: it makes two marker templates under the map object,
 * then has the list, detail panel, gauge, forms and notices added to the root. No state is kept
 * here; the built objects go into fields of AlertListener, AlertControls, AlertRaising and
 * NewAlert. Some are also found by tag or name, so those strings must match their readers. The
 * screen's own alert buttons must already be under the root, since they are looked up once during
 * Build.
 */
using Zunda.App.Map;
using System.Numerics;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Alerts;

/// <summary>
/// The alerts' part of the main screen: marker and row templates, the alert list window, the detail panel, the
/// quick-alert gauge on the alert button, the pre-alert panel, the add-alert form and the notices.
/// </summary>
internal static class AlertsLayout
{
    /// <summary>
    /// Joins markers to the panel: Marker writes it into each template's tagchida, BuildDetail puts
    /// it on the panel's holder, and NewAlert.Create searches for it. Both sides must use the same
    /// value, or a press opens nothing.
    /// </summary>
    public const string DetailTag = "alertdata";
    /// <summary>
    /// MarkerLabels works out its title and badge places from this side too, so a change here moves
    /// both. The sizes of the title band (300 by 48) and the count badge (60 by 52) are written
    /// separately in each class and have to be changed together.
    /// </summary>
    public const float MarkerSide = 120;
    /// <summary>Width of the alert list window in its own units; its holder scales it to the screen.</summary>
    public const float ListWidth = 900;
    /// <summary>The band at the list's foot that opens its history page.</summary>
    private const float PastBand = 130;
    public static readonly Rgba Amber = new(255, 179, 0);
    public static readonly Rgba AmberText = new(40, 26, 0);
    public static readonly Rgba Seismic = new(150, 96, 44);
    public static readonly Rgba Vehicle = new(44, 112, 222);

    /// <summary>
    /// The order of the builders is also the stacking order under the root: what is added later
    /// lies over what was added before, so the notices come last and stay readable over an open
    /// form.
    /// </summary>
    public static void Build(ScreenObject root, Vector2 canvas, Master master)
    {
        var alerts = master.Feature<AlertListener>();
        var controls = master.Feature<AlertControls>();
        master.Feature<AlertFinder>();
        alerts.alert = Marker(master.Object, "alert", amber: false);
        alerts.alertamber = Marker(master.Object, "alertamber", amber: true);
        BuildList(root, canvas, master);
        BuildDetail(root, canvas, master);
        BuildGauge(root, master);
        BuildForms(root, canvas, master);
        BuildNotices(root, canvas, master);
        if (master.radiusdrop is { } drop)
        {
            drop.OnChanged = _ => alerts.ChangeRadius();
            drop.Display = RadiusChoice.Reads;
        }
        // Without such a button under the root nothing is wired and the rest of the screen is
        // still built.
        if (root.FindDeep("BotonAlertas")?.Get<Button>() is { } open) open.OnClick = controls.AlarmWindowOn;
    }

    /// <summary>A marker template: a red disc with "!" or an amber square with "A", badges and the title under it.</summary>
    private static ScreenObject Marker(ScreenObject map, string name, bool amber)
    {
        var marker = Centered(map, name, MarkerSide, MarkerSide);
        var na = marker.Add<NewAlert>();
        // NewAlert.Create turns this tag into a panel reference once, so the tag has to be in
        // place before the marker is created on the map.
        na.tagchida = DetailTag;
        marker.Add<Button>().OnClick = na.Click;
        // Everything drawn hangs under one child, which the marker switches off while it is off screen.
        var look = Centered(marker, "Vista", MarkerSide, MarkerSide, amber ? AmberText : Palette.Text, 0, 0, amber ? 18 : MarkerSide / 2);
        // Presses must land on the marker itself, which carries the button and whose RaycastTarget
        // NewAlert switches off while the marker is grouped. A part of the look that caught
        // presses would get round that, so each one is made transparent to them.
        look.RaycastTarget = false;
        na.vista = look;
        // The body is 8 units smaller on each side than the look behind it, which shows as a
        // border: 120 outside, 104 inside. A radius of half the side (60 and 52) gives the red
        // disc; the amber radii of 18 and 12 only round the corners.
        var body = Centered(look, "Cuerpo", MarkerSide - 16, MarkerSide - 16, amber ? Amber : Palette.Alert, 0, 0,
            amber ? 12 : (MarkerSide - 16) / 2);
        body.RaycastTarget = false;
        var sign = Centered(body, "Signo", MarkerSide - 16, MarkerSide - 16).Add<TextLabel>();
        sign.Text = amber ? "A" : "!";
        sign.FontSize = 72;
        sign.TextColor = amber ? AmberText : Palette.Text;
        sign.Align = TextAlign.Center;
        sign.Object.RaycastTarget = false;
        // Both badges take the same corner and start hidden. NewAlert.Create shows one when the
        // alert's title equals that badge's own title text.
        na.sism = Badge(look, "sism", "S", Seismic);
        na.auto = Badge(look, "auto", "V", Vehicle);
        // Alerts of one spot show as one marker with their number on it until zoomed in far enough to part.
        var count = Centered(look, "Cuenta", 60, 52, Palette.Surface, -MarkerSide / 2 + 8, MarkerSide / 2 - 6, 26);
        count.RaycastTarget = false;
        var number = Centered(count, "Numero", 60, 52).Add<TextLabel>();
        number.FontSize = 32;
        number.TextColor = Palette.Text;
        number.Align = TextAlign.Center;
        number.Object.RaycastTarget = false;
        // NewAlert.ShowCount switches this on for counts above 1. MarkerLabels and NewAlert.Click
        // read its Active state to tell a marker that stands for several alerts, so it must start
        // off.
        count.Hide();
        na.cuenta = count;

        // The centre lies at y -90 (-60 - 30), the same place as MarkerLabels.Below. MarkerLabels
        // moves the band over the marker or hides it when that place is taken.
        var caption = Centered(look, "Leyenda", 300, 48, new Rgba(10, 25, 41, 210), 0, -MarkerSide / 2 - 30, 16);
        caption.RaycastTarget = false;
        var title = Centered(caption, "Texto", 288, 48).Add<TextLabel>();
        title.FontSize = 28;
        title.TextColor = amber ? Amber : Palette.Text;
        title.Align = TextAlign.Center;
        title.Wrap = false;
        // A title longer than its band is cut, not spilled over the map.
        title.Ellipsis = true;
        title.Object.RaycastTarget = false;
        // The label is handed over, not its band: MarkerLabels reaches the band as the label's
        // parent, so the label must stay a direct child of it.
        na.caption = title;
        marker.Hide();
        return marker;
    }

    private static ScreenObject Badge(ScreenObject marker, string name, string letter, Rgba color)
    {
        // The centre is at (54, 54), the top right corner; the count badge has the top left one at
        // (-52, 54), so the two can show together.
        var badge = Centered(marker, name, 52, 52, color, MarkerSide / 2 - 6, MarkerSide / 2 - 6, 26);
        badge.RaycastTarget = false;
        var text = Centered(badge, "Letra", 52, 52).Add<TextLabel>();
        text.Text = letter;
        text.FontSize = 32;
        text.TextColor = Palette.Text;
        text.Align = TextAlign.Center;
        text.Object.RaycastTarget = false;
        badge.Hide();
        return badge;
    }

    /// <summary>
    /// The alert list window, tagged "AlerDispWindow": in view at (0, −187.6201), out of view at x 1000, in the units
    /// of a holder scaled so that the window fills the space between the header and the bottom bar.
    /// </summary>
    private static void BuildList(ScreenObject root, Vector2 canvas, Master master)
    {
        var alerts = master.Feature<AlertListener>();
        var controls = master.Feature<AlertControls>();
        // These are heights from the canvas centre, with y growing upwards, each leaving a gap of
        // 20 to its bar.
        float top = canvas.Y / 2 - MainScreenBands.HeaderHeight - 20, bottom = -canvas.Y / 2 + MainScreenBands.BottomBarHeight + 20;
        // Leaves 30 screen units free on each side: a canvas 1140 wide gives 1080 / 900 = 1.2.
        float scale = (canvas.X - 60) / ListWidth;
        // Divided by the scale because the holder multiplies it again: a space of 1440 at scale
        // 1.2 needs a window 1200 high.
        float height = (top - bottom) / scale;
        // The window's shown place is off its holder's centre, so the holder is shifted the other
        // way by the same amount in screen units. At scale 1.2 it goes up by 187.6201 * 1.2 =
        // 225.14, and the shown window then lands midway between the bars.
        var holder = Centered(root, "AlertasVentana", 0, 0, null, 0, (top + bottom) / 2 - AlertControls.AlertWindowShown.Y * scale);
        holder.Scale = new Vector2(scale, scale);
        holder.RaycastTarget = false;
        // Half way between the bars, wherever the window puts them; the window's height follows them (AlertListFit).
        holder.FitY = FitMode.Centre;

        var window = Centered(holder, "alertwindowF", ListWidth, height, Palette.Surface, 0, 0, 28);
        // The window starts closed by its place and its alpha, not by Hide, so the object itself
        // stays active.
        window.Position = AlertControls.AlertWindowHidden;
        window.Alpha = 0;
        window.Tag = AlertDisplay.WindowTag;
        controls.alertwindowF = window;
        Ui.WindowTop(window, "Alertas cercanas", "Cerrar", "Cerrar", controls.AlarmWindowOff, scale);
        Ui.Box(window, "Linea", 0, 110, ListWidth - 60, 3, Palette.Line);
        var empty = Ui.Label(window, "SinAlertas", "No hay alertas dentro de tu radio.", 0, 150, ListWidth - 80, 60, 32, Palette.Muted);
        empty.Object.RaycastTarget = false;

        // The Ui helpers take x as the offset of the centre but y as the distance down from the
        // parent's top, unlike Centered. In a window 1200 high the list runs from 124 for 926
        // units, to 1050, and the history button begins at 1080.
        var viewport = Ui.Box(window, "Lista", 0, 124, ListWidth - 40, height - 144 - PastBand);
        viewport.Hide();
        var content = Ui.Box(viewport, "Content", 0, 0, ListWidth - 40, height - 144 - PastBand);
        viewport.Add<ScrollList>().AutoHeight = false;
        var rows = Ui.Box(content, "alertwindow", 0, AlertControls.FirstRowY + 90, ListWidth - 40, 0);
        rows.RaycastTarget = false;
        alerts.alertwindow = rows;
        var fit = window.Add<AlertListFit>();
        fit.controls = controls;
        fit.rows = rows;
        fit.content = content;
        fit.list = viewport;
        // The notice looks at the direct children of this object and counts the active ones, so
        // rows have to be placed straight under it; a row nested deeper would not be seen.
        window.Add<EmptyListNotice>().Set(rows, empty.Object);
        // The list's own history page: the user's alerts that left the map.
        var past = PastRecords.Build(window, "misanteriores", PastAlerts.Open, ListWidth, height, radius: 28);
        past.Read = (history, after, cancel) => history.Alerts(after, cancel);
        past.Show = PastAlerts.Row;
        past.Empty = PastAlerts.Empty;
        controls.past = past;
        Ui.Button(window, "MisAnteriores", PastAlerts.Open, 0, height - PastBand + 10, ListWidth - 60, PastBand - 30, Palette.SurfaceRaised, Palette.Text, 34, past.Open, 22);
        // The button was added after the history page and would lie over it once open, so the page
        // is raised again. Keep this after the button.
        past.Object.BringToFront();

        // The row template, outside the list so that it is never stacked.
        var row = Centered(holder, "alertmini", ListWidth - 60, 140, Palette.SurfaceRaised, 0, 0, 22);
        var display = row.Add<AlertDisplay>();
        row.Add<Button>().OnClick = display.IrAlerta;
        Centered(row, "Punto", 24, 24, Palette.Alert, -(ListWidth - 60) / 2 + 40, 0, 12).RaycastTarget = false;
        // Runs from -350 to 390 in a row that spans -420 to 420, which keeps it clear of the dot
        // ending at -368. The user line below starts at the same -350.
        var name = Ui.Label(row, "Nombre", "", 20, 16, ListWidth - 160, 60, 38, Palette.Text, TextAlign.Left);
        name.Wrap = false;
        name.Ellipsis = true;
        name.Object.RaycastTarget = false;
        var user = Ui.Label(row, "User", "", -140, 78, ListWidth - 480, 46, 30, Palette.Muted, TextAlign.Left);
        user.Wrap = false;
        user.Object.RaycastTarget = false;
        var facts = Ui.Label(row, "Datos", "", (ListWidth - 60) / 2 - 190, 78, 340, 46, 28, Palette.AccentSoft, TextAlign.Right);
        facts.Wrap = false;
        facts.Object.RaycastTarget = false;
        display.facts = facts;
        row.Tag = AlertDisplay.RowTag;
        row.Hide();
        alerts.alertmini = row;
    }

    /// <summary>The detail panel, tagged "alertdata": its "Child" opens with the pressed marker's alert.</summary>
    private static void BuildDetail(ScreenObject root, Vector2 canvas, Master master)
    {
        var controls = master.Feature<AlertControls>();
        // Made before the panel so that it lies behind it; the other panels with a shade keep the
        // same order.
        var shade = ShadeFor(root, "DetalleAlertaSombra", canvas);
        var panel = Centered(root, "DetalleAlerta", 0, 0);
        // The tag sits on the empty holder, which stays active, while only "Child" is shown and
        // hidden. NewAlert.Click then fills the labels by name ("Titulo", "Descripcion", "Id",
        // "Hora", "User") and passes over a name it can't find without an error, so a renamed
        // label just stays blank.
        panel.Tag = DetailTag;
        panel.RaycastTarget = false;
        float width = Math.Min(canvas.X - 80, 1000), inner = width - 80;
        var child = Centered(panel, "Child", width, 900, Palette.Surface, 0, 0, 32);
        shade.Watched = child;
        var titulo = Ui.Label(child, "Titulo", "", 0, 36, inner, 80, 48, Palette.Text);
        titulo.Wrap = false;
        titulo.Ellipsis = true;
        // Its centre is half its width in from the inner left edge, so the text starts on that
        // edge. The number beside it starts 230 in, 10 past the end of this label.
        Ui.Label(child, "IdT", "Alerta n.º", -inner / 2 + 110, 130, 220, 50, 30, Palette.Muted, TextAlign.Left);
        controls.currentid = Ui.Label(child, "Id", "", -inner / 2 + 340, 130, 220, 50, 30, Palette.AccentSoft, TextAlign.Left);
        controls.currentid.Object.FitX = FitMode.Start; // beside its label, however narrow the panel
        Ui.Box(child, "Linea", 0, 200, inner, 3, Palette.Line);
        Ui.Label(child, "Descripcion", "", 0, 230, inner, 300, 36, Palette.Text, TextAlign.Left).VerticalAlign = VerticalAlign.Top;
        Ui.Label(child, "UserT", "Publicada por", -inner / 2 + 140, 560, 280, 50, 30, Palette.Muted, TextAlign.Left);
        // With inner at 920 the value runs from -160 to 460, the inner right edge, and its caption
        // ends at -180, 20 before it.
        Ui.Label(child, "User", "", 150, 560, inner - 300, 50, 32, Palette.Text, TextAlign.Left).Wrap = false;
        Ui.Label(child, "HoraT", "Hora", -inner / 2 + 140, 620, 280, 50, 30, Palette.Muted, TextAlign.Left);
        Ui.Label(child, "Hora", "", 150, 620, inner - 300, 50, 32, Palette.Text, TextAlign.Left).Wrap = false;
        // Two equal buttons with a gap of 40: inner 920 gives 440 each, with centres at -240 and
        // 240.
        float button = (inner - 40) / 2;
        // NewAlert.Click decides at each opening whether "Borrar" shows: only when a username is
        // stored and it equals the alert's raiser.
        Ui.ShareRow(
            Ui.Button(child, "Borrar", "Borrar", -button / 2 - 20, 740, button, 110, Palette.Alert, Palette.Text, 40, controls.BorrarAlerta).Object,
            Ui.Button(child, "Cerrar", "Cerrar", button / 2 + 20, 740, button, 110, Palette.SurfaceRaised, Palette.Text, 40, child.Hide).Object);
        child.Hide();
        // Its holder has no size to follow: the panel takes the width the screen leaves it, as the other panels do.
        root.Add<FitStep>().Layout = _ =>
        {
            // Replaces the width set at build time, which knew only the canvas. A root 1400 wide
            // with a column of 900 gives 820; above 1080 the cap of 1000 holds. While the root has
            // no screen the width is left as it is.
            if (root.Screen is { } screen) Ui.SetWidth(child, Math.Min(Math.Min(root.Size.X, screen.Column) - 80, 1000));
        };
    }

    /// <summary>The quick-alert button counts its hold; the halo behind its caption grows with the gauge.</summary>
    private static void BuildGauge(ScreenObject root, Master master)
    {
        var controls = master.Feature<AlertControls>();
        // Without the button there is no gauge, and this method leaves alarmbt unset; the cancel
        // handlers in BuildForms allow for that with a null check.
        if (root.FindDeep("BotonAlerta") is not { } button) return;
        controls.alarmbt = button;
        if (button.Get<Button>() is { } press)
        {
            // The button works by press and release here. A click handler left in place would run
            // as well when a short press ends.
            press.OnClick = null;
            press.OnPointerDown = controls.QuckOn;
            press.OnPointerUp = controls.QuckOff;
        }
        // A ring of dots around the button fills while it is held; the caption stays readable.
        float side = button.Size.X, radius = side / 2 + 34, dot = 22;
        // The ring is a child of the button and so follows it. For a button 200 wide the dots'
        // centres lie at radius 134, and the box of 2 * 134 + 22 = 290 just holds them.
        var ring = Centered(button, "quickimage", 2 * radius + dot, 2 * radius + dot);
        ring.RaycastTarget = false;
        for (var i = 0; i < AlertControls.RingDots; i++)
        {
            // Dot 0 is at the top (a quarter turn) and the minus sign makes the rest go clockwise:
            // a quarter of the way through, the angle is 0, the right-hand side.
            var angle = MathF.PI / 2 - 2 * MathF.PI * i / AlertControls.RingDots;
            var d = Centered(ring, "Punto" + i, dot, dot, Palette.Line, radius * MathF.Cos(angle), radius * MathF.Sin(angle), dot / 2);
            d.RaycastTarget = false;
        }
        // Being inside the ring, the hint appears and goes with it and needs no switching of its
        // own.
        var hint = Centered(ring, "Aviso", 1000, 70, Palette.Shade, 0, radius + 90, 20);
        hint.RaycastTarget = false;
        Centered(hint, "Texto", 980, 70).Add<TextLabel>().Set(AlertControls.HoldHint, 34);
        ring.Hide();
        // The ring was added after the caption and would cover it, so the caption is raised again.
        button.FindChild("Texto")?.BringToFront();
        controls.quickimage = ring;
    }

    private static void BuildForms(ScreenObject root, Vector2 canvas, Master master)
    {
        var alerts = master.Feature<AlertListener>();
        var raising = master.Feature<AlertRaising>();
        var controls = master.Feature<AlertControls>();
        float width = Math.Min(canvas.X - 80, 1000), inner = width - 80;

        var preShade = ShadeFor(root, "prealertaSombra", canvas);
        var pre = Centered(root, "prealerta", width, 620, Palette.Surface, 0, 0, 32);
        preShade.Watched = pre;
        Ui.Label(pre, "Titulo", "¿Qué alerta quieres enviar?", 0, 40, inner, 80, 44, Palette.Text);
        Ui.Label(pre, "Texto", "Mantén presionado el botón ALERTA para una alerta rápida, o crea una alerta con título y descripción.",
            0, 130, inner, 170, 32, Palette.Muted);
        var formShade = ShadeFor(root, "addalertaSombra", canvas);
        var form = Centered(root, "addalerta", width, 1080, Palette.Surface, 0, 0, 32);
        formShade.Watched = form;
        // Its height, centred, in every window (the shortest canvas still holds it); were it ever squeezed, it scrolls.
        form.FitY = FitMode.Centre;
        form.ScrollsWhenSqueezed = true;
        // The form is built before this button because the handler needs it.
        Ui.Button(pre, "Crear", "Crear alerta", 0, 330, inner, 110, Palette.Accent, Palette.Text, 40, () =>
        {
            pre.Hide();
            form.Show();
        });
        Ui.Button(pre, "Cancelar", "Cancelar", 0, 470, inner, 100, Palette.SurfaceRaised, Palette.Text, 36, () =>
        {
            pre.Hide();
            // Cancelling brings the alert button back. "Crear" doesn't, since the form it opens
            // has a cancel button that does. The field is read at the press, not at build time.
            controls.alarmbt?.Show();
        });
        pre.Hide();
        controls.prealerta = pre;

        Ui.Label(form, "Titulo", "Nueva alerta", 0, 40, inner, 80, 48, Palette.Text);
        Ui.Label(form, "TituloT", "Título", 0, 140, inner, 50, 30, Palette.Muted, TextAlign.Left);
        raising.titulofield = Ui.Field(form, "titulofield", "Ej. Robo", 0, 195, inner, 110, 38);
        raising.titulofield.MaxLength = Cloud.TextLimits.AlertTitle;
        Ui.Label(form, "DescripcionT", "Descripción", 0, 330, inner, 50, 30, Palette.Muted, TextAlign.Left);
        raising.descripcionfield = Ui.Field(form, "descripcionfield", "¿Qué está pasando?", 0, 385, inner, 200, 34);
        raising.descripcionfield.Multiline = true;
        // The box grows with what is written, to about eight lines; then it scrolls to the line being written.
        raising.descripcionfield.Object.Add<GrowingField>().MaxHeight = 380;
        raising.descripcionfield.MaxLength = Cloud.TextLimits.AlertDescription;
        raising.formnotice = Ui.Label(form, "Aviso", "", 0, 600, inner, 70, 30, Palette.AccentSoft, TextAlign.Left);
        raising.formnotice.Object.Hide();
        Ui.ClearedBy(raising.formnotice.Object, raising.titulofield, raising.descripcionfield);
        // The same split as in the detail panel with a gap of 30: inner 920 gives 445 each, with
        // centres at -237.5 and 237.5.
        float button = (inner - 30) / 2;
        Ui.ShareRow(
            Ui.Button(form, "Normal", "Alerta normal", -button / 2 - 15, 690, button, 120, Palette.Alert, Palette.Text, 38, raising.NormalAlert).Object,
            Ui.Button(form, "Amber", "Alerta Amber", button / 2 + 15, 690, button, 120, Amber, AmberText, 38, raising.AmberAlert).Object);
        Ui.Button(form, "Cancelar", "Cancelar", 0, 860, inner, 100, Palette.SurfaceRaised, Palette.Text, 36, () =>
        {
            // Hidden on leaving so that an old message is not there at the next opening. This
            // handler leaves the typed text alone.
            raising.formnotice.Object.Hide();
            form.Hide();
            controls.alarmbt?.Show();
        });
        form.Hide();
        raising.addalerta = form;

        var premiumShade = ShadeFor(root, "gopremiumSombra", canvas);
        var premium = Centered(root, "gopremium", width, 560, Palette.Surface, 0, 0, 32);
        premiumShade.Watched = premium;
        Ui.Label(premium, "Titulo", "Zunda Premium", 0, 40, inner, 80, 48, Palette.AccentSoft);
        // The 10 is part of the sentence and follows no constant, so it has to be edited by hand
        // if the free radius changes.
        Ui.Label(premium, "Texto", "Los radios mayores a 10 son para cuentas Premium.", 0, 140, inner, 160, 36, Palette.Text);
        Ui.Button(premium, "Cerrar", "Entendido", 0, 380, inner, 110, Palette.SurfaceRaised, Palette.Text, 38, premium.Hide);
        premium.Hide();
        alerts.gopremium = premium;
    }

    private static void BuildNotices(ScreenObject root, Vector2 canvas, Master master)
    {
        var raising = master.Feature<AlertRaising>();
        float width = Math.Min(canvas.X - 120, 900);
        // Has no TimedHide, unlike the two notices below: it stays until the code that holds it in
        // raising.load hides it.
        var load = Centered(root, "load", width, 140, Palette.Accent, 0, 0, 28);
        Centered(load, "Texto", width, 140).Add<TextLabel>().Set("Enviando alerta…", 44);
        load.RaycastTarget = false;
        load.Hide();
        raising.load = load;

        // The position is that of the centre, so the top edge is 70 below the header.
        var sent = Centered(root, "enviada", width, 140, Palette.Success, 0, canvas.Y / 2 - MainScreenBands.HeaderHeight - 140, 28);
        Centered(sent, "Texto", width - 40, 140).Add<TextLabel>().Set(AlertTexts.Sent, 38);
        sent.Add<TimedHide>().Seconds = 5;
        // Notices say what happened; they never stand in the way of the next press.
        sent.RaycastTarget = false;
        sent.Hide();
        raising.enviada = sent;

        // Its top edge is 240 below the header and the sent notice ends at 210, so both can be
        // read at once.
        var status = Centered(root, "alertstatus", width, 160, Palette.Alert, 0, canvas.Y / 2 - MainScreenBands.HeaderHeight - 320, 28);
        var label = Centered(status, "Texto", width - 40, 160).Add<TextLabel>();
        label.Set("", 34);
        status.RaycastTarget = false;
        status.Add<TimedHide>().Seconds = 5;
        status.Hide();
        // Only the label is handed over; the notice box that has to be shown is the label's
        // parent.
        raising.alertstatusT = label;
    }

    /// <summary>
    /// Gives a label the notice look in one call, replacing its colour and alignment, and lets
    /// presses through to what lies under it.
    /// </summary>
    private static TextLabel Set(this TextLabel label, string text, float size)
    {
        label.Text = text;
        label.FontSize = size;
        label.TextColor = Palette.Text;
        label.Align = TextAlign.Center;
        label.Object.RaycastTarget = false;
        return label;
    }

    /// <summary>The dimmed window behind a panel that opens in front of the screen.</summary>
    private static ModalShade ShadeFor(ScreenObject root, string name, Vector2 canvas)
    {
        // Each caller sets Watched to the object that really opens and closes, and adds the shade
        // before that panel.
        var o = Centered(root, name, canvas.X, canvas.Y);
        o.FillsWindow = true;
        var shade = o.Add<ModalShade>();
        shade.Color = Palette.Shade;
        return shade;
    }

    private static ScreenObject Centered(ScreenObject parent, string name, float width, float height, Rgba? color = null,
        float x = 0, float y = 0, float radius = 0)
    {
        var o = parent.AddChild(name);
        // Anchor and pivot are both the middle, so x and y are the distance between the two
        // centres, whatever the sizes.
        o.Anchor = new Vector2(0.5f, 0.5f);
        o.Pivot = new Vector2(0.5f, 0.5f);
        o.Position = new Vector2(x, y);
        o.Size = new Vector2(width, height);
        // Without a colour the child keeps the one AddChild gave it, which is how pure holders and
        // text boxes are made.
        if (color is { } c) o.Color = c;
        o.CornerRadius = radius;
        return o;
    }
}
