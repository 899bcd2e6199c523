/*
 * Tests PictureDecoder on pictures made in memory: Decode gives RGBA pixels within a maximum side,
 * and Fit gives a smaller encoded file. Halves draws a picture whose colours show whether pixels
 * landed in the right place, and OneBitPng builds a PNG by hand that has huge dimensions but few
 * bytes. Further tests cover damaged input, the peak memory of the process and the check for full
 * opacity.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using SkiaSharp;
using Xunit;
using Zunda.App.Platform;

namespace Zunda.App.Tests.Platform;

public class PictureDecoderTests
{
    // Left half red, right half blue: what survives the shrinking shows whether rows and columns landed right.
    private static byte[] Halves(SKEncodedImageFormat format, int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Red);
            using var blue = new SKPaint { Color = SKColors.Blue };
            // Subtracting the half from the width lets the blue part reach the right edge for odd
            // widths too.
            canvas.DrawRect(width / 2, 0, width - width / 2, height, blue);
        }
        using var data = bitmap.Encode(format, 95);
        return data.ToArray();
    }

    /// <summary>
    /// The longer side becomes 1024 and the other follows in proportion: 1200 × 4000 gives 1200 *
    /// 1024 / 4000 = 307.2, so 307. A picture that already fits is not enlarged.
    /// </summary>
    [Theory]
    [InlineData("png", 3000, 1500, 1024, 512)]
    [InlineData("jpeg", 3000, 1500, 1024, 512)]
    [InlineData("jpeg", 1200, 4000, 307, 1024)]
    [InlineData("png", 640, 480, 640, 480)]
    public void Pictures_come_shrunk_to_the_display_side_with_their_colours_in_place(string kind, int width, int height, int w, int h)
    {
        var bytes = Halves(kind == "png" ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg, width, height);
        var picture = PictureDecoder.Decode(bytes, PictureDecoder.DisplaySide)!;
        Assert.Equal((w, h), (picture.Width, picture.Height));
        Assert.Equal(w * h * 4, picture.Rgba.Length);
        (int R, int G, int B, int A) At(int x, int y)
        {
            // Pixels lie row after row without padding, four bytes each, so (x, y) starts at (y *
            // w + x) * 4.
            var i = (y * w + x) * 4;
            return (picture.Rgba[i], picture.Rgba[i + 1], picture.Rgba[i + 2], picture.Rgba[i + 3]);
        }
        // The first and last rows would show a shrink that loses or shifts rows. The columns at a
        // quarter and three quarters stay clear of the middle, where red and blue may blend.
        foreach (var y in new[] { 0, h / 2, h - 1 })
        {
            var left = At(w / 4, y);
            var right = At(w * 3 / 4, y);
            Assert.True(left.R > 230 && left.B < 25 && left.A == 255, $"left at row {y}: {left}");
            Assert.True(right.B > 230 && right.R < 25 && right.A == 255, $"right at row {y}: {right}");
        }
        // The thumbnail of the same picture, shrunk in native pixels and encoded again.
        using var thumb = SKBitmap.Decode(PictureDecoder.Fit(bytes, 256)!);
        Assert.Equal(256, Math.Max(thumb.Width, thumb.Height));
        foreach (var y in new[] { 0, thumb.Height / 2, thumb.Height - 1 })
        {
            var (left, right) = (thumb.GetPixel(thumb.Width / 4, y), thumb.GetPixel(thumb.Width * 3 / 4, y));
            // The limits are looser than above, as the thumbnail has been through one more
            // encoding.
            Assert.True(left.Red > 220 && left.Blue < 35 && left.Alpha == 255, $"thumbnail left at row {y}: {left}");
            Assert.True(right.Blue > 220 && right.Red < 35 && right.Alpha == 255, $"thumbnail right at row {y}: {right}");
        }
    }

    [Fact]
    public void Bytes_that_are_no_picture_give_nothing_and_a_cut_picture_gives_what_it_holds()
    {
        Assert.Null(PictureDecoder.Decode(Encoding.UTF8.GetBytes("<html></html>"), 1024));
        // The signature and header chunk of a PNG take 33 bytes, so 40 bytes break off before any
        // pixel data and nothing can be shown.
        Assert.Null(PictureDecoder.Decode(Halves(SKEncodedImageFormat.Png, 64, 64)[..40], 1024));
        var cut = Halves(SKEncodedImageFormat.Png, 2000, 2000);
        // With half the file, part of the rows can be decoded. The result still has the full
        // target size.
        var half = PictureDecoder.Decode(cut[..(cut.Length / 2)], 1024);
        Assert.NotNull(half);
        Assert.Equal((1024, 1024), (half.Width, half.Height));
    }

    [Fact]
    public void A_photo_of_many_megapixels_is_never_held_at_full_size()
    {
        if (!OperatingSystem.IsLinux()) return; // the peak is read from /proc
        // 6000 × 6000 is 144 MB once decoded whole; shrunk in the decoder and by rows, a few.
        var jpeg = Halves(SKEncodedImageFormat.Jpeg, 6000, 6000);
        // Collecting first keeps garbage from making the test picture out of the measurement.
        GC.Collect();
        File.WriteAllText("/proc/self/clear_refs", "5"); // restart the peak count
        var before = Kilobytes("VmRSS");
        var picture = PictureDecoder.Decode(jpeg, PictureDecoder.DisplaySide)!;
        // VmHWM is the highest resident size since the reset above and is given in kB, so this is
        // the growth in MB. The limit of 64 lies well below the 144 of a full decode.
        var grown = (Kilobytes("VmHWM") - before) / 1024;
        Assert.Equal((1024, 1024), (picture.Width, picture.Height));
        Assert.True(grown < 64, $"decoding took {grown} MB more at its peak");
    }

    [Fact]
    public void A_large_png_comes_as_small_pixels_and_a_small_file()
    {
        var png = OneBitPng(6000, 4000);
        var picture = PictureDecoder.Decode(png, PictureDecoder.DisplaySide)!;
        // 4000 * 1024 / 6000 is 682.67, rounded to 683. In the same way the side of 256 gives
        // 170.67, so 171.
        Assert.Equal((1024, 683), (picture.Width, picture.Height));
        Assert.Equal(0, picture.Rgba[(300 * 1024 + 512) * 4]); // the rows are black
        Assert.Equal(255, picture.Rgba[(300 * 1024 + 512) * 4 + 3]);
        using var fitted = SKBitmap.Decode(PictureDecoder.Fit(png, 256)!);
        Assert.Equal((256, 171), (fitted.Width, fitted.Height));
    }

    /// <summary>
    /// Picks one figure from the status file of the process: a line such as "VmRSS:   1234 kB" is
    /// cut after the colon and trimmed, and its first word gives 1234.
    /// </summary>
    private static long Kilobytes(string field)
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith(field + ":", StringComparison.Ordinal));
        return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A black one-bit grey PNG: a few kilobytes at any size.</summary>
    private static byte[] OneBitPng(int width, int height)
    {
        var packed = new MemoryStream();
        // The compressor must be disposed before packed is read, because that writes the end of
        // the zlib stream.
        using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            // A PNG row is one filter byte followed by the pixels, here eight to a byte and
            // rounded up: 6000 pixels take 1 + 750 bytes. All zeros mean no filter and black
            // pixels.
            var row = new byte[1 + (width + 7) / 8];
            for (var y = 0; y < height; y++) zlib.Write(row);
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Sets a bit depth of 1. The bytes left at zero select greyscale, the standard compression
        // and filter methods, and no interlacing.
        header[8] = 1;
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        foreach (var (type, data) in new[] { ("IHDR", header), ("IDAT", packed.ToArray()), ("IEND", Array.Empty<byte>()) })
        {
            // The checksum covers type and data together, whereas the length field counts the data
            // alone.
            var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            var length = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
            png.Write(length);
            png.Write(typed);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
            png.Write(crc);
        }
        return png.ToArray();
    }

    /// <summary>
    /// Computes the CRC-32 that PNG chunks require, bit by bit with the reflected polynomial. The
    /// register starts with all bits set and is inverted at the end.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// Only the alpha bytes at index 3, 7 and 11 matter, whatever the colours. A single 254 in the
    /// last pixel or a 0 in the first is enough to make the answer false.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 255, 255, 255, 255, 255, 9, 8, 7, 255 }, true)]
    [InlineData(new byte[] { 0, 0, 0, 255, 255, 255, 255, 255, 255, 255, 255, 254 }, false)]
    [InlineData(new byte[] { 255, 255, 255, 0, 0, 0, 0, 255, 0, 0, 0, 255 }, false)]
    public void A_picture_is_opaque_only_when_every_pixel_is(byte[] rgba, bool opaque) =>
        Assert.Equal(opaque, new DecodedPicture(3, 1, rgba).IsOpaque());
}
