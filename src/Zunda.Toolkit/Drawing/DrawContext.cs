namespace Zunda.Toolkit.Drawing;

/// <summary>Collects one frame's draw commands, converting canvas rectangles to window pixels.</summary>
public sealed class DrawContext
{
    private readonly List<DrawCommand> main;
    private readonly List<DrawCommand> overlay;
    private readonly Stage stage;

    internal DrawContext(Stage stage, CanvasMapping mapping, List<DrawCommand> main, List<DrawCommand> overlay)
    {
        this.stage = stage;
        Mapping = mapping;
        this.main = main;
        this.overlay = overlay;
    }

    public CanvasMapping Mapping { get; }
    /// <summary>Canvas rectangle of the object being drawn.</summary>
    public CanvasRect Rect { get; internal set; }
    /// <summary>Combined scale of the object being drawn (text sizes follow it).</summary>
    public System.Numerics.Vector2 Scale { get; internal set; } = System.Numerics.Vector2.One;
    /// <summary>Opacity of the subtree being drawn.</summary>
    public float Alpha { get; internal set; } = 1;
    /// <summary>While set, commands go to the overlay drawn after the whole screen (open drop-down lists).</summary>
    internal bool ToOverlay { get; set; }

    public void Add(DrawCommand command) => (ToOverlay ? overlay : main).Add(command);

    public void Fill(CanvasRect rect, Rgba color, float cornerRadius = 0)
    {
        var c = color.WithAlpha(Alpha);
        if (c.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        Add(new FillRect(Mapping.ToPixels(rect), c, cornerRadius * Mapping.Scale));
    }

    public void Stroke(CanvasRect rect, Rgba color, float thickness, float cornerRadius = 0)
    {
        var c = color.WithAlpha(Alpha);
        if (c.A == 0) return;
        Add(new StrokeRect(Mapping.ToPixels(rect), c, Math.Max(1, thickness * Mapping.Scale), cornerRadius * Mapping.Scale));
    }

    /// <summary>One line of text whose box top-left is where the host starts drawing; size in canvas units.</summary>
    public void Line(string text, CanvasRect box, float size, Rgba color, TextAlign align)
    {
        var c = color.WithAlpha(Alpha);
        if (c.A == 0 || text.Length == 0) return;
        Add(new DrawText(text, Mapping.ToPixels(box), size * Mapping.Scale, c, align, false));
    }

    public void Picture(PictureData picture, CanvasRect rect, Rgba tint, float cornerRadius = 0, PictureCrop? crop = null)
    {
        var c = tint.WithAlpha(Alpha);
        if (c.A == 0) return;
        Add(new DrawPicture(picture, Mapping.ToPixels(rect), c, cornerRadius * Mapping.Scale, crop));
    }

    public void PushClip(CanvasRect rect) => Add(new PushClip(Mapping.ToPixels(rect)));
    public void PopClip() => Add(new PopClip());

    internal ITextMeasurer Measurer => stage.TextMeasurer;

    /// <summary>Text width in canvas units with the stage's measurer.</summary>
    public float MeasureWidth(string text, float size) => stage.MeasureText(text, size).X;
}
