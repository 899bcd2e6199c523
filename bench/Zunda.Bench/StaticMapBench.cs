using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SkiaSharp;
using Zunda.Server.Maps;

namespace Zunda.Bench;

/// <summary>
/// Static map render of one 640 × 640 picture (offline basemap, then an MBTiles source) against
/// decoding one PNG of the same size. Prints medians and the ratios; the goal is within 5×.
/// </summary>
public static class StaticMapBench
{
    public static async Task<int> Run(string[] args)
    {
        if (args is ["--picture", var centre, var zoomText, var file])
        {
            // One picture of the offline basemap to look at: --picture lat,lon zoom out.png
            using var one = new StaticMapRenderer(new StaticMapOptions { GeoDataPath = StaticMapOptions.FindGeoData(), Log = Console.WriteLine });
            var parts = centre.Split(',');
            var q = new StaticMapQuery(double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture),
                int.Parse(zoomText, CultureInfo.InvariantCulture), 640, 640, 1, MapType.Roadmap, []);
            await File.WriteAllBytesAsync(file, await one.RenderAsync(q, CancellationToken.None));
            return 0;
        }
        int runs = 40;
        string? outDir = args.SkipWhile(a => a != "--out").Skip(1).FirstOrDefault();
        string temp = Path.Combine(Path.GetTempPath(), "zunda-mapbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        try
        {
            string? geo = StaticMapOptions.FindGeoData();
            if (geo is null) Console.WriteLine("maps: offline basemap data missing (scripts/fetch-geodata.sh); water only");
            using var basemap = new StaticMapRenderer(new StaticMapOptions { GeoDataPath = geo, Log = Console.WriteLine });
            using var tiles = new StaticMapRenderer(new StaticMapOptions { MbTilesPath = TexturedMbTiles(temp), Log = Console.WriteLine });

            var zooms = new[] { 10, 14, 18 };
            var basemapTimes = new Dictionary<int, double>();
            byte[] sample = [];
            foreach (int zoom in zooms)
            {
                basemapTimes[zoom] = await Median(runs, i => basemap.RenderAsync(Query(zoom, i), CancellationToken.None), b => sample = zoom == 10 ? b : sample);
                if (outDir is not null) { Directory.CreateDirectory(outDir); await File.WriteAllBytesAsync(Path.Combine(outDir, $"basemap-z{zoom}.png"), await basemap.RenderAsync(Query(zoom, 999), CancellationToken.None)); }
            }
            double mbtiles = await Median(runs, i => tiles.RenderAsync(Query(18, i), CancellationToken.None), _ => { });
            if (outDir is not null) await File.WriteAllBytesAsync(Path.Combine(outDir, "mbtiles-z18.png"), await tiles.RenderAsync(Query(18, 999), CancellationToken.None));

            // The decode reference: the textured MBTiles picture, the harder of the two to decode.
            byte[] reference = await tiles.RenderAsync(Query(18, 0), CancellationToken.None);
            double decode = await Median(runs * 2, _ => Task.FromResult(Decode(reference)), _ => { });

            Console.WriteLine(F($"maps: decode one 640x640 PNG ({reference.Length / 1024} KiB): {decode:0.00} ms"));
            foreach (int zoom in zooms)
                Console.WriteLine(F($"maps: offline basemap render z{zoom}: {basemapTimes[zoom]:0.00} ms, ratio {basemapTimes[zoom] / decode:0.0}x (goal within 5x)"));
            Console.WriteLine(F($"maps: MBTiles render z18: {mbtiles:0.00} ms, ratio {mbtiles / decode:0.0}x (goal within 5x)"));
            return 0;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
        }
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    // A new centre each run, so the result cache never answers.
    private static StaticMapQuery Query(int zoom, int run) =>
        new(20.5 + run * 1e-7, -100.25 + run * 1e-7, zoom, 640, 640, 1, MapType.Roadmap,
            [new MapMarker(20.5, -100.25, SKColors.Red, 'U', MarkerSize.Normal)]);

    private static byte[] Decode(byte[] png)
    {
        using var bitmap = SKBitmap.Decode(png);
        return png;
    }

    private static async Task<double> Median<T>(int runs, Func<int, Task<T>> work, Action<T> keep)
    {
        for (int i = 0; i < 5; i++) keep(await work(-1 - i));
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var clock = Stopwatch.StartNew();
            keep(await work(i));
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }

    /// <summary>Zoom-18 tiles around the bench centre with photo-like noise, so decoding them costs what real tiles cost.</summary>
    private static string TexturedMbTiles(string folder)
    {
        string path = Path.Combine(folder, "bench.mbtiles");
        using var connection = new SqliteConnection($"Data Source={path}");
        connection.Open();
        using (var create = connection.CreateCommand())
        {
            create.CommandText = "CREATE TABLE metadata (name TEXT, value TEXT); CREATE TABLE tiles (zoom_level INTEGER, tile_column INTEGER, tile_row INTEGER, tile_data BLOB); INSERT INTO metadata VALUES ('maxzoom', '18');";
            create.ExecuteNonQuery();
        }
        double n = 1 << 18;
        int cx = (int)(WebMercator.X(-100.25) * n), cy = (int)(WebMercator.Y(20.5) * n);
        var random = new Random(7);
        using var transaction = connection.BeginTransaction();
        for (int x = cx - 3; x <= cx + 3; x++)
            for (int y = cy - 3; y <= cy + 3; y++)
            {
                using var bitmap = new SKBitmap(256, 256);
                for (int py = 0; py < 256; py++)
                    for (int px = 0; px < 256; px++)
                    {
                        int v = 120 + ((px ^ py) & 63) + random.Next(40);
                        bitmap.SetPixel(px, py, new SKColor((byte)v, (byte)(v - 20), (byte)(v - 50)));
                    }
                using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
                using var insert = connection.CreateCommand();
                insert.Transaction = transaction;
                insert.CommandText = "INSERT INTO tiles VALUES (18, $x, $row, $data)";
                insert.Parameters.AddWithValue("$x", x);
                insert.Parameters.AddWithValue("$row", (1 << 18) - 1 - y);
                insert.Parameters.AddWithValue("$data", data.ToArray());
                insert.ExecuteNonQuery();
            }
        transaction.Commit();
        return path;
    }
}
