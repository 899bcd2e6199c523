/*
 * Checks which place and state names the offline basemap draws, by writing small data files,
 * rendering pictures and counting dark pixels where a name belongs. WritePlaces encodes a place
 * list with ProtoWriter, Host starts a server on it without basemap data, and Ink does the
 * counting. One test skips the server and calls PlacePainter directly, to look at the label boxes
 * themselves. WritePlaces and Ink are internal, so other tests in the assembly can use them.
 */
using SkiaSharp;
using Xunit;
using Zunda.Server.Maps;

namespace Zunda.Realtime.Tests.Maps;

/// <summary>Place names of the offline basemap from a small place list each test writes itself.</summary>
public sealed class PlaceNameTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives each its own folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zunda-places-" + Guid.NewGuid().ToString("N"));

    public PlaceNameTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>A list in the shipped format: coordinates as deltas from the previous place in 1e-5 degrees.</summary>
    internal static void WritePlaces(string path, IEnumerable<(string Name, int Population, double Lat, double Lon)> places)
    {
        var file = new ProtoWriter();
        long lat = 0, lon = 0;
        int id = 1;
        foreach (var (name, population, la, lo) in places)
        {
            // Each coordinate is rounded before the difference is taken, so rounding errors don't
            // add up along the list. For Towns, latitudes 2050000 and 1850000 give the deltas
            // 2050000 and -200000.
            long qLat = (long)Math.Round(la * 1e5), qLon = (long)Math.Round(lo * 1e5);
            file.Delimited(new ProtoWriter().Signed(1, id++).String(2, name).String(3, "MX").String(7, "PPL").String(8, "22")
                .Varint(9, (ulong)population).Signed(10, qLon - lon).Signed(11, qLat - lat));
            lat = qLat; lon = qLon;
        }
        File.WriteAllBytes(path, file.ToArray());
    }

    private async Task<StaticMapHost> Host(string gazetteer) =>
        await StaticMapHost.StartAsync(log => new StaticMapOptions { GeoDataPath = Path.Combine(folder, "none.json"), GazetteerPath = gazetteer, Log = log });

    /// <summary>Pixels dark enough to be text (the water, grid lines and halos are all lighter).</summary>
    internal static int Ink(SKBitmap picture, SKRectI box)
    {
        int count = 0;
        // Clamping lets callers pass a box that sticks out of the picture; the box's right and
        // bottom edges are exclusive.
        for (int y = Math.Max(0, box.Top); y < Math.Min(picture.Height, box.Bottom); y++)
            for (int x = Math.Max(0, box.Left); x < Math.Min(picture.Width, box.Right); x++)
            {
                var c = picture.GetPixel(x, y);
                if (0.299 * c.Red + 0.587 * c.Green + 0.114 * c.Blue < 110) count++;
            }
        return count;
    }

    /// <summary>
    /// Both towns share a longitude and lie two degrees apart. At zoom 6 that is about 97 pixels,
    /// so neither name can fall in the box searched for the other.
    /// </summary>
    private static readonly (string, int, double, double)[] Towns =
    [
        ("Metrópolis", 3_000_000, 20.5, -100.25),
        ("Villa Chica", 3_000, 18.5, -100.25),
    ];

    [Theory]
    [InlineData(6, true, false)]
    [InlineData(9, true, false)]
    [InlineData(11, true, true)]
    [InlineData(14, true, true)]
    public async Task The_zoom_sets_the_smallest_place_named(int zoom, bool city, bool village)
    {
        string path = Path.Combine(folder, "places.pbf");
        WritePlaces(path, Towns);
        await using var host = await Host(path);
        foreach (var (name, _, lat, lon) in Towns)
        {
            // Invariant formatting keeps the decimal point; a culture with decimal commas would
            // break the lat,lon pair.
            using var picture = await host.Picture(FormattableString.Invariant($"center={lat},{lon}&zoom={zoom}&size=640x640"));
            // Beside its dot far out, centred on the place close in.
            var label = zoom <= 12 ? new SKRectI(322, 305, 440, 332) : new SKRectI(270, 305, 370, 332);
            bool named = Ink(picture, label) > 20;
            Assert.True(named == (name == "Metrópolis" ? city : village), $"{name} at zoom {zoom}: {(named ? "named" : "not named")}");
        }
        // The window credits the place list once for all its pictures; there are no streets to credit.
        Assert.Equal(("GeoNames", (string?)null), (host.Renderer.StreetStatus.PlaceCredit, host.Renderer.StreetStatus.StreetCredit));
    }

    [Fact]
    public async Task Names_in_a_crowded_place_never_touch_and_the_largest_wins()
    {
        var crowd = new List<(string, int, double, double)>();
        // Populations run from 1000 to 1399 without ties. Neighbours are 0.002 degrees apart,
        // under 13 pixels at zoom 13 and much less than a name's width, so names have to be left
        // out.
        for (int i = 0; i < 20; i++)
            for (int j = 0; j < 20; j++)
                crowd.Add(($"Colonia {i}-{j}", 1_000 + i * 20 + j, 19.40 + i * 0.002, -99.15 + j * 0.002));
        // Centro sits on the spot of Colonia 10-10 and has to win by population, though it comes
        // last in the list.
        crowd.Add(("Centro", 900_000, 19.42, -99.13));
        string path = Path.Combine(folder, "crowd.pbf");
        WritePlaces(path, crowd);
        var gazetteer = Gazetteer.Load(path, _ => { })!;
        var query = new StaticMapQuery(19.42, -99.13, 13, 640, 640, 1, MapType.Roadmap, []);
        var view = MapView.For(query);
        using var bitmap = new SKBitmap(640, 640);
        using var canvas = new SKCanvas(bitmap);
        var placer = new LabelPlacer(4);
        int drawn = PlacePainter.Draw(canvas, view, query.Zoom, 1, gazetteer, placer);

        // 401 places were listed: at least 5 names must appear and at least 50 must be left out.
        Assert.InRange(drawn, 5, crowd.Count - 50);
        var boxes = placer.Taken;
        for (int a = 0; a < boxes.Count; a++)
            for (int b = a + 1; b < boxes.Count; b++)
                Assert.False(boxes[a].IntersectsWith(boxes[b]), $"labels {boxes[a]} and {boxes[b]} overlap");
        // The first box taken belongs to the first label placed, and pixel (320, 320) is the
        // picture's centre, where Centro lies.
        var centre = boxes[0];
        Assert.True(centre.Contains(320, 320), "the most populous place is named first, at its place");
    }

    [Fact]
    public async Task Pictures_with_names_credit_the_list_and_pictures_without_show_no_text()
    {
        string path = Path.Combine(folder, "places.pbf");
        WritePlaces(path, Towns);
        await using var host = await Host(path);
        var corner = new SKRectI(520, 620, 640, 640);
        using var named = await host.Picture("center=20.5,-100.25&zoom=8&size=640x640");
        // This spot is open ocean far from both towns, so neither a name nor a credit is due.
        using var empty = await host.Picture("center=-40,-120&zoom=18&size=640x640");
        Assert.True(Ink(named, corner) > 15, "attribution expected at the lower right");
        Assert.Equal(0, Ink(empty, corner));
        // A window that writes the credit once asks its pictures to leave it out; the names stay.
        using var uncredited = await host.Picture("center=20.5,-100.25&zoom=8&size=640x640&credit=none");
        Assert.Equal(0, Ink(uncredited, corner));
        // Counting only above row 600 leaves the credit out, so equal ink shows that the names are
        // unchanged.
        Assert.Equal(Ink(named, new SKRectI(0, 0, 640, 600)), Ink(uncredited, new SKRectI(0, 0, 640, 600)));
        // Where the centre and zoom were once printed: nothing but the hint at the left, which is for street zooms.
        Assert.Equal(0, Ink(empty, new SKRectI(360, 560, 640, 640)));
    }

    [Fact]
    public async Task A_damaged_list_is_reported_and_the_map_is_drawn_without_names()
    {
        string path = Path.Combine(folder, "places.pbf");
        WritePlaces(path, Towns);
        var bytes = File.ReadAllBytes(path);
        // The last three bytes are the varint of the final latitude delta, so the last message
        // ends short of its declared length.
        File.WriteAllBytes(path, bytes[..^3]);
        await using var host = await Host(path);
        using var picture = await host.Picture("center=20.5,-100.25&zoom=8&size=640x640");
        Assert.Equal(0, Ink(picture, new SKRectI(300, 300, 500, 340)));
        Assert.Contains(host.Log, line => line.Contains("unreadable") && line.Contains("places.pbf"));
    }

    [Theory]
    [InlineData(6, true, true)]
    [InlineData(10, true, false)]
    [InlineData(13, false, false)]
    public async Task States_show_their_outline_and_name_at_country_zooms(int zoom, bool outline, bool name)
    {
        const double Split = -100.25371;
        // Two states side by side, split at the picture's centre, off the grid's round degrees; each name at its state's middle.
        string path = Path.Combine(folder, "admin1.json");
        // With three dollar signs, single braces are plain JSON and only triple ones insert
        // values. The ring repeats its first corner to close.
        string State(string n, double west, double east) => FormattableString.Invariant($$$"""
            {"type":"Feature","properties":{"name":"{{{n}}}","latitude":20.5,"longitude":{{{(west + east) / 2}}},"min_label":5},
             "geometry":{"type":"Polygon","coordinates":[[[{{{west}}},19],[{{{east}}},19],[{{{east}}},22],[{{{west}}},22],[{{{west}}},19]]]}}
            """);
        File.WriteAllText(path, $$"""{"type":"FeatureCollection","features":[{{State("Oeste", -103, Split)}},{{State("Este", Split, -97.5)}}]}""");
        await using var host = await StaticMapHost.StartAsync(log => new StaticMapOptions
        {
            GeoDataPath = Path.Combine(folder, "none.json"), GazetteerPath = Path.Combine(folder, "none.pbf"), AdminAreasPath = path, Log = log,
        });
        using var picture = await host.Picture(FormattableString.Invariant($"center=20.5,{Split}&zoom={zoom}&size=640x640"));
        // The shared border runs down the middle; the graticule's lines are at round degrees, away from it.
        bool line = Enumerable.Range(100, 440).Count(y => picture.GetPixel(320, y) != picture.GetPixel(330, y)) > 50;
        // An outline counts as seen when more than 50 of the 440 rows differ between column 320,
        // on the border, and column 330 beside it.
        Assert.Equal(outline, line);
        // Este's name belongs at its middle longitude. At zoom 6 that is near x = 383; at zoom 10
        // it is past 1300, outside the picture, so no ink is counted.
        double x = (WebMercator.X((Split - 97.5) / 2) - WebMercator.X(Split)) * 256 * Math.Pow(2, zoom) + 320;
        Assert.Equal(name, x < 600 && Ink(picture, new SKRectI((int)x - 40, 310, (int)x + 40, 330)) > 10);
    }
}
