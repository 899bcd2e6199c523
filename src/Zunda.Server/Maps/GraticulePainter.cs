using SkiaSharp;

namespace Zunda.Server.Maps;

/// <summary>
/// Lines of latitude and longitude at a round step chosen for the zoom, fainter lines at a fifth of it (so that a
/// pan over uniform land still shows movement). Their degrees are the window's to write, along its map's edges:
/// written here, they would be cut where pictures meet.
/// </summary>
internal static class GraticulePainter
{
    private static readonly SKColor Major = new(0x4A, 0x55, 0x68, 0x70);
    private static readonly SKColor Minor = new(0x4A, 0x55, 0x68, 0x22);

    public static void Draw(SKCanvas canvas, MapView view, StaticMapQuery q)
    {
        float s = q.Scale;
        double lonSpan = view.Width / view.WorldPixels * 360.0;
        double step = RoundStep(lonSpan / 4);
        var (minX, minY, maxX, maxY) = view.WorldBounds();
        double west = WebMercator.Lon(minX), east = WebMercator.Lon(maxX);
        double north = WebMercator.Lat(minY), south = WebMercator.Lat(maxY);

        using var minor = new SKPaint { Color = Minor, StrokeWidth = s, IsAntialias = true, Style = SKPaintStyle.Stroke };
        using var major = new SKPaint { Color = Major, StrokeWidth = s, IsAntialias = true, Style = SKPaintStyle.Stroke };

        double fine = step / 5;
        // Line counts are bounded by the step choice: about 4 major and 20 minor per side.
        for (long i = (long)Math.Ceiling(west / fine); i * fine <= east; i++)
        {
            float x = view.PixelX(WebMercator.X(i * fine));
            canvas.DrawLine(x, 0, x, view.Height, i % 5 == 0 ? major : minor);
        }
        for (long i = (long)Math.Ceiling(south / fine); i * fine <= north; i++)
        {
            float y = view.PixelY(WebMercator.Y(i * fine));
            canvas.DrawLine(0, y, view.Width, y, i % 5 == 0 ? major : minor);
        }
    }

    /// <summary>1, 2 or 5 times a power of ten, the smallest at least <paramref name="wanted"/>.</summary>
    internal static double RoundStep(double wanted)
    {
        double power = Math.Pow(10, Math.Floor(Math.Log10(wanted)));
        foreach (double m in new[] { 1.0, 2.0, 5.0, 10.0 })
            if (m * power >= wanted * (1 - 1e-9)) return m * power;
        return 10 * power;
    }
}
