/*
 * Fills in the template to get a tile's address, answers from memory while that address is still
 * held, and otherwise downloads it. Error statuses, failed requests and timeouts come back as
 * null, while the caller's own cancellation is thrown on. Only successful bodies are kept, so a
 * failed tile is requested again at the next call.
 */
using System.Globalization;

namespace Zunda.Server.Maps;

/// <summary>
/// Tiles from an XYZ address template with {z}, {x} and {y}; recent tiles stay in memory so the
/// neighbouring pictures of one map share their downloads.
/// </summary>
public sealed class UrlTemplateTileSource : ITileSource
{
    private readonly string template;
    private readonly HttpClient http;
    private readonly LruCache<string, byte[]> recent = new(512);

    public UrlTemplateTileSource(string template, HttpMessageHandler? handler = null, int maxZoom = 19)
    {
        if (!template.Contains("{z}") || !template.Contains("{x}") || !template.Contains("{y}"))
            throw new ArgumentException("tile address template needs {z}, {x} and {y}", nameof(template));
        this.template = template;
        MaxZoom = maxZoom;
        // A handler passed in stays the caller's to dispose; disposing this source leaves it open.
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.Timeout = TimeSpan.FromSeconds(10);
        http.DefaultRequestHeaders.UserAgent.ParseAdd("Zunda-StaticMap/1.0");
    }

    public int MaxZoom { get; }

    public async Task<byte[]?> GetTileAsync(int z, int x, int y, CancellationToken ct)
    {
        string url = template.Replace("{z}", z.ToString(CultureInfo.InvariantCulture))
            .Replace("{x}", x.ToString(CultureInfo.InvariantCulture)).Replace("{y}", y.ToString(CultureInfo.InvariantCulture));
        if (recent.TryGet(url, out var hit)) return hit;
        // HttpClient reports its own timeout as a TaskCanceledException too; checking the token
        // tells it from the caller's cancellation.
        try
        {
            using var response = await http.GetAsync(url, ct);
            if (!response.IsSuccessStatusCode) return null;
            var bytes = await response.Content.ReadAsByteArrayAsync(ct);
            recent.Set(url, bytes);
            return bytes;
        }
        catch (HttpRequestException) { return null; }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested) { return null; }
    }

    public void Dispose() => http.Dispose();
}
