using SkiaSharp;

namespace Zunda.Server.Maps;

/// <summary>
/// State and province outlines as fine faint lines from zoom 4 to 11, and their names in spaced grey
/// capitals from the zoom each area's name starts at to zoom 9; a name gives way to any label before it.
/// </summary>
internal static class AdminPainter
{
    public const int MinZoom = 4, MaxZoom = 11, MaxLabelZoom = 9;
    private static readonly SKColor Line = new(0x9E, 0x8F, 0xB5, 0xA0);
    private static readonly SKColor Text = new(0x5E, 0x56, 0x70);

    public static void Outlines(SKCanvas canvas, MapView view, int zoom, float scale, AdminAreas areas)
    {
        if (zoom < MinZoom || zoom > MaxZoom) return;
        var (minX, minY, maxX, maxY) = view.WorldBounds(marginPixels: 2);
        using var builder = new SKPathBuilder();
        foreach (var run in areas.Outlines)
        {
            if (run.MaxX < minX || run.MinX > maxX || run.MaxY < minY || run.MinY > maxY) continue;
            for (int i = 0; i < run.Points.Length; i += 2)
            {
                var p = new SKPoint(view.PixelX(run.Points[i]), view.PixelY(run.Points[i + 1]));
                if (i == 0) builder.MoveTo(p); else builder.LineTo(p);
            }
        }
        using var path = builder.Detach();
        // Solid: a dash pattern over outlines reaching far past the picture would be too many dashes to draw.
        using var paint = new SKPaint { Color = Line, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = scale };
        canvas.DrawPath(path, paint);
    }

    /// <summary>Draws the names and returns how many it drew.</summary>
    public static int Names(SKCanvas canvas, MapView view, int zoom, float scale, AdminAreas areas, LabelPlacer placer)
    {
        if (zoom < MinZoom || zoom > MaxLabelZoom) return 0;
        using var font = new SKFont(SKTypeface.Default, 10 * scale) { Embolden = false };
        using var ink = new SKPaint { Color = Text, IsAntialias = true };
        using var halo = new SKPaint { Color = new SKColor(0xFF, 0xFF, 0xFF, 0xB0), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f * scale };
        var bounds = SKRect.Create(0, 0, view.Width, view.Height);
        int drawn = 0;
        foreach (var label in areas.Labels)
        {
            if (label.MinZoom > zoom + 0.5) continue;
            float x = view.PixelX(label.X), y = view.PixelY(label.Y);
            if (x < -200 * scale || y < -50 * scale || x > view.Width + 200 * scale || y > view.Height + 50 * scale) continue;
            string text = string.Join(' ', label.Name.ToUpperInvariant().ToCharArray());
            float width = font.MeasureText(text);
            var box = new SKRect(x - width / 2, y - font.Size * 0.75f, x + width / 2, y + font.Size * 0.35f);
            if (!placer.TryPlace(box) || !box.IntersectsWith(bounds)) continue;
            canvas.DrawText(text, x - width / 2, y + font.Size * 0.3f, SKTextAlign.Left, font, halo);
            canvas.DrawText(text, x - width / 2, y + font.Size * 0.3f, SKTextAlign.Left, font, ink);
            drawn++;
        }
        return drawn;
    }
}
