using System.Net;
using System.Text.Json;
using Zunda.Realtime.Queries;

namespace Zunda.Realtime.Http;

/// <summary>
/// A database reached over the REST and event-stream protocol of the hosted realtime database (and of our
/// embedded server). Writes return at once and go out in call order through one pipeline; listeners are
/// served by as few streams as possible and see this client's own writes at once. Nothing here blocks the
/// caller; handlers run through <c>dispatch</c>.
/// </summary>
public sealed class HttpRealtimeClient : IRealtimeDatabase
{
    private readonly HttpClient _httpClient;
    private readonly RequestUrls _urls;
    private readonly RealtimeClientOptions _options;
    private readonly DeliveryQueue _deliveries;
    private readonly ListenerHub _hub;
    private readonly WritePipeline _pipeline;
    private readonly HttpSender _http;
    private readonly Lock _writeOrder = new();
    private long _nextWriteId;
    private int _disposed;

    public HttpRealtimeClient(Uri baseUrl, string? ns, Action<Action> dispatch, HttpMessageHandler? handler = null, Func<string?>? authToken = null)
        : this(baseUrl, ns, dispatch, new RealtimeClientOptions(), handler, authToken)
    {
    }

    public HttpRealtimeClient(Uri baseUrl, string? ns, Action<Action> dispatch, RealtimeClientOptions options,
        HttpMessageHandler? handler = null, Func<string?>? authToken = null)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        ArgumentNullException.ThrowIfNull(dispatch);
        _options = options;
        _urls = new RequestUrls(baseUrl, ns, authToken);
        _httpClient = handler is null
            ? new HttpClient(new SocketsHttpHandler
            {
                AllowAutoRedirect = false,
                ConnectTimeout = options.RequestTimeout,
                PooledConnectionIdleTimeout = TimeSpan.FromSeconds(50),
            })
            : new HttpClient(handler, disposeHandler: false);
        _httpClient.Timeout = Timeout.InfiniteTimeSpan;
        // HTTP/2 where the server offers it over TLS (many streams, one connection); HTTP/1.1 otherwise.
        _httpClient.DefaultRequestVersion = HttpVersion.Version20;
        _httpClient.DefaultVersionPolicy = HttpVersionPolicy.RequestVersionOrLower;
        _http = new HttpSender(_httpClient);
        _deliveries = new DeliveryQueue(dispatch);
        _hub = new ListenerHub(_deliveries,
            (subtree, sink) => new EventStream(_http, () => StreamUrl(subtree), _options, sink), ReportProblem,
            _options.OwnWriteBridgeLimit);
        _pipeline = new WritePipeline(_http, _urls, _options, _hub, ReportProblem);
    }

    public event Action<string>? Error;

    /// <summary>Streams this client keeps open (one per streamed subtree).</summary>
    public int OpenStreamCount => _hub.OpenStreamCount;

    /// <summary>Streams whose connection is up right now.</summary>
    public int ConnectedStreamCount => _hub.ConnectedStreamCount;

    public void Set(DbPath path, Node value) => QueueSets([new(path, value ?? Node.Null)]);

    public void Set(DbPath path, object? value) => Set(path, Node.From(value));

    public void Remove(DbPath path) => QueueSets([new(path, Node.Null)]);

    public void Update(DbPath path, IReadOnlyDictionary<DbPath, Node> values)
    {
        if (values.Count == 0) return;
        QueueSets([.. values.Select(kv => new KeyValuePair<DbPath, Node>(path.Child(kv.Key), kv.Value ?? Node.Null))]);
    }

    public void Increment(DbPath path, double delta)
    {
        if (!double.IsFinite(delta)) throw new ArgumentOutOfRangeException(nameof(delta), "not a finite number");
        lock (_writeOrder)
        {
            var id = ++_nextWriteId;
            _hub.AddLocal([PendingOp.Increment(id, path, delta)]);
            if (!_pipeline.Enqueue(new IncrementItem(id, path, delta))) _hub.Reject([id]);
        }
        _deliveries.Pump();
    }

    private void QueueSets(IReadOnlyList<KeyValuePair<DbPath, Node>> sets)
    {
        lock (_writeOrder)
        {
            var id = ++_nextWriteId;
            _hub.AddLocal(sets.Select(s => PendingOp.Set(id, s.Key, s.Value)));
            if (!_pipeline.Enqueue(new SetsItem(id, sets))) _hub.Reject([id]);
        }
        _deliveries.Pump();
    }

    public IDisposable ListenValue(DbPath path, Action<Snapshot> handler) => _hub.Add(new ValueListener(path, handler));

    public IDisposable ListenChildAdded(DbPath path, Action<Snapshot> handler) => _hub.Add(new ChildAddedListener(path, handler));

    public IDisposable ListenValue(DbPath path, Query query, Action<Snapshot> handler) => _hub.Add(new ValueListener(path, handler, query));

    public async Task<Snapshot> ReadOnce(DbPath path, Query query, CancellationToken cancel = default)
    {
        var url = _urls.For(path, [.. QueryParameters.Of(query)]);
        var answer = await _http.FetchAsync(u => new HttpRequestMessage(HttpMethod.Get, u), url, _options.RequestTimeout, cancel);
        if (!answer.IsSuccess)
            throw new HttpRequestException($"query of {Paths.Show(path)} failed: {answer.Describe()}", null, answer.Status);
        // Our own writes not yet confirmed may move children in or out of the window.
        var node = QueryWindow.Apply(query, _hub.WithUnconfirmedWrites(path, Node.FromJson(answer.Body)));
        return new Snapshot(path.LastKey, node);
    }

    public async Task<IReadOnlyList<string>> ReadChildNames(DbPath path, CancellationToken cancel = default)
    {
        var answer = await _http.FetchAsync(u => new HttpRequestMessage(HttpMethod.Get, u), _urls.For(path, (QueryParameters.Shallow, "true")),
            _options.RequestTimeout, cancel);
        if (!answer.IsSuccess)
            throw new HttpRequestException($"read of {Paths.Show(path)} failed: {answer.Describe()}", null, answer.Status);
        // Each child stands for itself; our writes not yet confirmed may add or remove some.
        var shallow = Node.FromJson(answer.Body);
        var names = shallow.IsObject ? Node.Object(shallow.Children.Keys.Select(k => KeyValuePair.Create(k, Node.Leaf(true)))) : Node.Null;
        return [.. _hub.WithUnconfirmedWrites(path, names).Children.Keys];
    }

    private Uri StreamUrl(StreamedSubtree subtree) =>
        subtree.Query is { } query ? _urls.For(subtree.Path, [.. QueryParameters.Of(query)]) : _urls.For(subtree.Path);

    public async Task<Snapshot> ReadOnce(DbPath path, CancellationToken cancel = default)
    {
        var url = _urls.For(path);
        var answer = await _http.FetchAsync(u => new HttpRequestMessage(HttpMethod.Get, u), url, _options.RequestTimeout, cancel);
        if (!answer.IsSuccess)
            throw new HttpRequestException($"read of {Paths.Show(path)} failed: {answer.Describe()}", null, answer.Status);
        var node = Node.FromJson(answer.Body);
        return new Snapshot(path.LastKey, _hub.WithUnconfirmedWrites(path, node));
    }

    public Task<bool> SetIfAbsent(DbPath path, Node value, CancellationToken cancel = default)
    {
        if (value is null || value.IsNull) throw new ArgumentException("nothing to write", nameof(value));
        return RunInOrder(stop => _pipeline.PutIfAbsentAsync(path, value, stop), cancel);
    }

    public Task<int> TakeNext(DbPath list, int first, Node record, CancellationToken cancel = default)
    {
        if (record is null || record.IsNull) throw new ArgumentException("nothing to write", nameof(record));
        return RunInOrder(async stop =>
        {
            var n = await FirstFreeAsync(list, first, stop);
            // Someone quicker took it: the next one, as our copy (or the server) knows it by now.
            while (!await _pipeline.PutIfAbsentAsync(list.Child(n.ToString(System.Globalization.CultureInfo.InvariantCulture)), record, stop))
                n = await FirstFreeAsync(list, checked(n + 1), stop);
            return n;
        }, cancel);
    }

    /// <summary>Numbers in use are looked up this many at a time from where the search stands.</summary>
    private const int TakenProbe = 20;

    // From the local copy when the list is streamed whole; otherwise by queries for the keys from `from` on,
    // so a list of thousands is never downloaded to add one item at its end.
    private async Task<int> FirstFreeAsync(DbPath list, int from, CancellationToken cancel)
    {
        if (_hub.LocalCopy(list) is { } local) return FirstFree(Keys(local), from);
        var n = from;
        while (true)
        {
            var query = Query.ByKey().StartAt(n.ToString(System.Globalization.CultureInfo.InvariantCulture)).LimitToFirst(TakenProbe);
            var taken = (await ReadOnce(list, query, cancel)).Node.Children.Keys.ToHashSet();
            var free = FirstFree(taken, n);
            // Below the highest number seen, every key is known; past it, look on from there.
            var highest = taken.Select(k => ChildOrder.TryParseKeyInt(k, out var v) ? v : int.MinValue).DefaultIfEmpty(int.MinValue).Max();
            if (taken.Count < TakenProbe || free <= highest) return free;
            n = free;
        }
    }

    private static HashSet<string> Keys(Node node) => [.. node.Children.Keys];

    private static int FirstFree(HashSet<string> taken, int from)
    {
        var n = from;
        while (taken.Contains(n.ToString(System.Globalization.CultureInfo.InvariantCulture))) n = checked(n + 1);
        return n;
    }

    /// <summary>Runs work in its place in the write queue and hands its result back.</summary>
    private Task<T> RunInOrder<T>(Func<CancellationToken, Task<T>> work, CancellationToken cancel)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var item = new ConditionalItem(async stop =>
        {
            if (cancel.IsCancellationRequested)
            {
                done.TrySetCanceled(cancel);
                return;
            }
            using var both = CancellationTokenSource.CreateLinkedTokenSource(stop, cancel);
            try
            {
                done.TrySetResult(await work(both.Token));
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                done.TrySetCanceled(cancel);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                done.TrySetCanceled();
            }
            catch (Exception e)
            {
                ReportProblem(e.Message);
                done.TrySetException(e);
            }
        }, () => done.TrySetCanceled());
        if (!_pipeline.Enqueue(item)) done.TrySetException(new ObjectDisposedException(nameof(HttpRealtimeClient)));
        return done.Task;
    }

    public Task Flush(CancellationToken cancel = default)
    {
        var item = new FlushItem();
        if (!_pipeline.Enqueue(item)) return Task.CompletedTask;
        return cancel.CanBeCanceled ? item.Done.Task.WaitAsync(cancel) : item.Done.Task;
    }

    private void ReportProblem(string message)
    {
        _deliveries.Enqueue(() => Error?.Invoke(message));
        _deliveries.Pump();
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _pipeline.CloseAsync(_options.DisposeDrainTimeout);
        await _hub.CloseAllAsync();
        _httpClient.Dispose();
    }
}
