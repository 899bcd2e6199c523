/*
 * Reads a server's event stream line by line for the tests. OpenAsync sends the request and
 * returns as soon as the headers are in; Next then gathers lines into one SseEvent until a blank
 * line ends it, and NextChange calls Next until something other than a keep-alive arrives. Events
 * come out in the order sent, and reads must not overlap, since they share one reader.
 */
using System.Text;
using System.Text.Json;

namespace Zunda.Realtime.Tests.Server;

/// <summary>A raw event-stream reader over HttpClient: each event is its name and its data as JSON.</summary>
public sealed class SseClient : IAsyncDisposable
{
    private readonly HttpResponseMessage response;
    private readonly StreamReader reader;

    private SseClient(HttpResponseMessage response, StreamReader reader)
    {
        this.response = response;
        this.reader = reader;
    }

    public HttpResponseMessage Response => response;

    public static async Task<SseClient> OpenAsync(HttpClient http, string url)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Accept.ParseAdd("text/event-stream");
        // Waiting for the complete body would not return while the server keeps the stream open.
        var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        // A refused stream throws here, so tests that check an error reply have to send the
        // request another way.
        response.EnsureSuccessStatusCode();
        var reader = new StreamReader(await response.Content.ReadAsStreamAsync(), Encoding.UTF8);
        return new SseClient(response, reader);
    }

    /// <summary>The next event, or null when the server ended the stream.</summary>
    public async Task<SseEvent?> Next(TimeSpan? timeout = null)
    {
        // The limit covers the whole event, 10 seconds by default; when it runs out, the read
        // throws an OperationCanceledException.
        using var cancel = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(10));
        string? name = null;
        var data = new StringBuilder();
        while (true)
        {
            var line = await reader.ReadLineAsync(cancel.Token);
            // Lines of an event not yet closed by a blank line are dropped when the stream ends.
            if (line is null) return null;
            if (line.Length == 0)
            {
                if (name is null && data.Length == 0) continue;
                return new SseEvent(name ?? "message", data.ToString());
            }
            if (line.StartsWith("event:", StringComparison.Ordinal)) name = line[6..].Trim();
            else if (line.StartsWith("data:", StringComparison.Ordinal))
            {
                // Several data lines in one event are joined with line breaks. Lines with any
                // other prefix are ignored.
                if (data.Length > 0) data.Append('\n');
                data.Append(line[5..].TrimStart());
            }
        }
    }

    /// <summary>The next event that is not a keep-alive.</summary>
    public async Task<SseEvent> NextChange(TimeSpan? timeout = null)
    {
        while (true)
        {
            // Each keep-alive starts the time limit again, so the total wait can be longer than
            // the timeout.
            var e = await Next(timeout) ?? throw new InvalidOperationException("The stream ended");
            if (e.Name != "keep-alive") return e;
        }
    }

    public ValueTask DisposeAsync()
    {
        reader.Dispose();
        response.Dispose();
        return ValueTask.CompletedTask;
    }
}

public sealed record SseEvent(string Name, string Data)
{
    /// <summary>
    /// Parsed again at each access, and only valid for events whose data is an object with a path;
    /// for others it throws.
    /// </summary>
    public string Path => JsonDocument.Parse(Data).RootElement.GetProperty("path").GetString()!;
    /// <summary>The event's data member as compact JSON.</summary>
    public string Value => JsonSerializer.Serialize(JsonDocument.Parse(Data).RootElement.GetProperty("data"));
}
