/*
 * Checks which commands of a draw list an Overdraw marks as hidden by later painting, and which
 * fill it offers as the backdrop. Both theories take their rows from a static table: a name for
 * the failure message, a draw list and the expected answer. A test hands the list, the 540×960
 * window and a callback about picture opacity to Look, and only then reads the results by index.
 * The expected answers lean one way: where the cover is partial, rounded, see-through or not yet
 * known, the command stays.
 */
using Zunda.Toolkit.Drawing;

namespace Zunda.Toolkit.Tests;

/// <summary>
/// What a draw list paints over is left undrawn: only commands every pixel of which a later opaque command paints, in
/// its clip, may go; anything of them that could show must stay.
/// </summary>
public class OverdrawTests
{
    private static readonly PixelRect Window = new(0, 0, 540, 960);
    /// <summary>
    /// Glass is Solid with alpha 200, so a case that swaps one for the other tests opacity alone.
    /// </summary>
    private static readonly Rgba Solid = new(27, 62, 74), Glass = new(27, 62, 74, 200);
    /// <summary>
    /// The callbacks settle a picture's opacity by comparing it with these fields, not from its
    /// bytes.
    /// </summary>
    private static readonly PictureData Opaque = new([1]), Translucent = new([2]), Decoding = new([3]);

    private static FillRect Fill(float x, float y, float w, float h, Rgba? colour = null, float radius = 0) =>
        new(new PixelRect(x, y, w, h), colour ?? Solid, radius);

    private static DrawPicture Picture(PictureData p, float x, float y, float w, float h, byte alpha = 255, float radius = 0) =>
        new(p, new PixelRect(x, y, w, h), new Rgba(255, 255, 255, alpha), radius);

    // The map's tiles as the map places them mid-drag: 800 px apart from a fractional origin, over the window.
    private static DrawCommand[] Tiles(PictureData p, float x0 = -423.09857f, float y0 = 500.24719f) =>
    [
        Picture(p, x0, y0 - 800, 800, 800), Picture(p, x0 + 800, y0 - 800, 800, 800),
        Picture(p, x0, y0, 800, 800), Picture(p, x0 + 800, y0, 800, 800),
    ];

    /// <summary>
    /// Flags match the list by index, clip commands included. The fill of radius 20 hides nothing,
    /// although the lower square's corner (10, 10) is about 14 px from the arc's centre (20, 20)
    /// and so inside the curve: a rounded command does not count as cover. In the gap case the
    /// fourth tile starts at 376.91 where its neighbour ends near 376.9014, and that sliver keeps
    /// the background. The outline that stays has cover reaching 3 px past its rectangle, less than
    /// its width of 4.
    /// </summary>
    public static TheoryData<string, DrawCommand[], bool[]> Lists => new()
    {
        { "under a later opaque fill", [Fill(10, 10, 100, 100), Fill(0, 0, 200, 200)], [true, false] },
        { "on top of the fill", [Fill(0, 0, 200, 200), Fill(10, 10, 100, 100)], [false, false] },
        { "sticking out by a fraction", [Fill(10, 10, 100.25f, 100), Fill(0, 0, 110, 200)], [false, false] },
        { "under a translucent fill", [Fill(10, 10, 100, 100), Fill(0, 0, 200, 200, Glass)], [false, false] },
        { "under a rounded fill", [Fill(10, 10, 100, 100), Fill(0, 0, 200, 200, radius: 20)], [false, false] },
        { "the window under four opaque tiles", [Fill(0, 0, 540, 960), .. Tiles(Opaque)], [true, false, false, false, false] },
        { "the window under four tiles one of which has a gap", [Fill(0, 0, 540, 960), .. Tiles(Opaque)[..3], Picture(Opaque, 376.91f, 500.24719f, 800, 800)], [false, false, false, false, false] },
        { "under translucent pictures", [Fill(0, 0, 540, 960), .. Tiles(Translucent)], [false, false, false, false, false] },
        { "under a faded picture", [Fill(10, 10, 100, 100), Picture(Opaque, 0, 0, 200, 200, alpha: 254)], [false, false] },
        { "under a rounded picture", [Fill(10, 10, 100, 100), Picture(Opaque, 0, 0, 200, 200, radius: 12)], [false, false] },
        { "under a picture still decoding", [Fill(10, 10, 100, 100), Picture(Decoding, 0, 0, 200, 200)], [false, false] },
        { "under two pieces that meet", [Fill(10, 10, 100, 100), Fill(0, 0, 60, 200), Fill(60, 0, 140, 200)], [true, false, false] },
        { "under the middle of a cross with open corners", [Fill(40, 40, 120, 120), Fill(0, 80, 200, 40), Fill(80, 0, 40, 200)], [false, false, false] },
        { "outline under an opaque fill, with its width", [new StrokeRect(new PixelRect(20, 20, 100, 100), Solid, 4), Fill(17, 17, 106, 106)], [false, false] },
        { "outline well inside an opaque fill", [new StrokeRect(new PixelRect(20, 20, 100, 100), Solid, 4), Fill(0, 0, 200, 200)], [true, false] },
        // A row of a list under an opaque panel whose clip ends above the row's lower part.
        { "under an occluder clipped short", [Fill(0, 100, 200, 100), new PushClip(new PixelRect(0, 0, 540, 150.5f)), Fill(0, 0, 540, 960), new PopClip()], [false, false, false, false] },
        { "clipped to where an occluder covers", [new PushClip(new PixelRect(0, 0, 540, 150.5f)), Fill(0, 100, 200, 100), new PopClip(), Fill(0, 0, 540, 151)], [false, true, false, false] },
        // The clip lets the whole pixel row 150 through, which the later fill does not paint.
        { "clipped on a fraction of a pixel", [new PushClip(new PixelRect(0, 0, 540, 150.5f)), Fill(0, 100, 200, 100), new PopClip(), Fill(0, 0, 540, 150.5f)], [false, false, false, false] },
        { "text is never left out", [new DrawText("hola", new PixelRect(10, 10, 100, 30), 20, Solid, TextAlign.Left, false), Fill(0, 0, 200, 200)], [false, false] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_command_is_left_out_only_where_later_opaque_ones_paint_all_of_it(string name, DrawCommand[] list, bool[] hidden)
    {
        var overdraw = new Overdraw();
        var asked = new List<int>();
        // The answer has three values: true for opaque, false for translucent, null while there is
        // nothing to draw yet. Only true lets a picture hide what is below it.
        overdraw.Look(list, Window, (i, p) =>
        {
            // Noted before answering, so a second lookup of the same picture would show up as a
            // repeated index.
            asked.Add(i);
            return p.Picture == Decoding ? null : p.Picture == Opaque;
        });
        Assert.True(hidden.SequenceEqual(list.Select((_, i) => overdraw.Hidden(i))),
            $"{name}: hidden {string.Join(",", list.Select((_, i) => overdraw.Hidden(i)))}");
        // Every picture reaching the window is looked up once, hidden or not (its texture stays in the cache).
        Assert.Equal(list.Select((c, i) => (c, i)).Where(x => x.c is DrawPicture).Select(x => x.i), asked);
    }

    /// <summary>
    /// The number is the fill's index in the list, clips counted, or -1 for none. Clearing comes
    /// before all drawing, so a text still visible ahead of the fill rules it out, while an earlier
    /// fill that it paints over does not. A height of 959.5 leaves half of the last row unpainted,
    /// and a fill under the tiles is itself hidden, so both give -1.
    /// </summary>
    public static TheoryData<string, DrawCommand[], int> Backdrops => new()
    {
        { "the screen's background in the window's clip", [new PushClip(Window), Fill(0, 0, 540, 960), Fill(10, 10, 50, 50), new PopClip()], 1 },
        { "a fill reaching past the window", [Fill(-10, -10, 560, 980)], 0 },
        { "over a fill it paints over anyway", [Fill(10, 10, 50, 50), Fill(0, 0, 540, 960)], 1 },
        { "after a text", [new DrawText("hola", new PixelRect(10, 10, 100, 30), 20, Solid, TextAlign.Left, false), Fill(0, 0, 540, 960)], -1 },
        { "translucent", [Fill(0, 0, 540, 960, Glass)], -1 },
        { "short of the window's bottom row", [Fill(0, 0, 540, 959.5f)], -1 },
        { "in a clip smaller than the window", [new PushClip(new PixelRect(0, 0, 540, 500)), Fill(0, 0, 540, 960), new PopClip()], -1 },
        { "hidden under tiles", [Fill(0, 0, 540, 960), .. Tiles(Opaque)], -1 },
        { "a picture", [Picture(Opaque, 0, 0, 540, 960)], -1 },
    };

    [Theory]
    [MemberData(nameof(Backdrops))]
    public void A_first_opaque_fill_over_the_whole_window_becomes_the_clear_colour(string name, DrawCommand[] list, int backdrop)
    {
        var overdraw = new Overdraw();
        overdraw.Look(list, Window, (_, p) => p.Picture == Opaque);
        Assert.True(backdrop == overdraw.Backdrop, $"{name}: backdrop {overdraw.Backdrop}");
        // The clear has already painted this fill, so it must not be drawn again. -1 names no
        // command and is skipped.
        if (backdrop >= 0) Assert.False(overdraw.Shows(backdrop));
    }
}
