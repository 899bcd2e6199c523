using System.Globalization;
using SkiaSharp;

namespace Zunda.Server.Maps;

/// <summary>
/// Labelled lines of latitude and longitude at a round step chosen for the zoom, fainter lines at a
/// fifth of it (so that a pan over uniform land still shows movement).
/// </summary>
internal static class GraticulePainter
{
    private static readonly SKColor Major = new(0x4A, 0x55, 0x68, 0x70);
    private static readonly SKColor Minor = new(0x4A, 0x55, 0x68, 0x22);
    private static readonly SKColor Text = new(0x2D, 0x37, 0x48);

    public static void Draw(SKCanvas canvas, MapView view, StaticMapQuery q)
    {
        float s = q.Scale;
        double lonSpan = view.Width / view.WorldPixels * 360.0;
        double step = RoundStep(lonSpan / 4);
        int decimals = Math.Max(0, -(int)Math.Floor(Math.Log10(step) + 1e-9));
        var (minX, minY, maxX, maxY) = view.WorldBounds();
        double west = WebMercator.Lon(minX), east = WebMercator.Lon(maxX);
        double north = WebMercator.Lat(minY), south = WebMercator.Lat(maxY);

        using var minor = new SKPaint { Color = Minor, StrokeWidth = s, IsAntialias = true, Style = SKPaintStyle.Stroke };
        using var major = new SKPaint { Color = Major, StrokeWidth = s, IsAntialias = true, Style = SKPaintStyle.Stroke };
        using var font = new SKFont(SKTypeface.Default, 11 * s);
        using var text = new SKPaint { Color = Text, IsAntialias = true };
        using var halo = new SKPaint { Color = new SKColor(0xFF, 0xFF, 0xFF, 0xB0), IsAntialias = true };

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
        for (long i = (long)Math.Ceiling(west / step); i * step <= east; i++)
        {
            float x = view.PixelX(WebMercator.X(i * step));
            double lon = i * step;
            lon -= 360 * Math.Floor((lon + 180) / 360); // views across ±180° name the far side as usual
            if (Math.Round(lon, decimals) == -180) lon = 180;
            Label(canvas, Degrees(lon, decimals, "E", "W"), x + 3 * s, 14 * s, font, text, halo, view);
        }
        for (long i = (long)Math.Ceiling(south / step); i * step <= north; i++)
        {
            float y = view.PixelY(WebMercator.Y(i * step));
            Label(canvas, Degrees(i * step, decimals, "N", "S"), 3 * s, y - 3 * s, font, text, halo, view);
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

    private static string Degrees(double value, int decimals, string positive, string negative)
    {
        double rounded = Math.Round(value, decimals);
        string number = Math.Abs(rounded).ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return rounded == 0 || Math.Abs(rounded) == 180 ? number + "°" : number + "°" + (rounded > 0 ? positive : negative);
    }

    private static void Label(SKCanvas canvas, string label, float x, float y, SKFont font, SKPaint text, SKPaint halo, MapView view)
    {
        float width = font.MeasureText(label);
        // Pictures are shown side by side: a label cut at the edge would read as a wrong number.
        if (x - 2 < 0 || y - font.Size < 0 || x + width + 2 > view.Width || y + font.Size * 0.3f > view.Height) return;
        canvas.DrawRect(x - 2, y - font.Size, width + 4, font.Size * 1.3f, halo);
        canvas.DrawText(label, x, y, SKTextAlign.Left, font, text);
    }
}
