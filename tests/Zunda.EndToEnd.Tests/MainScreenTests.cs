/*
 * Fills a data folder with a stored user, starts the desktop on it with a fixed position, and
 * checks the main screen through the traced texts, a screenshot and the process output. The folder
 * has to be filled before the start, since the app is pointed at it on its command line. Each
 * window size is a case of its own with a new folder.
 */
using System.Net;
using System.Net.Sockets;
using Zunda.EndToEnd.Tests.Harness;

namespace Zunda.EndToEnd.Tests;

/// <summary>A remembered user opens the main screen of the real app on its embedded backend.</summary>
public sealed class MainScreenTests
{
    [Theory]
    [InlineData(540, 960)]   // phone layout "1"
    [InlineData(768, 1024)]  // tablet layout "1ipad"
    public void A_remembered_user_gets_the_main_screen_with_position_radius_and_service_status(int width, int height)
    {
        var data = Directory.CreateTempSubdirectory("zunda-e2e-main-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(data, "preferences.json"),
                "{\"format\":\"zunda-preferences\",\"version\":1,\"ints\":{\"User\":1},\"floats\":{},\"strings\":{\"Username\":\"josé peña\"}}");
            SharedBackend.SignInOn(data, (data, "josé peña"));
            // No receiver answers on that port, so the fixed position is the one shown.
            using var desktop = DesktopProcess.Start("--size", $"{width}x{height}", "--data-directory", data,
                "--position", "19.4326,-99.1332", "--gpsd-port", FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture));
            var window = desktop.Window(TimeSpan.FromSeconds(45));
            desktop.WaitForSettledText("josé peña", width, height, TimeSpan.FromSeconds(45));
            var frame = desktop.Trace.Frame();
            // Longitude comes first on the screen, while the command line has latitude first:
            // 19.4326,-99.1332 is shown as -99.1332 , 19.4326.
            Assert.Contains(frame, b => b.Text == "-99.1332 , 19.4326");
            Assert.Contains(frame, b => b.Text == "Sin dispositivo Zunda");
            Assert.Contains(frame, b => b.Text == "2 km");
            Assert.Contains(frame, b => b.Text == "Cerrar sesión");
            // The embedded backend seeds the running code, so the server-down panel stays hidden.
            Thread.Sleep(1500);
            // The trace is read anew: the frame taken before the pause could not show a panel that
            // came up during it.
            Assert.DoesNotContain(desktop.Trace.Frame(), b => b.Text == "Servicio no disponible");

            var shot = Path.Combine(RepoPaths.Screenshots, $"main-{width}x{height}.png");
            XDisplay.Capture(window, shot);
            var (w, h, colours) = XDisplay.Describe(shot);
            Assert.Equal((width, height), (w, h));
            Assert.True(colours > 50, $"only {colours} distinct colours in {shot}: a blank frame");
            Assert.Empty(desktop.Trace.MissingGlyphs());
            Assert.Empty(desktop.Refusals());
            Assert.Contains("GetLocation Fallido", desktop.Output);
            Assert.False(desktop.HasExited, "the desktop exited\n" + desktop.Diagnostics());
        }
        finally
        {
            // The using inside the try block disposes the desktop before this runs, so the folder
            // is deleted after that.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port. The number is known only once the listener
        // has started, and Stop gives the port up again, so this test leaves nothing listening
        // there.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
