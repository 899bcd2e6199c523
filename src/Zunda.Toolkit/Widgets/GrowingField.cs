using System.Numerics;
using Zunda.Toolkit.Drawing;

namespace Zunda.Toolkit.Widgets;

/// <summary>
/// Lets a multiline field's box grow with its wrapped lines, from its built height up to <see cref="MaxHeight"/>
/// (past that the field keeps its caret's line in view); what lies below it in its parent moves down as much, and the
/// parent grows downward with it. Shrinks back as lines go.
/// </summary>
public sealed class GrowingField : Component
{
    /// <summary>Tallest the box grows, in its own units.</summary>
    public float MaxHeight { get; set; }

    private float built = -1, grown;

    /// <summary>How much taller than built the box is now.</summary>
    public float Grown => grown;

    protected internal override void Update()
    {
        if (Object.Get<InputField>() is not { Multiline: true } field || Object.Parent is not { } box) return;
        if (built < 0) built = Object.Size.Y;
        float width = Math.Max(1, Object.Size.X - 2 * field.Padding);
        var lines = TextLayout.Wrap(field.DisplayText, width, t => Stage.MeasureText(t, field.FontSize).X);
        float wanted = Math.Clamp(2 * field.Padding + Math.Max(1, lines.Count) * field.FontSize * 1.25f, built, Math.Max(built, MaxHeight));
        float d = wanted - built - grown;
        if (Math.Abs(d) < 0.5f) return;
        float bottom = Object.Rect.Y;
        // The parent grows downward keeping its top: each child's anchor would drift with its bottom edge, so every
        // child is held where it was, then those below the field move down.
        foreach (var child in box.Children)
        {
            float y = (1 - child.Anchor.Y) * d;
            if (child == Object) y -= d * (1 - child.Pivot.Y);
            else if (child.Rect.Top <= bottom + 0.5f) y -= d;
            child.Position += new Vector2(0, y);
        }
        grown += d;
        Object.Size += new Vector2(0, d);
        box.Size += new Vector2(0, d);
        box.Position -= new Vector2(0, d * (1 - box.Pivot.Y));
    }
}
