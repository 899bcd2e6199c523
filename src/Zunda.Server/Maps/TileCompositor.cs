/*
 * Clears the canvas to a plain colour, then works in two passes: the first walks the visible grid
 * of 256-pixel tiles and starts one request per distinct source tile, the second awaits them in
 * grid order and draws. Requests can overlap, while drawing stays sequential. A tile that comes
 * back null leaves the background showing.
 */
using SkiaSharp;

namespace Zunda.Server.Maps;

/// <summary>
/// Lays the source's tiles under one picture. At scale 2 the picture's pixels are the tiles of the
/// next zoom; beyond the source's deepest zoom a parent tile is cut and enlarged.
/// </summary>
internal static class TileCompositor
{
    private static readonly SKColor Missing = new(0xE8, 0xE6, 0xE1);
    private const int MaxTiles = 64;

    public static async Task Draw(SKCanvas canvas, MapView view, DecodedTiles source, CancellationToken ct)
    {
        canvas.Clear(Missing);
        // A world 256 pixels wide is zoom 0 and each doubling adds one, so 1024 gives 2.
        int zoom = (int)Math.Round(Math.Log2(view.WorldPixels / 256.0));
        int n = 1 << Math.Min(zoom, 30);
        int x0 = (int)Math.Floor(view.Left / 256), x1 = (int)Math.Floor((view.Left + view.Width - 1) / 256);
        int y0 = (int)Math.Floor(view.Top / 256), y1 = (int)Math.Floor((view.Top + view.Height - 1) / 256);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxTiles) return;

        int depth = Math.Max(0, zoom - source.MaxZoom);
        int sourceZoom = zoom - depth;
        var parents = new Dictionary<(int, int), Task<SKImage?>>();
        var jobs = new List<(int X, int Y, Task<SKImage?> Tile)>();
        for (int ty = Math.Max(0, y0); ty <= Math.Min(n - 1, y1); ty++)
            for (int tx = x0; tx <= x1; tx++)
            {
                // Columns wrap round the world, while rows are clamped: with n = 4, tx = -1
                // becomes 3.
                int wx = ((tx % n) + n) % n;
                var key = (wx >> depth, ty >> depth);
                if (!parents.TryGetValue(key, out var task))
                    parents[key] = task = source.Get(sourceZoom, key.Item1, key.Item2, ct);
                jobs.Add((tx, ty, task));
            }
        using var paint = new SKPaint();
        var sampling = depth == 0 ? new SKSamplingOptions(SKFilterMode.Nearest) : new SKSamplingOptions(SKFilterMode.Linear);
        foreach (var (tx, ty, task) in jobs)
        {
            var image = await task;
            if (image is null) continue;
            int wx = ((tx % n) + n) % n;
            float part = image.Width / (float)(1 << depth);
            // The low bits pick the cell within the parent: at depth 2 a 256-pixel parent has part
            // = 64, and wx = 5 gives 1, so the cut starts at x = 64.
            var sourceRect = SKRect.Create((wx & ((1 << depth) - 1)) * part, (ty & ((1 << depth) - 1)) * part, part, part);
            var target = SKRect.Create((float)(tx * 256.0 - view.Left), (float)(ty * 256.0 - view.Top), 256, 256);
            canvas.DrawImage(image, sourceRect, target, sampling, paint);
        }
    }
}
