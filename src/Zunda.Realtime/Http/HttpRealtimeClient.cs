/*
 * Joins a write pipeline, a listener hub and plain HTTP reads into one database client. A write
 * takes an id, is shown to the hub as a pending operation and then goes to the pipeline, so
 * listeners can see it before the server answers. One-off reads go straight to the server, and the
 * hub lays the unconfirmed writes over the answer. Conditional writes and number taking run as
 * work items inside the same pipeline, which keeps them in call order with the plain writes.
 * Events and listener calls leave through one delivery queue, pumped after the locks here are
 * released.
 */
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
public sealed class HttpRealtimeClient : IRealtimeDatabase, Offline.IConnectionState
{
    private readonly HttpClient httpClient;
    private readonly RequestUrls urls;
    private readonly RealtimeClientOptions options;
    private readonly DeliveryQueue deliveries;
    private readonly ListenerHub hub;
    private readonly WritePipeline pipeline;
    private readonly HttpSender http;
    /// <summary>
    /// Held while an id is drawn, shown to the hub and queued, so ids, local operations and
    /// pipeline items keep the same order when several threads write.
    /// </summary>
    private readonly Lock writeOrder = new();
    private long nextWriteId;
    /// <summary>
    /// 0 while open, 1 once disposal has begun; swapped atomically so that the shutdown runs once.
    /// </summary>
    private int disposed;

    public HttpRealtimeClient(Uri baseUrl, string? ns, Action<Action> dispatch, HttpMessageHandler? handler = null, Func<string?>? authToken = null)
        : this(baseUrl, ns, dispatch, new RealtimeClientOptions(), handler, authToken)
    {
    }

    public HttpRealtimeClient(Uri baseUrl, string? ns, Action<Action> dispatch, RealtimeClientOptions options,
        HttpMessageHandler? handler = null, Func<string?>? authToken = null)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        ArgumentNullException.ThrowIfNull(dispatch);
        this.options = options;
        Dispatch = dispatch;
        urls = new RequestUrls(baseUrl, ns, authToken);
        // Redirects stay off in our own handler because HttpSender follows them itself, keeping
        // method and body. A handler passed in belongs to the caller and is not disposed with the
        // client.
        httpClient = handler is null
            ? new HttpClient(new SocketsHttpHandler
            {
                AllowAutoRedirect = false,
                ConnectTimeout = options.RequestTimeout,
                PooledConnectionIdleTimeout = TimeSpan.FromSeconds(50),
            })
            : new HttpClient(handler, disposeHandler: false);
        // Time limits are set per request by HttpSender.FetchAsync and per connection by
        // EventStream; the client's own default limit would cut across them.
        httpClient.Timeout = Timeout.InfiniteTimeSpan;
        // HTTP/2 where the server offers it over TLS (many streams, one connection); HTTP/1.1 otherwise.
        httpClient.DefaultRequestVersion = HttpVersion.Version20;
        httpClient.DefaultVersionPolicy = HttpVersionPolicy.RequestVersionOrLower;
        http = new HttpSender(httpClient);
        deliveries = new DeliveryQueue(dispatch);
        // The events are read when the queued line runs, not here, so handlers attached after
        // construction are still called.
        var outage = new ConnectionOutage(line => Raise(() => Notice?.Invoke(line)), line => Raise(() => Detail?.Invoke(line)));
        // The address is passed as a function because EventStream calls it for each connection,
        // which lets a reconnect build its address afresh.
        hub = new ListenerHub(deliveries,
            (subtree, sink) => new EventStream(http, () => StreamUrl(subtree), this.options, sink), ReportProblem,
            outage, this.options.OwnWriteBridgeLimit);
        pipeline = new WritePipeline(http, urls, this.options, hub, ReportProblem, outage);
    }

    public event Action<string>? Error;

    public event Action<string>? Notice;

    public event Action<string>? Detail;

    /// <summary>The main loop this client hands its deliveries to.</summary>
    public Action<Action> Dispatch { get; }

    /// <summary>Streams this client keeps open (one per streamed subtree).</summary>
    public int OpenStreamCount => hub.OpenStreamCount;

    /// <summary>Streams whose connection is up right now.</summary>
    public int ConnectedStreamCount => hub.ConnectedStreamCount;

    /// <summary>
    /// Null means there is no stream to judge by, which differs from false: with 3 streams open and
    /// 2 connected the answer is false.
    /// </summary>
    public bool? StreamsConnected => hub.OpenStreamCount == 0 ? null : hub.ConnectedStreamCount == hub.OpenStreamCount;

    /// <summary>
    /// A null value becomes Node.Null, the same write that Remove queues.
    /// </summary>
    public void Set(DbPath path, Node value) => QueueSets([new(path, value ?? Node.Null)]);

    public void Set(DbPath path, object? value) => Set(path, Node.From(value));

    public void Remove(DbPath path) => QueueSets([new(path, Node.Null)]);

    /// <summary>
    /// Keys are paths relative to the given one: "b/c" under "a" sets "a/b/c". The sets share one
    /// write id, so a refused update is rejected as a whole. An empty dictionary uses up no id.
    /// </summary>
    public void Update(DbPath path, IReadOnlyDictionary<DbPath, Node> values)
    {
        if (values.Count == 0) return;
        QueueSets([.. values.Select(kv => new KeyValuePair<DbPath, Node>(path.Child(kv.Key), kv.Value ?? Node.Null))]);
    }

    public void Increment(DbPath path, double delta)
    {
        if (!double.IsFinite(delta)) throw new ArgumentOutOfRangeException(nameof(delta), "not a finite number");
        lock (writeOrder)
        {
            var id = ++nextWriteId;
            // The hub must know the operation before the pipeline can start on it; if the pipeline
            // takes no more items, Reject withdraws it by the same id.
            hub.AddLocal([PendingOp.Increment(id, path, delta)]);
            if (!pipeline.Enqueue(new IncrementItem(id, path, delta))) hub.Reject([id]);
        }
        // Pumped outside the lock, since the dispatcher may run handlers at once and those may
        // write again.
        deliveries.Pump();
    }

    public Task<bool> SetChecked(DbPath path, Node value, CancellationToken cancel = default)
    {
        // Continuations run elsewhere, so the caller's code does not run on the thread that
        // completes the task.
        var taken = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        QueueSets([new(path, value ?? Node.Null)], taken);
        // Cancelling ends only the wait; the write stays queued and may still reach the server.
        return taken.Task.WaitAsync(cancel);
    }

    /// <summary>
    /// Common path of Set, Remove, Update and SetChecked. When the pipeline refuses the item, the
    /// local operation is withdrawn and a waiting SetChecked caller gets ObjectDisposedException;
    /// callers without a task are not told.
    /// </summary>
    private void QueueSets(IReadOnlyList<KeyValuePair<DbPath, Node>> sets, TaskCompletionSource<bool>? taken = null)
    {
        lock (writeOrder)
        {
            var id = ++nextWriteId;
            hub.AddLocal(sets.Select(s => PendingOp.Set(id, s.Key, s.Value)));
            if (!pipeline.Enqueue(new SetsItem(id, sets, taken)))
            {
                hub.Reject([id]);
                taken?.TrySetException(new ObjectDisposedException(nameof(HttpRealtimeClient)));
            }
        }
        deliveries.Pump();
    }

    public IDisposable ListenValue(DbPath path, Action<Snapshot> handler) => hub.Add(new ValueListener(path, handler));

    public IDisposable ListenChildAdded(DbPath path, Action<Snapshot> handler) => hub.Add(new ChildAddedListener(path, handler));

    public IDisposable ListenValue(DbPath path, Query query, Action<Snapshot> handler) => hub.Add(new ValueListener(path, handler, query));

    /// <summary>
    /// The window is applied again after the overlay. With the first 2 by key, a server answer of a
    /// and c plus our pending b makes three children, and the cut leaves a and b.
    /// </summary>
    public async Task<Snapshot> ReadOnce(DbPath path, Query query, CancellationToken cancel = default)
    {
        var url = urls.For(path, [.. QueryParameters.Of(query)]);
        var answer = await http.FetchAsync(u => new HttpRequestMessage(HttpMethod.Get, u), url, options.RequestTimeout, cancel);
        if (!answer.IsSuccess)
            throw new HttpRequestException($"query of {Paths.Show(path)} failed: {answer.Describe()}", null, answer.Status);
        // Our own writes not yet confirmed may move children in or out of the window.
        var node = QueryWindow.Apply(query, hub.WithUnconfirmedWrites(path, Node.FromJson(answer.Body)));
        return new Snapshot(path.LastKey, node);
    }

    public async Task<IReadOnlyList<string>> ReadChildNames(DbPath path, CancellationToken cancel = default)
    {
        var answer = await http.FetchAsync(u => new HttpRequestMessage(HttpMethod.Get, u), urls.For(path, (QueryParameters.Shallow, "true")),
            options.RequestTimeout, cancel);
        if (!answer.IsSuccess)
            throw new HttpRequestException($"read of {Paths.Show(path)} failed: {answer.Describe()}", null, answer.Status);
        // Each child stands for itself; our writes not yet confirmed may add or remove some.
        var shallow = Node.FromJson(answer.Body);
        // Only names matter, so every child becomes the leaf true. A leaf or null at the path has
        // no children, and then just names added by our pending writes can come out.
        var names = shallow.IsObject ? Node.Object(shallow.Children.Keys.Select(k => KeyValuePair.Create(k, Node.Leaf(true)))) : Node.Null;
        return [.. hub.WithUnconfirmedWrites(path, names).Children.Keys];
    }

    private Uri StreamUrl(StreamedSubtree subtree) =>
        subtree.Query is { } query ? urls.For(subtree.Path, [.. QueryParameters.Of(query)]) : urls.For(subtree.Path);

    public async Task<Snapshot> ReadOnce(DbPath path, CancellationToken cancel = default)
    {
        var url = urls.For(path);
        var answer = await http.FetchAsync(u => new HttpRequestMessage(HttpMethod.Get, u), url, options.RequestTimeout, cancel);
        if (!answer.IsSuccess)
            throw new HttpRequestException($"read of {Paths.Show(path)} failed: {answer.Describe()}", null, answer.Status);
        var node = Node.FromJson(answer.Body);
        return new Snapshot(path.LastKey, hub.WithUnconfirmedWrites(path, node));
    }

    /// <summary>
    /// The result is false when the path already holds a value. Null is refused before queueing,
    /// because writing it would mean removal.
    /// </summary>
    public Task<bool> SetIfAbsent(DbPath path, Node value, CancellationToken cancel = default)
    {
        if (value is null || value.IsNull) throw new ArgumentException("nothing to write", nameof(value));
        return RunInOrder(stop => pipeline.PutIfAbsentAsync(path, value, stop), cancel);
    }

    public Task<int> TakeNext(DbPath list, int first, Node record, CancellationToken cancel = default)
    {
        if (record is null || record.IsNull) throw new ArgumentException("nothing to write", nameof(record));
        // The search runs in its queue place too, not just the write, so it starts after this
        // client's earlier writes had their turn. With 1 to 3 taken it tries 4; if another client
        // gets 4 first, it searches on from 5.
        return RunInOrder(async stop =>
        {
            var n = await FirstFreeAsync(list, first, int.MaxValue, stop) ?? throw new InvalidOperationException("no number left");
            // Someone quicker took it: the next one, as our copy (or the server) knows it by now.
            while (!await pipeline.PutIfAbsentAsync(list.Child(n.ToString(System.Globalization.CultureInfo.InvariantCulture)), record, stop))
                n = await FirstFreeAsync(list, checked(n + 1), int.MaxValue, stop) ?? throw new InvalidOperationException("no number left");
            return n;
        }, cancel);
    }

    /// <summary>
    /// Gives null when the whole ring is taken. After a lost race the search resumes from the
    /// number that follows in the ring.
    /// </summary>
    public Task<int?> TakeNext(DbPath list, NumberRing ring, int first, Node record, CancellationToken cancel = default)
    {
        if (record is null || record.IsNull) throw new ArgumentException("nothing to write", nameof(record));
        return RunInOrder(async stop =>
        {
            var n = await FreeRoundTheRing(list, ring, first, stop);
            while (n is { } k && !await pipeline.PutIfAbsentAsync(list.Child(NumberedLists.Key(k)), record, stop))
                n = await FreeRoundTheRing(list, ring, ring.After(k), stop);
            return n;
        }, cancel);
    }

    private async Task<int?> FreeRoundTheRing(DbPath list, NumberRing ring, int from, CancellationToken cancel)
    {
        // Brings a start outside the ring to its nearest end. In a ring of 5 starting at 4,
        // numbers 4 and 5 are tried first, then 1 to 3; a start at 1 has already covered
        // everything, so no second pass is made.
        from = Math.Clamp(from, 1, ring.Last);
        return await FirstFreeAsync(list, from, ring.Last, cancel) ?? (from > 1 ? await FirstFreeAsync(list, 1, from - 1, cancel) : null);
    }

    /// <summary>Numbers in use are looked up this many at a time from where the search stands.</summary>
    private const int TakenProbe = 20;

    // From the local copy when the list is streamed whole; otherwise by queries for the keys from `from` on,
    // so a list of thousands is never downloaded to add one item at its end. Null when none is free up to `last`.
    private async Task<int?> FirstFreeAsync(DbPath list, int from, int last, CancellationToken cancel)
    {
        if (hub.LocalCopy(list) is { } local) return Within(FirstFree(Keys(local), from), last);
        var n = from;
        while (n <= last)
        {
            var query = Query.ByKey().StartAt(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (last < int.MaxValue) query = query.EndAt(NumberedLists.Key(last));
            // ReadOnce bypasses the write queue. Queueing here would wait for the very place this
            // search is holding.
            var taken = (await ReadOnce(list, query.LimitToFirst(TakenProbe), cancel)).Node.Children.Keys.ToHashSet();
            var free = FirstFree(taken, n);
            // Below the highest number seen, every key is known; past it, look on from there.
            var highest = taken.Select(k => ChildOrder.TryParseKeyInt(k, out var v) ? v : int.MinValue).DefaultIfEmpty(int.MinValue).Max();
            // A short page means the list has ended. In a full page of 1 to 10 and 12 to 21, free
            // is 11, below 21, and is returned. With 1 to 20 taken, free is 21, past what was
            // seen, so the next page starts there.
            if (taken.Count < TakenProbe || free <= highest) return Within(free, last);
            n = free;
        }
        return null;
    }

    private static int? Within(int n, int last) => n <= last ? n : null;

    private static HashSet<string> Keys(Node node) => [.. node.Children.Keys];

    private static int FirstFree(HashSet<string> taken, int from)
    {
        // Matches the number's plain text, so a key "07" does not occupy 7. Running past
        // int.MaxValue throws instead of wrapping to negative numbers.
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
            // Cancelled before its turn: the work is skipped and nothing is sent.
            if (cancel.IsCancellationRequested)
            {
                done.TrySetCanceled(cancel);
                return;
            }
            // Either the caller or the pipeline can stop the work. The catches below tell them
            // apart, and a cancel during the work does not prove that nothing was written.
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
                // A failure goes both to the Error event and to the caller's task, and does not
                // escape into the pipeline.
                ReportProblem(e.Message);
                done.TrySetException(e);
            }
        }, () => done.TrySetCanceled());
        if (!pipeline.Enqueue(item)) done.TrySetException(new ObjectDisposedException(nameof(HttpRealtimeClient)));
        return done.Task;
    }

    public Task Flush(CancellationToken cancel = default)
    {
        // A marker in the queue, so the wait covers the writes queued before it and not later
        // ones. A pipeline that takes no more items gives a completed task at once.
        var item = new FlushItem();
        if (!pipeline.Enqueue(item)) return Task.CompletedTask;
        return cancel.CanBeCanceled ? item.Done.Task.WaitAsync(cancel) : item.Done.Task;
    }

    private void ReportProblem(string message) => Raise(() => Error?.Invoke(message));

    private void Raise(Action line)
    {
        // Goes through the same queue as listener calls, so messages keep their order among them
        // and reach the app on its dispatcher.
        deliveries.Enqueue(line);
        deliveries.Pump();
    }

    public async ValueTask DisposeAsync()
    {
        // A second call returns immediately, without waiting for the first to finish.
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        // The order matters: the pipeline gets a limited time to drain while it can still use the
        // hub and the HTTP client, then the streams close, and the HTTP client they share goes
        // last.
        await pipeline.CloseAsync(options.DisposeDrainTimeout);
        await hub.CloseAllAsync();
        httpClient.Dispose();
    }
}
