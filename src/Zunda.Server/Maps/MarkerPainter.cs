/*
 * Draws the markers in list order, so later pins cover earlier ones. Each pin is built as a path
 * from its tip, filled, outlined and then lettered if its size allows; the fill paint is shared
 * and recoloured for the letter.
 */
using SkiaSharp;

namespace Zunda.Server.Maps;

/// <summary>Draws pins whose tip stands on the marker's location; labels on normal and mid pins.</summary>
internal static class MarkerPainter
{
    public static void Draw(SKCanvas canvas, MapView view, StaticMapQuery q)
    {
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = new SKColor(0, 0, 0, 0x90), StrokeWidth = q.Scale };
        using var font = new SKFont(SKTypeface.FromFamilyName(null, SKFontStyle.Bold), 11 * q.Scale);
        foreach (var marker in q.Markers)
        {
            float height = q.Scale * marker.Size switch { MarkerSize.Normal => 34f, MarkerSize.Mid => 26f, MarkerSize.Small => 18f, _ => 12f };
            float x = view.PixelX(WebMercator.X(marker.Lon)), y = view.PixelY(WebMercator.Y(marker.Lat));
            // The pin stands wholly above its tip, so a tip above the top edge shows nothing,
            // while one up to a pin's height below the bottom edge may still show its head.
            if (x < -height || x > view.Width + height || y < 0 || y > view.Height + height) continue;
            // At scale 1 a normal pin is 34 high: the head's radius is 10.88 and its centre 23.12
            // above the tip.
            float r = height * 0.32f, cy = y - height + r;
            using var builder = new SKPathBuilder();
            builder.MoveTo(x, y);
            builder.LineTo(x - r * 0.8f, cy + r * 0.6f);
            // The arc starts at 143°, where the line just ended (-0.8 r, +0.6 r), and sweeps 254°
            // over the top to 37°, its mirror image; Close then returns to the tip.
            builder.ArcTo(new SKRect(x - r, cy - r, x + r, cy + r), 143, 254, false);
            builder.Close();
            using var pin = builder.Detach();
            fill.Color = marker.Color;
            canvas.DrawPath(pin, fill);
            canvas.DrawPath(pin, outline);
            if (marker.Label is { } label && marker.Size is MarkerSize.Normal or MarkerSize.Mid)
            {
                // Light pins get black letters: the named yellow has a luma near 199, the named
                // red near 108.
                fill.Color = Luma(marker.Color) > 150 ? SKColors.Black : SKColors.White;
                canvas.DrawText(label.ToString(), x, cy + font.Size * 0.36f, SKTextAlign.Center, font, fill);
            }
        }
    }

    private static double Luma(SKColor c) => 0.299 * c.Red + 0.587 * c.Green + 0.114 * c.Blue;
}
