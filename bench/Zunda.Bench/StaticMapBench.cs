/*
 * Times static map renders against PNG decoding. Run builds one renderer on the offline basemap
 * and two on tile files that TexturedMbTiles generates, takes a fixed reference decode, then
 * prints for each case the median render time and its ratios. StreetMapBench runs last with the
 * same folder and reference picture. Called with --picture, Run writes a single image and measures
 * nothing.
 */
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
        // Matches exactly four arguments with --picture first; any other shape falls through to
        // the benchmark.
        if (args is ["--picture", var centre, var zoomText, var file])
        {
            // One picture of the offline basemap to look at: --picture lat,lon zoom out.png
            using var one = new StaticMapRenderer(new StaticMapOptions { GeoDataPath = StaticMapOptions.FindGeoData(), Log = Console.WriteLine });
            // Latitude comes first: "20.5,-100.25" gives latitude 20.5 and longitude -100.25.
            var parts = centre.Split(',');
            var q = new StaticMapQuery(double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture),
                int.Parse(zoomText, CultureInfo.InvariantCulture), 640, 640, 1, MapType.Roadmap, []);
            await File.WriteAllBytesAsync(file, await one.RenderAsync(q, CancellationToken.None));
            return 0;
        }
        int runs = 40;
        // Takes the argument after --out. It is null when the option is missing or comes last, and
        // then no pictures are saved.
        string? outDir = args.SkipWhile(a => a != "--out").Skip(1).FirstOrDefault();
        string temp = Path.Combine(Path.GetTempPath(), "zunda-mapbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        try
        {
            string? geo = StaticMapOptions.FindGeoData();
            if (geo is null) Console.WriteLine("maps: offline basemap data missing (scripts/fetch-geodata.sh); water only");
            using var basemap = new StaticMapRenderer(new StaticMapOptions { GeoDataPath = geo, Log = Console.WriteLine });
            using var photo = new StaticMapRenderer(new StaticMapOptions { MbTilesPath = TexturedMbTiles(temp, photoLike: true), Log = Console.WriteLine });
            using var road = new StaticMapRenderer(new StaticMapOptions { MbTilesPath = TexturedMbTiles(temp, photoLike: false), Log = Console.WriteLine });
            var cases = new (string Name, StaticMapRenderer Renderer, int Zoom)[]
            {
                ("offline basemap z10", basemap, 10), ("offline basemap z14", basemap, 14), ("offline basemap z18", basemap, 18),
                ("MBTiles road-like tiles z18", road, 18), ("MBTiles photo-like noise tiles z18", photo, 18),
            };
            // A fixed reference as well: decoding a road-map-like 640x640 PNG, the usual content of a map picture.
            Console.WriteLine($"maps: {BenchStats.Load()}");
            // Run -100 lies outside the numbers Median uses (-5 to -1 and 0 upwards), so this
            // render cannot put a timed picture into the cache.
            byte[] roadPng = CommonPng(await road.RenderAsync(Query(18, -100), CancellationToken.None));
            // Decode runs while the argument of Task.FromResult is evaluated, inside the timed
            // call, so the finished task hides none of its cost.
            double reference = await Median(runs * 2, _ => Task.FromResult(Decode(roadPng)), _ => { });
            Console.WriteLine(F($"maps: reference decode of a road-like 640x640 PNG ({roadPng.Length / 1024} KiB): {reference:0.00} ms"));
            foreach (var (name, renderer, zoom) in cases)
            {
                // Run 0 is requested again below, outside the timing, so an answer from the cache
                // does no harm there.
                double render = await Median(runs, i => renderer.RenderAsync(Query(zoom, i), CancellationToken.None), _ => { });
                // The reference: decoding one PNG of the same size and content, this render's own answer.
                byte[] png = await renderer.RenderAsync(Query(zoom, 0), CancellationToken.None);
                double decode = await Median(runs * 2, _ => Task.FromResult(Decode(png)), _ => { });
                // The first ratio divides by the decode of the case's own picture, the second by
                // one reference shared by all cases. Noise makes a PNG slower to decode, which
                // lowers the first ratio but not the second.
                Console.WriteLine(F($"maps: {name}: render {render:0.00} ms, decode of its 640x640 PNG ({png.Length / 1024} KiB) {decode:0.00} ms, ratio {render / decode:0.0}x; against the reference {render / reference:0.0}x (goal within 5x)"));
                if (outDir is not null)
                {
                    Directory.CreateDirectory(outDir);
                    await File.WriteAllBytesAsync(Path.Combine(outDir, name.Replace(' ', '-') + ".png"), png);
                }
            }
            // Has to stay inside the try, because the folder it is given is deleted in the
            // finally.
            await StreetMapBench.Run(temp, runs * 2, outDir, png => Decode(png), roadPng);
            Console.WriteLine($"maps: {BenchStats.Load()}");
            return 0;
        }
        finally
        {
            // Releases the tile files held by pooled connections, so that the folder can be
            // deleted.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Plain interpolation would follow the machine's culture and could print 1,5 instead of 1.5.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    // A new centre each run, so the result cache never answers.
    private static StaticMapQuery Query(int zoom, int run) =>
        new(20.5 + run * 1e-7, -100.25 + run * 1e-7, zoom, 640, 640, 1, MapType.Roadmap,
            [new MapMarker(20.5, -100.25, SKColors.Red, 'U', MarkerSize.Normal)]);

    /// <summary>
    /// The picture as Skia writes it with the Up filter at the fastest level (as the figures of earlier sessions were
    /// taken), so the reference does not move with the renderer's own encoder.
    /// </summary>
    private static byte[] CommonPng(byte[] png)
    {
        using var bitmap = SKBitmap.Decode(png);
        // PeekPixels gives a view of the bitmap's own memory, so the bitmap must outlive it; the
        // using declarations dispose in reverse order and ensure that.
        using var pixels = bitmap.PeekPixels();
        using var data = pixels.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.Up, 1)) ?? throw new InvalidOperationException("PNG encoding failed");
        return data.ToArray();
    }

    /// <summary>
    /// The decoded bitmap is dropped at once. The input is returned just to give Median a value to
    /// pass on.
    /// </summary>
    private static byte[] Decode(byte[] png)
    {
        using var bitmap = SKBitmap.Decode(png);
        return png;
    }

    /// <summary>
    /// Returns the middle of the sorted times in milliseconds; for an even count this is the upper
    /// of the two middle ones, so 40 runs give times[20]. At least one run is needed, as an empty
    /// list has no middle. The keep callback is timed too, so it should stay cheap.
    /// </summary>
    private static async Task<double> Median<T>(int runs, Func<int, Task<T>> work, Action<T> keep)
    {
        // Five untimed warm-up calls, numbered -1 to -5 so that their queries differ from the
        // timed ones and leave nothing in the cache for them.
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
    private static string TexturedMbTiles(string folder, bool photoLike)
    {
        // Each kind has its own file name, because both files are made in the same folder and
        // CREATE TABLE fails if the table is already there.
        string path = Path.Combine(folder, photoLike ? "photo.mbtiles" : "road.mbtiles");
        using var connection = new SqliteConnection($"Data Source={path}");
        connection.Open();
        using (var create = connection.CreateCommand())
        {
            create.CommandText = "CREATE TABLE metadata (name TEXT, value TEXT); CREATE TABLE tiles (zoom_level INTEGER, tile_column INTEGER, tile_row INTEGER, tile_data BLOB); INSERT INTO metadata VALUES ('maxzoom', '18');";
            create.ExecuteNonQuery();
        }
        double n = 1 << 18;
        // The fraction of the world's width times 262144 tiles gives the tile index: longitude
        // -100.25 is 0.22153 of the way across, which is column 58072.
        int cx = (int)(WebMercator.X(-100.25) * n), cy = (int)(WebMercator.Y(20.5) * n);
        // The fixed seed draws the same tiles on each run, so results can be compared.
        var random = new Random(7);
        using var transaction = connection.BeginTransaction();
        // Seven by seven tiles. A 640-pixel picture reaches 320 pixels, or 1.25 tiles of 256, from
        // its centre, so three tiles on each side cover it with room to spare.
        for (int x = cx - 3; x <= cx + 3; x++)
            for (int y = cy - 3; y <= cy + 3; y++)
            {
                using var bitmap = new SKBitmap(256, 256);
                if (photoLike)
                    for (int py = 0; py < 256; py++)
                        for (int px = 0; px < 256; px++)
                        {
                            // Ranges from 120 to 120 + 63 + 39 = 222, so even v - 50 stays at 70
                            // or more and no cast to byte wraps.
                            int v = 120 + ((px ^ py) & 63) + random.Next(40);
                            bitmap.SetPixel(px, py, new SKColor((byte)v, (byte)(v - 20), (byte)(v - 50)));
                        }
                else
                {
                    // Blocks, streets of a few widths, a park and some text, like a rendered road map.
                    using var canvas = new SKCanvas(bitmap);
                    canvas.Clear(new SKColor(0xF2, 0xEF, 0xE9));
                    using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0xC8, 0xFA, 0xCC) };
                    // Position is at most 149 and size at most 99, so the park ends by 248, within
                    // the tile.
                    canvas.DrawRect(random.Next(150), random.Next(150), 40 + random.Next(60), 40 + random.Next(60), paint);
                    paint.Style = SKPaintStyle.Stroke;
                    paint.Color = SKColors.White;
                    for (int k = 0; k < 8; k++)
                    {
                        // Widths run from 3 to 10 pixels. Each pass draws one street from top to
                        // bottom and one from left to right, 16 in all.
                        paint.StrokeWidth = 3 + random.Next(8);
                        canvas.DrawLine(random.Next(256), 0, random.Next(256), 256, paint);
                        canvas.DrawLine(0, random.Next(256), 256, random.Next(256), paint);
                    }
                    using var font = new SKFont(SKTypeface.Default, 11);
                    using var text = new SKPaint { IsAntialias = true, Color = new SKColor(0x55, 0x55, 0x55) };
                    canvas.DrawText("Calle " + random.Next(100).ToString(CultureInfo.InvariantCulture), 20 + random.Next(120), 30 + random.Next(200), SKTextAlign.Left, font, text);
                }
                using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
                using var insert = connection.CreateCommand();
                // Microsoft.Data.Sqlite refuses to execute a command without the connection's open
                // transaction set on it.
                insert.Transaction = transaction;
                insert.CommandText = "INSERT INTO tiles VALUES (18, $x, $row, $data)";
                insert.Parameters.AddWithValue("$x", x);
                // MBTiles counts rows from the south while y counts from the north, so y = 0 is
                // stored as row 262143.
                insert.Parameters.AddWithValue("$row", (1 << 18) - 1 - y);
                insert.Parameters.AddWithValue("$data", data.ToArray());
                insert.ExecuteNonQuery();
            }
        // Without the commit, disposing the transaction would roll back all the tiles.
        transaction.Commit();
        return path;
    }
}
