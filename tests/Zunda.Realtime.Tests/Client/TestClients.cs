using System.Collections.Concurrent;
using System.Net;
using Zunda.Realtime.Http;
using Zunda.Realtime.Tests.Contract;

namespace Zunda.Realtime.Tests.Client;

/// <summary>Sees every request a client makes, and can hold them back or fail them.</summary>
public sealed class WireTap() : DelegatingHandler(new SocketsHttpHandler { AllowAutoRedirect = false })
{
    private readonly ConcurrentQueue<string> requests = new();
    private TaskCompletionSource open = Open();
    private TaskCompletionSource answers = Open();
    private TaskCompletionSource held = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int streamsOpen;

    /// <summary>Fails this share of write requests (before they reach the server) with a connection error.</summary>
    public double FailWrites { get; set; }
    public Random Dice { get; } = new(11);

    /// <summary>"METHOD /path.json?query" of every request so far, in order.</summary>
    public IReadOnlyList<string> Requests => [.. requests];
    public int StreamsOpened => Requests.Count(r => r.StartsWith("STREAM ", StringComparison.Ordinal));
    public int StreamsOpen => Volatile.Read(ref streamsOpen);
    public IEnumerable<string> Writes => Requests.Where(r => r.Split(' ')[0] is "PUT" or "PATCH" or "DELETE");

    private static TaskCompletionSource Open()
    {
        var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        t.SetResult();
        return t;
    }

    /// <summary>Holds every write request until <see cref="Release"/>.</summary>
    public void HoldWrites()
    {
        held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Lets writes reach the server but holds their answers back until <see cref="ReleaseAnswers"/>.</summary>
    public void HoldAnswers() => answers = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    public void ReleaseAnswers() => answers.TrySetResult();

    /// <summary>Completes once a write waits at the hold.</summary>
    public Task Holding => held.Task.WaitAsync(TimeSpan.FromSeconds(10));
    public void Release() => open.TrySetResult();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
    {
        var isStream = request.Headers.Accept.Any(a => a.MediaType == "text/event-stream");
        var isWrite = request.Method != HttpMethod.Get;
        var line = $"{(isStream ? "STREAM" : request.Method.Method)} {request.RequestUri!.PathAndQuery}";
        if (isWrite)
        {
            var open = this.open;
            if (!open.Task.IsCompleted) held.TrySetResult();
            await open.Task.WaitAsync(cancel);
            bool fail;
            lock (Dice) fail = Dice.NextDouble() < FailWrites;
            if (fail)
            {
                requests.Enqueue("FAILED " + line);
                throw new HttpRequestException("injected connection failure");
            }
        }
        if (isWrite && request.Content is not null) line += " " + await request.Content.ReadAsStringAsync(cancel);
        requests.Enqueue(line);
        var response = await base.SendAsync(request, cancel);
        if (isWrite) await answers.Task.WaitAsync(cancel);
        if (isStream && response.StatusCode == HttpStatusCode.OK)
        {
            Interlocked.Increment(ref streamsOpen);
            response.Content = new CountedContent(response.Content, () => Interlocked.Decrement(ref streamsOpen));
        }
        return response;
    }

    /// <summary>Passes the body through and notices when the stream's connection is let go.</summary>
    private sealed class CountedContent(HttpContent inner, Action closed) : HttpContent
    {
        private int closed;

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => inner.CopyToAsync(stream, context);
        protected override Task<Stream> CreateContentReadStreamAsync() => inner.ReadAsStreamAsync();
        protected override bool TryComputeLength(out long length) { length = 0; return false; }

        protected override void Dispose(bool disposing)
        {
            if (disposing && Interlocked.Exchange(ref this.closed, 1) == 0)
            {
                inner.Dispose();
                closed();
            }
            base.Dispose(disposing);
        }
    }
}

/// <summary>Clients of one server for a test, each with its own tap, all on one main loop.</summary>
public sealed class ClientSet : IAsyncDisposable
{
    public static readonly RealtimeClientOptions Quick = new()
    {
        FirstRetryDelay = TimeSpan.FromMilliseconds(50),
        MaxRetryDelay = TimeSpan.FromMilliseconds(400),
        RequestTimeout = TimeSpan.FromSeconds(5),
        StreamConnectTimeout = TimeSpan.FromSeconds(5),
        // Long, so that a test waiting on it fails: a write's own stream event must end its bridging.
        OwnWriteBridgeLimit = TimeSpan.FromSeconds(30),
    };

    private readonly List<HttpRealtimeClient> clients = [];
    public TestLoop Loop { get; } = new();
    public ConcurrentQueue<string> Errors { get; } = new();
    /// <summary>Plain lines: a server lost and reached again.</summary>
    public ConcurrentQueue<string> Notices { get; } = new();

    public (HttpRealtimeClient Client, WireTap Tap) Open(Uri baseUrl, string? ns = null, Func<string?>? auth = null, RealtimeClientOptions? options = null)
    {
        var tap = new WireTap();
        var client = new HttpRealtimeClient(baseUrl, ns, Loop.Post, options ?? Quick, tap, auth);
        client.Error += Errors.Enqueue;
        client.Notice += Notices.Enqueue;
        clients.Add(client);
        return (client, tap);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in clients) await c.DisposeAsync();
        Loop.Dispose();
        if (Loop.Failures.Count > 0) throw new AggregateException("A handler threw", Loop.Failures);
    }
}
