using System.Runtime.InteropServices;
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

    /// <summary>
    /// The picture's pixels (RGBA, not premultiplied) with neither side above <paramref name="maxSide"/>, for drawing.
    /// A JPEG shrinks in its decoder and is read a row at a time, shrunk as the rows come, so a photo of many
    /// megapixels never takes its full size in memory; formats the decoder cannot read by rows (PNG) are decoded
    /// whole first and shrunk then. Null when the bytes are no picture.
    /// </summary>
    public static DecodedPicture? Decode(byte[] bytes, int maxSide)
    {
        using var bitmap = DecodeNative(bytes, maxSide);
        return bitmap is null ? null : new DecodedPicture(bitmap.Width, bitmap.Height, bitmap.Bytes);
    }

    /// <summary>
    /// <see cref="Decode"/> into native pixels (rows of <see cref="SKBitmap.RowBytes"/>), for a host that hands them on
    /// to native code: a stream of pictures then makes no large managed arrays, whose collection would pause the main loop.
    /// </summary>
    public static SKBitmap? DecodeNative(byte[] bytes, int maxSide)
    {
        if (!PictureFormat.IsPicture(bytes)) return null;
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        return codec is null ? null : Shrunk(codec, maxSide);
    }

    /// <summary>Every pixel of RGBA <paramref name="rgba"/> has alpha 255.</summary>
    public static bool IsOpaque(ReadOnlySpan<byte> rgba)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba[..(rgba.Length & ~3)]);
        uint alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0xFFu, all = alpha;
        foreach (var p in pixels) all &= p | ~alpha;
        return all == alpha;
    }

    /// <summary>The picture's pixels with neither side above <paramref name="maxSide"/>, in native memory.</summary>
    private static SKBitmap? Shrunk(SKCodec codec, int maxSide)
    {
        if (Plan(codec, maxSide) is not var (w, h, info)) return null;
        if (codec.ScanlineOrder == SKCodecScanlineOrder.TopDown && codec.StartScanlineDecode(info) == SKCodecResult.Success)
        {
            var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            bitmap.Erase(SKColors.Transparent);
            if (ShrinkByRows(codec, info, w, h, bitmap.GetPixelSpan())) return bitmap;
            bitmap.Dispose();
            return null;
        }
        return ShrunkWhole(codec, info, w, h);
    }

    // The target size, and the size the decoder itself decodes to on the way.
    private static (int W, int H, SKImageInfo Decoded)? Plan(SKCodec codec, int maxSide)
    {
        if (codec.Info.Width <= 0 || codec.Info.Height <= 0) return null;
        var full = codec.Info.Size;
        float factor = Math.Min(1f, Math.Min((float)maxSide / full.Width, (float)maxSide / full.Height));
        int w = Math.Max(1, (int)MathF.Round(full.Width * factor)), h = Math.Max(1, (int)MathF.Round(full.Height * factor));
        var decoded = factor < 1 ? Shrinkable(codec, w, h) : full;
        return (w, h, new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
    }

    // Formats the decoder cannot read by rows: decoded whole, then resized.
    private static SKBitmap? ShrunkWhole(SKCodec codec, SKImageInfo info, int w, int h)
    {
        using var whole = new SKBitmap(info);
        if (codec.GetPixels(info, whole.GetPixels()) is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return null;
        return whole.Width == w && whole.Height == h ? whole.Copy()
            : whole.Resize(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
    }

    // The smallest size the decoder itself can shrink to (JPEG: eighths) that still covers the target.
    private static SKSizeI Shrinkable(SKCodec codec, int w, int h)
    {
        for (var eighths = 1; eighths < 8; eighths++)
            if (codec.GetScaledDimensions(eighths / 8f) is var size && size.Width >= w && size.Height >= h) return size;
        return codec.Info.Size;
    }

    // Each target pixel is the mean of the source pixels it covers; rows the data lacks stay transparent.
    private static bool ShrinkByRows(SKCodec codec, SKImageInfo source, int w, int h, Span<byte> output)
    {
        var sums = new uint[w * 4];
        var counts = new uint[w];
        var column = new int[source.Width];
        for (var x = 0; x < source.Width; x++) column[x] = (int)((long)x * w / source.Width);
        var row = new byte[source.RowBytes];
        var native = Marshal.AllocHGlobal(source.RowBytes);
        try
        {
            var target = 0;
            for (var y = 0; y < source.Height; y++)
            {
                if (codec.GetScanlines(native, 1, source.RowBytes) != 1)
                {
                    if (y == 0) return false;
                    break;
                }
                var to = (int)((long)y * h / source.Height);
                if (to != target) Flush(output, sums, counts, target, w);
                target = to;
                Marshal.Copy(native, row, 0, source.RowBytes);
                for (var x = 0; x < source.Width; x++)
                {
                    var at = column[x];
                    counts[at]++;
                    for (var c = 0; c < 4; c++) sums[at * 4 + c] += row[x * 4 + c];
                }
            }
            Flush(output, sums, counts, target, w);
        }
        finally { Marshal.FreeHGlobal(native); }
        return true;
    }

    private static void Flush(Span<byte> output, uint[] sums, uint[] counts, int y, int w)
    {
        for (var x = 0; x < w; x++)
        {
            if (counts[x] == 0) continue;
            for (var c = 0; c < 4; c++) output[(y * w + x) * 4 + c] = (byte)((sums[x * 4 + c] + counts[x] / 2) / counts[x]);
        }
        Array.Clear(sums);
        Array.Clear(counts);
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
        // Shrunk straight into native pixels: a row of thumbnails makes no large managed arrays to collect.
        using var bitmap = Shrunk(codec, maxSide);
        if (bitmap is null) return null;
        bool opaque = info.AlphaType == SKAlphaType.Opaque || codec.EncodedFormat == SKEncodedImageFormat.Jpeg;
        using var encoded = bitmap.Encode(opaque ? SKEncodedImageFormat.Jpeg : SKEncodedImageFormat.Png, 85);
        return encoded?.ToArray();
    }
}

/// <summary>Pixels ready to draw: <see cref="Width"/> × <see cref="Height"/>, four bytes each (RGBA, not premultiplied).</summary>
public sealed record DecodedPicture(int Width, int Height, byte[] Rgba)
{
    /// <summary>Every pixel's alpha is 255: what lies under the picture never shows through it.</summary>
    public bool IsOpaque() => PictureDecoder.IsOpaque(Rgba);
}
