/*
 * Uploads pictures to a storage bucket over HTTP and works out the address an uploaded object can
 * be downloaded from. Put and DownloadAddress follow the same path: build the request, add the
 * user's token in Authorize, send it through Send, then let EnsureOk turn a refusal into a
 * StorageException. Send also turns connection failures and time-outs into that exception, while a
 * cancellation by the caller passes through as a cancellation. One HttpClient serves all requests
 * until Dispose.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Zunda.App.Platform;

/// <summary>An upload or address request the storage refused or could not be reached for.</summary>
public sealed class StorageException(string message, int status = 0) : Exception(message)
{
    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public int Status { get; } = status;
}

/// <summary>
/// The cloud storage client: puts bytes at a name in the bucket and asks an object's download address,
/// through the storage REST subset. The bucket address is ".../v0/b/&lt;bucket&gt;". The signed-in user's ID
/// token, when there is one, goes along as "Authorization: Firebase &lt;token&gt;".
/// </summary>
public sealed class StorageClient : IDisposable
{
    private readonly HttpClient http;
    private readonly string bucket;
    /// <summary>
    /// Asked again for each request, so a renewed token is used from the next request on; null or
    /// empty sends no Authorization header.
    /// </summary>
    private readonly Func<string?> idToken;

    public StorageClient(string bucketAddress, Func<string?>? idToken = null, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        // Paths are appended as "/o...", so a trailing slash here would double it.
        bucket = bucketAddress.TrimEnd('/');
        this.idToken = idToken ?? (() => null);
        // A handler passed in stays the caller's to dispose; Dispose leaves it open.
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // The limit spans the whole exchange, including sending the picture, so a slow upload can
        // use it up.
        http.Timeout = timeout ?? TimeSpan.FromSeconds(60);
    }

    public string BucketAddress => bucket;

    /// <summary>Uploads the bytes under <paramref name="name"/>; progress goes from 0 to 1 as the bytes leave.</summary>
    public async Task Put(string name, byte[] bytes, IProgress<double>? progress = null, CancellationToken cancel = default)
    {
        // The same boundary must stand in head, tail and the Content-Type header, or the server
        // cannot split the parts.
        var boundary = "zunda" + Guid.NewGuid().ToString("N");
        var head = Encoding.UTF8.GetBytes($"--{boundary}\r\nContent-Type: application/json; charset=utf-8\r\n\r\n"
            + JsonSerializer.Serialize(new { name }) + $"\r\n--{boundary}\r\nContent-Type: application/octet-stream\r\n\r\n");
        // The leading line break belongs to the delimiter, not to the picture; the final "--"
        // closes the body.
        var tail = Encoding.UTF8.GetBytes($"\r\n--{boundary}--\r\n");
        using var request = new HttpRequestMessage(HttpMethod.Post, bucket + "/o?name=" + Uri.EscapeDataString(name));
        request.Content = new ProgressContent(head, bytes, tail, progress);
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/related; boundary=" + boundary);
        request.Headers.Add("X-Goog-Upload-Protocol", "multipart");
        Authorize(request);
        using var answer = await Send(request, cancel);
        await EnsureOk(answer, cancel);
        // The body stops at 0.99, so 1 is reported only once the storage has accepted the upload.
        progress?.Report(1);
    }

    /// <summary>The object's download address: its media address with the first download token.</summary>
    public async Task<string> DownloadAddress(string name, CancellationToken cancel = default)
    {
        // Escaping keeps the name one path segment: "a/b.png" becomes "a%2Fb.png".
        var objectAddress = bucket + "/o/" + Uri.EscapeDataString(name);
        using var request = new HttpRequestMessage(HttpMethod.Get, objectAddress);
        Authorize(request);
        using var answer = await Send(request, cancel);
        await EnsureOk(answer, cancel);
        string? tokens;
        try
        {
            using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync(cancel));
            // TryGetProperty throws on anything but an object, hence the kind check first.
            tokens = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("downloadTokens", out var t)
                && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        }
        catch (JsonException) { throw new StorageException("The storage answered no metadata."); }
        // The tokens come comma-separated: "x,y" gives "x".
        var token = tokens?.Split(',')[0].Trim();
        if (string.IsNullOrEmpty(token)) throw new StorageException("The object has no download token.");
        return objectAddress + "?alt=media&token=" + Uri.EscapeDataString(token);
    }

    private void Authorize(HttpRequestMessage request)
    {
        if (idToken() is { Length: > 0 } token) request.Headers.TryAddWithoutValidation("Authorization", "Firebase " + token);
    }

    private async Task<HttpResponseMessage> Send(HttpRequestMessage request, CancellationToken cancel)
    {
        // The await must stay inside the try, or failures would surface in the caller uncaught. A
        // time-out also arrives as TaskCanceledException; the caller's token tells the two apart.
        try { return await http.SendAsync(request, cancel); }
        catch (HttpRequestException e) { throw new StorageException("The storage cannot be reached: " + e.Message); }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested) { throw new StorageException("The storage did not answer in time."); }
    }

    private static async Task EnsureOk(HttpResponseMessage answer, CancellationToken cancel)
    {
        if (answer.IsSuccessStatusCode) return;
        var message = answer.StatusCode == HttpStatusCode.RequestEntityTooLarge ? "The picture is too large." : answer.ReasonPhrase ?? "";
        try
        {
            // A body without "error" leaves the default element, whose kind is Undefined, and so
            // falls to the null case below.
            using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync(cancel));
            // The storage's own refusals carry {"error": {"message": …}}; the server's others {"error": "…"}.
            var error = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e) ? e : default;
            var text = error.ValueKind switch
            {
                JsonValueKind.Object when error.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String => m.GetString(),
                JsonValueKind.String => error.GetString(),
                _ => null,
            };
            // The server's own text wins over the status wording: 403 with {"error": "denied"}
            // ends as "403: denied".
            if (text is { Length: > 0 }) message = text;
        }
        catch (JsonException) { }
        throw new StorageException($"{(int)answer.StatusCode}: {message}", (int)answer.StatusCode);
    }

    public void Dispose() => http.Dispose();

    /// <summary>A multipart body that reports how much of the picture has been sent.</summary>
    private sealed class ProgressContent(byte[] head, byte[] bytes, byte[] tail, IProgress<double>? progress) : HttpContent
    {
        private const int Chunk = 64 * 1024;

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            await stream.WriteAsync(head);
            for (int at = 0; at < bytes.Length; at += Chunk)
            {
                await stream.WriteAsync(bytes.AsMemory(at, Math.Min(Chunk, bytes.Length - at)));
                // For 100000 bytes the first report is 65536 / 100000, about 0.66; the second
                // would be 1.31 and is capped at 0.99.
                progress?.Report(Math.Min(0.99, (at + Chunk) / (double)Math.Max(1, bytes.Length)));
            }
            await stream.WriteAsync(tail);
        }

        protected override bool TryComputeLength(out long length)
        {
            // Must equal exactly what SerializeToStreamAsync writes, since it is sent as the
            // Content-Length.
            length = head.Length + bytes.Length + tail.Length;
            return true;
        }
    }
}
