namespace Zunda.Toolkit.Drawing;

/// <summary>
/// Finds the commands of a draw list that later opaque rectangles paint over entirely: the map's backgrounds and
/// placeholder grids under its tiles, a screen's background under a full-window panel. Software GL shades every
/// pixel of every quad, so in a map frame these cost about as much as everything that is seen.
/// </summary>
/// <remarks>
/// A command is hidden when the part of its bounds inside its clip lies within the union of what later opaque fills
/// and pictures cover inside theirs. Rectangles are compared exactly as given (edges shared by neighbouring tiles
/// count only when their coordinates are equal), and clips as the whole pixels the scissor lets through, so a hidden
/// command never owned a pixel that shows. Only the topmost large occluders take part, and a coverage question that
/// would take too many steps counts as not covered: the pass stays cheap for any list.
/// </remarks>
public sealed class Overdraw
{
    /// <summary>What may hide others: at least this many square pixels.</summary>
    public const float OccluderArea = 64 * 64;
    private const int MaxOccluders = 16, MaxSteps = 256;

    private readonly List<Edges> occluders = new();
    private readonly Stack<PixelRect> clips = new();
    private Edges[] visible = [];
    private PixelRect[] clipOf = [];
    private bool[] opaque = [], hidden = [];
    private int steps;

    /// <summary>
    /// Walks <paramref name="commands"/> as a host draws them, clip by clip, then marks what later commands paint over.
    /// <paramref name="picture"/> is asked once for each picture that reaches the window or its clip: null when it
    /// will not be drawn (not decoded yet), else whether every pixel of it is opaque.
    /// </summary>
    public void Look(IReadOnlyList<DrawCommand> commands, PixelRect window, Func<int, DrawPicture, bool?> picture)
    {
        int n = commands.Count;
        if (visible.Length < n)
        {
            int size = Math.Max(n, visible.Length * 2);
            (visible, clipOf, opaque, hidden) = (new Edges[size], new PixelRect[size], new bool[size], new bool[size]);
        }
        clips.Clear();
        var scissor = Scissor(window);
        for (int i = 0; i < n; i++)
        {
            var clip = clips.TryPeek(out var c) ? c : window;
            clipOf[i] = clip;
            visible[i] = default;
            opaque[i] = false;
            switch (commands[i])
            {
                case FillRect f when Reaches(f.Rect, clip):
                    visible[i] = Edges.Of(f.Rect).Intersect(scissor);
                    opaque[i] = f.Color.A == 255 && f.CornerRadius <= 0.5f;
                    break;
                case StrokeRect s when Reaches(s.Rect, clip):
                    // A rounded outline may lie on either side of the rectangle's edge.
                    visible[i] = Edges.Of(s.Rect).Grow(s.Thickness).Intersect(scissor);
                    break;
                case DrawPicture p when Reaches(p.Rect, clip):
                    if (picture(i, p) is not { } solid) break;
                    visible[i] = Edges.Of(p.Rect).Intersect(scissor);
                    opaque[i] = solid && p.Tint.A == 255 && p.CornerRadius <= 0.5f;
                    break;
                case PushClip push:
                    clips.Push(clips.TryPeek(out var outer) ? Intersect(push.Rect, outer) : push.Rect);
                    scissor = Scissor(clips.Peek());
                    break;
                case PopClip:
                    if (clips.Count > 0) clips.Pop();
                    scissor = Scissor(clips.TryPeek(out var back) ? back : window);
                    break;
            }
        }
        Mark(n);
        Backdrop = -1;
        var whole = Scissor(window);
        for (int i = 0; i < n; i++)
        {
            // Text is not weighed here: whatever it is, it may show under the fill, so the fill stays where it is.
            if (commands[i] is DrawText) break;
            if (hidden[i] || visible[i].IsEmpty) continue;
            var v = visible[i];
            if (commands[i] is FillRect && opaque[i] && v.Left <= whole.Left && v.Top <= whole.Top && v.Right >= whole.Right && v.Bottom >= whole.Bottom)
                Backdrop = i;
            break;
        }
    }

    /// <summary>Command <paramref name="i"/> is a fill, outline or picture that shows at least in part.</summary>
    public bool Shows(int i) => !hidden[i] && !visible[i].IsEmpty && i != Backdrop;

    /// <summary>
    /// The opaque fill over the whole window that is the first thing to show, or −1: a host clears the window with its
    /// colour instead of drawing it (a clear costs next to nothing; a blended quad over every pixel does not).
    /// </summary>
    public int Backdrop { get; private set; } = -1;

    /// <summary>Command <paramref name="i"/> is painted over entirely by later ones.</summary>
    public bool Hidden(int i) => hidden[i];

    /// <summary>The clip command <paramref name="i"/> is drawn in (the window when none is open).</summary>
    public PixelRect ClipOf(int i) => clipOf[i];

    private static bool Reaches(PixelRect r, PixelRect clip) =>
        r.Width > 0 && r.Height > 0 && r.X <= clip.X + clip.Width && r.X + r.Width >= clip.X && r.Y <= clip.Y + clip.Height && r.Y + r.Height >= clip.Y;

    /// <summary>The intersection of two clips, as nested clips are applied.</summary>
    public static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new PixelRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The whole pixels a scissor over <paramref name="r"/> lets through: its edges rounded outwards.</summary>
    public static Edges Scissor(PixelRect r)
    {
        float x = MathF.Floor(r.X), y = MathF.Floor(r.Y);
        return new Edges(x, y, MathF.Max(x, MathF.Ceiling(r.X + r.Width)), MathF.Max(y, MathF.Ceiling(r.Y + r.Height)));
    }

    private void Mark(int count)
    {
        occluders.Clear();
        for (int i = count - 1; i >= 0; i--)
        {
            var v = visible[i];
            hidden[i] = false;
            if (v.IsEmpty) continue;
            steps = 0;
            if (occluders.Count > 0 && Covered(v, 0)) { hidden[i] = true; continue; }
            if (opaque[i] && occluders.Count < MaxOccluders && (v.Right - v.Left) * (v.Bottom - v.Top) >= OccluderArea) occluders.Add(v);
        }
    }

    // r lies within the union of occluders from, from+1, …: whatever of r the first one that meets it leaves over is
    // asked of the rest, in up to four pieces. Pieces are cut from the edges as they are (no arithmetic), so a piece
    // is exactly the part left over.
    private bool Covered(Edges r, int from)
    {
        for (int j = from; j < occluders.Count; j++)
        {
            if (++steps > MaxSteps) return false;
            var o = occluders[j];
            if (o.Left >= r.Right || o.Right <= r.Left || o.Top >= r.Bottom || o.Bottom <= r.Top) continue;
            if (o.Left <= r.Left && o.Right >= r.Right && o.Top <= r.Top && o.Bottom >= r.Bottom) return true;
            // Above and below the occluder across the whole width, then left and right of it in between.
            float top = MathF.Max(r.Top, o.Top), bottom = MathF.Min(r.Bottom, o.Bottom);
            return (o.Top <= r.Top || Covered(r with { Bottom = o.Top }, j + 1))
                && (o.Bottom >= r.Bottom || Covered(r with { Top = o.Bottom }, j + 1))
                && (o.Left <= r.Left || Covered(new Edges(r.Left, top, o.Left, bottom), j + 1))
                && (o.Right >= r.Right || Covered(new Edges(o.Right, top, r.Right, bottom), j + 1));
        }
        return false;
    }
}

/// <summary>A rectangle by its edges in window pixels; right and bottom computed once, as GL gets them.</summary>
public readonly record struct Edges(float Left, float Top, float Right, float Bottom)
{
    public static Edges Of(PixelRect r) => new(r.X, r.Y, r.X + r.Width, r.Y + r.Height);

    public bool IsEmpty => Right <= Left || Bottom <= Top;

    public Edges Intersect(Edges o) =>
        new(MathF.Max(Left, o.Left), MathF.Max(Top, o.Top), MathF.Min(Right, o.Right), MathF.Min(Bottom, o.Bottom));

    /// <summary>Grown by <paramref name="d"/> on every side.</summary>
    public Edges Grow(float d) => new(Left - d, Top - d, Right + d, Bottom + d);
}
