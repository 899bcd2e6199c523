using System.Numerics;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Input;

namespace Zunda.Toolkit.Widgets;

/// <summary>
/// Makes its object a viewport onto a taller <see cref="Content"/> child: scrolled by wheel and drag,
/// drawn clipped to the viewport. The content is hung from the viewport's top edge.
/// </summary>
public sealed class ScrollList : Component
{
    private float offset;
    // An offset handed over from elsewhere (the same list in another layout), held while the content fills in.
    private float? held;
    private double heldUntil;
    private bool heldReached;
    // Seconds a held offset waits for the content to be tall enough, and holds once it is (against a list that
    // scrolls itself to its top as it fills).
    private const double HoldWaitSeconds = 5, HoldKeepSeconds = 1;

    /// <summary>The scrolled child; when null at creation, the child named "Content".</summary>
    public ScreenObject? Content;
    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 120;
    /// <summary>Grow the content's height to hold its shown children, every frame.</summary>
    public bool AutoHeight { get; set; } = true;

    /// <summary>How far the content is scrolled up from its top position, in content units.</summary>
    public float Offset
    {
        get => offset;
        set
        {
            offset = Math.Clamp(value, 0, MaxOffset);
            Apply();
        }
    }

    public float MaxOffset
    {
        get
        {
            if (Content == null) return 0;
            var viewport = Object.Size.Y * Object.Scale.Y / Math.Max(1e-6f, Content.Scale.Y);
            return Math.Max(0, Content.Size.Y - viewport);
        }
    }

    public void ScrollToTop() => Offset = 0;
    public void ScrollToBottom() => Offset = float.MaxValue;

    public void ScrollBy(float wheelNotches)
    {
        held = null;
        Offset -= wheelNotches * WheelStep;
    }

    /// <summary>
    /// Scrolls to <paramref name="wanted"/> as soon as the content is tall enough for it, and keeps it there a moment
    /// whatever else scrolls the list, until the user scrolls it: a list made again elsewhere keeps where it was read.
    /// </summary>
    public void Hold(float wanted)
    {
        held = wanted;
        heldReached = false;
        heldUntil = Stage.Time + HoldWaitSeconds;
        Update();
    }

    /// <summary>Whether an offset handed over is still being held.</summary>
    public bool Holding => held != null;

    protected internal override void Create()
    {
        Content ??= Object.FindChild("Content");
        if (Content == null) return;
        Content.Anchor = new Vector2(Content.Anchor.X, 1);
        Content.Pivot = new Vector2(Content.Pivot.X, 1);
        Fit();
        Apply();
    }

    protected internal override void Update()
    {
        Fit();
        if (held is { } wanted)
        {
            if (Stage.Time > heldUntil) held = null;
            else if (MaxOffset >= wanted - 0.5f)
            {
                if (!heldReached) heldUntil = Math.Min(heldUntil, Stage.Time + HoldKeepSeconds);
                heldReached = true;
                offset = wanted;
            }
        }
        offset = Math.Clamp(offset, 0, MaxOffset);
        Apply();
    }

    private void Fit()
    {
        if (!AutoHeight || Content == null) return;
        var contentRect = Content.Rect;
        float lowest = contentRect.Top;
        foreach (var child in Content.Children)
            if (child.Active && !child.IsDestroyed) lowest = Math.Min(lowest, child.Rect.Y);
        var scale = Math.Max(1e-6f, Content.WorldScale.Y);
        Content.Size = new Vector2(Content.Size.X, (contentRect.Top - lowest) / scale);
    }

    private void Apply()
    {
        if (Content != null) Content.Position = new Vector2(Content.Position.X, offset * Content.Scale.Y);
    }

    internal override bool HandlesPointer => true;

    internal override void PointerDrag(PointerEvent e)
    {
        held = null;
        Offset += e.Delta.Y / Math.Max(1e-6f, (Content?.WorldScale.Y ?? 1));
    }

    internal override void Draw(DrawContext dc) => dc.PushClip(dc.Rect);
    internal override void DrawAfterChildren(DrawContext dc)
    {
        DrawThumb(dc);
        dc.PopClip();
    }

    private static readonly Rgba ThumbColour = new(150, 160, 170, 170);

    // A list longer than its box shows a thumb at its right edge: how much is in view and where.
    private void DrawThumb(DrawContext dc)
    {
        float max = MaxOffset;
        if (max <= 0.5f || Content == null) return;
        var box = dc.Rect;
        DrawThumb(dc, box, box.Height / (box.Height + max * Content.WorldScale.Y), offset / max);
    }

    /// <summary>A thumb at the right edge of <paramref name="box"/>: <paramref name="shown"/> of the whole in view,
    /// <paramref name="at"/> of the way down.</summary>
    internal static void DrawThumb(DrawContext dc, CanvasRect box, float shown, float at)
    {
        float t = Stage.ScrollBarPixels / Math.Max(1e-6f, dc.Mapping.Scale);
        float thumb = Math.Max(2 * t, box.Height * Math.Clamp(shown, 0, 1));
        float top = box.Top - (box.Height - thumb) * Math.Clamp(at, 0, 1);
        dc.Fill(new CanvasRect(box.Right - t, top - thumb, t * 0.75f, thumb), ThumbColour, t / 2);
    }
}
