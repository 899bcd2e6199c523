using Zunda.Realtime.Queries;

namespace Zunda.Realtime.Memory;

/// <summary>
/// One client of an <see cref="InMemoryTree"/>: several of them on one tree behave like several phones on one
/// database. Writes apply at once and in call order; every handler runs through <c>dispatch</c>.
/// </summary>
public sealed class InMemoryDatabase(InMemoryTree tree, Action<Action> dispatch) : IRealtimeDatabase
{
    private readonly object gate = new();
    private readonly List<Detach> listeners = [];
    private bool disposed;

    public event Action<string>? Error;

    public InMemoryTree Tree => tree;

    public void Set(DbPath path, Node value) => Write(() => tree.Set(path, value ?? Node.Null));
    public void Remove(DbPath path) => Write(() => tree.Remove(path));

    // Nothing here refuses a write.
    public Task<bool> SetChecked(DbPath path, Node value, CancellationToken cancel = default)
    {
        cancel.ThrowIfCancellationRequested();
        Set(path, value);
        return Task.FromResult(true);
    }
    public void Update(DbPath path, IReadOnlyDictionary<DbPath, Node> values) => Write(() => tree.Update(path, values));
    public void Increment(DbPath path, double delta)
    {
        if (!double.IsFinite(delta)) throw new ArgumentException("An increment must be finite", nameof(delta));
        Write(() => tree.Increment(path, delta));
    }

    public IDisposable ListenValue(DbPath path, Action<Snapshot> handler)
    {
        var key = path.LastKey;
        var detach = new Detach(this);
        return Track(detach, tree.Watch(path, node => Post(detach, () => handler(new Snapshot(key, node)))));
    }

    public IDisposable ListenChildAdded(DbPath path, Action<Snapshot> handler)
    {
        // Runs one call at a time (the tree delivers in order), so the seen set needs no lock.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var detach = new Detach(this);
        return Track(detach, tree.Watch(path, node =>
        {
            foreach (var (key, child) in node.Children)
                if (seen.Add(key)) Post(detach, () => handler(new Snapshot(key, child)));
            seen.IntersectWith(node.Children.Keys);
        }));
    }

    public IDisposable ListenValue(DbPath path, Query query, Action<Snapshot> handler)
    {
        var key = path.LastKey;
        var detach = new Detach(this);
        // Runs one call at a time (the tree delivers in order), so the last window needs no lock.
        Node? last = null;
        return Track(detach, tree.Watch(path, node =>
        {
            var window = QueryWindow.Apply(query, node);
            if (last is not null && window.Equals(last)) return;
            last = window;
            Post(detach, () => handler(new Snapshot(key, window)));
        }));
    }

    public Task<Snapshot> ReadOnce(DbPath path, Query query, CancellationToken cancel = default)
    {
        cancel.ThrowIfCancellationRequested();
        return Task.FromResult(new Snapshot(path.LastKey, QueryWindow.Apply(query, tree.Read(path))));
    }

    public Task<IReadOnlyList<string>> ReadChildNames(DbPath path, CancellationToken cancel = default)
    {
        cancel.ThrowIfCancellationRequested();
        return Task.FromResult<IReadOnlyList<string>>([.. tree.Read(path).Children.Keys]);
    }

    public Task<Snapshot> ReadOnce(DbPath path, CancellationToken cancel = default)
    {
        cancel.ThrowIfCancellationRequested();
        return Task.FromResult(new Snapshot(path.LastKey, tree.Read(path)));
    }

    public Task<bool> SetIfAbsent(DbPath path, Node value, CancellationToken cancel = default)
    {
        cancel.ThrowIfCancellationRequested();
        if (value is null || value.IsNull) throw new ArgumentException("Nothing to write", nameof(value));
        return Task.FromResult(tree.SetIfAbsent(path, value));
    }

    public Task<int> TakeNext(DbPath list, int first, Node record, CancellationToken cancel = default)
    {
        cancel.ThrowIfCancellationRequested();
        return Task.FromResult(tree.TakeNext(list, first, record));
    }

    public Task<int?> TakeNext(DbPath list, NumberRing ring, int first, Node record, CancellationToken cancel = default)
    {
        cancel.ThrowIfCancellationRequested();
        return Task.FromResult(tree.TakeNext(list, ring, first, record));
    }

    // Writes are applied when made, so there is never anything left to wait for.
    public Task Flush(CancellationToken cancel = default) => Task.CompletedTask;

    public ValueTask DisposeAsync()
    {
        List<Detach> listeners;
        lock (gate)
        {
            disposed = true;
            listeners = [.. this.listeners];
            this.listeners.Clear();
        }
        foreach (var l in listeners) l.Dispose();
        return ValueTask.CompletedTask;
    }

    private void Write(Action write)
    {
        lock (gate) ObjectDisposedException.ThrowIf(disposed, this);
        write();
    }

    // Checked again when the dispatcher runs the delivery: nothing reaches a handler after its listener is gone.
    private void Post(Detach listener, Action deliver) => dispatch(() =>
    {
        if (!listener.Stopped) deliver();
    });

    private Detach Track(Detach detach, IDisposable watch)
    {
        detach.Watch = watch;
        lock (gate)
        {
            if (!disposed) { listeners.Add(detach); return detach; }
        }
        detach.Dispose();
        throw new ObjectDisposedException(nameof(InMemoryDatabase));
    }

    private sealed class Detach(InMemoryDatabase db) : IDisposable
    {
        private volatile bool stopped;
        public bool Stopped => stopped;
        public IDisposable? Watch { get; set; }

        public void Dispose()
        {
            stopped = true;
            lock (db.gate) db.listeners.Remove(this);
            Watch?.Dispose();
        }
    }

    // Kept so the event is part of the engine's surface; this engine's writes cannot fail after they are accepted.
    internal void RaiseError(string message) => dispatch(() => Error?.Invoke(message));
}
