using Zunda.App.Alerts;
using Zunda.App.Contacts;
using Zunda.App.Map;
using System.Numerics;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Screens;

/// <summary>
/// The main screen's layout on a given canvas. Drawn back to front: the map view with the map panel "MasterMap"
/// (carrying <see cref="Master"/>), the header (user, position, device, radius), the contact strip, the map
/// controls, the quick-alert button, the bottom bar of windows, the windows themselves, and the overlays.
/// </summary>
internal static class MainLayout
{
    public const float HeaderHeight = MainScreenBands.HeaderHeight;
    public const float StripHeight = MainScreenBands.StripHeight;
    public const float BottomBarHeight = MainScreenBands.BottomBarHeight;
    public const float TileSize = 1600;
    /// <summary>Radius choices; the first is the one selected when the screen opens.</summary>
    public static readonly string[] RadiusChoices = ["10", "1", "5", "20", "50", "100", Master.NoLimitText];

    public static void Build(Screen screen, Vector2 canvas)
    {
        screen.CanvasSize = canvas;
        screen.Background = Palette.MapGround;
        var root = screen.Root;
        float mapTop = HeaderHeight + StripHeight;
        float mapHeight = canvas.Y - mapTop - BottomBarHeight;

        // The map view comes first so that every bar and window draws over the map and its tiles.
        var view = Ui.Box(root, "MapView", 0, mapTop, canvas.X, mapHeight, Palette.MapGround);
        view.FillsWindow = true;
        view.ChildrenSpanWindow = true;
        var master = BuildMap(view, canvas.X, mapHeight);
        master.Feature<MapNotes>();

        var notice = MainComingSoon.Build(root, canvas);
        BuildHeader(root, canvas, master);
        BuildContactStrip(root, canvas, master);
        BuildMapControls(root, canvas, mapTop, mapHeight, master);
        TutorialLayout.Build(root, canvas);
        BuildAlertButton(root, canvas, notice);
        BuildWindows(root, canvas, master);
        BuildBottomBar(root, canvas, master, notice);
        Alerts.AlertsLayout.Build(root, canvas, master);
        Community.CommunityLayout.Build(root, canvas, master);
        Contacts.ContactsLayout.Build(root, canvas, master);
        Alerts.PlacesLayout.Build(root, canvas, master);
        Devices.DevicesLayout.Build(root, canvas, master);
        Routes.RoutesLayout.Build(root, canvas, master);
        BuildPromotion(root, canvas, master);
        BuildShare(root, canvas, master);
        Chat.ChatLayout.Build(root, canvas);
        master.Feature<AlertRaising>().loadingscreen = LoadingPanel.Build(root, canvas);
        master.DownServer = BuildDownServer(root, canvas, master);
        OneWindowAtATime(root, master);
        notice.Object.BringToFront();
    }

    /// <summary>
    /// A window opened from the bottom bar closes the one open before it, and the bar marks the open one. Wraps what
    /// the features bound to the buttons, so it runs once they all have.
    /// </summary>
    /// <summary>The bottom bar's buttons that open a window, with the window each opens when it is one of the screen's own.</summary>
    public static readonly (string Button, string? Window)[] BarWindows =
    [
        ("BotonAlertas", null), ("BotonContactos", "contactswindow"), ("BotonDispositivos", "devicewindow"),
        ("BotonComunidad", "feedwindow"), ("BotonChat", null), ("BotonRutas", "rutaswindow"), ("BotonLugares", "locwindow"),
    ];

    private static void OneWindowAtATime(ScreenObject root, Master master)
    {
        var bar = BarWindows;
        var windows = bar.Where(b => b.Window != null).Select(b => root.FindChild(b.Window!)).OfType<ScreenObject>().ToList();
        var alerts = master.Feature<AlertControls>();
        foreach (var (name, own) in bar)
        {
            if (root.FindDeep(name) is not { } buttonObject || buttonObject.Get<Button>() is not { } button) continue;
            var open = button.OnClick;
            button.OnClick = () =>
            {
                foreach (var w in windows)
                    if (w.Name != own) w.Hide();
                if (name != "BotonAlertas") alerts.AlarmWindowOff();
                open?.Invoke();
            };
            if (own != null && root.FindChild(own) is { } window)
                buttonObject.Add(new ShownMark { Watched = window, Color = Palette.Accent });
        }
    }

    private static Master BuildMap(ScreenObject view, float width, float height)
    {
        var master = MapLayout.Build(view, new Vector2(width, height));
        master.Object.Add<Cloud.TokenPublisher>();
        master.Object.Add<Cloud.PushNotificationController>();
        return master;
    }

    private static void BuildHeader(ScreenObject root, Vector2 canvas, Master master)
    {
        var bar = Ui.Box(root, "Cabecera", 0, 0, canvas.X, HeaderHeight, Palette.Surface);
        float left = -canvas.X / 2;
        const float margin = 40, badge = 120, logout = 270;
        Ui.Badge(bar, "Logo", left + margin + badge / 2, 36, badge);

        float textLeft = margin + badge + 36;
        float textWidth = canvas.X - textLeft - logout - 2 * margin;
        float textX = left + textLeft + textWidth / 2;
        master.userT = Ui.Label(bar, "userT", "", textX, 28, textWidth, 64, 50, Palette.Text, TextAlign.Left);
        master.userT.Wrap = false;
        master.coordsT = Ui.Label(bar, "coordsT", "", textX, 96, textWidth, 48, 34, Palette.Muted, TextAlign.Left);
        master.coordsT.Wrap = false;
        master.deviceleyend = Ui.Label(bar, "deviceleyend", "", textX, 148, textWidth, 44, 30, Palette.AccentSoft, TextAlign.Left);
        master.deviceleyend.Wrap = false;

        var logoutButton = Ui.Button(bar, "CerrarSesion", "Cerrar sesión", canvas.X / 2 - margin - logout / 2, 40, logout, 96,
            Palette.SurfaceRaised, Palette.Text, 34, master.LogOut).Object;
        BuildConnection(bar, canvas, master);

        // A narrow window gives the logout button less room, and the user's lines what lies between it and the badge.
        var lines = new[] { master.userT, master.coordsT, master.deviceleyend };
        foreach (var line in lines)
        {
            line.Object.FitX = FitMode.Start;
            line.Ellipsis = true;
            line.LeastFontSize = Ui.LeastCaptionSize;
        }
        logoutButton.FitX = FitMode.End;
        logoutButton.FindChild("Text")!.Get<TextLabel>()!.LeastFontSize = Ui.LeastCaptionSize;
        bar.Add<FitStep>().Layout = header =>
        {
            float width = header.Size.X, button = Math.Clamp(width * 0.25f, 200, logout);
            Ui.SetWidth(logoutButton, button);
            logoutButton.Position = logoutButton.Position with { X = width / 2 - margin - button / 2 };
            float room = width - textLeft - button - 2 * margin;
            foreach (var line in lines)
            {
                Ui.SetWidth(line.Object, room);
                line.Object.Position = line.Object.Position with { X = -width / 2 + textLeft + room / 2 };
            }
        };

        float rowTop = 206;
        const float labelWidth = 330, dropWidth = 300;
        float x0 = left + margin;
        Ui.Label(bar, "RadioT", "Radio de alertas", x0 + labelWidth / 2, rowTop, labelWidth, 70, 34, Palette.Muted, TextAlign.Left);
        x0 += labelWidth + 10;
        var dropBox = Ui.Box(bar, "radiusdrop", x0 + dropWidth / 2, rowTop - 2, dropWidth, 74, Palette.Field, 20);
        var drop = dropBox.Add<DropDown>();
        drop.Options = new List<string>(RadiusChoices);
        drop.FontSize = 36;
        drop.TextColor = Palette.FieldText;
        drop.ListColor = Palette.Field;
        drop.HighlightColor = new Rgba(255, 214, 190);
        drop.MaxVisibleItems = RadiusChoices.Length;
        master.radiusdrop = drop;
        // Beside its label, however narrow the window.
        dropBox.FitX = FitMode.Start;

        Ui.Box(root, "CabeceraBorde", 0, HeaderHeight - 6, canvas.X, 6, Palette.Accent);
    }

    private static void BuildContactStrip(ScreenObject root, Vector2 canvas, Master master)
    {
        var contacts = master.Feature<ContactStrip>();
        var strip = Ui.Box(root, "Contactos", 0, HeaderHeight, canvas.X, StripHeight, Palette.SurfaceRaised);
        float left = -canvas.X / 2;
        contacts.noamigos = Ui.Label(strip, "noamigos", "Sin contactos de emergencia: agrégalos en Contactos",
            0, 12, canvas.X - 80, 60, 30, Palette.AccentSoft).Object;
        float slot = (canvas.X - 80) / 4;
        var labels = new TextLabel[4];
        for (int i = 0; i < 4; i++)
        {
            labels[i] = Ui.Label(strip, "a" + (i + 1), "", left + 40 + slot * (i + 0.5f), 12, slot - 16, 60, 30, Palette.Text);
            labels[i].Wrap = false;
        }
        (contacts.a1, contacts.a2, contacts.a3, contacts.a4) = (labels[0], labels[1], labels[2], labels[3]);

        var active = Ui.Box(root, "alertaactiva", 0, HeaderHeight + StripHeight + 24, 520, 80, Palette.Alert, 40);
        Ui.Label(active, "Texto", "¡Alerta de botón activa!", 0, 10, 480, 60, 34, Palette.Text);
        active.Hide();
        master.alertaactiva = active;
    }

    private static void BuildMapControls(ScreenObject root, Vector2 canvas, float mapTop, float mapHeight, Master master)
    {
        const float side = 120, gap = 24;
        float x = canvas.X / 2 - 40 - side / 2;
        float top = mapTop + mapHeight / 2 - (3 * side + 2 * gap) / 2;
        Round(root, "ZoomMas", "+", x, top, side, 64, master.ZoomMas);
        Round(root, "ZoomMenos", "-", x, top + side + gap, side, 64, master.ZoomMenos);
        var centre = Round(root, "Centrar", "", x, top + 2 * (side + gap), side, 56, master.Centrar);
        // A target drawn from circles: the font need not have a symbol for it.
        var ring = Centered(centre.Object, "Anillo", 64, 64, Palette.Text);
        ring.CornerRadius = 32;
        Centered(ring, "Hueco", 48, 48, Palette.Surface).CornerRadius = 24;
        Centered(ring, "Punto", 20, 20, Palette.Accent).CornerRadius = 10;
        foreach (var part in new[] { ring }.Concat(ring.Children)) part.RaycastTarget = false;

        // In a short window the column of controls (the tutorial's "?" on top) closes up to stay within the map.
        var view = root.FindChild("MapView")!;
        view.Add<FitStep>().Layout = map =>
        {
            var column = new[] { root.FindChild("IniciarTuto"), root.FindChild("ZoomMas"), root.FindChild("ZoomMenos"), root.FindChild("Centrar") }
                .OfType<ScreenObject>().ToList();
            float height = map.Size.Y, middle = mapTop + height / 2;
            float spacing = gap, first = middle - (3 * side + 2 * gap) / 2 - (column.Count - 3) * (side + gap);
            if (first < mapTop + 8)
            {
                // Between the top of the map and the data credit in its lower right corner.
                float room = height - 8 - MapNotes.CreditBand;
                spacing = Math.Max(2, (room - column.Count * side) / (column.Count - 1));
                first = mapTop + 8 + (room - (column.Count * side + (column.Count - 1) * spacing)) / 2;
            }
            for (int i = 0; i < column.Count; i++)
                column[i].Position = column[i].Position with { Y = -(first + i * (side + spacing)) };
        };
    }

    /// <summary>A short line under the logout button saying whether the app is connected; the map stays clear.</summary>
    private static void BuildConnection(ScreenObject bar, Vector2 canvas, Master master)
    {
        const float margin = 40, width = 440, height = 44;
        var label = Ui.Label(bar, "conexionT", "", canvas.X / 2 - margin - width / 2, 148, width, height, 28, Palette.Muted, TextAlign.Right);
        label.Wrap = false;
        label.Object.RaycastTarget = false;
        master.Feature<Cloud.ConnectionIndicator>().conexionT = label;
        master.Feature<Cloud.OutboxSender>();
    }

    private static void BuildAlertButton(ScreenObject root, Vector2 canvas, MainComingSoon notice)
    {
        const float side = 230;
        var alert = Ui.Box(root, "BotonAlerta", 0, canvas.Y - BottomBarHeight - side - 36, side, side, Palette.Alert, side / 2);
        alert.Add<Button>().OnClick = notice.ShowFor("Alerta rápida");
        var ring = Ui.Fill(alert, "Texto").Add<TextLabel>();
        ring.Text = "ALERTA";
        ring.FontSize = 46;
        ring.TextColor = Palette.Text;
        ring.Align = TextAlign.Center;
        ring.Object.RaycastTarget = false;
    }

    /// <summary>The bottom bar: the main screen's windows, two rows of four.</summary>
    private static void BuildBottomBar(ScreenObject root, Vector2 canvas, Master master, MainComingSoon notice)
    {
        Ui.Box(root, "BarraInferiorBorde", 0, canvas.Y - BottomBarHeight, canvas.X, 6, Palette.Line);
        var bar = Ui.Box(root, "BarraInferior", 0, canvas.Y - BottomBarHeight + 6, canvas.X, BottomBarHeight - 6, Palette.Surface);
        (string Name, string Caption, Action Action)[] buttons =
        [
            ("BotonAlertas", "Alertas", notice.ShowFor("Lista de alertas")),
            ("BotonContactos", "Contactos", notice.ShowFor("Contactos de emergencia")),
            ("BotonDispositivos", "Dispositivos", notice.ShowFor("Dispositivos")),
            ("BotonComunidad", "Comunidad", notice.ShowFor("Comunidad")),
            ("BotonChat", "Chat", () => root.FindChild("Chat")?.Get<Chat.ChatSystem>()?.StartChats()),
            ("BotonRutas", "Rutas", notice.ShowFor("Rutas")),
            ("BotonLugares", "Lugares", notice.ShowFor("Lugares guardados")),
            ("BotonPremium", "Premium", master.Slider),
        ];
        const float margin = 30, gap = 18, rowHeight = 124;
        float slot = (canvas.X - 2 * margin) / 4;
        float size = Math.Min(34, (slot - gap - 24) / (0.62f * 12));
        for (int i = 0; i < buttons.Length; i++)
        {
            int row = i / 4, col = i % 4;
            float x = -canvas.X / 2 + margin + slot * (col + 0.5f);
            float top = 36 + row * (rowHeight + gap);
            var (name, caption, action) = buttons[i];
            var button = Ui.Button(bar, name, caption, x, top, slot - gap, rowHeight, Palette.SurfaceRaised, Palette.Text, size, action, 24);
            // A narrow window keeps the four columns.
            Ui.ShareRow(button.Object);
        }
    }

    /// <summary>
    /// The windows of the main screen, hidden until their features open them. The feed window is shown by the
    /// start-up; its own component decides whether it stays up (until then it hides itself).
    /// </summary>
    private static void BuildWindows(ScreenObject root, Vector2 canvas, Master master)
    {
        var windows = new Dictionary<string, ScreenObject>(StringComparer.Ordinal);
        (string Name, string Title)[] list =
        [
            ("contactswindow", "Contactos de emergencia"), ("devicewindow", "Dispositivos"),
            ("feedwindow", "Comunidad"), ("rutaswindow", "Rutas"), ("locwindow", "Lugares guardados"),
        ];
        foreach (var (name, title) in list)
        {
            var window = Window(root, canvas, name, title);
            windows[name] = window;
        }
        var feed = windows["feedwindow"];
        feed.Tag = "feedwindow";
        feed.Add<FeedSystem>();
        master.feedwindow = feed;
        master.locwindow = windows["locwindow"];
    }

    private static ScreenObject Window(ScreenObject root, Vector2 canvas, string name, string title)
    {
        float top = HeaderHeight + 20, height = canvas.Y - top - BottomBarHeight - 20;
        var window = Ui.Box(root, name, 0, top, canvas.X - 60, height, Palette.Surface, 32);
        Ui.WindowTop(window, title, "Cerrar", "Cerrar", window.Hide);
        Ui.Box(window, "Linea", 0, 130, canvas.X - 140, 3, Palette.Line);
        var body = Ui.Box(window, "Contenido", 0, 150, canvas.X - 140, height - 180);
        body.RaycastTarget = false;
        window.Hide();
        return window;
    }

    /// <summary>
    /// The premium promotion: a panel hidden left of the screen at x −567, slid in to x −300 by the per-frame step. It
    /// carries a window laid out as the others, which comes in with it and rests where they do.
    /// </summary>
    private static void BuildPromotion(ScreenObject root, Vector2 canvas, Master master)
    {
        const float width = 567, shown = 267;
        var panel = root.AddChild("sliderpremium");
        panel.Anchor = new Vector2(0, 0.5f);
        panel.Pivot = new Vector2(0, 0.5f);
        panel.Position = new Vector2(-width, 0);
        // As tall as the canvas, so that the window in it follows the window's height as the others do.
        panel.Size = new Vector2(width, canvas.Y);
        panel.RaycastTarget = false;

        float top = HeaderHeight + 20, windowHeight = canvas.Y - top - BottomBarHeight - 20, windowWidth = canvas.X - 60;
        var window = panel.AddChild("Ventana");
        window.Anchor = new Vector2(0, 1);
        window.Pivot = new Vector2(0, 1);
        // Slid in, the panel's left edge is 300 left of the screen: the window's left edge then sits 30 in, as the others'.
        window.Position = new Vector2(width - shown + 30, -top);
        window.Size = new Vector2(windowWidth, windowHeight);
        window.ScrollsWhenSqueezed = true;
        window.Color = Palette.Surface;
        window.CornerRadius = 32;
        Ui.WindowTop(window, "Zunda Premium", "Cerrar", "Cerrar", master.Slider);
        Ui.Box(window, "Linea", 0, 130, canvas.X - 140, 3, Palette.Line);
        float inner = canvas.X - 180, at = 170;
        Ui.Label(window, "Intro", "Con Premium, Zunda te cuida más allá de tu calle:", 0, at, inner, 110, 40, Palette.Text, TextAlign.Left);
        at += 130;
        foreach (var (name, text) in new[]
        {
            ("Radio", "• Radio de alertas sin límite: recibe los avisos de toda tu ciudad."),
            ("Contactos", "• Más contactos de emergencia avisados por correo."),
            ("Rutas", "• Rutas compartidas con tus contactos mientras viajas."),
        })
        {
            Ui.Label(window, name, text, 0, at, inner, 110, 36, Palette.Muted, TextAlign.Left);
            at += 130;
        }
        Ui.Button(window, "Obtener", "Obtener Premium", 0, at + 30, Math.Min(inner, 700), 120, Palette.Accent, Palette.Text, 42,
            // Premium is asked for through the service's contact line, with the message that says so.
            () => root.FindChild("contactswindow")?.Get<Friends>()?.Wa(), 28);
        panel.Add<MainSlidingPanel>();
        master.sliderpremium = panel;
        // The panel keeps its width; the window in it is as wide as the others, a narrow window's too.
        root.Add<FitStep>().Layout = _ =>
        {
            if (root.Screen is { } screen) Ui.SetWidth(window, Math.Min(root.Size.X, screen.Column) - 60);
        };
    }

    /// <summary>The share panel: hidden right of the screen at x 123, slid in to x −248.</summary>
    private static void BuildShare(ScreenObject root, Vector2 canvas, Master master)
    {
        const float width = 248, height = 300;
        var panel = root.AddChild("bshare");
        panel.Anchor = new Vector2(1, 0.5f);
        panel.Pivot = new Vector2(0, 0.5f);
        panel.Position = new Vector2(123, 0);
        panel.Size = new Vector2(width, height);
        panel.Color = Palette.SurfaceRaised;
        panel.CornerRadius = 24;
        Ui.Label(panel, "Texto", "Comparte Zunda con tu comunidad", 0, 30, width - 30, 240, 30, Palette.Text);
        panel.Add<MainSlidingPanel>();
        master.bshare = panel;
    }

    private static ScreenObject BuildDownServer(ScreenObject root, Vector2 canvas, Master master)
    {
        var shade = Ui.Box(root, "DownServer", 0, 0, canvas.X, canvas.Y, Palette.Shade);
        shade.FillsWindow = true;
        const float width = 880, inner = width - 120;
        var card = Ui.Box(shade, "Tarjeta", 0, (canvas.Y - 720) / 2, width, 720, Palette.Surface, 40);
        Ui.Box(card, "Marca", 0, 60, 150, 150, Palette.Alert, 75);
        Ui.Label(card, "Simbolo", "!", 0, 60, 150, 150, 100, Palette.Text);
        Ui.Label(card, "Titulo", "Servicio no disponible", 0, 240, inner, 90, 56, Palette.Text);
        Ui.Label(card, "Mensaje", "El servicio de Zunda está en mantenimiento. Vuelve a intentarlo más tarde.",
            0, 340, inner, 160, 38, Palette.Muted);
        Ui.Button(card, "SalirServicio", "Cerrar sesión", 0, 560, inner, 110, Palette.SurfaceRaised, Palette.Text, 40, master.LogOut);
        // Hidden until the service status says otherwise; an absent status changes nothing.
        shade.Hide();
        return shade;
    }

    private static Button Round(ScreenObject root, string name, string caption, float x, float top, float side, float size, Action action)
    {
        var button = Ui.Button(root, name, caption, x, top, side, side, Palette.Surface, Palette.Text, size, action, side / 2);
        button.Object.FindChild("Text")!.Get<TextLabel>()!.Wrap = false;
        // The controls keep their spacing around the map's middle however tall the window is.
        button.Object.FitY = FitMode.Centre;
        return button;
    }

    private static ScreenObject Centered(ScreenObject parent, string name, float width, float height, Rgba? color = null)
    {
        var o = parent.AddChild(name);
        o.Anchor = new Vector2(0.5f, 0.5f);
        o.Pivot = new Vector2(0.5f, 0.5f);
        o.Size = new Vector2(width, height);
        if (color is { } c) o.Color = c;
        return o;
    }
}
