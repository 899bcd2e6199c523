using System.Numerics;
using Zunda.Toolkit;

namespace Zunda.App.Alerts;

/// <summary>
/// Keeps the alert list scrollable: the scrolled content is as tall as the stacked rows reach, and rows that came
/// while the window is in view are stacked with the others.
/// </summary>
public sealed class AlertListFit : Component
{
    public AlertControls? controls;
    /// <summary>The rows' parent, hung inside the scrolled content.</summary>
    public ScreenObject? rows;
    public ScreenObject? content;
    /// <summary>The list's viewport: off while the window is out of view, so its rows cost nothing then.</summary>
    public ScreenObject? list;
    public float rowHeight = 140;
    private int stacked = -1;

    // Canvas height the window's height was last worked out for.
    private float fittedTo;

    protected override void Update()
    {
        FillBetweenBars();
        // Out of view it keeps running (its rows still leave the radius) but draws nothing.
        var inView = MathF.Abs(Object.Position.X) < AlertControls.AlertWindowHidden.X;
        Object.Alpha = inView ? 1 : 0;
        list?.Active = inView;
        if (controls == null || rows == null || content == null) return;
        // Switched off, the rows' own step does not run: their radius rule is applied here instead.
        if (list is { Active: false })
            foreach (var row in rows.Children)
                if (!row.IsDestroyed && row.Get<AlertDisplay>() is { } display) display.LeaveIfOutside();
        var count = 0;
        foreach (var row in rows.Children)
            if (row.Active && !row.IsDestroyed) count++;
        if (count != stacked && controls.alertwindowF?.Position == AlertControls.AlertWindowShown)
        {
            controls.StackAlertRows();
            stacked = count;
        }
        float lowest = 0;
        foreach (var row in rows.Children)
            if (row.Active && !row.IsDestroyed) lowest = MathF.Min(lowest, row.Position.Y - AlertControls.FirstRowY - rowHeight / 2);
        content.Size = new Vector2(content.Size.X, -lowest + 40);
    }

    /// <summary>Least scale of the list in a narrow window: its smallest text stays readable.</summary>
    public const float LeastScale = 0.8f;
    private float builtScale, fittedWidth;

    /// <summary>
    /// The window spans the space between the header and the bottom bar, as the canvas's height changes; in a canvas
    /// narrower than the layout it is drawn smaller to keep its margins, down to <see cref="LeastScale"/>.
    /// </summary>
    private void FillBetweenBars()
    {
        if (Object.Screen?.Root is not { } root || Object.Parent is not { } holder) return;
        if (root.Size.X != fittedWidth)
        {
            if (builtScale == 0) builtScale = holder.Scale.X;
            fittedWidth = root.Size.X;
            float column = Math.Min(root.Size.X, Object.Screen.Column);
            float narrowed = Math.Clamp((column - 60) / AlertsLayout.ListWidth, LeastScale, builtScale);
            if (holder.Scale.X != narrowed)
            {
                // The window's middle stays half way between the bars, where its shown place puts it.
                holder.Position += new Vector2(0, AlertControls.AlertWindowShown.Y * (holder.Scale.Y - narrowed));
                holder.Scale = new Vector2(narrowed, narrowed);
                fittedTo = 0;
            }
        }
        if (root.Size.Y == fittedTo) return;
        fittedTo = root.Size.Y;
        float scale = Math.Max(1e-6f, holder.Scale.Y);
        float height = (root.Size.Y - MainScreenBands.HeaderHeight - MainScreenBands.BottomBarHeight - 40) / scale;
        float grow = height - Object.Size.Y;
        if (grow == 0) return;
        // The list and the pages as tall as the window take the change; what sits under the list moves with the bottom.
        float listBottom = list != null ? -list.Position.Y + list.Size.Y : float.MaxValue;
        foreach (var child in Object.Children)
        {
            if (child == list || child.Size.Y >= Object.Size.Y - 0.5f) child.Size += new Vector2(0, grow);
            else if (-child.Position.Y >= listBottom - 0.5f && child.Anchor.Y == 1) child.Position -= new Vector2(0, grow);
        }
        Object.Size = new Vector2(Object.Size.X, height);
    }
}
