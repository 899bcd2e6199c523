using Zunda.Toolkit;

namespace Zunda.App.Alerts;

/// <summary>Shows a line in the alert list while it has no rows.</summary>
public sealed class EmptyListNotice : Component
{
    public ScreenObject? rows;
    public ScreenObject? notice;

    public void Set(ScreenObject list, ScreenObject line)
    {
        rows = list;
        notice = line;
    }

    protected override void Update()
    {
        if (rows == null || notice == null) return;
        var any = false;
        foreach (var row in rows.Children)
            if (row.Active && !row.IsDestroyed) { any = true; break; }
        notice.Active = !any;
    }
}
