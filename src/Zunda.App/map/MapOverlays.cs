using Zunda.Toolkit;

namespace Zunda.App.Map;

/// <summary>What stands over the map view and must stay clear of what the window writes on it.</summary>
public static class MapOverlays
{
    /// <summary>The buttons of the screen drawn over the map view (zoom, recentre, the alert button).</summary>
    public static List<CanvasRect> ButtonsOver(ScreenObject view, CanvasRect viewRect)
    {
        var found = new List<CanvasRect>();
        if (view.Parent is not { } root) return found;
        foreach (var o in root.Children)
        {
            if (o == view || !o.Active || !o.RaycastTarget || o.Get<Toolkit.Widgets.Button>() == null) continue;
            var r = o.Rect;
            if (r.Intersect(viewRect) is { Width: > 0, Height: > 0 }) found.Add(r);
        }
        return found;
    }

    /// <summary>
    /// The notes the window writes on the view itself (the grid's degrees, the street hint): its children that take
    /// no pointer, other than <paramref name="except"/>'s.
    /// </summary>
    public static IEnumerable<CanvasRect> NotesOn(ScreenObject view, IReadOnlyCollection<ScreenObject> except)
    {
        foreach (var o in view.Children)
            if (o.Active && !o.RaycastTarget && !except.Contains(o)) yield return o.Rect;
    }
}
