using SkiaSharp;

namespace Zunda.Server.Maps;

/// <summary>
/// Names of populated places, the larger first: the zoom sets the smallest population worth a name, and a
/// name that would touch one already placed is left out. Places just outside the picture take part in the
/// choice too, so two pictures side by side choose alike along their shared edge.
/// </summary>
internal static class PlacePainter
{
    private static readonly SKColor Text = new(0x3B, 0x3F, 0x4A);
    private static readonly SKColor Halo = new(0xFF, 0xFF, 0xFF, 0xD8);
    private const int MaxCandidates = 4000;

    /// <summary>The smallest population named at a zoom: a few names per picture far out, every village close in.</summary>
    internal static int MinPopulation(int zoom) => zoom switch
    {
        <= 3 => 2_000_000,
        4 => 1_000_000,
        5 => 500_000,
        6 => 200_000,
        7 => 100_000,
        8 => 40_000,
        9 => 15_000,
        10 => 5_000,
        11 => 2_000,
        _ => 0,
    };

    /// <summary>Draws the names and returns how many it drew.</summary>
    public static int Draw(SKCanvas canvas, MapView view, int zoom, float scale, Gazetteer places, LabelPlacer placer)
    {
        float margin = 200 * scale;
        var (minX, minY, maxX, maxY) = view.WorldBounds(margin);
        var found = places.Within(Math.Max(0, minX), Math.Max(0, minY), Math.Min(1, maxX), Math.Min(1, maxY), MinPopulation(zoom));
        if (found.Count == 0) return 0;
        using var dot = new SKPaint { Color = Text, IsAntialias = true };
        using var text = new SKPaint { Color = Text, IsAntialias = true };
        using var halo = new SKPaint { Color = Halo, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 * scale, StrokeJoin = SKStrokeJoin.Round };
        using var small = new SKFont(SKTypeface.Default, 11 * scale);
        using var mid = new SKFont(SKTypeface.FromFamilyName(null, SKFontStyle.Bold), 12 * scale);
        using var large = new SKFont(SKTypeface.FromFamilyName(null, SKFontStyle.Bold), 14 * scale);
        var bounds = SKRect.Create(0, 0, view.Width, view.Height);
        bool dots = zoom <= 12;
        int drawn = 0;
        foreach (var place in found.Take(MaxCandidates))
        {
            var font = place.Population >= 1_000_000 ? large : place.Population >= 100_000 ? mid : small;
            float x = view.PixelX(place.X), y = view.PixelY(place.Y);
            float width = font.MeasureText(place.Name);
            float r = 2.5f * scale;
            // Beside its dot while there is one; centred on the place when the streets show where it is.
            var box = dots
                ? new SKRect(x - r, y - font.Size * 0.75f, x + r + 3 * scale + width, y + font.Size * 0.35f)
                : new SKRect(x - width / 2, y - font.Size * 0.75f, x + width / 2, y + font.Size * 0.35f);
            if (!placer.TryPlace(box)) continue;
            if (!box.IntersectsWith(bounds)) continue;
            float textX = dots ? x + r + 3 * scale : x - width / 2;
            if (dots) canvas.DrawCircle(x, y, r, dot);
            canvas.DrawText(place.Name, textX, y + font.Size * 0.3f, SKTextAlign.Left, font, halo);
            canvas.DrawText(place.Name, textX, y + font.Size * 0.3f, SKTextAlign.Left, font, text);
            drawn++;
        }
        return drawn;
    }
}
