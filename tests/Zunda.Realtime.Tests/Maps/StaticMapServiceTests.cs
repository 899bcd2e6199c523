/*
 * Tests the static map endpoint over HTTP: picture sizes, land and water, markers, formats,
 * refused queries and MBTiles sources. BasemapHostFixture starts one server with the real basemap
 * data; xUnit creates it once for StaticMapServiceTests and hands it to each test instance. Tests
 * that need other data start a host of their own. Map colours are compared with the fixed Land and
 * Water values.
 */
using System.Net;
using SkiaSharp;
using Xunit;
using Zunda.Server.Maps;

namespace Zunda.Realtime.Tests.Maps;

/// <summary>One service on the offline basemap shared by the tests that need nothing else.</summary>
public sealed class BasemapHostFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before it creates the first test
    /// instance.
    /// </summary>
    public StaticMapHost Host { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        string? path = StaticMapOptions.FindGeoData();
        // The data is fetched by a script, so a missing file fails here with instructions instead
        // of as wrong colours later.
        Assert.True(path is not null && File.Exists(path), "offline basemap data missing: run scripts/fetch-geodata.sh");
        Host = await StaticMapHost.StartAsync(log => new StaticMapOptions { GeoDataPath = path, Log = log });
    }

    public async Task DisposeAsync() => await Host.DisposeAsync();
}

public sealed class StaticMapServiceTests(BasemapHostFixture shared) : IDisposable, IClassFixture<BasemapHostFixture>
{
    /// <summary>
    /// Only the path is made here; the folder itself appears when a test writes to it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zunda-maps-" + Guid.NewGuid().ToString("N"));
    private static readonly SKColor Land = new(0xF2, 0xEF, 0xE9);
    private static readonly SKColor Water = new(0xAA, 0xD3, 0xDF);

    public void Dispose()
    {
        // Tests that write nothing leave no folder behind, so its absence is normal.
        try { Directory.Delete(folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>The commonest colour around a point: graticule lines may cross the point itself.</summary>
    private static SKColor Around(SKBitmap picture, int x, int y) =>
        Enumerable.Range(-4, 9).SelectMany(dy => Enumerable.Range(-4, 9).Select(dx => picture.GetPixel(x + dx, y + dy)))
            .GroupBy(c => c).OrderByDescending(g => g.Count()).First().Key;

    /// <summary>
    /// The cap comes before the scale: 641 is cut to 640 and then doubled to 1280, while 10 simply
    /// becomes 20.
    /// </summary>
    [Theory]
    [InlineData("size=1600x1600&scale=1", 640, 640)]
    [InlineData("size=1600x1600&scale=2", 1280, 1280)]
    [InlineData("size=300x200", 300, 200)]
    [InlineData("size=641x10&scale=2", 1280, 20)]
    public async Task Sides_are_capped_at_640_and_scale_2_doubles_the_pixels(string sizeAndScale, int width, int height)
    {
        var host = shared.Host;
        using var picture = await host.Picture($"center=20.5,-100.25&zoom=18&{sizeAndScale}&maptype=roadmap&key=abc");
        Assert.Equal((width, height), (picture.Width, picture.Height));
    }

    [Fact]
    public async Task Offline_basemap_shows_land_and_water_at_known_points()
    {
        var host = shared.Host;
        using var inland = await host.Picture("center=20.5,-100.25&zoom=10&size=640x640");
        using var ocean = await host.Picture("center=10.1,-120.1&zoom=10&size=640x640");
        // Asking for both colours rules out a picture that is one flat colour everywhere.
        Assert.Equal(Land, Around(inland, 320, 320));
        Assert.Equal(Water, Around(ocean, 320, 320));
        // The same place at zoom 18 and 22 is still land: the pieces cut at load cover deep zooms too.
        using var deep = await host.Picture("center=20.5,-100.25&zoom=22&size=64x64");
        Assert.Equal(Land, Around(deep, 32, 32));
    }

    [Fact]
    public async Task Without_data_the_service_answers_water_and_says_so_in_the_log()
    {
        // The folder was never created, so the data file is surely missing; the service still has
        // to start and draw plain water.
        await using var host = await StaticMapHost.StartAsync(log => new StaticMapOptions { GeoDataPath = Path.Combine(folder, "none.json"), Log = log });
        using var picture = await host.Picture("center=20.5,-100.25&zoom=10&size=100x100");
        Assert.Equal(Water, Around(picture, 50, 50));
        Assert.Contains(host.Log, line => line.Contains("not found"));
    }

    [Fact]
    public async Task Markers_are_drawn_with_their_colour_above_their_location()
    {
        var host = shared.Host;
        using var plain = await host.Picture("center=20.5,-100.25&zoom=18&size=200x200");
        // One marker names its colour and has a label, the other gives a hex value and has none;
        // each markers key holds its own style.
        using var marked = await host.Picture("center=20.5,-100.25&zoom=18&size=200x200&markers=color:red|label:U|20.5,-100.25"
            + "&markers=color:0x0000FF|20.5,-100.2495");
        // The same pixel without markers is land, so the red found there next comes from the pin,
        // not the map.
        Assert.Equal(Land, Around(plain, 100 - 7, 100 - 24));
        var red = marked.GetPixel(100 - 7, 100 - 24); // on the pin's head, beside the label
        Assert.True(red.Red > 200 && red.Green < 90 && red.Blue < 90, $"red pin expected, got {red}");
        // 0.0005° east at zoom 18 is about 93 pixels to the right.
        var blue = marked.GetPixel(193 - 7, 100 - 24);
        Assert.True(blue.Blue > 200 && blue.Red < 60, $"blue pin expected, got {blue}");
        // A corner away from both pins must look the same with and without markers.
        Assert.Equal(plain.GetPixel(20, 180), marked.GetPixel(20, 180));
    }

    /// <summary>
    /// Each row breaks one thing in an otherwise valid query, so the reason returned can only be
    /// about that part.
    /// </summary>
    [Theory]
    [InlineData("zoom=18&size=640x640", "center is required")]
    [InlineData("center=somewhere&zoom=18&size=640x640", "center must be lat,lon")]
    [InlineData("center=20.5&zoom=18&size=640x640", "center must be lat,lon")]
    [InlineData("center=NaN,1&zoom=18&size=640x640", "center must be lat,lon")]
    [InlineData("center=95,-100&zoom=18&size=640x640", "center out of range")]
    [InlineData("center=20.5,-100.25&size=640x640", "zoom is required")]
    [InlineData("center=20.5,-100.25&zoom=23&size=640x640", "zoom must be")]
    [InlineData("center=20.5,-100.25&zoom=-1&size=640x640", "zoom must be")]
    [InlineData("center=20.5,-100.25&zoom=18&size=0x640", "size must be")]
    [InlineData("center=20.5,-100.25&zoom=18&size=640", "size must be")]
    [InlineData("center=20.5,-100.25&zoom=18&size=640x640&scale=4", "scale must be 1 or 2")]
    [InlineData("center=20.5,-100.25&zoom=18&size=640x640&maptype=moon", "maptype must be")]
    [InlineData("center=20.5,-100.25&zoom=18&size=640x640&markers=color:red|Mexico%20City", "markers location must be lat,lon")]
    [InlineData("center=20.5,-100.25&zoom=18&size=640x640&markers=label:UU|20.5,-100.25", "label must be one letter")]
    [InlineData("center=20.5,-100.25&zoom=18&size=640x640&markers=color:pink|20.5,-100.25", "color must be")]
    [InlineData("center=20.5,-100.25&zoom=18&size=640x640&markers=20.5,-100.25|color:red", "styles must come before")]
    [InlineData("center=20.5,-100.25&zoom=18&size=640x640&format=gif", "format must be")]
    [InlineData("center=20.5,-100.25&zoom=18&size=640x640&credit=off", "credit must be none")]
    public async Task Bad_queries_answer_400_with_the_reason(string query, string reason)
    {
        var host = shared.Host;
        // The key is added to each query so that the last assertion can show that error texts do
        // not repeat it.
        using var response = await host.Get(query + "&key=SECRET");
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        string text = await response.Content.ReadAsStringAsync();
        Assert.Contains(reason, text);
        Assert.DoesNotContain("SECRET", text);
    }

    [Theory]
    [InlineData("", "image/png")]
    [InlineData("&format=png8", "image/png")]
    [InlineData("&format=jpg", "image/jpeg")]
    [InlineData("&format=jpg-baseline", "image/jpeg")]
    public async Task The_format_key_picks_png_or_jpeg(string format, string type)
    {
        using var response = await shared.Host.Get("center=20.5,-100.25&zoom=10&size=120x80" + format);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        // PNG files start with byte 0x89 and JPEG files with 0xFF, so this checks the content and
        // not just the declared type.
        Assert.Equal(type == "image/png" ? (byte)0x89 : (byte)0xFF, bytes[0]);
        using var picture = SKBitmap.Decode(bytes);
        Assert.Equal((120, 80), (picture.Width, picture.Height));
        // Lossy or not, inland stays the land colour.
        var land = Around(picture, 60, 40);
        // The three channel differences are summed, and a total of up to 11 is accepted because
        // JPEG shifts colours slightly.
        Assert.True(Math.Abs(land.Red - Land.Red) + Math.Abs(land.Green - Land.Green) + Math.Abs(land.Blue - Land.Blue) < 12, $"land expected, got {land}");
    }

    [Fact]
    public async Task Too_many_marker_locations_are_refused()
    {
        var host = shared.Host;
        // One location more than the limit, all alike and valid, so only their number can be the
        // reason for refusal.
        string many = string.Join('|', Enumerable.Repeat("20.5,-100.25", StaticMapQuery.MaxMarkers + 1));
        using var response = await host.Get($"center=20.5,-100.25&zoom=18&size=64x64&markers={many}");
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("at most", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task An_mbtiles_source_is_composed_cropped_and_enlarged_past_its_deepest_zoom()
    {
        string mbtiles = MbTilesFixture.Create(folder);
        await using var host = await StaticMapHost.StartAsync(log => new StaticMapOptions { MbTilesPath = mbtiles, Log = log });

        // The whole zoom-1 world, 512 px: the four tiles in their places (rows counted from the north).
        using var world = await host.Picture("center=0,0&zoom=1&size=512x512");
        // At zoom 1 each tile fills 256 pixels, so 100 lies in the first column or row and 400 in
        // the second.
        Assert.Equal(MbTilesFixture.NorthWest, world.GetPixel(100, 100));
        Assert.Equal(MbTilesFixture.NorthEast, world.GetPixel(400, 100));
        Assert.Equal(MbTilesFixture.SouthWest, world.GetPixel(100, 400));
        Assert.Equal(MbTilesFixture.SouthEast, world.GetPixel(400, 400));

        // Scale 2: same area, twice the pixels.
        using var sharp = await host.Picture("center=0,0&zoom=1&size=256x256&scale=2");
        Assert.Equal((512, 512), (sharp.Width, sharp.Height));
        // The points match those of the first picture because both show the whole world in 512
        // pixels.
        Assert.Equal(MbTilesFixture.NorthEast, sharp.GetPixel(400, 100));
        Assert.Equal(MbTilesFixture.SouthWest, sharp.GetPixel(100, 400));

        // Zoom 5 around a point just north-east of (0°, 0°): cropped out of the enlarged tiles.
        using var close = await host.Picture("center=1,1&zoom=5&size=200x200");
        // A degree is about 23 pixels at zoom 5, so (0°, 0°) lies near pixel (77, 123) and this
        // point is north-east of it. The stored zoom-1 tiles are enlarged 16 times to get here.
        Assert.Equal(MbTilesFixture.NorthEast, close.GetPixel(150, 50));
        // (0°, 0°) is 1° south-west of the centre: at zoom 5 that is about 23 px, so the corner is south-west.
        Assert.Equal(MbTilesFixture.SouthWest, close.GetPixel(30, 190));
        // This point is left of x = 77 and above y = 123, so it belongs to the north-west tile.
        Assert.Equal(MbTilesFixture.NorthWest, close.GetPixel(30, 30));
    }
}
