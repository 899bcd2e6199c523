using System.Globalization;
using System.Text;
using System.Text.Json;
using Zunda.EndToEnd.Tests.Harness;

namespace Zunda.EndToEnd.Tests;

/// <summary>
/// The simulated devices against the desktop's own backend: the user links the four kinds through the add-device
/// window, the rows come alive, the camera's live picture shows, and the sentinel's window locks its unit.
/// </summary>
public sealed class DeviceTests : IDisposable
{
    private const int Width = 540, Height = 960;
    private const string AddTitle = "Agregar dispositivo", NamePlaceholder = "Nombre", KeyPlaceholder = "Clave del dispositivo";
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(30);

    private readonly string data = Directory.CreateTempSubdirectory("zunda-e2e-devices-").FullName;

    [Fact]
    public void The_four_kinds_link_through_the_add_window_and_show_live()
    {
        SharedBackend.Remember(data, "ana");
        using var desktop = DesktopProcess.Start("--size", $"{Width}x{Height}", "--data-directory", data);
        var database = SharedBackend.WaitFor(desktop, data, Long);

        var set = SimulatorProcess.Provision(data, Long).ToDictionary(d => d.Kind);
        using var simulator = SimulatorProcess.Start(data, "all", "--fps", "4");
        string Name(string kind) => set[kind].Name;

        var window = desktop.Window(Long);
        XDisplay.Move(window, 0, 0);
        desktop.ClickUntil(window, "Dispositivos", Width, Height, f => f.Any(t => t.Text == "+ Agregar"), Long);

        foreach (var (kind, choice) in new[]
                 {
                     ("sensor", "Sensor"), ("button", "Boton"), ("cam", "Cam"), ("sentinel", "Centinela"),
                 })
        {
            var device = set[kind];
            desktop.ClickUntil(window, "+ Agregar", Width, Height, f => f.Any(t => t.Text == AddTitle), Long);
            // A link clears the form: each device starts from the placeholders, not from the last one's entries.
            var nameField = desktop.WaitForSettledText(NamePlaceholder, Width, Height, Long);
            var keyField = desktop.WaitForSettledText(KeyPlaceholder, Width, Height, Long);
            Fill(desktop, window, nameField, device.Name);
            Fill(desktop, window, keyField, device.Key);
            Choose(desktop, window, choice);
            desktop.ClickUntil(window, "OK", Width, Height, f => f.All(t => t.Text != AddTitle), Long);
        }

        // One slot per linked device, each with its name and chosen kind.
        var slots = database.Get("Users/ana/Dispositivos").EnumerateObject()
            .Select(p => (p.Value.GetProperty("NOMBRE").GetString(), p.Value.GetProperty("TIPO").GetString())).ToHashSet();
        Assert.Equal(new HashSet<(string?, string?)>
        {
            (Name("sensor"), "Sensor"), (Name("button"), "Boton"), (Name("cam"), "Cam"), (Name("sentinel"), "Centinela"),
        }, slots);

        // Reopening the list shows the rows (in slot order, so the camera's may lie below the fold);
        // the answering devices turn connected and the camera's panel shows its pictures.
        desktop.ClickUntil(window, "Dispositivos", Width, Height, f => slots.Any(s => f.Any(t => t.Text == s.Item1)), Long);
        // The loading cover lies over the rows for a moment after each opening.
        Wait.Until(() => desktop.Trace.Frame().All(t => t.Text != "Cargando dispositivos...") ? "" : null, Long,
            () => "the loading cover to go\n" + desktop.Diagnostics());
        ScrollUntil(desktop, window, f => f.Any(t => t.Text == "En línea" && t.Y < Height - 160), "the camera panel online");
        Wait.Until(() => desktop.Trace.Frame().Any(t => t.Text == "Conectado") ? "" : null, Long,
            () => "a connected row\n" + desktop.Diagnostics());
        Thread.Sleep(1000); // a few more pictures, so the shot shows a decoded one
        Shot(window, "device-window");

        ScrollUntil(desktop, window, f => f.Any(t => t.Text == "Abrir" && t.Y < Height - 160), "the sentinel row");
        desktop.ClickUntil(window, "Abrir", Width, Height, f => f.Any(t => t.Text == Name("sentinel") && t.Y < 300)
            && f.Any(t => t.Text == "Alarma"), Long);
        // The lock's "Cerrar" lies below the window's own; the written 1 comes back as the locked state.
        desktop.ClickUntil(window, "Cerrar", Width, Height, f => f.Any(t => t.Text == "CERRADA"), Long);
        Thread.Sleep(1500); // the unit's picture is fetched from its address
        Shot(window, "sentinel-window");

        Assert.False(simulator.HasExited, "the simulator exited\n" + simulator.Output);
        Assert.Empty(desktop.Trace.MissingGlyphs());
        Assert.Empty(desktop.Refusals());
        Assert.False(desktop.HasExited, "the desktop exited\n" + desktop.Diagnostics());
    }

    /// <summary>Clicks the (empty) field and types, each character confirmed.</summary>
    private static void Fill(DesktopProcess desktop, string window, TraceFile.Box field, string text)
    {
        XDisplay.Click(window, field.CentreX, field.CentreY);
        desktop.TypeUntilShown(text);
    }

    /// <summary>Opens the kind list on its shown value and picks <paramref name="choice"/> unless it is shown already.</summary>
    private static void Choose(DesktopProcess desktop, string window, string choice)
    {
        string[] kinds = ["Centinela", "Sensor", "Boton", "Cam"];
        var frame = desktop.Trace.Frame();
        var shown = kinds.First(k => frame.Any(t => t.Text == k));
        if (shown == choice) return;
        desktop.ClickUntil(window, shown, Width, Height, f => f.Count(t => kinds.Contains(t.Text)) >= kinds.Length, Long);
        desktop.ClickUntil(window, choice, Width, Height, f => f.Count(t => kinds.Contains(t.Text)) == 1 && f.Any(t => t.Text == choice), Long);
    }

    /// <summary>Turns the wheel over the device list, down then back up, until <paramref name="done"/> holds.</summary>
    private static void ScrollUntil(DesktopProcess desktop, string window, Func<IReadOnlyList<TraceFile.Box>, bool> done, string what)
    {
        foreach (var button in new[] { "5", "4" })
            for (int i = 0; i < 8; i++)
            {
                try
                {
                    Wait.Until(() => done(desktop.Trace.Frame()) ? "" : null, TimeSpan.FromSeconds(i == 0 && button == "5" ? 10 : 1), () => what);
                    return;
                }
                catch (TimeoutException) { }
                Tools.Run("xdotool", "mousemove", "--window", window, "270", "600", "click", button);
            }
        Wait.Until(() => done(desktop.Trace.Frame()) ? "" : null, Long, () => what + "\n" + desktop.Diagnostics());
    }

    private static void Shot(string window, string name)
    {
        var path = Path.Combine(RepoPaths.Screenshots, $"devices-e2e-{name}.png");
        var (w, h, colours) = XDisplay.CaptureDrawn(window, path, 20);
        Assert.Equal((Width, Height), (w, h));
        Assert.True(colours >= 20, $"only {colours} colours in {path}");
    }

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
