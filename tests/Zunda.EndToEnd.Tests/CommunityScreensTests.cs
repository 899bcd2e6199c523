/*
 * Runs one real desktop process per window size and walks it from the feed to the profile panel,
 * back to the map and into an alert's forum. The data is put straight into the backend's database
 * before any window is opened, and progress is followed through the texts in the desktop's trace.
 * Shot saves a picture at each stop and checks its size, its colours and the bounds of the texts.
 */
using System.Globalization;
using Zunda.EndToEnd.Tests.Harness;

namespace Zunda.EndToEnd.Tests;

/// <summary>
/// The community windows on a phone-sized and a tablet-sized window: the feed with a post, the profile picture
/// panel, and the forum of an alert at the user's place with two entries. Every text lies inside the window.
/// </summary>
public sealed class CommunityScreensTests : IDisposable
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(45);
    /// <summary>
    /// xUnit makes a new instance for each size, so each run starts from a folder of its own, which
    /// Dispose removes.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("zunda-e2e-screens-").FullName;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(768, 1024)]
    public void Feed_profile_and_forum_fit_the_window(int width, int height)
    {
        // Has to come before the process starts, so that it finds ana already remembered in its
        // data folder.
        SharedBackend.Remember(data, "ana");
        using var desktop = DesktopProcess.Start("--size", $"{width}x{height}", "--data-directory", data);
        var database = SharedBackend.WaitFor(desktop, data, Long);
        database.Put("Feed/1",
            """{"User":"beto","Hora":"22/12/2026 18:05:00","Text":"Se fue la luz en toda la calle Hidalgo desde las cinco; ¿a alguien más le pasa?","Likes":3}""");
        var now = DateTime.Now.ToString("dd/MM/yyyy HH:mm:ss", CultureInfo.InvariantCulture);
        // Three dollar signs make only triple braces an interpolation, which lets the JSON end in
        // a plain double brace. The children "1" and "2" are the forum entries.
        database.Put("NewAlerts/1", $$$"""
            {"TITULO":"Robo a transeúnte","DESCRIPCION":"Dos personas en moto, esquina con Juárez","LON":-100.4521,"LAT":20.54668,
             "QUIEN":"beto","HORA":"{{{now}}}","TIPO":"N",
             "1":{"Text":"Yo también los vi, iban hacia el centro","User":"beto","URL":""},
             "2":{"Text":"Ya llamé a la patrulla, llegan en diez minutos","User":"carla","URL":""}}
            """);
        var window = desktop.Window(Long);
        XDisplay.Move(window, 0, 0);
        string size = $"{width}x{height}";

        desktop.ClickUntil(window, "Comunidad", width, height, frame => frame.Any(t => t.Text == "beto"), Long);
        // The seeded like count, awaited so that the picture shows the finished row.
        desktop.WaitForSettledText("3", width, height, Long);
        Shot(desktop, window, width, height, $"feed-{size}");
        desktop.ClickUntil(window, "Foto de perfil", width, height, frame => frame.Any(t => t.Text == "Guardar"), Long);
        Shot(desktop, window, width, height, $"profile-{size}");
        // Two windows are closed by the same word, so each click is judged by a different text:
        // "Guardar" goes with the profile panel, "Nueva publicación" with the feed. Both must be
        // gone before the map is clicked.
        desktop.ClickUntil(window, "Cerrar", width, height, frame => frame.All(t => t.Text != "Guardar"), Long);
        desktop.ClickUntil(window, "Cerrar", width, height, frame => frame.All(t => t.Text != "Nueva publicación"), Long);

        // The alert sits at the user's place: its marker is where the map is centred.
        var details = Wait.Until(() =>
        {
            // Worked out again on each attempt, from the texts then on screen. If "Foro" has not
            // appeared half a second after the click, the null result makes the wait try again.
            var map = MapCentre(desktop, width, height);
            XDisplay.Click(window, map.X, map.Y);
            Thread.Sleep(500);
            return desktop.Trace.Frame().FirstOrDefault(t => t.Text == "Foro");
        }, Long, () => "the alert's details after a click on its marker\n" + desktop.Diagnostics());
        Assert.NotNull(details);
        desktop.ClickUntil(window, "Foro", width, height, frame => frame.Any(t => t.Text == "Foro de la alerta"), Long);
        desktop.WaitForSettledText("Ya llamé a la patrulla, llegan en diez minutos", width, height, Long);
        Thread.Sleep(1500); // the rows look their authors' pictures up half a second after they are made
        Shot(desktop, window, width, height, $"forum-{size}");
        Assert.Empty(desktop.Trace.MissingGlyphs());
        Assert.Empty(desktop.Refusals());
    }

    private static (float X, float Y) MapCentre(DesktopProcess desktop, int width, int height)
    {
        // Between the header's radius line and the bottom bar's first row.
        var frame = desktop.Trace.Frame();
        // Without these two texts the fallbacks give the middle of the window: at 540x960, (110 +
        // 40 + 840 - 30) / 2 = 480, with x at 270.
        var top = frame.FirstOrDefault(t => t.Text == "Radio de alertas")?.Y ?? 110;
        var bottom = frame.FirstOrDefault(t => t.Text == "Alertas")?.Y ?? height - 120;
        return (width / 2f, (top + 40 + bottom - 30) / 2);
    }

    private static void Shot(DesktopProcess desktop, string window, int width, int height, string name)
    {
        var path = Path.Combine(RepoPaths.Screenshots, $"community-{name}.png");
        var (w, h, colours) = XDisplay.CaptureDrawn(window, path, 20);
        Assert.Equal((width, height), (w, h));
        Assert.True(colours >= 20, $"only {colours} colours in {path}");
        // Right and bottom allow half a pixel for rounding, left and top nothing. At width 540, a
        // text at 500 that is 40.4 wide passes and one 41 wide fails.
        var outside = desktop.Trace.Frame().Where(t => t.X < 0 || t.Y < 0 || t.X + t.Width > width + 0.5f || t.Y + t.Height > height + 0.5f).ToList();
        Assert.True(outside.Count == 0, $"{name}: texts outside the window: " + string.Join(" | ", outside.Select(t => t.Text)));
    }

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind and does not fail the test.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
