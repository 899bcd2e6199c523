using SkiaSharp;

namespace Zunda.Server.Maps;

/// <summary>Small texts in the picture's lower corners: where the drawn data comes from, and a hint.</summary>
internal static class NoticePainter
{
    public const string NoStreets = "Sin calles: agrega un mapa de tu región en la configuración";
    private static readonly SKColor Text = new(0x4A, 0x4F, 0x5A);
    private static readonly SKColor Back = new(0xFF, 0xFF, 0xFF, 0xC0);

    /// <summary>"© A · B" at the lower right, above everything but the markers.</summary>
    public static void Attribution(SKCanvas canvas, MapView view, float scale, IReadOnlyList<string> sources)
    {
        if (sources.Count == 0) return;
        Corner(canvas, view, scale, "© " + string.Join(" · ", sources), right: true);
    }

    public static void Hint(SKCanvas canvas, MapView view, float scale, string text) => Corner(canvas, view, scale, text, right: false);

    private static void Corner(SKCanvas canvas, MapView view, float scale, string text, bool right)
    {
        using var font = new SKFont(SKTypeface.Default, 9 * scale);
        using var ink = new SKPaint { Color = Text, IsAntialias = true };
        using var back = new SKPaint { Color = Back };
        float width = font.MeasureText(text), pad = 2 * scale;
        if (width + 2 * pad > view.Width) return;
        float x = right ? view.Width - width - pad : pad, baseline = view.Height - 3 * scale;
        canvas.DrawRect(x - pad, baseline - font.Size, width + 2 * pad, font.Size + 3 * scale, back);
        canvas.DrawText(text, x, baseline, SKTextAlign.Left, font, ink);
    }
}
