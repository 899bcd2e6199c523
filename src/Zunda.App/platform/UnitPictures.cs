namespace Zunda.App.Platform;

/// <summary>A sentinel unit's picture, fetched from the address the unit publishes.</summary>
public static class UnitPictures
{
    /// <summary>A sentinel picture larger than this is not taken.</summary>
    public const int MaxUnitPictureBytes = 4 * 1024 * 1024;
    public static readonly TimeSpan UnitPictureTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A sentinel's picture: only http and https addresses, within the time-out and the size cap. Null on any
    /// failure, with the reason beside it.
    /// </summary>
    public static async Task<(byte[]? Bytes, string Problem)> Fetch(HttpClient http, string address, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return (null, "the address is not an http or https address");
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(UnitPictureTimeout);
        try
        {
            using var reply = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode) return (null, $"HTTP {(int)reply.StatusCode}");
            if (reply.Content.Headers.ContentLength > MaxUnitPictureBytes) return (null, "picture too large");
            await using var stream = await reply.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(chunk, limit.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > MaxUnitPictureBytes) return (null, "picture too large");
                buffer.Write(chunk, 0, read);
            }
            return (buffer.ToArray(), "");
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { return (null, "no answer in time"); }
        catch (HttpRequestException e) { return (null, e.Message); }
    }
}
