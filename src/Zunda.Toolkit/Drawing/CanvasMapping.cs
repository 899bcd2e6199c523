using System.Numerics;

namespace Zunda.Toolkit.Drawing;

/// <summary>
/// Where the canvas (y up) lies in the window (pixels, y down): its scale and the pixel offset of its top left.
/// </summary>
public readonly record struct CanvasMapping(float Scale, float OffsetX, float OffsetY, float CanvasWidth, float CanvasHeight)
{
    /// <summary>
    /// Least share of the layout's height a window may squeeze it to (the bars keep their size, what lies between them
    /// gives way); a window shorter still scrolls.
    /// </summary>
    public const float MinHeightShare = 0.65f;

    /// <summary>
    /// Least share of the layout's width a window narrower than the layout at the smallest scale narrows it to (what
    /// spans the layout narrows with it, panels keep their size); narrower still, it scrolls sideways.
    /// </summary>
    public const float MinWidthShare = 0.65f;

    /// <summary>
    /// The canvas that fills the window: the reference canvas scaled by the window's smaller ratio (never below
    /// <paramref name="minScale"/>), widened or heightened to the window's shape. At the minimum a short window
    /// squeezes the canvas's height down to <paramref name="minHeightShare"/> and a narrow one its width down to
    /// <see cref="MinWidthShare"/>; when the canvas is still larger than the window, <paramref name="scroll"/> (pixels
    /// from the top left) chooses the part shown. A canvas that scrolls up and down leaves the window's right edge to
    /// its scroll bar (<paramref name="scrollBar"/> pixels), so nothing of it lies under the bar. A screen whose layout
    /// cannot give way (a form in the middle of it) asks for a larger <paramref name="minHeightShare"/>.
    /// </summary>
    public static CanvasMapping Fill(Vector2 reference, int displayWidth, int displayHeight, float minScale, Vector2 scroll,
        float minHeightShare = MinHeightShare, float scrollBar = 0)
    {
        float scale = Math.Max(Math.Min(displayWidth / reference.X, displayHeight / reference.Y), minScale);
        if (!(scale > 0)) scale = 1e-6f;
        float height = Math.Max(reference.Y * minHeightShare, displayHeight / scale);
        bool scrollsDown = MathF.Round(height * scale - displayHeight, 2) > 0;
        float across = Math.Max(1, displayWidth - (scrollsDown ? scrollBar : 0));
        float width = Math.Max(reference.X * MinWidthShare, across / scale);
        var over = Overflow(width, height, scale, displayWidth, displayHeight);
        return new CanvasMapping(scale, -Math.Clamp(scroll.X, 0, over.X), -Math.Clamp(scroll.Y, 0, over.Y), width, height);
    }

    /// <summary>Pixels of the canvas beyond the window's right and bottom edges at the furthest scroll.</summary>
    public static Vector2 Overflow(float width, float height, float scale, int displayWidth, int displayHeight) =>
        new(Math.Max(0, MathF.Round(width * scale - displayWidth, 2)), Math.Max(0, MathF.Round(height * scale - displayHeight, 2)));

    public Vector2 CanvasSize => new(CanvasWidth, CanvasHeight);

    public PixelRect ToPixels(CanvasRect r) =>
        new(OffsetX + r.X * Scale, OffsetY + (CanvasHeight - r.Top) * Scale, r.Width * Scale, r.Height * Scale);

    public Vector2 ToPixels(Vector2 canvasPoint) =>
        new(OffsetX + canvasPoint.X * Scale, OffsetY + (CanvasHeight - canvasPoint.Y) * Scale);

    public Vector2 ToCanvas(Vector2 pixel) =>
        new((pixel.X - OffsetX) / Scale, CanvasHeight - (pixel.Y - OffsetY) / Scale);
}
