using System.Globalization;
using System.Text.Json;
using SkiaSharp;
using Zunda.EndToEnd.Tests.Harness;
using Zunda.Realtime.Tests.Maps;

namespace Zunda.EndToEnd.Tests;

/// <summary>
/// The main screen at zoom 17 over a small street extract the test writes itself: the avenue and its name are in
/// the window's pixels where the grid's degrees place them; without an extract the map says so once, clear of the rest.
/// </summary>
public sealed class StreetMapScreenTests : IDisposable
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(60);
    // The default place, and an avenue a little south of it running east to west across the view.
    private const double Lat = 20.54668, Lon = -100.4521, AvenueLat = Lat - 0.0006;
    private static readonly SKColor Avenue = new(0xFB, 0xE7, 0xB5);
    /// <summary>A tile whose picture has not come yet.</summary>
    private static readonly SKColor Placeholder = new(27, 62, 74);
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly string data = Directory.CreateTempSubdirectory("zunda-e2e-streets-").FullName;

    private string Extract()
    {
        var w = new OsmExtractWriter();
        w.AddWay([(AvenueLat, Lon - 0.02), (AvenueLat, Lon + 0.02)], ("highway", "primary"), ("name", "Avenida Zaragoza"));
        w.AddWay([(Lat - 0.02, Lon - 0.0009), (Lat + 0.02, Lon - 0.0009)], ("highway", "residential"), ("name", "Calle Madero"));
        w.AddArea(Lat + 0.0003, Lon + 0.0003, Lat + 0.0008, Lon + 0.0010, ("leisure", "park"), ("name", "Jardín Guerrero"));
        string path = Path.Combine(data, "centro.osm.pbf");
        w.Write(path);
        return path;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(768, 1024)]
    public void At_zoom_17_the_extract_s_avenue_and_its_name_are_where_the_grid_says(int width, int height)
    {
        SharedBackend.Remember(data, "ana");
        using var desktop = DesktopProcess.Start("--size", $"{width}x{height}", "--data-directory", data, "--map-data", Extract());
        var database = SharedBackend.WaitFor(desktop, data, Long);
        Wait.Until(() => State(database.Url) == "listo" ? "" : null, Long, () => "the extract's import\n" + desktop.Diagnostics());
        var window = desktop.Window(Long);
        XDisplay.Move(window, 0, 0);
        ZoomOutTo17(desktop, width, height);

        var shot = Path.Combine(RepoPaths.Screenshots, $"streets-z17-{width}x{height}.png");
        int row = 0;
        var picture = Wait.Until(() =>
        {
            XDisplay.Capture(window, shot);
            var p = SKBitmap.Decode(shot);
            row = (int)Math.Round(RowOf(desktop.Trace.Frame(), AvenueLat));
            if (p != null && Run(p, row, Avenue) > width / 3) return p;
            p?.Dispose();
            return null;
        }, Long, () => $"the avenue's colour along row {row} of {shot}\n" + desktop.Diagnostics());
        using (picture)
        {
            // Its name lies on it: dark ink within the road's band, and none a little way north of it.
            Assert.True(Ink(picture, row - 7, row + 7, Avenue) > 25, $"the avenue's name along row {row} of {shot}");
            Assert.True(Run(picture, row - 40, Avenue) < width / 10, "a band of the avenue's colour far from the avenue");
        }
        var frame = desktop.Trace.Frame();
        Assert.DoesNotContain(frame, b => b.Text.StartsWith("Sin calles", StringComparison.Ordinal));
        // The window credits the streets once, whole and clear of the rest, whichever pictures show.
        var credit = Assert.Single(frame, b => b.Text.StartsWith('©'));
        Assert.Equal("© OpenStreetMap", credit.Text);
        Assert.True(credit.X >= 0 && credit.X + credit.Width <= width && credit.Y + credit.Height <= height, "the credit is cut");
        Assert.DoesNotContain(frame, b => b != credit && Overlap(b, credit));
        Assert.Empty(desktop.Trace.MissingGlyphs());
    }

    [Fact]
    public void Without_an_extract_the_map_says_once_how_to_add_one_clear_of_everything_else()
    {
        const int width = 540, height = 960;
        SharedBackend.Remember(data, "ana");
        using var desktop = DesktopProcess.Start("--size", $"{width}x{height}", "--data-directory", data);
        var window = desktop.Window(Long);
        XDisplay.Move(window, 0, 0);
        ZoomOutTo17(desktop, width, height);
        var hint = Wait.Until(() => desktop.Trace.Frame().Where(b => b.Text.StartsWith("Sin calles", StringComparison.Ordinal)).ToList() is [var only] ? only : null,
            Long, () => "the street hint, once\n" + desktop.Diagnostics());
        var frame = desktop.Trace.Frame();
        var lines = frame.SkipWhile(b => b != hint).TakeWhile(b => Math.Abs(b.X - hint.X) < 1).ToList();
        Assert.Equal("Sin calles: agrega un mapa de tu región en la configuración", string.Join(" ", lines.Select(b => b.Text)));
        foreach (var other in frame.Except(lines))
            Assert.False(lines.Any(l => Overlap(l, other)), $"\"{other.Text}\" is drawn over the hint");
        Assert.DoesNotContain(frame, b => b.Text == "© OpenStreetMap");
        Assert.All(lines, l => Assert.True(l.X >= 0 && l.Y >= 0 && l.X + l.Width <= width && l.Y + l.Height <= height, "the hint is cut"));
        // The pictures under it are the offline basemap's, with no hint of their own.
        var shot = Path.Combine(RepoPaths.Screenshots, "streets-none-z17.png");
        Wait.Until(() =>
        {
            XDisplay.Capture(window, shot);
            using var p = SKBitmap.Decode(shot);
            return p != null && p.GetPixel(100, 300) != Placeholder ? "" : null;
        }, Long, () => "the map's pictures\n" + desktop.Diagnostics());

        // Zoomed out past the streets' zooms the hint goes.
        for (int z = 17; z > 11; z--) XDisplay.KeyHeld("minus");
        Wait.Until(() => desktop.Trace.Frame().All(b => !b.Text.StartsWith("Sin calles", StringComparison.Ordinal)) ? "" : null,
            Long, () => "the hint to go at zoom 11\n" + desktop.Diagnostics());
    }

    /// <summary>From the start at zoom 18 one level out, once the screen is up (the grid's step doubles).</summary>
    private static void ZoomOutTo17(DesktopProcess desktop, int width, int height)
    {
        desktop.WaitForSettledText("Tú", width, height, Long);
        double before = Step(desktop.Trace.Frame());
        XDisplay.KeyHeld("minus");
        Wait.Until(() => Step(desktop.Trace.Frame()) is var s && s > before * 1.5 ? "" : null, Long, () => "zoom 17\n" + desktop.Diagnostics());
    }

    private static string? State(Uri backend)
    {
        try
        {
            using var json = JsonDocument.Parse(Http.GetStringAsync(new Uri(backend, "maps/status")).GetAwaiter().GetResult());
            return json.RootElement.GetProperty("state").GetString();
        }
        catch (HttpRequestException) { return null; }
    }

    /// <summary>The latitudes the grid writes at the map's left edge, with the window row of each.</summary>
    private static List<(double Lat, float Y)> Latitudes(IReadOnlyList<TraceFile.Box> frame) =>
        frame.Where(b => b.Text.EndsWith("°N", StringComparison.Ordinal))
            .Select(b => (double.Parse(b.Text[..^2], CultureInfo.InvariantCulture), b.CentreY)).OrderBy(l => l.Item1).ToList();

    private static double Step(IReadOnlyList<TraceFile.Box> frame) =>
        Latitudes(frame) is [var a, var b, ..] ? b.Lat - a.Lat : 0;

    /// <summary>The window row of a latitude, between two of the grid's labelled ones.</summary>
    private static double RowOf(IReadOnlyList<TraceFile.Box> frame, double lat)
    {
        var l = Latitudes(frame);
        if (l.Count < 2) return -1;
        double perDegree = (l[0].Y - l[1].Y) / (l[1].Lat - l[0].Lat);
        return l[0].Y + (l[0].Lat - lat) * perDegree;
    }

    /// <summary>Pixels of a row that are near the colour.</summary>
    private static int Run(SKBitmap p, int y, SKColor colour)
    {
        if (y < 0 || y >= p.Height) return 0;
        int n = 0;
        for (int x = 0; x < p.Width; x++)
        {
            var c = p.GetPixel(x, y);
            if (Math.Abs(c.Red - colour.Red) + Math.Abs(c.Green - colour.Green) + Math.Abs(c.Blue - colour.Blue) <= 18) n++;
        }
        return n;
    }

    /// <summary>Dark pixels within the rows, in the columns where the road shows among them: ink on the road.</summary>
    private static int Ink(SKBitmap p, int from, int to, SKColor road)
    {
        int n = 0;
        for (int x = 0; x < p.Width; x++)
        {
            int dark = 0;
            bool onRoad = false;
            for (int y = Math.Max(0, from); y <= Math.Min(p.Height - 1, to); y++)
            {
                var c = p.GetPixel(x, y);
                if (c.Red + c.Green + c.Blue < 3 * 130) dark++;
                onRoad |= Math.Abs(c.Red - road.Red) + Math.Abs(c.Green - road.Green) + Math.Abs(c.Blue - road.Blue) <= 18;
            }
            if (onRoad) n += dark;
        }
        return n;
    }

    private static bool Overlap(TraceFile.Box a, TraceFile.Box b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
