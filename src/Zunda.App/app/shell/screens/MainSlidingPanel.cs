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
        // In a landscape window the layout is the centred column: beside it counts as off the screen.
        var view = screen.ColumnRect ?? new CanvasRect(0, 0, screen.CanvasSize.X, screen.CanvasSize.Y);
        bool onScreen = r.Right > view.X && r.X < view.Right && r.Top > view.Y && r.Y < view.Top;
        foreach (var child in Object.Children)
            if (child.Active != onScreen) child.Active = onScreen;
    }
}
