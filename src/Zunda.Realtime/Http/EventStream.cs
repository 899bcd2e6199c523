using System.Text;
using System.Text.Json;

namespace Zunda.Realtime.Http;

/// <summary>What one stream reports, on its own thread.</summary>
internal interface IStreamSink
{
    void OnPut(DbPath relative, Node data);
    void OnPatch(DbPath relative, IReadOnlyList<KeyValuePair<DbPath, Node>> children);
    void OnProblem(string message);
    /// <summary>Where a lost or regained connection is told.</summary>
    ConnectionOutage Outage { get; }
}

/// <summary>
/// One event stream at one path: connects, reads put/patch events, reconnects with back-off after a failure,
/// a cancel, a revoked credential or a silence longer than the idle limit. Each connection starts with a put
/// of the whole subtree, so reconnecting hands the current state again.
/// </summary>
internal sealed class EventStream
{
    private readonly HttpSender http;
    private readonly Func<Uri> url;
    private readonly RealtimeClientOptions options;
    private readonly IStreamSink sink;
    private readonly CancellationTokenSource stop = new();
    private Task run = Task.CompletedTask;

    public EventStream(HttpSender http, Func<Uri> url, RealtimeClientOptions options, IStreamSink sink)
    {
        this.http = http;
        this.url = url;
        this.options = options;
        this.sink = sink;
    }

    /// <summary>True while a connection is open (headers received, not yet lost).</summary>
    public bool IsConnected { get; private set; }

    public void Start() => run = Task.Run(RunAsync);

    public Task StopAsync()
    {
        stop.Cancel();
        return run;
    }

    private async Task RunAsync()
    {
        var backoff = new Backoff(options.FirstRetryDelay, options.MaxRetryDelay);
        var failing = false;
        while (!stop.IsCancellationRequested)
        {
            string? problem;
            try
            {
                problem = await ConnectAndReadAsync(backoff);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                break;
            }
            catch (Auth.SessionPendingException e)
            {
                problem = null;
                backoff.Reset();
                sink.Outage.Detail(e.Message);
            }
            catch (Exception e) when (ConnectionOutage.IsConnectionProblem(e, stop.Token))
            {
                problem = null;
                sink.Outage.Lost(e is OperationCanceledException ? "stream timed out" : e.Message);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the stream comes back: listeners must not go stale for good.
                problem = e.Message;
            }
            finally
            {
                IsConnected = false;
            }
            // Report the first failure of a streak, not every retry while the server is away.
            if (problem is not null && !failing) sink.OnProblem(problem);
            failing = problem is not null;
            try
            {
                await Task.Delay(backoff.Next(), stop.Token);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    /// <summary>Reads one connection to its end; returns why it ended when that is worth reporting.</summary>
    private async Task<string?> ConnectAndReadAsync(Backoff backoff)
    {
        using var life = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        life.CancelAfter(options.StreamConnectTimeout);
        var url = this.url();
        using var response = await http.SendAsync(u =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, u);
            request.Headers.Accept.ParseAdd("text/event-stream");
            request.Headers.CacheControl = new() { NoCache = true };
            return request;
        }, url, HttpCompletionOption.ResponseHeadersRead, life.Token);
        if (!response.IsSuccessStatusCode)
        {
            var text = await response.Content.ReadAsStringAsync(life.Token);
            return $"stream {HttpSender.Redact(url)}: {new HttpAnswer(response.StatusCode, text).Describe()}";
        }
        IsConnected = true;
        sink.Outage.Reached();
        life.CancelAfter(options.StreamIdleTimeout);
        await using var body = await response.Content.ReadAsStreamAsync(life.Token);
        using var reader = new StreamReader(body, Encoding.UTF8);
        var parser = new ServerSentEventParser();
        while (await reader.ReadLineAsync(life.Token) is { } line)
        {
            life.CancelAfter(options.StreamIdleTimeout);
            if (parser.Feed(line) is not { } ev) continue;
            switch (ev.Name)
            {
                case "put":
                {
                    var (path, data) = ParsePayload(ev.Data);
                    sink.OnPut(path, Node.FromJson(data));
                    if (path.IsRoot) backoff.Reset();
                    break;
                }
                case "patch":
                {
                    var (path, data) = ParsePayload(ev.Data);
                    if (data.ValueKind != JsonValueKind.Object) throw new FormatException("patch event without an object");
                    var children = new List<KeyValuePair<DbPath, Node>>();
                    foreach (var child in data.EnumerateObject())
                        children.Add(new(DbPath.Parse(child.Name), Node.FromJson(child.Value)));
                    sink.OnPatch(path, children);
                    break;
                }
                case "cancel":
                    return $"stream {HttpSender.Redact(url)} cancelled by the server: {TextOf(ev.Data)}";
                case "auth_revoked":
                    // The next connection asks the token provider again.
                    return $"stream {HttpSender.Redact(url)}: credential no longer valid";
            }
        }
        return null;
    }

    private static (DbPath Path, JsonElement Data) ParsePayload(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("path", out var path)
            || path.ValueKind != JsonValueKind.String || !root.TryGetProperty("data", out var data))
            throw new FormatException("stream event without path and data");
        return (DbPath.Parse(path.GetString()!), data.Clone());
    }

    private static string TextOf(string data)
    {
        try
        {
            using var doc = JsonDocument.Parse(data);
            return doc.RootElement.ValueKind == JsonValueKind.String ? doc.RootElement.GetString()! : data;
        }
        catch (JsonException)
        {
            return data;
        }
    }
}
