using Zunda.Toolkit.Drawing;

namespace Zunda.Toolkit.Widgets;

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>Text in its object's rectangle; size in canvas units; wrapped at spaces when <see cref="Wrap"/>.</summary>
public sealed class TextLabel : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 40;
    public Rgba TextColor { get; set; } = Rgba.Black;
    public TextAlign Align { get; set; } = TextAlign.Left;
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;
    public bool Wrap { get; set; } = true;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    internal override void Draw(DrawContext dc) => DrawBlock(dc, Text, dc.Rect, FontSize * dc.Scale.Y, TextColor, Align, VerticalAlign, Wrap, LineSpacing);

    /// <summary>Lays text out in lines and emits one single-line command per line.</summary>
    internal static void DrawBlock(DrawContext dc, string text, CanvasRect box, float size, Rgba color, TextAlign align,
        VerticalAlign vertical, bool wrap, float lineSpacing)
    {
        if (text.Length == 0 || size <= 0) return;
        var lines = wrap
            ? TextLayout.Wrap(text, box.Width, s => dc.MeasureWidth(s, size))
            : new List<string>(text.Replace("\r\n", "\n").Split('\n'));
        float lineHeight = size * lineSpacing;
        float total = lineHeight * lines.Count;
        float top = vertical switch
        {
            VerticalAlign.Top => box.Top,
            VerticalAlign.Bottom => box.Y + total,
            _ => box.Y + box.Height / 2 + total / 2,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            float lineTop = top - i * lineHeight;
            // The glyphs sit centred in their line box; the host draws from the box's top-left.
            var lineBox = new CanvasRect(box.X, lineTop - (lineHeight + size) / 2, box.Width, size);
            dc.Line(lines[i], lineBox, size, color, align);
        }
    }
}
