/*
 * Turns a TopoJSON file into projected land rings and border runs. Load decodes the shared arcs
 * first, since both results refer to them by index: land rings are joined from arcs, made
 * continuous across the antimeridian and cut into a quadtree by Build, while borders are the arcs
 * that at least two countries use. World coordinates run from 0 to 1 on both axes, and points are
 * flat arrays of x, y pairs throughout. Nothing is kept from a load that fails midway; the caller
 * gets null.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Zunda.Server.Maps;

/// <summary>
/// Land and country borders from a Natural Earth TopoJSON file, projected to Web Mercator once at
/// load. Land is cut into a quadtree of small pieces so that a picture only touches the pieces it
/// shows; borders are kept as short runs with bounding boxes.
/// </summary>
public sealed class BasemapData
{
    private const int LeafPoints = 384;
    /// <summary>
    /// Ends the splitting where cutting no longer brings the points under LeafPoints, as with many
    /// rings meeting in one spot. A cell at depth 16 is 1/65536 of the world wide.
    /// </summary>
    private const int MaxDepth = 16;

    /// <summary>
    /// Either a leaf, with Rings filled and Children null, or an inner node with four Children and
    /// empty Rings, so a reader has to descend to the leaves to find land.
    /// </summary>
    internal sealed class LandNode(double minX, double minY, double maxX, double maxY)
    {
        public readonly double MinX = minX, MinY = minY, MaxX = maxX, MaxY = maxY;
        public LandNode[]? Children;
        public List<Ring> Rings = [];
    }

    /// <summary>
    /// Holds closed land rings and open line runs alike, so a user must not assume that the last
    /// point meets the first.
    /// </summary>
    internal readonly record struct Ring(double[] Points, double MinX, double MinY, double MaxX, double MaxY)
    {
        public static Ring Of(double[] p)
        {
            double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
            for (int i = 0; i < p.Length; i += 2)
            {
                minX = Math.Min(minX, p[i]); maxX = Math.Max(maxX, p[i]);
                minY = Math.Min(minY, p[i + 1]); maxY = Math.Max(maxY, p[i + 1]);
            }
            return new Ring(p, minX, minY, maxX, maxY);
        }
    }

    internal LandNode Land { get; }
    internal IReadOnlyList<Ring> Borders { get; }
    /// <summary>
    /// Counts rings as they lie in the leaves; one ring cut over three cells counts three times.
    /// </summary>
    public int LandPieces { get; }

    private BasemapData(LandNode land, List<Ring> borders, int pieces)
    {
        Land = land; Borders = borders; LandPieces = pieces;
    }

    /// <summary>The data at <paramref name="path"/>, or null (with a log line) when it is missing or unreadable.</summary>
    public static BasemapData? Load(string? path, Action<string> log)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            log($"Offline basemap data not found at '{path}': drawing water and graticule only (run scripts/fetch-geodata.sh)");
            return null;
        }
        try
        {
            var clock = Stopwatch.StartNew();
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            var arcs = DecodeArcs(root);
            var objects = root.GetProperty("objects");

            var landRings = new List<double[]>();
            foreach (var geometry in objects.GetProperty("land").GetProperty("geometries").EnumerateArray())
                foreach (var ring in Rings(geometry)) landRings.AddRange(AcrossAntimeridian(Join(ring, arcs)));

            // Neighbouring countries share the arc between them, so an arc used by two geometries
            // is a border and one used once is coast. Distinct counts an arc once per geometry, so
            // a country using it twice does not make it a border.
            var uses = new int[arcs.Length];
            if (objects.TryGetProperty("countries", out var countries))
                foreach (var geometry in countries.GetProperty("geometries").EnumerateArray())
                    foreach (int arc in Rings(geometry).SelectMany(r => r).Select(i => i < 0 ? ~i : i).Distinct())
                        uses[arc]++;
            var borders = new List<Ring>();
            for (int i = 0; i < arcs.Length; i++)
                if (uses[i] >= 2)
                    foreach (var piece in SplitAtJumps(arcs[i])) borders.AddRange(Runs(piece, 64));

            int pieces = 0;
            // Fewer than three points enclose nothing and are dropped. The root cell is the whole
            // world, 0 to 1 both ways.
            var land = Build(landRings.Where(r => r.Length >= 6).Select(Ring.Of).ToList(), 0, 0, 0, 1, 1, ref pieces);
            log($"Offline basemap loaded: {landRings.Count} land rings in {pieces} pieces, {borders.Count} border runs, {clock.ElapsedMilliseconds} ms");
            return new BasemapData(land, borders, pieces);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException or IndexOutOfRangeException or FormatException)
        {
            log($"Offline basemap data at '{path}' unreadable ({e.GetType().Name}): drawing water and graticule only");
            return null;
        }
    }

    private static double[][] DecodeArcs(JsonElement root)
    {
        var transform = root.GetProperty("transform");
        double sx = transform.GetProperty("scale")[0].GetDouble(), sy = transform.GetProperty("scale")[1].GetDouble();
        double tx = transform.GetProperty("translate")[0].GetDouble(), ty = transform.GetProperty("translate")[1].GetDouble();
        var arcsJson = root.GetProperty("arcs");
        var arcs = new double[arcsJson.GetArrayLength()][];
        int k = 0;
        foreach (var arc in arcsJson.EnumerateArray())
        {
            var points = new double[arc.GetArrayLength() * 2];
            // Each arc starts again from zero: its first pair is a position and the later ones are
            // steps. (100, 200) then (5, -3) gives 100, 200 and 105, 197. Summing as integers
            // keeps rounding errors from building up; scale and translate then give degrees for
            // the projection.
            long qx = 0, qy = 0;
            int j = 0;
            foreach (var delta in arc.EnumerateArray())
            {
                qx += delta[0].GetInt64(); qy += delta[1].GetInt64();
                points[j++] = WebMercator.X(qx * sx + tx);
                points[j++] = WebMercator.Y(qy * sy + ty);
            }
            arcs[k++] = points;
        }
        return arcs;
    }

    private static IEnumerable<int[]> Rings(JsonElement geometry)
    {
        string type = geometry.GetProperty("type").GetString() ?? "";
        // Geometries without arcs, or of a type other than the two below, yield no rings.
        if (!geometry.TryGetProperty("arcs", out var arcs)) yield break;
        if (type == "Polygon")
            foreach (var ring in arcs.EnumerateArray()) yield return ring.EnumerateArray().Select(a => a.GetInt32()).ToArray();
        else if (type == "MultiPolygon")
            foreach (var polygon in arcs.EnumerateArray())
                foreach (var ring in polygon.EnumerateArray()) yield return ring.EnumerateArray().Select(a => a.GetInt32()).ToArray();
    }

    private static double[] Join(int[] ring, double[][] arcs)
    {
        var points = new List<double>();
        foreach (int index in ring)
        {
            // A negative index means the arc runs backwards, and its complement is the real
            // position: -3 stands for arc 2 reversed.
            var arc = arcs[index < 0 ? ~index : index];
            int n = arc.Length / 2;
            // Each arc begins where the one before ended, so all but the first skip their first
            // point to avoid doubling it.
            for (int i = points.Count == 0 ? 0 : 1; i < n; i++)
            {
                int p = index < 0 ? n - 1 - i : i;
                points.Add(arc[2 * p]); points.Add(arc[2 * p + 1]);
            }
        }
        return points.ToArray();
    }

    /// <summary>
    /// A ring cut at ±180° jumps across the whole world, which would fill a band around the globe:
    /// make it continuous, and add a copy shifted by one world so both sides of the line show it.
    /// </summary>
    private static IEnumerable<double[]> AcrossAntimeridian(double[] ring)
    {
        double shift = 0;
        bool jumped = false;
        var unwrapped = new double[ring.Length];
        for (int i = 0; i < ring.Length; i += 2)
        {
            if (i > 0)
            {
                // Compares with the previous point after shifting; a step over half the world is
                // taken as a crossing. From 0.99 to 0.01 the step is -0.98, so shift becomes 1 and
                // the point 1.01. Going back to 0.98 gives a step of 0.97, and shift returns to 0.
                double dx = ring[i] + shift - unwrapped[i - 2];
                if (dx > 0.5) { shift -= 1; jumped = true; }
                else if (dx < -0.5) { shift += 1; jumped = true; }
            }
            unwrapped[i] = ring[i] + shift;
            unwrapped[i + 1] = ring[i + 1];
        }
        if (!jumped) { yield return ring; yield break; }
        yield return unwrapped;
        double min = double.MaxValue, max = double.MinValue;
        for (int i = 0; i < unwrapped.Length; i += 2) { min = Math.Min(min, unwrapped[i]); max = Math.Max(max, unwrapped[i]); }
        // The copy goes to the side where the ring leaves the world: one reaching 1.01 gets a copy
        // moved by -1, whose last 0.01 shows at the left edge. A ring that stays within 0 to 1
        // needs no copy.
        double offset = min < 0 ? 1 : max > 1 ? -1 : 0;
        if (offset == 0) yield break;
        var copy = (double[])unwrapped.Clone();
        for (int i = 0; i < copy.Length; i += 2) copy[i] += offset;
        yield return copy;
    }

    private static IEnumerable<double[]> SplitAtJumps(double[] line)
    {
        // Borders are open lines, so a crossing is simply cut instead of unwrapped. Indexes count
        // values, not points: a piece needs 4 values, that is two points, to be a line.
        int start = 0;
        for (int i = 2; i < line.Length; i += 2)
            if (Math.Abs(line[i] - line[i - 2]) > 0.5)
            {
                if (i - start >= 4) yield return line[start..i];
                start = i;
            }
        if (line.Length - start >= 4) yield return line[start..];
    }

    private static IEnumerable<Ring> Runs(double[] line, int maxPoints)
    {
        int n = line.Length / 2;
        // Steps one point less than a run holds, so each run starts on the last point of the one
        // before and the drawn line stays whole.
        for (int start = 0; start < n - 1; start += maxPoints - 1)
        {
            int count = Math.Min(maxPoints, n - start);
            yield return Ring.Of(line.AsSpan(2 * start, 2 * count).ToArray());
        }
    }

    private static LandNode Build(List<Ring> rings, int depth, double minX, double minY, double maxX, double maxY, ref int pieces)
    {
        var node = new LandNode(minX, minY, maxX, maxY);
        long points = rings.Sum(r => (long)r.Points.Length / 2);
        if (points <= LeafPoints || depth >= MaxDepth)
        {
            node.Rings = rings;
            pieces += rings.Count;
            return node;
        }
        double midX = (minX + maxX) / 2, midY = (minY + maxY) / 2;
        // All four cells receive the same list and cut their own share from it. They meet at midX
        // and midY without a gap, so land crossing a middle line appears in each cell it touches.
        node.Children =
        [
            Build(Cut(rings, minX, minY, midX, midY), depth + 1, minX, minY, midX, midY, ref pieces),
            Build(Cut(rings, midX, minY, maxX, midY), depth + 1, midX, minY, maxX, midY, ref pieces),
            Build(Cut(rings, minX, midY, midX, maxY), depth + 1, minX, midY, midX, maxY, ref pieces),
            Build(Cut(rings, midX, midY, maxX, maxY), depth + 1, midX, midY, maxX, maxY, ref pieces),
        ];
        return node;
    }

    private static List<Ring> Cut(List<Ring> rings, double minX, double minY, double maxX, double maxY)
    {
        var result = new List<Ring>();
        foreach (var ring in rings)
        {
            if (ring.MaxX < minX || ring.MinX > maxX || ring.MaxY < minY || ring.MinY > maxY) continue;
            // A ring wholly inside is passed on without clipping and keeps the same Points array
            // from level to level, so those arrays must not be changed after loading.
            if (ring.MinX >= minX && ring.MaxX <= maxX && ring.MinY >= minY && ring.MaxY <= maxY) { result.Add(ring); continue; }
            var clipped = RectClipper.Clip(ring.Points, minX, minY, maxX, maxY);
            // Clipping can leave less than a triangle; such a remnant has no area to fill and is
            // dropped.
            if (clipped.Length >= 6) result.Add(Ring.Of(clipped));
        }
        return result;
    }
}
