/*
 * Open starts a server-sent event request and returns its live body, which Pump then reads until
 * the stream ends, breaks or is cancelled.
 */
using System.Text;

namespace Zunda.Bench;

/// <summary>Reads an event stream line by line and hands each event's data line to a callback, until cancelled.</summary>
internal static class SseReader
{
    public static async Task<Stream> Open(HttpClient http, string url)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Accept.ParseAdd("text/event-stream");
        // Returns once the headers are in; the default would wait for the whole body, which an
        // open event stream does not finish.
        var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStreamAsync();
    }

    public static async Task Pump(Stream stream, Action<string> onData, CancellationToken cancel)
    {
        // Disposing the reader also closes the caller's stream.
        using var reader = new StreamReader(stream, Encoding.UTF8);
        try
        {
            while (await reader.ReadLineAsync(cancel) is { } line)
                if (line.StartsWith("data:", StringComparison.Ordinal)) onData(line);
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
    }
}
