using System.Globalization;
using Zunda.EndToEnd.Tests.Harness;

namespace Zunda.EndToEnd.Tests;

/// <summary>
/// The main screen with alerts around the user: two at one spot in view show as one marker with their count, those
/// out of view as arrows at the map's edge with their distance, the user's own marker reads "Tú", the radius reads
/// in kilometres and the grid's degrees run along the map's edges.
/// </summary>
public sealed class FindingAlertsScreenTests : IDisposable
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(45);
    private readonly string data = Directory.CreateTempSubdirectory("zunda-e2e-finding-").FullName;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(768, 1024)]
    public void Alerts_in_and_out_of_view_can_be_found_on_the_main_screen(int width, int height)
    {
        SharedBackend.Remember(data, "ana");
        using var desktop = DesktopProcess.Start("--size", $"{width}x{height}", "--data-directory", data);
        var database = SharedBackend.WaitFor(desktop, data, Long);
        var now = DateTime.Now;
        void Alert(int n, double lon, double lat, string title, int minutesAgo) => database.Put($"NewAlerts/{n}",
            FormattableString.Invariant($$"""
            {"TITULO":"{{title}}","DESCRIPCION":"Visto por vecinos","LON":{{lon}},"LAT":{{lat}},"QUIEN":"beto",
             "HORA":"{{now.AddMinutes(-minutesAgo).ToString("dd/MM/yyyy HH:mm:ss", CultureInfo.InvariantCulture)}}","TIPO":"N"}
            """));
        Alert(1, -100.4519, 20.5468, "Robo", 5);
        Alert(2, -100.4519, 20.5468, "Robo a casa", 7);
        Alert(3, -100.4421, 20.54668, "Choque", 12);
        Alert(4, -100.4521, 20.5367, "Alerta Rápida", 30);
        var window = desktop.Window(Long);
        XDisplay.Move(window, 0, 0);
        // The tutorial of a new user covers the map: it is skipped.
        if (desktop.Trace.Frame().Any(t => t.Text == "Omitir")) desktop.ClickUntil(window, "Omitir", width, height, f => f.All(t => t.Text != "Omitir"), Long);

        desktop.WaitForSettledText("Tú", width, height, Long);
        desktop.WaitForSettledText("→ 1 km", width, height, Long);
        desktop.WaitForSettledText("↓ 1,1 km", width, height, Long);
        var frame = desktop.Trace.Frame();
        Assert.Contains(frame, t => t.Text == "2");
        // The user's own marker is drawn over the alerts'.
        var texts = frame.Select(t => t.Text).ToList();
        Assert.True(texts.LastIndexOf("!") < texts.IndexOf("Tú"), string.Join(" | ", texts));
        Assert.Contains(frame, t => t.Text == "2 km");
        Assert.Contains(frame, t => t.Text.EndsWith("°N", StringComparison.Ordinal));
        Assert.Contains(frame, t => t.Text.EndsWith("°W", StringComparison.Ordinal));

        var path = Path.Combine(RepoPaths.Screenshots, $"finding-alerts-{width}x{height}.png");
        var (w, h, colours) = XDisplay.CaptureDrawn(window, path, 20);
        Assert.Equal((width, height), (w, h));
        Assert.True(colours >= 20, $"only {colours} colours in {path}");
        Assert.Empty(desktop.Trace.MissingGlyphs());
        Assert.Empty(desktop.Refusals());
    }

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
