/*
 * Loads area outlines and names from a GeoJSON file into memory, ready for drawing. Load walks the
 * features once, projects each coordinate through WebMercator, cuts the rings into short runs with
 * bounding boxes and collects a label where the properties allow one. The result has no setters
 * and is built only when the whole file could be read; otherwise the caller gets null and must
 * draw without it.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Zunda.Server.Maps;

/// <summary>
/// First-level administrative areas (states, provinces) from Natural Earth's admin-1 GeoJSON: their outlines
/// as runs with boxes, projected once, and one label point per area with the zoom its name starts at.
/// </summary>
public sealed class AdminAreas
{
    /// <summary>
    /// X and Y are projected like the outlines. AdminPainter skips a label while MinZoom is above
    /// zoom + 0.5, so 6.4 already shows at zoom 6 (limit 6.5) but not at zoom 5.
    /// </summary>
    public readonly record struct Label(string Name, double X, double Y, double MinZoom);

    internal IReadOnlyList<BasemapData.Ring> Outlines { get; }
    public IReadOnlyList<Label> Labels { get; }

    private AdminAreas(List<BasemapData.Ring> outlines, List<Label> labels)
    {
        Outlines = outlines; Labels = labels;
    }

    /// <summary>The areas at <paramref name="path"/>, or null (with a log line) when missing or unreadable.</summary>
    public static AdminAreas? Load(string? path, Action<string> log)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            log($"State and province outlines not found at '{path}': none drawn (run scripts/fetch-geodata.sh)");
            return null;
        }
        try
        {
            var clock = Stopwatch.StartNew();
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var outlines = new List<BasemapData.Ring>();
            var labels = new List<Label>();
            foreach (var feature in doc.RootElement.GetProperty("features").EnumerateArray())
            {
                var geometry = feature.GetProperty("geometry");
                // A feature with a null geometry is skipped whole, its label included.
                if (geometry.ValueKind != JsonValueKind.Object) continue;
                string type = geometry.GetProperty("type").GetString() ?? "";
                var coordinates = geometry.GetProperty("coordinates");
                // Brings both types to one list of polygons. Any other type gives an empty list:
                // no outline, but the feature can still add a label.
                var polygons = type == "Polygon" ? [coordinates] : type == "MultiPolygon" ? coordinates.EnumerateArray().ToList() : new List<JsonElement>();
                foreach (var polygon in polygons)
                    foreach (var ring in polygon.EnumerateArray())
                    {
                        var points = new double[ring.GetArrayLength() * 2];
                        int i = 0;
                        foreach (var p in ring.EnumerateArray())
                        {
                            // GeoJSON puts longitude first, so p[0] is x and p[1] is y.
                            points[i++] = WebMercator.X(p[0].GetDouble());
                            points[i++] = WebMercator.Y(p[1].GetDouble());
                        }
                        // Runs hold up to 64 points but start 63 apart, so neighbours share a
                        // point and the line shows no gap. With 130 points the runs start at 0, 63
                        // and 126 and hold 64, 64 and 4 points. The painter can then skip far runs
                        // by their boxes.
                        for (int start = 0; start < points.Length / 2 - 1; start += 63)
                            outlines.Add(BasemapData.Ring.Of(points.AsSpan(2 * start, 2 * Math.Min(64, points.Length / 2 - start)).ToArray()));
                    }
                var properties = feature.GetProperty("properties");
                // A label needs a name and both coordinates of the right JSON kind; without them
                // the area keeps its outline and has no name.
                if (properties.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String
                    && properties.TryGetProperty("latitude", out var lat) && lat.ValueKind == JsonValueKind.Number
                    && properties.TryGetProperty("longitude", out var lon) && lon.ValueKind == JsonValueKind.Number)
                {
                    // Areas without a numeric min_label get their name from zoom 6.
                    double minZoom = properties.TryGetProperty("min_label", out var z) && z.ValueKind == JsonValueKind.Number ? z.GetDouble() : 6;
                    labels.Add(new Label(name.GetString()!, WebMercator.X(lon.GetDouble()), WebMercator.Y(lat.GetDouble()), minZoom));
                }
            }
            log($"State and province outlines loaded: {labels.Count} areas, {outlines.Count} runs, {clock.ElapsedMilliseconds} ms");
            return new AdminAreas(outlines, labels);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException or IndexOutOfRangeException or FormatException)
        {
            // One malformed feature ends the load, and the outlines and labels gathered until then
            // are dropped.
            log($"State and province outlines at '{path}' unreadable ({e.GetType().Name}): none drawn");
            return null;
        }
    }
}
