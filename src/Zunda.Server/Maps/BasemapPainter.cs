/*
 * Fills the canvas with water, then gathers land rings and border runs into two paths, painting
 * the land first and the borders over it. Draw tries the view at three horizontal shifts of one
 * world width, so both paths can collect outlines from several copies before anything is drawn.
 * AddLand walks the land tree and skips branches outside the view, and AddPoints turns world units
 * into pixels. One point buffer is shared by these steps and refilled for each outline.
 */
using SkiaSharp;

namespace Zunda.Server.Maps;

/// <summary>Draws water, land and country borders of the offline basemap.</summary>
internal static class BasemapPainter
{
    public static readonly SKColor Water = new(0xAA, 0xD3, 0xDF);
    public static readonly SKColor LandColor = new(0xF2, 0xEF, 0xE9);
    private static readonly SKColor Border = new(0x9E, 0x8F, 0xB5);

    public static void Draw(SKCanvas canvas, MapView view, BasemapData? data)
    {
        canvas.Clear(Water);
        if (data is null) return;
        var buffer = new List<SKPoint>(1024);
        // With even-odd filling, a ring lying inside another cuts a hole in it, whichever way the
        // two are wound.
        using var landBuilder = new SKPathBuilder { FillType = SKPathFillType.EvenOdd };
        using var borderBuilder = new SKPathBuilder();
        // The world repeats east and west: a view across ±180° draws the copy beside it as well.
        for (int copy = -1; copy <= 1; copy++)
        {
            // Moving Left by one world width shifts the bounds by 1 in world units, while the data
            // itself stays within 0 to 1.
            var shifted = view with { Left = view.Left + copy * view.WorldPixels };
            var (minX, minY, maxX, maxY) = shifted.WorldBounds(marginPixels: 2);
            if (maxX < 0 || minX > 1) continue;
            AddLand(landBuilder, buffer, data.Land, shifted, minX, minY, maxX, maxY);
            foreach (var run in data.Borders)
            {
                if (run.MaxX < minX || run.MinX > maxX || run.MaxY < minY || run.MinY > maxY) continue;
                AddPoints(borderBuilder, buffer, run.Points, shifted, close: false);
            }
        }
        using var land = landBuilder.Detach();
        using var landPaint = new SKPaint { Color = LandColor, IsAntialias = true, Style = SKPaintStyle.Fill };
        canvas.DrawPath(land, landPaint);
        using var borders = borderBuilder.Detach();
        // A world of 524,288 pixels (256 × 2048) gives width 1 and one twice as wide gives 2; the
        // clamp holds it within 1 to 3. The dashes scale along: width 2 draws 12 pixels and skips
        // 6.
        float width = Math.Clamp((float)(view.WorldPixels / 256.0 / 2048.0), 1f, 3f);
        using var borderPaint = new SKPaint
        {
            Color = Border, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
            PathEffect = SKPathEffect.CreateDash([6 * width, 3 * width], 0),
        };
        canvas.DrawPath(borders, borderPaint);
    }

    private static void AddLand(SKPathBuilder path, List<SKPoint> buffer, BasemapData.LandNode node, MapView view, double minX, double minY, double maxX, double maxY)
    {
        if (node.MaxX < minX || node.MinX > maxX || node.MaxY < minY || node.MinY > maxY) return;
        if (node.Children is { } children)
        {
            foreach (var child in children) AddLand(path, buffer, child, view, minX, minY, maxX, maxY);
            return;
        }
        foreach (var ring in node.Rings)
        {
            if (ring.MaxX < minX || ring.MinX > maxX || ring.MaxY < minY || ring.MinY > maxY) continue;
            AddPoints(path, buffer, ring.Points, view, close: true);
        }
    }

    private static void AddPoints(SKPathBuilder path, List<SKPoint> buffer, double[] points, MapView view, bool close)
    {
        // The span passed to AddPoly looks straight into the list's storage, so the buffer must
        // not change until that call returns. Points alternate x and y.
        buffer.Clear();
        for (int i = 0; i < points.Length; i += 2) buffer.Add(new SKPoint(view.PixelX(points[i]), view.PixelY(points[i + 1])));
        path.AddPoly(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(buffer), close);
    }
}
