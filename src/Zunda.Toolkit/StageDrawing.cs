/*
 * Turns the open screen's object tree into a flat list of draw commands in painting order, later
 * commands over earlier ones. Draw walks the tree from the root, passing rectangle, scale and
 * alpha down, while one shared DrawContext collects commands in a main list and an overlay list.
 * The overlay is appended after the tree and the scroll bars after that, all inside one window
 * clip. Retained objects replay their stored commands while their setting is unchanged, so drawing
 * also writes to the objects' Kept.
 */
using System.Numerics;
using Zunda.Toolkit.Drawing;

namespace Zunda.Toolkit;

public sealed partial class Stage
{
    /// <summary>The draw list of the open screen as it stands (the last step of <see cref="Frame"/>).</summary>
    public IReadOnlyList<DrawCommand> Draw()
    {
        var list = new List<DrawCommand>();
        if (CurrentScreen is not { } screen) return list;
        var overlay = new List<DrawCommand>();
        var mapping = Mapping;
        var window = new PixelRect(0, 0, DisplayWidth, DisplayHeight);
        var dc = new DrawContext(this, mapping, list, overlay, window);
        var root = screen.Root;
        var rootRect = root.RectIn(default, Vector2.One);
        // Nothing reaches the window past the canvas, and in a landscape window only the map and shades pass the column.
        list.Add(new PushClip(window));
        dc.Fill(rootRect, screen.Background);
        DrawRoot(root, rootRect, screen.ColumnRect, dc);
        list.AddRange(overlay);
        AddScrollBars(list, mapping);
        list.Add(new PopClip());
        return list;
    }

    /// <summary>Thickness in pixels of the bars that show a canvas larger than the window can be scrolled.</summary>
    public const float ScrollBarPixels = 8;
    private static readonly Rgba ScrollTrack = new(0, 0, 0, 90), ScrollThumb = new(225, 230, 235, 210);

    // A thumb along the right edge (and the bottom one) as long as the share of the canvas in view, where the view is.
    private void AddScrollBars(List<DrawCommand> list, CanvasMapping m)
    {
        var over = CanvasMapping.Overflow(m.CanvasWidth, m.CanvasHeight, m.Scale, DisplayWidth, DisplayHeight);
        float w = DisplayWidth, h = DisplayHeight, t = ScrollBarPixels;
        bool down = over.Y > 0, across = over.X > 0;
        if (down)
        {
            // Each bar stops short of the corner when both show. With h 600, over.Y 200 and no
            // bottom bar, the thumb is 600 * 600 / 800 = 450; at OffsetY -100 it starts at 150 *
            // 100 / 200 = 75. The minimum of 2 * t keeps it visible on a very tall canvas.
            float track = h - (across ? t : 0), thumb = Math.Max(2 * t, track * h / (h + over.Y));
            list.Add(new FillRect(new PixelRect(w - t, 0, t, track), ScrollTrack));
            list.Add(new FillRect(new PixelRect(w - t, (track - thumb) * -m.OffsetY / over.Y, t, thumb), ScrollThumb, t / 2));
        }
        if (across)
        {
            float track = w - (down ? t : 0), thumb = Math.Max(2 * t, track * w / (w + over.X));
            list.Add(new FillRect(new PixelRect(0, h - t, track, t), ScrollTrack));
            list.Add(new FillRect(new PixelRect((track - thumb) * -m.OffsetX / over.X, h - t, thumb, t), ScrollThumb, t / 2));
        }
    }

    /// <summary>
    /// With a column, the root's children are drawn one by one so that each can be clipped to the
    /// column unless it fills the window. Without one, the root is drawn like any other object.
    /// </summary>
    private static void DrawRoot(ScreenObject root, CanvasRect rect, CanvasRect? column, DrawContext dc)
    {
        if (column is null) { DrawObject(root, rect, Vector2.One, 1, dc); return; }
        if (!root.Active || root.IsDestroyed) return;
        dc.Alpha = Math.Clamp(root.Alpha, 0, 1);
        dc.Fill(rect, root.Color, root.CornerRadius);
        var children = root.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            bool clip = !child.FillsWindow;
            if (clip) dc.PushClip(column.Value);
            DrawObject(child, child.RectIn(root.FrameOf(child, rect), root.Scale), root.Scale, Math.Clamp(root.Alpha, 0, 1), dc);
            if (clip) dc.PopClip();
        }
    }

    private static void DrawObject(ScreenObject o, CanvasRect rect, Vector2 parentScale, float parentAlpha, DrawContext dc)
    {
        if (!o.Active || o.IsDestroyed) return;
        if (!o.Retained)
        {
            DrawSubtree(o, rect, parentScale, parentAlpha, dc);
            return;
        }
        // The setting takes in what the parents impose, so a moved, rescaled or faded parent
        // forces a redraw. Changes inside the subtree are not passed in here; they need Kept
        // cleared to show.
        var setting = dc.SettingFor(rect, parentScale, parentAlpha);
        if (o.Kept is { } kept && kept.At == setting)
        {
            dc.Replay(kept.Commands);
            return;
        }
        var mark = dc.Mark();
        DrawSubtree(o, rect, parentScale, parentAlpha, dc);
        // When Since gives no commands, Kept becomes null and the subtree is drawn afresh next
        // time.
        o.Kept = dc.Since(mark) is { } commands ? new KeptDrawing(setting, commands) : null;
    }

    private static void DrawSubtree(ScreenObject o, CanvasRect rect, Vector2 parentScale, float parentAlpha, DrawContext dc)
    {
        // Alpha multiplies down the tree: 0.5 under a parent at 0.5 draws at 0.25. At zero the
        // whole subtree is skipped, components included.
        float alpha = parentAlpha * Math.Clamp(o.Alpha, 0, 1);
        if (alpha <= 0) return;
        dc.Alpha = alpha;
        var scale = parentScale * o.Scale;
        var components = o.ComponentList;
        // Enabled components adjust the fill in list order, each receiving the previous one's
        // result.
        var fill = o.Color;
        for (int i = 0; i < components.Count; i++)
            if (components[i].Enabled) fill = components[i].AdjustFill(fill);
        dc.Fill(rect, fill, o.CornerRadius * Math.Min(scale.X, scale.Y));
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            if (!c.Keepable) dc.Unkeepable++;
            // The context is shared, so its state is set again before each component; an earlier
            // one may have changed it.
            dc.Alpha = alpha; dc.Rect = rect; dc.Scale = scale;
            c.Draw(dc);
        }
        var children = o.ChildList;
        bool squeezed = o.SqueezedBy > 0;
        if (squeezed) dc.PushClip(rect);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            DrawObject(child, child.RectIn(o.FrameOf(child, rect), scale), scale, alpha, dc);
        }
        if (squeezed)
        {
            // The children left their own alpha in the context. The thumb is drawn at full alpha,
            // inside the clip and over the children; SqueezedBy above zero also keeps the division
            // valid.
            dc.Alpha = 1;
            Widgets.ScrollList.DrawThumb(dc, rect, o.Size.Y / o.builtHeight, o.SqueezeScroll / o.SqueezedBy);
            dc.PopClip();
        }
        // Runs in reverse, so the first component to draw before the children is the last to
        // finish after them.
        for (int i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            dc.Alpha = alpha; dc.Rect = rect; dc.Scale = scale;
            c.DrawAfterChildren(dc);
        }
    }
}
