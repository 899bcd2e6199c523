using Zunda.Toolkit.Drawing;

namespace Zunda.Toolkit.Widgets;

/// <summary>
/// Dims what is drawn before its object while the watched panel is shown, and keeps presses from reaching it: a panel
/// in front of the screen reads as a dialog even where it covers the bars. Put it on an object as large as the window
/// beside the panel; hidden, it draws nothing and lets the pointer through. While it dims it sits directly under the
/// top window: under its panel, or under a window opened over the panel (which then dims the panel too), and back
/// under the panel when that window closes.
/// </summary>
public sealed class ModalShade : Component
{
    public ScreenObject? Watched;
    public Rgba Color { get; set; } = new(0, 0, 0, 150);

    public bool IsShading => Watched is { IsDestroyed: false } w && w.ActiveInHierarchy;

    internal override Rgba AdjustFill(Rgba fill) => IsShading ? Color : fill;
    internal override bool CatchesPointer => IsShading;

    protected internal override void Update()
    {
        if (!IsShading || Object.Parent is not { } parent || Object.Stage?.CurrentScreen is not { } screen) return;
        if (SiblingHolding(parent, Watched!) is not { } panel) return;
        var under = panel;
        if (SiblingHolding(parent, Object.Stage.TopWindow(screen)) is { } top && top != Object)
        {
            var order = parent.Children;
            int topAt = -1, panelAt = -1;
            for (int i = 0; i < order.Count; i++)
                if (order[i] == top) topAt = i;
                else if (order[i] == panel) panelAt = i;
            if (topAt > panelAt) under = top;
        }
        Object.PlaceBelow(under);
    }

    /// <summary>The child of <paramref name="parent"/> that holds <paramref name="o"/>, or null.</summary>
    private static ScreenObject? SiblingHolding(ScreenObject parent, ScreenObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.Parent == parent) return p;
        return null;
    }
}
