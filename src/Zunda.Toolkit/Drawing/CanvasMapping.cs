using System.Numerics;

namespace Zunda.Toolkit.Drawing;

/// <summary>
/// Fits a reference canvas (y up) into the window (pixels, y down) keeping aspect, centred with bars.
/// </summary>
public readonly record struct CanvasMapping(float Scale, float OffsetX, float OffsetY, float CanvasWidth, float CanvasHeight)
{
    public static CanvasMapping Fit(Vector2 canvas, int displayWidth, int displayHeight)
    {
        float scale = Math.Min(displayWidth / canvas.X, displayHeight / canvas.Y);
        if (!(scale > 0)) scale = 1e-6f;
        return new CanvasMapping(scale, (displayWidth - canvas.X * scale) / 2, (displayHeight - canvas.Y * scale) / 2, canvas.X, canvas.Y);
    }

    public PixelRect ToPixels(CanvasRect r) =>
        new(OffsetX + r.X * Scale, OffsetY + (CanvasHeight - r.Top) * Scale, r.Width * Scale, r.Height * Scale);

    public Vector2 ToPixels(Vector2 canvasPoint) =>
        new(OffsetX + canvasPoint.X * Scale, OffsetY + (CanvasHeight - canvasPoint.Y) * Scale);

    public Vector2 ToCanvas(Vector2 pixel) =>
        new((pixel.X - OffsetX) / Scale, CanvasHeight - (pixel.Y - OffsetY) / Scale);
}
