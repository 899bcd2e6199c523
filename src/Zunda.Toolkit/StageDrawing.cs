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
        var dc = new DrawContext(this, Mapping, list, overlay);
        var root = screen.Root;
        var rootRect = root.RectIn(default, Vector2.One);
        dc.Fill(rootRect, screen.Background);
        DrawObject(root, rootRect, Vector2.One, 1, dc);
        list.AddRange(overlay);
        return list;
    }

    private static void DrawObject(ScreenObject o, CanvasRect rect, Vector2 parentScale, float parentAlpha, DrawContext dc)
    {
        if (!o.Active || o.IsDestroyed) return;
        float alpha = parentAlpha * Math.Clamp(o.Alpha, 0, 1);
        if (alpha <= 0) return;
        dc.Alpha = alpha;
        var scale = parentScale * o.Scale;
        var fill = o.Color;
        foreach (var c in o.Components)
            if (c.Enabled) fill = c.AdjustFill(fill);
        dc.Fill(rect, fill, o.CornerRadius * Math.Min(scale.X, scale.Y));
        foreach (var c in o.Components)
        {
            if (!c.Enabled) continue;
            dc.Alpha = alpha; dc.Rect = rect; dc.Scale = scale;
            c.Draw(dc);
        }
        foreach (var child in o.Children)
            DrawObject(child, child.RectIn(rect, scale), scale, alpha, dc);
        for (int i = o.Components.Count - 1; i >= 0; i--)
        {
            var c = o.Components[i];
            if (!c.Enabled) continue;
            dc.Alpha = alpha; dc.Rect = rect; dc.Scale = scale;
            c.DrawAfterChildren(dc);
        }
    }
}
