using System.Globalization;
using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Zunda.Server.Maps;

/// <summary>
/// Draws one static map picture as PNG or JPEG: tiles from the configured source (decoded once and kept),
/// else the offline basemap with its graticule, loaded on the first picture that needs it; then the markers.
/// Finished pictures are kept by their parsed query for repeated requests, within a budget of bytes.
/// </summary>
public sealed class StaticMapRenderer : IDisposable
{
    public const long FinishedBudget = 64L << 20;

    private readonly ITileSource? source;
    private readonly DecodedTiles? tiles;
    private readonly Lazy<BasemapData?> basemap;
    private readonly Lazy<Gazetteer?> places;
    private readonly Lazy<AdminAreas?> areas;
    private readonly StreetMapData? streets;
    private readonly bool gazetteerInstalled;
    private readonly VectorTileSource? vector;
    private readonly SemaphoreSlim turns;
    private readonly LruCache<string, byte[]> finished = new(FinishedBudget, bytes => bytes.Length);
    private static readonly SKJpegEncoderOptions Jpeg = new(85, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore);

    public StaticMapRenderer(StaticMapOptions options, string? dataDirectory = null)
    {
        turns = new SemaphoreSlim(Math.Max(1, options.MaxConcurrentRenders));
        if (!string.IsNullOrEmpty(options.TileUrlTemplate))
            source = new UrlTemplateTileSource(options.TileUrlTemplate, options.TileHttpHandler);
        else if (!string.IsNullOrEmpty(options.MbTilesPath))
        {
            // Vector tiles are drawn like an imported extract; raster tiles are laid as they are.
            vector = VectorTileSource.TryOpen(options.MbTilesPath);
            if (vector is null) source = new MbTilesSource(options.MbTilesPath);
        }
        if (source is not null) tiles = new DecodedTiles(source);
        string? geo = options.GeoDataPath ?? StaticMapOptions.FindGeoData();
        basemap = new Lazy<BasemapData?>(() => BasemapData.Load(geo, options.Log), LazyThreadSafetyMode.ExecutionAndPublication);
        string? gazetteer = options.FindGazetteer(geo);
        gazetteerInstalled = File.Exists(gazetteer);
        if (!string.IsNullOrEmpty(options.MapData) && (options.DataDirectory ?? dataDirectory) is { } data)
            streets = new StreetMapData(options.MapData, data, options.Log);
        places = new Lazy<Gazetteer?>(() => Gazetteer.Load(gazetteer, options.Log), LazyThreadSafetyMode.ExecutionAndPublication);
        string? admin = options.FindAdminAreas(geo);
        areas = new Lazy<AdminAreas?>(() => AdminAreas.Load(admin, options.Log), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public bool UsesTileSource => tiles is not null;

    /// <summary>The street map of the configured extract, null without one.</summary>
    public StreetMapData? Streets => streets;

    /// <summary>
    /// Where the streets stand: the extract's import, or ready when tiles or vector tiles draw them, else none
    /// with what to do about it.
    /// </summary>
    public StreetMapStatus StreetStatus
    {
        get
        {
            var status = streets?.Status
                ?? (vector is not null || tiles is not null
                    ? new StreetMapStatus(StreetMapStatus.Ready, 1, 0, 0, "")
                    : new StreetMapStatus(StreetMapStatus.None, 0, 0, 0, Zunda.Protocol.StreetMapStates.NoStreets));
            // Tiles from elsewhere carry their own credit.
            if (tiles is not null) return status;
            return status with
            {
                StreetCredit = status.State == StreetMapStatus.Ready ? IStreetSource.Attribution : null,
                PlaceCredit = gazetteerInstalled ? Gazetteer.Attribution : null,
            };
        }
    }

    /// <summary>True once the offline basemap's data is in memory.</summary>
    public bool BasemapLoaded => basemap.IsValueCreated;

    public async Task<byte[]> RenderAsync(StaticMapQuery query, CancellationToken ct)
    {
        // A picture drawn before the street map was ready is not the one to answer after.
        IStreetSource? store = vector ?? (IStreetSource?)streets?.Store;
        string cacheKey = store is null ? query.CacheKey : query.CacheKey + "|streets" + RuntimeHelpers.GetHashCode(store).ToString(CultureInfo.InvariantCulture);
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
                DrawOffline(canvas, view, query, store);
            }
            MarkerPainter.Draw(canvas, view, query);
            canvas.Flush();
            byte[] bytes;
            if (query.Format == PictureFormat.Jpeg)
            {
                using var pixels = bitmap.PeekPixels();
                using var data = pixels.Encode(Jpeg) ?? throw new InvalidOperationException("picture encoding failed");
                bytes = data.ToArray();
            }
            else bytes = PngWriter.Encode(bitmap.GetPixelSpan(), view.Width, view.Height, bitmap.RowBytes);
            finished.Set(cacheKey, bytes);
            return bytes;
        }
        finally
        {
            turns.Release();
        }
    }

    /// <summary>Streets where the street map has them at this zoom, else the grid and the place list's names.</summary>
    private void DrawOffline(SKCanvas canvas, MapView view, StaticMapQuery query, IStreetSource? store)
    {
        BasemapPainter.Draw(canvas, view, basemap.Value);
        var sources = new List<string>(2);
        var placer = new LabelPlacer(4 * query.Scale);
        bool streetZoom = query.Zoom >= StreetPainter.MinZoom;
        if (streetZoom && store is not null && StreetPainter.Draw(canvas, view, query.Zoom, query.Scale, store, placer))
            sources.Add(IStreetSource.Attribution);
        else
        {
            GraticulePainter.Draw(canvas, view, query);
            bool adminZoom = query.Zoom is >= AdminPainter.MinZoom and <= AdminPainter.MaxZoom;
            if (adminZoom && areas.Value is { } outlines) AdminPainter.Outlines(canvas, view, query.Zoom, query.Scale, outlines);
            if (places.Value is { } gazetteer && PlacePainter.Draw(canvas, view, query.Zoom, query.Scale, gazetteer, placer) > 0)
                sources.Add(Gazetteer.Attribution);
            if (adminZoom && areas.Value is { } named) AdminPainter.Names(canvas, view, query.Zoom, query.Scale, named, placer);
        }
        // No hint about missing streets here: a window shows several pictures side by side, and says it once itself.
        if (query.Credit) NoticePainter.Draw(canvas, view, query.Scale, sources);
    }

    public void Dispose()
    {
        source?.Dispose();
        streets?.Dispose();
        vector?.Dispose();
        turns.Dispose();
    }
}
