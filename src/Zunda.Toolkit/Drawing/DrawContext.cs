namespace Zunda.Toolkit.Drawing;

/// <summary>Collects one frame's draw commands, converting canvas rectangles to window pixels.</summary>
public sealed class DrawContext
{
    private readonly List<DrawCommand> main;
    private readonly List<DrawCommand> overlay;
    private readonly Stage stage;

    private readonly PixelRect window;
    // Clips open now, innermost last: a command wholly outside the innermost one is dropped.
    private readonly List<PixelRect> clips = new();

    internal DrawContext(Stage stage, CanvasMapping mapping, List<DrawCommand> main, List<DrawCommand> overlay, PixelRect window)
    {
        this.window = window;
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

    public void Add(DrawCommand command)
    {
        switch (command)
        {
            case Drawing.PushClip push:
                clips.Add(Intersect(push.Rect, clips.Count > 0 ? clips[^1] : window));
                break;
            case Drawing.PopClip when clips.Count > 0:
                clips.RemoveAt(clips.Count - 1);
                break;
            default:
                // Off-window objects (panels parked beside the canvas, rows scrolled away) cost nothing and never show.
                if (Area(command) is { } area && !Overlaps(area, clips.Count > 0 && !ToOverlay ? clips[^1] : window)) return;
                break;
        }
        (ToOverlay ? overlay : main).Add(command);
    }

    // Checked before a command is made: most of a large map's markers lie outside the window and cost no allocation.
    private bool Visible(PixelRect area) => Overlaps(area, clips.Count > 0 && !ToOverlay ? clips[^1] : window);

    private static PixelRect? Area(DrawCommand command) => command switch
    {
        FillRect f => f.Rect,
        StrokeRect s => s.Rect,
        DrawPicture p => p.Rect,
        DrawText t when !t.Wrap => t.Box,
        _ => null,
    };

    private static bool Overlaps(PixelRect a, PixelRect b) =>
        a.X < b.X + b.Width && a.X + a.Width > b.X && a.Y < b.Y + b.Height && a.Y + a.Height > b.Y;

    private static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        float x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        float r = Math.Min(a.X + a.Width, b.X + b.Width), bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new PixelRect(x, y, Math.Max(0, r - x), Math.Max(0, bottom - y));
    }

    public void Fill(CanvasRect rect, Rgba color, float cornerRadius = 0)
    {
        var c = color.WithAlpha(Alpha);
        if (c.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var pixels = Mapping.ToPixels(rect);
        if (!Visible(pixels)) return;
        Add(new FillRect(pixels, c, cornerRadius * Mapping.Scale));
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
        var pixels = Mapping.ToPixels(box);
        if (!Visible(pixels)) return;
        Add(new DrawText(text, pixels, size * Mapping.Scale, c, align, false));
    }

    public void Picture(PictureData picture, CanvasRect rect, Rgba tint, float cornerRadius = 0, PictureCrop? crop = null)
    {
        var c = tint.WithAlpha(Alpha);
        if (c.A == 0) return;
        var pixels = Mapping.ToPixels(rect);
        if (!Visible(pixels)) return;
        Add(new DrawPicture(picture, pixels, c, cornerRadius * Mapping.Scale, crop));
    }

    public void PushClip(CanvasRect rect) => Add(new PushClip(Mapping.ToPixels(rect)));
    public void PopClip() => Add(new PopClip());

    internal ITextMeasurer Measurer => stage.TextMeasurer;

    // ---- kept drawings of retained subtrees ----

    /// <summary>Components drawn so far whose look depends on more than their own settings (see <see cref="Component.Keepable"/>).</summary>
    internal int Unkeepable { get; set; }

    internal KeptDrawing.Setting SettingFor(CanvasRect rect, System.Numerics.Vector2 parentScale, float parentAlpha) =>
        new(rect, parentScale, parentAlpha, Mapping, clips.Count > 0 ? clips[^1] : window, stage.TextMeasurer);

    /// <summary>Where the next command lands (main list, overlay), to cut out what a subtree adds.</summary>
    internal (int Main, int Overlay, int Unkeepable) Mark() => (main.Count, overlay.Count, Unkeepable);

    /// <summary>What was drawn since <paramref name="mark"/>, if it can be drawn again as it is; else null.</summary>
    internal DrawCommand[]? Since((int Main, int Overlay, int Unkeepable) mark)
    {
        if (ToOverlay || overlay.Count != mark.Overlay || Unkeepable != mark.Unkeepable) return null;
        return main.GetRange(mark.Main, main.Count - mark.Main).ToArray();
    }

    /// <summary>Draws kept commands again; their clips open and close among themselves, and they were culled when kept.</summary>
    internal void Replay(DrawCommand[] commands) => main.AddRange(commands);

    /// <summary>Text width in canvas units with the stage's measurer.</summary>
    public float MeasureWidth(string text, float size) => stage.MeasureText(text, size).X;
}
