namespace Zunda.Server.Maps;

/// <summary>
/// The rings of an area made of several ways (a multipolygon): the pieces are joined end to end where they share a
/// point, an outer ring turned one way and an inner ring (a hole) the other, so a non-zero fill leaves the holes
/// open. A piece the extract cut off is closed where it ends. In the stored points the rings are parted by
/// <see cref="Break"/>, a pair no point can be.
/// </summary>
internal static class AreaRings
{
    public const int Break = int.MinValue;

    /// <summary>Joins the pieces (x, y pairs) of one role into closed rings, each turned clockwise or not.</summary>
    public static List<List<int>> Join(List<int[]> pieces, bool clockwise)
    {
        var rings = new List<List<int>>();
        var open = new List<int[]>();
        foreach (var p in pieces)
        {
            if (p.Length < 4) continue;
            if (Closed(p)) rings.Add([.. p]); else open.Add(p);
        }
        while (open.Count > 0)
        {
            var ring = new List<int>(open[^1]);
            open.RemoveAt(open.Count - 1);
            while (!Closed(ring) && open.Count > 0)
            {
                int endX = ring[^2], endY = ring[^1];
                int next = open.FindIndex(p => (p[0] == endX && p[1] == endY) || (p[^2] == endX && p[^1] == endY));
                if (next < 0) break;
                var piece = open[next];
                open.RemoveAt(next);
                bool forward = piece[0] == endX && piece[1] == endY;
                for (int k = 1; k < piece.Length / 2; k++)
                {
                    int at = forward ? 2 * k : piece.Length - 2 - 2 * k;
                    ring.Add(piece[at]); ring.Add(piece[at + 1]);
                }
            }
            if (!Closed(ring)) { ring.Add(ring[0]); ring.Add(ring[1]); }
            rings.Add(ring);
        }
        rings.RemoveAll(r => r.Count < 8);
        foreach (var r in rings) Orient(r, clockwise);
        return rings;
    }

    /// <summary>
    /// Turns a ring clockwise or not. Every outer ring is stored clockwise, so two areas of one kind that overlap
    /// add up under a non-zero fill instead of cancelling.
    /// </summary>
    public static void Orient(List<int> ring, bool clockwise)
    {
        if (Area(ring) > 0 != clockwise) Reverse(ring);
    }

    /// <summary>Twice the signed area; positive when the ring turns clockwise with y downward, as world units run.</summary>
    public static double Area(IReadOnlyList<int> ring)
    {
        double sum = 0;
        for (int i = 0; i + 3 < ring.Count; i += 2)
            sum += (double)ring[i] * ring[i + 3] - (double)ring[i + 2] * ring[i + 1];
        return sum;
    }

    private static bool Closed(IReadOnlyList<int> p) => p.Count >= 4 && p[0] == p[^2] && p[1] == p[^1];

    private static void Reverse(List<int> ring)
    {
        for (int i = 0, j = ring.Count - 2; i < j; i += 2, j -= 2)
        {
            (ring[i], ring[j]) = (ring[j], ring[i]);
            (ring[i + 1], ring[j + 1]) = (ring[j + 1], ring[i + 1]);
        }
    }
}
