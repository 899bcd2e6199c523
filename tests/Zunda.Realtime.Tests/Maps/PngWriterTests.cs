/*
 * Encodes random pictures with PngWriter and decodes them with SkiaSharp, so an independent
 * decoder confirms that every pixel survives.
 */
using SkiaSharp;
using Xunit;
using Zunda.Server.Maps;

namespace Zunda.Realtime.Tests.Maps;

public class PngWriterTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 5)]
    [InlineData(640, 3)]
    public void A_picture_comes_back_from_its_png_pixel_for_pixel(int width, int height)
    {
        // The seed comes from the size, so a failing case repeats with the same pixels.
        var random = new Random(width * 31 + height);
        using var picture = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                picture.SetPixel(x, y, new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)));

        // RowBytes is passed along with the width because a bitmap's rows may be longer in memory
        // than their pixels.
        var png = PngWriter.Encode(picture.GetPixelSpan(), width, height, picture.RowBytes);

        using var back = SKBitmap.Decode(png);
        Assert.NotNull(back);
        Assert.Equal((width, height), (back.Width, back.Height));
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                Assert.Equal(picture.GetPixel(x, y), back.GetPixel(x, y));
    }
}
