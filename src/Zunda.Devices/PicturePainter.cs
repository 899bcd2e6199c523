/*
 * Paints camera and sentinel pictures on an in-memory Skia surface and returns them as JPEG bytes.
 * Both painters work from back to front, finish with the shared caption band and then encode the
 * surface. Nothing is kept between calls, so callers supply the frame number that the caption
 * shows.
 */
using SkiaSharp;

namespace Zunda.Devices;

/// <summary>Generated camera pictures: a scene whose horizon follows the camera's angle, with a caption, as JPEG.</summary>
public static class PicturePainter
{
    public static byte[] Camera(string name, int angle, long frame, int width = 640, int height = 480, int quality = 70)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        using (var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height),
                   [new SKColor(40, 90, 150), new SKColor(200, 170, 120)], SKShaderTileMode.Clamp) })
            c.DrawRect(0, 0, width, height, sky);
        // The scene slides sideways as the camera turns: 0° far left, 180° far right.
        float shift = (90 - angle) / 180f * width;
        using var ground = new SKPaint { Color = new SKColor(50, 110, 70), IsAntialias = true };
        // The height runs past the bottom edge and is clipped by the surface.
        c.DrawRect(0, height * 0.62f, width, height, ground);
        using var house = new SKPaint { Color = new SKColor(230, 220, 200), IsAntialias = true };
        // At width 640, 90° puts the house centre at 320, 0° at 640 and 180° at 0, so half the
        // house is cut off at either extreme.
        float hx = width / 2f + shift;
        // The walls end at 65% of the height, slightly below the ground line at 62%, so no sky
        // shows beneath them.
        c.DrawRect(hx - 90, height * 0.40f, 180, height * 0.25f, house);
        using var roof = new SKPaint { Color = new SKColor(180, 60, 50), IsAntialias = true };
        SKPoint[] corners = [new(hx - 110, height * 0.40f), new(hx, height * 0.26f), new(hx + 110, height * 0.40f)];
        c.DrawVertices(SKVertexMode.Triangles, corners, [roof.Color, roof.Color, roof.Color], roof);
        // Grain like a real sensor's, which keeps the JPEG about as large as a real camera's.
        var grain = new Random((int)frame);
        using var speck = new SKPaint();
        // One speck per 40 pixels: 7680 at 640×480. The frame number seeds them, so the same frame
        // gets the same grain, and the work grows with picture area.
        for (var i = 0; i < width * height / 40; i++)
        {
            speck.Color = new SKColor((byte)grain.Next(256), (byte)grain.Next(256), (byte)grain.Next(256), 60);
            c.DrawRect(grain.Next(width), grain.Next(height), 2, 2, speck);
        }
        // A moving mark, so every frame differs from the last.
        using var mark = new SKPaint { Color = SKColors.OrangeRed, IsAntialias = true };
        // Moves 17 pixels per frame and wraps at the right edge: at width 640, frame 37 is at 629
        // and frame 38 at 6. It is drawn after the grain, so no specks cover it.
        c.DrawCircle(frame * 17 % width, height * 0.8f, 14, mark);
        Caption(c, $"{name}  {angle}°  #{frame}  {DateTime.Now:HH:mm:ss}", width, height);
        return Encode(surface, quality);
    }

    /// <summary>
    /// The background colour shows the alarm and the bolt colour shows the lock, so both can be
    /// read without the caption.
    /// </summary>
    public static byte[] Sentinel(string name, bool alarm, bool locked, long frame, int width = 480, int height = 360)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(alarm ? new SKColor(120, 20, 30) : new SKColor(30, 50, 70));
        using var door = new SKPaint { Color = new SKColor(150, 100, 60), IsAntialias = true };
        c.DrawRect(width / 2f - 70, height * 0.2f, 140, height * 0.62f, door);
        using var bolt = new SKPaint { Color = locked ? SKColors.LimeGreen : SKColors.Gold, IsAntialias = true };
        c.DrawCircle(width / 2f + 45, height * 0.52f, 12, bolt);
        Caption(c, $"{name}  {(locked ? "cerrada" : "abierta")}  {(alarm ? "ALARMA" : "")}  #{frame}", width, height);
        return Encode(surface, 80);
    }

    /// <summary>
    /// Must be drawn last, because the translucent band darkens whatever is already in the bottom
    /// 40 pixels. The text baseline sits 12 pixels above the edge, and long text is neither wrapped
    /// nor shrunk.
    /// </summary>
    private static void Caption(SKCanvas c, string text, int width, int height)
    {
        using var band = new SKPaint { Color = new SKColor(0, 0, 0, 150) };
        c.DrawRect(0, height - 40, width, 40, band);
        using var font = new SKFont(SKTypeface.Default, 22);
        using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
        c.DrawText(text, 12, height - 12, SKTextAlign.Left, font, ink);
    }

    private static byte[] Encode(SKSurface surface, int quality)
    {
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality);
        // Copies the bytes out, since the encoded data is disposed on return.
        return data.ToArray();
    }
}
