using System.Net;

namespace Zunda.Realtime.Http;

internal readonly record struct HttpAnswer(HttpStatusCode Status, string Body)
{
    public bool IsSuccess => (int)Status is >= 200 and < 300;

    /// <summary>Worth sending again later: the server was busy or broken, not the request.</summary>
    public bool IsTransient => Status is HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests || (int)Status >= 500;

    /// <summary>The server's error text (body <c>{"error": "…"}</c>), else the status.</summary>
    public string Describe()
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(Body);
            if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty("error", out var error))
                return $"{(int)Status} {error}";
        }
        catch (System.Text.Json.JsonException) { }
        return $"{(int)Status} {Status}";
    }
}

/// <summary>One request with a time-out, following redirects by hand (so the method and body stay).</summary>
internal sealed class HttpSender(HttpClient http)
{
    private const int MaxRedirects = 5;

    public HttpClient Client => http;

    /// <summary>Sends and reads the whole answer within <paramref name="timeout"/>; a time-out throws <see cref="TimeoutException"/>.</summary>
    public async Task<HttpAnswer> FetchAsync(Func<Uri, HttpRequestMessage> make, Uri url, TimeSpan timeout, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        try
        {
            using var response = await SendAsync(make, url, HttpCompletionOption.ResponseContentRead, limit.Token);
            var body = await response.Content.ReadAsStringAsync(limit.Token);
            return new HttpAnswer(response.StatusCode, body);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException($"no answer from {Redact(url)} within {timeout.TotalSeconds:0.#} s");
        }
    }

    public async Task<HttpResponseMessage> SendAsync(Func<Uri, HttpRequestMessage> make, Uri url, HttpCompletionOption completion, CancellationToken cancel)
    {
        for (var hop = 0; ; hop++)
        {
            var request = make(url);
            HttpResponseMessage response;
            try
            {
                response = await http.SendAsync(request, completion, cancel);
            }
            finally
            {
                request.Dispose();
            }
            var status = (int)response.StatusCode;
            if (status is 301 or 302 or 303 or 307 or 308 && response.Headers.Location is { } location && hop < MaxRedirects)
            {
                response.Dispose();
                url = location.IsAbsoluteUri ? location : new Uri(url, location);
                continue;
            }
            return response;
        }
    }

    /// <summary>The address without its query, which may carry a credential.</summary>
    public static string Redact(Uri url) => url.GetLeftPart(UriPartial.Path);
}
