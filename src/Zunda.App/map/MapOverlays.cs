using Zunda.Toolkit;

namespace Zunda.App.Map;

/// <summary>What stands over the map view and must stay clear of what the window writes on it.</summary>
public static class MapOverlays
{
    /// <summary>
    /// The centred column standing over a view that spans a landscape window (its header, bars and windows cover the
    /// map there); null when the view is no wider than the column.
    /// </summary>
    public static CanvasRect? ColumnOver(ScreenObject view) =>
        view.FillsWindow && view.Screen?.ColumnRect is { } column && view.Rect.Width > column.Width + 0.5f ? column : null;

    /// <summary>
    /// Where notes on <paramref name="view"/> may go: beside the column when the room on each side is at least
    /// <paramref name="least"/> wide (sides true), else the part of the view the column spans, as in a portrait window.
    /// </summary>
    public static (CanvasRect Frame, CanvasRect? Column) NoteFrame(ScreenObject view, float least)
    {
        var rect = view.Rect;
        if (ColumnOver(view) is not { } c) return (rect, null);
        if (MathF.Min(c.X - rect.X, rect.Right - c.Right) >= least) return (rect, c);
        float x = MathF.Max(rect.X, c.X), right = MathF.Min(rect.Right, c.Right);
        return (new CanvasRect(x, rect.Y, right - x, rect.Height), null);
    }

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
