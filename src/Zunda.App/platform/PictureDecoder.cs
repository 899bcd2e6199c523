using SkiaSharp;

namespace Zunda.App.Platform;

/// <summary>
/// Decodes PNG and JPEG pictures for the app (never on the main loop: a large photo takes tens of
/// milliseconds). Hands back pictures small enough for the window to draw at once.
/// </summary>
public static class PictureDecoder
{
    /// <summary>Largest side a picture drawn in a row or a preview needs.</summary>
    public const int DisplaySide = 1024;

    /// <summary>True when the bytes decode as a PNG or JPEG picture.</summary>
    public static bool CanDecode(byte[] bytes)
    {
        if (!PictureFormat.IsPicture(bytes)) return false;
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0) return false;
        using var bitmap = SKBitmap.Decode(codec);
        return bitmap is not null;
    }

    /// <summary>
    /// The picture with neither side above <paramref name="maxSide"/>: the bytes themselves when they fit,
    /// else a scaled JPEG copy (PNG when the picture has transparency). Null when the bytes are no picture.
    /// </summary>
    public static byte[]? Fit(byte[] bytes, int maxSide)
    {
        if (!PictureFormat.IsPicture(bytes)) return null;
        using var data = SKData.CreateCopy(bytes);
        return Fit(data, maxSide, () => bytes);
    }

    /// <summary>
    /// <see cref="Fit(byte[], int)"/> for a file, read into native memory: many thumbnails at once then make no
    /// large managed arrays, whose collection would pause the main loop.
    /// </summary>
    public static byte[]? FitFile(string path, int maxSide)
    {
        using var data = SKData.Create(path);
        if (data is null || data.Size < 4) return null;
        if (!PictureFormat.IsPicture(data.AsSpan()[..Math.Min(8, (int)data.Size)])) return null;
        return Fit(data, maxSide, () => data.ToArray());
    }

    private static byte[]? Fit(SKData data, int maxSide, Func<byte[]> original)
    {
        using var codec = SKCodec.Create(data);
        if (codec is null) return null;
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0) return null;
        if (info.Width <= maxSide && info.Height <= maxSide)
        {
            using var whole = SKBitmap.Decode(codec);
            return whole is null ? null : original();
        }
        float factor = Math.Min((float)maxSide / info.Width, (float)maxSide / info.Height);
        // Let the JPEG decoder do most of the shrinking; it is far cheaper than decoding in full.
        var scaled = codec.GetScaledDimensions(factor);
        using var decoded = new SKBitmap(new SKImageInfo(scaled.Width, scaled.Height, SKColorType.Rgba8888, info.AlphaType == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Premul));
        var result = codec.GetPixels(decoded.Info, decoded.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return null;
        int w = Math.Max(1, (int)MathF.Round(info.Width * factor)), h = Math.Max(1, (int)MathF.Round(info.Height * factor));
        using var resized = decoded.Width == w && decoded.Height == h ? decoded.Copy() : decoded.Resize(new SKImageInfo(w, h, decoded.ColorType, decoded.AlphaType), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        if (resized is null) return null;
        bool opaque = info.AlphaType == SKAlphaType.Opaque || codec.EncodedFormat == SKEncodedImageFormat.Jpeg;
        using var encoded = resized.Encode(opaque ? SKEncodedImageFormat.Jpeg : SKEncodedImageFormat.Png, 85);
        return encoded?.ToArray();
    }
}
