/*
 * Writes a one-tile MBTiles database by hand and checks what the map renderer draws from it.
 * Feature and Layer encode the protobuf messages, At turns degrees into tile units, and Write
 * assembles the tile, gzips it on request and stores it. The test then starts a host on that file,
 * asks for one picture and samples pixels at places worked out from the same Lat and Lon.
 */
using System.IO.Compression;
using Microsoft.Data.Sqlite;
using SkiaSharp;
using Xunit;
using Zunda.Server.Maps;

namespace Zunda.Realtime.Tests.Maps;

/// <summary>Vector tiles in an MBTiles file drawn by the street painter, from a one-tile fixture written here.</summary>
public sealed class VectorTileTests : IDisposable
{
    private const double Lat = 20.5, Lon = -100.25;
    private const int TileZoom = 14, Extent = 4096;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zunda-mvt-" + Guid.NewGuid().ToString("N"));

    public VectorTileTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// The casts drop the fraction: longitude -100.25 lies about 3629.51 tiles from the west edge,
    /// so X is 3629. At subtracts this whole part.
    /// </summary>
    private static (int X, int Y) Tile => ((int)(WebMercator.X(Lon) * (1 << TileZoom)), (int)(WebMercator.Y(Lat) * (1 << TileZoom)));

    /// <summary>Tile units of a point inside the fixture's tile.</summary>
    private static (int, int) At(double lat, double lon) =>
        ((int)Math.Round((WebMercator.X(lon) * (1 << TileZoom) - Tile.X) * Extent), (int)Math.Round((WebMercator.Y(lat) * (1 << TileZoom) - Tile.Y) * Extent));

    private static ProtoWriter Feature(int type, (int, int)[] points, bool close, params uint[] tags)
    {
        // Geometry is a list of commands, each packed as id | count << 3: the single move gives 9,
        // the line command for a four-point ring gives 26, and the closing command gives 15.
        var g = new List<ulong>();
        int x = 0, y = 0;
        for (int i = 0; i < points.Length; i++)
        {
            if (i == 0) g.Add(1 | 1 << 3);
            else if (i == 1) g.Add(2 | (ulong)(points.Length - 1) << 3);
            // Points are stored as zigzagged steps from the previous point, so x and y must follow
            // along; the first step counts from 0,0.
            g.Add(ProtoWriter.Zigzag(points[i].Item1 - x)); g.Add(ProtoWriter.Zigzag(points[i].Item2 - y));
            (x, y) = points[i];
        }
        if (close) g.Add(7 | 1 << 3);
        return new ProtoWriter().Packed(2, tags.Select(t => (ulong)t)).Varint(3, (ulong)type).Packed(4, g);
    }

    /// <summary>
    /// A feature's tags are index pairs into keys and values, so the order of both arrays matters:
    /// 0, 0, 1, 1 reads as class=primary, name=Avenida Hidalgo.
    /// </summary>
    private static ProtoWriter Layer(string name, string[] keys, string[] values, params ProtoWriter[] features)
    {
        var layer = new ProtoWriter().Varint(15, 2).String(1, name);
        foreach (var f in features) layer.Message(2, f);
        foreach (var k in keys) layer.String(3, k);
        foreach (var v in values) layer.Message(4, new ProtoWriter().String(1, v));
        return layer.Varint(5, Extent);
    }

    private string Write(bool gzip)
    {
        // At zoom 14, 0.02° is about 0.91 of a tile, so both ends fall outside 0..4096 and the
        // road crosses the whole tile.
        var west = At(Lat, Lon - 0.02); var east = At(Lat, Lon + 0.02);
        var tile = new ProtoWriter()
            .Message(3, Layer("transportation", ["class"], ["primary"], Feature(2, [west, east], false, 0, 0)))
            .Message(3, Layer("transportation_name", ["class", "name"], ["primary", "Avenida Hidalgo"], Feature(2, [west, east], false, 0, 0, 1, 1)))
            .Message(3, Layer("building", [], [], Feature(3, [At(Lat + 0.0008, Lon - 0.0012), At(Lat + 0.0008, Lon - 0.0008), At(Lat + 0.0012, Lon - 0.0008), At(Lat + 0.0012, Lon - 0.0012)], true)))
            .ToArray();
        if (gzip)
        {
            using var packed = new MemoryStream();
            // The compressor must be closed before ToArray, because its last bytes and trailer are
            // written only on disposal.
            using (var z = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(tile);
            tile = packed.ToArray();
        }
        string path = Path.Combine(folder, "vector.mbtiles");
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = """
            CREATE TABLE metadata (name TEXT, value TEXT);
            CREATE TABLE tiles (zoom_level INTEGER, tile_column INTEGER, tile_row INTEGER, tile_data BLOB);
            INSERT INTO metadata VALUES ('format', 'pbf'), ('maxzoom', '14'), ('bounds', '-100.3,20.45,-100.2,20.55');
            INSERT INTO tiles VALUES (14, $x, $row, $data);
            """;
        command.Parameters.AddWithValue("$x", Tile.X);
        // MBTiles counts rows from the south and Tile.Y from the north: 7238 becomes 16383 - 7238
        // = 9145.
        command.Parameters.AddWithValue("$row", (1 << TileZoom) - 1 - Tile.Y);
        command.Parameters.AddWithValue("$data", tile);
        command.ExecuteNonQuery();
        return path;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Vector_tiles_draw_roads_buildings_and_names_with_the_credit(bool gzip)
    {
        string path = Write(gzip);
        // Neither "none" file is ever written, so the streets and names can come only from the
        // tile.
        await using var host = await StaticMapHost.StartAsync(log => new StaticMapOptions
        {
            MbTilesPath = path, GeoDataPath = Path.Combine(folder, "none.json"), GazetteerPath = Path.Combine(folder, "none.pbf"), Log = log,
        });
        Assert.False(host.Renderer.UsesTileSource);
        using var picture = await host.Picture(FormattableString.Invariant($"center={Lat},{Lon}&zoom=17&size=640x640"));
        Assert.Equal(new SKColor(0xFB, 0xE7, 0xB5), picture.GetPixel(60, 320));
        // 0.001° north-west of the centre, at zoom 17: about 100 pixels up and left.
        Assert.Equal(new SKColor(0xE3, 0xDD, 0xD5), picture.GetPixel(320 - 93, 320 - 100));
        Assert.True(PlaceNameTests.Ink(picture, new SKRectI(40, 314, 600, 326)) > 12, "road name");
        Assert.True(PlaceNameTests.Ink(picture, new SKRectI(540, 620, 640, 640)) > 20, "credit");
        Assert.Equal(0, PlaceNameTests.Ink(picture, new SKRectI(0, 620, 300, 640)));
        // The window says nothing about missing streets: these tiles have them.
        Assert.Equal(StreetMapStatus.Ready, host.Renderer.StreetStatus.State);
    }
}
