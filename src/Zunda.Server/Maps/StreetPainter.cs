using SkiaSharp;

namespace Zunda.Server.Maps;

/// <summary>
/// Draws the street map in one calm style, pale enough that alert markers stay the strongest thing on the
/// picture: parks and water, then buildings, then roads (cased, the larger on top), then road names along
/// them and place names. Sizes grow with the zoom.
/// </summary>
internal static class StreetPainter
{
    public const int MinZoom = Zunda.Protocol.StreetMapStates.FirstZoom;

    private static readonly SKColor Park = new(0xD9, 0xEA, 0xCB);
    private static readonly SKColor Building = new(0xE3, 0xDD, 0xD5);
    private static readonly SKColor BuildingEdge = new(0xD2, 0xCA, 0xBF);
    private static readonly SKColor Casing = new(0xCF, 0xC8, 0xBD);
    private static readonly SKColor Major = new(0xFB, 0xE7, 0xB5);
    private static readonly SKColor Road = SKColors.White;
    private static readonly SKColor PathColor = new(0xB9, 0xAE, 0xA0);
    private static readonly SKColor RoadText = new(0x55, 0x58, 0x60);
    private static readonly SKColor PlaceText = new(0x3B, 0x3F, 0x4A);

    /// <summary>Width at zoom 16, in picture pixels at scale 1.</summary>
    private static float BaseWidth(StreetKind k) => k switch
    {
        StreetKind.Motorway => 10, StreetKind.Primary => 9, StreetKind.Secondary => 8,
        StreetKind.Street => 6, StreetKind.Minor => 4, StreetKind.River => 4, _ => 1.5f,
    };

    /// <summary>The narrowest a road is drawn far out, so the main ones still read as the town's frame.</summary>
    private static float MinWidth(StreetKind k) => k switch
    {
        StreetKind.Motorway or StreetKind.Primary => 3, StreetKind.Secondary => 2, _ => 1.2f,
    };

    /// <summary>Draws what the store has in view; false when it has nothing there.</summary>
    public static bool Draw(SKCanvas canvas, MapView view, int zoom, float scale, IStreetSource store, LabelPlacer placer)
    {
        var (minX, minY, maxX, maxY) = view.WorldBounds(marginPixels: 16 * scale);
        if (!store.Covers(minX, minY, maxX, maxY)) return false;
        var features = store.Within(minX, minY, maxX, maxY, zoom);
        float grow = (float)Math.Pow(1.5, zoom - 16) * scale;

        // One path per kind: a picture at zoom 15 holds thousands of pieces, and one draw each would cost most of it.
        var paths = new Dictionary<StreetKind, SKPathBuilder>();
        var lines = new Dictionary<StreetKind, List<int[]>>();
        foreach (var f in features)
        {
            if (StreetKinds.IsPlace(f.Kind) || f.NameOnly) continue;
            if (StreetKinds.IsArea(f.Kind))
            {
                if (!paths.TryGetValue(f.Kind, out var builder)) paths[f.Kind] = builder = new SKPathBuilder();
                Add(builder, view, f.Points, close: true);
            }
            else if (lines.TryGetValue(f.Kind, out var list)) list.Add(f.Points);
            else lines[f.Kind] = [f.Points];
        }
        foreach (var (kind, pieces) in lines)
        {
            var builder = paths[kind] = new SKPathBuilder();
            foreach (var line in Joined(pieces)) Add(builder, view, line, close: false);
        }
        var shapes = paths.ToDictionary(p => p.Key, p => p.Value.Detach());
        foreach (var builder in paths.Values) builder.Dispose();
        try
        {
            using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
            using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
            if (shapes.TryGetValue(StreetKind.Park, out var park)) { fill.Color = Park; canvas.DrawPath(park, fill); }
            if (shapes.TryGetValue(StreetKind.Water, out var water)) { fill.Color = BasemapPainter.Water; canvas.DrawPath(water, fill); }
            if (shapes.TryGetValue(StreetKind.River, out var river))
            {
                line.Color = BasemapPainter.Water;
                line.StrokeWidth = Math.Max(scale, BaseWidth(StreetKind.River) * grow);
                canvas.DrawPath(river, line);
            }
            if (shapes.TryGetValue(StreetKind.Building, out var buildings))
            {
                fill.Color = Building;
                canvas.DrawPath(buildings, fill);
                // Edges only where buildings are large enough for them to tell one from the next.
                if (zoom >= 18)
                {
                    using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = BuildingEdge, StrokeWidth = scale };
                    canvas.DrawPath(buildings, edge);
                }
            }
            var kinds = shapes.Keys.Where(StreetKinds.IsRoad).OrderByDescending(k => k).ToList();
            if (shapes.TryGetValue(StreetKind.Path, out var footways))
            {
                using var dash = SKPathEffect.CreateDash([4 * scale, 3 * scale], 0);
                line.Color = PathColor;
                line.StrokeWidth = Math.Max(1, 1.5f * scale);
                line.PathEffect = dash;
                canvas.DrawPath(footways, line);
                line.PathEffect = null;
            }
            // Casings of all roads first, then their fills, the larger on top.
            foreach (var pass in new[] { true, false })
                foreach (var kind in kinds)
                {
                    if (kind == StreetKind.Path) continue;
                    float width = Math.Max(MinWidth(kind) * scale, BaseWidth(kind) * grow);
                    line.Color = pass ? Casing : kind <= StreetKind.Primary ? Major : Road;
                    line.StrokeWidth = pass ? width + 2 * scale : width;
                    // Smoothing costs the most of a picture; a casing's outer edge is too faint against the land to
                    // show its steps, and the fill over it is smoothed.
                    line.IsAntialias = !pass;
                    canvas.DrawPath(shapes[kind], line);
                }
        }
        finally
        {
            foreach (var shape in shapes.Values) shape.Dispose();
        }
        var roads = features.Where(f => StreetKinds.IsRoad(f.Kind)).ToList();

        foreach (var f in features.Where(f => StreetKinds.IsPlace(f.Kind) && f.Name is not null).OrderBy(f => f.Kind))
            PlaceName(canvas, view, f, scale, placer);
        RoadNames(canvas, view, zoom, scale, roads, placer);
        return true;
    }

    /// <summary>
    /// The pieces of one kind joined end to end where they meet into longer lines (streets are stored cut at their
    /// crossings): a long line strokes with its joins for far less than every piece with two round caps.
    /// </summary>
    internal static List<int[]> Joined(List<int[]> pieces)
    {
        if (pieces.Count < 2) return pieces;
        var ends = new Dictionary<long, List<int>>(pieces.Count * 2);
        for (int i = 0; i < pieces.Count; i++)
        {
            foreach (long key in new[] { Key(pieces[i], 0), Key(pieces[i], pieces[i].Length - 2) })
            {
                if (!ends.TryGetValue(key, out var at)) ends[key] = at = new List<int>(2);
                at.Add(i);
            }
        }
        var used = new bool[pieces.Count];
        var joined = new List<int[]>();
        var line = new List<int>();
        for (int i = 0; i < pieces.Count; i++)
        {
            if (used[i]) continue;
            used[i] = true;
            line.Clear();
            line.AddRange(pieces[i]);
            // Onward from its last point, then back from its first.
            for (int side = 0; side < 2; side++)
            {
                while (Next(ends, used, pieces, Key(line, line.Count - 2)) is { } next)
                {
                    var p = pieces[next];
                    bool forward = Key(p, 0) == Key(line, line.Count - 2);
                    for (int k = 1; k < p.Length / 2; k++)
                    {
                        int at = forward ? 2 * k : p.Length - 2 - 2 * k;
                        line.Add(p[at]); line.Add(p[at + 1]);
                    }
                }
                Reverse(line);
            }
            joined.Add([.. line]);
        }
        return joined;
    }

    private static int? Next(Dictionary<long, List<int>> ends, bool[] used, List<int[]> pieces, long key)
    {
        if (!ends.TryGetValue(key, out var at)) return null;
        foreach (int j in at)
            if (!used[j]) { used[j] = true; return j; }
        return null;
    }

    private static long Key(IReadOnlyList<int> points, int i) => (long)points[i] << 32 | (uint)points[i + 1];

    private static void Reverse(List<int> line)
    {
        for (int i = 0, j = line.Count - 2; i < j; i += 2, j -= 2)
        {
            (line[i], line[j]) = (line[j], line[i]);
            (line[i + 1], line[j + 1]) = (line[j + 1], line[i + 1]);
        }
    }

    /// <summary>The line or area; an area of several rings (holes included) starts each after its break.</summary>
    private static void Add(SKPathBuilder builder, MapView view, int[] points, bool close)
    {
        bool start = true;
        for (int i = 0; i < points.Length; i += 2)
        {
            if (points[i] == AreaRings.Break)
            {
                if (close) builder.Close();
                start = true;
                continue;
            }
            var pt = Pixel(view, points, i);
            if (start) builder.MoveTo(pt); else builder.LineTo(pt);
            start = false;
        }
        if (close) builder.Close();
    }

    private static SKPoint Pixel(MapView view, int[] points, int i) =>
        new(view.PixelX(points[i] / StreetStore.Fixed), view.PixelY(points[i + 1] / StreetStore.Fixed));

    private static void PlaceName(SKCanvas canvas, MapView view, Feature f, float scale, LabelPlacer placer)
    {
        var at = Pixel(view, f.Points, 0);
        using var font = new SKFont(SKTypeface.FromFamilyName(null, SKFontStyle.Bold), (f.Kind == StreetKind.Suburb ? 11 : 14) * scale);
        float width = font.MeasureText(f.Name);
        var box = new SKRect(at.X - width / 2, at.Y - font.Size * 0.75f, at.X + width / 2, at.Y + font.Size * 0.35f);
        if (!Inside(view, box) || !placer.TryPlace(box)) return;
        Text(canvas, f.Name!, at.X - width / 2, at.Y + font.Size * 0.3f, font, PlaceText, scale);
    }

    /// <summary>
    /// A road's name along the road, where a stretch of it as long as the name lies in the picture, bends little
    /// and touches no other label, turned to read left to right; the stretches nearest the road's middle are
    /// tried first. One name per road name in a picture, the larger roads first.
    /// </summary>
    private static void RoadNames(SKCanvas canvas, MapView view, int zoom, float scale, List<Feature> roads, LabelPlacer placer)
    {
        var named = new HashSet<string>();
        var widths = new Dictionary<string, float>();
        using var font = new SKFont(SKTypeface.Default, 10.5f * scale);
        using var halo = new SKPaint { Color = new SKColor(0xFF, 0xFF, 0xFF, 0xE0), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 * scale, StrokeJoin = SKStrokeJoin.Round };
        using var ink = new SKPaint { Color = RoadText, IsAntialias = true };
        foreach (var f in roads.OrderBy(r => r.Kind))
        {
            if (f.Name is null || named.Contains(f.Name)) continue;
            if (zoom < (f.Kind <= StreetKind.Secondary ? 14 : f.Kind == StreetKind.Street ? 15 : 17)) continue;
            if (!widths.TryGetValue(f.Name, out float width)) widths[f.Name] = width = font.MeasureText(f.Name);
            // Most pieces of a street are too short for its name: tell so before making a path of them.
            float along = 0;
            for (int i = 0; i + 3 < f.Points.Length; i += 2) along += SKPoint.Distance(Pixel(view, f.Points, i), Pixel(view, f.Points, i + 2));
            if (along < width + 12 * scale) continue;
            var first = Pixel(view, f.Points, 0);
            var last = Pixel(view, f.Points, f.Points.Length - 2);
            using var builder = new SKPathBuilder();
            bool backwards = last.X < first.X;
            for (int k = 0; k < f.Points.Length; k += 2)
            {
                var pt = Pixel(view, f.Points, backwards ? f.Points.Length - 2 - k : k);
                if (k == 0) builder.MoveTo(pt); else builder.LineTo(pt);
            }
            using var path = builder.Detach();
            using var measure = new SKPathMeasure(path, false, 1);
            float length = measure.Length;
            if (length < width + 12 * scale) continue;
            float middle = (length - width) / 2, stepBy = Math.Max(width / 2, 8 * scale);
            for (int tries = 0; tries < 16; tries++)
            {
                // 0, +1, -1, +2, -2 … steps from the middle
                float start = middle + (tries % 2 == 0 ? 1 : -1) * ((tries + 1) / 2) * stepBy;
                if (start < 0 || start + width > length) continue;
                if (!Fits(measure, start, width, font.Size, view, out var box)) continue;
                if (!measure.GetPosition(start, out var from) || !measure.GetPosition(start + width, out var to)) continue;
                if (!placer.TryPlace(box)) continue;
                // Straight along the stretch, which bends little: text bent along a path costs many times more.
                canvas.Save();
                canvas.Translate(from);
                canvas.RotateRadians(MathF.Atan2(to.Y - from.Y, to.X - from.X));
                canvas.DrawText(f.Name, 0, font.Size * 0.35f, SKTextAlign.Left, font, halo);
                canvas.DrawText(f.Name, 0, font.Size * 0.35f, SKTextAlign.Left, font, ink);
                canvas.Restore();
                named.Add(f.Name);
                break;
            }
        }
    }

    /// <summary>Whether the stretch stays in the picture and turns less than 30°, with the box it covers.</summary>
    private static bool Fits(SKPathMeasure measure, float start, float width, float size, MapView view, out SKRect box)
    {
        box = SKRect.Empty;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        SKPoint firstTangent = default;
        for (int i = 0; i <= 4; i++)
        {
            if (!measure.GetPositionAndTangent(start + width * i / 4, out var at, out var tangent)) return false;
            if (i == 0) firstTangent = tangent;
            else if (firstTangent.X * tangent.X + firstTangent.Y * tangent.Y < 0.866f) return false;
            minX = Math.Min(minX, at.X); maxX = Math.Max(maxX, at.X);
            minY = Math.Min(minY, at.Y); maxY = Math.Max(maxY, at.Y);
        }
        box = new SKRect(minX - size * 0.6f, minY - size * 0.6f, maxX + size * 0.6f, maxY + size * 0.6f);
        return Inside(view, box);
    }

    private static bool Inside(MapView view, SKRect box) => box.Left >= 0 && box.Top >= 0 && box.Right <= view.Width && box.Bottom <= view.Height;

    private static void Text(SKCanvas canvas, string text, float x, float y, SKFont font, SKColor colour, float scale)
    {
        using var halo = new SKPaint { Color = new SKColor(0xFF, 0xFF, 0xFF, 0xE0), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 * scale, StrokeJoin = SKStrokeJoin.Round };
        using var ink = new SKPaint { Color = colour, IsAntialias = true };
        canvas.DrawText(text, x, y, SKTextAlign.Left, font, halo);
        canvas.DrawText(text, x, y, SKTextAlign.Left, font, ink);
    }
}
