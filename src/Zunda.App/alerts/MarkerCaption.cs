using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Alerts;

/// <summary>Writes the marker's alert title under it once the marker exists.</summary>
public sealed class MarkerCaption : Component
{
    public TextLabel? label;

    protected override void Create()
    {
        if (label != null && Object.Get<NewAlert>() is { } alert) label.Text = alert.title;
    }
}
