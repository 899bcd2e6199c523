using Zunda.Toolkit.Drawing;

namespace Zunda.Toolkit.Widgets;

/// <summary>
/// A strip along the bottom of its object while <see cref="Watched"/> is shown: a bar's button marks the window it
/// opened. Decided as the frame is drawn, so it costs no step of its own.
/// </summary>
public sealed class ShownMark : Component
{
    public ScreenObject? Watched;
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Height of the strip in canvas units.</summary>
    public float Thickness { get; set; } = 8;

    public bool IsMarking => Watched is { IsDestroyed: false } w && w.ActiveInHierarchy;

    // Follows another object's visibility.
    internal override bool Keepable => false;

    internal override void DrawAfterChildren(DrawContext dc)
    {
        if (!IsMarking) return;
        var r = dc.Rect;
        float h = Thickness * dc.Scale.Y;
        dc.Fill(new CanvasRect(r.X + r.Width * 0.15f, r.Y + h, r.Width * 0.7f, h), Color, h / 2);
    }
}
