using SkiaSharp;

namespace Zunda.Server.Maps;

/// <summary>
/// Draws one static map picture as PNG: tiles from the configured source, else the offline basemap
/// with its graticule; then the markers. Finished pictures are kept for repeated requests.
/// </summary>
public sealed class StaticMapRenderer : IDisposable
{
    private readonly ITileSource? tiles;
    private readonly Lazy<BasemapData?> basemap;
    private readonly SemaphoreSlim turns;
    private readonly LruCache<string, byte[]> finished = new(256);
    private static readonly SKPngEncoderOptions Png = new(SKPngEncoderFilterFlags.Up, 1);

    public StaticMapRenderer(StaticMapOptions options)
    {
        turns = new SemaphoreSlim(Math.Max(1, options.MaxConcurrentRenders));
        if (!string.IsNullOrEmpty(options.TileUrlTemplate))
            tiles = new UrlTemplateTileSource(options.TileUrlTemplate, options.TileHttpHandler);
        else if (!string.IsNullOrEmpty(options.MbTilesPath))
            tiles = new MbTilesSource(options.MbTilesPath);
        string? geo = options.GeoDataPath ?? StaticMapOptions.FindGeoData();
        basemap = new Lazy<BasemapData?>(() => BasemapData.Load(geo, options.Log), LazyThreadSafetyMode.ExecutionAndPublication);
        if (tiles is null) _ = Task.Run(() => basemap.Value); // load ahead of the first request
    }

    public bool UsesTileSource => tiles is not null;

    public async Task<byte[]> RenderAsync(StaticMapQuery query, CancellationToken ct)
    {
        string cacheKey = query.CacheKey;
        if (finished.TryGet(cacheKey, out var done)) return done;
        await turns.WaitAsync(ct);
        try
        {
            var view = MapView.For(query);
            using var bitmap = new SKBitmap(new SKImageInfo(view.Width, view.Height, SKColorType.Rgba8888, SKAlphaType.Opaque));
            using var canvas = new SKCanvas(bitmap);
            if (tiles is not null)
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
                timeout.CancelAfter(TimeSpan.FromSeconds(15));
                await TileCompositor.Draw(canvas, view, tiles, timeout.Token);
            }
            else
            {
                BasemapPainter.Draw(canvas, view, basemap.Value);
                GraticulePainter.Draw(canvas, view, query);
            }
            MarkerPainter.Draw(canvas, view, query);
            canvas.Flush();
            using var pixels = bitmap.PeekPixels();
            using var data = pixels.Encode(Png) ?? throw new InvalidOperationException("PNG encoding failed");
            var bytes = data.ToArray();
            finished.Set(cacheKey, bytes);
            return bytes;
        }
        finally
        {
            turns.Release();
        }
    }

    public void Dispose()
    {
        tiles?.Dispose();
        turns.Dispose();
    }
}
