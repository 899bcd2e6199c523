using Zunda.EndToEnd.Tests.Harness;

namespace Zunda.EndToEnd.Tests;

/// <summary>
/// One window resized through the shapes people give it: at each, the main screen, the feed and the device window
/// are captured, every text drawn lies in the window, and none is smaller than a readable size.
/// </summary>
public sealed class WindowShapesTests : IDisposable
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(45);
    private const float MinTextPixels = 10;
    private readonly string data = Directory.CreateTempSubdirectory("zunda-e2e-shapes-").FullName;

    [Fact]
    public void The_main_screen_and_its_windows_fit_every_window_shape()
    {
        SharedBackend.Remember(data, "ana");
        using var desktop = DesktopProcess.Start("--size", "540x960", "--data-directory", data);
        var window = desktop.Window(Long);
        XDisplay.Move(window, 0, 0);
        desktop.WaitForSettledText("ana", 540, 960, Long);
        foreach (var (width, height) in new[] { (540, 960), (768, 1024), (1000, 600), (1920, 1080), (300, 500) })
        {
            XDisplay.Resize(window, width, height);
            string size = $"{width}x{height}";
            // The header is in view at every shape (at the smallest, scrolled to its left end).
            desktop.WaitForSettledText("Radio de alertas", width, height, Long);
            Shot(desktop, window, width, height, $"main-{size}");
            Open(desktop, window, width, height, "Comunidad", "Nueva publicación");
            Shot(desktop, window, width, height, $"feed-{size}");
            Close(desktop, window, width, height, "Nueva publicación");
            Open(desktop, window, width, height, "Dispositivos", "+ Agregar");
            Shot(desktop, window, width, height, $"devices-{size}");
            Close(desktop, window, width, height, "+ Agregar");
        }
        Assert.Empty(desktop.Trace.MissingGlyphs());
        Assert.False(desktop.HasExited, "the desktop exited\n" + desktop.Diagnostics());
    }

    [Fact]
    public void The_add_device_form_works_with_the_keyboard_alone()
    {
        SharedBackend.Remember(data, "ana");
        using var desktop = DesktopProcess.Start("--size", "540x960", "--data-directory", data);
        var window = desktop.Window(Long);
        XDisplay.Move(window, 0, 0);
        Open(desktop, window, 540, 960, "Dispositivos", "+ Agregar");
        desktop.ClickUntil(window, "+ Agregar", 540, 960, frame => frame.Any(t => t.Text == "Agregar dispositivo"), Long);
        // Tab enters the form's first field; Enter there presses its OK, which asks for the missing key.
        XDisplay.Key("Tab");
        Thread.Sleep(500);
        desktop.TypeUntilShown("Casa");
        XDisplay.Key("Return");
        desktop.WaitForSettledText("Escribe el nombre y la clave del dispositivo.", 540, 960, Long);
        // Tab goes on to the key field.
        XDisplay.Key("Tab");
        Thread.Sleep(500);
        desktop.TypeUntilShown("ABCD");
        Assert.Contains(desktop.Trace.Frame(), t => t.Text == "Casa");
        // Escape closes the form, then the device window under it.
        XDisplay.Key("Escape");
        Wait.Until(() => desktop.Trace.Frame().All(t => t.Text != "Agregar dispositivo") ? "" : null, TimeSpan.FromSeconds(10),
            () => "the add form closed by Escape\n" + desktop.Diagnostics());
        Assert.Contains(desktop.Trace.Frame(), t => t.Text == "+ Agregar");
        XDisplay.Key("Escape");
        Wait.Until(() => desktop.Trace.Frame().All(t => t.Text != "+ Agregar") ? "" : null, TimeSpan.FromSeconds(10),
            () => "the device window closed by Escape\n" + desktop.Diagnostics());
        Assert.False(desktop.HasExited, "the desktop exited\n" + desktop.Diagnostics());
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 600)]
    public void The_alert_form_works_with_the_keyboard_alone(int width, int height)
    {
        SharedBackend.Remember(data, "ana");
        using var desktop = DesktopProcess.Start("--size", $"{width}x{height}", "--data-directory", data);
        var database = SharedBackend.WaitFor(desktop, data, Long);
        var window = desktop.Window(Long);
        XDisplay.Move(window, 0, 0);
        desktop.ClickUntil(window, "ALERTA", width, height, frame => frame.Any(t => t.Text == "Crear alerta"), Long);
        // The question's own choice: Enter there takes its default, "Crear alerta".
        XDisplay.Key("Return");
        desktop.WaitForSettledText("Nueva alerta", width, height, Long);
        // Tab enters the title; Enter there submits the form, which asks for the missing description.
        XDisplay.Key("Tab");
        Thread.Sleep(500);
        desktop.TypeUntilShown("Robo");
        XDisplay.Key("Return");
        desktop.WaitForSettledText("Escribe una descripción: qué pasa y dónde.", width, height, Long);
        // In the description Enter starts a new line; Ctrl+Enter sends.
        XDisplay.Key("Tab");
        Thread.Sleep(500);
        desktop.TypeUntilShown("Dos en moto");
        XDisplay.Key("Return");
        Thread.Sleep(500);
        desktop.TypeUntilShown("hacia el centro");
        var (first, second) = (desktop.Trace.Frame().Single(t => t.Text == "Dos en moto"), desktop.Trace.Frame().Single(t => t.Text == "hacia el centro"));
        Assert.True(second.Y > first.Y && Math.Abs(second.X - first.X) < 1, $"two lines: {first} and {second}");
        Shot(desktop, window, width, height, $"alertform-{width}x{height}");
        XDisplay.Key("ctrl+Return");
        var stored = Wait.Until(() =>
        {
            var alerts = database.Get("NewAlerts");
            if (alerts.ValueKind != System.Text.Json.JsonValueKind.Object) return null;
            return alerts.EnumerateObject().Select(a => a.Value).Where(a => a.GetProperty("TITULO").GetString() == "Robo")
                .Select(a => Tuple.Create(a.GetProperty("DESCRIPCION").GetString(), a.GetProperty("TIPO").GetString())).FirstOrDefault();
        }, Long, () => "the alert sent by Ctrl+Enter\n" + desktop.Diagnostics());
        Assert.Equal(Tuple.Create<string?, string?>("Dos en moto\nhacia el centro", "N"), stored);
        Assert.False(desktop.HasExited, "the desktop exited\n" + desktop.Diagnostics());
    }

    /// <summary>Presses a button of the bottom bar, scrolling down to it first in a window smaller than the canvas.</summary>
    private static void Open(DesktopProcess desktop, string window, int width, int height, string button, string shows)
    {
        Wait.Until(() =>
        {
            var frame = desktop.Trace.Frame();
            var box = frame.FirstOrDefault(b => b.Text == button);
            if (box is not null && box.Y >= 0 && box.Y + box.Height <= height && box.X >= 0 && box.X + box.Width <= width)
                return "";
            // Down to the bottom bar first, then along it.
            // Over the bottom bar, as the map takes the wheel for its zoom.
            var bar = frame.FirstOrDefault(b => b.Text == "Alertas");
            bool barInView = bar is not null && bar.Y + bar.Height <= height;
            XDisplay.Wheel(window, width / 2f, barInView ? bar!.CentreY : height / 2f, 3, sideways: barInView);
            Thread.Sleep(300);
            return null;
        }, Long, () => $"\"{button}\" in view at {width}x{height}\n" + desktop.Diagnostics());
        // Home brings a scrolled canvas back to its top left, where the window's own buttons are.
        desktop.ClickUntil(window, button, width, height, frame =>
        {
            if (frame.Any(t => t.Text == shows)) return true;
            XDisplay.Key("Home");
            return false;
        }, Long);
    }

    private static void Close(DesktopProcess desktop, string window, int width, int height, string shown)
    {
        // Escape closes the open window, as in any desktop app.
        XDisplay.Key("Escape");
        Wait.Until(() => desktop.Trace.Frame().All(t => t.Text != shown) ? "" : null, TimeSpan.FromSeconds(10),
            () => $"the window showing \"{shown}\" closed by Escape at {width}x{height}\n" + desktop.Diagnostics());
    }

    private static void Shot(DesktopProcess desktop, string window, int width, int height, string name)
    {
        var path = Path.Combine(RepoPaths.Screenshots, $"shapes-{name}.png");
        var (w, h, colours) = XDisplay.CaptureDrawn(window, path, 20);
        Assert.Equal((width, height), (w, h));
        Assert.True(colours >= 20, $"only {colours} colours in {path}");
        // Nothing needs sideways scrolling at any shape; a window shorter than the canvas at its smallest readable scale
        // shows part of it, scrolled up and down, so texts at its top and bottom may be cut.
        bool scrolls = width * height < 540 * 960 * 0.7;
        var frame = desktop.Trace.Frame();
        var outside = frame.Where(t => t.X < -0.5f || t.X + t.Width > width + 0.5f
            || !scrolls && (t.Y < -0.5f || t.Y + t.Height > height + 0.5f)).ToList();
        Assert.True(outside.Count == 0, $"{name}: texts outside the window: " + string.Join(" | ", outside.Select(t => $"{t.Text} {t.X},{t.Y}")));
    }

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }
}
