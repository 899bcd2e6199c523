/*
 * Builds the devices' part of the main screen and wires each piece to the component that drives
 * it. Build works through the device window, the hidden row templates and then the separate
 * windows; on the way it stores the created objects in public fields of DeviceList, CameraViewer,
 * SentinelWindow and the row components, and passes their methods as click handlers. No device
 * data is read here. In the position sums, x is the offset of an element's centre from its
 * parent's centre and y is the distance from the parent's top edge, so a left edge lies at x minus
 * half the width.
 */
using Zunda.App.Map;
using System.Numerics;
using Zunda.App.Cloud;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Devices;

/// <summary>
/// The devices' part of the main screen: the device window (add button, alarm-box entries, scrolled rows, loading
/// panel), the row templates of the four kinds, the add-device window, the camera viewer, the holder of an enlarged
/// camera panel, the sentinel window and the alarm-box window.
/// </summary>
internal static class DevicesLayout
{
    /// <summary>
    /// Ten units less than the step, so rows set one step apart keep a gap of ten. Both heights
    /// follow DeviceList's steps; change the steps there and the templates follow.
    /// </summary>
    public const float ShortRowHeight = DeviceList.ShortRowStep - 10;
    public const float CameraRowHeight = DeviceList.CameraRowStep - 10;
    public const float StripHeight = 120;
    public static readonly Rgba Card = new(26, 50, 76);

    /// <summary>
    /// Expects a root that already holds "devicewindow" with a child "Contenido"; without the
    /// window it throws before anything is created. The order matters in one place: the panel
    /// holder must exist before the camera template, which keeps a reference to its cover.
    /// </summary>
    public static void Build(ScreenObject root, Vector2 canvas, Master master)
    {
        var devices = master.Feature<DeviceList>();
        var window = root.FindChild("devicewindow") ?? throw new InvalidOperationException("The main layout has no device window.");
        devices.dispwindow = window;
        var body = window.FindChild("Contenido")!;
        // The strip, the list and the row templates all take this width, so a copied row fits the
        // list without resizing.
        float width = body.Size.X;

        var strip = Ui.Box(body, "Barra", 0, 0, width, StripHeight);
        Ui.Button(strip, "Agregar", "+ Agregar", -width / 2 + 150, 10, 300, 96, Palette.Accent, Palette.Text, 36, devices.AbrirDispAdd, 24);
        BuildBoxEntries(strip, width);

        // The list takes what the strip leaves: a body 1400 high gives a list starting at 130 and
        // 1270 high.
        var list = Ui.Box(body, "Lista", 0, StripHeight + 10, width, body.Size.Y - StripHeight - 10);
        // The content box starts only 10 high, since no rows exist yet. It takes no touches
        // itself, which leaves them to the list that carries the ScrollList.
        var rows = Ui.Box(list, "Content", 0, 0, width, 10);
        rows.RaycastTarget = false;
        list.Add<ScrollList>();
        devices.disprows = rows;
        var none = Ui.Label(list, "sindispositivos", DeviceTexts.NoDevices, 0, 40, width - 40, 90, 36, Palette.Muted);
        none.Object.Hide();
        devices.sindispositivos = none.Object;
        // Same rectangle as the list, so while it is shown it covers the rows and the "no devices"
        // label alike.
        var loading = Ui.Box(body, "loaddevices", 0, StripHeight + 10, width, list.Size.Y, Palette.Surface, 20);
        Ui.Label(loading, "Texto", "Cargando dispositivos...", 0, 60, width - 40, 80, 40, Palette.Muted);
        loading.Hide();
        devices.loaddevices = loading;
        // Sits 110 above the body's bottom and is 100 high, which leaves 10 free below it.
        // TimedHide is set to four seconds.
        var linked = Ui.Notice(body, "displinked", "", 0, body.Size.Y - 110, width, 100, Palette.Success, 32);
        linked.Add<Alerts.TimedHide>().Seconds = 4;
        devices.displinked = linked;

        // The holder is hidden as a whole, so the templates inside stay out of sight without being
        // hidden one by one; a copy has to be put under another parent to be seen.
        var templates = Ui.Box(root, "PlantillasDispositivos", 0, 0, width, 10);
        templates.Hide();
        var blocker = BuildPanelHolder(root, canvas);
        devices.sensorrow = SensorRow(templates, width);
        devices.botonrow = ButtonRow(templates, width);
        devices.centinela = SentinelRow(templates, width);
        devices.camrow = CameraRow(templates, width, blocker);

        BuildAddWindow(root, canvas, master);
        BuildViewer(root, canvas, master);
        BuildSentinelWindow(root, canvas, master);
        BuildBoxWindow(root, canvas, master);
        // The opening button is optional, unlike the device window: if it or its Button is
        // missing, the rest is still built and only this way of opening is absent.
        if (root.FindDeep("BotonDispositivos")?.Get<Button>() is { } open) open.OnClick = devices.AbrirDisps;
    }

    private static void BuildBoxEntries(ScreenObject strip, float width)
    {
        // Fills the strip to the right of the 300-wide add button: for a width of 1000 it is 700
        // wide around x 150, so it spans -200 to 500, and the add button ends at -200.
        var boxes = Ui.Box(strip, "CajasAlarma", 150, 10, width - 300, 96);
        // Created without a handler because the handler belongs to the ZBox that can only be added
        // once the button's object exists; the next line connects the two.
        var template = Ui.Button(boxes, "Caja", "", 0, 0, 260, 96, Palette.SurfaceRaised, Palette.Text, 30, null, 24);
        template.OnClick = template.Object.Add<ZBox>().Bt;
        template.Object.Hide();
        boxes.Add<ZBoxEntries>().template = template.Object;
    }

    // ---- rows ----

    private static ScreenObject RowBase(ScreenObject holder, string name, float width, float height, string kind)
    {
        // The part shared by the four kinds. Both labels are 560 wide with their left edge 30
        // inside the row: at a width of 1000 they span -470 to 90, clear of the 270-wide action
        // buttons, which begin at 205. A narrower row shrinks that distance.
        var row = Ui.Box(holder, name, 0, 0, width, height, Card, 24);
        row.Tag = DeviceTexts.RowTag;
        Ui.Label(row, DeviceTexts.NameLabel, "", -width / 2 + 30 + 280, 14, 560, 60, 42, Palette.Text, TextAlign.Left).Wrap = false;
        Ui.Label(row, "Tipo", kind, -width / 2 + 30 + 280, 74, 560, 40, 28, Palette.Muted, TextAlign.Left);
        return row;
    }

    /// <summary>
    /// Adds the status line and its round mark, and returns both so that the caller can store them
    /// in its component. A new row starts with "Sin respuesta" and the red mark visible, and keeps
    /// that look until a status is shown.
    /// </summary>
    private static TextLabel Status(ScreenObject row, float width, out ScreenObject off)
    {
        off = Ui.Box(row, "off", -width / 2 + 42, 126, 24, 24, DeviceTexts.Red, 12);
        var status = Ui.Label(row, "statusT", "Sin respuesta", -width / 2 + 70 + 260, 116, 520, 46, 30, Palette.Muted, TextAlign.Left);
        status.Wrap = false;
        return status;
    }

    private static ScreenObject SensorRow(ScreenObject holder, float width)
    {
        var row = RowBase(holder, "sensor", width, ShortRowHeight, "Sensor de movimiento");
        var code = row.Add<SensorCode>();
        // The mark is written straight into the component through the out argument, so "off" has
        // to remain a field: a property cannot be passed this way. The same holds for the other
        // rows that call Status.
        code.statusT = Status(row, width, out code.off);
        // The two buttons occupy the same place and only one should be visible at a time, so the
        // second starts hidden. DeviceRow.ShowSwitch swaps such a pair: "1" shows silencio, "0"
        // shows activo.
        code.activo = Ui.Button(row, "activo", "Silenciar", width / 2 - 160, 44, 270, 90, Palette.SurfaceRaised, Palette.Text, 32, code.SetSilencio, 22).Object;
        code.silencio = Ui.Button(row, "silencio", "Silenciado · Activar", width / 2 - 160, 44, 270, 90, Palette.Line, Palette.AccentSoft, 26, code.SetActivo, 22).Object;
        code.silencio.Hide();
        return row;
    }

    private static ScreenObject ButtonRow(ScreenObject holder, float width)
    {
        var row = RowBase(holder, "boton", width, ShortRowHeight, "Botón de pánico");
        var code = row.Add<BotonAlerta>();
        code.statusT = Status(row, width, out code.off);
        // Same pair as in the sensor row, but here activo starts the alert and silencio ends it.
        code.activo = Ui.Button(row, "activo", "Activar alerta", width / 2 - 160, 44, 270, 90, Palette.Alert, Palette.Text, 30, code.ActivarAlerta, 22).Object;
        code.silencio = Ui.Button(row, "silencio", "Desactivar", width / 2 - 160, 44, 270, 90, Palette.SurfaceRaised, Palette.Text, 30, code.DesactivarAlerta, 22).Object;
        code.silencio.Hide();
        return row;
    }

    private static ScreenObject SentinelRow(ScreenObject holder, float width)
    {
        var row = RowBase(holder, "centinela", width, ShortRowHeight, "Centinela: alarma, cerradura y cámara");
        var code = row.Add<Centinela>();
        // The whole row reacts to a tap, not just the "Abrir" button; both lead to the same
        // method.
        row.Add<Button>().OnClick = code.Bt;
        Ui.Button(row, "Abrir", "Abrir", width / 2 - 160, 44, 270, 90, Palette.Accent, Palette.Text, 34, code.Bt, 22);
        return row;
    }

    private static ScreenObject CameraRow(ScreenObject holder, float width, ScreenObject blocker)
    {
        var row = RowBase(holder, "cam", width, CameraRowHeight, "Cámara");
        var code = row.Add<CamCode>();
        code.statusT = Status(row, width, out code.camoff);
        // Two buttons must fit above the panel, so they are 70 high instead of 90: this pair spans
        // 14 to 84 and "Ver cámara" 96 to 166.
        code.activo = Ui.Button(row, "activo", "Silenciar", width / 2 - 160, 14, 270, 70, Palette.SurfaceRaised, Palette.Text, 30, code.SetSilencio, 20).Object;
        code.silencio = Ui.Button(row, "silencio", "Silenciada · Activar", width / 2 - 160, 14, 270, 70, Palette.Line, Palette.AccentSoft, 24, code.SetActivo, 20).Object;
        code.silencio.Hide();
        Ui.Button(row, "VerCamara", "Ver cámara", width / 2 - 160, 96, 270, 70, Palette.Accent, Palette.Text, 30, code.OpenCam, 20);

        // Begins one short step down, below the part that looks like any short row, and leaves 10
        // free at the row's bottom.
        var panel = Ui.Box(row, "Panel", 0, DeviceList.ShortRowStep, width - 20, CameraRowHeight - DeviceList.ShortRowStep - 10);
        // ImObject is itself a DeviceRow and reads its device name from the object it sits on.
        // That object is this panel, not the row, so a copied row needs the device name on its
        // panel too before the component is created.
        var im = panel.Add<ImObject>();
        // A separate box inside the panel, because ImObject.Open moves it into the screen-wide
        // holder and Close returns it to the panel. The panel stays behind and keeps the component
        // and its listeners.
        var disp = Ui.Box(panel, "disp", 0, 0, panel.Size.X, panel.Size.Y, Palette.Surface, 20);
        im.disp = disp;
        im.dispblck = blocker;
        // The picture box is 4:3 with a margin of 10 above and below: a box 400 high gives a
        // picture 380 high and about 507 wide.
        float pictureHeight = disp.Size.Y - 20, pictureWidth = pictureHeight * 4 / 3;
        float pictureX = -disp.Size.X / 2 + 10 + pictureWidth / 2;
        var picture = Ui.Box(disp, "currentim", pictureX, 10, pictureWidth, pictureHeight, null, 12);
        im.currentim = picture.Add<PictureView>();
        im.currentim.EmptyColor = new Rgba(8, 18, 30);
        im.currentim.PreserveAspect = true;
        im.loading = Ui.Label(disp, "Cargando", "Cargando...", pictureX, pictureHeight / 2 - 20, pictureWidth, 50, 30, Palette.Muted).Object;
        im.loading.Hide();
        // The controls take the width left beside the picture after three gaps of 10 (left,
        // middle, right). For a 980 × 400 box that is about 443, centred at x 258, so the column
        // starts 10 right of the picture and ends 10 before the edge.
        float side = disp.Size.X - pictureWidth - 30, sideX = disp.Size.X / 2 - 10 - side / 2;
        im.statusT = Ui.Label(disp, "statusT", "Sin imagen", sideX, 14, side, 44, 30, Palette.Muted);
        im.angleT = Ui.Label(disp, "angleT", "0°", sideX, 64, side, 50, 38, Palette.Text);
        im.displayT = Ui.Label(disp, "displayT", "", sideX, 118, side, 40, 22, Palette.Muted);
        float half = (side - 12) / 2;
        // The captions repeat ImObject.AngleStep by hand; a change of the step needs both. At 0 or
        // below Menos sends nothing, and at 180 or above Mas sends nothing. The angle label
        // changes when the new value arrives from the database, not on the tap.
        Ui.ShareRow(Ui.Button(disp, "Menos", "-45°", sideX - half / 2 - 6, 166, half, 70, Palette.SurfaceRaised, Palette.Text, 28, im.Menos, 18).Object);
        Ui.ShareRow(Ui.Button(disp, "Mas", "+45°", sideX + half / 2 + 6, 166, half, 70, Palette.SurfaceRaised, Palette.Text, 28, im.Mas, 18).Object);
        Ui.Button(disp, "Reiniciar", "Reiniciar", sideX, 248, side, 70, Palette.SurfaceRaised, Palette.Text, 28, im.Reiniciar, 18);
        // Both buttons stay visible in either state, which works because Open returns early when
        // the box is already in the holder and Close when it is already in its panel.
        Ui.ShareRow(Ui.Button(disp, "Ampliar", "Ampliar", sideX - half / 2 - 6, 330, half, 70, Palette.Accent, Palette.Text, 26, im.Open, 18).Object);
        Ui.ShareRow(Ui.Button(disp, "Reducir", "Reducir", sideX + half / 2 + 6, 330, half, 70, Palette.Line, Palette.Text, 26, im.Close, 18).Object);
        return row;
    }

    /// <summary>The holder that an enlarged camera panel moves into, with the cover under it.</summary>
    private static ScreenObject BuildPanelHolder(ScreenObject root, Vector2 canvas)
    {
        // Covers the whole canvas all the time, so it must not take touches itself, or nothing
        // below it could be tapped. ImObject finds it by its tag when it starts.
        var holder = Ui.Box(root, "PanelesCamara", 0, 0, canvas.X, canvas.Y);
        holder.Tag = DeviceTexts.PanelHolderTag;
        holder.RaycastTarget = false;
        var cover = Ui.Fill(holder, "dispblck", Palette.Shade);
        // A button without a handler: while the cover is shown it catches taps meant for the
        // screen below an enlarged panel.
        cover.Add<Button>();
        cover.Hide();
        // Returns the cover and not the holder, since the camera row needs only the cover handed
        // to it.
        return cover;
    }

    // ---- windows ----

    private static ScreenObject Overlay(ScreenObject root, Vector2 canvas, string name, float height, out ScreenObject card)
    {
        // Common base of the add, sentinel and alarm-box windows: a shade over the canvas with a
        // card on it. Showing or hiding the returned shade shows or hides the whole window;
        // content goes into the card.
        var shade = Ui.Box(root, name, 0, 0, canvas.X, canvas.Y, Palette.Shade);
        shade.FillsWindow = true;
        // With no handler set, a tap beside the card neither reaches the screen below nor closes
        // the window.
        shade.Add<Button>();
        // Centres the card but never starts it higher than 40: with a canvas 1920 high, a 900 card
        // starts at 510; with one 940 high, the centred 20 becomes 40.
        card = Ui.Box(shade, "Tarjeta", 0, Math.Max(40, (canvas.Y - height) / 2), canvas.X - 80, height, Palette.Surface, 32);
        shade.Hide();
        return shade;
    }

    private static void BuildAddWindow(ScreenObject root, Vector2 canvas, Master master)
    {
        var devices = master.Feature<DeviceList>();
        var window = Overlay(root, canvas, "adddispwindow", 900, out var card);
        float inner = card.Size.X - 100;
        Ui.Label(card, "Titulo", "Agregar dispositivo", 0, 40, inner, 80, 48, Palette.Text);
        Ui.Label(card, "NombreT", "Nombre del dispositivo", 0, 140, inner, 50, 32, Palette.Muted, TextAlign.Left);
        devices.dispname = Ui.Field(card, "dispname", "Nombre", 0, 196, inner, 100, 38);
        devices.dispname.MaxLength = 120;
        Ui.Label(card, "ClaveT", "Clave", 0, 316, inner, 50, 32, Palette.Muted, TextAlign.Left);
        // In plain sight: a key of 28 characters is copied group by group from the device's label.
        devices.dispclave = Ui.Field(card, "dispclave", "Clave del dispositivo", 0, 372, inner, 100, 32);
        devices.dispclave.MaxLength = 120;
        Ui.Label(card, "TipoT", "Tipo", 0, 492, inner, 50, 32, Palette.Muted, TextAlign.Left);
        var dropBox = Ui.Box(card, "disptipo", 0, 548, inner, 100, Palette.Field, 24);
        var drop = dropBox.Add<DropDown>();
        // The choices are the LinkedDevicePaths constants themselves, so the picked text is
        // already the kind's value and needs no translation.
        drop.Options = [LinkedDevicePaths.KindSentinel, LinkedDevicePaths.KindSensor, LinkedDevicePaths.KindButton, LinkedDevicePaths.KindCamera];
        drop.FontSize = 38;
        drop.TextColor = Palette.FieldText;
        drop.ListColor = Palette.Field;
        devices.disptipo = drop;
        // Both notices lie in the same rectangle, so only one should be visible at a time.
        devices.dispfull = Ui.Notice(card, "dispfull", DeviceTexts.ListFull, 0, 664, inner, 90, Palette.Alert, 26);
        devices.dispnotice = Ui.Notice(card, "dispnotice", "", 0, 664, inner, 90, Palette.Alert, 26);
        // Two equal buttons with a gap of 30: an inner width of 900 gives 435 each, centred at
        // -232.5 and 232.5.
        float half = (inner - 30) / 2;
        // Cancelling just hides the window; this handler does not clear what was typed.
        Ui.ShareRow(Ui.Button(card, "Cancelar", "Cancelar", -half / 2 - 15, 780, half, 96, Palette.SurfaceRaised, Palette.Text, 36, window.Hide, 24).Object);
        Ui.ShareRow(Ui.Button(card, "OK", "OK", half / 2 + 15, 780, half, 96, Palette.Accent, Palette.Text, 40, devices.NewAlarmOk, 24).Object);
        devices.adddispwindow = window;
    }

    private static void BuildViewer(ScreenObject root, Vector2 canvas, Master master)
    {
        var camera = master.Feature<CameraViewer>();
        var holder = Ui.Box(root, "VisorCamara", 0, 0, canvas.X, canvas.Y);
        holder.Tag = DeviceTexts.CanvasTag;
        holder.RaycastTarget = false;
        // At most 1200 high, and on smaller screens 100 stays free above and below: a canvas of
        // 1920 gives 1200, one of 1200 gives 1000.
        float height = Math.Min(canvas.Y - 200, 1200);
        var viewer = Ui.Box(holder, DeviceTexts.ViewerName, 0, (canvas.Y - height) / 2, canvas.X - 60, height, Palette.Surface, 32);
        // The viewer has no shade around it; this empty button keeps taps on its surface from
        // falling through.
        viewer.Add<Button>();
        float inner = viewer.Size.X - 60;
        // Hiding alone would leave CameraViewer uninformed, so the close button calls CloseCam
        // first and then hides the panel.
        Ui.WindowTop(viewer, "Cámara", "Cerrar", "Cerrar", () =>
        {
            camera.CloseCam();
            viewer.Hide();
        });
        // 4:3 unless the viewer is too low. The 330 covers all else: 130 above the picture, 20 to
        // the note, 60 for the note, 10 of gap and the 110 that the bottom button takes.
        float pictureHeight = Math.Min(inner * 3 / 4, height - 330);
        var picture = Ui.Box(viewer, "camim", 0, 130, inner, pictureHeight, null, 16);
        camera.camim = picture.Add<PictureView>();
        camera.camim.PreserveAspect = true;
        camera.camim.EmptyColor = new Rgba(8, 18, 30);
        camera.camloading = Ui.Label(viewer, "camloading", "Cargando imagen...", 0, 130 + pictureHeight / 2 - 30, inner, 60, 34, Palette.Muted).Object;
        camera.camloading.Hide();

        // The two-state drawer under the picture: a note on what the viewer shows.
        float drawerTop = 150 + pictureHeight;
        var drawer = Ui.Box(viewer, "Detalles", 0, drawerTop, inner, 0);
        drawer.RaycastTarget = false;
        var note = Ui.Label(drawer, "Nota", "La imagen se renueva con cada foto nueva de la cámara.", 0, 0, inner, 60, 28, Palette.Muted);
        var noteObject = note.Object;
        // Starts transparent, the state in which BtClosing ends and BtOpening begins, so the first
        // opening fades in without a jump.
        noteObject.Alpha = 0;
        var player = drawer.Add<AnimationPlayer>();
        player.AddState("BtOpening", new AnimationTrack { Target = noteObject, FromAlpha = 0, ToAlpha = 1, Duration = 0.3 });
        player.AddState("BtClosing", new AnimationTrack { Target = noteObject, FromAlpha = 1, ToAlpha = 0, Duration = 0.3 });
        camera.bt = player;
        Ui.Button(viewer, "bt", "Detalles", 0, height - 110, 300, 80, Palette.SurfaceRaised, Palette.Text, 30, camera.BtClick, 20);
        viewer.Hide();
    }

    private static void BuildSentinelWindow(ScreenObject root, Vector2 canvas, Master master)
    {
        var sentinel = master.Feature<SentinelWindow>();
        var window = Overlay(root, canvas, "centinelawindow", Math.Min(canvas.Y - 120, 1500), out var card);
        float inner = card.Size.X - 80;
        Ui.WindowTop(card, "Centinela", "Cerrar", "Cerrar", window.Hide);
        sentinel.centinelaname = Ui.Label(card, "centinelaname", "", 0, 120, inner, 60, 40, Palette.AccentSoft, TextAlign.Left);
        sentinel.centinelatoken = Ui.Label(card, "centinelatoken", "", 0, 184, inner, 44, 26, Palette.Muted, TextAlign.Left);
        // Two columns, alarm on the left and lock on the right, 30 apart and centred at ∓(half / 2
        // + 15).
        float half = (inner - 30) / 2;
        Ui.Label(card, "AlarmaT", "Alarma", -half / 2 - 15, 240, half, 44, 30, Palette.Muted);
        Ui.Label(card, "CerraduraT", "Cerradura", half / 2 + 15, 240, half, 44, 30, Palette.Muted);
        // Until SentinelWindow writes to them, the two status labels read off and open; that is a
        // starting text, not a state reported by the device.
        sentinel.centinelaalarmstatus = Ui.Label(card, "centinelaalarmstatus", DeviceTexts.AlarmOff, -half / 2 - 15, 290, half, 60, 42, Palette.Text);
        sentinel.centinelacerradurastatus = Ui.Label(card, "centinelacerradurastatus", DeviceTexts.Open, half / 2 + 15, 290, half, 60, 42, Palette.Text);
        // Each column is split again into two buttons. For an inner width of 920, half is 445 and
        // a button 212.5 wide; the left column's pair is centred at -353.75 and -121.25, with 20
        // between them.
        Ui.ShareRow(Ui.Button(card, "AlarmaOn", "Activar", -half / 2 - 15 - half / 4 - 5, 370, half / 2 - 10, 84, Palette.Alert, Palette.Text, 30, sentinel.CentinelaAlarmaOn, 20).Object);
        Ui.ShareRow(Ui.Button(card, "AlarmaOff", "Desactivar", -half / 2 - 15 + half / 4 + 5, 370, half / 2 - 10, 84, Palette.SurfaceRaised, Palette.Text, 26, sentinel.CentinelaAlarmaOff, 20).Object);
        // This "Cerrar" closes the lock; the one in the window's top bar hides the window.
        Ui.ShareRow(Ui.Button(card, "CerrarCerradura", "Cerrar", half / 2 + 15 - half / 4 - 5, 370, half / 2 - 10, 84, Palette.Accent, Palette.Text, 30, sentinel.CentinelaCerrarCerradura, 20).Object);
        Ui.ShareRow(Ui.Button(card, "AbrirCerradura", "Abrir", half / 2 + 15 + half / 4 + 5, 370, half / 2 - 10, 84, Palette.SurfaceRaised, Palette.Text, 30, sentinel.CentinelaAbrirCerradura, 20).Object);
        // The 620 reserves 480 above the picture, 20 of gap, the 84-high refresh button and 36
        // below it. A card 1500 high with an inner width of 920 is not limited by it: the picture
        // is 690 high.
        float pictureHeight = Math.Min(inner * 3 / 4, card.Size.Y - 620);
        var picture = Ui.Box(card, "centinelaim", 0, 480, inner, pictureHeight, null, 16);
        sentinel.centinelaim = picture.Add<PictureView>();
        sentinel.centinelaim.PreserveAspect = true;
        sentinel.centinelaim.EmptyColor = new Rgba(8, 18, 30);
        Ui.Button(card, "Actualizar", "Actualizar imagen", 0, 500 + pictureHeight, 420, 84, Palette.SurfaceRaised, Palette.Text, 30, sentinel.CentinelaCamara, 20);
        sentinel.centinelawindow = window;
    }

    private static void BuildBoxWindow(ScreenObject root, Vector2 canvas, Master master)
    {
        // The same SentinelWindow component drives this window and the sentinel's own; the field
        // names keep them apart.
        var sentinel = master.Feature<SentinelWindow>();
        var window = Overlay(root, canvas, "zundaboxwindow", 800, out var card);
        float inner = card.Size.X - 80;
        Ui.Label(card, "Titulo", "Caja de alarma", 0, 40, inner, 70, 46, Palette.Text);
        sentinel.zundaboxname = Ui.Label(card, "zundaboxname", "", 0, 130, inner, 60, 38, Palette.AccentSoft);
        Ui.Label(card, "Texto", "La alarma suena tres segundos, también en los nodos de tus contactos.", 0, 200, inner, 100, 28, Palette.Muted);
        Ui.Button(card, "Alarma", "Sonar alarma", 0, 320, inner, 100, Palette.Alert, Palette.Text, 40, sentinel.Alarm, 24);
        // Room for several lines: it spans 440 to 660, just above the close button at 680, and
        // stays hidden until there is something to report.
        sentinel.zundaboxstatus = Ui.Label(card, "zundaboxstatus", "", 0, 440, inner, 220, 30, Palette.Text, TextAlign.Left);
        sentinel.zundaboxstatus.Object.Hide();
        Ui.Button(card, "Cerrar", "Cerrar", 0, 680, 300, 80, Palette.SurfaceRaised, Palette.Text, 32, window.Hide, 20);
        sentinel.zundaboxwindow = window;
    }
}
