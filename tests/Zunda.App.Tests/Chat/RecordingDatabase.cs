/*
 * Wraps a database client so that chat tests can see what the app asks of it. Calls note their
 * path in Reads, Listens or Writes and then go on to the wrapped client, whose answers come back
 * unchanged. Listeners are handed out inside a Subscription that keeps the live count right when
 * it is disposed. The lists are plain ones guarded by a lock on the list itself, so code that
 * reads one while the app is running has to take the same lock.
 */
using Zunda.Realtime.Queries;
using Zunda.Realtime;

namespace Zunda.App.Tests.Chat;

/// <summary>
/// A real database client seen through: counts live listeners, records the paths read and listened to, and can be
/// told to fail conditional writes (as a lost connection would).
/// </summary>
internal sealed class RecordingDatabase(IRealtimeDatabase inner) : IRealtimeDatabase
{
    /// <summary>
    /// Changed with Interlocked and read with Volatile, since listeners may be opened and disposed
    /// on different threads.
    /// </summary>
    private int live;

    public IRealtimeDatabase Inner => inner;
    public int LiveListeners => Volatile.Read(ref live);
    public List<string> Reads { get; } = new();
    public List<string> Listens { get; } = new();
    public List<string> Writes { get; } = new();
    /// <summary>
    /// While true, SetIfAbsent and the ring form of TakeNext fail before they reach the wrapped
    /// client, so nothing is stored or noted in Writes.
    /// </summary>
    public bool FailConditionalWrites { get; set; }

    public void Set(DbPath path, Node value) { lock (Writes) Writes.Add(path.ToString()); inner.Set(path, value); }
    public void Remove(DbPath path) { lock (Writes) Writes.Add(path.ToString()); inner.Remove(path); }
    public void Update(DbPath path, IReadOnlyDictionary<DbPath, Node> values) { lock (Writes) Writes.Add(path.ToString()); inner.Update(path, values); }
    public void Increment(DbPath path, double delta) { lock (Writes) Writes.Add(path.ToString()); inner.Increment(path, delta); }

    public IDisposable ListenValue(DbPath path, Action<Snapshot> handler)
    {
        lock (Listens) Listens.Add(path.ToString());
        return Counted(inner.ListenValue(path, handler));
    }

    public IDisposable ListenChildAdded(DbPath path, Action<Snapshot> handler)
    {
        lock (Listens) Listens.Add(path.ToString());
        return Counted(inner.ListenChildAdded(path, handler));
    }

    public Task<Snapshot> ReadOnce(DbPath path, CancellationToken cancel = default)
    {
        lock (Reads) Reads.Add(path.ToString());
        return inner.ReadOnce(path, cancel);
    }

    public IDisposable ListenValue(DbPath path, Query query, Action<Snapshot> handler)
    {
        lock (Listens) Listens.Add(path.ToString());
        return Counted(inner.ListenValue(path, query, handler));
    }

    public Task<Snapshot> ReadOnce(DbPath path, Query query, CancellationToken cancel = default)
    {
        lock (Reads) Reads.Add(path.ToString());
        return inner.ReadOnce(path, query, cancel);
    }

    public Task<IReadOnlyList<string>> ReadChildNames(DbPath path, CancellationToken cancel = default)
    {
        lock (Reads) Reads.Add(path.ToString());
        return inner.ReadChildNames(path, cancel);
    }

    public Task<bool> SetIfAbsent(DbPath path, Node value, CancellationToken cancel = default)
    {
        // Fails through the returned task, as a network error would, and not by throwing at the
        // call.
        if (FailConditionalWrites) return Task.FromException<bool>(new HttpRequestException("connection refused"));
        // Noted before the outcome is known, so a path in Writes may belong to a write that was
        // refused because a value was already there.
        lock (Writes) Writes.Add(path.ToString());
        return inner.SetIfAbsent(path, value, cancel);
    }

    public Task<int> TakeNext(DbPath list, int first, Node record, CancellationToken cancel = default) =>
        inner.TakeNext(list, first, record, cancel);

    public async Task<int?> TakeNext(DbPath list, NumberRing ring, int first, Node record, CancellationToken cancel = default)
    {
        if (FailConditionalWrites) throw new HttpRequestException("connection refused");
        var n = await inner.TakeNext(list, ring, first, record, cancel);
        // The number is known only after the wrapped client answers, so the path is noted
        // afterwards: taking 5 notes the list's path with child 5. A null result took no number
        // and notes nothing.
        if (n is { } taken) lock (Writes) Writes.Add(list.Child(taken).ToString());
        return n;
    }

    public Task<bool> SetChecked(DbPath path, Node value, CancellationToken cancel = default)
    {
        lock (Writes) Writes.Add(path.ToString());
        return inner.SetChecked(path, value, cancel);
    }

    public Task Flush(CancellationToken cancel = default) => inner.Flush(cancel);

    public event Action<string>? Error
    {
        add => inner.Error += value;
        remove => inner.Error -= value;
    }

    public ValueTask DisposeAsync() => inner.DisposeAsync();

    /// <summary>
    /// The argument is already subscribed when this runs, so a listen call that throws leaves the
    /// count as it was.
    /// </summary>
    private IDisposable Counted(IDisposable subscription)
    {
        Interlocked.Increment(ref live);
        return new Subscription(this, subscription);
    }

    private sealed class Subscription(RecordingDatabase owner, IDisposable inner) : IDisposable
    {
        private int disposed;

        public void Dispose()
        {
            // Only the first call counts. A second Dispose would otherwise lower the count again
            // and hide a listener that is still open.
            if (Interlocked.Exchange(ref disposed, 1) == 1) return;
            Interlocked.Decrement(ref owner.live);
            inner.Dispose();
        }
    }
}
