using Zunda.Toolkit.Drawing;

namespace Zunda.Toolkit.Widgets;

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>Text in its object's rectangle; size in canvas units; wrapped at spaces when <see cref="Wrap"/>.</summary>
public sealed class TextLabel : Component
{
    public string Text
    {
        get => textValue;
        set
        {
            if (textValue == value) return;
            textValue = value;
            DrawingChanged();
        }
    }
    private string textValue = "";
    public float FontSize
    {
        get => fontSize;
        set
        {
            if (fontSize == value) return;
            fontSize = value;
            DrawingChanged();
        }
    }
    private float fontSize = 40;
    public Rgba TextColor
    {
        get => textColor;
        set
        {
            if (textColor == value) return;
            textColor = value;
            DrawingChanged();
        }
    }
    private Rgba textColor = Rgba.Black;
    public TextAlign Align
    {
        get => align;
        set
        {
            if (align == value) return;
            align = value;
            DrawingChanged();
        }
    }
    private TextAlign align = TextAlign.Left;
    public VerticalAlign VerticalAlign
    {
        get => verticalAlign;
        set
        {
            if (verticalAlign == value) return;
            verticalAlign = value;
            DrawingChanged();
        }
    }
    private VerticalAlign verticalAlign = VerticalAlign.Middle;
    public bool Wrap
    {
        get => wrapValue;
        set
        {
            if (wrapValue == value) return;
            wrapValue = value;
            DrawingChanged();
        }
    }
    private bool wrapValue = true;
    /// <summary>Without wrapping, a line too wide for the rectangle ends in "…" instead of running past it.</summary>
    public bool Ellipsis
    {
        get => ellipsisValue;
        set
        {
            if (ellipsisValue == value) return;
            ellipsisValue = value;
            DrawingChanged();
        }
    }
    private bool ellipsisValue;
    /// <summary>
    /// When above zero and below <see cref="FontSize"/>: a text whose line (or, wrapped, whose longest word) is wider
    /// than the rectangle is drawn smaller, down to this size, before it is cut or runs past it.
    /// </summary>
    public float LeastFontSize
    {
        get => leastFontSize;
        set
        {
            if (leastFontSize == value) return;
            leastFontSize = value;
            DrawingChanged();
        }
    }
    private float leastFontSize;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set
        {
            if (lineSpacing == value) return;
            lineSpacing = value;
            DrawingChanged();
        }
    }
    private float lineSpacing = 1.2f;

    // The last wrap, reused while the text, box width, size and measuring stay the same (most frames).
    private string? wrappedText;
    private float wrappedWidth, wrappedSize, wrappedScale;
    private ITextMeasurer? wrappedMeasurer;
    private List<string>? wrappedLines;

    internal override void Draw(DrawContext dc)
    {
        float size = FontSize * dc.Scale.Y;
        if (LeastFontSize > 0 && LeastFontSize < FontSize && Text.Length > 0 && size > 0) size = Shrunk(dc, size);
        if (!Wrap || Text.Length == 0 || size <= 0)
        {
            var shown = Ellipsis && !Wrap ? TextLayout.Ellipsize(Text, dc.Rect.Width, t => dc.MeasureWidth(t, size)) : Text;
            DrawBlock(dc, shown, dc.Rect, size, TextColor, Align, VerticalAlign, Wrap, LineSpacing);
            return;
        }
        var box = dc.Rect;
        var measurer = dc.Measurer;
        float scale = dc.Mapping.Scale;
        if (wrappedLines == null || !ReferenceEquals(wrappedText, Text) || wrappedWidth != box.Width || wrappedSize != size
            || wrappedScale != scale || !ReferenceEquals(wrappedMeasurer, measurer))
        {
            wrappedLines = TextLayout.Wrap(Text, box.Width, s => dc.MeasureWidth(s, size));
            (wrappedText, wrappedWidth, wrappedSize, wrappedScale, wrappedMeasurer) = (Text, box.Width, size, scale, measurer);
        }
        DrawLines(dc, wrappedLines, box, size, TextColor, Align, VerticalAlign, LineSpacing);
    }

    private float Shrunk(DrawContext dc, float size)
    {
        float widest = 0;
        foreach (var part in Wrap ? Text.Split(' ', '\n') : Text.Split('\n'))
            widest = MathF.Max(widest, dc.MeasureWidth(part, size));
        if (widest <= dc.Rect.Width) return size;
        return MathF.Max(LeastFontSize * dc.Scale.Y, size * dc.Rect.Width / widest);
    }

    protected override void OnCopied(CopyMap map) => wrappedLines = null;

    /// <summary>Lays text out in lines and emits one single-line command per line.</summary>
    internal static void DrawBlock(DrawContext dc, string text, CanvasRect box, float size, Rgba color, TextAlign align,
        VerticalAlign vertical, bool wrap, float lineSpacing)
    {
        if (text.Length == 0 || size <= 0) return;
        if (!wrap && text.IndexOf('\n') < 0)
        {
            DrawLine(dc, text, 0, 1, box, size, color, align, vertical, lineSpacing);
            return;
        }
        var lines = wrap
            ? TextLayout.Wrap(text, box.Width, s => dc.MeasureWidth(s, size))
            : new List<string>(text.Replace("\r\n", "\n").Split('\n'));
        DrawLines(dc, lines, box, size, color, align, vertical, lineSpacing);
    }

    private static void DrawLines(DrawContext dc, List<string> lines, CanvasRect box, float size, Rgba color, TextAlign align,
        VerticalAlign vertical, float lineSpacing)
    {
        for (int i = 0; i < lines.Count; i++) DrawLine(dc, lines[i], i, lines.Count, box, size, color, align, vertical, lineSpacing);
    }

    private static void DrawLine(DrawContext dc, string line, int index, int count, CanvasRect box, float size, Rgba color, TextAlign align,
        VerticalAlign vertical, float lineSpacing)
    {
        float lineHeight = size * lineSpacing;
        float total = lineHeight * count;
        float top = vertical switch
        {
            VerticalAlign.Top => box.Top,
            VerticalAlign.Bottom => box.Y + total,
            _ => box.Y + box.Height / 2 + total / 2,
        };
        float lineTop = top - index * lineHeight;
        // The glyphs sit centred in their line box; the host draws from the box's top-left.
        var lineBox = new CanvasRect(box.X, lineTop - (lineHeight + size) / 2, box.Width, size);
        dc.Line(line, lineBox, size, color, align);
    }
}
