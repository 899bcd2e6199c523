/*
 * Times the street map renderer and importer on synthetic extracts built from fixed seeds. Run has
 * City write a grid town, waits for the renderer to import it, then at two zooms times a render
 * and two PNG decodes in turn and prints medians and ratios. Million then writes the larger
 * extract, which a StreetMapData imports while Linux's /proc supplies the memory figures. The
 * order matters: that extract is built and its garbage collected before the peak is reset, or the
 * import would be charged for the writer's memory.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SkiaSharp;
using Zunda.Realtime.Tests.Maps;
using Zunda.Server.Maps;

namespace Zunda.Bench;

/// <summary>
/// Street map rows of the maps bench: a 640 × 640 picture at zoom 17 from a synthetic city extract of about
/// 50,000 ways, against decoding that picture's PNG (goal within 5×); and the import of a synthetic extract of
/// one million nodes, as nodes per second and the peak resident memory of the import alone.
/// </summary>
internal static class StreetMapBench
{
    internal const double Lat = 20.5, Lon = -100.25;

    /// <param name="decode">Decodes one PNG.</param>
    /// <param name="reference">A road-like 640 × 640 PNG as a general encoder writes it.</param>
    public static async Task Run(string temp, int runs, string? outDir, Action<byte[]> decode, byte[] reference)
    {
        string city = Path.Combine(temp, "city.osm.pbf");
        int ways = City(city, 115);
        using (var renderer = new StaticMapRenderer(new StaticMapOptions
        {
            MapData = city, DataDirectory = Path.Combine(temp, "city-data"), GazetteerPath = Path.Combine(temp, "none"), Log = _ => { },
        }))
        {
            await renderer.Streets!.Import;
            foreach (int zoom in new[] { 17, 15 })
            {
                // Rendered once outside the timing: these bytes are what the decode of its own PNG
                // reads and what is saved to outDir.
                byte[] png = await renderer.RenderAsync(Query(zoom, 0), CancellationToken.None);
                // Each render between the two decodes: on a shared machine all three meet the same load.
                var (render, own, common) = (new List<double>(), new List<double>(), new List<double>());
                // Rounds -5 to -1 do all the work but keep no times, so compilation and cold
                // caches stay out of the medians. At least one run is needed, as Median cannot
                // index an empty list.
                for (int i = -5; i < runs; i++)
                {
                    long start = Stopwatch.GetTimestamp();
                    // With i + 1 each timed round has its own centre; round -1, whose time is
                    // dropped, repeats the query that produced png.
                    await renderer.RenderAsync(Query(zoom, i + 1), CancellationToken.None);
                    double r = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    start = Stopwatch.GetTimestamp();
                    decode(png);
                    double o = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    start = Stopwatch.GetTimestamp();
                    decode(reference);
                    double c = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    if (i >= 0) { render.Add(r); own.Add(o); common.Add(c); }
                }
                double m = Median(render), d = Median(own), refd = Median(common);
                Console.WriteLine(F($"maps: streets z{zoom} ({ways} ways in the extract): render {m:0.00} ms; decode of its own 640x640 PNG ({png.Length / 1024} KiB) {d:0.00} ms, ratio {m / d:0.0}x; of the reference PNG ({reference.Length / 1024} KiB) {refd:0.00} ms, ratio {m / refd:0.0}x (goal within 5x)"));
                if (outDir is not null)
                {
                    Directory.CreateDirectory(outDir);
                    await File.WriteAllBytesAsync(Path.Combine(outDir, F($"streets-z{zoom}.png")), png);
                }
            }
        }

        string big = Path.Combine(temp, "million.osm.pbf");
        long nodes = Million(big);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        ResetPeak();
        long before = Resident("VmRSS:");
        // The clock covers the constructor as well as the wait for Import, and stops before the
        // report looks up file size and memory.
        var clock = Stopwatch.StartNew();
        using (var data = new StreetMapData(big, Path.Combine(temp, "million-data"), _ => { }))
        {
            await data.Import;
            clock.Stop();
            Console.WriteLine(F($"maps: import of {nodes} nodes ({new FileInfo(big).Length / 1024} KiB extract): {clock.Elapsed.TotalSeconds:0.0} s, {nodes / clock.Elapsed.TotalSeconds:0} nodes/s, peak RSS {Resident("VmHWM:")} MiB, {before} MiB before it ({data.Status.State})"));
        }
        SqliteConnection.ClearAllPools();
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Sorts the caller's list in place and takes the middle, or the upper of the two middles when
    /// the count is even: of 4 times, the third smallest.
    /// </summary>
    private static double Median(List<double> times)
    {
        times.Sort();
        return times[times.Count / 2];
    }

    /// <summary>
    /// Moves the centre by 1e-7 degree, about a centimetre, per run while the marker stays put, so
    /// runs differ in their query but hardly in the work.
    /// </summary>
    private static StaticMapQuery Query(int zoom, int run) =>
        new(Lat + run * 1e-7, Lon + run * 1e-7, zoom, 640, 640, 1, MapType.Roadmap,
            [new MapMarker(Lat, Lon, SKColors.Red, 'U', MarkerSize.Normal)]);

    /// <summary>A grid city: streets in segments between crossings (every tenth an avenue), a building per block side, parks.</summary>
    internal static int City(string path, int n)
    {
        const double step = 0.0009;
        var w = new OsmExtractWriter();
        var random = new Random(5);
        int ways = 0;
        // The division n / 2 drops the remainder: 115 gives 57, so the south edge lies 57 steps
        // (0.0513 degrees) below Lat and the crossing at i = j = 57 falls on the map's centre.
        double south = Lat - n / 2 * step, west = Lon - n / 2 * step;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                double la = south + i * step, lo = west + j * step;
                // Each cell adds its south and west sides and leaves the other two to its
                // neighbours, so no street is doubled. Rows 0, 10, 20 are primary throughout; in
                // the other rows the kind follows the column, so a street turns secondary at j =
                // 0, 7, 14.
                string kind = i % 10 == 0 ? "primary" : j % 7 == 0 ? "secondary" : "residential";
                w.AddWay([(la, lo), (la, lo + step)], ("highway", kind), ("name", F($"Calle {i}")));
                kind = j % 10 == 0 ? "primary" : "residential";
                w.AddWay([(la, lo), (la + step, lo)], ("highway", kind), ("name", F($"Avenida {j}")));
                ways += 2;
                // A park takes the middle of its block, and continue skips the buildings that
                // would otherwise stand on it.
                if (random.Next(9) == 0) { w.AddArea(la + step * 0.15, lo + step * 0.15, la + step * 0.85, lo + step * 0.85, ("leisure", "park")); ways++; continue; }
                for (int b = 0; b < 2; b++)
                {
                    double bl = la + step * (0.2 + 0.35 * b), bo = lo + step * 0.2;
                    w.AddArea(bl, bo, bl + step * 0.25, bo + step * 0.6, ("building", "yes"));
                    ways++;
                }
            }
        w.Write(path);
        return ways;
    }

    /// <summary>One million nodes: 90,000 ten-node residential streets and untagged points between them.</summary>
    private static long Million(string path)
    {
        var w = new OsmExtractWriter();
        var random = new Random(3);
        for (int k = 0; k < 90_000; k++)
        {
            double la = Lat + random.NextDouble() * 0.5, lo = Lon + random.NextDouble() * 0.5;
            w.AddWay(Enumerable.Range(0, 10).Select(s => (la + s * 1e-4, lo + s * 1e-4)).ToArray(), ("highway", "residential"));
        }
        for (int k = 0; k < 100_000; k++) w.AddNode(Lat + random.NextDouble() * 0.5, Lon + random.NextDouble() * 0.5);
        w.Write(path);
        // 90,000 × 10 + 100,000: the total is stated, not counted, so it has to change together
        // with the loops above.
        return 1_000_000;
    }

    // Linux keeps a process's peak resident size; writing 5 to clear_refs starts it again from now.
    private static void ResetPeak()
    {
        try { File.WriteAllText("/proc/self/clear_refs", "5"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// From a line such as "VmRSS: 204800 kB" it takes the second word and turns kB into whole MiB,
    /// here 200; -1 means that no line starts with the field.
    /// </summary>
    private static long Resident(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        return -1;
    }
}
