using System.Globalization;
using Zunda.EndToEnd.Tests.Harness;

namespace Zunda.EndToEnd.Tests;

/// <summary>The real app on its main screen: the map is dragged with real pointer events and follows the pointer.</summary>
public sealed class MapDragTests : IDisposable
{
    private const int Width = 540, Height = 960;
    // The map view in window pixels at 540 × 960 (canvas 1080 × 1920 at half scale), left of the map buttons.
    private const int MapLeft = 0, MapTop = 192, MapWidth = 455, MapHeight = 600;
    private const string MarkerDot = "#F26B3A";
    private const string Placeholder = "srgb(27,62,74)";

    private readonly string data = Directory.CreateTempSubdirectory("zunda-e2e-map-").FullName;

    [Fact]
    public void Dragging_the_map_moves_it_with_the_pointer_and_brings_in_the_next_tile()
    {
        // A remembered user who has finished the tutorial: the app goes from the login wait straight to the bare map.
        SharedBackend.Remember(data, "ana");
        using var desktop = DesktopProcess.Start("--size", $"{Width}x{Height}", "--data-directory", data);
        var window = desktop.Window(TimeSpan.FromSeconds(45));
        desktop.WaitForSettledText("ALERTA", Width, Height, TimeSpan.FromSeconds(45));

        var before = Path.Combine(RepoPaths.Screenshots, "map-drag-before.png");
        // Tile "00" arrives from the embedded static map service.
        Wait.Until(() => Shot(window, before) is var s && Pixel(s, 100, 300) != Placeholder ? s : null,
            TimeSpan.FromSeconds(40), () => "the first map tile's picture\n" + desktop.Diagnostics());
        var (x0, y0) = DotCentre(before);
        Assert.Equal(Width / 2.0, x0, 3.0);

        const int dx = 160, dy = 60;
        Drag(window, 120, 300, dx, dy);

        var after = Path.Combine(RepoPaths.Screenshots, "map-drag-after.png");
        // The strip at the left now belongs to tile "-10", fetched when the drag crossed into its cell.
        Wait.Until(() => Shot(window, after) is var s && Pixel(s, 8, 400) != Placeholder ? s : null,
            TimeSpan.FromSeconds(40), () => "the tile west of tile 00 after the drag\n" + desktop.Diagnostics());
        var (x1, y1) = DotCentre(after);
        Assert.Equal(x0 + dx, x1, 3.0);
        Assert.Equal(y0 + dy, y1, 3.0);
        Assert.Equal(0, Count(after, "#000000"));
        Assert.False(desktop.HasExited, "the desktop exited\n" + desktop.Diagnostics());
    }

    private static string Shot(string window, string path)
    {
        XDisplay.Capture(window, path);
        return path;
    }

    /// <summary>A press, a movement in small steps over several frames, and a release, as a hand would do it.</summary>
    private static void Drag(string window, int x, int y, int dx, int dy)
    {
        var args = new List<string> { "mousemove", "--window", window, I(x), I(y), "mousedown", "1", "sleep", "0.1" };
        const int steps = 12;
        for (int k = 1; k <= steps; k++)
            args.AddRange(["mousemove", "--window", window, I(x + dx * k / steps), I(y + dy * k / steps), "sleep", "0.04"]);
        args.AddRange(["sleep", "0.1", "mouseup", "1"]);
        var result = Tools.Run("xdotool", args.ToArray());
        Assert.True(result.ExitCode == 0, result.Error);
        Thread.Sleep(300);
    }

    private static string Pixel(string path, int x, int y) =>
        Tools.Run("convert", path, "-format", $"%[pixel:p{{{x},{y}}}]", "info:").Output.Trim();

    private static IEnumerable<(int X, int Y)> Pixels(string path, string colour)
    {
        var dump = Tools.Run("convert", path, "-crop", $"{MapWidth}x{MapHeight}+{MapLeft}+{MapTop}", "+repage", "txt:-").Output;
        foreach (var line in dump.Split('\n'))
        {
            if (!line.Contains(colour, StringComparison.OrdinalIgnoreCase)) continue;
            var at = line[..line.IndexOf(':')].Split(',');
            yield return (int.Parse(at[0], CultureInfo.InvariantCulture) + MapLeft, int.Parse(at[1], CultureInfo.InvariantCulture) + MapTop);
        }
    }

    private static int Count(string path, string colour) => Pixels(path, colour).Count();

    /// <summary>Centre of the position marker's orange dot inside the map view.</summary>
    private static (double X, double Y) DotCentre(string path)
    {
        var dot = Pixels(path, MarkerDot).ToList();
        Assert.True(dot.Count > 100, $"the position marker is not in the map view of {path} ({dot.Count} pixels)");
        return (dot.Average(p => p.X), dot.Average(p => p.Y));
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
