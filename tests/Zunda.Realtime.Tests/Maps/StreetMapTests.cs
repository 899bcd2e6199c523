/*
 * Tests the street layer from import to picture. A test builds an extract with OsmExtractWriter,
 * Host starts a server on it and waits for the import, and pixels are then compared at places that
 * Pixel computes from coordinates. Other tests work below the server: they open the store, join
 * line pieces, or stop and resume StreetImport directly. Files go into a folder of the test's own,
 * where the data subfolder keeps imported streets from one host to the next.
 */
using System.Net.Http.Json;
using SkiaSharp;
using Xunit;
using Zunda.Server.Maps;

namespace Zunda.Realtime.Tests.Maps;

/// <summary>Streets drawn from a small extract each test writes itself, imported into a fresh data folder.</summary>
public sealed class StreetMapTests : IDisposable
{
    /// <summary>
    /// The centre of the test town: features are placed as small offsets from it, and Pixel holds
    /// only for 640-pixel pictures centred here.
    /// </summary>
    private const double Lat = 20.5, Lon = -100.25;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zunda-streets-" + Guid.NewGuid().ToString("N"));

    private static readonly SKColor Background = new(0xAA, 0xD3, 0xDF); // no basemap data: all water
    private static readonly SKColor Major = new(0xFB, 0xE7, 0xB5);
    private static readonly SKColor Road = SKColors.White;
    private static readonly SKColor Building = new(0xE3, 0xDD, 0xD5);
    private static readonly SKColor Park = new(0xD9, 0xEA, 0xCB);

    public StreetMapTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>An avenue across the centre, a street crossing it, a building, a park with a pond, a named quarter.</summary>
    private string Town(string name = "town.osm.pbf")
    {
        var w = new OsmExtractWriter();
        w.AddWay([(Lat, Lon - 0.01), (Lat, Lon + 0.01)], ("highway", "primary"), ("name", "Avenida Juárez"));
        w.AddWay([(Lat - 0.01, Lon + 0.0015), (Lat + 0.01, Lon + 0.0015)], ("highway", "residential"), ("name", "Calle Luna"));
        w.AddArea(Lat + 0.0008, Lon - 0.0012, Lat + 0.0012, Lon - 0.0008, ("building", "yes"));
        w.AddArea(Lat - 0.0016, Lon - 0.0022, Lat - 0.0004, Lon - 0.0004, ("leisure", "park"), ("name", "Parque"));
        // The pond lies wholly inside the park, so it shows only if water is drawn over the park.
        w.AddArea(Lat - 0.0012, Lon - 0.0016, Lat - 0.0008, Lon - 0.0010, ("natural", "water"));
        w.AddNode(Lat + 0.0025, Lon, ("place", "suburb"), ("name", "Barrio Alto"));
        w.AddNode(Lat + 0.003, Lon + 0.003, ("amenity", "bench")); // tagged, and not a place: stored as a point only
        string path = Path.Combine(folder, name);
        // Small blocks spread the 18 nodes over six blocks and the five ways over two, so the
        // corners of one area can come from different blocks and the import must look them up
        // across blocks.
        w.Write(path, itemsPerBlock: 3);
        return path;
    }

    private async Task<StaticMapHost> Host(string? extract, string? data = null)
    {
        var host = await StaticMapHost.StartAsync(log => new StaticMapOptions
        {
            GeoDataPath = Path.Combine(folder, "none.json"), GazetteerPath = Path.Combine(folder, "none.pbf"),
            MapData = extract, DataDirectory = data ?? Path.Combine(folder, "data"), Log = log,
        });
        // Import is a task that can outlast the server's start, so tests would race it without
        // this wait. Where Streets is null there is nothing to wait for; an import that takes over
        // 30 seconds throws.
        if (host.Renderer.Streets is { } streets) await streets.Import.WaitAsync(TimeSpan.FromSeconds(30));
        return host;
    }

    private static (int X, int Y) Pixel(double lat, double lon, int zoom)
    {
        // WebMercator gives positions as fractions of the world's width, hence the factor. At zoom
        // 17, 0.0015 degrees east is about 140 pixels, so x is 460.
        double world = 256 * Math.Pow(2, zoom);
        return ((int)Math.Round((WebMercator.X(lon) - WebMercator.X(Lon)) * world + 320), (int)Math.Round((WebMercator.Y(lat) - WebMercator.Y(Lat)) * world + 320));
    }

    private static SKColor Around(SKBitmap picture, (int X, int Y) at) =>
        Enumerable.Range(-2, 5).SelectMany(dy => Enumerable.Range(-2, 5).Select(dx => picture.GetPixel(at.X + dx, at.Y + dy)))
            .GroupBy(c => c).OrderByDescending(g => g.Count()).First().Key;

    /// <summary>
    /// Rows that expect water at a street or building are below its first zoom: the feature must be
    /// absent and the background show. The pond expects the same colour as real water, set off by
    /// the park around it.
    /// </summary>
    public static TheoryData<int, string, double, double, string> Features => new()
    {
        { 17, "avenue", Lat, Lon - 0.008, "major" },
        { 17, "street", Lat + 0.002, Lon + 0.0015, "road" },
        { 17, "building", Lat + 0.001, Lon - 0.001, "building" },
        { 17, "park", Lat - 0.0014, Lon - 0.0019, "park" },
        { 17, "pond", Lat - 0.001, Lon - 0.0013, "water" },
        { 15, "building", Lat + 0.001, Lon - 0.001, "water" },
        { 15, "street", Lat + 0.002, Lon + 0.0015, "road" },
        { 12, "street", Lat + 0.002, Lon + 0.0015, "water" },
        { 12, "avenue", Lat, Lon - 0.008, "major" },
    };

    [Theory]
    [MemberData(nameof(Features))]
    public async Task Each_kind_shows_from_its_zoom_at_its_place(int zoom, string what, double lat, double lon, string colour)
    {
        await using var host = await Host(Town());
        Assert.Equal(StreetMapStatus.Ready, host.Renderer.Streets!.Status.State);
        using var picture = await host.Picture(FormattableString.Invariant($"center={Lat},{Lon}&zoom={zoom}&size=640x640"));
        var expected = colour switch { "major" => Major, "road" => Road, "building" => Building, "park" => Park, _ => Background };
        var found = Around(picture, Pixel(lat, lon, zoom));
        // A thin road far out is partly covered pixels: near its colour, not on it.
        bool near = Math.Max(Math.Abs(found.Red - expected.Red), Math.Max(Math.Abs(found.Green - expected.Green), Math.Abs(found.Blue - expected.Blue))) <= 24;
        Assert.True(near, $"{what} at zoom {zoom}: expected {colour}, got {found}");
    }

    [Fact]
    public async Task Names_follow_the_roads_close_in_and_the_picture_credits_OpenStreetMap()
    {
        await using var host = await Host(Town());
        using var near = await host.Picture(FormattableString.Invariant($"center={Lat},{Lon}&zoom=17&size=640x640"));
        using var far = await host.Picture(FormattableString.Invariant($"center={Lat},{Lon}&zoom=13&size=640x640"));
        // The avenue passes through the centre, so this is 320 at any zoom and serves the far
        // picture too.
        var (_, avenueY) = Pixel(Lat, Lon, 17);
        var (streetX, _) = Pixel(Lat, Lon + 0.0015, 17);
        var (_, quarterY) = Pixel(Lat + 0.0025, Lon, 17);
        // The avenue's name lies on it; the street's runs up and down along it; the quarter's is at its node.
        Assert.True(PlaceNameTests.Ink(near, new SKRectI(40, avenueY - 6, 600, avenueY + 6)) > 12, "avenue name");
        Assert.True(PlaceNameTests.Ink(near, new SKRectI(streetX - 6, 40, streetX + 6, 600)) > 12, "street name");
        Assert.True(PlaceNameTests.Ink(near, new SKRectI(260, quarterY - 8, 380, quarterY + 6)) > 20, "quarter name");
        // At zoom 13 no name may stand on the avenue, so the band is searched over the picture's
        // full width.
        Assert.Equal(0, PlaceNameTests.Ink(far, new SKRectI(0, avenueY - 6, 640, avenueY + 6)));
        Assert.True(PlaceNameTests.Ink(near, new SKRectI(540, 620, 640, 640)) > 20, "attribution");
        // Far from the extract the store has nothing: no credit for it, and no hint either, since one is set.
        using var elsewhere = await host.Picture("center=-40,-120&zoom=17&size=640x640");
        Assert.Equal(0, PlaceNameTests.Ink(elsewhere, new SKRectI(0, 600, 640, 640)));
    }

    [Fact]
    public async Task Without_an_extract_no_picture_carries_a_hint_and_the_status_says_how_to_add_one()
    {
        await using var host = await Host(null);
        // Pictures lie side by side in the window: a hint in each would repeat and be cut at their edges.
        foreach (int zoom in new[] { 8, 12, 16 })
        {
            using var picture = await host.Picture(FormattableString.Invariant($"center=20.5,-100.25&zoom={zoom}&size=640x640"));
            Assert.Equal(0, PlaceNameTests.Ink(picture, new SKRectI(0, 600, 640, 640)));
        }
        var status = await host.Http.GetFromJsonAsync<StreetMapStatus>(host.BaseUrl + StaticMapEndpoints.StatusRoute);
        Assert.Equal(StreetMapStatus.None, status!.State);
        // The whole Spanish text is compared, so rewording the status message means changing this
        // test.
        Assert.Equal("Sin calles: agrega un mapa de tu región en la configuración", status.Message);
        Assert.Equal((null, null), (status.StreetCredit, status.PlaceCredit));
    }

    [Fact]
    public async Task Multipolygons_make_areas_of_several_ways_with_their_holes_open()
    {
        var w = new OsmExtractWriter();
        // A park of one untagged ring; a lake in it of two untagged halves round an island; a building round a court.
        long park = w.AddArea(Lat - 0.0025, Lon - 0.003, Lat + 0.0025, Lon + 0.003);
        w.AddRelation([(park, "outer")], ("type", "multipolygon"), ("leisure", "park"));
        // AddWay makes new nodes each time, so the two halves meet in equal coordinates but not in
        // shared node ids; the ring has to be joined by position.
        long west = w.AddWay([(Lat - 0.0015, Lon - 0.0015), (Lat - 0.0015, Lon - 0.0025), (Lat + 0.0015, Lon - 0.0025), (Lat + 0.0015, Lon - 0.0015)]);
        long east = w.AddWay([(Lat + 0.0015, Lon - 0.0015), (Lat + 0.0015, Lon - 0.0005), (Lat - 0.0015, Lon - 0.0005), (Lat - 0.0015, Lon - 0.0015)]);
        long island = w.AddArea(Lat - 0.0004, Lon - 0.0018, Lat + 0.0004, Lon - 0.0012);
        // The inner ring stands between the two outer halves, so the halves are not neighbours in
        // the member list.
        w.AddRelation([(west, "outer"), (island, "inner"), (east, "outer")], ("type", "multipolygon"), ("natural", "water"), ("name", "Laguna"));
        long hall = w.AddArea(Lat + 0.0016, Lon + 0.0005, Lat + 0.0024, Lon + 0.0015);
        // The court lies inside the hall and becomes its inner ring; the park must show through
        // it.
        long court = w.AddArea(Lat + 0.0018, Lon + 0.0008, Lat + 0.0022, Lon + 0.0012);
        w.AddRelation([(hall, "outer"), (court, "inner")], ("type", "multipolygon"), ("building", "yes"));
        // Neither is an area to draw: a route, and a multipolygon of something else.
        long loop = w.AddArea(Lat - 0.001, Lon + 0.001, Lat + 0.001, Lon + 0.002);
        w.AddRelation([(loop, "outer")], ("type", "route"), ("natural", "water"));
        // Both relations reuse the same ring, which surrounds the point sampled as "route": seeing
        // the park there shows that neither was drawn.
        w.AddRelation([(loop, "outer")], ("type", "multipolygon"), ("amenity", "school"));
        string extract = Path.Combine(folder, "areas.osm.pbf");
        w.Write(extract, itemsPerBlock: 2);

        await using var host = await Host(extract);
        Assert.Equal(StreetMapStatus.Ready, host.Renderer.Streets!.Status.State);
        using var picture = await host.Picture(FormattableString.Invariant($"center={Lat},{Lon}&zoom=17&size=640x640"));
        (string What, double Lat, double Lon, SKColor Colour)[] expected =
        [
            ("park", Lat - 0.002, Lon + 0.0025, Park), ("lake's west half", Lat, Lon - 0.0022, Background),
            ("lake's east half", Lat + 0.001, Lon - 0.0008, Background), ("island", Lat, Lon - 0.0015, Park),
            ("route", Lat, Lon + 0.0015, Park), ("building", Lat + 0.0017, Lon + 0.0007, Building),
            ("court", Lat + 0.002, Lon + 0.001, Park),
        ];
        var wrong = expected.Where(e => Around(picture, Pixel(e.Lat, e.Lon, 17)) != e.Colour)
            .Select(e => $"{e.What}: {Around(picture, Pixel(e.Lat, e.Lon, 17))}").ToList();
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }

    [Fact]
    public async Task A_store_read_after_it_was_replaced_leaves_no_connection_open()
    {
        string extract = Town(), data = Path.Combine(folder, "data");
        await using (var first = await Host(extract, data)) { }
        string file = Path.Combine(data, "maps", StreetMapData.StoreFile);
        // The stamp is computed from the same extract the import used, so Open is expected to
        // accept the file and return a store.
        var store = StreetStore.Open(file, StreetMapData.Stamp(extract))!;
        // The box from 0,0 to 1,1 is the whole world in WebMercator fractions, so it holds the
        // town.
        Assert.NotEmpty(store.Within(0, 0, 1, 1, 20));
        Assert.Equal(1, OpenFiles(file));
        // A picture that took the store before the import swapped in its successor reads on after it was disposed.
        store.Dispose();
        Assert.NotEmpty(store.Within(0, 0, 1, 1, 20));
        // The read after Dispose must work and still close the connection it used.
        Assert.Equal(0, OpenFiles(file));
    }

    /// <summary>
    /// Each entry in /proc/self/fd is a link to something this process holds open, so counting the
    /// links equal to the path counts its open handles. This needs Linux.
    /// </summary>
    private static int OpenFiles(string path) =>
        new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos().Count(fd =>
        {
            // A descriptor can be closed between listing it and reading its link, which is no
            // failure here.
            try { return fd.LinkTarget == path; } catch (IOException) { return false; }
        });

    [Fact]
    public void Pieces_that_meet_end_to_end_are_drawn_as_one_line_keeping_every_segment_once()
    {
        // A street cut at its crossings, one piece stored backwards, a branch at a three-way end and a loose piece.
        List<int[]> pieces = [[0, 0, 10, 0], [20, 0, 10, 0], [20, 0, 30, 5, 40, 0], [20, 0, 20, 10], [100, 100, 110, 100]];
        // Pieces are flat x, y lists. Two joins are possible: one where two ends meet at (10, 0),
        // and one at (20, 0), where only two of the three ends can pair up.
        var lines = StreetPainter.Joined(pieces);
        // Each segment is turned so that its smaller end comes first, which makes a piece stored
        // backwards compare equal.
        static IEnumerable<(int, int, int, int)> Segments(int[] p) =>
            Enumerable.Range(0, p.Length / 2 - 1).Select(i => (p[2 * i], p[2 * i + 1], p[2 * i + 2], p[2 * i + 3]))
                .Select(s => (s.Item1, s.Item2).CompareTo((s.Item3, s.Item4)) <= 0 ? s : (s.Item3, s.Item4, s.Item1, s.Item2));
        // Both sides are sorted lists, not sets, so a lost segment and a doubled one both fail.
        Assert.Equal(pieces.SelectMany(Segments).Order(), lines.SelectMany(Segments).Order());
        // Five pieces less two joins leave three lines; which two ends join at the three-way point
        // is left open.
        Assert.Equal(3, lines.Count);
    }

    public static TheoryData<string> Damage => ["truncated", "cut in a header", "not an extract", "empty"];

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task A_damaged_extract_fails_clearly_and_the_previous_streets_stay(string damage)
    {
        string data = Path.Combine(folder, "data");
        // The first host fills the data folder from a good extract and is closed before the
        // damaged one is tried.
        await using (var first = await Host(Town(), data))
            Assert.Equal(StreetMapStatus.Ready, first.Renderer.Streets!.Status.State);

        var good = File.ReadAllBytes(Path.Combine(folder, "town.osm.pbf"));
        string bad = Path.Combine(folder, "bad.osm.pbf");
        // Six bytes are the four-byte header length and two bytes of the header it announces;
        // taking seven bytes off the end cuts into the last block. The empty case falls to the
        // default.
        File.WriteAllBytes(bad, damage switch
        {
            "truncated" => good[..^7],
            "cut in a header" => good[..6],
            "not an extract" => "<osm version=\"0.6\"></osm>"u8.ToArray(),
            _ => [],
        });
        // The same data folder is used, so the streets the first host imported are there to fall
        // back on.
        await using var host = await Host(bad, data);
        var status = await host.Http.GetFromJsonAsync<StreetMapStatus>(host.BaseUrl + StaticMapEndpoints.StatusRoute);
        Assert.Equal(StreetMapStatus.Failed, status!.State);
        Assert.StartsWith("No se pudo importar el mapa de calles: el archivo está dañado o incompleto", status.Message);
        Assert.Contains(host.Log, line => line.Contains("import") && line.Contains("failed") && line.Contains("bad.osm.pbf"));
        using var picture = await host.Picture(FormattableString.Invariant($"center={Lat},{Lon}&zoom=17&size=640x640"));
        Assert.Equal(Major, Around(picture, Pixel(Lat, Lon - 0.008, 17)));
    }

    [Fact]
    public async Task An_extract_imported_once_is_not_imported_again()
    {
        string extract = Town(), data = Path.Combine(folder, "data");
        await using (var first = await Host(extract, data))
            Assert.Contains(first.Log, line => line.StartsWith("Street map imported"));
        await using var second = await Host(extract, data);
        // The first log had an import line, so its absence now shows that the stored streets were
        // reused.
        Assert.DoesNotContain(second.Log, line => line.Contains("import"));
        Assert.Equal(StreetMapStatus.Ready, second.Renderer.Streets!.Status.State);
        var status = await second.Http.GetFromJsonAsync<StreetMapStatus>(second.BaseUrl + StaticMapEndpoints.StatusRoute);
        Assert.Equal("OpenStreetMap", status!.StreetCredit);
        Assert.False(File.Exists(Path.Combine(data, "maps", "streets.nodes.sqlite")), "the work database is removed once done");
    }

    [Fact]
    public void A_stopped_import_goes_on_where_it_stopped_and_ends_with_every_feature()
    {
        var w = new OsmExtractWriter();
        for (int i = 0; i < 40; i++)
            w.AddWay([(Lat + i * 1e-4, Lon), (Lat + i * 1e-4, Lon + 0.001)], ("highway", "residential"), ("name", $"Calle {i}"));
        string extract = Path.Combine(folder, "long.osm.pbf"), building = Path.Combine(folder, "b.sqlite"), work = Path.Combine(folder, "w.sqlite");
        // Four items per block give 20 node blocks and 10 way blocks, so there is work left after
        // the first commit.
        w.Write(extract, itemsPerBlock: 4);
        string stamp = StreetMapData.Stamp(extract);
        var log = new List<string>();
        // The progress callback cancels the token, so the import is stopped from within at its
        // first report. Assert.Throws takes exactly OperationCanceledException, not a derived
        // type.
        using (var stop = new CancellationTokenSource())
        {
            // Stopped at its first commit, as a closing server stops it.
            Assert.Throws<OperationCanceledException>(() =>
                StreetImport.Run(extract, stamp, building, work, (_, _, _) => stop.Cancel(), log.Add, stop.Token));
        }
        long[] progress = [];
        // The extract, stamp and both database paths are the same as before, so this run finds
        // what the first one left.
        StreetImport.Run(extract, stamp, building, work, (done, nodes, _) => progress = [.. progress, nodes], log.Add, CancellationToken.None);
        Assert.Contains(log, line => line.StartsWith("Street map import goes on at byte"));
        Assert.True(progress[0] > 0, "the second run starts with the nodes the first one kept");
        using var store = StreetStore.Open(building, stamp);
        Assert.NotNull(store);
        // The set of 40 names must be complete, whichever of the two runs stored each street.
        var names = store.Within(0, 0, 1, 1, 20).Select(f => f.Name ?? "").ToHashSet();
        Assert.Equal(Enumerable.Range(0, 40).Select(i => $"Calle {i}").ToHashSet(), names);
        // Pooled SQLite connections keep their files open after they are disposed; clearing the
        // pools lets go of those before the folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }
}
