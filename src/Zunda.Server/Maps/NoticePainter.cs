using SkiaSharp;

namespace Zunda.Server.Maps;

/// <summary>
/// Small texts along the picture's lower edge: where the drawn data comes from ("© A · B") at the right, and
/// a hint at the left when there is room beside it.
/// </summary>
internal static class NoticePainter
{
    public const string NoStreets = "Sin calles: agrega un mapa de tu región en la configuración";
    private static readonly SKColor Text = new(0x4A, 0x4F, 0x5A);
    private static readonly SKColor Back = new(0xFF, 0xFF, 0xFF, 0xC0);

    public static void Draw(SKCanvas canvas, MapView view, float scale, IReadOnlyList<string> sources, string? hint)
    {
        using var font = new SKFont(SKTypeface.Default, 9 * scale);
        float pad = 2 * scale, used = 0;
        if (sources.Count > 0)
        {
            string credit = "© " + string.Join(" · ", sources);
            float width = font.MeasureText(credit);
            Box(canvas, view, scale, font, credit, view.Width - width - pad);
            used = width + 2 * pad;
        }
        if (hint is not null && font.MeasureText(hint) + 2 * pad + used + 4 * scale <= view.Width)
            Box(canvas, view, scale, font, hint, pad);
    }

    private static void Box(SKCanvas canvas, MapView view, float scale, SKFont font, string text, float x)
    {
        using var ink = new SKPaint { Color = Text, IsAntialias = true };
        using var back = new SKPaint { Color = Back };
        float pad = 2 * scale, baseline = view.Height - 3 * scale;
        canvas.DrawRect(x - pad, baseline - font.Size, font.MeasureText(text) + 2 * pad, font.Size + 3 * scale, back);
        canvas.DrawText(text, x, baseline, SKTextAlign.Left, font, ink);
    }
}
