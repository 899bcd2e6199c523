using Zunda.Realtime.Queries;

namespace Zunda.Realtime.Offline;

/// <summary>
/// A database client whose value listeners start from the last node kept in a <see cref="TreeCache"/> when the
/// server has not delivered yet, and keep every delivery there. The server's first delivery replaces the kept one
/// whole, so a listener never sees a row twice. Everything else goes straight to the inner client.
/// </summary>
public sealed class CachedDatabase(IRealtimeDatabase inner, TreeCache cache, Action<Action> dispatch) : IRealtimeDatabase, IConnectionState
{
    public IRealtimeDatabase Inner => inner;
    public TreeCache Cache => cache;

    public bool? StreamsConnected => (inner as IConnectionState)?.StreamsConnected;

    public IDisposable ListenValue(DbPath path, Action<Snapshot> handler) =>
        Listen(Key(path, null), path, h => inner.ListenValue(path, h), handler, wholeNode: true);

    public IDisposable ListenValue(DbPath path, Query query, Action<Snapshot> handler) =>
        Listen(Key(path, query), path, h => inner.ListenValue(path, query, h), handler, wholeNode: false);

    /// <summary>
    /// The kept node at <paramref name="path"/>: its own, or a part of the nearest kept whole node above it, so a
    /// window opened for the first time without a connection still shows what its list showed.
    /// </summary>
    private Node? Kept(string key, DbPath path, bool wholeNode)
    {
        if (cache.Get(key) is { } own) return own;
        if (!wholeNode) return null;
        for (var above = path; !above.IsRoot;)
        {
            above = above.Parent;
            if (cache.Get(Key(above, null)) is { } node) return node.At(path.RelativeTo(above));
        }
        return null;
    }

    private IDisposable Listen(string key, DbPath path, Func<Action<Snapshot>, IDisposable> open, Action<Snapshot> handler, bool wholeNode)
    {
        var state = new ListenState();
        var listener = open(snapshot =>
        {
            state.Delivered = true;
            cache.Put(key, snapshot.Node);
            handler(snapshot);
        });
        state.Listener = listener;
        // A kept "missing" is no answer: a listener may take it for the server's and write a default over a value
        // set meanwhile elsewhere.
        if (Kept(key, path, wholeNode) is { IsNull: false } kept)
        {
            dispatch(() =>
            {
                if (state.Delivered || state.Disposed) return;
                handler(new Snapshot(path.LastKey, kept));
            });
        }
        return state;
    }

    internal static string Key(DbPath path, Query? query) => query is null
        ? "/" + path
        : "/" + path + "?" + string.Join('&', QueryParameters.Of(query).Select(p => p.Key + "=" + p.Value));

    private sealed class ListenState : IDisposable
    {
        public bool Delivered, Disposed;
        public IDisposable? Listener;

        public void Dispose()
        {
            Disposed = true;
            Listener?.Dispose();
        }
    }

    public void Set(DbPath path, Node value) => inner.Set(path, value);
    public void Remove(DbPath path) => inner.Remove(path);
    public void Update(DbPath path, IReadOnlyDictionary<DbPath, Node> values) => inner.Update(path, values);
    public void Increment(DbPath path, double delta) => inner.Increment(path, delta);
    public IDisposable ListenChildAdded(DbPath path, Action<Snapshot> handler) => inner.ListenChildAdded(path, handler);
    public Task<Snapshot> ReadOnce(DbPath path, CancellationToken cancel = default) => inner.ReadOnce(path, cancel);
    public Task<Snapshot> ReadOnce(DbPath path, Query query, CancellationToken cancel = default) => inner.ReadOnce(path, query, cancel);
    public Task<IReadOnlyList<string>> ReadChildNames(DbPath path, CancellationToken cancel = default) => inner.ReadChildNames(path, cancel);
    public Task<bool> SetIfAbsent(DbPath path, Node value, CancellationToken cancel = default) => inner.SetIfAbsent(path, value, cancel);
    public Task<int> TakeNext(DbPath list, int first, Node record, CancellationToken cancel = default) => inner.TakeNext(list, first, record, cancel);
    public Task<int?> TakeNext(DbPath list, NumberRing ring, int first, Node record, CancellationToken cancel = default) => inner.TakeNext(list, ring, first, record, cancel);
    public Task<bool> SetChecked(DbPath path, Node value, CancellationToken cancel = default) => inner.SetChecked(path, value, cancel);
    public Task Flush(CancellationToken cancel = default) => inner.Flush(cancel);

    public event Action<string>? Error
    {
        add => inner.Error += value;
        remove => inner.Error -= value;
    }

    public event Action<string>? Notice
    {
        add => inner.Notice += value;
        remove => inner.Notice -= value;
    }

    public event Action<string>? Detail
    {
        add => inner.Detail += value;
        remove => inner.Detail -= value;
    }

    public async ValueTask DisposeAsync()
    {
        await inner.DisposeAsync();
        await cache.DisposeAsync();
    }
}

/// <summary>Whether a client's streams are open right now: null when it has none or cannot tell.</summary>
public interface IConnectionState
{
    bool? StreamsConnected { get; }
}
