using System.Numerics;

namespace Zunda.Toolkit.Drawing;

/// <summary>
/// The commands a retained subtree drew, and everything from outside the subtree that shaped them: where its parent
/// put it, the scale and opacity handed down, the canvas mapping, the clip it was drawn in and the text measurer.
/// </summary>
internal sealed record KeptDrawing(KeptDrawing.Setting At, DrawCommand[] Commands)
{
    internal readonly record struct Setting(CanvasRect Rect, Vector2 ParentScale, float ParentAlpha, CanvasMapping Mapping,
        PixelRect Clip, ITextMeasurer Measurer);
}
