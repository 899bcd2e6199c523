using System.Numerics;

namespace Zunda.Toolkit.Drawing;

/// <summary>RGBA colour, 0–255 per channel.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public Rgba WithAlpha(float factor) => this with { A = (byte)Math.Clamp(A * factor, 0, 255) };
}

/// <summary>Axis-aligned rectangle in window pixels, y down (the host's space).</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height);

public enum TextAlign { Left, Center, Right }

/// <summary>
/// What one frame draws, in order (later commands on top), already in window pixels.
/// The toolkit produces them; the desktop host only executes them.
/// </summary>
public abstract record DrawCommand;

/// <summary>Filled rectangle, optionally rounded (radius in pixels).</summary>
public sealed record FillRect(PixelRect Rect, Rgba Color, float CornerRadius = 0) : DrawCommand;

/// <summary>Rectangle outline.</summary>
public sealed record StrokeRect(PixelRect Rect, Rgba Color, float Thickness, float CornerRadius = 0) : DrawCommand;

/// <summary>Text in a box; <paramref name="Size"/> is the font's pixel height. Wrapped when <paramref name="Wrap"/>.</summary>
public sealed record DrawText(string Text, PixelRect Box, float Size, Rgba Color, TextAlign Align, bool Wrap) : DrawCommand;

/// <summary>
/// A picture from encoded PNG/JPEG bytes, its corners optionally rounded (radius in pixels); <paramref name="Crop"/>
/// is the part of the picture shown, null for all of it.
/// </summary>
public sealed record DrawPicture(PictureData Picture, PixelRect Rect, Rgba Tint, float CornerRadius = 0, PictureCrop? Crop = null) : DrawCommand;

/// <summary>A part of a picture, as fractions (0..1) of its width and height from its top left corner.</summary>
public readonly record struct PictureCrop(float X, float Y, float Width, float Height);

/// <summary>Limit later commands to a rectangle (scroll lists); <see cref="PopClip"/> ends it.</summary>
public sealed record PushClip(PixelRect Rect) : DrawCommand;
public sealed record PopClip : DrawCommand;

/// <summary>Encoded picture bytes shared by reference; <see cref="Id"/> is unique per instance for texture caches.</summary>
public sealed class PictureData
{
    private static long nextId;

    public PictureData(byte[] bytes)
    {
        Bytes = bytes;
        if (PictureInfo.TryReadSize(bytes, out var format, out var width, out var height))
            (Format, Width, Height) = (format, width, height);
    }

    public long Id { get; } = Interlocked.Increment(ref nextId);
    public byte[] Bytes { get; }
    /// <summary>PNG or JPEG as read from the header; <see cref="PictureFormat.Unknown"/> for anything else.</summary>
    public PictureFormat Format { get; }
    /// <summary>Pixel size from the header; 0 when the bytes are not a readable PNG/JPEG.</summary>
    public int Width { get; }
    public int Height { get; }
    public bool IsValid => Format != PictureFormat.Unknown;

    private int viewers;
    private volatile bool retired;

    /// <summary>
    /// The picture this one replaced in its view, which a host may keep showing until this one is ready to draw (a
    /// camera's next frame still decoding); null once the host no longer needs it.
    /// </summary>
    public PictureData? Replaces { get; internal set; }

    /// <summary>This picture is ready to draw: what it replaced need not be kept any longer.</summary>
    public void ForgetReplaced() => Replaces = null;

    /// <summary>No view shows these bytes any more: a host may free their texture now instead of waiting.</summary>
    public bool IsRetired => retired;

    /// <summary>Marks the bytes as no longer shown (a view calls it when its picture is replaced).</summary>
    public void Retire() => retired = true;

    // Views count their use so that bytes shown by two views are retired only when both let go.
    internal void AddViewer()
    {
        Interlocked.Increment(ref viewers);
        retired = false;
    }

    internal void RemoveViewer()
    {
        if (Interlocked.Decrement(ref viewers) <= 0) Retire();
    }
}

/// <summary>Measures text the way the host will draw it (the desktop supplies the real font).</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float size);
}
