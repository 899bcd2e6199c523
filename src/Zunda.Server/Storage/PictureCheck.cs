using System.Runtime.InteropServices;
using SkiaSharp;

namespace Zunda.Server.Storage;

/// <summary>What an upload's bytes are: PNG or JPEG by their first bytes, with a size the codec reads and the options allow.</summary>
public static class PictureCheck
{
    private static ReadOnlySpan<byte> Png => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Pictures checked at once. A PNG is decoded whole (its decoder cannot go by rows), up to the pixel cap's 4 bytes
    /// a pixel, so this bounds what a burst of uploads can take.
    /// </summary>
    public static SemaphoreSlim Decoding { get; } = new(2);

    public const string PngType = "image/png";
    public const string JpegType = "image/jpeg";

    /// <summary>The content type by signature, or null for anything but PNG and JPEG.</summary>
    public static string? Sniff(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Png)) return PngType;
        if (bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) return JpegType;
        return null;
    }

    /// <summary>Null when the uploaded file is a picture within the limits, else the reason.</summary>
    public static string? Problem(ObjectUpload upload, StorageOptions options, out string contentType)
    {
        contentType = Sniff(upload.Head) ?? "";
        if (contentType.Length == 0) return "Only PNG and JPEG pictures are accepted.";
        // Mapped from the file the upload went to, not copied again.
        using var data = SKData.Create(upload.TempPath);
        if (data is null) return "The picture cannot be read.";
        using var codec = SKCodec.Create(data);
        if (codec is null) return "The picture cannot be read.";
        var expected = contentType == PngType ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg;
        if (codec.EncodedFormat != expected) return "The picture cannot be read.";
        var (w, h) = (codec.Info.Width, codec.Info.Height);
        if (w <= 0 || h <= 0) return "The picture has no size.";
        if (w > options.MaxPictureSide || h > options.MaxPictureSide || (long)w * h > options.MaxPicturePixels)
            return $"The picture is {w}×{h} pixels; at most {options.MaxPictureSide} per side and {options.MaxPicturePixels} in all are accepted.";
        return Decodes(codec) ? null : "The picture cannot be read: its data does not hold the pixels its header declares.";
    }

    /// <summary>
    /// Whether every row decodes. Rows are decoded one at a time into one row's buffer, so a header that promises
    /// more than the data holds costs no more memory than a row; files the decoder cannot read by rows
    /// (PNG) are decoded whole, within the pixel cap.
    /// </summary>
    private static bool Decodes(SKCodec codec)
    {
        // A JPEG is read whole at an eighth of its size: every block's data is still decoded and checked, but not
        // turned into pixels (a third of the time of a full decode, for a photo's worth of noise).
        var size = codec.EncodedFormat == SKEncodedImageFormat.Jpeg ? codec.GetScaledDimensions(1 / 8f) : codec.Info.Size;
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        if (codec.StartScanlineDecode(info) == SKCodecResult.Success)
        {
            var row = Marshal.AllocHGlobal(info.RowBytes);
            try
            {
                for (var y = 0; y < info.Height; y++)
                    if (codec.GetScanlines(row, 1, info.RowBytes) != 1) return false;
                return true;
            }
            finally { Marshal.FreeHGlobal(row); }
        }
        using var whole = new SKBitmap(info);
        return codec.GetPixels(info, whole.GetPixels()) == SKCodecResult.Success;
    }
}
