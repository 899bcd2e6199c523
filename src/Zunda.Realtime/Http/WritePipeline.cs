using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Zunda.Realtime.Http;

/// <summary>
/// The one ordered write queue of a client. A single loop sends the items strictly in call order; sets
/// queued back to back go out together as one request. A write that meets a connection failure, a time-out
/// or a busy server is sent again with back-off until it goes through, holding back everything after it;
/// a refused write (4xx) is reported and taken back out of the local view, and the queue goes on.
/// </summary>
internal sealed class WritePipeline
{
    private const string JsonType = "application/json";
    private const int ServerErrorAttempts = 8;

    private readonly HttpSender http;
    private readonly RequestUrls urls;
    private readonly RealtimeClientOptions options;
    private readonly ListenerHub hub;
    private readonly Action<string> reportProblem;
    private readonly Channel<PipelineItem> items = Channel.CreateUnbounded<PipelineItem>(new() { SingleReader = true });
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    private long conditionalIds = long.MinValue / 2;

    private readonly ConnectionOutage outage;

    public WritePipeline(HttpSender http, RequestUrls urls, RealtimeClientOptions options, ListenerHub hub, Action<string> reportProblem,
        ConnectionOutage outage)
    {
        this.outage = outage;
        this.http = http;
        this.urls = urls;
        this.options = options;
        this.hub = hub;
        this.reportProblem = reportProblem;
        loop = Task.Run(RunAsync);
    }

    /// <summary>False once the client is closing.</summary>
    public bool Enqueue(PipelineItem item) => items.Writer.TryWrite(item);

    /// <summary>Lets queued writes go out for a while, then stops the loop and abandons what is left.</summary>
    public async Task CloseAsync(TimeSpan drain)
    {
        items.Writer.TryComplete();
        await Task.WhenAny(loop, Task.Delay(drain));
        stop.Cancel();
        await loop;
        while (items.Reader.TryRead(out var left))
        {
            switch (left)
            {
                case FlushItem flush: flush.Done.TrySetCanceled(); break;
                case ConditionalItem conditional: conditional.Abandon(); break;
                case SetsItem sets: sets.Taken?.TrySetCanceled(); break;
            }
        }
    }

    private async Task RunAsync()
    {
        var reader = items.Reader;
        try
        {
            while (await reader.WaitToReadAsync(stop.Token))
            {
                while (reader.TryRead(out var item))
                {
                    try
                    {
                        await RunItemAsync(item, reader);
                    }
                    catch (Exception e) when (!stop.IsCancellationRequested)
                    {
                        // A fault in one item must not stall every write after it.
                        reportProblem($"write dropped: {e.Message}");
                    }
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    private async Task RunItemAsync(PipelineItem item, ChannelReader<PipelineItem> reader)
    {
        switch (item)
        {
            case FlushItem flush:
                flush.Done.TrySetResult();
                break;
            case SetsItem sets:
                var batch = new List<SetsItem> { sets };
                while (batch.Count < options.MaxWritesPerRequest && reader.TryPeek(out var next) && next is SetsItem more)
                {
                    reader.TryRead(out _);
                    batch.Add(more);
                }
                await SendSetsAsync(batch);
                break;
            case IncrementItem increment:
                await SendIncrementAsync(increment);
                break;
            case ConditionalItem conditional:
                await conditional.Run(stop.Token);
                break;
        }
    }

    private async Task SendSetsAsync(List<SetsItem> batch)
    {
        var ids = batch.Select(b => b.Id).ToList();
        try
        {
            if (await SendMergedAsync(WriteMerger.Merge(batch.SelectMany(b => b.Sets)), ids, lastTry: batch.Count == 1) is { } taken)
            {
                foreach (var item in batch) item.Taken?.TrySetResult(taken);
                return;
            }
            // One bad write must not take its neighbours down: send them one by one, still in order.
            foreach (var item in batch) await SendSetsAsync([item]);
        }
        catch (OperationCanceledException)
        {
            foreach (var item in batch) item.Taken?.TrySetCanceled();
            throw;
        }
        catch (Exception)
        {
            hub.Reject(ids);
            foreach (var item in batch) item.Taken?.TrySetResult(false);
            throw;
        }
    }

    /// <summary>
    /// True when the server took the request, false when it refused it on the last try, null when it refused it and
    /// <paramref name="lastTry"/> is not set.
    /// </summary>
    private async Task<bool?> SendMergedAsync(WriteMerger.Request merged, List<long> ids, bool lastTry)
    {
        Func<Uri, HttpRequestMessage> make;
        Func<Uri> url;
        if (merged.Patch is { } patch)
        {
            var body = PatchBody(patch);
            url = () => urls.For(merged.Path, ("print", "silent"));
            make = u => new HttpRequestMessage(HttpMethod.Patch, u) { Content = new StringContent(body, Encoding.UTF8, JsonType) };
        }
        else if (merged.Value!.IsNull)
        {
            url = () => urls.For(merged.Path);
            make = u => new HttpRequestMessage(HttpMethod.Delete, u);
        }
        else
        {
            var body = merged.Value.ToJson();
            url = () => urls.For(merged.Path, ("print", "silent"));
            make = u => new HttpRequestMessage(HttpMethod.Put, u) { Content = new StringContent(body, Encoding.UTF8, JsonType) };
        }
        var answer = await SendReliablyAsync(make, url, $"write at {Paths.Show(merged.Path)}", stop.Token);
        if (answer.IsSuccess)
        {
            hub.Acknowledge(ids);
            return true;
        }
        if (!lastTry) return null;
        reportProblem($"write at {Paths.Show(merged.Path)} refused: {answer.Describe()}");
        hub.Reject(ids);
        return false;
    }

    private async Task SendIncrementAsync(IncrementItem item)
    {
        var body = "{\".sv\":{\"increment\":" + NumberText(item.Delta) + "}}";
        var answer = await SendReliablyAsync(
            u => new HttpRequestMessage(HttpMethod.Put, u) { Content = new StringContent(body, Encoding.UTF8, JsonType) },
            () => urls.For(item.Path, ("print", "silent")), $"increment at {Paths.Show(item.Path)}", stop.Token);
        if (answer.IsSuccess) hub.Acknowledge([item.Id]);
        else
        {
            reportProblem($"increment at {Paths.Show(item.Path)} refused: {answer.Describe()}");
            hub.Reject([item.Id]);
        }
    }

    /// <summary>
    /// Writes <paramref name="value"/> at <paramref name="path"/> only when nothing is there. After an attempt
    /// whose outcome is unknown (lost answer), a 412 whose current value is our own value counts as written.
    /// </summary>
    public async Task<bool> PutIfAbsentAsync(DbPath path, Node value, CancellationToken cancel)
    {
        var body = value.ToJson();
        var uncertain = false;
        var backoff = new Backoff(options.FirstRetryDelay, options.MaxRetryDelay);
        var serverErrors = 0;
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            try
            {
                var answer = await http.FetchAsync(u =>
                {
                    var request = new HttpRequestMessage(HttpMethod.Put, u) { Content = new StringContent(body, Encoding.UTF8, JsonType) };
                    request.Headers.TryAddWithoutValidation("if-match", "null_etag");
                    return request;
                }, urls.For(path), options.RequestTimeout, cancel);
                if (answer.IsSuccess)
                {
                    hub.AddAcknowledged(Interlocked.Increment(ref conditionalIds), path, value);
                    return true;
                }
                if (answer.Status == HttpStatusCode.PreconditionFailed)
                    return uncertain && SameAsBody(value, answer.Body);
                if (!answer.IsTransient || ++serverErrors >= ServerErrorAttempts)
                    throw new HttpRequestException($"conditional write at {Paths.Show(path)} refused: {answer.Describe()}", null, answer.Status);
            }
            catch (Exception e) when (IsConnectionProblem(e, cancel))
            {
                // Held back unsent, it cannot have been written.
                if (e is Auth.SessionPendingException) backoff.Reset();
                else uncertain = true;
            }
            await Task.Delay(backoff.Next(), cancel);
        }
    }

    private static bool SameAsBody(Node value, string body)
    {
        try
        {
            return NodeComparison.Same(value, Node.FromJson(body));
        }
        catch (Exception e) when (e is JsonException or InvalidKeyException or FormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// Sends until the server answers with something other than a passing problem. Connection failures are
    /// retried for as long as it takes; server errors a few times.
    /// </summary>
    private async Task<HttpAnswer> SendReliablyAsync(Func<Uri, HttpRequestMessage> make, Func<Uri> url, string what, CancellationToken cancel)
    {
        var backoff = new Backoff(options.FirstRetryDelay, options.MaxRetryDelay);
        var serverErrors = 0;
        var reported = false;
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            try
            {
                var answer = await http.FetchAsync(make, url(), options.RequestTimeout, cancel);
                outage.Reached();
                if (!answer.IsTransient || ++serverErrors >= ServerErrorAttempts) return answer;
                if (!reported) reportProblem($"{what} waiting: {answer.Describe()}");
            }
            catch (Auth.SessionPendingException e)
            {
                outage.Detail($"{what} {e.Message}");
                backoff.Reset();
            }
            catch (Exception e) when (IsConnectionProblem(e, cancel))
            {
                outage.Lost($"{what} waiting for the database: {e.Message}");
            }
            reported = true;
            await Task.Delay(backoff.Next(), cancel);
        }
    }

    private static bool IsConnectionProblem(Exception e, CancellationToken cancel) => ConnectionOutage.IsConnectionProblem(e, cancel);

    private static string PatchBody(IReadOnlyList<KeyValuePair<DbPath, Node>> patch)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (path, value) in patch)
            {
                writer.WritePropertyName(Paths.Relative(path));
                if (value.IsNull) writer.WriteNullValue();
                else value.WriteJson(writer);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    internal static string NumberText(double value) =>
        value == Math.Floor(value) && Math.Abs(value) < 9e15
            ? ((long)value).ToString(CultureInfo.InvariantCulture)
            : value.ToString("R", CultureInfo.InvariantCulture);
}
