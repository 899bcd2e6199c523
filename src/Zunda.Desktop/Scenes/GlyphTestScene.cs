/*
 * Builds a fixed test page as a fresh list of draw commands on each call to Frame. The layout runs
 * down the window through a single y position, with every measure scaled by the window's width.
 * Only the elapsed time and the typed text carry over between frames; they drive the scrolling
 * list, the blinking caret and the echo. The picture is made once, encoded as PNG, so that drawing
 * it goes through decoding and upload.
 */
using System.Text;
using Raylib_cs;
using Zunda.Desktop.Hosting;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Input;

namespace Zunda.Desktop.Scenes;

/// <summary>
/// The window's self-check (--glyph-test): Spanish text at several sizes, alignment, wrapping, rounded
/// rectangles, a clipped list, a round picture and an echo of typed keys, with no app or backend behind it.
/// </summary>
public sealed unsafe class GlyphTestScene : IFrameSource
{
    public const string Title = "Alerta Sìsmica";
    /// <summary>
    /// The dash, curly quotes and ellipsis lie outside Latin-1, so they test the general
    /// punctuation range of the baked characters.
    /// </summary>
    public const string Body = "Esta aplicaciòn avisa a tus vecinos: ¿Dónde estás? ¡Ayuda! Año, señal, pingüino, 20°C — “listo”…";

    /// <summary>
    /// One instance serves all frames, so the texture cache can keep finding the entry it made for
    /// it.
    /// </summary>
    private readonly PictureData picture = MakePicture();
    private readonly StringBuilder typed = new();
    private double time;

    public IReadOnlyList<DrawCommand> Frame(double elapsedSeconds, InputState input, int width, int height)
    {
        time += elapsedSeconds;
        foreach (var ch in input.Typed) typed.Append(ch);
        // Runs after the append, so a Backspace in the same frame removes what was just typed. The
        // length check matters because a negative Length throws.
        if (input.KeysPressed.Contains(Key.Backspace) && typed.Length > 0) typed.Length--;

        // At width 1080 the unit is 2 and the 90-unit header is 180 pixels high. Height sizes only
        // the background, so a low window cuts off the bottom of the page.
        float w = width, u = width / 540f; // layout unit: 1 at the default width
        var list = new List<DrawCommand>
        {
            new FillRect(new PixelRect(0, 0, w, height), new Rgba(236, 240, 245)),
            new FillRect(new PixelRect(0, 0, w, 90 * u), new Rgba(200, 30, 45)),
            new DrawText(Title, new PixelRect(0, 24 * u, w, 48 * u), 40 * u, Rgba.White, TextAlign.Center, false),
            new FillRect(new PixelRect(20 * u, 110 * u, w - 40 * u, 200 * u), Rgba.White, 18 * u),
            new StrokeRect(new PixelRect(20 * u, 110 * u, w - 40 * u, 200 * u), new Rgba(180, 190, 205), 2 * u, 18 * u),
            new DrawText(Body, new PixelRect(36 * u, 126 * u, w - 72 * u, 170 * u), 24 * u, new Rgba(30, 35, 45), TextAlign.Left, true),
        };

        float y = 330 * u;
        // At the default width the first three sizes are drawn at whole pixel sizes and the last
        // two go through the larger bakes.
        foreach (var size in new[] { 12f, 16f, 20f, 28f, 36f })
        {
            list.Add(new DrawText($"{size:0} px: ñandú, acción, pingüino", new PixelRect(20 * u, y, w - 40 * u, size * u), size * u, new Rgba(20, 20, 20), TextAlign.Left, false));
            y += (size + 10) * u;
        }
        list.Add(new DrawText("derecha →", new PixelRect(20 * u, y, w - 40 * u, 22 * u), 22 * u, new Rgba(0, 90, 160), TextAlign.Right, false));
        // The samples advance y by 112 units of text and 50 of gaps, from 330 to 492; this line
        // takes it to 532, where the list starts.
        y += 40 * u;

        // A clipped, scrolling list: rows outside the frame must not show.
        var frame = new PixelRect(20 * u, y, w * 0.55f, 200 * u);
        list.Add(new FillRect(frame, new Rgba(250, 250, 252), 8 * u));
        list.Add(new PushClip(frame));
        // Climbs 30 units a second and drops back to 0 every 4 seconds.
        float offset = (float)(time * 30 % 120) * u;
        for (int i = 0; i < 12; i++)
        {
            // Rows are 44 units apart. Row 4 starts at 184 and is cut by the 200-unit frame at
            // offset 0, while row 8 starts at 360 and stays below it even at the largest offset.
            var row = new PixelRect(frame.X + 8 * u, frame.Y + 8 * u + i * 44 * u - offset, frame.Width - 16 * u, 38 * u);
            list.Add(new FillRect(row, i % 2 == 0 ? new Rgba(220, 232, 250) : new Rgba(232, 240, 220), 6 * u));
            list.Add(new DrawText($"Fila {i + 1} • señal", new PixelRect(row.X + 10 * u, row.Y + 8 * u, row.Width, 22 * u), 20 * u, new Rgba(40, 40, 60), TextAlign.Left, false));
        }
        list.Add(new PopClip());
        // Leaves 20 units each for the left margin, the gap and the right margin: 540 - 297 - 60
        // gives 183. Half of that as corner radius makes the picture a circle.
        float side = w - frame.Width - 60 * u;
        list.Add(new DrawPicture(picture, new PixelRect(frame.X + frame.Width + 20 * u, y, side, side), Rgba.White, side / 2));
        y += 220 * u;

        list.Add(new FillRect(new PixelRect(20 * u, y, w - 40 * u, 60 * u), Rgba.White, 10 * u));
        list.Add(new StrokeRect(new PixelRect(20 * u, y, w - 40 * u, 60 * u), new Rgba(0, 120, 215), 2 * u, 10 * u));
        // The caret shows during the first half of each second.
        list.Add(new DrawText("Escribe: " + typed + (time % 1 < 0.5 ? "|" : ""), new PixelRect(34 * u, y + 16 * u, w - 68 * u, 28 * u), 28 * u, new Rgba(20, 20, 20), TextAlign.Left, false));
        // The typed text alone, where every window size shows it (tests read it back).
        if (typed.Length > 0)
            list.Add(new DrawText(typed.ToString(), new PixelRect(10 * u, 4 * u, w - 20 * u, 18 * u), 18 * u, Rgba.White, TextAlign.Right, false));
        return list;
    }

    /// <summary>A small PNG made at start, so the picture path (decode, upload, cache) is exercised too.</summary>
    private static PictureData MakePicture()
    {
        var image = Raylib.GenImageChecked(64, 64, 16, 16, new Color(255, 160, 0, 255), new Color(40, 90, 200, 255));
        int size = 0;
        byte* data;
        // Raylib picks the format from this extension and reads it as a C string, hence the
        // explicit zero and the pinning.
        fixed (byte* kind = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)kind, &size);
        // Copied into a managed array first, because the native buffer is freed on the next line.
        var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
        Raylib.MemFree(data);
        Raylib.UnloadImage(image);
        return new PictureData(bytes);
    }
}
