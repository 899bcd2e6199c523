using SkiaSharp;

namespace Zunda.Server.Maps;

/// <summary>
/// A source's tiles decoded once and kept for the next pictures: neighbouring pictures share most of their tiles.
/// Concurrent renders that need one tile wait for one decode. A tile pushed out is not disposed, as a render may
/// still be drawing it; its memory goes with the last reference.
/// </summary>
internal sealed class DecodedTiles(ITileSource source, int capacity = 128)
{
    private readonly LruCache<(int Z, int X, int Y), Task<SKImage?>> kept = new(capacity);

    public int MaxZoom => source.MaxZoom;

    /// <summary>The tile, or null when the source has none; <paramref name="ct"/> stops the wait, not the shared decode.</summary>
    public Task<SKImage?> Get(int z, int x, int y, CancellationToken ct)
    {
        var key = (z, x, y);
        if (kept.TryGet(key, out var known) && !known.IsFaulted && !known.IsCanceled) return known.WaitAsync(ct);
        var decoding = Decode(source.GetTileAsync(z, x, y, CancellationToken.None));
        kept.Set(key, decoding);
        // A missing tile may come later (a source on the network): only found ones stay.
        _ = decoding.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully || t.Result is null) kept.Remove(key, t);
        }, TaskScheduler.Default);
        return decoding.WaitAsync(ct);
    }

    private static async Task<SKImage?> Decode(Task<byte[]?> bytes)
    {
        var data = await bytes;
        if (data is null) return null;
        // Tiles decode in parallel (a picture needs up to 16), each straight into an image to draw.
        return await Task.Run(() =>
        {
            using var encoded = SKImage.FromEncodedData(data);
            return encoded?.ToRasterImage(ensurePixelData: true);
        });
    }
}
