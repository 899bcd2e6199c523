namespace Zunda.App.Platform;

/// <summary>
/// Downloads pictures off the main loop. One download per address at a time (callers asking for an
/// address already in flight share it), answers from the cache when it can, and never caches a
/// failure. The returned task completes on a pool thread: the caller posts the result to its loop.
/// </summary>
public sealed class PictureFetcher : IDisposable
{
    private readonly HttpClient http;
    private readonly PictureCache cache;
    private readonly TimeSpan timeout;
    private readonly Action<string> log;
    private readonly object gate = new();
    private readonly Dictionary<string, (Task<byte[]?> Task, bool Fresh)> inFlight = new();

    public PictureFetcher(string cacheDirectory, HttpMessageHandler? handler = null, TimeSpan? timeout = null,
        long diskCapBytes = 128L << 20, long memoryCapBytes = 32L << 20, Action<string>? log = null)
    {
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.Timeout = Timeout.InfiniteTimeSpan; // our own time-out per request, below
        cache = new PictureCache(cacheDirectory, diskCapBytes, memoryCapBytes);
        this.timeout = timeout ?? TimeSpan.FromSeconds(20);
        this.log = log ?? (_ => { });
    }

    public PictureCache Cache => cache;

    /// <summary>The picture at <paramref name="url"/>, or null when it could not be had.</summary>
    public Task<byte[]?> Fetch(string url, bool bypassCache = false)
    {
        string id = PictureCacheKey.WithoutKey(url);
        lock (gate)
        {
            // Joining is safe unless a refetch meets a request that may be answered from the cache.
            if (inFlight.TryGetValue(id, out var running) && (!bypassCache || running.Fresh)) return running.Task;
            var task = Task.Run(() => Load(url, id, bypassCache));
            inFlight[id] = (task, bypassCache);
            task.ContinueWith(_ =>
            {
                lock (gate)
                    if (inFlight.TryGetValue(id, out var entry) && entry.Task == task) inFlight.Remove(id);
            }, TaskScheduler.Default);
            return task;
        }
    }

    private async Task<byte[]?> Load(string url, string id, bool bypassCache)
    {
        if (!bypassCache && cache.Get(url) is { } cached) return cached;
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                log($"Picture fetch failed: {(int)response.StatusCode} {id}");
                return null;
            }
            byte[] bytes = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            if (!PictureFormat.IsPicture(bytes))
            {
                log($"Picture fetch answered no PNG or JPEG: {id}");
                return null;
            }
            cache.Put(url, bytes);
            return bytes;
        }
        catch (OperationCanceledException)
        {
            log($"Picture fetch timed out: {id}");
            return null;
        }
        catch (HttpRequestException e)
        {
            log($"Picture fetch failed: {e.Message} {id}");
            return null;
        }
    }

    public void Dispose() => http.Dispose();
}
