/*
 * Covers the life of a map tile: which cells a pan creates, which tiles remove themselves, what
 * address each asks for and how its picture is shown or replaced. The pan tests set the direction
 * (sidex, sidey) and the cell (ejex, ejey) by hand, call SpwnMaps and then step a frame, in which
 * tiles too far behind drop out. The fetch tests go through the loopback TileServer and use Settle
 * to wait for its answers. The address tests call StaticMapRequest directly and need no stage.
 */
using System.Numerics;
using Xunit;
using Zunda.App.Map;
using Zunda.App.Platform;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Input;
using MapTile = Zunda.App.Map.Map;

namespace Zunda.App.Tests.Map;

[Collection(MapCollection.Name)]
public sealed class TileTests
{
    [Fact]
    public async Task A_spawn_creates_the_cell_west_of_tile_00_once()
    {
        await using var h = await MapHarness.StartAsync();
        (h.Master.sidex, Master.ejex, Master.ejey) = (-1, -1, 0);
        // SpwnMaps reads the direction and cell set above. A tile's name is its x cell followed by
        // its y cell, so (-1, 0) becomes "-10".
        h.Master.SpwnMaps();
        h.Stage.Step();
        var tiles = h.Tiles();
        Assert.Equal(["-10", "00"], tiles.Keys.Order());
        var west = tiles["-10"];
        // Tiles are 1600 units wide, so cell -1 lies at x = -1600.
        Assert.Equal(new Vector2(-1600, 0), west.Position);
        var map = west.Get<MapTile>()!;
        Assert.Equal(MapHarness.Lon - 0.00344, map.lon, 0.0000001);
        Assert.Equal((double)MapHarness.Lat, map.lat);
        Assert.Equal((-1f, 0f), (map.myx, map.myy));

        // A second spawn for the same cell must find it taken: the sets hold the same tile
        // objects, not equal copies.
        h.Master.SpwnMaps();
        h.Stage.Step();
        Assert.Equal(tiles.Values.ToHashSet(), h.Tiles().Values.ToHashSet());
    }

    [Fact]
    public async Task After_a_long_pan_only_the_current_column_and_the_one_behind_it_stay()
    {
        await using var h = await MapHarness.StartAsync();
        // With "00" gone beforehand, its return in the list below shows that the spawn fills the
        // columns from 0 through -3, not just the newest one.
        h.Tiles()["00"].Destroy();
        h.Stage.Step();
        // Where a pan to that cell leaves the panel: the view shows only the last two columns.
        h.Master.MapPanel.Position = new Vector2(4000, 0);
        (h.Master.sidex, h.Master.sidey, Master.ejex, Master.ejey) = (-1, 0, -3, 0);
        h.Master.SpwnMaps();
        Assert.Equal(["-10", "-20", "-30", "00"], h.Tiles().Keys.Order());
        // Tiles remove themselves during their own frame, so all four exist right after the spawn
        // and only columns -2 and -3 outlive this step.
        h.Stage.Step();
        Assert.Equal(["-20", "-30"], h.Tiles().Keys.Order());
    }

    [Fact]
    public async Task A_diagonal_pan_covers_the_rectangle_and_keeps_four_tiles()
    {
        await using var h = await MapHarness.StartAsync();
        // 2400 is one and a half tile widths, which puts the view where cells 1 and 2 meet on both
        // axes.
        h.Master.MapPanel.Position = new Vector2(-2400, 2400);
        (h.Master.sidex, h.Master.sidey, Master.ejex, Master.ejey) = (1, -1, 2, -2);
        h.Master.SpwnMaps();
        // Columns 0 to 2 by rows 0 to -2 give nine tiles before the frame prunes them.
        Assert.Equal(9, h.Tiles().Count);
        h.Stage.Step();
        Assert.Equal(["1-1", "1-2", "2-1", "2-2"], h.Tiles().Keys.Order());
        Assert.Equal(new Vector2(3200, -3200), h.Tiles()["2-2"].Position);
    }

    /// <summary>
    /// The zoom factor is 2^(zoom - 18). At zoom 10 it is 1/256, so the longitude step is 0.00344 ×
    /// 256 = 0.88064 degrees and the latitude step 0.00321 × 256 = 0.82176.
    /// </summary>
    [Theory]
    [InlineData(18, 0.00344, 0.00321)]
    [InlineData(19, 0.00172, 0.001605)]
    [InlineData(10, 0.88064, 0.82176)]
    public async Task Neighbouring_tile_centres_are_the_offset_over_the_zoom_factor_apart(int zoom, double dlon, double dlat)
    {
        await using var h = await MapHarness.StartAsync();
        Master.zoom = zoom;
        // The zoom factor is refreshed by the frame, not by setting zoom, so spawning without this
        // step would use the old spacing.
        h.Stage.Step();
        (h.Master.sidex, h.Master.sidey, Master.ejex, Master.ejey) = (1, 1, 1, 1);
        h.Master.SpwnMaps();
        var tiles = h.Tiles();
        var origin = tiles["00"].Get<MapTile>()!;
        var diagonal = tiles["11"].Get<MapTile>()!;
        Assert.Equal(dlon, diagonal.lon - origin.lon, 1e-7);
        Assert.Equal(dlat, diagonal.lat - origin.lat, 1e-7);
    }

    /// <summary>
    /// The rows fix the number format as well as the order: the second shortens -100.45210266113281
    /// to 15 significant digits, and the third writes 1e-7 as 1E-07 and escapes '&amp;' and '=' in
    /// the key.
    /// </summary>
    [Theory]
    [InlineData(20.5, -100.25, 18, mapType.roadmap, "k", "?center=20.5,-100.25&zoom=18&size=1600x1600&scale=1&maptype=roadmap&key=k")]
    [InlineData(20.5466804504395, -100.45210266113281, 19, mapType.satellite, "",
        "?center=20.5466804504395,-100.452102661133&zoom=19&size=1600x1600&scale=1&maptype=satellite&key=")]
    [InlineData(-0.0001, 1e-7, 10, mapType.terrain, "a&b=c", "?center=-0.0001,1E-07&zoom=10&size=1600x1600&scale=1&maptype=terrain&key=a%26b%3Dc")]
    public void Request_address_lists_the_query_in_order(double lat, double lon, float zoom, mapType type, string key, string query)
    {
        Assert.Equal("http://maps.test/staticmap" + query,
            StaticMapRequest.Address("http://maps.test/staticmap", lat, lon, zoom, 1600, 1600, 1, type, key));
    }

    /// <summary>
    /// An empty StaticMapUrl selects the embedded service, and only then does credit=none follow
    /// the key.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("https://maps.example/api/staticmap", false)]
    public void Tiles_of_the_embedded_service_leave_the_credit_to_the_window(string configured, bool leftOut)
    {
        var address = StaticMapRequest.Address("http://maps.test/staticmap", 20.5, -100.25, 18, 1600, 1600, 1, mapType.roadmap, "k",
            credit: !StaticMapRequest.CreditedByWindow(new Settings { StaticMapUrl = configured }));
        Assert.Equal(leftOut, address.EndsWith("&key=k&credit=none", StringComparison.Ordinal));
        Assert.Equal(!leftOut, address.EndsWith("&key=k", StringComparison.Ordinal));
    }

    /// <summary>
    /// A configured address wins. Otherwise the path is added to an HTTP database address, and
    /// "memory:", which has no host, gives an empty endpoint.
    /// </summary>
    [Theory]
    [InlineData("", "http://127.0.0.1:5310/", "http://127.0.0.1:5310/maps/staticmap")]
    [InlineData("", "memory:", "")]
    [InlineData("https://maps.example/api/staticmap", "http://127.0.0.1:5310/", "https://maps.example/api/staticmap")]
    public void Endpoint_defaults_to_the_embedded_backend_beside_the_database(string configured, string database, string expected)
    {
        Assert.Equal(expected, StaticMapRequest.Endpoint(new Settings { StaticMapUrl = configured, DatabaseUrl = database }));
    }

    [Fact]
    public async Task A_satellite_tile_asks_for_satellite_and_the_key_stays_out_of_the_log_and_the_cache()
    {
        await using var h = await MapHarness.StartAsync();
        // New tiles take their map type from the minimap's tile, so it is set before the spawn.
        h.Master.minimapa!.Get<MapTile>()!.mapSelected = mapType.satellite;
        (h.Master.sidex, Master.ejex) = (1, 1);
        h.Master.SpwnMaps();
        h.Settle(1);
        // The cell to the east is centred at -100.25 + 0.00344 = -100.24656. Only this prefix is
        // matched, as further digits may follow.
        var asked = h.Server.Queries.Where(q => q.Contains("center=20.5,-100.24656", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(asked);
        // The test key itself contains "&maptype=hybrid", so left unescaped it would add a second
        // map type to the query.
        Assert.All(asked, q => Assert.Contains("&maptype=satellite&key=" + Uri.EscapeDataString(MapHarness.Key), q));
        Assert.All(asked, q => Assert.EndsWith("&key=" + Uri.EscapeDataString(MapHarness.Key), q));

        // A failing reload also puts the error path to the test, where an address could slip into
        // a log line.
        h.Server.Failing = true;
        h.Stage.Input.Press(Key.Space);
        h.Stage.RunFor(0.5);
        // The harness adds lines under this same lock, so the list cannot change during the
        // search.
        lock (h.Lines) Assert.DoesNotContain(h.Lines, l => l.Contains("s3cret", StringComparison.Ordinal));
        var cached = Directory.EnumerateFiles(h.CacheFolder, "*", SearchOption.AllDirectories).ToList();
        Assert.NotEmpty(cached);
        // This looks at the paths of the cached files, not at their contents.
        Assert.DoesNotContain(cached, f => f.Contains("s3cret", StringComparison.Ordinal) || f.Contains("staticmap", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Tiles_refetch_when_the_zoom_changes_and_on_the_space_key()
    {
        await using var h = await MapHarness.StartAsync();
        h.Settle(1);
        var tile = h.Tile("00");
        Assert.Equal(18f, tile.prezoom);

        int before = h.Server.Queries.Count;
        Master.zoom = 19; // a change that leaves the tiles in place, so each one notices it on its own
        h.Stage.Step();
        Assert.Equal(19f, tile.prezoom);
        h.Settle(before + 1);
        Assert.Contains(h.Server.Queries.Skip(before), q => q.Contains("&zoom=19&", StringComparison.Ordinal));

        // The space key reloads past the cache: the service is asked again.
        before = h.Server.Queries.Count;
        h.Stage.Input.Press(Key.Space);
        h.Settle(before + 1);
        // Only tile "00" exists, so one reload means exactly one more request.
        Assert.Equal(before + 1, h.Server.Queries.Count);
        Assert.Empty(h.Failures);
    }

    [Fact]
    public async Task A_tile_without_its_picture_shows_its_grid_and_then_the_picture_once_a_fetch_succeeds()
    {
        await using var h = await MapHarness.StartAsync();
        h.Server.Failing = true;
        int start = h.Server.Queries.Count;
        h.ResetAt(-99.5f, 19.5f); // a place not fetched before, so no cache answers
        h.Settle(start + 1);
        var tile = h.Tile("00");
        Assert.False(tile.mapaim!.HasPicture);
        var draw = h.Stage.Draw();
        Assert.DoesNotContain(draw, c => c is DrawPicture);
        // The tile's ground and grid lines fill the view: no black, nothing left undrawn at the centre.
        var centre = h.Stage.Mapping.ToPixels(h.MapPoint);
        // The window is 540 pixels wide, so a fill over 500 that covers the centre is taken as the
        // tile's ground rather than a bar or button.
        Assert.Contains(draw.OfType<FillRect>(), f => f.Rect.Width > 500 && Covers(f.Rect, centre) && f.Color != Rgba.Black);
        // Fills under 3 pixels in either direction count as grid lines.
        Assert.True(draw.OfType<FillRect>().Count(f => f.Rect.Width < 3 || f.Rect.Height < 3) >= 10);

        h.Server.Failing = false;
        int before = h.Server.Queries.Count;
        h.Stage.Input.Press(Key.Space);
        h.Settle(before + 1);
        Assert.True(tile.mapaim.HasPicture);
        var picture = Assert.Single(h.Stage.Draw().OfType<DrawPicture>());
        // The served PNG is tiny, yet it is stretched over the tile's full 1600 units.
        Assert.Equal(1600 * h.Stage.Mapping.Scale, picture.Rect.Width, 0.5f);

        // The same bytes again keep the shown picture (and its texture).
        var shown = tile.mapaim.Picture;
        before = h.Server.Queries.Count;
        h.Stage.Input.Press(Key.Space);
        h.Settle(before + 1);
        Assert.Same(shown, tile.mapaim.Picture);
    }

    private static bool Covers(PixelRect r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;
}
