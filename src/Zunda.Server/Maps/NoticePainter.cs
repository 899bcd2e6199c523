/*
 * Joins the source names into one credit line and paints it over a translucent box in the lower
 * right corner, its sizes multiplied by scale; an empty list paints nothing.
 */
using SkiaSharp;

namespace Zunda.Server.Maps;

/// <summary>Where the drawn data comes from ("© A · B"), small at the picture's lower right.</summary>
internal static class NoticePainter
{
    private static readonly SKColor Text = new(0x4A, 0x4F, 0x5A);
    private static readonly SKColor Back = new(0xFF, 0xFF, 0xFF, 0xC0);

    public static void Draw(SKCanvas canvas, MapView view, float scale, IReadOnlyList<string> sources)
    {
        if (sources.Count == 0) return;
        using var font = new SKFont(SKTypeface.Default, 9 * scale);
        using var ink = new SKPaint { Color = Text, IsAntialias = true };
        using var back = new SKPaint { Color = Back };
        string credit = "© " + string.Join(" · ", sources);
        // x is worked back from the measured width, so the box, one pad wider than the text on
        // either side, ends exactly at the right edge.
        float pad = 2 * scale, width = font.MeasureText(credit), x = view.Width - width - pad, baseline = view.Height - 3 * scale;
        canvas.DrawRect(x - pad, baseline - font.Size, width + 2 * pad, font.Size + 3 * scale, back);
        canvas.DrawText(credit, x, baseline, SKTextAlign.Left, font, ink);
    }
}
