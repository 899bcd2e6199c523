namespace Zunda.Server.Maps;

/// <summary>
/// Clips a closed ring (interleaved x, y) to an axis-aligned rectangle. The result may run along the
/// rectangle's edges where the ring left it: zero-width there, so filling it gives the right area.
/// </summary>
internal static class RectClipper
{
    public static double[] Clip(double[] ring, double minX, double minY, double maxX, double maxY)
    {
        var a = new List<double>(ring);
        var b = new List<double>(ring.Length);
        ClipEdge(a, b, 0, minX, keepGreater: true); if (b.Count < 6) return [];
        a.Clear(); ClipEdge(b, a, 0, maxX, keepGreater: false); if (a.Count < 6) return [];
        b.Clear(); ClipEdge(a, b, 1, minY, keepGreater: true); if (b.Count < 6) return [];
        a.Clear(); ClipEdge(b, a, 1, maxY, keepGreater: false);
        return a.Count < 6 ? [] : a.ToArray();
    }

    private static void ClipEdge(List<double> input, List<double> output, int axis, double limit, bool keepGreater)
    {
        int n = input.Count / 2;
        if (n == 0) return;
        double px = input[2 * (n - 1)], py = input[2 * (n - 1) + 1];
        bool pIn = Inside(axis == 0 ? px : py, limit, keepGreater);
        for (int i = 0; i < n; i++)
        {
            double cx = input[2 * i], cy = input[2 * i + 1];
            bool cIn = Inside(axis == 0 ? cx : cy, limit, keepGreater);
            if (cIn != pIn)
            {
                double t = axis == 0 ? (limit - px) / (cx - px) : (limit - py) / (cy - py);
                double ix = axis == 0 ? limit : px + t * (cx - px);
                double iy = axis == 0 ? py + t * (cy - py) : limit;
                output.Add(ix); output.Add(iy);
            }
            if (cIn) { output.Add(cx); output.Add(cy); }
            px = cx; py = cy; pIn = cIn;
        }
    }

    private static bool Inside(double v, double limit, bool keepGreater) => keepGreater ? v >= limit : v <= limit;
}
