using System.Numerics;
using Zunda.Toolkit.Widgets;

namespace Zunda.Toolkit;

/// <summary>
/// Gives a built screen the window's shape: the root takes the new canvas size and each object follows its parent as
/// its <see cref="FitMode"/> says, down the tree through the objects whose size changed. Changes are applied as
/// differences, so positions that steps set since (slides, drags) are kept.
/// </summary>
internal static class CanvasFitter
{
    // An object this large a share of its parent (and over its middle) stretches with it.
    private const float StretchShare = 0.55f;

    /// <summary>
    /// Resizes the root from <paramref name="from"/> to <paramref name="to"/>; <paramref name="columnFrom"/>/
    /// <paramref name="columnTo"/> are the widths of the centred column the root's children keep to (the whole width
    /// when there is none).
    /// </summary>
    public static void Fit(ScreenObject root, Vector2 from, Vector2 to, float columnFrom, float columnTo)
    {
        root.Size = to;
        var resized = new List<ScreenObject>();
        FitChildren(root, from, to, columnFrom, columnTo, resized);
        resized.Add(root);
        // Once everything has followed: a component's own layout may place objects anywhere on the screen.
        foreach (var o in resized)
        {
            var components = o.ComponentList;
            for (int c = 0; c < components.Count; c++) components[c].Fitted();
        }
    }

    /// <summary>Gives one object a new size, its children following it as they follow the canvas.</summary>
    public static void Resize(ScreenObject o, Vector2 to)
    {
        var was = o.Size;
        if (was == to) return;
        if (o.builtHeight == 0) o.builtHeight = was.Y;
        o.Size = to;
        var resized = new List<ScreenObject>();
        // As in a fit: a squeezed object that scrolls lays its children out for no less than its built height.
        var least = o.ScrollsWhenSqueezed ? o.builtHeight : 0;
        var inner = (From: was with { Y = Math.Max(was.Y, least) }, To: to with { Y = Math.Max(to.Y, least) });
        if (o.FitsChildren && inner.From != inner.To) FitChildren(o, inner.From, inner.To, inner.To.X, inner.To.X, resized);
        resized.Add(o);
        foreach (var r in resized)
        {
            var components = r.ComponentList;
            for (int c = 0; c < components.Count; c++) components[c].Fitted();
        }
    }

    // windowWide: the parent spans the whole window in a landscape one (a shade); what it holds keeps to the centred
    // column as the root's children do, unless it spans the parent too (a shade within the shade).
    private static void FitChildren(ScreenObject parent, Vector2 from, Vector2 to, float columnFrom, float columnTo, List<ScreenObject> resized,
        bool windowWide = false)
    {
        bool isRoot = parent.Parent == null;
        bool scrolled = parent.Get<ScrollList>() != null;
        var children = parent.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.IsDestroyed) continue;
            // The root's children other than the map and shades hang from the centred column, as do the cards on a shade.
            bool spans = windowWide && child.RectIn(new CanvasRect(0, 0, from.X, from.Y), Vector2.One).Width >= from.X - 0.5f;
            bool column = (isRoot && !child.FillsWindow) || (windowWide && !spans);
            var frameFrom = column ? new Vector2(columnFrom, from.Y) : from;
            var frameTo = column ? new Vector2(columnTo, to.Y) : to;
            var local = child.RectIn(new CanvasRect(0, 0, frameFrom.X, frameFrom.Y), Vector2.One);
            var oldSize = child.Size;
            var (dx, sx) = Follow(ref child.resolvedX, child.FitX, local.X, local.Width, frameFrom.X, frameTo.X);
            FitMode pinTop = FitMode.End;
            var (dy, sy) = scrolled
                ? Follow(ref pinTop, FitMode.End, local.Y, local.Height, frameFrom.Y, frameTo.Y)
                : Follow(ref child.resolvedY, child.FitY, local.Y, local.Height, frameFrom.Y, frameTo.Y);
            var scale = child.Scale;
            var grow = new Vector2(scale.X != 0 ? sx / scale.X : 0, scale.Y != 0 ? sy / scale.Y : 0);
            child.Position += new Vector2(
                dx - child.Anchor.X * (frameTo.X - frameFrom.X) + child.Pivot.X * sx,
                dy - child.Anchor.Y * (frameTo.Y - frameFrom.Y) + child.Pivot.Y * sy);
            if (grow == Vector2.Zero) continue;
            if (child.builtHeight == 0) child.builtHeight = oldSize.Y;
            child.Size = oldSize + grow;
            if (child.FitsChildren)
            {
                // A squeezed object that scrolls lays its children out for no less than its built height.
                var least = child.ScrollsWhenSqueezed ? child.builtHeight : 0;
                var inner = (From: oldSize with { Y = Math.Max(oldSize.Y, least) }, To: child.Size with { Y = Math.Max(child.Size.Y, least) });
                bool wide = (isRoot && child.FillsWindow && !child.ChildrenSpanWindow) || spans;
                if (inner.From != inner.To)
                    FitChildren(child, inner.From, inner.To, wide ? columnFrom : inner.To.X, wide ? columnTo : inner.To.X, resized, wide);
            }
            resized.Add(child);
        }
    }

    /// <summary>How far the object's start edge moves and how much it grows when its parent's length goes from
    /// <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static (float Move, float Grow) Follow(ref FitMode resolved, FitMode asked, float start, float size, float from, float to)
    {
        float d = to - from;
        if (d == 0) return (0, 0);
        if (resolved == FitMode.Auto) resolved = asked != FitMode.Auto ? asked : Classify(start, size, from);
        return resolved switch
        {
            FitMode.Start => (0, 0),
            FitMode.End => (d, 0),
            FitMode.Stretch => (0, d),
            FitMode.Proportional when from > 0 => ((start + size / 2) / from * d, 0),
            FitMode.Share when from > 0 => (start / from * d, size / from * d),
            _ => (d / 2, 0),
        };
    }

    internal static FitMode Classify(float start, float size, float length)
    {
        if (length <= 0) return FitMode.Centre;
        float end = start + size, middle = start + size / 2;
        if (size >= StretchShare * length && start < length / 2 && end > length / 2) return FitMode.Stretch;
        if (middle < length / 3) return FitMode.Start;
        if (middle > 2 * length / 3) return FitMode.End;
        return Math.Abs(middle - length / 2) < 1 ? FitMode.Centre : FitMode.Proportional;
    }
}
