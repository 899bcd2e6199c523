using Zunda.Toolkit.Drawing;

namespace Zunda.Toolkit.Widgets;

/// <summary>Shows a PNG or JPEG picture in its object's rectangle, optionally keeping the picture's aspect.</summary>
public sealed class PictureView : Component
{
    private PictureData? picture;

    /// <summary>The shown picture; the one it replaces is retired so its texture goes at once.</summary>
    public PictureData? Picture
    {
        get => picture;
        set
        {
            if (ReferenceEquals(picture, value)) return;
            var old = picture;
            picture = value;
            DrawingChanged();
            if (value is not null && old is not null)
            {
                value.Replaces = old;
                // Two back at most: a view whose frames come faster than they decode still holds only a few.
                if (old.Replaces is { } older) older.Replaces = null;
            }
            value?.AddViewer();
            old?.RemoveViewer();
        }
    }
    public Rgba Tint
    {
        get => tintValue;
        set
        {
            if (tintValue == value) return;
            tintValue = value;
            DrawingChanged();
        }
    }
    private Rgba tintValue = Rgba.White;
    /// <summary>Fit the whole picture inside the rectangle, centred, instead of stretching it.</summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set
        {
            if (preserveAspect == value) return;
            preserveAspect = value;
            DrawingChanged();
        }
    }
    private bool preserveAspect;
    /// <summary>Fill the whole rectangle, centred, leaving out what sticks out (avatars); wins over <see cref="PreserveAspect"/>.</summary>
    public bool Cover
    {
        get => coverValue;
        set
        {
            if (coverValue == value) return;
            coverValue = value;
            DrawingChanged();
        }
    }
    private bool coverValue;
    /// <summary>Drawn while there is no readable picture; null draws nothing.</summary>
    public Rgba? EmptyColor
    {
        get => emptyColor;
        set
        {
            if (emptyColor == value) return;
            emptyColor = value;
            DrawingChanged();
        }
    }
    private Rgba? emptyColor;
    /// <summary>Corner radius in canvas units; half the side makes a square picture round (avatars).</summary>
    public float CornerRadius
    {
        get => cornerRadius;
        set
        {
            if (cornerRadius == value) return;
            cornerRadius = value;
            DrawingChanged();
        }
    }
    private float cornerRadius;

    /// <summary>Replaces the picture with new encoded bytes (null clears it).</summary>
    public void SetBytes(byte[]? bytes) => Picture = bytes == null ? null : new PictureData(bytes);

    public bool HasPicture => Picture is { IsValid: true };

    internal override bool CatchesPointer => HasPicture || EmptyColor is { A: > 0 };

    /// <summary>Where the picture lands inside <paramref name="box"/>.</summary>
    public CanvasRect PictureRect(CanvasRect box)
    {
        if (Cover || !PreserveAspect || Picture is not { IsValid: true } p) return box;
        float scale = Math.Min(box.Width / p.Width, box.Height / p.Height);
        float w = p.Width * scale, h = p.Height * scale;
        return new CanvasRect(box.X + (box.Width - w) / 2, box.Y + (box.Height - h) / 2, w, h);
    }

    /// <summary>The part of the picture shown in <paramref name="box"/>: all of it unless <see cref="Cover"/> crops it.</summary>
    public PictureCrop? CropFor(CanvasRect box)
    {
        if (!Cover || Picture is not { IsValid: true } p || p.Width <= 0 || p.Height <= 0 || box.Width <= 0 || box.Height <= 0) return null;
        float scale = Math.Max(box.Width / p.Width, box.Height / p.Height);
        float w = Math.Min(1, box.Width / scale / p.Width), h = Math.Min(1, box.Height / scale / p.Height);
        return new PictureCrop((1 - w) / 2, (1 - h) / 2, w, h);
    }

    internal override void Draw(DrawContext dc)
    {
        if (Picture is { IsValid: true } picture) dc.Picture(picture, PictureRect(dc.Rect), Tint, CornerRadius, CropFor(dc.Rect));
        else if (EmptyColor is { } empty) dc.Fill(dc.Rect, empty, CornerRadius);
    }
}
