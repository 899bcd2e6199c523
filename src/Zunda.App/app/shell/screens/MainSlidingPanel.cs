using Zunda.Toolkit;

namespace Zunda.App.Screens;

/// <summary>
/// On a panel that slides in from beyond the screen's edge: its contents are shown only while some of the panel is
/// on the screen, so nothing is drawn (or pressed) outside the window while it is parked.
/// </summary>
internal sealed class MainSlidingPanel : Component
{
    protected override void Create() => Follow();

    protected override void Update() => Follow();

    private void Follow()
    {
        if (Stage.CurrentScreen is not { } screen) return;
        var r = Object.Rect;
        var canvas = screen.CanvasSize;
        bool onScreen = r.Right > 0 && r.X < canvas.X && r.Top > 0 && r.Y < canvas.Y;
        foreach (var child in Object.Children)
            if (child.Active != onScreen) child.Active = onScreen;
    }
}
