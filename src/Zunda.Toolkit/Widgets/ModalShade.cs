using Zunda.Toolkit.Drawing;

namespace Zunda.Toolkit.Widgets;

/// <summary>
/// Dims what is drawn before its object while the watched panel is shown, and keeps presses from reaching it: a panel
/// in front of the screen reads as a dialog even where it covers the bars. Put it on an object as large as the window
/// just before the panel; hidden, it draws nothing and lets the pointer through.
/// </summary>
public sealed class ModalShade : Component
{
    public ScreenObject? Watched;
    public Rgba Color { get; set; } = new(0, 0, 0, 150);

    public bool IsShading => Watched is { IsDestroyed: false } w && w.ActiveInHierarchy;

    internal override Rgba AdjustFill(Rgba fill) => IsShading ? Color : fill;
    internal override bool CatchesPointer => IsShading;
}
